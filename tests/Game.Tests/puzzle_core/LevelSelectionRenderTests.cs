/*
 * Draws the level grid at two screen sizes, with one level not built and one completed, and checks
 * that the unlocked levels sit on their slots and that the captured PNG has the screen's size.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.PuzzleCore;

/// <summary>The grid as a player sees it, written to PNG files for a person to look at.</summary>
public class LevelSelectionRenderTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void GridRendersWithEveryLevelOnItsSlot(int width, int height)
    {
        using var f = new LevelGridFixture(width, height, built: name => name != "Compass");
        f.Prefs.SetInt(TS_Prefs.kPuzzleCompleted + "1", 1);
        var page = f.BuildGrid();
        f.ShowGrid();

        foreach (var bt in page.CurPuzzles)
            Placement.OnSlot(bt);
        // The size in the name keeps the two rows' pictures apart.
        var file = Path.Combine(Path.GetTempPath(), $"tessarim-level-grid-{width}x{height}.png");
        f.Host.Capture(file);
        var shot = Texture2D.FromPng(File.ReadAllBytes(file))!;
        Assert.Equal((width, height), (shot.Width, shot.Height));
    }
}
