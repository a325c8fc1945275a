/*
 * Checks how a LiveCamera turns the frames pushed into a fake device into pixels, a size and a
 * frame count. The camera tests open a device by name, call Play and then Update, and read the
 * camera's state after that. One more test decodes an image file straight into a CameraFrame, with
 * no camera involved.
 */
using Tessarim.Media.Camera;

namespace Tessarim.Tests.Media.Camera;

public class LiveCameraTests
{
    static readonly Color32 Top = new(255, 0, 0, 255), Bottom = new(0, 0, 255, 255);

    /// <summary>2×2: a red top row over a blue bottom row.</summary>
    static CameraFrame TwoRows() => new(2, 2, [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255]);

    /// <summary>
    /// BottomFirst puts the blue row at indexes 0 and 1, so red starts at 2. TopFirst keeps the
    /// order of the frame's bytes, with red at 0 and blue at 2.
    /// </summary>
    [Theory]
    [InlineData(RowOrder.BottomFirst, 2, 0)]
    [InlineData(RowOrder.TopFirst, 0, 2)]
    public void PixelsComeInTheChosenRowOrder(RowOrder order, int firstTopIndex, int firstBottomIndex)
    {
        var devices = new FakeCameraDevices();
        devices.Add("back", false).Push(TwoRows());
        using var cam = new LiveCamera(devices, "back") { PixelRowOrder = order };
        cam.Play();
        cam.Update();
        var px = cam.GetPixels32();
        Assert.Equal(4, px.Length);
        Assert.Equal(Top, px[firstTopIndex]);
        Assert.Equal(Bottom, px[firstBottomIndex]);
    }

    [Fact]
    public void SizeIsZeroUntilTheFirstFrameAndUpdatesAreCountedOncePerNewFrame()
    {
        var devices = new FakeCameraDevices();
        var source = devices.Add("front", true);
        source.RotationAngle = 90;
        source.VerticallyMirrored = true;
        using var cam = new LiveCamera(devices, "front");
        cam.Play();
        cam.Update();
        Assert.True(cam.IsPlaying);
        Assert.Equal((0, 0, false), (cam.Width, cam.Height, cam.DidUpdateThisFrame));
        Assert.Empty(cam.GetPixels32());

        source.Push(CameraFrame.Solid(64, 48, Top));
        cam.Update();
        Assert.Equal((64, 48, true, 1L), (cam.Width, cam.Height, cam.DidUpdateThisFrame, cam.FrameCount));
        // Nothing was pushed since the last Update, so the flag drops while the count stays at 1.
        cam.Update();
        Assert.Equal((false, 1L), (cam.DidUpdateThisFrame, cam.FrameCount));
        Assert.Equal((90, true), (cam.RotationAngle, cam.VerticallyMirrored));

        cam.Stop();
        // This frame arrives after Stop, so the next Update must leave it uncounted.
        source.Push(CameraFrame.Solid(64, 48, Bottom));
        cam.Update();
        Assert.Equal((false, false, 1L), (cam.IsPlaying, cam.DidUpdateThisFrame, cam.FrameCount));
    }

    [Fact]
    public void UnknownDeviceDoesNotPlay()
    {
        using var cam = new LiveCamera(new FakeCameraDevices(), "none");
        cam.Play();
        cam.Update();
        Assert.False(cam.IsPlaying);
        Assert.Equal(0, cam.Width);
    }

    [Fact]
    public void FramesDecodeFromImageFiles()
    {
        var frame = CameraFrame.FromFile(Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", "face-astronaut.jpg"), 160, 120);
        // The result has the requested size with four bytes a pixel: 160 × 120 × 4 = 76,800.
        Assert.Equal((160, 120, 160 * 120 * 4), (frame.Width, frame.Height, frame.Rgba.Length));
        Assert.Throws<FileNotFoundException>(() => CameraFrame.FromFile("/no/such/picture.png"));
    }
}
