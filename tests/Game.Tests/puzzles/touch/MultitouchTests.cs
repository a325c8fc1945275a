using System.Numerics;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Touch;

public class MultitouchTests : IDisposable
{
    readonly TouchFixture _f = new();
    public void Dispose() => _f.Dispose();

    static Vector3 At(MultitouchObject b) => b.Transform.Position with { Z = 0 };
    static Vector3 HeartAt => Heart.Instance!.Transform.Position with { Z = 0 };

    [Fact]
    public void HoldingBothButtonsUnlocksTheHeartAndALaterFingerOnItWins()
    {
        var puzzle = _f.Enter<MultitouchPuzzle>("Multitouch");
        Assert.True(_f.Logged("feature: 2"));
        // The inner two of the row stay, one each side of the middle.
        Assert.Equal([-2f, 2f], puzzle.AllButtons.Select(b => b.Transform.Position.X));
        Assert.Equal(3, puzzle.SceneObject.GetComponentsInChildren<MultitouchObject>(true).Count(b => !b.SceneObject.ActiveSelf));
        var (left, right) = (puzzle.AllButtons[0], puzzle.AllButtons[1]);
        var released = 0;
        _f.Host.Engine.Input.HeldFingersReleased += () => released++;

        _f.Down(0, At(left));
        _f.Host.RunFrame();
        Assert.True(left.selected);
        Assert.True(Heart.Instance!.IsLocked);

        _f.Down(1, At(right) + new Vector3(0.5f, -0.5f, 0));
        _f.Host.RunFrame();
        Assert.False(Heart.Instance.IsLocked);
        Assert.Equal(1.2f, puzzle.sdBeep!.pitch, 3); // the second button of the frame beeps higher
        _f.Host.RunSeconds(0.3);
        Assert.Equal(At(right).X, right.CrossI!.Transform.Position.X, 3);

        Assert.Equal(0, released);
        _f.Down(2, HeartAt);
        _f.Host.RunFrame();
        Assert.True(_f.Won);
        Assert.Equal(1f, puzzle.sdBeep.pitch);
        Assert.Equal(1, released); // the mouse's pinned fingers come up with the win
    }

    // Finger positions: L and R are the buttons, H the heart, O a point on neither.
    [Theory]
    [InlineData("L", true, false)]
    [InlineData("LL", false, false)]   // two fingers on one button count as two buttons
    [InlineData("LRL", true, false)]   // more than the buttons locks it again
    [InlineData("HLR", false, false)]  // the heart finger comes before the count is full
    [InlineData("LRO", false, false)]
    [InlineData("LRH", true, false)]   // down together: each frame ends at the heart, before the unlock
    public void TheHeartFollowsTheCountOfHeldButtonsAndTheOrderOfTheFingers(string fingers, bool locked, bool won)
    {
        var puzzle = _f.Enter<MultitouchPuzzle>("Multitouch");
        for (var i = 0; i < fingers.Length; i++)
            _f.Down(i, fingers[i] switch
            {
                'L' => At(puzzle.AllButtons[0]), 'R' => At(puzzle.AllButtons[1]), 'H' => HeartAt, _ => new Vector3(0, 5, 0),
            });
        _f.Host.RunFrames(3);
        Assert.Equal(won, _f.Won);
        if (!won) Assert.Equal(locked, Heart.Instance!.IsLocked);
    }

    [Fact]
    public void LiftingAFingerSendsItsCrossBackAndLocksTheHeart()
    {
        var puzzle = _f.Enter<MultitouchPuzzle>("Multitouch");
        var (left, right) = (puzzle.AllButtons[0], puzzle.AllButtons[1]);
        var rest = left.CrossI!.Transform.Position;
        _f.Down(0, At(left));
        _f.Down(1, At(right));
        _f.Host.RunSeconds(0.3);
        Assert.False(Heart.Instance!.IsLocked);

        _f.Lift(0, At(left));
        _f.Host.RunFrames(2);
        Assert.True(Heart.Instance.IsLocked);
        Assert.False(left.selected);
        Assert.True(right.selected);
        _f.Host.RunSeconds(0.3);
        Assert.Equal(rest, left.CrossI.Transform.Position);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("FEATURE_TOUCHSCREEN_MULTITOUCH_DISTINCT", 1)]
    public void TheAndroidBuildKeepsTwoButtonsWhateverTheTouchscreen(string feature, int touchClass)
    {
        var phone = _f.Phone.Phone;
        phone.Features.RemoveWhere(f => f.StartsWith("FEATURE_TOUCHSCREEN_MULTITOUCH", StringComparison.Ordinal));
        if (feature.Length > 0) phone.Features.Add(feature);
        var puzzle = _f.Enter<MultitouchPuzzle>("Multitouch");
        Assert.True(_f.Logged("feature: " + touchClass));
        Assert.Equal(2, puzzle.AllButtons.Count);
    }
}
