/*
 * Runs the daily free boxes from two inputs: service callbacks and the day check. Init starts the
 * video and survey services, then asks for the day; regaining focus asks again. A day answer ends
 * in OnDay(int), which may zero the two box counters, while a finished video or a survey notice
 * ends in Raise, which calls the static events' subscribers. The availability methods combine
 * those counters with the survey flags and the configured limits. The counters are only read or
 * zeroed here, so counting a box as used is left to other code.
 */
using System.Globalization;
using Tessarim.Engine;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>
/// The two daily free boxes: a rewarded video and a rewarded survey. Results become static
/// events; the day counters are reset when the game server reports another day, or, with no game
/// server configured, when the phone's date reaches another day.
/// </summary>
public class TS_Ads : VT_Singleton<TS_Ads>
{
    public const string TAG = "[TS_Ads]: ";
    public const string DayPath = "callback/get_day.php";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The last day answer taken, 0 before the first one or after an unreadable one. GetDay
    /// compares it with the phone's day to decide whether to ask again.
    /// </summary>
    public int currentDay;
    /// <summary>
    /// The survey handlers below assign this flag and the next two together, leaving at most one of
    /// them true.
    /// </summary>
    public bool surveyOnDevice;
    public bool surveyCompl;
    public bool surveyRejected;

    /// <summary>
    /// Null while the singleton does not exist; readers then fall back to "not premium", empty keys
    /// and box limits of 0.
    /// </summary>
    static TS_Config? Config => Singleton.Instance?.Config;
    static bool IsPremium => Config?.isPremium ?? false;
    static TS_Prefs Prefs => TS_Prefs.Instance!;

    /// <summary>The survey service's API key, from the configuration.</summary>
    public static string surveyApiKey => Config?.Keys.SurveyApiKey ?? "";

    // ---- events (per run; repeated subscribing and unsubscribing is safe) ----

    public static event Action? OnVideoReward { add => Ev.Add(nameof(OnVideoReward), value); remove => Ev.Remove(nameof(OnVideoReward), value); }
    public static event Action? OnPollReward { add => Ev.Add(nameof(OnPollReward), value); remove => Ev.Remove(nameof(OnPollReward), value); }
    public static event Action? OnPollNotAvailable { add => Ev.Add(nameof(OnPollNotAvailable), value); remove => Ev.Remove(nameof(OnPollNotAvailable), value); }
    public static event Action? OnPollNotEligible { add => Ev.Add(nameof(OnPollNotEligible), value); remove => Ev.Remove(nameof(OnPollNotEligible), value); }
    public static event Action? OnUserRejectedSurvey { add => Ev.Add(nameof(OnUserRejectedSurvey), value); remove => Ev.Remove(nameof(OnUserRejectedSurvey), value); }
    /// <summary>The daily-box count may have changed: a survey arrived or the server's day was read. The box page updates its badges.</summary>
    public static event Action? OnDailyBoxesChanged { add => Ev.Add(nameof(OnDailyBoxesChanged), value); remove => Ev.Remove(nameof(OnDailyBoxesChanged), value); }

    /// <summary>
    /// Holds the handlers by event name, so the nameof in an event's add and remove must match the
    /// one passed to Raise, or the subscribers are not reached.
    /// </summary>
    sealed class Ev : EngineEventOf<TS_Ads>;

    static void Raise(string name) => Ev.Handler<Action>(name)?.Invoke();

    // ---- start-up ----

    public void Init()
    {
        if (IsPremium) return;
        // In ad-test mode each Init zeroes both counters, which makes used boxes available again
        // without waiting for another day.
        if (Config?.IsAdTest ?? false)
        {
            Prefs.NumAdsBox = 0;
            Prefs.NumPollsBox = 0;
        }
        // A rejected game id is only logged, so the surveys and the day check below still start.
        try
        {
            var gameId = VTDevice.IsAndroidBuild ? Config?.Keys.VideoGameIdAndroid : Config?.Keys.VideoGameIdIOS;
            EngagementServices.Video.Initialize(gameId ?? "", Config?.IsDebugMode ?? false);
        }
        catch (ArgumentException e)
        {
            Log.Error(TAG + "rewarded video not initialised: " + e.Message);
        }
        InitSurveys();
        GetDay();
    }

