using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Tessarim.Engine;

namespace Tessarim.Storage;

/// <summary>
/// The preference store kept in one JSON file. Saving replaces the file atomically, so a crash or a
/// kill leaves the previous save or the new one. A file that cannot be read is set aside and the
/// store starts with the entries that could be read before the fault.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    /// <summary>A save holds about a thousand small entries; a file this large is not one of ours.</summary>
    public const long MaxFileBytes = 8 << 20;

    readonly IClock? _clock;

    public string FilePath { get; }

    /// <summary>Where a corrupt file was moved at load, or null.</summary>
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
        // A temporary file is what a killed save leaves; the real file is still whole.
        var temp = FilePath + AtomicFile.TempSuffix;
        if (File.Exists(temp)) TryDelete(temp);
        if (!File.Exists(FilePath)) return;

        // An over-large or unreadable file is set aside like a corrupt one: the next save would replace it.
        var fault = AtomicFile.ReadCapped(FilePath, MaxFileBytes, out var bytes) is { } unread ? "cannot be read: " + unread : null;
        if (fault is null && Parse(bytes!) is { } bad) fault = "is corrupt: " + bad;
        if (fault is null) return;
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

    /// <summary>Reads entries in order until the first fault; returns the fault or null.</summary>
    string? Parse(byte[] bytes)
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
                        var entry = ReadEntry(ref reader);
                        if (entry is null) return $"bad entry \"{key}\"";
                        Entries[key] = entry.Value;
                    }
                }
                else reader.Skip();
            }
            return sawEntries ? null : "no entries";
        }
        catch (JsonException ex) { return ex.Message; }
        catch (InvalidOperationException ex) { return ex.Message; }
    }

    static Entry? ReadEntry(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        Entry? entry = null;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var tag = reader.GetString();
            Next(ref reader);
            entry = tag switch
            {
                "i" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i) => Entry.Of(i),
                "f" when reader.TokenType == JsonTokenType.Number => Entry.Of(reader.GetSingle()),
                "f" when reader.TokenType == JsonTokenType.String
                    && float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => Entry.Of(f),
                "s" when reader.TokenType == JsonTokenType.String => Entry.Of(reader.GetString()!),
                _ => null,
            };
            if (entry is null) return null;
        }
        return entry;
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
