using System.Text.Json;
using System.Text.Json.Nodes;
using Tessarim.Engine;

namespace Tessarim.Services;

/// <summary>
/// Where analytics, attribution and app events go: one JSON object per event, written only while
/// the player's consent allows it. Nothing is sent anywhere.
/// </summary>
public abstract class EventLog
{
    readonly Func<bool> _consent;
    readonly Func<DateTime> _now;

    protected EventLog(Func<bool> consent, Func<DateTime>? utcNow = null)
    {
        _consent = consent;
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Writes one event of <paramref name="service"/>; returns false when consent held it back.</summary>
    public bool Write(string service, string kind, JsonObject fields)
    {
        if (!_consent()) return false;
        var line = new JsonObject { ["at"] = _now().ToString("O"), ["service"] = service, ["kind"] = kind };
        foreach (var (k, v) in fields) line[k] = v?.DeepClone();
        WriteLine(line.ToJsonString());
        return true;
    }

    protected abstract void WriteLine(string json);
}

/// <summary>The event log as a JSON-lines file.</summary>
public sealed class FileEventLog : EventLog
{
    readonly object _gate = new();

    public string FilePath { get; }

    public FileEventLog(string filePath, Func<bool> consent) : base(consent)
    {
        FilePath = filePath;
    }

    protected override void WriteLine(string json)
    {
        try
        {
            lock (_gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                File.AppendAllText(FilePath, json + "\n");
            }
        }
        catch (IOException ex) { Log.Warning($"[EventLog]: event not written: {ex.Message}"); }
    }
}

/// <summary>Keeps the lines in memory, for tests.</summary>
public sealed class RecordingEventLog(Func<bool> consent, Func<DateTime>? utcNow = null) : EventLog(consent, utcNow)
{
    public List<JsonObject> Lines { get; } = new();

    protected override void WriteLine(string json)
    {
        lock (Lines) Lines.Add(JsonNode.Parse(json)!.AsObject());
    }
}

/// <summary>Custom events with integer parameters and purchase transactions.</summary>
public sealed class Analytics(EventLog log)
{
    public const string Service = "analytics";

    public void CustomEvent(string name, IReadOnlyDictionary<string, int>? parameters = null)
    {
        var p = new JsonObject();
        if (parameters != null) foreach (var (k, v) in parameters) p[k] = v;
        log.Write(Service, "custom", new JsonObject { ["name"] = name, ["parameters"] = p });
    }

    public void Transaction(string productId, decimal price, string currency) =>
        log.Write(Service, "transaction", new JsonObject { ["productId"] = productId, ["price"] = price, ["currency"] = currency });
}

/// <summary>The social network's app events, kept in the local log.</summary>
public sealed class SocialAppEvents(EventLog log, string appId, MainThreadQueue mainThread)
{
    public const string Service = "social";

    public bool IsInitialized { get; private set; }
    /// <summary>No one is ever signed in to the social network here.</summary>
    public bool IsLoggedIn => false;

    public void Init(Action? onInitComplete = null, Action<bool>? onHideGame = null)
    {
        if (string.IsNullOrWhiteSpace(appId)) throw new ArgumentException("the social network app id is not configured");
        mainThread.Post(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized) { Log.Warning("[Social]: ActivateApp before the service is initialised"); return; }
        log.Write(Service, "activate", new JsonObject());
    }

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var p = new JsonObject();
        if (parameters != null) foreach (var (k, v) in parameters) p[k] = JsonValue.Create(JsonSerializer.SerializeToElement(v));
        var fields = new JsonObject { ["name"] = name, ["parameters"] = p };
        if (valueToSum is { } sum) fields["valueToSum"] = sum;
        log.Write(Service, "appEvent", fields);
    }
}
