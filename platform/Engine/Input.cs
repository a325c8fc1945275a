using System.Numerics;

namespace Tessarim.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen; positions are screen pixels from the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition = default);

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow, Home, End, PageUp, PageDown, Menu,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    VolumeUp, VolumeDown,
}

/// <summary>
/// Input as the game reads it in a frame. Hosts queue raw events; they are applied at the start of
/// each frame, so a press and its release in one frame are both seen.
/// </summary>
public sealed class InputState
{
    public enum EventKind { PointerDown, PointerMove, PointerUp, TouchDown, TouchMove, TouchUp, KeyDown, KeyUp, Text, Wheel }

    /// <summary>A raw event; a wheel event carries its scroll amount in <see cref="Delta"/> and where the pointer was in Position.</summary>
    public readonly record struct Event(EventKind Kind, Vector2 Position = default, int Id = 0, KeyCode Key = KeyCode.None, string? Text = null,
        Vector2 Delta = default);

    readonly object _gate = new();
    readonly List<Event> _queued = new();
    readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    readonly Dictionary<int, Touch> _touches = new();
    readonly List<Touch> _frameTouches = new();
    readonly List<Event> _frameEvents = new();
    readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];

    /// <summary>Primary pointer position in screen pixels, origin bottom left.</summary>
    public Vector2 MousePosition { get; private set; }
    public string InputString { get; private set; } = "";
    /// <summary>This frame's vertical wheel steps, positive away from the user.</summary>
    public float WheelDelta => ScrollDelta.Y;
    /// <summary>This frame's wheel or touchpad scroll in wheel steps: x positive to the right, y away from the user.</summary>
    public Vector2 ScrollDelta { get; private set; }
    public IReadOnlyList<Touch> Touches => _frameTouches;
    public int TouchCount => _frameTouches.Count;
    /// <summary>The raw events applied this frame, in order (the UI event system reads them).</summary>
    public IReadOnlyList<Event> FrameEvents => _frameEvents;
    /// <summary>While false, queued events are dropped (the device panel has the keyboard, for instance).</summary>
    public bool Enabled { get; set; } = true;

    public void Queue(Event e)
    {
        lock (_gate) _queued.Add(e);
    }

    public void PointerDown(Vector2 p) => Queue(new Event(EventKind.PointerDown, p));
    public void PointerMove(Vector2 p) => Queue(new Event(EventKind.PointerMove, p));
    public void PointerUp(Vector2 p) => Queue(new Event(EventKind.PointerUp, p));
    public void TouchDown(int id, Vector2 p) => Queue(new Event(EventKind.TouchDown, p, id));
    public void TouchMove(int id, Vector2 p) => Queue(new Event(EventKind.TouchMove, p, id));
    public void TouchUp(int id, Vector2 p) => Queue(new Event(EventKind.TouchUp, p, id));
    public void KeyDown(KeyCode k) => Queue(new Event(EventKind.KeyDown, Key: k));
    public void KeyUp(KeyCode k) => Queue(new Event(EventKind.KeyUp, Key: k));
    public void Text(string text) => Queue(new Event(EventKind.Text, Text: text));
    /// <summary>A mouse wheel or a touchpad's two-finger scroll over the screen point <paramref name="at"/>.</summary>
    public void Scroll(Vector2 at, Vector2 delta) => Queue(new Event(EventKind.Wheel, at, Delta: delta));

    internal void BeginFrame()
    {
        Event[] events;
        lock (_gate) { events = _queued.ToArray(); _queued.Clear(); }
        _frameEvents.Clear();
        InputString = "";
        ScrollDelta = Vector2.Zero;

        // Touches that ended last frame are gone; the rest stand still unless moved.
        foreach (var t in _frameTouches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.Remove(t.FingerId);
            else _touches[t.FingerId] = t with { Phase = TouchPhase.Stationary, DeltaPosition = default };
        }

        if (!Enabled) events = Array.Empty<Event>();
        foreach (var e in events)
        {
            _frameEvents.Add(e);
            switch (e.Kind)
            {
                case EventKind.PointerDown:
                    MousePosition = e.Position; _mouseHeld[0] = true; _mouseDown[0] = true; break;
                case EventKind.PointerMove:
                    MousePosition = e.Position; break;
                case EventKind.PointerUp:
                    MousePosition = e.Position; _mouseHeld[0] = false; _mouseUp[0] = true; break;
                case EventKind.TouchDown:
                    _touches[e.Id] = new Touch(e.Id, e.Position, TouchPhase.Began);
                    break;
                case EventKind.TouchMove:
                    if (_touches.TryGetValue(e.Id, out var tm))
                        _touches[e.Id] = new Touch(e.Id, e.Position, tm.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved, e.Position - tm.Position);
                    break;
                case EventKind.TouchUp:
                    if (_touches.TryGetValue(e.Id, out var tu))
                        _touches[e.Id] = new Touch(e.Id, e.Position, TouchPhase.Ended, e.Position - tu.Position);
                    break;
                case EventKind.KeyDown:
                    if (_held.Add(e.Key)) _down.Add(e.Key);
                    break;
                case EventKind.KeyUp:
                    if (_held.Remove(e.Key)) _up.Add(e.Key);
                    break;
                case EventKind.Text:
                    InputString += e.Text; break;
                case EventKind.Wheel:
                    ScrollDelta += e.Delta; break;
            }
        }
        _frameTouches.Clear();
        if (_touches.Count > 0) // the sort allocates; most frames have no touch
            foreach (var t in _touches.Values.OrderBy(t => t.FingerId)) _frameTouches.Add(t);
    }

    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];
    public Touch GetTouch(int index) => _frameTouches[index];

    /// <summary>Raised when the game lets go of every finger a host holds down for the player (the mouse's pins).</summary>
    public event Action? HeldFingersReleased;

    /// <summary>A riddle has ended: fingers a host keeps down on the player's behalf are lifted.</summary>
    public void ReleaseHeldFingers() => HeldFingersReleased?.Invoke();
}

/// <summary>Static shorthands for the current engine's input.</summary>
public static class Input
{
    static InputState S => GameEngine.Current.Input;
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static string InputString => S.InputString;
    public static void ReleaseHeldFingers() => S.ReleaseHeldFingers();
}
