using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>
/// Rewards the player for friends who installed the game through an invitation: the game server
/// says how many installs are still to reward, and each positive answer is granted in full.
/// Share links carry the public device id, so the server pays out only to the holder of this
/// installation's private claim key; the game registers the key's hash before the id is ever shared.
/// </summary>
public class TS_Invitations : VT_Singleton<TS_Invitations>
{
    public const string TAG = "[TS_Invitations]: ";
    public const string InvitationsPath = "callback/get_invitations.php";
    public const string RegisterPath = "callback/register_user.php";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    // Kept in the local save only (not mirrored to the cloud store): the key never leaves this installation.
    public const string kClaimKey = "InvitationClaimKey";
    // The device id the key was registered for; a new id needs a new registration.
    public const string kRegisteredId = "InvitationRegisteredId";
    // The name of the claim on its way, saved before it is sent and until its answer is saved: a claim asked again
    // after a crash or a lost answer gets the grant the server recorded under it, once.
    public const string kClaimId = "InvitationClaimId";

    public bool isActivated;
    public DateTime prevCheckInvitations;

    readonly List<Action> _waitingForRegistration = [];
    bool _registering, _claimWhenRegistered, _claiming;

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

    /// <summary>This installation's claim key: 256 random bits, made once.</summary>
    static string ClaimKey
    {
        get
        {
            var key = TS_Prefs.Store.GetString(kClaimKey, "");
            if (key.Length == 64) return key;
            key = RandomNumberGenerator.GetHexString(64, lowercase: true);
            TS_Prefs.Store.SetString(kClaimKey, key);
            TS_Prefs.Store.Save();
            return key;
        }
    }

    static string KeyHash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>Whether the game server holds this installation's key for the current device id.</summary>
    public static bool IsRegistered
    {
        get
        {
            var adid = AttributionManager.GetAdid() ?? "";
            return adid.Length > 0 && TS_Prefs.Store.GetString(kRegisteredId, "") == adid;
        }
    }

    /// <summary>
    /// Runs <paramref name="then"/> once the device id is registered with the game server, or at once when it already
    /// is or when no server is configured; after a failed registration too, when the share link goes without the id.
    /// </summary>
    public static void WhenRegistered(Action then)
    {
        if (Instance is not { } inv || IsRegistered || EngagementServices.Web is not { } web || EngagementServices.ServerAddress(web) is null)
        {
            then();
            return;
        }
        inv._waitingForRegistration.Add(then);
        inv.Register(web, EngagementServices.ServerAddress(web)!);
    }

    void Register(IWebRequests web, Uri server)
    {
        if (_registering) return;
        var adid = AttributionManager.GetAdid() ?? "";
        if (adid.Length == 0) { Registered(false); return; }
        _registering = true;
        web.Post(server, RegisterPath, new Dictionary<string, string> { ["user_id"] = adid, ["key_hash"] = KeyHash(ClaimKey) }, RequestTimeout, r =>
        {
            _registering = false;
            if (r.Error is null)
            {
                TS_Prefs.Store.SetString(kRegisteredId, adid);
                TS_Prefs.Store.Save();
                Log.Info(TAG + "registered with the game server");
            }
            else if (r.StatusCode == 409) Log.Error(TAG + "the game server holds another key for this device; nothing can be claimed");
            else Log.Info(TAG + "not registered: " + r.Error);
            Registered(r.Error is null);
        });
    }

    // Everything that waited runs once; a claim only after a registration that took.
    void Registered(bool ok)
    {
        var waiting = _waitingForRegistration.ToArray();
        _waitingForRegistration.Clear();
        foreach (var run in waiting) run();
        if (ok && _claimWhenRegistered) Claim();
        _claimWhenRegistered = false;
    }

    /// <summary>The request; its answer comes on the main thread on a later frame.</summary>
    void checkInvitations()
    {
        Log.Info(TAG + "checkInvitations");
        if (EngagementServices.Web is not { } web || EngagementServices.ServerAddress(web) is not { } server)
        {
            Log.Info(TAG + "no game server configured");
            return;
        }
        if (IsRegistered) Claim();
        else
        {
            _claimWhenRegistered = true;
            Register(web, server);
        }
    }

    void Claim()
    {
        if (EngagementServices.Web is not { } web || EngagementServices.ServerAddress(web) is not { } server) return;
        // One claim at a time: two on their way under one name would both be answered with its grant.
        if (_claiming) return;
        var claimId = TS_Prefs.Store.GetString(kClaimId, "");
        if (claimId.Length != 32 || !claimId.All(char.IsAsciiHexDigitLower))
        {
            claimId = RandomNumberGenerator.GetHexString(32, lowercase: true);
            TS_Prefs.Store.SetString(kClaimId, claimId);
            TS_Prefs.Store.Save();
        }
        _claiming = true;
        var form = new Dictionary<string, string> { ["user_id"] = AttributionManager.GetAdid() ?? "", ["key"] = ClaimKey, ["claim_id"] = claimId };
        web.Post(server, InvitationsPath, form, RequestTimeout, r => OnAnswer(r, claimId));
    }

    void OnAnswer(WebGet r, string claimId)
    {
        _claiming = false;
        if (r.Error != null)
        {
            // Nothing is granted; the next check asks again, under the same name.
            Log.Info(TAG + "Error: " + (r.StatusCode == 403 ? "the game server refused this device's claim key" : r.Error));
            return;
        }
        if (TS_Prefs.Store.GetString(kClaimId, "") != claimId)
        {
            Log.Info(TAG + "an answer to a claim already answered was ignored");
            return;
        }
        try
        {
            Log.Info(TAG + "Answer: " + r.Text);
            prevCheckInvitations = GameEngine.Current.Clock.Now;
            var body = r.Text.Trim();
            var n = body.Length > 0 && int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            var hints = n > 0 ? checked(n * (Config?.NumHintsWhenFriendInstall ?? 0)) : 0;
            // The claim is answered: its name goes in the same save as the hints it brought.
            TS_Prefs.Store.DeleteKey(kClaimId);
            if (n > 0) ShowPopupFreeHints(hints);
            else TS_Prefs.Store.Save();
        }
        catch (Exception e) when (e is OverflowException or InvalidOperationException)
        {
            Log.Error(TAG + "answer not handled: " + e.Message);
        }
    }

    /// <summary>Adds the hints at once and saves them, then shows the reward dialog.</summary>
    public void ShowPopupFreeHints(int num)
    {
        var prefs = TS_Prefs.Instance!;
        prefs.NumHints += num;
        // Granted by a server or a service that will not grant them again: kept before anything else can go wrong.
        TS_Prefs.Store.Save();
        Log.Info(TAG + "ShowPopupFreeHints: " + num);
        var n = num.ToString(CultureInfo.InvariantCulture);
        var button = VTDevice.IsAndroid
            ? Localization.KeyValue("thank_you", "Thank you!")
            : Localization.ParseEmojis("💡") + " x " + n;
        var title = Localization.KeyValue("invitation_popup_title");
        var message = Localization.Count("invitation_popup_message", num) + " " + Localization.GetEmoji("grining");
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
