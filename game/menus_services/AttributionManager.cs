/*
 * Connects the game to the attribution service through one manager object that outlives scene
 * loads. Start builds the configuration and hands the service a set of receivers, which only put
 * their data in a locked queue; Update drains that queue and passes each entry by name to its
 * handler. The attribution handler grants campaign hints, guarded by stored flags, and saves the
 * device id. The static tracking methods go straight to the service and need no live manager,
 * while Enable is the switch for consent and also records that tracking has begun.
 */
using System.Globalization;
using Tessarim.Engine;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>
/// The game's layer over the attribution service: starts it, tracks the game's events under their
/// tokens, rewards three campaigns once and keeps the device id. The service's callbacks are queued
/// and handled from the frame loop, each one once, in the order they came.
/// </summary>
public class AttributionManager : Behaviour
{
    public const string TAG = "[AttributionManager]: ";
    public const string kAdid = "adid";

    // Event tokens of the attribution service's dashboard (not secrets).
    public static string PuzzleStartEvent = "p4st1a";
    public static string PuzzleCompletedEvent = "p4cm2b";
    public static string UseHint1Event = "h1us3c";
    public static string UseHint2Event = "h2us4d";
    public static string SocialEvent = "s0ci5e";
    public static string RewardedVideoEvent = "rv1d6f";
    public static string RewardedPollEvent = "rp0l7g";

    /// <summary>
    /// Held by the engine rather than in a static field, so a new engine starts without a manager
    /// from the previous one.
    /// </summary>
    sealed class Slot { public AttributionManager? Instance; }

    public static AttributionManager? Instance
    {
        // A manager that was destroyed but is still in the slot reads as null, so callers never
        // get a dead object.
        get => GameEngine.Current.GetOrAdd<Slot>().Instance is { } m && m.Alive() ? m : null;
        private set => GameEngine.Current.GetOrAdd<Slot>().Instance = value;
    }

    /// <summary>
    /// Guarded by its own lock at each access, so a receiver may add an entry from another thread
    /// while the frame loop drains the queue.
    /// </summary>
    readonly Queue<(string Method, object? Params)> _pending = new();

    /// <summary>Callbacks received and not yet handled.</summary>
    public int PendingCallbacks { get { lock (_pending) return _pending.Count; } }

    static AttributionService Service => EngagementServices.Attribution;
    /// <summary>
    /// Null while there is no Singleton instance; the readers below each supply their own fallback.
    /// </summary>
    static TS_Config? Config => Singleton.Instance?.Config;

