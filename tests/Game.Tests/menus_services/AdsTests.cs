/*
 * Tests the daily video and survey rewards of TS_Ads: how many remain today, which outcomes pay,
 * and when the counters return. Each test gets a fresh EngagementFixture, sets the config and
 * saved counters through it, and then drives TS_Ads. Headless presenters supply the answers that
 * an ad or survey service would give, and frames are run before the results are checked. The day
 * tests move the host's clock and focus instead of waiting.
 */
using Tessarim.Game;
using Tessarim.Services;

namespace Tessarim.Tests.MenusServices;

public class AdsTests : IDisposable
{
    readonly EngagementFixture _f = new();
    public void Dispose() => _f.Dispose();
    TS_Ads Ads => TS_Ads.Instance!;

    // Videos watched, surveys done, survey on the device, survey box active -> video, survey, count.
    [Theory]
    [InlineData(0, 0, true, true, true, true, 2)]
    [InlineData(1, 0, true, true, false, true, 1)]
    [InlineData(0, 1, true, true, true, false, 1)]
    [InlineData(0, 0, false, true, true, false, 1)]
    [InlineData(0, 0, true, false, true, false, 1)]
    [InlineData(1, 1, true, true, false, false, 0)]
    public void DailyBoxesFollowTheDayCounters(int videos, int polls, bool surveyOnDevice, bool pollBox,
        bool videoToday, bool pollToday, int count)
    {
        // With limits of 1, a counter of 1 means used up. The survey also needs a survey on the
        // device and an active box; the count is the sum of the two answers.
        _f.Config.NumDailyBoxesDefault = 1;
        _f.Config.NumDailyPollsDefault = 1;
        _f.Config.ActivePollBox = pollBox;
        _f.Prefs0.NumAdsBox = videos;
        _f.Prefs0.NumPollsBox = polls;
        Ads.surveyOnDevice = surveyOnDevice;
        Assert.Equal(videoToday, Ads.IsVideoAvailableToday());
        Assert.Equal(pollToday, Ads.IsPollAvailableToday());
        Assert.Equal(count, Ads.GetNumberOfDailyBoxesAvailableToday());
    }

    [Theory]
    [InlineData(ShowResult.Finished, 1, "Video completed - Offer a reward to the player")]
    [InlineData(ShowResult.Skipped, 0, "Video was skipped - Do NOT reward the player")]
    [InlineData(ShowResult.Failed, 0, "Video failed to show")]
    public void OnlyAWatchedVideoRewards(ShowResult result, int rewards, string line)
    {
        var n = 0;
        Action reward = () => n++;
        // Two additions and one removal leave a single subscription, so a finished video makes n
        // 1, not 2.
        TS_Ads.OnVideoReward += reward;
        TS_Ads.OnVideoReward += reward;
        TS_Ads.OnVideoReward -= reward; // repeated subscribing is safe
        Ads.Init();
        Assert.True(Ads.IsReady(EngagementServices.VideoPlacement));
        ((HeadlessAdPresenter)_f.Get<IAdPresenter>()).Answer = result;
        Ads.ShowAd();
        // The answer is chosen before ShowAd, and a frame is run before the reward is counted.
        _f.Host.RunFrame();
        Assert.Equal(rewards, n);
        Assert.True(_f.Logged("[TS_Ads]: " + line));
    }

    [Fact]
    public void ASurveyCompletedAfterSeveralShopVisitsRewardsOnce()
    {
        int rewards = 0, changes = 0;
        TS_Ads.OnPollReward += () => rewards++;
        TS_Ads.OnDailyBoxesChanged += () => changes++;
        Ads.Init();
        // Init raises this event itself when it reads the day. Resetting here leaves just the
        // changes caused by the survey.
        changes = 0; // the day was read
        Ads.InitSurveys();
        // The second call stands for another visit to the shop. Were the survey's handlers added
        // again each time, one completion would pay twice.
        Ads.InitSurveys();
        _f.Host.RunFrame();
        Assert.True(Ads.IsSurveyReady());
        Assert.True(Ads.isSurveyAvailble());
        Assert.Equal(1, changes);

        Ads.ShowPoll();
        ((HeadlessSurveyPresenter)_f.Get<ISurveyPresenter>()).End(SurveyOutcome.Completed, 0, 1);
        _f.Host.RunFrame();
        Assert.Equal(1, rewards);
        // Completion also uses up the received survey, so the same one cannot be offered again.
        Assert.True(Ads.isSurveyCompleted());
        Assert.False(Ads.isSurveyReceived());
    }

