/*
 * Tests the VT_Singleton base class, then the device queries of VTDevice and the DB log helper, on
 * a headless engine. The test runner builds a new test class instance for each case, so a case
 * gets its own HeadlessHost and Dispose ends it. The code under test is reached through static
 * members that take no engine, so a test prepares the host's engine and then reads the static
 * result. SingletonTests also listens to the static log event, because creation, reuse and refusal
 * of a singleton show up as log lines.
 */
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Foundation;

public class Manager : VT_Singleton<Manager>
{
    public static Manager? SeenInsideAwake;
    public bool AskSelfOnWake;
    protected override void Awake()
    {
        if (AskSelfOnWake) SeenInsideAwake = Instance;
    }
}

public class SelfAsker : VT_Singleton<SelfAsker>
{
    public SelfAsker? Inner;
    /// <summary>
    /// Runs while the Instance getter is still creating this component. The nested request must
    /// return the one being built, since creating another here would wake it, ask again and
    /// recurse.
    /// </summary>
    protected override void Awake() => Inner = Instance;
}

public class SingletonTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    readonly List<string> _log = new();
    public SingletonTests() => Log.LineWritten += Capture;
    // Other tests write lines from their own threads at the same time: keep only this engine's.
    void Capture(LogLine l)
    {
        if (!GameEngine.HasCurrent || GameEngine.Current != _host.Engine) return;
        lock (_log) _log.Add(l.Text);
    }
    /// <summary>
    /// The event is static, so a handler left behind would keep this instance alive and go on being
    /// called for lines of later tests.
    /// </summary>
    public void Dispose() { Log.LineWritten -= Capture; _host.Dispose(); }
    /// <summary>
    /// Takes the same lock as Capture and copies the matches, so a line arriving from another
    /// thread can't change the list a caller is counting.
    /// </summary>
    List<string> Lines(string prefix) { lock (_log) return _log.Where(l => l.StartsWith(prefix)).ToList(); }

    [Fact]
    public void FirstRequestCreatesAKeptObject_SecondReturnsItQuietly()
    {
        var a = Manager.Instance;
        Assert.NotNull(a);
        Assert.Equal("(singleton) Manager", a!.SceneObject.Name);
        Assert.Same(_host.Engine.Scenes.Persistent, a.SceneObject.Scene);
        Assert.Single(Lines("[Singleton] An instance of Manager is needed in the scene, so '(singleton) Manager (SceneObject)' was created with DontDestroyOnLoad."));
        // An empty prefix matches every line, so this counts the whole captured log. The same
        // count after the second request proves that reuse logs nothing.
        var count = Lines("").Count;
        Assert.Same(a, Manager.Instance);
        Assert.Equal(count, Lines("").Count);
    }

    [Fact]
    public void WakeUpAskingForItselfGetsTheComponentBeingCreated()
    {
        var s = SelfAsker.Instance;
        Assert.NotNull(s);
        Assert.Same(s, s!.Inner);
        Assert.Single(Lines("[Singleton] Using instance already created: (singleton) SelfAsker"));
        // The prefix fits the creation line, so a single match means that the nested request made
        // no second object.
        Assert.Single(Lines("[Singleton] An instance of SelfAsker"));
    }

    [Fact]
    public void TwoInTheSceneLogTheErrorAndReturnOne()
    {
        // Both components are added without touching Instance, so the duplicate is noticed only
        // when the getter runs.
        new SceneObject("m1").AddComponent<Manager>();
        new SceneObject("m2").AddComponent<Manager>();
        Assert.NotNull(Manager.Instance);
        Assert.Single(Lines("[Singleton] Something went really wrong  - there should never be more than 1 singleton!"));
        // The getter reports the duplicate but destroys neither object.
        Assert.Equal(2, SceneObject.FindObjectsOfType<Manager>().Length);
    }

    [Fact]
    public void AfterADestroyNoneIsEverMadeAgain()
    {
        var m = Manager.Instance!;
        // Immediate destruction needs no frame, so the very next request already meets the
        // destroyed state. The mark behind it has to end with the engine: other tests here ask for
        // a Manager and expect one, in whatever order they run.
        EngineObject.DestroyImmediate(m.SceneObject);
        Assert.Null(Manager.Instance);
        Assert.Null(Manager.Instance);
        // Two refused requests give two lines, so the message is repeated and not logged once.
        Assert.Equal(2, Lines("[Singleton] Instance 'Manager' already destroyed on application quit.").Count);
        Assert.Empty(SceneObject.FindObjectsOfType<Manager>());
    }

    [Fact]
    public void ReloadingASceneKeepsManagersReachable()
    {
        _host.Engine.Scenes.Register("Game", _ => new SceneObject("stuff"));
        var m = Manager.Instance;
        // Loading the same scene name twice replaces the first copy. The manager survives because
        // it sits in the persistent scene.
        _host.Engine.Scenes.LoadScene("Game");
        _host.RunFrames(2);
        _host.Engine.Scenes.LoadScene("Game");
        _host.RunFrames(2);
        Assert.Same(m, Manager.Instance);
    }
}

