/*
 * Turns key presses and control operations into changes on an emulated phone. HandleKey finds the
 * key in Shortcuts, then either moves the motion model directly or goes through Activate, which
 * takes a control id and a text value, checks it and writes to the phone's state, motion, location
 * or lifecycle. What the panel can't do alone, such as fullscreen or a screenshot, it raises as an
 * event for the host. Holds begin in HandleKey and end in HandleKeyUp, so a host has to forward
 * key releases as well as presses.
 */
using System.Globalization;
using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>
/// Describes what sort of value a control takes. Activate decides by the control's id and never
/// reads the kind, so changing a kind here does not change what the control accepts.
/// </summary>
public enum ControlKind { Toggle, Button, Slider, Dial, Pad, Hold, Text }

/// <summary>Keys the panel reacts to; the desktop maps its keyboard onto these.</summary>
public enum PanelKey
{
    /// <summary>
    /// Stands for a key without a meaning here; no shortcut uses it, so HandleKey returns false for
    /// it.
    /// </summary>
    None,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>
/// Each value is its own bit, so combinations add up: Ctrl with Shift is 3, which differs from Ctrl
/// alone, 2.
/// </summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Ctrl = 2, Alt = 4 }

/// <summary>One keyboard shortcut of the panel.</summary>
public sealed record PanelShortcut(KeyModifiers Modifiers, PanelKey Key, string ControlId, string Does)
{
    /// <summary>
    /// The modifier order is fixed whatever way the flags were combined: Ctrl, Alt, Shift, then the
    /// key's enum name, as in "Ctrl+Shift+E".
    /// </summary>
    public string Keys =>
        (Modifiers.HasFlag(KeyModifiers.Ctrl) ? "Ctrl+" : "") + (Modifiers.HasFlag(KeyModifiers.Alt) ? "Alt+" : "")
        + (Modifiers.HasFlag(KeyModifiers.Shift) ? "Shift+" : "") + Key;
}

/// <summary>What stands in front of the phone's cameras when the computer has none of its own.</summary>
public enum CameraScene { Room, Red, Dark, Face }

/// <summary>One control of the panel, bound to the phone.</summary>
public sealed record PanelControl(string Id, string Label, ControlKind Kind);

/// <summary>
/// The device panel beside the phone screen: controls for everything a desktop lacks, each with a keyboard
/// shortcut. Shortcuts use function keys and Ctrl+letters, leaving plain and Shift typing to text fields and
/// Ctrl+A/C/V/X/Y/Z to editing. Panel input is never a touch on the game.
/// </summary>
public sealed class DevicePanel
{
    /// <summary>
    /// Tilt and turn are in degrees per key press, the magnet in µT. From no magnet, ten presses of
    /// 100 reach the limit of 1000.
    /// </summary>
    public const float TiltStep = 5f, TurnStep = 10f, MagnetStep = 100f, MaxMagnet = 1000f;
    public const int BrightnessStep = 16, BatteryStep = 10;

    /// <summary>
    /// The panel keeps no copy of the phone's values; it reads them from here each time, so changes
    /// made elsewhere are seen by the next toggle or nudge.
    /// </summary>
    readonly EmulatedPhone _phone;

    public DevicePanel(EmulatedPhone phone) { _phone = phone; }

    /// <summary>The phone's microphone, which hears a breath while the blow control is held; none on a host without one.</summary>
    public Tessarim.Audio.BreathMicrophone? Breath { get; set; }

    /// <summary>
    /// Only says whether the panel is shown. HandleKey doesn't test it, so shortcuts work with the
    /// panel hidden.
    /// </summary>
    public bool Visible { get; set; }

    /// <summary>The host switches fullscreen (F11).</summary>
    public event Action? FullscreenRequested;
    /// <summary>The phone's back key (Escape).</summary>
    public event Action? BackPressed;
    /// <summary>The host captures the phone screen, then calls <see cref="EmulatedPhone.ReportScreenshot"/>.</summary>
    public event Action? ScreenshotRequested;
    /// <summary>A text control should take the keyboard (its id).</summary>
    public event Action<string>? TextFocusRequested;

