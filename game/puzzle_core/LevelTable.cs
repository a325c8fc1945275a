using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// The levels of the game, read from "Config/Levels.json": one entry per level with its id, name, number,
/// difficulty, place in the grid order and what it needs from the device. A missing or malformed file stops
/// with a message that names the file and the fault.
/// </summary>
public sealed partial class LevelTable
{
    public const string ResourcePath = "Config/Levels";
    public const int MaxId = 199;

    /// <summary>One level as the table gives it; the values a level button carries.</summary>
    public sealed class Entry
    {
        // Set by the table's reader alone. Its reader made at compile time would reset init-only members a level
        // leaves out, losing the defaults below.
        [JsonRequired, JsonInclude] public int Id { get; internal set; }
        [JsonRequired, JsonInclude] public string PuzzleName { get; internal set; } = "";
        [JsonRequired, JsonInclude] public int Num { get; internal set; }
        [JsonRequired, JsonInclude] public int Difficulty { get; internal set; }
        [JsonRequired, JsonInclude] public int Order { get; internal set; }
        [JsonInclude] public bool RequireInternet { get; internal set; }
        [JsonInclude] public bool RequireGPS { get; internal set; }
        [JsonInclude] public bool RequireSpeech { get; internal set; }
        [JsonInclude] public bool RequireMagneticSensor { get; internal set; }
        [JsonInclude] public bool RequireWriteSettings { get; internal set; }
        [JsonInclude] public bool RequireGyroscope { get; internal set; }
        [JsonInclude] public bool RequireSimCard { get; internal set; }
        [JsonInclude] public bool IsCompatibleTablet { get; internal set; } = true;
        [JsonInclude] public bool AndroidCompatible { get; internal set; } = true;
        [JsonInclude] public bool IOSCompatible { get; internal set; } = true;
        [JsonInclude] public bool NotCompatibleAndroid7 { get; internal set; }
        [JsonInclude] public bool ForShowcase { get; internal set; } = true;
        [JsonInclude] public string Description { get; internal set; } = "";
        [JsonInclude] public List<string> devicesNotCompatible { get; internal set; } = new();
        [JsonInclude] public TS_Permissions.AndroidPermission[] Permissions { get; internal set; } = [];
        [JsonInclude] public AndroidFeature[] RequiredFeatures { get; internal set; } = [];
        [JsonInclude] public TS_Permissions.IOSPermission[] IOSPermissions { get; internal set; } = [];

        /// <summary>The riddle's template path.</summary>
        public string TemplatePath => "Puzzles/" + PuzzleName + "Puzzle";

        public override string ToString() => "id " + Id + " \"" + PuzzleName + "\"";
    }

    LevelTable(List<Entry> levels) => Levels = levels;

    /// <summary>Every level, in the authored grid order.</summary>
    public IReadOnlyList<Entry> Levels { get; }

    public Entry? ById(int id) => Levels.FirstOrDefault(l => l.Id == id);
    public Entry? ByName(string name) => Levels.FirstOrDefault(l => l.PuzzleName == name);

    /// <summary>The table of this engine, read on first use.</summary>
    public static LevelTable Current
    {
        get
        {
            var engine = GameEngine.Current;
            if (engine.Get<LevelTable>() is { } table) return table;
            table = Load(engine.Require<ResourceStore>());
            engine.Set(table);
            return table;
        }
    }

    public static LevelTable Load(ResourceStore store)
    {
        var path = store.ResolveFile(ResourcePath + ".json");
        // Anything else in its place (a folder, a FIFO) is told as what it is by the reader.
        if (!Path.Exists(path)) throw new ConfigException(path, null, "the level table is missing.");
        return Parse(ConfigFile.Read(path));
    }

    internal static readonly JsonSerializerOptions Json = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // Enum entries by name only: a number would silently name whatever permission sits at that index.
        // The table's own enums are named, so their readers are made when the game is compiled.
        Converters =
        {
            new JsonStringEnumConverter<TS_Permissions.AndroidPermission>(allowIntegerValues: false),
            new JsonStringEnumConverter<AndroidFeature>(allowIntegerValues: false),
            new JsonStringEnumConverter<TS_Permissions.IOSPermission>(allowIntegerValues: false),
            new JsonStringEnumConverter(allowIntegerValues: false),
        },
        TypeInfoResolver = GameDataJson.Resolver,
    };

    // Names build resource paths and text keys.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex NamePattern();

    /// <summary>Reads and checks a table; <paramref name="file"/> names it in every message.</summary>
    public static LevelTable Parse(string json, string file) => Parse(ConfigFile.Parse(json, file));

    static LevelTable Parse(ConfigFile file)
    {
        List<Entry>? entries;
        try
        {
            entries = file.Root.Deserialize<List<Entry>>(Json);
        }
        catch (JsonException e)
        {
            throw file.Fault(e, "malformed level table");
        }
        if (entries is null) throw file.Fault("the level table must be a list of levels.", 1);

        // Each fault is told with the line of its entry; the first one's line heads the message.
        var problems = new List<(int? Line, string What)>();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var line = file.LineOfElement(i);
            if (e is null) { problems.Add((line, $"entry {i + 1} is null")); continue; }
            var who = $"entry {i + 1} ({e})";
            if (e.Id is < 0 or > MaxId) problems.Add((line, $"{who}: id out of range 0..{MaxId}"));
            if (e.PuzzleName is null || !NamePattern().IsMatch(e.PuzzleName)) problems.Add((line, $"{who}: the puzzle name must be letters, digits or '_'"));
            if (e.Difficulty < 0) problems.Add((line, $"{who}: negative difficulty"));
            if (e.devicesNotCompatible is null || e.devicesNotCompatible.Any(string.IsNullOrEmpty)) problems.Add((line, $"{who}: empty device name"));
        }
        var valid = entries.Select((e, i) => (Entry: e, Line: file.LineOfElement(i))).Where(x => x.Entry is not null).ToList();
        // A value used twice is reported at its second use.
        void Twice<T>(Func<Entry, T> by, Func<T, string> what) =>
            problems.AddRange(valid.GroupBy(x => by(x.Entry)).Where(g => g.Count() > 1).Select(g => (g.ElementAt(1).Line, what(g.Key))));
        Twice(e => e.Id, id => $"id {id} used twice");
        Twice(e => e.PuzzleName, n => $"puzzle name \"{n}\" used twice");
        Twice(e => e.Order, o => $"order {o} used twice");
        if (problems.Count > 0) throw file.Fault(string.Join("; ", problems.Select((p, i) => i > 0 && p.Line is { } l ? $"line {l}: {p.What}" : p.What)), problems[0].Line);

        return new LevelTable(valid.Select(x => x.Entry).OrderBy(e => e.Order).ToList());
    }

    /// <summary>The authored order as the grid's order list holds it.</summary>
    public List<ListItemExample> OrderedList() => Levels.Select(l => new ListItemExample
    {
        Order = l.Order, Difficulty = l.Difficulty, Id = l.Id, PuzzleName = l.PuzzleName, Description = l.Description,
    }).ToList();
}
