using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Phone;

namespace Tessarim.Desktop.Camera;

/// <summary>
/// The phone's back and front cameras on a computer without a webcam: both show the scene the device
/// panel puts in front of them, so every camera riddle can be played.
/// </summary>
public sealed class StandInCameras : ICameraDevices
{
    const int Width = 320, Height = 240;

    readonly PanelCamera _back, _front;
    readonly string? _facePicture;

    /// <param name="seconds">The clock the cameras deliver frames by: real time, or a stepped host's.</param>
    public StandInCameras(string? facePicture, Func<double>? seconds = null)
    {
        _facePicture = facePicture;
        seconds ??= () => Environment.TickCount64 / 1000.0;
        _back = new PanelCamera(seconds);
        _front = new PanelCamera(seconds);
        Show(CameraScene.Room);
    }

    public IReadOnlyList<CameraDeviceInfo> Devices { get; } =
        [new("Back camera (panel)", IsFrontFacing: false), new("Front camera (panel)", IsFrontFacing: true)];

    public ICameraSource? Open(string deviceName) =>
        deviceName == Devices[0].Name ? _back : deviceName == Devices[1].Name ? _front : null;

    /// <summary>The panel chooses what the cameras see, from its current scene on.</summary>
    public void FollowPanel(DevicePanel panel)
    {
        panel.CameraStandIn = true;
        panel.CameraSceneChanged += Show;
        Show(panel.CameraScene);
    }

    /// <summary>Both cameras see the scene from now on.</summary>
    public void Show(CameraScene scene) => Show(Picture(scene));

    /// <summary>Both cameras see a picture from now on (a photo held up to them).</summary>
    public void Show(CameraFrame frame)
    {
        _back.Frame = frame;
        _front.Frame = frame;
    }

    CameraFrame Picture(CameraScene scene)
    {
        if (scene == CameraScene.Face && _facePicture != null)
        {
            try { return CameraFrame.FromFile(_facePicture, Height, Height); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Log.Warning("StandInCameras: the face picture can't be read (" + e.Message + ")");
            }
        }
        var c = scene switch
        {
            CameraScene.Red => new Color32(214, 32, 38, 255),
            CameraScene.Dark => new Color32(6, 6, 8, 255),
            _ => new Color32(168, 156, 138, 255),
        };
        return CameraFrame.Solid(Width, Height, c);
    }

    /// <summary>
    /// Delivers its picture as a new frame 15 times a second, as a webcam does: a reader that missed
    /// one frame (a busy face detector) gets the next.
    /// </summary>
    sealed class PanelCamera(Func<double> seconds) : ICameraSource
    {
        const int FramesPerSecond = 15;
        volatile CameraFrame? _frame;

        public CameraFrame? Frame { set => _frame = value; }
        public bool IsRunning { get; private set; }
        public CameraFrame? LatestFrame => IsRunning ? _frame : null;
        public long FrameSequence => (long)(seconds() * FramesPerSecond);
        public int RotationAngle => 0;
        public bool VerticallyMirrored => false;
        public void Start() => IsRunning = true;
        public void Stop() => IsRunning = false;
        public void Dispose() => Stop();
    }
}
