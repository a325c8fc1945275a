/*
 * Wraps an emulated phone so that a test can watch and steer what code does through the device
 * bridge. Queries go through Q and actions through A; both first call Enter, which records the
 * call and then throws any failure set for that name. After that a query returns its forced answer
 * if there is one, and otherwise asks the phone, while an action runs on the phone. Answers and
 * failures are keyed by call name alone and stay in force until Reset. State, Motion, Send and
 * SetMessageReceiver go straight to the phone and leave no record.
 */
using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>A recorded bridge call: the plugin (or framework) name and the arguments as passed.</summary>
public sealed record BridgeCall(string Name, IReadOnlyList<object?> Args)
{
    /// <summary>
    /// A call named X with arguments 1 and null prints as "X(1, )", since Join writes null as
    /// nothing. An array argument prints only its type name, so check its elements through Args.
    /// </summary>
    public override string ToString() => Args.Count == 0 ? Name : Name + "(" + string.Join(", ", Args) + ")";
}

/// <summary>
/// The bridge for tests: a full emulated phone (in memory, manual clock, memory clipboard) that records every
/// call with its arguments, lets a test set any state, force any answer or failure, and send any message.
/// </summary>
public sealed class ScriptablePhone : IDeviceBridge
{
    readonly List<BridgeCall> _calls = [];
    /// <summary>
    /// A stored null is a real answer, so presence of the key decides, not the value. Names match
    /// case-sensitively.
    /// </summary>
    readonly Dictionary<string, object?> _answers = new(StringComparer.Ordinal);
    readonly Dictionary<string, Exception> _failures = new(StringComparer.Ordinal);

    public ScriptablePhone(ManualClock? clock = null, IClipboard? clipboard = null)
    {
        // The phone below gets this same clock object, so a test that moves Clock moves the
        // phone's time too.
        Clock = clock ?? new ManualClock();
        Phone = new EmulatedPhone(null, clipboard ?? new MemoryClipboard(), Clock);
    }

    public ManualClock Clock { get; }
    /// <summary>The phone behind the bridge: its state, motion, views and lifecycle.</summary>
    public EmulatedPhone Phone { get; }
    /// <summary>
    /// Reads the phone directly: a forced answer changes only what the bridge call returns, not
    /// this state.
    /// </summary>
    public PhoneState State => Phone.State;
    public DeviceMotion Motion => Phone.Motion;

    /// <summary>Makes this the engine's bridge, and the phone behind it the engine's sensors, location, clock and badge.</summary>
    public void Install(GameEngine engine)
    {
        // Registers this wrapper rather than Phone, because calls made on Phone itself would skip
        // the recording, the forced answers and the failures.
        engine.Set<IDeviceBridge>(this);
        PhoneServices.Publish(engine, Phone);
    }

    /// <summary>
    /// The live list, not a snapshot: it grows with later calls, and ClearCalls empties it for
    /// whoever holds it. Copy it to compare before and after.
    /// </summary>
    public IReadOnlyList<BridgeCall> Calls => _calls;
    /// <summary>
    /// Evaluated lazily on each enumeration, so a stored result also sees later calls. Making a
    /// bridge call inside a foreach over it throws, as the list changes; use ToList first.
    /// </summary>
    public IEnumerable<BridgeCall> CallsTo(string name) => _calls.Where(c => c.Name == name);
    public void ClearCalls() => _calls.Clear();

    /// <summary>Forces the answer of a query or framework read, by its name in the call table.</summary>
    public void Answer(string name, object? value) { DeviceCalls.Get(name); _answers[name] = value; }
    /// <summary>Makes a call fail as a broken plugin would.</summary>
    public void Fail(string name, Exception error) { DeviceCalls.Get(name); _failures[name] = error; }
    /// <summary>
    /// Lifts both the answer and the failure, so calls reach the phone again; recorded calls stay.
    /// A name with nothing set is left as is.
    /// </summary>
    public void Reset(string name) { _answers.Remove(name); _failures.Remove(name); }

    /// <summary>Sends any message as the native side would (unknown names are dropped like on the phone).</summary>
    public void Send(string methodName, string argument = "") => Phone.Messages.Send(methodName, argument);

