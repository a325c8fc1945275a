/*
 * Changes values over time and fires delayed calls, from one list of pooled items stepped once a
 * frame. Rent takes an item from the pool and appends it to _active; Advance walks that list, and
 * Step works off the delay, calls Begin for the start value, then hands over to StepCall or
 * StepTween. An item that ends or is cancelled is only marked dead by Kill; Compact later takes it
 * out and resets it for reuse. The _busy counter holds Compact back during a walk or a completion,
 * so callbacks can start and cancel items meanwhile. Rent needs an engine, which Of attaches.
 */
using System.Numerics;

namespace Tessarim.Engine;

/// <summary>
/// Selects how Begin reads and Apply writes the value. Single-axis kinds keep their number in the X
/// of From and To whichever axis they drive; RotateZ is the exception, with its target in To.Z, and
/// becomes LocalEuler when it starts.
/// </summary>
enum TweenKind : byte
{
    Call,
    Position, PositionX, PositionY, PositionZ,
    Local, LocalX, LocalY, LocalZ,
    Anchored, AnchoredX, AnchoredY,
    Scale, ScaleX, ScaleY, ScaleZ,
    RotateZ, LocalEuler,
    Float, Vector2, Vector3, Color,
}

enum LoopMode : byte { None, Restart, PingPong }

/// <summary>One pooled tween or delayed call. Fields are reset when it goes back to the pool.</summary>
sealed class TweenItem
{
    /// <summary>
    /// A handle keeps its own copy and compares it with this one, so a handle to an item that was
    /// reset or rented again finds a mismatch and does nothing.
    /// </summary>
    public int Id;
    public TweenKind Kind;
    public object? Owner;       // key for cancel and pause
    public EngineObject? Life;  // the item is dropped once this is destroyed
    public Transform? Target;
    /// <summary>
    /// Typed loosely to share one field; Begin and Apply cast to the exact delegate type for Kind,
    /// for example Func&lt;float&gt; and Action&lt;float&gt; for Float.
    /// </summary>
    public Delegate? Getter, Setter;
    public Action? Call;
    public Vector4 From, To;
    public bool HasFrom;
    public Ease Ease;
    public float Duration;
    /// <summary>
    /// Elapsed counts within the current leg or interval, not from the item's start; both are in
    /// seconds, or in frames with UseFrames.
    /// </summary>
    public double Elapsed, DelayLeft;
    public LoopMode Loop;
    public int Times = 1;       // cycles, round trips or calls; negative: endless
    public int Done;            // legs, cycles or calls done
    /// <summary>
    /// Primed: frame counts have been rounded. Started: the delay is over and the start value
    /// settled. Dead: ended, but still in the active list until Compact.
    /// </summary>
    public bool Backward, Primed, Started, Paused, UseFrames, DestroyOnComplete, Dead;
    public int CreatedFrame;
    public Action? OnStart, OnComplete, OnLoop;

    /// <summary>
    /// Clears the references so that a pooled item keeps no scene object or closure alive. Kind and
    /// CreatedFrame are left, as Rent overwrites both.
    /// </summary>
    public void Reset()
    {
        Id = 0; Owner = null; Life = null; Target = null; Getter = null; Setter = null; Call = null;
        OnStart = null; OnComplete = null; OnLoop = null;
        From = To = default; HasFrom = false; Ease = Ease.Linear; Duration = 0; Elapsed = DelayLeft = 0;
        Loop = LoopMode.None; Times = 1; Done = 0;
        Backward = Primed = Started = Paused = UseFrames = DestroyOnComplete = Dead = false;
    }
}

/// <summary>
/// The engine's tweens and delayed calls, advanced once a frame after the behaviours' update by the
/// scaled frame time (or by one per frame for items counted in frames). Items come from a pool sized
/// with Init; a frame in the steady state allocates nothing.
/// </summary>
public sealed class TweenSystem
{
    public const int DefaultCapacity = 400;
    /// <summary>
    /// Slack for rounding in summed frame times: ten steps of 0.1 add up to 0.9999999999999999 as
    /// doubles and must still count as reaching 1.
    /// </summary>
    const double Eps = 1e-6;

