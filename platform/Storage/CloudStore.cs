using Tessarim.Engine;

namespace Tessarim.Storage;

/// <summary>
/// Key-value store shared between the player's machines. Writes are local at once; changes made
/// elsewhere arrive through <see cref="ExternalChange"/>, on the main thread.
/// </summary>
public interface ICloudStore
{
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetBool(string key, bool value);

    string GetString(string key, string defaultValue = "");
    /// <summary>An int entry, or a bool entry as 1/0; otherwise the default.</summary>
    int GetInt(string key, int defaultValue = 0);
    /// <summary>A bool entry, or an int entry as non-zero; otherwise the default.</summary>
    bool GetBool(string key, bool defaultValue = false);
    bool HasKey(string key);
    /// <summary>The entry as stored, with its type; false when there is none.</summary>
    bool TryGetValue(string key, out CloudValue value);
    /// <summary>
    /// Puts away an entry that holds <paramref name="value"/> and cannot be used, as a damaged file is: it leaves the
    /// store, is kept for a person to look at, and one warning names the key. A newer value is left alone.
    /// </summary>
    void SetAside(string key, CloudValue value, string why);

    /// <summary>Picks up changes that were not reported yet; true when the store could be read.</summary>
    bool Synchronize();
    /// <summary>Removes every entry.</summary>
    void Reset();

    /// <summary>Keys another process or machine changed (or removed); raised on the main thread.</summary>
    event Action<IReadOnlyList<string>>? ExternalChange;
}

/// <summary>One stored value with its type; the text form is what a key file holds.</summary>
public readonly record struct CloudValue(CloudValueType Type, string Text)
{
    public static CloudValue Of(string s) => new(CloudValueType.String, s);
    public static CloudValue Of(int i) => new(CloudValueType.Int, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static CloudValue Of(bool b) => new(CloudValueType.Bool, b ? "1" : "0");

    public int AsInt(int defaultValue) => Type switch
    {
        CloudValueType.Int when int.TryParse(Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) => i,
        CloudValueType.Bool => Text == "1" ? 1 : 0,
        _ => defaultValue,
    };

    public bool AsBool(bool defaultValue) => Type switch
    {
        CloudValueType.Bool => Text == "1",
        CloudValueType.Int => AsInt(0) != 0,
        _ => defaultValue,
    };

    public string AsString(string defaultValue) => Type == CloudValueType.String ? Text : defaultValue;

    /// <summary>True when the text can be read as its type: a whole number an int holds, or 0 or 1 for a boolean.</summary>
    public bool IsWellFormed => Type switch
    {
        CloudValueType.Int => int.TryParse(Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _),
        CloudValueType.Bool => Text is "0" or "1",
        _ => true,
    };
}

public enum CloudValueType { String, Int, Bool }

/// <summary>The typed reads over a map of values, shared by the cloud stores.</summary>
public abstract class CloudStoreBase : ICloudStore
{
    readonly MainThreadQueue _main;
    readonly object _pendingGate = new();
    readonly List<string> _pending = new();
    bool _flushPosted;

    protected CloudStoreBase(MainThreadQueue mainThread) { _main = mainThread; }

    protected abstract bool TryGet(string key, out CloudValue value);
    protected abstract void Put(string key, CloudValue value);

    public void SetString(string key, string value) => Put(key, CloudValue.Of(value ?? ""));
    public void SetInt(string key, int value) => Put(key, CloudValue.Of(value));
    public void SetBool(string key, bool value) => Put(key, CloudValue.Of(value));

    public string GetString(string key, string defaultValue = "") => TryGet(key, out var v) ? v.AsString(defaultValue) : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out var v) ? v.AsInt(defaultValue) : defaultValue;
    public bool GetBool(string key, bool defaultValue = false) => TryGet(key, out var v) ? v.AsBool(defaultValue) : defaultValue;
    public bool HasKey(string key) => TryGet(key, out _);
    public bool TryGetValue(string key, out CloudValue value) => TryGet(key, out value);

    public abstract void SetAside(string key, CloudValue value, string why);
    public abstract bool Synchronize();
    public abstract void Reset();

    public event Action<IReadOnlyList<string>>? ExternalChange;

    /// <summary>
    /// Queues changed keys from any thread. Keys gathered before the main thread runs are reported
    /// together, each once.
    /// </summary>
    protected void ReportExternal(IEnumerable<string> keys)
    {
        lock (_pendingGate)
        {
            foreach (var k in keys)
                if (!_pending.Contains(k)) _pending.Add(k);
            if (_pending.Count == 0 || _flushPosted) return;
            _flushPosted = true;
        }
        _main.Post(FlushExternal);
    }

    void FlushExternal()
    {
        string[] keys;
        lock (_pendingGate)
        {
            keys = _pending.ToArray();
            _pending.Clear();
            _flushPosted = false;
        }
        if (keys.Length > 0) ExternalChange?.Invoke(keys);
    }
}

/// <summary>A cloud store in memory whose external changes a test makes happen.</summary>
public sealed class ScriptableCloudStore : CloudStoreBase
{
    readonly Dictionary<string, CloudValue> _values = new(StringComparer.Ordinal);

    public ScriptableCloudStore(MainThreadQueue mainThread) : base(mainThread) { }

    /// <summary>Every local write in order, for tests to inspect.</summary>
    public List<(string Key, CloudValue Value)> Writes { get; } = new();
    public int SynchronizeCount { get; private set; }
    public int ResetCount { get; private set; }

    protected override bool TryGet(string key, out CloudValue value) => _values.TryGetValue(key, out value);

    protected override void Put(string key, CloudValue value)
    {
        _values[key] = value;
        Writes.Add((key, value));
    }

    /// <summary>Entries put away as unusable, in order.</summary>
    public List<(string Key, CloudValue Value, string Why)> SetAsideEntries { get; } = new();

    public override void SetAside(string key, CloudValue value, string why)
    {
        if (!_values.TryGetValue(key, out var now) || now != value) return;
        _values.Remove(key);
        SetAsideEntries.Add((key, value, why));
        Log.Warning($"[Cloud]: key \"{key}\" skipped ({why}); set aside");
    }

    public override bool Synchronize() { SynchronizeCount++; return true; }

    public override void Reset() { ResetCount++; _values.Clear(); }

    /// <summary>Another device changed these entries (a null value removes the key).</summary>
    public void SimulateExternalChange(params (string Key, CloudValue? Value)[] changes)
    {
        foreach (var (k, v) in changes)
            if (v is { } value) _values[k] = value; else _values.Remove(k);
        ReportExternal(changes.Select(c => c.Key));
    }
}
