/*
 * Checks hex colour parsing: the # is optional, case is free, three digits are doubled (a becomes
 * AA), missing alpha means 255, and empty, five-digit or non-hex text is refused.
 */
using Tessarim.Engine;

namespace Tessarim.Tests;

public class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("00ff0080", 0, 255, 0, 128)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    public void ParsesHex(string hex, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(hex, out var c));
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void RefusesBadHex(string hex) => Assert.False(Color.TryParseHex(hex, out _));
}
