using Tessarim.Desktop.Phone;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Storage;

namespace Tessarim.Desktop.Script;

public sealed class ScriptRunnerOptions
{
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Where the game's stores and the phone's files live; null uses a fresh temporary folder, removed afterwards.</summary>
    public string? DataFolder { get; init; }
    public int Seed { get; init; } = 1234;
    /// <summary>Print every log line to the output.</summary>
    public bool EchoLog { get; init; } = true;
    /// <summary>Starts the game on the prepared session (loads its first scene).</summary>
    public Action<ScriptSession>? Boot { get; init; }
    /// <summary>Saves the current frame as a PNG at the path; false when it couldn't.</summary>
    public Func<HeadlessHost, string, bool>? Capture { get; init; }
    public TextWriter? Output { get; init; }
    public TextWriter? Error { get; init; }
}

/// <summary>What a script plays on: the headless host with the emulated phone, its panel and the game's stores set as services.</summary>
public sealed class ScriptSession : IDisposable
{
    readonly DesktopServices _services;
    readonly bool _ownsFolder;

    internal ScriptSession(HeadlessHost host, string? dataFolder)
    {
        Host = host;
        _ownsFolder = dataFolder is null;
        DataFolder = _ownsFolder ? Directory.CreateTempSubdirectory("tessarim-script-").FullName : Directory.CreateDirectory(dataFolder!).FullName;
        // The same services as the window, on the host's clock; the clipboard stays in memory, so a
        // replayed session neither reads nor changes the computer's, and nothing opens outside.
        _services = DesktopServices.Install(Host.Engine, new DesktopSetup
        {
            DataFolder = DataFolder,
            MakePhone = (folder, queue) => new EmulatedPhone(folder, new MemoryClipboard(), Host.Clock, queue),
            OpenExternal = url => { Log.Info("[Script] open " + url); return true; },
            Culture = System.Globalization.CultureInfo.InvariantCulture,
        });
        Phone = _services.Phone;
        Panel = _services.Panel;
        // Screenshots show the phone's own layers too: status bar, dialogs, banners, text views.
        var renderer = Tessarim.Rendering.SceneRenderer.For(Host.Engine);
        renderer.AddOverlay(_services.Screen.TextViews);
        renderer.AddOverlay(_services.Screen);
        Panel.BackPressed += () => Host.PressKey(KeyCode.Escape);
        Panel.ScreenshotRequested += () => Phone.ReportScreenshot();
    }

    public HeadlessHost Host { get; }
    public EmulatedPhone Phone { get; }
    public PhoneScreen Screen => _services.Screen;
    public DevicePanel Panel { get; }
    public string DataFolder { get; }

