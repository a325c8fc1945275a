using System.Diagnostics;
using SkiaSharp;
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

    /// <summary>
    /// Runs tessarim in a window on a private X server; returns its log, or null when Xvfb is missing. While it
    /// runs, <paramref name="whileOpen"/> is given the display.
    /// </summary>
    static string? RunWindow(string dir, string arguments, Action<string>? whileOpen = null)
    {
        var xvfb = Find("Xvfb");
        if (xvfb == null)
        {
            // Xunit 2 has no dynamic skip: say why and pass. scripts/setup installs xvfb.
            Console.WriteLine("SKIPPED: Xvfb is not installed (scripts/setup installs it); the window test did not run.");
            return null;
        }
        var display = FreeDisplay();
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
            var psi = new ProcessStartInfo("dotnet", $"\"{exe}\" {arguments}")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            psi.Environment["DISPLAY"] = $":{display}";
            psi.Environment["HOME"] = dir;
            psi.Environment["XDG_RUNTIME_DIR"] = dir;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data"); // the preference folder stays in the test's own
            using var app = Process.Start(psi)!;
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            whileOpen?.Invoke($":{display}");
            if (!app.WaitForExit(60_000)) { app.Kill(true); Assert.Fail("tessarim did not exit within 60 s"); }
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {stdout.Result} {stderr.Result}");
            return stdout.Result + stderr.Result;
        }
        finally
        {
            if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
        }
    }

    [Theory]
    [InlineData("cpu", "[Window] drawing on the CPU (asked for)")]
    [InlineData("gpu", "[Window] drawing on the GPU (")]
    [InlineData("auto", "[Window] drawing on the ")] // the CPU, through a plain blit, on a machine with no GPU

    public void WindowRunsFramesAndWritesTheDemoScreen(string drawing, string logged)
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "out.png");
            if (RunWindow(dir, $"--demo --draw {drawing} --frames 30 --screenshot \"{shot}\"") is not { } log) return;
            Assert.Contains(logged, log);

            var tex = Texture2D.FromPng(File.ReadAllBytes(shot))!;
            Assert.Equal((540, 960), (tex.Width, tex.Height));
            // The phone's brightness dims the picture.
            var dim = new PhoneState().ScreenDimming;
            AssertNear(Dimmed(DemoScene.Background, dim), tex.GetPixel(10, 959 - 10));
            var (mx, my) = DemoScene.MarkerPixel;
            AssertNear(Dimmed(DemoScene.Marker, dim), tex.GetPixel(mx, 959 - my));
            Assert.True(Directory.Exists(Path.Combine(dir, "data", "tessarim", "tessarim")), "no preference folder under XDG_DATA_HOME");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>What an X tool prints about the display, or null when it fails.</summary>
    static string? X(string display, string tool, string arguments)
    {
        if (Find(tool) is not { } path) return null;
        var psi = new ProcessStartInfo(path, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : null;
    }

    [Fact]
    public void TheWindowIsKnownByTheGamesNameAndWearsItsIcon()
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-window-").FullName;
        string? wmClass = null, icon = null;
        try
        {
            var ran = RunWindow(dir, "--demo --frames 300", display =>
            {
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (wmClass is null && DateTime.UtcNow < deadline)
                {
                    // The window by its title; a tool that is missing leaves the test to say so.
                    var tree = X(display, "xwininfo", "-root -tree") ?? "";
                    var line = tree.Split('\n').FirstOrDefault(l => l.Contains("\"Tessarim\""));
                    if (line is not null)
                    {
                        var id = line.Trim().Split(' ')[0];
                        wmClass = X(display, "xprop", $"-id {id} WM_CLASS");
                        icon = X(display, "xprop", $"-id {id} _NET_WM_ICON");
                    }
                    else Thread.Sleep(100);
                }
            });
            if (ran is null) return;
            Assert.NotNull(wmClass);
            // The class is the game's app id, as its desktop entry is named (the instance is the program's name).
            Assert.EndsWith("\"" + WindowIdentity.AppId + "\"", wmClass!.Trim());
            Assert.Contains($"Icon ({WindowIdentity.IconSize} x {WindowIdentity.IconSize})", icon);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheIconIsTheRedHeartOnItsWhiteTile()
    {
        using var icon = WindowIdentity.Icon();
        var n = WindowIdentity.IconSize;
        Assert.Equal(0, icon.GetPixel(0, 0).Alpha); // the tile's rounded corner
        Assert.Equal(SKColors.White, icon.GetPixel(n / 2, n / 8));
        var heart = icon.GetPixel(n / 2, n * 2 / 3);
        Assert.True(heart.Red > 200 && heart.Green < 120 && heart.Blue < 120, "no red heart in the middle: " + heart);
    }

    /// <summary>
    /// The game's consent popup (texts, an icon, gradients, shadows, rounded buttons) drawn on the GPU is the picture
    /// the CPU draws, but for a shade here and there: GL rasterises edges and gradients its own way.
    /// </summary>
    [Fact]
    public void OnTheGpuTheGameLooksAsOnTheCpu()
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-window-").FullName;
        try
        {
            var shots = new Dictionary<string, Texture2D>();
            foreach (var drawing in new[] { "cpu", "gpu" })
            {
                var shot = Path.Combine(dir, drawing + ".png");
                // Each from a fresh save, at the same logic frame: the consent popup has slid in and rests.
                var home = Directory.CreateDirectory(Path.Combine(dir, drawing)).FullName;
                if (RunWindow(home, $"--draw {drawing} --frames 420 --screenshot \"{shot}\"") is null) return;
                shots[drawing] = Texture2D.FromPng(File.ReadAllBytes(shot))!;
            }
            var (cpu, gpu) = (shots["cpu"], shots["gpu"]);
            Assert.Equal((cpu.Width, cpu.Height), (gpu.Width, gpu.Height));
            int worst = 0, off = 0, total = 0;
            // Below the status bar, whose clock reads the wall time.
            for (var y = 0; y < cpu.Height - 40; y++)
                for (var x = 0; x < cpu.Width; x++)
                {
                    var (a, b) = (cpu.GetPixel(x, y), gpu.GetPixel(x, y));
                    var d = (int)MathF.Round(255 * MathF.Max(MathF.Max(MathF.Abs(a.R - b.R), MathF.Abs(a.G - b.G)), MathF.Abs(a.B - b.B)));
                    worst = Math.Max(worst, d);
                    if (d > 3) off++;
                    total++;
                }
            Assert.True(off < total / 1000, $"{off} of {total} pixels differ by more than 3 shades (worst {worst})");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The phone lasts over a close and a new start of the real window as a phone over being switched off and on:
    /// its switches, name, volume, brightness and clock stay; how it lay, a ringing call and a pinned finger do not.
    /// The first window is a script playing a player's keys, clicks and panel clicks through SDL's queue, closed
    /// with its close button; the second a plain start, which tells what the phone found; the third a script that
    /// reads the panel, then restarts as a script does and reads it again.
    /// </summary>
    [Fact]
    public void AClosedAndReopenedWindowFindsThePhoneAsItWasLeft()
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-window-").FullName;
        try
        {
            // The window's own data folder: SDL's per-user folder under XDG_DATA_HOME.
            var data = Path.Combine(dir, "data", DesktopServices.Org, DesktopServices.App);
            var first = Path.Combine(dir, "first.script");
            File.WriteAllText(first, """
                wait 1
                panel Airplane
                panel Bluetooth
                key Ctrl+N
                key F10
                key F10
                expect-text 9 / 15
                key Ctrl+B
                key Ctrl+O
                key Ctrl+D
                expect-text tilt 0° roll 180°
                panel Ring
                expect-text call: ringing
                panel Rename the phone
                type Pocket
                key Return
                expect-text Phone name: Pocket
                rclick 270 480
                wait 1
                quit
                """);
            if (RunWindow(dir, $"--script \"{first}\" --data \"{data}\"") is not { } played) return;
            Assert.Contains("[Window] drawing on the ", played);

            var reopened = RunWindow(dir, "--frames 30")!;
            Assert.Contains("[Phone] switched on as it was left: airplane mode on, Bluetooth on, no SIM card, battery 80 %, volume 9 of 15, brightness 176, clock +1 h, named by its owner", reopened);

            var second = Path.Combine(dir, "second.script");
            File.WriteAllText(second, """
                wait 1
                panel Airplane
                expect-text 9 / 15
                expect-text tilt 90° roll 0°
                panel Answer
                expect-text call: idle
                panel Rename the phone
                expect-text Phone name: Pocket
                key Escape
                restart
                wait 1
                panel Rename the phone
                expect-text Phone name: Pocket
                """);
            var read = RunWindow(dir, $"--script \"{second}\" --data \"{data}\"")!;
            // The airplane switch clicked off in the second window lasted over its restart.
            Assert.Contains("[Phone] switched on as it was left: Bluetooth on, no SIM card, battery 80 %, volume 9 of 15, brightness 176, clock +1 h, named by its owner", read);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
