/*
 * Checks the riddle in which the phone's tilt moves a sun and a tap on that sun wins. Each test
 * enters the level, sets pitch and roll, runs the host long enough for the sun to glide to its
 * place, and then taps it or compares positions. The wait matters, because the sun's position
 * follows the pose over time.
 */
using System.Numerics;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Tilt;

public class SunTests : IDisposable
{
    readonly TiltFixture _f = new();
    public void Dispose() => _f.Dispose();

    Gyroscope2Puzzle Enter() => _f.EnterLevel<Gyroscope2Puzzle>("Gyroscope2");

    Vector3 Sun(Gyroscope2Puzzle puzzle) => puzzle.SunI!.Transform.Position;

    /// <summary>
    /// The limits are the fixture's default width and height in pixels; a fixture of another size
    /// would need other numbers here.
    /// </summary>
    bool OnScreen(Vector3 world)
    {
        var p = _f.ScreenOf(world);
        return p.X >= 0 && p.Y >= 0 && p.X < 540 && p.Y < 960;
    }

    [Fact]
    public void TheSunComesDownWithTheScreenTurnedToTheGroundAndTappingItWins()
    {
        var puzzle = Enter();
        _f.Host.RunSeconds(3);
        Assert.True(puzzle.GuiHeartI!.ActiveSelf);
        Assert.False(OnScreen(Sun(puzzle)));
        // Tilted on past upright, the screen turned halfway to the ground.
        _f.Phone.Motion.Pitch = 120f;
        _f.Host.RunSeconds(2);
        Assert.True(OnScreen(Sun(puzzle)));
        // The heart picture rides on the sun; it is only a picture, the sun takes the tap.
        var heartAt = _f.ScreenOf(puzzle.GuiHeartI.Transform.Position);
        Assert.True(Vector2.Distance(heartAt, _f.ScreenOf(Sun(puzzle))) < 2f);
        // With no heart object in the level, the win below can come only from the tap on the sun.
        Assert.Null(Heart.Instance);
        _f.TapWorld(Sun(puzzle));
        Assert.True(_f.Won);
        Assert.True(_f.Completed("Gyroscope2"));
    }

    /// <summary>
    /// The rows at pitch 0 fit y = -1 + 14.5 * (1 + cos roll). A roll of 150 has a cosine of about
    /// -0.866, so y = -1 + 14.5 * 0.134 = 0.94, while a roll of 0 gives -1 + 29 = 28.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f, 13.5f)]     // upright: DistanceY + Speed.y
    [InlineData(0f, 0f, 0f, 28f)]        // face up: twice Speed.y above DistanceY
    [InlineData(0f, 180f, 0f, -1f)]      // face down: DistanceY
    [InlineData(0f, 150f, -3f, 0.94f)]   // face down, right edge lowered: to the left
    [InlineData(0f, -150f, 3f, 0.94f)]
    public void TheSunSettlesWhereTheTiltAimsIt(float pitch, float roll, float x, float y)
    {
        var puzzle = Enter();
        _f.Phone.Motion.Pitch = pitch;
        _f.Phone.Motion.Roll = roll;
        _f.Host.RunSeconds(4);
        // The last argument compares to one decimal place, which leaves room for the end of the
        // glide.
        Assert.Equal(x, Sun(puzzle).X, 1);
        Assert.Equal(y, Sun(puzzle).Y, 1);
    }

    [Fact]
    public void ATapWhileTheHintPopupIsOpenDoesNothing()
    {
        var puzzle = Enter();
        _f.Phone.Motion.SetFaceDown();
        _f.Host.RunSeconds(3);
        // The popup's callbacks are called directly, without opening a popup. The same tap is made
        // before and after the second call, so only that state can explain the different results.
        puzzle.PopupHintShown();
        _f.TapWorld(Sun(puzzle));
        Assert.False(_f.Won);
        puzzle.PopupHintHidden();
        _f.TapWorld(Sun(puzzle));
        Assert.True(_f.Won);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHelpComesFiveSecondsInUnlessTheSunWasCaughtFirst(bool caught)
    {
        var puzzle = Enter();
        var label = puzzle.TextHelp!.GetComponent<Tessarim.Typography.TextLabel>()!;
        _f.Phone.Motion.SetFaceDown();
        _f.Host.RunSeconds(3);
        if (caught) _f.TapWorld(Sun(puzzle));
        // Together with the first three seconds this makes 4.9 s, just short of the help; the next
        // wait goes to 7.9 s, well past it.
        _f.Host.RunSeconds(1.9);
        Assert.False(_f.Manager.FeedbackHintI!.ActiveSelf);
        _f.Host.RunSeconds(3);
        Assert.Equal(!caught, _f.Manager.FeedbackHintI.ActiveSelf);
        Assert.Equal(!caught, label.Text.Length > 0);
    }
}
