using System.Numerics;
using SDL;
using Tessarim.Desktop.Phone;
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
    /// <summary>Plays in the real window, opened with these options (<c>tessarim --script FILE</c>); null: in one that draws nowhere.</summary>
    public WindowOptions? Window { get; init; }
}

/// <summary>
/// Replays a script: <c>tessarim --headless --script FILE</c> in a window that draws nowhere, or
/// <c>tessarim --script FILE</c> in the real window. Either way the steps become the window's own events and take
/// its dispatch, and each turn steps one logic frame on the script's clock, so the two give the same game. The log is
/// printed as it is written; a step that fails stops the run and names its line.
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
            // A relaunch goes on at the time the game was closed.
            var host = new HeadlessHost(options.ScreenWidth, options.ScreenHeight, options.Seed, start: before?.Host.Clock.Now);
            engine = host.Engine;
            IScriptWindow window;
            if (options.Window is { } opened)
            {
                opened.PhoneWidth = options.ScreenWidth;
                opened.PhoneHeight = options.ScreenHeight;
                var real = new WindowHost(host.Engine, opened);
                // A fault in the game fails the script at its step, as headless.
                host.Engine.CatchExceptions = false;
                try { real.Open(); }
                catch { real.Dispose(); throw; }
                window = real;
            }
            else window = new HeadlessWindow(options.ScreenWidth, options.ScreenHeight);
            var session = new ScriptSession(host, window, data, clipboard);
            options.Boot?.Invoke(session);
            if (options.CheckRedraw) host.Rendering += () => redraw.Check(host);
            return session;
        }

        Log.LineWritten += OnLine;
        bool Logged(string text) { lock (log) return log.Any(l => l.Contains(text, StringComparison.Ordinal)); }
        var player = new ScriptPlayer(steps, folder, options.Capture, Logged, redraw);
        ScriptSession? session = null;
        try
        {
            session = Start(null);
            using var turns = player.Turns().GetEnumerator();
            while (true)
            {
                player.Session = session;
                if (session.Window is WindowHost window) PlayInWindow(window, session, turns);
                else PlayHeadless(session, turns);
                if (player.Failure is not null || player.Done) break;
                if (!player.Relaunching)
                {
                    player.Fail("the game ended here: its window closed");
                    break;
                }
                // The window's close button was pressed: the game is launched again on the same save and phone.
                var closed = session;
                session = null;
                closed.Dispose();
                session = Start(closed);
            }
            if (player.Failure is { } failure)
            {
                error.WriteLine($"{Where(scriptPath, player.Current!)}: {failure}");
                return Failed;
            }
            if (options.CheckRedraw) output.WriteLine($"redraw: {redraw.Frames} frames, {redraw.Skippable} would be skipped, each the same picture as the last drawn; {redraw.InPart} drawn only where kept layers changed, each frame as a full redraw draws it");
            return Passed;
        }
        catch (Exception e)
        {
            error.WriteLine(player.Current is null
                ? $"{scriptPath}: the game failed to start: {e}"
                : $"{Where(scriptPath, player.Current)}: the game failed: {e}");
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

    /// <summary>The window that draws nowhere turns as the real one's loop: the turn's events, then a frame.</summary>
    static void PlayHeadless(ScriptSession session, IEnumerator<bool> turns)
    {
        while (turns.MoveNext())
        {
            session.Turn();
            if (session.Closed) return;
        }
    }

    /// <summary>The real window's own loop plays the turns: the events go through SDL's queue.</summary>
    static void PlayInWindow(WindowHost window, ScriptSession session, IEnumerator<bool> turns)
    {
        window.Replay = new WindowReplay(session, turns);
        window.Run();
    }

    sealed class WindowReplay(ScriptSession session, IEnumerator<bool> turns) : IWindowReplay
    {
        public bool NextTurn()
        {
            if (turns.MoveNext()) return true;
            // The script's end: the game ends as headless, without the close button's notices.
            if (!session.Host.Engine.IsQuitting) session.Host.Quit();
            return false;
        }

        public void Frame(Action draw)
        {
            session.Input.Read();
            session.Draw = draw;
            session.Frame();
        }
    }

    // A step from an included file names that file, and the script it was played from.
    static string Where(string scriptPath, ScriptStep step) =>
        step.Source is null || Path.GetFullPath(scriptPath) == step.Source ? $"{scriptPath}:{step.Line}" : $"{step.Source}:{step.Line} (in {scriptPath})";
}

