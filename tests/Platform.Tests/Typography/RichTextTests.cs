/*
 * Checks how RichText turns tagged text into runs. Each row of Cases goes through Parse, and each
 * run is flattened to one string, so a failure shows text, style, colour and size together. Two
 * further tests cover parsing turned off and stripping.
 */
using Tessarim.Engine;
using Tessarim.Typography;

namespace Tessarim.Tests.Typography;

public class RichTextTests
{
    // Each run as "text|b|i|RRGGBBAA|size" ('-' for none).
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", new[] { "plain|-|-|-|-" } },
        { "a<b>bold</b>c", new[] { "a|-|-|-|-", "bold|b|-|-|-", "c|-|-|-|-" } },
        { "<b><i>both</i> bold</b>", new[] { "both|b|i|-|-", " bold|b|-|-|-" } },
        { "<color=#FF0000>red <color=#00FF0080>half green</color> red</color>", new[] { "red |-|-|FF0000FF|-", "half green|-|-|00FF0080|-", " red|-|-|FF0000FF|-" } },
        { "<size=30>big</size>", new[] { "big|-|-|-|30" } },
        { "<u>under</u>", new[] { "<u>under</u>|-|-|-|-" } },
        { "a <b>open", new[] { "a <b>open|-|-|-|-" } },
        { "close</b> only", new[] { "close</b> only|-|-|-|-" } },
        { "<color=red>x</color>", new[] { "<color=red>x</color>|-|-|-|-" } },
        { "2 < 3 > 1", new[] { "2 < 3 > 1|-|-|-|-" } },
        { "seen<color=#00000000>hidden</color>", new[] { "seen|-|-|-|-", "hidden|-|-|00000000|-" } },
        { "<B>caps</B>", new[] { "caps|b|-|-|-" } },
    };

    /// <summary>
    /// A closing tag restores the enclosing value, so " red" is FF0000FF again, with FF as alpha
    /// when six digits are given. Unknown, unpaired or badly valued tags stay as text in one run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesTags(string text, string[] expected)
    {
        // A null Color or Size, where no tag set one, becomes "-".
        var runs = RichText.Parse(text).Select(r =>
            $"{r.Text}|{(r.Bold ? "b" : "-")}|{(r.Italic ? "i" : "-")}|{(r.Color is { } c ? c.ToHex(true) : "-")}|{(r.Size is { } s ? s.ToString() : "-")}");
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void RichTextOffKeepsTagsAsText() =>
        Assert.Equal("<b>x</b>", Assert.Single(RichText.Parse("<b>x</b>", richText: false)).Text);

    [Fact]
    public void StripTagsLeavesPlainText() => Assert.Equal("Get the box now", RichText.StripTags("<b>Get</b> the <color=#FFCC00>box</color> now"));
}
