using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tessarim.Desktop.Phone;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Desktop;

/// <summary>What the shell asks of the window (the SDL window, or a stand-in in tests).</summary>
public interface IHostWindow
{
    DesktopLayout Layout { get; }
    void SetTitle(string title);
    void SetPanelVisible(bool visible);
    void ToggleFullscreen();
    /// <summary>Rumbles a gamepad for that long; false when no pad can.</summary>
    bool Rumble(int milliseconds);
    void StopRumble();
    /// <summary>Ends the loop after this frame.</summary>
    void Stop();
}

/// <summary>
/// Joins the window to the phone: minimise, restore, close and shutdown go through the phone's lifecycle
/// sequencer; the panel and the phone's own screens take their input before the game does; brightness dims the
/// phone screen, vibration rumbles a pad or shakes the phone frame, and the badge shows in the window title.
/// Input comes in window pixels (origin top left).
/// </summary>
public sealed class DesktopShell
{
    public const string Title = "Tessarim";
    const float ShakePixels = 6f;

    readonly GameEngine _engine;
    readonly DesktopServices _services;
    readonly IHostWindow _window;
    readonly SceneRenderer _renderer;
    readonly Vibrator _vibrator = new();
    readonly HashSet<KeyCode> _swallowed = [];
    Target _pointer;
    bool _rumbling, _releaseBack;

    enum Target { None, Panel, Screen, TextView, Game }

    public DesktopShell(GameEngine engine, DesktopServices services, IHostWindow window)
    {
        _engine = engine;
        _services = services;
        _window = window;
        _renderer = SceneRenderer.For(engine);
        Panel = new PanelView(services.Panel, services.Phone);
        _renderer.AddOverlay(services.Screen.TextViews);
        _renderer.AddOverlay(services.Screen);
        Fingers = new MouseFingers(engine.Input);
        _renderer.AddOverlay(Fingers);

        Lifecycle = new WindowLifecycle(engine, services, window.Stop);
        Phone.State.Changed += OnStateChanged;
        Phone.Vibration += _vibrator.Play;
        _vibrator.BuzzStarted += ms => _rumbling = _window.Rumble(ms);
        _vibrator.Stopped += () => { if (_rumbling) _window.StopRumble(); _rumbling = false; };

        var panel = services.Panel;
        panel.FullscreenRequested += _window.ToggleFullscreen;
        panel.BackPressed += PressBack;
        panel.ScreenshotRequested += () => TakeScreenshot();
        panel.Visible = window.Layout.PanelVisible;

        engine.FixedStep += () =>
        {
            _vibrator.Step(GameEngine.FixedDeltaTime);
            if (_releaseBack) { _releaseBack = false; _engine.Input.KeyUp(KeyCode.Escape); }
        };
        DimWithPhone(_renderer, Phone);
        _window.SetTitle(WindowTitle(Phone.State.Badge));
    }

    public EmulatedPhone Phone => _services.Phone;
    public PanelView Panel { get; }
    public MouseFingers Fingers { get; }
    public PhoneScreen Screen => _services.Screen;

    /// <summary>Where the phone frame is drawn, nudged while it shakes for a vibration without a gamepad.</summary>
    public Vector2 ShakeOffset =>
        _vibrator.Buzzing && !_rumbling ? new Vector2(MathF.Sin(_vibrator.BuzzTime * 90f) * ShakePixels, 0) : Vector2.Zero;

    /// <summary>The phone screen shows as bright as the phone's brightness, and black while its screen is off.</summary>
    public static void DimWithPhone(SceneRenderer renderer, EmulatedPhone phone)
    {
        renderer.Dim = phone.State.ScreenDimming;
        phone.State.Changed += what =>
        {
            if (what is nameof(PhoneState.Brightness) or nameof(PhoneState.ScreenOn)) renderer.Dim = phone.State.ScreenDimming;
        };
    }

    public static string WindowTitle(int badge) => badge > 0 ? $"{Title} ({badge.ToString(CultureInfo.InvariantCulture)})" : Title;

    // ---- lifecycle ----------------------------------------------------------------------------------------

    /// <summary>Minimise, restore, close and shutdown, on the path a script's home, return and restart take too.</summary>
    public WindowLifecycle Lifecycle { get; }

    public void Minimized() => Lifecycle.Minimize();
    public void Restored() => Lifecycle.Restore();
    /// <summary>The window's close button: the shutdown notice, then pause, then the scene is torn down.</summary>
    public void CloseRequested() => Lifecycle.Close();
    /// <summary>The system ends the program (log-out, shutdown, a signal).</summary>
    public void ShutdownRequested() => Lifecycle.Shutdown();

    long _panelInputs, _phoneChanges;
    ulong? _panelShown;

