using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tessarim.Benchmarks;

/// <summary>
/// The real window on a private Xvfb display from a fresh save: the share of one core the game takes over a
/// stretch of each screen (the consent popup, the home page, a won riddle's popup with its hearts), drawn only on
/// change and, side by side, redrawn every frame as before (--redraw-always). Taps go through xdotool. Also the
/// time from the process start to the first frame shown, median of five starts. The game is the build ./run plays
/// (scripts/build-game). Needs Xvfb and xdotool.
/// </summary>
public static partial class WindowBench
{
    const double StaticGoal = 25, AnimatedGoal = 100;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup") return Startup(args[1..]);
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var game = Game();
        // As before (every frame), as the game now starts here, and forced onto the GPU (Xvfb's is software GL).
        var ways = new (string Label, string[] Options)[]
        {
            ("every frame", ["--redraw-always", "--draw", "cpu"]),
            ("on change", []),
            ("on change, GPU", ["--draw", "gpu"]),
        };
        var results = new Dictionary<(string Scene, string Way), (double Game, double X)>();
        foreach (var way in ways)
            foreach (var (scene, cpu) in Play(game, way.Options, seconds))
                results[(scene, way.Label)] = cpu;

        Console.WriteLine($"window: share of one core over {seconds:F0} s a screen (the game; the X server in brackets)");
        Console.WriteLine($"  {"screen",-22} {string.Concat(ways.Select(w => $"{w.Label,-20} "))}goal");
        foreach (var scene in new[] { "consent popup", "home page", "riddle won, hearts" })
        {
            var goal = scene == "consent popup" ? StaticGoal : AnimatedGoal;
            var cells = ways.Select(w => results[(scene, w.Label)]).Select(r => $"{$"{r.Game:F0} % ({r.X:F0} %)",-20} ");
            Console.WriteLine($"  {scene,-22} {string.Concat(cells)}<= {goal:F0} %");
        }
        Print("window", Enumerable.Range(0, 5).Select(_ => FirstFrame(game)).Where(t => t > 0).ToList());
        return 0;
    }

    /// <summary>
    /// Start-up alone: this build and, side by side, other builds of the game (a copy of an older one) given as
    /// paths to their tessarim.dll; the starts take turns so both see the same load on the machine.
    /// </summary>
    static int Startup(string[] others)
    {
        var games = new[] { Game() }.Concat(others.Select(Path.GetFullPath)).ToList();
        var times = games.ToDictionary(g => g, _ => new List<double>());
        for (var i = 0; i < 5; i++)
            foreach (var g in games)
                if (FirstFrame(g) is var t and > 0) times[g].Add(t);
        foreach (var g in games) Print(g == games[0] ? "this build" : g, times[g]);
        return 0;
    }

    static void Print(string label, List<double> starts)
    {
        if (starts.Count == 0) { Console.WriteLine($"{label}: no first frame"); return; }
        starts.Sort();
        Console.WriteLine($"{label}: process start to first frame shown: median {starts[starts.Count / 2]:F0} ms of {starts.Count} starts ({string.Join(", ", starts.Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))})");
    }

    static IEnumerable<(string, (double, double))> Play(string game, string[] options, double seconds)
    {
        using var run = new Session(game, options);
        // The splash, then the consent popup slides in and rests.
        Thread.Sleep(6000);
        yield return ("consent popup", run.Cpu(seconds));
        // "I AGREE", then five taps on the tutorial's skip button; the menu opens on the home page.
        run.Tap(270, 645);
        Thread.Sleep(4000);
        for (var i = 0; i < 5; i++) { run.Tap(410, 55); Thread.Sleep(150); }
        Thread.Sleep(4000);
        yield return ("home page", run.Cpu(seconds));
        // Levels, level 1: its sensor explainer and the phone's prompts; then the paper stack cleared and the heart won.
        run.Tap(202, 70); Thread.Sleep(2000);
        run.Tap(90, 295); Thread.Sleep(8000);
        run.Tap(270, 730); Thread.Sleep(8000);
        run.Tap(270, 730); Thread.Sleep(1000);
        for (var i = 0; i < 3; i++) { run.Tap(450, 513); Thread.Sleep(500); }
        run.Tap(90, 295); Thread.Sleep(2000);
        foreach (var (x, y) in new[] { (80, 820), (460, 820), (80, 250), (460, 250), (270, 880), (460, 600) })
        {
            run.Drag(270, 450, x, y);
            Thread.Sleep(300);
        }
        Thread.Sleep(1000);
        run.Tap(270, 450);
        Thread.Sleep(1500);
        yield return ("riddle won, hearts", run.Cpu(Math.Min(seconds, 4)));
    }

    static double FirstFrame(string game)
    {
        using var run = new Session(game, []);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            string? line;
            lock (run.Output) line = run.Output.FirstOrDefault(l => l.Contains("[Window] first frame shown"));
            if (line != null)
                return double.Parse(FirstFrameMs().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
            Thread.Sleep(20);
        }
        return -1;
    }

    [GeneratedRegex(@"shown (\d+) ms")]
    private static partial Regex FirstFrameMs();

    static string? _game;

    /// <summary>The game as ./run plays it (built ahead of time), built now.</summary>
    static string Game()
    {
        if (_game != null) return _game;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "scripts", "build-game");
            if (!File.Exists(script)) continue;
            using var build = Process.Start(new ProcessStartInfo(script) { RedirectStandardOutput = true })!;
            var path = build.StandardOutput.ReadToEnd().Trim();
            build.WaitForExit();
            if (build.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException("scripts/build-game failed");
            return _game = path;
        }
        throw new FileNotFoundException("scripts/build-game not found above " + AppContext.BaseDirectory);
    }

    /// <summary>One Xvfb display with one game on it, from a fresh save.</summary>
    sealed class Session : IDisposable
    {
        static int _display = 140 + Environment.ProcessId % 50;
        readonly Process _x, _game;
        readonly string _home, _name;
        readonly string? _window;
        public readonly List<string> Output = [];

        public Session(string game, string[] options)
        {
            _name = ":" + Interlocked.Increment(ref _display);
            _home = Directory.CreateTempSubdirectory("tessarim-window-bench-").FullName;
            _x = Start("Xvfb", [_name, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]);
            Thread.Sleep(800);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(game);
            foreach (var option in options) psi.ArgumentList.Add(option);
            psi.Environment["DISPLAY"] = _name;
            // A copied build far from the sources still plays on their resources.
            psi.Environment["TESSARIM_RESOURCES"] = Path.Combine(Path.GetDirectoryName(Game())!, "..", "..", "..", "resources");
            psi.Environment["HOME"] = _home;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(_home, ".local", "share");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, ".config");
            psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(_home, "run");
            Directory.CreateDirectory(Path.Combine(_home, "run"));
            _game = Process.Start(psi)!;
            _game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (Output) Output.Add(e.Data); };
            // The game's log goes to standard error.
            _game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Output) Output.Add(e.Data); };
            _game.BeginOutputReadLine();
            _game.BeginErrorReadLine();
            for (var i = 0; i < 100 && _window is null; i++)
            {
                var found = Tool("xdotool", "search", "--name", "Tessarim").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0) _window = found[0];
                else Thread.Sleep(100);
            }
        }

        /// <summary>The share of one core (percent) the game and the X server took over that many seconds.</summary>
        public (double Game, double X) Cpu(double seconds)
        {
            var (g0, x0) = (Ticks(_game.Id), Ticks(_x.Id));
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var wall = watch.Elapsed.TotalSeconds;
            var (g1, x1) = (Ticks(_game.Id), Ticks(_x.Id));
            var hz = 100.0;
            return (100 * (g1 - g0) / hz / wall, 100 * (x1 - x0) / hz / wall);
        }

        // Phone-screen pixels to the window's: the phone screen fills the window's height, at its left.
        (int, int) At(float x, float y)
        {
            var geometry = Tool("xdotool", "getwindowgeometry", _window ?? "");
            var m = Regex.Match(geometry, @"Geometry: (\d+)x(\d+)");
            var h = m.Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 960;
            var scale = h / 960f;
            return ((int)(x * scale), (int)(y * scale));
        }

        public void Tap(float x, float y)
        {
            var (wx, wy) = At(x, y);
            Tool("xdotool", "mousemove", "--window", _window ?? "", wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture), "click", "1");
        }

        public void Drag(float x1, float y1, float x2, float y2)
        {
            var (a, b) = At(x1, y1);
            Tool("xdotool", "mousemove", "--window", _window ?? "", $"{a}", $"{b}", "mousedown", "1");
            for (var i = 1; i <= 8; i++)
            {
                var (x, y) = At(x1 + (x2 - x1) * i / 8, y1 + (y2 - y1) * i / 8);
                Tool("xdotool", "mousemove", "--window", _window ?? "", $"{x}", $"{y}");
                Thread.Sleep(40);
            }
            Tool("xdotool", "mouseup", "1");
        }

        static long Ticks(int pid)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { return 0; }
        }

        string Tool(string name, params string[] args)
        {
            var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _name;
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return text;
        }

        static Process Start(string name, string[] args)
        {
            var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        public void Dispose()
        {
            foreach (var p in new[] { _game, _x })
            {
                try { if (!p.HasExited) { p.Kill(true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(_home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
