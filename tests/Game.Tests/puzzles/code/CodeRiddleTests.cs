/*
 * Types answers into the ASCII, Calculator and Flat riddles and checks that only a right one lets
 * the heart be touched and the riddle completed. A second test tilts the phone and watches the
 * Flat letters change their height.
 */
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Code;

public class CodeRiddleTests : IDisposable
{
    readonly RiddleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Spaces are ignored, the multiplication sign does not pass for the letter X, and one missing
    /// letter is enough to fail.
    /// </summary>
    [Theory]
    [InlineData("ASCII", "<3", true)]
    [InlineData("ASCII", "< 3", true)]
    [InlineData("ASCII", ":-)", false)]
    [InlineData("Calculator", "XBXXC", true)]
    [InlineData("Calculator", "×b××c", false)]
    [InlineData("Flat", "HQIH MFVK PG", true)]
    [InlineData("Flat", "hqihmfvkp", false)]
    public void TheTypedCodeUnlocksTheHeartAndTheHeartWins(string name, string typed, bool opens)
    {
        _f.Enter<Puzzle>(name);
        _f.Host.RunSeconds(0.7);
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        // The heart is touched in the failing rows too: a locked one must refuse the touch and
        // leave the riddle uncompleted.
        Assert.Equal(opens, _f.TouchHeart());
        Assert.Equal(opens, _f.Completed(name));
    }

    [Fact]
    public void TheFlatLettersStandAtTheirTrueProportionsOnlyWhenThePhoneLiesFlat()
    {
        _f.Enter<FlatPuzzle>("Flat");
        var view = _f.Manager.PuzzleI!.SceneObject.GetComponentInChildren<FlatLettersView>()!;
        _f.Host.RunSeconds(1);
        Assert.Equal(view.Stretch, view.Transform.LocalScale.Y, 1);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Flat_upright.png"));

        // Tilted halfway: still stretched out of shape.
        _f.Phone.Motion.Pitch = 30;
        _f.Host.RunSeconds(1);
        // At a pitch of 30 the height is half of Stretch, 0.5 being the sine of 30 degrees.
        Assert.Equal(view.Stretch * 0.5f, view.Transform.LocalScale.Y, 1);

        _f.Phone.Motion.SetFlat();
        _f.Host.RunSeconds(1);
        Assert.Equal(1f, view.Transform.LocalScale.Y, 2);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Flat_flat.png"));

        _f.TypeCode("hqihmfvkpg");
        Assert.True(_f.TouchHeart());
    }
}
