using System.Numerics;
using SkiaSharp;
using Tessarim.Desktop;
using Tessarim.Desktop.Phone;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests;

/// <summary>The window as the shell sees it, without SDL: a layout of a given size, and what was asked of it.</summary>
public sealed class FakeWindow : IHostWindow
{
    public FakeWindow(int phoneW, int phoneH, int windowW, int windowH, bool panel)
    {
        Layout = new DesktopLayout(phoneW, phoneH) { PanelVisible = panel };
        WindowW = windowW; WindowH = windowH;
        Layout.Update(windowW, windowH);
    }

    public int WindowW { get; private set; }
    public int WindowH { get; }
    public DesktopLayout Layout { get; }
    public string Title = "";
    public bool HasPad;
    public List<int> Rumbles = [];
    public bool Stopped;

    public void SetTitle(string title) => Title = title;

    public void SetPanelVisible(bool visible)
    {
        Layout.PanelVisible = visible;
        WindowW += visible ? Layout.PanelWidth : -Layout.PanelWidth;
        Layout.Update(WindowW, WindowH);
    }

    public void ToggleFullscreen() { }
    public bool Rumble(int ms) { if (HasPad) Rumbles.Add(ms); return HasPad; }
    public void StopRumble() { }
    public void Stop() => Stopped = true;
}

/// <summary>A headless engine with the desktop's services and shell over a temporary data folder.</summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture(int phoneW = 540, int phoneH = 960, int? windowW = null, int? windowH = null, bool panel = true,
        IDesktopNotifier? desktopNotifier = null, System.Globalization.CultureInfo? culture = null)
    {
        Folder = Directory.CreateTempSubdirectory("tessarim-shell-").FullName;
        Host = new HeadlessHost(phoneW, phoneH, resourcesRoot: ResourceStore.FindRoot());
        Engine.MakeCurrent();
        Clipboard = new MemoryClipboard();
        Services = DesktopServices.Install(Engine, new DesktopSetup
        {
            DataFolder = Path.Combine(Folder, "data"),
            PicturesFolder = Path.Combine(Folder, "pictures"),
            MakePhone = (folder, queue) => new EmulatedPhone(folder, Clipboard, Host.Clock, queue),
            OpenExternal = url => { Opened.Add(url); return true; },
            DesktopNotifier = desktopNotifier,
            Culture = culture ?? System.Globalization.CultureInfo.InvariantCulture,
        });
        var ww = windowW ?? phoneW + (panel ? DesktopLayout.DefaultPanelWidth : 0);
        Window = new FakeWindow(phoneW, phoneH, ww, windowH ?? phoneH, panel);
        Shell = new DesktopShell(Engine, Services, Window);
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public MemoryClipboard Clipboard { get; }
    public List<string> Opened { get; } = [];
    public DesktopServices Services { get; }
    public FakeWindow Window { get; }
    public DesktopShell Shell { get; }
    public EmulatedPhone Phone => Services.Phone;

    /// <summary>Renders the phone frame (so the phone's screens know where their buttons are).</summary>
    public void Render() => SceneRenderer.For(Engine).RenderFrame();

    /// <summary>The whole window as the desktop shows it: the phone screen letterboxed, and the panel.</summary>
    public SKImage RenderWindow()
    {
        Render();
        using var surface = SKSurface.Create(new SKImageInfo(Window.WindowW, Window.WindowH, SKColorType.Rgba8888, SKAlphaType.Premul));
        Shell.DrawWindow(surface.Canvas);
        return surface.Snapshot();
    }

    /// <summary>A click at the centre of a panel control, in window pixels.</summary>
    public void ClickPanel(string id)
    {
        var p = PanelPoint(id);
        Shell.PointerDown(p);
        Shell.PointerUp(p);
    }

    /// <summary>Where the control is on screen; the panel is first scrolled with the wheel, as a user would, until it shows.</summary>
    public Vector2 PanelPoint(string id)
    {
        using (RenderWindow()) { }
        var panel = Window.Layout.Panel;
        var over = new Vector2(panel.X + panel.Width / 2, panel.Y + panel.Height / 2);
        for (var turns = 0; ; turns++)
        {
            var r = Shell.Panel.RectOf(id) ?? throw new InvalidOperationException("no panel control " + id);
            if (r.Top >= 0 && r.Bottom <= panel.Height || turns == 200) return new Vector2(panel.X + r.MidX, panel.Y + r.MidY);
            Shell.Wheel(over, new Vector2(0, r.Top < 0 ? 1 : -1));
        }
    }

    /// <summary>Phone pixels (top left origin) to window pixels.</summary>
    public Vector2 PhoneToWindow(float x, float y)
    {
        var s = Window.Layout.Screen;
        return new Vector2(s.X + x / Window.Layout.PhoneWidth * s.Width, s.Y + y / Window.Layout.PhoneHeight * s.Height);
    }

    public void Dispose()
    {
        Services.Dispose();
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
