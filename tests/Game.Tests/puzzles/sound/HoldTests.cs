/*
 * Tests the level that opens when a finger is held on its button in the level list. HoldFixture
 * unlocks the level, shows the grid and scrolls the button into view; its Hold presses and waits
 * out the controller's delay. From there the tests move or lift finger 1, which carries the tray,
 * the heart and a copy of the button, and use finger 2 to touch the heart. The refusal cases check
 * that the hold opens nothing, and that a scrolled list leaves the next press usable.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;
using Tessarim.Tests.PuzzleCore;

namespace Tessarim.Tests.Puzzles.Sound;

/// <summary>The level grid over the puzzle host, with the finger-hold level unlocked and in view.</summary>
public sealed class HoldFixture : IDisposable
{
    public const int Id = 32;
    public readonly SoundFixture F = new();

    /// <summary>
    /// The callback runs after the level is unlocked but before the grid is built, so a setting it
    /// changes, such as the showcase flag, is already in force when the buttons are made.
    /// </summary>
    public HoldFixture(Action<SoundFixture>? before = null)
    {
        F.Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + Id, 1);
        before?.Invoke(F);
        Page = BtLevelTests.ShowGrid(F);
        Button = Page.GetPuzzleByName("MouseUp")!;
        // Scrolled so that the button sits in the middle of the list's visible area.
        var corners = new Vector3[4];
        Page.ScrollViewI!.Viewport!.GetWorldCorners(corners);
        var content = Page.ScrollContentI!.Transform;
        content.Position += new Vector3(0, (corners[0].Y + corners[1].Y) / 2 - Button.Transform.Position.Y, 0);
        F.Host.RunFrames(2);
    }

    public LevelSelection Page { get; }
    public BtLevel Button { get; }
    /// <summary>
    /// Null in a showcase build, where no controller is created, so callers must allow for it.
    /// </summary>
    public MouseUpController? Controller => MouseUpController.Instance;
    /// <summary>
    /// World X and Y are handed to Touch unchanged as screen pixels, which relies on the grid being
    /// laid out in pixel units under this host. HoldInGameTests has to convert through the camera
    /// instead.
    /// </summary>
    public Vector2 ButtonPoint => new(Button.Transform.Position.X, Button.Transform.Position.Y);

    public void Down(int id, Vector2 p) => F.Host.Touch(id, TouchPhase.Began, p.X, p.Y);
    public void Move(int id, Vector2 p) => F.Host.Touch(id, TouchPhase.Moved, p.X, p.Y);
    public void Up(int id, Vector2 p) => F.Host.Touch(id, TouchPhase.Ended, p.X, p.Y);

    /// <summary>Presses the level's button and waits out the hold.</summary>
    public MouseUpPuzzle? Hold(bool liftAtOnce = false)
    {
        Down(1, ButtonPoint);
        F.Host.RunFrame();
        if (liftAtOnce)
        {
            Up(1, ButtonPoint);
            F.Host.RunFrame();
        }
        // The 0.05 seconds carry the clock past the delay; 2 seconds stand in when there is no
        // controller.
        F.Host.RunSeconds((Controller?.Delay ?? 2f) + 0.05);
        return Puzzle.Instance as MouseUpPuzzle;
    }

    public void Dispose() => F.Dispose();
}

public class HoldTests
{
    [Fact]
    public void AFingerHeldOnTheButtonOpensTheRiddleCarriesTheHeartAndASecondFingerOnItWins()
    {
        using var h = new HoldFixture();
        var f = h.F;
        var puzzle = h.Hold()!;
        Assert.NotNull(puzzle);
        Assert.True(MouseUpPuzzle.IsPressed);
        // The menu takes the list away; the controller and the copy outlive it.
        h.Page.SceneObject.SetActive(false);
        Assert.True(f.Logged("MouseUpButton: OnMouseDown"));
        Assert.True(f.Logged("CREATE A COPY OF THE BUTTON"));
        var clone = h.Controller!.btLevelClone!;
        Assert.Equal("BtLevel_MouseUpMouseUp Clone", clone.Name);
        // The copy is a picture of the button without its level behaviour, so it cannot act as a
        // level button itself.
        Assert.Null(clone.GetComponent<BtLevel>());
        Assert.False(h.Button.SceneObject.ActiveSelf);
        Assert.Equal(BtLevel.ButtonState.Hidden, BtLevel.Current!.CurState);
        Assert.True(f.Game.GetSound(MouseUpPuzzle.FireSound).isPlaying);

        // The base, the heart on it and the button copy follow the finger.
        var to = new Vector2(300, 420);
        for (var i = 1; i <= 20; i++)
        {
            h.Move(1, Vector2.Lerp(h.ButtonPoint, to, i / 20f));
            f.Host.RunFrame();
        }
        f.Host.RunSeconds(0.5);
        var world = f.Camera.ScreenToWorldPoint(new Vector3(to, 0));
        var tray = puzzle.BaseI!.Transform.Position;
        // The tray is measured in world units, whereas the copy below is compared with the finger
        // in pixels, hence the different tolerances.
        Assert.True(Vector2.Distance(new Vector2(tray.X, tray.Y), new Vector2(world.X, world.Y)) < 0.05f);
        var heart = Heart.Instance!;
        // Measures the heart's height above the tray's raised surface: within 0.3 to 1.5 it is
        // resting on it, neither sunk in nor thrown off.
        Assert.InRange(heart.Transform.Position.Y - tray.Y - MouseUpPuzzle.TrayLift, 0.3f, 1.5f);
        Assert.True(Vector2.Distance(new Vector2(clone.Transform.Position.X, clone.Transform.Position.Y), to) < 1f);
        Assert.True(heart.IsLocked);

        f.Host.RunSeconds(puzzle.TimeToWin);
        Assert.False(heart.IsLocked);
        f.Shot("MouseUp_holding");
        Assert.True(MouseUpPuzzle.IsPressed);
        // One finger alone is not enough; the second on the heart wins.
        f.Host.RunSeconds(1);
        // The heart is already unlocked and finger 1 is still down, so this shows that waiting
        // does not win.
        Assert.False(f.Manager.PopupWinI!.IsShown);
        h.Down(2, f.ScreenOf(heart.Transform.Position));
        f.Host.RunFrame();
        Assert.True(f.Manager.PopupWinI.IsShown);
        Assert.True(puzzle.heartTouched);
        Assert.False(MouseUpPuzzle.IsPressed);
        Assert.False(clone.ActiveSelf);
        Assert.NotEqual(BtLevel.ButtonState.Hidden, BtLevel.Current!.CurState);
        // A first win counts once the button has reached the win popup.
        Assert.False(f.Game.IsPuzzleCompleted(HoldFixture.Id));
        f.Host.RunSeconds(2);
        Assert.True(f.Game.IsPuzzleCompleted(HoldFixture.Id));

        // Both fingers must be up, and a frame run, before the button is tapped to leave the
        // riddle. Leaving destroys the copy, shows the list's button again and clears the tapped
        // flag, so that the level can be held once more.
        h.Up(1, to);
        h.Up(2, to);
        f.Host.RunFrame();
        BtLevel.Current!.Tap();
        f.Host.RunSeconds(1);
        Assert.True(f.Logged("PuzzleStop"));
        Assert.False(clone.Alive());
        Assert.True(h.Button.SceneObject.ActiveSelf);
        Assert.False(h.Controller.alreayTapped);
    }

    [Fact]
    public void AOneFrameJumpOfTheFingerKeepsTheHeartOnTheBase()
    {
        using var h = new HoldFixture();
        var f = h.F;
        var puzzle = h.Hold()!;
        f.Host.RunSeconds(0.5);
        // As a mouse does: across the screen between two frames.
        var to = new Vector2(270, 300);
        h.Move(1, to);
        // The unlock needs the heart to stay on the tray for this long, so a heart knocked off by
        // the jump would fail here as well as in the position checks.
        f.Host.RunSeconds(puzzle.TimeToWin);
        var tray = puzzle.BaseI!.Transform.Position;
        var heart = Heart.Instance!;
        Assert.InRange(heart.Transform.Position.Y - tray.Y - MouseUpPuzzle.TrayLift, 0.3f, 1.5f);
        Assert.InRange(heart.Transform.Position.X - tray.X, -1f, 1f);
        Assert.False(heart.IsLocked);
        h.Down(2, f.ScreenOf(heart.Transform.Position));
        f.Host.RunFrame();
        Assert.True(f.Manager.PopupWinI!.IsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LiftingTheFingerDropsEverythingAndTheFallenHeartFailsTheRiddle(bool afterUnlock)
    {
        using var h = new HoldFixture();
        var f = h.F;
        // The false row lifts during the delay, before the riddle exists; the true row lifts after
        // the heart has unlocked. Both must end in the same fall.
        var puzzle = h.Hold(liftAtOnce: !afterUnlock)!;
        Assert.NotNull(puzzle);
        var heart = Heart.Instance!;
        if (afterUnlock)
        {
            f.Host.RunSeconds(puzzle.TimeToWin);
            Assert.False(heart.IsLocked);
            h.Up(1, h.ButtonPoint);
        }
        // A lifted finger is still listed in the frame it ends.
        f.Host.RunFrames(2);
        Assert.False(MouseUpPuzzle.IsPressed);
        // In the true row the heart was open a moment ago, so lifting has to lock it again.
        Assert.True(heart.IsLocked, "the heart is open only while the finger is down");
        var copy = h.Controller!.btLevelClone!.GetComponent<TumblingCopy>()!;
        Assert.True(copy.Falling);
        Assert.False(h.Controller.Enabled);

        // Waits at most 300 frames for the heart to pass the fall line. The fail popup comes
        // FailDelay later, so it must still be hidden at this point.
        f.Host.RunUntil(() => heart.Transform.Position.Y < MouseUpPuzzle.FallLine, 300);
        Assert.False(f.Manager.PopupFailI!.IsShown);
        f.Host.RunSeconds(MouseUpPuzzle.FailDelay + 0.1);
        Assert.True(f.Manager.PopupFailI.IsShown);
        Assert.Equal(BtLevel.ButtonState.Normal, BtLevel.Current!.CurState);
        Assert.True(BtLevel.Current.isSelectable);
        // A second finger on a locked heart wins nothing.
        Assert.False(f.Manager.PopupWinI!.IsShown);
    }

    public static TheoryData<string> Refusals => new() { "outside the visible band", "list scrolling", "showcase build", "second press", "locked level" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void TheHoldOpensNothingWhenItDoesNotCount(string kind)
    {
        using var h = new HoldFixture(f => { if (kind == "showcase build") f.Game.Config.IsShowcase = true; });
        var f = h.F;
        if (kind == "showcase build")
        {
            // Without a controller the press has nothing to start, so this case ends before the
            // shared steps, which need one.
            Assert.Null(h.Controller);
            h.Hold();
            Assert.Null(Puzzle.Instance);
            return;
        }
        var controller = h.Controller!;
        switch (kind)
        {
            case "outside the visible band":
                // With no viewport to measure against, MinY sets the band, and it is placed so
                // that the press is refused.
                h.Button.GetComponent<MouseUpButton>()!.ViewportI = null;
                h.Button.GetComponent<MouseUpButton>()!.MinY = h.ButtonPoint.Y - 1;
                break;
            case "second press":
                // Pretends that an earlier press is still being handled.
                controller.alreayTapped = true;
                break;
            case "locked level":
                h.Button.Lock();
                break;
        }
        h.Down(1, h.ButtonPoint);
        f.Host.RunFrame();
        // The list starts moving only after the press has begun its hold, so the refusal comes
        // when the delay runs out, not at the press.
        if (kind == "list scrolling") h.Page.ScrollViewI!.Velocity = new Vector2(0, 50);
        f.Host.RunSeconds(controller.Delay + 0.05);
        Assert.Null(Puzzle.Instance);
        Assert.False(MouseUpPuzzle.IsPressed);
        if (kind != "list scrolling") return;
        // The next press starts a new hold.
        Assert.True(f.Logged("Its moving! Don't launch the puzzle"));
        // The refused hold has to clear this flag, or the next press would be turned away as a
        // second one.
        Assert.False(controller.alreayTapped);
        h.Up(1, h.ButtonPoint);
        f.Host.RunFrame();
        // The list must be still again, since a moving one would refuse this hold too.
        h.Page.ScrollViewI!.Velocity = Vector2.Zero;
        Assert.NotNull(h.Hold());
    }
}
