using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Tilt;

public class FireTests : IDisposable
{
    readonly TiltFixture _f = new();
    public void Dispose() => _f.Dispose();

    Gyroscope5Puzzle Enter(float pitch)
    {
        _f.Phone.Motion.Pitch = pitch;
        return _f.EnterLevel<Gyroscope5Puzzle>("Gyroscope5");
    }

    [Fact]
    public void KeptInTheBandTheHeartUnlocksAfterTheTimeAndWins()
    {
        var puzzle = Enter(pitch: 4f);
        Assert.True(_f.Game.GetSound("fire").isPlaying);
        _f.Host.RunSeconds(puzzle.TimeWin - 0.5);
        Assert.True(Heart.Instance!.IsLocked);
        // Drifting down a little: tilt the top edge below flat to bring it back up.
        Assert.True(Heart.Instance.Transform.Position.Y < 0f);
        _f.Phone.Motion.Pitch = -4f;
        _f.Host.RunSeconds(1);
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Gyroscope5"));
        Assert.False(_f.Game.GetSound("fire").isPlaying);
    }

    [Theory]
    [InlineData(90f)]   // upright: it sinks into the fire
    [InlineData(-60f)]  // top edge down: it flies away
    public void AHeartLeavingTheBandHidesAndFailsOnceASecondLater(float pitch)
    {
        var puzzle = Enter(pitch);
        _f.Host.RunUntil(() => Heart.Instance!.IsHidden, 600);
        Assert.True(MathF.Abs(Heart.Instance!.Transform.Position.Y) > puzzle.LimitY);
        Assert.True(_f.Game.GetSound("error").isPlaying);
        _f.Host.RunSeconds(0.9);
        Assert.False(_f.Failed);
        _f.Host.RunSeconds(0.2);
        Assert.True(_f.Failed);
        Assert.True(Heart.Instance.IsHidden);
        // The unlock that was still to come was cancelled with the rest.
        _f.Host.RunSeconds(puzzle.TimeWin);
        Assert.True(Heart.Instance.IsHidden);
        Assert.False(_f.Completed("Gyroscope5"));
    }
}
