/*
 * Checks the level grid's banner, its end-of-game dialog and its rate button through taps and
 * drags on a booted menu. CompleteLevels writes progress into the preferences through
 * MenuFixture's beforeBoot hook, so the menu starts with it. BannersOverVisits then leaves and
 * reopens the grid and gathers the banner's texts, while Corners supplies the rectangles for the
 * layout check. Two of the tests also save a screenshot under the temp folder.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;
using Tessarim.Game;

namespace Tessarim.Tests.MenusServices;

/// <summary>The grid's "more" banner and its end-of-game dialog, reached by tapping the menu's tabs.</summary>
public class GridBannerTests
{
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "tessarim-grid-banner");

    /// <summary>
    /// Takes levels in table order and stops at the table's end, so a count beyond its length
    /// completes them all. Completed and unlocked are separate flags and both are written.
    /// </summary>
    static void CompleteLevels(MenuFixture f, int count)
    {
        foreach (var level in LevelTable.Current.Levels.Take(count))
        {
            f.Prefs.SetInt(TS_Prefs.kPuzzleCompleted + level.Id, 1);
            f.Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + level.Id, 1);
        }
    }

    /// <summary>
    /// Goes to the home tab and back for each sample, since the text is read after the grid has
    /// been shown anew. The pauses of 1.2 s let the page change finish, and open dialogs are
    /// answered until none is left so that the next tab tap isn't blocked.
    /// </summary>
    static List<string> BannersOverVisits(MenuFixture f, int visits)
    {
        var grid = f.Menu.LevelSelectionI.GetComponent<LevelSelection>()!;
        var seen = new List<string>();
        for (var i = 0; i < visits; i++)
        {
            f.Click(f.Menu.Tabs[0]);
            f.Host.RunSeconds(1.2f);
            f.Click(f.Menu.Tabs[1]);
            f.Host.RunSeconds(1.2f);
            while (f.Dialogs.Current != null) f.Dialogs.Answer(Tessarim.Phone.DialogButton.Positive);
            seen.Add(grid.TextMoreI!.Content);
        }
        return seen;
    }

    [Theory]
    [InlineData(false, 67)] // the free boxes are used up
    [InlineData(true, 67)]  // the premium edition's hearts exceed its next free box
    [InlineData(true, 1)]   // the premium edition still needs hearts: the count shows, positive
    public void TheBannerNeverAsksForZeroOrANegativeNumberOfPuzzles(bool premium, int hearts)
    {
        using var f = new MenuFixture(beforeBoot: f =>
        {
            CompleteLevels(f, hearts);
            if (!premium) f.Prefs.SetInt(TS_Prefs.kProgression, 99);
        });
        Singleton.Instance!.Config.isPremium = premium;
        var banners = BannersOverVisits(f, 14);
        // The first half catches "-3". The second catches "0 MORE" but lets "10 MORE" pass,
        // because there is no word boundary between the 1 and the 0.
        Assert.All(banners, b => Assert.DoesNotMatch(@"-\d|\b0 MORE", b));
        var counted = banners.Where(b => b.Contains(" MORE PUZZLE", StringComparison.Ordinal)).ToList();
        // One row expects a count, premium with one heart; in the other two the banner must not
        // show a count at all.
        if (premium && hearts == 1) Assert.Contains(counted, b => b.StartsWith("SOLVE 1 MORE PUZZLE TO OPEN", StringComparison.Ordinal));
        else Assert.Empty(counted);
        Directory.CreateDirectory(Shots);
        RenderShots.Save(f.Host, Shots, $"grid-banner-{premium}-{hearts}", 540, 960);
    }

    [Fact]
    public void SolvingEveryLevelIsCongratulatedWithATitleInThePlayersLanguage()
    {
        using var f = new MenuFixture(beforeBoot: f => CompleteLevels(f, LevelTable.Current.Levels.Count));
        f.Click(f.Menu.Tabs[1]);
        f.Host.RunSeconds(1.2f);
        var dialog = f.Dialogs.Current;
        Assert.NotNull(dialog);
        Assert.Equal(Localization.KeyValue("end_completed"), dialog!.Title);
        // Catches a missing translation, where the title and the lookup above would both be the
        // bare key and still match.
        Assert.NotEqual("end_completed", dialog.Title);
    }

    /// <summary>
    /// GetWorldCorners starts at the bottom left and goes round clockwise, so entries 0 and 2 are
    /// the lowest and highest corner of an unrotated rectangle.
    /// </summary>
    static (Vector3 Min, Vector3 Max) Corners(SceneObject o)
    {
        var c = new Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        return (c[0], c[2]);
    }

    [Fact]
    public void AtTheBottomOfTheGridTheRateButtonShowsWholeAboveTheBannerAndOpensTheReview()
    {
        using var f = new MenuFixture();
        f.Click(f.Menu.Tabs[1]);
        f.Host.RunSeconds(1.5f);
        for (var i = 0; i < 6; i++) { f.Host.Drag(new Vector2(270, 300), new Vector2(270, 900), 0.2f); f.Host.RunSeconds(0.3f); }
        f.Host.RunSeconds(2f);
        var grid = f.Menu.LevelSelectionI.GetComponent<LevelSelection>()!;
        var rate = Corners(grid.BtnRateI!);
        var view = Corners(grid.ScrollViewI!.SceneObject);
        var banner = Corners(grid.BtnMoreI!);
        var anchor = Corners(grid.GetLastPuzzle()!);
        // Y grows upwards: the button's lower edge must clear both the view's lower edge and the
        // banner's upper edge.
        Assert.True(rate.Min.Y >= view.Min.Y && rate.Min.Y > banner.Max.Y, $"rate {rate.Min.Y}, view {view.Min.Y}, banner {banner.Max.Y}");
        Assert.Equal(anchor.Min.Y, rate.Min.Y, 0.1f); // on the slot after the last level, not a row below it
        Directory.CreateDirectory(Shots);
        RenderShots.Save(f.Host, Shots, "grid-bottom", 540, 960);

        f.Click(grid.BtnRateI!.GetComponent<Button>()!);
        f.Host.RunSeconds(0.2f);
        Assert.Contains(Localization.KeyValue("atr_title"), f.Dialogs.Current?.Title ?? "");
    }
}
