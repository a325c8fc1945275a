using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;
using static SDL.SDL3;

namespace Tessarim.Desktop;

/// <summary>A script playing in the window, turn by turn (see <see cref="WindowHost.Replay"/>).</summary>
public interface IWindowReplay
{
    /// <summary>Puts the next turn's input into the window's queue; false when the script has ended.</summary>
    bool NextTurn();
    /// <summary>Steps one logic frame (the window's drawing in the middle), once the turn's events are read.</summary>
    void Frame(Action draw);
}

public sealed class WindowOptions
{
    public int PhoneWidth = 540, PhoneHeight = 960;
    /// <summary>Stop after this many logic frames (smoke tests).</summary>
    public int? Frames;
    /// <summary>Write the last frame here as PNG when the window closes.</summary>
    public string? Screenshot;
    public string Title = "Tessarim";
    /// <summary>Draw and present every frame, as before frames were drawn only on change (for comparisons).</summary>
    public bool AlwaysRedraw;
    /// <summary>Where Skia draws: the GPU when the machine has a real one, or forced either way.</summary>
    public DrawingMode Drawing = DrawingMode.Auto;
}

/// <summary>
/// The desktop window: steps the engine at a fixed 60 frames a second, shows the rendered phone screen
/// letterboxed beside the device panel's strip, and hands mouse, touch, keys and text to the window's event
/// dispatch (<see cref="WindowEvents"/>), which makes them phone input.
/// </summary>
public sealed unsafe class WindowHost : IScriptWindow, IDisposable
{
    readonly WindowOptions _options;
    readonly SceneRenderer _renderer;
    SDL_Window* _window;
    SDL_Renderer* _sdlRenderer;
    GlDrawing? _gl;
    SDL_Texture* _texture;
    SDL_Texture* _panelTexture;
    SKSurface? _panelSurface;
    bool _running = true, _fullscreen;
    readonly Dictionary<SDL_JoystickID, IntPtr> _pads = new();
    readonly WindowEvents _events;
    string _title;

    public WindowHost(GameEngine engine, WindowOptions options)
    {
        Engine = engine;
        _options = options;
        engine.CatchExceptions = true;
        engine.Screen.Width = options.PhoneWidth;
        engine.Screen.Height = options.PhoneHeight;
        Layout = new DesktopLayout(options.PhoneWidth, options.PhoneHeight);
        _renderer = SceneRenderer.For(engine);
        _title = options.Title;
        _events = new WindowEvents(this, engine.Input);
    }

    public GameEngine Engine { get; }
    public DesktopLayout Layout { get; }
    public int FramesRun { get; private set; }
    /// <summary>Takes the window's input and lifecycle (the panel, the phone's screens, then the game).</summary>
    public DesktopShell? Shell { get => _events.Shell; set => _events.Shell = value; }

    /// <summary>
    /// A script playing in this window (<c>tessarim --script FILE</c>): each turn of the loop it puts its step's input
    /// into SDL's event queue, the loop reads it as any, and one logic frame is stepped on the script's clock.
    /// </summary>
    public IWindowReplay? Replay
    {
        get => _replay;
        set
        {
            _replay = value;
            // A script plays as fast as the machine draws: a present doesn't wait for the display's refresh.
            var sync = value is null ? 1 : 0;
            if (_sdlRenderer != null) SDL_SetRenderVSync(_sdlRenderer, sync);
            else if (_gl is not null) SDL_GL_SetSwapInterval(sync);
        }
    }

    IWindowReplay? _replay;

    /// <summary>After the phone screen is drawn: the device panel draws on this canvas (its origin at the panel's top left).</summary>
    public event Action<SKCanvas, WindowRect>? PanelDrawing;

    public void Stop() => _running = false;

    int _shutdownAsked;

    /// <summary>From any thread (a signal): the loop raises the shutdown at its next turn, minimised or not.</summary>
    public void RequestShutdown() => Interlocked.Exchange(ref _shutdownAsked, 1);

    public void SetTitle(string title)
    {
        _title = title;
        if (_window != null) SDL_SetWindowTitle(_window, title);
    }

    public void SetPanelVisible(bool visible)
    {
        if (Layout.PanelVisible != visible) TogglePanel();
    }

    void IHostWindow.ToggleFullscreen() => ToggleFullscreen();

    public bool Rumble(int milliseconds)
    {
        var any = false;
        foreach (var pad in _pads.Values)
            any |= SDL_RumbleGamepad((SDL_Gamepad*)pad, 0xC000, 0xFFFF, (uint)Math.Clamp(milliseconds, 1, 60_000));
        return any;
    }

