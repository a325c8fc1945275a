/*
 * Drives the real home page and its credits popup by simulated taps and time: the heart that leads
 * to the "Credits" level, the sliding header and leaderboard, the link buttons and the days-played
 * gift. HomeFixture extends the shop fixture, swaps the page in and offers helpers to open it,
 * find objects by path and read positions. A test sets CreditsPuzzle.State, config or save values
 * first, calls OpenHome, and then advances the clock with RunSeconds to just before or after the
 * moment it checks. Outcomes are read from object state, the log and the recorded links.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;
using Tessarim.Tests.PuzzleCore;
using Tessarim.UI;

namespace Tessarim.Tests.MenusServices;

/// <summary>The shops' menu with the real home page in place of its stand-in, a header that slides, and the "Credits" level unlocked.</summary>
public sealed class HomeFixture : ShopFixture
{
    public HomeFixture(int width = 540, int height = 960) : base(width, height)
    {
        HomeTemplates.Register(Host.Engine.Require<ResourceStore>());
        StoreUnlocked(LevelTable.Current.ByName("Credits")!.Id);
        BuildShops();
        SceneObject.DestroyImmediate(Menu.HomeI);
        Home = SceneObject.Instantiate(Resources.LoadTemplate(HomeTemplates.HomePath)!, Menu.Transform).GetComponent<Home>()!;
        Menu.HomeI = Home.SceneObject;
        var bar = SceneObject.CreateUI("HeaderContainer", Menu.HeaderI.Transform);
        // A slide rests at StartPos and goes out to StartPos + Offset, here 260 units up; At and
        // Out let the tests compare the two.
        var slide = bar.AddComponent<MovingUI>();
        slide.Offset = new Vector2(0, 260);
        Menu.HeaderContainerI = slide;
        Menu.Tabs.Add(bar.AddComponent<Button>());
        Page.SceneObject.SetActive(false);
    }

    public Home Home { get; }
    public CreditsPopup Credits => Home.CreditsPopupI!;
    public SceneObject Heart => Credits.HeartI!.SceneObject;

    /// <summary>The menu shows the home page, as its tab does.</summary>
    public void OpenHome(float seconds = 1f)
    {
        // Sets curPage by hand because the page is shown without a tab tap; a later page change
        // needs to know which page to leave.
        Menu.curPage = Home.SceneObject;
        Home.Intro();
        Host.RunSeconds(seconds);
    }

    /// <summary>
    /// Entries 0 and 2 are opposite corners, so their mean is the centre, which the main camera
    /// then projects to screen pixels.
    /// </summary>
    public Vector2 ScreenPoint(SceneObject o)
    {
        var corners = new Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(corners);
        var p = Camera.Main!.WorldToScreenPoint((corners[0] + corners[2]) / 2);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Taps by screen position, so an object lying in front takes the tap instead, which the dimmer
    /// check relies on. The two frames let the tap's effects run before the caller looks.
    /// </summary>
    public void Click(string path)
    {
        var p = ScreenPoint(Find(path));
        Host.Tap(p.X, p.Y);
        Host.RunFrames(2);
    }

    /// <summary>
    /// The path is relative to the home page. A wrong path throws with its name here rather than as
    /// a null further on.
    /// </summary>
    public SceneObject Find(string path) => Home.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException("no " + path);

    public static Vector2 At(SceneObject o) => ((RectTransform)o.Transform).AnchoredPosition;
    public static Vector2 Out(MovingUI m) => m.StartPos + m.Offset;
}

public class HomeTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheHeartComesASecondAfterTheCreditsOpenOnlyWhileTheRiddleWaits(int state, bool shows)
    {
        using var f = new HomeFixture();
        CreditsPuzzle.State = state;
        f.OpenHome();
        f.Click("BtnCredits");
        var sound = f.Game.GetSound(CreditsPopup.HeartSound);
        // The heart is due one second after opening: 0.9 s is still too early, and 0.2 s more
        // makes 1.1 s, just past it.
        f.Host.RunSeconds(0.9f);
        Assert.False(f.Heart.ActiveSelf);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(shows, f.Heart.ActiveSelf);
        Assert.Equal(shows, sound.isPlaying);
        Assert.StartsWith(Localization.KeyValue("credits_based"), f.Credits.TextMoreCredits!.Content);
        // The last list ends with its last name, not a comma.
        Assert.EndsWith("\n" + string.Join(", ", CreditsPopup.Testers), f.Credits.TextMoreCredits.Content);

        if (!shows) return;
        // A second showing of a shown heart stays silent.
        sound.Stop();
        f.Credits.showHeart();
        Assert.False(sound.isPlaying);
    }

    [Fact]
    public void TouchingTheHeartOpensTheCreditsLevelFromTheLevelList()
    {
        using var f = new HomeFixture();
        CreditsPuzzle.State = 1;
        f.OpenHome();
        f.Click("BtnCredits");
        f.Host.RunSeconds(1.2f);
        // The position is taken before the press, because touching the heart hides it.
        var at = f.ScreenPoint(f.Heart);
        f.Host.PointerDown(at.X, at.Y);
        f.Host.RunFrame();
        f.Host.PointerUp(at.X, at.Y);

        Assert.True(CreditsPuzzle.WillWin);
        Assert.False(f.Heart.ActiveSelf);
        Assert.Same(f.Page.SceneObject, f.Menu.curPage);
        Assert.False(f.Credits.NoClickI!.RaycastTarget);
        // The page has already switched, but the level itself waits for Config.DelayTransition, so
        // no level button is selected yet. These checks therefore come before more time is run.
        Assert.Null(BtLevel.Current);

        // The extra 0.05 s carries the clock past the delay.
        f.Host.RunSeconds(f.Config.DelayTransition + 0.05f);
        Assert.Equal("Credits", f.Game.PuzzleName);
        Assert.Same(f.Level("Credits"), BtLevel.Current?.SelectedButton);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpeningTheCreditsSlidesTheHeaderAndLeaderboardOutAndClosingBringsThemBack(bool byBackKey)
    {
        using var f = new HomeFixture();
        f.OpenHome();
        var header = f.Menu.HeaderContainerI!;
        var board = f.Home.LeaderboardI!.GetComponent<MovingUI>()!;
        var panel = f.Credits.PopupI!.GetComponent<MovingUI>()!;
        Assert.Equal(board.StartPos, HomeFixture.At(board.SceneObject));

        f.Click("BtnCredits");
        f.Host.RunSeconds(1f);
        // After one second the slides have ended, so positions are compared exactly with their end
        // points.
        Assert.Equal(HomeFixture.Out(header), HomeFixture.At(header.SceneObject));
        Assert.Equal(HomeFixture.Out(board), HomeFixture.At(board.SceneObject));
        Assert.Equal(panel.StartPos, HomeFixture.At(panel.SceneObject));
        Assert.Equal(0.6f, f.Credits.NoClickI!.Color.A, 3);
        Assert.True(f.Credits.NoClickI.RaycastTarget);
        Assert.False(f.Menu.Tabs[0].Interactable);

        // The dimmer catches presses: the footer's buttons behind it stay shut.
        f.Click("Footer/BtnCommunity");
        Assert.Empty(f.Links.Opened);

        // The cross, or the phone's back key, closes them.
        if (byBackKey) f.Host.PressKey(KeyCode.Escape);
        else f.Click("CreditsPopup/Popup/Header/BtnClose");
        f.Host.RunSeconds(1f);
        Assert.False(f.Credits.IsShown);
        Assert.True(f.Home.SceneObject.ActiveSelf);
        Assert.Equal(header.StartPos, HomeFixture.At(header.SceneObject));
        Assert.Equal(board.StartPos, HomeFixture.At(board.SceneObject));
        // Closing moves the panel out but leaves the popup's object active, so IsShown or the
        // position tells whether it is open; ActiveSelf does not.
        Assert.Equal(HomeFixture.Out(panel), HomeFixture.At(panel.SceneObject));
        Assert.Equal(0f, f.Credits.NoClickI.Color.A, 3);
        Assert.False(f.Credits.NoClickI.RaycastTarget);
        Assert.True(f.Credits.SceneObject.ActiveSelf);
        Assert.True(f.Menu.Tabs[0].Interactable);
    }

    [Fact]
    public void EveryShowingWakesTheInvitationsAndGiftsWhileTheDaysPlayedGiftIsCheckedOncePerLoad()
    {
        using var f = new HomeFixture();
        // Reaches the first gift's threshold before the page is first shown, since the check runs
        // once, shortly after that showing.
        f.Save.NumDaysPlaying = f.Config.NumDaysFeeeHints1;
        // The log keeps growing, so this is the total since the fixture started: 1 after the first
        // showing and 2 after the second.
        int Activations() => f.LogLines.Count(l => l.Contains(TS_Invitations.TAG + "Activate"));

        // The gift dialog comes about a second after the page opens: absent at 0.9 s, present at
        // 1.1 s.
        f.OpenHome(0.9f);
        Assert.Equal(1, Activations());
        Assert.True(TS_Invitations.Instance!.isActivated);
        Assert.True(TS_Gifts.Instance!.initialized);
        Assert.Null(f.Dialog);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(Localization.KeyValue("free_hint_title", true) + " " + Localization.GetEmoji("grining"), f.Dialog?.Title);
        var hints = f.Save.NumHints;
        f.AnswerDialog();
        Assert.True(f.Save.FreeHint1);
        Assert.Equal(hints + 1, f.Save.NumHints);

        // Back to the Home tab: shown again, but no second gift check.
        f.Save.NumDaysPlaying = f.Config.NumDaysFeeeHints2;
        f.Home.Outro();
        f.Host.RunSeconds(1.5f);
        Assert.False(f.Home.SceneObject.ActiveSelf);
        f.OpenHome();
        f.Host.RunSeconds(1.5f);
        Assert.Equal(2, Activations());
        Assert.True(f.Home.SceneObject.ActiveSelf);
        Assert.Null(f.Dialog);
    }

    [Theory]
    [InlineData("Footer/BtnCommunity", false, "CommunityUrl")]
    [InlineData("Footer/BtnSurvey", true, "SurveyFormUrl")]
    [InlineData("Footer/BtnSurvey", false, "BetaFeedbackFormUrl")]
    [InlineData("Footer/BtnFeedback", false, "FeedbackFormUrl")]
    [InlineData("CreditsPopup/Popup/BtnTwitter", false, "MakersUrl")]
    public void TheButtonsOpenTheirPages(string button, bool beta, string setting)
    {
        using var f = new HomeFixture();
        f.Config.IsBetaTest = beta;
        f.OpenHome();
        // The buttons inside the popup can be tapped only once it has slid in.
        if (button.StartsWith("CreditsPopup"))
        {
            f.Click("BtnCredits");
            f.Host.RunSeconds(1f);
        }
        f.Click(button);
        // The setting is looked up by name among TS_Config's public fields; renaming one or
        // turning it into a property makes GetField return null and the test fail.
        var url = (string)typeof(TS_Config).GetField(setting)!.GetValue(f.Config)!;
        // Without this, an unset address would let the prefix check below pass for whatever link
        // was opened.
        Assert.NotEmpty(url);
        // The link may carry more after the configured address, hence the prefix check;
        // Assert.Single also requires that one tap opened one link.
        Assert.StartsWith(url, Assert.Single(f.Links.Opened));
    }

    [Fact]
    public void TheLeaderboardButtonWearsTheAndroidLookAndThePrivacyButtonOpensTheSettings()
    {
        using var f = new HomeFixture();
        f.OpenHome();
        Assert.Same(f.Home.GPSImage, f.Home.LeaderboardI!.GetComponent<Button>()!.TargetGraphic);
        Assert.False(f.Home.GCImage!.SceneObject.ActiveSelf);
        Assert.False(f.Home.userReport!.ActiveSelf);
        f.Click("BtnLeaderboard");
        Assert.True(f.Logged("[Home]: TapLeaderboard"));
        f.Click("Footer/BtnPrivacy");
        Assert.True(f.Logged("[Home]: TapPrivacyPolicy"));
    }

    [Fact]
    public void HomeAndCreditsRender()
    {
        Color yellow = Color.FromBytes(0xFF, 0xB3, 0x00), pink = Color.FromBytes(0xEC, 0x40, 0x7A);
        using var f = new HomeFixture();
        CreditsPuzzle.State = 1;
        f.OpenHome();
        var credits = f.Find("BtnCredits");
        // The number is the least share of the object's area that must have the colour: at least
        // half of the credits button is yellow.
        Capture(f, "home").Shows(credits, yellow, 0.5);
        f.Click("BtnCredits");
        f.Host.RunSeconds(1.5f);
        // The list covers the button, under its pink header, and ends with the heart.
        var shot = Capture(f, "credits");
        shot.Shows(f.Find("CreditsPopup/Popup/Header"), pink, 0.5);
        shot.Shows(f.Heart, pink, 0.3);
        // With an upper bound of 0.05, at most a twentieth of the button's area may still look
        // yellow, which shows that the list covers it.
        shot.Shows(credits, yellow, 0, 0.05);
    }

    static Shot Capture(HomeFixture f, string name) => RenderShots.Save(f.Host, Path.GetTempPath(), "tessarim-" + name, 540, 960);
}
