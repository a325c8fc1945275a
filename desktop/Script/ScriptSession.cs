using Tessarim.Desktop.Phone;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop.Script;

/// <summary>
/// One run of the game under a script: the headless host with the emulated phone, its panel, the game's stores
/// and the window's lifecycle. A restart ends it and starts the next on the same data folder, clipboard and phone.
/// </summary>
public sealed class ScriptSession : IDisposable
{
    readonly DesktopServices _services;
    SingleInstance? _links;
    string? _linkFolder;
    int _linksArrived;

    internal ScriptSession(HeadlessHost host, string dataFolder, MemoryClipboard clipboard)
    {
        Host = host;
        DataFolder = dataFolder;
        Clipboard = clipboard;
        // The microphone and cameras come before the services, as the window's media do.
        var root = host.Engine.Get<ResourceStore>()?.Root;
        Media = new ScriptMedia(host.Engine, root is null ? null : Path.Combine(root, "Camera", "face.jpg"));
        // The same services as the window, on the host's clock; the clipboard stays in memory, so a
        // replayed session neither reads nor changes the computer's, and nothing opens outside.
        _services = DesktopServices.Install(Host.Engine, new DesktopSetup
        {
            DataFolder = DataFolder,
            MakePhone = (folder, queue) => new EmulatedPhone(folder, clipboard, Host.Clock, queue),
            OpenExternal = url => { Log.Info("[Script] open " + url); return true; },
            Culture = System.Globalization.CultureInfo.InvariantCulture,
        });
        Phone = _services.Phone;
        Panel = _services.Panel;
        // Minimise, restore and close as the window has them: the phone's notices reach the game.
        Lifecycle = new WindowLifecycle(Host.Engine, _services, () => { });
        // Screenshots show the phone's own layers too: status bar, dialogs, banners, text views.
        var renderer = Tessarim.Rendering.SceneRenderer.For(Host.Engine);
        renderer.AddOverlay(_services.Screen.TextViews);
        renderer.AddOverlay(_services.Screen);
        DesktopShell.DimWithPhone(renderer, Phone);
        Panel.BackPressed += () => Host.PressKey(KeyCode.Escape);
        Panel.ScreenshotRequested += () => Phone.ReportScreenshot();
        Media.Cameras.FollowPanel(Panel);
        PanelView = new PanelView(Panel, Phone);
        // The recogniser and the face detector work on their own threads: each frame waits for what they
        // were given, so a replay gives the same result however fast the machine is.
        Host.Rendering += Settle;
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
    public EmulatedPhone Phone { get; }
    public PhoneScreen Screen => _services.Screen;
    public DevicePanel Panel { get; }
    public WindowLifecycle Lifecycle { get; }
    public MemoryClipboard Clipboard { get; }
    public ScriptMedia Media { get; }
    /// <summary>The device panel as the window draws it beside the phone.</summary>
    public PanelView PanelView { get; }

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
            int w = Host.Engine.Screen.Width, h = Host.Engine.Screen.Height, pw = DesktopLayout.DefaultPanelWidth;
            var seen = Tessarim.Typography.VisibleText.Read(c => renderer.Render(c, w, h), w, h, May)
                .Where(t => at is not { } p || t.Bounds.Contains((int)p.X, (int)p.Y)).Select(t => t.Text).ToList();
            if (at is not null) return seen.Select(Collapse).ToList();
            if (Panel.Visible) seen.AddRange(Tessarim.Typography.VisibleText.Read(c => PanelView.Draw(c, pw, h), pw, h, May).Select(t => t.Text));
            seen.Add(Title);
            return seen.Select(Collapse).ToList();
        }
        finally { renderer.CacheLayers = kept; }
    }

    /// <summary>The badge on the game's icon on the panel's home screen, as drawn now.</summary>
    public int IconBadge()
    {
        using var recorder = new SkiaSharp.SKPictureRecorder();
        var h = Host.Engine.Screen.Height;
        PanelView.Draw(recorder.BeginRecording(SkiaSharp.SKRect.Create(0, 0, DesktopLayout.DefaultPanelWidth, h)), DesktopLayout.DefaultPanelWidth, h);
        recorder.EndRecording().Dispose();
        return PanelView.ShownBadge;
    }

    internal static string Collapse(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    public string DataFolder { get; }

    /// <summary>What the phone itself keeps when the game is closed and started again: its settings and how it lies.</summary>
    internal void TakePhoneFrom(ScriptSession before)
    {
        PhoneState from = before.Phone.State, to = Phone.State;
        to.AirplaneMode = from.AirplaneMode;
        to.Bluetooth = from.Bluetooth;
        to.Charging = from.Charging;
        to.BatteryLevel = from.BatteryLevel;
        to.WiredHeadset = from.WiredHeadset;
        to.MaxVolume = from.MaxVolume;
        to.Volume = from.Volume;
        to.Brightness = from.Brightness;
        to.SimCard = from.SimCard;
        to.CanWrite = from.CanWrite;
        to.ClockOffset = from.ClockOffset;
        to.DeviceModel = from.DeviceModel;
        to.DeviceName = from.DeviceName;
        to.Badge = from.Badge;
        DeviceMotion a = before.Phone.Motion, b = Phone.Motion;
        (b.Pitch, b.Roll, b.Heading, b.Twist, b.Magnet) = (a.Pitch, a.Roll, a.Heading, a.Twist, a.Magnet);
    }

    /// <summary>Runs frames; at Home only the clock moves, as the minimised window steps nothing.</summary>
    public void Run(int frames)
    {
        if (!Lifecycle.Minimised) { Host.RunFrames(frames); return; }
        Host.Clock.Advance(frames * GameEngine.FixedDeltaTime);
        Lifecycle.StepInBackground();
    }

    /// <summary>A second launch with the link: it crosses the single-instance socket as in the window, then a frame takes it in.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    internal bool HandOver(string url)
    {
        if (_links is null)
        {
            _linkFolder = Directory.CreateTempSubdirectory("tessarim-link-").FullName;
            _links = SingleInstance.ListenForLinks(Path.Combine(_linkFolder, "run", "instance.sock"), Host.Engine.MainThread, Phone.DeliverLink,
                () => Interlocked.Increment(ref _linksArrived));
            if (_links is null) return false;
        }
        var before = Volatile.Read(ref _linksArrived);
        if (!SingleInstance.TrySend(_links.SocketPath, url)) return false;
        var deadline = Environment.TickCount64 + 5000;
        while (Volatile.Read(ref _linksArrived) == before)
        {
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(1);
        }
        Run(1);
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        _services.Dispose();
        _links?.Dispose();
        if (_linkFolder is not null)
        {
            try { Directory.Delete(_linkFolder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
