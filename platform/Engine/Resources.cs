namespace Tessarim.Engine;

/// <summary>A text file from the resources (XML, JSON, plain text).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text) { Name = name; Text = text; }
    public string Name { get; }
    public string Text { get; }
    public override string ToString() => Name;
}

/// <summary>
/// Loads by path without extension: registered templates first, then files under the resources
/// folder through the loader registered for their extension. Paths are confined to that folder.
/// </summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    readonly List<(string Ext, Type Type, Func<string, string, object> Load)> _loaders = new();
    readonly Dictionary<(string, Type), object?> _cache = new();

    public ResourceStore(string root)
    {
        Root = Path.GetFullPath(root);
        RegisterLoader<TextAsset>(new[] { ".xml", ".json", ".txt", ".gram" }, (file, name) => new TextAsset(name, ReadText(file)));
    }

    public string Root { get; }

    /// <summary>Text assets are tables and grammars, never this large.</summary>
    public const long MaxTextBytes = ConfigFile.MaxBytes;

    // Only a regular file, within the cap; the encoding is found from a byte-order mark, as File.ReadAllText does.
    static string ReadText(string file)
    {
        using var reader = new StreamReader(new MemoryStream(Tessarim.Storage.RegularFile.ReadAllBytes(file, MaxTextBytes)), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public IReadOnlyCollection<string> TemplatePaths => _templates.Keys;

    public void RegisterTemplate(string path, Func<Transform?, SceneObject> build) => _templates[path] = new Template(path, build);
    public void RegisterTemplate(Template t) => _templates[t.Path] = t;

    /// <summary>Files with one of these extensions load as T: loader(fullPath, nameWithoutExtension).</summary>
    public void RegisterLoader<T>(IEnumerable<string> extensions, Func<string, string, T> load) where T : class
    {
        foreach (var ext in extensions) _loaders.Add((ext.ToLowerInvariant(), typeof(T), (f, n) => load(f, n)));
    }

    /// <summary>The resource at that path as T, or null when there is none.</summary>
    public T? Load<T>(string path) where T : class
    {
        var rel = Normalise(path);
        if (typeof(T) == typeof(Template) || typeof(T) == typeof(object))
            if (_templates.TryGetValue(rel, out var t)) return t as T;
        if (_cache.TryGetValue((rel, typeof(T)), out var cached)) return cached as T;
        T? result = null;
        foreach (var (ext, type, load) in _loaders)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            var file = Path.Combine(Root, rel + ext);
            if (!File.Exists(file)) continue;
            result = (T)load(file, Path.GetFileName(rel));
            break;
        }
        _cache[(rel, typeof(T))] = result;
        return result;
    }

    public Template? LoadTemplate(string path) => _templates.TryGetValue(Normalise(path), out var t) ? t : null;

    /// <summary>The full path of a file inside the resources folder; refuses paths that climb out.</summary>
    public string ResolveFile(string relativeWithExtension)
    {
        var rel = Normalise(relativeWithExtension);
        return Path.Combine(Root, rel);
    }

    public string Normalise(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A resource path can't be empty.");
        if (path.IndexOf('\0') >= 0) throw new ArgumentException("A resource path can't hold a NUL character.");
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || (p.Length > 1 && p[1] == ':'))
            throw new ArgumentException($"Resource path \"{path}\" is absolute; paths are relative to the resources folder.");
        foreach (var seg in p.Split('/'))
            if (seg == "..") throw new ArgumentException($"Resource path \"{path}\" climbs out of the resources folder.");
        var full = Path.GetFullPath(Path.Combine(Root, p));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != Root)
            throw new ArgumentException($"Resource path \"{path}\" leaves the resources folder.");
        return p.Trim('/');
    }

    /// <summary>Finds the project's resources folder: $TESSARIM_RESOURCES, else the nearest "resources" folder above the program.</summary>
    public static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("TESSARIM_RESOURCES");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(Path.Combine(candidate, "Config"))) return candidate;
        }
        throw new DirectoryNotFoundException("The resources folder was not found; set TESSARIM_RESOURCES to it.");
    }
}

/// <summary>Static shorthands for the current engine's resources.</summary>
public static class Resources
{
    static ResourceStore S => GameEngine.Current.Require<ResourceStore>();
    public static T? Load<T>(string path) where T : class => S.Load<T>(path);
    public static Template? LoadTemplate(string path) => S.LoadTemplate(path);
}
