using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Tests.PuzzleCore;

namespace Tessarim.Tests.Puzzles.SystemUi;

public class FirstPuzzleTests : IDisposable
{
    readonly RiddleFixture _f = new();
    public void Dispose() => _f.Dispose();

    LevelSelection Grid()
    {
        _f.Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + _f.IdOf("First"), 1);
        return BtLevelTests.ShowGrid(_f);
    }

    // Taps a grid button and waits until its level runs and the grid has gone, as the menu takes it away.
    Puzzle Open(LevelSelection page, string name)
    {
        _f.TapUI(page.GetPuzzleByName(name)!.SceneObject);
        page.Outro();
        _f.Host.RunSeconds(1.1);
        return Puzzle.Instance!;
    }

    void Leave(LevelSelection page)
    {
        _f.TapUI(BtLevel.Current!.SceneObject);
        _f.Host.RunSeconds(2);
        Assert.Null(Puzzle.Instance);
        page.Show();
        page.Intro();
        _f.Host.RunSeconds(1.5);
    }

    [Fact]
    public void AfterTheRiddleWasOpenedTheFirstLevelsButtonLeadsBackAndUnlocksItsHeart()
    {
        var page = Grid();
        // Nothing pending yet: the first level opens as usual.
        Assert.IsType<DragAndDropPuzzle>(Open(page, "DragAndDrop"));
        Leave(page);

        Assert.IsType<FirstPuzzle>(Open(page, "First"));
        Assert.Equal(1, FirstPuzzle.State);
        _f.Host.RunSeconds(1);
        Assert.True(Heart.Instance!.IsLocked);
        Leave(page);
        Assert.Equal(1, FirstPuzzle.State);

        // The first level's button now enters this riddle instead, and its heart unlocks a second later.
        Assert.IsType<FirstPuzzle>(Open(page, "DragAndDrop"));
        Assert.Equal(2, FirstPuzzle.State);
        Assert.Equal("First", _f.Game.PuzzleName);
        Assert.False(Heart.Instance!.IsLocked);
        Leave(page);

        // Once marked, the first level opens as usual again, and every opening of this riddle unlocks its heart.
        Assert.IsType<DragAndDropPuzzle>(Open(page, "DragAndDrop"));
        Leave(page);
        Assert.IsType<FirstPuzzle>(Open(page, "First"));
        Assert.Equal(2, FirstPuzzle.State);
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
        Assert.Equal(0, FirstPuzzle.State);
        Assert.True(_f.Game.IsPuzzleCompleted(_f.IdOf("First")));
    }
}
