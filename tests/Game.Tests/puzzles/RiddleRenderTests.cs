using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles;

/// <summary>Each riddle's screen at a small and a tall resolution, written for a person to look at.</summary>
public class RiddleRenderTests
{
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "tessarim-riddle-shots");

    /// <summary>The riddles whose folders have no render test of their own.</summary>
    static readonly string[] Riddles =
    [
        "ASCII", "Calculator", "Flat", "First", "Credits", "Title", "Notification", "Settings", "Volume", "Volume2",
        "Brightness", "Headset", "Calendar", "Contact", "DeviceName", "PhoneName", "Vocal",
    ];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in Riddles)
        {
            using var f = new RiddleFixture(width, height);
            f.Enter<Puzzle>(name);
            f.Host.RunSeconds(1.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, ShotDir, name, width, height), f.Manager);
        }
    }
}