    [Theory]
    [InlineData("surveyNotAvailable", "OnPollNotAvailable", false)]
    [InlineData("userNotEligible", "OnPollNotEligible", false)]
    [InlineData("userRejectedSurvey", "OnUserRejectedSurvey", true)]
    public void NoSurveyNoticesClearTheSurveyAndRaiseTheirEvent(string notice, string evt, bool rejected)
    {
        var raised = 0;
        // The names are looked up by reflection so that three notices share one body. GetEvent and
        // GetMethod without flags find public members, and the null target means the event is
        // static.
        typeof(TS_Ads).GetEvent(evt)!.AddEventHandler(null, new Action(() => raised++));
        // A survey is received first; otherwise the later check that it is gone would pass without
        // the notice doing anything.
        Ads.surveyReceived("0.11,1");
        typeof(TS_Ads).GetMethod(notice)!.Invoke(Ads, null);
        Assert.Equal(1, raised);
        Assert.False(Ads.isSurveyReceived());
        Assert.Equal(rejected, Ads.isSurveyRejected());
    }

    [Fact]
    public void WithoutAGameServerTheDailyCountersComeBackOnThePhonesNextDay()
    {
        _f.Config.ServerUrl = "";
        var changes = 0;
        TS_Ads.OnDailyBoxesChanged += () => changes++;
        var today = PhoneClock.Now;
        // What is saved is the day of the month, which decides whether the counters still belong
        // to today.
        _f.Game.SetDailyBoxDay(today.Day);
        (_f.Prefs0.NumAdsBox, _f.Prefs0.NumPollsBox) = (1, 1);

        // Today's video and survey stay used up.
        Ads.Init();
        Assert.Equal((1, 1), (_f.Prefs0.NumAdsBox, _f.Prefs0.NumPollsBox));
        Assert.False(Ads.IsVideoAvailableToday());

        // The next day, seen when the game comes back to the front: both come back, once.
        _f.Host.Clock.Advance(TimeSpan.FromDays(1).TotalSeconds);
        // Focus is lost and regained twice on the new day. The first return resets the counters,
        // the second finds the day already read.
        _f.Host.Focus(false);
        _f.Host.Focus(true);
        _f.Host.Focus(false);
        _f.Host.Focus(true);
        Assert.Equal((0, 0), (_f.Prefs0.NumAdsBox, _f.Prefs0.NumPollsBox));
        // AddDays handles the end of a month: after the 31st the saved day is 1, not 32.
        Assert.Equal(today.AddDays(1).Day, _f.Game.GetDailyBoxDay());
        Assert.True(Ads.IsVideoAvailableToday());
        Assert.Single(_f.LogLines, l => l == "[TS_Ads]: *** AD AVAILABLE");
        // The phone's day is read once a day: at the start, and on the next day.
        Assert.Equal(2, _f.LogLines.Count(l => l.StartsWith("[TS_Ads]: getDay: no game server configured")));
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("Error Sync"));
        // One change comes from Init, one from the new day; the second return to the front adds
        // none.
        Assert.Equal(2, changes);
        // No web request component was even created, so the day came from the phone without a
        // network call.
        Assert.Null(_f.Host.Engine.Get<IWebRequests>());
    }

    [Fact]
    public void WithoutANetworkTheDayIsNotAskedEvenWithoutAServer()
    {
        _f.Config.ServerUrl = "";
        // Yesterday's day is saved so that reading the date would set the counter back to 0. A
        // counter still at 1 shows the date was not read.
        _f.Game.SetDailyBoxDay(PhoneClock.Now.AddDays(-1).Day);
        _f.Prefs0.NumAdsBox = 1;
        _f.Host.Engine.GetOrAdd<Tessarim.Engine.PlatformInfo>().Reachability = () => Tessarim.Engine.NetworkReachability.NotReachable;
        Ads.GetDay();
        Assert.Equal(1, _f.Prefs0.NumAdsBox);
        // No month has a day 0, so this value means that no day was taken over.
        Assert.Equal(0, Ads.currentDay);
    }
}
