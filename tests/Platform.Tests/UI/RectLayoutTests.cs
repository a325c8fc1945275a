using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;
using static Tessarim.Tests.UI.UiFixture;

namespace Tessarim.Tests.UI;

public class RectLayoutTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void AnchorsPivotOffsetsAndSizes()
    {
        var canvas = OverlayCanvas();
        canvas.UpdateLayout();
        var panel = Element("panel", canvas.Transform, new Vector2(400, 300), new Vector2(0.5f, 0.5f));
        // Stretched child inset by 10 left/bottom and 20 right/top.
        var child = Element("child", panel, Vector2.Zero, Vector2.Zero);
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-20, -20);
        Assert.Equal(new Rect(0, 0, 370, 270), child.Rect); // pivot (0, 0)
        Assert.Equal(new Vector2(10, 10), child.OffsetMin);
        Assert.Equal(new Vector2(-20, -20), child.OffsetMax);
        // Its corner sits 10 units in from the panel's lower-left corner.
        AssertNear(new Vector3(-190, -140, 0), child.LocalPosition);

        // Setting the height keeps the width.
        panel.Height = 500;
        Assert.Equal(400, panel.Width);
        Assert.Equal(470, child.Rect.Height, 3);
        child.Width = 100;
        Assert.Equal(270 + 200, child.Height, 3);
        Assert.Equal(100, child.Width, 3);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        var canvas = OverlayCanvas();
        canvas.UpdateLayout();
        var e = Element("e", canvas.Transform, new Vector2(100, 100), new Vector2(1, 1));
        e.AnchoredPosition = new Vector2(-50, -50);
        var before = e.Position;
        e.Position += new Vector3(10, 0, 0); // a tween moving it in world space
        Assert.Equal(new Vector2(-50 + 10 / canvas.ScaleFactor, -50), e.AnchoredPosition);
        // A later layout pass leaves it where it was moved.
        canvas.UpdateLayout();
        AssertNear(before + new Vector3(10, 0, 0), e.Position);
        // When the screen changes, it keeps its distance from its anchor (the top-right corner).
        _host.Engine.Screen.Width = 1080; _host.Engine.Screen.Height = 2340;
        canvas.UpdateLayout();
        var corners = new Vector3[4];
        e.GetWorldCorners(corners);
        // Scale 1 now: the corner is (-30, -50) units = px from the screen's top-right corner.
        Assert.Equal(1050, corners[2].X, 2);
        Assert.Equal(2290, corners[2].Y, 2);
    }

    [Fact]
    public void ReparentingAcrossCanvasesOfDifferentScaleKeepsTheWorldPosition()
    {
        // Grid → header (overlay, screen pixels) → popup on a camera canvas (world units).
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -100);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 10.6f;
        var header = OverlayCanvas("Header");
        var popup = OverlayCanvas("Popup");
        popup.RenderMode = RenderMode.ScreenSpaceCamera;
        popup.WorldCamera = cam;
        popup.PlaneDistance = 10;
        var slot = Element("slot", popup.Transform, new Vector2(200, 200), new Vector2(0.5f, 1), new Vector2(0, -300));
        var button = Element("button", header.Transform, new Vector2(150, 150), new Vector2(0, 0), new Vector2(300, 400));
        _host.RunFrame();

        var world = button.Position;
        var size = button.LossyScale.X * button.Rect.Width;
        button.SetParent(slot, true);
        AssertNear(world, button.Position);
        Assert.Equal(size, button.LossyScale.X * button.Rect.Width, 3);
        // Layout passes (both canvases) keep it there.
        header.UpdateLayout(); popup.UpdateLayout();
        _host.RunFrame();
        AssertNear(world, button.Position);

        // Flying it to the slot's centre in world space lands it there.
        button.Position = slot.Position;
        popup.UpdateLayout();
        AssertNear(slot.Position, button.Position);
        // Anchored at the slot's lower-left corner, the slot's pivot (top centre) is (100, 200) from it.
        Assert.True(Vector2.Distance(new Vector2(100, 200), button.AnchoredPosition) < 1e-2f, button.AnchoredPosition.ToString());
    }

    [Fact]
    public void ScreenPointsMapIntoRectsThroughTheirCamera()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(5, 0, -100);
        var cam = camObj.AddComponent<Camera>();
        var canvas = OverlayCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var box = Element("box", canvas.Transform, new Vector2(200, 100), new Vector2(0.5f, 0.5f), null, new Vector2(0.5f, 0.5f));
        canvas.UpdateLayout();

        // The screen centre is the box's centre; a point 50 px right is 100 units right (540 px = 1080 units).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(270, 480), cam, out var local));
        Assert.True(local.Length() < 0.01f);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(320, 480), cam, out local);
        Assert.Equal(100, local.X, 2);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(315, 500), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(330, 480), cam));
    }

    [Fact]
    public void AspectRatioFitterSetsHeightFromWidth()
    {
        var canvas = OverlayCanvas();
        var e = Element("photo", canvas.Transform, new Vector2(600, 100), new Vector2(0.5f, 0.5f));
        var fitter = e.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.WidthControlsHeight;
        fitter.AspectRatio = 4f / 3f;
        _host.RunFrame();
        Assert.Equal(450, e.Height, 3);
    }
}
