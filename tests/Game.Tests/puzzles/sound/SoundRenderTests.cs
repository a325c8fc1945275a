using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Sound;

/// <summary>Each riddle's opening screen at a small and a tall resolution, written for a person to look at.</summary>
public class SoundRenderTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in SoundFixture.Riddles)
        {
            using var f = new SoundFixture(width, height);
            f.Enter<Puzzle>(name);
            f.Host.RunSeconds(1.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, SoundFixture.ShotDir, name, width, height), f.Manager);
        }
    }
}
