/*
 * Drags the sheets of the first riddle with a simulated pointer and checks when the heart unlocks,
 * how far a thrown sheet turns, and what happens to a held sheet around a popup or pause.
 * DragWorld performs a whole press, move and release, while the last test sends the pointer events
 * one by one because it needs a sheet that stays held. Throws settle over time, so resting
 * positions and angles are read after a 0.6 s run.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Touch;

public class DragAndDropTests : IDisposable
{
    readonly RiddleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Drops the depth so that drags start and end on the plane z = 0, whatever depth a sheet lies
    /// at.
    /// </summary>
    static Vector3 Flat(Vector3 v) => v with { Z = 0 };

    [Fact]
    public void ShortDragsLeaveTheHeartCoveredThenClearingEverySheetUnlocksItForGood()
    {
        var puzzle = _f.Enter<DragAndDropPuzzle>("DragAndDrop");
        var heart = Heart.Instance!;
        Assert.Equal(Localization.KeyValue("tuto_puzzle1"), puzzle.TxtHelp!.Text);
        Assert.False(puzzle.TxtTouchMe!.SceneObject.ActiveSelf);
        Assert.False(puzzle.HelpI!.ActiveSelf);

        // Nudging the top sheet a little: it still covers the heart.
        var top = puzzle.AllSheets[^1];
        _f.DragWorld(Flat(top.Transform.Position), Flat(top.Transform.Position) + new Vector3(1.5f, 0, 0));
        _f.Host.RunSeconds(0.6);
        Assert.True(heart.IsLocked);
        // The heart counts as covered while a sheet's centre is nearer to it than Distance,
        // measured in x and y only.
        Assert.True(Vector2.Distance(XY(top), XY(heart.SceneObject)) < puzzle.Distance);

        // Each sheet from the top down thrown well clear, alternately left and right.
        var sheets = puzzle.AllSheets.Reverse().ToArray();
        // The array ends with the top sheet, hence the reversed copy. Release points alternate
        // sides and climb by 2: (4.6, -3), (-4.6, -1), (4.6, 1) and so on, which keeps the thrown
        // sheets apart.
        for (var i = 0; i < sheets.Length; i++)
        {
            // Checked before each drag, the last one included, so a single remaining sheet must be
            // enough to keep the heart locked.
            Assert.True(heart.IsLocked, "locked while sheet " + i + " still covers it");
            var from = Flat(sheets[i].Transform.Position);
            var to = new Vector3(i % 2 == 0 ? 4.6f : -4.6f, -3f + i * 2f, 0);
            _f.DragWorld(from, to);
            _f.Host.RunSeconds(0.6);
            Assert.True(Vector2.Distance(XY(sheets[i]), new Vector2(to.X, to.Y)) < 0.05f, "the sheet rests under the release point");
        }
        Assert.False(heart.IsLocked);
        Assert.True(_f.Logged("UnLOCK THE HEART"));
        Assert.True(puzzle.TxtTouchMe.SceneObject.ActiveSelf);
        Assert.Equal(Localization.KeyValue("tuto_puzzle1_touchme").ToUpperInvariant(), puzzle.TxtTouchMe.Text);
        Assert.True(puzzle.HelpI.ActiveSelf);
        _f.Host.RunSeconds(0.5);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "DragAndDrop_unlocked.png"));

        // A sheet dragged back does not lock it again.
        _f.DragWorld(Flat(sheets[0].Transform.Position), Flat(heart.Transform.Position) + new Vector3(3f, 0, 0));
        _f.Host.RunSeconds(0.6);
        Assert.False(heart.IsLocked);
        // One log line for the whole test shows that the unlock ran once and was not repeated by
        // the later drag.
        Assert.Single(_f.LogLines, l => l.Contains("UnLOCK THE HEART"));

        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("DragAndDrop"));
    }

    static Vector2 XY(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(-3f, 2f)]
    public void AThrowTurnsFiveDegreesPerUnitFromThePreviousRelease(float x, float y)
    {
        var puzzle = _f.Enter<DragAndDropPuzzle>("DragAndDrop");
        var top = puzzle.AllSheets[^1];
        var sheet = top.GetComponent<DragAndDropObject>()!;
        var start = sheet.rotation;
        var release = new Vector3(x, y, 0);
        _f.DragWorld(Flat(top.Transform.Position), release);
        _f.Host.RunSeconds(0.6);
        // First release: measured from the world origin; a release left of it turns one way, right the other.
        var d = release.Length();
        // For a release at (3, 2) the distance is √13, about 3.61, so the sheet turns by about
        // -18.0 degrees; at (-3, 2) it turns by the same amount the other way.
        var expected = start + (x < 0 ? 5f : -5f) * d;
        // Both angles are wrapped first, since a turn can cross zero: -18 and 342 are the same
        // rotation.
        Assert.Equal(Mathf.Repeat360(expected), Mathf.Repeat360(sheet.rotation), 1);
        // The release point is stored as the origin from which the next throw's distance is
        // measured.
        Assert.True(Vector2.Distance(new Vector2(x, y), sheet.oldPos2) < 1e-3f);
        // Letting go also undoes the lift and the zoom that a held sheet has.
        Assert.Equal(0f, top.Transform.Position.Z);
        Assert.Equal(Vector3.One, top.Transform.LocalScale);
    }

    [Fact]
    public void AReleaseDuringTheHintPopupIsMissedAndTheSheetFollowsThePointerAfterwards()
    {
        var puzzle = _f.Enter<DragAndDropPuzzle>("DragAndDrop");
        var top = puzzle.AllSheets[^1];
        var piece = top.GetComponent<DragAndDropObject>()!;
        var at = _f.ScreenOf(Flat(top.Transform.Position));
        _f.Host.PointerDown(at.X, at.Y);
        _f.Host.RunFrame();
        Assert.True(piece.isDragged);
        _f.Host.RunSeconds(0.3);
        // The zoom has had 0.3 s to grow to its full size, and it is compared to two decimals.
        Assert.Equal(DragAndDropBase.Zoom, top.Transform.LocalScale.X, 2);
        Assert.Equal(DragAndDropBase.HeldDepth, top.Transform.Position.Z);

        puzzle.PopupHintShown();
        _f.Host.PointerUp(at.X, at.Y);
        _f.Host.RunFrame();
        puzzle.PopupHintHidden();
        _f.Host.RunFrame();
        // The release came while the popup was shown, so the sheet never saw it and still counts
        // as held.
        Assert.True(piece.isDragged);

        var moved = _f.ScreenOf(new Vector3(2, -2, 0));
        // No new press is sent: the sheet follows the pointer only because it still believes it is
        // held, and the next release finally drops it.
        _f.Host.PointerMove(moved.X, moved.Y);
        _f.Host.RunFrame();
        Assert.True(Vector2.Distance(XY(top), new Vector2(2, -2)) < 0.3f);
        _f.Host.PointerUp(moved.X, moved.Y);
        _f.Host.RunFrame();
        Assert.False(piece.isDragged);

        // A press while paused does not pick a sheet up.
        puzzle.Pause();
        // The press lands where the sheet was just dropped, so a sheet is under the pointer and
        // only the pause keeps it from being picked up.
        _f.Host.PointerDown(moved.X, moved.Y);
        _f.Host.RunFrame();
        Assert.False(piece.isDragged);
    }
}
