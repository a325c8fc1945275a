/*
 * Draws small scenes through the headless host and checks single pixels of the picture, so each
 * test states in screen pixels what a renderer, camera or overlay must produce. The base class
 * supplies the host and an orthographic camera for which the world origin is screen pixel (200,
 * 200). A test either captures once and reads several pixels from that picture, or calls PixelAt,
 * which renders again for each pixel. Property changes made between two PixelAt calls are
 * therefore what the second one checks.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Tests.Rendering;

public class SpriteRenderingTests : RenderFixture
{
    static readonly Color Red = Color.Red, Green = Color.Green, Blue = Color.Blue, Black = Color.Black;

    [Fact]
    public void SpriteLandsWhereTheCameraPutsItInWorldUnits()
    {
        // 20 px sprite = 0.2 units, centred on (1, 1): screen pixels 290..310 on both axes (bottom-left origin)
        AddSprite("s", new Vector3(1, 1, 0), Red);
        using var tex = Host.CaptureTexture();
        AssertColor(Red, tex.GetPixel(300, 300));
        // Close to the top left corner of the 290..310 square. A wrong size or an offset of a few
        // pixels fails here or at one of the two black pixels just outside.
        AssertColor(Red, tex.GetPixel(291, 309));
        AssertColor(Black, tex.GetPixel(288, 300));
        AssertColor(Black, tex.GetPixel(300, 312));
        AssertColor(Black, tex.GetPixel(100, 100));
        // The conversion must agree with what was drawn: 1 unit * 100 px + 200 = 300 on both axes,
        // compared to 3 decimals.
        var screen = Cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.Equal(300, screen.X, 3);
        Assert.Equal(300, screen.Y, 3);
    }

    /// <summary>
    /// Tint and material colour are multiplied channel by channel, then blended over the black
    /// background. FF0000FF times FFFFFF80 is red at alpha 128/255, about half, so the picture
    /// holds 800000. The expected alpha stays FF because the background is opaque.
    /// </summary>
    [Theory]
    // tint, material colour, expected over black
    [InlineData("FFFFFFFF", "FFFFFFFF", "FFFFFFFF")]
    [InlineData("0000FFFF", "FFFFFFFF", "0000FFFF")]
    [InlineData("FFFFFF80", "FFFFFFFF", "808080FF")]
    [InlineData("FFFFFFFF", "00000000", "000000FF")]
    [InlineData("FF0000FF", "FFFFFF80", "800000FF")]
    public void TintAndMaterialColourMultiply(string tint, string material, string expected)
    {
        var r = AddSprite("s", Vector3.Zero, Color.White);
        // The colours are parsed straight into the renderer through out arguments, which works
        // only while Color and MaterialColor are fields and not properties.
        Color.TryParseHex(tint, out r.Color);
        Color.TryParseHex(material, out r.MaterialColor);
        Color.TryParseHex(expected, out var want);
        AssertColor(want, PixelAt(200, 200));
    }

    [Fact]
    public void PivotFlipAndHiddenRenderer()
    {
        // left half red, right half green; pivot bottom left at the origin
        var t = new Texture2D(20, 10);
        for (var x = 0; x < 20; x++) for (var y = 0; y < 10; y++) t.SetPixel(x, y, x < 10 ? Red : Green);
        t.Apply();
        var o = new SceneObject("s");
        var r = o.AddComponent<SpriteRenderer>();
        // With the pivot in its bottom left corner the sprite covers x 200..220 and y 200..210,
        // red up to x 210. After FlipX it covers 180..200 with red in 190..200, so the same three
        // columns change colour.
        r.Sprite = Sprite.Create(t, new PixelRect(0, 0, 20, 10), Vector2.Zero);
        AssertColor(Red, PixelAt(205, 205));
        AssertColor(Green, PixelAt(215, 205));
        AssertColor(Black, PixelAt(195, 205));
        r.FlipX = true; // mirrored about the pivot: now left of the origin, red still nearest it
        AssertColor(Red, PixelAt(195, 205));
        AssertColor(Green, PixelAt(185, 205));
        AssertColor(Black, PixelAt(205, 205));
        // FlipY mirrors about the same pivot and moves the sprite to y 190..200, which is why the
        // next reads are at y 195.
        r.FlipY = true;
        AssertColor(Red, PixelAt(195, 195));
        r.Visible = false;
        AssertColor(Black, PixelAt(195, 195));
        // Read while the renderer is flipped both ways and hidden: the size must still be positive
        // and come from the sprite, 20 / 100 by 10 / 100 units.
        var b = r.Bounds;
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), b.Size);
    }

    /// <summary>
    /// In the rows after the first, one rule decides while, where possible, the weaker ones point
    /// the other way. In the third row A is farther from the camera at z = -100 (105 units against
    /// 95) and earlier in the hierarchy, yet wins by order 1 against 0. xUnit reads this member by
    /// name, so it must stay public and static.
    /// </summary>
    public static TheoryData<string, string, int, int, float, float, string> SortCases => new()
    {
        // layerA, layerB, orderA, orderB, zA, zB, winner
        { "Default", "Default", 0, 0, 0, 0, "B" },        // equal: hierarchy order, later on top
        { "Default", "Default", 0, 0, -1, 0, "A" },       // nearer the camera on top
        { "Default", "Default", 1, 0, 5, -5, "A" },       // order beats distance
        { "Foreground", "Default", 0, 9, 5, -5, "A" },    // layer beats order
        { "Background", "Default", 0, 0, -50, 0, "B" },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void SortingLayerThenOrderThenDistanceThenHierarchy(string layerA, string layerB, int orderA, int orderB, float zA, float zB, string winner)
    {
        // A must be created before B: when layer, order and distance are equal the later object is
        // on top, and the first case expects B. Both sprites cover (200, 200), so the colour there
        // names the winner.
        var a = AddSprite("A", new Vector3(0, 0, zA), Red);
        var b = AddSprite("B", new Vector3(0, 0, zB), Green);
        a.SortingLayerName = layerA; b.SortingLayerName = layerB;
        a.SortingOrder = orderA; b.SortingOrder = orderB;
        AssertColor(winner == "A" ? Red : Green, PixelAt(200, 200));
    }

    [Fact]
    public void SlicedSpriteKeepsItsBordersAtPixelSize()
    {
        // 30 px texture: 10 px red frame around a green centre, drawn 1 x 0.5 units
        var t = new Texture2D(30, 30);
        for (var x = 0; x < 30; x++) for (var y = 0; y < 30; y++) t.SetPixel(x, y, x is >= 10 and < 20 && y is >= 10 and < 20 ? Green : Red);
        t.Apply();
        var o = new SceneObject("panel");
        var r = o.AddComponent<SpriteRenderer>();
        // The last argument gives a 10 px border on each side, matching the red frame, at 100
        // pixels per unit.
        r.Sprite = Sprite.Create(t, new PixelRect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(1f, 0.5f);
        // spans x 150..250, y 175..225; the frame stays 10 px wide
        AssertColor(Green, PixelAt(200, 200));
        // This is 12 px from the left edge at 150, just past the 10 px frame. Plain stretching
        // from 30 to 100 px would widen the frame to about 33 px and make this pixel red.
        AssertColor(Green, PixelAt(162, 200));
        AssertColor(Red, PixelAt(155, 200));
        AssertColor(Red, PixelAt(200, 221));
        AssertColor(Black, PixelAt(200, 228));
        // A sliced sprite takes its bounds from Size and not from the texture, which would give
        // 0.3 x 0.3.
        Assert.Equal(new Vector3(1f, 0.5f, 0), r.Bounds.Size);
    }

    [Fact]
    public void CamerasDrawByDepthWithinTheirRect()
    {
        AddSprite("s", Vector3.Zero, Red);
        var o = new SceneObject("Second");
        o.Transform.Position = new Vector3(0, 0, -100);
        var second = o.AddComponent<Camera>();
        // The higher depth draws after the main camera. In the other order the main camera's black
        // background would cover the blue.
        second.Depth = 1;
        second.BackgroundColor = Blue;
        second.Rect = (0.5f, 0, 0.5f, 1); // right half
        // An empty mask leaves this camera no layer to draw, so all it adds is its background.
        second.CullingMask = 0;
        using var tex = Host.CaptureTexture();
        AssertColor(Blue, tex.GetPixel(300, 200));
        AssertColor(Black, tex.GetPixel(100, 200));
        // The sprite spans x 190..210 and the second camera starts at x 200, so 195 keeps the red
        // while 205 is painted over. Once the second camera stops clearing, the red at 205 shows
        // as well.
        AssertColor(Red, tex.GetPixel(195, 200));
        second.ClearBackground = false;
        AssertColor(Red, PixelAt(205, 200));
    }

    [Fact]
    public void DimDarkensTheWholePictureLast()
    {
        AddSprite("s", Vector3.Zero, Color.White);
        // The setting goes on the renderer that belongs to this host's engine, the one PixelAt
        // draws with. White then reads 0.5 in each colour channel with alpha still 1.
        SceneRenderer.For(Host.Engine).Dim = 0.5f;
        AssertColor(new Color(0.5f, 0.5f, 0.5f), PixelAt(200, 200));
    }

    /// <summary>
    /// An overlay that paints one fixed square. OverlayOrder reads Order at each call, so a test
    /// can change the order between two captures.
    /// </summary>
    sealed class Fill : Component, IOverlayRenderer
    {
        public Color C;
        public int Order;
        public int OverlayOrder => Order;
        public bool OverlayVisible => true;
        public void DrawOverlay(RenderContext ctx)
        {
            using var p = new SkiaSharp.SKPaint { Color = C.ToSK() };
            // top left origin: the top-left 100 x 100 pixels
            ctx.Canvas.DrawRect(0, 0, 100, 100, p);
        }
    }

    [Fact]
    public void OverlaysDrawOverCamerasInAscendingOrderFromTheTopLeft()
    {
        // At 100 px the sprite covers x 0..100 and y 300..400 from the bottom left, the same
        // square the overlays fill from the top left. Pixel (50, 350) is the centre of all three.
        AddSprite("big", new Vector3(-1.5f, 1.5f, 0), Red, size: 100);
        var a = new SceneObject("a").AddComponent<Fill>();
        a.C = Blue; a.Order = 5;
        var b = new SceneObject("b").AddComponent<Fill>();
        b.C = Green; b.Order = 1;
        AssertColor(Blue, PixelAt(50, 350));
        // Order 0 now puts a beneath b, which has order 1, so green replaces blue.
        a.Order = 0;
        AssertColor(Green, PixelAt(50, 350));
        // OverlayVisible stays true, so it is the inactive scene object that stops the drawing.
        // The red then shows that the sprite was beneath the overlays all along.
        b.SceneObject.SetActive(false);
        a.SceneObject.SetActive(false);
        AssertColor(Red, PixelAt(50, 350));
    }

    [Fact]
    public void PerspectiveQuadIsProjectedAndCulledBehindTheCamera()
    {
        Cam.Orthographic = false;
        Cam.FieldOfView = 90; // half height at distance d is d
        var o = new SceneObject("quad");
        o.Transform.Position = new Vector3(0, 0, -90); // 10 units in front
        var q = o.AddComponent<MeshQuadRenderer>();
        q.MainTexture = Solid(4, 4, Green);
        // At distance 10 the half height of 10 units fills 200 px, which makes 20 px per unit and
        // the quad 200 px wide.
        q.Size = new Vector2(10, 10); // half the view height: pixels 100..300
        using (var tex = Host.CaptureTexture())
        {
            AssertColor(Green, tex.GetPixel(200, 200));
            AssertColor(Green, tex.GetPixel(105, 295));
            AssertColor(Black, tex.GetPixel(95, 200));
        }
        // tilted about y it is a trapezoid: the nearer side is taller
        o.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        using (var tex = Host.CaptureTexture())
        {
            // Counts the green pixels in the columns 30 px left and right of the centre. Height is
            // 2000 px divided by depth, so a 60 degree tilt gives roughly 250 px on the near side
            // and 150 on the far side.
            var left = Enumerable.Range(0, 400).Count(y => tex.GetPixel(170, y).G > 0.5f);
            var right = Enumerable.Range(0, 400).Count(y => tex.GetPixel(230, y).G > 0.5f);
            // The near side is worked out from the transform, so the test does not depend on which
            // way a positive angle turns. The camera looks along +Z, so a smaller Z is nearer.
            var rightIsNearer = o.Transform.TransformPoint(new Vector3(1, 0, 0)).Z < o.Transform.Position.Z;
            Assert.True(rightIsNearer ? right > left + 4 : left > right + 4, $"left {left}, right {right}");
        }
        // Now 10 units behind the camera. Without culling, the division by a negative distance
        // would project the quad onto the same square, only mirrored.
        o.Transform.Position = new Vector3(0, 0, -110);
        o.Transform.LocalEulerAngles = Vector3.Zero;
        AssertColor(Black, PixelAt(200, 200));
    }
}
