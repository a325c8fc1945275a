using Tessarim.Game;
using Tessarim.Typography;

namespace Tessarim.Tests.Puzzles.Turning;

public class CompassTests : IDisposable
{
    readonly TurningFixture _f = new();
    public void Dispose() => _f.Dispose();

    CompassPuzzle Enter()
    {
        _f.Phone.Motion.SetFlat();
        _f.Phone.Motion.Heading = 0;
        _f.Game.PuzzleName = "Compass";
        _f.Game.PuzzleId = _f.IdOf("Compass");
        _f.Manager.Show();
        Assert.True(_f.Manager.LoadPuzzle());
        // Its first frame without a reading, as from a compass still starting, so that no start frame counts yet.
        Face(null, 1);
        return Assert.IsType<CompassPuzzle>(Puzzle.Instance);
    }

    /// <summary>Faces a heading for some frames; null: the compass gives no reading meanwhile.</summary>
    void Face(float? heading, int frames)
    {
        _f.Phone.Motion.CompassEnabled = heading.HasValue;
        if (heading is { } h) _f.Phone.Motion.Heading = h;
        _f.Host.RunFrames(frames);
    }

    [Fact]
    public void TurningOnceAroundFillsEachHeadingInTurnThenTheHeartWins()
    {
        var puzzle = Enter();
        var beep = _f.Game.GetSound("beep");
        Face(95, 61);
        Assert.Equal(0f, puzzle.curValidation);

        // 100 steps of 0.01 in single precision stay under 1: the 101st validates.
        Face(95, 100);
        Assert.Equal(0, puzzle.curDirectionId);
        Assert.True(beep.pitch > 5.9f);
        Face(95, 1);
        Assert.Equal(1, puzzle.curDirectionId);
        Assert.Equal(puzzle.ColorDone, puzzle.Directions[0].GetComponent<TextLabel>()!.Color);
        Assert.Equal(puzzle.ColorDisabled, puzzle.Directions[1].GetComponent<TextLabel>()!.Color);

        // North itself counts: due north reads 360, not the 0 of no reading.
        foreach (var heading in new[] { 170f, 285f, 0f })
        {
            var id = puzzle.curDirectionId;
            Face(heading, 101);
            Assert.Equal(id + 1, puzzle.curDirectionId);
        }
        Assert.False(Heart.Instance!.IsLocked);
        Assert.False(puzzle.CircleI!.SceneObject.ActiveSelf);

        Face(95, 200);
        Assert.Equal(4, puzzle.curDirectionId);
        _f.Host.RunSeconds(1);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Compass"));
        Assert.Equal(1f, beep.pitch);
    }

    // (heading, frames) steps after the ignored start, then the progress and the start-frame count; a null
    // heading is no reading.
    public static TheoryData<(float? Heading, int Frames)[], float, int> Steps => new()
    {
        { [(90, 61)], 0f, 61 },
        { [(null, 200), (90, 61)], 0f, 61 },
        { [(90, 61), (90, 10)], 0.10f, 61 },
        { [(90, 61), (90, 10), (180, 10)], 0.07f, 61 },
        { [(90, 61), (90, 10), (180, 10), (110, 5)], 0.12f, 61 },
        { [(90, 61), (90, 2), (270, 50)], 0f, 61 },
        { [(90, 61), (null, 30)], 0f, 61 },
        { [(90, 61), (90, 10), (null, 30)], 0.10f, 61 },
    };

    [Theory, MemberData(nameof(Steps))]
    public void TheCircleFillsInsideTheToleranceAndDrainsSlowlyOutside((float? Heading, int Frames)[] steps, float progress, int time)
    {
        var puzzle = Enter();
        foreach (var (heading, frames) in steps) Face(heading, frames);
        Assert.Equal(progress, puzzle.curValidation, 3);
        Assert.Equal(time, puzzle.time);
        Assert.Equal(progress, puzzle.CircleI!.Crop.Y, 3);
    }

    [Fact]
    public void LeavingTheRiddleSwitchesTheCompassAndLocationOffAndPutsTheBeepBackAtPitchOne()
    {
        var puzzle = Enter();
        Face(90, 80);
        Assert.True(_f.Phone.Motion.CompassEnabled);
        Assert.True(_f.Game.GetSound("beep").pitch > 3f);
        puzzle.Quit();
        Assert.False(_f.Phone.Motion.CompassEnabled);
        Assert.Equal(Tessarim.Phone.LocationStatus.Stopped, _f.Phone.Phone.Location.Status);
        Assert.Equal(1f, _f.Game.GetSound("beep").pitch);
    }
}
