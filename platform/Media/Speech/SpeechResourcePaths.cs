namespace Tessarim.Media.Speech;

/// <summary>
/// Where the recogniser's named resources live. The game names them as on the phone
/// ("en-us-ptm", "cmudict-en-us.dict", "menu.gram"); this maps the names to files.
/// </summary>
public sealed class SpeechResourcePaths
{
    public const string DebianModelRoot = "/usr/share/pocketsphinx/model/en-us";

    /// <summary>Folder of the dictionaries and of acoustic models not in <see cref="AcousticModels"/>.</summary>
    public string ModelRoot { get; init; } = DebianModelRoot;

    /// <summary>Acoustic model names the game uses, mapped to installed model folders.</summary>
    public Dictionary<string, string> AcousticModels { get; init; } = new()
    {
        ["en-us-ptm"] = Path.Combine(DebianModelRoot, "en-us"),
    };

    /// <summary>Folder of the grammars (resources/Speech).</summary>
    public string GrammarFolder { get; init; } = FindResourceFolder("Speech");

    public string ResolveAcousticModel(string name) =>
        AcousticModels.TryGetValue(name, out var dir) ? dir : Path.Combine(ModelRoot, name);

    public string ResolveDictionary(string name) => Path.Combine(ModelRoot, name);

    public string ResolveGrammar(string name) => Path.Combine(GrammarFolder, name);

    /// <summary>
    /// resources/NAME next to the program, or in the nearest folder above it that has one
    /// (a build run from the source tree).
    /// </summary>
    static string FindResourceFolder(string name)
    {
        var start = AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(start, "resources", name);
    }
}
