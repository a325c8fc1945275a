/*
 * Runs a state machine whose clips write to scene objects. Animators join AnimatorSystem when
 * enabled, and its Tick calls Advance on the active ones. Advance moves the clock, fires the
 * events passed, looks for a transition and finally writes the pose through Sample. Play and Reset
 * only choose a state and mark it as entering, which the next Advance handles. Event handlers may
 * call back into the animator, so Enter and Reset raise _version, and FireEvents uses that to
 * abandon a frame whose state has been replaced.
 */
using Tessarim.Engine;

namespace Tessarim.Animation;

/// <summary>What an animator is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and the objects under it. It advances once a frame
/// by the scaled frame time, after the behaviours' update. Disabling the component pauses it; deactivating
/// the object sends it back to the default state with the parameters at their defaults.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    public float Speed = 1f;

    /// <summary>
    /// Parameters of all types are held as floats: bools as 1 or 0, a set trigger as 1 until a
    /// transition uses it up.
    /// </summary>
    [NonCopied] readonly Dictionary<string, float> _values = new();
    /// <summary>
    /// A null setter is cached too, so a missing target is looked up and warned about once, until
    /// Controller is assigned again.
    /// </summary>
    [NonCopied] readonly Dictionary<AnimationTrack, Action<float>?> _bindings = new();
    [NonCopied] AnimatorState? _state;
    [NonCopied] double _time; // double: a frame count of float steps would drift off event times
    /// <summary>
    /// While true, the next Advance shows the state at its start time without moving the clock.
    /// </summary>
    [NonCopied] bool _entering = true;
    /// <summary>
    /// Also reveals a restart of the same state, which comparing _state would miss.
    /// </summary>
    [NonCopied] int _version;
    [NonCopied] bool _resetOnEnable;

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; _bindings.Clear(); Reset(); }
    }

    protected internal override void Awake() => Reset();

    protected internal override void OnEnable()
    {
        if (_resetOnEnable) { _resetOnEnable = false; Reset(); }
        AnimatorSystem.For(GameEngine.Current).Add(this);
    }

    protected internal override void OnDisable()
    {
        AnimatorSystem.For(GameEngine.Current).Remove(this);
        if (Enabled) _resetOnEnable = true; // the object went inactive, not just this component
    }

    void Reset()
    {
        _values.Clear();
        if (_controller != null)
            foreach (var (name, p) in _controller.Parameters) _values[name] = p.Default;
        _state = _controller?.DefaultState;
        _time = 0;
        _entering = true;
        _version++;
    }

    // ---- parameters ----

    bool Known(string name, AnimatorParameterType type)
    {
        // Name and type must both match; otherwise setters do nothing and getters return 0, false
        // for a bool.
        if (_controller != null && _controller.Parameters.TryGetValue(name, out var p) && p.Type == type) return true;
        Log.Warning($"Animator has no {type.ToString().ToLowerInvariant()} parameter \"{name}\".", this);
        return false;
    }

    float Value(string name, AnimatorParameterType type) => Known(name, type) ? _values[name] : 0;
    void SetValue(string name, AnimatorParameterType type, float v) { if (Known(name, type)) _values[name] = v; }

    public void SetTrigger(string name) => SetValue(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => SetValue(name, AnimatorParameterType.Trigger, 0);
    public void SetInteger(string name, int value) => SetValue(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Value(name, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => SetValue(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Value(name, AnimatorParameterType.Bool) != 0;
    public void SetFloat(string name, float value) => SetValue(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Value(name, AnimatorParameterType.Float);

    // ---- states ----

    /// <summary>Jumps to the state now, at a normalised time; it is shown from the next advance.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        if (layer > 0) throw new ArgumentOutOfRangeException(nameof(layer), "Animators here have one layer.");
        var s = _controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator has no state \"{stateName}\".", this); return; }
        // Half of a 2-second clip starts at 1 second.
        Enter(s, normalizedTime * s.Length);
    }

    void Enter(AnimatorState s, double time)
    {
        _state = s;
        _time = time;
        _entering = true;
        _version++;
    }

    public string? GetCurrentStateName() => _state?.Name;
    public bool IsName(string stateName) => _state?.Name == stateName;
    /// <summary>Time in the state over the clip length; past 1 for a held once-clip, counting loops for a looping one.</summary>
    public float NormalizedTime => _state == null ? 0 : (float)(_time / _state.Length);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) =>
        _state == null ? default : new AnimatorStateInfo(_state.Name, NormalizedTime, _state.Length, _state.Clip?.Loop ?? false);

    // ---- advancing ----

    internal void Advance(float deltaTime)
    {
        var s = _state;
        if (s == null) return;
        if (_entering)
        {
            _entering = false;
            // FireEvents leaves out its lower bound, so stepping back slightly lets an event
            // exactly at the start time fire.
            if (!FireEvents(_time - 1e-6f, _time)) return;
            Sample();
            return;
        }
        var prev = _time;
        _time += deltaTime * Speed * s.Speed;
        // Events run before the transition check, so a trigger set by a handler can be acted on in
        // this same frame.
        if (!FireEvents(prev, _time)) return;
        var t = FindTransition(s, prev / s.Length, _time / s.Length);
        if (t != null)
        {
            // Only triggers tested by the chosen transition are cleared; others stay set for
            // later.
            foreach (var c in t.Conditions)
                if (c.Type == AnimatorParameterType.Trigger) _values[c.Name] = 0;
            // The new state starts at 0 and is shown this frame. Clearing _entering afterwards
            // keeps the next Advance from firing its time-0 events twice.
            Enter(t.Destination, 0);
            _entering = false;
            if (!FireEvents(-1e-6f, 0)) return;
        }
        Sample();
    }

    /// <summary>Fires the events in (from, to] of clip time, loops unrolled; false when one changed the state or stopped the animator.</summary>
    bool FireEvents(double from, double to)
    {
        var clip = _state?.Clip;
        if (clip == null || clip.Events.Count == 0 || to <= from) return true;
        var version = _version;
        var len = clip.Length;
        // Loops are numbered from 0. On a looping 2-second clip with an event at 0.5, going from
        // 1.9 to 2.6 covers loops 0 and 1: 0.5 is skipped and 2.5 fires. The clamp handles the
        // slightly negative start used on entry, and the loop below visits at most 1000 loops per
        // call.
        var firstLoop = clip.Loop ? Math.Max(0, (int)Math.Floor(from / len)) : 0;
        var lastLoop = clip.Loop ? (int)Math.Floor(to / len) : 0;
        for (var k = firstLoop; k <= lastLoop && k - firstLoop < 1000; k++)
            foreach (var e in clip.Events)
            {
                var at = (double)k * len + e.Time;
                if (at <= from || at > to) continue;
                Call(e);
                if (version != _version || !IsActiveAndEnabled) return false;
            }
        return true;
    }

    void Call(AnimationEvent e)
    {
        if (!GameEngine.Current.CatchExceptions) { e.Invoke(SceneObject); return; }
        try { e.Invoke(SceneObject); }
        catch (Exception ex) { Log.Error($"Animation event \"{e.Name}\": {ex}", this); }
    }

    AnimatorTransition? FindTransition(AnimatorState s, double prevN, double nowN)
    {
        // The first match wins, with any-state transitions ahead of the state's own.
        foreach (var t in _controller!.AnyStateTransitions.Concat(s.Transitions))
        {
            // Without this, a condition that stays true would restart the playing state every
            // frame.
            if (t.FromAnyState && t.Destination == s && !t.CanTransitionToSelf) continue;
            if (t.ExitTime is { } exit)
            {
                if (!ExitReached(exit, prevN, nowN, s.Clip?.Loop ?? false)) continue;
            }
            else if (t.Conditions.Count == 0) continue;
            // All is true for an empty list, so an exit time alone is enough.
            if (t.Conditions.All(Holds)) return t;
        }
        return null;
    }

    static bool ExitReached(float exit, double prevN, double nowN, bool loop)
    {
        // Here the exit stays reached, so conditions met later still count. The looping case below
        // holds only in the crossing frame: with exit 0.75, going from 1.7 to 1.8 gives floors 0
        // and 1, a crossing; 1.8 to 1.9 gives 1 and 1, none.
        if (!loop || exit >= 1) return nowN >= exit;
        // Once in every loop: the fraction crossed this frame.
        return Math.Floor(nowN - exit) > Math.Floor(prevN - exit);
    }

    bool Holds((string Name, AnimatorParameterType Type, Compare Test, float Value) c)
    {
        // A condition on an undeclared parameter fails, which blocks its transition.
        if (!_values.TryGetValue(c.Name, out var v)) return false;
        return c.Type switch
        {
            AnimatorParameterType.Trigger => v != 0,
            _ => c.Test switch
            {
                Compare.Equals => v == c.Value,
                Compare.NotEqual => v != c.Value,
                Compare.Greater => v > c.Value,
                _ => v < c.Value,
            },
        };
    }

    void Sample()
    {
        var clip = _state?.Clip;
        if (clip == null) return;
        // Looping time wraps, so 5 seconds into a 2-second clip samples at 1; otherwise time stops
        // at the clip's end.
        var t = (float)(clip.Loop ? _time - Math.Floor(_time / clip.Length) * clip.Length : Math.Min(_time, clip.Length));
        foreach (var track in clip.Tracks)
        {
            if (!_bindings.TryGetValue(track, out var set))
            {
                _bindings[track] = set = track.Bind(Transform);
                if (set == null) Log.Warning($"Animation \"{clip.Name}\": nothing to animate at \"{track.Path}\".", this);
            }
            set?.Invoke(t);
        }
    }
}

/// <summary>Advances the engine's animators after the frame's update and routines.</summary>
sealed class AnimatorSystem
{
    readonly List<Animator> _animators = new();
    GameEngine? _engine;

    public static AnimatorSystem For(GameEngine engine)
    {
        var s = engine.GetOrAdd<AnimatorSystem>();
        // For runs on every enable and disable, so this guard keeps Tick subscribed once per
        // engine.
        if (s._engine == null)
        {
            s._engine = engine;
            engine.AfterUpdate += s.Tick;
        }
        return s;
    }

    /// <summary>
    /// A duplicate entry would advance the animator twice a frame.
    /// </summary>
    public void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    public void Remove(Animator a) => _animators.Remove(a);

    void Tick()
    {
        var dt = _engine!.Time.DeltaTime;
        // Iterates over a copy because event handlers can enable or disable animators, which
        // changes the list; the check below skips those turned off meanwhile.
        foreach (var a in _animators.ToArray())
            if (a.IsActiveAndEnabled) a.Advance(dt);
    }
}
