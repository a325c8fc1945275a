/*
 * Checks two riddles solved by holding something in place for enough frames: a magnet near the
 * phone, and a finger on a hidden heart while the phone lies face down. Both classes set the
 * emulated motion sensors, run an exact number of frames and compare the puzzle's counter with it.
 * The magnet riddle measures the field against its first reading, so a magnet set before entering
 * becomes part of the baseline. The face-down riddle also reports the finger's distance through
 * torch pulses, whose length is timed here.
 */
using System.Numerics;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Puzzles.Sensing;

public class MagnetometerPuzzleTests : IDisposable
{
    readonly SensingFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void AMagnetHeldNearSendsTheHeartUpOnceAndItUnlocks()
    {
        var puzzle = _f.EnterLevel<MagnetometerPuzzle>("Magnetometer");
        _f.Host.RunFrames(5);
        // With no magnet set, the baseline is the plain field of the emulated compass, between 40
        // and 60.
        Assert.InRange(puzzle.startMagnetude, 40f, 60f);
        Assert.True(_f.Phone.Motion.CompassEnabled);

        // Below the limit: the effects grow, nothing counts.
        _f.Phone.Motion.Magnet = puzzle.MagnetudeLimit * 0.5f;
        _f.Host.RunFrames(20);
        Assert.Equal(0, puzzle.num);
        Assert.True(puzzle.PartLI!.StartSizeMultiplier > 0.4f);

        _f.Phone.Motion.Magnet = puzzle.MagnetudeLimit + 100f;
        // Stops one frame short of the win, which also shows that each frame over the limit gives
        // exactly one vibration.
        _f.Host.RunFrames(puzzle.NumToWin - 1);
        Assert.False(puzzle.hasWon);
        Assert.Equal(puzzle.NumToWin - 1, _f.Vibrations);
        _f.Host.RunFrame();
        Assert.True(puzzle.hasWon);
        var target = puzzle.FinalPos!.Position;
        // Still locked in flight; frames over the limit still count and vibrate.
        _f.Host.RunSeconds(1);
        Assert.True(Heart.Instance!.IsLocked);
        Assert.True(puzzle.num > puzzle.NumToWin);
        // The heart is still locked 1 s into its flight and unlocked by 2.1 s, when it must have
        // reached the position read from FinalPos.
        _f.Host.RunSeconds(1.1);
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(Vector3.Distance(target, Heart.Instance.Transform.Position) < 0.01f);
        Assert.True(_f.TouchHeart());
        Assert.False(_f.Phone.Motion.CompassEnabled);
    }

    [Fact]
    public void AMagnetAlreadyThereAtTheFirstReadingMustComeNearerStill()
    {
        // Set before entering, so the first reading already holds the magnet and a steady 300
        // counts for nothing. Only the later rise of MagnetudeLimit + 50 passes the limit, giving
        // 10 counts in 10 frames.
        _f.Phone.Motion.Magnet = 300f;
        var puzzle = _f.EnterLevel<MagnetometerPuzzle>("Magnetometer");
        _f.Host.RunFrames(30);
        Assert.True(puzzle.startMagnetude > 300f);
        Assert.Equal(0, puzzle.num);
        _f.Phone.Motion.Magnet = 300f + puzzle.MagnetudeLimit + 50f;
        _f.Host.RunFrames(10);
        Assert.Equal(10, puzzle.num);
    }
}

public class UpsidedownPuzzleTests : IDisposable
{
    readonly SensingFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Drops the depth, so offsets and distances are measured in the flat plane the pointer moves
    /// in.
    /// </summary>
    Vector3 HeartAt => Heart.Instance!.Transform.Position with { Z = 0 };

