using Tessarim.Desktop.Script;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Tests.Script;

/// <summary>A button-like probe: logs presses (engine coordinates), keys, text, fingers and the quit notice.</summary>
public class Probe : Behaviour
{
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Log.Info($"down at {Input.MousePosition.X},{Input.MousePosition.Y}");
        if (Input.GetKeyDown(KeyCode.Escape)) Log.Info("back" + (Input.GetKey(KeyCode.LeftControl) ? " with ctrl" : ""));
        if (Input.GetKeyDown(KeyCode.F12)) throw new InvalidOperationException("probe broke");
        if (Input.InputString.Length > 0) Log.Info("typed " + Input.InputString);
        foreach (var t in Input.Touches)
            if (t.Phase == TouchPhase.Began) Log.Info($"finger {t.FingerId} at {t.Position.X},{t.Position.Y}");
    }

    protected override void OnApplicationQuit() => Log.Info("quit notice");
    protected override void OnApplicationFocus(bool focus) => Log.Info($"focus({(focus ? "true" : "false")})");
    protected override void OnApplicationPause(bool pause) => Log.Info($"pause({(pause ? "true" : "false")})");
}

public class ScriptRunnerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("script-test").FullName;
    readonly StringWriter _out = new(), _err = new();
    readonly List<(string Path, int Frame)> _shots = [];
    ScriptSession? _session;
    IDeviceBridge? _bridge;
    int _boots;
    bool _captureWorks = true;

    public void Dispose() => Directory.Delete(_dir, true);

    int Run(string script, bool echo = true, Action<ScriptSession>? boot = null)
    {
        var path = Path.Combine(_dir, "play.script");
        File.WriteAllText(path, script);
        return ScriptRunner.Run(path, new ScriptRunnerOptions
        {
            Output = _out,
            Error = _err,
            EchoLog = echo,
            Boot = s =>
            {
                _boots++;
                _session = s;
                _bridge = s.Host.Engine.Get<IDeviceBridge>();
                // What a game does at start: counts its launches in the save, listens for the phone switching off.
                var prefs = s.Host.Engine.Require<Tessarim.Storage.PreferenceStore>();
                prefs.SetInt("launches", prefs.GetInt("launches") + 1);
                Log.Info($"launch {prefs.GetInt("launches")} at {s.Phone.Now:HH:mm:ss}");
                s.Phone.SetMessageReceiver((name, _) => Log.Info("message " + name));
                s.Phone.AddReceivers();
                new SceneObject("button").AddComponent<Probe>();
                boot?.Invoke(s);
            },
            Capture = (host, file) =>
            {
                _shots.Add((file, host.Engine.Time.FrameCount));
                return _captureWorks;
            },
        });
    }

    [Fact]
    public void ASessionPlaysFromTheTopLeftAndPrintsTheLog()
    {
        var absolute = Path.Combine(_dir, "elsewhere", "two.png");
        var code = Run($"""
            # a short session
            tap 100 200
            expect-log down at 100,760
            key escape
            type hi there
            touch 2 down 10 20
            device airplane on
            device volume 3
            wait 0.5
            frames 2
            screenshot shots/one.png
            screenshot {absolute}
            quit
            tap 1 1
            """);

        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        var output = _out.ToString();
        foreach (var line in new[] { "down at 100,760", "back", "typed hi there", "finger 2 at 10,940", "quit notice" })
            Assert.Contains("  " + line + Environment.NewLine, output);
        Assert.DoesNotContain("down at 1,959", output);
        // tap 2, key 2, type 1, touch 1, wait 30, frames 2.
        Assert.Equal([(Path.Combine(_dir, "shots", "one.png"), 38), (absolute, 38)], _shots);
        Assert.True(Directory.Exists(Path.Combine(_dir, "shots")));
        Assert.True(Directory.Exists(Path.GetDirectoryName(absolute)));
        Assert.Equal(1, _bridge!.ReadAirplaneModeOn());
        Assert.Equal(3, _bridge.GetVolume());
        Assert.False(Directory.Exists(_session!.DataFolder));
    }

    [Fact]
    public void WithoutEchoTheLogIsStillChecked()
    {
        Assert.Equal(ScriptRunner.Passed, Run("tap 5 10\nexpect-log down at 5,950", echo: false));
        Assert.Equal("", _out.ToString());
    }

    [Theory]
    [InlineData("tap 1 2\nexpect-log pressed\ntap 3 4", ScriptRunner.Failed, ":2: expect-log: \"pressed\" did not appear in the log")]
    [InlineData("tap 1 2\ntap 3", ScriptRunner.BadScript, ":2: tap takes X Y")]
    [InlineData("device call answer", ScriptRunner.Failed, ":1: device call.answer: the phone can't do that now")]
    [InlineData("frames 1\nscreenshot a.png", ScriptRunner.Failed, ":2: screenshot: could not save")]
    [InlineData("frames 1\n\nkey F12", ScriptRunner.Failed, ":3: the game failed: System.InvalidOperationException: probe broke")]
    public void AFailingStepStopsTheRunWithItsLine(string script, int exitCode, string error)
    {
        _captureWorks = false;
        Assert.Equal(exitCode, Run(script));
        Assert.Contains(error, _err.ToString());
        Assert.DoesNotContain("down at 3", _out.ToString());
        Assert.Equal(exitCode == ScriptRunner.BadScript ? 0 : 1, _boots);
    }

    /// <summary>The log lines of application notices and native messages, in order.</summary>
    List<string> Notices() => _out.ToString().Split(Environment.NewLine)
        .Select(l => l.Trim()).Where(l => l.StartsWith("focus(") || l.StartsWith("pause(") || l.StartsWith("message ") || l == "quit notice" || l.StartsWith("launch "))
        .ToList();

    [Fact]
    public void HomeAndReturnGiveTheWindowsMinimiseNoticesAndOnlyTheClockRunsMeanwhile()
    {
        var code = Run("frames 1\nhome\nwait 30\nframes 5\nreturn\nframes 1");
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        // The window's order (the shell's test pins it): focus lost, pause; resume, focus.
        Assert.Equal(["launch 1 at 12:00:00", "focus(false)", "pause(true)", "pause(false)", "focus(true)", "quit notice"], Notices());
        Assert.Equal(3, _session!.Host.Engine.Time.FrameCount);
        Assert.Equal(new DateTime(2026, 1, 1, 12, 0, 30).AddSeconds(8 / 60.0), _session.Phone.Now, TimeSpan.FromMilliseconds(1));
    }

    [Theory]
    [InlineData("home\ntap 1 1", ":2: the game is in the background (after home): return first")]
    [InlineData("home\ntype hi", ":2: the game is in the background")]
    [InlineData("frames 1\nreturn", ":2: return: the game is not in the background")]
    public void AtHomeTheGameTakesNoInput(string script, string error)
    {
        Assert.Equal(ScriptRunner.Failed, Run(script));
        Assert.Contains(error, _err.ToString());
    }

    [Fact]
    public void LockAndScreenOffPauseAndResumeTheGame()
    {
        var code = Run("frames 1\ndevice lock on\nframes 1\ndevice lock off\ndevice screenoff on\ndevice screenoff off");
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        Assert.Equal(["launch 1 at 12:00:00", "message " + NativeMessages.LockScreenDetected, "focus(false)", "pause(true)", "pause(false)", "focus(true)",
            "focus(false)", "pause(true)", "pause(false)", "focus(true)", "quit notice"], Notices());
    }

    [Fact]
    public void RestartSwitchesThePhoneOffAndStartsAgainOnTheSameSaveAndPhone()
    {
        var code = Run("device airplane on\ndevice volume 2\nclipboard kept\nwait 5.5\nrestart\nframes 1\nexpect-clipboard kept");
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        Assert.Equal(["launch 1 at 12:00:00", "message " + NativeMessages.OnShutdown, "focus(false)", "pause(true)", "quit notice", "launch 2 at 12:00:05", "quit notice"], Notices());
        Assert.Equal(2, _boots);
        Assert.Equal(1, _bridge!.ReadAirplaneModeOn());
        Assert.Equal(2, _bridge.GetVolume());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ALinkArrivesFromASecondLaunchAsOnNewIntent()
    {
        var code = Run("link tessarim://day%2F12\nexpect-log message " + NativeMessages.OnNewIntent);
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        Assert.Equal("tessarim://day/12", _bridge!.GetIntentDataString());
    }

    [Fact]
    public void TheClipboardIsCheckedWithoutPrintingIt()
    {
        Assert.Equal(ScriptRunner.Failed, Run("clipboard secret words\nexpect-clipboard other words"));
        Assert.Contains(":2: expect-clipboard: the clipboard holds other text", _err.ToString());
        Assert.DoesNotContain("secret", _out.ToString() + _err.ToString());
        Assert.DoesNotContain("other words", _out.ToString() + _err.ToString());
    }

    [Fact]
    public void TextViewsTakeTheDragKeysAndTypingAsInTheWindow()
    {
        // A text view at the top of the screen and an edit field under it, both 200 px wide.
        const string script = "frames 1\ndrag 171 105 365 105 0.2\nkey Ctrl+C\ntap 270 300\nkey Ctrl+V\ntype !\nkey Ctrl+V";
        var code = Run(script, boot: s =>
        {
            s.Phone.TextViews.ShowText("copy me", 0, -375, 200, 30, 12, "#00000000");
            s.Phone.TextViews.ShowEdit("", 0, -180, 200, 40, 12, "#000000");
        });
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        var views = _session!.Phone.TextViews;
        Assert.Equal(views.TextView!.Text, _session.Clipboard.GetText());
        Assert.Equal("copy me!copy me", views.EditView!.Text);
        // None of it reached the game.
        Assert.DoesNotContain("typed", _out.ToString());
        Assert.DoesNotContain("down at", _out.ToString());
    }

    [Fact]
    public void AKeyWithModifiersReachesTheGameWithThemHeld()
    {
        var code = Run("key Ctrl+Escape\nexpect-log back with ctrl");
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
    }
}
