using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.UI;

namespace Tessarim.Tests.MenusServices;

/// <summary>The box shop's two daily cards once the free boxes are used, reached by the menu's tab.</summary>
public class DailyCardsTests
{
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "tessarim-daily-cards");

    /// <summary>A player past every free box, with today's video and survey already used when <paramref name="used"/>.</summary>
    static MenuFixture DailyPhase(bool used) => new(beforeBoot: f =>
    {
        f.Prefs.SetInt(TS_Prefs.kWelcomeBoxOpened, 1);
        f.Prefs.SetInt(TS_Prefs.kProgression, 99);
        if (used)
        {
            // Used up today, on the phone's date (no game server is configured).
            f.Prefs.SetInt(TS_Prefs.kDailyBoxDay, f.Host.Clock.Now.Day);
            f.Prefs.SetInt(TS_Prefs.kNumAdsBox, 99);
            f.Prefs.SetInt(TS_Prefs.kNumPollsBox, 99);
        }
    });

    static Boxes OpenBoxes(MenuFixture f)
    {
        f.Click(f.Menu.Tabs[2]);
        // Gives the tab change time to finish before the shop's component is looked up and its
        // cards are read or tapped.
        f.Host.RunSeconds(1.5f);
        return f.Menu.BoxesI.GetComponent<Boxes>()!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AUsedDailyCardNoLongerOffersItselfAsFree(bool used)
    {
        using var f = DailyPhase(used);
        var boxes = OpenBoxes(f);
        var free = Localization.KeyValue("free").ToUpperInvariant();
        Assert.True(boxes.AdsBoxI!.SceneObject.ActiveInHierarchy);
        var price = boxes.AdsBoxI.TextPrice!;
        if (used)
        {
            Assert.Equal(Localization.KeyValue("daily_used").ToUpperInvariant(), price.Content);
            // The disabled colour belongs to the Image on the price label's parent, not to the
            // text itself.
            Assert.Equal(boxes.ColorDisabled, price.Transform.Parent!.SceneObject.GetComponent<Image>()!.Color);
        }
        else Assert.Equal(free, price.Content);
        Directory.CreateDirectory(Shots);
        // The picture is there to be looked at. No assertion compares it, and its name keeps the
        // used and fresh cases apart.
        RenderShots.Save(f.Host, Shots, "daily-" + (used ? "used" : "fresh"), 540, 960);
    }

    [Theory]
    [InlineData("video")]
    [InlineData("poll")]
    public void TappingAUsedDailyCardSaysWhichOfTodaysRewardsIsUsedUp(string kind)
    {
        using var f = DailyPhase(used: true);
        var boxes = OpenBoxes(f);
        var card = kind == "video" ? boxes.AdsBoxI! : boxes.PollBoxI!;
        f.Click(card.GetComponent<Button>()!);
        f.Host.RunFrames(2);
        // At once: no explainer offers a survey that would not come.
        Assert.StartsWith(Localization.KeyValue("shop_error_" + kind + "_reach_title"), f.Dialogs.Current!.Title);
        Assert.StartsWith(Localization.KeyValue("shop_error_" + kind + "_reach_message"), f.Dialogs.Current.Message);
    }

    [Fact]
    public void AnAvailableSurveyIsExplainedBeforeItShows()
    {
        using var f = DailyPhase(used: false);
        var boxes = OpenBoxes(f);
        f.Click(boxes.PollBoxI!.GetComponent<Button>()!);
        f.Host.RunFrames(2);
        Assert.Equal(Localization.KeyValue("pollbox_popup"), f.Dialogs.Current!.Message);
    }
}
