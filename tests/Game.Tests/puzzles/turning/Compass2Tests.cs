/*
 * Plays the Compass2 riddle by turning a scripted phone about its screen's normal and checking the
 * cap, the heart's lock and the fail popup. Tests call Enter first, then Twist, which runs a frame
 * per step so that the puzzle sees a gradual turn. xUnit builds a new instance of the class for
 * each case, so every case has its own fixture.
 */
using System.Numerics;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Turning;

public class Compass2Tests : IDisposable
{
    readonly TurningFixture _f = new();
    public void Dispose() => _f.Dispose();

    Compass2Puzzle Enter(bool gyroscope = true)
    {
        // Set before the level loads, so the puzzle starts with the gyroscope already present or
        // absent.
        _f.Phone.Motion.HasGyroscope = gyroscope;
        var puzzle = _f.EnterLevel<Compass2Puzzle>("Compass2");
        _f.Host.RunSeconds(0.7);
        return puzzle;
    }

    /// <summary>Turns the phone about the screen's normal a step a frame (counter-clockwise: positive).</summary>
    void Twist(float degreesPerFrame, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _f.Phone.Motion.Twist += degreesPerFrame;
            _f.Host.RunFrame();
        }
    }

    [Fact]
    public void UnscrewingLiftsTheCapWithTheTurnThenItFallsAwayAndTheHeartWins()
    {
        var puzzle = Enter();
        var cap = puzzle.CapI!.Transform;
        var start = cap.Position;

        Twist(5f, 10);
        // Ten steps of 5 degrees make 50; the range leaves room for one step more.
        Assert.InRange(puzzle.currentAngle, 50f, 55f);
        // The rise is proportional to the turn: half the threshold lifts the cap by half of
        // PosYCapMax.
        Assert.Equal(start.Y + puzzle.PosYCapMax * puzzle.currentAngle / puzzle.RotationThreshold, cap.Position.Y, 3);
        Assert.True(Heart.Instance!.IsLocked);

        Twist(5f, 40);
        Assert.True(puzzle.currentAngle > puzzle.RotationThreshold);
        Assert.False(Heart.Instance!.IsLocked);
        Assert.False(_f.Phone.Motion.CompassEnabled);

        // Held still past the threshold, the cap drops out of the picture; once unlocked the heart stays so, and
        // the cap stays off, even turned back.
        _f.Host.RunSeconds(1.2);
        Assert.True(cap.Position.Y < -10f);
        // Turns back 300 degrees, more than the 250 turned so far, so the phone ends beyond its
        // starting angle.
        Twist(-5f, 60);
        _f.Host.RunSeconds(0.5);
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(cap.Position.Y < -10f);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Compass2"));
    }

    [Theory]
    [InlineData(-5f, true)]   // screwing it tighter
    [InlineData(5f, false)]   // no gyroscope
    public void TheCapStaysAtItsStartUnrotatedWhenTheTurnDoesNotCount(float degreesPerFrame, bool gyroscope)
    {
        var puzzle = Enter(gyroscope);
        var start = puzzle.CapI!.Transform.Position;
        Twist(degreesPerFrame, 60);
        Assert.Equal(0f, puzzle.currentAngle);
        Assert.Equal(start, puzzle.CapI.Transform.Position);
        Assert.Equal(0f, puzzle.CapI.Transform.EulerAngles.Z, 3);
        Assert.True(Heart.Instance!.IsLocked);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TouchingTheCapFailsOnlyWhileTheHeartIsLocked(bool unscrewedFirst, bool fails)
    {
        var puzzle = Enter();
        var capAt = puzzle.CapI!.Transform.Position;
        if (unscrewedFirst) Twist(5f, 50);
        // capAt was read before any twist, so the tap lands by the cap's starting place even when
        // the cap has since moved.
        _f.TapWorld(capAt + new Vector3(0, 0.3f, 0));
        _f.Host.RunFrames(2);
        Assert.Equal(fails, _f.Failed);
        Assert.Equal(!fails, puzzle.IsInGame);
    }
}
