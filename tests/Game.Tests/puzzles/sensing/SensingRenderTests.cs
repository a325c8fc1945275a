/*
 * Renders each sensing riddle at two resolutions, checks the picture with RiddleLooks and saves it
 * under the temporary folder. Where the riddle is a word screenshot puzzle, it also reports a
 * screenshot from the phone and stores the picture that lands in the gallery.
 */
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Sensing;

/// <summary>Each riddle's screen, with the screenshot stage armed, written for a person to look at.</summary>
public class SensingRenderTests
{
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "tessarim-sensing-shots");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void EveryRiddleRenders(int width, int height)
    {
        foreach (var name in SensingFixture.Riddles)
        {
            using var f = new SensingFixture(width, height);
            // State is static and outlives the fixture, so it is set again before each riddle is
            // entered.
            SnapshotPuzzle.State = 1;
            var puzzle = f.EnterLevel<Puzzle>(name);
            f.Host.RunSeconds(1.5);
            RiddleLooks.Check(name, RenderShots.Save(f.Host, ShotDir, name, width, height), f.Manager);
            if (puzzle is not WordScreenshotPuzzle) continue;
            // The word picture the riddle saves into the gallery.
            f.Phone.Phone.ReportScreenshot();
            f.Host.RunFrames(3);
            // The fixture's gallery folder has a fresh name, so exactly one file proves this
            // report saved one picture.
            using var saved = SkiaSharp.SKBitmap.Decode(Assert.Single(f.GalleryFiles()));
            using var png = saved.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(ShotDir, name + "_gallery_" + width + "x" + height + ".png"), png.ToArray());
        }
    }
}
