/*
 * Renders the riddles named in CameraFixture.Riddles at two screen sizes, letting 1.5 simulated
 * seconds pass before the shot is saved and handed to RiddleLooks.Check.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Camera;

/// <summary>The camera and voice riddles' screens, written for a person to look at.</summary>
public class CameraRenderTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in CameraFixture.Riddles)
        {
            // A new fixture for each riddle keeps the progress and camera state of one out of the
            // next one's picture.
            using var f = new CameraFixture(width: width, height: height);
            f.Back!.Push(Tessarim.Media.Camera.CameraFrame.Solid(64, 48, new(70, 110, 160, 255)));
            f.Front!.Push(Tessarim.Media.Camera.CameraFrame.Solid(64, 48, new(200, 170, 140, 255)));
            f.Enter<Puzzle>(name);
            f.Host.RunSeconds(1.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, RiddleRenderTests.ShotDir, name, width, height), f.Manager);
        }
    }
}
