/*
 * Covers the microphone facade, sound loading by resource path and camera updates, all on a
 * headless engine. Microphone tests push samples into a FakeMicrophone by hand and look at the
 * recording through Microphone, the mixer or a source's output data. The camera test pushes frames
 * and lets RunFrame carry them to the camera, which MediaSystem drops once the owner object is
 * destroyed.
 */
using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Media.Camera;

namespace Tessarim.Tests.Media;

public class MicrophoneFacadeTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    readonly List<LogLine> _log = new();
    public MicrophoneFacadeTests() => Log.LineWritten += Capture;
    // Other tests log at the same time: keep only this engine's lines.
    void Capture(LogLine l)
    {
        if (GameEngine.HasCurrent && GameEngine.Current == _host.Engine) lock (_log) _log.Add(l);
    }
    List<LogLine> Lines() { lock (_log) return _log.ToList(); }
    /// <summary>
    /// Log.LineWritten would keep this instance alive and go on calling it after the test, so the
    /// handler is taken off before the host goes.
    /// </summary>
    public void Dispose() { Log.LineWritten -= Capture; _host.Dispose(); }

    [Fact]
    public void HeadlessRecordsFromTheFakeMicrophone()
    {
        Assert.Equal(new[] { Microphone.HeadlessDevice }, Microphone.devices);
        var fake = (FakeMicrophone)_host.Engine.Require<IMicrophone>();
        var clip = Microphone.Start(null, true, 10, 44100);
        Assert.NotNull(clip);
        // Ten seconds at 44100 in one channel is 441000 samples; the clip has its full length at
        // once, and GetPosition tells how much of it is filled.
        Assert.Equal((44100 * 10, 1, 44100), (clip!.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0, Microphone.GetPosition(null));
        fake.Push(Enumerable.Repeat(0.25f, 500).ToArray());
        Assert.Equal(500, Microphone.GetPosition(Microphone.HeadlessDevice));
        Assert.True(Microphone.IsRecording(""));
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
    }

    /// <summary>
    /// An unknown device and a length of zero end the same way: null for the caller and a single
    /// error line in the log.
    /// </summary>
    [Theory]
    [InlineData("Nope", 10)]
    [InlineData(null, 0)]
    public void AFailedStartIsLoggedAndGivesNull(string? device, int lengthSec)
    {
        Assert.Null(Microphone.Start(device, true, lengthSec, 44100));
        Assert.Single(Lines(), l => l.Level == LogLevel.Error && l.Text.StartsWith("Microphone: can't start recording"));
    }

    [Fact]
    public void RecordingPlayedThroughASourceIsMeasuredButNotHeard()
    {
        var fake = (FakeMicrophone)Microphone.For(_host.Engine);
        var clip = Microphone.Start(null, true, 1, 48000)!;
        // Fills the one-second clip completely, so the source reads 0.5 wherever it starts.
        fake.Push(Enumerable.Repeat(0.5f, 48000).ToArray());
        var source = new SceneObject("mic").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.Play();

        var block = new float[512];
        AudioSystem.For(_host.Engine).Mixer.Mix(block);
        // The mix stays silent while the source's own output data still shows 0.5: the
        // microphone's sound can be measured without being played back.
        Assert.All(block, v => Assert.Equal(0f, v));
        var seen = new float[256];
        source.GetOutputData(seen, 0);
        Assert.All(seen, v => Assert.Equal(0.5f, v));
    }
}

public class MediaResourcesAndSystemTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void SoundsLoadByPathOnceRegistered()
    {
        var store = _host.Engine.Require<ResourceStore>();
        MediaResources.Register(store);
        // A second registration on the same store must do no harm.
        MediaResources.Register(store);
        var clip = Resources.Load<AudioClip>("Audio/pop_drip");
        Assert.NotNull(clip);
        Assert.Equal("pop_drip", clip!.Name);
        Assert.True(clip.Length > 0);
        Assert.Null(Resources.Load<AudioClip>("Audio/no_such_sound"));
    }

    [Fact]
    public void CamerasAreUpdatedEachFrameUntilTheirOwnerGoes()
    {
        var devices = (FakeCameraDevices)MediaSystem.Cameras(_host.Engine);
        var feed = devices.Add("front", isFrontFacing: true);
        var camera = new LiveCamera(devices, "front");
        camera.Play();
        var owner = new SceneObject("owner").AddComponent<AudioSource>();
        MediaSystem.For(_host.Engine).Register(camera, owner);

        feed.Push(new CameraFrame(4, 2, new byte[4 * 2 * 4]));
        _host.RunFrame();
        Assert.Equal((1L, 4), (camera.FrameCount, camera.Width));

        EngineObject.Destroy(owner.SceneObject);
        // This frame lets the system notice the destroyed owner and drop the camera, so the
        // picture pushed next never reaches it and FrameCount stays at 1.
        _host.RunFrame();
        feed.Push(new CameraFrame(4, 2, new byte[4 * 2 * 4]));
        _host.RunFrame();
        Assert.Equal(1L, camera.FrameCount);
        Assert.Equal(0, MediaSystem.For(_host.Engine).Count);
    }
}
