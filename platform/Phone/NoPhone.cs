/*
 * Implements the device bridge without a device behind it, so callers can use the same interface
 * on a phone and off one. Queries pass their name from `DeviceCalls` through one helper to the
 * off-device table, while actions have empty bodies. No action changes what a query answers, and
 * calls need no particular order. The one thing an instance holds is the message channel, which
 * keeps the game's receiver.
 */
namespace Tessarim.Phone;

/// <summary>Away from a phone: every query answers the fixed off-device default of the call table; actions do nothing.</summary>
public sealed class NoPhone : IDeviceBridge
{
    readonly NativeMessageChannel _messages = new();

    /// <summary>
    /// T can't be inferred from a string argument, so each caller names it, and it has to fit the
    /// value the table holds for that call. Changing an off-device answer means changing the table,
    /// not the members below.
    /// </summary>
    static T D<T>(string name) => DeviceCalls.OffDevice<T>(name);

    public bool IsTablet() => D<bool>(DeviceCalls.IsTablet);
    public string? GetDeviceName() => D<string>(DeviceCalls.GetDeviceName);
    public string? GetContacts() => D<string>(DeviceCalls.GetContacts);
    public string? GetCurrentProfile() => D<string>(DeviceCalls.GetCurrentProfile);
    public string? GetScreenSizeName() => D<string>(DeviceCalls.GetScreenSizeName);
    public string? GetIntentDataString() => D<string>(DeviceCalls.GetIntentDataString);
    public bool CanWrite() => D<bool>(DeviceCalls.CanWrite);
    public bool HasSimCard() => D<bool>(DeviceCalls.HasSimCard);
    public bool HasMagneticSensor() => D<bool>(DeviceCalls.HasMagneticSensor);
    public int GetVolume() => D<int>(DeviceCalls.GetVolume);
    public int GetMaxVolume() => D<int>(DeviceCalls.GetMaxVolume);
    public string? GetClipboard() => D<string>(DeviceCalls.GetClipboard);
    public float GetBatteryLevel() => D<float>(DeviceCalls.GetBatteryLevel);
    public bool IsWiredHeadsetOn() => D<bool>(DeviceCalls.IsWiredHeadsetOn);
    public string? GetCameraIso() => D<string>(DeviceCalls.GetCameraIso);

    /// <summary>
    /// Arguments are dropped, not stored, so a write can't be read back: after SetVolume(3),
    /// GetVolume still gives the table's default, and SetClipboard leaves GetClipboard's answer as
    /// it was.
    /// </summary>
    public void SetDebug(bool on) { }
    public void DetectScreenShotService() { }
    public void AddReceivers() { }
    public void RemoveReceivers() { }
    public void AddCalendarEvent(string title, string description) { }
    public void AddContact(string name) { }
    public void AddTextView(string text, int x, int y, int width, int height, int fontSize, string colour) { }
    public void RemoveTextView() { }
    public void AddEditText(string text, int x, int y, int width, int height, int fontSize, string colour) { }
    public void RemoveEditText() { }
    public void DeleteIntent() { }
    public void OpenSettingsPage() { }
    public void OpenWriteSettingsPage() { }
    public void OpenNetworkPage() { }
    public void UseEarPiece() { }
    public void UseSpeaker() { }
    public void SetCameraIso(string value) { }
    /// <summary>
    /// Init and Destroy hold no resource here, so on and off calls may come before, after or
    /// without them.
    /// </summary>
    public void InitFlashlight() { }
    public void FlashlightOn() { }
    public void FlashlightOff() { }
    public void DestroyFlashlight() { }
    public void Vibrate(long milliseconds) { }
    public void Vibrate(long[] pattern, int repeat) { }
    public void StopVibrate() { }
    public void SetVolume(int step) { }
    public void InitRingtone() { }
    public void PlayRingtone() { }
    public void StopRingtone() { }
    public void DestroyRingtone() { }
    public void SetClipboard(string text) { }
    public void SetBrightness(int value) { }
    public void ShowStatusBar() { }

    public int ReadAirplaneModeOn() => D<int>(DeviceCalls.AirplaneModeOn);
    public int ReadScreenBrightness() => D<int>(DeviceCalls.ScreenBrightness);
    public int ReadBatteryStatus() => D<int>(DeviceCalls.BatteryStatus);
    public bool IsScreenOn() => D<bool>(DeviceCalls.IsScreenOn);
    public bool IsInteractive() => D<bool>(DeviceCalls.IsInteractive);
    /// <summary>
    /// Bypasses the table: null is neither on nor off, so callers must handle a third case besides
    /// true and false.
    /// </summary>
    public bool? ReadBluetoothEnabled() => null;
    public bool HasVibrator() => D<bool>(DeviceCalls.HasVibrator);
    /// <summary>
    /// The feature name is ignored, so one table entry answers for whatever feature is asked about.
    /// </summary>
    public bool HasSystemFeature(string featureName) => D<bool>(DeviceCalls.HasSystemFeature);
    public string OperatingSystem => D<string>(DeviceCalls.OperatingSystem);

    /// <summary>Nothing native runs off a phone, so no message is ever sent; the receiver is only kept.</summary>
    public void SetMessageReceiver(Action<string, string>? receiver) => _messages.SetReceiver(receiver);
}
