using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tessarim.Engine;

/// <summary>A configuration file that cannot be used; the message names the file, the line when known, and the fault.</summary>
public sealed class ConfigException : Exception
{
    public ConfigException(string message) : base(message) { }

    public ConfigException(string file, int? line, string what)
        : base(line is { } l ? $"{file}:{l}: {what}" : $"{file}: {what}")
    {
        File = file;
        Line = line;
    }

    public string? File { get; }
    public int? Line { get; }
}

/// <summary>
/// The one reader of the game's configuration files: JSON with comments and trailing commas allowed.
/// Every fault comes back as a <see cref="ConfigException"/> naming the file and the line.
/// </summary>
public sealed partial class ConfigFile
{
    /// <summary>Configuration files are small; anything larger is a mistake, not a setting.</summary>
    public const long MaxBytes = 4 << 20;

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly byte[] _bytes;
    readonly Dictionary<string, int> _memberOffsets = new(StringComparer.Ordinal);
    readonly List<int> _elementOffsets = new();

    ConfigFile(string path, byte[] bytes, JsonNode? root)
    {
        Path = path;
        _bytes = bytes;
        Root = root;
        IndexTopLevel();
    }

    public string Path { get; }
    /// <summary>The parsed content; null for a file that holds only "null".</summary>
    public JsonNode? Root { get; }

    /// <summary>Reads a file; a missing, over-large, unreadable or malformed one throws.</summary>
    public static ConfigFile Read(string path)
    {
        return Parse(ReadData(path, MaxBytes), path);
    }

    /// <summary>
    /// A data file's bytes: only a regular file of at most <paramref name="maxBytes"/> is read; a missing one, a
    /// folder, a FIFO, a device or one too large throws, naming the file.
    /// </summary>
    public static byte[] ReadData(string path, long maxBytes)
    {
        var fault = Tessarim.Storage.RegularFile.Read(path, maxBytes, out var bytes);
        if (fault is null) return bytes!;
        throw new ConfigException(path, null, fault.Kind switch
        {
            Tessarim.Storage.FileFaultKind.Missing => "the file is missing.",
            Tessarim.Storage.FileFaultKind.TooLarge => $"the file is too large ({fault.Message}).",
            Tessarim.Storage.FileFaultKind.NotRegular => $"{fault.Message}; only a regular file is read.",
            _ => $"the file {fault.Message}.",
        });
    }

    public static ConfigFile Parse(string text, string path) => Parse(Encoding.UTF8.GetBytes(text), path);

    public static ConfigFile Parse(byte[] bytes, string path)
    {
        try { return new ConfigFile(path, bytes, JsonNode.Parse(bytes, documentOptions: Options)); }
        catch (JsonException e)
        {
            throw new ConfigException(path, e.LineNumber is { } l ? (int)l + 1 : null, "malformed JSON: " + Plain(e));
        }
    }

    /// <summary>A fault in this file at the given line.</summary>
    public ConfigException Fault(string what, int? line = null) => new(Path, line, what);

    /// <summary>The line of a member of the top-level object.</summary>
    public int? LineOfMember(string name) => _memberOffsets.TryGetValue(name, out var o) ? LineAt(o) : null;

    /// <summary>The line where an element of the top-level list starts (index from 0).</summary>
    public int? LineOfElement(int index) => index >= 0 && index < _elementOffsets.Count ? LineAt(_elementOffsets[index]) : null;

    /// <summary>The line a deserializer's JSON path ("$[3].Name", "$.Key") points into, at the top level.</summary>
    public int? LineOfPath(string? jsonPath)
    {
        if (jsonPath is null) return null;
        var m = PathHead().Match(jsonPath);
        if (!m.Success) return null;
        if (m.Groups["i"].Success) return LineOfElement(int.Parse(m.Groups["i"].Value, System.Globalization.CultureInfo.InvariantCulture));
        return LineOfMember(m.Groups["n"].Success ? m.Groups["n"].Value : m.Groups["q"].Value);
    }

    /// <summary>Turns a deserializer's fault into one naming this file and the line the fault points into.</summary>
    public ConfigException Fault(JsonException e, string context) => Fault(context + ": " + Plain(e), LineOfPath(e.Path));

    /// <summary>The deserializer's message without its own position suffix, which names bytes, not lines.</summary>
    public static string Plain(JsonException e) => PositionSuffix().Replace(e.Message, "").TrimEnd();

    int[]? _breaks;

    // A table's entries each ask for their line; the line breaks are found once, not once an entry.
    int LineAt(int offset)
    {
        _breaks ??= LineBreaks(_bytes);
        var i = Array.BinarySearch(_breaks, offset);
        return 1 + (i >= 0 ? i : ~i);
    }

    static int[] LineBreaks(byte[] bytes)
    {
        var breaks = new List<int>();
        for (var i = bytes.AsSpan().IndexOf((byte)'\n'); i >= 0;)
        {
            breaks.Add(i);
            var next = bytes.AsSpan(i + 1).IndexOf((byte)'\n');
            i = next < 0 ? -1 : i + 1 + next;
        }
        return breaks.ToArray();
    }

    void IndexTopLevel()
    {
        var reader = new Utf8JsonReader(_bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read()) return;
        var list = reader.TokenType == JsonTokenType.StartArray;
        while (reader.Read())
        {
            if (reader.CurrentDepth != 1) continue;
            if (reader.TokenType == JsonTokenType.PropertyName) _memberOffsets.TryAdd(reader.GetString()!, (int)reader.TokenStartIndex);
            else if (list && reader.TokenType is not (JsonTokenType.EndArray or JsonTokenType.EndObject)) _elementOffsets.Add((int)reader.TokenStartIndex);
        }
    }

    [GeneratedRegex(@"\s*(Path: \S* \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.?")]
    private static partial Regex PositionSuffix();

    [GeneratedRegex(@"^\$(\[(?<i>\d+)\]|\.(?<n>[^.\[]+)|\['(?<q>[^']+)'\])")]
    private static partial Regex PathHead();
}
