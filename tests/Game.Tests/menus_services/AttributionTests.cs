/*
 * Checks how AttributionManager keeps the attribution id and turns campaign callbacks into hints.
 * Callbacks are queued when they arrive and handled in a later frame, so a test calls them, runs a
 * frame through the fixture's host and then reads the hints, saved flags and log lines. The
 * manager is reached through the object that StartAttribution returns, while the id is read
 * through a static method that also works before any manager exists.
 */
using Tessarim.Game;
using Tessarim.Services;

namespace Tessarim.Tests.MenusServices;

public class AttributionTests : IDisposable
{
    readonly EngagementFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("stored1", false, "stored1")] // a stored id wins without asking the service
    [InlineData("", false, "")]               // the service has no id yet: nothing stored
    [InlineData("", true, null)]              // the service's id is returned and kept
    public void GetAdidReadsThenKeepsTheServicesIdUnderAdid(string stored, bool serviceStarted, string? expected)
    {
        // An empty case value means the key is left unset, not that an empty string is saved.
        if (stored.Length > 0) _f.Prefs.SetString("adid", stored);
        if (serviceStarted) _f.StartAttribution();
        var serviceId = EngagementServices.Attribution.GetAdid();
        var id = AttributionManager.GetAdid();
        // The service's own id is not known in advance, so the third case passes null and is
        // compared with what the service returned just before.
        Assert.Equal(expected ?? serviceId, id);
        if (serviceStarted) Assert.NotEmpty(id);
        Assert.Equal(id, _f.Prefs.GetString("adid", ""));
        // An empty id must not be written, because the key's presence is checked as well as its
        // value.
        Assert.Equal(id.Length > 0, _f.Prefs.HasKey("adid"));
    }

    static AttributionInfo Tracker(string? name, string? adid = null) => new(name, null, null, null, null, null, null, adid);

    /// <summary>
    /// The reward depends on text within the tracker name, and letter case can matter:
    /// "youtube_launch" earns 4 hints but "YouTube" earns none, and likewise "press release"
    /// against "Release".
    /// </summary>
    [Theory]
    [InlineData("youtube_launch", 4, "AttributionYoutube")]
    [InlineData("press release", 4, "AttributionRelease")]
    [InlineData("Friend INVITATION", 2, "AttributionInvitation")]
    [InlineData("YouTube", 0, null)]
    [InlineData("Release", 0, null)]
    [InlineData("Organic", 0, null)]
    public void CampaignsRewardOnceByTrackerName(string tracker, int hints, string? flag)
    {
        var m = _f.StartAttribution();
        var before = _f.Prefs0.NumHints;
        m.AttributionChangedCallbackAndroid(Tracker(tracker));
        // The same campaign arrives twice before a frame runs. The hints must rise by a single
        // reward, for example by 4 and not by 8.
        m.AttributionChangedCallbackAndroid(Tracker(tracker));
        _f.Host.RunFrame();
        Assert.Equal(before + hints, _f.Prefs0.NumHints);
        if (flag != null) Assert.Equal(1, _f.Prefs.GetInt(flag, 0));
    }

    [Fact]
    public void CallbacksOfOneFrameAreAllHandledInOrder()
    {
        var m = _f.StartAttribution();
        // Lets anything left from start-up be handled before the hints and log lines are counted
        // as the baseline.
        _f.Host.RunFrame();
        var before = _f.Prefs0.NumHints;
        int Received() => _f.LogLines.Count(l => l.Contains("[AttributionManager]: ADID received"));
        var received = Received();
        m.AttributionChangedCallbackAndroid(Tracker("youtube", "first-id"));
        m.DeferredDeeplinkCallbackAndroid(null);
        m.AttributionChangedCallbackAndroid(Tracker(null, "second-id"));
        // Nothing has been handled yet: the calls have just been queued, and the next frame
        // empties the queue.
        Assert.Equal(3, m.PendingCallbacks);
        _f.Host.RunFrame();
        Assert.Equal(0, m.PendingCallbacks);
        // The 4 hints come from the "youtube" tracker. The later callback has no tracker name and
        // adds none.
        Assert.Equal(before + 4, _f.Prefs0.NumHints);
        Assert.True(_f.Logged("[AttributionManager]: Deeplink URL is null!"));
        // Neither is dropped: the first id was stored, then replaced by the later one; no id is logged.
        Assert.Equal(received + 2, Received());
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("first-id") || l.Contains("second-id"));
        Assert.Equal("second-id", _f.Prefs.GetString("adid", ""));
    }

    [Fact]
    public void ASecondManagerIsDestroyedAndTheFirstStays()
    {
        var first = _f.StartAttribution();
        _f.StartAttribution();
        Assert.Same(first, AttributionManager.Instance);
        Assert.Single(Tessarim.Engine.SceneObject.FindObjectsOfType<AttributionManager>());
    }
}
