using System.Diagnostics;

namespace Tessarim.Desktop.Script;

/// <summary>
/// A second launch of the game with a link, as a desktop launch makes it (<c>run tessarim://…</c>: the game's
/// program with the link as its argument): a new process, which finds the running game's single-instance socket,
/// hands the link over and exits.
/// </summary>
public static class SecondLaunch
{
    /// <summary>Longer than any start-up: a launch that has not ended by then did not hand over (it opened a game of its own).</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>The program and its arguments: the dotnet host with the game's assembly, or the game's own executable.</summary>
    public static ProcessStartInfo Command(string link)
    {
        var game = typeof(Program).Assembly.Location;
        var self = Environment.ProcessPath;
        ProcessStartInfo psi;
        if (string.IsNullOrEmpty(game)) psi = new ProcessStartInfo(self ?? "tessarim"); // a single-file build is its own program
        else
        {
            var dotnet = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            psi = new ProcessStartInfo(dotnet);
            psi.ArgumentList.Add(game);
        }
        psi.ArgumentList.Add(link);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    /// <summary>
    /// Starts the second launch with this runtime folder ($XDG_RUNTIME_DIR, where it looks for the running game) and
    /// waits for it to end; null when it ended well, else what went wrong.
    /// </summary>
    public static string? Run(string link, string runtimeFolder)
    {
        var psi = Command(link);
        psi.Environment["XDG_RUNTIME_DIR"] = runtimeFolder;
        using var process = Process.Start(psi);
        if (process is null) return "the second launch did not start";
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return $"the second launch did not end within {Limit.TotalSeconds:0} s";
        }
        if (process.ExitCode == 0) return null;
        var said = (errors.Result + output.Result).Trim().Split('\n').LastOrDefault(l => l.Trim().Length > 0)?.Trim();
        return $"the second launch failed (exit {process.ExitCode}){(said is null ? "" : ": " + said)}";
    }
}