    /// <summary>
    /// Whether the panel, drawn now at that size, would show something other than at the last call: after an input
    /// it took, a change of the phone's state, or a new reading (the walk, the motion). A pointer moving over the
    /// phone is none of those.
    /// </summary>
    public bool PanelChanged(float width, float height)
    {
        var v = new VisualState();
        v.Add(_panelInputs); v.Add(_phoneChanges); v.Add(width); v.Add(height);
        Panel.AddVisualState(ref v);
        if (_panelShown == v.Hash) return false;
        _panelShown = v.Hash;
        return true;
    }

    void OnStateChanged(string what)
    {
        _phoneChanges++;
        if (what == nameof(PhoneState.Badge)) _window.SetTitle(WindowTitle(Phone.State.Badge));
    }

    // ---- links --------------------------------------------------------------------------------------------

    /// <summary>A link from a second launch (call on the main thread): becomes "onNewIntent".</summary>
    public bool ReceiveLink(string raw) => Phone.DeliverLink(raw);

    // ---- screenshot ---------------------------------------------------------------------------------------

    /// <summary>Saves the phone screen under the pictures folder and tells the phone; returns the file or null.</summary>
    public string? TakeScreenshot()
    {
        try
        {
            var dir = Path.Combine(_services.PicturesFolder, ShareSheet.Album);
            Directory.CreateDirectory(dir);
            var stem = "Screenshot " + Phone.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
            var path = Path.Combine(dir, stem + ".png");
            for (var i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"{stem} ({i}).png");
            using (var image = _renderer.CopyFrame())
            using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            using (var file = File.Create(path))
                data.SaveTo(file);
            Log.Info("[Phone] screenshot saved");
            Phone.ReportScreenshot();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Phone] screenshot not saved: " + e.GetType().Name);
            return null;
        }
    }

    // ---- the window's picture -----------------------------------------------------------------------------

    /// <summary>
    /// Draws the window as the desktop shows it, with Skia (headless captures; the live window scales the phone
    /// frame on the graphics card instead): black bars, the phone screen, the panel.
    /// </summary>
    public void DrawWindow(SKCanvas canvas)
    {
        canvas.Clear(SKColors.Black);
        var s = Layout.Screen;
        var o = ShakeOffset;
        using (var frame = _renderer.CopyFrame())
            canvas.DrawImage(frame, SKRect.Create(s.X + o.X, s.Y + o.Y, s.Width, s.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
        if (!Layout.PanelVisible) return;
        var p = Layout.Panel;
        canvas.Save();
        canvas.Translate(p.X, p.Y);
        Panel.Draw(canvas, p.Width, p.Height);
        canvas.Restore();
    }

    // ---- input --------------------------------------------------------------------------------------------

    DesktopLayout Layout => _window.Layout;

    bool OverPanel(Vector2 w) => Layout.PanelVisible && Layout.Panel.Contains(w);
    Vector2 ToPanel(Vector2 w) => new(w.X - Layout.Panel.X, w.Y - Layout.Panel.Y);

    /// <summary>Window pixels to phone pixels with the origin at the top left (the phone's own screens).</summary>
    Vector2 ToScreenTopLeft(Vector2 phoneBottomLeft) => new(phoneBottomLeft.X, Layout.PhoneHeight - phoneBottomLeft.Y);

    public void PointerDown(Vector2 w)
    {
        if (OverPanel(w)) { _pointer = Target.Panel; _panelInputs++; Panel.PointerDown(ToPanel(w)); return; }
        Panel.Focus = null;
        if (Layout.ToPhone(w) is not { } phone) { _pointer = Target.None; return; }
        var p = ToScreenTopLeft(phone);
        if (Screen.PointerDown(p)) _pointer = Target.Screen;
        else if (Screen.TextViews.PointerDown(p)) _pointer = Target.TextView;
        else
        {
            // On a phone a finger is both the pointer and a touch.
            _pointer = Target.Game;
            _engine.Input.PointerDown(phone);
            Fingers.Press(phone);
        }
    }

    public void PointerMove(Vector2 w)
    {
        switch (_pointer)
        {
            case Target.Panel: _panelInputs++; Panel.PointerMove(ToPanel(w)); break;
            case Target.Screen: Screen.PointerMove(ToScreenTopLeft(Layout.ToPhoneClamped(w))); break;
            case Target.TextView: Screen.TextViews.PointerMove(ToScreenTopLeft(Layout.ToPhoneClamped(w))); break;
            case Target.Game: // a held press follows to the edge
                _engine.Input.PointerMove(Layout.ToPhoneClamped(w));
                Fingers.Drag(Layout.ToPhoneClamped(w));
                break;
            case Target.None when Layout.ToPhone(w) is { } free: _engine.Input.PointerMove(free); break;
        }
    }

    public void PointerUp(Vector2 w)
    {
        var target = _pointer;
        _pointer = Target.None;
        switch (target)
        {
            case Target.Panel: _panelInputs++; Panel.PointerUp(ToPanel(w)); break;
            case Target.Screen: Screen.PointerUp(ToScreenTopLeft(Layout.ToPhoneClamped(w))); break;
            case Target.TextView: Screen.TextViews.PointerUp(ToScreenTopLeft(Layout.ToPhoneClamped(w))); break;
            case Target.Game:
                _engine.Input.PointerUp(Layout.ToPhoneClamped(w));
                Fingers.Release(Layout.ToPhoneClamped(w));
                break;
        }
    }

    /// <summary>The right button: pins a finger on the game where it is clicked, or lifts the pin there.</summary>
    public void PinFinger(Vector2 w)
    {
        if (OverPanel(w) || Screen.Modal || Layout.ToPhone(w) is not { } phone) return;
        Fingers.TogglePin(phone);
    }

    public bool PointerHeld => _pointer != Target.None;

    /// <summary>The mouse wheel or a touchpad's two-finger scroll, in wheel steps (y positive away from the user).</summary>
    public void Wheel(Vector2 w, Vector2 delta)
    {
        if (OverPanel(w)) { _panelInputs++; Panel.Wheel(delta.Y); }
        else if (!Screen.Modal && Layout.ToPhone(w) is { } phone) _engine.Input.Scroll(phone, delta);
    }

    /// <summary>A touchscreen finger: on the panel or the phone's own screens it works as the mouse does.</summary>
    public bool FingerDown(Vector2 w)
    {
        if (_pointer != Target.None) return false;
        if (OverPanel(w) || (Layout.ToPhone(w) is { } phone && (Screen.Modal || Screen.TextViews.OverlayVisible && HitsTextView(phone))))
        {
            PointerDown(w);
            return true;
        }
        return false;
    }

    bool HitsTextView(Vector2 phone)
    {
        var views = Phone.TextViews;
        var p = ToScreenTopLeft(phone);
        foreach (var v in new[] { views.TextView, views.EditView })
        {
            if (v is null) continue;
            var (l, t, wd, h) = v.ScreenRect(Layout.PhoneWidth, Layout.PhoneHeight);
            if (p.X >= l && p.Y >= t && p.X < l + wd && p.Y < t + h) return true;
        }
        return false;
    }

    /// <summary>A key press; the panel's text field, the phone's views and shortcuts come first, then the game.</summary>
    public void KeyDown(KeyCode key, KeyModifiers mods)
    {
        _panelInputs++; // a shortcut or the focused field's typing
        if (Consume(key, mods)) { _swallowed.Add(key); return; }
        _engine.Input.KeyDown(key);
    }

    bool Consume(KeyCode key, KeyModifiers mods)
    {
        if (Panel.Key(key, mods)) return true;
        if (Screen.TextViews.Key(key, mods)) return true;
        if (key == KeyCode.Escape && Screen.Back()) return true;
        if (key == KeyCode.Escape) return false; // the back key is the game's own Escape
        var panelKey = ToPanelKey(key);
        if (panelKey == PanelKey.None || !_services.Panel.HandleKey(panelKey, mods)) return false;
        if (Panel.Focus is not null) _services.Panel.Visible = true; // a text field was asked for: show it
        if (_services.Panel.Visible != Layout.PanelVisible)
        {
            _window.SetPanelVisible(_services.Panel.Visible);
            if (!_services.Panel.Visible) Panel.Focus = null;
        }
        return true;
    }

    public void KeyUp(KeyCode key)
    {
        _panelInputs++;
        var panelKey = ToPanelKey(key);
        if (panelKey != PanelKey.None && _services.Panel.HandleKeyUp(panelKey)) { _swallowed.Remove(key); return; }
        if (_swallowed.Remove(key)) return;
        _engine.Input.KeyUp(key);
    }

    public void Text(string text)
    {
        _panelInputs++;
        if (Panel.Type(text)) return;
        if (Screen.TextViews.Text(text)) return;
        _engine.Input.Text(text);
    }

    /// <summary>The panel's back button: closes the phone's own screen on top, else the game gets its Escape.</summary>
    void PressBack()
    {
        if (Screen.Back()) return;
        _engine.Input.KeyDown(KeyCode.Escape);
        _releaseBack = true;
    }

    public static PanelKey ToPanelKey(KeyCode key) => key switch
    {
        >= KeyCode.F1 and <= KeyCode.F12 => PanelKey.F1 + (key - KeyCode.F1),
        >= KeyCode.A and <= KeyCode.Z => PanelKey.A + (key - KeyCode.A),
        KeyCode.Escape => PanelKey.Escape,
        _ => PanelKey.None,
    };
}
