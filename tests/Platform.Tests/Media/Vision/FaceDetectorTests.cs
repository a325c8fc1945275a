/*
 * Runs FaceDetector with its real cascade, first on single frames and then on a fake camera.
 * Detect returns the count for one frame directly. On the camera path the count reaches FacesCount
 * through Update and a drained MainThreadQueue, so that test repeats both until a face appears.
 * The last tests check that a missing cascade or a missing camera leaves the count at 0 without an
 * exception.
 */
using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Media.Vision;

namespace Tessarim.Tests.Media.Vision;

/// <summary>The real detector (OpenCV, Debian's frontal-face cascade).</summary>
public class FaceDetectorTests
{
    static readonly string FacePhoto = Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", "face-astronaut.jpg");

    public static TheoryData<string, int, bool, int> Pictures => new()
    {
        { "face", 0, false, 1 },
        { "face", 90, false, 1 },     // a sideways picture is turned upright first
        { "face", 0, true, 1 },
        { "plain", 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void CountsFaces(string picture, int rotation, bool mirrored, int expected)
    {
        var frame = picture == "face" ? CameraFrame.FromFile(FacePhoto) : CameraFrame.Solid(320, 240, new Color32(200, 180, 160, 255));
        // The picture is turned as such a camera would deliver it, and Detect gets the same values
        // to undo that, so the count must match the upright case.
        frame = Turn(frame, rotation, mirrored);
        using var detector = new FaceDetector(new MainThreadQueue());
        Assert.Equal(expected, detector.Detect(frame, rotation, mirrored));
    }

    /// <summary>What a camera with that rotation and mirroring delivers for an upright scene.</summary>
    static CameraFrame Turn(CameraFrame upright, int rotation, bool mirrored)
    {
        // OpenCV takes rows before columns, hence height first.
        using var m = OpenCvSharp.Mat.FromPixelData(upright.Height, upright.Width, OpenCvSharp.MatType.CV_8UC4, upright.Rgba.ToArray());
        using var t = m.Clone();
        // Handles 90 degrees; any other angle leaves the picture unturned, so a new row in
        // Pictures with another angle needs a case here. The flip comes after the turn and swaps
        // top and bottom, since FlipMode.X mirrors around the horizontal axis.
        if (rotation == 90) OpenCvSharp.Cv2.Rotate(t, t, OpenCvSharp.RotateFlags.Rotate90Counterclockwise);
        if (mirrored) OpenCvSharp.Cv2.Flip(t, t, OpenCvSharp.FlipMode.X);
        return CameraFrame.FromMat(t);
    }

    [Fact]
    public void FaceCountReachesTheMainThreadAndStopClearsIt()
    {
        var queue = new MainThreadQueue();
        var devices = new FakeCameraDevices();
        // The back camera takes index 0 and the front one index 1, so the index passed to
        // StartCamera selects the front camera.
        devices.Add("back", false);
        var front = devices.Add("front", true);
        front.PushFile(FacePhoto);
        using var detector = new FaceDetector(queue);

        detector.StartCamera(devices, "no such name", 1);   // falls back to the index
        Assert.Equal("front", detector.Camera?.DeviceName);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The result may come some passes later, so the loop keeps feeding frames until a count
        // arrives or 20 seconds have gone.
        while (detector.FacesCount == 0 && DateTime.UtcNow < deadline)
        {
            detector.Update();
            queue.Drain();
            front.Push(CameraFrame.FromFile(FacePhoto));
            Thread.Sleep(2);
        }
        Assert.Equal(1, detector.FacesCount);

        detector.Stop();
        Assert.Equal(0, detector.FacesCount);
        // Assert.False also fails on null, so the camera object must still be there after Stop,
        // only no longer playing.
        Assert.False(detector.Camera?.IsPlaying);
        queue.Drain();   // a result still in flight must not bring the count back
        Assert.Equal(0, detector.FacesCount);
    }

    [Fact]
    public void MissingCascadeLogsAnErrorAndSeesNoFace()
    {
        var errors = new List<string>();
        // Attached before the detector is built, so an error logged while it loads is caught too.
        // The lock covers lines logged from other threads.
        void OnLine(LogLine line) { if (line.Level == LogLevel.Error) lock (errors) errors.Add(line.Text); }
        Log.LineWritten += OnLine;
        try
        {
            using var detector = new FaceDetector(new MainThreadQueue(), "/no/such/cascade.xml");
            Assert.False(detector.IsLoaded);
            Assert.Equal(0, detector.Detect(CameraFrame.FromFile(FacePhoto)));
            var devices = new FakeCameraDevices();
            devices.Add("front", true).PushFile(FacePhoto);
            detector.StartCamera(devices, "front", 0);
            detector.Update();
            Assert.Equal(0, detector.FacesCount);
        }
        finally { Log.LineWritten -= OnLine; }
        lock (errors) Assert.Contains(errors, e => e.Contains("/no/such/cascade.xml"));
    }

    [Fact]
    public void NoCameraAtAllStartsNothing()
    {
        using var detector = new FaceDetector(new MainThreadQueue());
        // With an empty device list neither the name nor the index finds anything, so Camera stays
        // null and Update has to cope with that.
        detector.StartCamera(new FakeCameraDevices(), "front", 0);
        detector.Update();
        Assert.Null(detector.Camera);
        Assert.Equal(0, detector.FacesCount);
    }
}
