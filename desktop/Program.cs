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
    const string Usage = "usage: tessarim [--config NAME] [--frames N] [--screenshot FILE] [--demo] [tessarim://LINK] | tessarim --headless --script FILE [--config NAME]";

    public static int Main(string[] args)
    {
        var options = new WindowOptions();
        string? link = null, script = null, config = null;
        var headless = false;
        var demo = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    options.Frames = n; i++; break;
                case "--screenshot" when i + 1 < args.Length:
                    options.Screenshot = args[++i]; break;
                case "--headless":
                    headless = true; break;
                case "--demo":
                    demo = true; break;
                case "--config" when i + 1 < args.Length:
                    config = args[++i]; break;
                case "--script" when i + 1 < args.Length:
                    script = args[++i]; break;
                case var a when link is null && SingleInstance.LinkFromArgs([a]) is { } l:
                    link = l; break;
                default:
                    Console.Error.WriteLine($"tessarim: unknown or incomplete option \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (headless != (script != null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (script != null)
            return ScriptRunner.Run(script, new ScriptRunnerOptions
            {
                Boot = s => { SetLaunch(s.Host.Engine, config); GameEntry.Resolve().Boot(s.Host.Engine); },
                Capture = (h, path) => { h.Capture(path); return true; },
            });

        Log.EchoToConsole = true;

        // One game per user: a second launch hands its link to the running one and ends.
        var socket = SingleInstance.DefaultSocketPath();
        if (SingleInstance.TrySend(socket, link ?? ""))
        {
            Log.Info("[Phone] handed over to the running game");
            return 0;
        }

        var engine = new GameEngine();
        try { engine.Set(PlatformResources.Create(ResourceStore.FindRoot())); }
        catch (DirectoryNotFoundException e) { Log.Warning(e.Message); }
        if (engine.Get<ResourceStore>() is { } store) RenderingResources.Register(store);

        using var host = new WindowHost(engine, options);
        host.Open();
        using var media = DesktopMedia.Install(engine);
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        using var services = DesktopServices.Install(engine, new DesktopSetup
        {
            DataFolder = DesktopServices.PrefFolder(),
            CloudFolder = DesktopServices.CloudFolderFromConfig(engine.Get<ResourceStore>()),
            PicturesFolder = string.IsNullOrEmpty(pictures) ? null : pictures,
            MakePhone = DesktopPhone.Create,
            OpenExternal = SdlUrl.Open,
        });
        media.UsePanel(services.Panel);
        var shell = new DesktopShell(engine, services, host);
        host.Shell = shell;
        if (link != null) services.Phone.SetLaunchLink(link);
        // Log-out and shutdown end the program with a signal: the game gets its shutdown notice first.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestShutdown(); });
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; host.RequestShutdown(); });
        using var listener = SingleInstance.ListenForLinks(socket, engine.MainThread, shell.ReceiveLink);

        SetLaunch(engine, config);
        (demo ? new DemoScene() : GameEntry.Resolve()).Boot(engine);
        return host.Run();
    }

    static void SetLaunch(GameEngine engine, string? config) =>
        engine.Set(new Tessarim.Game.LaunchOptions { ConfigVariant = config });
}
