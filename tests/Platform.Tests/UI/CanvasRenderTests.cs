/*
 * Renders canvases into bitmaps and samples pixels to check anchoring, scaling, camera placement,
 * masks, group alpha, shadows, mirrored textures and sliced borders. Each test creates a
 * HeadlessHost, builds elements with the UiFixture helpers, runs a frame so that layout happens,
 * and then draws and probes points on either side of an edge. At counts y upwards from the bottom
 * of the bitmap, as the UI does, so a larger y is higher in the picture.
 */
using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;
using static Tessarim.Tests.UI.UiFixture;

namespace Tessarim.Tests.UI;

public class CanvasRenderTests
{
    static readonly (Vector2 Anchor, Color Color)[] Corners =
    {
        (new(0, 1), Color.Red), (new(1, 1), Color.Green), (new(0, 0), Color.Blue), (new(1, 0), Color.Yellow),
    };

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(1080, 1920)]
    public void ImagesAnchoredToCornersLandInThoseCorners(int w, int h)
    {
        using var host = new HeadlessHost(w, h);
        var canvas = OverlayCanvas();
        foreach (var (anchor, color) in Corners)
            Element("corner", canvas.Transform, new Vector2(100, 100), anchor).SceneObject.AddComponent<Image>().Color = color;
        host.RunFrame();
        using var bmp = RenderOverlays(host.Engine);

        // Match-width scaling: the canvas is 1080 units wide whatever the window.
        Assert.Equal(1080f, canvas.Width, 2);
        // The height follows the window's shape: 540x960 gives 1920 units and 1080x2340 gives
        // 2340.
        Assert.Equal(1080f * h / w, canvas.Height, 1);
        var px = 100f * w / 1080f; // the square's side in pixels
        foreach (var (anchor, color) in Corners)
        {
            var x = anchor.X == 0 ? 2 : w - 3;
            var y = anchor.Y == 0 ? 2 : h - 3;
            Assert.True(Near(At(bmp, x, y), color), $"corner {anchor} at {w}x{h}: {At(bmp, x, y)}");
            // Just past the square is background again.
            var xOut = anchor.X == 0 ? px + 3 : w - px - 4;
            // At 540 wide the side is 50 px, so the probes are x 53 on the left and 486 on the
            // right, where the square starts at 490.
            Assert.True(Near(At(bmp, xOut, y), Color.Black), $"beyond corner {anchor}");
        }
    }

    [Fact]
    public void CameraCanvasFillsTheCameraView()
    {
        using var host = new HeadlessHost(540, 960);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(3, 2, -100);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 10.6f;
        var canvas = OverlayCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        Element("tl", canvas.Transform, new Vector2(100, 100), new Vector2(0, 1)).SceneObject.AddComponent<Image>().Color = Color.Red;
        host.RunFrame();
        canvas.UpdateLayout();

        // The canvas's top-left corner sits at the camera view's top-left, on the plane.
        var corners = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        // OrthographicSize is half the view's height, so half the width is 10.6 * 540 / 960 =
        // 5.9625 and the left edge is at 3 - 5.9625 = -2.9625.
        var halfW = 10.6f * 540 / 960f;
        Assert.Equal(3 - halfW, corners[1].X, 3);
        Assert.Equal(2 + 10.6f, corners[1].Y, 3);
        // Camera z -100 plus the plane distance 50.
        Assert.Equal(-50, corners[1].Z, 3);

        // Drawn through the camera's world-to-pixel matrix, the image is in the top-left pixels.
        using var bmp = new SKBitmap(540, 960);
        using var sk = new SKCanvas(bmp);
        sk.Clear(SKColors.Black);
        var k = 480f / 10.6f;
        // About 45.3 px per unit, with offsets that put the camera's (3, 2) at the bitmap's
        // centre: 3k + 270 - 3k = 270 and -2k + 480 + 2k = 480.
        sk.SetMatrix(new SKMatrix(k, 0, 270 - 3 * k, 0, -k, 480 + 2 * k, 0, 0, 1));
        canvas.Draw(new RenderContext(sk, cam, 540, 960));
        Assert.True(Near(At(bmp, 3, 956), Color.Red));
        // 100 units are 50 px at this size, so x 60 is past the image.
        Assert.True(Near(At(bmp, 60, 956), Color.Black));
    }

    [Fact]
    public void ShadowAndGroupAlphaAndMaskShapeThePicture()
    {
        // At 1080 wide one unit is one pixel, so unit positions can be probed directly.
        using var host = new HeadlessHost(1080, 1920);
        var canvas = OverlayCanvas();
        // A masked panel: its child is bigger but only shows inside it.
        var panel = Image("panel", canvas.Transform, new Vector2(200, 200), new Vector2(0.5f, 0.5f), Color.White);
        panel.SceneObject.AddComponent<RectMask2D>();
        Image("child", panel.Transform, new Vector2(600, 100), new Vector2(0.5f, 0.5f), Color.Blue);
        // A half-transparent group over red on black.
        var faded = Image("faded", canvas.Transform, new Vector2(100, 100), new Vector2(0, 0), Color.Red, new Vector2(100, 100));
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // A shadowed square: offset (20, -20) shows to the right and below.
        var shadowed = Image("shadowed", canvas.Transform, new Vector2(100, 100), new Vector2(1, 0), Color.Green, new Vector2(-200, 200));
        var shadow = shadowed.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = Color.White;
        shadow.EffectDistance = new Vector2(20, -20);
        host.RunFrame();
        using var bmp = RenderOverlays(host.Engine);

        Assert.True(Near(At(bmp, 540, 960), Color.Blue));
        Assert.True(Near(At(bmp, 540 + 150, 960), Color.Black)); // clipped away outside the panel
        Assert.True(Near(At(bmp, 100, 100), new Color(0.5f, 0, 0), 3), At(bmp, 100, 100).ToString());
        // The square spans 830..930 by 150..250 and its shadow 850..950 by 130..230, so (945, 140)
        // lies in the shadow alone.
        Assert.True(Near(At(bmp, 945, 140), Color.White)); // shadow corner past the square
        Assert.True(Near(At(bmp, 880, 200), Color.Green));
    }

    [Theory]
    [InlineData(1f, false, false)]  // default uv rect
    [InlineData(-1f, true, false)]  // (0, 1, 1, -1): upside down
    [InlineData(0f, false, true)]   // turned half a turn about z
    public void RawImageMirrorsThroughItsUvRectAndTurnsWithItsTransform(float uvHeight, bool flipped, bool turned)
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = OverlayCanvas();
        // Top half red, bottom half blue.
        using var bmp0 = new SKBitmap(4, 4);
        for (var y = 0; y < 4; y++) for (var x = 0; x < 4; x++) bmp0.SetPixel(x, y, y < 2 ? SKColors.Red : SKColors.Blue);
        using var tex = SKImage.FromBitmap(bmp0);
        var raw = Element("raw", canvas.Transform, new Vector2(400, 400), new Vector2(0.5f, 0.5f), null, new Vector2(0.5f, 0.5f)).SceneObject.AddComponent<RawImage>();
        raw.Texture = tex;
        // The rect starts at v = 1 and runs back by 1, so the texture is read from the other end;
        // the values 0 and 1 both leave the default rect in place.
        if (uvHeight < 0) raw.UvRect = new Rect(0, 1, 1, -1);
        // A half turn also swaps left and right, which cannot show because each row of the texture
        // is one colour.
        if (turned) raw.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        host.RunFrame();
        using var bmp = RenderOverlays(host.Engine);
        var upsideDown = flipped || turned;
        // The image reaches from y 760 to 1160, so these two points lie in its upper and lower
        // halves.
        Assert.True(Near(At(bmp, 540, 960 + 150), upsideDown ? Color.Blue : Color.Red));
        Assert.True(Near(At(bmp, 540, 960 - 150), upsideDown ? Color.Red : Color.Blue));
    }

    [Fact]
    public void SlicedImageKeepsItsBordersWhenStretched()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = OverlayCanvas();
        // 30 × 30 picture: a 10-pixel red frame around blue.
        using var src = new SKBitmap(30, 30);
        for (var y = 0; y < 30; y++) for (var x = 0; x < 30; x++)
            src.SetPixel(x, y, x is >= 10 and < 20 && y is >= 10 and < 20 ? SKColors.Blue : SKColors.Red);
        using var pic = SKImage.FromBitmap(src);
        var img = Image("panel", canvas.Transform, new Vector2(400, 300), new Vector2(0.5f, 0.5f), Color.White);
        img.Picture = pic;
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(10, 10, 10, 10);
        host.RunFrame();
        using var bmp = RenderOverlays(host.Engine);
        // Left edge of the panel is at x = 340: 10 px of frame, then the stretched centre.
        Assert.True(Near(At(bmp, 345, 960), Color.Red));
        // Plain stretching would make the frame 10 * 400 / 30 = 133 px wide, and this point would
        // be red.
        Assert.True(Near(At(bmp, 356, 960), Color.Blue));
        // The panel's top is at y 1110: 1105 is in the 10 px frame and 1094 is below it.
        Assert.True(Near(At(bmp, 540, 960 + 150 - 5), Color.Red));
        Assert.True(Near(At(bmp, 540, 960 + 150 - 16), Color.Blue));
    }
}