    public void Dispose()
    {
        Host.Dispose();
        _services.Dispose();
        if (!_ownsFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Replays a script on a headless game: <c>tessarim --headless --script FILE</c>. The log is printed as it is
/// written; a step that fails stops the run and names its line.
/// </summary>
public static class ScriptRunner
{
    public const int Passed = 0, Failed = 1, BadScript = 2;

    public static int Run(string scriptPath, ScriptRunnerOptions options)
    {
        var output = options.Output ?? Console.Out;
        var error = options.Error ?? Console.Error;
        IReadOnlyList<ScriptStep> steps;
        try
        {
            steps = ScriptParser.ParseFile(scriptPath);
        }
        catch (ScriptFormatException e)
        {
            error.WriteLine($"{e.Source ?? scriptPath}:{e.Line}: {e.Reason}");
            return BadScript;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"{scriptPath}: can't read the script: {e.Message}");
            return BadScript;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(scriptPath))!;
        var log = new List<string>();
        GameEngine? engine = null;
        void OnLine(LogLine line)
        {
            // Only this run's engine: tests run several at once.
            if (engine is null || !GameEngine.HasCurrent || GameEngine.Current != engine) return;
            lock (log)
            {
                log.Add(line.Text);
                if (options.EchoLog) output.WriteLine(line.Level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "  " } + line.Text);
            }
        }

        Log.LineWritten += OnLine;
        ScriptStep? current = null;
        try
        {
            using var host = new HeadlessHost(options.ScreenWidth, options.ScreenHeight, options.Seed);
            engine = host.Engine;
            using var session = new ScriptSession(host, options.DataFolder);
            options.Boot?.Invoke(session);
            bool Logged(string text) { lock (log) return log.Any(l => l.Contains(text, StringComparison.Ordinal)); }
            foreach (var step in steps)
            {
                current = step;
                if (step is QuitStep) { host.Quit(); break; }
                var failure = Play(step, session, folder, options.Capture, Logged);
                if (failure is null) continue;
                error.WriteLine($"{Where(scriptPath, step)}: {failure}");
                return Failed;
            }
            return Passed;
        }
        catch (Exception e)
        {
            error.WriteLine(current is null
                ? $"{scriptPath}: the game failed to start: {e}"
                : $"{Where(scriptPath, current)}: the game failed: {e}");
            return Failed;
        }
        finally
        {
            Log.LineWritten -= OnLine;
            output.Flush();
        }
    }

    // A step from an included file names that file, and the script it was played from.
    static string Where(string scriptPath, ScriptStep step) =>
        step.Source is null || Path.GetFullPath(scriptPath) == step.Source ? $"{scriptPath}:{step.Line}" : $"{step.Source}:{step.Line} (in {scriptPath})";

    /// <summary>A tap lands as in the window: on the phone's own layers first (a dialog takes every touch), else in the game.</summary>
    static void Tap(ScriptSession session, float x, float y)
    {
        var host = session.Host;
        var p = new Vector2(x, y);
        var screen = session.Screen;
        // The layers find their buttons where they were last drawn.
        if (screen.OverlayVisible || screen.TextViews.OverlayVisible) Tessarim.Rendering.SceneRenderer.For(host.Engine).RenderFrame();
        if (screen.PointerDown(p)) { screen.PointerUp(p); host.RunFrame(); return; }
        if (screen.TextViews.PointerDown(p)) { screen.TextViews.PointerUp(p); host.RunFrame(); return; }
        host.Tap(x, host.Engine.Screen.Height - y);
    }

    /// <summary>Plays one step; the reason when it failed.</summary>
    static string? Play(ScriptStep step, ScriptSession session, string scriptFolder, Func<HeadlessHost, string, bool>? capture, Func<string, bool> logged)
    {
        var host = session.Host;
        // Scripts count from the top left; the engine's screen from the bottom left.
        float Y(float y) => host.Engine.Screen.Height - y;
        switch (step)
        {
            case TapStep s: Tap(session, s.X, s.Y); break;
            case DragStep s: host.Drag(new Vector2(s.X1, Y(s.Y1)), new Vector2(s.X2, Y(s.Y2)), s.Seconds); break;
            // A touch or text is applied at the next frame start, so each gets its frame.
            case TouchStep s: host.Touch(s.Id, s.Phase, s.X, Y(s.Y)); host.RunFrame(); break;
            case TypeStep s: host.TypeText(s.Text); host.RunFrame(); break;
            case KeyStep s: host.PressKey(s.Key); break;
            case DeviceStep s:
                if (!session.Panel.Activate(s.Control, s.Value))
                    return $"device {s.Control}{(s.Value is null ? "" : " " + s.Value)}: the phone can't do that now";
                break;
            case PhoneStateStep s: DeviceNames.Apply(s, session.Phone.State); break;
            case WaitStep s: host.RunFrames(s.Frames); break;
            case FramesStep s: host.RunFrames(s.Frames); break;
            case ExpectLogStep s:
                if (!logged(s.Text)) return $"expect-log: \"{s.Text}\" did not appear in the log";
                break;
            case ScreenshotStep s:
                if (capture is null) return "screenshot: this build can't capture frames";
                var path = Path.GetFullPath(Path.Combine(scriptFolder, s.File));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!capture(host, path)) return $"screenshot: could not save {path}";
                break;
        }
        return null;
    }
}
