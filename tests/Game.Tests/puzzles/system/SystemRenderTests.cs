using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.SystemRiddles;

/// <summary>Each riddle's screen at a small and a tall resolution, written for a person to look at.</summary>
public class SystemRenderTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in SystemFixture.Riddles)
        {
            using var f = new SystemFixture(width, height);
            f.Open<Puzzle>(name);
            f.Host.RunSeconds(1.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, SystemFixture.ShotDir, name, width, height), f.Manager);
        }
    }
}
