/*
 * Records install attribution on the local machine: sessions and events become lines in an
 * EventLog, and the answers given to callbacks are built here from fixed values. A caller fills an
 * AttributionConfig and passes it to Start, which loads the stored state before an id can be made;
 * events tracked earlier are dropped. The stored config doubles as the started flag, and one state
 * record holds the device id with its attribution. Result callbacks go through the
 * MainThreadQueue, while log lines are delivered at once on the calling thread.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Services;

public enum AttributionEnvironment { Sandbox, Production }

public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>Which campaign an install came from.</summary>
public sealed record AttributionInfo(string? trackerName, string? trackerToken, string? network, string? campaign,
    string? adgroup, string? creative, string? clickLabel, string? adid);

public sealed record EventSuccess(string? Message, string? Timestamp, string? Adid, string? EventToken, string? JsonResponse);
public sealed record EventFailure(string? Message, string? Timestamp, string? Adid, string? EventToken, bool WillRetry, string? JsonResponse);
public sealed record SessionSuccess(string? Message, string? Timestamp, string? Adid, string? JsonResponse);
public sealed record SessionFailure(string? Message, string? Timestamp, string? Adid, bool WillRetry, string? JsonResponse);

/// <summary>How the attribution service is started. The token and the secret come from configuration.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment)
{
    public string AppToken { get; } = appToken;
    public AttributionEnvironment Environment { get; } = environment;
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    public bool SendInBackground { get; set; }
    public bool LaunchDeferredDeeplink { get; set; } = true;
    /// <summary>
    /// Null until SetAppSecret is called; the order is the secret id, then the four info values.
    /// </summary>
    internal long[]? AppSecret { get; private set; }
    public bool HasAppSecret => AppSecret != null;

    public Action<string>? LogDelegate { get; set; }
    public Action<AttributionInfo>? AttributionChanged { get; set; }
    public Action<EventSuccess>? EventSucceeded { get; set; }
    public Action<EventFailure>? EventFailed { get; set; }
    public Action<SessionSuccess>? SessionSucceeded { get; set; }
    public Action<SessionFailure>? SessionFailed { get; set; }
    public Action<string?>? DeferredDeeplink { get; set; }

    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4) =>
        AppSecret = [secretId, info1, info2, info3, info4];
}

/// <summary>An event to track under its token, with callback parameters and an optional revenue.</summary>
public sealed class AttributionEvent(string eventToken)
{
    public string EventToken { get; } = eventToken;
    /// <summary>
    /// A list, so a key added twice stays twice here; the later value wins when the event is
    /// written.
    /// </summary>
    public List<KeyValuePair<string, string>> CallbackParameters { get; } = new();
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }

    public void AddCallbackParameter(string key, string value) => CallbackParameters.Add(new(key, value));

    /// <summary>
    /// Sets both values together, since TrackEvent writes the currency only when there is a
    /// revenue. A second call replaces both.
    /// </summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>
/// The install-attribution stand-in: keeps a device id made once per installation (once tracking is allowed), writes sessions
/// and events to the local event log, and answers through the configured callbacks on the main thread.
/// </summary>
public sealed class AttributionService
{
    public const string Service = "attribution";
    public const string StateFileName = "attribution.json";

    readonly EventLog _log;
    readonly MainThreadQueue _main;
    readonly string _statePath;
    /// <summary>
    /// Held in memory only, not in the saved state, so they must be added again in each run. Those
    /// added after Start miss its session line but go with later events.
    /// </summary>
    readonly Dictionary<string, string> _sessionParameters = new(StringComparer.Ordinal);
    AttributionConfig? _config;
    /// <summary>
    /// An empty id means that none has been made yet; MakeAdid tests for exactly that.
    /// </summary>
    State _state = new("", null);

    sealed record State(string Adid, AttributionInfo? Attribution);

    public AttributionService(EventLog log, string stateFolder, MainThreadQueue mainThread)
    {
        _log = log;
        _main = mainThread;
        _statePath = Path.Combine(stateFolder, StateFileName);
    }

    public bool IsStarted => _config != null;
    public bool IsEnabled { get; private set; } = true;

    /// <summary>The device id; "" before the first start.</summary>
    public string GetAdid() => _state.Adid;
    public AttributionInfo? GetAttribution() => _state.Attribution;

    public void Start(AttributionConfig config)
    {
        // A second start changes nothing: the first config stays in use, and the new one only
        // receives this log line.
        if (_config != null) { Say(config, "already started"); return; }
        if (string.IsNullOrWhiteSpace(config.AppToken))
            throw new ArgumentException("the attribution app token is not configured");
        // Set only after the token check, so a start that throws leaves the service unstarted and
        // can be tried again.
        _config = config;
        Load();
        Say(config, $"started ({config.Environment}{(config.HasAppSecret ? ", signed" : "")})");
        // With tracking off the service still counts as started and a stored id is readable, but
        // no id is made and no session is written.
        if (!IsEnabled) return;
        var firstStart = MakeAdid();
        // Taken now and captured, so the callback reports the time of this call and not the time
        // the queue gets to it.
        var stamp = Stamp();
        _log.Write(Service, "session", new JsonObject { ["adid"] = _state.Adid, ["environment"] = config.Environment.ToString(), ["parameters"] = Parameters(_sessionParameters) });
        Post(() => config.SessionSucceeded?.Invoke(new SessionSuccess("Session tracked locally", stamp, _state.Adid, null)));
        // Posted after the session answer, and only when the id was made in this call; with a
        // stored id, callers read GetAttribution instead.
        if (firstStart && _state.Attribution is { } a) Post(() => config.AttributionChanged?.Invoke(a));
    }

    /// <summary>Switches tracking; the device id is made only when tracking is first allowed.</summary>
    public void SetEnabled(bool enabled)
    {
        IsEnabled = enabled;
        // The order of the tests matters because MakeAdid saves a file. Before Start the stored
        // state is not loaded yet, so making an id then would overwrite an existing one.
        if (enabled && _config is { } config && MakeAdid() && _state.Attribution is { } a) Post(() => config.AttributionChanged?.Invoke(a));
    }

    /// <summary>Makes and stores the installation's device id once; true when it was made now.</summary>
    bool MakeAdid()
    {
        if (_state.Adid.Length > 0) return false;
        // The 16 bytes give 32 lowercase hex digits. Their order differs from the Guid's own text
        // form, because ToByteArray stores the first three groups little-endian.
        var adid = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
        _state = new State(adid, new AttributionInfo("Organic", "", "Organic", "", "", "", "", adid));
        SaveState();
        return true;
    }

    public void AddSessionCallbackParameter(string key, string value) => _sessionParameters[key] = value;

    public void TrackEvent(AttributionEvent e)
    {
        if (_config is not { } config) { Log.Warning("[Attribution]: event before start, dropped"); return; }
        // Dropped silently: with tracking off, neither the success nor the failure callback is
        // posted.
        if (!IsEnabled) return;
        var stamp = Stamp();
        // A blank token is answered with a failure that asks for no retry, and nothing is written
        // to the log.
        if (string.IsNullOrWhiteSpace(e.EventToken))
        {
            Post(() => config.EventFailed?.Invoke(new EventFailure("Missing event token", stamp, _state.Adid, e.EventToken, false, null)));
            return;
        }
        var fields = new JsonObject
        {
            ["eventToken"] = e.EventToken,
            ["adid"] = _state.Adid,
            ["callbackParameters"] = Parameters(e.CallbackParameters),
            ["sessionParameters"] = Parameters(_sessionParameters),
        };
        if (e.Revenue is { } revenue) { fields["revenue"] = revenue; fields["currency"] = e.Currency; }
        _log.Write(Service, "event", fields);
        Post(() => config.EventSucceeded?.Invoke(new EventSuccess("Event tracked locally", stamp, _state.Adid, e.EventToken, null)));
    }

    static JsonObject Parameters(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var o = new JsonObject();
        // Assigning by key lets the last duplicate win: ("a", "1") then ("a", "2") gives {"a":
        // "2"}, where Add would throw.
        foreach (var (k, v) in pairs) o[k] = v;
        return o;
    }

    /// <summary>
    /// When nothing is loaded the current state stays, so its empty id leads MakeAdid to create
    /// one.
    /// </summary>
    void Load() => _state = JsonFile.Load<State>(_statePath, "Attribution") ?? _state;

    void SaveState() => JsonFile.Save(_statePath, _state);

    void Post(Action a) => _main.Post(a);

    /// <summary>
    /// The invariant culture keeps the colons and the calendar fixed; other cultures may replace
    /// both.
    /// </summary>
    static string Stamp() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    // The service's own log lines; the token and the secret never appear in them.
    static void Say(AttributionConfig config, string text)
    {
        // Suppress is the only level that has an effect here; all others let the line through.
        if (config.LogLevel == AttributionLogLevel.Suppress) return;
        var line = "[Attribution]: " + text;
        // A configured delegate replaces the engine log, so a line goes to one of them and not to
        // both.
        if (config.LogDelegate is { } d) d(line); else Log.Info(line);
    }
}