    /// <summary>
    /// Each id must have a case in Activate, which returns false for an id it doesn't know. Ids are
    /// compared exactly, including case and the dot in "call.ring".
    /// </summary>
    public static readonly IReadOnlyList<PanelControl> Controls =
    [
        new("panel", "Device panel", ControlKind.Button),
        new("fullscreen", "Fullscreen", ControlKind.Button),
        new("back", "Back key", ControlKind.Button),
        new("screenshot", "Screenshot", ControlKind.Button),
        new("tilt", "Tilt and roll", ControlKind.Pad),
        new("upright", "Upright", ControlKind.Button),
        new("flat", "Flat, face up", ControlKind.Button),
        new("facedown", "Face down", ControlKind.Button),
        new("heading", "Turn (heading)", ControlKind.Dial),
        new("twist", "Twist (unscrew)", ControlKind.Dial),
        new("swing", "Shake", ControlKind.Button),
        new("magnet", "Magnet (µT)", ControlKind.Slider),
        new("airplane", "Airplane mode", ControlKind.Toggle),
        new("bluetooth", "Bluetooth", ControlKind.Toggle),
        new("charger", "Charger", ControlKind.Toggle),
        new("battery", "Battery level", ControlKind.Slider),
        new("headset", "Wired headset", ControlKind.Toggle),
        new("lock", "Lock screen", ControlKind.Toggle),
        new("screenoff", "Screen off", ControlKind.Toggle),
        new("torch", "Torch", ControlKind.Toggle),
        new("sim", "SIM card", ControlKind.Toggle),
        new("volumedown", "Volume down", ControlKind.Button),
        new("volumeup", "Volume up", ControlKind.Button),
        new("brightness", "Brightness", ControlKind.Slider),
        new("call.ring", "Incoming call", ControlKind.Button),
        new("call.answer", "Answer call", ControlKind.Button),
        new("call.hangup", "Hang up", ControlKind.Button),
        new("walk", "Walk (hold)", ControlKind.Hold),
        new("blow", "Blow into the microphone (hold)", ControlKind.Hold),
        new("clock", "Clock offset (hours)", ControlKind.Slider),
        new("contacts", "Contacts", ControlKind.Text),
        new("calendar", "Calendar", ControlKind.Text),
        new("name", "Phone name", ControlKind.Text),
        new("link", "Open link", ControlKind.Text),
        new("camera", "What the cameras see", ControlKind.Button),
    ];

    /// <summary>
    /// These have to be constants, because the switch in HandleKey uses them as patterns.
    /// </summary>
    const KeyModifiers Ctrl = KeyModifiers.Ctrl, CtrlShift = KeyModifiers.Ctrl | KeyModifiers.Shift;
    const KeyModifiers None = KeyModifiers.None, Shift = KeyModifiers.Shift;

