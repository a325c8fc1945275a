/*
 * Models one node of a scene tree: an object owns a component list, and its transform holds the
 * links to parent and children. Construction attaches the object to a parent or to the active
 * scene's roots, and added components and effective activation changes are then passed on to the
 * current engine. Component lookups walk the tree through the transforms, while the static
 * searches start from the roots of the loaded scenes. The scene reference is copied onto every
 * object of a subtree, so whatever moves a tree must update both the root list and that copy.
 * Nearly everything here needs a current engine.
 */
using TransformT = Tessarim.Engine.Transform;
namespace Tessarim.Engine;

/// <summary>An object of the scene: a name, an active flag, a tag, a transform, components and children.</summary>
public sealed partial class SceneObject : EngineObject
{
    string _name;
    /// <summary>
    /// This object's own switch only; whether it is really active also depends on its ancestors,
    /// see ActiveInHierarchy.
    /// </summary>
    internal bool _activeSelf = true;
    /// <summary>
    /// The transform is put in first by the constructor and stays ahead of components added later,
    /// so lookups meet it first.
    /// </summary>
    internal readonly List<Component> _components = new();
    internal Scene? _scene;

    public override string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Free layer number (drawing and physics filters may use it).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; private set; }
    public Scene? Scene => _scene;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an object in the active scene, optionally under a parent.</summary>
    public SceneObject(string name = "New Object", TransformT? parent = null, bool rect = false)
    {
        _name = name ?? "";
        Transform = rect ? new RectTransform() : new Transform();
        Transform._sceneObject = this;
        // Added by hand because AddComponent refuses transforms; this also skips ComponentAdded,
        // so the awoken flag is set here too.
        _components.Add(Transform);
        Transform._awoken = true;
        var engine = GameEngine.Current;
        if (parent != null)
        {
            // Both directions of the link are written straight to the fields, so no parent-change
            // callback runs. The new object takes its parent's scene, which need not be the active
            // one, and isn't entered in any root list.
            parent._children.Add(Transform);
            Transform._parent = parent;
            _scene = parent.SceneObject._scene;
            _scene?.NoteObjectAdded();
        }
        else engine.Scenes.ActiveScene.AddRoot(this);
    }

    public SceneObject(string name, SceneObject? parent, bool rect = false) : this(name, parent?.Transform, rect) { }

    /// <summary>A UI object with a rect transform.</summary>
    public static SceneObject CreateUI(string name, TransformT? parent = null) => new(name, parent, rect: true);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive object on the way up is enough: under A (off) > B (on) > C (on), C
            // gives false though its own flag is true. The destroyed flag is tested on this object
            // alone.
            for (var t = Transform; t != null; t = t._parent)
                if (!t.SceneObject._activeSelf) return false;
            return !_destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        // Must be read before the flag changes, since it is the "before" half of the comparison in
        // HierarchyActivationChanged.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyActivationChanged(was);
    }

    internal void HierarchyActivationChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        // Under an inactive parent, switching the own flag leaves the effective state false both
        // before and after, so the engine isn't told.
        if (now == wasActive) return;
        var engine = GameEngine.Current;
        if (now) engine.Activate(this);
        else engine.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // A transform type passes this test and is refused by the overload below. Activator also
        // needs a public parameterless constructor and throws without one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"Can't add a component to destroyed object {Name}.");
        if (c is TransformT) throw new InvalidOperationException("An object has exactly one transform.");
        // Owner and list entry are set before the engine is notified, so code run from
        // ComponentAdded already finds the component attached.
        c._sceneObject = this;
        _components.Add(c);
        GameEngine.Current.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the earliest added match, disabled ones included. T may be an interface, hence the
    /// class constraint rather than Component.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The "!" only quiets the compiler: on a false return the out value is null.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests the whole chain upward, so an object switched on under an inactive parent yields
        // null here.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            // Skips a switched-off branch before recursing; the ancestors were already found
            // active above.
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to one shared list in depth-first order, an object's own components before those of
    /// its children. Inactive children need no test in the loop, as each call returns early for
    /// itself.
    /// </summary>
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in Transform._children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins over an ancestor's. Activity is not
        // considered.
        for (var t = Transform; t != null; t = t._parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"{Name} (SceneObject)";

    internal void MoveToScene(Scene? scene)
    {
        // Within the same scene only the root entry goes, as the subtree already carries the right
        // reference. In neither case is the object added to the target's roots.
        if (_scene == scene) { _scene?.RemoveRoot(this); return; }
        _scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
    }

    internal void MoveToSceneRoot()
    {
        var scene = _scene ?? GameEngine.Current.Scenes.ActiveScene;
        // AddRoot appends the object to the root list unless it is already there. The parent link
        // isn't touched here.
        _scene = null;
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in Transform._children) c.SceneObject.SetSceneRecursive(scene);
    }

    // ---- finding ----

    /// <summary>The first active object of that name in the loaded scenes; "a/b" steps into children.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        // Empty segments are dropped, so "a//b" equals "a/b", and "" or "/" has no parts and finds
        // nothing.
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in GameEngine.Current.Scenes.Loaded)
        {
            // A path is anchored: for "HUD/Score" a root must be named "HUD", and "Score" is then
            // looked up from it. A bare name is matched at any depth instead.
            if (parts.Length > 1 || nameOrPath.StartsWith('/'))
            {
                foreach (var root in scene.Roots)
                {
                    if (root.Name != parts[0]) continue;
                    // A miss or an inactive hit moves on to the next root, so several roots may
                    // share the first name.
                    var t = root.Transform.Find(string.Join('/', parts.Skip(1)));
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            }
            else
            {
                foreach (var root in scene.Roots)
                {
                    var hit = FindActiveByName(root, parts[0]);
                    if (hit != null) return hit;
                }
            }
        }
        return null;
    }

    static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        // Pruning inactive branches on the way down from a root means own flags suffice, with no
        // walk back up.
        if (!o._activeSelf || o._destroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform._children)
        {
            var hit = FindActiveByName(c.SceneObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every live object of the loaded scenes, depth first, inactive ones included.</summary>
    public static IEnumerable<SceneObject> All()
    {
        // Lazy, with the root list copied per scene, so the caller may create or destroy objects
        // while iterating. Roots added to a scene once its walk has begun are not visited.
        foreach (var scene in GameEngine.Current.Scenes.Loaded)
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in Walk(root))
                    yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        // Checked when the object is reached, so one destroyed earlier in the walk is skipped with
        // its subtree. Children are copied only after the object was yielded, so those the caller
        // adds to it at that moment are still visited.
        if (o._destroyed) yield break;
        yield return o;
        foreach (var c in o.Transform._children.ToArray())
            foreach (var d in Walk(c.SceneObject))
                yield return d;
    }

    public static SceneObject? FindWithTag(string tag) =>
        All().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public static SceneObject[] FindAllWithTag(string tag) =>
        All().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToArray();

    /// <summary>The first active, enabled component of a type.</summary>
    public static T? FindObjectOfType<T>() where T : class =>
        FindObjectsOfType<T>().FirstOrDefault();

    /// <summary>Active, enabled components of a type.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in All())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T t && !c._destroyed && c._enabled) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Keeps an object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o)
    {
        // Passing a child keeps its whole tree, because the move is made on the root.
        var root = o.Transform.Root.SceneObject;
        // A scene load destroys what is in the old scene's root list, so the root must leave that
        // list to survive.
        root._scene?.RemoveRoot(root);
        root._scene = null;
        GameEngine.Current.Scenes.Persistent.AddRoot(root);
        root.SetSceneRecursive(GameEngine.Current.Scenes.Persistent);
    }
}
