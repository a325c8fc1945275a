/*
 * Drives the puzzle host by hand: the tests enter a puzzle through the fixture, tap world or
 * screen points, let frames or seconds pass, then read scene objects, saved preferences and the
 * log. xUnit builds the test class, and so its PuzzleFixture, anew for each test and disposes it
 * afterwards. The current heart, puzzle and popup are reached through static Instance members,
 * which are filled only once a puzzle is entered or a popup opened. Waits between steps matter:
 * buttons and tips can be tapped only after the transitions before them have run.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Tests.PuzzleCore;

public class HeartTests : IDisposable
{
    readonly PuzzleFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void PlaceholdersMakeThePiecesWhereTheyStood()
    {
        var puzzle = _f.Enter();
        var heart = Heart.Instance!;
        Assert.Equal(new Vector3(0, 1.5f, 0), heart.Transform.Position);
        Assert.Equal(new Vector3(1.5f), heart.Transform.LocalScale);
        Assert.Same(puzzle.Transform, heart.Transform.Parent);
        Assert.True(heart.IsLocked);
        Assert.Equal(-40, CodeButton.Instance!.Transform.Position.Z);
        // The placeholder is switched off, not removed, so it can still be found by name under the
        // puzzle.
        Assert.False(puzzle.Transform.Find("CodeButtonDummy")!.SceneObject.ActiveSelf);
        var bulbs = puzzle.SceneObject.GetComponentsInChildren<LightBulb>();
        // Ids are sorted because the order of the children doesn't matter; what must hold is that
        // 0, 1 and 2 each appear once, with no gap or duplicate.
        Assert.Equal(new[] { 0, 1, 2 }, bulbs.Select(b => b.Id).OrderBy(i => i));
    }

    [Fact]
    public void HeartStatesLockedUnlockedTouched()
    {
        _f.Enter();
        var heart = Heart.Instance!;
        var feedback = _f.Game.GetSound(Heart.FeedbackSound);
        heart.Touch();
        // A locked heart ignores the touch. The flag is turned into null or a word, so that a
        // failure prints "shown".
        Assert.Null(_f.Manager.PopupWinI!.IsShown ? "shown" : null);

        heart.Unlock();
        // A repeated Unlock is accepted and logs again, which is why two lines are expected below,
        // and it must not lock the heart again.
        heart.Unlock();
        Assert.Equal(2, _f.LogLines.Count(l => l.Contains("HEART UNLOCKED")));
        Assert.False(heart.IsLocked);
        Assert.True(feedback.isPlaying);
        Assert.True(heart.ParticleI!.IsPlaying);
        _f.Host.RunSeconds(0.1);
        Assert.True(heart.Transform.LocalScale.X > 1.5f, "the unlocked heart pulses");

        heart.Touch();
        Assert.True(_f.Manager.PopupWinI.IsShown);
        // The winning touch retires the heart: component and collider go off, and the scale
        // returns from wherever the pulse had it to the 1.5 it started with.
        Assert.False(heart.Enabled);
        Assert.False(heart.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Equal(heart.ColorUnlocked, heart.ImageI!.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(new Vector3(1.5f), heart.Transform.LocalScale);
        Assert.True(_f.Game.IsPuzzleCompleted(PuzzleFixture.PuzzleId));

        // This direct call goes past the disabled collider, so Touch itself has to drop it. One
        // log line in the whole test means that neither this touch nor the one on the locked heart
        // counted.
        heart.Touch();
        Assert.Single(_f.LogLines, l => l.Contains(" HeartTouched"));
    }

    [Fact]
    public void AHiddenHeartShowsWhenUnlocked()
    {
        _f.Enter();
        var heart = Heart.Instance!;
        heart.IsLocked = false;
        heart.IsHidden = true;
        Assert.False(heart.SceneObject.ActiveSelf);
        // The lock is already off here, so Unlock has to bring the hidden object back even with
        // nothing left to unlock.
        heart.Unlock(false);
        Assert.True(heart.SceneObject.ActiveSelf);
        Assert.False(heart.IsHidden);
    }
}

public class PuzzleHostTests : IDisposable
{
    readonly PuzzleFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheTestRiddleRunsFromLoadToDestruction()
    {
        var puzzle = _f.Enter();
        Assert.Same(puzzle, _f.Manager.PuzzleI);
        Assert.True(puzzle.IsInGame);
        Assert.Equal("[CodeTestPuzzle]: ", puzzle.TAG);
        Assert.True(_f.Logged("Load puzzle: Puzzles/CodeTestPuzzle"));
        Assert.Equal(Localization.KeyValue("codetest_title").ToUpperInvariant(), _f.Manager.TextTitleI!.Content);

        // Without a level button the riddle hears of its transition 0.6 s after it started.
        _f.Host.RunSeconds(0.6);
        Assert.Equal(1, puzzle.TransitionsIn);
        Assert.True(_f.Manager.HintButtonI!.ActiveSelf);

        // The code button opens the keyboard once the host's fade has stopped catching input.
        _f.Host.RunSeconds(0.15);
        _f.TapWorld(CodeButton.Instance!.Transform.Position);
        Assert.True(puzzle.keyboard!.keyboard != null, "the code keyboard is open");
        _f.Host.RunFrame();
        _f.Host.TypeText("Open Sesame");
        _f.Host.RunFrame();
        _f.Host.PressKey(KeyCode.Return);
        // "Open Sesame" is 11 characters with its space, so the logged count shows that the whole
        // text arrived from the keyboard.
        Assert.True(_f.Logged(" onDone (11 characters)"));
        Assert.False(Heart.Instance!.IsLocked);
        Assert.False(CodeButton.Instance!.SceneObject.ActiveSelf);

        _f.TapWorld(Heart.Instance.Transform.Position);
        Assert.True(_f.Manager.PopupWinI!.IsShown);
        Assert.False(puzzle.IsInGame);
        Assert.True(_f.Game.IsPuzzleCompleted(PuzzleFixture.PuzzleId));
        // Winning clears the remembered puzzle, even before the player leaves the screen.
        Assert.Equal("", _f.Prefs2.LastPuzzle);

        _f.Manager.TapQuit();
        Assert.True(_f.Logged("TapQuit"));
        // The puzzle was entered without a level button, so the test itself raises the event that
        // reports the button back in its place. The frame after it runs before the puzzle is
        // checked as gone.
        BtLevel.Raise(nameof(BtLevel.OnLevelButtonAtInitialPlace));
        _f.Host.RunFrame();
        Assert.False(puzzle.Alive());
        Assert.Null(Puzzle.Instance);
        Assert.False(_f.Manager.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AMissingTemplateLeavesThePlayerOnTheList()
    {
        _f.Game.PuzzleName = "NoSuch";
        _f.Manager.Show();
        // The path is built from the name plus "Puzzle", giving Puzzles/NoSuchPuzzle. A missing
        // template is reported by the return value and the log, and the manager shown just before
        // must be hidden again.
        Assert.False(_f.Manager.LoadPuzzle());
        Assert.True(_f.Logged("LoadPuzzle: no template Puzzles/NoSuchPuzzle"));
        Assert.False(_f.Manager.SceneObject.ActiveSelf);
        Assert.Null(Puzzle.Instance);
        Assert.Equal("", _f.Prefs2.LastPuzzle);
    }

    [Fact]
    public void LoadingAgainReplacesTheOldPuzzleAtOnce()
    {
        var first = _f.Enter();
        var second = _f.Enter();
        Assert.False(first.Alive());
        Assert.Single(SceneObject.FindObjectsOfType<Puzzle>());
        // Removing the first puzzle must not clear the static reference that now belongs to the
        // second.
        Assert.Same(second, Puzzle.Instance);
    }

    [Fact]
    public void TimeIsCountedOnceAVisitAcrossPauseAndReturn()
    {
        var key = TS_Prefs.kTimeElapsedPrefix + CodeTestPuzzle.LevelName;
        var puzzle = _f.Enter();
        _f.Host.RunSeconds(10);
        _f.Host.Pause(true);
        _f.Host.Clock.Advance(30.5);           // away from the game
        _f.Host.Clock.Now = _f.Host.Clock.Now.AddDays(-1);  // a riddle changed the phone's clock
        _f.Host.Pause(false);
        _f.Host.RunSeconds(2);
        // 10 s of play, 30.5 s paused and 2 s more make 42.5, read as 42 whole seconds. Time away
        // counts, and setting the date back a day must not change the sum, so elapsed time can't
        // be taken from the calendar clock.
        Assert.Equal(42, _f.Manager.GetTimeElapsed());
        puzzle.onDone("hello world");
        Heart.Instance!.Touch();
        // Winning already writes the visit's time; the same value after TapQuit shows that leaving
        // doesn't add it a second time.
        Assert.Equal(42, _f.Prefs.GetInt(key, 0));
        _f.Manager.TapQuit();
        Assert.Equal(42, _f.Prefs.GetInt(key, 0));

        // A completed puzzle played again adds its time when the player leaves, once.
        puzzle = _f.Enter();
        _f.Host.RunSeconds(5);
        _f.Manager.TapQuit();
        // Both ways out are called for one visit, yet only 5 s may be added: 42 + 5 = 47, not 52.
        _f.Manager.GotoLevelSelection();
        Assert.Equal(47, _f.Prefs.GetInt(key, 0));
    }

    [Fact]
    public void FailingAddsTheVisitOnce()
    {
        var key = TS_Prefs.kTimeElapsedPrefix + CodeTestPuzzle.LevelName;
        var puzzle = _f.Enter();
        _f.Host.RunSeconds(3);
        puzzle.Fail();
        Assert.True(_f.Manager.PopupFailI!.IsShown);
        _f.Manager.TapQuit();
        // Fail and the quit after it belong to the same visit, so the total is 3 and not 6.
        Assert.Equal(3, _f.Prefs.GetInt(key, 0));
        Assert.False(_f.Game.IsPuzzleCompleted(PuzzleFixture.PuzzleId));
    }

    [Fact]
    public void TheHintNudgeShowsThreeTimesForSixSeconds()
    {
        _f.Enter();
        var nudge = _f.Manager.FeedbackHintI!;
        var shown = 0;
        var was = false;
        for (var i = 0; i < 60 * 250; i++)
        {
            _f.Host.RunFrame();
            // Only the step from hidden to shown is counted, so a showing that lasts many frames
            // counts once. The loop runs 15000 frames, long enough for a fourth showing to be
            // noticed.
            if (nudge.ActiveSelf && !was) shown++;
            was = nudge.ActiveSelf;
        }
        Assert.Equal(3, shown);
    }

    [Fact]
    public void TheScreenshotShownByAPopupStaysValidUntilItCloses()
    {
        var puzzle = _f.Enter();
        _f.Manager.SaveScreenshot(false);
        // The capture is read after a frame has run, here and for the second screenshot below.
        _f.Host.RunFrame();
        var first = _f.Manager.ScreenshotTexture!;
        puzzle.onDone("hello world");
        Heart.Instance!.Touch();
        // This second capture happens while the win popup is up, and must make a new texture
        // instead of overwriting or releasing the one from before.
        _f.Manager.SaveScreenshot(true);
        _f.Host.RunFrame();
        Assert.NotSame(first, _f.Manager.ScreenshotTexture);
        Assert.Equal(540, first.Width);
        // The pixel's value doesn't matter; reading it is the check that the older texture is
        // still usable.
        _ = first.GetPixel(1, 1);
        _f.Manager.PopupWinI!.Hide();
        Assert.True(_f.Logged("[PuzzleManager]: RecordFrame CodeTest"));
    }
}

public class PopupHintTests : IDisposable
{
    readonly PuzzleFixture _f = new();
    public void Dispose() => _f.Dispose();

    // Everything here is tapped on the screen: the header's hint button, the tips, the close button.
    PopupHint Open()
    {
        _f.Enter();
        // The hint button appears with the riddle's transition, about 0.6 s after the start, so a
        // full second passes before it is tapped.
        _f.Host.RunSeconds(1);
        TapHintButton();
        return PopupHint.Instance!;
    }

    void TapHintButton()
    {
        _f.TapUI(_f.Manager.HintButtonI!);
        // The tips slide in before they can be touched.
        _f.Host.RunSeconds(1);
        Assert.True(PopupHint.Instance!.IsShown);
    }

    void Tap(BtHint tip) => _f.TapUI(tip.SceneObject);

    [Fact]
    public void OneHintBuysTipOneThenTipTwoIsRefused()
    {
        _f.Prefs2.NumHints = 1;
        var popup = Open();
        Assert.True(Puzzle.Instance!.IsPaused);
        Assert.True(popup.BtHint1!.GetComponent<Tessarim.UI.Button>()!.Interactable);
        // Tip two can't be pressed until tip one is bought, whatever the number of hints.
        Assert.False(popup.BtHint2!.GetComponent<Tessarim.UI.Button>()!.Interactable);

        Tap(popup.BtHint1);
        // The hint is spent and the purchase recorded at once, while the tip's own unlocked state
        // and its text are read only after the 1.6 s below.
        Assert.Equal(0, _f.Prefs2.NumHints);
        Assert.True(_f.Game.IsHint1Unlocked());
        Assert.True(popup.BtHint2.GetComponent<Tessarim.UI.Button>()!.Interactable);
        Assert.Equal("0", _f.Manager.TextNumHints!.Content);
        Assert.True(popup.BtHintsShopHaloI!.ActiveSelf);
        _f.Host.RunSeconds(1.6);
        Assert.True(popup.BtHint1.IsUnLocked);
        Assert.Equal(Localization.KeyValue("codetest_tip"), popup.TextI!.Content);

        // Tip two is pressable by now, but the balance is 0. The refusal must keep it at 0 instead
        // of going to -1, play the error sound and clear the text of tip one.
        Tap(popup.BtHint2);
        Assert.Equal(0, _f.Prefs2.NumHints);
        Assert.False(_f.Game.IsHint2Unlocked());
        Assert.True(_f.Game.GetSound("error").isPlaying);
        Assert.Equal("", popup.TextI.Content);
        Assert.True(_f.Logged("You can't use use Hints >>>>>"));
    }

    [Fact]
    public void WithNoHintsNothingIsBought()
    {
        _f.Prefs2.NumHints = 0;
        var popup = Open();
        Tap(popup.BtHint1!);
        Assert.False(_f.Game.IsHint1Unlocked());
        Assert.False(popup.BtHint1!.IsUnLocked);
        Assert.Equal(0, _f.Prefs2.NumHints);
        // The refusal makes the hint icon swell: a quarter of a second in it is larger than at
        // rest, and a second later it must be back at exactly its resting scale.
        _f.Host.RunSeconds(0.25);
        Assert.True(popup.HintIconI!.Transform.LocalScale.X > popup.hintIconScale.X);
        _f.Host.RunSeconds(1);
        Assert.Equal(popup.hintIconScale, popup.HintIconI.Transform.LocalScale);
    }

    [Fact]
    public void TheBackKeyClosesThePopupOnceAndStaysInThePuzzle()
    {
        var popup = Open();
        var puzzle = Puzzle.Instance!;
        _f.Host.KeyDown(KeyCode.Escape);
        // The key stays down for five frames to show that one press acts once; if each frame
        // counted, the later ones would leave the puzzle as well.
        _f.Host.RunFrames(5);
        _f.Host.KeyUp(KeyCode.Escape);
        _f.Host.RunFrame();
        // The riddle resumes as soon as the popup starts to close, while the popup itself is gone
        // only after the wait below.
        Assert.False(puzzle.IsPaused);
        Assert.True(puzzle.IsInGame);
        Assert.False(_f.Logged("TapQuit"));
        _f.Host.RunSeconds(1.1);
        Assert.False(popup.IsShown);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ReopeningShowsBoughtTipsUnlockedWithNoText()
    {
        _f.Prefs2.NumHints = 3;
        var popup = Open();
        Tap(popup.BtHint1!);
        _f.Host.RunSeconds(1.6);
        _f.TapUI(popup.SceneObject.Transform.Find("Body/Header/Close")!.SceneObject);
        _f.Host.RunSeconds(1.1);
        Assert.False(popup.IsShown);
        TapHintButton();
        Assert.True(popup.BtHint1!.IsUnLocked);
        Assert.False(popup.BtHint1.PartI!.SceneObject.ActiveSelf);
        Assert.Equal("", popup.TextI!.Content);
        Tap(popup.BtHint1);
        // One of three hints was spent on the first tap. Tapping the bought tip again shows its
        // text and leaves 2, so a tip is paid for once.
        Assert.Equal(2, _f.Prefs2.NumHints);
        Assert.Equal(Localization.KeyValue("codetest_tip"), popup.TextI.Content);
    }
}
