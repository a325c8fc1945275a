/*
 * Checks a riddle in which two buttons must be held while an electric arc crosses between them.
 * HoldBoth enters the level and places both fingers; the tests then run the host to moments given
 * by the arc times in PuzzleTemplates, lift fingers or leave, and read the heart, the vibration
 * and the number of resets. All waits add up from the moment the fingers go down, so changing one
 * shifts those after it.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Touch;

public class Multitouch3Tests : IDisposable
{
    readonly TouchFixture _f = new();
    public void Dispose() => _f.Dispose();

    Multitouch3Puzzle _p = null!;
    Vector3 One => _p.ButtonI1!.Transform.Position with { Z = 0 };
    Vector3 Two => _p.ButtonI2!.Transform.Position with { Z = 0 };
    /// <summary>
    /// Counted from the log. One reset is already there before anything goes wrong, so 1 means the
    /// arc has not been restarted and 2 means it has been once.
    /// </summary>
    int Resets => _f.LogLines.Count(l => l.Contains("resetAnimation"));
    float SparkX => _p.ElectricityI!.Transform.Find("Spark")!.Position.X;

    /// <summary>Enters the riddle and puts a finger on each button (the second one off its centre by the offset).</summary>
    void HoldBoth(Vector3 offset = default)
    {
        _p = _f.Enter<Multitouch3Puzzle>("Multitouch3");
        _f.Down(0, One);
        _f.Down(1, Two + offset);
    }

    [Fact]
    public void HoldingBothButtonsThroughTheCrossingUnlocksTheHeartForGood()
    {
        // The second finger lands about 0.72 units off the button's centre and must still hold it.
        HoldBoth(new Vector3(0.6f, 0.4f, 0));
        _f.Host.RunSeconds(PuzzleTemplates.ArcLinkStart + 0.1);
        Assert.True(_p.isInTransition);
        Assert.True(_f.Phone.Phone.IsVibrating);

        // This brings the time to 0.1 s past the end of the crossing: the vibration is over, but
        // the heart stays locked until the arc's end.
        _f.Host.RunSeconds(PuzzleTemplates.ArcLinkEnd - PuzzleTemplates.ArcLinkStart);
        Assert.False(_f.Phone.Phone.IsVibrating);
        Assert.True(Heart.Instance!.IsLocked);
        _f.Host.RunSeconds(PuzzleTemplates.ArcEnd - PuzzleTemplates.ArcLinkEnd + 0.05);
        Assert.False(Heart.Instance.IsLocked);
        Assert.False(_p.ElectricityI!.ActiveSelf);
        Assert.False(_p.GetComponent<Animator>()!.Enabled);
        Assert.Equal(1, Resets);

        _f.Lift(0, One);
        _f.Lift(1, Two);
        // With the fingers gone the unlock must last, so a second passes before the heart is
        // looked at again.
        _f.Host.RunSeconds(1);
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(_f.TouchHeart());
        Assert.False(_p.LensFlareI!.ActiveSelf);
    }

    [Fact]
    public void LettingGoDuringTheCrossingStartsTheArcAgain()
    {
        HoldBoth();
        _f.Host.RunSeconds(PuzzleTemplates.ArcLinkStart + 1);
        // The spark starts at the left button, at -ArcButtonX; more than one unit of travel proves
        // that the crossing was under way before the finger is lifted.
        Assert.True(SparkX > -PuzzleTemplates.ArcButtonX + 1);
        _f.Host.Capture(Path.Combine(TouchRenderTests.ShotDir, "Multitouch3_crossing.png"));

        _f.Lift(1, Two);
        _f.Host.RunFrames(3);
        Assert.Equal(2, Resets);
        Assert.False(_p.isInTransition);
        Assert.False(_f.Phone.Phone.IsVibrating);
        Assert.Equal(-PuzzleTemplates.ArcButtonX, SparkX, 3);
        // A full arc's time passes with only one button held, and the heart must still be locked.
        _f.Host.RunSeconds(PuzzleTemplates.ArcEnd);
        Assert.True(Heart.Instance!.IsLocked);
    }

    [Fact]
    public void ALinkLostBeforeTheCrossingIsOnlyNoticedWhenTheCrossingWouldStart()
    {
        HoldBoth();
        _f.Host.RunSeconds(0.3);
        Assert.True(_p.isLinked);
        _f.Lift(0, One);
        _f.Host.RunSeconds(0.3);
        Assert.False(_p.isLinked);
        // The link is already gone, yet no second reset has come: the loss alone does not restart
        // the arc.
        Assert.Equal(1, Resets);

        // With the 0.6 s already run, this ends 0.1 s after the crossing would start, when the
        // missing link is noticed.
        _f.Host.RunSeconds(PuzzleTemplates.ArcLinkStart - 0.5);
        Assert.Equal(2, Resets);
        Assert.False(_p.isInTransition);
        // Unheld, the arc keeps restarting at the start of each crossing.
        _f.Host.RunSeconds(PuzzleTemplates.ArcLinkStart * 2);
        Assert.Equal(4, Resets);
        Assert.True(Heart.Instance!.IsLocked);
    }

    [Fact]
    public void LeavingDuringTheCrossingStopsTheVibration()
    {
        HoldBoth();
        _f.Host.RunSeconds(PuzzleTemplates.ArcLinkStart + 0.5);
        Assert.True(_f.Phone.Phone.IsVibrating);
        // Both fingers are still down here, so it is the leaving, not a lost link, that has to
        // stop the vibration.
        _f.Manager.TapQuit();
        _f.Host.RunFrame();
        Assert.False(_f.Phone.Phone.IsVibrating);
        Assert.False(_p.LensFlareI!.ActiveSelf);
    }
}
