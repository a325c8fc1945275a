/*
 * Checks that text layout, shortening and measuring keep to character boundaries. The layout test
 * walks the lines in order and accounts for every char of the text, while the other cuts a row of
 * emoji from either end and looks for split surrogate pairs.
 */
using Tessarim.Desktop.Phone;

namespace Tessarim.Tests.Phone;

public class UiTextTests
{
    [Theory]
    [InlineData("ha ha ha ha ha ha ha ha", 80f)]          // one word shaped once, placed many times
    [InlineData("first\nsecond\r\nthird\n", 1000f)]       // explicit breaks, a trailing empty line
    [InlineData("\n\nafter two breaks", 1000f)]
    [InlineData("🔑🗝❤️ keys and hearts 🔑🔑🔑🔑🔑🔑", 60f)]  // emoji runs, split words
    [InlineData("averyveryverylongwordthatcannotfit", 50f)]
    [InlineData("", 100f)]
    public void LinesMapBackOntoTheWholeText(string text, float width)
    {
        var laid = UiText.Lay(text, 20, false, width);
        var pos = 0;
        foreach (var line in laid.Lines)
        {
            Assert.Equal(pos, line.Start);
            for (var i = line.Start; i < line.End; i++) Assert.True(line.XOf(i + 1) >= line.XOf(i), $"x goes back at {i} in \"{text}\"");
            pos = line.End;
            // A line's End stops before its break, so the break is stepped over here, with "\r\n"
            // as one: "second" ends at 12 and the next line starts at 14. A wrapped line has no
            // break and the next starts right at its End.
            if (pos < text.Length && text[pos] is '\r' or '\n') pos += text[pos] == '\r' && text[pos + 1] == '\n' ? 2 : 1;
        }
        Assert.Equal(text.Length, pos);
        Assert.True(laid.Lines.Count >= 1);
    }

    [Fact]
    public void EllipsizingAndTailsCutAtClusterBoundaries()
    {
        const string text = "🔑🔑🔑🔑🔑🔑🔑🔑🔑🔑";
        var w = UiText.Width(text, 20);
        var cut = UiText.Ellipsize(text, 20, w / 2);
        Assert.EndsWith("…", cut);
        // Each key is two chars, so what is left without the "…" must be even; an odd length would
        // mean half a key.
        Assert.Equal(0, (cut.Length - 1) % 2);
        Assert.True(UiText.Width(cut, 20) <= w / 2 + 0.5f);
        var tail = UiText.Tail(text, 20, w / 3);
        Assert.True(tail.Length > 0 && tail.Length % 2 == 0 && char.IsHighSurrogate(tail[0]));
    }
}
