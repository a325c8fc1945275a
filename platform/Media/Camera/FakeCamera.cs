namespace Tessarim.Media.Camera;

/// <summary>Cameras for tests and the headless host: frames come from image files or from code.</summary>
public sealed class FakeCameraDevices : ICameraDevices
{
    readonly List<(CameraDeviceInfo Info, FakeCameraSource Source)> _devices = [];

    public IReadOnlyList<CameraDeviceInfo> Devices => _devices.Select(d => d.Info).ToList();

    /// <summary>Adds a camera and returns its source, to feed frames into.</summary>
    public FakeCameraSource Add(string name, bool isFrontFacing)
    {
        var source = new FakeCameraSource();
        _devices.Add((new CameraDeviceInfo(name, isFrontFacing), source));
        return source;
    }

    public ICameraSource? Open(string deviceName) =>
        _devices.FirstOrDefault(d => d.Info.Name == deviceName).Source;
}

/// <summary>A camera whose frames are set by code. A frame set while stopped shows once it starts.</summary>
public sealed class FakeCameraSource : ICameraSource
{
    volatile CameraFrame? _frame;
    long _sequence;

    public bool IsRunning { get; private set; }
    public CameraFrame? LatestFrame => IsRunning ? _frame : null;
    public long FrameSequence => Interlocked.Read(ref _sequence);
    public int RotationAngle { get; set; }
    public bool VerticallyMirrored { get; set; }

    public void Start() => IsRunning = true;
    public void Stop() => IsRunning = false;
    public void Dispose() => Stop();

    /// <summary>Delivers a new frame (callable from any thread).</summary>
    public void Push(CameraFrame frame)
    {
        _frame = frame;
        Interlocked.Increment(ref _sequence);
    }

    /// <summary>Delivers a picture decoded from a PNG or JPEG file.</summary>
    public void PushFile(string path, int width = 0, int height = 0) => Push(CameraFrame.FromFile(path, width, height));
}
