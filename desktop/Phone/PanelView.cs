/*
 * Builds the side panel as a flat list of widgets, where each holds a rectangle, optional pointer
 * handlers and an optional paint routine. Arrange rebuilds that list from the phone's current
 * state, and Draw calls it before painting, so the picture and the hit areas share one geometry.
 * PointerDown picks the topmost widget that has a handler and keeps it as the target of later
 * moves and the release; most handlers end in DevicePanel.Activate with an id and a text value.
 * The focused text field gets its input through Key and Type. AddVisualState reports the values
 * the picture depends on, reading the text and slider functions gathered by the last Arrange.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tessarim.Rendering;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// Draws the device panel (every control of <see cref="DevicePanel"/>, grouped, each with its shortcut) and
/// turns mouse input on it into panel actions: clicks toggle and press, drags move the tilt pad, the dials and
/// the sliders, the walk button works while held, and the text fields take typing. Coordinates are the
/// panel's own pixels (origin at its top left); the content scrolls with the wheel when it is taller.
/// </summary>
public sealed class PanelView
{
    static readonly SKColor Back = new(0x1F, 0x21, 0x27), Section = new(0x8A, 0xB4, 0xF8), Text = new(0xE6, 0xE8, 0xEC),
        Dim = new(0x8A, 0x8F, 0x98), Control = new(0x2D, 0x31, 0x3A), ControlHi = new(0x3A, 0x3F, 0x4B),
        On = new(0x4C, 0xAF, 0x87), Accent = new(0x8A, 0xB4, 0xF8), Field = new(0x15, 0x17, 0x1C), Off = new(0x55, 0x5A, 0x66);

    /// <summary>
    /// Panel pixels: the first three are the outer margin, the height of a control and the space
    /// between columns; the rest are text sizes.
    /// </summary>
    const float Pad = 10, Row = 26, Gap = 4, Small = 10.5f, Normal = 12.5f, Header = 11f;

    readonly DevicePanel _panel;
    readonly EmulatedPhone _phone;
    /// <summary>
    /// In paint order: later widgets cover earlier ones, which is why PointerDown searches from the
    /// end. The list is rebuilt by each Arrange, so a widget object should not be looked up here
    /// after another layout.
    /// </summary>
    readonly List<Widget> _widgets = [];
    /// <summary>
    /// Typed but not yet submitted text, by field id. It lives outside the widgets because those
    /// are replaced at each layout. Painting, Key and Type index it directly, so a text field's id,
    /// and any id put in Focus, must be one of these keys.
    /// </summary>
    readonly Dictionary<string, string> _fields = new() { ["contacts"] = "", ["calendar"] = "", ["name"] = "", ["link"] = "" };
    /// <summary>
    /// The widget pressed now, from PointerDown to PointerUp. A layout during the press replaces
    /// the list but not this object, so a drag goes on with the rectangles captured when the press
    /// began. Painting therefore compares ids, not references, to light the pressed button.
    /// </summary>
    Widget? _active;
    // What the last arrangement reads at draw time: its text rows and its sliders' values.
    readonly List<Func<string>> _readings = [];
    readonly List<Func<float>> _levels = [];
    /// <summary>
    /// The size is that of the last Arrange. The scroll is the number of pixels hidden above the
    /// top edge, and the content height is measured as if nothing were scrolled.
    /// </summary>
    float _width = DesktopLayout.DefaultPanelWidth, _height = 960, _scroll, _contentHeight;

    public PanelView(DevicePanel panel, EmulatedPhone phone)
    {
        _panel = panel;
        _phone = phone;
        // Lets the panel's own actions move the keyboard into a text field; the id becomes the
        // focus as it stands.
        panel.TextFocusRequested += id => Focus = id;
    }

    /// <summary>The text field that has the keyboard ("contacts", "calendar", "name", "link"), or null.</summary>
    public string? Focus { get; set; }

    /// <summary>
    /// Gives an empty string for an id that has no field, where the indexer would throw.
    /// </summary>
    public string FieldText(string id) => _fields.TryGetValue(id, out var t) ? t : "";

    /// <summary>
    /// Both are looked up on the phone at each use, so closures made during layout read the values
    /// of the moment they run.
    /// </summary>
    PhoneState S => _phone.State;
    DeviceMotion M => _phone.Motion;

    /// <summary>What the window itself does to the phone (shown atop the panel).</summary>
    public const string WindowHint = "Window: minimise = Home button · close = phone off";

    /// <summary>
    /// Joins the shortcuts registered for a control with spaces, each distinct text once, giving an
    /// empty string when there are none. A given second argument replaces them entirely, for rows
    /// that need a condensed text such as "Ctrl+I/K/J/L".
    /// </summary>
    static string Keys(string controlId, string? only = null)
    {
        var keys = DevicePanel.Shortcuts.Where(s => s.ControlId == controlId).Select(s => s.Keys).Distinct().ToList();
        return only ?? string.Join(" ", keys);
    }

    // ---- layout -------------------------------------------------------------------------------------------

    sealed class Widget(string id, SKRect rect, Action<Vector2>? down = null, Action<Vector2>? drag = null, Action<Vector2>? up = null)
    {
        public string Id { get; } = id;
        public SKRect Rect { get; } = rect;
        public Action<Vector2>? Down { get; } = down;
        public Action<Vector2>? Drag { get; } = drag;
        public Action<Vector2>? Up { get; } = up;
        /// <summary>
        /// Set by initializer rather than constructor; Draw skips a widget that has none.
        /// </summary>
        public Action<SKCanvas>? Paint;
        /// <summary>The name drawn on the control (its label, or a field's hint), as a player reads it.</summary>
        public string? Label;
    }

    /// <summary>Lays the controls out for a panel of that size; drawing and input both use the result.</summary>
    public void Arrange(float width, float height)
    {
        // Kept so that PointerDown and Wheel can lay out again without being told the size.
        _width = width; _height = height;
        // The three lists are filled together below and must be emptied together: leftover
        // readings would keep feeding AddVisualState with rows that are no longer shown.
        _widgets.Clear();
        _readings.Clear();
        _levels.Clear();
        // The running top edge of the next row. Starting it above the panel by the scroll amount
        // shifts the whole content, so neither painting nor hit testing has to know about
        // scrolling.
        var y = Pad - _scroll;
        var w = width - 2 * Pad;
        var x = Pad;

        void Title(string text)
        {
            // The paint closure runs after layout has finished, when the shared y has moved on to
            // the bottom of the content, so the row's own position is copied first.
            var top = y;
            Add(new Widget("section:" + text, SKRect.Create(x, top, w, 20)) { Paint = c => UiText.DrawIn(c, text.ToUpperInvariant(), SKRect.Create(x, top, w, 20), Header, Section, true) });
            y += 22;
        }

        // What the window itself does to the phone: some riddles are won by leaving the game or switching it off.
        UiTextRow(SKRect.Create(x, y, w, 14), () => WindowHint, Small, Text);
        y += 20;

        // The phone's home screen: the game's icon, with the badge the game puts on it.
        AppIcon(SKRect.Create(x + 4, y + 8, 34, 34), w);
        y += 48;

        // Motion.
        Title("Motion");
        var padSize = 112f;
        var pad = SKRect.Create(x, y, padSize, padSize);
        // The same handler serves press and drag, so a click jumps to that tilt at once. The pad's
        // rectangle is captured, and a drag beyond its edge is clamped in Tilt.
        Add(new Widget("tilt", pad, p => Tilt(pad, p), p => Tilt(pad, p)) { Paint = c => PaintPad(c, pad) });
        if (PhysicalTag() is { } tag)
        {
            // A real sensor answers instead of the pad for what the tag names.
            var tagW = UiText.Width(tag, Small - 1) + 10;
            // Sits centred near the bottom of the pad: 15 high and starting 19 above the bottom
            // edge, it leaves 4 pixels below.
            var tagRect = SKRect.Create(pad.MidX - tagW / 2, pad.Bottom - 19, tagW, 15);
            // Added after the pad so that it is painted over it. It has no handlers, so a press on
            // the tag still reaches the pad beneath.
            Add(new Widget("label", tagRect) { Paint = c => PaintTag(c, tagRect, tag) });
        }
        var bx = x + padSize + 8;
        var bw = w - padSize - 8;
        // A separate running position for the column beside the pad. Its four buttons advance by
        // 28 each, 112 in all, which matches the pad's height; changing either size means
        // adjusting the other.
        var by = y;
        foreach (var (id, label) in new[] { ("upright", "Upright"), ("flat", "Flat"), ("facedown", "Face down"), ("swing", "Shake") })
        {
            Button(id, label, SKRect.Create(bx, by, bw, Row - 2), Keys(id));
            by += Row + 2;
        }
        y += padSize + 6;
        UiTextRow(SKRect.Create(x, y, w, 14), () => $"tilt {M.Pitch:0}°   roll {M.Roll:0}°   {Keys("tilt", "Ctrl+I/K/J/L")}", Small, Dim);
        y += 18;
        var dial = 58f;
        var half = w / 2;
        var headingRect = SKRect.Create(x, y, half, dial + 18);
        var twistRect = SKRect.Create(x + half, y, half, dial + 18);
        // The dials write straight to the phone's motion, whereas the sliders below send their
        // value through the panel's Activate.
        Dial("heading", "Turn", headingRect, dial, () => M.Heading, v => M.Heading = v, "Ctrl+E (+Shift)");
        Dial("twist", "Twist", twistRect, dial, () => M.Twist, v => M.Twist = v, "Ctrl+R (+Shift)");
        y += dial + 22;
        Slider("magnet", "Magnet", SKRect.Create(x, y, w, 32), 0, DevicePanel.MaxMagnet, () => M.Magnet, v => _panel.Activate("magnet", Num(v)),
            v => $"{v:0} µT", "Ctrl+M (+Shift)");
        y += 36;

        // System.
        Title("System");
        var toggles = new[] { "airplane", "bluetooth", "charger", "headset", "lock", "screenoff", "torch", "sim" };
        for (var i = 0; i < toggles.Length; i++)
        {
            // Two columns filled row by row: the remainder picks the column and the integer
            // division the row. Index 5 lands in column 1, row 2, which is 56 pixels below the
            // first row.
            var col = i % 2;
            var r = SKRect.Create(x + col * (half + 2), y + i / 2 * (Row + 2), half - 2, Row);
            Toggle(toggles[i], r);
        }
        // Rounds up to whole rows, so an odd number of toggles would still get space for its last
        // one. Eight toggles give 9 / 2 = 4 rows, 112 pixels, plus 4 of spacing.
        y += (toggles.Length + 1) / 2 * (Row + 2) + 4;
        // While the level comes from the host computer the slider is only a display: the last
        // argument turns off its input and dims it.
        Slider("battery", "Battery", SKRect.Create(x, y, w, 32), 0, 100, () => S.BatteryLevel, v => _panel.Activate("battery", Num(v)),
            v => S.PowerFromHost ? $"{v:0} % (computer)" : $"{v:0} %", "Shift/Ctrl+F5", () => !S.PowerFromHost);
        y += 36;
        var vw = (w - 2 * Gap) / 3;
        Button("volumedown", "Vol -", SKRect.Create(x, y, vw, Row), Keys("volumedown"));
        UiTextRow(SKRect.Create(x + vw + Gap, y, vw, Row), () => $"{S.Volume} / {S.MaxVolume}", Normal, Text, SKTextAlign.Center);
        Button("volumeup", "Vol +", SKRect.Create(x + 2 * (vw + Gap), y, vw, Row), Keys("volumeup"));
        y += Row + 4;
        Slider("brightness", "Brightness", SKRect.Create(x, y, w, 32), 0, 255, () => S.Brightness, v => _panel.Activate("brightness", Num(v)),
            v => $"{v:0}", "Ctrl+B (+Shift)");
        y += 36;
        var blow = SKRect.Create(x, y, w, Row);
        // Held control: the press starts it and the release ends it. Unlike Button, the release
        // handler does not check the position, because a pointer let go outside the rectangle must
        // still stop the blowing.
        Add(new Widget("blow", blow, _ => _panel.Activate("blow", "1"), null, _ => _panel.Activate("blow", "0"))
        {
            Label = "Blow into the microphone (hold)",
            Paint = c => PaintButton(c, blow, "Blow into the microphone (hold)", Keys("blow"), _panel.Breath?.Blowing ?? false),
        });
        y += Row + 4;

        // Cameras, when the computer has no webcam.
        if (_panel.CameraStandIn)
        {
            Title("Cameras");
            var scenes = Enum.GetValues<CameraScene>();
            // Shares the width equally among however many scenes the enum has, after taking off
            // the gaps between them, so a new scene needs no layout change.
            var sw = (w - (scenes.Length - 1) * Gap) / scenes.Length;
            for (var i = 0; i < scenes.Length; i++)
            {
                var scene = scenes[i];
                var r = SKRect.Create(x + i * (sw + Gap), y, sw, Row);
                // The widget id carries the scene to stay unique, while the action goes to the one
                // "camera" control with the scene's name as its value.
                Add(new Widget("camera:" + scene, r, up: p => { if (r.Contains(p.X, p.Y)) _panel.Activate("camera", scene.ToString()); })
                {
                    Label = scene.ToString(),
                    Paint = c => PaintButton(c, r, scene.ToString(), "", _panel.CameraScene == scene),
                });
            }
            y += Row + 2;
            UiTextRow(SKRect.Create(x, y, w, 14), () => "what both cameras see   " + Keys("camera") + " next", Small, Dim);
            y += 18;
        }

        // Call.
        Title("Call");
        var cw = (w - 2 * Gap) / 3;
        Button("call.ring", "Ring", SKRect.Create(x, y, cw, Row), "F12");
        Button("call.answer", "Answer", SKRect.Create(x + cw + Gap, y, cw, Row), "Shift+F12");
        Button("call.hangup", "Hang up", SKRect.Create(x + 2 * (cw + Gap), y, cw, Row), "Ctrl+F12");
        y += Row + 2;
        UiTextRow(SKRect.Create(x, y, w, 14), () => "call: " + S.CallState switch { CallState.Ringing => "ringing", CallState.OffHook => "talking", _ => "idle" }, Small, Dim);
        y += 18;

        // Place and time.
        Title("Place & time");
        var walk = SKRect.Create(x, y, half - 2, Row);
        // Works while held, like the microphone control: the release ends the walk wherever the
        // pointer is by then.
        Add(new Widget("walk", walk, _ => _panel.Activate("walk", "1"), null, _ => _panel.Activate("walk", "0"))
        {
            Label = "Walk (hold)",
            Paint = c => PaintButton(c, walk, "Walk (hold)", Keys("walk"), _phone.Location.Walking),
        });
        UiTextRow(SKRect.Create(x + half + 2, y, half - 2, Row), () =>
        {
            var l = _phone.Location.LastData;
            return $"{l.Latitude:0.0000}, {l.Longitude:0.0000}";
        }, Small, Dim);
        y += Row + 4;
        var ow = (w - 2 * Gap) / 3;
        // The two clock buttons have ids of their own for lookup, so they pass an explicit action
        // instead of the default one, which would activate "clock.down" itself.
        Button("clock.down", "-1 h", SKRect.Create(x, y, ow, Row), "Ctrl+Shift+O", () => Nudge("clock", -1));
        UiTextRow(SKRect.Create(x + ow + Gap, y, ow, Row), () => "clock " + Offset(S.ClockOffset), Normal, Text, SKTextAlign.Center);
        Button("clock.up", "+1 h", SKRect.Create(x + 2 * (ow + Gap), y, ow, Row), "Ctrl+O", () => Nudge("clock", 1));
        y += Row + 6;

        // Phone book.
        Title("Phone book");
        // The list's height depends on its entries, so List returns the y at which the next block
        // starts. A contact is removed by its name through the panel.
        y = List("contacts", "Contacts", x, y, w, S.Contacts.Select(n => (n, (Action)(() => _panel.Activate("contacts", "remove:" + n)))).ToList(), "Add a contact", "Ctrl+P");
        // Calendar entries are removed by the event object rather than by the displayed text,
        // which joins title and description and omits the dash when the description is empty.
        y = List("calendar", "Calendar", x, y, w, S.Calendar.Select(e => (e.Description.Length > 0 ? e.Title + " — " + e.Description : e.Title,
            (Action)(() => S.RemoveCalendarEvent(e)))).ToList(), "Title|description", "Ctrl+H");
        UiTextRow(SKRect.Create(x, y, w, 14), () => "Phone name: " + S.DeviceName, Small, Dim);
        y += 18;
        TextField("name", SKRect.Create(x, y, w, Row), "Rename the phone", "Ctrl+Shift+P");
        y += Row + 6;

        // Link, and the window's own.
        Title("Link");
        TextField("link", SKRect.Create(x, y, w, Row), "tessarim://…", "Ctrl+W");
        y += Row + 8;
        var tw = (w - 2 * Gap) / 3;
        Button("screenshot", "Screenshot", SKRect.Create(x, y, tw, Row), "F2");
        Button("fullscreen", "Fullscreen", SKRect.Create(x + tw + Gap, y, tw, Row), "F11");
        Button("back", "Back", SKRect.Create(x + 2 * (tw + Gap), y, tw, Row), "Esc");
        y += Row + 6;
        UiTextRow(SKRect.Create(x, y, w, 14), () => "F1 hides this panel", Small, Dim);
        y += 18;
        UiTextRow(SKRect.Create(x, y, w, 14), () => "Right click: a finger that stays down (again: lift it)", Small, Dim);
        y += 18;
        // Adds the scroll back to get a height that does not depend on it. With a scroll of 80, y
        // starts at -70; if it ends at 920, the content is 1000 high. Wheel and the scroll bar
        // rely on this.
        _contentHeight = y + _scroll;
    }

    void Add(Widget w) => _widgets.Add(w);

    static readonly SKColor HeartRed = new(0xEF, 0x53, 0x50), BadgeRed = new(0xE5, 0x39, 0x35);
    // The game's icon as the riddles draw it: a red heart on a white tile, in a 124-unit box.
    static readonly SKPath Heart = SKPath.ParseSvgPathData("M62 99 C12 62 20 25 62 45 C104 25 112 62 62 99 Z");

    /// <summary>The game's icon, the red heart on its white tile, filling the square.</summary>
    internal static void DrawGameIcon(SKCanvas c, SKRect icon)
    {
        // Keeps the corner in proportion: a 34-pixel icon gets a radius of 9, and other sizes
        // scale from there.
        var radius = icon.Width * 9 / 34;
        c.DrawRoundRect(icon, radius, radius, PhoneScreen.Fill(SKColors.White));
        // The translation and scale map the heart's 124-unit box onto the icon. They must be
        // undone by the Restore below, or what is drawn next on this canvas would be shifted and
        // scaled too.
        c.Save();
        c.Translate(icon.Left, icon.Top);
        c.Scale(icon.Width / 124f);
        c.DrawPath(Heart, PhoneScreen.Fill(HeartRed));
        c.Restore();
    }

    /// <summary>The number on the game's icon when the panel was last drawn; 0 when it wore no badge.</summary>
    public int ShownBadge { get; private set; }

    void AppIcon(SKRect icon, float width)
    {
        // The 14 is the 10-pixel gap plus the 4 pixels by which the caller insets the icon, so the
        // text ends exactly at the right edge of the content.
        var name = SKRect.Create(icon.Right + 10, icon.Top + 1, width - icon.Width - 14, 16);
        var where = SKRect.Create(name.Left, name.Bottom, name.Width, 14);
        Add(new Widget("label", SKRect.Union(name, where))
        {
            Paint = c =>
            {
                UiText.DrawIn(c, "Tessarim", name, Normal, Text);
                UiText.DrawIn(c, "the game's icon on the phone's home screen", where, Small, Dim);
            },
        });
        Add(new Widget("appicon", icon)
        {
            Paint = c =>
            {
                DrawGameIcon(c, icon);
                // Recorded while painting, not while laying out, so it tells what was really
                // drawn. It is set before the early return, so a badge that is taken away resets
                // it to 0.
                ShownBadge = Math.Max(0, S.Badge);
                if (S.Badge <= 0) return;
                var number = S.Badge.ToString(CultureInfo.InvariantCulture);
                // At least as wide as it is high, so one digit gives a circle and longer numbers
                // stretch it into a pill.
                var bw = Math.Max(18, UiText.Width(number, Small, true) + 8);
                // Centred 2 pixels inside the icon's right edge and raised 7 above its top, so the
                // bubble overlaps the corner.
                var bubble = SKRect.Create(icon.Right - bw / 2 - 2, icon.Top - 7, bw, 18);
                c.DrawRoundRect(bubble, 9, 9, PhoneScreen.Fill(BadgeRed));
                UiText.DrawIn(c, number, bubble, Small, SKColors.White, true, SKTextAlign.Center);
            },
        });
    }

    void UiTextRow(SKRect r, Func<string> text, float size, SKColor color, SKTextAlign align = SKTextAlign.Left)
    {
        // The function that paints the row is also kept for AddVisualState, so a change in its
        // text counts as a visual change without being listed there by hand.
        _readings.Add(text);
        Add(new Widget("label", r) { Paint = c => UiText.DrawIn(c, text(), r, size, color, false, align) });
    }

    /// <summary>
    /// Acts on release, and only if the pointer is still inside, so a press can be called off by
    /// sliding away. Without an explicit action it activates its own id with no value. It stays lit
    /// until the release, even when the pointer has left it.
    /// </summary>
    void Button(string id, string label, SKRect r, string keys, Action? act = null) =>
        Add(new Widget(id, r, up: p => { if (r.Contains(p.X, p.Y)) (act ?? (() => _panel.Activate(id)))(); })
        {
            Label = label,
            Paint = c => PaintButton(c, r, label, keys, _active?.Id == id),
        });

    void Toggle(string id, SKRect r)
    {
        // The id must exist among the panel's controls, since First throws otherwise. The switch
        // below replaces some labels with others for this two-column grid.
        var label = DevicePanel.Controls.First(c => c.Id == id).Label;
        label = id switch { "airplane" => "Airplane", "headset" => "Headset", "lock" => "Locked", "sim" => "SIM card", _ => label };
        Add(new Widget(id, r, up: p => { if (r.Contains(p.X, p.Y)) _panel.Activate(id); })
        {
            Label = label,
            Paint = c => PaintToggle(c, r, label, Keys(id), ToggleOn(id)),
        });
    }

    /// <summary>
    /// Reads the state behind each toggle. "screenoff" is inverted: it shows as on when the screen
    /// is dark.
    /// </summary>
    bool ToggleOn(string id) => id switch
    {
        "airplane" => S.AirplaneMode, "bluetooth" => S.Bluetooth, "charger" => S.Charging, "headset" => S.WiredHeadset,
        "lock" => S.Locked, "screenoff" => !S.ScreenOn, "torch" => S.Torch, "sim" => S.SimCard, _ => false,
    };

    void Slider(string id, string label, SKRect r, float min, float max, Func<float> get, Action<float> set, Func<float, string> show,
        string keys, Func<bool>? enabled = null)
    {
        // The track is inset by 4 pixels on both sides, and input and painting both measure from
        // it, so the knob ends up under the pointer.
        var track = SKRect.Create(r.Left + 4, r.Top + 22, r.Width - 8, 6);
        // Kept for AddVisualState, because the value text of a slider is not among the text rows.
        _levels.Add(get);
        void At(Vector2 p)
        {
            // Asked at each event rather than at layout, so a slider that becomes disabled during
            // a drag stops at once.
            if (enabled?.Invoke() == false) return;
            set(min + Math.Clamp((p.X - track.Left) / track.Width, 0, 1) * (max - min));
        }
        // Press and drag share the handler, so clicking anywhere in the row, label included, moves
        // the knob there.
        Add(new Widget(id, r, At, At)
        {
            Label = label,
            Paint = c =>
            {
                var on = enabled?.Invoke() != false;
                UiText.DrawIn(c, label, SKRect.Create(r.Left, r.Top, r.Width / 2, 18), Normal, on ? Text : Dim);
                UiText.DrawIn(c, show(get()) + "   " + keys, SKRect.Create(r.Left + r.Width / 2, r.Top, r.Width / 2, 18), Small, Dim, false, SKTextAlign.Right);
                c.DrawRoundRect(track, 3, 3, PhoneScreen.Fill(Control));
                // The reverse of the input mapping; the clamp keeps the knob on its track even
                // when the value lies outside the slider's range.
                var t = Math.Clamp((get() - min) / (max - min), 0, 1);
                c.DrawRoundRect(SKRect.Create(track.Left, track.Top, track.Width * t, track.Height), 3, 3, PhoneScreen.Fill(on ? Accent : Off));
                c.DrawCircle(track.Left + track.Width * t, track.MidY, 7, PhoneScreen.Fill(on ? Text : Off));
            },
        });
    }

    void Dial(string id, string label, SKRect r, float size, Func<float> get, Action<float> set, string keys)
    {
        // Both the hand and the pointer angle are measured from this point, so they must keep
        // sharing it.
        var centre = new Vector2(r.Left + size / 2 + 2, r.Top + size / 2 + 2);
        void At(Vector2 p)
        {
            var d = p - centre;
            // Within 2 pixels of the centre the direction is undefined or jumps wildly, so the
            // dial keeps its value.
            if (d.LengthSquared() < 4) return;
            // 0 at the top, clockwise, as a compass reads.
            set(MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI);
        }
        Add(new Widget(id, r, At, At)
        {
            Label = label,
            Paint = c =>
            {
                c.DrawCircle(centre.X, centre.Y, size / 2, PhoneScreen.Fill(Control));
                using var ring = new SKPaint { Color = ControlHi, IsStroke = true, StrokeWidth = 2, IsAntialias = true };
                c.DrawCircle(centre.X, centre.Y, size / 2 - 1, ring);
                var a = get() * MathF.PI / 180f;
                // The same convention reversed: sine across and negated cosine down, so 90 degrees
                // points the hand right.
                var tip = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (size / 2 - 6);
                using var hand = new SKPaint { Color = Accent, IsStroke = true, StrokeWidth = 3, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
                c.DrawLine(centre.X, centre.Y, tip.X, tip.Y, hand);
                c.DrawCircle(centre.X, centre.Y, 3, PhoneScreen.Fill(Accent));
                var tx = r.Left + size + 8;
                UiText.DrawIn(c, label, SKRect.Create(tx, r.Top + 4, r.Right - tx, 16), Normal, Text);
                UiText.DrawIn(c, $"{get():0}°", SKRect.Create(tx, r.Top + 22, r.Right - tx, 16), Normal, Accent);
                UiText.DrawIn(c, keys, SKRect.Create(tx, r.Top + 40, r.Right - tx, 14), Small - 1, Dim);
            },
        });
    }

    float List(string id, string label, float x, float y, float w, List<(string Text, Action Remove)> items, string hint, string keys)
    {
        // y goes on moving below, so the heading keeps its own copy for the closure that paints it
        // later.
        var top = y;
        Add(new Widget("label", SKRect.Create(x, top, w, 16)) { Paint = c => UiText.DrawIn(c, $"{label} ({items.Count})", SKRect.Create(x, top, w, 16), Normal, Text) });
        y += 18;
        const int shown = 3;
        // The last entries are the ones listed, in their own order. With five items the first two
        // are left out and the line below says "and 2 more"; they become removable here once later
        // ones are gone.
        foreach (var (text, remove) in items.TakeLast(shown))
        {
            // An entry is read whole, as a phone's own app shows it: long ones wrap onto more lines.
            var line = "• " + text;
            var textBox = SKRect.Create(x + 4, y + 2, w - 28, 1000);
            // Never less than the 18 pixels of the cross, so the remove mark always fits inside
            // its row. The wrap is measured with the same text, size and width as the painting, or
            // rows would overlap.
            var height = Math.Max(18, UiText.Wrap(line, Small, textBox.Width).Count * UiText.LineHeight(Small) + 4);
            var row = SKRect.Create(x, y, w, height);
            var cross = SKRect.Create(row.Right - 20, row.Top, 20, 18);
            Add(new Widget("label", row) { Paint = c => UiText.DrawWrapped(c, line, textBox, Small, Text) });
            // The id includes the entry's text, so entries with equal text share an id and RectOf
            // finds the first of them; each cross still removes its own entry.
            Add(new Widget(id + ".remove:" + text, cross, up: p => { if (cross.Contains(p.X, p.Y)) remove(); })
            {
                Paint = c => UiText.DrawIn(c, "×", cross, Normal, Dim, true, SKTextAlign.Center),
            });
            y += height;
        }
        if (items.Count > shown)
        {
            var more = SKRect.Create(x, y, w, 14);
            var n = items.Count - shown;
            Add(new Widget("label", more) { Paint = c => UiText.DrawIn(c, $"  and {n} more", more, Small, Dim) });
            y += 16;
        }
        // The field takes the list's own id, so submitting it activates the same control that the
        // list belongs to.
        TextField(id, SKRect.Create(x, y, w, Row), hint, keys);
        return y + Row + 6;
    }

    /// <summary>
    /// A press only moves the focus here; the text itself changes in Key and Type.
    /// </summary>
    void TextField(string id, SKRect r, string hint, string keys) =>
        Add(new Widget(id, r, _ => Focus = id)
        {
            Label = hint,
            Paint = c =>
            {
                var focused = Focus == id;
                c.DrawRoundRect(r, 4, 4, PhoneScreen.Fill(Field));
                using var edge = new SKPaint { Color = focused ? Accent : ControlHi, IsStroke = true, StrokeWidth = focused ? 2 : 1, IsAntialias = true };
                c.DrawRoundRect(r, 4, 4, edge);
                var text = _fields[id];
                var keyW = UiText.Width(keys, Small) + 8;
                // Leaves room for the shortcut at the right, so long text does not run under it.
                var inner = SKRect.Create(r.Left + 6, r.Top, r.Width - 12 - keyW, r.Height);
                // The hint goes away on focus, even while the field is empty, to make place for
                // the caret.
                if (text.Length == 0 && !focused) UiText.DrawIn(c, hint, inner, Normal, Dim);
                else
                {
                    // Keep the end of the text (where typing happens) in view.
                    var shown = UiText.Tail(text, Normal, inner.Width - 4);
                    UiText.DrawIn(c, shown, inner, Normal, Text);
                    if (focused)
                    {
                        // Measured from the visible tail, not the whole text, so the caret stays
                        // inside the field when the beginning is cut off.
                        var cx = inner.Left + UiText.Width(shown, Normal) + 1;
                        c.DrawRect(SKRect.Create(cx, r.Top + 6, 1.5f, r.Height - 12), PhoneScreen.Fill(Accent));
                    }
                }
                UiText.DrawIn(c, keys, SKRect.Create(r.Right - keyW, r.Top, keyW - 6, r.Height), Small, Dim, false, SKTextAlign.Right);
            },
        });

    void Tilt(SKRect pad, Vector2 p)
    {
        // Across: roll -180..180; up: pitch -180..180 (the top edge raised is up); the centre is flat.
        var roll = (Math.Clamp((p.X - pad.Left) / pad.Width, 0, 1) * 2 - 1) * 180;
        // Reversed against the screen's y, which grows downwards: the top edge gives 180 and the
        // bottom -180.
        var pitch = (1 - Math.Clamp((p.Y - pad.Top) / pad.Height, 0, 1) * 2) * 180;
        // Pitch goes first, although it is the vertical axis. A pointer at a quarter of the width
        // on the top edge sends "180,-90".
        _panel.Activate("tilt", Num(MathF.Round(pitch)) + "," + Num(MathF.Round(roll)));
    }

    void Nudge(string id, float by)
    {
        // The control takes an absolute offset, so the step is added to the current one: at +2
        // hours a step of 1 sends "3". Any other id would count from 0.
        var now = id == "clock" ? (float)S.ClockOffset.TotalHours : 0;
        _panel.Activate(id, Num(now + by));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point. With a decimal comma, the
    /// "pitch,roll" pair from Tilt could not be told apart from a fraction. At most three decimals
    /// are kept: 12.34567 becomes "12.346".
    /// </summary>
    static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static string Offset(TimeSpan t)
    {
        if (t == TimeSpan.Zero) return "±0 h";
        var h = t.TotalHours;
        // The sign is written by hand, in front of the absolute value, because the number format
        // would not add a plus: one and a half hours back reads "-1.5 h".
        return (h > 0 ? "+" : "-") + Math.Abs(h).ToString("0.#", CultureInfo.InvariantCulture) + " h";
    }

    // ---- drawing ------------------------------------------------------------------------------------------

    /// <summary>
    /// Adds what a draw now would show, besides the phone's state (whose changes the caller counts): the size, the
    /// scroll, the pressed control, the fields, the motion, the walk and what the text rows and sliders read.
    /// </summary>
    public void AddVisualState(ref VisualState v)
    {
        v.Add(_width); v.Add(_height); v.Add(_scroll);
        // The pressed control counts by its id, since the widget object itself is replaced at each
        // layout.
        v.Add(Focus); v.Add(_active?.Id);
        foreach (var (id, text) in _fields) { v.Add(id); v.Add(text); }
        v.Add(M.Pitch); v.Add(M.Roll); v.Add(M.Heading); v.Add(M.Twist); v.Add(M.Magnet); v.Add(PhysicalTag());
        v.Add(_phone.Location.Walking);
        v.Add(_panel.Breath?.Blowing ?? false);
        v.Add(_panel.CameraStandIn); v.Add((int)_panel.CameraScene);
        foreach (var read in _readings) v.Add(read());
        // Raw values, because the text beside a slider is rounded: the knob can move while the
        // text stays the same.
        foreach (var level in _levels) v.Add(level());
    }

    /// <summary>Draws the panel onto a canvas whose origin is the panel's top left.</summary>
    public void Draw(SKCanvas c, float width, float height)
    {
        // Laid out anew for each drawing, since rows come and go with the phone's state, such as
        // contacts, events and the camera section.
        Arrange(width, height);
        c.Save();
        c.ClipRect(SKRect.Create(0, 0, width, height));
        // Clearing respects the clip set just before, so only the panel's area is filled and the
        // rest of the canvas is left alone.
        c.Clear(Back);
        foreach (var w in _widgets) w.Paint?.Invoke(c);
        if (_contentHeight > height)
        {
            // Scroll bar.
            var bar = height * height / _contentHeight;
            var top = _scroll / (_contentHeight - height) * (height - bar);
            c.DrawRoundRect(SKRect.Create(width - 4, top, 3, bar), 1.5f, 1.5f, PhoneScreen.Fill(ControlHi));
        }
        c.Restore();
    }

    void PaintButton(SKCanvas c, SKRect r, string label, string keys, bool lit)
    {
        c.DrawRoundRect(r, 5, 5, PhoneScreen.Fill(lit ? On : Control));
        var keyW = UiText.Width(keys, Small) + 6;
        var labelW = UiText.Width(label, Normal);
        // Name and shortcut go side by side if both fit; otherwise they are stacked, centred in
        // two copies of the rectangle shifted up by 5 and down by 8.
        if (labelW + keyW + 12 <= r.Width)
        {
            UiText.DrawIn(c, label, SKRect.Create(r.Left + 8, r.Top, r.Width - keyW - 12, r.Height), Normal, Text);
            UiText.DrawIn(c, keys, SKRect.Create(r.Right - keyW - 4, r.Top, keyW, r.Height), Small, lit ? Text : Dim, false, SKTextAlign.Right);
        }
        else
        {
            UiText.DrawIn(c, label, SKRect.Create(r.Left + 2, r.Top - 5, r.Width - 4, r.Height), Normal, Text, false, SKTextAlign.Center);
            UiText.DrawIn(c, keys, SKRect.Create(r.Left + 2, r.Top + 8, r.Width - 4, r.Height), Small - 1.5f, lit ? Text : Dim, false, SKTextAlign.Center);
        }
    }

    static void PaintToggle(SKCanvas c, SKRect r, string label, string keys, bool on)
    {
        c.DrawRoundRect(r, 5, 5, PhoneScreen.Fill(Control));
        var knob = SKRect.Create(r.Left + 6, r.MidY - 7, 26, 14);
        c.DrawRoundRect(knob, 7, 7, PhoneScreen.Fill(on ? On : Off));
        c.DrawCircle(on ? knob.Right - 7 : knob.Left + 7, knob.MidY, 5.5f, PhoneScreen.Fill(Text));
        var keyW = UiText.Width(keys, Small) + 4;
        UiText.DrawIn(c, label, SKRect.Create(knob.Right + 6, r.Top, r.Width - knob.Width - 18 - keyW, r.Height), Normal, Text);
        UiText.DrawIn(c, keys, SKRect.Create(r.Right - keyW - 4, r.Top, keyW, r.Height), Small, Dim, false, SKTextAlign.Right);
    }

    /// <summary>"physical" and the sensors a real device reads, or null while the pad moves them all.</summary>
    string? PhysicalTag() => (M.AccelerometerIsPhysical, M.GyroscopeIsPhysical) switch
    {
        (true, true) => "physical: accel, gyro",
        (true, false) => "physical: accel",
        (false, true) => "physical: gyro",
        _ => null,
    };

    static void PaintTag(SKCanvas c, SKRect r, string text)
    {
        c.DrawRoundRect(r, 7, 7, PhoneScreen.Fill(On));
        UiText.DrawIn(c, text, r, Small - 1, Text, false, SKTextAlign.Center);
    }

    void PaintPad(SKCanvas c, SKRect pad)
    {
        c.DrawRoundRect(pad, 6, 6, PhoneScreen.Fill(Field));
        using var grid = new SKPaint { Color = ControlHi, IsStroke = true, StrokeWidth = 1, IsAntialias = true };
        c.DrawRoundRect(pad, 6, 6, grid);
        c.DrawLine(pad.MidX, pad.Top + 4, pad.MidX, pad.Bottom - 4, grid);
        c.DrawLine(pad.Left + 4, pad.MidY, pad.Right - 4, pad.MidY, grid);
        UiText.Draw(c, "up", pad.MidX + 3, pad.Top + 12, Small - 1, Dim);
        // The reverse of Tilt: zero roll and pitch put the dot in the middle, and a roll of -90
        // puts it a quarter of the way across. It is also how shortcuts and a real sensor show up
        // on the pad.
        var px = pad.Left + (M.Roll / 180 + 1) / 2 * pad.Width;
        var py = pad.Top + (1 - M.Pitch / 180) / 2 * pad.Height;
        c.DrawCircle(px, py, 7, PhoneScreen.Fill(Accent));
        c.DrawCircle(px, py, 2.5f, PhoneScreen.Fill(Back));
    }

    // ---- input --------------------------------------------------------------------------------------------

    /// <summary>A control's rect in panel pixels, as last arranged (null when it isn't shown).</summary>
    public SKRect? RectOf(string id) => _widgets.FirstOrDefault(w => w.Id == id)?.Rect;

    /// <summary>
    /// Where the control drawn with this label is (a field by its hint), as last arranged, case and spacing aside;
    /// null when no control shows it.
    /// </summary>
    public SKRect? RectOfLabel(string label)
    {
        // Both sides go through Plain, so "  vol   + " finds the button "Vol +". If several
        // controls carry the label, the first one laid out is returned.
        var wanted = Plain(label);
        return _widgets.FirstOrDefault(w => w.Label is { } l && Plain(l) == wanted)?.Rect;
    }

    /// <summary>The labels of the controls, as last arranged.</summary>
    public IEnumerable<string> Labels => _widgets.Where(w => w.Label is not null).Select(w => w.Label!).Distinct();

    /// <summary>
    /// A null separator splits at any white space, and dropping the empty parts reduces runs of it
    /// to a single space.
    /// </summary>
    static string Plain(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToLowerInvariant();

    /// <summary>
    /// Leaves out plain text and section titles, which cannot be operated; the crosses of list
    /// entries are included.
    /// </summary>
    public IEnumerable<string> WidgetIds => _widgets.Where(w => w.Id != "label" && !w.Id.StartsWith("section:")).Select(w => w.Id);

    public void PointerDown(Vector2 p)
    {
        // Input can come before the first drawing, when there is nothing yet to hit; the stored
        // size is used then.
        if (_widgets.Count == 0) Arrange(_width, _height);
        // The last match is the one painted on top. Widgets without handlers are passed over, so a
        // text row lying over a control does not block it.
        _active = _widgets.LastOrDefault(w => (w.Down ?? w.Up ?? w.Drag) is not null && w.Rect.Contains(p.X, p.Y));
        // A click outside the focused field takes the keyboard away from it.
        if (Focus is { } f && _active?.Id != f) Focus = null;
        // Runs after the focus was cleared above, so that pressing another text field can claim
        // the focus. In the other order the new focus could be lost again.
        _active?.Down?.Invoke(p);
    }

    /// <summary>
    /// Goes to the pressed control even when the pointer has left its rectangle, so sliders and
    /// dials can be dragged beyond their edges.
    /// </summary>
    public void PointerMove(Vector2 p) => _active?.Drag?.Invoke(p);

    public void PointerUp(Vector2 p)
    {
        var a = _active;
        // Cleared before the handler runs, so the action already finds nothing pressed and a
        // second release does nothing.
        _active = null;
        a?.Up?.Invoke(p);
    }

    public void Wheel(float delta)
    {
        // Zero when the content fits, which pins the scroll to the top.
        var max = Math.Max(0, _contentHeight - _height);
        // A positive delta moves towards the top, 40 pixels for each unit.
        _scroll = Math.Clamp(_scroll - delta * 40, 0, max);
        // Moves the hit rectangles at once, so a click that comes before the next drawing meets
        // the scrolled positions.
        Arrange(_width, _height);
    }

    /// <summary>Editing keys for the focused text field; true when used.</summary>
    public bool Key(KeyCode key, KeyModifiers mods)
    {
        // Without focus the key is left to the caller.
        if (Focus is not { } id) return false;
        var ctrl = mods.HasFlag(KeyModifiers.Ctrl);
        switch (key)
        {
            case KeyCode.Return:
                var text = _fields[id].Trim();
                // The text is emptied only when the panel accepts it; a refused entry stays in the
                // field to be corrected. The key counts as used either way, also for a blank
                // field.
                if (text.Length > 0 && _panel.Activate(id, text)) _fields[id] = "";
                return true;
            case KeyCode.Escape: Focus = null; return true;
            case KeyCode.Backspace:
                var t = _fields[id];
                // Characters beyond the basic plane, such as many emoji, take two chars; both go
                // together, so half a pair is not left behind.
                if (t.Length > 0) _fields[id] = t[..^(char.IsLowSurrogate(t[^1]) && t.Length > 1 ? 2 : 1)];
                return true;
            case KeyCode.V when ctrl:
                // Pasting goes through Type and so gets the same filter and length limit as
                // typing. The key is used up even when the clipboard has no text.
                if (_phone.Clipboard.GetText() is { } paste) Type(paste);
                return true;
            // Function keys are passed on, so the panel's F-key shortcuts work while a field has
            // the focus.
            case >= KeyCode.F1 and <= KeyCode.F12: return false;
            default:
                // Plain typing arrives as text; Ctrl shortcuts still reach the panel.
                return !ctrl;
        }
    }

    public bool Type(string text)
    {
        if (Focus is not { } id) return false;
        // Drops control characters, line breaks included, so pasted lines run together in the
        // one-line field: "a", a newline and "b" become "ab".
        var clean = new string(text.Where(ch => !char.IsControl(ch)).ToArray());
        // One limit serves all the fields. Text that does not fit is cut to the room left, and a
        // full field still reports the input as used, so it does not go elsewhere.
        var room = LinkIntake.MaxLength - _fields[id].Length;
        if (room > 0) _fields[id] += clean.Length > room ? clean[..room] : clean;
        return true;
    }
}
