using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Tessarim.Engine;
using Tessarim.Phone;
using static SDL.SDL3;

namespace Tessarim.Desktop;

/// <summary>What the event dispatch asks of a window beyond the shell's needs: its units, its pixels, its pads.</summary>
public interface IEventWindow : IHostWindow
{
    /// <summary>Mouse positions come in window units; the layout is in output pixels (they differ on dense displays).</summary>
    Vector2 UnitsToPixels(float x, float y);
    /// <summary>The window's output size in pixels (touch positions come as fractions of it).</summary>
    (int W, int H) PixelSize { get; }
    /// <summary>The window's size changed: lay the phone out again.</summary>
    void Resized();
    void PadAdded(SDL_JoystickID which);
    void PadRemoved(SDL_JoystickID which);
}

/// <summary>
/// The window's event dispatch: an SDL event in, the shell's calls out (the panel, the phone's own screens, then
/// the game). The real window feeds it from SDL's queue; a script's window feeds it the events a script's steps
/// make, in the form SDL delivers them, so a script's input takes the window's road.
/// </summary>
public sealed unsafe class WindowEvents(IEventWindow window, InputState input)
{
    /// <summary>SDL's numbers for the mouse's left and right buttons.</summary>
    public const byte LeftButton = 1, RightButton = 3;

    readonly Dictionary<ulong, int> _fingers = new();
    ulong? _panelFinger;
    int _nextFinger;

    /// <summary>Takes the window's input and lifecycle; without one a close or quit just stops the loop.</summary>
    public DesktopShell? Shell { get; set; }

    /// <summary>The window is minimised (the game steps nothing meanwhile).</summary>
    public bool Minimized { get; private set; }

    public void Handle(in SDL_Event e)
    {
        var shell = Shell;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                if (shell is null) window.Stop();
                else shell.CloseRequested();
                break;
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_TERMINATING:
                if (shell is null) window.Stop();
                else shell.ShutdownRequested();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                if (!Minimized) { Minimized = true; shell?.Minimized(); }
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                if (Minimized) { Minimized = false; shell?.Restored(); }
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                window.Resized();
                break;

            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                window.PadAdded(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                window.PadRemoved(e.gdevice.which);
                break;

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == LeftButton && e.button.which != SDL_TOUCH_MOUSEID:
                shell?.PointerDown(window.UnitsToPixels(e.button.x, e.button.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == RightButton && e.button.which != SDL_TOUCH_MOUSEID:
                shell?.PinFinger(window.UnitsToPixels(e.button.x, e.button.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.which != SDL_TOUCH_MOUSEID:
                shell?.PointerMove(window.UnitsToPixels(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == LeftButton && e.button.which != SDL_TOUCH_MOUSEID:
                shell?.PointerUp(window.UnitsToPixels(e.button.x, e.button.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // A touchpad's two-finger scroll comes as fractional wheel steps on both axes.
                shell?.Wheel(window.UnitsToPixels(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(e.wheel.x, e.wheel.y));
                break;

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                // The panel and the phone's own screens take a finger as the mouse; the game takes the rest as touches.
                if (shell != null && shell.FingerDown(FingerToPixels(e.tfinger))) { _panelFinger = (ulong)e.tfinger.fingerID; break; }
                if (window.Layout.ToPhone(FingerToPixels(e.tfinger)) is { } fd)
                {
                    var id = _nextFinger++;
                    _fingers[(ulong)e.tfinger.fingerID] = id;
                    input.TouchDown(id, fd);
                }
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (_panelFinger == (ulong)e.tfinger.fingerID) shell?.PointerMove(FingerToPixels(e.tfinger));
                else if (_fingers.TryGetValue((ulong)e.tfinger.fingerID, out var fm)) input.TouchMove(fm, window.Layout.ToPhoneClamped(FingerToPixels(e.tfinger)));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if (_panelFinger == (ulong)e.tfinger.fingerID) { _panelFinger = null; shell?.PointerUp(FingerToPixels(e.tfinger)); }
                else if (_fingers.Remove((ulong)e.tfinger.fingerID, out var fu))
                {
                    input.TouchUp(fu, window.Layout.ToPhoneClamped(FingerToPixels(e.tfinger)));
                    if (_fingers.Count == 0) _nextFinger = 0;
                }
                break;

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                if (e.key.repeat) break;
                if (KeyMap.From(e.key.scancode) is var kd and not KeyCode.None) shell?.KeyDown(kd, Modifiers(e.key.mod));
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                if (KeyMap.From(e.key.scancode) is var ku and not KeyCode.None) shell?.KeyUp(ku);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (Marshal.PtrToStringUTF8((IntPtr)e.text.text) is { Length: > 0 } text) shell?.Text(text);
                break;
        }
    }

    public static KeyModifiers Modifiers(SDL_Keymod mod) =>
        ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0 ? KeyModifiers.Shift : 0)
        | ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0 ? KeyModifiers.Ctrl : 0)
        | ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0 ? KeyModifiers.Alt : 0);

    Vector2 FingerToPixels(SDL_TouchFingerEvent f)
    {
        var (w, h) = window.PixelSize;
        return new Vector2(f.x * w, f.y * h);
    }
}
