using System.Globalization;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>
/// Rewards the player for friends who installed the game through an invitation: the game server
/// says how many installs are still to reward, and each positive answer is granted in full.
/// </summary>
public class TS_Invitations : VT_Singleton<TS_Invitations>
{
    public const string TAG = "[TS_Invitations]: ";
    public const string InvitationsPath = "callback/get_invitations.php";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    public bool isActivated;
    public DateTime prevCheckInvitations;

    static TS_Config? Config => Singleton.Instance?.Config;

    protected override void Awake() => prevCheckInvitations = GameEngine.Current.Clock.Now;

    public void Init() { }

    public void Activate()
    {
        Log.Info(TAG + "Activate");
        if (!isActivated) CheckInvitations();
        isActivated = true;
    }

    public void CheckInvitations()
    {
        Log.Info(TAG + "CheckInvitations");
        if (Config?.isPremium ?? false) return;
        checkInvitations();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!isActivated) return;
        if (Config?.IsTestMode ?? false)
        {
            CheckInvitations();
            return;
        }
        if (paused || !EngagementServices.HasNetwork) return;
        if (prevCheckInvitations.Hour != GameEngine.Current.Clock.Now.Hour) CheckInvitations();
    }

    /// <summary>The request; its answer comes on the main thread on a later frame.</summary>
    void checkInvitations()
    {
        var adid = AttributionManager.GetAdid() ?? "";
        Log.Info(TAG + "checkInvitations");
        if (EngagementServices.Web is not { } web || EngagementServices.ServerAddress(web) is not { } server)
        {
            Log.Info(TAG + "no game server configured");
            return;
        }
        web.Get(server, InvitationsPath, new Dictionary<string, string> { ["user_id"] = adid }, RequestTimeout, OnAnswer);
    }

    void OnAnswer(WebGet r)
    {
        if (r.Error != null)
        {
            Log.Info(TAG + "Error: " + r.Error);
            return;
        }
        try
        {
            Log.Info(TAG + "Answer: " + r.Text);
            prevCheckInvitations = GameEngine.Current.Clock.Now;
            var body = r.Text.Trim();
            if (body.Length == 0) return;
            var n = int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            if (n > 0) ShowPopupFreeHints(checked(n * (Config?.NumHintsWhenFriendInstall ?? 0)));
        }
        catch (Exception e) when (e is OverflowException or InvalidOperationException)
        {
            Log.Error(TAG + "answer not handled: " + e.Message);
        }
    }

    /// <summary>Adds the hints at once, then shows the reward dialog.</summary>
    public void ShowPopupFreeHints(int num)
    {
        var prefs = TS_Prefs.Instance!;
        prefs.NumHints += num;
        Log.Info(TAG + "ShowPopupFreeHints: " + num);
        var n = num.ToString(CultureInfo.InvariantCulture);
        var button = VTDevice.IsAndroid
            ? Localization.KeyValue("thank_you", "Thank you!")
            : Localization.ParseEmojis("💡") + " x " + n;
        var title = Localization.KeyValue("invitation_popup_title");
        var message = (Localization.KeyValue("invitation_popup_message") + " " + Localization.GetEmoji("grining")).Replace("%num%", n);
        Singleton.ShowNativeDialog(title, message, button, null, null, pressed =>
        {
            if (pressed != DialogButton.Positive) return;
            Log.Info("Okay button pressed");
            rewards(num);
        });
    }

    /// <summary>The dialog button's reward; the hints were added when the dialog opened.</summary>
    public void rewards(int num)
    {
        Log.Info(TAG + "rewards: " + num);
        Singleton.Instance!.PlaySound("bonus");
        PopupManager.Instance?.GetLightBulbs(num);
    }
}
