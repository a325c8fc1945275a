/*
 * Covers what the game remembers and how that memory changes. TS_Prefs writes each value to the
 * local store and mirrors it to the cloud, TS_Cloud merges changes coming back, and Singleton and
 * TS_Cheat work on the stored progress. The first classes use the fixture's in-memory stores, and
 * the last one uses real files in a temporary folder shared by two stores. Cloud tests must switch
 * Config.IsCloud on before Init, and incoming changes take effect only as frames run.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Storage;

namespace Tessarim.Tests.Shell;

public class SaveStoreTests : IDisposable
{
    readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();
    /// <summary>
    /// Looked up at each use, so it gives the current instance and not one kept from an earlier
    /// fixture.
    /// </summary>
    TS_Prefs P => TS_Prefs.Instance!;

    // Property, stored key, fresh value, a value to write.
    public static TheoryData<string, string, object, object> Keys => new()
    {
        { "NumHints", "NumHints", 3, 7 },
        { "NumKeys", "NumKeys", 0, 2 },
        { "Progression", "Progression", 0, 4 },
        { "WelcomeBoxOpened", "FreePuzzlesPack", false, true },
        { "NumAdsBox", "NumAdsBox ", 0, 1 },
        { "NumPollsBox", "NumPollsBox ", 0, 1 },
        { "DailyBoxDay", "DailyBoxDay", 0, 12 },
        { "TutorialStep", "TutorialStep", 1, -1 },
        { "FirstLaunch", "FirstLaunch", true, false },
        { "FirstHints", "FirstHints", true, false },
        { "FreeHint1", "FreeHint1", false, true },
        { "NumDaysPlaying", "NumDaysPlaying", 0, 3 },
        { "LastDayPlaying", "LastDayPlaying", 0, 31 },
        { "QRCode", "QRCode", false, true },
        { "IsCheater", "Cheater", false, true },
        { "FreeGift", "FreeGift", false, true },
        { "InstagramFollow", "InstagramFollow", false, true },
        { "AttributionInvitation", "AttributionInvitation", false, true },
        { "GDPRPopup", "GDPRPopup", false, true },
        { "GDPRAnalytics", "GDPRAnalytics", true, false },
        { "GDPRAds", "GDPRAds", true, false },
        { "NumPermissions", "NumPermissions", 0, 12 },
        { "PermissionsAsked", "PermissionsAsked", false, true },
        { "LastPuzzle", "LastPuzzle", "", "COMPASS 💡\n\"tip\"" },
        { "LastPuzzle2", "LastPuzzle2", "", "x" },
        { "Email", "Email", "", "a@b.c" },
        { "Version", "Version", "", "1.0.0" },
        { "VersionRated", "VersionRated", "", "1.0.0" },
        { "PuzzleList", "PuzzleList", "", "1,2" },
        { "BrowserPuzzleState", "BrowserPuzzleState", 0, 1 },
        { "EmojiPuzzleState", "EmojiPuzzleState", 0, 1 },
        { "TimePuzzleState", "TimePuzzleState", 0, 1700000000 },
        { "OffPuzzleState", "OffPuzzleState", 0, 1 },
        { "OffPuzzleEvents", "OffPuzzleEvents", "", "ft,pf," },
    };

    /// <summary>
    /// Every row writes something other than the fresh value, so a setter that did nothing would be
    /// noticed. Keys don't always follow the property: WelcomeBoxOpened is stored as
    /// FreePuzzlesPack, IsCheater as Cheater, and the keys of NumAdsBox and NumPollsBox end in a
    /// space. Changing a key would lose what players have already stored under it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void EachPropertyHasItsKeyDefaultAndMirror(string property, string key, object fresh, object written)
    {
        // A property name that doesn't exist gives null here, and the row then fails on the next
        // line.
        var prop = typeof(TS_Prefs).GetProperty(property)!;
        Assert.Equal(fresh, prop.GetValue(P));
        prop.SetValue(P, written);
        Assert.Equal(written, prop.GetValue(P));
        Assert.True(_f.Prefs.HasKey(key));
        // The local store holds a bool as the integer 1 or 0, while the cloud holds it as a real
        // bool, so the two are read differently.
        switch (written)
        {
            case bool b: Assert.Equal(b ? 1 : 0, _f.Prefs.GetInt(key)); Assert.Equal(b, _f.Cloud.GetBool(key)); break;
            case int i: Assert.Equal(i, _f.Prefs.GetInt(key)); Assert.Equal(i, _f.Cloud.GetInt(key)); break;
            case string s: Assert.Equal(s, _f.Prefs.GetString(key)); Assert.Equal(s, _f.Cloud.GetString(key)); break;
        }
    }

    [Fact]
    public void PerPuzzleKeysAndTheLocalOnlyDelete()
    {
        P.CompletePuzzle(7);
        Assert.Equal(1, _f.Prefs.GetInt("PuzzleCompleted7"));
        Assert.True(_f.Cloud.GetBool("PuzzleCompleted7"));
        // Deleting removes the local key and leaves the cloud's copy, as the check on the cloud
        // below shows.
        P.DeletePuzzleKey(7);
        Assert.False(P.IsPuzzleCompleted(7));
        Assert.True(_f.Cloud.HasKey("PuzzleCompleted7"));
        P.SetTimeElapsed("Compass", 30);
        Assert.Equal(30, _f.Prefs.GetInt("TimeElapsed_Compass"));
        // The name goes into the key as written, so "compass" doesn't find the time stored for
        // "Compass" and reads 0.
        Assert.Equal(0, P.GetTimeElapsed("compass"));
        // Written without the trailing space, this is a different key from the property's own, so
        // the property still reads 0.
        _f.Prefs.SetInt("NumAdsBox", 5);
        Assert.Equal(0, P.NumAdsBox);
        // A stored flag is true for 1 alone, so 2 reads as false.
        _f.Prefs.SetInt("Cheater", 2);
        Assert.False(P.IsCheater);
    }
}

public class CloudMergeTests : IDisposable
{
    readonly GameFixture _f = new();
    /// <summary>
    /// The switch must be on before Init, because Init registers no keys to sync without it. An
    /// empty Game scene is registered because a merge restarts the game in that scene.
    /// </summary>
    public CloudMergeTests()
    {
        Singleton.Instance!.Config.IsCloud = true;
        TS_Cloud.Instance!.Init();
        _f.Host.Engine.Scenes.Register("Game", _ => { });
    }
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Delivers the changes as if another device had made them, then runs two frames so that the
    /// merge and the restart it causes are over before the test looks.
    /// </summary>
    void Incoming(params (string Key, CloudValue? Value)[] changes)
    {
        _f.Cloud.SimulateExternalChange(changes);
        _f.Host.RunFrames(2);
    }

    [Fact]
    public void WelcomeBoxCascadeSkipsTheTutorialAndRestarts()
    {
        // The welcome box is the one change sent. The tutorial step of -1 follows from it and is
        // written both locally and back to the cloud.
        Incoming(("FreePuzzlesPack", CloudValue.Of(true)));
        Assert.Equal(1, _f.Prefs.GetInt("FreePuzzlesPack"));
        Assert.Equal(-1, _f.Prefs.GetInt("TutorialStep"));
        Assert.Equal(-1, _f.Cloud.GetInt("TutorialStep"));
        Assert.True(_f.Logged("[TS_Prefs]:  setTutorialStep -1"));
        Assert.True(_f.Logged("[TS_Prefs]: WelcomeBoxOpened True"));
        Assert.True(_f.Logged("[TS_Cloud]: reset"));
        Assert.Equal("Game", _f.Host.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// An incoming false is ignored for the welcome box, completed puzzles and unlocked hints,
    /// where it would take progress away. QRCode and Cheater are plain flags and do take the false,
    /// going from 1 to 0. An incoming true is accepted, as for PuzzleUnlocked5.
    /// </summary>
    [Theory]
    [InlineData("FreePuzzlesPack", false, 1, 1)]
    [InlineData("PuzzleCompleted12", false, 1, 1)]
    [InlineData("Hint2Unlocked3", false, 1, 1)]
    [InlineData("QRCode", false, 1, 0)]
    [InlineData("Cheater", false, 1, 0)]
    [InlineData("PuzzleUnlocked5", true, 0, 1)]
    public void AFalseNeverClearsProgress(string key, bool incoming, int local, int expected)
    {
        _f.Prefs.SetInt(key, local);
        Incoming((key, CloudValue.Of(incoming)));
        Assert.Equal(expected, _f.Prefs.GetInt(key));
    }

    [Fact]
    public void IntsOverwriteAndUnknownKeysAreReported()
    {
        // The local number is the higher one on purpose: the incoming 3 replaces 10, so a merge
        // doesn't keep the larger value.
        _f.Prefs.SetInt("NumHints", 10);
        // Puzzle 200 is not among the registered keys, so it is reported and not stored, and the
        // known change beside it still goes through.
        Incoming(("NumHints", CloudValue.Of(3)), ("PuzzleCompleted200", CloudValue.Of(true)));
        Assert.Equal(3, _f.Prefs.GetInt("NumHints"));
        Assert.False(_f.Prefs.HasKey("PuzzleCompleted200"));
        Assert.True(_f.Logged("[TS_Cloud]: PuzzleCompleted200Not present in list"));
        Assert.True(_f.Logged("[TS_Cloud]: reset"));
    }

    [Fact]
    public void InitWithoutTheSwitchRegistersNothing()
    {
        // The fixture of this class already has the switch on, so a second one is needed to see
        // Init with it off.
        using var g = new GameFixture();
        TS_Cloud.Instance!.Init();
        Assert.True(g.Logged("[TS_Cloud]: Init False"));
        Assert.Empty(TS_Cloud.Instance!.syncDatas);
    }
}

/// <summary>
/// Reads and changes progress through Singleton, with TS_Prefs underneath. The clock and screen
/// size come from the fixture, so days and layouts can be chosen freely.
/// </summary>
public class GameStateTests
{
    [Fact]
    public void DaysPlayedCountsNewDatesAcrossMonths()
    {
        // Starts on the last day of a month, so that the next step goes from day 31 to day 1. A
        // check for a larger day number would miss it.
        using var f = new GameFixture(new DateTime(2026, 1, 31, 20, 0, 0));
        var s = Singleton.Instance!;
        var p = TS_Prefs.Instance!;
        s.saveCurrentDay();
        var start = p.NumDaysPlaying;
        Assert.Equal(1, start);
        // A second save on the same day must leave the count alone.
        s.saveCurrentDay();
        Assert.Equal(start, p.NumDaysPlaying);
        f.Host.Clock.Now = new DateTime(2026, 2, 1, 9, 0, 0);
        s.saveCurrentDay();
        Assert.Equal(start + 1, p.NumDaysPlaying);
        f.Host.Clock.Now = new DateTime(2026, 3, 1, 9, 0, 0); // same day of the next month is a new day
        s.saveCurrentDay();
        Assert.Equal(start + 2, p.NumDaysPlaying);
        s.saveCurrentDay();
        Assert.Equal(start + 2, p.NumDaysPlaying);
    }

    /// <summary>
    /// Height divided by width decides. 1080 / 540 is exactly 2 and gets the tall layout with size
    /// 14, while 1990 / 1000 is 1.99 and already gets 10.6 with larger buttons. A screen wider than
    /// it is high falls on that same side.
    /// </summary>
    [Theory]
    [InlineData(540, 1080, 14f, 1.0f)]
    [InlineData(1000, 1990, 10.6f, 1.2f)]
    [InlineData(1920, 1080, 10.6f, 1.2f)]
    public void ScreenRatioPicksTheLayout(int w, int h, float size, float scale)
    {
        using var f = new GameFixture(width: w, height: h);
        var s = Singleton.Instance!;
        s.SetupScreenRatio();
        Assert.Equal(size, s.orthographicSize);
        Assert.Equal(scale, s.buttonScale);
    }

    [Fact]
    public void HeartsAndUnlockedListFromTheStore()
    {
        using var f = new GameFixture();
        var s = Singleton.Instance!;
        s.PuzzleCompleted(3);
        // Completing the same puzzle again adds no heart and no save, which is why both counts
        // below are 2 after three calls.
        s.PuzzleCompleted(3);
        s.PuzzleCompleted(199);
        Assert.Equal(2, s.GetNumHearts());
        Assert.Equal(2, f.Prefs.SaveCount);
        // Empty entries from leading, doubled or trailing commas are skipped, leaving 4 and 7.
        TS_Prefs.Instance!.PuzzleList = ",4,,7,";
        Assert.Equal(new[] { 4, 7 }, s.GetUnlockedPuzzleIdList());
        Assert.True(s.HasOpenedAllFreeBoxes() == (TS_Prefs.Instance.Progression >= s.Config.FreeBoxes.Count));
    }
}

public class TestCodeTests
{
    /// <summary>
    /// The number after the colon is how many puzzles, counted from 0, are completed, and each one
    /// gives a heart. Case is ignored. Text around the code, letters in place of a number, a number
    /// too large for an int, and zero all leave the hearts at 0.
    /// </summary>
    [Theory]
    [InlineData("pulsex:5", 5)]
    [InlineData("PULSEX:2", 2)]
    [InlineData("xxpulsex:1yy", 0)] // junk around the number: not a number, nothing happens
    [InlineData("pulsex:abc", 0)]
    [InlineData("pulsex:99999999999", 0)]
    [InlineData("pulsex:0", 0)]
    public void HeartsCode(string code, int expectedHearts)
    {
        using var f = new GameFixture();
        TS_Cheat.Instance!.CheckCode(code);
        Assert.Equal(expectedHearts, Singleton.Instance!.GetNumHearts());
    }

    [Fact]
    public void HeartsCodeFillsTheGaps()
    {
        using var f = new GameFixture();
        var p = TS_Prefs.Instance!;
        // Puzzles 1, 3 and 9 are done beforehand. The code for 5 completes 0 to 4, which adds 0, 2
        // and 4, and leaves 9 alone, so there are 3 + 3 = 6 hearts and not 5.
        p.CompletePuzzle(1); p.CompletePuzzle(3); p.CompletePuzzle(9);
        TS_Cheat.Instance!.CheckCode("pulsex:5");
        Assert.All(new[] { 0, 1, 2, 3, 4, 9 }, id => Assert.True(p.IsPuzzleCompleted(id)));
        Assert.Equal(6, Singleton.Instance!.GetNumHearts());
    }

    [Fact]
    public void FirstMatchWinsAndSwitchesLiveInMemory()
    {
        using var f = new GameFixture();
        var s = Singleton.Instance!;
        // Two codes in one text: the first one found sets forceAds and ends the search, so
        // IsTestMode stays off.
        TS_Cheat.Instance!.CheckCode("mobquilt pivotqux");
        Assert.True(s.forceAds);
        Assert.False(s.Config.IsTestMode);
        // The number picks the state here, 1 for on and 2 for off. The change is made to the
        // Config object in memory.
        TS_Cheat.Instance.CheckCode("jumbleknt:1");
        Assert.True(s.Config.IsOfferWall);
        TS_Cheat.Instance.CheckCode("jumbleknt:2");
        Assert.False(s.Config.IsOfferWall);
        Assert.True(f.Logged("[Singleton]: ShowPopup: TEST MODE OFFERWALL jumbleknt:2 OK"));
    }

    [Fact]
    public void LockCodeClearsOnePuzzle()
    {
        using var f = new GameFixture();
        var p = TS_Prefs.Instance!;
        // The puzzle is both completed and unlocked, to show that the code removes the first mark
        // and keeps the second.
        p.CompletePuzzle(12); p.UnlockPuzzle(12);
        TS_Cheat.Instance!.CheckCode("tuba:12");
        Assert.False(p.IsPuzzleCompleted(12));
        Assert.False(f.Prefs.HasKey("PuzzleCompleted12"));
        Assert.True(p.IsPuzzleUnlocked(12));
        // No puzzle has this number. The call is there to show that it is let through without an
        // exception.
        TS_Cheat.Instance.CheckCode("tuba:500");
    }
}

public class GameStateActionTests
{
    /// <summary>
    /// The check answers false in airplane mode and also shows a popup, so the log line must appear
    /// exactly when the answer is false.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void NetworkCheckFailsInAirplaneModeAndTellsThePlayer(bool airplane, bool expected)
    {
        using var f = new GameFixture();
        var phone = new Tessarim.Phone.ScriptablePhone();
        phone.Phone.State.AirplaneMode = airplane;
        phone.Install(f.Host.Engine);
        Assert.Equal(expected, Singleton.Instance!.CheckInternet());
        Assert.Equal(!expected, f.Logged("[Singleton]: ShowPopup: "));
    }

    [Fact]
    public void ShareLinkAndPromoVideo()
    {
        using var f = new GameFixture();
        var s = Singleton.Instance!;
        // No game server holds this installation's key, so the link doesn't name the device.
        Assert.Equal(s.Config.ShareUrl + "?l=" + Localization.CountryCode, s.GetShareUrl());
        // The language is changed on the running game and is read again at the next call. French
        // has a video of its own in the table, while Thai has none and falls back to the general
        // one.
        f.Host.Engine.GetOrAdd<PlatformInfo>().SystemLanguage = "French";
        Assert.Equal(s.Config.VideoWatchUrl + s.Config.PromoVideoIdsByLanguage["French"], s.GetPromoVideo());
        f.Host.Engine.GetOrAdd<PlatformInfo>().SystemLanguage = "Thai";
        Assert.Equal(s.Config.VideoWatchUrl + s.Config.PromoVideoUrl, s.GetPromoVideo());
    }
}

/// <summary>Two machines' stores over one shared folder, as a synced folder gives them.</summary>
public class SharedCloudFolderTests : IDisposable
{
    readonly GameFixture _f = new();
    readonly string _dir = Directory.CreateTempSubdirectory("tessarim-cloud-").FullName;
    readonly FolderCloudStore _mine, _other;

    public SharedCloudFolderTests()
    {
        // This store reports through the engine's main thread queue, so its changes reach the game
        // as frames run. The other store gets a queue of its own and stays separate from this
        // game, as a second machine would be.
        _mine = new FolderCloudStore(_dir, _f.Host.Engine.MainThread);
        _other = new FolderCloudStore(_dir, new MainThreadQueue());
        // The folder store must take the cloud's place before Init, so that the game syncs with
        // the folder and not with the fixture's store in memory.
        _f.Host.Engine.Set<ICloudStore>(_mine);
        Singleton.Instance!.Config.IsCloud = true;
        TS_Cloud.Instance!.Init();
        _f.Host.Engine.Scenes.Register("Game", _ => { });
    }

    public void Dispose()
    {
        // Both stores are closed before the folder they watch is deleted.
        _mine.Dispose();
        _other.Dispose();
        _f.Dispose();
        Directory.Delete(_dir, true);
    }

    // The folder watch runs on real time.
    void FramesUntil(Func<bool> done)
    {
        // Runs frames so that queued changes are handled, and sleeps a little between them so that
        // the folder watch gets real time. It gives up after ten seconds, and the check that
        // follows then reports the failure.
        var w = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && w.Elapsed.TotalSeconds < 10) { _f.Host.RunFrames(1); Thread.Sleep(5); }
        Assert.True(done(), "the change never arrived");
    }

    [Fact]
    public void AnotherMachinesResetLeavesLocalProgressAlone()
    {
        _other.SetInt("NumHints", 7);
        _other.SetInt("TutorialStep", 4);
        _other.SetBool("QRCode", true);
        // The three values must have arrived locally before the reset, otherwise the test could
        // not tell a kept value from one that never came.
        FramesUntil(() => _f.Prefs.GetInt("NumHints") == 7 && _f.Prefs.GetInt("TutorialStep") == 4 && _f.Prefs.GetInt("QRCode") == 1);

        _other.Reset();
        // Waits until this side's store has seen the keys go, then runs a few more frames so that
        // a wrong merge would have had time to show.
        FramesUntil(() => !_mine.HasKey("NumHints") && !_mine.HasKey("TutorialStep") && !_mine.HasKey("QRCode"));
        _f.Host.RunFrames(3);

        // A key missing from the cloud is no change for the local store. It must not be taken as 0
        // or false.
        Assert.Equal((7, 4, 1), (_f.Prefs.GetInt("NumHints"), _f.Prefs.GetInt("TutorialStep"), _f.Prefs.GetInt("QRCode")));
    }

    // What another machine's damaged write leaves in a key file, over a local value that must stay.
    [Theory]
    [InlineData("NumHints", 9, "i\nnot-a-number")]
    [InlineData("NumHints", 9, "i\n99999999999")]
    [InlineData("NumHints", 9, "i\n")]
    [InlineData("NumHints", 9, "s\nnine")]
    [InlineData("TutorialStep", 4, "b\n1")]
    [InlineData("QRCode", 1, "b\n")]
    [InlineData("QRCode", 1, "b\nyes")]
    [InlineData("QRCode", 1, "s\n1")]
    public void ADamagedValueIsSkippedTheLocalOneStaysAndTheFileIsSetAside(string key, int local, string file)
    {
        _f.Prefs.SetInt(key, local);
        // A value the damaged file doesn't concern, to show that the rest of the progress is left
        // alone too.
        _f.Prefs.SetInt("PuzzleCompleted3", 1);
        // A key file holds a type letter on its first line and the value on the second. The rows
        // break this with text that isn't a number, a number too large for an int, an empty value,
        // or a type that doesn't fit the key, such as "s" for QRCode, which is a bool.
        var name = FolderCloudStore.FileNameOf(key)!;
        // The folder's watch writes on its own thread: every line is heard, and those naming this folder's file count.
        var lines = new List<string>();
        // Lines can come from the watch's thread while the test runs on its own, so the list is
        // locked for both adding and reading.
        void Heard(LogLine l) { lock (lines) lines.Add(l.Text); }
        Log.LineWritten += Heard;
        // As a synced folder brings it: whole, under its name at once.
        var temp = Path.Combine(_dir, "incoming.part");
        // Writing under another name and then moving means the watch never meets a half-written
        // file, so what it rejects is the content itself.
        File.WriteAllText(temp, file);
        File.Move(temp, Path.Combine(_dir, name));

        bool SetAside() => Directory.GetFiles(_dir, name + ".corrupt-*").Length == 1;
        // Also stops if the local value changes, so a wrong merge fails at once on the comparison
        // below and doesn't use up the ten seconds.
        FramesUntil(() => SetAside() || _f.Prefs.GetInt(key) != local);
        _f.Host.RunFrames(3);

        Assert.Equal(local, _f.Prefs.GetInt(key));
        Assert.Equal(1, _f.Prefs.GetInt("PuzzleCompleted3"));
        Assert.True(SetAside(), "the damaged file was not set aside");
        Assert.False(File.Exists(Path.Combine(_dir, name)));
        var aside = Directory.GetFiles(_dir, name + ".corrupt-*")[0];
        // The file is renamed with its content untouched, so the damaged value can still be looked
        // at.
        Assert.Equal(file, File.ReadAllText(aside));
        Log.LineWritten -= Heard;
        // Exactly one line must name both the set-aside file and the quoted key. This filter also
        // keeps out lines that other tests write to the same log.
        lock (lines) Assert.Single(lines, l => l.Contains(Path.GetFileName(aside)) && l.Contains("\"" + key + "\""));
    }
}
