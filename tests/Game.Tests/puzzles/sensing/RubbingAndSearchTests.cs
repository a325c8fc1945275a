/*
 * Checks two riddles about a hidden heart: one rubs it out from under the snow, the other finds it
 * by vibration. Both hold or move the pointer near the heart for a set number of frames and
 * compare the result with the puzzle's own limits, so the tests follow when those limits change.
 * Rubbing builds up opacity, while the search counts frames and loses the count when a touch lands
 * too far away. The search falls back to beeps when the phone reports no vibrator.
 */
using System.Numerics;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Sensing;

public class RubbingPuzzleTests : IDisposable
{
    readonly SensingFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void RubbingOverTheHeartBringsItOutUnlockedAndTouchingItWins()
    {
        var puzzle = _f.EnterLevel<RubbingPuzzle>("Rubbing");
        var heart = Heart.Instance!;
        Assert.True(heart.IsHidden);
        Assert.False(puzzle.HeroI!.ActiveSelf);
        var at = puzzle.HeartUnderSnowI!.Transform.Position with { Z = 0 };
        // Rounds up because a part step still costs a whole frame: an end of 1 with steps of 0.03
        // would take 34 frames. The loop adds two more for slack.
        var frames = (int)Math.Ceiling(puzzle.EndAlpha / puzzle.IncraseAlpha);

        // Back and forth over the heart: one step of opacity per frame held on it, then the heart comes out.
        var a = _f.ScreenOf(at + new Vector3(-0.5f, 0, 0));
        var b = _f.ScreenOf(at + new Vector3(0.5f, 0, 0));
        _f.Host.PointerDown(a.X, a.Y);
        for (var i = 0; i < frames + 2; i++)
        {
            // Swaps between the two points so the pointer really moves in each frame; both lie 0.5
            // from the heart's centre.
            var p = i % 2 == 0 ? b : a;
            _f.Host.PointerMove(p.X, p.Y);
            _f.Host.RunFrame();
            if (i != frames / 2) continue;
            Assert.True(heart.IsHidden);
            _f.Host.Capture(Path.Combine(SensingRenderTests.ShotDir, "Rubbing_halfway.png"));
        }
        _f.Host.PointerUp(a.X, a.Y);
        _f.Host.RunFrame();
        Assert.False(heart.IsLocked);
        Assert.False(heart.IsHidden);
        // Exact equality shows that opacity stops at EndAlpha, although the loop runs past the
        // frames needed to reach it.
        Assert.Equal(puzzle.EndAlpha, puzzle.curAlpha);
        // The frames after the heart comes out must not vibrate again, so just one pulse of 100 is
        // allowed.
        Assert.Single(_f.Phone.CallsTo(DeviceCalls.Vibrate), c => (long)c.Args[0]! == 100);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Rubbing"));
    }

    [Theory]
    [InlineData(0.3f, 30, true)]   // on the heart: opacity per frame, wherever the finger is within
    [InlineData(3.5f, 30, false)]  // beside it: nothing
    public void OnlyFramesRubbedWithinTheRadiusAddOpacity(float offset, int frames, bool counts)
    {
        var puzzle = _f.EnterLevel<RubbingPuzzle>("Rubbing");
        var at = puzzle.HeartUnderSnowI!.Transform.Position with { Z = 0 };
        _f.Hold(at + new Vector3(offset, 0, 0), frames);
        var expected = counts ? frames * puzzle.IncraseAlpha : 0f;
        Assert.Equal(expected, puzzle.curAlpha, 3);
        // Thirty frames are too few to finish, so the heart stays hidden even in the case where
        // opacity grows.
        Assert.True(Heart.Instance!.IsHidden);
    }
}

public class RumbblePuzzleTests : IDisposable
{
    readonly SensingFixture _f = new();
    public void Dispose() => _f.Dispose();

    Vector3 HeartAt => Heart.Instance!.Transform.Position with { Z = 0 };

    [Fact]
    public void HoldingNearTheHiddenHeartVibratesEveryTenthOfASecondThenRevealsIt()
    {
        var puzzle = _f.EnterLevel<RumbblePuzzle>("Rumbble");
        Assert.True(puzzle.hasVibrator);
        Assert.True(Heart.Instance!.IsHidden);
        // Holds for one frame less than needed and keeps the finger down, so the next single frame
        // reveals the heart.
        _f.Hold(HeartAt + new Vector3(0.5f, 0, 0), puzzle.FramesBeforeWin - 1, lift: false);
        Assert.True(Heart.Instance.IsHidden);
        // 100 ms pulses, a new one no sooner than 0.1 s after the last began.
        Assert.InRange(_f.Vibrations, (puzzle.FramesBeforeWin - 1) / 8, (puzzle.FramesBeforeWin - 1) / 6 + 1);
        _f.Host.RunFrame();
        Assert.False(Heart.Instance.IsHidden);
        Assert.False(Heart.Instance.IsLocked);
        var p = _f.ScreenOf(HeartAt);
        _f.Host.PointerUp(p.X, p.Y);
        _f.Host.RunFrame();
        Assert.True(_f.TouchHeart());
    }

    [Fact]
    public void LiftingTheFingerKeepsTheCountAndATouchAwayRestartsIt()
    {
        var puzzle = _f.EnterLevel<RumbblePuzzle>("Rumbble");
        _f.Hold(HeartAt, 40);
        var kept = puzzle.curFrames;
        // The frame around the lift may or may not count, so both 40 and 41 are accepted, and the
        // value read here is the one compared later.
        Assert.InRange(kept, 40, 41);
        _f.Host.RunFrames(30);
        Assert.Equal(kept, puzzle.curFrames);
        // Lands just outside DistanceMin, so the reset comes from a touch that is away and not
        // from the pause without a finger.
        _f.Hold(HeartAt + new Vector3(puzzle.DistanceMin + 0.3f, 0, 0), 2);
        Assert.Equal(0, puzzle.curFrames);
        Assert.True(Heart.Instance!.IsHidden);
    }

    [Fact]
    public void WithoutAVibratorItBeepsAndMakesSureTheVolumeIsNotZero()
    {
        // The answer and the zero volume must be in place before the level is entered, because its
        // choice of beeps and the raised volume are checked straight afterwards.
        _f.Phone.Answer(DeviceCalls.HasVibrator, false);
        _f.Phone.State.Volume = 0;
        var puzzle = _f.EnterLevel<RumbblePuzzle>("Rumbble");
        Assert.False(puzzle.hasVibrator);
        Assert.Equal(1, _f.Phone.State.Volume);
        _f.Hold(HeartAt, 10, lift: false);
        Assert.True(Singleton.Instance!.GetSound("beep").isPlaying);
        Assert.Equal(0, _f.Vibrations);
    }
}
