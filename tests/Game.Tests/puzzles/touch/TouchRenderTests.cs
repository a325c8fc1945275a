using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Touch;

/// <summary>Each riddle's screen at a small and a tall resolution, written for a person to look at.</summary>
public class TouchRenderTests
{
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "tessarim-touch-shots");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in TouchFixture.Riddles)
        {
            using var f = new TouchFixture(width, height);
            f.Enter<Puzzle>(name);
            f.Host.RunSeconds(1.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, ShotDir, name, width, height), f.Manager);
        }
    }
}
