using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>
/// Asks for the game's runtime permissions in two stages: a short list while the free boxes are being
/// earned, the longer one once every free box is open. The stored count of the list last asked tells
/// whether the current stage has been asked; the answers themselves are only logged.
/// </summary>
public partial class TS_Permissions : VT_Singleton<TS_Permissions>
{
    public const string TAG = "[TS_Permissions]: ";
    public const string AndroidPrefix = "android.permission.";

    /// <summary>Which build's branch runs; the desktop edition is the Android build.</summary>
    public enum BuildTarget { Android, IPhone, Other }

    public string[] androidPermissions =
    [
        Android(AndroidPermission.ACCESS_FINE_LOCATION), Android(AndroidPermission.ACCESS_COARSE_LOCATION),
        Android(AndroidPermission.RECORD_AUDIO), Android(AndroidPermission.CAMERA), Android(AndroidPermission.READ_CONTACTS),
        Android(AndroidPermission.BLUETOOTH), Android(AndroidPermission.WRITE_EXTERNAL_STORAGE),
        Android(AndroidPermission.MODIFY_AUDIO_SETTINGS), Android(AndroidPermission.WRITE_SETTINGS),
        Android(AndroidPermission.READ_CALENDAR), Android(AndroidPermission.WRITE_CALENDAR), Android(AndroidPermission.FLASHLIGHT),
    ];

    public IOSPermission[] iosPermissions = SecondStageIOS();

    /// <summary>Tests switch this to reach the other build's branch.</summary>
    internal BuildTarget Build = DefaultBuild();

    static BuildTarget DefaultBuild()
    {
        var android = VTDevice.IsAndroidBuild;
        var iphone = VTDevice.IsIPhoneBuild;
        return android ? BuildTarget.Android : iphone ? BuildTarget.IPhone : BuildTarget.Other;
    }

    /// <summary>The platform's name of an Android permission.</summary>
    public static string Android(AndroidPermission p) => AndroidPrefix + p;

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    static string[] FirstStageAndroid() =>
    [
        Android(AndroidPermission.RECORD_AUDIO), Android(AndroidPermission.CAMERA), Android(AndroidPermission.WRITE_EXTERNAL_STORAGE),
        Android(AndroidPermission.MODIFY_AUDIO_SETTINGS), Android(AndroidPermission.FLASHLIGHT),
    ];

    static string[] SecondStageAndroid() =>
    [
        Android(AndroidPermission.ACCESS_FINE_LOCATION), Android(AndroidPermission.ACCESS_COARSE_LOCATION),
        Android(AndroidPermission.READ_CONTACTS), Android(AndroidPermission.BLUETOOTH), Android(AndroidPermission.WRITE_SETTINGS),
        Android(AndroidPermission.READ_CALENDAR), Android(AndroidPermission.WRITE_CALENDAR), Android(AndroidPermission.READ_PHONE_STATE),
    ];

    static IOSPermission[] FirstStageIOS() => [IOSPermission.Camera, IOSPermission.Microphone, IOSPermission.Notification];

    static IOSPermission[] SecondStageIOS() =>
    [
        IOSPermission.Location, IOSPermission.Contacts, IOSPermission.Camera, IOSPermission.Microphone,
        IOSPermission.Photos, IOSPermission.Notification, IOSPermission.Calendar,
    ];

    /// <summary>The second stage once every free box is open, else the first.</summary>
    public void SetProgressivePersmissions()
    {
        var all = Singleton.Instance!.HasOpenedAllFreeBoxes();
        Log.Info(TAG + "SetProgressivePersmissions " + (all ? "True" : "False"));
        androidPermissions = all ? SecondStageAndroid() : FirstStageAndroid();
        iosPermissions = all ? SecondStageIOS() : FirstStageIOS();
        Log.Info("androidPerissions: " + androidPermissions.Length);
    }

    /// <summary>The current stage counts as asked once its length is stored, whatever the player answered.</summary>
    public bool AreAllPermissionsAsked()
    {
        Log.Info(TAG + "AreAllPermissionsAsked: " + Prefs.NumPermissions + "/" + androidPermissions.Length);
        SetProgressivePersmissions();
        return Build switch
        {
            BuildTarget.Android => Prefs.NumPermissions == androidPermissions.Length,
            BuildTarget.IPhone => Prefs.NumPermissions == iosPermissions.Length,
            _ => false,
        };
    }

    public void AskAllPermissions()
    {
        Log.Info("AskAllPermissions");
        SetProgressivePersmissions();
        AskPermissions();
        Prefs.PermissionsAsked = true;
    }

    public void AskPermissions()
    {
        Log.Info(TAG + "AskAllPermissions");
        switch (Build)
        {
            case BuildTarget.Android:
                var list = androidPermissions;
                Log.Info("RequestPermissions: " + string.Join(", ", list));
                Prompts().Request(list, OnPermissionsAnswered);
                Prefs.NumPermissions = list.Length;
                Log.Info(TAG + "NumPermissions: " + list.Length);
                break;
            case BuildTarget.IPhone:
                // The iPhone build asks each permission where a puzzle needs it; only the count is kept.
                Log.Info(TAG + "NumPermissions: " + iosPermissions.Length);
                Prefs.NumPermissions = iosPermissions.Length;
                break;
        }
    }

    static void OnPermissionsAnswered(IReadOnlyDictionary<string, bool> answers)
    {
        Log.Info("RequestPermissions:");
        foreach (var (name, granted) in answers) Log.Info(name + " / " + (granted ? "Granted" : "Denied"));
    }

    /// <summary>The phone's permission prompts; a host without them gets prompts nobody draws.</summary>
    static PermissionPrompts Prompts()
    {
        var engine = GameEngine.Current;
        if (engine.Get<PermissionPrompts>() is { } p) return p;
        var made = new PermissionPrompts(engine.Get<IPhonePresenter>() ?? new HeadlessPhonePresenter(), null);
        engine.Set(made);
        return made;
    }
}
