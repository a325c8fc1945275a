namespace Tessarim.Phone;

/// <summary>What the desktop window or the panel reports.</summary>
public enum HostEvent
{
    Minimized,
    Restored,
    /// <summary>The power key: locks the phone, or wakes and unlocks it when locked.</summary>
    LockPressed,
    /// <summary>The screen goes dark without locking.</summary>
    ScreenOff,
    /// <summary>The screen lights again (still locked if it was).</summary>
    ScreenOn,
    /// <summary>The computer is shutting down.</summary>
    Shutdown,
    /// <summary>The window is being closed.</summary>
    Close,
}

public enum NoticeKind { Focus, Pause, Message, Quit }

/// <summary>One application notice, in the order the game must see it.</summary>
public readonly record struct LifecycleNotice(NoticeKind Kind, bool Flag = false, string Message = "")
{
    public static LifecycleNotice Focus(bool focused) => new(NoticeKind.Focus, focused);
    public static LifecycleNotice Pause(bool paused) => new(NoticeKind.Pause, paused);
    public static LifecycleNotice Native(string name) => new(NoticeKind.Message, Message: name);
    public static readonly LifecycleNotice Quit = new(NoticeKind.Quit);

    public override string ToString() => Kind switch
    {
        NoticeKind.Focus => $"focus({(Flag ? "true" : "false")})",
        NoticeKind.Pause => $"pause({(Flag ? "true" : "false")})",
        NoticeKind.Message => Message,
        _ => "quit",
    };
}

/// <summary>
/// Turns host events into the phone's order of notices: leaving gives focus lost then pause; coming back gives
/// resume then focus; a lock sends "LockScreenDetected" first; closing or a shutdown sends "onShutdown" (while the
/// game has its receivers) before the game is paused and torn down.
/// Native messages go to the phone's message channel; the others are raised as <see cref="ApplicationNotice"/>.
/// </summary>
public sealed class LifecycleSequencer(PhoneState state, NativeMessageChannel? messages = null)
{
    bool _foreground = true, _quit;

    /// <summary>Focus, pause and quit notices for the engine, in order.</summary>
    public event Action<LifecycleNotice>? ApplicationNotice;

    public bool Running => _foreground && !_quit && state.ScreenOn && !state.Locked;

    /// <summary>The game's window is up (not minimised); the phone may still be locked or dark.</summary>
    public bool Foreground => _foreground && !_quit;

    public IReadOnlyList<LifecycleNotice> Handle(HostEvent e)
    {
        var notices = new List<LifecycleNotice>();
        if (_quit) return notices;
        var wasRunning = Running;
        switch (e)
        {
            case HostEvent.Minimized: _foreground = false; break;
            case HostEvent.Restored: _foreground = true; break;
            case HostEvent.LockPressed when state.Locked:
                state.Locked = false;
                state.ScreenOn = true;
                break;
            case HostEvent.LockPressed:
                if (wasRunning) notices.Add(LifecycleNotice.Native(NativeMessages.LockScreenDetected));
                state.ScreenOn = false;
                state.Locked = true;
                break;
            case HostEvent.ScreenOff: state.ScreenOn = false; break;
            case HostEvent.ScreenOn: state.ScreenOn = true; break;
            case HostEvent.Shutdown or HostEvent.Close:
                if (state.ShutdownReceivers) notices.Add(LifecycleNotice.Native(NativeMessages.OnShutdown));
                _quit = true;
                break;
        }
        var running = Running;
        if (wasRunning && !running) notices.AddRange([LifecycleNotice.Focus(false), LifecycleNotice.Pause(true)]);
        else if (!wasRunning && running) notices.AddRange([LifecycleNotice.Pause(false), LifecycleNotice.Focus(true)]);
        if (_quit) notices.Add(LifecycleNotice.Quit);

        foreach (var n in notices)
        {
            if (n.Kind == NoticeKind.Message) messages?.Send(n.Message, "");
            else ApplicationNotice?.Invoke(n);
        }
        return notices;
    }
}
