using Tessarim.Desktop.Camera;
using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Media.Vision;
using Tessarim.Phone;

namespace Tessarim.Tests.Camera;

/// <summary>Without a webcam the panel chooses what the phone's cameras see.</summary>
public class StandInCamerasTests
{
    static readonly string FacePicture = Path.Combine(ResourceStore.FindRoot(), "Camera", "face.jpg");

    /// <summary>
    /// With standIn false the panel is left with neither the flag nor a listener, which is the
    /// state in which it must refuse scenes.
    /// </summary>
    static (DevicePanel Panel, StandInCameras Cameras) Make(bool standIn = true)
    {
        var panel = new DevicePanel(new EmulatedPhone(null, new MemoryClipboard(), new ManualClock()));
        var cameras = new StandInCameras(FacePicture);
        if (standIn)
        {
            panel.CameraStandIn = true;
            panel.CameraSceneChanged += cameras.Show;
        }
        return (panel, cameras);
    }

    /// <summary>
    /// Reads the frame straight after Start, without waiting, so the source must have one ready by
    /// then.
    /// </summary>
    static CameraFrame Seen(StandInCameras cameras, bool front)
    {
        var source = cameras.Open(cameras.Devices.First(d => d.IsFrontFacing == front).Name)!;
        source.Start();
        return source.LatestFrame!;
    }

    [Theory]
    [InlineData("red", 214)]
    [InlineData("DARK", 6)]
    [InlineData("room", 168)]
    public void BothCamerasShowTheChosenScene(string scene, byte red)
    {
        // "DARK" shows that case is ignored, and "room" that naming the scene already chosen still
        // counts as success.
        var (panel, cameras) = Make();
        Assert.True(panel.Activate("camera", scene));
        Assert.Equal(red, Seen(cameras, front: false).Rgba.Span[0]);
        Assert.Equal(red, Seen(cameras, front: true).Rgba.Span[0]);
    }

    [Fact]
    public void TheFaceSceneHoldsAFaceTheDetectorFinds()
    {
        var (panel, cameras) = Make();
        Assert.True(panel.HandleKey(PanelKey.Q, KeyModifiers.Ctrl));   // room → red
        Assert.Equal(CameraScene.Red, panel.CameraScene);
        panel.Activate("camera", "face");
        using var detector = new FaceDetector(new MainThreadQueue());
        Assert.Equal(1, detector.Detect(Seen(cameras, front: false)));
        // With no scene named, the control moves on by itself, here from the face back to the
        // room.
        panel.Activate("camera");
        Assert.Equal(CameraScene.Room, panel.CameraScene);
    }

    [Theory]
    [InlineData(true, "purple")]
    [InlineData(false, "red")]
    public void TheControlRefusesAnUnknownSceneAndWorksOnlyForStandIns(bool standIn, string scene)
    {
        var (panel, _) = Make(standIn);
        Assert.False(panel.Activate("camera", scene));
        Assert.Equal(CameraScene.Room, panel.CameraScene);
    }
}