    protected override void Awake()
    {
        // A second manager, for example from a reloaded scene, removes its whole object and leaves
        // the first one in the slot.
        if (Instance is { } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered manager clears the slot; the end of a rejected duplicate must not
        // unregister the live one. The slot is read directly because the Instance getter filters
        // out objects that are no longer alive.
        if (GameEngine.Current.GetOrAdd<Slot>().Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Log.Info(TAG + "Start");
        var cfg = Config;
        // Without a config the service is set up with default keys and in the sandbox, so such a
        // run does not report to production.
        var keys = cfg?.Keys ?? new TS_Config.ServiceKeys();
        var sandbox = cfg?.IsSandbox ?? true;
        var config = new AttributionConfig(keys.AttributionAppToken, sandbox ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production)
        {
            LogLevel = sandbox ? AttributionLogLevel.Debug : AttributionLogLevel.Verbose,
            LogDelegate = msg => Log.Info(msg),
            SendInBackground = false,
            LaunchDeferredDeeplink = true,
            EventSucceeded = EventSuccessCallbackAndroid,
            EventFailed = EventFailureCallbackAndroid,
            SessionSucceeded = SessionSuccessCallbackAndroid,
            SessionFailed = SessionFailureCallbackAndroid,
            DeferredDeeplink = DeferredDeeplinkCallbackAndroid,
            AttributionChanged = AttributionChangedCallbackAndroid,
        };
        // The secret is set only when exactly four parts are present, which also keeps the four
        // index reads in range.
        if (keys.AttributionSecretInfo is { Length: 4 } info)
            config.SetAppSecret(keys.AttributionSecretId, info[0], info[1], info[2], info[3]);
        var service = Service;
        // Until the consent service starts tracking, the service keeps quiet.
        if (!EngagementServices.TrackingStarted(GameEngine.Current)) service.SetEnabled(false);
        try
        {
            // A configuration rejected with an ArgumentException is logged and ends Start here, so
            // the game runs on and the language parameter is not added. Other exceptions pass
            // through.
            service.Start(config);
        }
        catch (ArgumentException e)
        {
            Log.Error(TAG + "attribution not started: " + e.Message);
            return;
        }
        if (VTDevice.IsMobile) service.AddSessionCallbackParameter("language", GameEngine.Current.GetOrAdd<PlatformInfo>().SystemLanguage);
    }

    /// <summary>The consent service's switch of the attribution service.</summary>
    public static void Enable(bool enabled)
    {
        // Recorded before the service is switched on, because Start checks this mark: if consent
        // comes before Start has run, Start must not silence the service again.
        if (enabled) EngagementServices.StartTracking(GameEngine.Current);
        Service.SetEnabled(enabled);
        Log.Info(TAG + "Enable: " + enabled);
    }

    protected override void Update()
    {
        // Only what was queued before this frame; a handler's own callbacks wait for the next.
        int n;
        // The count is fixed up front, which bounds the work of one frame: with 3 entries waiting
        // and a handler adding a fourth, the loop runs 3 times.
        lock (_pending) n = _pending.Count;
        for (var i = 0; i < n; i++)
        {
            (string Method, object? Params) c;
            // The lock covers only the removal, so receivers are not held up while a handler runs.
            // The entry is already gone when its handler starts: if that throws, it is not handled
            // again, and the later entries stay queued.
            lock (_pending) c = _pending.Dequeue();
            Handle(c.Method, c.Params);
        }
    }

    void Enqueue(string method, object? data)
    {
        lock (_pending) _pending.Enqueue((method, data));
    }

    void Handle(string method, object? data)
    {
        // These names must match the strings the receivers pass to Enqueue, since an unknown name
        // is dropped without a log line. Each cast relies on its receiver queuing that same type;
        // the deeplink alone may be null, hence its softer conversion.
        switch (method)
        {
            case "EventSuccessCallback": EventSuccessCallback((EventSuccess)data!); break;
            case "EventFailureCallback": EventFailureCallback((EventFailure)data!); break;
            case "SessionSuccessCallback": SessionSuccessCallback((SessionSuccess)data!); break;
            case "SessionFailureCallback": SessionFailureCallback((SessionFailure)data!); break;
            case "DeferredDeeplinkCallback": DeferredDeeplinkCallback(data as string); break;
            case "AttributionChangedCallback": AttributionChangedCallback((AttributionInfo)data!); break;
        }
    }

    // ---- receivers: they only queue ----

    public void EventSuccessCallbackAndroid(EventSuccess e) => Enqueue("EventSuccessCallback", e);
    public void EventFailureCallbackAndroid(EventFailure e) => Enqueue("EventFailureCallback", e);
    public void SessionSuccessCallbackAndroid(SessionSuccess e) => Enqueue("SessionSuccessCallback", e);
    public void SessionFailureCallbackAndroid(SessionFailure e) => Enqueue("SessionFailureCallback", e);
    public void DeferredDeeplinkCallbackAndroid(string? url) => Enqueue("DeferredDeeplinkCallback", url);
    public void AttributionChangedCallbackAndroid(AttributionInfo a) => Enqueue("AttributionChangedCallback", a);

    // ---- handlers ----

    public void AttributionChangedCallback(AttributionInfo attribution)
    {
        Log.Info(TAG + "Attribution changed! " + attribution.trackerName);
        if (attribution.trackerName is { } tracker)
        {
            Log.Info(TAG + "Tracker name: " + tracker);
            var prefs = TS_Prefs.Instance!;
            // At most one campaign is rewarded per callback, tested in this order. Since the flag
            // is part of each condition, a tracker naming both "youtube" and "release" earns the
            // first reward on one callback and the second on the next.
            if (tracker.Contains("youtube", StringComparison.Ordinal) && !prefs.AttributionYoutube)
            {
                TS_Invitations.Instance!.ShowPopupFreeHints(4);
                // Set after the popup call, so if that call throws, the reward stays open for a
                // later callback.
                prefs.AttributionYoutube = true;
            }
            else if (tracker.Contains("release", StringComparison.Ordinal) && !prefs.AttributionRelease)
            {
                TS_Invitations.Instance!.ShowPopupFreeHints(4);
                prefs.AttributionRelease = true;
            }
            else if (tracker.ToLowerInvariant().Contains("invitation", StringComparison.Ordinal) && !prefs.AttributionInvitation)
            {
                // This match ignores case, unlike the two above, and the number of hints comes
                // from the config, or is 0 without one.
                TS_Invitations.Instance!.ShowPopupFreeHints(Config?.NumHintsWhenFriendInstall ?? 0);
                prefs.AttributionInvitation = true;
            }
        }
        LogPresent("Tracker token: ", attribution.trackerToken);
        LogPresent("Network: ", attribution.network);
        LogPresent("Campaign: ", attribution.campaign);
        LogPresent("Adgroup: ", attribution.adgroup);
        LogPresent("Creative: ", attribution.creative);
        LogPresent("Click label: ", attribution.clickLabel);
        if (!string.IsNullOrEmpty(attribution.adid))
        {
            // The device id itself never goes into a log line.
            Log.Info(TAG + "ADID received");
            // Keeps the id in the store, where GetAdid finds it without asking the service.
            setAdid(attribution.adid);
        }
    }

    public void EventSuccessCallback(EventSuccess e) => LogCallback("Event tracked successfully!",
        ("Message: ", e.Message), ("Timestamp: ", e.Timestamp), ("EventToken: ", e.EventToken),
        ("JsonResponse: ", e.JsonResponse));

    public void EventFailureCallback(EventFailure e) => LogCallback(" Event tracking failed!",
        ("Message: ", e.Message), ("Timestamp: ", e.Timestamp), ("EventToken: ", e.EventToken),
        ("WillRetry: ", e.WillRetry.ToString()), ("JsonResponse: ", e.JsonResponse));

    public void SessionSuccessCallback(SessionSuccess e) => LogCallback(" Session tracked successfully!",
        ("Message: ", e.Message), ("Timestamp: ", e.Timestamp), ("JsonResponse: ", e.JsonResponse));

    public void SessionFailureCallback(SessionFailure e) => LogCallback(" Session tracking failed!",
        ("Message: ", e.Message), ("Timestamp: ", e.Timestamp), ("WillRetry: ", e.WillRetry.ToString()),
        ("JsonResponse: ", e.JsonResponse));

    static void LogCallback(string first, params (string Label, string? Value)[] fields)
    {
        Log.Info(TAG + first);
        foreach (var (label, value) in fields) LogPresent(label, value);
    }

    public void DeferredDeeplinkCallback(string? url)
    {
        Log.Info(TAG + "Deferred deeplink reported!");
        // Logs only what KindOf returns for the link, not the link itself.
        Log.Info(TAG + (url != null ? "Deeplink URL: " + Tessarim.Phone.LinkIntake.KindOf(url) : "Deeplink URL is null!"));
    }

    static void LogPresent(string label, string? value)
    {
        // Null fields leave no line; an empty value still logs its label.
        if (value != null) Log.Info(TAG + label + value);
    }

    // ---- device id ----

    public static string GetAdid()
    {
        // The stored id wins, and the service is asked only while nothing is stored. An empty
        // answer is not saved, so the next call asks again.
        var stored = TS_Prefs.Store.GetString(kAdid, "");
        if (stored.Length > 0) return stored;
        var id = Service.GetAdid();
        setAdid(id);
        return id;
    }

    public static void setAdid(string? id)
    {
        // An empty id must not overwrite one that was stored earlier.
        if (string.IsNullOrEmpty(id)) return;
        TS_Prefs.Store.SetString(kAdid, id);
    }

    public static void SetDeviceToken(string token) => Log.Info(TAG + "SetDeviceToken");

    public void handleGooglePlayId(string adId) => Log.Info(TAG + "Google Play Ad ID received");

    // ---- events ----

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    static void Track(string token, Action<AttributionEvent>? fill = null)
    {
        // Each call builds a new event and fills it before sending, so parameters never carry over
        // from one event to another.
        var e = new AttributionEvent(token);
        fill?.Invoke(e);
        Service.TrackEvent(e);
    }

    public static void TrackStartPuzzle(string puzzleName) =>
        Track(PuzzleStartEvent, e => e.AddCallbackParameter("PuzzleName", puzzleName));

    public static void TrackTimeToWin(string puzzleName, int seconds, int numHints) => Track(PuzzleCompletedEvent, e =>
    {
        e.AddCallbackParameter("PuzzleName", puzzleName);
        // Numbers go out as invariant text, so the reported values do not vary with the device's
        // culture.
        e.AddCallbackParameter("Time", Dec(seconds));
        e.AddCallbackParameter("HintsUsed", Dec(numHints));
    });

    public static void TrackTimeToUnlockHint1(string puzzleName, int seconds) => TrackHint(UseHint1Event, puzzleName, seconds);

    public static void TrackTimeToUnlockHint2(string puzzleName, int seconds) => TrackHint(UseHint2Event, puzzleName, seconds);

    /// <summary>
    /// Both hint events share this shape and differ only in their token.
    /// </summary>
    static void TrackHint(string token, string puzzleName, int seconds) => Track(token, e =>
    {
        e.AddCallbackParameter("PuzzleName", puzzleName);
        e.AddCallbackParameter("Time", Dec(seconds));
    });

    public static void TrackSocial(string action, string network, string target) => Track(SocialEvent, e =>
    {
        e.AddCallbackParameter("Action", action);
        e.AddCallbackParameter("Network", network);
        e.AddCallbackParameter("Target", target);
    });

    /// <summary>
    /// Reports a fixed revenue per video rather than a measured one: 1000 videos add up to about
    /// 3.75 USD.
    /// </summary>
    public static void TrackRewardedVideo() => Track(RewardedVideoEvent, e => e.SetRevenue(0.003751765, "USD"));

    public static void TrackRewardedPoll() => Track(RewardedPollEvent, e => e.SetRevenue(0.11, "USD"));
}