    GameEngine? _engine;
    readonly List<TweenItem> _active = new();
    readonly Stack<TweenItem> _free = new();
    /// <summary>
    /// Items whose completions are still to run, shared by nested CancelWhere calls; each uses and
    /// removes only its own stretch at the end.
    /// </summary>
    readonly List<TweenItem> _finishing = new();
    /// <summary>
    /// _dead is the number of dead items still in _active. _busy is a nesting depth, not a flag,
    /// because a callback inside Advance can cancel with completions; the list may shrink only at
    /// 0.
    /// </summary>
    int _capacity, _allocated, _dead, _busy, _nextId;
    bool _grewLogged;

    public TweenSystem() => Init(DefaultCapacity);

    /// <summary>The engine's tween system, hooked to its frame loop when first made.</summary>
    public static TweenSystem Of(GameEngine engine)
    {
        // The null check hooks Advance to the engine just once; a second hook would step every
        // item twice a frame.
        var s = engine.GetOrAdd<TweenSystem>();
        if (s._engine == null)
        {
            s._engine = engine;
            engine.AfterUpdate += s.Advance;
        }
        return s;
    }

    /// <summary>Room for this many tweens at once; more are allowed, with one warning.</summary>
    public void Init(int capacity)
    {
        // The capacity only grows: after the constructor's 400, Init(100) changes nothing. Items
        // made by overflow count too, so with 450 allocated, Init(500) adds 50.
        _capacity = Math.Max(_capacity, capacity);
        while (_allocated < _capacity) { _free.Push(new TweenItem()); _allocated++; }
    }

    public int Capacity => _capacity;
    /// <summary>Tweens and delayed calls not yet finished or cancelled.</summary>
    public int Count => _active.Count - _dead;

    GameEngine Engine => _engine ?? throw new InvalidOperationException("The tween system is not attached to an engine; use TweenSystem.Of(engine).");

    // ---- creating ----

    internal TweenItem Rent(TweenKind kind, object owner, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        // Dead items can be recycled only when nothing walks the list. A callback that starts a
        // tween while the pool is empty therefore gets a new item, even if dead ones are waiting.
        if (_free.Count == 0 && _dead > 0 && _busy == 0) Compact();
        TweenItem it;
        if (_free.Count > 0) it = _free.Pop();
        else
        {
            if (!_grewLogged)
            {
                _grewLogged = true;
                Log.Warning($"Tweens: more than {_capacity} at once; the pool grows beyond its size.");
            }
            it = new TweenItem();
            _allocated++;
        }
        // When the counter overflows to a negative number it restarts at 1, which keeps 0 for
        // empty handles and pooled items.
        if (++_nextId <= 0) _nextId = 1;
        it.Id = _nextId;
        it.Kind = kind;
        it.Duration = Math.Max(0f, duration);
        it.CreatedFrame = Engine.Time.FrameCount;
        // A component's items are filed under its scene object, so cancelling or pausing by either
        // one finds them, while Life stays the component itself. An owner that is no EngineObject
        // leaves Life null, and its items run until they end or are cancelled.
        switch (owner)
        {
            case SceneObject o: it.Owner = o; it.Life = o; break;
            case Component c: it.Owner = (object?)c._sceneObject ?? c; it.Life = c; break;
            default: it.Owner = owner; it.Life = owner as EngineObject; break;
        }
        _active.Add(it);
        return it;
    }

