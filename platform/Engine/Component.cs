namespace Tessarim.Engine;

/// <summary>
/// A part of a scene object. Wake-up runs inside add/instantiate (once the object is active),
/// enable on every activation, disable on deactivation, destroy when the object or the component goes.
/// </summary>
public abstract partial class Component : EngineObject
{
    internal SceneObject? _sceneObject;
    internal bool _awoken;
    internal bool _enabled = true;
    internal bool _enabledCalled;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;

    public override string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>An enabled component on an active object gets its per-frame steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject == null || _destroyed || !_sceneObject.ActiveInHierarchy) return;
            if (value) GameEngine.Current.RunEnable(this);
            else GameEngine.Current.RunDisable(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject != null && !_destroyed && _sceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";

    /// <summary>Shallow copy used by instantiate; the engine remaps references afterwards.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();
}
