using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Tessarim.Engine;

namespace Tessarim.Storage;

/// <summary>
/// The preference store kept in one JSON file. Saving replaces the file atomically, so a crash or a
/// kill leaves the previous save or the new one. A file that cannot be read is set aside and the
/// store starts with the entries that could be read before the fault. A whole file with a few entries
/// that are not typed values keeps the others; those are dropped, and a copy of the file is kept.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    /// <summary>A save holds about a thousand small entries; a file this large is not one of ours.</summary>
    public const long MaxFileBytes = 8 << 20;

    readonly IClock? _clock;

    public string FilePath { get; }

    /// <summary>Where a corrupt file was moved at load, or where a copy of one with dropped entries was kept; or null.</summary>
    public string? SetAsidePath { get; private set; }

    public FilePreferenceStore(string folder, string fileName = DefaultFileName, IClock? clock = null)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, fileName);
        _clock = clock;
        Load();
    }

    public override void Save()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var (key, e) in Entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("i", e.Int); break;
                    // JSON has no NaN or infinity: those go as text.
                    case Kind.Float when float.IsFinite(e.Float): w.WriteNumber("f", e.Float); break;
                    case Kind.Float: w.WriteString("f", e.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("s", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(FilePath, buffer.WrittenSpan);
        IsDirty = false;
    }

    void Load()
    {
        // Temporary files are what killed saves leave; the real file is still whole. The plain ".tmp" is an older build's.
        var folder = Path.GetDirectoryName(FilePath)!;
        var name = Path.GetFileName(FilePath);
        AtomicFile.RemoveStaleTemps(folder, name);
        if (File.Exists(FilePath + ".tmp")) TryDelete(FilePath + ".tmp");

        // An over-large or unreadable file, or something that is no file, is set aside like a corrupt one: the next
        // save would replace it.
        var unread = RegularFile.Read(FilePath, MaxFileBytes, out var bytes);
        if (unread?.Kind == FileFaultKind.Missing) return;
        var fault = unread is null ? null : unread.Kind == FileFaultKind.Unreadable ? unread.Message : "cannot be read: " + unread.Message;
        var dropped = new List<string>();
        if (fault is null && Parse(bytes!, dropped) is { } bad) fault = "is corrupt: " + bad;
        if (fault is null)
        {
            if (dropped.Count > 0) KeepSound(bytes!, dropped);
            return;
        }
        try
        {
            SetAsidePath = AtomicFile.SetAside(FilePath, _clock);
            Log.Warning($"[Prefs]: {FilePath} {fault}; set aside as {SetAsidePath}, kept {Entries.Count} entries");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Prefs]: {FilePath} {fault}; it could not be set aside: {ex.Message}");
        }
        IsDirty = Entries.Count > 0;
    }

    // A whole file with a few bad entries: the rest is the player's progress. The file as it was is kept beside it,
    // and the next save writes the sound entries alone.
    void KeepSound(byte[] bytes, List<string> dropped)
    {
        string kept;
        try { kept = "a copy of the file as it was is kept as " + (SetAsidePath = AtomicFile.KeepCopy(FilePath, bytes, _clock)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { kept = "no copy could be kept: " + ex.Message; }
        foreach (var key in dropped)
            Log.Warning($"[Prefs]: {FilePath}: entry \"{Printable(key)}\" is not a typed value and was dropped; {kept}");
        IsDirty = true;
    }

    // Keys come from the file: no control characters or endless lines in the log.
    static string Printable(string key)
    {
        var clean = new string(key.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 80 ? clean[..80] + "…" : clean;
    }

    /// <summary>
    /// Reads entries in order. A malformed file stops at its fault, keeping what came before, and the fault is
    /// returned. An entry whose JSON is sound but is not a typed value is skipped and its key added to <paramref name="dropped"/>.
    /// </summary>
    string? Parse(byte[] bytes, List<string> dropped)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            Expect(ref reader, JsonTokenType.StartObject);
            var sawEntries = false;
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) return "unexpected token";
                var name = reader.GetString();
                if (name == "entries")
                {
                    sawEntries = true;
                    Expect(ref reader, JsonTokenType.StartObject);
                    while (Next(ref reader) != JsonTokenType.EndObject)
                    {
                        var key = reader.GetString()!;
                        if (ReadEntry(ref reader) is { } entry) Entries[key] = entry;
                        else dropped.Add(key);
                    }
                }
                else reader.Skip();
            }
            if (reader.Read()) return "content after the end";
            return sawEntries ? null : "no entries";
        }
        catch (JsonException ex) { return ex.Message; }
        catch (InvalidOperationException ex) { return ex.Message; }
    }

    /// <summary>One entry's value, read to its end; null when it is not exactly one known tag with a value of its type.</summary>
    static Entry? ReadEntry(ref Utf8JsonReader reader)
    {
        if (Next(ref reader) != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }
        Entry? entry = null;
        var tags = 0;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var tag = reader.GetString();
            Next(ref reader);
            tags++;
            entry = tag switch
            {
                "i" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i) => Entry.Of(i),
                "f" when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f) => Entry.Of(f),
                "f" when reader.TokenType == JsonTokenType.String
                    && float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => Entry.Of(f),
                "s" when reader.TokenType == JsonTokenType.String => Entry.Of(reader.GetString()!),
                _ => null,
            };
            reader.Skip(); // an object or a list in place of a value is passed over whole
        }
        return tags == 1 ? entry : null;
    }

    static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("file ends early");
        return reader.TokenType;
    }

    static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type) throw new JsonException($"expected {type}");
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
