/*
 * Drives the box shop page from start to finish: opening a welcome, free, video, survey or bought
 * box must unlock the next locked levels, save the progress, and leave the right cards and badge
 * behind. A test that needs a certain stage writes it to the save data and config before
 * BuildShops, hands out hearts afterwards, and then opens the page. Boxes are opened by taps, or
 * by calling the ads and purchase handlers as their services would. The levels a box should give
 * are worked out by NextLocked beforehand and compared with the page's NewPuzzles.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Services;

namespace Tessarim.Tests.PuzzleCore;

public class BoxesTests
{
    /// <summary>
    /// Takes the first n available, still locked levels in the page's own order. The list is filled
    /// at once, so call this before the box is opened; afterwards those levels count as unlocked
    /// and the filter would skip on to the following ones.
    /// </summary>
    static List<int> NextLocked(ShopFixture f, int n) =>
        f.Page.AllPuzzles.Where(b => b.IsAvailable && !f.Game.IsPuzzleUnlocked(b.Id)).Take(n).Select(b => b.Id).ToList();

    /// <summary>
    /// Looks only at the card's own active flag, so a card can count as shown while its page is
    /// hidden. A missing card counts as not shown, which means a negative check also passes for
    /// null.
    /// </summary>
    static bool Shown(BtnBox? card) => card != null && card.SceneObject.ActiveSelf;

    [Fact]
    public void WelcomeBoxIsOfferedAloneUntilOpenedAndUnlocksItsLevels()
    {
        using var f = new ShopFixture().BuildShops();
        var boxes = f.Boxes;
        f.Open(boxes);
        Assert.True(Shown(boxes.WelcomeBoxI));
        // The welcome card is left out of the list by reference, so this holds for the other cards
        // whatever their number or order.
        Assert.All(boxes.ListItem.Where(c => c != boxes.WelcomeBoxI), c => Assert.False(Shown(c)));
        Assert.Equal("FREE", boxes.WelcomeBoxI!.TextPrice!.Content);

        var expected = NextLocked(f, f.Config.NumPuzzlesInWelcomeBox);
        boxes.TapBox(boxes.WelcomeBoxI);
        Assert.Equal(expected, boxes.NewPuzzles.Select(b => b.Id));
        Assert.All(expected, id => Assert.True(f.Game.IsPuzzleUnlocked(id)));
        Assert.True(f.Save.WelcomeBoxOpened);
        // The unlocking has to reach the stored prefs within the same tap; a change still pending
        // here would be lost if the game were closed.
        Assert.False(f.Prefs.IsDirty);
        Assert.True(boxes.BoxPopupI!.SceneObject.ActiveSelf);

        // The cards are looked at again only after the page is hidden and shown, when the opened
        // welcome box gives way to the free box and the paid ones.
        boxes.Hide();
        boxes.Show();
        Assert.False(Shown(boxes.WelcomeBoxI));
        Assert.True(Shown(boxes.FreeBoxI));
        Assert.True(Shown(boxes.getItemWithId("smallbox")));
    }

    /// <summary>A tap on a card or the box, on the screen.</summary>
    static void Tap(ShopFixture f, SceneObject o)
    {
        f.TapOn(o);
        f.Host.RunFrames(2);
    }

    [Fact]
    public void FreeBoxFollowsTheHeartTable()
    {
        using var f = new ShopFixture();
        // Two rows of hearts needed and levels given: 3 hearts for 5 levels, then 6 hearts for 5
        // more. The table must be in place before the shops are built.
        f.Config.FreeBoxes = [new(3, 5), new(6, 5)];
        f.Save.WelcomeBoxOpened = true;
        f.BuildShops();
        f.GiveHearts(2);
        var boxes = f.Boxes;
        f.Open(boxes);
        var card = boxes.FreeBoxI!;

        // With 2 hearts against the first row the card reads box 1 of 2, price 2/3, and its
        // background is scaled to two thirds; the badge stays at 0 because the box can't be opened
        // yet.
        Assert.EndsWith("1/2", card.TextTitle!.Content);
        Assert.Equal("2/3", card.TextPrice!.Content);
        Assert.Equal(2f / 3, card.BackgroundI!.Transform.LocalScale.X, 3);
        Assert.Equal("5 NEW PUZZLES", card.TextDescription!.Content);
        Assert.Equal(0, boxes.Badge);

        var before = f.UnlockedIds();
        Tap(f, card.SceneObject);
        // 3 needed less 2 owned leaves 1, so the tap only explains what is missing and the set of
        // unlocked levels must stay as it was.
        Assert.Equal("Solve 1 more puzzle to open the next free box.", f.Dialog!.Message);
        f.AnswerDialog();
        Assert.Equal(before, f.UnlockedIds());

        // The further 3 hearts pass the first row's 3, so one box is waiting once the badge is
        // recounted.
        f.GiveHearts(3);
        boxes.UpdateBadges();
        Assert.Equal(1, boxes.Badge);
        var expected = NextLocked(f, 5);
        Tap(f, card.SceneObject);
        Assert.Equal(expected, boxes.NewPuzzles.Select(b => b.Id));
        Assert.Equal(1, f.Save.Progression);
        Assert.False(f.Prefs.IsDirty);

        // Progression is now 1, so writing the card again takes it to the second row, shown as
        // 2/2.
        boxes.ShowFreeBox();
        Assert.EndsWith("2/2", card.TextTitle.Content);
        Assert.Equal(0.6f, card.BoxScale, 4);
    }

    [Theory]
    [InlineData("freebox")]
    [InlineData("freebox_main")]
    public void OpeningTheLastFreeBoxSaysMorePuzzlesAndClearsTheBadge(string cardName)
    {
        using var f = new ShopFixture();
        // A single row, 1 heart for 2 levels, makes the first box opened also the last one.
        f.Config.FreeBoxes = [new(1, 2)];
        f.Save.WelcomeBoxOpened = true;
        f.BuildShops();
        f.GiveHearts(1);
        var boxes = f.Boxes;
        // The same card is tapped under either object name, and both names have to lead to the
        // free box being opened.
        boxes.FreeBoxI!.SceneObject.Name = cardName;
        f.Open(boxes);
        Assert.Equal(1, boxes.Badge);

        Tap(f, boxes.FreeBoxI.SceneObject);
        // The popup gets a second of game time before the box inside it is tapped; that second tap
        // is what brings up the dialog.
        f.Host.RunSeconds(1f);
        Tap(f, boxes.BoxPopupI!.BoxShopI!.SceneObject);
        Assert.Equal(Localization.KeyValue("btn_more_puzzles"), f.Dialog!.Title);
        Assert.Equal(0, boxes.Badge);

        // From now on the daily cards replace the free card.
        boxes.ShowFreeBox();
        Assert.False(Shown(boxes.FreeBoxI));
        Assert.True(Shown(boxes.AdsBoxI) && Shown(boxes.PollBoxI));
    }

    [Fact]
    public void ACardTheStoreSellsNothingUnderWritesItsDotsAsALabelNotOnAPill()
    {
        using var f = new ShopFixture();
        f.Save.WelcomeBoxOpened = true;
        f.BuildShops();
        f.Open(f.Boxes);
        // The pill is the image on the price text's parent. Its alpha tells whether it is drawn: 0
        // for a card without a price, 1 for a card with one.
        static UI.Image Pill(BtnBox card) => card.TextPrice!.Transform.Parent!.SceneObject.GetComponent<UI.Image>()!;

        var social = f.Boxes.SocialBoxI!;
        Assert.True(social.SceneObject.ActiveInHierarchy);
        Assert.Equal(BtnBox.NoPrice, social.TextPrice!.Content);
        Assert.Equal(0, Pill(social).Color.A);
        Assert.NotEqual(Color.White, social.TextPrice.Color);

        // The free box's count of hearts, written by the page after the card's own texts, sits on its pill.
        var free = f.Boxes.FreeBoxI!;
        Assert.Equal("0/" + f.Config.FreeBoxes[0].NumHearts, free.TextPrice!.Content);
        Assert.Equal(1, Pill(free).Color.A);
        Assert.Equal(Color.White, free.TextPrice.Color);
    }

    [Fact]
    public void PremiumFreeBoxesEndWithoutFailing()
    {
        using var f = new ShopFixture();
        f.Config.isPremium = true;
        f.Save.WelcomeBoxOpened = true;
        // A progression equal to the row count is one past the last row, so there is no row left
        // to read. Even with 40 hearts the page must hide the card, show no badge and ask for 0
        // hearts.
        f.Save.Progression = f.Config.FreeBoxesPremium.Count;
        f.BuildShops();
        f.GiveHearts(40);
        f.Open(f.Boxes);
        Assert.False(Shown(f.Boxes.FreeBoxI));
        Assert.Equal(0, f.Boxes.Badge);
        Assert.Equal(0, Boxes.NumHeartsRequiered);
    }

    /// <summary>The player has used every free box, so the daily boxes are on offer.</summary>
    static ShopFixture DailyPhase()
    {
        // The caller owns the fixture and has to dispose it. Progression is set to the row count
        // before the build, so no free box is left when the page opens.
        var f = new ShopFixture();
        f.Save.WelcomeBoxOpened = true;
        f.Save.Progression = f.Config.FreeBoxes.Count;
        f.BuildShops();
        f.Boxes.InitAds();
        f.Open(f.Boxes);
        return f;
    }

    [Fact]
    public void VideoAndSurveyBoxesUnlockTheirLevelsAndCountTheDay()
    {
        using var f = DailyPhase();
        var boxes = f.Boxes;
        Assert.True(boxes.IsShowingAdsBox);
        Assert.True(Shown(boxes.AdsBoxI));

        var expected = NextLocked(f, boxes.AdsBoxI!.NumConsumable);
        // The video's result is handed straight to the handler, so no video has to play; only
        // Finished earns the box.
        TS_Ads.Instance!.HandleShowResult(ShowResult.Finished);
        Assert.Equal(expected, boxes.NewPuzzles.Select(b => b.Id));
        Assert.Equal(1, f.Save.NumAdsBox);
        Assert.Equal("adsbox", boxes.curPurchaseId);

        // A skipped video gives nothing.
        var unlocked = f.UnlockedIds().Count;
        TS_Ads.Instance.HandleShowResult(ShowResult.Skipped);
        Assert.Equal(unlocked, f.UnlockedIds().Count);

        boxes.BoxPopupI!.Hide();
        // Worked out afresh, because the video box has just used up the levels that were next in
        // line.
        expected = NextLocked(f, boxes.PollBoxI!.NumConsumable);
        TS_Ads.Instance.surveyCompleted("");
        Assert.Equal(expected, boxes.NewPuzzles.Select(b => b.Id));
        Assert.Equal(1, f.Save.NumPollsBox);
        Assert.False(f.Prefs.IsDirty);
    }

    [Fact]
    public void SurveyRefusedClosesTheDaysSurveys()
    {
        using var f = DailyPhase();
        var ads = TS_Ads.Instance!;
        ads.surveyReceived("");
        ads.userNotEligible();
        // A refusal raises the count of surveys from 0 to the whole daily allowance, which is why
        // no further survey is available today.
        Assert.Equal(f.Config.NumDailyPollsDefault, f.Save.NumPollsBox);
        Assert.Equal(Localization.KeyValue("pollbox_not_eligible"), f.Boxes.PollBoxI!.TextDescription!.Content);
        Assert.False(ads.IsPollAvailableToday());
        // The count and the text are expected at once, while the colour and icons are read only
        // after these frames. Both icons must be off.
        f.Host.RunFrames(31);
        Assert.Equal(f.Boxes.ColorDisabled, f.Boxes.PollBoxI.GetColor());
        Assert.False(f.Boxes.PlayIcon2!.ActiveSelf || f.Boxes.LoadingIcon2!.ActiveSelf);
    }

    [Fact]
    public void BoughtBoxIsGrantedAndSavedEvenBeforeThePageWasShown()
    {
        // The page is built but not started, so the purchase has to find its card and unlock
        // levels without relying on the page having been opened.
        using var f = new ShopFixture().BuildShops(start: false);
        var store = new SceneObject("Purchaser").AddComponent<TS_Purchaser>();
        var card = f.Boxes.getItemWithId("smallbox")!;
        var expected = NextLocked(f, card.NumConsumable);

        store.unlockItem("smallbox");
        Assert.Equal(expected, f.Boxes.NewPuzzles.Select(b => b.Id));
        Assert.All(expected, id => Assert.True(f.Game.IsPuzzleUnlocked(id)));
        Assert.False(f.Prefs.IsDirty);
        // The page was hidden: the levels are in, no popup.
        Assert.False(f.Boxes.BoxPopupI!.SceneObject.ActiveSelf);

        // A tip opens nothing, a product without a card is only logged.
        var count = f.UnlockedIds().Count;
        store.unlockItem("croissant");
        Assert.Equal(Localization.KeyValue("thank_you"), f.Dialog!.Title);
        store.unlockItem("hintspack2");
        Assert.Equal(count, f.UnlockedIds().Count);
        Assert.True(f.Logged("[Boxes]: Boxes: Error: No purchase id found: hintspack2"));
    }

    /// <summary>
    /// The rows lean on the unmodified free box table: 3 hearts open the first box, and at
    /// progression 1 five hearts are too few but six are enough. Progression 9 lies past the table,
    /// so a daily video counts instead, until one has been watched. Changing that table means
    /// revisiting these numbers.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> BadgeCases => new()
    {
        // hearts, progression, daily phase, videos watched today, badge
        { 0, 0, false, 0, 0 },
        { 3, 0, false, 0, 1 },
        { 5, 1, false, 0, 0 },
        { 6, 1, false, 0, 1 },
        { 40, 9, true, 0, 1 },
        { 40, 9, true, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void MenuBadgeCountsTheBoxesWaiting(int hearts, int progression, bool daily, int videos, int badge)
    {
        using var f = new ShopFixture();
        f.Save.WelcomeBoxOpened = true;
        f.Save.Progression = progression;
        f.Save.NumAdsBox = videos;
        f.BuildShops();
        f.GiveHearts(hearts);
        // The page is never opened here, so the daily phase and the badge must come out right from
        // the saved values alone. The phone's own badge has to show the same number.
        f.Boxes.CheckIfAdsShowed();
        Assert.Equal(daily, f.Boxes.IsShowingAdsBox);
        Assert.Equal(badge, f.Boxes.Badge);
        Assert.Equal(badge, f.Phone.State.Badge);
    }

    [Fact]
    public void EveryLevelUnlockedMeansNoBadgeAndNoDailyCards()
    {
        using var f = new ShopFixture();
        f.Save.WelcomeBoxOpened = true;
        f.BuildShops(beforeGrid: p => { });
        // Asks for far more levels than one box gives, so that none stays locked; 10 hearts would
        // otherwise be enough for a waiting box.
        f.Page.UnlockNextPuzzles(1000, false);
        f.GiveHearts(10);
        f.Open(f.Boxes);
        Assert.Equal(0, f.Boxes.Badge);
        Assert.False(Shown(f.Boxes.AdsBoxI) || Shown(f.Boxes.PollBoxI));
    }
}
