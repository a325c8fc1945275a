using System.Runtime.ExceptionServices;

namespace Tessarim.Engine;

/// <summary>
/// The frame loop and the owner of every engine service. Logic steps at a fixed 60 frames a second.
/// One engine is current per logical flow (a test, or the desktop's main thread).
/// </summary>
public sealed partial class GameEngine
{
    public const int FramesPerSecond = 60;
    public const float FixedDeltaTime = 1f / FramesPerSecond;

    static readonly AsyncLocal<GameEngine?> CurrentLocal = new();
    static GameEngine? _global;

    /// <summary>The engine of this flow (falls back to the last one made, for other threads).</summary>
    public static GameEngine Current => CurrentLocal.Value ?? _global ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => (CurrentLocal.Value ?? _global) != null;

    readonly List<Behaviour?> _behaviours = new();
    int _nullBehaviours;
    readonly List<Behaviour> _startQueue = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly Dictionary<Type, object> _services = new();
    int _buildDepth;
    readonly List<SceneObject> _pendingWake = new();
    readonly Action _drain, _resumeFrame, _resumeEndOfFrame, _fixedStep, _afterUpdate, _afterLateUpdate, _endOfFrame;

    public GameEngine(IClock? clock = null, int? randomSeed = null)
    {
        Clock = clock ?? new SystemClock();
        Random = new GameRandom(randomSeed);
        Time = new TimeState(Clock);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        Input = new InputState();
        Screen = new ScreenInfo();
        // Made once: a lambda or method group per frame would allocate every frame.
        _drain = MainThread.Drain;
        _resumeFrame = Coroutines.ResumeFrame;
        _resumeEndOfFrame = Coroutines.ResumeEndOfFrame;
        _fixedStep = () => FixedStep?.Invoke();
        _afterUpdate = () => AfterUpdate?.Invoke();
        _afterLateUpdate = () => AfterLateUpdate?.Invoke();
        _endOfFrame = () => EndOfFrame?.Invoke();
        MakeCurrent();
    }

    public void MakeCurrent()
    {
        CurrentLocal.Value = this;
        _global = this;
    }

    public IClock Clock { get; }
    public GameRandom Random { get; }
    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>When true (the desktop), an exception in a step is logged and the frame goes on; tests leave it false so the error fails them.</summary>
    public bool CatchExceptions { get; set; }

    public bool IsQuitting { get; private set; }

