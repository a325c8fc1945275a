namespace Tessarim.Engine;

/// <summary>
/// A started tween or delayed call, configured by chaining. Setters apply until the item first
/// advances (the next frame); once the item has ended, the handle does nothing.
/// </summary>
public readonly struct TweenHandle
{
    readonly TweenItem? _item;
    readonly TweenSystem? _system;

    internal TweenHandle(TweenSystem system, TweenItem item)
    {
        _system = system;
        _item = item;
        Id = item.Id;
    }

    /// <summary>Unique among the items of one engine; 0 for an empty handle.</summary>
    public int Id { get; }

    TweenItem? Live => _item != null && _item.Id == Id && !_item.Dead ? _item : null;

    /// <summary>Not yet finished or cancelled.</summary>
    public bool IsActive => Live != null;

    public TweenHandle SetEase(Ease ease) { if (Live is { } t) t.Ease = ease; return this; }

    /// <summary>Waits this long before starting (seconds, or frames with SetUseFrames); the start value is read then.</summary>
    public TweenHandle SetDelay(float delay) { if (Live is { } t) t.DelayLeft = Math.Max(0f, delay); return this; }

    /// <summary>Times and delays are counted in frames; a fraction of a frame rounds up.</summary>
    public TweenHandle SetUseFrames(bool frames = true) { if (Live is { } t) t.UseFrames = frames; return this; }

    public TweenHandle SetOnStart(Action? onStart) { if (Live is { } t) t.OnStart = onStart; return this; }
    public TweenHandle SetOnComplete(Action? onComplete) { if (Live is { } t) t.OnComplete = onComplete; return this; }

    /// <summary>Runs at the end of every leg of a loop but the last: each swing of a ping-pong, each cycle of a repeat.</summary>
    public TweenHandle SetOnLoop(Action? onLoop) { if (Live is { } t) t.OnLoop = onLoop; return this; }

    /// <summary>Destroys the owning object when the item completes.</summary>
    public TweenHandle SetDestroyOnComplete(bool destroy = true) { if (Live is { } t) t.DestroyOnComplete = destroy; return this; }

    /// <summary>
    /// A delayed call fires this many times at equal intervals; a tween plays this many times,
    /// restarting from its start value each time. Negative: without end.
    /// </summary>
    public TweenHandle SetRepeat(int times = -1)
    {
        if (Live is not { } t) return this;
        t.Times = times < 0 ? -1 : Math.Max(1, times);
        if (t.Kind != TweenKind.Call) t.Loop = LoopMode.Restart;
        return this;
    }

    /// <summary>There and back this many times, ending where it started (each way takes the tween's time). Negative: without end.</summary>
    public TweenHandle SetPingPong(int times = -1)
    {
        if (Live is not { } t) return this;
        if (t.Kind == TweenKind.Call) throw new InvalidOperationException("A delayed call has no way back; use SetRepeat.");
        t.Times = times < 0 ? -1 : Math.Max(1, times);
        t.Loop = LoopMode.PingPong;
        return this;
    }

    /// <summary>Cancels this item; with the completion, it lands at its end value and completes first.</summary>
    public void Cancel(bool runCompletion = false)
    {
        if (Live is { } t) _system!.Cancel(t, runCompletion);
    }

    public override string ToString() => $"tween {Id}{(IsActive ? "" : " (ended)")}";
}