    public void InitSurveys()
    {
        if (VTDevice.IsEditor) return;
        var survey = EngagementServices.Survey;
        // OnSurveyMessage compares each notice's receiver with this same name; the two must stay
        // equal or the notices are dropped.
        survey.SetReceiver(SceneObject.Name);
        // Setting the handler replaces the previous one: each notice reaches us once however often this runs.
        survey.SetMessageHandler(OnSurveyMessage);
        try
        {
            survey.Init(surveyApiKey, new SurveyOptions(Config?.IsOfferWall ?? false, !(Config?.IsTestMode ?? false), true, 1));
        }
        catch (ArgumentException e)
        {
            Log.Error(TAG + "surveys not initialised: " + e.Message);
        }
    }

    void OnSurveyMessage(SurveyMessage m)
    {
        // A notice can arrive after this object is destroyed or be meant for another receiver;
        // neither may change the flags here.
        if (!this.Alive() || m.Receiver != SceneObject.Name) return;
        switch (m.Name)
        {
            case "surveyCompleted": surveyCompleted(m.Payload ?? ""); break;
            case "surveyReceived": surveyReceived(m.Payload ?? ""); break;
            case "surveyOpened": surveyOpened(); break;
            case "surveyClosed": surveyClosed(); break;
            case "surveyNotAvailable": surveyNotAvailable(); break;
            case "userNotEligible": userNotEligible(); break;
            case "userRejectedSurvey": userRejectedSurvey(); break;
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Covers a game left in the background overnight: coming back asks for the day without a
        // restart.
        if (focused && !IsPremium) GetDay();
    }

    // ---- server day ----

    static int PhoneDay => PhoneClock.Now.Day;

    public void GetDay()
    {
        // Once the known day matches the phone's, nothing is sent. With currentDay 14 and the
        // phone on 15 a request goes out; an answer of 15 stops further ones, while an answer of
        // 14 lets the next focus ask again.
        if (!EngagementServices.HasNetwork || PhoneDay == currentDay) return;
        Log.Info(TAG + "GetDay");
        getDay();
    }

    void getDay()
    {
        if (EngagementServices.Web is not { } web || EngagementServices.ServerAddress(web) is not { } server)
        {
            // Without a game server the phone's own date stands for the server's answer.
            Log.Info(TAG + "getDay: no game server configured; the phone's day is taken");
            OnDay(PhoneDay);
            return;
        }
        // The invariant culture keeps the decimal point, so a phone set to decimal commas sends
        // 0.5 and not 0,5.
        var r = GameEngine.Current.Random.NextDouble().ToString("R", CultureInfo.InvariantCulture);
        Log.Info(TAG + "getDay");
        web.Get(server, DayPath, new Dictionary<string, string> { ["r"] = r }, RequestTimeout, OnDay);
    }

    void OnDay(WebGet w)
    {
        // Returning before currentDay is touched keeps the counters as they are and lets the next
        // GetDay try again.
        if (w.Error != null)
        {
            Log.Info(TAG + "getDay error: " + w.Error);
            return;
        }
        // " 15\n" gives 15; text that is not a whole number gives 0, which OnDay(int) never treats
        // as a new day.
        OnDay(int.TryParse(w.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 0);
    }

    /// <summary>The day of the month the game server gave (0: none): a new one resets the day's counters.</summary>
    void OnDay(int day)
    {
        currentDay = day;
        var stored = Singleton.Instance!.GetDailyBoxDay();
        var phoneDay = PhoneDay;
        Log.Info(TAG + "currentDay: " + currentDay + " dailyBoxDay: " + stored + " phoneDay: " + phoneDay);
        if (phoneDay != currentDay) Log.Warning(TAG + "Error Sync: the phone's day " + phoneDay + " is not the server's " + currentDay);
        // The test is for a different day, not a later one, so going from 31 to 1 also resets.
        if (currentDay > 0 && currentDay != stored)
        {
            Prefs.NumAdsBox = 0;
            Prefs.NumPollsBox = 0;
            Log.Info(TAG + "*** AD AVAILABLE");
            // Storing the day makes the reset happen once: a second answer of 15 finds 15 stored
            // and leaves the counters alone.
            Singleton.Instance!.SetDailyBoxDay(currentDay);
        }
        Raise(nameof(OnDailyBoxesChanged));
    }

    // ---- videos ----

    public void ShowAd()
    {
        Log.Info(TAG + "ShowAd");
        EngagementServices.Video.Show(EngagementServices.VideoPlacement, HandleShowResult);
    }

    /// <summary>
    /// Only a video watched to the end raises the reward event; a skipped or failed one is just
    /// logged.
    /// </summary>
    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info(TAG + "Video completed - Offer a reward to the player");
                Raise(nameof(OnVideoReward));
                break;
            case ShowResult.Skipped:
                Log.Info(TAG + "Video was skipped - Do NOT reward the player");
                break;
            default:
                Log.Error(TAG + "Video failed to show");
                break;
        }
    }

