using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Media.Camera;
using Tessarim.Media.Vision;

namespace Tessarim.Game;

/// <summary>Counts the faces in a camera's frames; the engine's own one can be replaced (tests set a fake on the engine).</summary>
public interface IFaceCounter : IDisposable
{
    /// <summary>Processes the frames of a camera its caller plays.</summary>
    void Start(LiveCamera camera);
    /// <summary>Pauses processing; the count reads 0 until the next start.</summary>
    void Stop();
    int FacesCount { get; }
}

/// <summary>
/// The face-detection facility of the face riddles, placed in their templates: it opens a camera,
/// shows its picture through <see cref="Picture"/> and counts the faces in it.
/// </summary>
public class FaceDetectorMain : Behaviour
{
    [NonCopied] IFaceCounter? _counter;
    [NonCopied] bool _ownsCounter, _initialised;
    [NonCopied] WebCamTexture? _picture;

    /// <summary>Faces in the current frame; 0 when none, when stopped or without a camera.</summary>
    public int FacesCount => _counter?.FacesCount ?? 0;

    /// <summary>The live picture, none before a camera was started.</summary>
    public WebCamTexture? Picture => _picture;

    public bool IsActive { get; private set; }

    /// <summary>Shows the camera view; the first call only gets the detector ready.</summary>
    public void StartCameraActivity()
    {
        if (!_initialised)
        {
            _initialised = true;
            if (GameEngine.Current.Get<IFaceCounter>() is { } shared) _counter = shared;
            else
            {
                var detector = new FaceDetector(GameEngine.Current.MainThread);
                MediaSystem.Current.Register(detector, this);
                _counter = new DetectorCounter(detector);
                _ownsCounter = true;
            }
            return;
        }
        IsActive = true;
    }

    /// <summary>
    /// Opens and plays the named camera (else the one at <paramref name="deviceIndex"/>) and counts
    /// the faces in it when <paramref name="processFaces"/>. Without any camera nothing starts.
    /// </summary>
    public void StartLiveCamera(string? deviceName, int deviceIndex, bool processFaces)
    {
        if (!_initialised) StartCameraActivity();
        IsActive = true;
        var list = MediaSystem.Cameras(GameEngine.Current).Devices;
        string? name = list.Any(d => d.Name == deviceName) ? deviceName
            : deviceIndex >= 0 && deviceIndex < list.Count ? list[deviceIndex].Name : null;
        if (name == null)
        {
            Log.Warning("FaceDetectorMain: no camera \"" + deviceName + "\" (index " + deviceIndex + "); no face will be seen");
            return;
        }
        if (_picture != null && _picture.deviceName != name) { _picture.Dispose(); _picture = null; }
        _picture ??= new WebCamTexture(name, this);
        _picture.Play();
        if (processFaces) _counter?.Start(_picture.Camera);
    }

    /// <summary>Stops the camera and the processing; the count falls to 0.</summary>
    public void StopCameraActivity()
    {
        IsActive = false;
        _counter?.Stop();
        _picture?.Stop();
    }

    protected override void OnDestroy()
    {
        StopCameraActivity();
        if (_ownsCounter) _counter?.Dispose();
        _counter = null;
        _picture?.Dispose();
        _picture = null;
        base.OnDestroy();
    }

    sealed class DetectorCounter(FaceDetector detector) : IFaceCounter
    {
        public void Start(LiveCamera camera) => detector.Start(camera);
        public void Stop() => detector.Stop();
        public int FacesCount => detector.FacesCount;
        public void Dispose() => detector.Dispose();
    }
}
