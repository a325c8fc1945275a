using System.Collections;

namespace Tessarim.Engine;

/// <summary>A component with per-frame steps, application notices and routines.</summary>
public abstract partial class Behaviour : Component
{
    internal bool _started;
    internal bool _inStartQueue;
    internal int _updateIndex = -1;
    internal List<Coroutine>? _routines;

    /// <summary>First-frame step: at the next frame after creation, before that frame's update; waits while disabled.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs at the fixed physics rate, before the physics step.</summary>
    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine now; it runs to its first yield before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameEngine.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) GameEngine.Current.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => GameEngine.Current.Coroutines.StopAll(this);

    // Shorthands used throughout the game code.
    protected static GameEngine Engine => GameEngine.Current;
}
