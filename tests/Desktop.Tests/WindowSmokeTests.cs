using System.Diagnostics;
using Tessarim.Desktop;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests;

/// <summary>Runs the real window on a private X server and checks the picture it drew.</summary>
public class WindowSmokeTests
{
    static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    static int FreeDisplay()
    {
        for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("No free X display number.");
    }

    static Color Dimmed(Color c, float dim) => new(c.R * dim, c.G * dim, c.B * dim, 1);

    static void AssertNear(Color expected, Color actual)
    {
        var d = MathF.Max(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Abs(expected.G - actual.G)), MathF.Abs(expected.B - actual.B));
        Assert.True(d < 2.5f / 255, $"expected {expected.ToHex()}, got {actual.ToHex()}");
    }

    [Fact]
    public void WindowRunsFramesAndWritesTheDemoScreen()
    {
        var xvfb = Find("Xvfb");
        if (xvfb == null)
        {
            // Xunit 2 has no dynamic skip: say why and pass. scripts/setup installs xvfb.
            Console.WriteLine("SKIPPED: Xvfb is not installed (scripts/setup installs it); the window smoke test did not run.");
            return;
        }
        var display = FreeDisplay();
        var dir = Directory.CreateTempSubdirectory("tessarim-window-").FullName;
        var shot = Path.Combine(dir, "out.png");
        using var server = Process.Start(new ProcessStartInfo(xvfb, $":{display} -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{display}") && DateTime.UtcNow < deadline && !server.HasExited) Thread.Sleep(50);
            Assert.False(server.HasExited, "Xvfb stopped at once");

            var exe = Path.Combine(AppContext.BaseDirectory, "tessarim.dll");
            var psi = new ProcessStartInfo("dotnet", $"\"{exe}\" --demo --frames 30 --screenshot \"{shot}\"")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            psi.Environment["DISPLAY"] = $":{display}";
            psi.Environment["XDG_RUNTIME_DIR"] = dir;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data"); // the preference folder stays in the test's own
            using var app = Process.Start(psi)!;
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            if (!app.WaitForExit(60_000)) { app.Kill(true); Assert.Fail("tessarim did not exit within 60 s"); }
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {stdout.Result} {stderr.Result}");

            var tex = Texture2D.FromPng(File.ReadAllBytes(shot))!;
            Assert.Equal((540, 960), (tex.Width, tex.Height));
            // The phone's brightness dims the picture.
            var dim = new PhoneState().ScreenDimming;
            AssertNear(Dimmed(DemoScene.Background, dim), tex.GetPixel(10, 959 - 10));
            var (mx, my) = DemoScene.MarkerPixel;
            AssertNear(Dimmed(DemoScene.Marker, dim), tex.GetPixel(mx, 959 - my));
            Assert.True(Directory.Exists(Path.Combine(dir, "data", "tessarim", "tessarim")), "no preference folder under XDG_DATA_HOME");
        }
        finally
        {
            if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
