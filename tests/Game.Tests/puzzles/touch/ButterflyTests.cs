/*
 * Follows a butterfly that lives outside the level and flies only after the player has left it.
 * The constructor makes it before a level is entered; leaving starts a wait, the wait ends in a
 * flight, and on the way back the net can catch it and free the heart. Flights are counted from
 * log lines, so these tests depend on the wording of those messages. A last class checks the
 * butterfly that the working scene itself holds.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Touch;

public class ButterflyTests : IDisposable
{
    readonly TouchFixture _f = new();
    readonly ButterflyObject _b;

    public ButterflyTests() => _b = _f.MakeButterfly();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Asks for the inactive children too, so one disabled sprite anywhere below the butterfly
    /// makes it count as hidden. The object's own flag is checked as well, because enabled sprites
    /// on an inactive object are not seen.
    /// </summary>
    bool Shown => _b.SceneObject.GetComponentsInChildren<SpriteRenderer>(true).All(s => s.Enabled) && _b.SceneObject.ActiveSelf;
    /// <summary>
    /// Z is flattened to 0 so that the net can be compared with the drag points, which lie in that
    /// plane.
    /// </summary>
    Vector3 Net(ButterflyPuzzle p) => p.TrapI!.Transform.Position with { Z = 0 };
    int Flights => _f.LogLines.Count(l => l.Contains("Play butterfly"));

    [Fact]
    public void TheButterflyComesAfterALeaveAndIsCaughtWithTheNetOnTheWayBack()
    {
        // Kept for the end of the test, where a later flight must begin near this place again.
        var start = _b.Transform.Position;
        Assert.Null(_b.Transform.Parent);
        var puzzle = _f.Enter<ButterflyPuzzle>("Butterfly");
        Assert.True(Heart.Instance!.IsHidden);
        Assert.False(Shown);

        _f.Leave();
        // This wait and the next enclose the start of the flight, from 0.1 s before the delay is
        // over to 0.1 s after it.
        _f.Host.RunSeconds(puzzle.Delay - 0.1);
        Assert.False(Shown);
        _f.Host.RunSeconds(0.2);
        Assert.True(Shown);
        Assert.Equal(1, Flights);
        _f.Host.RunSeconds(4);
        Assert.True(_f.Logged("Butterfly: Stop moving"));
        Assert.True(new Vector2(_b.Transform.Position.X, _b.Transform.Position.Y).Length() < 0.1f);

        puzzle = _f.Enter<ButterflyPuzzle>("Butterfly");
        _f.Host.RunSeconds(1.5);
        Assert.True(Shown);
        _f.Host.Capture(Path.Combine(TouchRenderTests.ShotDir, "Butterfly_back.png"));
        // The net is dropped about 0.36 units from the middle, where the butterfly rests, so a
        // catch does not need an exact hit.
        _f.DragWorld(Net(puzzle), new Vector3(0.3f, -0.2f, 0));
        Assert.True(_b.catched);
        Assert.False(Shown);
        Assert.False(Heart.Instance!.IsHidden);
        Assert.False(Heart.Instance.IsLocked);
        // The net kept over the spot catches once.
        var over = _f.ScreenOf(new Vector3(0.3f, -0.2f, 0));
        _f.Host.PointerDown(over.X, over.Y);
        _f.Host.RunFrames(30);
        _f.Host.PointerUp(over.X, over.Y);
        _f.Host.RunFrame();
        Assert.Equal(1, _f.LogLines.Count(l => l.Contains("HEART UNLOCKED")));
        Assert.True(_f.TouchHeart());

        // After a catch the next leave starts no flight; the one after does, from where it first stood.
        _f.Leave();
        _f.Host.RunSeconds(puzzle.Delay + 1);
        Assert.True(_f.Logged("Butterfly alreay catched"));
        Assert.Equal(1, Flights);
        _f.Enter<ButterflyPuzzle>("Butterfly");
        _f.Leave();
        _f.Host.RunSeconds(puzzle.Delay + 0.1);
        Assert.Equal(2, Flights);
        Assert.True(Shown);
        Assert.True(Vector2.Distance(new(start.X, start.Y), new(_b.Transform.Position.X, _b.Transform.Position.Y)) < 2f);
    }

    /// <summary>
    /// The delay is rounded up to whole seconds of 60 frames: 2.5 becomes 3 * 60 = 180. A delay of
    /// 0 still takes one frame, and in test mode 8 gives 300 frames, which is five seconds.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1)]
    [InlineData(false, 2.5f, 180)]
    [InlineData(true, 8f, 300)]
    public void TheWaitIsCountedInWholeSecondsOfFrames(bool testMode, float delay, int frames)
    {
        _f.Game.Config.IsTestMode = testMode;
        var puzzle = _f.Enter<ButterflyPuzzle>("Butterfly");
        puzzle.Delay = delay;
        // Init runs after Delay is changed and before the quit, so the wait that follows uses the
        // new value.
        puzzle.Init();
        _f.Manager.TapQuit();
        // The quit and the event are triggered with no frame run between them or after, so the
        // exact count of frames starts from here.
        BtLevel.Raise(nameof(BtLevel.OnQuitButtonTap));
        // Stopping one frame short pins the start of the flight to a single frame: none yet here,
        // one after the next.
        _f.Host.RunFrames(frames - 1);
        Assert.Equal(0, Flights);
        _f.Host.RunFrame();
        Assert.Equal(1, Flights);
    }

    [Fact]
    public void LeavingWhileItFliesHidesItAndStartsANewWait()
    {
        var puzzle = _f.Enter<ButterflyPuzzle>("Butterfly");
        _f.Leave();
        // One second past the delay the first flight is under way, so the second leave interrupts
        // a butterfly in the air.
        _f.Host.RunSeconds(puzzle.Delay + 1);
        _f.Enter<ButterflyPuzzle>("Butterfly");
        _f.Leave();
        Assert.False(Shown);
        Assert.True(_b.isDelayed);
        _f.Host.RunSeconds(puzzle.Delay + 0.1);
        Assert.Equal(2, Flights);
        // Unwatched, the flight ends and the butterfly is gone until the next leave.
        _f.Host.RunSeconds(PuzzleTemplates.FlightSeconds);
        Assert.False(_b.SceneObject.ActiveSelf);
        // The count is still 2, so the end of an unwatched flight does not start another by
        // itself.
        Assert.Equal(2, Flights);
    }

    [Fact]
    public void TheNetFollowsTheFingerOnlyInsideTheMeadow()
    {
        var puzzle = _f.Enter<ButterflyPuzzle>("Butterfly");
        var rest = Net(puzzle);
        // The whole drag runs at y = 9.5, outside the meadow, so the net must not move at all; the
        // next drag starts on the net and ends inside.
        _f.DragWorld(new Vector3(-3, 9.5f, 0), new Vector3(3, 9.5f, 0));
        Assert.Equal(rest, Net(puzzle));
        _f.DragWorld(rest, new Vector3(-2, 2, 0));
        Assert.Equal(new Vector3(-2, 2, 0), Net(puzzle), new Vec3Tolerance(0.05f));
        Assert.Equal(20f, puzzle.TrapI!.Transform.EulerAngles.Z, 1);
        Assert.False(_b.catched); // the resting butterfly stands outside the meadow
    }
}

/// <summary>
/// Treats two points as equal when they lie within the tolerance, for use with Assert.Equal. The
/// hash is constant because equal values must share a hash, and nearness offers no finer one that
/// keeps this rule.
/// </summary>
sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// Uses the menu fixture instead of a butterfly made by the test, so it covers the instance that
/// comes with the scene.
/// </summary>
public class ButterflyInTheWorkingSceneTests
{
    [Fact]
    public void TheWorkingSceneHoldsOneButterflyThatFliesOverTheMenu()
    {
        using var f = new Tessarim.Tests.MenusServices.MenuFixture();
        var butterfly = ButterflyObject.Instance!;
        Assert.Single(SceneObject.FindObjectsOfType<ButterflyObject>());
        Assert.Null(butterfly.Transform.Parent);
        f.Click(f.Menu.Tabs[1]);
        f.Host.RunSeconds(1.5f);
        // Delay is static and has to be set before StartDelay, so that the three seconds below
        // fall into the flight and not into the wait.
        ButterflyObject.Delay = 0;
        butterfly.StartDelay();
        f.Host.RunSeconds(3);
        f.Host.Capture(Path.Combine(TouchRenderTests.ShotDir, "Butterfly_over_levels.png"));
        Assert.True(butterfly.SceneObject.GetComponentsInChildren<SpriteRenderer>().All(s => s.Enabled));
    }
}
