using OpenCvSharp;
using Rect = OpenCvSharp.Rect;
using Tessarim.Engine;
using Tessarim.Media.Camera;

namespace Tessarim.Media.Vision;

/// <summary>
/// Counts frontal faces in a live camera picture with OpenCV's Haar cascade. Detection runs on one
/// worker thread; a frame that arrives while it is busy is dropped. The count is posted to the
/// main thread, where <see cref="FacesCount"/> changes between frames. Main thread: everything but
/// <see cref="Detect"/>, which any thread may call.
/// </summary>
public sealed class FaceDetector : IDisposable
{
    // Of Debian's frontal-face cascades this one finds small faces best and takes no texture for a face.
    public const string DefaultCascadePath = "/usr/share/opencv4/haarcascades/haarcascade_frontalface_alt2.xml";

    // A face held at arm's length from a webcam can be a tenth of the picture's shorter side. Larger pictures are
    // scaled down until their shorter side has this many pixels, where a face a little under a tenth of it still
    // fills the cascade's 24-pixel window; smaller windows are not searched. The cascade evens out the contrast of
    // each window itself: evening out the whole picture first lets a bright or dark scene wash out a small face.
    const int DetectionShortSide = 288, MinWindow = 24;
    const double SmallestFace = 1.0 / 12;
    const double ScaleStep = 1.1;
    const int Neighbours = 4;

    readonly MainThreadQueue _mainThread;
    readonly CascadeClassifier? _cascade;
    readonly object _cascadeGate = new();
    readonly AutoResetEvent _wake = new(false);
    Thread? _worker;
    volatile bool _busy, _disposed;
    Job? _pending;
    int _generation;
    bool _ownsCamera;

    public FaceDetector(MainThreadQueue mainThread, string? cascadePath = null)
    {
        _mainThread = mainThread;
        CascadePath = cascadePath ?? DefaultCascadePath;
        _cascade = LoadCascade(CascadePath);
    }

    public string CascadePath { get; }

    /// <summary>False when the cascade could not be loaded: no face is ever seen then.</summary>
    public bool IsLoaded => _cascade != null;

    /// <summary>Faces in the latest processed frame; 0 when none, when stopped, or before the first result.</summary>
    public int FacesCount { get; private set; }

    public bool IsProcessing { get; private set; }
    public LiveCamera? Camera { get; private set; }

