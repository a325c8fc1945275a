using Tessarim.Desktop.Phone;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop.Script;

/// <summary>
/// One launch of the game under a script: the game on the script's clock (<see cref="HeadlessHost"/>), in a window
/// (one that draws nowhere, or the real one), with the same desktop launch as the window's own: the services, the
/// emulated phone and its panel, the shell and its lifecycle. The script's input goes into the window's event queue
/// and takes the window's dispatch. A restart closes it with the window's close button and starts the next launch
/// on the same data folder (the phone keeps what it keeps when switched off) and clipboard.
/// </summary>
public sealed class ScriptSession : IDisposable
{
    readonly DesktopLaunch _launch;
    readonly WindowEvents? _events;
    SingleInstance? _links;
    string? _linkFolder;
    int _linksArrived;

    internal ScriptSession(HeadlessHost host, IScriptWindow window, string dataFolder, MemoryClipboard clipboard)
    {
        Host = host;
        Window = window;
        DataFolder = dataFolder;
        Clipboard = clipboard;
        host.Engine.MakeCurrent();
        // The microphone and cameras come before the services, as the window's media do.
        var root = host.Engine.Get<ResourceStore>()?.Root;
        Media = new ScriptMedia(host.Engine, root is null ? null : Path.Combine(root, "Camera", "face.jpg"));
        // The window's own launch, on the host's clock; the clipboard stays in memory, so a replayed session
        // neither reads nor changes the computer's, and nothing opens outside.
        _launch = DesktopLaunch.Start(host.Engine, window, new DesktopSetup
        {
            DataFolder = DataFolder,
            MakePhone = (folder, queue) => new EmulatedPhone(folder, clipboard, Host.Clock, queue),
            OpenExternal = url => { Log.Info("[Script] open " + url); return true; },
            Culture = System.Globalization.CultureInfo.InvariantCulture,
        });
        Shell = _launch.Shell;
        Phone = _launch.Services.Phone;
        Panel = _launch.Services.Panel;
        Media.Cameras.FollowPanel(Panel);
        Input = new ScriptInput(window);
        // The window that draws nowhere hands its queue to the same dispatch as the real window's loop.
        if (window is HeadlessWindow) _events = new WindowEvents(window, host.Engine.Input) { Shell = Shell };
        // The recogniser and the face detector work on their own threads: each frame waits for what they
        // were given, so a replay gives the same result however fast the machine is.
        Host.Rendering += Settle;
        // After each step the real window asks whether the picture changed, which brings the canvases' layout up to
        // date once more before the frame ends (a coroutine waiting for the frame's end reads it); the window that
        // draws nowhere asks the same, and draws nothing.
        Host.Rendering += () =>
        {
            if (Draw is { } draw) draw();
            else Tessarim.Rendering.SceneRenderer.For(Host.Engine).NeedsRender();
        };
    }

    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(10);
    bool _unsettled;

    void Settle()
    {
        if (_unsettled || Host.Engine.MainThread.WaitForWork(SettleLimit)) return;
        _unsettled = true;
        Log.Warning("[Script] background work (speech, faces) did not finish in " + SettleLimit.TotalSeconds + " s; frames no longer wait for it");
    }

    public HeadlessHost Host { get; }
    /// <summary>The window the script plays on.</summary>
    public IScriptWindow Window { get; }
    public DesktopShell Shell { get; }
    public ScriptInput Input { get; }
    public EmulatedPhone Phone { get; }
    public PhoneScreen Screen => Shell.Screen;
    public DevicePanel Panel { get; }
    public WindowLifecycle Lifecycle => Shell.Lifecycle;
    public MemoryClipboard Clipboard { get; }
    public ScriptMedia Media { get; }
    /// <summary>The device panel as the window draws it beside the phone.</summary>
    public PanelView PanelView => Shell.Panel;
    /// <summary>The window's drawing after each logic step (the real window's; none for one that draws nowhere).</summary>
    public Action? Draw { get; set; }

    /// <summary>The window has stopped its loop: the game quit (the window was closed).</summary>
    public bool Closed => Window is HeadlessWindow h ? h.Stopped : Host.Engine.IsQuitting;

    /// <summary>
    /// A turn of the window that draws nowhere, as the real window's loop turns: the queued events go to the
    /// dispatch, then one logic frame, unless the window was closed meanwhile.
    /// </summary>
    public void Turn()
    {
        if (Window is HeadlessWindow window) window.PumpEvents(_events!, ShowLayers);
        Input.Read();
        if (Closed) return;
        Frame();
    }

    /// <summary>One logic frame; while minimised (after home) only the clock moves, as the minimised window steps nothing.</summary>
    public void Frame()
    {
        if (Lifecycle.Minimised)
        {
            Host.Clock.Advance(GameEngine.FixedDeltaTime);
            Lifecycle.StepInBackground();
            return;
        }
        Host.RunFrame();
    }

