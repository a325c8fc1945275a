using System.Globalization;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new WindowOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    options.Frames = n; i++; break;
                case "--screenshot" when i + 1 < args.Length:
                    options.Screenshot = args[++i]; break;
                default:
                    Console.Error.WriteLine($"tessarim: unknown or incomplete option \"{args[i]}\"");
                    Console.Error.WriteLine("usage: tessarim [--frames N] [--screenshot FILE]");
                    return 2;
            }
        }

        Log.EchoToConsole = true;
        var engine = new GameEngine();
        try { engine.Set(PlatformResources.Create(ResourceStore.FindRoot())); }
        catch (DirectoryNotFoundException e) { Log.Warning(e.Message); }
        if (engine.Get<ResourceStore>() is { } store) RenderingResources.Register(store);

        using var host = new WindowHost(engine, options);
        GameEntry.Resolve().Boot(engine);
        return host.Run();
    }
}
