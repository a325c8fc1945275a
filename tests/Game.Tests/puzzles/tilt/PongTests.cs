/*
 * Plays the tilted-area riddles Pong and Reverse on a simulated phone. A test enters a level
 * through the fixture, sets the phone's pose on Motion, lets the host run frames, and then reads
 * the puzzle's fields, the heart and the win state. The pose must be set before the frames run,
 * because the bar and the ball answer to it as time passes. Both test classes own a fixture and
 * dispose it, and since xUnit builds a new instance per test case, no two cases share one.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Tilt;

public class PongTests : IDisposable
{
    readonly TiltFixture _f = new();
    public void Dispose() => _f.Dispose();

    // The ball's track leans 30° up to the right: turned 30° clockwise, the phone brings the level bar onto it.
    const float Aligned = -30f;

    /// <summary>
    /// Runs frames until the area's object is active, so that a test does not steer or read a ball
    /// that is not yet in play.
    /// </summary>
    PongPuzzle Enter()
    {
        var puzzle = _f.EnterLevel<PongPuzzle>("Pong");
        _f.Host.RunUntil(() => puzzle.SceneObject.ActiveSelf, 60);
        return puzzle;
    }

    SceneObject Ball(PongPuzzle p) => p.BallI!.SceneObject;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnoughBouncesInARowFreeTheHeartAndTouchingItOrTheBallWins(bool tapBall)
    {
        var puzzle = Enter();
        Assert.True(Heart.Instance!.IsHidden);
        Assert.False(_f.Camera.Orthographic);
        _f.Phone.Motion.Twist = Aligned;
        // No further input is needed: with the twist held at Aligned the paddles stay on the
        // ball's track, and the count climbs bounce by bounce until the heart shows.
        _f.Host.RunUntil(() => !Heart.Instance.IsHidden, 60 * 20);
        Assert.Equal(puzzle.NumBouncesToWin, puzzle.numBounces);
        Assert.False(Heart.Instance.IsLocked);
        // The ball stops where it was; the marker pulses over the heart.
        var at = Ball(puzzle).Transform.Position;
        _f.Host.RunSeconds(0.5);
        // The two positions are half a second apart and must be exactly equal, so even a slow
        // drift of the ball would fail here.
        Assert.Equal(at, Ball(puzzle).Transform.Position);
        Assert.True(puzzle.HelpI!.ActiveSelf);
        if (tapBall) _f.TapWorld(Ball(puzzle).Transform.Position);
        else _f.TapWorld(Heart.Instance.Transform.Position);
        Assert.True(_f.Won);
        Assert.True(_f.Completed("Pong"));
        Assert.False(puzzle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AMissedBallExplodesAndRestartsASecondLaterWithTheCountAtZero()
    {
        var puzzle = Enter();
        _f.Phone.Motion.Twist = Aligned;
        // Two bounces are collected first, so that the zero checked at the end proves a reset and
        // not a count that never rose.
        _f.Host.RunUntil(() => puzzle.numBounces == 2, 60 * 10);
        // Held straight, the paddles sit off the ball's track.
        _f.Phone.Motion.Twist = 0f;
        _f.Host.RunUntil(() => !Ball(puzzle).ActiveSelf, 60 * 10);
        var pong = _f.Game.GetSound("pong");
        Assert.True(pong.isPlaying);
        // The miss uses the same sound as "pong" but at half pitch, which is how the test tells it
        // from an ordinary bounce.
        Assert.Equal(0.5f, pong.pitch);
        Assert.True(puzzle.BallI!.ParticleI!.IsPlaying);
        // The two waits bracket the restart: the ball is still gone 0.9 s after the miss and back
        // at 1.1 s.
        _f.Host.RunSeconds(0.9);
        Assert.False(Ball(puzzle).ActiveSelf);
        _f.Host.RunSeconds(0.2);
        Assert.True(Ball(puzzle).ActiveSelf);
        Assert.Equal(0, puzzle.numBounces);
        Assert.True(puzzle.right);
        // The restarted ball has run for a fraction of a second only, so it must be to the right
        // of oldPos but less than half a unit away. A ball resuming from the place of the miss
        // would break one of these bounds.
        Assert.True(Ball(puzzle).Transform.LocalPosition.X > puzzle.oldPos.X);
        Assert.True(Ball(puzzle).Transform.LocalPosition.X < puzzle.oldPos.X + 0.5f);
        Assert.True(Heart.Instance!.IsHidden);
        Assert.False(_f.Won);
    }

    /// <summary>
    /// The sign of x picks the paddle and right is the running direction. At x = 3 running right,
    /// the ball is turned (right becomes false) and counted once; at x = 3 running left, it has
    /// already been turned, so direction and count stay as they are.
    /// </summary>
    [Theory]
    [InlineData(3f, true, false, 1)]
    [InlineData(3f, false, false, 0)]   // the right paddle met while running left
    [InlineData(-3f, false, true, 1)]
    [InlineData(-3f, true, true, 0)]    // the left paddle met while running right
    public void OnlyThePaddleAheadTurnsAndCountsTheBall(float x, bool right, bool rightAfter, int bounces)
    {
        var puzzle = Enter();
        Ball(puzzle).Transform.LocalPosition = new Vector3(x, 0, 0);
        puzzle.right = right;
        // Collide is called directly with no frame run since the ball was placed, so nothing else
        // can move or turn it. The expected counts also rely on no bounce having happened during
        // Enter.
        puzzle.Collide();
        Assert.Equal(rightAfter, puzzle.right);
        Assert.Equal(bounces, puzzle.numBounces);
    }

    [Fact]
    public void TurnedAwayTheAreaFreezesAndFadesAndTurnedBackItPlaysOn()
    {
        var puzzle = Enter();
        _f.Phone.Motion.Twist = Aligned;
        _f.Host.RunUntil(() => puzzle.numBounces == 1, 60 * 5);
        // Lying flat the area tips away from the camera.
        _f.Phone.Motion.SetFlat();
        _f.Host.RunUntil(() => !puzzle.IsActive, 120);
        // Ball and bar are recorded only once IsActive is false, since until then both may still
        // move. Local values are used, so a turn of the parent area does not count as movement.
        var ball = Ball(puzzle).Transform.LocalPosition;
        var bar = puzzle.BarI!.Transform.LocalEulerAngles.Z;
        _f.Host.RunSeconds(2);
        Assert.True(Vector3.Distance(ball, Ball(puzzle).Transform.LocalPosition) < 1e-3f);
        Assert.Equal(bar, puzzle.BarI.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.5f, puzzle.BlackI!.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(0.5f, Ball(puzzle).GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(1, puzzle.numBounces);
        // Even on the paddle ahead the ball is not sent back while the area looks away.
        Ball(puzzle).Transform.LocalPosition = new Vector3(-puzzle.limitX + 0.2f, 0, 0);
        // After its one bounce the ball runs left, so the paddle near -limitX is the one ahead. A
        // live collision would set right to true and raise the count to 2.
        _f.Host.RunFrames(3);
        Assert.False(puzzle.right);
        Assert.Equal(1, puzzle.numBounces);
        // The ball goes back to its frozen place, because the check after the phone is raised
        // measures from there.
        Ball(puzzle).Transform.LocalPosition = ball;
        _f.Host.RunFrames(3);

        _f.Phone.Motion.SetUpright();
        _f.Phone.Motion.Twist = Aligned;
        _f.Host.RunUntil(() => puzzle.IsActive, 120);
        Assert.Equal(1f, puzzle.BlackI.GetComponent<SpriteRenderer>()!.Color.A);
        // Play resumes from the frozen place: the ball may have moved by a few frames' travel, not
        // jumped to a fresh start.
        Assert.True(Vector3.Distance(ball, Ball(puzzle).Transform.LocalPosition) < 0.1f);
        // Reaching 2 shows that the bounce from before the pause was kept and that the paddles
        // work again.
        _f.Host.RunUntil(() => puzzle.numBounces == 2, 60 * 5);
        Assert.Equal(2, puzzle.numBounces);
    }
}

/// <summary>
/// Checks that in Reverse the tilt moves the bar but does not bring out the heart, which appears
/// for the typed word, and checks the turning title that both tilted-area levels share.
/// </summary>
public class ReverseTests : IDisposable
{
    readonly TiltFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 90f)]
    [InlineData(0f, 180f, 0f)]
    public void NoTiltOpensTheHeartButTheTypedWordDoes(float pitch, float roll, float twist)
    {
        var puzzle = _f.EnterLevel<ReversePuzzle>("Reverse");
        (_f.Phone.Motion.Pitch, _f.Phone.Motion.Roll, _f.Phone.Motion.Twist) = (pitch, roll, twist);
        // Each pose is held for six seconds, so a heart that opened only after a delay would be
        // noticed too.
        _f.Host.RunSeconds(6);
        Assert.True(Heart.Instance!.IsHidden);
        _f.TypeCode("Reverse");
        Assert.False(Heart.Instance.IsHidden);
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Reverse"));
        Assert.False(puzzle.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The settled angle is the negated twist brought into 0 to 360: a twist of 30 gives -30, which
    /// reads as 330.
    /// </summary>
    [Theory]
    [InlineData(-30f, 30f)]
    [InlineData(30f, 330f)]     // the short way round, not a spin through zero
    [InlineData(90f, 270f)]
    [InlineData(180f, 180f)]
    public void TheBarStaysLevelWithTheGroundAndKeepsItsAngleWhenThePhoneLiesFlat(float twist, float angle)
    {
        var puzzle = _f.EnterLevel<ReversePuzzle>("Reverse");
        _f.Phone.Motion.Twist = twist;
        _f.Host.RunSeconds(2);
        Assert.Equal(angle, puzzle.BarI!.Transform.LocalEulerAngles.Z, 0.5f);
        // Lying flat, the screen has no downward direction of its own, so the bar has nothing to
        // level against and must hold its last angle.
        _f.Phone.Motion.SetFlat();
        _f.Host.RunSeconds(1);
        Assert.Equal(angle, puzzle.BarI.Transform.LocalEulerAngles.Z, 0.5f);
    }

    [Theory]
    [InlineData("Pong")]
    [InlineData("Reverse")]
    public void TheTitleAndTheHintButtonEndUpsideDownAndLeavingRestoresTheFlatView(string level)
    {
        // Entering through the base type TiltedAreaPuzzle lets one test serve both levels.
        var puzzle = _f.EnterLevel<TiltedAreaPuzzle>(level);
        _f.Host.RunUntil(() => puzzle.SceneObject.ActiveSelf, 60);
        var title = _f.Manager.TextTitleI!.SceneObject.Transform;
        var hint = _f.Manager.HintButtonI!.Transform;
        _f.Host.RunSeconds(1.5);
        Assert.InRange(title.LocalEulerAngles.Z, 10f, 170f);
        // Halfway through, the hint button must trail the title; 3.6 s in, both have reached 180.
        Assert.True(hint.LocalEulerAngles.Z < title.LocalEulerAngles.Z);
        _f.Host.RunSeconds(2.1);
        Assert.Equal(180f, title.LocalEulerAngles.Z, 1);
        Assert.Equal(180f, hint.LocalEulerAngles.Z, 1);
        Assert.False(_f.Camera.Orthographic);
        _f.Manager.TapQuit();
        // No frame runs after the quit, so the flat view has to be restored within the tap itself.
        Assert.True(_f.Camera.Orthographic);
    }
}
