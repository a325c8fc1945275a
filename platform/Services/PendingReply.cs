namespace Tessarim.Services;

/// <summary>The one callback a headless presenter holds until a test answers it.</summary>
public sealed class PendingReply<T>
{
    Action<T>? _waiting;

    public bool IsWaiting => _waiting != null;

    public void Hold(Action<T> callback) => _waiting = callback;

    public void Drop() => _waiting = null;

    /// <summary>Answers the held callback once.</summary>
    public void Reply(T value, string nothingShowing)
    {
        var w = _waiting ?? throw new InvalidOperationException(nothingShowing);
        _waiting = null;
        w(value);
    }
}

/// <summary>
/// A presenter without a screen: answers at once with <see cref="Answer"/> when it is set,
/// otherwise shows (remembers) the request until <see cref="Reply"/>.
/// </summary>
public abstract class HeadlessPresenter<TShown, TAnswer> where TShown : class where TAnswer : struct
{
    readonly PendingReply<TAnswer> _reply = new();

    public TAnswer? Answer { get; set; }
    public TShown? Showing { get; private set; }
    public List<TShown> Shown { get; } = new();

    protected void Present(TShown shown, Action<TAnswer> answer)
    {
        Shown.Add(shown);
        if (Answer is { } a) { answer(a); return; }
        Showing = shown;
        _reply.Hold(answer);
    }

    public void Reply(TAnswer answer)
    {
        Showing = null;
        _reply.Reply(answer, "nothing is showing");
    }
}