    static CascadeClassifier? LoadCascade(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"FaceDetector: the face cascade \"{path}\" is missing; no face will be seen");
            return null;
        }
        var cascade = new CascadeClassifier();
        if (cascade.Load(path) && !cascade.Empty()) return cascade;
        cascade.Dispose();
        Log.Error($"FaceDetector: the face cascade \"{path}\" could not be read; no face will be seen");
        return null;
    }

    /// <summary>
    /// Opens and plays the named camera and processes its frames. When no device has that name,
    /// the device at <paramref name="deviceIndex"/> is used; with no camera at all nothing starts.
    /// </summary>
    public void StartCamera(ICameraDevices devices, string deviceName, int deviceIndex)
    {
        var list = devices.Devices;
        string? name = list.Any(d => d.Name == deviceName) ? deviceName
            : deviceIndex >= 0 && deviceIndex < list.Count ? list[deviceIndex].Name : null;
        if (name == null)
        {
            Log.Warning($"FaceDetector: no camera \"{deviceName}\" (index {deviceIndex}); no face will be seen");
            return;
        }
        if (Camera != null && _ownsCamera && Camera.DeviceName != name) Camera.Dispose();
        if (Camera == null || Camera.DeviceName != name) Camera = new LiveCamera(devices, name);
        _ownsCamera = true;
        Camera.Play();
        StartProcessing();
    }

    /// <summary>Processes the frames of a camera the caller owns, plays and updates each frame before <see cref="Update"/>.</summary>
    public void Start(LiveCamera camera)
    {
        if (Camera != null && _ownsCamera && Camera != camera) Camera.Dispose();
        Camera = camera;
        _ownsCamera = false;
        StartProcessing();
    }

    void StartProcessing()
    {
        IsProcessing = true;
        if (_worker == null && _cascade != null)
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "FaceDetector" };
            _worker.Start();
        }
    }

    /// <summary>Stops the camera, pauses processing and sets the count to 0; results still in flight are dropped.</summary>
    public void Stop()
    {
        IsProcessing = false;
        _generation++;
        FacesCount = 0;
        Camera?.Stop();
    }

    /// <summary>Once a frame: takes in the camera's picture and hands a new one to the worker when it is idle.</summary>
    public void Update()
    {
        if (Camera == null) return;
        if (_ownsCamera) Camera.Update();
        if (!IsProcessing || _cascade == null || !Camera.DidUpdateThisFrame || _busy) return;
        var frame = Camera.CurrentFrame;
        if (frame == null) return;
        _busy = true;
        _mainThread.BeginWork();
        Volatile.Write(ref _pending, new Job(frame, Camera.RotationAngle, Camera.VerticallyMirrored, _generation));
        _wake.Set();
    }

    void Work()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_disposed)
            {
                if (Interlocked.Exchange(ref _pending, null) is not null) _mainThread.EndWork();
                return;
            }
            var job = Volatile.Read(ref _pending);
            if (job is not { } j) { _busy = false; continue; }
            Volatile.Write(ref _pending, null);
            int count;
            try { count = Detect(j.Frame, j.Rotation, j.Mirrored); }
            catch (OpenCVException e)
            {
                Log.Error("FaceDetector: detection failed: " + e.Message);
                count = 0;
            }
            _mainThread.Post(() =>
            {
                if (j.Generation == _generation && IsProcessing) FacesCount = count;
            });
            _busy = false;
            _mainThread.EndWork();
        }
    }

    /// <summary>
    /// Counts the faces in one picture, first turned upright by <paramref name="rotationAngle"/>
    /// (clockwise degrees) and <paramref name="verticallyMirrored"/>. 0 when the cascade is missing.
    /// </summary>
    public int Detect(CameraFrame frame, int rotationAngle = 0, bool verticallyMirrored = false) =>
        Find(frame, rotationAngle, verticallyMirrored).Length;

    /// <summary>The faces in one picture, as <see cref="Detect"/> counts them: squares in pixels of the upright picture.</summary>
    public unsafe Rect[] Find(CameraFrame frame, int rotationAngle = 0, bool verticallyMirrored = false)
    {
        if (_cascade == null) return [];
        fixed (byte* p = frame.Rgba.Span)
        {
            using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, (IntPtr)p);
            using var gray = new Mat();
            Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
            if (verticallyMirrored) Cv2.Flip(gray, gray, FlipMode.X);
            switch (((rotationAngle % 360) + 360) % 360)
            {
                case 90: Cv2.Rotate(gray, gray, RotateFlags.Rotate90Clockwise); break;
                case 180: Cv2.Rotate(gray, gray, RotateFlags.Rotate180); break;
                case 270: Cv2.Rotate(gray, gray, RotateFlags.Rotate90Counterclockwise); break;
            }
            var scale = Math.Min(1.0, (double)DetectionShortSide / Math.Min(gray.Cols, gray.Rows));
            if (scale < 1)
                Cv2.Resize(gray, gray, new Size((int)Math.Round(gray.Cols * scale), (int)Math.Round(gray.Rows * scale)), 0, 0, InterpolationFlags.Area);
            var minSide = Math.Max(MinWindow, (int)(Math.Min(gray.Cols, gray.Rows) * SmallestFace));
            Rect[] faces;
            lock (_cascadeGate)
                faces = _cascade.DetectMultiScale(gray, ScaleStep, Neighbours, HaarDetectionTypes.ScaleImage, new Size(minSide, minSide));
            for (var i = 0; i < faces.Length; i++)
            {
                var f = faces[i];
                faces[i] = new Rect((int)(f.X / scale), (int)(f.Y / scale), (int)(f.Width / scale), (int)(f.Height / scale));
            }
            return faces;
        }
    }

    sealed record Job(CameraFrame Frame, int Rotation, bool Mirrored, int Generation);

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _wake.Set();
        _worker?.Join();
        if (_ownsCamera) Camera?.Dispose();
        Camera = null;
        _cascade?.Dispose();
        _wake.Dispose();
    }
}
