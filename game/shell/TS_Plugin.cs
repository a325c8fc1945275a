using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// The one gateway from game code to the phone: plugin calls, framework reads and native messages, all through
/// the engine's <see cref="IDeviceBridge"/>. Away from a phone the guarded operations answer the fixed defaults
/// of <see cref="NoPhone"/> without touching the bridge. Main thread only; failures go to the caller.
/// </summary>
public partial class TS_Plugin : VT_Singleton<TS_Plugin>
{
    public const string TAG = "[TS_Plugin]: ";
    public const string ANDROID_CLASS = "com.vellantarrick.tessarim.Plugin";

    // World units the text-view conversion assumes, whatever the camera's real size.
    const float StageWidth = 14.11f, StageHeight = 21.16f;

    /// <summary>The registered bridge, or a phone-less one when the host registered none.</summary>
    internal static IDeviceBridge Bridge => GameEngine.Current.Get<IDeviceBridge>() ?? OffDevice;

    static IDeviceBridge OffDevice => GameEngine.Current.GetOrAdd<NoPhone>();

    static bool OnPhone => VTDevice.IsMobile;

    static void Say(string word) => Log.Info(TAG + " " + word);

    static T Ask<T>(Func<IDeviceBridge, T> ask, string? word = null)
    {
        if (!OnPhone) return ask(OffDevice);
        if (word is not null) Say(word);
        return ask(Bridge);
    }

    static void Do(Action<IDeviceBridge> act, string? word = null)
    {
        if (!OnPhone) return;
        if (word is not null) Say(word);
        act(Bridge);
    }

    protected override void Awake()
    {
        SceneObject.Name = NativeMessages.ReceiverObject;
        AttachReceiver();
    }

    protected override void OnDestroy()
    {
        Bridge.SetMessageReceiver(null);
        base.OnDestroy();
    }

    /// <summary>
    /// Start-up set-up (phone only). There are no class handles to load here; the bridge is the engine's, so
    /// this only makes sure messages reach us from the bridge registered by now.
    /// </summary>
    public void Init()
    {
        if (!OnPhone) return;
        AttachReceiver();
    }

    void AttachReceiver() => Bridge.SetMessageReceiver(ReceiveNativeMessage);

    // ---- plugin queries ----

    public bool IsTablet()
    {
        if (OnPhone) return Bridge.IsTablet();
        return Camera.Main is { } cam && cam.PixelWidth == 768 && cam.PixelHeight == 1024;
    }

    /// <summary>
    /// The device's names joined by "%". Never the text "null": callers take every part as an accepted answer,
    /// so having no names gives "" (which they drop).
    /// </summary>
    public string GetDeviceName()
    {
        if (!OnPhone) return "";
        var names = Bridge.GetDeviceName();
        return names is null or "null" ? "" : names;
    }

    /// <summary>Contact names joined by "$", or none; raises <see cref="OnContactsReceived"/> first. Names are never logged.</summary>
    public string? GetContacts()
    {
        if (!OnPhone) return DeviceCalls.OffDevice<string>(DeviceCalls.GetContacts);
        Say("GetContacts");
        var names = NoneForNull(Bridge.GetContacts());
        RaiseContactsReceived(names);
        return names;
    }

    public string? GetCurrentProfile()
    {
        var profile = Ask(b => b.GetCurrentProfile(), "GetCurrentProfile");
        return OnPhone ? NoneForNull(profile) : profile;
    }

    public string? GetScreenSizeName() => Ask(b => b.GetScreenSizeName());

    /// <summary>The intent's data text, "" when it carries none. Asked on every platform.</summary>
    public string GetIntent()
    {
        Say("GetIntent");
        return Bridge.GetIntentDataString() ?? "";
    }

    public bool CanWrite() => Ask(b => b.CanWrite());
    public bool HasSimCard() => Ask(b => b.HasSimCard());

    /// <summary>Asked on every platform; the phone-less bridge answers false.</summary>
    public bool HasMagneticSensor()
    {
        Say("HasMagneticSensor");
        return Bridge.HasMagneticSensor();
    }

