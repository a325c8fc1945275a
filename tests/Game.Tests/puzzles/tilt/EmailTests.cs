using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Tilt;

public class EmailTests : IDisposable
{
    readonly TiltFixture _f = new();
    public void Dispose() => _f.Dispose();

    EmailPuzzle Enter() => _f.EnterLevel<EmailPuzzle>("Email");

    static float X(Tessarim.Engine.SceneObject half) => half.Transform.Position.X;

    [Theory]
    [InlineData("jcleumaj", true)]
    [InlineData(" JCLE umaj ", true)]
    [InlineData("jcleumaj@tessarim.example", false)]
    public void TheNameBeforeTheAtOpensTheHeart(string typed, bool opens)
    {
        Enter();
        _f.Host.RunSeconds(1);
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        if (!opens) return;
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Email"));
    }

    [Theory]
    [InlineData(0f, 3f)]         // level: each half DecalX from the centre, crossed over
    [InlineData(-10f, 3.52f)]    // a little to the left: further apart
    [InlineData(10f, 2.48f)]     // a little to the right: closer
    [InlineData(180f, -3f)]      // screen to the ground: the sides swap
    public void TheHalvesFollowTheSidewaysTilt(float roll, float nameX)
    {
        var puzzle = Enter();
        _f.Phone.Motion.SetFlat();
        _f.Phone.Motion.Roll = roll;
        _f.Host.RunSeconds(3);
        Assert.Equal(nameX, X(puzzle.EmailI!), 1);
        Assert.Equal(-nameX, X(puzzle.TessarimComI!), 1);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-30f)]
    public void ASidewaysTiltOfMaxXEitherWayJoinsTheHalves(float roll)
    {
        var puzzle = Enter();
        _f.Phone.Motion.SetFlat();
        _f.Phone.Motion.Roll = roll;
        _f.Host.RunFrame();
        puzzle.MaxX = MathF.Abs(Sensors.Acceleration.X);
        _f.Host.RunSeconds(3);
        Assert.Equal(0f, X(puzzle.EmailI!), 2);
        Assert.Equal(0f, X(puzzle.TessarimComI!), 2);
        // Joined, the address still opens nothing by itself.
        Assert.True(Heart.Instance!.IsLocked);
    }
}
