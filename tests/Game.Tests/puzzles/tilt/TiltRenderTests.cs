using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Tilt;

/// <summary>Each riddle's screen, written for a person to look at.</summary>
public class TiltRenderTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in TiltFixture.Riddles)
        {
            using var f = new TiltFixture(width, height);
            // The sun shows only with the screen turned partly to the ground.
            if (name == "Gyroscope2") f.Phone.Motion.Pitch = 125f;
            // Flat, the fire's heart stays in view.
            if (name == "Gyroscope5") f.Phone.Motion.SetFlat();
            f.EnterLevel<Puzzle>(name);
            f.Host.RunSeconds(6);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, RiddleRenderTests.ShotDir, name, width, height), f.Manager);
        }
    }
}
