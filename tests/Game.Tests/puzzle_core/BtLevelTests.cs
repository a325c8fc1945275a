/*
 * Follows a level button from the grid into a level and back. A tap that passes the entry checks
 * hides the grid button and makes BtLevel.Current a copy of it, linked through SelectedButton. The
 * copy flies to the header, where it serves as the quit button, then to the win popup if the level
 * is won, and at last back to its slot, where it is destroyed and the grid button shows again.
 * BtLevel's events and Current are static, so event order is recorded by an EventLog that must be
 * disposed. LevelGridFixture runs the grid alone, while PuzzleFixture adds a puzzle manager and a
 * playable test puzzle.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.UI;

namespace Tessarim.Tests.PuzzleCore;

public class BtLevelTests
{
    /// <summary>Records the ten events in the order they are raised.</summary>
    sealed class EventLog : IDisposable
    {
        /// <summary>
        /// Event names, oldest first. A test may clear the list midway to look only at what
        /// follows.
        /// </summary>
        public readonly List<string> Seen = new();
        /// <summary>
        /// One action per subscription that takes the handler off again.
        /// </summary>
        readonly List<Action> _off = new();

        public EventLog()
        {
            On(h => BtLevel.OnLevelButtonMoveToHud += h, h => BtLevel.OnLevelButtonMoveToHud -= h, "MoveToHud");
            On(h => BtLevel.OnLevelButtonTap += h, h => BtLevel.OnLevelButtonTap -= h, "Tap");
            On(h => BtLevel.OnLevelButtonAtHud += h, h => BtLevel.OnLevelButtonAtHud -= h, "AtHud");
            On(h => BtLevel.OnLevelButtonMoveToWinPopup += h, h => BtLevel.OnLevelButtonMoveToWinPopup -= h, "MoveToWinPopup");
            On(h => BtLevel.OnLevelButtonAtWinPopup += h, h => BtLevel.OnLevelButtonAtWinPopup -= h, "AtWinPopup");
            On(h => BtLevel.OnQuitButtonTap += h, h => BtLevel.OnQuitButtonTap -= h, "QuitTap");
            On(h => BtLevel.OnLevelButtonQuitAtWinPopup += h, h => BtLevel.OnLevelButtonQuitAtWinPopup -= h, "QuitAtWinPopup");
            On(h => BtLevel.OnLevelButtonMoveToInitialPlace += h, h => BtLevel.OnLevelButtonMoveToInitialPlace -= h, "MoveToInitialPlace");
            On(h => BtLevel.OnLevelButtonAtInitialPlace += h, h => BtLevel.OnLevelButtonAtInitialPlace -= h, "AtInitialPlace");
            On(h => BtLevel.OnLevelButtonIntroEnd += h, h => BtLevel.OnLevelButtonIntroEnd -= h, "IntroEnd");
        }

        /// <summary>
        /// An event cannot be passed as a value, so the caller gives one lambda that adds and one
        /// that removes. Both get the same delegate h; removing a newly written lambda instead
        /// would leave the first one subscribed.
        /// </summary>
        void On(Action<Action> add, Action<Action> remove, string name)
        {
            Action h = () => Seen.Add(name);
            add(h);
            _off.Add(() => remove(h));
        }

        /// <summary>
        /// The events are static and outlive the fixture, so without this the handlers would stay
        /// attached during later tests.
        /// </summary>
        public void Dispose() { foreach (var off in _off) off(); }
    }

    /// <summary>
    /// Each text picks both the setup and the expected outcome. Kinds without a level of their own
    /// use DragAndDrop.
    /// </summary>
    public static TheoryData<string> TapCases => new()
    {
        "locked", "not available", "tutorial step 19", "tutorial step 20", "missing permission", "no network", "write settings",
        "finger hold", "enters",
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void TapRunsTheEntryChecksInOrder(string kind)
    {
        // Compass is left unbuilt, which makes it the level that is not available.
        using var f = new LevelGridFixture(built: name => name != "Compass");
        var table = LevelTable.Current;
        // These three must be unlocked, or the locked check would stop the tap before the check
        // under test. Gyroscope3 is left out and serves as the locked case.
        f.StoreUnlocked(table.ByName("Microphone")!.Id, table.ByName("Brightness")!.Id, table.ByName("MouseUp")!.Id);
        var page = f.BuildGrid();
        f.ShowGrid();
        var name = kind switch
        {
            "locked" => "Gyroscope3", "not available" => "Compass", "missing permission" => "Microphone",
            "write settings" => "Brightness", "finger hold" => "MouseUp", _ => "DragAndDrop",
        };
        var bt = f.Level(name);
        if (kind == "no network")
        {
            // Both halves are needed: the button has to ask for a network, and the platform has to
            // report none.
            bt.RequireInternet = true;
            f.Host.Engine.GetOrAdd<PlatformInfo>().Reachability = () => NetworkReachability.NotReachable;
        }
        if (kind == "write settings") f.Phone.State.CanWrite = false;
        // The last two characters are the step, so "tutorial step 19" gives 19. Zero means that
        // the case runs without a tutorial.
        var tutorialStep = kind.StartsWith("tutorial step") ? int.Parse(kind[^2..]) : 0;
        if (tutorialStep > 0)
        {
            new SceneObject("Tutorial").AddComponent<TutorialManager>();
            TutorialManager.IsActive = true;
            TutorialManager.CurStepId = tutorialStep;
        }

        bt.Tap();

        // Step 19 only moves the tutorial on; step 20 moves it on and enters the level.
        if (tutorialStep > 0) Assert.Equal(tutorialStep + 1, TutorialManager.CurStepId);
        Assert.Equal(tutorialStep == 20, f.Logged("[BtLevel]: SKIP PERMISSIONS POPUP"));

        string? dialog = kind switch
        {
            "not available" => "Not available",
            "no network" => Localization.KeyValue("internet_title"),
            "write settings" => Localization.KeyValue("permission_title") + " " + Localization.GetEmoji("wink"),
            _ => null,
        };
        // Null also has to match: the locked, finger hold and step 19 cases open no dialog and
        // still do not enter.
        Assert.Equal(dialog, f.Dialogs.Current?.Title);
        Assert.Equal(kind == "missing permission" ? "android.permission.RECORD_AUDIO" : null, f.Prompts.Current?.Permission);
        var enters = kind is "enters" or "tutorial step 20";
        Assert.Equal(enters, BtLevel.Current != null);
        if (enters)
        {
            // Current is the flying copy, not the tapped button; SelectedButton leads back to the
            // button in the grid, which is hidden meanwhile.
            Assert.Same(bt, BtLevel.Current!.SelectedButton);
            Assert.Equal((bt.PuzzleName, bt.Id), (Singleton.Instance!.PuzzleName, Singleton.Instance.PuzzleId));
            Assert.Equal(BtLevel.ButtonState.Hidden, bt.CurState);
        }
    }

    [Fact]
    public void AGrantedPermissionLetsTheNextTapIn()
    {
        using var f = new LevelGridFixture();
        f.StoreUnlocked(LevelTable.Current.ByName("Microphone")!.Id);
        f.BuildGrid();
        f.ShowGrid();
        var bt = f.Level("Microphone");
        bt.Tap();
        // Granting the permission is logged but does not enter the level. The player has to tap
        // again.
        f.Prompts.Answer(true);
        Assert.True(f.Logged("[BtLevel]: authorized"));
        Assert.Null(BtLevel.Current);
        bt.Tap();
        Assert.NotNull(BtLevel.Current);
    }

    [Fact]
    public void ARoundTripRaisesTheTenEventsInOrder()
    {
        using var f = new LevelGridFixture();
        var page = f.BuildGrid();
        f.ShowGrid();
        // Subscribed after the grid is up, so the list starts with the tap.
        using var events = new EventLog();
        var grid = f.Level("DragAndDrop");

        grid.Tap();
        f.Host.RunSeconds(1);
        var copy = BtLevel.Current!;
        Assert.True(copy.IsQuitButton);
        // The test moves the copy to the win popup itself, as no puzzle is played here. The target
        // is also the point tapped afterwards.
        copy.MoveToPopupWin(f.Canvas.SceneObject, new Vector3(270, 600, 0));
        f.Host.RunSeconds(2.5);
        // A press on the copy reaches its own tap; a second tap while it leaves is ignored.
        f.Host.Tap(270, 600);
        // Five events come first, MoveToHud, Tap, AtHud, MoveToWinPopup and AtWinPopup, so the
        // quit tap has index 5.
        Assert.Equal("QuitTap", events.Seen[5]);
        copy.Tap();
        f.Host.RunSeconds(1);
        page.Show();
        // Starts the grid's intro, which raises one IntroEnd for each button in CurPuzzles, after
        // the copy has landed.
        page.DelayedIntro();
        f.Host.RunSeconds(1.5);

        Assert.Equal(new[]
        {
            "MoveToHud", "Tap", "AtHud", "MoveToWinPopup", "AtWinPopup", "QuitTap", "QuitAtWinPopup",
            "MoveToInitialPlace", "AtInitialPlace",
        }.Concat(page.CurPuzzles.Select(_ => "IntroEnd")), events.Seen);
        // Landing must run once only, even though the copy was tapped twice.
        Assert.Single(f.LogLines, l => l == "[BtLevel]: BtLevel::moveToInitialPlaceEnd");
        Assert.Null(BtLevel.Current);
        Assert.False(copy.Alive());
        Assert.Equal((BtLevel.ButtonState.Normal, true), (grid.CurState, grid.isSelectable));
        Placement.OnSlot(grid);
    }

    [Fact]
    public void EnteringWhileThePreviousCopyFliesBackLandsItFirst()
    {
        using var f = new LevelGridFixture();
        f.BuildGrid();
        f.ShowGrid();
        using var events = new EventLog();
        var first = f.Level("DragAndDrop");
        first.Tap();
        f.Host.RunSeconds(1);
        var oldCopy = BtLevel.Current!;
        // Tapping the copy in the header leaves the level without a win. Five frames later it is
        // still in flight.
        oldCopy.Tap();
        f.Host.RunFrames(5);
        // Drops the events of the first visit, so that the list holds only what the second tap
        // causes.
        events.Seen.Clear();

        var second = f.Level("ASCII");
        second.Tap();

        // The old copy's landing comes before the new copy starts, so the first button is already
        // back when the second one is hidden.
        Assert.Equal(new[] { "AtInitialPlace", "MoveToHud", "Tap" }, events.Seen);
        Assert.Same(second, BtLevel.Current!.SelectedButton);
        Assert.Equal((BtLevel.ButtonState.Normal, BtLevel.ButtonState.Hidden), (first.CurState, second.CurState));
        // Time for the old copy to be destroyed, which must not take the new Current with it.
        f.Host.RunSeconds(1);
        Assert.False(oldCopy.Alive());
        Assert.True(BtLevel.Current.Alive());
    }

    /// <summary>The grid over the real puzzle host, three levels played by the test riddle.</summary>
    static LevelSelection GridOnTheHost(PuzzleFixture f)
    {
        var store = f.Host.Engine.Require<ResourceStore>();
        // Registers the test puzzle under each level's name before the grid is used, so that
        // entering one of these levels finds it.
        foreach (var name in new[] { "DragAndDrop", "ASCII", "First" }) CodeTestPuzzle.Register(store, name);
        return ShowGrid(f);
    }

    /// <summary>The level page over the puzzle host, built, started and shown with its buttons in.</summary>
    internal static LevelSelection ShowGrid(PuzzleFixture f)
    {
        f.Prefs.SetInt(TS_Prefs.kNumPermissions, 5);
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var page = SceneObject.Instantiate(new Template(LevelSelection.TemplatePath, LevelSelection.Build), canvas.Transform)
            .GetComponent<LevelSelection>()!;
        // Frames run between building, Init and Show, so each step works on what the one before
        // has set up. Keep this order.
        f.Host.RunFrame();
        page.Init();
        f.Host.RunFrames(12);
        page.Show();
        page.Intro();
        // Lets the intro finish, so its IntroEnd events are over before a caller starts an
        // EventLog.
        f.Host.RunSeconds(1.5);
        return page;
    }

    [Fact]
    public void WithTheFakeCrashArmedTheHeaderCopyWinsInsteadOfLeaving()
    {
        using var f = new PuzzleFixture();
        var page = GridOnTheHost(f);
        f.TapUI(page.GetPuzzleByName("ASCII")!.SceneObject);
        f.Host.RunSeconds(1);
        var puzzle = Puzzle.Instance!;
        // Static state that arms the fake crash. The tap on the header copy, which would otherwise
        // leave, now has to show the win popup and keep the puzzle alive.
        FakeBugPuzzle.State = 1;
        f.TapUI(BtLevel.Current!.SceneObject);
        f.Host.RunFrames(2);
        Assert.True(f.Manager.PopupWinI!.IsShown);
        Assert.False(BtLevel.Current!.isQuitting);
        Assert.True(puzzle.Alive());
    }

    [Fact]
    public void AVisitOnThePuzzleHostRaisesTheTenEventsInOrder()
    {
        using var f = new PuzzleFixture();
        var page = GridOnTheHost(f);
        using var events = new EventLog();

        var grid = page.GetPuzzleByName("DragAndDrop")!;
        f.TapUI(grid.SceneObject);
        f.Host.RunSeconds(1);
        var copy = BtLevel.Current!;
        var puzzle = (CodeTestPuzzle)Puzzle.Instance!;
        Assert.Equal("DragAndDropPuzzle", puzzle.SceneObject.Name);
        // Entering must play the puzzle's way in once, not again when the copy arrives.
        Assert.Equal(1, puzzle.TransitionsIn);
        Assert.Same(f.Manager.HeaderCanvasI!.Transform, copy.Transform.Parent);
        Assert.Equal(f.Manager.QuitButtonI!.Transform.Position.X, copy.Transform.Position.X, 2);

        // Here the win itself sends the copy to the popup; the test does not move it.
        puzzle.Win();
        f.Host.RunSeconds(3);
        Assert.True(copy.HasWon);
        // It sits where the win popup's particles play.
        var target = f.Manager.PopupWinI!.ParticlesWinI!.Transform.Position;
        Assert.Equal(target.X, copy.Transform.Position.X, 2);
        Assert.Equal(target.Y, copy.Transform.Position.Y, 2);
        f.TapUI(copy.SceneObject);
        // A second press while the copy is leaving must add no second QuitTap to the list below.
        f.TapUI(copy.SceneObject);
        f.Host.RunSeconds(2);

        // IntroEnd is filtered out because the grid's intro overlaps the copy's flight, so its
        // place among the other events is not fixed.
        Assert.Equal(new[]
        {
            "MoveToHud", "Tap", "AtHud", "MoveToWinPopup", "AtWinPopup", "QuitTap", "QuitAtWinPopup",
            "MoveToInitialPlace", "AtInitialPlace",
        }, events.Seen.Where(e => e != "IntroEnd"));
        // The grid flies back in while the copy lands; the entered level's button is not among them.
        Assert.Equal(page.CurPuzzles.Count - 1, events.Seen.Count(e => e == "IntroEnd"));
        Assert.True(events.Seen.IndexOf("IntroEnd") > events.Seen.IndexOf("MoveToInitialPlace"));
        // Leaving also has to destroy the puzzle and switch the manager off, besides bringing the
        // grid button back.
        Assert.False(puzzle.Alive());
        Assert.False(f.Manager.SceneObject.ActiveSelf);
        Assert.Null(BtLevel.Current);
        Assert.Equal((BtLevel.ButtonState.Normal, true), (grid.CurState, grid.isSelectable));
    }
}