    /// <summary>
    /// HandleKey takes the first row with the same key and modifiers, so a second row with the same
    /// pair would never be reached. A row without its own case in HandleKey operates its control
    /// with no value, which flips a toggle or presses a button but is refused by sliders, dials and
    /// the pad; those need a case that supplies the number.
    /// </summary>
    public static readonly IReadOnlyList<PanelShortcut> Shortcuts =
    [
        new(None, PanelKey.F1, "panel", "show or hide the device panel"),
        new(None, PanelKey.F2, "screenshot", "take a screenshot"),
        new(None, PanelKey.F3, "airplane", "airplane mode on/off"),
        new(None, PanelKey.F4, "bluetooth", "Bluetooth on/off"),
        new(None, PanelKey.F5, "charger", "plug or unplug the charger"),
        new(Shift, PanelKey.F5, "battery", "battery -10 %"),
        new(Ctrl, PanelKey.F5, "battery", "battery +10 %"),
        new(None, PanelKey.F6, "headset", "plug or unplug the wired headset"),
        new(None, PanelKey.F7, "lock", "power key: lock, or wake and unlock"),
        new(None, PanelKey.F8, "screenoff", "screen off/on"),
        new(None, PanelKey.F9, "volumedown", "volume down"),
        new(None, PanelKey.F10, "volumeup", "volume up"),
        new(None, PanelKey.F11, "fullscreen", "fullscreen on/off"),
        new(None, PanelKey.F12, "call.ring", "incoming call"),
        new(Shift, PanelKey.F12, "call.answer", "answer the call"),
        new(Ctrl, PanelKey.F12, "call.hangup", "hang up"),
        new(None, PanelKey.Escape, "back", "the phone's back key"),
        new(Ctrl, PanelKey.U, "upright", "hold the phone upright"),
        new(Ctrl, PanelKey.F, "flat", "lay the phone flat, face up"),
        new(Ctrl, PanelKey.D, "facedown", "lay the phone face down"),
        new(Ctrl, PanelKey.I, "tilt", "tilt the top edge toward you (up from flat) 5°"),
        new(Ctrl, PanelKey.K, "tilt", "tilt the top edge away from you 5°"),
        new(Ctrl, PanelKey.J, "tilt", "roll left 5° (held upright: like a steering wheel)"),
        new(Ctrl, PanelKey.L, "tilt", "roll right 5°"),
        new(Ctrl, PanelKey.E, "heading", "turn right on the spot (clockwise from above) 10°"),
        new(CtrlShift, PanelKey.E, "heading", "turn left 10°"),
        new(Ctrl, PanelKey.R, "twist", "twist counter-clockwise about the screen (unscrew) 10°"),
        new(CtrlShift, PanelKey.R, "twist", "twist clockwise 10°"),
        new(Ctrl, PanelKey.S, "swing", "shake the phone"),
        new(Ctrl, PanelKey.M, "magnet", "magnet closer (+100 µT)"),
        new(CtrlShift, PanelKey.M, "magnet", "magnet away (-100 µT)"),
        new(Ctrl, PanelKey.T, "torch", "torch on/off"),
        new(Ctrl, PanelKey.N, "sim", "insert or remove the SIM card"),
        new(Ctrl, PanelKey.B, "brightness", "brightness up"),
        new(CtrlShift, PanelKey.B, "brightness", "brightness down"),
        new(Ctrl, PanelKey.G, "walk", "walk while held"),
        new(CtrlShift, PanelKey.Q, "blow", "blow into the microphone while held"),
        new(Ctrl, PanelKey.O, "clock", "clock +1 hour"),
        new(CtrlShift, PanelKey.O, "clock", "clock -1 hour"),
        new(Ctrl, PanelKey.P, "contacts", "edit the phone's contacts"),
        new(Ctrl, PanelKey.H, "calendar", "edit the phone's calendar"),
        new(CtrlShift, PanelKey.P, "name", "rename the phone"),
        new(Ctrl, PanelKey.W, "link", "type a tessarim:// link to open"),
        new(Ctrl, PanelKey.Q, "camera", "without a webcam: the cameras see the next scene (room, red, dark, face)"),
    ];

    /// <summary>True when the phone's cameras are the panel's stand-ins, the computer having none.</summary>
    public bool CameraStandIn { get; set; }
    /// <summary>
    /// Starts as Room, the enum's zero value, and changes only through the "camera" control.
    /// </summary>
    public CameraScene CameraScene { get; private set; }
    /// <summary>
    /// Raised after CameraScene is set, also when the scene chosen by name is the one already
    /// shown.
    /// </summary>
    public event Action<CameraScene>? CameraSceneChanged;

    PhoneState S => _phone.State;
    DeviceMotion M => _phone.Motion;

