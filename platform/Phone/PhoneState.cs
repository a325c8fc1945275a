using Tessarim.Storage;

namespace Tessarim.Phone;

public enum CallState { Idle = 0, Ringing = 1, OffHook = 2 }

public sealed record CalendarEntry(string Title, string Description);

/// <summary>
/// Everything the emulated phone knows about itself. The game's writes land here, never on the computer
/// (the clipboard aside, which is the real one by design and lives outside this state).
/// </summary>
public sealed class PhoneState
{
    /// <summary>Media volume steps of the emulated phone: 15, as a typical Android phone's music stream has.</summary>
    public const int DefaultMaxVolume = 15;
    public const string EmulatedOperatingSystem = "API-33";

    /// <summary>
    /// What a phone keeps when it is switched off and on again: its switches and plugs, battery, volume, brightness,
    /// clock setting and name (and its phone book). Its pose, a call, the torch, the lock and the screen start afresh.
    /// </summary>
    public static readonly IReadOnlySet<string> Lasting = new HashSet<string>
    {
        nameof(AirplaneMode), nameof(Bluetooth), nameof(SimCard), nameof(Charging), nameof(WiredHeadset), nameof(BatteryLevel),
        nameof(Volume), nameof(Brightness), nameof(ClockOffset), nameof(DeviceName),
    };

    readonly string? _bookPath, _settingsPath;
    readonly List<string> _contacts = [];
    readonly List<CalendarEntry> _calendar = [];
    // The name was given on the phone (not the computer's); the lasting settings changed since they were saved.
    bool _named, _settingsChanged;

    /// <param name="dataFolder">Where the phone keeps its phone book and lasting settings; null keeps them in memory.</param>
    public PhoneState(string? dataFolder = null)
    {
        if (dataFolder is null) return;
        _bookPath = Path.Combine(dataFolder, "phone-book.json");
        var book = JsonFile.Load<Book>(_bookPath, "Phone") ?? new Book();
        _contacts.AddRange(book.Contacts ?? []);
        _calendar.AddRange(book.Calendar ?? []);
        _settingsPath = Path.Combine(dataFolder, "phone-settings.json");
        if (JsonFile.Load<Settings>(_settingsPath, "Phone") is { } kept) Restore(kept);
    }

    void Restore(Settings kept)
    {
        _airplane = kept.AirplaneMode ?? _airplane;
        _bluetooth = kept.Bluetooth ?? _bluetooth;
        _sim = kept.SimCard ?? _sim;
        _charging = kept.Charging ?? _charging;
        _headset = kept.WiredHeadset ?? _headset;
        if (kept.BatteryLevel is { } battery && float.IsFinite(battery)) _battery = Math.Clamp(battery, 0f, 100f);
        if (kept.Volume is { } volume) _volume = Math.Clamp(volume, 0, _maxVolume);
        if (kept.Brightness is { } brightness) _brightness = Math.Clamp(brightness, 0, 255);
        if (kept.ClockOffsetHours is { } hours && double.IsFinite(hours)) _clockOffset = TimeSpan.FromHours(Math.Clamp(hours, -24 * 366, 24 * 366));
        if (kept.DeviceName is { Length: > 0 } name) { _name = name; _named = true; }
        var on = new List<string>();
        if (_airplane) on.Add("airplane mode on");
        if (_bluetooth) on.Add("Bluetooth on");
        if (!_sim) on.Add("no SIM card");
        if (_charging) on.Add("charger in");
        if (_headset) on.Add("headset in");
        on.Add($"battery {_battery:0} %");
        on.Add($"volume {_volume} of {_maxVolume}");
        on.Add($"brightness {_brightness}");
        if (_clockOffset != TimeSpan.Zero) on.Add($"clock {(_clockOffset > TimeSpan.Zero ? "+" : "-")}{Math.Abs(_clockOffset.TotalHours):0.##} h");
        // Not the name itself: it may be the owner's.
        if (_named) on.Add("named by its owner");
        Tessarim.Engine.Log.Info("[Phone] switched on as it was left: " + string.Join(", ", on));
    }

    /// <summary>The computer's name for the phone, unless one was given on the phone (it lasts over a restart).</summary>
    public void UseHostName(string name)
    {
        if (!_named) Set(ref _name, name, nameof(DeviceName));
    }

    /// <summary>Writes the lasting settings when they changed (the host calls it with its other saves).</summary>
    public void SaveSettings()
    {
        if (_settingsPath is null || !_settingsChanged) return;
        _settingsChanged = false;
        JsonFile.Save(_settingsPath, new Settings
        {
            AirplaneMode = _airplane, Bluetooth = _bluetooth, SimCard = _sim, Charging = _charging, WiredHeadset = _headset,
            BatteryLevel = _battery, Volume = _volume, Brightness = _brightness, ClockOffsetHours = _clockOffset.TotalHours,
            DeviceName = _named ? _name : null,
        });
    }

    /// <summary>Raised after a change, with the property's name.</summary>
    public event Action<string>? Changed;

    bool _airplane, _bluetooth, _charging, _hostPower, _screenOn = true, _locked, _headset, _torch, _torchReady;
    bool _sim = true, _canWrite = true, _earPiece, _ringtoneReady, _ringtonePlaying, _statusBar, _debug;
    bool _watchScreenshots, _receivers;
    float _battery = 80f;
    int _volume = 7, _maxVolume = DefaultMaxVolume, _brightness = 160, _badge;
    CallState _call;
    TimeSpan _clockOffset;
    string _model = MachineIdentity.FallbackModel, _name = MachineIdentity.FallbackName, _intent = "", _cameraIso = "auto";

