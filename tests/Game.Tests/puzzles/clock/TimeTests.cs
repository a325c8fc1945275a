/*
 * Shifts the phone's clock and tilts the phone to test the Time riddle. The riddle keeps the
 * phone's time in the preferences, on entry and at each poll; once the clock reads earlier than
 * the stored value it shows the past, unlocks the heart and stops polling. Winning removes the
 * stored value. PhoneNow and Stored read both sides afresh at each use, so tests copy a value
 * before time runs on.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Clock;

public class TimeTests : IDisposable
{
    readonly ClockFixture _f = new();
    public void Dispose() => _f.Dispose();

    long PhoneNow => PhoneClock.UnixSeconds;
    int Stored => _f.Prefs2.TimePuzzleState;
    /// <summary>
    /// Both objects are checked, so a picture that is only half switched does not count as the
    /// past.
    /// </summary>
    bool ShowsPast(TimePuzzle p) => p.PastI!.ActiveSelf && !p.PresentI!.ActiveSelf;

    [Fact]
    public void SettingThePhoneClockBackWhileThePresentShowsUnlocksThePastAndTheWinForgetsTheTime()
    {
        var puzzle = _f.EnterLevel<TimePuzzle>("Time");
        Assert.Equal(PhoneNow, Stored);
        Assert.False(ShowsPast(puzzle));

        // The stored time follows the clock forward at every poll.
        var first = Stored;
        _f.Host.RunSeconds(2);
        // A range, not equality, because the last poll may lie a little behind the running clock.
        Assert.InRange(Stored, first + 1, PhoneNow);
        Assert.True(Heart.Instance!.IsLocked);

        _f.Phone.State.ClockOffset = TimeSpan.FromSeconds(-3);
        _f.Host.RunSeconds(0.3);
        Assert.True(ShowsPast(puzzle));
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(_f.Logged("showPast"));

        // The poll has stopped: putting the clock right again changes nothing.
        var seen = Stored;
        _f.Phone.State.ClockOffset = TimeSpan.Zero;
        _f.Host.RunSeconds(1);
        Assert.Equal(seen, Stored);
        Assert.True(ShowsPast(puzzle));
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Time_past.png"));

        Assert.True(_f.TouchHeart());
        Assert.True(_f.Won("Time"));
        Assert.False(TS_Prefs.Store.HasKey(TS_Prefs.kTimePuzzleState));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-600, false)]
    [InlineData(2, true)]
    [InlineData(3600, true)]
    public void ATimeSeenOnAnEarlierVisitUnlocksAtOnceWhenTheClockNowReadsEarlier(int seenFromNow, bool unlocked)
    {
        // 0 stands for a first visit with nothing stored, not for a time equal to now.
        if (seenFromNow != 0) _f.Prefs2.TimePuzzleState = (int)PhoneNow + seenFromNow;
        var puzzle = _f.EnterLevel<TimePuzzle>("Time");
        Assert.Equal(unlocked, ShowsPast(puzzle));
        Assert.Equal(!unlocked, Heart.Instance!.IsLocked);
        // A stored time 600 seconds old is replaced by the present one on entry.
        if (!unlocked) Assert.Equal(PhoneNow, Stored);
        // Opened once: no poll comes after the first look at the past.
        _f.Host.RunSeconds(1);
        Assert.Equal(unlocked ? 1 : 0, _f.LogLines.Count(l => l.Contains("HEART UNLOCKED")));
    }

    [Fact]
    public void TurningThePhoneUpsideDownTurnsThePresentOverAndBack()
    {
        var puzzle = _f.EnterLevel<TimePuzzle>("Time");
        var present = puzzle.PresentI!.Transform;
        _f.Phone.Motion.Pitch = -90;
        _f.Host.RunSeconds(0.5);
        Assert.True(puzzle.isUpsidedown);
        Assert.Equal(180f, present.LocalEulerAngles.Z, 1);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Time_upside_down.png"));

        // Lying flat is neither way up: the picture stays as it is.
        _f.Phone.Motion.SetFlat();
        _f.Host.RunSeconds(0.5);
        Assert.True(puzzle.isUpsidedown);

        _f.Phone.Motion.SetUpright();
        _f.Host.RunSeconds(0.5);
        Assert.False(puzzle.isUpsidedown);
        // DeltaAngle treats 359.99 and 0.01 alike as close to 0, so a tiny overshoot does not fail
        // the check.
        Assert.Equal(0f, Mathf.DeltaAngle(0, present.LocalEulerAngles.Z), 1);
    }
}
