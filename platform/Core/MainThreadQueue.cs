namespace Tessarim.Engine;

/// <summary>
/// Work posted from other threads (devices, watchers, web replies), run on the main thread
/// once a frame in posting order.
/// </summary>
public sealed class MainThreadQueue
{
    readonly Queue<Action> _queue = new();
    readonly object _gate = new();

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
}
