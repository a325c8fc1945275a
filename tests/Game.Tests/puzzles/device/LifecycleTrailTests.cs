/*
 * Covers the two riddles that read a trail of short tokens, left by the phone's notices as the
 * player leaves and returns. Home2 wants its points joined first and then the trail of the home
 * button, while Off looks for proof that the game was closed or the phone shut down. The fixture
 * hands each reported event on to the host as focus and pause calls, and the puzzle adds a token
 * for each. Minimizing leaves "ff,pt,", the return adds "pf,ft,", and a darkened screen puts a
 * "soff" before each of the first two. Off also keeps its trail and state in the preferences,
 * which carry the proof to the next run.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Device;

public class Home2PuzzleTests : IDisposable
{
    readonly DeviceFixture _f = new();
    public void Dispose() => _f.Dispose();

    Home2Puzzle Enter()
    {
        var puzzle = _f.EnterDevice<Home2Puzzle>("Home2");
        _f.Host.RunSeconds(0.7);
        return puzzle;
    }

    static Vector3 At(SceneObject o) => o.Transform.Position with { Z = 0 };

    void PointerTo(Vector3 world)
    {
        // The screen position is worked out just before each move, because the maze scrolls and an
        // older one would miss the point.
        var p = _f.ScreenOf(world);
        _f.Host.PointerMove(p.X, p.Y);
        _f.Host.RunFrame();
    }

    /// <summary>One finger from the last joined point through every point left, in order, following the scrolling maze.</summary>
    void JoinAll(Home2Puzzle puzzle)
    {
        var start = _f.ScreenOf(At(puzzle.curPoint!));
        _f.Host.PointerDown(start.X, start.Y);
        _f.Host.RunFrame();
        // Catching a point removes it from the front of AllPoints, and that is what ends this
        // loop. A point that is missed stays in front and is tried again on the next pass.
        while (puzzle.AllPoints.Count > 0)
        {
            var next = puzzle.AllPoints[0];
            // Stopping halfway gives the line a frame between two points, so the finger moves
            // along it and does not jump.
            PointerTo(Vector3.Lerp(At(puzzle.curPoint!), At(next), 0.5f));
            PointerTo(At(next));
        }
        var end = _f.ScreenOf(At(puzzle.curPoint!));
        _f.Host.PointerUp(end.X, end.Y);
        _f.Host.RunFrame();
    }

    [Fact]
    public void JoiningEveryPointThenTheHomeButtonSendsTheSignalIntoTheHeart()
    {
        var puzzle = Enter();
        Assert.Single(_f.LogLines, l => l.Contains("Load puzzle"));
        Assert.Equal(2, puzzle.Line.Count);
        Assert.False(puzzle.curLine!.ActiveSelf);
        // The first point is brought to its fixed height.
        _f.Host.RunSeconds(1.5);
        Assert.Equal(puzzle.startY + Home2Puzzle.PointHeight, puzzle.FirstPointI!.Transform.Position.Y, 2);

        // The number is taken now because joining empties the list. Line holds two entries per
        // joined point and starts with those of the first: with 5 points left it grows from 2 to 2
        // * 6 = 12.
        var points = puzzle.AllPoints.Count;
        JoinAll(puzzle);
        Assert.True(puzzle.isLinked);
        Assert.Equal(2 * (points + 1), puzzle.Line.Count);
        Assert.True(puzzle.HaloI!.ActiveSelf);
        Assert.Equal(puzzle.ColorDone, puzzle.LineEndI!.GetComponent<SpriteRenderer>()!.Color);
        // Joining the points is just half of the riddle; without the trail of the home button the
        // heart stays locked.
        Assert.True(Heart.Instance!.IsLocked);
        _f.Host.RunSeconds(2);
        _f.Host.Capture(Path.Combine(DeviceRenderTests.ShotDir, "Home2_joined.png"));

        _f.Report(HostEvent.Minimized);
        _f.Host.RunFrame();
        _f.Report(HostEvent.Restored);
        // The trail is judged when the focus returns, before that notice's own "ft" is added, so
        // the accepted text ends in "pf,".
        Assert.True(_f.Logged("Final event: ff,pt,pf,"));
        Assert.True(puzzle.isHomePressed);
        Assert.True(puzzle.SignalI!.ActiveSelf);
        _f.Host.RunSeconds(0.5);
        _f.Host.Capture(Path.Combine(DeviceRenderTests.ShotDir, "Home2_signal.png"));
        // The signal's journey takes longer the longer the line is, so the wait is reckoned from
        // the number of entries, with two extra delays and a second to spare. A fixed time would
        // fail if the maze grew.
        _f.Host.RunSeconds(1 + (puzzle.Line.Count + 2) * puzzle.delayAnim);
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(Vector2.Distance(new Vector2(At(puzzle.SignalI).X, At(puzzle.SignalI).Y),
            new Vector2(Heart.Instance.Transform.Position.X, Heart.Instance.Transform.Position.Y)) < 0.05f);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Won("Home2"));
    }

    [Theory]
    [InlineData(HostEvent.Minimized, HostEvent.Restored, 1, true)]
    // A return leaves its focus token behind: the next absence carries it.
    [InlineData(HostEvent.Minimized, HostEvent.Restored, 2, true)]
    [InlineData(HostEvent.ScreenOff, HostEvent.ScreenOn, 1, false)]
    [InlineData(HostEvent.LockPressed, HostEvent.LockPressed, 1, false)]
    public void OnlyTheTrailOfTheHomeButtonStartsTheSignal(HostEvent leave, HostEvent back, int absences, bool starts)
    {
        var puzzle = Enter();
        // This loop makes the absences that come before the one under test. With 1 it does not
        // run; with 2 the tested trail starts with the "ft" left over from the first return and
        // must still be accepted.
        for (var i = 1; i < absences; i++)
        {
            _f.Report(HostEvent.Minimized);
            _f.Report(HostEvent.Restored);
        }
        // The comparison with 1 binds tighter than the equality, so the message is expected
        // exactly when there was an earlier absence. That one came before the points were joined
        // and could not start the signal.
        Assert.True(_f.Logged("Can't start anim") == absences > 1);
        JoinAll(puzzle);
        _f.Report(leave);
        _f.Host.RunFrame();
        _f.Report(back);
        Assert.Equal(starts, puzzle.isHomePressed);
        Assert.Equal(!starts, _f.Logged("Wrong Event Focus"));
        // Accepted or refused, the trail is emptied at the return and then receives the token of
        // that same notice.
        Assert.Equal(LifecycleTrail.FocusTrue, puzzle.curEvents);
    }

    [Fact]
    public void OnlyTheNextPointInOrderIsCaughtAndALineWithoutAFingerIsHidden()
    {
        var puzzle = Enter();
        var next = puzzle.AllPoints[0];
        var later = puzzle.AllPoints[1];
        var start = _f.ScreenOf(At(puzzle.curPoint!));
        _f.Host.PointerDown(start.X, start.Y);
        _f.Host.RunFrame();
        Assert.True(puzzle.curLine!.ActiveSelf);
        PointerTo(At(later));
        // The finger went to the second point in the list. The first is still waiting in front and
        // no entries were added to the line, so the order cannot be skipped.
        Assert.Same(next, puzzle.AllPoints[0]);
        Assert.Equal(2, puzzle.Line.Count);
        _f.Host.PointerUp(start.X, start.Y);
        _f.Host.RunFrame();
        Assert.False(puzzle.curLine.ActiveSelf);

        // Pressed and released in one frame.
        _f.Host.Tap(start.X, start.Y);
        Assert.False(puzzle.curLine.ActiveSelf);
    }
}

public class OffPuzzleTests : IDisposable
{
    readonly DeviceFixture _f = new();
    public void Dispose() => _f.Dispose();

    OffPuzzle Enter()
    {
        var puzzle = _f.EnterDevice<OffPuzzle>("Off");
        _f.Host.RunSeconds(0.7);
        return puzzle;
    }

    [Fact]
    public void ClosingTheGameWhileTheRiddleIsOpenShowsTheHeartOnTheNextVisit()
    {
        var puzzle = Enter();
        Assert.True(_f.State.ShutdownReceivers);
        // A higher save count after closing shows that the preferences were really written out. A
        // value merely set in memory would be lost with the process.
        var saves = _f.Prefs.SaveCount;
        _f.Report(HostEvent.Close);
        Assert.Equal(1, _f.Prefs2.OffPuzzleState);
        Assert.True(_f.Prefs.SaveCount > saves);
        // The receivers are on while the riddle is open and must be released on closing.
        Assert.False(_f.State.ShutdownReceivers);
        Assert.Equal("ff,pt,", _f.Prefs2.OffPuzzleEvents);
        Assert.True(puzzle.wasOff);
        // The notice docks the 1 at once; the 0 still lights up over its own time.
        Assert.True(puzzle.alreadySnapped);
        _f.Host.RunSeconds(1.1);
        Assert.False(Heart.Instance!.IsHidden);
        _f.Host.RunSeconds(0.5);
        Assert.Equal(puzzle.colorOn, puzzle.obj0!.GetComponent<SpriteRenderer>()!.Color);

        // The next run: the stored proof switches it off at entry.
        var (state, events) = (_f.Prefs2.OffPuzzleState, _f.Prefs2.OffPuzzleEvents);
        using var next = new DeviceFixture();
        next.Prefs2.OffPuzzleState = state;
        next.Prefs2.OffPuzzleEvents = events;
        var again = next.EnterDevice<OffPuzzle>("Off");
        next.Host.RunSeconds(0.7);
        Assert.True(again.wasOff);
        Assert.Equal(again.colorOn, again.obj1!.GetComponent<SpriteRenderer>()!.Color);
        // Counted from entry, the 1 is docked by 2.3 seconds while the heart is still hidden, and
        // the heart appears by 3.4. The two checks pin that order.
        next.Host.RunSeconds(1.6);
        Assert.True(again.alreadySnapped);
        Assert.True(Heart.Instance!.IsHidden);
        next.Host.RunSeconds(1.1);
        Assert.False(Heart.Instance.IsHidden);
        Assert.False(Heart.Instance.IsLocked);
        Assert.False(again.obj0!.ActiveSelf);
        next.Host.Capture(Path.Combine(DeviceRenderTests.ShotDir, "Off_heart.png"));
        Assert.True(next.TouchHeart());
        // Winning clears both the state and the trail, otherwise the next visit would open already
        // solved.
        Assert.Equal(0, next.Prefs2.OffPuzzleState);
        Assert.Equal("", next.Prefs2.OffPuzzleEvents);
    }

    /// <summary>
    /// A stored state of 1 is enough by itself. Without it the trail must be an accepted one:
    /// "ff,pt," ends with the player gone, whereas "ff,pt,pf,ft," shows a return and proves
    /// nothing. A trail that opens with a leftover "ft" is refused here, unlike in Home2.
    /// </summary>
    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1, "", true)]
    [InlineData(0, "ff,pt,", true)]
    [InlineData(0, "soff,ff,soff,pt,", true)]
    [InlineData(0, "ft,ff,pt,", false)]
    [InlineData(0, "ff,pt,pf,ft,", false)]
    [InlineData(0, "deb,wt,", true)]
    public void TheEntryCheckTakesTheStoredStateOrAnAcceptedTrailAsProof(int state, string stored, bool off)
    {
        _f.Prefs2.OffPuzzleState = state;
        _f.Prefs2.OffPuzzleEvents = stored;
        var puzzle = Enter();
        Assert.Equal(off, puzzle.wasOff);
        // An accepted trail is carried on in curEvents; a refused one is dropped and the visit
        // starts with an empty trail.
        Assert.Equal(off ? stored : "", puzzle.curEvents);
        _f.Host.RunSeconds(4);
        Assert.Equal(off, !Heart.Instance!.IsHidden);

        // Leaving without winning forgets the trail and keeps the state.
        _f.Manager.TapQuit();
        Assert.Equal("", _f.Prefs2.OffPuzzleEvents);
        Assert.Equal(state, _f.Prefs2.OffPuzzleState);
    }

    [Fact]
    public void TheTrailIsStoredAtEachNoticeAndOnlyTheStoredCopyIsResetOnReturn()
    {
        var puzzle = Enter();
        _f.Report(HostEvent.Minimized);
        Assert.Equal("ff,pt,", _f.Prefs2.OffPuzzleEvents);
        _f.Report(HostEvent.Restored);
        Assert.True(_f.Logged("Reset status"));
        Assert.Equal("ff,pt,pf,ft,", _f.Prefs2.OffPuzzleEvents);
        _f.Report(HostEvent.ScreenOff);
        // The puzzle's own trail still holds the four tokens of the first absence, and the
        // darkened screen adds its four behind them.
        Assert.Equal("ff,pt,pf,ft,soff,ff,soff,pt,", puzzle.curEvents);
    }

    [Fact]
    public void DockingTheOneBeforeThePhoneWasOffOnlyBlinksAndBlocksTheVisit()
    {
        var puzzle = Enter();
        // Roll the 1 up into the 0's catch area.
        _f.Phone.Motion.Pitch = -90;
        _f.Host.RunSeconds(0.1);
        var one = puzzle.obj1!;
        one.Transform.Position = puzzle.obj0!.Transform.Position + new Vector3(0, -0.5f, 0);
        _f.Host.RunSeconds(1);
        Assert.True(puzzle.alreadySnapped);
        Assert.Same(puzzle.obj0.Transform, one.Transform.Parent);

        // The shutdown is noticed, but the 1 was docked before it. Docking is what brings out the
        // heart and it has already been spent, so even after 4 seconds nothing appears.
        _f.Phone.Send(NativeMessages.OnShutdown);
        _f.Host.RunSeconds(4);
        Assert.True(puzzle.wasOff);
        Assert.True(Heart.Instance!.IsHidden);
    }
}
