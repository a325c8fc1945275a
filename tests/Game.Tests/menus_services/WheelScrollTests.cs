using Tessarim.Game;
using Tessarim.UI;

namespace Tessarim.Tests.MenusServices;

/// <summary>The menu's scrolling pages under a desktop mouse wheel.</summary>
public class WheelScrollTests
{
    [Theory]
    [InlineData(1)] // the level grid
    [InlineData(2)] // the box shop
    [InlineData(3)] // the hint shop
    public void TheWheelScrollsThePageDownAndBackUp(int tab)
    {
        // Past the welcome box, the box shop lists more cards than the screen holds.
        using var f = new MenuFixture(beforeBoot: f => f.Prefs.SetInt(TS_Prefs.kWelcomeBoxOpened, 1));
        f.Click(f.Menu.Tabs[tab]);
        f.Host.RunSeconds(1.5f);
        var page = tab switch { 1 => f.Menu.LevelSelectionI, 2 => f.Menu.BoxesI, _ => f.Menu.HintsI };
        var scroll = tab == 1 ? page.GetComponent<LevelSelection>()!.ScrollViewI! : page.GetComponent<Shop>()!.ScrollView!;
        var content = scroll.Content!;
        var top = content.AnchoredPosition.Y;

        f.Host.Scroll(270, 400, 0, -4);
        f.Host.RunFrame();
        var down = content.AnchoredPosition.Y;
        Assert.True(down > top + 100, $"{top} -> {down}");
        RenderShots.Save(f.Host, Path.GetTempPath(), "tessarim-wheel-" + tab, 540, 960);

        f.Host.Scroll(270, 400, 0, 20);
        f.Host.RunFrame();
        Assert.Equal(top, content.AnchoredPosition.Y, 1);
    }
}
