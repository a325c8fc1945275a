/*
 * Checks that VisibleText reports the text that can be read in the finished picture. Each test
 * hands Read a drawing function rather than a picture, made from Say for text and Box for
 * backgrounds and covers, and most compare the texts returned, in order. The function can be
 * called more than once, so it must draw the same thing each time.
 */
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Typography;

namespace Tessarim.Tests.Typography;

public class VisibleTextTests
{
    const int W = 400, H = 300;

    static void Say(SKCanvas c, string text, float x, float y, float alpha = 1f, Color? color = null) =>
        TextRenderer.Draw(c, new TextSettings(text, 40, FontStyle.Bold), SKRect.Create(x, y, 360, 120), color ?? Color.White, alpha);

    /// <summary>
    /// Fills the whole picture unless given a rectangle, so it serves as background, veil and
    /// cover.
    /// </summary>
    static void Box(SKCanvas c, SKColor color, float x = 0, float y = 0, float w = W, float h = H)
    {
        using var paint = new SKPaint { Color = color };
        c.DrawRect(x, y, w, h, paint);
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["CODE 42"] },
        { "transparent", [] },
        { "faint", [] },
        { "off the picture", [] },
        { "all but slid off the picture", [] },
        { "half off the picture", ["LONGWORD"] },
        { "clipped away", [] },
        { "under an opaque box", [] },
        { "all but its end under a box", [] },
        { "under the screen dimmed to 3 %", [] },
        { "under a half-dark veil", ["CODE 42"] },
        { "over a box drawn before it", ["CODE 42"] },
        { "dark on dark", [] },
        { "second line covered", ["FIRST"] },
        { "under a popup with its own text", ["OK"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsOnlyWhatTheFinishedPictureShows(string scene, string[] read)
    {
        void Draw(SKCanvas c)
        {
            Box(c, new SKColor(40, 60, 90));
            switch (scene)
            {
                case "plain": Say(c, "CODE 42", 20, 20); break;
                case "transparent": Say(c, "CODE 42", 20, 20, alpha: 0); break;
                case "faint": Say(c, "CODE 42", 20, 20, alpha: 0.1f); break;
                case "off the picture": Say(c, "CODE 42", W + 20, 20); break;
                // 20 px of the word are left in the picture, too little to be read; the next scene
                // leaves 120 px and the whole word is reported.
                case "all but slid off the picture": Say(c, "LONGWORD", W - 20, 20); break;
                case "half off the picture": Say(c, "LONGWORD", W - 120, 20); break;
                case "clipped away":
                    c.Save();
                    // The clip leaves rows 200 to 300, while the text's box ends at row 140.
                    c.ClipRect(SKRect.Create(0, 200, W, 100));
                    Say(c, "CODE 42", 20, 20);
                    c.Restore();
                    break;
                case "under an opaque box": Say(c, "CODE 42", 20, 20); Box(c, SKColors.White, 0, 0, W, 120); break;
                // The cover ends at x = 200 and the word starts at 20, so its end alone shows.
                case "all but its end under a box": Say(c, "LONGWORD", 20, 20); Box(c, SKColors.White, 0, 0, 200, 120); break;
                // Alpha 247 of 255 lets about 3 % of the picture through; the 128 in the next
                // scene lets through half.
                case "under the screen dimmed to 3 %": Say(c, "CODE 42", 20, 20); Box(c, new SKColor(0, 0, 0, 247)); break;
                case "under a half-dark veil": Say(c, "CODE 42", 20, 20); Box(c, new SKColor(0, 0, 0, 128)); break;
                case "over a box drawn before it": Box(c, SKColors.Black, 0, 0, W, 120); Say(c, "CODE 42", 20, 20); break;
                // About (46, 64, 92) in bytes, next to the background's (40, 60, 90).
                case "dark on dark": Say(c, "CODE 42", 20, 20, color: new Color(0.18f, 0.25f, 0.36f)); break;
                // The cover starts at row 80, below the first line.
                case "second line covered": Say(c, "FIRST\nSECOND", 20, 20); Box(c, SKColors.Black, 0, 80, W, 120); break;
                case "under a popup with its own text":
                    Say(c, "CODE 42", 20, 20);
                    Box(c, SKColors.Gray, 0, 0, W, 120);
                    Say(c, "OK", 60, 20);
                    break;
            }
        }
        Assert.Equal(read, VisibleText.Read(Draw, W, H).Select(t => t.Text));
    }

    [Fact]
    public void GivesWhereEachTextShowsAndLooksOnlyAtTheTextsAsked()
    {
        void Draw(SKCanvas c)
        {
            Say(c, "LEFT", 10, 10);
            Say(c, "RIGHT", 220, 150);
        }
        var all = VisibleText.Read(Draw, W, H);
        Assert.Equal(["LEFT", "RIGHT"], all.Select(t => t.Text));
        Assert.True(all[0].Bounds.Contains(40, 40) && !all[0].Bounds.Contains(260, 180));
        Assert.True(all[1].Bounds.Contains(260, 180));
        Assert.Equal(["RIGHT"], VisibleText.Read(Draw, W, H, t => t.StartsWith('R')).Select(t => t.Text));
    }

    [Fact]
    public void ADrawingThatChangesWhenDrawnAgainCantBeRead()
    {
        var calls = 0;
        // The counter makes the first pass draw ONE and later ones TWO, so Read can notice the
        // change only by drawing at least twice.
        Assert.Throws<InvalidOperationException>(() => VisibleText.Read(c => Say(c, ++calls == 1 ? "ONE" : "TWO", 10, 10), W, H));
    }
}
