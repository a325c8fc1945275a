using System.Globalization;
using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>
/// The desktop's phone: answers the bridge from <see cref="PhoneState"/> and <see cref="DeviceMotion"/>, which the
/// device panel and the host's real facilities (battery, clipboard, clock, window) feed. It never changes the
/// computer: volume, brightness, contacts and calendar are the phone's own. The clipboard is the real one.
/// </summary>
public sealed class EmulatedPhone : IDeviceBridge
{
    /// <summary>The system features the emulated phone declares.</summary>
    public static readonly IReadOnlyCollection<string> DefaultFeatures =
    [
        "FEATURE_AUDIO_OUTPUT", "FEATURE_BLUETOOTH", "FEATURE_CAMERA", "FEATURE_CAMERA_ANY", "FEATURE_CAMERA_AUTOFOCUS",
        "FEATURE_CAMERA_FLASH", "FEATURE_CAMERA_FRONT", "FEATURE_LOCATION", "FEATURE_LOCATION_GPS",
        "FEATURE_LOCATION_NETWORK", "FEATURE_MICROPHONE", "FEATURE_SCREEN_PORTRAIT", "FEATURE_SENSOR_ACCELEROMETER",
        "FEATURE_SENSOR_COMPASS", "FEATURE_SENSOR_GYROSCOPE", "FEATURE_TELEPHONY", "FEATURE_TELEPHONY_GSM",
        "FEATURE_TOUCHSCREEN", "FEATURE_TOUCHSCREEN_MULTITOUCH", "FEATURE_TOUCHSCREEN_MULTITOUCH_DISTINCT",
        "FEATURE_TOUCHSCREEN_MULTITOUCH_JAZZHAND", "FEATURE_WIFI",
    ];

    const double PowerPollSeconds = 5;

    readonly IClipboard _clipboard;
    readonly IClock _clock;
    readonly IPowerSource? _power;
    double _nextPowerPoll, _vibrationEnds;

    /// <param name="dataFolder">The phone's own files (contacts, calendar); null keeps everything in memory.</param>
    public EmulatedPhone(string? dataFolder, IClipboard clipboard, IClock clock, MainThreadQueue? queue = null, IPowerSource? power = null)
    {
        _clipboard = clipboard;
        _clock = clock;
        _power = power;
        State = new PhoneState(dataFolder);
        Messages = new NativeMessageChannel(queue);
        Lifecycle = new LifecycleSequencer(State, Messages);
        TextViews = new NativeTextViews(clipboard);
        State.Changed += OnStateChanged;
        PollPower();
    }

    public PhoneState State { get; }
    public DeviceMotion Motion { get; } = new();
    public LocationService Location { get; } = new();
    public NativeTextViews TextViews { get; }
    public NativeMessageChannel Messages { get; }
    public LifecycleSequencer Lifecycle { get; }
    public IClipboard Clipboard => _clipboard;
    public HashSet<string> Features { get; } = new(DefaultFeatures, StringComparer.Ordinal);

    /// <summary>Each vibrate or stop call, for the host to turn into rumble or a shake of the phone frame.</summary>
    public event Action<VibrationRequest>? Vibration;
    public bool IsVibrating { get; private set; }

    /// <summary>Raised for the phone's settings pages ("openSettingsPage" ...); the host may show a notice.</summary>
    public event Action<string>? SettingsPageOpened;

    /// <summary>The phone's clock: real time plus the panel's offset.</summary>
    public DateTime Now => _clock.Now + State.ClockOffset;

    // Links.

    /// <summary>The link the game was launched with (before the first frame).</summary>
    public void SetLaunchLink(string? raw)
    {
        if (LinkIntake.Accept(raw) is { } link) State.IntentData = link;
    }

    /// <summary>A link arriving while the game runs: becomes the intent data and is sent as "onNewIntent".</summary>
    public bool DeliverLink(string? raw)
    {
        if (LinkIntake.Accept(raw) is not { } link) return false;
        State.IntentData = link;
        Messages.Send(NativeMessages.OnNewIntent, link);
        return true;
    }

    /// <summary>The host took a screenshot of the phone screen; reported once the game watches for them.</summary>
    public void ReportScreenshot(string payload = "")
    {
        if (State.WatchingScreenshots) Messages.Send(NativeMessages.ScreenShotDetected, payload);
    }

    /// <summary>Advances sensors, the walk, the battery feed and vibration (the engine calls it each step).</summary>
    public void Step(float dt)
    {
        Motion.Step(dt);
        Location.Step(dt, Motion.Heading, new DateTimeOffset(Now).ToUnixTimeMilliseconds() / 1000.0);
        if (_clock.MonotonicSeconds >= _nextPowerPoll) PollPower();
        if (IsVibrating && _vibrationEnds > 0 && _clock.MonotonicSeconds >= _vibrationEnds) IsVibrating = false;
    }

    void PollPower()
    {
        _nextPowerPoll = _clock.MonotonicSeconds + PowerPollSeconds;
        if (_power?.Read() is not { } reading) { State.PowerFromHost = false; return; }
        State.PowerFromHost = true;
        State.BatteryLevel = reading.Percent;
        State.Charging = reading.Charging || reading.Full;
    }

    void OnStateChanged(string what)
    {
        // The plugin reports every change of the call state.
        if (what == nameof(PhoneState.CallState))
            Messages.Send(NativeMessages.OnCallReceived, ((int)State.CallState).ToString(CultureInfo.InvariantCulture));
    }

