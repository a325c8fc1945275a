/*
 * Numbers the iOS permissions from which the rest of the partial class builds its shorter
 * first-stage and longer second-stage lists.
 */
namespace Tessarim.Game;

public partial class TS_Permissions
{
    /// <summary>The iOS permissions a level may ask for.</summary>
    public enum IOSPermission
    {
        BluetoothSharing = 0, Calendar = 1, CallKitVoIP = 2, Camera = 3, Contacts = 4, Health = 5, HomeKit = 6,
        Location = 7, MediaLibrary = 8, Microphone = 9, Motion = 10, Photos = 11, Reminders = 12,
        SpeechRecognition = 13, SiriKit = 14, TVProvider = 15, Notification = 16,
    }
}
