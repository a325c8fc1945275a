/*
 * Checks the shipped tables against one another and against the text keys and emoji codes the
 * game's code asks for. Languages, EmojiCodes and Levels are lazy static tables: the first test to
 * read one parses its file, and later tests share the result. Each test gathers its findings in a
 * list and asserts at the end that the list is empty, so one run reports many problems together.
 * KeysUsedInCode scans the C# sources with regular expressions, so a renamed helper or a new way
 * of writing button tables must be matched there, or its keys go unchecked.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Data;

/// <summary>The shipped text, emoji and level tables, read from the repository's resources folder.</summary>
public class DataTablesTests
{
    /// <summary>
    /// Runs in the type initializer, so a failed search shows up in these tests as a
    /// TypeInitializationException wrapping the real message.
    /// </summary>
    static readonly string Resources = FindResources();

    static string FindResources()
    {
        // Climbs from the test binaries towards the drive root, where Parent becomes null and the
        // loop ends. Testing for the inner Config folder keeps an unrelated folder named resources
        // from being taken.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "resources", "Config")))
                return Path.Combine(dir.FullName, "resources");
        throw new DirectoryNotFoundException("no resources/Config above " + AppContext.BaseDirectory);
    }

    // The game's reader prohibits DTDs; a table that needs one would load as nothing.
    static XmlDocument LoadXml(string relative)
    {
        // A DOCTYPE makes Load throw here, which fails the test instead of leaving a table
        // silently empty.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(Path.Combine(Resources, relative), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    /// <summary>
    /// Skips comments and text between elements; the asserts in Languages therefore look at the raw
    /// child nodes, not at this filtered view.
    /// </summary>
    static IEnumerable<XmlElement> Children(XmlNode node) => node.ChildNodes.OfType<XmlElement>();

    /// <summary>
    /// Items stay a list of pairs rather than a dictionary, so that repeated keys survive to be
    /// reported. A Lazy built this way caches its exception: one failed assert in here fails each
    /// test that reads the table.
    /// </summary>
    static readonly Lazy<Dictionary<string, List<(string Key, string Text)>>> Languages = new(() =>
    {
        var game = LoadXml("XML/Localization.xml").SelectSingleNode("//game")!;
        // The reader reads every child node as an element, so nothing else may stand between them.
        Assert.All(game.ChildNodes.Cast<XmlNode>(), n => Assert.IsType<XmlElement>(n));
        var result = new Dictionary<string, List<(string, string)>>();
        foreach (var lang in Children(game))
        {
            Assert.All(lang.ChildNodes.Cast<XmlNode>(), n => Assert.IsType<XmlElement>(n));
            // The country code is read from this attribute: LocalizationTests pairs en_US with
            // "en".
            Assert.Contains("_", lang.GetAttribute("representation"));
            // Add throws if two lang elements share an English name. An item with no child node
            // gets "" as its text, which Language_is_complete then reports as empty.
            result.Add(lang.GetAttribute("english"),
                Children(lang).Select(t => (t.GetAttribute("k"), t.FirstChild?.Value ?? "")).ToList());
        }
        return result;
    });

    static readonly Lazy<HashSet<string>> EmojiCodes = new(() =>
    {
        var root = LoadXml("XML/Emojis.xml").SelectSingleNode("//emojis")!;
        var codes = new HashSet<string>();
        foreach (var e in Children(root))
        {
            // Add returns false for a known id. The game keeps the first definition of a repeated
            // id, as LocalizationTests shows, so a second one would be lost without notice.
            Assert.True(codes.Add(e.GetAttribute("id")), "emoji defined twice: " + e.GetAttribute("id"));
            Assert.NotEmpty(e.GetAttribute("emoji"));
            Assert.NotEmpty(e.GetAttribute("unicode"));
        }
        return codes;
    });

    /// <summary>
    /// The names must match the JSON properties, case included. A property missing from the file
    /// gives 0 or null rather than an error, which the range, name and uniqueness checks can then
    /// catch.
    /// </summary>
    record Level(int Id, string PuzzleName, int Num, int Difficulty, int Order);

    static readonly Lazy<List<Level>> Levels = new(() =>
        JsonSerializer.Deserialize<List<Level>>(File.ReadAllText(Path.Combine(Resources, "Config", "Levels.json")))!);

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    public void Language_is_complete(string language)
    {
        // Throws KeyNotFoundException when the file has no such language.
        var items = Languages.Value[language];
        var keys = items.Select(i => i.Key).ToList();
        var problems = new List<string>();

        problems.AddRange(keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => "key twice: " + g.Key));
        problems.AddRange(items.Where(i => i.Key.Length == 0).Select(i => "item without key: " + i.Text));
        problems.AddRange(items.Where(i => string.IsNullOrWhiteSpace(i.Text)).Select(i => "empty text: " + i.Key));

        // The key sets are compared in both directions, so a key added to one language must be
        // added to the other. For English itself both differences are empty.
        var english = Languages.Value["English"].Select(i => i.Key).ToHashSet();
        problems.AddRange(english.Except(keys).Select(k => "missing: " + k));
        problems.AddRange(keys.Except(english).Select(k => "not in English: " + k));

        // A level named Abc needs abc_title, abc_tip and abc_tip2 in each language.
        foreach (var level in Levels.Value)
            foreach (var suffix in new[] { "_title", "_tip", "_tip2" })
                if (!keys.Contains(level.PuzzleName.ToLowerInvariant() + suffix))
                    problems.Add("missing level text: " + level.PuzzleName.ToLowerInvariant() + suffix);

        // Takes lower-case letters and underscores between two colons: ":bulb:" gives "bulb",
        // while "10:30:" has digits there and is passed over.
        foreach (var (key, text) in items)
            foreach (Match m in Regex.Matches(text, ":([a-z_]+):"))
                if (!EmojiCodes.Value.Contains(m.Groups[1].Value))
                    problems.Add("unknown emoji :" + m.Groups[1].Value + ": in " + key);

        // And the game's own reader takes every item.
        using (new HeadlessHost(resourcesRoot: Resources))
        {
            // The path is relative to the host's resources root and has no extension. The checks
            // above use this class's own parser; this one catches items that the game's reader
            // drops.
            Localization.AddXML("XML/Localization", language);
            var table = Localization.DataBase[language];
            problems.AddRange(keys.Distinct().Where(k => !table.ContainsKey(k)).Select(k => "not read by the game: " + k));
        }

        Assert.True(problems.Count == 0, language + ":\n" + string.Join("\n", problems));
    }

    // Where the game's code names a text key: the lookup itself, the small helpers that take a key, and the
    // "Key" column of a table of buttons.
    static readonly Regex KeyCall = new(@"\b(?:KeyValue|Count|Upper|Text|writeKey|Prepare)\(\s*""([A-Za-z0-9_]+)""");
    /// <summary>
    /// Captures the second string of a Row call: Row("x", "some_key") gives some_key.
    /// </summary>
    static readonly Regex RowCall = new(@"\bRow\(\s*""[^""]*"",\s*""([A-Za-z0-9_]+)""");
    /// <summary>
    /// Group 1 holds the string columns that stand before Key, group 2 the rows up to the first
    /// "];". Columns before Key must be strings, or the declaration is not matched. Singleline lets
    /// the rows span several lines.
    /// </summary>
    static readonly Regex KeyColumn = new(@"\(((?:string \w+, )*)string Key\b[^)]*\)\[\] \w+ =\s*\[(.*?)\];", RegexOptions.Singleline);

    static IEnumerable<(string Key, string File)> KeysUsedInCode()
    {
        // The sources are expected in a game folder beside resources.
        var game = Path.Combine(Path.GetDirectoryName(Resources)!, "game");
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is not hand-written source, so its strings are left out.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            var src = File.ReadAllText(file);
            var name = Path.GetRelativePath(game, file);
            foreach (Match m in KeyCall.Matches(src)) yield return (m.Groups[1].Value, name);
            foreach (Match m in RowCall.Matches(src)) yield return (m.Groups[1].Value, name);
            foreach (Match table in KeyColumn.Matches(src))
            {
                // The number of string columns before Key is also the index of the key among a
                // row's string literals. For (string Icon, string Key, int Tab)[] it is 1, so the
                // row ("a", "tab_boxes", 2) yields tab_boxes.
                var column = Regex.Matches(table.Groups[1].Value, "string ").Count;
                // Each match runs from an opening parenthesis to the next parenthesis of either
                // kind, so a nested call ends the row's cells early.
                foreach (Match row in Regex.Matches(table.Groups[2].Value, @"\(([^()]*)"))
                {
                    var cells = Regex.Matches(row.Groups[1].Value, @"""([^""]*)""");
                    // Fragments from nested parentheses usually hold too few strings; the count
                    // check skips them and guards the index.
                    if (cells.Count > column) yield return (cells[column].Groups[1].Value, name);
                }
            }
        }
    }

    [Fact]
    public void Every_key_the_code_uses_is_in_both_languages()
    {
        // Made a list so that the source files are read once, not again for each enumeration
        // below.
        var used = KeysUsedInCode().ToList();
        Assert.Contains(used, u => u.Key == "tab_boxes"); // the scan reads the button tables
        var problems = new List<string>();
        foreach (var language in new[] { "English", "French" })
        {
            var keys = Languages.Value[language].Select(i => i.Key).ToHashSet();
            // Distinct works on the finished message: a key used twice in one file is listed once,
            // a key used in two files twice.
            problems.AddRange(used.Where(u => !keys.Contains(u.Key)).Select(u => language + " lacks " + u.Key + " (" + u.File + ")").Distinct());
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // A count is said through the key's singular form too: each text with a count has one, with the same count in it.
    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    public void Every_count_has_its_singular(string language)
    {
        // ToDictionary throws on a repeated key, so such a key fails this test before any count is
        // looked at.
        var table = Languages.Value[language].ToDictionary(i => i.Key, i => i.Text);
        var problems = new List<string>();
        foreach (var (key, text) in table)
        {
            // Without this skip a singular text would be asked for a singular of its own.
            if (key.EndsWith(Localization.SingularSuffix)) continue;
            // The mark is compared with its case: a text with %NUM% needs %NUM% in its singular
            // too, not %num%.
            var mark = Regex.Match(text, "%num%|%NUM%");
            if (!mark.Success) continue;
            if (!table.TryGetValue(key + Localization.SingularSuffix, out var one)) problems.Add("no singular: " + key);
            else if (!one.Contains(mark.Value)) problems.Add("no " + mark.Value + " in " + key + Localization.SingularSuffix);
        }
        // And the ones the code asks for by count.
        problems.AddRange(new[] { "hints" }.Where(k => !table.ContainsKey(k + Localization.SingularSuffix)).Select(k => "no singular: " + k));
        Assert.True(problems.Count == 0, language + ":\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Level_table_is_consistent()
    {
        var levels = Levels.Value;
        var problems = new List<string>();
        // Valid ids run from 0 to 199, both included.
        problems.AddRange(levels.Where(l => l.Id is < 0 or > 199).Select(l => "id out of range: " + l.PuzzleName + " " + l.Id));
        problems.AddRange(levels.Where(l => string.IsNullOrEmpty(l.PuzzleName) || l.PuzzleName.EndsWith("Puzzle"))
            .Select(l => "bad puzzle name for id " + l.Id + ": " + l.PuzzleName));
        problems.AddRange(levels.Where(l => l.Difficulty < 1).Select(l => "difficulty below 1: " + l.PuzzleName));
        // Ids, names, orders and numbers must each be unique, but gaps in the numbering are
        // accepted.
        problems.AddRange(levels.GroupBy(l => l.Id).Where(g => g.Count() > 1).Select(g => "id twice: " + g.Key));
        problems.AddRange(levels.GroupBy(l => l.PuzzleName).Where(g => g.Count() > 1).Select(g => "name twice: " + g.Key));
        problems.AddRange(levels.GroupBy(l => l.Order).Where(g => g.Count() > 1).Select(g => "order twice: " + g.Key));
        problems.AddRange(levels.GroupBy(l => l.Num).Where(g => g.Count() > 1).Select(g => "number twice: " + g.Key));
        // Codes are compared exactly as spelled, so renaming an id in the emoji table means
        // changing it here and where the game asks for it.
        foreach (var code in new[] { "wink", "thinking", "kissing_heart", "grining", "worried", "sunglasses", "smirk", "scream", "heart", "bulb", "calling", "simple_smile" })
            if (!EmojiCodes.Value.Contains(code)) problems.Add("emoji asked for by code is missing: " + code);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
