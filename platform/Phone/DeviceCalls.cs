/*
 * Maps each bridge call name to a row that holds its kind and the value to answer with when there
 * is no phone. The string constants are the keys, Table joins them to kinds and answers, and a
 * dictionary built once from Table serves the lookups. Get returns a whole row and OffDevice casts
 * the row's answer to the type the caller names, so a caller must ask for the very type stored in
 * the row. A new call needs both a constant and a row, because a constant alone is not found by
 * Get.
 */
namespace Tessarim.Phone;

/// <summary>
/// Sorts the rows by what a caller expects back. Query and FrameworkRead rows state an off-device
/// answer, while Action rows leave it at the record's default of null.
/// </summary>
public enum DeviceCallKind { Query, Action, FrameworkRead }

/// <summary>One entry of the bridge's call table: the plugin method (or framework read) name and its off-device answer.</summary>
public sealed record DeviceCall(string Name, DeviceCallKind Kind, object? OffDevice = null);

/// <summary>
/// The call table: every plugin method and framework read the game's bridge uses, by the name it has on the phone.
/// <see cref="NoPhone"/> answers from here, and <see cref="ScriptablePhone"/> records calls under these names.
/// </summary>
public static class DeviceCalls
{
    // Plugin queries.
    public const string IsTablet = "isTablet";
    /// <summary>
    /// The off-device answer for this name is the four-letter text "null", not a null reference, so
    /// a null check on the result does not catch it. The contacts, profile and camera ISO rows do
    /// the same.
    /// </summary>
    public const string GetDeviceName = "getDeviceName";
    public const string GetContacts = "getContacts";
    public const string GetCurrentProfile = "getCurrentProfile";
    public const string GetScreenSizeName = "getScreenSizeName";
    public const string GetIntentDataString = "getIntentDataString";
    public const string CanWrite = "canWrite";
    public const string HasSimCard = "hasSimCard";
    public const string HasMagneticSensor = "hasMagneticSensor";
    /// <summary>
    /// The rows for volume and maximum volume hold the ints 0 and 10, so off the device the volume
    /// reads as 0 out of 10.
    /// </summary>
    public const string GetVolume = "getVolume";
    public const string GetMaxVolume = "getMaxVolume";
    public const string GetClipboard = "getClipboard";
    /// <summary>
    /// The row holds 100f, a float, unlike the volume rows with their ints; OffDevice&lt;int&gt; on
    /// this name would throw.
    /// </summary>
    public const string GetBatteryLevel = "getBatteryLevel";
    public const string IsWiredHeadsetOn = "isWiredHeadsetOn";
    public const string GetCameraIso = "getCameraIso";

    // Plugin actions.
    public const string SetDebug = "setDebug";
    public const string DetectScreenShotService = "detectScreenShotService";
    public const string AddReceivers = "addReceivers";
    public const string RemoveReceivers = "removeReceivers";
    public const string AddCalendarEvent = "addCalendarEvent";
    public const string AddContact = "addContact";
    public const string AddTextView = "addTextView";
    public const string RemoveTextView = "removeTextView";
    public const string AddEditText = "addEditText";
    public const string RemoveEditText = "removeEditText";
    public const string DeleteIntent = "deleteIntent";
    public const string OpenSettingsPage = "openSettingsPage";
    public const string OpenWriteSettingsPage = "openWriteSettingsPage";
    public const string OpenNetworkPage = "openNetworkPage";
    public const string UseEarPiece = "useEarPiece";
    public const string UseSpeaker = "useSpeaker";
    public const string SetCameraIso = "setCameraIso";
    public const string InitFlashlight = "initFlashlight";
    public const string FlashlightOn = "flashlightOn";
    public const string FlashlightOff = "flashlightOff";
    public const string DestroyFlashlight = "destroyFlashlight";
    public const string Vibrate = "vibrate";
    public const string StopVibrate = "stopVibrate";
    public const string SetVolume = "setVolume";
    public const string InitRingtone = "initRingtone";
    public const string PlayRingtone = "playRingtone";
    public const string StopRingtone = "stopRingtone";
    public const string DestroyRingtone = "destroyRingtone";
    public const string SetClipboard = "setClipboard";
    public const string SetBrightness = "setBrightness";

    // Framework reads (Android settings and services, not the plugin).
    public const string AirplaneModeOn = "AIRPLANE_MODE_ON";
    public const string ScreenBrightness = "SCREEN_BRIGHTNESS";
    public const string BatteryStatus = "BATTERY_CHANGED.status";
    public const string IsScreenOn = "isScreenOn";
    public const string IsInteractive = "isInteractive";
    /// <summary>
    /// The one read whose stated answer is null, so it has three outcomes: on, off, or no adapter.
    /// Ask for it as bool?, since a plain bool can't hold the null.
    /// </summary>
    public const string BluetoothEnabled = "BluetoothAdapter.isEnabled";
    public const string HasVibrator = "hasVibrator";
    public const string HasSystemFeature = "hasSystemFeature";
    /// <summary>
    /// The kind is decided by the row in Table, not by the group a constant stands in: this name is
    /// entered there as an Action, with no answer.
    /// </summary>
    public const string ShowStatusBar = "showStatusBar";
    public const string OperatingSystem = "operatingSystem";

