namespace Tessarim.Phone;

/// <summary>
/// The platform side of the game's device bridge: the plugin's methods, the framework reads and the native
/// messages. Each member carries the plugin name it stands for (see <see cref="DeviceCalls"/>). Main thread only;
/// failures go to the caller.
/// </summary>
public interface IDeviceBridge
{
    // Plugin queries.
    bool IsTablet();                       // "isTablet"
    /// <summary>"getDeviceName": the names the device is known by, joined by "%".</summary>
    string? GetDeviceName();
    /// <summary>"getContacts": contact names joined by "$", or "null" when there are none.</summary>
    string? GetContacts();
    string? GetCurrentProfile();           // "getCurrentProfile"
    string? GetScreenSizeName();           // "getScreenSizeName"
    /// <summary>"getIntentDataString": the decoded link that started or last brought back the game; "" when none.</summary>
    string? GetIntentDataString();
    bool CanWrite();                       // "canWrite"
    bool HasSimCard();                     // "hasSimCard"
    bool HasMagneticSensor();              // "hasMagneticSensor"
    int GetVolume();                       // "getVolume": media volume in steps, 0 silent
    int GetMaxVolume();                    // "getMaxVolume"
    string? GetClipboard();                // "getClipboard"
    float GetBatteryLevel();               // "getBatteryLevel": 0..100
    bool IsWiredHeadsetOn();               // "isWiredHeadsetOn"
    string? GetCameraIso();                // "getCameraIso"

    // Plugin actions.
    void SetDebug(bool on);
    void DetectScreenShotService();
    void AddReceivers();
    void RemoveReceivers();
    void AddCalendarEvent(string title, string description);
    void AddContact(string name);
    /// <summary>"addTextView": x, y are pixel offsets of the view's centre from the screen centre, y down.</summary>
    void AddTextView(string text, int x, int y, int width, int height, int fontSize, string colour);
    void RemoveTextView();
    /// <summary>"addEditText": same arguments as <see cref="AddTextView"/>.</summary>
    void AddEditText(string text, int x, int y, int width, int height, int fontSize, string colour);
    void RemoveEditText();
    void DeleteIntent();
    void OpenSettingsPage();
    void OpenWriteSettingsPage();
    void OpenNetworkPage();
    void UseEarPiece();
    void UseSpeaker();
    void SetCameraIso(string value);
    void InitFlashlight();
    void FlashlightOn();
    void FlashlightOff();
    void DestroyFlashlight();
    void Vibrate(long milliseconds);
    /// <summary>"vibrate"(long[], int): alternating pause and vibration times; repeat from that index, -1 once.</summary>
    void Vibrate(long[] pattern, int repeat);
    void StopVibrate();
    void SetVolume(int step);
    void InitRingtone();
    void PlayRingtone();
    void StopRingtone();
    void DestroyRingtone();
    void SetClipboard(string text);
    /// <summary>"setBrightness": 0..255; the phone may refuse, callers read it again.</summary>
    void SetBrightness(int value);
    /// <summary>The status-bar control: show the status bar over the game.</summary>
    void ShowStatusBar();

    // Framework reads.
    /// <summary>Settings$System AIRPLANE_MODE_ON, default 0.</summary>
    int ReadAirplaneModeOn();
    /// <summary>Settings$System SCREEN_BRIGHTNESS 0..255, -1 when missing.</summary>
    int ReadScreenBrightness();
    /// <summary>The sticky battery broadcast's status (<see cref="AndroidBattery"/>).</summary>
    int ReadBatteryStatus();
    /// <summary>The power manager's screen-on query (below API 20).</summary>
    bool IsScreenOn();
    /// <summary>The power manager's interactive query (API 20 and later).</summary>
    bool IsInteractive();
    /// <summary>The default Bluetooth adapter's enabled flag; null when there is no adapter.</summary>
    bool? ReadBluetoothEnabled();
    bool HasVibrator();
    /// <summary>Package manager hasSystemFeature, by the feature's constant name (e.g. "FEATURE_CAMERA_FLASH").</summary>
    bool HasSystemFeature(string featureName);
    /// <summary>The operating-system text, e.g. "API-33"; "" off a phone.</summary>
    string OperatingSystem { get; }

    /// <summary>
    /// The one subscriber for native messages (method name, argument text), delivered on the main thread.
    /// Setting it replaces the previous one; null detaches.
    /// </summary>
    void SetMessageReceiver(Action<string, string>? receiver);
}

/// <summary>What a vibrate call asked for: a one-shot duration, a pattern, or a stop.</summary>
public readonly record struct VibrationRequest(long DurationMs, long[]? Pattern = null, int Repeat = -1, bool Stop = false)
{
    public static VibrationRequest StopAll => new(0, Stop: true);
}
