using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop.Script;

/// <summary>
/// A script's input as the window events SDL delivers for it: the mouse (motion, buttons, wheel) in window units, a
/// touchscreen's fingers as fractions of the window, keys by scancode with their modifiers, typed text. They go into
/// the window's event queue, so they are read by the same dispatch as a player's. Positions come in window pixels.
/// </summary>
public sealed unsafe class ScriptInput(IScriptWindow window) : IDisposable
{
    const SDL_MouseID Mouse = (SDL_MouseID)1;
    const SDL_KeyboardID Keyboard = (SDL_KeyboardID)1;
    const SDL_TouchID Touchscreen = (SDL_TouchID)1;

    // A text event points at its text until the loop has read it.
    readonly List<IntPtr> _texts = [];
    SDL_MouseButtonFlags _buttons;
    Vector2 _mouse;

    public IScriptWindow Window => window;

    void Push(SDL_Event e) => window.Push(e);

    public void MouseMove(Vector2 pixels)
    {
        var at = window.PixelsToUnits(pixels);
        var was = window.PixelsToUnits(_mouse);
        _mouse = pixels;
        var e = new SDL_Event();
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = window.WindowId;
        e.motion.which = Mouse;
        e.motion.state = _buttons;
        e.motion.x = at.X; e.motion.y = at.Y;
        e.motion.xrel = at.X - was.X; e.motion.yrel = at.Y - was.Y;
        Push(e);
    }

    /// <param name="button"><see cref="WindowEvents.LeftButton"/> or <see cref="WindowEvents.RightButton"/>.</param>
    public void MouseButton(Vector2 pixels, byte button, bool down)
    {
        var at = window.PixelsToUnits(pixels);
        var mask = (SDL_MouseButtonFlags)(1u << (button - 1));
        _buttons = down ? _buttons | mask : _buttons & ~mask;
        _mouse = pixels;
        var e = new SDL_Event();
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.windowID = window.WindowId;
        e.button.which = Mouse;
        e.button.button = button;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = at.X; e.button.y = at.Y;
        Push(e);
    }

    /// <summary>Wheel steps over the point where the mouse is: positive away from the user.</summary>
    public void Wheel(float steps)
    {
        var at = window.PixelsToUnits(_mouse);
        var e = new SDL_Event();
        e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.windowID = window.WindowId;
        e.wheel.which = Mouse;
        e.wheel.y = steps;
        e.wheel.integer_y = (int)steps;
        e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL;
        e.wheel.mouse_x = at.X; e.wheel.mouse_y = at.Y;
        Push(e);
    }

    /// <summary>A touchscreen finger (SDL numbers fingers as it likes; the script's id names it).</summary>
    public void Finger(TouchPhase phase, int id, Vector2 pixels)
    {
        var (w, h) = window.PixelSize;
        var e = new SDL_Event();
        e.tfinger.type = phase switch
        {
            TouchPhase.Began => SDL_EventType.SDL_EVENT_FINGER_DOWN,
            TouchPhase.Ended => SDL_EventType.SDL_EVENT_FINGER_UP,
            TouchPhase.Canceled => SDL_EventType.SDL_EVENT_FINGER_CANCELED,
            _ => SDL_EventType.SDL_EVENT_FINGER_MOTION,
        };
        e.tfinger.touchID = Touchscreen;
        e.tfinger.fingerID = (SDL_FingerID)(ulong)(id + 1);
        e.tfinger.x = pixels.X / Math.Max(1, w);
        e.tfinger.y = pixels.Y / Math.Max(1, h);
        e.tfinger.pressure = phase is TouchPhase.Ended or TouchPhase.Canceled ? 0 : 1;
        e.tfinger.windowID = window.WindowId;
        Push(e);
    }

    public void Key(SDL_Scancode code, KeyModifiers mods, bool down)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.windowID = window.WindowId;
        e.key.which = Keyboard;
        e.key.scancode = code;
        e.key.mod = Keymod(mods);
        e.key.down = down;
        Push(e);
    }

    public void Text(string text)
    {
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        _texts.Add(utf8);
        var e = new SDL_Event();
        e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.windowID = window.WindowId;
        e.text.text = (byte*)utf8;
        Push(e);
    }

    /// <summary>An event of the window itself (close, minimise, restore).</summary>
    public void WindowEvent(SDL_EventType type)
    {
        var e = new SDL_Event();
        e.window.type = type;
        e.window.windowID = window.WindowId;
        Push(e);
    }

    static SDL_Keymod Keymod(KeyModifiers mods) =>
        (mods.HasFlag(KeyModifiers.Shift) ? SDL_Keymod.SDL_KMOD_LSHIFT : 0)
        | (mods.HasFlag(KeyModifiers.Ctrl) ? SDL_Keymod.SDL_KMOD_LCTRL : 0)
        | (mods.HasFlag(KeyModifiers.Alt) ? SDL_Keymod.SDL_KMOD_LALT : 0);

    /// <summary>After the loop has read the turn's events: the texts they pointed at go.</summary>
    public void Read()
    {
        foreach (var t in _texts) Marshal.FreeCoTaskMem(t);
        _texts.Clear();
    }

    public void Dispose() => Read();
}
