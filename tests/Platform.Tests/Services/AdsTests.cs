using Tessarim.Engine;
using Tessarim.Services;
using Tessarim.Tests.Storage;

namespace Tessarim.Tests.Services;

public class RewardedVideoTests
{
    readonly MainThreadQueue _q = new();
    readonly HeadlessAdPresenter _screen = new();

    /// <summary>
    /// Knows one placement and is not initialised, so that tests can check what happens before
    /// Initialize.
    /// </summary>
    StandInRewardedVideo Make() => new(_screen, _q, ["rewardedVideo"], countdownSeconds: 5);

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void TheScreenReportsHowTheVideoEnded(ShowResult ending)
    {
        var ads = Make();
        ads.Initialize("1234567", testMode: true);
        var results = new List<ShowResult>();
        ads.Show("rewardedVideo", results.Add);
        // The presenter gets the placement asked for, the 5 seconds given in Make and the test
        // mode given to Initialize.
        Assert.Equal(new AdPresentation("rewardedVideo", 5, true), _screen.Showing);
        Assert.False(ads.IsReady("rewardedVideo")); // one video at a time
        _screen.Reply(ending);
        Assert.Empty(results);                      // delivered on the main thread
        _q.Drain();
        Assert.Equal(new[] { ending }, results);
        Assert.True(ads.IsReady("rewardedVideo"));
    }

    [Fact]
    public void UnknownPlacementOrNoInitialisationFails()
    {
        var ads = Make();
        var results = new List<ShowResult>();
        Assert.False(ads.IsReady("rewardedVideo"));
        // Shown before Initialize, and below with a placement that was never registered. Both
        // report Failed through the queue, and neither reaches the presenter.
        ads.Show("rewardedVideo", results.Add);
        ads.Initialize("1234567", false);
        Assert.False(ads.IsReady("video"));
        ads.Show("video", results.Add);
        _q.Drain();
        Assert.Equal(new[] { ShowResult.Failed, ShowResult.Failed }, results);
        Assert.Empty(_screen.Shown);
        Assert.Throws<ArgumentException>(() => Make().Initialize("", false));
    }
}

public class RewardedSurveyTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly MainThreadQueue _q = new();
    readonly HeadlessSurveyPresenter _screen = new();
    readonly List<SurveyMessage> _messages = new();
    /// <summary>
    /// Shared by the tests because none of them changes it.
    /// </summary>
    static readonly SurveyOptions Options = new(OfferWall: false, ReleaseMode: true, RewardMode: true, IndicatorPosition: 1);

    public void Dispose() => _dir.Dispose();

    internal static readonly SurveyQuestion[] Questions =
    [
        new("How do you like it?", ["A lot", "Somewhat", "Not much"]),
        new("How often do you play?", ["Every day", "Every week", "Rarely"]),
    ];

    StandInRewardedSurvey Make(bool eligible = true, bool available = true)
    {
        var s = new StandInRewardedSurvey(new StandInSurveyOptions
        {
            AnswersFolder = _dir.Path, Presenter = _screen, MainThread = _q, Eligible = eligible, Available = available,
            Questions = Questions,
        });
        s.SetReceiver("TS_Ads");
        return s;
    }

    // The game points the service at its handlers again at every showing of the shop.
    void Init(StandInRewardedSurvey s)
    {
        // The handler goes in before Init, whose notice is then delivered by the drain.
        s.SetMessageHandler(_messages.Add);
        s.Init("11111111-2222-3333-4444-555555555555", Options);
        _q.Drain();
    }

    string[] Names() => _messages.Select(m => m.Name).ToArray();

    [Fact]
    public void CompletedSurveyIsReportedOnceAndItsAnswersStayLocal()
    {
        var s = Make();
        // Three calls must yield a single surveyReceived, since the game repeats them while the
        // same survey is waiting.
        Init(s);
        Init(s);
        Init(s);
        Assert.Equal(new[] { "surveyReceived" }, Names());
        Assert.Equal("TS_Ads", _messages[0].Receiver);
        Assert.Equal(6, _messages[0].Payload!.Split(',').Length);
        Assert.True(s.IsSurveyPresent());

        s.Show();
        // One choice index per question, in order: 0 picks "A lot" and 2 picks "Rarely", which is
        // looked for in the single line kept.
        _screen.End(SurveyOutcome.Completed, 0, 2);
        _q.Drain();
        Assert.Equal(new[] { "surveyReceived", "surveyOpened", "surveyCompleted", "surveyClosed" }, Names());
        Assert.False(s.IsSurveyPresent());
        var kept = File.ReadAllLines(Path.Combine(_dir.Path, StandInRewardedSurvey.AnswersFileName));
        Assert.Contains("Rarely", Assert.Single(kept));
    }

    [Theory]
    [InlineData(false, true, "userNotEligible")]
    [InlineData(true, false, "surveyNotAvailable")]
    public void NoSurveyToHave(bool eligible, bool available, string notice)
    {
        var s = Make(eligible, available);
        Init(s);
        // With no survey to have, Show must add no notice to the one that Init gave.
        s.Show();
        _q.Drain();
        Assert.Equal(new[] { notice }, Names());
        Assert.False(s.IsSurveyPresent());
    }

    [Theory]
    [InlineData(SurveyOutcome.Rejected, new[] { "surveyOpened", "userRejectedSurvey", "surveyClosed" }, false)]
    [InlineData(SurveyOutcome.Closed, new[] { "surveyOpened", "surveyClosed" }, true)]
    public void RejectedOrClosedSurvey(SurveyOutcome outcome, string[] notices, bool stillPresent)
    {
        var s = Make();
        Init(s);
        // Drops surveyReceived, so the expected lists start at the opening.
        _messages.Clear();
        s.Show();
        _screen.End(outcome);
        _q.Drain();
        Assert.Equal(notices, Names());
        // A rejected survey is gone, while a closed one can be taken later. Neither writes
        // answers.
        Assert.Equal(stillPresent, s.IsSurveyPresent());
        Assert.False(File.Exists(Path.Combine(_dir.Path, StandInRewardedSurvey.AnswersFileName)));
    }
}
