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
        if (Input.GetKeyDown(KeyCode.Escape)) Log.Info("back");
        if (Input.GetKeyDown(KeyCode.F12)) throw new InvalidOperationException("probe broke");
        if (Input.InputString.Length > 0) Log.Info("typed " + Input.InputString);
        foreach (var t in Input.Touches)
            if (t.Phase == TouchPhase.Began) Log.Info($"finger {t.FingerId} at {t.Position.X},{t.Position.Y}");
    }

    protected override void OnApplicationQuit() => Log.Info("quit notice");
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
                _boots++;
                _session = s;
                _bridge = s.Host.Engine.Get<IDeviceBridge>();
                new SceneObject("button").AddComponent<Probe>();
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
}
