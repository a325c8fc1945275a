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
        if (Input.GetKeyDown(KeyCode.Delete)) throw new InvalidOperationException("probe broke");
        if (Input.InputString.Length > 0) Log.Info("typed " + Input.InputString);
        // What a game does to put a number on its icon.
        if (Input.InputString.StartsWith("badge ")) GameEngine.Current.Require<EmulatedPhone>().State.Badge = int.Parse(Input.InputString[6..]);
        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Began) Log.Info($"finger {t.FingerId} at {t.Position.X},{t.Position.Y}");
            if (t.Phase == TouchPhase.Ended) Log.Info($"finger {t.FingerId} up");
        }
        if (Input.GetKeyDown(KeyCode.F3)) Log.Info("F3 reached the game");
        if (GameEngine.Current.Input.ScrollDelta is { Y: not 0 } wheel) Log.Info($"wheel {wheel.Y} at {Input.MousePosition.X},{Input.MousePosition.Y}");
    }

    protected override void OnApplicationQuit() => Log.Info("quit notice");
    /// <summary>
    /// Spelled out by hand because a bool would print as True or False, and the tests compare with
    /// lower-case text such as focus(false).
    /// </summary>
    protected override void OnApplicationFocus(bool focus) => Log.Info($"focus({(focus ? "true" : "false")})");
    protected override void OnApplicationPause(bool pause) => Log.Info($"pause({(pause ? "true" : "false")})");
}

/// <summary>Records from the phone's microphone as a blowing riddle does, and logs when it hears something loud.</summary>
public class Ear : Behaviour
{
    Tessarim.Audio.AudioClip? _clip;
    /// <summary>
    /// Starts false, so a quiet room logs nothing at first and the first line can only be "ear:
    /// loud".
    /// </summary>
    bool _loud;

    protected override void Start() => _clip = Tessarim.Media.Microphone.Start(null, true, 1, 44100);

    protected override void Update()
    {
        if (_clip is null) return;
        var mic = Tessarim.Media.Microphone.For(GameEngine.Current);
        // Measures at the recorder's current position, so the result follows the newest sound as
        // the clip fills. Anything above 2 counts as loud.
        var loud = Tessarim.Audio.MicrophoneLoudness.Measure(_clip, mic.GetPosition(null)) > 2f;
        // Only a change is logged; a steady sound gives one line however many frames it lasts.
        if (loud != _loud) Log.Info(loud ? "ear: loud" : "ear: quiet");
        _loud = loud;
    }
}

/// <summary>The face riddles' detector on the front camera; logs each change of the face count.</summary>
public class FaceWatch : Behaviour
{
    Tessarim.Game.FaceDetectorMain? _faces;
    /// <summary>
    /// No real count is -1, so the first Update logs its count even when that is 0. The camera test
    /// relies on that opening "faces 0".
    /// </summary>
    int _seen = -1;

    protected override void Start()
    {
        _faces = SceneObject.AddComponent<Tessarim.Game.FaceDetectorMain>();
        _faces.StartLiveCamera("Front camera (panel)", 1, processFaces: true);
    }

    protected override void Update()
    {
        // Relies on Start having added the detector before the first Update.
        var n = _faces!.FacesCount;
        if (n != _seen) Log.Info($"faces {n}");
        _seen = n;
    }
}

