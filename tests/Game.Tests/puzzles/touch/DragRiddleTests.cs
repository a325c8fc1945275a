using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Motion;

public class DragAndDropTests : IDisposable
{
    readonly MotionFixture _f = new();
    public void Dispose() => _f.Dispose();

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
        Assert.True(Vector2.Distance(XY(top), XY(heart.SceneObject)) < puzzle.Distance);

        // Each sheet from the top down thrown well clear, alternately left and right.
        var sheets = puzzle.AllSheets.Reverse().ToArray();
        for (var i = 0; i < sheets.Length; i++)
        {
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
        _f.Host.Capture(Path.Combine(MotionRenderTests.ShotDir, "DragAndDrop_unlocked.png"));

        // A sheet dragged back does not lock it again.
        _f.DragWorld(Flat(sheets[0].Transform.Position), Flat(heart.Transform.Position) + new Vector3(3f, 0, 0));
        _f.Host.RunSeconds(0.6);
        Assert.False(heart.IsLocked);
        Assert.Single(_f.LogLines, l => l.Contains("UnLOCK THE HEART"));

        Assert.True(_f.TouchHeart());
        Assert.True(_f.Game.IsPuzzleCompleted(0));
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
        var expected = start + (x < 0 ? 5f : -5f) * d;
        Assert.Equal(Mathf.Repeat360(expected), Mathf.Repeat360(sheet.rotation), 1);
        Assert.True(Vector2.Distance(new Vector2(x, y), sheet.oldPos2) < 1e-3f);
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
        Assert.Equal(DragAndDropBase.Zoom, top.Transform.LocalScale.X, 2);
        Assert.Equal(DragAndDropBase.HeldDepth, top.Transform.Position.Z);

        puzzle.PopupHintShown();
        _f.Host.PointerUp(at.X, at.Y);
        _f.Host.RunFrame();
        puzzle.PopupHintHidden();
        _f.Host.RunFrame();
        Assert.True(piece.isDragged);

        var moved = _f.ScreenOf(new Vector3(2, -2, 0));
        _f.Host.PointerMove(moved.X, moved.Y);
        _f.Host.RunFrame();
        Assert.True(Vector2.Distance(XY(top), new Vector2(2, -2)) < 0.3f);
        _f.Host.PointerUp(moved.X, moved.Y);
        _f.Host.RunFrame();
        Assert.False(piece.isDragged);

        // A press while paused does not pick a sheet up.
        puzzle.Pause();
        _f.Host.PointerDown(moved.X, moved.Y);
        _f.Host.RunFrame();
        Assert.False(piece.isDragged);
    }
}

public class CreditsPuzzleTests : IDisposable
{
    readonly MotionFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void EveryCharacterOfTheCreditsTextBecomesOneDraggableLetter()
    {
        var puzzle = _f.Enter<CreditsPuzzle>("Credits");
        Assert.Equal(1, CreditsPuzzle.State);
        var text = Localization.KeyValue("credits", "credits");
        var letters = puzzle.SceneObject.GetComponentsInChildren<CreditsLetter>().Where(l => l.SceneObject.ActiveSelf).ToList();
        Assert.Equal(text.Length, letters.Count);
        Assert.Equal(text, string.Concat(letters.Select(l => l.textLabel!.Text)));
        foreach (var l in letters)
        {
            var p = l.Transform.Position;
            Assert.InRange(p.X, -puzzle.Area, puzzle.Area);
            Assert.InRange(p.Y, -puzzle.Area, puzzle.Area);
            Assert.Equal(270f, l.Transform.EulerAngles.Z, 1);
            Assert.Contains(l.textLabel!.Color, puzzle.Colors);
        }

        // A letter is dragged like a sheet, without the throw.
        var letter = letters[0];
        var to = new Vector3(-2, 5, 0);
        _f.DragWorld(letter.Transform.Position with { Z = 0 }, to);
        Assert.True(Vector2.Distance(new Vector2(letter.Transform.Position.X, letter.Transform.Position.Y), new Vector2(to.X, to.Y)) < 0.3f);
        _f.Host.RunSeconds(2);
        Assert.True(Heart.Instance!.IsLocked);
        Assert.Equal(1, CreditsPuzzle.State);
    }

    [Fact]
    public void TheHeartOfTheCreditsPopupWinsTheRiddleOnItsNextOpening()
    {
        _f.Enter<CreditsPuzzle>("Credits");
        // Armed after this opening's check: the riddle stays open.
        _f.Host.RunSeconds(0.7);
        CreditsPuzzle.WillWin = true;
        _f.Host.RunSeconds(1);
        Assert.False(_f.Manager.PopupWinI!.IsShown);

        _f.Enter<CreditsPuzzle>("Credits");
        _f.Host.RunSeconds(0.55);
        Assert.False(_f.Manager.PopupWinI.IsShown);
        _f.Host.RunSeconds(0.1);
        Assert.True(_f.Manager.PopupWinI.IsShown);
        Assert.False(CreditsPuzzle.WillWin);
        Assert.Equal(0, CreditsPuzzle.State);
        Assert.True(_f.Game.IsPuzzleCompleted(44));
    }
}
