/*
 * Tests TS_Ads: how many daily reward boxes are left, when a video earns its reward, and how
 * survey notices change the survey state. The fixture supplies the settings, the stored day
 * counters and headless presenters that let a test choose how a video or survey ends. Outcomes
 * arrive through static events, some only after a frame has run, so tests subscribe first, act,
 * run a frame and then count.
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
        // With a limit of one per kind, a single use closes that box. The poll also needs a survey
        // on the device and its box switched on, and the total is the sum of both kinds: one video
        // watched leaves only the poll, so 1.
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
        TS_Ads.OnVideoReward += reward;
        TS_Ads.OnVideoReward += reward;
        // One removal undoes one of the two additions and leaves a single subscription, so a
        // finished video must count 1, not 2.
        TS_Ads.OnVideoReward -= reward; // repeated subscribing is safe
        Ads.Init();
        Assert.True(Ads.IsReady(EngagementServices.VideoPlacement));
        ((HeadlessAdPresenter)_f.Get<IAdPresenter>()).Answer = result;
        // The presenter's answer must be set before this call; the frame that follows delivers the
        // result.
        Ads.ShowAd();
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
        Ads.InitSurveys();
        // Stands for a second shop visit. It must not hook up the survey callbacks again, or the
        // reward and the change event would come twice.
        Ads.InitSurveys();
        _f.Host.RunFrame();
        Assert.True(Ads.IsSurveyReady());
        Assert.True(Ads.isSurveyAvailble());
        Assert.Equal(1, changes);

        Ads.ShowPoll();
        ((HeadlessSurveyPresenter)_f.Get<ISurveyPresenter>()).End(SurveyOutcome.Completed, 0, 1);
        _f.Host.RunFrame();
        Assert.Equal(1, rewards);
        Assert.True(Ads.isSurveyCompleted());
        // Completing the survey uses it up, so it no longer counts as received.
        Assert.False(Ads.isSurveyReceived());
    }

    [Theory]
    [InlineData("surveyNotAvailable", "OnPollNotAvailable", false)]
    [InlineData("userNotEligible", "OnPollNotEligible", false)]
    [InlineData("userRejectedSurvey", "OnUserRejectedSurvey", true)]
    public void NoSurveyNoticesClearTheSurveyAndRaiseTheirEvent(string notice, string evt, bool rejected)
    {
        var raised = 0;
        // Rows name the event and the method as text, so renaming either one breaks this test at
        // run time, not when compiling. The target is null because the events are static.
        typeof(TS_Ads).GetEvent(evt)!.AddEventHandler(null, new Action(() => raised++));
        // A survey must be present first, or the check that the notice clears it would pass
        // without proof.
        Ads.surveyReceived("0.11,1");
        typeof(TS_Ads).GetMethod(notice)!.Invoke(Ads, null);
        Assert.Equal(1, raised);
        Assert.False(Ads.isSurveyReceived());
        Assert.Equal(rejected, Ads.isSurveyRejected());
    }
}
