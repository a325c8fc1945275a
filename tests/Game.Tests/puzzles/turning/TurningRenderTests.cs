/*
 * Opens each riddle in TurningFixture.Riddles at two portrait sizes, with a new fixture per riddle
 * so no state carries over, then hands the frame saved after 2.5 seconds to RiddleLooks.Check.
 */
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Turning;

/// <summary>Each riddle's screen, written for a person to look at.</summary>
public class TurningRenderTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in TurningFixture.Riddles)
        {
            using var f = new TurningFixture(width, height);
            f.EnterLevel<Puzzle>(name);
            f.Host.RunSeconds(2.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, RiddleRenderTests.ShotDir, name, width, height), f.Manager);
        }
    }
}
