/*
 * Checks the small helpers of VTMath and VTUtils against fixed values, from angles and clock text
 * to list shuffling and removing children. Each test case gets its own headless host; no resources
 * are needed, so its root is just the temp folder.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Foundation;

public class HelperTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The result is a minus b, brought into half a turn either way: 350 - 10 = 340 becomes -20. At
    /// exactly half a turn the sign of the difference stays.
    /// </summary>
    [Theory]
    [InlineData(350, 10, -20)]
    [InlineData(10, 350, 20)]
    [InlineData(190, 10, 180)]
    [InlineData(10, 190, -180)]
    public void ResAngle(float a, float b, float expected) => Assert.Equal(expected, VTMath.GetResAngle(a, b));

    [Theory]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 0, 180)]
    public void Angle(float x, float y, float expected) => Assert.Equal(expected, VTMath.GetAngle(Vector2.Zero, new Vector2(x, y)), 3);

    /// <summary>
    /// Minutes are neither padded nor carried into hours.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(65, "1:05")]
    [InlineData(600, "10:00")]
    [InlineData(6000, "100:00")]
    public void TimeText(int t, string expected) => Assert.Equal(expected, VTUtils.TimeToString(t));

    /// <summary>
    /// The result ends at a second opening mark, and an opening mark without its closing one drops
    /// the rest.
    /// </summary>
    [Theory]
    [InlineData("a<b>c", "ac")]
    [InlineData("a<b>c<d>e", "ac")]
    [InlineData("a<bc", "a")]
    [InlineData("abc", "abc")]
    public void RemoveBetween(string s, string expected) => Assert.Equal(expected, VTUtils.RemoveBetween(s, "<", ">"));

    [Fact]
    public void ColorToHexDropsAlpha() => Assert.Equal("#ff8800", VTUtils.ColorToHex(Color.FromBytes(255, 136, 0, 128)));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void ShuffleKeepsElementsAndEmptiesTheInput(int n)
    {
        var input = Enumerable.Range(0, n).ToList();
        var result = VTUtils.ShuffleList(input);
        Assert.Empty(input);
        Assert.Equal(Enumerable.Range(0, n), result.OrderBy(x => x));
    }

    [Fact]
    public void RemoveAllChildrenEmptiesAtOnce()
    {
        var p = new SceneObject("p");
        for (var i = 0; i < 3; i++) new SceneObject("c" + i, p);
        VTUtils.RemoveAllChildren(p);
        // No frame runs in between, so a removal put off to the end of the frame would fail here.
        Assert.Equal(0, p.Transform.ChildCount);
    }
}