    // Plugin queries.
    public bool IsTablet() => false;
    public string? GetDeviceName() => State.DeviceName + "%" + State.DeviceModel;
    public string? GetContacts() => State.Contacts.Count == 0 ? "null" : string.Join("$", State.Contacts);
    public string? GetCurrentProfile() => State.Volume == 0 ? "silent" : "normal";
    public string? GetScreenSizeName() => "normal";
    public string? GetIntentDataString() => State.IntentData;
    public bool CanWrite() => State.CanWrite;
    public bool HasSimCard() => State.SimCard;
    public bool HasMagneticSensor() => Features.Contains("FEATURE_SENSOR_COMPASS");
    public int GetVolume() => State.Volume;
    public int GetMaxVolume() => State.MaxVolume;
    public string? GetClipboard() => _clipboard.GetText() ?? "";
    public float GetBatteryLevel() => State.BatteryLevel;
    public bool IsWiredHeadsetOn() => State.WiredHeadset;
    public string? GetCameraIso() => State.CameraIso;

    // Plugin actions.
    public void SetDebug(bool on) => State.PluginDebug = on;
    public void DetectScreenShotService() => State.WatchingScreenshots = true;
    public void AddReceivers() => State.ShutdownReceivers = true;
    public void RemoveReceivers() => State.ShutdownReceivers = false;
    public void AddCalendarEvent(string title, string description) => State.AddCalendarEvent(title, description);
    public void AddContact(string name) => State.AddContact(name);
    public void AddTextView(string text, int x, int y, int width, int height, int fontSize, string colour) =>
        TextViews.ShowText(text, x, y, width, height, fontSize, colour);
    public void RemoveTextView() => TextViews.RemoveText();
    public void AddEditText(string text, int x, int y, int width, int height, int fontSize, string colour) =>
        TextViews.ShowEdit(text, x, y, width, height, fontSize, colour);
    public void RemoveEditText() => TextViews.RemoveEdit();
    public void DeleteIntent() => State.IntentData = "";
    public void OpenSettingsPage() => SettingsPageOpened?.Invoke(DeviceCalls.OpenSettingsPage);
    public void OpenWriteSettingsPage() => SettingsPageOpened?.Invoke(DeviceCalls.OpenWriteSettingsPage);
    public void OpenNetworkPage() => SettingsPageOpened?.Invoke(DeviceCalls.OpenNetworkPage);
    public void UseEarPiece() => State.EarPiece = true;
    public void UseSpeaker() => State.EarPiece = false;
    public void SetCameraIso(string value) => State.CameraIso = value ?? "";
    public void InitFlashlight() => State.TorchReady = true;
    public void FlashlightOn() => State.Torch = true;
    public void FlashlightOff() => State.Torch = false;
    public void DestroyFlashlight() { State.Torch = false; State.TorchReady = false; }

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        IsVibrating = true;
        _vibrationEnds = _clock.MonotonicSeconds + milliseconds / 1000.0;
        Vibration?.Invoke(new VibrationRequest(milliseconds));
    }

    public void Vibrate(long[] pattern, int repeat)
    {
        if (pattern is null || pattern.Length == 0) return;
        var total = pattern.Sum(p => Math.Max(0, p));
        IsVibrating = true;
        // A repeating pattern runs until stopped.
        _vibrationEnds = repeat >= 0 && repeat < pattern.Length ? 0 : _clock.MonotonicSeconds + total / 1000.0;
        Vibration?.Invoke(new VibrationRequest(total, (long[])pattern.Clone(), repeat));
    }

    public void StopVibrate()
    {
        IsVibrating = false;
        Vibration?.Invoke(VibrationRequest.StopAll);
    }

    public void SetVolume(int step) => State.Volume = step;
    public void InitRingtone() => State.RingtoneReady = true;
    public void PlayRingtone() { if (State.RingtoneReady) State.RingtonePlaying = true; }
    public void StopRingtone() => State.RingtonePlaying = false;
    public void DestroyRingtone() { State.RingtonePlaying = false; State.RingtoneReady = false; }
    public void SetClipboard(string text) => _clipboard.SetText(text ?? "");

    public void SetBrightness(int value)
    {
        if (State.CanWrite) State.Brightness = value;
    }

    public void ShowStatusBar() => State.StatusBarShown = true;

    // Framework reads.
    public int ReadAirplaneModeOn() => State.AirplaneMode ? 1 : 0;
    public int ReadScreenBrightness() => State.Brightness;
    public int ReadBatteryStatus() =>
        !State.Charging ? AndroidBattery.StatusDischarging
        : State.BatteryLevel >= 100f ? AndroidBattery.StatusFull : AndroidBattery.StatusCharging;
    public bool IsScreenOn() => State.ScreenOn;
    public bool IsInteractive() => State.ScreenOn && !State.Locked;
    public bool? ReadBluetoothEnabled() => State.Bluetooth;
    public bool HasVibrator() => true;
    public bool HasSystemFeature(string featureName) => featureName is not null && Features.Contains(featureName);
    public string OperatingSystem => PhoneState.EmulatedOperatingSystem;

    public void SetMessageReceiver(Action<string, string>? receiver) => Messages.SetReceiver(receiver);
}
