/*
 * Runs iterator routines on behalf of behaviours, in step with the engine's frame loop. Start runs
 * a routine at once through Advance, which parks it in one of two lists when it yields something
 * to wait for. GameEngine.Step calls ResumeFrame after the Update steps, and EndFrame calls
 * ResumeEndOfFrame; both hand parked routines back to Advance. A routine leaves the lists and its
 * owner's list through Finish when it runs out, or through Stop, which the engine also triggers
 * when the owner is disabled or destroyed.
 */
using System.Collections;

namespace Tessarim.Engine;

/// <summary>A running routine, owned by its behaviour.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The top iterator is the one running; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    /// <summary>
    /// An absolute deadline, measured on Time.Time or RealtimeSinceStartup depending on the yield
    /// that set it.
    /// </summary>
    internal double WaitUntilTime;
    internal bool Realtime;
    internal int YieldFrame;
    internal Coroutine? WaitingFor;
    internal Behaviour Owner;
    internal Coroutine(Behaviour owner) { Owner = owner; }
    public bool IsDone { get; internal set; }
}

public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }
public sealed class WaitForSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>A yield that waits while KeepWaiting is true (a web request, a device warming up).</summary>
public abstract class CustomYield
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Runs routines: null waits a frame, timed waits, end of frame, conditions, nested routines.</summary>
public sealed class CoroutineScheduler
{
    readonly GameEngine _engine;
    readonly List<Coroutine> _running = new();
    readonly List<Coroutine> _endOfFrame = new();

    internal CoroutineScheduler(GameEngine engine) { _engine = engine; }

    public int Count => _running.Count + _endOfFrame.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        // A disabled owner on an active object passes this test, but ResumeFrame then holds the
        // routine until the owner is enabled.
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Can't start a routine on {owner}: it is inactive or destroyed.");
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        (owner._routines ??= new()).Add(co);
        // The owner must already list the routine here, because this first run may finish it or
        // stop all of the owner's routines.
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        // Set first, since Advance may be running this very routine and reads the flag once
        // MoveNext returns.
        co.IsDone = true;
        _running.Remove(co);
        _endOfFrame.Remove(co);
        co.Owner._routines?.Remove(co);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner._routines == null) return;
        // Stop removes from the owner's list, so the loop walks a copy.
        foreach (var co in owner._routines.ToArray()) Stop(co);
    }

    // Runs the routine until it yields something that needs waiting.
    void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            moved = top.MoveNext();
            // The step may have stopped its own routine, for example by disabling the owner;
            // parking it now would revive it.
            if (co.IsDone) return;
            if (!moved)
            {
                // A finished nested iterator hands control back to its caller within the same
                // frame.
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                // Nested iterators start immediately, without costing a frame.
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other when !other.IsDone:
                    co.WaitingFor = other;
                    break;
                // Waiting on a routine that is already done continues at once.
                case Coroutine:
                    continue;
                case WaitForSeconds w:
                    // Yielding 0.5 seconds at time 2.0 sets the deadline to 2.5.
                    co.WaitUntilTime = _engine.Time.Time + w.Seconds;
                    co.Realtime = false;
                    break;
                case WaitForSecondsRealtime w:
                    co.WaitUntilTime = _engine.Time.RealtimeSinceStartup + w.Seconds;
                    co.Realtime = true;
                    break;
            }
            co.Waiting = y;
            co.YieldFrame = _engine.Time.FrameCount;
            // A routine resumed by ResumeFrame is still in _running, hence the check against
            // listing it twice.
            if (y is WaitForEndOfFrame) { if (!_endOfFrame.Contains(co)) _endOfFrame.Add(co); _running.Remove(co); }
            else if (!_running.Contains(co)) _running.Add(co);
            return;
        }
    }

    void Finish(Coroutine co)
    {
        co.IsDone = true;
        _running.Remove(co);
        _endOfFrame.Remove(co);
        co.Owner._routines?.Remove(co);
    }

    bool Ready(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null: return true;
            case Coroutine: return co.WaitingFor == null || co.WaitingFor.IsDone;
            // The small slack stops rounding error from delaying a due routine by a frame.
            case WaitForSeconds: return _engine.Time.Time >= co.WaitUntilTime - 1e-9;
            case WaitForSecondsRealtime: return _engine.Time.RealtimeSinceStartup >= co.WaitUntilTime - 1e-9;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            case CustomYield c: return !c.KeepWaiting;
            default: return true; // unknown yields wait one frame
        }
    }

    internal void ResumeFrame()
    {
        if (_running.Count == 0) return;
        // Advance adds to and removes from _running, so a copy is walked; IsDone then skips
        // routines stopped earlier in the pass.
        foreach (var co in _running.ToArray())
        {
            // A routine that yielded during this frame resumes at the next one at the earliest.
            if (co.IsDone || co.YieldFrame >= _engine.Time.FrameCount || !Ready(co)) continue;
            if (!co.Owner.IsActiveAndEnabled) continue;
            co.Waiting = null;
            co.WaitingFor = null;
            Advance(co);
        }
    }

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = _endOfFrame.ToArray();
        // Cleared before resuming, so a routine that yields end of frame again waits for the next
        // EndFrame.
        _endOfFrame.Clear();
        foreach (var co in batch)
        {
            if (co.IsDone) continue;
            co.Waiting = null;
            Advance(co);
        }
    }
}
