using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Calls;

/// <summary>Each call riddle's screen at a small and a tall resolution, the fake call with its call screen up.</summary>
public class CallsRenderTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryCallRiddleRenders(int width, int height)
    {
        foreach (var name in CallsFixture.Riddles)
        {
            using var f = new CallsFixture(width, height);
            f.Game.Config.IsTestMode = true;
            f.Enter<Puzzle>(name);
            f.Host.RunSeconds(FakeCallPuzzle.TestModeDelay + 0.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, CallsFixture.ShotDir, name, width, height), f.Manager);
        }
    }
}