    public int GetVolume() => Ask(b => b.GetVolume());
    public int GetMaxVolume() => Ask(b => b.GetMaxVolume());
    /// <summary>The clipboard's text ("" when it holds none); never logged.</summary>
    public string GetClipboard() => Ask(b => b.GetClipboard()) ?? "";
    public float GetBatteryLevel() => Ask(b => b.GetBatteryLevel());
    public bool IsWiredHeadsetOn() => Ask(b => b.IsWiredHeadsetOn());
    public string? GetCameraIso() => Ask(b => b.GetCameraIso());
    /// <summary>Same call as <see cref="GetCameraIso"/>: the plugin has no list of its own.</summary>
    public string? GetCameraIsoValues() => Ask(b => b.GetCameraIso());

    // ---- plugin actions ----

    public void SetDebug(bool b) => Do(p => p.SetDebug(b));
    public void DetectScreenShotService() => Do(p => p.DetectScreenShotService(), "DetectScreenShotService");
    public void AddReceivers() => Do(p => p.AddReceivers(), "AddReceivers");
    public void RemoveReceivers() => Do(p => p.RemoveReceivers(), "RemoveReceivers");

    /// <summary>Asked on every platform; the phone-less bridge ignores it.</summary>
    public void addCalendarEvent(string text, string description) => Bridge.AddCalendarEvent(text ?? "", description ?? "");

    /// <summary>Adds a contact to the phone's address book; the name is never logged.</summary>
    public void AddContact(string text) => Do(p => p.AddContact(text ?? ""), "AddContact");

    public void AddTextView(string text, Vector2 pos, Vector2 size, int fontSize, string hexColor)
    {
        var (x, y, w, h, font) = ToScreen(pos, size, fontSize);
        Log.Info(TAG + " addTextView: " + text + " " + Pair(pos.X, pos.Y) + " " + Pair(size.X, size.Y) + " " + fontSize + " " + hexColor);
        Log.Info(TAG + " addTextView: " + text + " " + Pair(x, y) + " " + Pair(w, h) + " " + font + " " + hexColor);
        Do(p => p.AddTextView(text ?? "", x, y, w, h, font, hexColor ?? ""));
    }

    public void RemoveTextView() => Do(p => p.RemoveTextView(), "RemoveTextView");

    public void AddEditView(string text, Vector2 pos, Vector2 size, int fontSize, string hexColor)
    {
        if (!OnPhone) return;
        var (x, y, w, h, font) = ToScreen(pos, size, fontSize);
        Log.Info(TAG + " addEditText: " + Pair(x, y) + " " + Pair(w, h) + " " + font + " " + hexColor);
        Bridge.AddEditText(text ?? "", x, y, w, h, font, hexColor ?? "");
    }

    public void RemoveEditView() => Do(p => p.RemoveEditText(), "RemoveEditText");

    /// <summary>Asked on every platform; the phone-less bridge ignores it.</summary>
    public void DeleteIntent()
    {
        Say("DeleteIntent");
        Bridge.DeleteIntent();
    }

    public void OpenSettingsPage() => Do(p => p.OpenSettingsPage(), "Open Settings");
    public void OpenWriteSettingsPage() => Do(p => p.OpenWriteSettingsPage(), "Open Settings");
    public void OpenNetworkPage() => Do(p => p.OpenNetworkPage(), "Open Network");

    /// <summary>Earpiece or loudspeaker; a failure is only logged.</summary>
    public void SetEarPiece(bool state)
    {
        if (!OnPhone) return;
        try
        {
            if (state) { Say("UseEarPiece"); Bridge.UseEarPiece(); }
            else { Say("UseSpeaker"); Bridge.UseSpeaker(); }
        }
        catch (Exception e)
        {
            Log.Error(TAG + " " + e.GetType().Name + ": " + e.Message);
        }
    }

