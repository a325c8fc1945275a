/*
 * Plays the tennis riddle by swinging the simulated phone while the ball is in reach.
 * ReturnNextBall is the shared step: it waits for CanShoot, swings, and reads the result from
 * numShoots. Enough returns in a row bring a shot that carries the heart, which has to be touched,
 * since returning it or letting it pass fails the riddle.
 */
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Tilt;

public class TennisTests : IDisposable
{
    readonly TiltFixture _f = new();
    public void Dispose() => _f.Dispose();

    GyroscopePuzzle Enter(int numShootsToWin = 3)
    {
        var puzzle = _f.EnterLevel<GyroscopePuzzle>("Gyroscope");
        // Set only after the level has been entered; zero makes the opening shot carry the heart.
        puzzle.NumShootsToWin = numShootsToWin;
        return puzzle;
    }

    /// <summary>Waits for the ball at the racket and swings; true when the ball went back.</summary>
    bool ReturnNextBall(GyroscopePuzzle puzzle)
    {
        var shots = puzzle.numShoots;
        _f.Host.RunUntil(() => puzzle.CanShoot, 400);
        _f.Phone.Motion.Swing();
        _f.Host.RunUntil(() => puzzle.numShoots != shots, 40);
        // A ball let past resets the count to 0, so a changed count alone does not prove a return.
        // From 2, a return gives 3 and true, while a reset gives 0 and false.
        return puzzle.numShoots == shots + 1;
    }

    /// <summary>
    /// The pattern also fails on a null heart, so the wait simply goes on while there is none.
    /// </summary>
    void WaitForTheHeartShot() => _f.Host.RunUntil(() => Heart.Instance is { IsHidden: false }, 400);

    [Fact]
    public void ThreeReturnsInARowBringTheHeartAndTouchingItWins()
    {
        var puzzle = Enter();
        Assert.True(Heart.Instance!.IsHidden);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(ReturnNextBall(puzzle));
            Assert.True(Heart.Instance!.IsHidden);
        }
        // Each return buzzes the phone briefly.
        Assert.Equal(3, _f.Phone.CallsTo(Tessarim.Phone.DeviceCalls.Vibrate).Count(c => Equals(c.Args[0], 100L)));

        WaitForTheHeartShot();
        // The ball's picture is switched off on this shot because the heart flies in its place.
        Assert.False(puzzle.BallI!.PictureI!.ActiveSelf);
        _f.Host.RunFrames(20);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Gyroscope"));
    }

    [Fact]
    public void AStillPhoneLetsTheBallPassAndTheRunOfReturnsStartsAgain()
    {
        var puzzle = Enter();
        Assert.True(ReturnNextBall(puzzle));
        Assert.True(ReturnNextBall(puzzle));
        _f.Host.RunUntil(() => puzzle.CanShoot, 400);
        // Lets the hitting window open and close without a swing, which is what counts as a miss.
        _f.Host.RunUntil(() => !puzzle.CanShoot, 100);
        _f.Host.RunSeconds(0.5);
        Assert.Equal(0, puzzle.numShoots);
        Assert.False(_f.Failed);
        Assert.True(ReturnNextBall(puzzle));
        // The count is 1 and not 3, so the two returns before the miss are lost, yet the miss
        // itself did not fail the riddle.
        Assert.Equal(1, puzzle.numShoots);
    }

    [Fact]
    public void ASwingWhileTheBallIsFarAddsNothing()
    {
        var puzzle = Enter();
        _f.Host.RunSeconds(2.3);
        Assert.False(puzzle.CanShoot);
        _f.Phone.Motion.Swing(4f);
        _f.Host.RunSeconds(0.6);
        // The swing must not be stored either, or it could strike the ball once it came into
        // reach.
        Assert.Equal(0f, puzzle.force);
        Assert.Equal(0, puzzle.numShoots);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHeartMustBeNeitherReturnedNorLetPast(bool swing)
    {
        // With no returns needed the very first shot carries the heart.
        var puzzle = Enter(numShootsToWin: 0);
        WaitForTheHeartShot();
        if (swing)
        {
            Assert.True(ReturnNextBall(puzzle));
            Assert.True(puzzle.heartSmashed);
            Assert.False(_f.Failed);
            // Returning the heart marks it smashed at once, but the failure follows later, within
            // these 1.9 s.
            _f.Host.RunSeconds(1.9);
        }
        else
        {
            // Nobody swings here, so the game ends by itself once the heart has gone past.
            _f.Host.RunUntil(() => !puzzle.IsInGame, 300);
        }
        Assert.False(puzzle.IsInGame);
        Assert.True(_f.Failed);
        Assert.False(_f.Completed("Gyroscope"));
    }
}