    public void StopRumble()
    {
        foreach (var pad in _pads.Values) SDL_RumbleGamepad((SDL_Gamepad*)pad, 0, 0, 0);
    }

    /// <summary>Starts SDL and opens the window (Run does it when not done yet); the desktop facilities need SDL first.</summary>
    public void Open()
    {
        if (_window != null) return;
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        WindowIdentity.Declare();
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException($"SDL could not start: {SDL_GetError()}");
        // Rumble is the phone's vibrator; without the subsystem the phone frame shakes instead.
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD)) Log.Info("[Phone] no gamepads: vibration shakes the phone frame");
        var (w, h) = InitialSize();
        var mode = _options.Drawing;
        var noGpu = mode == DrawingMode.Auto && !HasGpuDevice();
        var cpuReason = mode == DrawingMode.Cpu ? "asked for" : noGpu ? "no GPU device" : null;
        if (cpuReason is null) GlDrawing.SetAttributes();
        _window = SDL_CreateWindow(_title, w, h, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | (cpuReason is null ? SDL_WindowFlags.SDL_WINDOW_OPENGL : 0));
        if (_window == null) throw new InvalidOperationException($"No window: {SDL_GetError()}");
        WindowIdentity.SetIcon(_window);
        SDL_SetWindowMinimumSize(_window, _options.PhoneWidth / 4, _options.PhoneHeight / 4);
        if (cpuReason is null)
        {
            _gl = GlDrawing.TryCreate(_window, out var failure);
            if (_gl is null && mode == DrawingMode.Gpu) throw new InvalidOperationException($"Can't draw on the GPU: {failure}.");
            if (_gl is null) cpuReason = failure;
            else if (_gl.Software && mode == DrawingMode.Auto)
            {
                // Software GL is Skia's raster with extra copies: the CPU path is cheaper.
                cpuReason = $"OpenGL here is drawn in software ({_gl.Renderer})";
                noGpu = true;
                _gl.Dispose();
                _gl = null;
            }
        }
        if (_gl is not null)
        {
            Log.Info($"[Window] drawing on the GPU ({_gl.Renderer})");
            _renderer.Gpu = _gl.Context;
            SDL_StartTextInput(_window);
            UpdateLayout();
            return;
        }
        Log.Info($"[Window] drawing on the CPU ({cpuReason})");
        // Without a GPU, SDL's GL renderer (or its GL-backed window surface) only adds software GL's start-up and
        // copies to a plain blit.
        if (noGpu) SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        _sdlRenderer = SDL_CreateRenderer(_window, noGpu ? "software" : null);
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

    /// <summary>The phone at its own size, or smaller so the window fits the display (a tall phone on a laptop).</summary>
    (int, int) InitialSize()
    {
        int pw = _options.PhoneWidth, ph = _options.PhoneHeight;
        SDL_Rect usable;
        var display = SDL_GetPrimaryDisplay();
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable) || usable.h <= 0) return (pw, ph);
        var scale = Math.Min(1f, Math.Min(usable.h * 0.92f / ph, usable.w * 0.9f / pw));
        return (Math.Max(1, (int)(pw * scale)), Math.Max(1, (int)(ph * scale)));
    }

    /// <summary>Whether the machine shows a GPU driver at all; without one, OpenGL can only be software.</summary>
    static bool HasGpuDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return File.Exists("/dev/nvidia0")
                   || (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any(p => Path.GetFileName(p).StartsWith("render") || Path.GetFileName(p).StartsWith("card")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    (int W, int H) OutputSize()
    {
        int w, h;
        if (_gl is not null) SDL_GetWindowSizeInPixels(_window, &w, &h);
        else SDL_GetRenderOutputSize(_sdlRenderer, &w, &h);
        return (w, h);
    }

    void UpdateLayout()
    {
        var (w, h) = OutputSize();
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
            if (Replay is { } replay) { PlayTurn(replay); continue; }
            PumpEvents();
            if (Interlocked.Exchange(ref _shutdownAsked, 0) == 1)
            {
                if (Shell is { } shell) shell.ShutdownRequested();
                else Stop();
            }
            if (!_running) break;
            var now = clock.Elapsed.TotalSeconds;
            acc = Math.Min(acc + now - last, 0.25); // after a stall, catch up a little and drop the rest
            last = now;
            if (_events.Minimized) { Shell?.Lifecycle.StepInBackground(); Thread.Sleep(10); acc = 0; continue; }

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
                Show();
                Engine.EndFrame();
                if (_options.Frames is { } n && FramesRun >= n) _running = false;
            }
            var wait = GameEngine.FixedDeltaTime - acc - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }
        Log.Info($"[Window] {FramesRun} frames stepped, {FramesDrawn} drawn, {FramesPresented} presented");
        if (_options.Screenshot is { } file) WriteScreenshot(file);
        if (!Engine.IsQuitting)
        {
            // A frame limit ran out: end as a closed window does.
            if (Shell is { } shell) shell.CloseRequested();
            else Engine.Quit();
        }
        return 0;
    }

    /// <summary>
    /// A turn while a script plays: the step's events into SDL's queue, the queue read as always, then one logic
    /// frame on the script's clock (its waits are frames, so a replay is the same however fast the machine draws).
    /// </summary>
    void PlayTurn(IWindowReplay replay)
    {
        if (!replay.NextTurn()) { _running = false; return; }
        PumpEvents();
        if (!_running) return;
        replay.Frame(Show);
        FramesRun++;
        if (Engine.IsQuitting) _running = false;
    }

    /// <summary>After a logic step: only what changed is drawn, and nothing is presented when nothing did.</summary>
    void Show()
    {
        var scene = _options.AlwaysRedraw || _renderer.NeedsRender();
        if (scene) { _frame = _renderer.RenderFrame(); if (_gl is null) UploadScreen(_frame); FramesDrawn++; }
        var panel = Layout.PanelVisible && PanelChanged();
        if (panel) DrawPanel(Layout.Panel);
        var shake = Shell?.ShakeOffset ?? Vector2.Zero;
        if (scene || panel || shake != _presentedShake || _presentedLayout != LayoutKey())
        {
            Present(shake);
            if (FramesPresented++ == 0)
                Log.Info($"[Window] first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the start");
        }
    }

    void WriteScreenshot(string file)
    {
        using var image = _renderer.CopyFrame();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(file, data.ToArray());
    }

    /// <summary>Frames whose phone screen was drawn.</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Frames shown on the window (only those where something changed).</summary>
    public long FramesPresented { get; private set; }

    // The phone frame as last drawn: a present for the panel or a shake shows it again without drawing it.
    SKSurface? _frame;
    Vector2 _presentedShake;
    (float, float, float, float, bool, float, float)? _presentedLayout;

    (float, float, float, float, bool, float, float) LayoutKey() =>
        (Layout.Screen.X, Layout.Screen.Y, Layout.Screen.Width, Layout.Screen.Height, Layout.PanelVisible, Layout.Panel.Width, Layout.Panel.Height);

    void UploadScreen(SKSurface surface)
    {
        using var pixmap = surface.PeekPixels();
        SDL_UpdateTexture(_texture, null, pixmap.GetPixels(), pixmap.RowBytes);
    }

    void Present(Vector2 shake)
    {
        if (_gl is not null) { PresentGl(shake); return; }
        SDL_SetRenderDrawColor(_sdlRenderer, 0, 0, 0, 255);
        SDL_RenderClear(_sdlRenderer);
        var s = Layout.Screen;
        var dst = new SDL_FRect { x = s.X + shake.X, y = s.Y + shake.Y, w = s.Width, h = s.Height };
        SDL_RenderTexture(_sdlRenderer, _texture, null, &dst);
        if (Layout.PanelVisible && _panelTexture != null)
        {
            var p = Layout.Panel;
            var pdst = new SDL_FRect { x = p.X, y = p.Y, w = Math.Max(1, (int)p.Width), h = Math.Max(1, (int)p.Height) };
            SDL_RenderTexture(_sdlRenderer, _panelTexture, null, &pdst);
        }
        SDL_RenderPresent(_sdlRenderer);
        _presentedShake = shake;
        _presentedLayout = LayoutKey();
    }

    void PresentGl(Vector2 shake)
    {
        var (w, h) = OutputSize();
        var canvas = _gl!.Target(Math.Max(1, w), Math.Max(1, h)).Canvas;
        canvas.Clear(SKColors.Black);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        var s = Layout.Screen;
        if (_frame is not null)
            using (var screen = _frame.Snapshot())
                canvas.DrawImage(screen, SKRect.Create(s.X + shake.X, s.Y + shake.Y, s.Width, s.Height), sampling);
        if (Layout.PanelVisible && _panelSurface is not null)
        {
            var p = Layout.Panel;
            using var panel = _panelSurface.Snapshot();
            canvas.DrawImage(panel, SKRect.Create(p.X, p.Y, Math.Max(1, (int)p.Width), Math.Max(1, (int)p.Height)), sampling);
        }
        canvas.Flush();
        _gl.Swap();
        _presentedShake = shake;
        _presentedLayout = LayoutKey();
    }

    /// <summary>Whether the panel shows something new (always when redrawing every frame, or when others draw on it).</summary>
    bool PanelChanged()
    {
        var changed = Shell?.PanelChanged(Layout.Panel.Width, Layout.Panel.Height) ?? false;
        return changed || _options.AlwaysRedraw || _panelSurface is null || PanelDrawing is not null;
    }

    /// <summary>The panel is drawn with Skia into its own texture (or GPU surface) at the panel's pixel size.</summary>
    void DrawPanel(WindowRect p)
    {
        int w = Math.Max(1, (int)p.Width), h = Math.Max(1, (int)p.Height);
        if (_panelSurface == null || _panelSurface.Canvas.DeviceClipBounds.Width != w || _panelSurface.Canvas.DeviceClipBounds.Height != h)
        {
            _panelSurface?.Dispose();
            if (_panelTexture != null) SDL_DestroyTexture(_panelTexture);
            _panelTexture = null;
            if (_gl is not null) _panelSurface = _gl.Offscreen(w, h);
            else
            {
                _panelSurface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
                _panelTexture = SDL_CreateTexture(_sdlRenderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
                if (_panelSurface == null || _panelTexture == null) return;
            }
        }
        var canvas = _panelSurface.Canvas;
        canvas.Clear(new SKColor(32, 34, 40));
        if (Shell is { } shell) shell.Panel.Draw(canvas, w, h);
        PanelDrawing?.Invoke(canvas, p);
        canvas.Flush();
        if (_gl is not null) return;
        using var pixmap = _panelSurface.PeekPixels();
        SDL_UpdateTexture(_panelTexture, null, pixmap.GetPixels(), pixmap.RowBytes);
    }

    void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            try { _events.Handle(e); }
            catch (Exception ex) { Log.Error(ex.ToString()); }
        }
    }

    /// <summary>Mouse positions come in window units; the layout is in output pixels (they differ on dense displays).</summary>
    public Vector2 UnitsToPixels(float x, float y)
    {
        int ww, wh;
        SDL_GetWindowSize(_window, &ww, &wh);
        var (pw, ph) = OutputSize();
        return ww > 0 && wh > 0 ? new Vector2(x * pw / ww, y * ph / wh) : new Vector2(x, y);
    }

    public Vector2 PixelsToUnits(Vector2 pixels)
    {
        int ww, wh;
        SDL_GetWindowSize(_window, &ww, &wh);
        var (pw, ph) = OutputSize();
        return pw > 0 && ph > 0 ? new Vector2(pixels.X * ww / pw, pixels.Y * wh / ph) : pixels;
    }

    public (int W, int H) PixelSize => OutputSize();
    public void Resized() => UpdateLayout();
    public SDL_WindowID WindowId => SDL_GetWindowID(_window);

    /// <summary>Into SDL's event queue, from the main thread: the loop reads it at its next turn.</summary>
    public void Push(in SDL_Event e)
    {
        var copy = e;
        if (!SDL_PushEvent(&copy)) throw new InvalidOperationException($"SDL took no event: {SDL_GetError()}");
    }

    public void PadAdded(SDL_JoystickID which)
    {
        if (!_pads.ContainsKey(which) && SDL_OpenGamepad(which) is var pad && pad != null) _pads[which] = (IntPtr)pad;
    }

    public void PadRemoved(SDL_JoystickID which)
    {
        if (_pads.Remove(which, out var gone)) SDL_CloseGamepad((SDL_Gamepad*)gone);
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
            // While a script plays its next step is placed on the new layout: wait for the window to take its size.
            if (Replay is not null) SDL_SyncWindow(_window);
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
        foreach (var pad in _pads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        _pads.Clear();
        _panelSurface?.Dispose();
        _panelSurface = null;
        _frame = null;
        if (_gl is not null) { _renderer.Gpu = null; _gl.Dispose(); _gl = null; }
        if (_panelTexture != null) SDL_DestroyTexture(_panelTexture);
        _panelTexture = null;
        if (_texture != null) SDL_DestroyTexture(_texture);
        if (_sdlRenderer != null) SDL_DestroyRenderer(_sdlRenderer);
        if (_window != null) SDL_DestroyWindow(_window);
        _texture = null; _sdlRenderer = null; _window = null;
        SDL_Quit();
    }
}
