/*
 * Lists the computer's cameras and captures pictures from them. SdlCameraDevices starts SDL's
 * camera subsystem and makes an SdlCamera for a chosen name; its Start launches a thread that
 * opens the device, polls it and publishes each converted picture with a rising number. Because
 * the device is opened on that thread, a failure shows as a logged warning and IsRunning turning
 * false, not as an exception from Start.
 */
using SDL;
using Tessarim.Engine;
using Tessarim.Media.Camera;
using static SDL.SDL3;

namespace Tessarim.Desktop.Camera;

/// <summary>
/// The computer's cameras through SDL3. When the camera subsystem can't start (no driver, no
/// device) the list is empty.
/// </summary>
public sealed unsafe class SdlCameraDevices : ICameraDevices
{
    readonly bool _ready;

    public SdlCameraDevices()
    {
        _ready = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
        if (!_ready) Log.Warning("camera: SDL has no camera support here: " + SDL_GetError());
    }

    /// <summary>
    /// Each read asks SDL again, so the list follows cameras being plugged in or removed.
    /// </summary>
    public IReadOnlyList<CameraDeviceInfo> Devices => List().Select(c => c.Info).ToList();

    /// <summary>
    /// When two cameras share a name the first one listed wins. The camera is returned idle; its
    /// device is opened only after Start.
    /// </summary>
    public ICameraSource? Open(string deviceName)
    {
        foreach (var (id, info) in List())
            if (info.Name == deviceName) return new SdlCamera(id, info.Name);
        return null;
    }

    List<(SDL_CameraID Id, CameraDeviceInfo Info)> List()
    {
        var result = new List<(SDL_CameraID, CameraDeviceInfo)>();
        if (!_ready) return result;
        int count;
        var ids = SDL_GetCameras(&count);
        if (ids == null) return result;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var name = SDL_GetCameraName(ids[i]) ?? $"Camera {i}";
                bool front = SDL_GetCameraPosition(ids[i]) == SDL_CameraPosition.SDL_CAMERA_POSITION_FRONT_FACING;
                result.Add((ids[i], new CameraDeviceInfo(name, front)));
            }
        }
        finally { SDL_free(ids); }
        return result;
    }
}

/// <summary>
/// One SDL3 camera. Frames are acquired and converted to RGBA on a thread of its own, so the frame
/// loop never waits for the device; the loop only reads <see cref="LatestFrame"/>.
/// </summary>
public sealed unsafe class SdlCamera : ICameraSource
{
    readonly SDL_CameraID _id;
    readonly string _name;
    readonly object _gate = new();
    Thread? _thread;
    /// <summary>
    /// Capture clears this too, when the device can't be opened or access is refused, so it can
    /// turn false without a call to Stop.
    /// </summary>
    volatile bool _running;
    volatile CameraFrame? _latest;
    long _sequence;

    internal SdlCamera(SDL_CameraID id, string name)
    {
        _id = id;
        _name = name;
    }

    public bool IsRunning => _running;
    public CameraFrame? LatestFrame => _latest;
    public long FrameSequence => Interlocked.Read(ref _sequence);
    // SDL3 delivers desktop camera pictures upright.
    public int RotationAngle => 0;
    public bool VerticallyMirrored => false;

    public void Start()
    {
        lock (_gate)
        {
            if (_running) return;
            _running = true;
            _thread = new Thread(Capture) { IsBackground = true, Name = "Camera " + _name };
            _thread.Start();
        }
    }

    /// <summary>
    /// Waits, outside the lock, until Capture has closed the device. The last picture stays
    /// readable through LatestFrame afterwards.
    /// </summary>
    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            _running = false;
            thread = _thread;
            _thread = null;
        }
        thread?.Join();
    }

    public void Dispose() => Stop();

    void Capture()
    {
        var camera = SDL_OpenCamera(_id, null);
        if (camera == null)
        {
            Log.Warning($"camera: cannot open \"{_name}\": {SDL_GetError()}");
            _running = false;
            return;
        }
        try
        {
            while (_running)
            {
                // Checked on each pass because the user may answer the permission prompt after the
                // camera is opened; until then no frame comes and the loop keeps polling.
                if (SDL_GetCameraPermissionState(camera) == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED)
                {
                    Log.Warning($"camera: access to \"{_name}\" was refused");
                    _running = false;
                    return;
                }
                ulong timestamp;
                var surface = SDL_AcquireCameraFrame(camera, &timestamp);
                if (surface == null)
                {
                    Thread.Sleep(4);   // this thread only; nothing else waits on it
                    continue;
                }
                try
                {
                    var frame = ToFrame(surface);
                    if (frame != null)
                    {
                        // The picture is published before the number rises, so a reader that sees
                        // a new FrameSequence finds that picture or a later one.
                        _latest = frame;
                        Interlocked.Increment(ref _sequence);
                    }
                }
                finally { SDL_ReleaseCameraFrame(camera, surface); }
            }
        }
        finally { SDL_CloseCamera(camera); }
    }

    /// <summary>Any SDL picture as packed RGBA bytes, top row first; null when SDL can't convert it.</summary>
    internal static CameraFrame? ToFrame(SDL_Surface* surface)
    {
        // A conversion makes a new surface, which is destroyed below; one already in RGBA32 is
        // used as it is and stays the caller's to release.
        var rgba = surface->format == SDL_PIXELFORMAT_RGBA32 ? surface : SDL_ConvertSurface(surface, SDL_PIXELFORMAT_RGBA32);
        if (rgba == null) return null;
        try
        {
            int w = rgba->w, h = rgba->h, row = w * 4;
            if (w <= 0 || h <= 0) return null;
            var bytes = new byte[row * h];
            var src = (byte*)rgba->pixels;
            // Rows may be padded, so each is copied on its own: at w = 3 a row holds 12 bytes, and
            // with a pitch of 16 the source rows start at 0, 16 and 32 while the result packs them
            // at 0, 12 and 24.
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(src + (long)y * rgba->pitch, row).CopyTo(bytes.AsSpan(y * row, row));
            return new CameraFrame(w, h, bytes);
        }
        finally
        {
            if (rgba != surface) SDL_DestroySurface(rgba);
        }
    }
}
