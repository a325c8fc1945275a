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
    /// <summary>
    /// Draws every frame and checks that a frame the window would skip (nothing it draws changed) gives the same
    /// pixels as the last frame drawn; a difference fails the run at the step being played.
    /// </summary>
    public bool CheckRedraw { get; init; }
    public TextWriter? Output { get; init; }
    public TextWriter? Error { get; init; }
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
            error.WriteLine($"{e.SourceFile ?? scriptPath}:{e.Line}: {e.Reason}");
            return BadScript;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"{scriptPath}: can't read the script: {e.Message}");
            return BadScript;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(scriptPath))!;
        var ownsData = options.DataFolder is null;
        var data = ownsData ? Directory.CreateTempSubdirectory("tessarim-script-").FullName : Directory.CreateDirectory(options.DataFolder!).FullName;
        // The computer's clipboard, in memory: it outlives a restart of the game.
        var clipboard = new MemoryClipboard();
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

        var redraw = new RedrawCheck();
        ScriptSession Start(ScriptSession? before)
        {
            // A restart goes on at the time the game was closed.
            var host = new HeadlessHost(options.ScreenWidth, options.ScreenHeight, options.Seed, start: before?.Host.Clock.Now);
            engine = host.Engine;
            var session = new ScriptSession(host, data, clipboard);
            if (before is not null) session.TakePhoneFrom(before);
            options.Boot?.Invoke(session);
            if (options.CheckRedraw) host.Rendering += () => redraw.Check(host);
            return session;
        }

        Log.LineWritten += OnLine;
        ScriptStep? current = null;
        ScriptSession? session = null;
        try
        {
            session = Start(null);
            bool Logged(string text) { lock (log) return log.Any(l => l.Contains(text, StringComparison.Ordinal)); }
            foreach (var step in steps)
            {
                current = step;
                if (step is QuitStep) { session.Host.Quit(); break; }
                if (step is RestartStep)
                {
                    // As the window's close button, then a new launch.
                    session.Lifecycle.Close();
                    var closed = session;
                    session = null;
                    closed.Dispose();
                    session = Start(closed);
                    continue;
                }
                var failure = Play(step, session, folder, options.Capture, Logged) ?? redraw.TakeFailure();
                if (failure is null) continue;
                error.WriteLine($"{Where(scriptPath, step)}: {failure}");
                return Failed;
            }
            if (options.CheckRedraw) output.WriteLine($"redraw: {redraw.Frames} frames, {redraw.Skippable} would be skipped, each the same picture as the last drawn; {redraw.InPart} drawn only where kept layers changed, each frame as a full redraw draws it");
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
            session?.Dispose();
            Log.LineWritten -= OnLine;
            output.Flush();
            if (ownsData)
            {
                try { Directory.Delete(data, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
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

    /// <summary>
    /// A drag as in the window: a press the phone's own screens take (a pull from the status bar) stays with them,
    /// then one its text views take (selecting their text), one move a frame; any other goes to the game.
    /// </summary>
    static void Drag(ScriptSession session, DragStep s)
    {
        var host = session.Host;
        var screen = session.Screen;
        var views = screen.TextViews;
        var from = new Vector2(s.X1, s.Y1);
        var to = new Vector2(s.X2, s.Y2);
        if (screen.OverlayVisible || views.OverlayVisible) Tessarim.Rendering.SceneRenderer.For(host.Engine).RenderFrame();
        Func<Vector2, bool> move, up;
        if (screen.PointerDown(from)) (move, up) = (screen.PointerMove, screen.PointerUp);
        else if (views.PointerDown(from)) (move, up) = (views.PointerMove, views.PointerUp);
        else
        {
            host.Drag(new Vector2(s.X1, host.Engine.Screen.Height - s.Y1), new Vector2(s.X2, host.Engine.Screen.Height - s.Y2), s.Seconds);
            return;
        }
        host.RunFrame();
        var frames = Math.Max(1, (int)Math.Ceiling(s.Seconds * GameEngine.FramesPerSecond));
        for (var i = 1; i <= frames; i++)
        {
            move(Vector2.Lerp(from, to, i / (float)frames));
            host.RunFrame();
        }
        up(to);
        host.RunFrame();
    }

    static readonly (KeyModifiers Modifier, KeyCode Key)[] ModifierKeys =
        [(KeyModifiers.Ctrl, KeyCode.LeftControl), (KeyModifiers.Shift, KeyCode.LeftShift), (KeyModifiers.Alt, KeyCode.LeftAlt)];

    /// <summary>A key as in the window: the phone's text views take their keys (Ctrl+C, Ctrl+V, typing) first, else the game gets it with its modifiers held.</summary>
    static void Key(ScriptSession session, KeyStep s)
    {
        var host = session.Host;
        if (session.Screen.TextViews.Key(s.Key, s.Modifiers)) { host.RunFrame(); return; }
        var held = ModifierKeys.Where(m => s.Modifiers.HasFlag(m.Modifier)).Select(m => m.Key).ToArray();
        foreach (var k in held) host.KeyDown(k);
        host.KeyDown(s.Key);
        host.RunFrame();
        host.KeyUp(s.Key);
        foreach (var k in held) host.KeyUp(k);
        host.RunFrame();
    }

    // A file named by a step, from the folder of the script it was written in.
    static string Near(string scriptFolder, ScriptStep step, string file) =>
        Path.GetFullPath(Path.Combine(step.Source is { } source ? Path.GetDirectoryName(source)! : scriptFolder, file));

    /// <summary>Plays one step; the reason when it failed.</summary>
    static string? Play(ScriptStep step, ScriptSession session, string scriptFolder, Func<HeadlessHost, string, bool>? capture, Func<string, bool> logged)
    {
        var host = session.Host;
        // Scripts count from the top left; the engine's screen from the bottom left.
        float Y(float y) => host.Engine.Screen.Height - y;
        // At Home the game is behind the phone's home screen: its screen takes no input.
        if (session.Lifecycle.Minimised && step is TapStep or DragStep or TouchStep or KeyStep or TypeStep)
            return "the game is in the background (after home): return first";
        switch (step)
        {
            case TapStep s: Tap(session, s.X, s.Y); break;
            case DragStep s: Drag(session, s); break;
            // A touch or text is applied at the next frame start, so each gets its frame.
            case TouchStep s: host.Touch(s.Id, s.Phase, s.X, Y(s.Y)); host.RunFrame(); break;
            case TypeStep s:
                // The phone's edit field, when it has the keyboard, takes the text before the game.
                if (!session.Screen.TextViews.Text(s.Text)) host.TypeText(s.Text);
                host.RunFrame();
                break;
            case KeyStep s: Key(session, s); break;
            case DeviceStep s:
                if (!session.Panel.Activate(s.Control, s.Value))
                    return $"device {s.Control}{(s.Value is null ? "" : " " + s.Value)}: the phone can't do that now";
                break;
            case PhoneStateStep s: DeviceNames.Apply(s, session.Phone.State); break;
            case WaitStep s: session.Run(s.Frames); break;
            case FramesStep s: session.Run(s.Frames); break;
            case HomeStep: session.Lifecycle.Minimize(); break;
            case ReturnStep:
                if (!session.Lifecycle.Minimised) return "return: the game is not in the background";
                session.Lifecycle.Restore();
                host.RunFrame();
                break;
            case ClipboardStep s: session.Clipboard.SetText(s.Text); break;
            // The clipboard is personal: neither text is printed.
            case ExpectClipboardStep s:
                if ((session.Clipboard.GetText() ?? "") != s.Text) return "expect-clipboard: the clipboard holds other text";
                break;
            case ExpectTextStep s:
                var wanted = ScriptSession.Collapse(s.Text);
                // What is shown is not printed: it may hold the player's own data.
                if (!session.ShownTexts().Any(t => t.Contains(wanted, StringComparison.Ordinal))) return $"expect-text: \"{s.Text}\" is not shown";
                break;
            case ExpectBadgeStep s:
                if (session.Title != DesktopShell.WindowTitle(s.Number)) return $"expect-badge: the window title does not show {s.Number}";
                if (session.IconBadge() is var shown && shown != s.Number) return $"expect-badge: the game's icon on the panel shows {shown}, not {s.Number}";
                break;
            case MicStep s:
                try { session.Media.Play(Near(scriptFolder, s, s.File)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or Tessarim.Audio.AudioFormatException)
                {
                    return "mic: " + e.Message;
                }
                break;
            case CameraStep { Scene: { } scene }:
                if (!session.Panel.Activate("camera", scene.ToString())) return "camera: the phone can't show that now";
                break;
            case CameraStep s:
                try { session.Media.Cameras.Show(Tessarim.Media.Camera.CameraFrame.FromFile(Near(scriptFolder, s, s.File!))); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    return "camera: " + e.Message;
                }
                break;
            case LinkStep s:
                if (!session.HandOver(s.Url)) return "link: the running game did not take the link";
                break;
            case ExpectLogStep { Absent: true } s:
                if (logged(s.Text)) return $"expect-no-log: \"{s.Text}\" appeared in the log";
                break;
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

/// <summary>Checks, frame by frame, that skipping the frames whose drawn state did not change loses nothing.</summary>
sealed class RedrawCheck
{
    string? _failure;
    public int Frames { get; private set; }
    public int Skippable { get; private set; }
    public int InPart { get; private set; }

    public void Check(HeadlessHost host)
    {
        var renderer = Tessarim.Rendering.SceneRenderer.For(host.Engine);
        var skip = !renderer.NeedsRender();
        using var before = skip ? renderer.CopyLastFrame() : null;
        // Drawn from the kept layers, then in full: the two must agree (the full one stays as the frame).
        renderer.RenderFrame();
        if (renderer.LastFrameInPart) InPart++;
        using var kept = renderer.CopyLastFrame()!;
        renderer.CacheLayers = false;
        renderer.RenderFrame();
        renderer.CacheLayers = true;
        Frames++;
        using var after = renderer.CopyLastFrame()!;
        if (_failure is null && !Same(kept, after))
            _failure = $"redraw: frame {host.Engine.Time.FrameCount} drawn from the kept layers differs from the full redraw";
        if (before is null) return;
        Skippable++;
        if (_failure is null && !Same(before, after))
            _failure = $"redraw: frame {host.Engine.Time.FrameCount} would have been skipped, but drawing it changed the picture";
    }

    static bool Same(SkiaSharp.SKImage x, SkiaSharp.SKImage y)
    {
        using var a = x.PeekPixels();
        using var b = y.PeekPixels();
        return a.GetPixelSpan().SequenceEqual(b.GetPixelSpan());
    }

    public string? TakeFailure()
    {
        var f = _failure;
        _failure = null;
        return f;
    }
}
