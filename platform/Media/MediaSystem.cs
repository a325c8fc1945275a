using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Media.Vision;

namespace Tessarim.Media;

/// <summary>
/// Takes in camera pictures and face counts once a frame, on the main thread, after the frame's
/// update. Cameras are updated before detectors, so a detector reading a camera it was given sees
/// this frame's picture. An entry goes when its owner component is destroyed (it is not stopped:
/// the owner stops what it opened). Register a detector's own camera (from StartCamera) not at all:
/// the detector updates that one itself.
/// </summary>
public sealed class MediaSystem
{
    GameEngine? _engine;
    readonly List<(LiveCamera Camera, Component? Owner)> _cameras = new();
    readonly List<(FaceDetector Detector, Component? Owner)> _detectors = new();

    public static MediaSystem For(GameEngine engine)
    {
        var system = engine.GetOrAdd<MediaSystem>();
        system.Attach(engine);
        return system;
    }

    public static MediaSystem Current => For(GameEngine.Current);

    /// <summary>The engine's cameras: the desktop's SDL cameras, or (headless) a fake set with none until a test adds some.</summary>
    public static ICameraDevices Cameras(GameEngine engine)
    {
        if (engine.Get<ICameraDevices>() is { } devices) return devices;
        var fake = new FakeCameraDevices();
        engine.Set<ICameraDevices>(fake);
        return fake;
    }

    void Attach(GameEngine engine)
    {
        if (_engine != null) return;
        _engine = engine;
        engine.AfterUpdate += Tick;
        engine.ComponentDestroyed += Drop;
    }

    public void Register(LiveCamera camera, Component? owner = null)
    {
        if (!_cameras.Exists(e => e.Camera == camera)) _cameras.Add((camera, owner));
    }

    public void Register(FaceDetector detector, Component? owner = null)
    {
        if (!_detectors.Exists(e => e.Detector == detector)) _detectors.Add((detector, owner));
    }

    public void Unregister(LiveCamera camera) => _cameras.RemoveAll(e => e.Camera == camera);
    public void Unregister(FaceDetector detector) => _detectors.RemoveAll(e => e.Detector == detector);

    public int Count => _cameras.Count + _detectors.Count;

    void Tick()
    {
        // Copies: an update may register or drop entries.
        foreach (var (camera, _) in _cameras.ToArray()) camera.Update();
        foreach (var (detector, _) in _detectors.ToArray()) detector.Update();
    }

    void Drop(Component c)
    {
        _cameras.RemoveAll(e => ReferenceEquals(e.Owner, c));
        _detectors.RemoveAll(e => ReferenceEquals(e.Owner, c));
    }
}
