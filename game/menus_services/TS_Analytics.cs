/*
 * Turns moments of play into named events and hands them to custom analytics, the social network's
 * app events and AttributionManager. Init brings up the social network, and the Track methods that
 * send something stop early when IsPremium is true. Consent takes a separate path:
 * UserDidProvideConscent starts the second analytics service and does not depend on Init. The one
 * piece of state kept here is socialNetworkInitialized; configuration and puzzle data are read
 * from Singleton at the time of each call.
 */
using Tessarim.Engine;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>
/// Reports moments of play to the analytics service, the social network's app events and the
/// attribution layer. Nothing is initialised or sent in the premium edition.
/// </summary>
public class TS_Analytics : VT_Singleton<TS_Analytics>
{
    public const string TAG = "[TS_Analytics]: ";
    public const string SecondAnalyticsService = "analytics2";

    public bool socialNetworkInitialized;

    static TS_Config? Config => Singleton.Instance?.Config;
    /// <summary>
    /// Reads as false while there is no Singleton or no configuration yet, so the game counts as
    /// the non-premium edition until both exist.
    /// </summary>
    static bool IsPremium => Config?.isPremium ?? false;

    static void Custom(string name, IReadOnlyDictionary<string, int>? parameters = null) =>
        EngagementServices.Analytics.CustomEvent(name, parameters);

    public void Init()
    {
        if (IsPremium) return;
        initSocialNetwork();
    }

    void initSocialNetwork()
    {
        var social = EngagementServices.Social;
        // Two ways to be done already: this object has made its attempt, or the social service
        // reports itself both logged in and initialised. Being only one of the two still leads to
        // Init.
        if (socialNetworkInitialized || (social.IsLoggedIn && social.IsInitialized)) return;
        Log.Info(TAG + "Init social network");
        try
        {
            social.Init(OnInitComplete, OnHideUnity);
        }
        catch (ArgumentException e)
        {
            Log.Error(TAG + "social network not initialised: " + e.Message);
        }
        // Reached after a caught ArgumentException as well, so the flag means "attempted", not
        // "succeeded"; ask social.IsInitialized for the real state.
        socialNetworkInitialized = true;
    }

    /// <summary>
    /// Passed to social.Init as its completion callback; the app activation is reported from here
    /// because it has to wait for that start-up.
    /// </summary>
    public void OnInitComplete()
    {
        var social = EngagementServices.Social;
        Log.Info(TAG + "OnInitComplete IsLoggedIn='" + social.IsLoggedIn + "' IsInitialized='" + social.IsInitialized + "'");
        social.ActivateApp();
    }

    void OnHideUnity(bool isGameShown) => Log.Info(TAG + "Is game shown: " + isGameShown);

    /// <summary>
    /// The consent service's switch: true when tracking starts. From then on events are written
    /// while the stored analytics choice allows it; false changes nothing.
    /// </summary>
    public void UserDidProvideConscent(bool v)
    {
        if (!v) return;
        var engine = GameEngine.Current;
        // A repeated true ends here, so tracking is not started again and no second "start" event
        // is written for the same engine.
        if (EngagementServices.TrackingStarted(engine)) return;
        // Must come before the Write below, since events are written only once tracking has
        // started.
        EngagementServices.StartTracking(engine);
        Log.Info(TAG + "UserDidProvideConscent: second analytics started");
        EngagementServices.Events.Write(SecondAnalyticsService, "start", new System.Text.Json.Nodes.JsonObject());
    }

    public void TrackStartPuzzle(string puzzleName)
    {
        if (IsPremium) return;
        Custom("START_" + puzzleName);
        AttributionManager.TrackStartPuzzle(puzzleName);
    }

    /// <summary>
    /// Uses the current puzzle's name, or an empty one if none is set; Singleton.Instance must
    /// exist.
    /// </summary>
    public void TrackTimeToWin() => TrackTimeToWin(Singleton.Instance!.PuzzleName ?? "");

    public void TrackTimeToWin(string puzzleName)
    {
        if (IsPremium) return;
        var s = Singleton.Instance!;
        var seconds = s.GetTimeElapsed(puzzleName);
        // Gives 0 to 2: with hint 1 unlocked and hint 2 still locked it is 1 + 0 = 1.
        var hintsUsed = (s.IsHint1Unlocked() ? 1 : 0) + (s.IsHint2Unlocked() ? 1 : 0);
        Log.Info(TAG + "Puzzle completed in : " + puzzleName + " " + seconds + " seconds");
        // Placed after the log line, so the editor still shows the time while nothing is sent from
        // it.
        if (VTDevice.IsEditor) return;
        // For a puzzle "Maze" solved in 95 seconds with one hint, this sends "Maze_DONE" with
        // TimeElapsed 95 and HintsUsed 1.
        Custom(puzzleName + "_DONE", new Dictionary<string, int> { ["TimeElapsed"] = seconds, ["HintsUsed"] = hintsUsed });
        AchievedLevel(s.PuzzleId);
        AttributionManager.TrackTimeToWin(puzzleName, seconds, hintsUsed);
    }

    public static void AchievedLevel(int level)
    {
        var social = EngagementServices.Social;
        if (!social.IsInitialized) Log.Error(TAG + "AchievedLevel: the social network is not initialised");
        social.LogAppEvent("fb_mobile_level_achieved", null, new Dictionary<string, object> { ["fb_level"] = level });
    }

    /// <summary>
    /// The caller measures the seconds; they are passed on unchanged, under the same "TimeElapsed"
    /// key the win event uses.
    /// </summary>
    public void TrackTimeToUnlockHint1(string puzzleName, int seconds)
    {
        if (IsPremium || VTDevice.IsEditor) return;
        Custom(puzzleName + "_HINT1", new Dictionary<string, int> { ["TimeElapsed"] = seconds });
        AttributionManager.TrackTimeToUnlockHint1(puzzleName, seconds);
    }

    public void TrackTimeToUnlockHint2(string puzzleName, int seconds)
    {
        if (IsPremium || VTDevice.IsEditor) return;
        Custom(puzzleName + "_HINT2", new Dictionary<string, int> { ["TimeElapsed"] = seconds });
        AttributionManager.TrackTimeToUnlockHint2(puzzleName, seconds);
    }

    public void TrackRatingPuzzle(string puzzleName, int vote)
    {
        if (IsPremium) return;
        Custom("RATING_" + puzzleName, new Dictionary<string, int> { ["Rating"] = vote });
    }

    public void TrackSocialHit(string action, string network, string target)
    {
        if (IsPremium) return;
        // The three parts are joined into the event name itself, so each combination is counted as
        // its own event: "share", "mail" and "menu" give "Social_share_mail_menu".
        Custom("Social_" + action + "_" + network + "_" + target);
        AttributionManager.TrackSocial(action, network, target);
    }

    public void TrackRewardedVideo()
    {
        if (IsPremium) return;
        Custom("RewardedVideo");
        AttributionManager.TrackRewardedVideo();
    }

    public void TrackRewardedPoll()
    {
        if (IsPremium) return;
        Custom("RewardedPoll");
        AttributionManager.TrackRewardedPoll();
    }

    public void TrackPurchasePassed(PurchaseEventArgs purchase)
    {
        if (IsPremium) return;
        var p = purchase.purchasedProduct;
        // Price and currency both come from the store's metadata for the product, so the amount is
        // in the currency sent beside it.
        EngagementServices.Analytics.Transaction(p.definition.id, p.metadata.localizedPrice, p.metadata.isoCurrencyCode);
    }

    public void TrackScreenHit(string name) { }

    public void TrackPurchaseFailed(PurchaseEventArgs purchase) { }
}
