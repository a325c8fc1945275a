/*
 * Draws one world-space label through an orthographic camera and checks its bounds, then that its
 * pixels lie inside them. A frame runs first; bounds and drawing are read after it.
 */
using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;
using static Tessarim.Tests.UI.UiFixture;

namespace Tessarim.Tests.Typography;

public class TextLabelTests
{
    [Fact]
    public void WorldLabelDrawsAroundItsPositionInWorldUnits()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -100);
        cam.OrthographicSize = 10;
        var label = new SceneObject("label").AddComponent<TextLabel>();
        label.Transform.Position = new Vector3(2, 3, 0);
        label.Text = "<color=#FF0000>HI</color>";
        label.FontSize = 2;
        host.RunFrame();

        var b = label.Bounds;
        Assert.Equal(2, b.Center.X, 2);
        Assert.Equal(3, b.Center.Y, 2);
        Assert.InRange(b.Size.Y, 2, 3.5f); // one line of a 2-unit font

        using var bmp = new SKBitmap(540, 960);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Black);
        const float k = 48; // px per unit: 960 px over 20 units
        // Maps world to pixels as 270 + 48x and 480 - 48y, flipping y because pixel rows grow
        // downwards: the label at (2, 3) lands at (366, 336).
        c.SetMatrix(new SKMatrix(k, 0, 270, 0, -k, 480, 0, 0, 1));
        label.Draw(new RenderContext(c, cam, 540, 960));
        // Red pixels only inside the label's bounds.
        int inside = 0, outside = 0;
        for (var y = 0; y < 960; y++)
            for (var x = 0; x < 540; x++)
            {
                var p = bmp.GetPixel(x, y);
                // Skips the black background and the faint edges of glyphs.
                if (p.Red < 150) continue;
                // Undoes the matrix above: pixel (366, 336) gives (2, 3) again.
                var world = new Vector2((x - 270) / k, (480 - y) / k);
                if (b.Contains2D(world)) inside++; else outside++;
            }
        Assert.True(inside > 200 && outside == 0, $"inside {inside}, outside {outside}");
    }
}
