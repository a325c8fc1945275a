/*
 * Checks what the analytics, social and attribution services hand to an event log, and that
 * consent decides whether it is kept. SendEverything passes a fixed series of events through the
 * three services: one test gives it a file log to check consent, another a recording log to check
 * the content of each line. The attribution tests then cover the device id across two starts, the
 * callbacks and switching the service off. Callbacks are posted to a MainThreadQueue and arrive
 * when the test drains it.
 */
using Tessarim.Engine;
using Tessarim.Services;
using Tessarim.Tests.Storage;

namespace Tessarim.Tests.Services;

public class EventLogTests
{
    /// <summary>Sends one of everything through the three services.</summary>
    static void SendEverything(EventLog log, string folder, MainThreadQueue q)
    {
        // The order of the calls below is part of the tests: the content test finds lines by
        // index, from 0 for this custom event to 5 for the attribution event. A call added in
        // between shifts those indexes.
        new Analytics(log).CustomEvent("Compass_DONE", new Dictionary<string, int> { ["TimeElapsed"] = 42, ["HintsUsed"] = 1 });
        new Analytics(log).Transaction("smallbox", 0.99m, "EUR");
        var social = new SocialAppEvents(log, "123456789", q);
        social.Init();
        q.Drain();
        social.ActivateApp();
        social.LogAppEvent("fb_mobile_level_achieved", null, new Dictionary<string, object> { ["fb_level"] = 7 });
        var attribution = new AttributionService(log, folder, q);
        // Start itself logs the attribution/session line, so no separate call is needed for it.
        attribution.Start(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Sandbox));
        var e = new AttributionEvent("a1b2c3");
        e.AddCallbackParameter("PuzzleName", "Compass");
        e.SetRevenue(0.11, "USD");
        attribution.TrackEvent(e);
        q.Drain();
    }

    [Fact]
    public void NothingIsWrittenWithoutConsent()
    {
        using var dir = new TempFolder();
        var path = dir.File("events.jsonl");
        // The log asks for consent through a lambda over this variable, so changing it later takes
        // effect on the same log.
        var consent = false;
        var log = new FileEventLog(path, () => consent);
        SendEverything(log, dir.Path, new MainThreadQueue());
        // Without consent not even an empty file is created.
        Assert.False(File.Exists(path));

        consent = true;
        new Analytics(log).CustomEvent("RewardedVideo");
        // Exactly one line: the events sent before consent are dropped, not held back and written
        // later.
        Assert.Single(File.ReadAllLines(path));
    }

    [Fact]
    public void EventsAreJsonLinesWithTheirValuesAndNoSecrets()
    {
        using var dir = new TempFolder();
        var log = new RecordingEventLog(() => true);
        SendEverything(log, dir.Path, new MainThreadQueue());
        var kinds = log.Lines.Select(l => $"{l["service"]}/{l["kind"]}").ToArray();
        Assert.Equal(new[] { "analytics/custom", "analytics/transaction", "social/activate", "social/appEvent", "attribution/session", "attribution/event" }, kinds);
        Assert.Equal(42, (int)log.Lines[0]["parameters"]!["TimeElapsed"]!);
        // The price is read back as a decimal and must match exactly, without a rounding
        // tolerance.
        Assert.Equal(0.99m, (decimal)log.Lines[1]["price"]!);
        Assert.Equal(7, (int)log.Lines[3]["parameters"]!["fb_level"]!);
        Assert.Equal("Compass", (string)log.Lines[5]["callbackParameters"]!["PuzzleName"]!);
        Assert.Equal(0.11, (double)log.Lines[5]["revenue"]!);
        // The token given to AttributionConfig must not appear in any line, whichever field it
        // might end up in.
        Assert.DoesNotContain(log.Lines, l => l.ToJsonString().Contains("abcdefghijkl"));
    }
}

public class AttributionTests
{
    [Fact]
    public void DeviceIdIsMadeOnceAndTheFirstStartReportsTheAttribution()
    {
        using var dir = new TempFolder();
        var q = new MainThreadQueue();
        var log = new RecordingEventLog(() => true);
        var changes = new List<AttributionInfo>();
        // Makes a new config for each start, but both report to the same list, so the list counts
        // changes over both services.
        AttributionConfig Config() => new("abcdefghijkl", AttributionEnvironment.Production) { AttributionChanged = changes.Add };

        var first = new AttributionService(log, dir.Path, q);
        // Before Start the id is empty, not null.
        Assert.Equal("", first.GetAdid());
        first.Start(Config());
        q.Drain();
        var adid = first.GetAdid();
        Assert.Matches("^[0-9a-f]{32}$", adid);
        Assert.Equal(adid, Assert.Single(changes).adid);
        Assert.Equal("Organic", changes[0].trackerName);

        // A second service on the same folder acts as a restart. It must take the id from the
        // folder and not make a new one.
        var second = new AttributionService(log, dir.Path, q);
        second.Start(Config());
        q.Drain();
        Assert.Equal(adid, second.GetAdid());
        Assert.Single(changes); // attribution does not change at a later start
    }

    [Fact]
    public void DisabledServiceTracksNothingAndCallbacksComeOnTheMainThread()
    {
        using var dir = new TempFolder();
        var q = new MainThreadQueue();
        var log = new RecordingEventLog(() => true);
        var tracked = new List<EventSuccess>();
        var failed = new List<EventFailure>();
        var s = new AttributionService(log, dir.Path, q);
        s.Start(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Sandbox) { EventSucceeded = tracked.Add, EventFailed = failed.Add });
        // Added after Start, the parameter still goes into the lines logged from then on, as the
        // last check of the log shows.
        s.AddSessionCallbackParameter("language", "English");
        s.TrackEvent(new AttributionEvent("a1b2c3"));
        // An empty event token does not throw; it is reported through EventFailed.
        s.TrackEvent(new AttributionEvent(""));
        // Both events are already tracked, but their callbacks wait for the Drain.
        Assert.Empty(tracked);
        q.Drain();
        Assert.Equal("a1b2c3", Assert.Single(tracked).EventToken);
        Assert.Single(failed);
        Assert.Equal("English", (string)log.Lines.Last()["sessionParameters"]!["language"]!);

        s.SetEnabled(false);
        var before = log.Lines.Count;
        s.TrackEvent(new AttributionEvent("a1b2c3"));
        q.Drain();
        // The count is taken after SetEnabled and must stay the same, so a disabled service adds
        // no line to the log.
        Assert.Equal(before, log.Lines.Count);
    }
}