    public void SetCameraIso(string value) => Do(p => p.SetCameraIso(value ?? ""));
    public void InitTorch() => Do(p => p.InitFlashlight());
    public void ActiveTorch() => Do(p => p.FlashlightOn());
    public void DeactiveTorch() => Do(p => p.FlashlightOff());
    public void DestroyTorch() => Do(p => p.DestroyFlashlight());
    public void Vibrate(long duration) => Do(p => p.Vibrate(duration));
    /// <summary>Alternating pause and vibration times in ms, repeated from index <paramref name="loop"/> until <see cref="StopVibrate"/>.</summary>
    public void Vibrate(long[] pattern, int loop) => Do(p => p.Vibrate(pattern, loop));
    public void StopVibrate() => Do(p => p.StopVibrate());
    /// <summary>The emulated phone's media volume (never the computer's).</summary>
    public void SetVolume(int volume) => Do(p => p.SetVolume(volume));
    public void InitRingtone() => Do(p => p.InitRingtone());
    public void PlayRingtone() => Do(p => p.PlayRingtone());
    public void StopRingtone() => Do(p => p.StopRingtone());
    public void DestroyRingtone() => Do(p => p.DestroyRingtone());
    /// <summary>Puts plain text into the clipboard; never logged.</summary>
    public void SetClipboard(string text) => Do(p => p.SetClipboard(text ?? ""));
    /// <summary>The emulated phone's brightness, 0..255; the phone may refuse, so callers read it back.</summary>
    public void SetBrightness(int value) => Do(p => p.SetBrightness(value));

    // ---- framework reads ----

    public bool IsAirplaneModeEnabled() => Ask(b => b.ReadAirplaneModeOn()) == 1;
    public int GetBrightness() => Ask(b => b.ReadScreenBrightness());
    public bool IsCharging() => Ask(b => b.ReadBatteryStatus()) is AndroidBattery.StatusCharging or AndroidBattery.StatusFull;
    public bool IsScreenOn() => Ask(b => VTDevice.AndroidVersion < 20 ? b.IsScreenOn() : b.IsInteractive());
    public bool IsBluetoothEnabled() => Ask(b => b.ReadBluetoothEnabled()) ?? false;
    public bool HasVibrator() => Ask(b => b.HasVibrator());

    // ---- built on the others ----

    public void SetMinVolume(int minVolume)
    {
        if (OnPhone && GetVolume() < minVolume) SetVolume(minVolume);
    }

    public void SetMaxVolume()
    {
        if (OnPhone) SetVolume(GetMaxVolume());
    }

    public bool HasTorch() => OnPhone && AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_CAMERA_FLASH);

    public int GetFeatureTouchscreenMultitouch()
    {
        if (!OnPhone) return 0;
        if (AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_TOUCHSCREEN_MULTITOUCH_JAZZHAND)) return 2;
        return AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_TOUCHSCREEN_MULTITOUCH_DISTINCT) ? 1 : 0;
    }

    /// <summary>Shows the status bar over the game's content; the flag has no effect.</summary>
    public void SetStatusBar(bool b) => Do(p => p.ShowStatusBar());

    public void HideVolumeHUD() { }
    public void ShowVolumeHUD() { }
    public void StartCallCenter() { }
    public void StopCallCenter() { }
    public void LoadOldSavedGames() { }

    // ---- text-view placement ----

    /// <summary>World position to a pixel offset from the screen centre, y down.</summary>
    public Vector2 WorldToScreenPointPosition(Vector2 v)
    {
        var s = GameEngine.Current.Screen;
        return new Vector2(v.X * s.Width / StageWidth, v.Y * s.Height / -StageHeight);
    }

    public Vector2 WorldToScreenPointSize(Vector2 v)
    {
        var s = GameEngine.Current.Screen;
        return new Vector2(v.X * s.Width / StageWidth, v.Y * s.Height / StageHeight);
    }

    public int FontSizeToSceenSize(int fontSize)
    {
        if (IsTablet()) fontSize = (int)MathF.Floor(fontSize * 1.5f);
        if (VTDevice.IsIPhone) fontSize *= 2;
        return fontSize;
    }

    (int X, int Y, int W, int H, int Font) ToScreen(Vector2 pos, Vector2 size, int fontSize)
    {
        var p = WorldToScreenPointPosition(pos);
        var s = WorldToScreenPointSize(size);
        // Casts truncate toward zero, as the plugin expects whole pixels.
        return ((int)p.X, (int)p.Y, (int)s.X, (int)s.Y, FontSizeToSceenSize(fontSize));
    }

    static string Pair(float a, float b) =>
        "(" + a.ToString(CultureInfo.InvariantCulture) + ", " + b.ToString(CultureInfo.InvariantCulture) + ")";

    static string? NoneForNull(string? s) => s == "null" ? null : s;
}
