using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Tests.Rendering;

/// <summary>UI and text in front of a perspective camera are drawn at their own depth.</summary>
public class PerspectiveDrawingTests : RenderFixture
{
    [Fact]
    public void ACameraCanvasBeforeAPerspectiveCameraFillsTheScreen()
    {
        Cam.Orthographic = false;
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Tessarim.UI.Canvas>();
        canvas.RenderMode = Tessarim.UI.RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Cam;
        canvas.PlaneDistance = 10;
        var fill = SceneObject.CreateUI("Fill", canvas.Transform);
        var rt = (RectTransform)fill.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        fill.AddComponent<Tessarim.UI.Image>().Color = new Color(1, 0, 0, 1);
        Host.RunFrame();
        // Flattened onto the world plane it would shrink to a tenth around the centre.
        AssertColor(new Color(1, 0, 0, 1), PixelAt(20, 20));
        AssertColor(new Color(1, 0, 0, 1), PixelAt(380, 380));
    }

    [Fact]
    public void AWorldLabelBeforeAPerspectiveCameraIsDrawnAtItsDepth()
    {
        Cam.Orthographic = false;
        var o = new SceneObject("Label");
        o.Transform.Position = new Vector3(0, 0, -90);
        var label = o.AddComponent<Tessarim.Typography.TextLabel>();
        label.Text = "MMMM";
        label.FontSize = 2;
        label.Color = Color.White;
        using var tex = Host.CaptureTexture();
        var lit = 0;
        for (var y = 0; y < 400; y += 2)
            for (var x = 0; x < 400; x += 2)
                if (tex.GetPixel(x, y).R > 0.5f) lit++;
        // Ten units in front of the camera the word spans a good part of the screen; flattened onto the
        // world plane, a hundred units away, it would be a few pixels wide.
        Assert.True(lit > 500, lit + " lit samples");
    }
}
