using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Motion;

/// <summary>Each riddle's screen at a small and a tall resolution, written for a person to look at.</summary>
public class MotionRenderTests
{
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "tessarim-motion-shots");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in MotionFixture.LevelIds.Keys)
        {
            using var f = new MotionFixture(width, height);
            f.Enter<Puzzle>(name);
            f.Host.RunSeconds(1.5);
            RenderShots.Save(f.Host, ShotDir, name, width, height);
        }
    }
}