    /// <summary>A key press; true when the panel used it (then it must not reach the game).</summary>
    public bool HandleKey(PanelKey key, KeyModifiers modifiers)
    {
        // Alt is dropped before the lookup, so Ctrl+Alt+E acts as Ctrl+E, and a shortcut row that
        // asks for Alt could never match.
        modifiers &= ~KeyModifiers.Alt;
        // The modifiers must match exactly. Shift+F1 has no row, so it returns false and is left
        // to the game, although F1 alone is used.
        var hit = Shortcuts.FirstOrDefault(s => s.Key == key && s.Modifiers == modifiers);
        if (hit is null) return false;
        // Shift reverses the direction of the paired shortcuts: Ctrl+E turns by +10 degrees,
        // Ctrl+Shift+E by -10.
        var up = (modifiers & KeyModifiers.Shift) == 0;
        // Only pairs listed in Shortcuts get this far, so a case that ignores the modifiers still
        // sees just the listed ones. F5 and Q mean different things with different modifiers, so
        // their cases name them; F5 alone falls to the default and operates the charger.
        switch (key, modifiers)
        {
            case (PanelKey.F5, Shift): Nudge("battery", -BatteryStep); break;
            case (PanelKey.F5, Ctrl): Nudge("battery", BatteryStep); break;
            // The motion setters wrap the angle, so no limit is needed here: a pitch of 180 plus 5
            // becomes -175.
            case (PanelKey.I, _): M.Pitch += TiltStep; break;
            case (PanelKey.K, _): M.Pitch -= TiltStep; break;
            case (PanelKey.J, _): M.Roll -= TiltStep; break;
            case (PanelKey.L, _): M.Roll += TiltStep; break;
            case (PanelKey.E, _): M.Heading += up ? TurnStep : -TurnStep; break;
            case (PanelKey.R, _): M.Twist += up ? TurnStep : -TurnStep; break;
            case (PanelKey.M, _): Nudge("magnet", up ? MagnetStep : -MagnetStep); break;
            case (PanelKey.B, _): Nudge("brightness", up ? BrightnessStep : -BrightnessStep); break;
            case (PanelKey.O, _): Nudge("clock", up ? 1 : -1); break;
            // Passes "1" and not an empty value, which would flip the state: a held key that
            // repeats its press would otherwise switch walking on and off.
            case (PanelKey.G, _): Activate("walk", "1"); break;
            case (PanelKey.Q, CtrlShift): Activate("blow", "1"); break;
            default: Activate(hit.ControlId); break;
        }
        // The key counts as used even when the control refused, for example the battery while the
        // computer's power is in charge, so a shortcut never reaches the game as typing.
        return true;
    }

    /// <summary>A key release: ends a hold.</summary>
    public bool HandleKeyUp(PanelKey key)
    {
        // Looks at the key alone, not the modifiers, so the breath ends even if Ctrl or Shift was
        // let go before Q. Without a microphone, or when nothing is blowing, the release is not
        // used.
        if (key == PanelKey.Q && Breath is { Blowing: true }) return Activate("blow", "0");
        // A release of G is taken only while walking; otherwise it returns false and the release
        // of an ordinary typed G is left to the game.
        if (key != PanelKey.G || !_phone.Location.Walking) return false;
        Activate("walk", "0");
        return true;
    }