    T Q<T>(string name, Func<T> inner, params object?[] args)
    {
        // Runs before the answer lookup, so a failure wins when a name has both.
        Enter(name, args);
        // The cast unboxes, so the answer's type must match exactly: for a float query 1f works,
        // but 1 throws InvalidCastException. Null suits string and bool? queries, but throws for
        // int, bool or float. With an answer set, inner never runs.
        return _answers.TryGetValue(name, out var v) ? (T)v! : inner();
    }

    void A(string name, Action inner, params object?[] args)
    {
        // A failure thrown here leaves the phone unchanged, because inner has not run yet.
        Enter(name, args);
        inner();
    }

    void Enter(string name, object?[] args)
    {
        // Recorded before the failure check, so a call that throws still shows up in Calls. The
        // argument array is kept as passed, not copied.
        _calls.Add(new BridgeCall(name, args));
        // Throws the same exception instance on each call until Reset.
        if (_failures.TryGetValue(name, out var e)) throw e;
    }

    public bool IsTablet() => Q(DeviceCalls.IsTablet, Phone.IsTablet);
    public string? GetDeviceName() => Q(DeviceCalls.GetDeviceName, Phone.GetDeviceName);
    public string? GetContacts() => Q(DeviceCalls.GetContacts, Phone.GetContacts);
    public string? GetCurrentProfile() => Q(DeviceCalls.GetCurrentProfile, Phone.GetCurrentProfile);
    public string? GetScreenSizeName() => Q(DeviceCalls.GetScreenSizeName, Phone.GetScreenSizeName);
    public string? GetIntentDataString() => Q(DeviceCalls.GetIntentDataString, Phone.GetIntentDataString);
    public bool CanWrite() => Q(DeviceCalls.CanWrite, Phone.CanWrite);
    public bool HasSimCard() => Q(DeviceCalls.HasSimCard, Phone.HasSimCard);
    public bool HasMagneticSensor() => Q(DeviceCalls.HasMagneticSensor, Phone.HasMagneticSensor);
    public int GetVolume() => Q(DeviceCalls.GetVolume, Phone.GetVolume);
    public int GetMaxVolume() => Q(DeviceCalls.GetMaxVolume, Phone.GetMaxVolume);
    public string? GetClipboard() => Q(DeviceCalls.GetClipboard, Phone.GetClipboard);
    public float GetBatteryLevel() => Q(DeviceCalls.GetBatteryLevel, Phone.GetBatteryLevel);
    public bool IsWiredHeadsetOn() => Q(DeviceCalls.IsWiredHeadsetOn, Phone.IsWiredHeadsetOn);
    public string? GetCameraIso() => Q(DeviceCalls.GetCameraIso, Phone.GetCameraIso);

