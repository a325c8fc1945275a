namespace Tessarim.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    public Scene(string name) { Name = name; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        o.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void NoteObjectAdded() { }
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Scenes are C# builders registered by name. A load replaces the working scene at the frame
/// boundary: objects kept across loads survive, all others are destroyed.
/// </summary>
public sealed class SceneManager
{
    readonly GameEngine _engine;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    string? _pending;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled");
        Persistent = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects kept across loads.</summary>
    public Scene Persistent { get; }
    public IEnumerable<Scene> Loaded { get { yield return ActiveScene; yield return Persistent; } }
    public IReadOnlyCollection<string> Registered => _builders.Keys;

    /// <summary>Raised after a scene was built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; the swap happens at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.");
        _pending = name;
    }

    public string? PendingLoad => _pending;

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named \"{name}\" is registered.");
        _pending = null;
        var old = ActiveScene;
        foreach (var root in old._roots.ToArray()) _engine.DestroyNow(root);
        old.IsLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        using (_engine.BeginBuild()) build(scene);
        SceneLoaded?.Invoke(scene);
    }

    internal void ProcessPending()
    {
        if (_pending is { } name) LoadSceneNow(name);
    }
}
