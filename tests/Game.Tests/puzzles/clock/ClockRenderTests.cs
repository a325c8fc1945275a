/*
 * Renders the Minutes, Time and GPS riddles at two screen sizes with a new fixture for each, and
 * passes the saved picture to RiddleLooks.Check after 1.5 simulated seconds.
 */
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Clock;

/// <summary>Each riddle's screen, written for a person to look at.</summary>
public class ClockRenderTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in ClockFixture.Riddles)
        {
            using var f = new ClockFixture(width, height);
            f.EnterLevel<Puzzle>(name);
            f.Host.RunSeconds(1.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, RiddleRenderTests.ShotDir, name, width, height), f.Manager);
        }
    }
}