public class DeviceTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Android OS 13 / API-33 (X)", RuntimePlatform.Android, 33)]
    [InlineData("Android OS 8.0 / API-26", RuntimePlatform.Android, 26)]
    [InlineData("Android OS 2.3 / API-9 (Y)", RuntimePlatform.Android, 9)]
    [InlineData("Android OS 13 / API-33", RuntimePlatform.IPhonePlayer, 0)]
    [InlineData("Android OS 13 / API-33", RuntimePlatform.OSXEditor, 0)]
    [InlineData("no level here", RuntimePlatform.Android, 0)]
    public void AndroidVersion(string os, RuntimePlatform platform, int expected)
    {
        // The level is the number after "API-", not the OS version: "8.0 / API-26" gives 26. A
        // platform other than Android gives 0 even when the text holds a level.
        var p = _host.Engine.GetOrAdd<PlatformInfo>();
        p.OperatingSystem = os;
        p.Platform = platform;
        Assert.Equal(expected, VTDevice.AndroidVersion);
    }

    [Theory]
    [InlineData(1080, 1920, 480f, RuntimePlatform.Android, false)]
    [InlineData(1536, 2048, 264f, RuntimePlatform.IPhonePlayer, true)]
    [InlineData(360, 480, 100f, RuntimePlatform.Android, true)] // exactly 6.0 inches
    [InlineData(1080, 1920, 0f, RuntimePlatform.Android, true)]
    [InlineData(1536, 2048, 100f, RuntimePlatform.OSXEditor, false)]
    public void IsTablet(int w, int h, float dpi, RuntimePlatform platform, bool expected)
    {
        // The rows follow the screen diagonal in inches. 1080x1920 at 480 dpi is about 2203 / 480
        // = 4.6, a phone; 1536x2048 at 264 is 2560 / 264 = 9.7, a tablet; 360x480 at 100 is 600 /
        // 100 = 6.0, so the limit itself counts as a tablet. A dpi of 0 also counts as one, and
        // the editor platform does not, even at 25.6 inches.
        _host.Engine.Screen.Width = w; _host.Engine.Screen.Height = h; _host.Engine.Screen.Dpi = dpi;
        _host.Engine.GetOrAdd<PlatformInfo>().Platform = platform;
        Assert.Equal(expected, VTDevice.IsTablet);
    }

    [Theory]
    [InlineData(480, 1f)]
    [InlineData(481, 2f)]
    public void ScaleFactor(int width, float expected)
    {
        // The step lies right after 480: that width still gives 1, and one pixel more gives 2.
        _host.Engine.Screen.Width = width;
        Assert.Equal(expected, VTDevice.ScaleFactor);
    }

    [Fact]
    public void TheEmulatedPhoneIsAnAndroidPhone()
    {
        // Nothing is set up first, so these lines pin the defaults of the headless host.
        Assert.True(VTDevice.IsMobile);
        Assert.True(VTDevice.IsAndroid);
        Assert.False(VTDevice.IsEditor);
        Assert.Equal(33, VTDevice.AndroidVersion);
        Assert.False(VTDevice.IsTablet);
    }

    [Fact]
    public void DbFormatsPlainOnADeviceAndWithTheCallerInEditorMode()
    {
        Assert.Equal("", DB.Format(null, "/x/Foo.cs", "Bar", 12));
        // The mode is read at call time, so the same call now adds the caller: the file name
        // without folder and extension, the method and the line number, with null spelled out.
        _host.Engine.GetOrAdd<PlatformInfo>().EditorMode = true;
        Assert.Equal("#Foo#<color=blue>[Foo][Bar][12]</color> > <color=black><b>null</b></color>\n", DB.Format(null, "/x/Foo.cs", "Bar", 12));
    }

    [Fact]
    public void DbLogOfALoneTextLogsTheText()
    {
        var lines = new List<string>();
        void Add(LogLine l) { if (GameEngine.HasCurrent && GameEngine.Current == _host.Engine) lines.Add(l.Text); }
        Log.LineWritten += Add;
        try
        {
            DB.Log("hello");
            // A call without arguments still writes a line, an empty one, which is why two entries
            // are expected.
            DB.Log();
        }
        finally { Log.LineWritten -= Add; }
        Assert.Equal(["hello", ""], lines);
    }
}