    [Fact]
    public void FaceDownWithTheFingerOnTheHiddenHeartWinsAndVibrates()
    {
        var puzzle = _f.EnterLevel<UpsidedownPuzzle>("Upsidedown");
        Assert.True(puzzle.hasTorch);
        Assert.True(Heart.Instance!.IsHidden);

        // Face up, nothing happens whatever the finger does.
        _f.Hold(HeartAt, puzzle.numToWin + 10);
        Assert.Equal(0, puzzle.num);
        Assert.Empty(_f.Phone.CallsTo(DeviceCalls.FlashlightOn));

        _f.Phone.Motion.SetFaceDown();
        _f.Host.RunFrame();
        // An offset of 0.4 is still near enough to count. The finger stays down after numToWin - 1
        // frames, so the single frame run below is the winning one.
        _f.Hold(HeartAt + new Vector3(0.4f, 0, 0), puzzle.numToWin - 1, lift: false);
        Assert.False(_f.Manager.PopupWinI!.IsShown);
        Assert.NotEmpty(_f.Phone.CallsTo(DeviceCalls.FlashlightOn));
        Assert.Equal(1.6f, Singleton.Instance!.GetSound("shortbeep").pitch, 1);
        _f.Host.RunFrame();
        Assert.True(_f.Manager.PopupWinI.IsShown);
        Assert.True(_f.Completed("Upsidedown"));
        Assert.Contains(_f.Phone.CallsTo(DeviceCalls.Vibrate), c => (long)c.Args[0]! == 100);
        Assert.False(_f.Phone.State.Torch);
        Assert.NotEmpty(_f.Phone.CallsTo(DeviceCalls.DestroyFlashlight));
        // The win puts back what the riddle changed: the torch is off and the beep has its normal
        // pitch again.
        Assert.Equal(1f, Singleton.Instance.GetSound("shortbeep").pitch);
    }

    [Theory]
    [InlineData(0f, 1)]      // on the heart: counts
    [InlineData(-1f, -1)]    // exactly the near radius (given as -1): away
    [InlineData(4f, -1)]     // away: the count falls, never below 0
    public void NearFramesCountUpAndAwayFramesCountDown(float distance, int step)
    {
        var puzzle = _f.EnterLevel<UpsidedownPuzzle>("Upsidedown");
        _f.Phone.Motion.SetFaceDown();
        // Starting at 10 leaves room to fall, so five frames away end at 5 without meeting the
        // floor of 0, and five near frames end at 15.
        puzzle.num = 10;
        // DistMin is known only from the running puzzle and can't stand in an attribute, so a
        // negative distance selects it here.
        var d = distance < 0 ? puzzle.DistMin : distance;
        // Straight up from the heart, so the screen-to-world round trip keeps the distance.
        var at = HeartAt + new Vector3(0, -d, 0);
        var p = _f.ScreenOf(at);
        _f.Host.PointerDown(p.X, p.Y);
        _f.Host.RunFrames(5);
        // Reads the pointer back in world units, to prove that the finger really is at the
        // intended distance before the count is judged.
        var world = VTBehaviour.GetMousePosition2D();
        Assert.Equal(d, Vector2.Distance(world, new Vector2(HeartAt.X, HeartAt.Y)), 2);
        Assert.Equal(10 + 5 * step, puzzle.num);
    }

    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(6f, 0.3f)]
    [InlineData(12f, 0.5f)]   // beyond the far distance: capped
    public void ThePulseLengthensWithTheDistanceFromAFloorOfAFrameOrThree(float distance, float seconds)
    {
        var puzzle = _f.EnterLevel<UpsidedownPuzzle>("Upsidedown");
        _f.Phone.Motion.SetFaceDown();
        _f.Host.RunFrame();
        var p = _f.ScreenOf(HeartAt + new Vector3(0, -distance, 0));
        _f.Host.PointerDown(p.X, p.Y);
        _f.Host.RunFrame();
        // Lifting after one frame leaves a single pulse to time, with no new one started by a
        // finger still held down.
        _f.Host.PointerUp(p.X, p.Y);
        Assert.True(_f.Phone.State.Torch);
        var frames = _f.Host.RunUntil(() => !_f.Phone.State.Torch, 120);
        // The extra 1 is the frame already run with the torch lit. At 60 frames a second the cases
        // expect 3, 18 and 30 frames, give or take 1.5.
        Assert.Equal(seconds * 60, frames + 1, 1.5);
    }
}