    /// <summary>
    /// The phone's own layers find their buttons where they were last drawn: the real window draws every frame
    /// that changed, this one draws them before a press lands, when they show.
    /// </summary>
    void ShowLayers()
    {
        if (Screen.OverlayVisible || Screen.TextViews.OverlayVisible) Tessarim.Rendering.SceneRenderer.For(Host.Engine).RenderFrame();
    }

    /// <summary>The window's title, which carries the app icon's badge.</summary>
    public string Title => DesktopShell.WindowTitle(Phone.State.Badge);

    /// <summary>
    /// The texts a player can read now: those the phone screen with its own layers shows (drawn, on the screen, not
    /// covered, not dimmed away), the device panel while it is shown, and the window title; a minimised window shows
    /// its title only. Whitespace runs count as one space. With <paramref name="containing"/>, only texts that may
    /// hold it are looked at; with <paramref name="at"/>, only the screen's texts drawn over that point.
    /// </summary>
    public IReadOnlyList<string> ShownTexts(string? containing = null, System.Numerics.Vector2? at = null)
    {
        if (Lifecycle.Minimised) return at is null ? [Title] : [];
        var renderer = Tessarim.Rendering.SceneRenderer.For(Host.Engine);
        // Kept layers replay their pictures without drawing their texts again: read with everything drawn.
        var kept = renderer.CacheLayers;
        renderer.CacheLayers = false;
        try
        {
            bool May(string text) => containing is null || Collapse(text).Contains(containing, StringComparison.Ordinal);
            int w = Host.Engine.Screen.Width, h = Host.Engine.Screen.Height;
            var seen = Tessarim.Typography.VisibleText.Read(c => renderer.Render(c, w, h), w, h, May)
                .Where(t => at is not { } p || t.Bounds.Contains((int)p.X, (int)p.Y)).Select(t => t.Text).ToList();
            if (at is not null) return seen.Select(Collapse).ToList();
            if (Window.Layout.PanelVisible)
            {
                var (pw, ph) = PanelSize;
                seen.AddRange(Tessarim.Typography.VisibleText.Read(c => PanelView.Draw(c, pw, ph), (int)MathF.Ceiling(pw), (int)MathF.Ceiling(ph), May).Select(t => t.Text));
            }
            seen.Add(Title);
            return seen.Select(Collapse).ToList();
        }
        finally { renderer.CacheLayers = kept; }
    }

    /// <summary>The badge on the game's icon on the panel's home screen, as drawn now.</summary>
    public int IconBadge()
    {
        using var recorder = new SkiaSharp.SKPictureRecorder();
        var (pw, ph) = PanelSize;
        PanelView.Draw(recorder.BeginRecording(SkiaSharp.SKRect.Create(0, 0, pw, ph)), pw, ph);
        recorder.EndRecording().Dispose();
        return PanelView.ShownBadge;
    }

    /// <summary>The panel's size as the window lays it out (drawn at another, its controls would move).</summary>
    internal (float W, float H) PanelSize =>
        Window.Layout.PanelVisible ? (Window.Layout.Panel.Width, Window.Layout.Panel.Height) : (DesktopLayout.DefaultPanelWidth, Host.Engine.Screen.Height);

    internal static string Collapse(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    public string DataFolder { get; }

    /// <summary>
    /// A second launch of the game with the link, a process of its own: it finds this game's single-instance socket,
    /// hands the link over and ends; the link waits in the main-thread queue for the next frame. Null when it arrived,
    /// else what went wrong.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    internal string? HandOver(string url)
    {
        if (_links is null)
        {
            _linkFolder = Directory.CreateTempSubdirectory("tessarim-link-").FullName;
            // Where a launch with this runtime folder looks for the running game.
            var socket = SingleInstance.DefaultSocketPath(_linkFolder, Path.GetTempPath(), Environment.UserName,
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));
            _links = SingleInstance.ListenForLinks(socket, Host.Engine.MainThread, Shell.ReceiveLink,
                () => Interlocked.Increment(ref _linksArrived));
            if (_links is null) return "the running game can't listen for links";
        }
        var before = Volatile.Read(ref _linksArrived);
        if (SecondLaunch.Run(url, _linkFolder!) is { } failed) return failed;
        var deadline = Environment.TickCount64 + 5000;
        while (Volatile.Read(ref _linksArrived) == before)
        {
            if (Environment.TickCount64 > deadline) return "the second launch ended, but the running game did not get the link";
            Thread.Sleep(1);
        }
        return null;
    }

    public void Dispose()
    {
        Input.Dispose();
        Host.Dispose();
        _launch.Dispose();
        (Window as IDisposable)?.Dispose();
        if (!OperatingSystem.IsWindows()) _links?.Dispose();
        if (_linkFolder is not null)
        {
            try { Directory.Delete(_linkFolder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