    public bool IsReady(string id) => EngagementServices.Video.IsReady(id);

    // ---- surveys ----

    public void ShowPoll()
    {
        Log.Info(TAG + "ShowPoll");
        EngagementServices.Survey.Show();
    }

    public bool isSurveyPresent() => EngagementServices.Survey.IsSurveyPresent();
    /// <summary>
    /// Needs both the last notice received and the service's own present answer, as the flag alone
    /// may be out of date.
    /// </summary>
    public bool IsSurveyReady() => surveyOnDevice && isSurveyPresent();
    public bool isSurveyReceived() => surveyOnDevice;
    public bool isSurveyCompleted() => surveyCompl;
    public bool isSurveyRejected() => surveyRejected;
    public bool isSurveyAvailble() => surveyOnDevice && !surveyCompl;

    public void surveyReceived(string payload)
    {
        (surveyOnDevice, surveyCompl, surveyRejected) = (true, false, false);
        LogPayload("surveyReceived", payload);
        Raise(nameof(OnDailyBoxesChanged));
    }

    /// <summary>
    /// The flags change before the event is raised, so a reward handler that asks already sees the
    /// survey as completed and gone from the device.
    /// </summary>
    public void surveyCompleted(string payload)
    {
        (surveyOnDevice, surveyCompl, surveyRejected) = (false, true, false);
        LogPayload("surveyCompleted", payload);
        Raise(nameof(OnPollReward));
        EngagementServices.Survey.Hide();
    }

    public void surveyOpened() => Log.Info(TAG + "surveyOpened");
    public void surveyClosed() => Log.Info(TAG + "surveyClosed");

    public void surveyNotAvailable()
    {
        (surveyOnDevice, surveyCompl, surveyRejected) = (false, false, false);
        Log.Info(TAG + "surveyNotAvailable");
        Raise(nameof(OnPollNotAvailable));
    }

    public void userNotEligible()
    {
        (surveyOnDevice, surveyCompl, surveyRejected) = (false, false, false);
        Log.Info(TAG + "userNotEligible");
        Raise(nameof(OnPollNotEligible));
    }

    public void userRejectedSurvey()
    {
        (surveyOnDevice, surveyCompl, surveyRejected) = (false, false, true);
        Log.Info(TAG + "userRejectedSurvey");
        Raise(nameof(OnUserRejectedSurvey));
    }

    static void LogPayload(string what, string payload)
    {
        // An empty payload still splits into one part, so the length test below covers it.
        // Payloads with fewer than six parts are logged whole; parts after the sixth are left out.
        var f = payload.Split(',');
        Log.Info(f.Length < 6
            ? TAG + what + ": " + payload
            : TAG + what + ": CPA " + f[0] + " IR " + f[1] + " LOI " + f[2] + " class " + f[3] + " reward " + f[4] + " " + f[5]);
    }

    // ---- daily boxes ----

    public bool IsVideoAvailableToday() => Prefs.NumAdsBox < (Config?.NumDailyBoxesDefault ?? 0);

    /// <summary>
    /// Without a configuration the limit is 0 and the answer is false. Otherwise a survey must be
    /// on the device and the day's count below the limit.
    /// </summary>
    public bool IsPollAvailableToday() =>
        (Config?.ActivePollBox ?? false) && surveyOnDevice && Prefs.NumPollsBox < (Config?.NumDailyPollsDefault ?? 0);

    public bool IsDailyBoxAvailableToday() => IsVideoAvailableToday() || IsPollAvailableToday();

    /// <summary>
    /// Counts kinds of box, not remaining uses: with a limit of 3 videos and 1 used, the video
    /// still adds 1, so the result is 0, 1 or 2.
    /// </summary>
    public int GetNumberOfDailyBoxesAvailableToday() => (IsVideoAvailableToday() ? 1 : 0) + (IsPollAvailableToday() ? 1 : 0);
}
