/*
 * Checks sign-in and score submission against the local game service, and the form links that the
 * feedback code builds. The tests share an EngagementFixture, which xUnit makes anew for each one,
 * except the leaderboard button test, which boots a whole menu. The form tests put a recording
 * opener in the engine before they trigger a form, so the link can be compared as text.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Services;

namespace Tessarim.Tests.MenusServices;

public class LeaderboardFeedbackTests : IDisposable
{
    readonly EngagementFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keeps the links in the order they were asked for and opens none.
    /// </summary>
    sealed class Opener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Fact]
    public void ThePlayerIsSignedInAtStartAndLaterWinsAreSubmitted()
    {
        var lb = TS_Leaderboard.Instance!;
        lb.Init();
        _f.Host.RunFrame();
        Assert.True(lb.isConnected);
        _f.Game.PuzzleCompleted(5);
        _f.Host.RunFrame();
        var service = (LocalGameService)_f.Get<IGameService>();
        // The score is the number of puzzles won, not the id: winning puzzle 5 alone submits 1.
        Assert.Equal([1L], service.Entries(_f.Config.Keys.LeaderboardId).Select(e => e.Score));
        Assert.True(_f.Logged("[TS_Leaderboard]: Score submitted successfully"));
    }

    [Fact]
    public void TheLeaderboardButtonShowsTheHeartsWonBeforeThisRun()
    {
        using var f = new MenuFixture(beforeBoot: f =>
        {
            Tessarim.Services.Screens.ServiceScreens.Install(f.Host.Engine);
            // Two wins are stored before the boot, so the submitted score must be 2 without any
            // win in this run.
            foreach (var level in LevelTable.Current.Levels.Take(2)) f.Prefs.SetInt(TS_Prefs.kPuzzleCompleted + level.Id, 1);
        });
        f.Click(f.Menu.Tabs[1]);
        f.Host.RunSeconds(1.2f);
        f.Click(f.Menu.Tabs[0]);
        f.Host.RunSeconds(1.5f);
        f.Click(f.Menu.HomeI.Transform.Find("BtnLeaderboard")!.SceneObject.GetComponent<Tessarim.UI.Button>()!);
        f.Host.RunSeconds(0.5f);
        var screen = Tessarim.Services.Screens.ServiceScreens.Of(f.Host.Engine)!.Leaderboard;
        Assert.Equal([2L], screen.Entries!.Select(e => e.Score));
        RenderShots.Save(f.Host, Path.GetTempPath(), "tessarim-leaderboard", 540, 960);
    }

    [Fact]
    public void TheFeedbackFormCarriesTheDeviceWithDashesForBlanks()
    {
        var opener = new Opener();
        _f.Host.Engine.Set<IUrlOpener>(opener);
        var d = _f.Host.Engine.GetOrAdd<PlatformInfo>();
        d.DeviceModel = "Pixel 9 Pro";
        d.AppVersion = "1.2 beta";
        _f.Config.FeedbackFormUrl = "https://forms.example.org/f";

        TS_Feedback.Instance!.OpenFeedbackForm();

        // The whole link is compared, so parameter order counts. Blanks become dashes before
        // escaping: "Pixel 9 Pro" turns into Pixel-9-Pro, while a slash turns into %2F.
        Assert.Equal("https://forms.example.org/f?usp=pp_url&entry.1000013=Tessarim&entry.1000005=1.2-beta_"
            + "&entry.738794029=Pixel-9-Pro&entry.1828795987=Android-OS-13-%2F-API-33-%28TESSARIM%2FEMULATED%29"
            + "&entry.1000009=English", Assert.Single(opener.Opened));
    }

    [Fact]
    public void TheTestPlayerFormKeepsTheEmailOutOfTheLog()
    {
        var opener = new Opener();
        _f.Host.Engine.Set<IUrlOpener>(opener);
        TS_Feedback.Instance!.onDone("me+x@example.org");
        _f.Game.PuzzleName = "TIC TAC";
        TS_Feedback.Instance!.OpenFeedbackFormBeta();
        var url = Assert.Single(opener.Opened);
        // Here a blank is escaped as %20 and not replaced by a dash, and the plus in the address
        // becomes %2B, since a bare plus in a query can be read as a blank.
        Assert.Contains("entry.1400898818=TIC%20TAC&entry.1567501879=me%2Bx%40example.org&", url);
        Assert.Contains("&entry.1367034568=33&", url);
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("example.org") && l.Contains("me"));
    }
}