public class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// Holds the script and any recording or picture it names, since relative paths in a script are
    /// resolved against the script's own folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("script-test").FullName;
    readonly StringWriter _out = new(), _err = new();
    readonly List<(string Path, int Frame)> _shots = [];
    /// <summary>
    /// The session of the latest boot. It stays readable after Run returns, which is how tests look
    /// at the final clock, frame count and text views.
    /// </summary>
    ScriptSession? _session;
    IDeviceBridge? _bridge;
    /// <summary>
    /// Stays 0 when the runner rejects a script before starting the game, and reaches 2 when the
    /// script restarts it.
    /// </summary>
    int _boots;
    /// <summary>
    /// What the fake Capture answers; false plays a screenshot that could not be saved.
    /// </summary>
    bool _captureWorks = true;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Extra set-up for one test. It runs last in each boot, so again after a restart, when the
    /// session, the receivers and the Probe are in place.
    /// </summary>
    Action<ScriptSession>? _boot;

    /// <summary>
    /// Plays the script to its end and returns the runner's exit code. The file name is fixed, so a
    /// second call in the same test overwrites the first script.
    /// </summary>
    int Run(string script, bool echo = true)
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
                // This callback runs once per start of the game. After a restart step _session and
                // _bridge therefore point at the second start, and checks made on them show what
                // survived.
                _boots++;
                _session = s;
                _bridge = s.Host.Engine.Get<IDeviceBridge>();
                // What a game does at start: counts its launches in the save, listens for the phone switching off.
                var prefs = s.Host.Engine.Require<Tessarim.Storage.PreferenceStore>();
                // The count lives in the save, so "launch 2" in the log proves that a restart kept
                // the preferences.
                prefs.SetInt("launches", prefs.GetInt("launches") + 1);
                Log.Info($"launch {prefs.GetInt("launches")} at {s.Phone.Now:HH:mm:ss}");
                s.Phone.SetMessageReceiver((name, _) => Log.Info("message " + name));
                s.Phone.AddReceivers();
                new SceneObject("button").AddComponent<Probe>();
                _boot?.Invoke(s);
            },
            Capture = (host, file) =>
            {
                // Saves no picture: it notes the resolved path and the frame count, which is
                // enough to check where and when a screenshot was due.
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
            device volume down
            wait 0.5
            frames 2
            screenshot shots/one.png
            screenshot {absolute}
            quit
            tap 1 1
            """);

        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        var output = _out.ToString();
        // The click is a finger too; the game numbers the touchscreen's fingers as they come down, as a phone does.
        foreach (var line in new[] { "down at 100,760", "finger 100 at 100,760", "back", "typed hi there", "finger 0 at 10,940", "quit notice" })
            Assert.Contains("  " + line + Environment.NewLine, output);
        Assert.DoesNotContain("down at 1,959", output);
        // tap 2, key 2, type 1, touch 1, wait 30, frames 2.
        Assert.Equal([(Path.Combine(_dir, "shots", "one.png"), 38), (absolute, 38)], _shots);
        Assert.True(Directory.Exists(Path.Combine(_dir, "shots")));
        Assert.True(Directory.Exists(Path.GetDirectoryName(absolute)));
        Assert.Equal(1, _bridge!.ReadAirplaneModeOn());
        Assert.Equal(6, _bridge.GetVolume());
        Assert.False(Directory.Exists(_session!.DataFolder));
    }

    [Fact]
    public void WithoutEchoTheLogIsStillChecked()
    {
        // The tap at y 10 is logged as 960 - 10 = 950. The check still finds it although nothing
        // is printed.
        Assert.Equal(ScriptRunner.Passed, Run("tap 5 10\nexpect-log down at 5,950", echo: false));
        Assert.Equal("", _out.ToString());
    }

    [Theory]
    [InlineData("tap 1 2\nexpect-log pressed\ntap 3 4", ScriptRunner.Failed, ":2: expect-log: \"pressed\" did not appear in the log")]
    [InlineData("tap 1 2\ntap 3", ScriptRunner.BadScript, ":2: tap takes X Y")]
    [InlineData("expect-no-log down at\ntap 1 2\nexpect-no-log down at", ScriptRunner.Failed, ":3: expect-no-log: \"down at\" appeared in the log")]
    [InlineData("device call answer", ScriptRunner.Failed, ":1: device call.answer: the phone can't do that now")]
    [InlineData("frames 1\nscreenshot a.png", ScriptRunner.Failed, ":2: screenshot: could not save")]
    [InlineData("frames 1\n\nkey Delete", ScriptRunner.Failed, ":3: the game failed: System.InvalidOperationException: probe broke")]
    public void AFailingStepStopsTheRunWithItsLine(string script, int exitCode, string error)
    {
        // Needed by the screenshot row; the other rows take no screenshot and are not affected.
        _captureWorks = false;
        Assert.Equal(exitCode, Run(script));
        Assert.Contains(error, _err.ToString());
        // Only the tap 3 4 after a failed expect-log could write this, so it shows that later
        // steps were not played.
        Assert.DoesNotContain("down at 3", _out.ToString());
        // A step that cannot be parsed is found before the game starts, so even the good tap on
        // the line above it is not played and the boot count stays 0.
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
        // Home's own turn is a frame of the clock too.
        Assert.Equal(new DateTime(2026, 1, 1, 12, 0, 30).AddSeconds(9 / 60.0), _session.Phone.Now, TimeSpan.FromMilliseconds(1));
    }

    /// <summary>
    /// Input after home is an error rather than being dropped silently, and return is an error when
    /// there was no home before it.
    /// </summary>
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
        // Locking sends a native message before the focus and pause notices; turning the screen
        // off gives the same four notices without a message.
        Assert.Equal(["launch 1 at 12:00:00", "message " + NativeMessages.LockScreenDetected, "focus(false)", "pause(true)", "pause(false)", "focus(true)",
            "focus(false)", "pause(true)", "pause(false)", "focus(true)", "quit notice"], Notices());
    }

    /// <summary>
    /// A restart is the window's close button, then a new launch on the same save and phone: the phone keeps what a
    /// phone switched off and on keeps (its switches, name, volume, brightness, clock), not how it lay, a call or a finger.
    /// </summary>
    [Fact]
    public void RestartClosesTheWindowAndTheNextLaunchFindsThePhoneAsAPhoneSwitchedOnAgain()
    {
        // The panel's shortcuts: airplane mode, Bluetooth, the SIM card out, the volume up twice, brighter, the clock
        // an hour on, a new name; then face down, a call ringing and a finger pinned.
        var code = Run("""
            key F3
            key F4
            key Ctrl+N
            key F10
            key F10
            key Ctrl+B
            key Ctrl+O
            key Ctrl+Shift+P
            type Pocket
            key Return
            key Ctrl+D
            key F12
            rclick 270 480
            clipboard kept
            wait 5.5
            restart
            frames 1
            expect-clipboard kept
            expect-log [Phone] switched on as it was left: airplane mode on, Bluetooth on, no SIM card, battery 80 %, volume 9 of 15, brightness 176, clock +1 h, named by its owner
            """);
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        var closed = Notices().SkipWhile(l => !l.StartsWith("message " + NativeMessages.OnShutdown)).ToList();
        Assert.Equal(["message " + NativeMessages.OnShutdown, "focus(false)", "pause(true)", "quit notice", "launch 2 at 13:00:05", "quit notice"], closed); // the clock an hour on
        Assert.Equal(2, _boots);
        var phone = _session!.Phone;
        Assert.Equal(1, _bridge!.ReadAirplaneModeOn());
        Assert.True(_bridge.ReadBluetoothEnabled());
        Assert.False(_bridge.HasSimCard());
        Assert.Equal(9, _bridge.GetVolume());
        Assert.Equal(160 + DevicePanel.BrightnessStep, phone.State.Brightness);
        Assert.Equal(TimeSpan.FromHours(1), phone.State.ClockOffset);
        Assert.Equal("Pocket", phone.State.DeviceName);
        // Upright again, no call, no finger down.
        Assert.Equal(0f, phone.Motion.Roll);
        Assert.Equal(CallState.Idle, phone.State.CallState);
        Assert.Empty(_session.Shell.Fingers.Pins);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ALinkArrivesFromASecondLaunchAsOnNewIntent()
    {
        var code = Run("link tessarim://day%2F12\nexpect-log message " + NativeMessages.OnNewIntent);
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        // The escaped %2F arrives decoded as a slash.
        Assert.Equal("tessarim://day/12", _bridge!.GetIntentDataString());
    }

    [Fact]
    public void TheClipboardIsCheckedWithoutPrintingIt()
    {
        Assert.Equal(ScriptRunner.Failed, Run("clipboard secret words\nexpect-clipboard other words"));
        // The error says only that the texts differ. Neither the held nor the expected text may be
        // printed, as the next two checks make sure.
        Assert.Contains(":2: expect-clipboard: the clipboard holds other text", _err.ToString());
        Assert.DoesNotContain("secret", _out.ToString() + _err.ToString());
        Assert.DoesNotContain("other words", _out.ToString() + _err.ToString());
    }

    /// <summary>
    /// Found from the resource folder's parent, so it does not depend on the directory the tests
    /// are started from.
    /// </summary>
    static readonly string Fixtures = Path.Combine(Path.GetDirectoryName(ResourceStore.FindRoot())!, "tests", "Platform.Tests", "Media", "Fixtures");

    [Theory]
    [InlineData("password.wav", true)]
    [InlineData("decoy.wav", false)]
    public void TheRealRecogniserHearsTheMicrophoneOnTheGameClock(string recording, bool password)
    {
        // Declared outside the boot callback so that the finally block can destroy it, also when
        // an assertion fails. It is still null if the boot never got that far.
        Tessarim.Media.Speech.PocketSphinxRecognizer? recogniser = null;
        _boot = s =>
        {
            // Set up as the spoken-password riddle does, listening once it is ready.
            var r = recogniser = new Tessarim.Media.Speech.PocketSphinxRecognizer(s.Host.Engine.MainThread, s.Host.Engine.Get<Tessarim.Media.Speech.ISpeechAudioSource>()!);
            r.SetAcousticModel("en-us-ptm");
            r.SetDictionary("cmudict-en-us.dict");
            r.SetKeywordThreshold(1e-45f);
            r.AddBoolean("-allphone_ci", true);
            r.AddGrammarSearch("menu", "menu.gram");
            // Listening starts only in the success handler because set-up is asynchronous. The
            // handlers are attached before SetupRecognizerAsync is called, so none of its events
            // can be missed.
            r.OnInitializeSuccess += () => { Log.Info("speech ready"); r.StartListening("menu", 3000); };
            r.OnResult += h => Log.Info("speech result: " + h);
            r.OnTimeout += () => Log.Info("speech timeout");
            r.SetupRecognizerAsync();
        };
        // Copied next to the script, which then names it by its bare file name.
        File.Copy(Path.Combine(Fixtures, recording), Path.Combine(_dir, recording));
        try
        {
            // The recording is 3.5 s; the recogniser gives up 3 s after the speech ends.
            // The player speaks a moment after the phone starts listening, as after the riddle's beep.
            var code = Run($"frames 2\nexpect-log speech ready\nwait 0.5\nmic {recording}\nwait 6\nexpect-log speech timeout");
            Assert.True(code == ScriptRunner.Passed, _err.ToString() + _out);
            // Single also demands that exactly one result was logged, for the decoy as well.
            var heard = _out.ToString().Split(Environment.NewLine).Single(l => l.StartsWith("  speech result: "));
            // The decoy must give some result too, but not one that ends in the password.
            Assert.Equal(password, heard.EndsWith("result: open sesame"));
        }
        finally { recogniser?.Destroy(); }
    }

    [Fact]
    public void TheMicrophoneHearsARecordingThenTheRoomAndThePanelsBreath()
    {
        _boot = _ => new SceneObject("ear").AddComponent<Ear>();
        File.Copy(Path.Combine(Fixtures, "password.wav"), Path.Combine(_dir, "password.wav"));
        // The wait of 4 s outlasts the recording, so the room is quiet again before the breath
        // starts. Typing "blow" makes the Probe log a marker between the two parts.
        var code = Run("wait 0.2\nmic password.wav\nwait 4\ntype blow\ndevice blow on\nwait 0.5\ndevice blow off\nwait 0.5");
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        var lines = _out.ToString().Split(Environment.NewLine).Select(l => l.Trim()).ToList();
        var mark = lines.IndexOf("typed blow");
        List<string> Ear(IEnumerable<string> part) => part.Where(l => l.StartsWith("ear:")).ToList();
        var spoken = Ear(lines.Take(mark));
        // Speech has gaps, so further loud and quiet lines may come between; only the first and
        // the last are fixed.
        Assert.True(spoken is ["ear: loud", .., "ear: quiet"], string.Join(", ", spoken));
        // The breath is steady, so it must give exactly one loud and one quiet line.
        Assert.Equal(["ear: loud", "ear: quiet"], Ear(lines.Skip(mark)));
    }

    [Fact]
    public void TheCamerasShowThePanelsScenesOrAPictureToTheRealFaceDetector()
    {
        // The detector starts with the game and the script then changes the picture under it. The
        // typed words are logged by the Probe and separate the counts of the three scenes.
        _boot = _ => new SceneObject("faces").AddComponent<FaceWatch>();
        File.Copy(Path.Combine(ResourceStore.FindRoot(), "Camera", "face.jpg"), Path.Combine(_dir, "photo.jpg"));
        var code = Run("frames 2\ncamera face\nwait 0.5\ntype dark\ncamera dark\nwait 0.5\ntype photo\ncamera photo.jpg\nwait 0.5\ncamera nothing.png");
        Assert.Equal(ScriptRunner.Failed, code);
        Assert.Contains(":10: camera: no image", _err.ToString());
        var seen = _out.ToString().Split(Environment.NewLine).Select(l => l.Trim()).Where(l => l.StartsWith("faces ") || l.StartsWith("typed ")).ToList();
        Assert.Equal(["faces 0", "faces 1", "typed dark", "faces 0", "typed photo", "faces 1"], seen);
    }

    /// <summary>Labels on the phone screen: one in the top half, one under the middle (where a dialog sits), one off the screen, one transparent.</summary>
    static void Labels(ScriptSession s)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Tessarim.Rendering.Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -100);
        cam.OrthographicSize = 10;
        void Label(string text, float x, float y, float alpha)
        {
            var label = new SceneObject(text).AddComponent<Tessarim.Typography.TextLabel>();
            label.Transform.Position = new System.Numerics.Vector3(x, y, 0);
            label.Text = text;
            label.FontSize = 1;
            label.Color = Color.White with { A = alpha };
        }
        Label("Level  5", 0, 6, 1);
        Label("Under the dialog", 0, 0, 1);
        Label("Far away", 100, 0, 1);
        Label("Unseen", 0, -6, 0);
    }

    // Each row: what the script does first, the text, whether a player can read it then.
    public static TheoryData<string, string, bool> Readable => new()
    {
        { "", "Level 5", true },
        { "", "Under the dialog", true },
        { "", "Far away", false },
        { "", "Unseen", false },
        { "", "Tessarim", true },
        { "dialog", "Reset?", true },
        { "dialog", "All progress is lost.", true },
        { "dialog", "Under the dialog", false },
        // The rest of the screen shows through the dialog's dimmed back.
        { "dialog", "Level 5", true },
        { "device screenoff on", "Level 5", false },
        // The dimmest backlight still shows it.
        { "device brightness 0", "Level 5", true },
        // The panel's texts only while the panel is shown.
        { "", "Airplane", false },
        { "key F1", "Airplane", true },
        { "key F1\nkey F1", "Airplane", false },
        { "key F1\ndevice screenoff on", "Airplane", true },
        // A minimised window shows its title only.
        { "home", "Tessarim", true },
        { "home", "Level 5", false },
        { "key F1\nhome", "Airplane", false },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void ExpectTextPassesOnlyForWhatAPlayerCanRead(string before, string text, bool readable)
    {
        _boot = Labels;
        var dialog = before == "dialog";
        if (dialog) _boot += s => s.Host.Engine.Require<Tessarim.Phone.NativeDialogs>().Show("Reset?", "All progress is lost.", "OK", "Cancel");
        var first = $"frames 1\n{(dialog ? "" : before)}\n";
        var line = first.Count(c => c == '\n') + 1;
        Assert.Equal(ScriptRunner.Failed, Run(first + $"expect-text {text}\nexpect-no-text {text}\n"));
        Assert.Contains(readable ? $":{line + 1}: expect-no-text: \"{text}\" is shown" : $":{line}: expect-text: \"{text}\" is not shown", _err.ToString());
    }

    [Fact]
    public void ExpectTextAtReadsOnlyTheTextOverThatPoint()
    {
        _boot = Labels;
        // "Level  5" is drawn at the middle of the top half, 48 px high: around (270, 192).
        Assert.Equal(ScriptRunner.Passed, Run("frames 1\nexpect-text-at 270 192 Level 5\nexpect-text-at 270 480 dialog"));
        Assert.Equal(ScriptRunner.Failed, Run("frames 1\nexpect-text-at 270 480 Level 5"));
        Assert.Contains(":2: expect-text-at: \"Level 5\" is not shown at 270,480", _err.ToString());
        // The window title and the panel lie at no point of the phone screen.
        Assert.Equal(ScriptRunner.Failed, Run("key F1\nframes 1\nexpect-text-at 100 100 Airplane"));
    }

    [Fact]
    public void ExpectBadgeReadsTheWindowTitleAndThePanelsIcon()
    {
        Assert.Equal(ScriptRunner.Passed, Run("type badge 2\nhome\nexpect-text Tessarim (2)\nexpect-badge 2"));
        Assert.Equal(ScriptRunner.Failed, Run("type badge 3\nexpect-badge 0"));
        Assert.Contains(":2: expect-badge: the window title does not show 0", _err.ToString());
    }

    /// <summary>The notices the game gets when the window does the same: minimise and restore, the power and screen keys, close.</summary>
    static List<string> WindowNotices(Action<ShellFixture> act)
    {
        using var f = new ShellFixture();
        var seen = new List<string>();
        void OnLine(LogLine line)
        {
            // The log event is static, so lines of other engines may arrive here too. Only those
            // written while this fixture's engine is current are kept.
            if (GameEngine.HasCurrent && GameEngine.Current == f.Engine) seen.Add(line.Text);
        }
        f.Phone.SetMessageReceiver((name, _) => Log.Info("message " + name));
        f.Phone.AddReceivers();
        new SceneObject("button").AddComponent<Probe>();
        // Runs one frame before the log is watched, so that start-up lines stay out of the result.
        f.Host.RunFrame();
        Log.LineWritten += OnLine;
        try { act(f); }
        finally { Log.LineWritten -= OnLine; }
        return seen;
    }

    public static TheoryData<string, string> SamePaths => new()
    {
        { "home\nreturn", "minimise restore" },
        { "device lock on\ndevice lock off", "F7 F7" },
        { "device screenoff on\ndevice screenoff off", "F8 F8" },
        { "restart", "close" },
    };

    [Theory, MemberData(nameof(SamePaths))]
    public void EachLifecycleStepGivesTheGameWhatTheWindowGives(string steps, string window)
    {
        var expected = WindowNotices(f =>
        {
            foreach (var act in window.Split(' '))
            {
                switch (act)
                {
                    case "minimise": f.Shell.Minimized(); break;
                    case "restore": f.Shell.Restored(); break;
                    case "close": f.Shell.CloseRequested(); break;
                    default: f.Shell.KeyDown(Enum.Parse<KeyCode>(act), KeyModifiers.None); break;
                }
            }
        });
        Assert.NotEmpty(expected);
        Assert.Equal(ScriptRunner.Passed, Run("frames 1\n" + steps));
        var played = Notices().SkipWhile(l => l.StartsWith("launch 1")).TakeWhile(l => !l.StartsWith("launch 2")).ToList();
        if (steps != "restart") played.RemoveAt(played.Count - 1); // the game ends at the script's end
        Assert.Equal(expected, played);
    }

    [Fact]
    public void TextViewsTakeTheDragKeysAndTypingAsInTheWindow()
    {
        // A text view at the top of the screen and an edit field under it, both 200 px wide.
        const string script = "frames 1\ndrag 171 105 365 105 0.2\nkey Ctrl+C\ntap 270 300\nkey Ctrl+V\ntype !\nkey Ctrl+V";
        _boot = s =>
        {
            // Offsets count from the centre of the 540 by 960 screen. At y -375 the view is
            // centred on 480 - 375 = 105 and spans x 170 to 370, which is where the drag runs; the
            // edit field is centred on 480 - 180 = 300, where the tap lands.
            s.Phone.TextViews.ShowText("copy me", 0, -375, 200, 30, 12, "#00000000");
            s.Phone.TextViews.ShowEdit("", 0, -180, 200, 40, 12, "#000000");
        };
        var code = Run(script);
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        var views = _session!.Phone.TextViews;
        Assert.Equal(views.TextView!.Text, _session.Clipboard.GetText());
        // One paste, the typed mark and a second paste, in that order, show that the tap moved the
        // focus to the edit field.
        Assert.Equal("copy me!copy me", views.EditView!.Text);
        // None of it reached the game.
        Assert.DoesNotContain("typed", _out.ToString());
        Assert.DoesNotContain("down at", _out.ToString());
    }

    /// <summary>
    /// Escape is the phone's back key, as in the window: it closes the phone's own screen on top (here the
    /// notification list pulled down from the status bar) before the game gets it.
    /// </summary>
    [Fact]
    public void EscapeClosesTheNotificationListBeforeTheGameGetsIt()
    {
        _boot = s => s.Phone.State.StatusBarShown = true;
        var code = Run("""
            frames 1
            drag 270 10 270 700 0.3
            frames 1
            expect-text No notifications
            key Escape
            expect-no-log back
            key Escape
            expect-log back
            """);
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        Assert.False(_session!.Screen.ShadeOpen);
        // The pull stayed with the phone's screen: the game saw no press.
        Assert.DoesNotContain("down at", _out.ToString());
    }

    /// <summary>The mouse and the keys as the window has them: a click is a press and a finger, F-keys are the panel's.</summary>
    [Fact]
    public void TheMouseAndTheKeysMeanWhatTheyMeanInTheWindow()
    {
        var code = Run("""
            tap 100 200
            expect-log finger 100 at 100,760
            expect-log finger 100 up
            rclick 270 480
            expect-log finger 100 at 270,480
            wheel 270 480 -2
            expect-log wheel -1 at 270,480
            rclick 270 480
            expect-log finger 100 up
            key F3
            expect-no-log F3 reached the game
            panel Bluetooth
            """);
        Assert.True(code == ScriptRunner.Passed, _err.ToString() + _out);
        Assert.Equal(1, _bridge!.ReadAirplaneModeOn());
        Assert.True(_bridge.ReadBluetoothEnabled());
        // F1 showed the panel for the click: the window grew by it, the phone kept its place.
        var layout = _session!.Window.Layout;
        Assert.True(layout.PanelVisible);
        Assert.Equal(new Tessarim.Desktop.WindowRect(0, 0, 540, 960), layout.Screen);
        Assert.Equal(2, _out.ToString().Split('\n').Count(l => l.Contains("  wheel -1 at 270,480")));
    }

    [Theory]
    [InlineData("panel Warp drive", ":1: panel Warp drive: no control of the panel shows that label; they are: ")]
    [InlineData("home\npanel Airplane", ":2: the game is in the background")]
    [InlineData("home\nrclick 1 1", ":2: the game is in the background")]
    public void APanelClickNeedsALabelThePanelShowsAndTheWindowInFront(string script, string error)
    {
        Assert.Equal(ScriptRunner.Failed, Run(script));
        Assert.Contains(error, _err.ToString());
    }

    /// <summary>The panel's back button is the phone's back key: the phone's own screen on top first, then the game's Escape.</summary>
    [Fact]
    public void ThePanelsBackButtonIsThePhonesBackKey()
    {
        _boot = s => s.Phone.State.StatusBarShown = true;
        var code = Run("""
            frames 1
            drag 270 10 270 700 0.3
            panel Back
            expect-no-log back
            panel Back
            expect-log back
            """);
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
        Assert.False(_session!.Screen.ShadeOpen);
    }

    [Fact]
    public void AKeyWithModifiersReachesTheGameWithThemHeld()
    {
        // The Probe adds "with ctrl" only if the control key reads as held in the same frame in
        // which Escape goes down.
        var code = Run("key Ctrl+Escape\nexpect-log back with ctrl");
        Assert.True(code == ScriptRunner.Passed, _err.ToString());
    }
}
