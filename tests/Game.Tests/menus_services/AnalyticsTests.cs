/*
 * Checks what the game reports about the player, by reading the in-memory event log of
 * EngagementFixture. A test brings the fixture into a given state, calls methods of TS_Analytics
 * and compares the logged entries by service, name, token and parameters. Entries from start-up
 * share the same log, so tests that count or index entries clear it first or filter it by service
 * and kind. The consent cases vary one precondition and check whether entries appear at all. The
 * last class installs the default services on a temporary folder and reads the event file they
 * write.
 */
using System.Text.Json.Nodes;
using Tessarim.Game;
using Tessarim.Services;

namespace Tessarim.Tests.MenusServices;

public class AnalyticsTests : IDisposable
{
    readonly EngagementFixture _f = new();
    public void Dispose() => _f.Dispose();
    TS_Analytics A => TS_Analytics.Instance!;

    /// <summary>
    /// Values become text, so the number 42 and the string "42" compare alike. A missing parameters
    /// object or a null value throws here, which fails the test that asked for it.
    /// </summary>
    static Dictionary<string, string> Params(JsonNode? o) =>
        o!.AsObject().ToDictionary(p => p.Key, p => p.Value!.ToString());

    /// <summary>
    /// HintsUsed is a count of tips, not the number of the highest one: unlocking the second tip
    /// alone reports 1, both report 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 2)]
    public void AWinSendsDoneLevelAndAttributionEventsWithTheTipsBought(bool tip1, bool tip2, int hintsUsed)
    {
        _f.StartAttribution();
        A.Init();
        _f.Host.RunFrame();
        _f.Game.PuzzleName = "COMPASS";
        _f.Game.PuzzleId = 7;
        // TrackTimeToWin takes no arguments. It finds the 42 seconds because they are booked under
        // the same name that PuzzleName holds.
        _f.Game.AddTimeElapsed("COMPASS", 42);
        if (tip1) _f.Game.UnlockHint1();
        if (tip2) _f.Game.UnlockHint2();
        // Starting the services and unlocking tips may log entries of their own. Clearing here
        // makes indexes 0 to 2 below belong to the win.
        _f.Events.Clear();

        A.TrackTimeToWin();

        Assert.True(_f.Logged("[TS_Analytics]: Puzzle completed in : COMPASS 42 seconds"));
        var e = _f.Events;
        // The whole list is compared, so a fourth entry or another order of the three services
        // fails too.
        Assert.Equal(["analytics", "social", "attribution"], e.Select(x => (string)x["service"]!));
        Assert.Equal("COMPASS_DONE", (string)e[0]["name"]!);
        Assert.Equal(new Dictionary<string, string> { ["TimeElapsed"] = "42", ["HintsUsed"] = hintsUsed.ToString() }, Params(e[0]["parameters"]));
        Assert.Equal("fb_mobile_level_achieved", (string)e[1]["name"]!);
        Assert.Equal(new Dictionary<string, string> { ["fb_level"] = "7" }, Params(e[1]["parameters"]));
        Assert.Equal(AttributionManager.PuzzleCompletedEvent, (string)e[2]["eventToken"]!);
        Assert.Equal(new Dictionary<string, string> { ["PuzzleName"] = "COMPASS", ["Time"] = "42", ["HintsUsed"] = hintsUsed.ToString() },
            Params(e[2]["callbackParameters"]));
    }

    // Operation, analytics event, its parameters, attribution token (null: none), its parameters, revenue.
    public static TheoryData<Action<TS_Analytics>, string, string, string?, string, double?> Events => new()
    {
        { a => a.TrackStartPuzzle("KEYS"), "START_KEYS", "", "p4st1a", "PuzzleName=KEYS", null },
        { a => a.TrackTimeToUnlockHint1("KEYS", 12), "KEYS_HINT1", "TimeElapsed=12", "h1us3c", "PuzzleName=KEYS,Time=12", null },
        { a => a.TrackTimeToUnlockHint2("KEYS", 30), "KEYS_HINT2", "TimeElapsed=30", "h2us4d", "PuzzleName=KEYS,Time=30", null },
        { a => a.TrackRatingPuzzle("KEYS", 3), "RATING_KEYS", "Rating=3", null, "", null },
        { a => a.TrackSocialHit("Share", "twitter", "Shop"), "Social_Share_twitter_Shop", "", "s0ci5e", "Action=Share,Network=twitter,Target=Shop", null },
        { a => a.TrackRewardedVideo(), "RewardedVideo", "", "rv1d6f", "", 0.003751765 },
        { a => a.TrackRewardedPoll(), "RewardedPoll", "", "rp0l7g", "", 0.11 },
    };

