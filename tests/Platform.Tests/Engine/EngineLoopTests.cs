/*
 * Tests the engine's frame loop from outside, through a HeadlessHost that advances only when a
 * test asks for frames. The routine tests let coroutines write "what@frame" marks into a trail and
 * compare the whole trail, so both the order and the frame of each resume are fixed. The service
 * tests give the host a temporary resource folder and cover path checks, scene changes and
 * application notices. Both classes dispose their host after each test, and the probes that record
 * lifecycle steps come from the lifecycle tests.
 */
using System.Collections;
using Tessarim.Engine;

namespace Tessarim.Tests.Engine;

/// <summary>Runs a routine handed to it and records application notices.</summary>
public class Runner : Behaviour
{
    public List<string> Notices = new();
    protected internal override void OnApplicationPause(bool paused) => Notices.Add("pause:" + paused);
    protected internal override void OnApplicationFocus(bool focused) => Notices.Add("focus:" + focused);
    protected internal override void OnApplicationQuit() => Notices.Add("quit");
}

public class RoutineTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    readonly List<string> _trail = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before this object is made;
    /// keep that order.
    /// </summary>
    readonly Runner _runner = new SceneObject("runner").AddComponent<Runner>();
    public void Dispose() => _host.Dispose();

    int Frame => _host.Engine.Time.FrameCount;
    void Mark(string what) => _trail.Add($"{what}@{Frame}");

    IEnumerator NextFrame()
    {
        Mark("a");
        yield return null;
        Mark("b");
        yield return null;
        Mark("c");
    }

    IEnumerator Ticker()
    {
        while (true)
        {
            Mark("t");
            yield return null;
        }
    }

    IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Mark("eof");
        yield return null;
        Mark("next");
    }

    IEnumerator Seconds()
    {
        yield return new WaitForSeconds(1);
        Mark("1s");
        yield return new WaitForSeconds(0.5f);
        Mark("1.5s");
    }

    IEnumerator Outer()
    {
        Mark("outer");
        // Yields the bare enumerator here and a started coroutine two lines on; the two ways of
        // waiting resume in different frames.
        yield return Inner();
        Mark("after-inner");
        yield return _runner.StartCoroutine(Inner());
        Mark("after-started");
    }

    IEnumerator Inner()
    {
        yield return null;
        Mark("inner");
    }

    [Fact]
    public void YieldNullResumesAtEachNextFrame()
    {
        _runner.StartCoroutine(NextFrame());
        // The routine runs up to its first yield inside StartCoroutine, before any frame.
        Assert.Equal(new[] { "a@0" }, _trail);
        _host.RunFrames(3);
        Assert.Equal(new[] { "a@0", "b@1", "c@2" }, _trail);
    }

    [Fact]
    public void EndOfFrameResumesAfterRendering()
    {
        _host.Rendering += () => Mark("render");
        _host.RunFrame();
        // Started between frames 1 and 2, so frame 1 shows a render with no routine. The first
        // resume then follows render@2, while the plain yield after it resumes ahead of render@3.
        _runner.StartCoroutine(EndOfFrame());
        _host.RunFrames(2);
        Assert.Equal(new[] { "render@1", "render@2", "eof@2", "next@3", "render@3" }, _trail);
    }

    [Fact]
    public void WaitForSecondsCountsTheManualClock()
    {
        _runner.StartCoroutine(Seconds());
        // The manual clock moves 1/60 second a frame: one second is up at frame 60, not 59, and
        // the further half second at frame 90.
        _host.RunFrames(59);
        Assert.Empty(_trail);
        _host.RunFrames(31);
        Assert.Equal(new[] { "1s@60", "1.5s@90" }, _trail);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirCaller()
    {
        var co = _runner.StartCoroutine(Outer());
        _host.RunFrames(4);
        // A bare enumerator hands back in the frame it ends, so inner and after-inner share frame
        // 1. The started one is also begun in frame 1 and ends in frame 2, but its waiter resumes
        // one frame later, in frame 3.
        Assert.Equal(new[] { "outer@0", "inner@1", "after-inner@1", "inner@2", "after-started@3" }, _trail);
        Assert.True(co.IsDone);
    }

    /// <summary>
    /// The change is made between frames 1 and 2. Disabling or deactivating ends the routine at
    /// once, so t@1 is its last mark; a destroyed object still lives through frame 2.
    /// </summary>
    [Theory]
    [InlineData("destroy", new[] { "t@0", "t@1", "t@2" })] // destroy waits for the end of the frame
    [InlineData("disable", new[] { "t@0", "t@1" })]
    [InlineData("deactivate", new[] { "t@0", "t@1" })]
    public void RoutineEndsWithItsBehaviour(string how, string[] expected)
    {
        var co = _runner.StartCoroutine(Ticker());
        _host.RunFrame();
        switch (how)
        {
            case "destroy": EngineObject.Destroy(_runner.SceneObject); break;
            case "disable": _runner.Enabled = false; break;
            default: _runner.SceneObject.SetActive(false); break;
        }
        _host.RunFrames(3);
        // Turning the behaviour back on must not revive the routine, which is why the trail is
        // compared after three more frames. The destroyed object is not activated again.
        if (how != "destroy") _runner.SceneObject.SetActive(true);
        _runner.Enabled = true;
        _host.RunFrames(3);
        Assert.Equal(expected, _trail);
        Assert.True(co.IsDone);
    }
}

