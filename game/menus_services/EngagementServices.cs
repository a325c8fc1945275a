using Tessarim.Engine;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>
/// The online-service stand-ins the engagement services talk to. Each is an engine service; when
/// the host registered none, a stand-in with a headless presenter is made on first use, so tests
/// and the headless host work without setup.
/// </summary>
public static class EngagementServices
{
    public const string VideoPlacement = "rewardedVideo";
    public const string StoreName = "GooglePlay";
    public const string EventLogFileName = "events.jsonl";

    /// <summary>
    /// Registers the file-backed stand-ins under <paramref name="dataFolder"/>. Presenters the host
    /// registered first (store dialog, video and survey screens, leaderboard) are used; missing
    /// ones get the headless kind.
    /// </summary>
    public static void InstallDefaults(GameEngine engine, string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        engine.Set<EventLog>(new FileEventLog(Path.Combine(dataFolder, EventLogFileName), () => TrackingAllowed(engine)));
        engine.Set(MakeAttribution(engine, dataFolder));
        engine.Set(MakeVideo(engine));
        engine.Set(MakeSurvey(engine, dataFolder));
        engine.Set(MakeStore(engine, dataFolder));
        engine.Set(MakeGameService(engine, dataFolder));
    }

    // ---- consent ----

    sealed class Consent { public volatile bool TrackingStarted; }

    /// <summary>The consent service started tracking in this run (the stored choice is read at each event).</summary>
    public static bool TrackingStarted(GameEngine engine) => engine.GetOrAdd<Consent>().TrackingStarted;

    internal static void StartTracking(GameEngine engine) => engine.GetOrAdd<Consent>().TrackingStarted = true;

    /// <summary>Events are written only after tracking started and while the stored analytics choice allows it.</summary>
    public static bool TrackingAllowed(GameEngine engine) =>
        TrackingStarted(engine) && (TS_Prefs.Instance?.GDPRAnalytics ?? false);

    // ---- lookups ----

    static GameEngine E => GameEngine.Current;

    public static EventLog Events => E.Get<EventLog>() ?? Add<EventLog>(new RecordingEventLog(() => TrackingAllowed(E)));

    public static Analytics Analytics => E.Get<Analytics>() ?? Add(new Analytics(Events));

    /// <summary>The social network's app events, or none when its app id is not configured.</summary>
    public static SocialAppEvents Social => E.Get<SocialAppEvents>()
        ?? Add(new SocialAppEvents(Events, Singleton.Instance?.Config.Keys.SocialAppId ?? "", E.MainThread));

    public static AttributionService Attribution => E.Get<AttributionService>() ?? Add(MakeAttribution(E, HeadlessFolder()));

    public static IRewardedVideo Video => E.Get<IRewardedVideo>() ?? Add(MakeVideo(E));

    public static IRewardedSurvey Survey => E.Get<IRewardedSurvey>() ?? Add(MakeSurvey(E, HeadlessFolder()));

    public static IPurchasingModule Store => E.Get<IPurchasingModule>() ?? Add(MakeStore(E, HeadlessFolder()));

    public static IGameService GameService => E.Get<IGameService>() ?? Add(MakeGameService(E, HeadlessFolder()));

