using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

public partial class Singleton
{
    /// <summary>The phone's one-button dialog; its button only logs, dismissing it does nothing.</summary>
    partial void ShowNativePopup(string title, string message, string ok)
    {
        if (GameEngine.Current.Get<NativeDialogs>() is not { } dialogs)
        {
            Log.Warning(TAG + "ShowPopup: no native dialogs on this host");
            return;
        }
        dialogs.Show(title, message, ok, onResult: button =>
        {
            if (button == DialogButton.Positive) Log.Info("Okay button pressed");
        });
    }

    /// <summary>Leaving the game rebuilds the reminders; coming back does nothing here.</summary>
    protected override void OnApplicationPause(bool pause)
    {
        if (pause) TS_Notifications.Instance?.ScheduleAllNotifications(true);
    }
}
