/*
 * Runs FaceDetector on photos and on pictures composed by FacePictures, and checks how many faces
 * it finds and where. Detect and Find are called directly on a frame; the camera test goes the
 * longer way, where Update works on the camera's pictures and the count comes back through a
 * MainThreadQueue that the test drains. Turn prepares frames as a rotated or flipped camera would
 * deliver them. The last tests cover a missing cascade file and a machine without cameras.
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
        // The same rotation and mirroring go to Turn and to Detect: the first spoils the upright
        // picture, the second has to undo it before looking.
        frame = Turn(frame, rotation, mirrored);
        using var detector = new FaceDetector(new MainThreadQueue());
        Assert.Equal(expected, detector.Detect(frame, rotation, mirrored));
    }

    static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures");

    public static TheoryData<int, int, int, bool> WebcamFaces => new()
    {
        // face, picture width and height, mirrored: the face a tenth of the shorter side, off the middle
        { 0, 640, 480, false }, { 1, 640, 480, true }, { 0, 1280, 720, true }, { 1, 1280, 720, false },
    };

    [Theory]
    [MemberData(nameof(WebcamFaces))]
    public void AFaceATenthOfTheShorterSideIsFoundInAWebcamPicture(int face, int width, int height, bool mirrored)
    {
        // The face's middle is put at 0.3 of the width and 0.4 of the height. At 640 × 480 its
        // square is 48 wide and starts at x = 192 - 24 = 168; mirrored, at 640 - 168 - 48 = 424.
        // Using scene face + 1 gives the two faces different backgrounds.
        var (picture, box) = FacePictures.Compose(Fixtures, FacePictures.Faces[face], FacePictures.Scenes[face + 1], width, height, 0.1, 0.3, 0.4, mirrored);
        using var detector = new FaceDetector(new MainThreadQueue());
        var found = Assert.Single(detector.Find(picture));
        Assert.True(box.Contains(found.X + found.Width / 2, found.Y + found.Height / 2), $"found {found}, the face is at {box}");
    }

    [Fact]
    public void NoFaceIsSeenInPicturesWithoutOne()
    {
        using var detector = new FaceDetector(new MainThreadQueue());
        // The query is lazy, so a picture is composed when the loop reaches it; the names go into
        // the failure message.
        var pictures = FacePictures.Scenes.Select(s => (s, FacePictures.Scene(Fixtures, s, 1280, 720, false)))
            .Concat(FacePictures.Faces.Select(f => ("clothes of " + f.File, FacePictures.Clothes(Fixtures, f, 640, 480, true))));
        foreach (var (name, picture) in pictures)
            Assert.True(detector.Detect(picture) == 0, "a face in " + name);
    }

    /// <summary>What a camera with that rotation and mirroring delivers for an upright scene.</summary>
    static CameraFrame Turn(CameraFrame upright, int rotation, bool mirrored)
    {
        using var m = OpenCvSharp.Mat.FromPixelData(upright.Height, upright.Width, OpenCvSharp.MatType.CV_8UC4, upright.Rgba.ToArray());
        using var t = m.Clone();
        // Turned a quarter counterclockwise, so that a quarter clockwise turn brings it upright
        // again.
        if (rotation == 90) OpenCvSharp.Cv2.Rotate(t, t, OpenCvSharp.RotateFlags.Rotate90Counterclockwise);
        // FlipMode.X swaps top and bottom, unlike the left-to-right flip in FacePictures, so an
        // unrotated mirrored picture is upside down.
        if (mirrored) OpenCvSharp.Cv2.Flip(t, t, OpenCvSharp.FlipMode.X);
        return CameraFrame.FromMat(t);
    }

    [Fact]
    public void FaceCountReachesTheMainThreadAndStopClearsIt()
    {
        var queue = new MainThreadQueue();
        var devices = new FakeCameraDevices();
        devices.Add("back", false);
        var front = devices.Add("front", true);
        front.PushFile(FacePhoto);
        using var detector = new FaceDetector(queue);

        detector.StartCamera(devices, "no such name", 1);   // falls back to the index
        Assert.Equal("front", detector.Camera?.DeviceName);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (detector.FacesCount == 0 && DateTime.UtcNow < deadline)
        {
            detector.Update();
            queue.Drain();
            // A new picture on each pass gives Update something to work on until a count comes
            // back; the deadline keeps a failure from hanging.
            front.Push(CameraFrame.FromFile(FacePhoto));
            Thread.Sleep(2);
        }
        Assert.Equal(1, detector.FacesCount);

        detector.Stop();
        Assert.Equal(0, detector.FacesCount);
        // A null would fail too, so the stopped camera must still be there.
        Assert.False(detector.Camera?.IsPlaying);
        queue.Drain();   // a result still in flight must not bring the count back
        Assert.Equal(0, detector.FacesCount);
    }

    [Fact]
    public void MissingCascadeLogsAnErrorAndSeesNoFace()
    {
        var errors = new List<string>();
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
        // Matching on the path keeps out error lines that other tests write at the same time; the
        // lock is needed as such lines can come from other threads.
        lock (errors) Assert.Contains(errors, e => e.Contains("/no/such/cascade.xml"));
    }

    [Fact]
    public void NoCameraAtAllStartsNothing()
    {
        using var detector = new FaceDetector(new MainThreadQueue());
        detector.StartCamera(new FakeCameraDevices(), "front", 0);
        detector.Update();
        Assert.Null(detector.Camera);
        Assert.Equal(0, detector.FacesCount);
    }
}
