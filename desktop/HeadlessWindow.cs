using System.Numerics;
using SDL;

namespace Tessarim.Desktop;

/// <summary>A window a script plays on: the real one, or one that draws nowhere. Input goes into its event queue as SDL's would.</summary>
public interface IScriptWindow : IEventWindow
{
    /// <summary>Output pixels (the layout's) to the window units mouse events carry.</summary>
    Vector2 PixelsToUnits(Vector2 pixels);
    SDL_WindowID WindowId { get; }
    /// <summary>Into the window's event queue: read at the start of the next turn of its loop.</summary>
    void Push(in SDL_Event e);
}

/// <summary>
/// The desktop window without SDL's video: the same layout (the phone at its own size, the panel hidden until F1
/// shows it, the window growing by the panel), a title, and an event queue the loop's turn hands to the same
/// dispatch the real window uses. Nothing is drawn; a headless script session plays on it.
/// </summary>
public sealed class HeadlessWindow : IScriptWindow
{
    readonly Queue<SDL_Event> _queue = new();
    int _width;
    readonly int _height;
    bool _fullscreen;

    public HeadlessWindow(int phoneWidth, int phoneHeight)
    {
        Layout = new DesktopLayout(phoneWidth, phoneHeight);
        _width = phoneWidth;
        _height = phoneHeight;
        Layout.Update(_width, _height);
    }

    public DesktopLayout Layout { get; }
    public string Title { get; private set; } = DesktopShell.Title;
    /// <summary>The loop was told to end (the game quit: the window closed).</summary>
    public bool Stopped { get; private set; }

    public void SetTitle(string title) => Title = title;

    public void SetPanelVisible(bool visible)
    {
        if (Layout.PanelVisible == visible) return;
        Layout.PanelVisible = visible;
        // The window grows or shrinks by the panel so the phone keeps its size, as the real one does.
        if (!_fullscreen) _width = Math.Max(1, _width + (visible ? Layout.PanelWidth : -Layout.PanelWidth));
        Layout.Update(_width, _height);
    }

    /// <summary>With no screen to fill, fullscreen keeps the size.</summary>
    public void ToggleFullscreen() => _fullscreen = !_fullscreen;
    public bool Rumble(int milliseconds) => false;
    public void StopRumble() { }
    public void Stop() => Stopped = true;

    public Vector2 UnitsToPixels(float x, float y) => new(x, y);
    public Vector2 PixelsToUnits(Vector2 pixels) => pixels;
    public (int W, int H) PixelSize => (_width, _height);
    public void Resized() => Layout.Update(_width, _height);
    public void PadAdded(SDL_JoystickID which) { }
    public void PadRemoved(SDL_JoystickID which) { }

    public SDL_WindowID WindowId => (SDL_WindowID)1;
    public void Push(in SDL_Event e) => _queue.Enqueue(e);
    public bool HasEvents => _queue.Count > 0;

    /// <summary>
    /// Hands the queued events to the dispatch, as the real window's loop reads SDL's queue at the start of a turn.
    /// Before a press, <paramref name="beforePress"/> runs. A fault in one reaches the caller (the script fails at its step).
    /// </summary>
    public void PumpEvents(WindowEvents events, Action? beforePress = null)
    {
        while (_queue.TryDequeue(out var e))
        {
            if (e.Type is SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_FINGER_DOWN) beforePress?.Invoke();
            events.Handle(e);
        }
    }
}