    public void SetDebug(bool on) => A(DeviceCalls.SetDebug, () => Phone.SetDebug(on), on);
    public void DetectScreenShotService() => A(DeviceCalls.DetectScreenShotService, Phone.DetectScreenShotService);
    public void AddReceivers() => A(DeviceCalls.AddReceivers, Phone.AddReceivers);
    public void RemoveReceivers() => A(DeviceCalls.RemoveReceivers, Phone.RemoveReceivers);
    public void AddCalendarEvent(string title, string description) =>
        A(DeviceCalls.AddCalendarEvent, () => Phone.AddCalendarEvent(title, description), title, description);
    public void AddContact(string name) => A(DeviceCalls.AddContact, () => Phone.AddContact(name), name);
    /// <summary>
    /// Args follow the parameter order, so Args[0] is the text, Args[1] is x and Args[6] the
    /// colour.
    /// </summary>
    public void AddTextView(string text, int x, int y, int width, int height, int fontSize, string colour) =>
        A(DeviceCalls.AddTextView, () => Phone.AddTextView(text, x, y, width, height, fontSize, colour), text, x, y, width, height, fontSize, colour);
    public void RemoveTextView() => A(DeviceCalls.RemoveTextView, Phone.RemoveTextView);
    public void AddEditText(string text, int x, int y, int width, int height, int fontSize, string colour) =>
        A(DeviceCalls.AddEditText, () => Phone.AddEditText(text, x, y, width, height, fontSize, colour), text, x, y, width, height, fontSize, colour);
    public void RemoveEditText() => A(DeviceCalls.RemoveEditText, Phone.RemoveEditText);
    public void DeleteIntent() => A(DeviceCalls.DeleteIntent, Phone.DeleteIntent);
    public void OpenSettingsPage() => A(DeviceCalls.OpenSettingsPage, Phone.OpenSettingsPage);
    public void OpenWriteSettingsPage() => A(DeviceCalls.OpenWriteSettingsPage, Phone.OpenWriteSettingsPage);
    public void OpenNetworkPage() => A(DeviceCalls.OpenNetworkPage, Phone.OpenNetworkPage);
    public void UseEarPiece() => A(DeviceCalls.UseEarPiece, Phone.UseEarPiece);
    public void UseSpeaker() => A(DeviceCalls.UseSpeaker, Phone.UseSpeaker);
    public void SetCameraIso(string value) => A(DeviceCalls.SetCameraIso, () => Phone.SetCameraIso(value), value);
    public void InitFlashlight() => A(DeviceCalls.InitFlashlight, Phone.InitFlashlight);
    public void FlashlightOn() => A(DeviceCalls.FlashlightOn, Phone.FlashlightOn);
    public void FlashlightOff() => A(DeviceCalls.FlashlightOff, Phone.FlashlightOff);
    public void DestroyFlashlight() => A(DeviceCalls.DestroyFlashlight, Phone.DestroyFlashlight);
    public void Vibrate(long milliseconds) => A(DeviceCalls.Vibrate, () => Phone.Vibrate(milliseconds), milliseconds);
    /// <summary>
    /// Shares its name with the single-duration overload, so a failure hits both; tell them apart
    /// by Args.Count, 2 here and 1 there. The pattern is held by reference, so later edits to the
    /// array show in the record.
    /// </summary>
    public void Vibrate(long[] pattern, int repeat) => A(DeviceCalls.Vibrate, () => Phone.Vibrate(pattern, repeat), pattern, repeat);
    public void StopVibrate() => A(DeviceCalls.StopVibrate, Phone.StopVibrate);
    /// <summary>
    /// Still reaches the phone when GetVolume has a forced answer: with 3 forced, SetVolume(5) is
    /// passed on, yet GetVolume returns 3.
    /// </summary>
    public void SetVolume(int step) => A(DeviceCalls.SetVolume, () => Phone.SetVolume(step), step);
    public void InitRingtone() => A(DeviceCalls.InitRingtone, Phone.InitRingtone);
    public void PlayRingtone() => A(DeviceCalls.PlayRingtone, Phone.PlayRingtone);
    public void StopRingtone() => A(DeviceCalls.StopRingtone, Phone.StopRingtone);
    public void DestroyRingtone() => A(DeviceCalls.DestroyRingtone, Phone.DestroyRingtone);
    public void SetClipboard(string text) => A(DeviceCalls.SetClipboard, () => Phone.SetClipboard(text), text);
    public void SetBrightness(int value) => A(DeviceCalls.SetBrightness, () => Phone.SetBrightness(value), value);
    public void ShowStatusBar() => A(DeviceCalls.ShowStatusBar, Phone.ShowStatusBar);

    public int ReadAirplaneModeOn() => Q(DeviceCalls.AirplaneModeOn, Phone.ReadAirplaneModeOn);
    public int ReadScreenBrightness() => Q(DeviceCalls.ScreenBrightness, Phone.ReadScreenBrightness);
    public int ReadBatteryStatus() => Q(DeviceCalls.BatteryStatus, Phone.ReadBatteryStatus);
    public bool IsScreenOn() => Q(DeviceCalls.IsScreenOn, Phone.IsScreenOn);
    public bool IsInteractive() => Q(DeviceCalls.IsInteractive, Phone.IsInteractive);
    public bool? ReadBluetoothEnabled() => Q(DeviceCalls.BluetoothEnabled, Phone.ReadBluetoothEnabled);
    public bool HasVibrator() => Q(DeviceCalls.HasVibrator, Phone.HasVibrator);
    /// <summary>
    /// The forced answer ignores featureName: once set, it is returned for every feature asked
    /// about.
    /// </summary>
    public bool HasSystemFeature(string featureName) => Q(DeviceCalls.HasSystemFeature, () => Phone.HasSystemFeature(featureName), featureName);
    /// <summary>
    /// A property can't be passed as a method group, hence the lambda, which also delays the read
    /// until no failure or answer applies. Each get counts as a call.
    /// </summary>
    public string OperatingSystem => Q(DeviceCalls.OperatingSystem, () => Phone.OperatingSystem);

    public void SetMessageReceiver(Action<string, string>? receiver) => Phone.SetMessageReceiver(receiver);
}
