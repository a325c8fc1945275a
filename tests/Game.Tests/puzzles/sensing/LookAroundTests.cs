/*
 * Checks the look-around riddle, where the camera follows the phone and four floating parts of a
 * heart must be found and tapped. EnterView opens the level and waits for the perspective view;
 * LookAndTap then turns the emulated phone towards a part and taps it. A taken part is snapped at
 * once but counted only after its move, so the tests wait 2.1 s before reading numParts. The tests
 * also check that the shared camera returns to its flat state after a win, on quitting and while
 * the hint popup is open.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Sensing;

public class LookAroundTests : IDisposable
{
    readonly SensingFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The second of waiting lets the level switch to its perspective camera. The asserts stop a
    /// test here if the view never changed, before later checks fail for a less obvious reason.
    /// </summary>
    OrientationPuzzle EnterView()
    {
        var puzzle = _f.EnterLevel<OrientationPuzzle>("Orientation");
        _f.Host.RunSeconds(1);
        Assert.False(_f.Camera.Orthographic);
        Assert.NotNull(_f.Camera.GetComponent<GyroCamera>());
        return puzzle;
    }

    SceneObject Part(OrientationPuzzle p, int i) => new[] { p.PartI1, p.PartI2, p.PartI3, p.PartI4 }[i]!;

    /// <summary>Points the phone where the part floats and taps it; true when the tap took it.</summary>
    bool LookAndTap(OrientationPuzzle puzzle, int i)
    {
        var (heading, elevation) = PuzzleTemplates.LookAroundParts[i];
        _f.Phone.Motion.Heading = heading;
        // A pitch of 90 looks level, so a part's elevation is added to it: a part 20 degrees up
        // needs a pitch of 110. The two frames after this let the camera take up the new direction
        // before the part is projected.
        _f.Phone.Motion.Pitch = 90 + elevation;
        _f.Host.RunFrames(2);
        var at = Part(puzzle, i).Transform.Position;
        var vp = _f.Camera.WorldToViewportPoint(at);
        _f.Host.Capture(Path.Combine(SensingRenderTests.ShotDir, "Orientation_look" + (i + 1) + ".png"));
        // The centre of the viewport is 0.5, so the part must lie within a twentieth of the screen
        // from it. This proves that the phone's direction really steered the camera, which the tap
        // alone would not.
        Assert.InRange(vp.X, 0.45f, 0.55f);
        Assert.InRange(vp.Y, 0.45f, 0.55f);
        _f.TapWorld(at);
        return Part(puzzle, i).GetComponent<OrientationObject>()!.IsSnaped;
    }

    [Fact]
    public void LookingForEachPartAndTappingItRebuildsTheHeartAndBringsBackTheFlatView()
    {
        var puzzle = EnterView();
        Assert.True(puzzle.hasGyroscope);
        Assert.True(Heart.Instance!.IsHidden);
        Assert.True(puzzle.SphereI!.ActiveSelf);

        for (var i = 0; i < 4; i++)
        {
            Assert.True(LookAndTap(puzzle, i), "part " + i);
            // The part changes parent as soon as the tap is taken, before the move that ends with
            // it being counted.
            Assert.Equal(puzzle.StaticObjectsI!.Transform, Part(puzzle, i).Transform.Parent);
            // The last part skips the wait and the in-place checks, because its arrival ends the
            // perspective view and the checks after the loop need the moment before that.
            if (i == 3) break;
            _f.Host.RunSeconds(2.1);
            Assert.Equal(i + 1, puzzle.numParts);
            // In place: its quarter of the heart straight ahead, whichever way the phone points.
            var vp = _f.Camera.WorldToViewportPoint(Part(puzzle, i).Transform.Position);
            Assert.InRange(vp.X, 0.3f, 0.7f);
            Assert.InRange(vp.Y, 0.3f, 0.7f);
            _f.Host.Capture(Path.Combine(SensingRenderTests.ShotDir, "Orientation_part" + (i + 1) + ".png"));
        }
        // The fourth part is tapped but still on its way, so the heart must not show yet.
        Assert.True(Heart.Instance.IsHidden);
        _f.Host.RunSeconds(2.1);
        Assert.Equal(4, puzzle.numParts);
        Assert.True(_f.Camera.Orthographic);
        Assert.Equal(Singleton.Instance!.orthographicSize, _f.Camera.OrthographicSize);
        // The position is compared with a small tolerance for rounding, while the rotation must be
        // exactly the identity.
        Assert.True(Vector3.Distance(OrientationPuzzle.FlatCameraPosition, _f.Camera.Transform.Position) < 1e-3f);
        Assert.Equal(Quaternion.Identity, _f.Camera.Transform.Rotation);
        Assert.Null(_f.Camera.GetComponent<GyroCamera>());
        Assert.False(Heart.Instance.IsLocked);
        _f.Host.Capture(Path.Combine(SensingRenderTests.ShotDir, "Orientation_done.png"));

        Assert.True(_f.TouchHeart());
        Assert.Null(_f.Camera.Transform.Parent);
        Assert.False(puzzle.SphereI.ActiveSelf);
        Assert.True(_f.Completed("Orientation"));
    }

    [Fact]
    public void APartTakesOneTapAndNoneWhileTheHintPopupIsOpen()
    {
        var puzzle = EnterView();
        _f.Manager.ShowPopupHint();
        Assert.True(Vector3.Distance(OrientationPuzzle.FlatCameraPosition, _f.Camera.Transform.Position) < 1e-3f);
        // The popup only disables the GyroCamera, so closing it can resume the view; finishing or
        // leaving the level removes the component.
        Assert.False(_f.Camera.GetComponent<GyroCamera>()!.Enabled);
        _f.TapWorld(Part(puzzle, 0).Transform.Position);
        Assert.False(Part(puzzle, 0).GetComponent<OrientationObject>()!.IsSnaped);
        PopupHint.Instance!.TapClose();
        Assert.True(_f.Camera.GetComponent<GyroCamera>()!.Enabled);
        _f.Host.RunSeconds(1);

        Assert.True(LookAndTap(puzzle, 0));
        _f.Host.RunSeconds(2.1);
        _f.TapWorld(Part(puzzle, 0).Transform.Position);
        // Waits as long as a part needs to be counted, so a second count from the repeated tap
        // would show up in numParts.
        _f.Host.RunSeconds(2.1);
        Assert.Equal(1, puzzle.numParts);
        Assert.True(Heart.Instance!.IsHidden);
    }

    [Fact]
    public void LeavingInTheMiddleOfTheViewGivesTheCameraBackFlat()
    {
        EnterView();
        // Turns the view away first; otherwise a camera still facing straight ahead could pass the
        // rotation check without having been reset.
        _f.Phone.Motion.Heading = 120;
        _f.Host.RunFrames(2);
        _f.Manager.TapQuit();
        _f.Host.RunFrame();
        Assert.True(_f.Camera.Orthographic);
        Assert.Null(_f.Camera.Transform.Parent);
        Assert.Null(_f.Camera.GetComponent<GyroCamera>());
        Assert.True(Vector3.Distance(OrientationPuzzle.FlatCameraPosition, _f.Camera.Transform.Position) < 1e-3f);
        Assert.Equal(Quaternion.Identity, _f.Camera.Transform.Rotation);
    }
}
