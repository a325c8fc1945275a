/*
 * Tests three riddles solved by acting on the phone or the game's own controls: leaving before a
 * bomb explodes, locking the phone while a bird is in its cage, and pressing the header button
 * after a fake crash code. Tests that involve the level button or the header start with Grid and
 * FromGrid, since the header button comes from the tapped grid button; the others open the riddle
 * directly. QuitPuzzle.State and FakeBugPuzzle.State are static and carry progress between visits,
 * so the order of entering, leaving and coming back decides what is found.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Physics;
using Tessarim.Tests.PuzzleCore;
using Tessarim.UI;

namespace Tessarim.Tests.Puzzles.SystemRiddles;

public class ActionRiddleTests : IDisposable
{
    readonly SystemFixture _f = new();
    public void Dispose() => _f.Dispose();

    LevelSelection Grid(string name)
    {
        // The level is unlocked in the saved preferences before the grid is shown, so its button
        // can be tapped.
        _f.Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + _f.IdOf(name), 1);
        return BtLevelTests.ShowGrid(_f);
    }

    // Enters a level from its grid button and waits until the grid has gone, as the menu takes it away.
    Puzzle FromGrid(LevelSelection page, string name)
    {
        page.GetPuzzleByName(name)!.Tap();
        page.Outro();
        // These 1.1 seconds are 66 frames, which tests that time something from the riddle's start
        // have to subtract.
        _f.Host.RunSeconds(1.1);
        return Puzzle.Instance!;
    }

    // ---- the bomb ----

    [Fact]
    public void LeavingJustBeforeTheWickBurnsDownBlowsUpTheLevelButtonAndTheNextVisitFindsTheHeart()
    {
        var page = Grid("Quit");
        var quit = Assert.IsType<QuitPuzzle>(FromGrid(page, "Quit"));
        Assert.Equal(1, QuitPuzzle.State);
        Assert.True(Heart.Instance!.IsHidden);
        // 66 frames have run since the riddle started; the tap that leaves takes two more.
        _f.Host.RunFrames((int)(quit.DelayBeforeExplosion * 60) - 66 - 2);
        // With a delay of 10 seconds, 532 frames have just run, making 598 in all; the two frames
        // of the tap fit in before the wick ends, so the bomb must still be lit here.
        Assert.True(quit.BombI!.ActiveSelf);
        _f.TapUI(BtLevel.Current!.SceneObject);
        Assert.Equal(1, QuitPuzzle.State);
        Assert.False(_f.Manager.PopupFailI!.IsShown);

        // The grid comes back in on its own; its intro marks the bomb as defused.
        _f.Host.RunUntil(() => QuitPuzzle.State == 2, 180);
        var button = page.GetPuzzleByName("Quit")!.GetComponent<QuitButton>()!;
        // The two checks on either side of the last 0.1 second pin the button's explosion to
        // between 0.7 and 0.8 seconds after State changed.
        _f.Host.RunSeconds(0.7);
        Assert.False(button.isPlaying);
        _f.Host.RunSeconds(0.1);
        Assert.True(button.isPlaying);
        Assert.True(button.ExplosionI!.SceneObject.ActiveInHierarchy);
        _f.Host.RunSeconds(0.2);
        _f.Shot("Quit_button");
        _f.Host.RunSeconds(0.8);

        var again = Assert.IsType<QuitPuzzle>(FromGrid(page, "Quit"));
        Assert.Equal(0, QuitPuzzle.State);
        Assert.False(again.BombI!.ActiveSelf);
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
    }

    [Fact]
    public void WaitingLetsTheBombThrowTheLoosePiecesAndFailsAndTheNextVisitLightsItAgain()
    {
        var quit = _f.Open<QuitPuzzle>("Quit");
        _f.Host.RunSeconds(3);
        _f.Shot("Quit_burning");
        _f.Host.RunSeconds(quit.DelayBeforeExplosion - 3 + 0.1);
        // Back at 0 without passing 2, the riddle counts as not defused, so the next visit lights
        // the bomb again and sets 1.
        Assert.Equal(0, QuitPuzzle.State);
        Assert.False(quit.BombI!.ActiveSelf);
        Assert.True(quit.ExplosionI!.ActiveSelf);
        foreach (var piece in quit.Objects)
        {
            // Pieces lose their drag component and become dynamic bodies, so the blast moves them
            // and not the player's finger. The upward speed is read within about 0.1 second,
            // before gravity can use it up.
            Assert.Null(piece.GetComponent<DragAndDropBase>());
            var body = piece.GetComponent<Rigidbody2D>()!;
            Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
            Assert.True(body.Velocity.Y > 1f);
        }
        _f.Shot("Quit_boom");
        Assert.False(_f.Manager.PopupFailI!.IsShown);
        _f.Host.RunSeconds(3);
        Assert.True(_f.Manager.PopupFailI!.IsShown);

        _f.Manager.TapQuit();
        _f.Host.RunSeconds(1);
        var again = _f.Open<QuitPuzzle>("Quit");
        Assert.Equal(1, QuitPuzzle.State);
        Assert.True(again.BombI!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheButtonsExplosionStopsAfter181FramesOrWhenTheButtonGoes(bool hidden)
    {
        var page = Grid("Quit");
        var button = page.GetPuzzleByName("Quit")!.GetComponent<QuitButton>()!;
        button.Explode();
        Assert.Single(_f.Phone.CallsTo(DeviceCalls.Vibrate));
        // After 181 frames the explosion is still playing and the next frame ends it. In the
        // hidden case no frame is run after the button is switched off, so the stop has to happen
        // at that very moment.
        _f.Host.RunFrames(hidden ? 20 : 181);
        Assert.True(button.isPlaying);
        if (hidden) button.SceneObject.SetActive(false);
        else _f.Host.RunFrame();
        Assert.False(button.isPlaying);
        Assert.False(button.ExplosionI!.SceneObject.ActiveSelf);
    }

    // ---- the birdcage ----

    [Theory]
    // When the phone is locked (seconds after entering); whether the bird was judged inside.
    [InlineData(new[] { 0.5 }, true)]
    [InlineData(new[] { 1.8 }, false)]
    [InlineData(new[] { 3.0 }, false)]
    [InlineData(new[] { 4.0 }, true)]
    [InlineData(new[] { 1.8, 4.0 }, true)]
    [InlineData(new[] { 1.0, 1.6 }, true)]
    public void LockingThePhoneWithTheBirdInsideFreesTheHeart(double[] locks, bool frees)
    {
        var puzzle = _f.Open<LockPuzzle>("Lock");
        var at = 0.0;
        foreach (var t in locks)
        {
            // Lock times count from entry, so only the difference is run: for 1.8 and 4.0 that is
            // 1.8 seconds and then 2.2. That row also shows that a lock at the wrong moment does
            // not spoil a later right one.
            _f.Host.RunSeconds(t - at);
            at = t;
            // The power button twice: locked (the phone reports it), then woken and unlocked.
            _f.Phone.Phone.Lifecycle.Handle(HostEvent.LockPressed);
            _f.Phone.Phone.Lifecycle.Handle(HostEvent.LockPressed);
            if (t == 0.5) _f.Shot("Lock_circle");
        }
        _f.Host.RunSeconds(1.05);
        // The outcome comes in two stages: the circle has to be gone first, and only after a
        // further 1.6 seconds are the door and heart read. A door width of 0 means open and 1
        // means still shut.
        Assert.False(puzzle.CircleI!.ActiveSelf);
        _f.Host.RunSeconds(1.6);
        Assert.Equal(!frees, Heart.Instance!.IsLocked);
        Assert.Equal(frees ? 0f : 1f, puzzle.DoorI!.Transform.LocalScale.X, 2);
        if (frees)
        {
            Assert.Equal(puzzle.HeartPos!.Position.Y, Heart.Instance.Transform.Position.Y, 2);
            _f.Shot("Lock_freed");
            Assert.True(_f.TouchHeart());
        }
    }

    // ---- the fake crash ----

    [Theory]
    [InlineData("error", true)]
    [InlineData("ERROR", true)]
    [InlineData("e r r o r", true)]
    [InlineData("erorr", false)]
    public void TheCodeUnlocksTheHeartAndArmsTheHeaderButton(string typed, bool opens)
    {
        _f.Open<FakeBugPuzzle>("FakeBug");
        _f.Host.RunSeconds(0.7);
        _f.Shot("FakeBug");
        // Case and spaces do not matter, but swapped letters do. State becomes 1 only with the
        // right code, and that is what makes leaving count as a win.
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(opens ? 1 : 0, FakeBugPuzzle.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterTheCodeTheHeaderButtonOrTheBackKeyWins(bool backKey)
    {
        var page = Grid("FakeBug");
        FromGrid(page, "FakeBug");
        _f.TypeCode("error");
        // Neither path touches the heart: the win has to come from the exit itself, which then
        // resets State to 0.
        if (backKey) _f.Host.PressKey(KeyCode.Escape);
        else _f.TapUI(BtLevel.Current!.SceneObject);
        _f.Host.RunFrames(2);
        Assert.True(_f.Manager.PopupWinI!.IsShown);
        Assert.Equal(0, FakeBugPuzzle.State);
        Assert.True(_f.Completed("FakeBug"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TouchingTheRiddleOrItsHeartFakesACrashThatFails(bool heart)
    {
        var page = Grid("FakeBug");
        var bug = Assert.IsType<FakeBugPuzzle>(FromGrid(page, "FakeBug"));
        if (heart)
        {
            _f.TypeCode("error");
            // The heart is unlocked by now, yet touching it must not win; it starts the fake crash
            // just as a tap on the riddle does.
            Assert.False(_f.TouchHeart());
        }
        else _f.TapWorld(new System.Numerics.Vector3(2, 4, 0));
        Assert.Equal(0, FakeBugPuzzle.State);
        Assert.True(bug.ErrorI!.ActiveSelf);
        Assert.False(bug.CurPuzzleI!.ActiveSelf);
        _f.Shot("FakeBug_error");
        // The crash runs in stages: the error screen is gone after 4 seconds, the boot menu
        // replaces it, and its picture is fully opaque 1.1 seconds later.
        _f.Host.RunSeconds(4);
        Assert.False(bug.ErrorI.ActiveSelf);
        Assert.True(bug.BootMenuAndroidI!.ActiveSelf);
        _f.Host.RunSeconds(1.1);
        Assert.Equal(1f, bug.AndroidI!.GetComponent<Image>()!.Color.A, 2);
        _f.Shot("FakeBug_boot");
        if (heart)
        {
            // Disarmed by the touch: the header button now leaves instead of winning.
            _f.TapUI(BtLevel.Current!.SceneObject);
            // Left alone, the crash shows the fail popup within 3 more seconds, so waiting 4 here
            // proves that leaving cancels it.
            _f.Host.RunSeconds(4);
            Assert.False(_f.Manager.PopupWinI!.IsShown);
            Assert.False(_f.Manager.PopupFailI!.IsShown);
            Assert.Null(Puzzle.Instance);
            return;
        }
        _f.Host.RunSeconds(3);
        Assert.True(_f.Manager.PopupFailI!.IsShown);
        Assert.False(bug.BootMenuAndroidI.ActiveSelf);
    }
}
