using Tessarim.Engine;

namespace Tessarim.Desktop;

/// <summary>
/// One launch of the game in a window (the real one, or one that draws nowhere): the desktop's services over the
/// data folder, where the phone finds what it kept when it was switched off, and the shell between the window and
/// the phone. The window's close button ends it through the shell (the phone switched off while the game runs),
/// then <see cref="Dispose"/> lets the services go. A relaunch is a new launch on the same data folder: the real
/// window's next start, or a script's restart, which takes this same road.
/// </summary>
public sealed class DesktopLaunch : IDisposable
{
    DesktopLaunch(DesktopServices services, DesktopShell shell)
    {
        Services = services;
        Shell = shell;
    }

    /// <summary>The services and the shell on a window; the real window gets the shell's input and lifecycle.</summary>
    public static DesktopLaunch Start(GameEngine engine, IHostWindow window, DesktopSetup setup)
    {
        engine.MakeCurrent();
        var services = DesktopServices.Install(engine, setup);
        var shell = new DesktopShell(engine, services, window);
        if (window is WindowHost host) host.Shell = shell;
        return new DesktopLaunch(services, shell);
    }

    public DesktopServices Services { get; }
    public DesktopShell Shell { get; }

    public void Dispose() => Services.Dispose();
}