    /// <summary>
    /// Steps a value by reading it, adding the step and handing the sum to Activate, so keys meet
    /// the same limits and refusals as the panel's sliders. A magnet at 950 stepped by 100 asks for
    /// 1050 and ends at 1000.
    /// </summary>
    void Nudge(string id, float by)
    {
        // Any id not named here is read as the clock offset in hours, so a new slider needs its
        // own line.
        var now = id switch
        {
            "battery" => S.BatteryLevel,
            "magnet" => M.Magnet,
            "brightness" => S.Brightness,
            _ => (float)S.ClockOffset.TotalHours,
        };
        // Written with the invariant culture because TryNumber reads it that way; a decimal comma
        // from the user's culture would fail to parse.
        Activate(id, (now + by).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Operates a control. Toggles take "1"/"0" (none flips); sliders and dials a number; the pad "pitch,roll";
    /// holds "1"/"0"; text controls their text ("remove:" + name takes a contact away; calendar "title|description").
    /// False when the control is unknown or can't act now.
    /// </summary>
    public bool Activate(string controlId, string? value = null)
    {
        switch (controlId)
        {
            case "panel": Visible = !Visible; return true;
            case "fullscreen": FullscreenRequested?.Invoke(); return true;
            case "back": BackPressed?.Invoke(); return true;
            case "screenshot": ScreenshotRequested?.Invoke(); return true;
            // Takes two numbers with a dot as decimal sign, since the comma separates them: "90,0"
            // is upright without roll, while "12,5,0" has three parts and is refused. Both are
            // parsed before either is assigned, so a bad second number leaves the pitch as it was.
            case "tilt":
                if (value is null) return false;
                var parts = value.Split(',');
                if (parts.Length != 2 || !TryNumber(parts[0], out var p) || !TryNumber(parts[1], out var r)) return false;
                M.Pitch = p; M.Roll = r; return true;
            case "upright": M.SetUpright(); return true;
            case "flat": M.SetFlat(); return true;
            case "facedown": M.SetFaceDown(); return true;
            // Not clamped, as the setter wraps: 370 becomes 10.
            case "heading": return Number(value, v => M.Heading = v);
            case "twist": return Number(value, v => M.Twist = v);
            case "swing": M.Swing(); return true;
            case "magnet": return Number(value, v => M.Magnet = Math.Clamp(v, 0f, MaxMagnet));
            case "airplane": S.AirplaneMode = Flag(value, S.AirplaneMode); return true;
            case "bluetooth": S.Bluetooth = Flag(value, S.Bluetooth); return true;
            // The power check comes first and ends the expression when it fails, so the charger is
            // not touched while the computer supplies its state.
            case "charger": return HostPowerFree() && Set(() => S.Charging = Flag(value, S.Charging));
            case "battery": return HostPowerFree() && Number(value, v => S.BatteryLevel = v);
            case "headset": S.WiredHeadset = Flag(value, S.WiredHeadset); return true;
            case "lock":
                // The lifecycle gets a key press, not a target state, so it is sent only when the
                // wanted state differs from the present one. Sending "1" to a locked phone does
                // nothing and still returns true.
                if (Flag(value, S.Locked) != S.Locked) _phone.Lifecycle.Handle(HostEvent.LockPressed);
                return true;
            case "screenoff":
                // The control speaks of "off" while the state holds "on", hence the negation.
                var off = Flag(value, !S.ScreenOn);
                // Equal here means a change is needed: with the screen on (true) and off wanted
                // (true), ScreenOff is sent. With the screen already off, "1" gives true against
                // false and nothing is sent.
                if (off == S.ScreenOn) _phone.Lifecycle.Handle(off ? HostEvent.ScreenOff : HostEvent.ScreenOn);
                return true;
            case "torch": S.Torch = Flag(value, S.Torch); return true;
            case "sim": S.SimCard = Flag(value, S.SimCard); return true;
            case "volumedown": S.Volume--; return true;
            case "volumeup": S.Volume++; return true;
            // Rounds to the nearest whole step, halves to the even one: 126.5 becomes 126 and
            // 127.5 becomes 128.
            case "brightness": return Number(value, v => S.Brightness = (int)MathF.Round(v));
            case "call.ring":
                // A call moves from Idle to Ringing to OffHook and back to Idle, and each control
                // refuses when the call is not in a state it can start from. A second ring during
                // a call returns false and leaves that call alone.
                if (S.CallState != CallState.Idle) return false;
                S.CallState = CallState.Ringing; return true;
            case "call.answer":
                if (S.CallState != CallState.Ringing) return false;
                S.CallState = CallState.OffHook; return true;
            case "call.hangup":
                // Works from Ringing as well as OffHook, so it also turns down a call that was not
                // answered.
                if (S.CallState == CallState.Idle) return false;
                S.CallState = CallState.Idle; return true;
            case "walk": _phone.Location.Walking = Flag(value, _phone.Location.Walking); return true;
            case "blow":
                if (Breath == null) return false;
                Breath.Blowing = Flag(value, Breath.Blowing);
                return true;
            // Limits the offset to 8784 hours, 366 days, either way. This also keeps huge numbers
            // from FromHours, which throws when the result doesn't fit a TimeSpan.
            case "clock": return Number(value, v => S.ClockOffset = TimeSpan.FromHours(Math.Clamp(v, -24 * 366, 24 * 366)));
            // Has to stand before the four text cases: it takes the null value, asking the host
            // for keyboard focus instead, so the cases below can rely on having text.
            case "contacts" or "calendar" or "name" or "link" when value is null:
                TextFocusRequested?.Invoke(controlId); return true;
            case "contacts":
                // The prefix is case-sensitive, and the name after it is passed on untrimmed,
                // whereas an added contact is trimmed first.
                if (value!.StartsWith("remove:", StringComparison.Ordinal)) S.RemoveContact(value["remove:".Length..]);
                else S.AddContact(value.Trim());
                return true;
            case "calendar":
                // Only the first bar separates: "Lunch|bring cake|and tea" gives the title "Lunch"
                // and the description "bring cake|and tea". Without a bar the whole text is the
                // title and the description is empty.
                var bar = value!.IndexOf('|');
                S.AddCalendarEvent(bar < 0 ? value : value[..bar], bar < 0 ? "" : value[(bar + 1)..]);
                return true;
            case "name":
                // A name of nothing but spaces is refused and the old one stays.
                if (value!.Trim().Length == 0) return false;
                S.DeviceName = value.Trim();
                return true;
            case "link": return _phone.DeliverLink(value);
            // Refused while the computer has a camera of its own, since the scenes are then not
            // what the phone sees.
            case "camera": return CameraStandIn && ShowToCameras(value);
            default: return false;
        }
    }

    // None: the next scene; else a scene by name.
    bool ShowToCameras(string? value)
    {
        // A name is matched without regard to case. TryParse also accepts numbers, even ones with
        // no scene such as "7", so IsDefined has to turn those away.
        CameraScene scene;
        // Steps round the enum: from Face, 3, it goes to (3 + 1) % 4 = 0, Room. This needs the
        // scenes numbered from 0 without gaps.
        if (value is null) scene = (CameraScene)(((int)CameraScene + 1) % Enum.GetValues<CameraScene>().Length);
        else if (!Enum.TryParse(value, true, out scene) || !Enum.IsDefined(scene)) return false;
        CameraScene = scene;
        CameraSceneChanged?.Invoke(scene);
        return true;
    }

    bool HostPowerFree()
    {
        // Returns true when the panel may set charger and level itself; otherwise it logs why
        // nothing happened and returns false, which becomes Activate's answer.
        if (!S.PowerFromHost) return true;
        Log.Info("[Phone] the computer's battery feeds the charger and level; plug or unplug the computer instead");
        return false;
    }

    /// <summary>
    /// Gives an assignment a true result so that it can follow a condition in an &amp;&amp;
    /// expression.
    /// </summary>
    static bool Set(Action a) { a(); return true; }

    /// <summary>
    /// Text other than the six listed words flips the state just as null does, so "yes" turns off a
    /// toggle that is on.
    /// </summary>
    static bool Flag(string? value, bool current) => value switch
    {
        "1" or "true" or "on" => true,
        "0" or "false" or "off" => false,
        _ => !current,
    };

    /// <summary>
    /// The finite check is needed because TryParse accepts "NaN" and "Infinity", which would pass
    /// through clamping or angle wrapping and spoil the phone's state. Null or empty text returns
    /// false.
    /// </summary>
    static bool TryNumber(string? text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Runs the setter only after the text has parsed, so bad input changes nothing. True means
    /// that the number was accepted, not that it was stored unchanged: "5000" for the magnet
    /// returns true and stores 1000.
    /// </summary>
    static bool Number(string? value, Action<float> set)
    {
        if (!TryNumber(value, out var v)) return false;
        set(v);
        return true;
    }
}
