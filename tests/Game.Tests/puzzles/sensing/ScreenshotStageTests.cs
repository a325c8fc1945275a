/*
 * Checks the riddle whose answer is gathered from screenshots taken in two other levels. Entering
 * Snapshot sets SnapshotPuzzle.State to 1, and this must come before Rubbing or Rumbble is opened
 * for them to show their word in a screenshot. Each of these levels then saves one picture to the
 * gallery per opening, and the words typed together unlock Snapshot's heart. Progress is held in
 * static members of SnapshotPuzzle, so it lasts from one level to the next until the win sets it
 * back to 0.
 */
using System.Numerics;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Sensing;

public class ScreenshotStageTests : IDisposable
{
    readonly SensingFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reports the screenshot as the phone would, then runs three frames, by which time the word is
    /// hidden again and its picture is in the gallery.
    /// </summary>
    void Screenshot()
    {
        _f.Phone.Phone.ReportScreenshot();
        _f.Host.RunFrames(3);
    }

    [Theory]
    [InlineData("Rubbing")]
    [InlineData("Rumbble")]
    public void WithTheStageOffAScreenshotDoesNothing(string level)
    {
        var puzzle = _f.EnterLevel<WordScreenshotPuzzle>(level);
        Assert.False(puzzle.HeroI!.ActiveSelf);
        Screenshot();
        Assert.False(puzzle.alreadyCaptured);
        Assert.Empty(_f.GalleryFiles());
        Assert.Equal(0, SnapshotPuzzle.Snapshot1);
    }

    [Fact]
    public void TheTwoWordScreenshotsSpellTheSnapshotAnswer()
    {
        var snapshot = _f.EnterLevel<SnapshotPuzzle>("Snapshot");
        Assert.Equal(1, SnapshotPuzzle.State);
        Assert.False(snapshot.IconI!.ActiveSelf);
        // Leaves the level without solving it, so the state stays at 1 while the word levels are
        // visited.
        _f.Manager.TapQuit();

        var words = new List<string>();
        foreach (var level in new[] { "Rubbing", "Rumbble" })
        {
            var puzzle = _f.EnterLevel<WordScreenshotPuzzle>(level);
            Assert.True(puzzle.HeroI!.ActiveSelf);
            Assert.False(puzzle.TextI!.SceneObject.ActiveSelf);
            var before = _f.GalleryFiles().Length;
            _f.Phone.Phone.ReportScreenshot();
            // Checked before any frame runs: the word has to appear during the report itself to be
            // in the picture.
            Assert.True(puzzle.TextI.SceneObject.ActiveSelf, "the word shows for the picture");
            _f.Host.RunFrames(3);
            Assert.False(puzzle.TextI.SceneObject.ActiveSelf);
            Assert.True(puzzle.ParticlesI!.ActiveSelf);
            Assert.Equal(before + 1, _f.GalleryFiles().Length);
            // The label keeps its text while inactive, so the word can still be read after it has
            // gone from the screen.
            words.Add(puzzle.TextI.Text);

            // One word picture per opening.
            Screenshot();
            Assert.Equal(before + 1, _f.GalleryFiles().Length);
            _f.Manager.TapQuit();
        }
        Assert.Equal(1, SnapshotPuzzle.Snapshot1);
        // Sorted because a folder listing promises no order; H comes before S, whichever level was
        // visited first.
        var files = _f.GalleryFiles().Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "HIDE AND SEEK.jpg", "SNOW.jpg" }, files);

        snapshot = _f.EnterLevel<SnapshotPuzzle>("Snapshot");
        Assert.True(snapshot.IconI!.ActiveSelf);
        Assert.False(snapshot.Btn1!.ActiveSelf);
        // The host's fade from the level list is over.
        _f.Host.RunSeconds(1.5);
        // The words are joined in visiting order, Rubbing before Rumbble, which differs from the
        // sorted file names above.
        _f.TypeCode(string.Join(" ", words));
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
        // Winning clears both the stage and the picture progress, so the word levels go back to
        // ignoring screenshots.
        Assert.Equal(0, SnapshotPuzzle.State);
        Assert.Equal(0, SnapshotPuzzle.Snapshot1);
    }

    [Fact]
    public void TheSavedPictureHoldsTheWord()
    {
        _f.EnterLevel<SnapshotPuzzle>("Snapshot");
        _f.Manager.TapQuit();
        var puzzle = _f.EnterLevel<RubbingPuzzle>("Rubbing");
        _f.Host.RunSeconds(1);
        Screenshot();
        var file = Assert.Single(_f.GalleryFiles());
        using var picture = SkiaSharp.SKBitmap.Decode(file);
        Assert.Equal(540, picture.Width);
        // The word's dark ink where the snow sky is otherwise light.
        var word = _f.ScreenOf(puzzle.TextI!.Transform.Position);
        // Samples 31 points, from 60 pixels left of the word's centre to 60 right in steps of 4.
        // Screen heights count from the bottom and picture rows from the top, so the row is 960
        // minus the height. More than three dark samples are needed, so a stray dark pixel doesn't
        // pass as the word.
        var dark = 0;
        for (var dx = -60; dx <= 60; dx += 4)
            if (picture.GetPixel((int)word.X + dx, 960 - (int)word.Y).Red < 120) dark++;
        Assert.True(dark > 3, "dark pixels across the word: " + dark);
    }
}
