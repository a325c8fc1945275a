/*
 * Loads translated strings and emoji from XML or separated text into tables held by the current
 * engine, and looks them up by key. CheckTables validates the start-up files without storing
 * anything; the Add methods then fill the tables. AddXML and AddSeparated also set the current
 * language and the Android level, so they have to run before AddEmojisXML, which picks each
 * emoji's form by that level. Lookups go through KeyValue, which tries the current language, then
 * the default one, and answers an empty string when neither has the key.
 */
using System.Xml;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// The string and emoji tables and their lookups. They live for the whole run (one engine),
/// filled at start-up and read everywhere.
/// </summary>
public partial class Localization
{
    /// <summary>
    /// Kept as one object on the engine, not in static fields, so a new engine starts with empty
    /// tables and these defaults.
    /// </summary>
    sealed class Tables
    {
        public string DefaultLanguage = "English";
        public string CurrentLanguage = "English";
        public string CountryCode = "en";
        /// <summary>
        /// Holds until a string table is loaded; being above 23, it makes AddEmojisXML read the
        /// "emoji" attribute.
        /// </summary>
        public int AndroidApiLevel = 100;
        /// <summary>
        /// Repeats Emojis as a list because ParseEmojis needs a fixed replacement order, which a
        /// Dictionary does not promise. Add to both together.
        /// </summary>
        public readonly List<KeyValuePair<string, string>> EmojiOrder = new();
        public readonly Dictionary<string, string> Emojis = new();
        public readonly Dictionary<string, Dictionary<string, string>> DataBase = new();
    }

    /// <summary>
    /// Created on first use for whichever engine is current, so the members that read it need a
    /// current engine.
    /// </summary>
    static Tables T => GameEngine.Current.GetOrAdd<Tables>();

    public static string DefaultLanguage { get => T.DefaultLanguage; set => T.DefaultLanguage = value; }
    /// <summary>
    /// Takes effect at the next lookup. A label whose alreadyLoaded is set keeps the text it
    /// already has.
    /// </summary>
    public static string CurrentLanguage { get => T.CurrentLanguage; set => T.CurrentLanguage = value; }
    public static string CountryCode => T.CountryCode;
    public static int androidAPILevel => T.AndroidApiLevel;
    public static IReadOnlyDictionary<string, string> Emojis => T.Emojis;
    public static IReadOnlyDictionary<string, Dictionary<string, string>> DataBase => T.DataBase;

    /// <summary>
    /// Shared by the check and the real load, so both refuse a DOCTYPE and fetch nothing external.
    /// Dropping comments also matters to AddXML, which takes an item's first child as its text: a
    /// leading comment would otherwise hide it.
    /// </summary>
    static readonly XmlReaderSettings SafeXml = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>The text tables the game reads at start, with the element each must hold.</summary>
    public static readonly (string Path, string Root)[] StartTables = [("XML/Localization.xml", "game"), ("XML/Emojis.xml", "emojis")];

    /// <summary>Tables are a few levels deep; a document deeper than this is not one.</summary>
    public const int MaxTableDepth = 32;

    /// <summary>
    /// Reads the start-up text tables as the host does before the game starts: a missing, unreadable,
    /// over-large, malformed or over-deep table throws, naming the file and the line.
    /// </summary>
    public static void CheckTables(ResourceStore store)
    {
        foreach (var (rel, root) in StartTables)
        {
            var path = store.ResolveFile(rel);
            var bytes = ConfigFile.ReadData(path, ResourceStore.MaxTextBytes);
            var found = false;
            try
            {
                using var reader = XmlReader.Create(new MemoryStream(bytes), SafeXml);
                // Reads to the end even after the root is found, so an error in the last line is
                // still reported.
                while (reader.Read())
                {
                    // Depth counts from 0 at the document element, so a node at depth 32 passes
                    // and one at 33 throws.
                    if (reader.Depth > MaxTableDepth)
                        throw new ConfigException(path, (reader as IXmlLineInfo)?.LineNumber, $"nested deeper than {MaxTableDepth} elements.");
                    found |= reader.NodeType == XmlNodeType.Element && reader.LocalName == root;
                }
            }
            catch (XmlException e)
            {
                throw new ConfigException(path, e.LineNumber > 0 ? e.LineNumber : null, "malformed XML: " + e.Message);
            }
            if (!found) throw new ConfigException(path, null, $"no <{root}> element.");
        }
    }

