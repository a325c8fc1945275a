using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop;

/// <summary>
/// The window's part in the phone's lifecycle: minimise and restore are Home and coming back, close and a
/// system shutdown switch the phone off while the game runs. The phone's sequencer orders the notices; they
/// reach the engine here, and the preferences are written on every pause and at the end. The window and a
/// headless script both go through this, so a script is treated as a player is.
/// </summary>
public sealed class WindowLifecycle
{
    readonly GameEngine _engine;
    readonly DesktopServices _services;
    readonly Action _stop;
    bool _quitting;

    /// <param name="stop">Ends the host's loop once the game has quit.</param>
    public WindowLifecycle(GameEngine engine, DesktopServices services, Action stop)
    {
        _engine = engine;
        _services = services;
        _stop = stop;
        Phone.Lifecycle.ApplicationNotice += OnNotice;
    }

    EmulatedPhone Phone => _services.Phone;

    /// <summary>The window is minimised: the game is in the background and its frames stop.</summary>
    public bool Minimised { get; private set; }

    public void Minimize()
    {
        if (Minimised || _quitting) return;
        Minimised = true;
        Phone.Lifecycle.Handle(HostEvent.Minimized);
    }

    public void Restore()
    {
        if (!Minimised || _quitting) return;
        Minimised = false;
        Phone.Lifecycle.Handle(HostEvent.Restored);
    }

    /// <summary>
    /// While minimised the game steps nothing, but the phone still delivers what falls due (a reminder
    /// then reaches the desktop's notification service); the host calls this instead of a frame.
    /// </summary>
    public void StepInBackground()
    {
        if (!Minimised || _quitting) return;
        _engine.MakeCurrent();
        _services.Notifications.Step();
    }

    /// <summary>The window's close button: the shutdown notice, then pause, then the scene is torn down.</summary>
    public void Close() => Quit(HostEvent.Close);

    /// <summary>The system ends the program (log-out, shutdown, a signal).</summary>
    public void Shutdown() => Quit(HostEvent.Shutdown);

    void Quit(HostEvent e)
    {
        if (_quitting) return;
        _quitting = true;
        Phone.Lifecycle.Handle(e);
        // The sequencer ends with the quit notice; if the phone had already quit, finish here.
        if (!_engine.IsQuitting) FinishQuit();
    }

    void OnNotice(LifecycleNotice n)
    {
        switch (n.Kind)
        {
            case NoticeKind.Focus: _engine.MakeCurrent(); _engine.SendApplicationFocus(n.Flag); break;
            case NoticeKind.Pause:
                _engine.MakeCurrent();
                _engine.SendApplicationPause(n.Flag);
                if (n.Flag) _services.SavePreferences();
                break;
            case NoticeKind.Quit: FinishQuit(); break;
        }
    }

    void FinishQuit()
    {
        _engine.MakeCurrent();
        _engine.Quit();
        _services.SavePreferences();
        _stop();
    }
}
