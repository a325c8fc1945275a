using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using static SDL.SDL3;

namespace Tessarim.Desktop;

public sealed class WindowOptions
{
    public int PhoneWidth = 540, PhoneHeight = 960;
    /// <summary>Stop after this many logic frames (smoke tests).</summary>
    public int? Frames;
    /// <summary>Write the last frame here as PNG when the window closes.</summary>
    public string? Screenshot;
    public string Title = "Tessarim";
}

/// <summary>
/// The desktop window: steps the engine at a fixed 60 frames a second, shows the rendered phone screen
/// letterboxed beside the device panel's strip, and turns mouse, touch, keys and text into phone input.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    readonly WindowOptions _options;
    readonly SceneRenderer _renderer;
    SDL_Window* _window;
    SDL_Renderer* _sdlRenderer;
    SDL_Texture* _texture;
    bool _running = true, _minimized, _fullscreen, _mouseHeld;
    readonly Dictionary<ulong, int> _fingers = new();
    int _nextFinger;

    public WindowHost(GameEngine engine, WindowOptions options)
    {
        Engine = engine;
        _options = options;
        engine.CatchExceptions = true;
        engine.Screen.Width = options.PhoneWidth;
        engine.Screen.Height = options.PhoneHeight;
        Layout = new DesktopLayout(options.PhoneWidth, options.PhoneHeight);
        _renderer = SceneRenderer.For(engine);

        // Until the phone's lifecycle sequencer takes these over: leaving is focus lost then pause,
        // coming back is resume then focus; closing quits.
        Minimized += () => { engine.SendApplicationFocus(false); engine.SendApplicationPause(true); };
        Restored += () => { engine.SendApplicationPause(false); engine.SendApplicationFocus(true); };
        CloseRequested += () => { engine.Quit(); Stop(); };
    }

    public GameEngine Engine { get; }
    public DesktopLayout Layout { get; }
    public int FramesRun { get; private set; }

    public event Action? Minimized;
    public event Action? Restored;
    /// <summary>The window's close button or the system asking the program to end.</summary>
    public event Action? CloseRequested;
    /// <summary>After the phone screen is drawn into the window: the device panel draws here.</summary>
    public event Action<WindowRect>? PanelDrawing;

    public void Stop() => _running = false;

    void Open()
    {
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException($"SDL could not start: {SDL_GetError()}");
        _window = SDL_CreateWindow(_options.Title, _options.PhoneWidth, _options.PhoneHeight, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        if (_window == null) throw new InvalidOperationException($"No window: {SDL_GetError()}");
        SDL_SetWindowMinimumSize(_window, _options.PhoneWidth / 4, _options.PhoneHeight / 4);
        _sdlRenderer = SDL_CreateRenderer(_window, (string?)null);
        if (_sdlRenderer == null) _sdlRenderer = SDL_CreateRenderer(_window, "software");
        if (_sdlRenderer == null) throw new InvalidOperationException($"No renderer: {SDL_GetError()}");
        SDL_SetRenderVSync(_sdlRenderer, 1);
        // RGBA bytes in memory, as the Skia surface holds them.
        _texture = SDL_CreateTexture(_sdlRenderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING,
            _options.PhoneWidth, _options.PhoneHeight);
        if (_texture == null) throw new InvalidOperationException($"No texture: {SDL_GetError()}");
        SDL_StartTextInput(_window);
        UpdateLayout();
    }

    void UpdateLayout()
    {
        int w, h;
        SDL_GetRenderOutputSize(_sdlRenderer, &w, &h);
        Layout.Update(w, h);
    }

    /// <summary>Runs until closed (or the frame limit); returns the exit code.</summary>
    public int Run()
    {
        Open();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        double acc = GameEngine.FixedDeltaTime; // the first frame steps at once
        while (_running)
        {
            PumpEvents();
            if (!_running) break;
            var now = clock.Elapsed.TotalSeconds;
            acc = Math.Min(acc + now - last, 0.25); // after a stall, catch up a little and drop the rest
            last = now;
            if (_minimized) { Thread.Sleep(10); acc = 0; continue; }

            var stepped = false;
            while (acc >= GameEngine.FixedDeltaTime && _running)
            {
                acc -= GameEngine.FixedDeltaTime;
                if (stepped) Engine.EndFrame(); // only the last step of a catch-up is drawn
                Engine.MakeCurrent();
                Engine.Step();
                FramesRun++;
                stepped = true;
                if (Engine.IsQuitting) _running = false;
                if (_options.Frames is { } n && FramesRun >= n) break;
            }
            if (stepped)
            {
                var surface = _renderer.RenderFrame();
                Present(surface);
                Engine.EndFrame();
                if (_options.Frames is { } n && FramesRun >= n) _running = false;
            }
            var wait = GameEngine.FixedDeltaTime - acc - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }
        if (_options.Screenshot is { } file) WriteScreenshot(file);
        if (!Engine.IsQuitting) Engine.Quit();
        return 0;
    }

    void WriteScreenshot(string file)
    {
        using var image = _renderer.CopyFrame();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(file, data.ToArray());
    }

    void Present(SKSurface surface)
    {
        using (var pixmap = surface.PeekPixels())
            SDL_UpdateTexture(_texture, null, pixmap.GetPixels(), pixmap.RowBytes);
        SDL_SetRenderDrawColor(_sdlRenderer, 0, 0, 0, 255);
        SDL_RenderClear(_sdlRenderer);
        var s = Layout.Screen;
        var dst = new SDL_FRect { x = s.X, y = s.Y, w = s.Width, h = s.Height };
        SDL_RenderTexture(_sdlRenderer, _texture, null, &dst);
        if (Layout.PanelVisible)
        {
            var p = Layout.Panel;
            var panel = new SDL_FRect { x = p.X, y = p.Y, w = p.Width, h = p.Height };
            SDL_SetRenderDrawColor(_sdlRenderer, 32, 34, 40, 255);
            SDL_RenderFillRect(_sdlRenderer, &panel);
            PanelDrawing?.Invoke(p);
        }
        SDL_RenderPresent(_sdlRenderer);
    }

    void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            try { Handle(ref e); }
            catch (Exception ex) { Log.Error(ex.ToString()); }
        }
    }

    void Handle(ref SDL_Event e)
    {
        var input = Engine.Input;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                CloseRequested?.Invoke();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                if (!_minimized) { _minimized = true; Minimized?.Invoke(); }
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                if (_minimized) { _minimized = false; Restored?.Invoke(); }
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                UpdateLayout();
                break;

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == 1 && e.button.which != SDL_TOUCH_MOUSEID:
                if (ToPhone(e.button.x, e.button.y) is { } down) { _mouseHeld = true; input.PointerDown(down); }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.which != SDL_TOUCH_MOUSEID:
                // A held press follows the mouse to the screen's edge; a free mouse only counts over the screen.
                if (_mouseHeld) input.PointerMove(ToPhoneClamped(e.motion.x, e.motion.y));
                else if (ToPhone(e.motion.x, e.motion.y) is { } move) input.PointerMove(move);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == 1 && e.button.which != SDL_TOUCH_MOUSEID:
                if (_mouseHeld) { _mouseHeld = false; input.PointerUp(ToPhoneClamped(e.button.x, e.button.y)); }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                input.Wheel(e.wheel.y);
                break;

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                if (FingerToPhone(e.tfinger) is { } fd)
                {
                    var id = _nextFinger++;
                    _fingers[(ulong)e.tfinger.fingerID] = id;
                    input.TouchDown(id, fd);
                }
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (_fingers.TryGetValue((ulong)e.tfinger.fingerID, out var fm)) input.TouchMove(fm, FingerToPhoneClamped(e.tfinger));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if (_fingers.Remove((ulong)e.tfinger.fingerID, out var fu))
                {
                    input.TouchUp(fu, FingerToPhoneClamped(e.tfinger));
                    if (_fingers.Count == 0) _nextFinger = 0;
                }
                break;

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                if (e.key.repeat) break;
                if (e.key.scancode == SDL_Scancode.SDL_SCANCODE_F1) { TogglePanel(); break; }
                if (e.key.scancode == SDL_Scancode.SDL_SCANCODE_F11) { ToggleFullscreen(); break; }
                if (KeyMap.From(e.key.scancode) is var kd and not KeyCode.None) input.KeyDown(kd);
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                if (e.key.scancode is SDL_Scancode.SDL_SCANCODE_F1 or SDL_Scancode.SDL_SCANCODE_F11) break;
                if (KeyMap.From(e.key.scancode) is var ku and not KeyCode.None) input.KeyUp(ku);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (Marshal.PtrToStringUTF8((IntPtr)e.text.text) is { Length: > 0 } text) input.Text(text);
                break;
        }
    }

    Vector2? ToPhone(float x, float y) => Layout.ToPhone(WindowToPixels(x, y));
    Vector2 ToPhoneClamped(float x, float y) => Layout.ToPhoneClamped(WindowToPixels(x, y));

    Vector2? FingerToPhone(SDL_TouchFingerEvent f) => Layout.ToPhone(FingerToPixels(f));
    Vector2 FingerToPhoneClamped(SDL_TouchFingerEvent f) => Layout.ToPhoneClamped(FingerToPixels(f));

    Vector2 FingerToPixels(SDL_TouchFingerEvent f)
    {
        int w, h;
        SDL_GetRenderOutputSize(_sdlRenderer, &w, &h);
        return new Vector2(f.x * w, f.y * h);
    }

    /// <summary>Mouse positions come in window units; the layout is in output pixels (they differ on dense displays).</summary>
    Vector2 WindowToPixels(float x, float y)
    {
        int ww, wh, pw, ph;
        SDL_GetWindowSize(_window, &ww, &wh);
        SDL_GetRenderOutputSize(_sdlRenderer, &pw, &ph);
        return ww > 0 && wh > 0 ? new Vector2(x * pw / ww, y * ph / wh) : new Vector2(x, y);
    }

    void TogglePanel()
    {
        Layout.PanelVisible = !Layout.PanelVisible;
        if (!_fullscreen)
        {
            // Grow or shrink the window by the panel so the phone keeps its size.
            int w, h;
            SDL_GetWindowSize(_window, &w, &h);
            SDL_SetWindowSize(_window, Math.Max(1, w + (Layout.PanelVisible ? Layout.PanelWidth : -Layout.PanelWidth)), h);
        }
        UpdateLayout();
    }

    void ToggleFullscreen()
    {
        _fullscreen = !_fullscreen;
        SDL_SetWindowFullscreen(_window, _fullscreen);
        UpdateLayout();
    }

    public void Dispose()
    {
        if (_texture != null) SDL_DestroyTexture(_texture);
        if (_sdlRenderer != null) SDL_DestroyRenderer(_sdlRenderer);
        if (_window != null) SDL_DestroyWindow(_window);
        _texture = null; _sdlRenderer = null; _window = null;
        SDL_Quit();
    }
}
