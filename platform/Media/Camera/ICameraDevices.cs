namespace Tessarim.Media.Camera;

/// <summary>A camera as listed: its name and whether it faces the user.</summary>
public readonly record struct CameraDeviceInfo(string Name, bool IsFrontFacing);

/// <summary>The cameras of the machine (or of the emulated phone). Empty when there is none.</summary>
public interface ICameraDevices
{
    IReadOnlyList<CameraDeviceInfo> Devices { get; }

    /// <summary>Opens the named camera, or returns null when no device has that name.</summary>
    ICameraSource? Open(string deviceName);
}

/// <summary>
/// One opened camera. Frames may arrive on any thread; <see cref="LatestFrame"/> never blocks and
/// can be read from any thread.
/// </summary>
public interface ICameraSource : IDisposable
{
    void Start();
    void Stop();
    bool IsRunning { get; }

    /// <summary>The newest frame, null until the first one arrives.</summary>
    CameraFrame? LatestFrame { get; }

    /// <summary>Counts delivered frames; changes whenever <see cref="LatestFrame"/> does.</summary>
    long FrameSequence { get; }

    /// <summary>Clockwise angle, in degrees, the picture must be turned to stand upright.</summary>
    int RotationAngle { get; }

    /// <summary>Whether the picture arrives upside down (mirrored about its horizontal axis).</summary>
    bool VerticallyMirrored { get; }
}