    public bool AirplaneMode { get => _airplane; set => Set(ref _airplane, value); }
    public bool Bluetooth { get => _bluetooth; set => Set(ref _bluetooth, value); }
    public bool Charging { get => _charging; set => Set(ref _charging, value); }
    /// <summary>Battery level in percent, 0..100.</summary>
    public float BatteryLevel { get => _battery; set => Set(ref _battery, Math.Clamp(value, 0f, 100f)); }
    /// <summary>True while the machine's own battery feeds charging and level (the panel can't change them then).</summary>
    public bool PowerFromHost { get => _hostPower; set => Set(ref _hostPower, value); }
    public bool ScreenOn { get => _screenOn; set => Set(ref _screenOn, value); }
    public bool Locked { get => _locked; set => Set(ref _locked, value); }
    public bool WiredHeadset { get => _headset; set => Set(ref _headset, value); }
    public int MaxVolume { get => _maxVolume; set { Set(ref _maxVolume, Math.Max(1, value)); Volume = _volume; } }
    public int Volume { get => _volume; set => Set(ref _volume, Math.Clamp(value, 0, _maxVolume)); }
    /// <summary>Screen brightness 0..255; the phone screen is dimmed by it.</summary>
    public int Brightness { get => _brightness; set => Set(ref _brightness, Math.Clamp(value, 0, 255)); }
    /// <summary>From this brightness up the screen shows the art's own colours, as a phone does in a lit room.</summary>
    public const int FullBrightnessFrom = 96;

    /// <summary>0 black .. 1 as drawn: only the bottom of the range dims, and the lowest brightness is still readable.</summary>
    public float ScreenDimming => !_screenOn ? 0f
        : _brightness >= FullBrightnessFrom ? 1f : 0.35f + 0.65f * _brightness / FullBrightnessFrom;
    public CallState CallState { get => _call; set => Set(ref _call, value); }
    public bool Torch { get => _torch; set => Set(ref _torch, value); }
    public bool TorchReady { get => _torchReady; set => Set(ref _torchReady, value); }
    public bool SimCard { get => _sim; set => Set(ref _sim, value); }
    /// <summary>Whether the game may change system settings (brightness); refused writes leave the value.</summary>
    public bool CanWrite { get => _canWrite; set => Set(ref _canWrite, value); }
    public bool EarPiece { get => _earPiece; set => Set(ref _earPiece, value); }
    public bool RingtoneReady { get => _ringtoneReady; set => Set(ref _ringtoneReady, value); }
    public bool RingtonePlaying { get => _ringtonePlaying; set => Set(ref _ringtonePlaying, value); }
    public bool StatusBarShown { get => _statusBar; set => Set(ref _statusBar, value); }
    public bool PluginDebug { get => _debug; set => Set(ref _debug, value); }
    public bool WatchingScreenshots { get => _watchScreenshots; set => Set(ref _watchScreenshots, value); }
    public bool ShutdownReceivers { get => _receivers; set => Set(ref _receivers, value); }
    /// <summary>App-icon badge number.</summary>
    public int Badge { get => _badge; set => Set(ref _badge, Math.Max(0, value)); }
    /// <summary>The phone's clock runs at real time plus this offset.</summary>
    public TimeSpan ClockOffset { get => _clockOffset; set => Set(ref _clockOffset, value); }
    public string DeviceModel { get => _model; set => Set(ref _model, value); }
    /// <summary>The phone's name; given here (the panel), it is kept over a restart.</summary>
    public string DeviceName { get => _name; set { _named = true; Set(ref _name, value); } }
    /// <summary>The decoded link the game was started or brought back with; "" when none.</summary>
    public string IntentData { get => _intent; set => Set(ref _intent, value ?? ""); }
    public string CameraIso { get => _cameraIso; set => Set(ref _cameraIso, value); }

    public IReadOnlyList<string> Contacts => _contacts;
    public IReadOnlyList<CalendarEntry> Calendar => _calendar;

    /// <summary>Adds a contact; the same name twice is kept once, so a riddle that adds at every opening doesn't pile up entries.</summary>
    public void AddContact(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || _contacts.Contains(name)) return;
        _contacts.Add(name);
        SaveBook(nameof(Contacts));
    }

    public void RemoveContact(string name)
    {
        if (_contacts.Remove(name)) SaveBook(nameof(Contacts));
    }

    public void AddCalendarEvent(string title, string description)
    {
        var entry = new CalendarEntry(title ?? "", description ?? "");
        if (_calendar.Contains(entry)) return;
        _calendar.Add(entry);
        SaveBook(nameof(Calendar));
    }

    public void RemoveCalendarEvent(CalendarEntry entry)
    {
        if (_calendar.Remove(entry)) SaveBook(nameof(Calendar));
    }

    void SaveBook(string what)
    {
        if (_bookPath is not null) JsonFile.Save(_bookPath, new Book { Contacts = [.. _contacts], Calendar = [.. _calendar] });
        Changed?.Invoke(what);
    }

    void Set<T>(ref T field, T value, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (Lasting.Contains(name)) _settingsChanged = true;
        Changed?.Invoke(name);
    }

    sealed class Settings
    {
        public bool? AirplaneMode { get; set; }
        public bool? Bluetooth { get; set; }
        public bool? SimCard { get; set; }
        public bool? Charging { get; set; }
        public bool? WiredHeadset { get; set; }
        public float? BatteryLevel { get; set; }
        public int? Volume { get; set; }
        public int? Brightness { get; set; }
        public double? ClockOffsetHours { get; set; }
        public string? DeviceName { get; set; }
    }

    sealed class Book
    {
        public List<string>? Contacts { get; set; }
        public List<CalendarEntry>? Calendar { get; set; }
    }
}