    /// <summary>
    /// Returns null on malformed XML after logging it. FirstElement passes the null on, so the
    /// caller then logs its missing-element error too and stops.
    /// </summary>
    static XmlDocument? Parse(string text, string what)
    {
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), SafeXml);
            doc.Load(reader);
            return doc;
        }
        catch (XmlException e)
        {
            Log.Error("Localization: " + what + " is not valid XML: " + e.Message);
            return null;
        }
    }

    static IEnumerable<XmlElement> Elements(XmlNode node)
    {
        foreach (XmlNode n in node.ChildNodes)
            if (n is XmlElement e) yield return e;
    }

    public static void AddXML(string path) => AddXML(path, GameEngine.Current.GetOrAdd<PlatformInfo>().SystemLanguage);

    /// <summary>
    /// Merges a file into the tables: languages loaded earlier keep their entries, and a key read
    /// again takes the newer text. The current language is set before the resource is loaded, so it
    /// changes even when loading fails.
    /// </summary>
    public static void AddXML(string path, string curLanguage)
    {
        var t = T;
        t.AndroidApiLevel = VTDevice.AndroidVersion;
        Log.Info("Localization: AddXML path: " + path + " curLanguage: " + curLanguage);
        t.CurrentLanguage = curLanguage;
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null) { Log.Error("Localization: no text resource at " + path); return; }
        var doc = Parse(asset.Text, path);
        if (FirstElement(doc, "game") is not { } game) { Log.Error("Localization: " + path + " has no <game> element"); return; }
        foreach (var lang in Elements(game))
        {
            var english = lang.GetAttribute("english");
            if (english.Length == 0) { Log.Warning("Localization: a language element without \"english\" in " + path + " was skipped"); continue; }
            if (english == curLanguage)
            {
                var rep = lang.GetAttribute("representation");
                // "fr_FR" gives "fr"; a value without an underscore is kept whole, and a missing
                // attribute gives an empty code.
                t.CountryCode = rep.Split('_')[0];
                Log.Info("CountryCode: " + t.CountryCode);
            }
            if (!t.DataBase.TryGetValue(english, out var table)) t.DataBase[english] = table = new Dictionary<string, string>();
            foreach (var item in Elements(lang))
            {
                var key = item.GetAttribute("k");
                // Takes the first child node alone, so a <br/> meant for KeyValue must be escaped
                // or in CDATA; as a real element it would cut the text short, or, coming first,
                // get the item skipped.
                var text = item.FirstChild?.Value;
                if (key.Length == 0 || text == null)
                {
                    Log.Warning("Localization: an item without a key or a text in " + english + " was skipped");
                    continue;
                }
                table.Remove(key);
                // Turns a typed backslash and n into a line break.
                table.Add(key, text.Replace("\\n", "\n"));
            }
        }
    }

    // The first element of that name, in document order; an XPath query would do the same, at a cost the first time.
    static XmlElement? FirstElement(XmlDocument? doc, string name) => doc?.GetElementsByTagName(name, "") is { Count: > 0 } found ? found[0] as XmlElement : null;

    public static void AddEmojisXML(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null) { Log.Error("Localization: no text resource at " + path); return; }
        AddEmojisXML(asset);
    }

    public static void AddEmojisXML(TextAsset asset)
    {
        var t = T;
        var doc = Parse(asset.Text, asset.Name);
        if (FirstElement(doc, "emojis") is not { } root) { Log.Error("Localization: " + asset.Name + " has no <emojis> element"); return; }
        foreach (var e in Elements(root))
        {
            var id = e.GetAttribute("id");
            if (id.Length == 0) { Log.Warning("Localization: an emoji without an id was skipped"); continue; }
            // The first definition of an id wins, unlike strings in AddXML, where the last does.
            if (t.Emojis.ContainsKey(id)) continue;
            var value = t.AndroidApiLevel < 23 ? e.GetAttribute("unicode") : e.GetAttribute("emoji");
            t.Emojis[id] = value;
            t.EmojiOrder.Add(new(id, value));
        }
    }

    public static string KeyValue(string key)
    {
        var t = T;
        string? text = null;
        // The fallback is per key, so a partly translated language shows default-language text in
        // its gaps. A key present with an empty text counts as found and does not fall back.
        if (t.DataBase.TryGetValue(t.CurrentLanguage, out var cur) && cur.TryGetValue(key, out var a)) text = a;
        else if (t.DataBase.TryGetValue(t.DefaultLanguage, out var def) && def.TryGetValue(key, out var b)) text = b;
        if (text == null) return "";
        return text.Replace("<br/>", "\n").Replace("<br />", "\n").Replace("<BR/>", "\n").Replace("<BR />", "\n");
    }

    public static string KeyValue(string key, string defaultText)
    {
        var r = KeyValue(key);
        // An empty result, whether from a missing key or an empty text, gives way to defaultText.
        return r.Length == 0 && !string.IsNullOrEmpty(defaultText) ? defaultText : r;
    }

    public static string KeyValue(string key, bool parseEmojis)
    {
        var r = KeyValue(key);
        return parseEmojis ? ParseEmojis(r) : r;
    }

    /// <summary>The suffix of a key's text for a count said in the singular ("_one"); the key alone holds the plural.</summary>
    public const string SingularSuffix = "_one";

    // Where zero is said in the singular too ("0 énigme").
    static readonly HashSet<string> ZeroIsSingular = ["French"];

    /// <summary>Whether the current language says this count in the singular.</summary>
    public static bool IsSingular(int n) => n == 1 || n == 0 && ZeroIsSingular.Contains(CurrentLanguage);

    /// <summary>
    /// The text of a key for a count, with "%num%" and "%NUM%" replaced by it: the singular form (key + "_one")
    /// when the language says the count so and the table has that form, else the key's own text.
    /// </summary>
    public static string Count(string key, int n)
    {
        // For "coin" and 1, tries "coin_one" first and uses "coin" if that comes back empty.
        var text = IsSingular(n) && KeyValue(key + SingularSuffix) is { Length: > 0 } one ? one : KeyValue(key);
        var num = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return text.Replace("%num%", num).Replace("%NUM%", num);
    }

    public static string ParseEmojis(string text)
    {
        // Replaces in load order, each pass working on the previous result: with id "sun", ":sun:"
        // becomes its value, while unknown codes stay as written.
        foreach (var (code, emoji) in T.EmojiOrder)
            text = text.Replace(":" + code + ":", emoji);
        return text;
    }

    /// <summary>
    /// An unknown code comes back in its colons, as ParseEmojis would leave it.
    /// </summary>
    public static string GetEmoji(string code) => T.Emojis.TryGetValue(code, out var e) ? e : ":" + code + ":";

    /// <summary>
    /// The language must already have a table and the key must be new in it; otherwise this throws.
    /// </summary>
    public static void AddKeyValue(string lang, string key, string value) => T.DataBase[lang].Add(key, value);

    /// <summary>
    /// Compares the number of entries, not which keys they are. Both languages must have been
    /// loaded, or the indexer throws.
    /// </summary>
    public static bool IsPartiallyTranslated() => T.DataBase[T.CurrentLanguage].Count < T.DataBase[T.DefaultLanguage].Count;

    public static void DebugCurrentDatas()
    {
        var t = T;
        if (!t.DataBase.TryGetValue(t.CurrentLanguage, out var table))
        {
            Log.Error("Localization: No language <" + t.CurrentLanguage + "> added in data base ");
            return;
        }
        Log.Info("Localization: DebugCurrentDatas " + t.CurrentLanguage);
        foreach (var (k, v) in table) Log.Info(k + " " + v);
    }

    public static void AddTSV(string path) => AddSeparated(path, GameEngine.Current.GetOrAdd<PlatformInfo>().SystemLanguage, '\t', "AddTSV");
    public static void AddTSV(string path, string curLanguage) => AddSeparated(path, curLanguage, '\t', "AddTSV");
    public static void AddCSV(string path) => AddSeparated(path, GameEngine.Current.GetOrAdd<PlatformInfo>().SystemLanguage, ',', "AddCSV");
    public static void AddCSV(string path, string curLanguage) => AddSeparated(path, curLanguage, ',', "AddCSV");

    /// <summary>
    /// Splits on the bare separator with no quoting, so a cell cannot contain it. Row 0 names the
    /// languages, and column 0 of the data rows holds the keys.
    /// </summary>
    static void AddSeparated(string path, string curLanguage, char sep, string op)
    {
        var t = T;
        t.AndroidApiLevel = VTDevice.AndroidVersion;
        Log.Info("Localization: " + op + " path: " + path + " curLanguage: " + curLanguage);
        t.CurrentLanguage = curLanguage;
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null) return;
        var lines = asset.Text.Split('\n');
        if (lines.Length == 0) return;
        var langs = lines[0].Split(sep);
        // Add throws on a name that already has a table, so these languages must not have been
        // loaded before.
        foreach (var l in langs) if (l.Length > 0) t.DataBase.Add(l, new Dictionary<string, string>());
        // Data starts at row 2; row 1 is not read.
        for (var i = 2; i < lines.Length; i++)
        {
            var cells = lines[i].Split(sep);
            if (cells.Length == 0 || (sep == '\t' && cells[0].Length == 0)) continue;
            // With the header "key,English,French", the row "yes,Yes,Oui" stores "Yes" under
            // English and "Oui" under French. Empty cells are left out, so KeyValue can fall back
            // for them, and cells beyond the header are ignored.
            for (var c = 1; c < cells.Length && c < langs.Length; c++)
                if (cells[c].Length > 0 && langs[c].Length > 0) t.DataBase[langs[c]][cells[0]] = cells[c];
        }
    }
}