public class EngineServiceTests : IDisposable
{
    /// <summary>
    /// The resource root is a subfolder of this one, so there is a real place for a path to climb
    /// out to.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("engine").FullName;
    readonly string _root;
    readonly HeadlessHost _host;

    public EngineServiceTests()
    {
        _root = Directory.CreateDirectory(Path.Combine(_outside, "resources")).FullName;
        // "../secret" plus ".txt" names this existing file, so the refusal can't be mistaken for a
        // missing file.
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "no");
        _host = new HeadlessHost(resourcesRoot: _root);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_outside, true);
    }

    [Theory]
    [InlineData("../secret", "climbs out")]
    [InlineData("Config/../../secret", "climbs out")]
    [InlineData("..\\secret", "climbs out")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win", "absolute")]
    [InlineData("", "empty")]
    public void PathsThatLeaveTheResourcesAreRefused(string path, string reason)
    {
        var store = _host.Engine.Require<ResourceStore>();
        var e = Assert.Throws<ArgumentException>(() => store.Load<TextAsset>(path));
        Assert.Contains(reason, e.Message);
        // ResolveFile gets the name with its extension. The empty path is left out because adding
        // ".txt" would make it a non-empty name.
        if (path.Length > 0) Assert.Throws<ArgumentException>(() => store.ResolveFile(path + ".txt"));
    }

    [Fact]
    public void PathsInsideTheResourcesLoad()
    {
        Directory.CreateDirectory(Path.Combine(_root, "XML"));
        File.WriteAllText(Path.Combine(_root, "XML", "Texts.xml"), "<a/>");
        // Load takes the path without the extension; a file that isn't there gives null, whereas a
        // refused path throws.
        Assert.Equal("<a/>", Resources.Load<TextAsset>("XML/Texts")!.Text);
        Assert.Null(Resources.Load<TextAsset>("XML/Missing"));
    }

    [Fact]
    public void SceneLoadTakesEffectAtTheFrameBoundary()
    {
        var trail = new List<string>();
        var scenes = _host.Engine.Scenes;
        // The new probe's wake-up lands in the shared trail, so it comes after this builder has
        // set Trail. Its Id stays empty, hence ":awake" and ":enable" in the expected list.
        scenes.Register("Next", s => new SceneObject("fresh").AddComponent<Probe>().Trail = trail);
        var kept = new SceneObject("kept").AddComponent<Probe>();
        kept.Trail = trail; kept.Id = "kept";
        SceneObject.DontDestroyOnLoad(kept.SceneObject);
        var old = new SceneObject("old").AddComponent<Probe>();
        old.Trail = trail; old.Id = "old";
        _host.RunFrame();
        // Drops the start, update and late entries of the first frame, leaving only the frame that
        // changes the scene.
        trail.Clear();

        // The load is asked for in the middle of an update, yet both late steps still follow. Only
        // then is old disabled and destroyed; kept gets neither step.
        old.OnUpdateOnce = _ => scenes.LoadScene("Next");
        var before = scenes.ActiveScene;
        _host.RunFrame();
        // The old scene finished its frame, then went: its objects got their destroy step.
        Assert.Equal(new[] { "kept:update", "old:update", "kept:late", "old:late", "old:disable", "old:destroy", ":awake", ":enable" }, trail);
        Assert.NotSame(before, scenes.ActiveScene);
        Assert.Equal("Next", scenes.ActiveScene.Name);
        Assert.True(old == null);
        Assert.False(kept == null);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Null(scenes.PendingLoad);
        // An unregistered name fails in the call itself, not at the frame boundary.
        Assert.Throws<ArgumentException>(() => scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void ApplicationNoticesReachEveryLiveBehaviour()
    {
        var on = new SceneObject("on").AddComponent<Runner>();
        var disabled = new SceneObject("disabled").AddComponent<Runner>();
        // Disabling stops the frame steps but not the notices: this runner must receive the same
        // five as the enabled one.
        disabled.Enabled = false;
        var gone = new SceneObject("gone").AddComponent<Runner>();
        _host.RunFrame();
        // Destroyed before the first notice, so its list must stay empty.
        EngineObject.DestroyImmediate(gone.SceneObject);
        _host.Focus(false);
        _host.Pause(true);
        _host.Pause(false);
        _host.Focus(true);
        _host.Quit();
        var expected = new[] { "focus:False", "pause:True", "pause:False", "focus:True", "quit" };
        Assert.Equal(expected, on.Notices);
        Assert.Equal(expected, disabled.Notices);
        Assert.Empty(gone.Notices);
        Assert.True(on == null); // quitting destroys every object after the notice
    }
}
