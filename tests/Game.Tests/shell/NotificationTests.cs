/*
 * Tests which local reminders the game schedules when it is paused, when they fire and what they
 * say. Each test starts on a fixed evening with a fresh GameFixture, a LocalNotifications that
 * reads the fixture's clock, and a headless screen that collects the banners. A test schedules
 * through Host.Pause or ScheduleAllNotifications, then moves the clock with FiredBy and looks at
 * the banners shown so far. Texts come from small XML files in a temporary directory, so the
 * expected strings don't depend on the shipped translations.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Shell;

public class NotificationTests : IDisposable
{
    /// <summary>
    /// 20:00 is past the 18:30 reminder hour, and February has no 31st, so this one start covers
    /// both the shortened first day and the clamped month end.
    /// </summary>
    static readonly DateTime Jan31Evening = new(2026, 1, 31, 20, 0, 0, DateTimeKind.Local);

    readonly string _texts = Directory.CreateTempSubdirectory("texts").FullName;
    readonly GameFixture _f;
    readonly HeadlessPhonePresenter _screen = new();
    readonly LocalNotifications _local;

    public NotificationTests()
    {
        _f = new GameFixture(Jan31Evening);
        // The clock is passed as a function, so a later change of Clock.Now in FiredBy decides
        // what Step finds due.
        _local = new LocalNotifications(_screen, () => _f.Host.Clock.Now, null);
        // The reminder code looks this service up in the engine; without it scheduling ends in a
        // log line, as APlatformFailureIsLoggedNotThrown shows.
        _f.Host.Engine.Set(_local);
        // With all puzzles unlocked, nothing is scheduled outside test mode, so the tests start
        // from the locked state.
        Game.allPuzzlesUnlocked = false;
        LoadTexts();
    }

    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_texts, true);
    }

    static Singleton Game => Singleton.Instance!;
    static TS_Notifications Reminders => TS_Notifications.Instance!;

    void LoadTexts()
    {
        Directory.CreateDirectory(Path.Combine(_texts, "XML"));
        File.WriteAllText(Path.Combine(_texts, "XML", "Texts.xml"), """
            <root><game><lang english="English" representation="en_US">
              <t k="btn_more_puzzles">More puzzles</t>
              <t k="notification_free_message">Free puzzle waiting</t>
              <t k="notification_free_title">Come back</t>
              <t k="notification_week_message">New week</t>
              <t k="ask_free_hint_message">Stuck?</t>
            </lang></game></root>
            """);
        File.WriteAllText(Path.Combine(_texts, "XML", "Emojis.xml"), """
            <emojis><e id="thinking" emoji="🤔" unicode="t"/><e id="wink" emoji="😉" unicode="w"/></emojis>
            """);
        // Kept so that it can be put back at the end; the temporary store holds nothing but the
        // two text files.
        var config = _f.Host.Engine.Require<ResourceStore>();
        _ = Game; // the configuration comes from the game's own resources
        _f.Host.Engine.Set(new ResourceStore(_texts));
        Localization.AddXML("XML/Texts", "English");
        Localization.AddEmojisXML("XML/Emojis");
        _f.Host.Engine.Set(config);
    }

    /// <summary>Advances the phone's clock to that many seconds after the start and fires what is due.</summary>
    List<string> FiredBy(double seconds)
    {
        // The time counts from the start, not from the previous call, and banners pile up on the
        // screen, so a test must call this with rising values and expect the earlier ids again.
        _f.Host.Clock.Now = Jan31Evening.AddSeconds(seconds);
        _local.Step();
        return _screen.Banners.Select(b => b.Id).ToList();
    }

    /// <summary>
    /// From 20:00 to 18:30 the next day is 22.5 hours, or 81000 seconds; seven days give 7 × 86400
    /// − 5400 = 599400. One month after 31 January clamps to the 28th, or to the 29th in 2024. In
    /// the 18:45 row the target is 15 minutes short of three full days: 259200 − 900 = 258300.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 31, 20, 0, 1, 0, 2026, 2, 1, 81000)]
    [InlineData(2026, 1, 31, 20, 0, 7, 0, 2026, 2, 7, 599400)]
    [InlineData(2026, 1, 31, 20, 0, 0, 1, 2026, 2, 28, 2413800)]
    [InlineData(2024, 1, 31, 20, 0, 0, 1, 2024, 2, 29, 2500200)]
    [InlineData(2026, 3, 10, 10, 0, 1, 0, 2026, 3, 11, 117000)]
    [InlineData(2026, 3, 10, 18, 45, 3, 0, 2026, 3, 13, 258300)]
    public void EachReminderAimsAt1830OnItsDay(int y, int mo, int d, int h, int mi, int days, int months,
        int ty, int tmo, int td, int seconds)
    {
        var now = new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Local);
        var target = TS_Notifications.TargetMoment(now, days, months);
        Assert.Equal(new DateTime(ty, tmo, td, 18, 30, 0), target);
        Assert.Equal(seconds, TS_Notifications.SecondsUntil(now, target));
    }

    [Fact]
    public void APauseOn31JanuarySchedulesTheDailyWeeklyAndMonthlyHints()
    {
        TS_Prefs.Instance!.LastPuzzle = "Look at the compass";
        TS_Prefs.Instance.LastPuzzle2 = "Turn around";
        _f.Host.Pause(true);

        // The ids are 1, 7 and 30; each step below checks one second before a due time and then
        // the due time itself.
        Assert.Equal(3, _local.PendingCount);
        (double At, string[] Fired)[] steps =
        [
            (81000 - 1, []), (81000, ["1"]),
            (599400 - 1, ["1"]), (599400, ["1", "7"]),
            (2413800 - 1, ["1", "7"]), (2413800, ["1", "7", "30"]),
        ];
        foreach (var (at, fired) in steps) Assert.Equal(fired, FiredBy(at));

        Assert.All(_screen.Banners, b =>
        {
            Assert.Equal("Stuck? 😉", b.Title);
            Assert.Equal("Look at the compass", b.Body);
            Assert.Equal("notification_hint", b.Sound);
        });
        Assert.Contains("[TS_Notifications]: ScheduleAllNotifications True", _f.LogLines);
        // The logged number is 30 × 86400, a plain 30 days, while the banner fires at 2413800, the
        // 18:30 target on 28 February.
        Assert.Contains("[TS_Notifications]: scheduleNotification: 30 2592000", _f.LogLines);
    }

    [Fact]
    public void AResumeSchedulesNothing()
    {
        _f.Host.Pause(false);
        Assert.Equal(0, _local.PendingCount);
    }

    [Fact]
    public void TestModeFiresAllFourAfterSecondsWithTheFreePuzzleTexts()
    {
        // Test mode schedules even though every puzzle is unlocked, and uses delays of 5, 10, 15
        // and 20 seconds in place of days.
        Game.Config.IsTestMode = true;
        Game.allPuzzlesUnlocked = true;
        _f.Host.Pause(true);

        Assert.Equal(4, _local.PendingCount);
        (double At, string[] Fired)[] steps = [(4, []), (5, ["1"]), (10, ["1", "3"]), (15, ["1", "3", "7"]), (20, ["1", "3", "7", "30"])];
        foreach (var (at, fired) in steps) Assert.Equal(fired, FiredBy(at));

        var byId = _screen.Banners.ToDictionary(b => b.Id);
        Assert.Equal(("More puzzles", "Free puzzle waiting 🤔"), (byId["1"].Title, byId["1"].Body));
        foreach (var id in new[] { "3", "7", "30" })
            Assert.Equal(("Come back", "New week 🤔"), (byId[id].Title, byId[id].Body));
        Assert.All(_screen.Banners, b => Assert.Equal("notification_puzzle", b.Sound));
        Assert.Contains("[TS_Notifications]: ScheduleAllNotifications TEST MODE True", _f.LogLines);
    }

    [Fact]
    public void TheThreeDayReminderCarriesTheSecondText()
    {
        TS_Prefs.Instance!.LastPuzzle = "first";
        TS_Prefs.Instance.LastPuzzle2 = "second";
        Reminders.ScheduleAllNotifications(false);
        // Firing on 3 February passes the daily reminder's moment on 1 February, so a single
        // banner proves that id 1 wasn't scheduled with the argument false.
        FiredBy(TS_Notifications.SecondsUntil(Jan31Evening, new DateTime(2026, 2, 3, 18, 30, 0)));
        var banner = Assert.Single(_screen.Banners);
        Assert.Equal(("3", "second"), (banner.Id, banner.Body));
        // One banner shown and two still pending.
        Assert.Equal(3, _local.PendingCount + _screen.Banners.Count);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void NothingIsScheduledInThePremiumEditionOrWithEveryPuzzleUnlocked(bool premium, bool allUnlocked)
    {
        Game.Config.isPremium = premium;
        Game.allPuzzlesUnlocked = allUnlocked;
        Reminders.ScheduleAllNotifications(true);
        Assert.Equal(0, _local.PendingCount);
        // The premium case logs one line and the unlocked case two, which tells apart the two
        // points where scheduling stops.
        Assert.Equal(premium ? 1 : 2, _f.LogLines.Count(l => l.StartsWith("[TS_Notifications]")));
    }

    [Fact]
    public void InitClearsWhatAnEarlierRunLeftAndLogsTaps()
    {
        // A delay of 0 is due at the next Step, so one old reminder is already on screen while the
        // other is still pending; Init has to clear both kinds.
        _local.ScheduleAfter("1", "old", "old", "notification_hint", 0);
        _local.Step();
        _local.ScheduleAfter("7", "old", "old", "notification_hint", 60);
        Reminders.Init();
        // The second call must not subscribe again, or the tap below would log each line twice and
        // Assert.Single would fail.
        Reminders.Init();
        Assert.Equal((0, 0), (_local.PendingCount, _screen.Banners.Count));

        _local.ScheduleAfter("1", "t", "b", "notification_hint", 0);
        _local.Step();
        _local.Tap(_screen.Banners[0]);
        Assert.Single(_f.LogLines, "[TS_Notifications]: Notification was received while app is running");
        Assert.Single(_f.LogLines, "[TS_Notifications]: User clicked on notification while app is running ");
    }

    [Fact]
    public void APlatformFailureIsLoggedNotThrown()
    {
        // This fixture gets no LocalNotifications, unlike _f, so the lookup inside
        // ScheduleAllNotifications fails.
        using var bare = new GameFixture(Jan31Evening);
        Singleton.Instance!.allPuzzlesUnlocked = false;
        TS_Notifications.Instance!.ScheduleAllNotifications(true);
        Assert.Contains(bare.LogLines, l => l.StartsWith("[TS_Notifications]: No LocalNotifications"));
    }
}
