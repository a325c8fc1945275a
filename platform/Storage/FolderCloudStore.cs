using System.Text;
using Tessarim.Engine;

namespace Tessarim.Storage;

/// <summary>
/// The desktop cloud store: one file per key in a folder, which may be a folder synced between
/// machines. A file's name is the key's UTF-8 bytes in hex, so no key can name a path outside the
/// folder or clash with another on a case-blind file system. Changes made by other processes are
/// noticed by watching the folder; this store's own writes are not reported.
/// </summary>
public sealed class FolderCloudStore : CloudStoreBase, IDisposable
{
    /// <summary>Longest key in UTF-8 bytes, as on the phone's own cloud store.</summary>
    public const int MaxKeyBytes = 64;
    /// <summary>Largest key file read or written; the phone's own store holds 1 MB in all.</summary>
    public const int MaxFileBytes = 1 << 20;
    const string Prefix = "k";
    const string Extension = ".kv";

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly object _gate = new();
    readonly Dictionary<string, CloudValue> _values = new(StringComparer.Ordinal);
    readonly FileSystemWatcher _watcher;

    public string Folder { get; }

    /// <summary>Where the store sits unless configured otherwise: beside the preference file.</summary>
    public static string DefaultFolder(string preferenceFolder) => Path.Combine(preferenceFolder, "cloud");

    public FolderCloudStore(string folder, MainThreadQueue mainThread) : base(mainThread)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        AtomicFile.RemoveStaleTemps(Folder, "");
        lock (_gate) Rescan();
        _watcher = new FileSystemWatcher(Folder) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Created += (_, e) => OnFileEvent(e.Name);
        _watcher.Changed += (_, e) => OnFileEvent(e.Name);
        _watcher.Deleted += (_, e) => OnFileEvent(e.Name);
        _watcher.Renamed += (_, e) => { OnFileEvent(e.OldName); OnFileEvent(e.Name); };
        _watcher.Error += (_, e) =>
        {
            Log.Warning($"[Cloud]: folder watch lost events ({e.GetException().Message}); reading the folder again");
            Synchronize();
        };
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The file that holds <paramref name="key"/>, or null when the key cannot be stored.</summary>
    public static string? FileNameOf(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        byte[] bytes;
        try { bytes = StrictUtf8.GetBytes(key); }
        catch (EncoderFallbackException) { return null; }
        if (bytes.Length > MaxKeyBytes) return null;
        return Prefix + Convert.ToHexStringLower(bytes) + Extension;
    }

    /// <summary>The key a file holds, or null for any other file (temporary files included).</summary>
    public static string? KeyOf(string? fileName)
    {
        if (fileName is null || !fileName.StartsWith(Prefix, StringComparison.Ordinal) || !fileName.EndsWith(Extension, StringComparison.Ordinal))
            return null;
        var hex = fileName[Prefix.Length..^Extension.Length];
        if (hex.Length == 0 || hex.Length > 2 * MaxKeyBytes || hex.Length % 2 != 0) return null;
        try
        {
            var key = StrictUtf8.GetString(Convert.FromHexString(hex));
            // Only the canonical spelling counts, so each key has exactly one file.
            return FileNameOf(key) == fileName ? key : null;
        }
        catch (FormatException) { return null; }
        catch (DecoderFallbackException) { return null; }
    }

    protected override bool TryGet(string key, out CloudValue value)
    {
        lock (_gate) return _values.TryGetValue(key, out value);
    }

