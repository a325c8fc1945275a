/*
 * Tests the flute riddle, where fingers on the holes and a breath into the microphone lift the
 * heart to the top, and reaching it unlocks the heart. Ready enters the riddle and calibrates the
 * microphone, which must happen before any breath counts. Fingers are put down as separate touches
 * that stay down while Blow runs the frames, so holes and breath act together. The particle
 * emission rates show where the air leaves: the final outlet when all needed holes are covered, or
 * the open first hole.
 */
using System.Numerics;
using Tessarim.Game;
using Tessarim.Physics;

namespace Tessarim.Tests.Puzzles.Sound;

public class FluteTests : IDisposable
{
    readonly SoundFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Depth is dropped so that the point lies on the plane z = 0, whatever depth the hole is drawn
    /// at.
    /// </summary>
    static Vector3 At(CircleCollider2D hole) => hole.Transform.Position with { Z = 0 };

    FlutePuzzle Ready()
    {
        var puzzle = _f.Enter<FlutePuzzle>("Flute");
        _f.Calibrate(puzzle);
        Assert.Equal(0f, puzzle.blowVolumeMin);
        return puzzle;
    }

    [Fact]
    public void TwoFingersOnTheTwoHoleFluteAndABreathCarryTheHeartToTheTopWhereItUnlocks()
    {
        var puzzle = Ready();
        Assert.True(puzzle.use2Holes);
        Assert.True(puzzle.AndroidI!.ActiveSelf);
        Assert.False(puzzle.IOSI!.ActiveSelf);
        var heart = Heart.Instance!;
        var start = heart.Transform.Position;

        _f.FingerDown(1, At(puzzle.Hole1I!));
        _f.FingerDown(2, At(puzzle.Hole3I!));
        _f.Blow(30);
        // At 0.05 units a frame, 30 frames must lift the heart by more than 1.5 units.
        Assert.True(heart.Transform.Position.Y > start.Y + 30 * 0.05f, "a loud breath rises at the top speed");
        Assert.Equal(start.X, heart.Transform.Position.X, 3);
        Assert.Equal(puzzle.curVolume, puzzle.PartFinalI!.EmissionRateOverTime);
        Assert.Equal(0f, puzzle.Part1I!.EmissionRateOverTime);
        _f.Shot("Flute_playing");

        _f.Blow(300);
        Assert.False(heart.IsLocked);
        Assert.Equal(puzzle.FinalPos!.Position, heart.Transform.Position);
        // The heart reaches the top during the breath, but the outlet's emission is checked one
        // frame later, when the riddle has had a chance to stop it.
        _f.Host.RunFrame();
        Assert.Equal(0f, puzzle.PartFinalI.EmissionRateOverTime);

        _f.FingerUp(1, At(puzzle.Hole1I!));
        _f.FingerUp(2, At(puzzle.Hole3I!));
        _f.Host.RunFrame();
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Flute"));
    }

    public static TheoryData<string, bool, int[], bool> Fingers => new()
    {
        // case, two-hole flute, holes under a finger (12 = one finger between holes 1 and 2), heart rises
        { "holes 1 and 3", true, [1, 3], true },
        { "hole 1 only", true, [1], false },
        { "hole 3 only", true, [3], false },
        { "no finger", true, [], false },
        { "three-hole flute, holes 1 and 3", false, [1, 3], false },
        { "three-hole flute, every hole", false, [1, 2, 3], true },
        { "one finger over holes 1 and 2 covers only the first", false, [12, 3], false },
    };

    [Theory]
    [MemberData(nameof(Fingers))]
    public void TheHeartRisesOnlyWhileEveryHoleIsCovered(string name, bool twoHoles, int[] holes, bool rises)
    {
        var puzzle = Ready();
        // Set after entry, so the three-hole rows can run on the same emulated phone that starts
        // with the two-hole flute.
        puzzle.use2Holes = twoHoles;
        var reach = new Dictionary<int, Vector3> { [1] = At(puzzle.Hole1I!), [2] = At(puzzle.Hole2I!), [3] = At(puzzle.Hole3I!) };
        // Wide enough holes for one finger between the first two to lie on both.
        var between = (reach[1] + reach[2]) / 2;
        // The midpoint is 0.5 of the distance from either centre, so a radius of 0.6 takes it in
        // on both unscaled holes. The last row then shows that one finger counts for hole 1 alone
        // and leaves hole 2 open.
        puzzle.Hole1I!.Radius = puzzle.Hole2I!.Radius = 0.6f * Vector3.Distance(reach[1], reach[2]);
        reach[12] = between;
        for (var i = 0; i < holes.Length; i++) _f.FingerDown(i + 1, reach[holes[i]]);
        var heart = Heart.Instance!;
        var start = heart.Transform.Position.Y;

        _f.Blow(40);

        var moved = heart.Transform.Position.Y - start;
        // Forty frames are enough to move more than one unit but too few to reach the top, which
        // is why the heart must still be locked in every row.
        if (rises) Assert.True(moved > 1f, name);
        else Assert.Equal(0f, moved);
        Assert.True(heart.IsLocked, name);
        Assert.Equal(rises ? puzzle.curVolume : 0f, puzzle.PartFinalI!.EmissionRateOverTime);
        // An open hole lets the air out.
        var open = !holes.Contains(1) && !holes.Contains(12);
        // Only the first hole's outlet is checked, so finger 12 counts as covering it. With hole 1
        // covered and another open, both this rate and the final one are 0.
        Assert.Equal(open ? puzzle.curVolume : 0f, puzzle.Part1I!.EmissionRateOverTime);
    }

    [Fact]
    public void TheMicrophoneStartsASecondAfterEntryAndNothingMovesBeforeItHasCalibrated()
    {
        var puzzle = _f.Enter<FlutePuzzle>("Flute");
        _f.FingerDown(1, At(puzzle.Hole1I!));
        _f.FingerDown(2, At(puzzle.Hole3I!));
        // Fifty frames at 60 a second stay below the one-second start delay, so no clip may exist
        // yet; the check also passes while audioSource itself is null.
        _f.Hear(SoundFixture.Room, 50);
        Assert.Null(puzzle.audioSource?.clip);
        var heart = Heart.Instance!;
        var start = heart.Transform.Position;
        // Both fingers are already in place and the breath is loud, so the missing calibration is
        // the only thing holding the heart still.
        _f.Blow(200);
        Assert.False(puzzle.isMicrophoneActivated);
        Assert.Equal(start, heart.Transform.Position);
        Assert.Equal(0, puzzle.stepVolume);
    }
}