    /// <summary>Requests to the game server, or none when the configuration names no server.</summary>
    public static IWebRequests? Web
    {
        get
        {
            if (E.Get<IWebRequests>() is { } w) return w;
            var url = Singleton.Instance?.Config.ServerUrl ?? "";
            if (url.Length == 0) return null;
            if (!url.EndsWith('/')) url += "/";
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                Log.Error("[EngagementServices]: ServerUrl is not an absolute address");
                return null;
            }
            return Add<IWebRequests>(new WebRequests(uri, E.MainThread));
        }
    }

    /// <summary>The server's base address, as the requests are made against it.</summary>
    public static Uri? ServerAddress(IWebRequests web)
    {
        if (web is WebRequests w) return w.AllowedBaseAddress;
        var url = Singleton.Instance?.Config.ServerUrl ?? "";
        if (url.Length == 0) return null;
        return Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var u) ? u : null;
    }

    public static bool HasNetwork => E.GetOrAdd<PlatformInfo>().Reachability() != NetworkReachability.NotReachable;

    static T Add<T>(T service) where T : class
    {
        E.Set(service);
        return service;
    }

    static T Presenter<T>(GameEngine engine, Func<T> headless) where T : class
    {
        if (engine.Get<T>() is { } p) return p;
        var made = headless();
        engine.Set(made);
        return made;
    }

    sealed class Folder { public string? Path; }

    /// <summary>The folder the headless stand-ins of an engine write to, if one was made.</summary>
    internal static string? HeadlessFolderOf(GameEngine engine) => engine.Get<Folder>()?.Path;

    // The headless stand-ins keep their files in a folder of their own per engine.
    static string HeadlessFolder()
    {
        var f = E.GetOrAdd<Folder>();
        return f.Path ??= System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessarim-headless", Guid.NewGuid().ToString("N"));
    }

    static AttributionService MakeAttribution(GameEngine engine, string folder) =>
        new(engine.Get<EventLog>() ?? Events, folder, engine.MainThread);

    static IRewardedVideo MakeVideo(GameEngine engine) =>
        new StandInRewardedVideo(Presenter<IAdPresenter>(engine, () => new HeadlessAdPresenter()), engine.MainThread, [VideoPlacement]);

    /// <summary>What the stand-in survey asks an English-speaking player.</summary>
    public static readonly IReadOnlyList<SurveyQuestion> SurveyQuestions =
    [
        new("How do you like the riddles?", ["A lot", "Somewhat", "Not much"]),
        new("How often do you play?", ["Every day", "Every week", "Rarely"]),
    ];

    static IRewardedSurvey MakeSurvey(GameEngine engine, string folder) => new StandInRewardedSurvey(new StandInSurveyOptions
    {
        AnswersFolder = folder,
        Questions = SurveyQuestionsFor(Language(engine)),
        Presenter = Presenter<ISurveyPresenter>(engine, () => new HeadlessSurveyPresenter()),
        MainThread = engine.MainThread,
    });

    static IPurchasingModule MakeStore(GameEngine engine, string folder) => new SandboxStore(new SandboxStoreOptions
    {
        StoreName = StoreName,
        LedgerFolder = folder,
        Catalog = SandboxCatalogFor(Language(engine)),
        Dialog = Presenter<IStoreDialog>(engine, () => new HeadlessStoreDialog()),
        MainThread = engine.MainThread,
    });

    static IGameService MakeGameService(GameEngine engine, string folder) => new LocalGameService(folder,
        engine.GetOrAdd<PlatformInfo>().DeviceName,
        Presenter<ILeaderboardPresenter>(engine, () => new HeadlessLeaderboardPresenter()), engine.MainThread);

    static string Language(GameEngine engine) => engine.GetOrAdd<PlatformInfo>().SystemLanguage;

    static bool IsFrench(string language) => language == Tessarim.Phone.PhoneWords.FrenchLanguage;

    // Each product: its price in play money, and its title and description in English and in French.
    static readonly (string Id, decimal Price, string Title, string Description, string FrenchTitle, string FrenchDescription)[] Listings =
    [
        ("smallbox", 0.99m, "Small box", "A pack of puzzles", "Petite boîte", "Un paquet d'énigmes"),
        ("mediumbox", 1.99m, "Medium box", "A bigger pack of puzzles", "Boîte moyenne", "Un plus gros paquet d'énigmes"),
        ("hintspack0", 0.99m, "3 hints", "A pack of hints", "3 indices", "Un paquet d'indices"),
        ("hintspack1", 1.99m, "8 hints", "A pack of hints", "8 indices", "Un paquet d'indices"),
        ("hintspack2", 2.99m, "15 hints", "A pack of hints", "15 indices", "Un paquet d'indices"),
        ("hintspack3", 4.99m, "30 hints", "A pack of hints", "30 indices", "Un paquet d'indices"),
        ("hintspack4", 9.99m, "70 hints", "A pack of hints", "70 indices", "Un paquet d'indices"),
        ("hintspack5", 19.99m, "150 hints", "A pack of hints", "150 indices", "Un paquet d'indices"),
        ("croissant", 2.99m, "Croissant", "A tip for the makers", "Croissant", "Un pourboire pour les créateurs"),
    ];

    /// <summary>
    /// What the sandbox store lists: every catalogue product, priced in play money, its listing in the phone's
    /// language (French, or English), as a store writes it for the player's country.
    /// </summary>
    public static IReadOnlyDictionary<string, ProductMetadata> SandboxCatalogFor(string language)
    {
        var french = IsFrench(language);
        var prices = (System.Globalization.NumberFormatInfo)(french ? System.Globalization.CultureInfo.GetCultureInfo("fr-FR") : System.Globalization.CultureInfo.InvariantCulture).NumberFormat.Clone();
        prices.CurrencySymbol = "$";
        return Listings.ToDictionary(l => TS_Purchaser.StoreId(l.Id), l => new ProductMetadata(
            french ? l.Price.ToString("C", prices) : "$" + l.Price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            french ? l.FrenchTitle : l.Title, french ? l.FrenchDescription : l.Description, "USD", l.Price));
    }

    /// <summary>The stand-in survey's questions in the phone's language.</summary>
    public static IReadOnlyList<SurveyQuestion> SurveyQuestionsFor(string language) => IsFrench(language)
        ?
        [
            new("Aimez-vous les énigmes\u00A0?", ["Beaucoup", "Un peu", "Pas trop"]),
            new("À quelle fréquence jouez-vous\u00A0?", ["Tous les jours", "Chaque semaine", "Rarement"]),
        ]
        : SurveyQuestions;
}

/// <summary>
/// Static events of <typeparamref name="TOwner"/> kept per engine, so each run (and each test) has
/// its own subscribers. Adding and removing swap the handler with compare-and-swap.
/// </summary>
internal abstract class EngineEventOf<TOwner>
{
    sealed class Cell { public Delegate? Handler; }
    sealed class Table { public readonly Dictionary<string, Cell> ByName = new(); }

    static Cell Of(string name)
    {
        var t = GameEngine.Current.GetOrAdd<Table>();
        lock (t.ByName)
        {
            var key = typeof(TOwner).FullName + "." + name;
            if (!t.ByName.TryGetValue(key, out var c)) t.ByName[key] = c = new Cell();
            return c;
        }
    }

    public static void Add(string name, Delegate? d) => Swap(Of(name), h => Delegate.Combine(h, d));
    public static void Remove(string name, Delegate? d) => Swap(Of(name), h => Delegate.Remove(h, d));
    public static T? Handler<T>(string name) where T : Delegate => (T?)Volatile.Read(ref Of(name).Handler);

    static void Swap(Cell c, Func<Delegate?, Delegate?> change)
    {
        while (true)
        {
            var old = Volatile.Read(ref c.Handler);
            if (Interlocked.CompareExchange(ref c.Handler, change(old), old) == old) return;
        }
    }
}
