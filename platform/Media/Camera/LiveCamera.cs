using Tessarim.Engine;

namespace Tessarim.Media.Camera;

/// <summary>How a texture is sampled when drawn; kept for the renderer.</summary>
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// A live camera picture opened by device name, read like a texture. Main thread only:
/// <see cref="Update"/> runs once a frame (the component that wraps it calls it) and takes in the
/// newest frame the device delivered, so every read during a frame sees the same picture.
/// Until the first frame arrives <see cref="Width"/> and <see cref="Height"/> are 0.
/// </summary>
public sealed class LiveCamera : IDisposable
{
    readonly ICameraDevices _devices;
    ICameraSource? _source;
    long _seenSequence = -1;

    public LiveCamera(ICameraDevices devices, string deviceName)
    {
        _devices = devices;
        DeviceName = deviceName;
    }

    public string DeviceName { get; }
    public TextureFilter FilterMode { get; set; } = TextureFilter.Bilinear;

    /// <summary>Row order of <see cref="GetPixels32"/>; bottom row first unless changed.</summary>
    public RowOrder PixelRowOrder { get; set; } = RowOrder.BottomFirst;

    public bool IsPlaying => _source?.IsRunning ?? false;
    public CameraFrame? CurrentFrame { get; private set; }
    public int Width => CurrentFrame?.Width ?? 0;
    public int Height => CurrentFrame?.Height ?? 0;
    public int RotationAngle => _source?.RotationAngle ?? 0;
    public bool VerticallyMirrored => _source?.VerticallyMirrored ?? false;

    /// <summary>Whether the last <see cref="Update"/> took in a new frame.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>Frames taken in since the camera was made.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Opens the device on first use and starts it. An unknown device only logs.</summary>
    public void Play()
    {
        _source ??= _devices.Open(DeviceName);
        if (_source == null)
        {
            Log.Warning($"camera: no device named \"{DeviceName}\"");
            return;
        }
        _source.Start();
    }

    public void Stop()
    {
        _source?.Stop();
        DidUpdateThisFrame = false;
    }

    public void Update()
    {
        DidUpdateThisFrame = false;
        if (_source is not { IsRunning: true }) return;
        long sequence = _source.FrameSequence;
        if (sequence == _seenSequence) return;
        var frame = _source.LatestFrame;
        if (frame == null) return;
        _seenSequence = sequence;
        CurrentFrame = frame;
        DidUpdateThisFrame = true;
        FrameCount++;
    }

    /// <summary>The current picture's texels in <see cref="PixelRowOrder"/>; empty before the first frame.</summary>
    public Color32[] GetPixels32() => CurrentFrame?.ToColor32(PixelRowOrder) ?? [];

    public void Dispose()
    {
        _source?.Stop();
        _source?.Dispose();
        _source = null;
    }
}
