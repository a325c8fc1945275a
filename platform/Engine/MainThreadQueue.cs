namespace Tessarim.Engine;

/// <summary>
/// Work posted from other threads (devices, watchers, web replies), run on the main thread
/// once a frame in posting order.
/// </summary>
public sealed class MainThreadQueue
{
    readonly Queue<Action> _queue = new();
    readonly object _gate = new();
    readonly object _workGate = new();
    int _inFlight;

    public void Post(Action action)
    {
        lock (_gate) _queue.Enqueue(action);
    }

    public int Pending { get { lock (_gate) return _queue.Count; } }

    /// <summary>Runs what was posted before the call; work posted meanwhile waits for the next drain.</summary>
    public void Drain()
    {
        Action[] batch;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            batch = _queue.ToArray();
            _queue.Clear();
        }
        foreach (var a in batch) a();
    }

    /// <summary>
    /// Marks work started on another thread whose result comes back through this queue (a recogniser's
    /// decoding, a face count). A stepped host waits for it between frames, so a replay does not depend on
    /// how fast those threads run. Every call is matched by one <see cref="EndWork"/>.
    /// </summary>
    public void BeginWork()
    {
        lock (_workGate) _inFlight++;
    }

    /// <summary>From any thread: the work is done and its result, if any, is posted.</summary>
    public void EndWork()
    {
        lock (_workGate)
        {
            if (_inFlight > 0) _inFlight--;
            Monitor.PulseAll(_workGate);
        }
    }

    /// <summary>Waits until no marked work is in flight; false when the time ran out first.</summary>
    public bool WaitForWork(TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_workGate)
        {
            while (_inFlight > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_workGate, (int)left)) return _inFlight == 0;
            }
            return true;
        }
    }
}