    // ---- services: engine subsystems and host-provided facilities ----

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is set on the engine.");
    /// <summary>The engine's one T, made on first use (per-engine registries: cameras, tweens, physics).</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (Get<T>() is { } s) return s;
        var made = new T();
        Set(made);
        return made;
    }

    // ---- frame hooks for engine systems (tweens, physics, rendering) ----

    /// <summary>Runs after the fixed-step behaviours, once a frame (physics).</summary>
    public event Action? FixedStep;
    /// <summary>Runs after the per-frame behaviours and routines (tweens, delayed calls).</summary>
    public event Action? AfterUpdate;
    /// <summary>Runs after late update, before destroys and scene loads.</summary>
    public event Action? AfterLateUpdate;
    /// <summary>Runs once the frame is complete (after rendering, when the host renders).</summary>
    public event Action? EndOfFrame;

    /// <summary>One whole frame of logic at the fixed step. The host renders between Step and EndFrame.</summary>
    public void Step()
    {
        Time.Advance();
        Guard(_drain);
        Input.BeginFrame();
        RunStarts();
        ForEachBehaviour(static b => b.FixedUpdate());
        Guard(_fixedStep);
        ForEachBehaviour(static b => b.Update());
        Guard(_resumeFrame);
        Guard(_afterUpdate);
        ForEachBehaviour(static b => b.LateUpdate());
        Guard(_afterLateUpdate);
        FlushDestroys();
        Scenes.ProcessPending();
        CompactBehaviours();
    }

    /// <summary>Completes the frame: end-of-frame routines resume.</summary>
    public void EndFrame()
    {
        Guard(_resumeEndOfFrame);
        Guard(_endOfFrame);
        Input.EndFrame();
    }

    void Guard(Action a)
    {
        if (!CatchExceptions) { a(); return; }
        try { a(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    void Call(Component c, Action<Component> a)
    {
        if (!CatchExceptions) { a(c); return; }
        try { a(c); }
        catch (Exception e) { Log.Error($"{e}", c); }
    }

    void ForEachBehaviour(Action<Behaviour> step)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b == null || !b._started || b._destroyed || !b._enabled) continue;
            if (!b.SceneObject.ActiveInHierarchy) continue;
            if (!CatchExceptions) step(b);
            else
            {
                try { step(b); }
                catch (Exception e) { Log.Error($"{e}", b); }
            }
        }
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var b in batch)
        {
            if (b._destroyed) { b._inStartQueue = false; continue; }
            if (!b.IsActiveAndEnabled) { _startQueue.Add(b); continue; }
            b._inStartQueue = false;
            b._started = true;
            Call(b, static c => ((Behaviour)c).Start());
        }
    }

    void CompactBehaviours()
    {
        if (_nullBehaviours < 64 && _nullBehaviours * 4 < _behaviours.Count) return;
        var j = 0;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b == null) continue;
            b._updateIndex = j;
            _behaviours[j++] = b;
        }
        _behaviours.RemoveRange(j, _behaviours.Count - j);
        _nullBehaviours = 0;
    }

    // ---- lifecycle ----

    /// <summary>Defers wake-ups until the outermost build ends (templates, clones, scene builders).</summary>
    public IDisposable BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    sealed class BuildScope(GameEngine engine) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            engine.EndBuild();
        }
    }

    void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Objects woken here may build more; those wake in this same loop.
        while (_pendingWake.Count > 0)
        {
            var batch = _pendingWake.ToArray();
            _pendingWake.Clear();
            foreach (var o in batch)
                if (!o._destroyed && o.ActiveInHierarchy) Activate(o);
        }
    }

    /// <summary>Registers a built root to be woken when the build scope ends.</summary>
    internal void QueueWake(SceneObject o)
    {
        if (_buildDepth > 0) _pendingWake.Add(o);
        else if (o.ActiveInHierarchy) Activate(o);
    }

    internal bool Building => _buildDepth > 0;

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b._updateIndex = _behaviours.Count;
            _behaviours.Add(b);
        }
        if (_buildDepth > 0) { _pendingWake.Add(c.SceneObject); return; }
        if (!c.SceneObject.ActiveInHierarchy) return;
        WakeAndEnable(c);
    }

    void WakeAndEnable(Component c)
    {
        if (c._destroyed) return;
        if (!c._awoken)
        {
            c._awoken = true;
            Call(c, static x => x.Awake());
            if (c._destroyed || c._sceneObject == null || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c._enabled && !c._enabledCalled) RunEnable(c);
    }

    internal void RunEnable(Component c)
    {
        if (c._enabledCalled) return;
        c._enabledCalled = true;
        if (c is Behaviour b && !b._started && !b._inStartQueue)
        {
            b._inStartQueue = true;
            _startQueue.Add(b);
        }
        Call(c, static x => x.OnEnable());
    }

    internal void RunDisable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        if (c is Behaviour b) Coroutines.StopAll(b);
        Call(c, static x => x.OnDisable());
    }

    /// <summary>Wakes and enables a subtree that just became active in the hierarchy.</summary>
    internal void Activate(SceneObject o)
    {
        if (o._destroyed || !o._activeSelf) return;
        foreach (var c in o._components.ToArray())
        {
            if (!o.ActiveInHierarchy) return; // a wake-up deactivated it
            WakeAndEnable(c);
        }
        foreach (var child in o.Transform._children.ToArray())
            if (child.SceneObject._activeSelf) Activate(child.SceneObject);
    }

    /// <summary>Disables a subtree that just became inactive in the hierarchy.</summary>
    internal void Deactivate(SceneObject o)
    {
        foreach (var c in o._components.ToArray())
            if (c._enabledCalled) RunDisable(c);
        foreach (var child in o.Transform._children.ToArray())
            Deactivate(child.SceneObject);
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (target is Transform) throw new InvalidOperationException("Destroy the object, not its transform.");
        if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch) DestroyNow(t);
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target._destroyed) return;
        switch (target)
        {
            case SceneObject o:
                var t = o.Transform;
                if (t._parent != null) { t._parent._children.Remove(t); t._parent = null; }
                else o._scene?.RemoveRoot(o);
                DestroyTree(o);
                break;
            case Transform:
                throw new InvalidOperationException("Destroy the object, not its transform.");
            case Component c:
                DestroyComponent(c);
                c._sceneObject?._components.Remove(c);
                break;
        }
    }

    void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Transform._children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in o._components.ToArray())
            if (c is not Transform) DestroyComponent(c);
        o.Transform._destroyed = true;
        o._destroyed = true;
    }

    void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledCalled) RunDisable(c);
        if (c is Behaviour b)
        {
            Coroutines.StopAll(b);
            if (b._updateIndex >= 0 && b._updateIndex < _behaviours.Count && ReferenceEquals(_behaviours[b._updateIndex], b))
            {
                _behaviours[b._updateIndex] = null;
                _nullBehaviours++;
            }
            b._updateIndex = -1;
        }
        var awoken = c._awoken;
        c._destroyed = true;
        if (awoken) Call(c, static x => x.OnDestroy());
        ComponentDestroyed?.Invoke(c);
    }

    /// <summary>Engine systems drop what they hold for a destroyed component (tweens, bodies, renderers).</summary>
    public event Action<Component>? ComponentDestroyed;

    // ---- application notices ----

    IEnumerable<Behaviour> LiveBehaviours()
    {
        foreach (var b in _behaviours.ToArray())
            if (b != null && !b._destroyed && b._awoken) yield return b;
    }

    public void SendApplicationPause(bool paused)
    {
        foreach (var b in LiveBehaviours()) Call(b, c => ((Behaviour)c).OnApplicationPause(paused));
    }

    public void SendApplicationFocus(bool focused)
    {
        foreach (var b in LiveBehaviours()) Call(b, c => ((Behaviour)c).OnApplicationFocus(focused));
    }

    /// <summary>The quit notice reaches every behaviour, then every object is destroyed.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var b in LiveBehaviours()) Call(b, static c => ((Behaviour)c).OnApplicationQuit());
        foreach (var scene in Scenes.Loaded.ToArray())
            foreach (var root in scene._roots.ToArray())
                DestroyNow(root);
    }

    internal int BehaviourCount => _behaviours.Count - _nullBehaviours;

    internal static void Rethrow(Exception e) => ExceptionDispatchInfo.Capture(e).Throw();
}
