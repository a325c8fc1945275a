/*
 * Checks text layout at three levels: sizes and line lists from TextLayout, the layout a UI Text
 * component makes during a frame, and pixels drawn by TextRenderer. The layout tests build their
 * settings with S and need no host; the UI tests build a canvas and run one frame before reading
 * the result.
 */
using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Typography;
using static Tessarim.Tests.UI.UiFixture;

namespace Tessarim.Tests.Typography;

public class TextLayoutTests
{
    static readonly FontSet Fonts = FontSet.For(ResourceStore.FindRoot());
    static TextSettings S(string text, float size = 40, TextAnchor align = TextAnchor.UpperLeft) => new(text, size, Alignment: align, Fonts: Fonts);

    [Fact]
    public void TransparentColourStillTakesItsSpace()
    {
        var plain = TextLayout.Measure(S("Typewriter"));
        var hidden = TextLayout.Measure(S("Type<color=#00000000>writer</color>"));
        Assert.Equal(plain.X, hidden.X, 2);
        // Guards against both widths being zero, which would satisfy the comparison above.
        Assert.True(plain.X > 100);
    }

    [Fact]
    public void WrapsAtSpacesInsideTheBoxAndBreaksOverlongWords()
    {
        // The unlimited height leaves width as the sole limit, so no line is dropped for lack of
        // room.
        var layout = TextLayout.Create(S("one two three four five six"), 200, float.PositiveInfinity);
        Assert.True(layout.Lines.Count >= 2);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 200.01f));
        // No word is cut when words fit.
        var words = layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)).Trim()).ToList();
        // A word cut in two would come back with a blank inside, as "thr ee".
        Assert.Equal("one two three four five six", string.Join(" ", words));

        // One word wider than the box has no blank to wrap at, so it must be cut inside.
        var longWord = TextLayout.Create(S("Supercalifragilistic"), 120, float.PositiveInfinity);
        Assert.True(longWord.Lines.Count >= 2);
        Assert.All(longWord.Lines, l => Assert.True(l.Width <= 120.01f));
    }

    [Fact]
    public void LineBreaksLineSpacingAndVerticalTruncation()
    {
        var one = TextLayout.Create(S("a"), 500, float.PositiveInfinity);
        var three = TextLayout.Create(S("a\nb\n\nc"), 500, float.PositiveInfinity);
        // The empty line between the two breaks counts, and at full height: a, b, empty, c.
        Assert.Equal(4, three.Lines.Count);
        Assert.Equal(one.ContentHeight * 4, three.ContentHeight, 1);
        var spaced = TextLayout.Create(S("a\nb") with { LineSpacing = 2 }, 500, float.PositiveInfinity);
        // Two lines at double spacing make four line heights, so the last line is stretched as
        // well.
        Assert.Equal(one.ContentHeight * 4, spaced.ContentHeight, 1);
        // Room for two and a half lines: a line that fits in part is left out.
        var truncated = TextLayout.Create(S("a\nb\nc"), 500, one.ContentHeight * 2.5f);
        Assert.Equal(2, truncated.Lines.Count);
    }

    [Fact]
    public void BrokenSurrogatesInTypedTextDoNotBreakLayout()
    {
        // Holds a high surrogate with no low one after it and a low one with no high one before
        // it; neither is a valid character.
        var size = TextLayout.Measure(S("a\uD800b\uDC00 c"));
        Assert.True(size.X > 0);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignsInTheBox(TextAnchor anchor, float fx, float fy)
    {
        var l = TextLayout.Create(S("hi", 40, anchor), 400, 300);
        var line = Assert.Single(l.Lines);
        Assert.Equal((400 - line.Width) * fx, line.X, 1);
        Assert.Equal((300 - line.Height) * fy, line.Top, 1);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var s = S("Fit this sentence in the box") with { BestFit = true, MinSize = 10, MaxSize = 200 };
        var l = TextLayout.Create(s, 300, 120);
        Assert.InRange(l.FontSize, 10, 199);
        Assert.True(l.ContentHeight <= 120.01f);
        // One unit larger must overflow in height or width, which shows that the chosen size is
        // the largest to within a unit.
        var bigger = TextLayout.Create(s with { BestFit = false, FontSize = l.FontSize + 1 }, 300, float.PositiveInfinity);
        Assert.True(bigger.ContentHeight > 120 || bigger.ContentWidth > 300);
    }

    // Text, box, one line only, fit floor -> size drawn, whole (no line left out, no word broken, not wider than the box).
    [Theory]
    [InlineData("Des énigmes qui utilisent tout ton téléphone", 800, 96, false, 0.6f, 35, true)]
    [InlineData("Des énigmes qui utilisent tout ton téléphone", 800, 96, true, 0.6f, 34, true)]
    [InlineData("Puzzles", 800, 96, false, 0.6f, 38, true)]
    [InlineData("Des énigmes qui utilisent tout ton téléphone", 800, 96, false, 0f, 38, false)]
    [InlineData("Anticonstitutionnellement", 200, 96, false, 0.6f, 22, false)]
    public void ALabelTooLongForItsBoxIsWrittenSmallerDownToItsFloor(string content, float w, float h, bool oneLine, float floor, int size, bool whole)
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = Tessarim.Tests.UI.UiFixture.OverlayCanvas();
        var box = Tessarim.Tests.UI.UiFixture.Element("box", canvas.Transform, new Vector2(w, h), new Vector2(0.5f, 0.5f));
        var text = box.SceneObject.AddComponent<Tessarim.UI.Text>();
        text.Content = content;
        text.FontSize = 38;
        text.FontStyle = FontStyle.Bold;
        // The floor is a share of FontSize: 0.6 × 38 is 22.8, about where the single long word
        // stops, still not whole. A floor of 0 leaves the size at 38.
        text.MinFitScale = floor;
        // Overflow rules out wrapping, so the sentence must shrink until its single line fits the
        // width.
        if (oneLine) text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        host.RunFrame();
        var l = text.Layout;
        Assert.InRange(l.FontSize, size - 1, size + 1);
        Assert.Equal(whole, !l.Truncated && !l.BrokeWord && l.ContentWidth <= w + 0.5f && l.ContentHeight <= h + 0.5f);
        if (oneLine) Assert.Single(l.Lines);
    }

    [Theory]
    [InlineData("💡")]
    [InlineData("★")]
    [InlineData("❤")]
    [InlineData("\u2764\uFE0F")]
    [InlineData("🔒")]
    [InlineData("🔑")]
    [InlineData("🗝")]
    [InlineData("Tessarim❤")]
    public void EmojiDrawInColour(string text)
    {
        using var bmp = new SKBitmap(400, 120);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        // Black text on white would leave greys, so strongly coloured pixels must come from colour
        // glyphs.
        TextRenderer.Draw(c, S(text, 60), new SKRect(0, 0, 400, 120), Color.Black);
        var colourful = 0;
        for (var y = 0; y < 120; y++)
            for (var x = 0; x < 400; x++)
                if (Chroma(bmp.GetPixel(x, y)) > 40) colourful++;
        Assert.True(colourful > 100, $"{colourful} coloured pixels");
    }

    [Fact]
    public void ColourTagAndEmojiShowTheirColoursOnACanvas()
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = Tessarim.Tests.UI.UiFixture.OverlayCanvas();
        var panel = Tessarim.Tests.UI.UiFixture.Image("panel", canvas.Transform, new Vector2(1000, 200), new Vector2(0.5f, 0.5f), Color.White);
        var label = Tessarim.Tests.UI.UiFixture.Element("label", panel.Transform, new Vector2(1000, 200), new Vector2(0.5f, 0.5f), null, new Vector2(0.5f, 0.5f));
        var text = label.SceneObject.AddComponent<Tessarim.UI.Text>();
        text.Content = "<color=#00A000>GO</color> 🔒 end";
        text.FontSize = 120;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleCenter;
        host.RunFrame();
        using var bmp = RenderOverlays(host.Engine);
        int green = 0, emoji = 0, black = 0;
        // Inside the white panel only (it spans x 20..520 px).
        for (var y = 430; y < 530; y++)
            for (var x = 25; x < 515; x++)
            {
                var p = bmp.GetPixel(x, y);
                // The green letters are strongly coloured too and could count as emoji in the next
                // branch, so they are picked out first. Their green is 160 (A0), hence a limit of
                // 140.
                if (p.Green > 140 && p.Red < 40 && p.Blue < 40) green++;
                else if (Chroma(p) > 80) emoji++;
                else if (p.Red < 40 && p.Green < 40 && p.Blue < 40) black++;
            }
        Assert.True(green > 100 && emoji > 100 && black > 100, $"green {green}, emoji {emoji}, black {black}");
    }
}
