using System.Diagnostics;

namespace Tessarim.Tests;

/// <summary>The real program, started as a player's launch is, in a home of its own and with no display to wait on.</summary>
public static class GameProcess
{
    /// <summary>Runs tessarim with <paramref name="args"/>; <paramref name="home"/> holds its home and data; <paramref name="env"/> changes the rest.</summary>
    public static (int Code, string Out, string Err) Run(string home, IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, int seconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tessarim.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_RUNTIME_DIR"] = home;
        // No display: the window's dialog cannot open, so it cannot wait for a click.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); Assert.Fail($"tessarim did not exit within {seconds} s"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