/// <summary>
/// Plays a script's steps as turns of the window's loop: each turn a step puts its input into the window's event
/// queue (a click is a press, then a release the next turn), and the loop reads it and steps one logic frame. The
/// same turns play in the window that draws nowhere and in the real one.
/// </summary>
sealed class ScriptPlayer(IReadOnlyList<ScriptStep> steps, string scriptFolder, Func<HeadlessHost, string, bool>? capture,
    Func<string, bool> logged, RedrawCheck redraw)
{
    const byte Left = WindowEvents.LeftButton, Right = WindowEvents.RightButton;

    /// <summary>The launch being played (a restart puts the next one here).</summary>
    public ScriptSession Session { get; set; } = null!;
    public ScriptStep? Current { get; private set; }
    public string? Failure { get; private set; }
    /// <summary>Every step was played (or a quit ended the script).</summary>
    public bool Done { get; private set; }
    /// <summary>A restart pressed the window's close button: the next launch is due before the next turn.</summary>
    public bool Relaunching { get; private set; }

    public void Fail(string reason) => Failure ??= reason;

    ScriptInput Input => Session.Input;
    DesktopLayout Layout => Session.Window.Layout;

    /// <summary>Each item is one turn of the window's loop, its events already queued.</summary>
    public IEnumerable<bool> Turns()
    {
        foreach (var step in steps)
        {
            Current = step;
            switch (step)
            {
                case QuitStep:
                    // The window's close button ends the script.
                    Done = true;
                    Input.WindowEvent(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
                    yield return true;
                    yield break;
                case RestartStep:
                    var closing = Session;
                    Relaunching = true;
                    Input.WindowEvent(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
                    yield return true;
                    Relaunching = false;
                    if (ReferenceEquals(Session, closing)) { Fail("restart: the window's close button did not close the game"); yield break; }
                    continue;
            }
            if (Session.Lifecycle.Minimised && step is TapStep or RightClickStep or DragStep or WheelStep or PanelStep or TouchStep or KeyStep or TypeStep)
            {
                Fail("the game is in the background (after home): return first");
                yield break;
            }
            foreach (var turn in Play(step)) yield return turn;
            if (redraw.TakeFailure() is { } differs) Fail(differs);
            if (Failure is not null) yield break;
        }
        Done = true;
    }

    /// <summary>A phone point (pixels from the top left) in the window's pixels, through its layout.</summary>
    Vector2 OnWindow(float x, float y)
    {
        var s = Layout.Screen;
        return new Vector2(s.X + x / Layout.PhoneWidth * s.Width, s.Y + y / Layout.PhoneHeight * s.Height);
    }

    IEnumerable<bool> Play(ScriptStep step)
    {
        var session = Session;
        switch (step)
        {
            case TapStep s:
                foreach (var t in Click(OnWindow(s.X, s.Y), Left)) yield return t;
                break;
            case RightClickStep s:
                foreach (var t in Click(OnWindow(s.X, s.Y), Right)) yield return t;
                break;
            case DragStep s:
                foreach (var t in Drag(OnWindow(s.X1, s.Y1), OnWindow(s.X2, s.Y2), s.Seconds)) yield return t;
                break;
            case WheelStep s:
                Input.MouseMove(OnWindow(s.X, s.Y));
                foreach (var t in Wheel(s.Steps)) yield return t;
                break;
            case PanelStep s:
                foreach (var t in ClickPanel(s.Label)) yield return t;
                break;
            // A touch, a key or text is applied at the next frame start, so each gets its frame.
            case TouchStep s:
                Input.Finger(s.Phase, s.Id, OnWindow(s.X, s.Y));
                yield return true;
                break;
            case TypeStep s:
                Input.Text(s.Text);
                yield return true;
                break;
            case KeyStep s:
                foreach (var t in Press(s.Key, s.Modifiers)) yield return t;
                break;
            case WaitStep s:
                for (var i = 0; i < s.Frames; i++) yield return true;
                break;
            case FramesStep s:
                for (var i = 0; i < s.Frames; i++) yield return true;
                break;
            // Minimise and restore are the window's own events.
            case HomeStep:
                Input.WindowEvent(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
                yield return true;
                break;
            case ReturnStep:
                if (!session.Lifecycle.Minimised) { Fail("return: the game is not in the background"); break; }
                Input.WindowEvent(SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
                yield return true;
                break;
            case LinkStep s:
                // Launches find each other over a Unix socket.
                var refused = OperatingSystem.IsWindows() ? "a second launch can't hand a link over here" : session.HandOver(s.Url);
                if (refused is not null) { Fail("link: " + refused); break; }
                yield return true;
                break;
            default:
                if (Act(step, session) is { } failure) Fail(failure);
                break;
        }
    }

    /// <summary>The mouse goes to the point and clicks: the button down this turn, up the next.</summary>
    IEnumerable<bool> Click(Vector2 at, byte button)
    {
        Input.MouseMove(at);
        Input.MouseButton(at, button, true);
        yield return true;
        Input.MouseButton(at, button, false);
        yield return true;
    }

    /// <summary>A press, one move a frame along the line, and the release.</summary>
    IEnumerable<bool> Drag(Vector2 from, Vector2 to, float seconds)
    {
        var frames = Math.Max(1, (int)Math.Ceiling(seconds * GameEngine.FramesPerSecond));
        Input.MouseMove(from);
        Input.MouseButton(from, Left, true);
        yield return true;
        for (var i = 1; i <= frames; i++)
        {
            Input.MouseMove(Vector2.Lerp(from, to, i / (float)frames));
            yield return true;
        }
        Input.MouseButton(to, Left, false);
        yield return true;
    }

    /// <summary>One wheel step a turn where the mouse is, then what is left of a fraction.</summary>
    IEnumerable<bool> Wheel(float steps)
    {
        var sign = MathF.Sign(steps);
        var left = MathF.Abs(steps);
        for (; left >= 1; left--)
        {
            Input.Wheel(sign);
            yield return true;
        }
        if (left <= 0) yield break;
        Input.Wheel(sign * left);
        yield return true;
    }

    static readonly (KeyModifiers Modifier, KeyCode Key)[] ModifierKeys =
        [(KeyModifiers.Ctrl, KeyCode.LeftControl), (KeyModifiers.Shift, KeyCode.LeftShift), (KeyModifiers.Alt, KeyCode.LeftAlt)];

    /// <summary>A key as on the keyboard: its modifiers go down first and up last, the key down one turn and up the next.</summary>
    IEnumerable<bool> Press(KeyCode key, KeyModifiers mods)
    {
        var held = ModifierKeys.Where(m => mods.HasFlag(m.Modifier)).ToArray();
        var down = KeyModifiers.None;
        foreach (var (modifier, k) in held)
        {
            down |= modifier;
            Input.Key(KeyMap.ToScancode(k)!.Value, down, true);
        }
        var code = KeyMap.ToScancode(key)!.Value;
        Input.Key(code, mods, true);
        yield return true;
        Input.Key(code, mods, false);
        foreach (var (modifier, k) in held.Reverse())
        {
            down &= ~modifier;
            Input.Key(KeyMap.ToScancode(k)!.Value, down, false);
        }
        yield return true;
    }

    /// <summary>
    /// A click on the panel's control with that label, as a user finds it: F1 shows the panel when it is hidden,
    /// the wheel over it scrolls until the control is in view.
    /// </summary>
    IEnumerable<bool> ClickPanel(string label)
    {
        if (!Layout.PanelVisible)
            foreach (var t in Press(KeyCode.F1, KeyModifiers.None)) yield return t;
        if (!Layout.PanelVisible) { Fail("panel: F1 did not show the device panel"); yield break; }
        var view = Session.PanelView;
        for (var turns = 0; ; turns++)
        {
            var panel = Layout.Panel;
            // Laid out as the window draws it now.
            view.Arrange(Math.Max(1, (int)panel.Width), Math.Max(1, (int)panel.Height));
            if (view.RectOfLabel(label) is not { } r)
            {
                Fail($"panel {label}: no control of the panel shows that label; they are: {string.Join(", ", view.Labels)}");
                yield break;
            }
            if (r.Top >= 0 && r.Bottom <= panel.Height)
            {
                foreach (var t in Click(new Vector2(panel.X + r.MidX, panel.Y + r.MidY), Left)) yield return t;
                yield break;
            }
            if (turns == 200) { Fail($"panel {label}: the wheel does not bring it into view"); yield break; }
            Input.MouseMove(new Vector2(panel.X + panel.Width / 2, panel.Y + panel.Height / 2));
            Input.Wheel(r.Top < 0 ? 1 : -1);
            yield return true;
        }
    }

    // A file named by a step, from the folder of the script it was written in.
    string Near(ScriptStep step, string file) =>
        Path.GetFullPath(Path.Combine(step.Source is { } source ? Path.GetDirectoryName(source)! : scriptFolder, file));

    /// <summary>A step that takes no turn of its own; the reason when it failed.</summary>
    string? Act(ScriptStep step, ScriptSession session)
    {
        var host = session.Host;
        switch (step)
        {
            case DeviceStep s:
                if (!session.Panel.Activate(s.Control, s.Value))
                    return $"device {s.Control}{(s.Value is null ? "" : " " + s.Value)}: the phone can't do that now";
                break;
            case ClipboardStep s: session.Clipboard.SetText(s.Text); break;
            // The clipboard is personal: neither text is printed.
            case ExpectClipboardStep s:
                if ((session.Clipboard.GetText() ?? "") != s.Text) return "expect-clipboard: the clipboard holds other text";
                break;
            case ExpectTextStep s:
                var wanted = ScriptSession.Collapse(s.Text);
                // What is shown is not printed: it may hold the player's own data.
                if (session.ShownTexts(wanted, s.At).Any(t => t.Contains(wanted, StringComparison.Ordinal)) == s.Absent)
                    return s.Absent ? $"expect-no-text: \"{s.Text}\" is shown"
                        : s.At is { } at ? FormattableString.Invariant($"expect-text-at: \"{s.Text}\" is not shown at {at.X:0.##},{at.Y:0.##}")
                        : $"expect-text: \"{s.Text}\" is not shown";
                break;
            case ExpectBadgeStep s:
                if (session.Title != DesktopShell.WindowTitle(s.Number)) return $"expect-badge: the window title does not show {s.Number}";
                if (session.IconBadge() is var shown && shown != s.Number) return $"expect-badge: the game's icon on the panel shows {shown}, not {s.Number}";
                break;
            case MicStep s:
                try { session.Media.Play(Near(s, s.File)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or Tessarim.Audio.AudioFormatException)
                {
                    return "mic: " + e.Message;
                }
                break;
            case CameraStep { Scene: { } scene }:
                if (!session.Panel.Activate("camera", scene.ToString())) return "camera: the phone can't show that now";
                break;
            case CameraStep s:
                try { session.Media.Cameras.Show(Tessarim.Media.Camera.CameraFrame.FromFile(Near(s, s.File!))); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    return "camera: " + e.Message;
                }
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