    /// <summary>
    /// Must stay above ByName, because static initializers run in textual order and ByName reads
    /// this list. Names have to be unique: a second row with the same name makes ToDictionary
    /// throw, and the whole class then fails on first use with a TypeInitializationException. The
    /// literal's type matters as well as its value, since each answer is boxed as written: 0 is an
    /// int, 100f a float.
    /// </summary>
    public static readonly IReadOnlyList<DeviceCall> Table =
    [
        new(IsTablet, DeviceCallKind.Query, false),
        new(GetDeviceName, DeviceCallKind.Query, "null"),
        new(GetContacts, DeviceCallKind.Query, "null"),
        new(GetCurrentProfile, DeviceCallKind.Query, "null"),
        new(GetScreenSizeName, DeviceCallKind.Query, "undefined"),
        new(GetIntentDataString, DeviceCallKind.Query, ""),
        new(CanWrite, DeviceCallKind.Query, true),
        new(HasSimCard, DeviceCallKind.Query, true),
        new(HasMagneticSensor, DeviceCallKind.Query, false),
        new(GetVolume, DeviceCallKind.Query, 0),
        new(GetMaxVolume, DeviceCallKind.Query, 10),
        new(GetClipboard, DeviceCallKind.Query, ""),
        new(GetBatteryLevel, DeviceCallKind.Query, 100f),
        new(IsWiredHeadsetOn, DeviceCallKind.Query, false),
        new(GetCameraIso, DeviceCallKind.Query, "null"),

        new(SetDebug, DeviceCallKind.Action), new(DetectScreenShotService, DeviceCallKind.Action),
        new(AddReceivers, DeviceCallKind.Action), new(RemoveReceivers, DeviceCallKind.Action),
        new(AddCalendarEvent, DeviceCallKind.Action), new(AddContact, DeviceCallKind.Action),
        new(AddTextView, DeviceCallKind.Action), new(RemoveTextView, DeviceCallKind.Action),
        new(AddEditText, DeviceCallKind.Action), new(RemoveEditText, DeviceCallKind.Action),
        new(DeleteIntent, DeviceCallKind.Action), new(OpenSettingsPage, DeviceCallKind.Action),
        new(OpenWriteSettingsPage, DeviceCallKind.Action), new(OpenNetworkPage, DeviceCallKind.Action),
        new(UseEarPiece, DeviceCallKind.Action), new(UseSpeaker, DeviceCallKind.Action),
        new(SetCameraIso, DeviceCallKind.Action), new(InitFlashlight, DeviceCallKind.Action),
        new(FlashlightOn, DeviceCallKind.Action), new(FlashlightOff, DeviceCallKind.Action),
        new(DestroyFlashlight, DeviceCallKind.Action), new(Vibrate, DeviceCallKind.Action),
        new(StopVibrate, DeviceCallKind.Action), new(SetVolume, DeviceCallKind.Action),
        new(InitRingtone, DeviceCallKind.Action), new(PlayRingtone, DeviceCallKind.Action),
        new(StopRingtone, DeviceCallKind.Action), new(DestroyRingtone, DeviceCallKind.Action),
        new(SetClipboard, DeviceCallKind.Action), new(SetBrightness, DeviceCallKind.Action),
        new(ShowStatusBar, DeviceCallKind.Action),

        new(AirplaneModeOn, DeviceCallKind.FrameworkRead, 0),
        new(ScreenBrightness, DeviceCallKind.FrameworkRead, 255),
        new(BatteryStatus, DeviceCallKind.FrameworkRead, AndroidBattery.StatusDischarging),
        new(IsScreenOn, DeviceCallKind.FrameworkRead, true),
        new(IsInteractive, DeviceCallKind.FrameworkRead, true),
        new(BluetoothEnabled, DeviceCallKind.FrameworkRead, null), // no adapter
        new(HasVibrator, DeviceCallKind.FrameworkRead, false),
        new(HasSystemFeature, DeviceCallKind.FrameworkRead, false),
        new(OperatingSystem, DeviceCallKind.FrameworkRead, ""),
    ];

    /// <summary>
    /// Ordinal comparison makes names case-sensitive, as method names are on the phone: "isTablet"
    /// is found, "istablet" is not.
    /// </summary>
    static readonly Dictionary<string, DeviceCall> ByName = Table.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>
    /// Throws on an unknown name instead of returning null, so a misspelt call shows up at once and
    /// is not mistaken for a call whose answer is null.
    /// </summary>
    public static DeviceCall Get(string name) =>
        ByName.TryGetValue(name, out var c) ? c : throw new ArgumentException("not in the call table: " + name, nameof(name));

    /// <summary>
    /// The cast unboxes and does not convert. OffDevice&lt;int&gt;("getMaxVolume") gives 10, but
    /// OffDevice&lt;float&gt; on the same name throws InvalidCastException. A null answer passes
    /// for reference and nullable types, so OffDevice&lt;bool?&gt;("BluetoothAdapter.isEnabled")
    /// gives null, while plain bool throws. Asking for an Action's answer follows the same rule,
    /// its answer being null.
    /// </summary>
    public static T OffDevice<T>(string name) => (T)Get(name).OffDevice!;
}

/// <summary>Android's battery status codes, as the sticky battery broadcast carries them.</summary>
public static class AndroidBattery
{
    /// <summary>
    /// The numbers are Android's own and must not be renumbered. The table answers the battery
    /// status read with StatusDischarging, so off the device the phone reports 3, running on its
    /// battery.
    /// </summary>
    public const int StatusUnknown = 1, StatusCharging = 2, StatusDischarging = 3, StatusNotCharging = 4, StatusFull = 5;
}
