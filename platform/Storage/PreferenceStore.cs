namespace Tessarim.Storage;

/// <summary>
/// The game's persistent preferences: typed int, float and string entries under keys that are used
/// exactly as given (case and blanks included). A key holds one type; reading it as another type
/// gives the default. Main thread only, like the game code that calls it.
/// </summary>
public abstract class PreferenceStore
{
    protected enum Kind : byte { Int, Float, String }

    protected readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        public static Entry Of(int v) => new(Kind.Int, v, 0, null);
        public static Entry Of(float v) => new(Kind.Float, 0, v, null);
        public static Entry Of(string v) => new(Kind.String, 0, 0, v);
    }

    protected readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty { get; protected set; }

    public int GetInt(string key, int defaultValue = 0) =>
        Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, Entry.Of(value));
    public void SetFloat(string key, float value) => Put(key, Entry.Of(value));
    public void SetString(string key, string value) => Put(key, Entry.Of(value ?? ""));

    public bool HasKey(string key) => Entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (Entries.Count > 0) IsDirty = true;
        Entries.Clear();
    }

    /// <summary>Writes every entry to the backing storage now.</summary>
    public abstract void Save();

    /// <summary>The host's own save, at pause and quit, for writes the game did not save itself.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    public IReadOnlyCollection<string> Keys => Entries.Keys;

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Entries.TryGetValue(key, out var old) && old == entry) return;
        Entries[key] = entry;
        IsDirty = true;
    }
}

/// <summary>A preference store that lives in memory only; for tests.</summary>
public sealed class MemoryPreferenceStore : PreferenceStore
{
    public int SaveCount { get; private set; }

    public override void Save()
    {
        SaveCount++;
        IsDirty = false;
    }
}
