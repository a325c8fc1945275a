using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.PuzzleCore;

/// <summary>The shop screens as a player sees them, written to PNG files for a person to look at and checked.</summary>
public class ShopRenderTests
{
    static readonly Color Green = Color.FromBytes(0x66, 0xBB, 0x6A), Purple = Color.FromBytes(0xAB, 0x47, 0xBC);

    static Shot Capture(ShopFixture f, string name, int width, int height) =>
        RenderShots.Save(f.Host, Path.GetTempPath(), "tessarim-" + name, width, height);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void ShopScreensRender(int width, int height)
    {
        using var f = new ShopFixture(width, height);
        f.Save.WelcomeBoxOpened = true;
        f.Save.Progression = 1;
        f.BuildShops();
        f.GiveHearts(4);
        f.Open(f.Boxes);
        // The free box's green face.
        Capture(f, "box-shop", width, height).Shows(f.Boxes.FreeBoxI!.FaceI!.SceneObject, Green, 0.3);

        f.Boxes.showBoxPopup("mediumbox");
        f.Host.RunSeconds(1f);
        var popup = f.Boxes.BoxPopupI!;
        var shot = Capture(f, "box-popup", width, height);
        shot.Shows(popup.HeaderI!.SceneObject, Purple, 0.5);
        shot.Shows(popup.BoxI!.SceneObject, Purple, 0.3);
        f.Boxes.OpenBox();
        f.Host.RunSeconds(0.9f);
        // The box has burst: the green level buttons fly out where it stood.
        shot = Capture(f, "box-burst", width, height);
        shot.Shows(popup.HeaderI!.SceneObject, Purple, 0.5);
        shot.Shows(popup.BoxI!.SceneObject, Purple, 0, 0.1);
        shot.Shows(popup.BoxI!.SceneObject, Green, 0.3);
        f.Host.RunSeconds(3f);

        f.Boxes.Hide();
        f.Save.NumHints = 7;
        f.Open(f.Hints);
        var pack = f.Hints.getItemWithId("hintspack1")!;
        f.Hints.addHints(pack);
        f.Host.RunSeconds(1.2f);
        Capture(f, "hint-shop", width, height).Shows(pack.BackgroundI!, Purple, 0.25);
    }
}