    /// <summary>
    /// Life is the transform, not the component passed in, so destroying only that component
    /// doesn't stop the tween.
    /// </summary>
    internal TweenItem RentTransform(TweenKind kind, EngineObject target, float duration, Vector4 to)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = target switch
        {
            SceneObject o => o.Transform,
            Component c => c.Transform,
            _ => throw new ArgumentException($"Can't tween {target}: it is neither a scene object nor a component."),
        };
        // Checked before Rent, so a refused call takes nothing from the pool; the RectTransform
        // casts in Begin and Apply rely on it.
        if (kind is TweenKind.Anchored or TweenKind.AnchoredX or TweenKind.AnchoredY && t is not RectTransform)
            throw new ArgumentException($"Can't tween the anchored position of \"{t.SceneObject.Name}\": it has no RectTransform.");
        var it = Rent(kind, t.SceneObject, duration);
        it.Target = t;
        it.Life = t;
        it.To = to;
        return it;
    }

    // ---- frame step ----

    internal void Advance()
    {
        var frame = Engine.Time.FrameCount;
        var dt = Engine.Time.DeltaTime;
        var guard = Engine.CatchExceptions;
        _busy++;
        try
        {
            // The count is taken once: items that callbacks append lie beyond it and wait for the
            // next frame. The list can't shrink under the index because _busy is raised.
            var n = _active.Count;
            for (var i = 0; i < n; i++)
            {
                var it = _active[i];
                if (it.Dead) continue;
                // An item whose object was destroyed is dropped without its completion.
                if (IsGone(it)) { Kill(it); continue; }
                // Items made during this frame start at the next one.
                if (it.Paused || it.CreatedFrame >= frame) continue;
                if (!guard) { Step(it, it.UseFrames ? 1.0 : dt); continue; }
                try { Step(it, it.UseFrames ? 1.0 : dt); }
                catch (Exception e)
                {
                    Log.Error(e.ToString(), it.Owner);
                    // Invoke already catches errors from callbacks when guarded, and the item
                    // lives on. What arrives here, such as a throwing setter, ends the item, or it
                    // could throw again every frame.
                    if (!it.Dead) Kill(it);
                }
            }
        }
        finally
        {
            _busy--;
            if (_busy == 0 && _dead > 0) Compact();
        }
    }

    // Life is the target transform, the component or the object itself; all go with their object.
    static bool IsGone(TweenItem it) => it.Life is { _destroyed: true };

    void Step(TweenItem it, double dt)
    {
        // Rounding waits for the first step because the handle's setters run after Rent and may
        // still change the delay and the unit.
        if (!it.Primed)
        {
            it.Primed = true;
            if (it.UseFrames)
            {
                // Counted in frames, a fraction of a frame rounds up.
                it.DelayLeft = Math.Ceiling(it.DelayLeft - Eps);
                // 2.3 frames become 3. A call gets at least 1 frame, while a tween may have 0 and
                // then lands on its first step.
                var frames = (float)Math.Ceiling(it.Duration - Eps);
                it.Duration = it.Kind == TweenKind.Call ? Math.Max(1f, frames) : Math.Max(0f, frames);
            }
        }
        if (!it.Started)
        {
            if (it.DelayLeft > 0)
            {
                // Time beyond the delay goes into the first step: with 0.010 s left and a 0.016 s
                // frame, the item starts with 0.006 s elapsed. A remainder within the tolerance
                // counts as none.
                it.DelayLeft -= dt;
                if (it.DelayLeft > Eps) return;
                dt = Math.Max(0, -it.DelayLeft);
                it.DelayLeft = 0;
            }
            Begin(it);
            Invoke(it.OnStart);
            // OnStart may have cancelled the item.
            if (it.Dead) return;
        }
        it.Elapsed += dt;
        if (it.Kind == TweenKind.Call) StepCall(it);
        else StepTween(it);
    }

    /// <summary>
    /// Overshoot carries into the next interval so that repeats don't drift: at interval 0.5, an
    /// elapsed 0.6 leaves 0.1. A backlog of a full interval or more is dropped: 1.2 leaves 0.
    /// </summary>
    void StepCall(TweenItem it)
    {
        if (it.Elapsed + Eps < it.Duration) return;
        // At most one call a frame, however short the interval.
        it.Elapsed = it.Elapsed - it.Duration >= it.Duration ? 0 : Math.Max(0, it.Elapsed - it.Duration);
        it.Done++;
        var last = it.Times >= 0 && it.Done >= it.Times;
        // Dead before its last call runs, so a cancel from inside that call finds nothing to do
        // and the completion runs once.
        if (last) Kill(it);
        Invoke(it.Call);
        if (last) Completed(it);
    }

    void StepTween(TweenItem it)
    {
        // One pass per leg, so a long frame can end several: a looping tween of 0.1 s with 0.25 s
        // elapsed ends two legs and shows the third at half time.
        while (true)
        {
            // A zero duration can't pass this test, which also keeps the division below from
            // dividing by zero.
            if (it.Elapsed + Eps < it.Duration)
            {
                var f = (float)(it.Elapsed / it.Duration);
                // The way back plays the same curve in reverse.
                Apply(it, Easing.Evaluate(it.Ease, it.Backward ? 1f - f : f));
                return;
            }
            if (it.Loop == LoopMode.None) { Finish(it); return; }
            it.Done++;
            // A ping-pong has two legs per round trip, so 3 times means 6 legs; long arithmetic
            // keeps the doubling from overflowing.
            var legs = it.Loop == LoopMode.PingPong ? 2L * it.Times : it.Times;
            if (it.Times >= 0 && it.Done >= legs) { Finish(it); return; }
            it.Elapsed = it.Duration > 0 ? it.Elapsed - it.Duration : 0;
            if (it.Loop == LoopMode.PingPong) it.Backward = !it.Backward;
            // The value is set before the callback so that it sees a turning point: after the
            // flip, k is 1 at the far end of a ping-pong and 0 at its start or at a restart.
            if (it.OnLoop != null)
            {
                Apply(it, it.Backward ? 1f : 0f);
                Invoke(it.OnLoop);
                if (it.Dead) return;
            }
            // Without this return an endless loop of zero duration would spin here; it plays one
            // leg a frame instead.
            if (it.Duration <= 0) { Apply(it, it.Backward ? 1f : 0f); return; }
        }
    }

    /// <summary>Reads the start value where none was given, at the moment the item starts.</summary>
    void Begin(TweenItem it)
    {
        it.Started = true;
        if (it.HasFrom || it.Kind == TweenKind.Call) return;
        it.HasFrom = true;
        var t = it.Target;
        switch (it.Kind)
        {
            case TweenKind.Position: it.From = V4(t!.Position); break;
            case TweenKind.PositionX: it.From.X = t!.Position.X; break;
            case TweenKind.PositionY: it.From.X = t!.Position.Y; break;
            case TweenKind.PositionZ: it.From.X = t!.Position.Z; break;
            case TweenKind.Local: it.From = V4(t!.LocalPosition); break;
            case TweenKind.LocalX: it.From.X = t!.LocalPosition.X; break;
            case TweenKind.LocalY: it.From.X = t!.LocalPosition.Y; break;
            case TweenKind.LocalZ: it.From.X = t!.LocalPosition.Z; break;
            case TweenKind.Anchored: { var a = ((RectTransform)t!).AnchoredPosition; it.From = new Vector4(a.X, a.Y, 0, 0); break; }
            case TweenKind.AnchoredX: it.From.X = ((RectTransform)t!).AnchoredPosition.X; break;
            case TweenKind.AnchoredY: it.From.X = ((RectTransform)t!).AnchoredPosition.Y; break;
            case TweenKind.Scale: it.From = V4(t!.LocalScale); break;
            case TweenKind.ScaleX: it.From.X = t!.LocalScale.X; break;
            case TweenKind.ScaleY: it.From.X = t!.LocalScale.Y; break;
            case TweenKind.ScaleZ: it.From.X = t!.LocalScale.Z; break;
            case TweenKind.RotateZ:
            {
                // The other two angles stay as they are; the whole rotation is rebuilt each frame.
                var e = t!.LocalEulerAngles;
                it.From = V4(e);
                it.To = new Vector4(e.X, e.Y, it.To.Z, 0);
                // Angles (10, 20, 30) turned to 90 run from (10, 20, 30) to (10, 20, 90), so
                // halfway gives (10, 20, 60). Apply has no RotateZ case and depends on this
                // switch.
                it.Kind = TweenKind.LocalEuler;
                break;
            }
            case TweenKind.LocalEuler: it.From = V4(t!.LocalEulerAngles); break;
            case TweenKind.Float: it.From.X = ((Func<float>)it.Getter!)(); break;
            case TweenKind.Vector2: { var v = ((Func<Vector2>)it.Getter!)(); it.From = new Vector4(v.X, v.Y, 0, 0); break; }
            case TweenKind.Vector3: it.From = V4(((Func<Vector3>)it.Getter!)()); break;
            case TweenKind.Color: { var c = ((Func<Color>)it.Getter!)(); it.From = new Vector4(c.R, c.G, c.B, c.A); break; }
        }
        it.Getter = null;
    }

    static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    /// <summary>
    /// Writes the value at fraction k, which isn't clamped here: from 10 to 20, 0.5 gives 15.
    /// Single-axis kinds read the current vector and replace one component, so tweens on other axes
    /// can run alongside.
    /// </summary>
    static void Apply(TweenItem it, float k)
    {
        var v = it.From + (it.To - it.From) * k;
        var t = it.Target;
        switch (it.Kind)
        {
            case TweenKind.Position: t!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.PositionX: { var p = t!.Position; p.X = v.X; t.Position = p; break; }
            case TweenKind.PositionY: { var p = t!.Position; p.Y = v.X; t.Position = p; break; }
            case TweenKind.PositionZ: { var p = t!.Position; p.Z = v.X; t.Position = p; break; }
            case TweenKind.Local: t!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalX: { var p = t!.LocalPosition; p.X = v.X; t.LocalPosition = p; break; }
            case TweenKind.LocalY: { var p = t!.LocalPosition; p.Y = v.X; t.LocalPosition = p; break; }
            case TweenKind.LocalZ: { var p = t!.LocalPosition; p.Z = v.X; t.LocalPosition = p; break; }
            case TweenKind.Anchored: ((RectTransform)t!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchoredX: { var r = (RectTransform)t!; var a = r.AnchoredPosition; a.X = v.X; r.AnchoredPosition = a; break; }
            case TweenKind.AnchoredY: { var r = (RectTransform)t!; var a = r.AnchoredPosition; a.Y = v.X; r.AnchoredPosition = a; break; }
            case TweenKind.Scale: t!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.ScaleX: { var s = t!.LocalScale; s.X = v.X; t.LocalScale = s; break; }
            case TweenKind.ScaleY: { var s = t!.LocalScale; s.Y = v.X; t.LocalScale = s; break; }
            case TweenKind.ScaleZ: { var s = t!.LocalScale; s.Z = v.X; t.LocalScale = s; break; }
            case TweenKind.LocalEuler: t!.LocalRotation = QuaternionUtil.Euler(v.X, v.Y, v.Z); break;
            case TweenKind.Float: ((Action<float>)it.Setter!)(v.X); break;
            case TweenKind.Vector2: ((Action<Vector2>)it.Setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)it.Setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.Color: ((Action<Color>)it.Setter!)(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    /// <summary>Lands on the end value (the start for a ping-pong) and runs the completion.</summary>
    void Finish(TweenItem it)
    {
        // Killed first, so a cancel from the setter or the completion does nothing. The end value
        // then uses k directly, whatever the easing.
        Kill(it);
        Apply(it, it.Loop == LoopMode.PingPong ? 0f : 1f);
        Completed(it);
    }

    void Completed(TweenItem it)
    {
        Invoke(it.OnComplete);
        if (!it.DestroyOnComplete) return;
        // The fallback serves a component that had no scene object when the item was rented.
        var o = it.Owner as SceneObject ?? (it.Life as Component)?._sceneObject;
        if (o.Alive()) Engine.QueueDestroy(o!);
    }

    /// <summary>
    /// Marks without removing, since callers may be in the middle of the list. The early return
    /// keeps _dead equal to the number of dead items, which Count relies on.
    /// </summary>
    void Kill(TweenItem it)
    {
        if (it.Dead) return;
        it.Dead = true;
        _dead++;
    }

    void Invoke(Action? a)
    {
        if (a == null) return;
        if (!Engine.CatchExceptions) { a(); return; }
        try { a(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    /// <summary>
    /// Closes the gaps in place and keeps the order: A, dead B, C becomes A, C. Call it only with
    /// _busy at 0, because it moves items and resets those a running callback may still use.
    /// </summary>
    void Compact()
    {
        var j = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var it = _active[i];
            if (it.Dead) { it.Reset(); _free.Push(it); }
            else _active[j++] = it;
        }
        _active.RemoveRange(j, _active.Count - j);
        _dead = 0;
    }

    // ---- cancel and pause ----

    static object Key(object owner) => owner is Component c ? (object?)c._sceneObject ?? c : owner;

    /// <summary>Cancels the tweens and delayed calls of an object; with completions, each lands at its end at once and completes first.</summary>
    public void Cancel(object owner, bool runCompletions = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var key = Key(owner);
        CancelWhere(it => ReferenceEquals(it.Owner, key), runCompletions);
    }

    public void CancelAll(bool runCompletions = false) => CancelWhere(null, runCompletions);

    internal void Cancel(TweenItem it, bool runCompletion)
    {
        if (it.Dead) return;
        Kill(it);
        // Holds Compact back while the completion runs; a nested cancel would otherwise reset this
        // item before RunFinishing is done with it.
        _busy++;
        try { if (runCompletion) RunFinishing(it); }
        finally { _busy--; }
        if (_busy == 0) Compact();
    }

    void CancelWhere(Func<TweenItem, bool>? match, bool runCompletions)
    {
        // Completions may start or cancel other tweens: only the ones matched now are finished.
        var start = _finishing.Count;
        var any = false;
        // No callback runs in this pass, so the list can't change under the enumeration;
        // completions follow once every match is dead.
        foreach (var it in _active)
        {
            if (it.Dead || (match != null && !match(it))) continue;
            Kill(it);
            any = true;
            if (runCompletions) _finishing.Add(it);
        }
        var end = _finishing.Count;
        _busy++;
        try
        {
            for (var i = start; i < end; i++) RunFinishing(_finishing[i]);
        }
        finally
        {
            // Removes only what this call added, also when a completion throws, so an outer
            // CancelWhere finds its own stretch intact.
            _finishing.RemoveRange(start, _finishing.Count - start);
            _busy--;
        }
        if (any && _busy == 0) Compact();
    }

    /// <summary>
    /// A delayed call fires once here, however many repeats were left.
    /// </summary>
    void RunFinishing(TweenItem it)
    {
        if (it.Kind == TweenKind.Call)
        {
            Invoke(it.Call);
            Completed(it);
            return;
        }
        if (IsGone(it)) return;
        // A tween cancelled during its delay still needs its start value: a ping-pong lands on it,
        // and RotateZ becomes LocalEuler only in Begin. OnStart isn't run.
        if (!it.Started) Begin(it);
        Apply(it, it.Loop == LoopMode.PingPong ? 0f : 1f);
        Completed(it);
    }

    public void Pause(object owner) => SetPaused(Key(owner), true);
    public void Resume(object owner) => SetPaused(Key(owner), false);

    /// <summary>Holds every item running now; items started afterwards run.</summary>
    public void PauseAll() => SetPaused(null, true);
    public void ResumeAll() => SetPaused(null, false);

    /// <summary>
    /// A null key matches every live item. A paused item is skipped whole in Advance, so its delay
    /// stands still too.
    /// </summary>
    void SetPaused(object? key, bool paused)
    {
        foreach (var it in _active)
            if (!it.Dead && (key == null || ReferenceEquals(it.Owner, key))) it.Paused = paused;
    }
}
