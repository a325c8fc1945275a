using System.Globalization;
using System.Runtime.InteropServices;
using Tessarim.Desktop.Media;
using Tessarim.Desktop.Phone;
using Tessarim.Desktop.Script;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Desktop;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class Program
{
    const string Usage = "usage: tessarim [--config NAME] [--frames N] [--screenshot FILE] [--redraw-always] [--draw auto|gpu|cpu] [--demo] [tessarim://LINK]"
        + " | tessarim [--headless] --script FILE [--config NAME] [--data FOLDER] [--check-redraw (headless)] [--draw auto|gpu|cpu (window)]";

    public static int Main(string[] args)
    {
        var options = new WindowOptions();
        string? link = null, script = null, config = null, dataFolder = null;
        var headless = false;
        var demo = false;
        var checkRedraw = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    options.Frames = n; i++; break;
                case "--redraw-always":
                    options.AlwaysRedraw = true; break;
                case "--draw" when i + 1 < args.Length && Enum.TryParse<DrawingMode>(args[i + 1], ignoreCase: true, out var drawing) && !int.TryParse(args[i + 1], out _):
                    options.Drawing = drawing; i++; break;
                case "--screenshot" when i + 1 < args.Length:
                    options.Screenshot = args[++i]; break;
                case "--headless":
                    headless = true; break;
                case "--check-redraw":
                    checkRedraw = true; break;
                case "--demo":
                    demo = true; break;
                case "--config" when i + 1 < args.Length:
                    config = args[++i]; break;
                case "--script" when i + 1 < args.Length:
                    script = args[++i]; break;
                case "--data" when i + 1 < args.Length:
                    dataFolder = args[++i]; break;
                case var a when link is null && SingleInstance.LinkFromArgs([a]) is { } l:
                    link = l; break;
                default:
                    Console.Error.WriteLine($"tessarim: unknown or incomplete option \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // A script plays headless, or in the real window; the window's own options are not a script's.
        if ((headless || dataFolder != null) && script == null || checkRedraw && !headless
            || script != null && (link != null || demo || options.Frames != null || options.Screenshot != null || options.AlwaysRedraw))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (script != null)
        {
            if (StartFault(ReadGameData(FindResources(), config, out _), window: false)) return 1;
            return ScriptRunner.Run(script, new ScriptRunnerOptions
            {
                Boot = s => { SetLaunch(s.Host.Engine, config); GameEntry.Resolve().Boot(s.Host.Engine); },
                Capture = (h, path) => { h.Capture(path); return true; },
                CheckRedraw = checkRedraw,
                DataFolder = dataFolder,
                // Without --headless: the real window, its loop reading the steps from SDL's queue.
                Window = headless ? null : new WindowOptions { Drawing = options.Drawing },
            });
        }

        Log.EchoToConsole = true;

        // One game per user: a second launch hands its link to the running one and ends.
        var socket = SingleInstance.DefaultSocketPath();
        if (SingleInstance.TrySend(socket, link ?? ""))
        {
            Log.Info("[Phone] handed over to the running game");
            return 0;
        }

        RenderingResources.ReadDeferredArtInBackground();
        var engine = new GameEngine();
        var resources = FindResources();
        if (resources is not null)
        {
            engine.Set(PlatformResources.Create(resources));
            _ = Task.Run(() => Typography.FontSet.Prepare(resources));
        }
        if (engine.Get<ResourceStore>() is { } store) RenderingResources.Register(store);
        Tessarim.Game.TS_Config? gameConfig = null;
        // The game's data is read while the window opens; a fault closes the window before it is told.
        var data = demo ? null : Task.Run(() => (Fault: ReadGameData(resources, config, out var read), Config: read));

        DesktopShell? shell = null;
        // Later launches can hand their links over while the window opens: a link waits in the main-thread queue,
        // which the game's first step empties, once the shell is made.
        var listening = Task.Run(() => SingleInstance.ListenForLinks(socket, engine.MainThread, l => shell!.ReceiveLink(l)));
        using var host = new WindowHost(engine, options);
        // No display, no window, or a GPU asked for that isn't there: said plainly, not as a crash.
        try { host.Open(); }
        catch (InvalidOperationException e) { StartFault(e.Message, window: true); return 1; }
        // Sound and cameras need SDL, not the data: they start while the data may still be read.
        using var media = DesktopMedia.Install(engine);
        // A fault found now closes what was opened (sound before SDL goes), then is told.
        int Stop(string fault)
        {
            media.Dispose();
            host.Dispose();
            listening.GetAwaiter().GetResult()?.Dispose();
            StartFault(fault, window: true);
            return 1;
        }
        if (data is not null)
        {
            var (fault, read) = data.GetAwaiter().GetResult();
            if (fault is not null) return Stop(fault);
            gameConfig = read;
        }
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        DesktopLaunch started;
        try
        {
            started = DesktopLaunch.Start(engine, host, new DesktopSetup
            {
                DataFolder = DesktopServices.PrefFolder(),
                CloudFolder = gameConfig?.CloudFolder,
                PicturesFolder = string.IsNullOrEmpty(pictures) ? null : pictures,
                MakePhone = DesktopPhone.Create,
                OpenExternal = SdlUrl.Open,
                DesktopNotifier = FreedesktopNotifier.FromEnvironment(),
            });
        }
        catch (DataFolderException e) { return Stop(e.Message); }
        using var launch = started;
        var services = launch.Services;
        media.UsePanel(services.Panel);
        shell = launch.Shell;
        if (link != null) services.Phone.SetLaunchLink(link);
        // Log-out and shutdown end the program with a signal: the game gets its shutdown notice first.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestShutdown(); });
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; host.RequestShutdown(); });
        using var listener = listening.GetAwaiter().GetResult();

        SetLaunch(engine, config);
        (demo ? new DemoScene() : GameEntry.Resolve()).Boot(engine);
        return host.Run();
    }

    static string? FindResources()
    {
        try { return ResourceStore.FindRoot(); }
        catch (DirectoryNotFoundException e) { Log.Warning(e.Message); return null; }
    }

    /// <summary>
    /// Reads the game's data files before anything is built on them: the configuration (with the
    /// named overlay), the level table and the text tables. Returns the fault's message, or null when they are sound.
    /// </summary>
    public static string? ReadGameData(string? resources, string? variant, out Tessarim.Game.TS_Config? config)
    {
        config = null;
        if (resources is null) return null;
        var store = new ResourceStore(resources);
        // The two files are read side by side (start-up waits on them); a fault in the configuration is told first.
        var levels = Task.Run(() => Tessarim.Game.LevelTable.Load(store));
        try
        {
            config = Tessarim.Game.TS_Config.Read(store, variant);
            levels.GetAwaiter().GetResult();
            Tessarim.Game.Localization.CheckTables(store);
            return null;
        }
        catch (ConfigException e) { return e.Message; }
    }

    /// <summary>Tells a start-up fault once, on the error output and, for the window, in a dialog; true when there was one.</summary>
    static unsafe bool StartFault(string? message, bool window)
    {
        if (message is null) return false;
        Console.Error.WriteLine("tessarim: " + message);
        // Without a display the dialog fails at once; the error output has said it already.
        if (window) SDL.SDL3.SDL_ShowSimpleMessageBox(SDL.SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, "Tessarim cannot start", message, null);
        return true;
    }

    static void SetLaunch(GameEngine engine, string? config) =>
        engine.Set(new Tessarim.Game.LaunchOptions { ConfigVariant = config });
}