    protected override void Put(string key, CloudValue value)
    {
        var name = FileNameOf(key);
        if (name is null)
        {
            Log.Warning($"[Cloud]: key of {Encoding.UTF8.GetByteCount(key ?? "")} bytes not stored (1 to {MaxKeyBytes} bytes of valid text)");
            return;
        }
        var text = Serialize(value);
        if (Encoding.UTF8.GetByteCount(text) > MaxFileBytes)
        {
            Log.Warning($"[Cloud]: value of key \"{key}\" not stored (more than {MaxFileBytes} bytes)");
            return;
        }
        // The map and the file change together, so the watcher finds nothing new in this write.
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            try
            {
                // A hidden name that is no key's, so a synced folder's other readers pass over it.
                AtomicFile.WriteAllText(Path.Combine(Folder, name), text, Path.Combine(Folder, AtomicFile.TempTag()));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Cloud]: cannot write a key file in {Folder}: {ex.Message}");
            }
        }
    }

    public override bool Synchronize()
    {
        List<string> changed;
        lock (_gate)
        {
            if (!Directory.Exists(Folder)) return false;
            changed = Rescan();
        }
        ReportExternal(changed);
        return true;
    }

    public override void Reset()
    {
        lock (_gate)
        {
            _values.Clear();
            foreach (var path in Directory.EnumerateFiles(Folder))
            {
                if (KeyOf(Path.GetFileName(path)) is null) continue;
                try { File.Delete(path); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"[Cloud]: cannot remove a key file: {ex.Message}");
                }
            }
        }
    }

    void OnFileEvent(string? name)
    {
        var key = KeyOf(name);
        if (key is null) return;
        lock (_gate)
        {
            var now = Read(Path.Combine(Folder, name!));
            var had = _values.TryGetValue(key, out var old);
            if (now is { } v ? had && old == v : !had) return;
            if (now is { } value) _values[key] = value; else _values.Remove(key);
        }
        ReportExternal([key]);
    }

    /// <summary>Brings the map in line with the folder; returns the keys that differed.</summary>
    List<string> Rescan()
    {
        var seen = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
        // Every entry, folders too: one under a key's name is in that key's way, and is told and set aside.
        foreach (var path in Directory.EnumerateFileSystemEntries(Folder))
            if (KeyOf(Path.GetFileName(path)) is { } key && Read(path) is { } value) seen[key] = value;
        var changed = new List<string>();
        foreach (var (k, v) in seen)
            if (!_values.TryGetValue(k, out var old) || old != v) changed.Add(k);
        foreach (var k in _values.Keys)
            if (!seen.ContainsKey(k)) changed.Add(k);
        _values.Clear();
        foreach (var (k, v) in seen) _values[k] = v;
        return changed;
    }

    // A key file is its type letter, a line break and the value's text.
    static string Serialize(CloudValue v) => (v.Type switch { CloudValueType.Int => 'i', CloudValueType.Bool => 'b', _ => 's' }) + "\n" + v.Text;

    /// <summary>
    /// A key file's value; null when it is gone. A file that is too large, no file at all, or not a value its
    /// type can hold is set aside and logged with its key.
    /// </summary>
    static CloudValue? Read(string path)
    {
        var key = KeyOf(Path.GetFileName(path));
        var unread = RegularFile.Read(path, MaxFileBytes, out var bytes);
        if (unread?.Kind == FileFaultKind.Missing) return null;
        string fault;
        if (unread is null)
        {
            var value = Parse(bytes!, out var bad);
            if (value is not null) return value;
            fault = bad!;
        }
        else fault = unread.Message;
        SetAsideFile(path, key, fault);
        return null;
    }

    static void SetAsideFile(string path, string? key, string fault)
    {
        try { Log.Warning($"[Cloud]: key \"{key}\" skipped ({fault}); its file is set aside as {Path.GetFileName(AtomicFile.SetAside(path))}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Cloud]: key \"{key}\" skipped ({fault}); its file could not be set aside: {ex.Message}");
        }
    }

    public override void SetAside(string key, CloudValue value, string why)
    {
        if (FileNameOf(key) is not { } name) return;
        lock (_gate)
        {
            // Only the value that was found wanting: a newer one written meanwhile stays.
            if (!_values.TryGetValue(key, out var now) || now != value) return;
            _values.Remove(key);
            SetAsideFile(Path.Combine(Folder, name), key, why);
        }
    }

    /// <summary>The value a key file holds: its type letter, a line break and text its type can be read from.</summary>
    static CloudValue? Parse(byte[] bytes, out string? fault)
    {
        string text;
        fault = "not a typed value";
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
        if (text.Length < 2 || text[1] != '\n') return null;
        CloudValueType? type = text[0] switch { 'i' => CloudValueType.Int, 'b' => CloudValueType.Bool, 's' => CloudValueType.String, _ => null };
        if (type is not { } t) return null;
        var value = new CloudValue(t, text[2..]);
        if (value.IsWellFormed) return value;
        fault = t == CloudValueType.Int ? "not a whole number an int can hold" : "not a boolean";
        return null;
    }

    public void Dispose() => _watcher.Dispose();
}
