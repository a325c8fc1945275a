/*
 * Pictures the box shop, its popup, the box burst and the hint shop at two screen sizes, in one
 * run through a ShopFixture. Capture writes each file, reads it back and compares its pixel size
 * with the requested one. The waits between steps pick the moment of the animation that is
 * pictured, so changing them changes the images.
 */
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.PuzzleCore;

/// <summary>The shop screens as a player sees them, written to PNG files for a person to look at.</summary>
public class ShopRenderTests
{
    static void Capture(ShopFixture f, string name, int width, int height)
    {
        var file = Path.Combine(Path.GetTempPath(), $"tessarim-{name}-{width}x{height}.png");
        f.Host.Capture(file);
        var shot = Texture2D.FromPng(File.ReadAllBytes(file))!;
        Assert.Equal((width, height), (shot.Width, shot.Height));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void ShopScreensRender(int width, int height)
    {
        using var f = new ShopFixture(width, height);
        // Set before BuildShops, which already runs the first frame of both shops.
        f.Save.WelcomeBoxOpened = true;
        f.Save.Progression = 1;
        f.BuildShops();
        f.GiveHearts(4);
        f.Open(f.Boxes);
        Capture(f, "box-shop", width, height);

        f.Boxes.showBoxPopup("mediumbox");
        f.Host.RunSeconds(1f);
        Capture(f, "box-popup", width, height);
        f.Boxes.OpenBox();
        f.Host.RunSeconds(0.9f);
        Capture(f, "box-burst", width, height);
        f.Host.RunSeconds(3f);

        f.Boxes.Hide();
        f.Save.NumHints = 7;
        f.Open(f.Hints);
        f.Hints.addHints(f.Hints.getItemWithId("hintspack1")!);
        f.Host.RunSeconds(1.2f);
        Capture(f, "hint-shop", width, height);
    }
}
