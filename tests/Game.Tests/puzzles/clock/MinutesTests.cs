/*
 * Covers both halves of the Minutes riddle: dragging six pieces together into an arrow that points
 * at the status bar clock, and typing the time or the battery level. Enter opens the riddle and
 * lets it settle, Home gives the world point where a piece belongs, and SetPhoneTime shifts the
 * phone's clock against the host's. The halves are independent: a right answer opens the heart
 * even if no piece has been moved.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Clock;

public class MinutesTests : IDisposable
{
    readonly ClockFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>Moves the phone's clock (not the computer's) to this time of the fixture's day.</summary>
    void SetPhoneTime(int hour, int minute) =>
        _f.Phone.State.ClockOffset = _f.Host.Clock.Now.Date.AddHours(hour).AddMinutes(minute) - _f.Host.Clock.Now;

    MinutesPuzzle Enter()
    {
        var puzzle = _f.EnterLevel<MinutesPuzzle>("Minutes");
        _f.Host.RunSeconds(0.7);
        return puzzle;
    }

    /// <summary>
    /// startPos is local to the piece's parent, so it is turned into a world point through the
    /// parent as it stands now; the result changes when the piece gets another parent.
    /// </summary>
    static Vector2 Home(MinutesObject piece) =>
        XY(piece.Transform.Parent!.TransformPoint(new Vector3(piece.startPos, 0)));

    /// <summary>
    /// Drops the depth, which differs between lying, held and snapped pieces and would spoil
    /// comparisons of place.
    /// </summary>
    static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void RebuildingTheArrowSwingsItAtTheStatusBarClockAndTheTimeTypedThereWins()
    {
        var puzzle = Enter();
        Assert.Equal(6, puzzle.NumPieces);
        Assert.False(puzzle.HandI!.ActiveSelf);
        // The pieces start on their dummies, further from home than the snap distance, so none can
        // snap before it is dragged.
        foreach (var piece in puzzle.AllObjects)
        {
            Assert.Equal(XY(piece.DummyI!.Position), XY(piece.Transform.Position));
            Assert.True(Vector2.Distance(Home(piece), XY(piece.Transform.Position)) > MinutesObject.Distance);
        }

        // The target group sits where the phone's status bar draws its clock.
        var screen = _f.Host.Engine.Screen;
        var clockAt = _f.ScreenOf(puzzle.minutes!.Transform.Position);
        // The viewport position is a fraction of the screen; multiplied by width and height it
        // becomes pixels, and the group may be less than one pixel off.
        var expected = PhoneClock.StatusBarClockViewport(screen) * new Vector2(screen.Width, screen.Height);
        Assert.True(Vector2.Distance(expected, clockAt) < 1f);

        foreach (var piece in puzzle.AllObjects)
        {
            // The last piece goes under the arrow's base: its home is read beforehand.
            var home = Home(piece);
            _f.DragPiece(piece, home);
            Assert.False(piece.Enabled);
            Assert.True(Vector2.Distance(home, XY(piece.Transform.Position)) < 1e-4f);
        }
        Assert.Equal(0, puzzle.NumPieces);
        // With the pieces under the arrow's base, turning the base swings the whole arrow.
        Assert.All(puzzle.AllObjects, p => Assert.Same(puzzle.arrowBase!.Transform, p.Transform.Parent));
        Assert.Equal("", _f.Manager.TextTitleI!.Content);
        _f.Host.RunSeconds(1.6);
        Assert.True(puzzle.HandI.ActiveSelf);
        Assert.True(_f.Logged("snap Piece5"));

        // Each swing ends with the arrow along the line from its base to the status bar's clock, or its mirror.
        var b = puzzle.arrowBase!.Transform.Position;
        var toClock = Vector2.Normalize(XY(puzzle.minutes.Transform.Position - b));
        var seen = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            _f.Host.RunFrame();
            // Turns 0 to 360 into a signed angle, so 350 reads as -10 and the swing to the other
            // side shows up as the minimum.
            seen.Add(Mathf.DeltaAngle(0, puzzle.arrowBase.Transform.LocalEulerAngles.Z));
        }
        Assert.Equal(puzzle.angle, seen.Max(), 0.5f);
        Assert.Equal(-puzzle.angle, seen.Min(), 0.5f);
        var a = puzzle.angle * MathF.PI / 180f;
        // The arrow points up at angle 0, so turned by a it points along (-sin a, cos a); 90
        // degrees gives (-1, 0). A dot product above 0.9999 between unit vectors means they are
        // within about 0.8 degrees.
        Assert.True(Vector2.Dot(new Vector2(-MathF.Sin(a), MathF.Cos(a)), toClock) > 0.9999f);

        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Minutes_swinging.png"));

        SetPhoneTime(21, 5);
        _f.TypeCode("9:05 PM");
        Assert.False(puzzle.HandI.ActiveSelf);
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Won("Minutes"));
    }

    /// <summary>
    /// Short forms such as 7 and 007 pass at 0:07, but 1207 does not, while 12:30 takes 1230.
    /// Colons, spaces, AM/PM endings and % do no harm, but the h in 21h05 does. A battery at 57.6
    /// may be read as 57 or 58, not 56.
    /// </summary>
    [Theory]
    [InlineData(0, 7, 100f, "07", true)]
    [InlineData(0, 7, 100f, "007", true)]
    [InlineData(0, 7, 100f, "0", true)]
    [InlineData(0, 7, 100f, "00", true)]
    [InlineData(0, 7, 100f, "7", true)]
    [InlineData(0, 7, 100f, "1207", false)]
    [InlineData(12, 30, 100f, "1230", true)]
    [InlineData(12, 30, 100f, "030", true)]
    [InlineData(12, 30, 100f, "12:30 pm", true)]
    [InlineData(21, 5, 100f, "9:05 PM", true)]
    [InlineData(21, 5, 100f, "21:05", true)]
    [InlineData(21, 5, 100f, "21h05", false)]
    [InlineData(21, 5, 100f, "2106", false)]
    [InlineData(21, 5, 57f, "57%", true)]
    [InlineData(21, 5, 57.6f, "57", true)]
    [InlineData(21, 5, 57.6f, "58 %", true)]
    [InlineData(21, 5, 57.6f, "56", false)]
    public void TheTimeOnThePhoneClockAtTheMomentOfTypingOrTheBatteryOpensTheHeart(int hour, int minute, float battery, string typed, bool opens)
    {
        // The riddle is entered before the clock and battery are set, so answers worked out on
        // entry would fail these rows.
        Enter();
        _f.Phone.State.BatteryLevel = battery;
        SetPhoneTime(hour, minute);
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
    }

    [Fact]
    public void TheAnswersFollowTheClockFromOneAttemptToTheNext()
    {
        Enter();
        // SetPhoneTime stores an offset, not a frozen time, so the clock runs on from 9:59:00 with
        // the host. Sixty seconds later it reads 10:00, and the answer refused before is right.
        SetPhoneTime(9, 59);
        _f.TypeCode("1000");
        Assert.True(Heart.Instance!.IsLocked);
        _f.Host.RunSeconds(60);
        _f.TypeCode("1000");
        Assert.False(Heart.Instance.IsLocked);
    }

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.61f, false)]
    public void APieceSnapsAtTheNextPhysicsStepOnlyWithinTheSnapDistance(float away, bool snaps)
    {
        var puzzle = Enter();
        var piece = puzzle.AllObjects[2];
        var home = piece.startPos;
        // The factors 0.6 and 0.8 form a vector of length 1, so the piece lies exactly `away` from
        // home: 0.6 gives the offset (0.36, -0.48), whose length is 0.6.
        var local = new Vector3(home.X + away * 0.6f, home.Y - away * 0.8f, 0);
        // Placed directly, with no finger on it: snapping depends on distance alone, not on a
        // drag.
        piece.Transform.LocalPosition = local;
        _f.Host.RunFrame();
        Assert.Equal(!snaps, piece.Enabled);
        Assert.Equal(snaps ? 5 : 6, puzzle.NumPieces);
        var at = piece.Transform.LocalPosition;
        // A snapped piece jumps to its exact home and to depth 1; one just out of range stays
        // where it was put.
        Assert.Equal(snaps ? new Vector2(home.X, home.Y) : new Vector2(local.X, local.Y), new Vector2(at.X, at.Y));
        Assert.Equal(snaps ? 1f : 0f, at.Z);
        Assert.Equal(snaps ? puzzle.SnapedColor : piece.startColor, piece.spriteRenderer!.Color);
    }

    [Fact]
    public void AHeldPieceSnapsUnderTheFingerAndIsNeverPickedUpAgain()
    {
        var puzzle = Enter();
        var piece = puzzle.AllObjects[0];
        var from = _f.ScreenOf(piece.Transform.Position with { Z = 0 });
        _f.Host.PointerDown(from.X, from.Y);
        _f.Host.RunFrame();
        Assert.True(piece.isDragged);
        Assert.Equal(DragAndDropBase.HeldDepth, piece.Transform.Position.Z);
        _f.Host.RunSeconds(0.3);
        Assert.Equal(Color.Lerp(piece.startColor, Color.White, MinutesObject.HeldTint), piece.spriteRenderer!.Color);

        // The offset (0.3, 0.2) is about 0.36 long, near enough to snap without being exactly at
        // home.
        var near = _f.ScreenOf(new Vector3(Home(piece) + new Vector2(0.3f, 0.2f), 0));
        _f.Host.PointerMove(near.X, near.Y);
        _f.Host.RunFrame();
        Assert.True(piece.isDragged);
        // The first frame only brings the piece to the finger, so it is still dragged; the snap
        // comes in the frame after.
        _f.Host.RunFrame();
        Assert.False(piece.isDragged);
        Assert.False(piece.Enabled);
        Assert.Equal(Home(piece), XY(piece.Transform.Position));

        // Still held by the finger: moving on and pressing again leave it at home.
        var away = _f.ScreenOf(new Vector3(3, -3, 0));
        _f.Host.PointerMove(away.X, away.Y);
        _f.Host.RunFrame();
        _f.Host.PointerUp(away.X, away.Y);
        _f.Host.RunFrame();
        _f.DragWorld(new Vector3(Home(piece), 0), new Vector3(3, -3, 0));
        Assert.Equal(Home(piece), XY(piece.Transform.Position));
        Assert.Equal(5, puzzle.NumPieces);
        // The tint from being held needs time to fade into SnapedColor.
        _f.Host.RunSeconds(1);
        Assert.Equal(puzzle.SnapedColor, piece.spriteRenderer.Color);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Minutes_one_placed.png"));
    }
}