    /// <summary>
    /// Keeps the order of the JSON object, so the rows above fix the order of parameters as well as
    /// their values. An object without parameters gives an empty string, which is how such rows are
    /// written.
    /// </summary>
    static string Flat(JsonNode? o) => string.Join(",", Params(o).Select(p => p.Key + "=" + p.Value));

    [Theory]
    [MemberData(nameof(Events))]
    public void EachReportHasItsNameParametersAndToken(Action<TS_Analytics> op, string name, string parameters,
        string? token, string callbackParameters, double? revenue)
    {
        _f.StartAttribution();
        // The session that attribution logs on starting would otherwise be counted by the
        // Assert.Single on attribution below.
        _f.Events.Clear();
        op(A);
        var analytics = Assert.Single(_f.EventsOf("analytics"));
        Assert.Equal(name, (string)analytics["name"]!);
        Assert.Equal(parameters, Flat(analytics["parameters"]));
        var attribution = _f.EventsOf("attribution");
        // A row without a token, such as the rating, must leave no attribution entry at all, and
        // then there is nothing further to inspect.
        if (token is null) { Assert.Empty(attribution); return; }
        var ev = Assert.Single(attribution);
        Assert.Equal(token, (string)ev["eventToken"]!);
        Assert.Equal(callbackParameters, Flat(ev["callbackParameters"]));
        // An absent revenue field reads as null, so rows with null also prove that no revenue was
        // sent. The currency is checked just for the rows that earn something.
        Assert.Equal(revenue, (double?)ev["revenue"]);
        if (revenue != null) Assert.Equal("USD", (string)ev["currency"]!);
    }
}

public class ConsentTests
{
    /// <summary>
    /// Each value except Allowed breaks one condition for reporting and leaves the others as they
    /// are.
    /// </summary>
    public enum Case { Allowed, TrackingNotStarted, AnalyticsWithdrawn, Premium }

    [Theory]
    [InlineData(Case.Allowed, true)]
    [InlineData(Case.TrackingNotStarted, false)]
    [InlineData(Case.AnalyticsWithdrawn, false)]
    [InlineData(Case.Premium, false)]
    public void EventsAreWrittenOnlyWithConsentAndOutsideThePremiumEdition(Case c, bool written)
    {
        using var f = new EngagementFixture(trackingStarted: c != Case.TrackingNotStarted);
        // Consent is given by the fixture and then withdrawn. The log is cleared because that
        // first consent may already have written entries, and this case ends by requiring an empty
        // log.
        if (c == Case.AnalyticsWithdrawn) { f.Prefs0.GDPRAnalytics = false; f.Events.Clear(); }
        if (c == Case.Premium) f.Config.isPremium = true;
        f.StartAttribution();
        TS_Analytics.Instance!.Init();
        f.Host.RunFrames(2);
        var a = TS_Analytics.Instance!;
        f.Game.PuzzleName = "KEYS";
        a.TrackStartPuzzle("KEYS");
        a.TrackTimeToWin();
        a.TrackRewardedVideo();
        f.Host.RunFrame();

        // Attribution logs sessions beside events under the same service name, so the kind has to
        // be checked to count the tracked events alone.
        var tracked = f.EventsOf("attribution").Count(e => (string?)e["kind"] == "event");
        if (written)
        {
            // The three are the puzzle start, the win and the rewarded video. The win's social
            // entry has its own service name and is not part of this count.
            Assert.Equal(3, f.EventsOf("analytics").Count);
            Assert.Equal(3, tracked);
            Assert.Single(f.Events, e => (string?)e["kind"] == "session");
        }
        else if (c == Case.Premium)
        {
            // This branch checks the three kinds of report one by one instead of the whole log, so
            // an attribution session entry would not fail it.
            Assert.Empty(f.EventsOf("analytics"));
            Assert.Empty(f.EventsOf("social"));
            Assert.Equal(0, tracked);
        }
        else Assert.Empty(f.Events);
    }
}

public class InstalledServicesTests
{
    [Fact]
    public void TheHostsFileLogIsWrittenOnlyOnceTrackingStarted()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessarim-engage-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try block, so the fixture is disposed before the finally block
            // deletes the folder.
            using var f = new EngagementFixture(trackingStarted: false);
            EngagementServices.InstallDefaults(f.Host.Engine, folder);
            var file = Path.Combine(folder, EngagementServices.EventLogFileName);
            // Without consent the call must not even create the file, which is a stronger check
            // than finding it empty.
            TS_Analytics.Instance!.TrackRewardedVideo();
            Assert.False(File.Exists(file));

            TS_Analytics.Instance!.UserDidProvideConscent(true);
            TS_Analytics.Instance!.TrackRewardedVideo();
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length); // the second analytics' start, then the event
            Assert.Contains("\"RewardedVideo\"", lines[1]);
            Assert.IsType<SandboxStore>(f.Get<IPurchasingModule>());
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }
}
