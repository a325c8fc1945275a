/*
 * Checks what a puzzle does with a submitted answer: how the text is normalised, what a wrong code
 * sets off, and when an answer soon after the app resumes sets the saved IsCheater flag. The tests
 * enter a puzzle through the fixture, call onDone or openBox directly, then read the heart, the
 * log and the preferences. Time moves only as the tests run frames or set the clock, which lets
 * them probe both sides of a delay.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.PuzzleCore;

public class PuzzleCodeTests : IDisposable
{
    readonly PuzzleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only the space character is removed: "  HeLLo   wOrLd " becomes "helloworld" and opens,
    /// while a tab or newline stays in the text and makes it a wrong code.
    /// </summary>
    [Theory]
    [InlineData("Hello World", true)]
    [InlineData("helloworld", true)]
    [InlineData("  HeLLo   wOrLd ", true)]
    [InlineData("open sesame", true)]
    [InlineData("hello\tworld", false)]
    [InlineData("hello\nworld", false)]
    [InlineData("hello worl", false)]
    [InlineData("", false)]
    public void TypedAnswersAreComparedLowerCasedWithoutSpaces(string typed, bool opens)
    {
        var puzzle = _f.Enter();
        puzzle.onDone(typed);
        Assert.Equal(typed.ToLowerInvariant().Replace(" ", ""), puzzle.submitedCode);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(opens, _f.Logged(" CODE OK"));
        Assert.Equal(!opens, CodeButton.Instance!.SceneObject.ActiveSelf);
        // What the player typed is never logged.
        Assert.DoesNotContain(_f.LogLines, l => typed.Length > 0 && (l.Contains(" onDone " + typed) || l.Contains(" Error code: " + puzzle.submitedCode)));
    }

    [Fact]
    public void AWrongCodeShakesTheHeartPlaysErrorLaterStoresNothingAndReachesTheTestCodes()
    {
        var puzzle = _f.Enter();
        var heart = Heart.Instance!;
        // Kept before the answer is submitted, because the shake moves the heart left and has to
        // end exactly here.
        var rest = heart.Transform.LocalPosition;
        var error = _f.Game.GetSound("error");
        var keys = _f.Prefs.Keys.ToHashSet();
        // A test code is also a wrong answer, so one submission shows both the rejection and the
        // forceAds switch.
        var testCode = _f.Game.Config.TestCodes.ForceAds;

        puzzle.onDone(testCode);
        Assert.True(_f.Logged(" Error code: "));
        Assert.False(error.isPlaying);
        Assert.True(_f.Game.forceAds);
        _f.Host.RunFrames(3);
        Assert.True(heart.Transform.LocalPosition.X < rest.X);
        _f.Host.RunSeconds(0.1);
        Assert.True(error.isPlaying);
        _f.Host.RunSeconds(1);
        Assert.Equal(rest, heart.Transform.LocalPosition);
        Assert.True(heart.IsLocked);
        Assert.Equal(keys, _f.Prefs.Keys.ToHashSet());
    }

    [Fact]
    public void AnEmptyAnswerGivesNoFeedback()
    {
        var puzzle = _f.Enter();
        var error = _f.Game.GetSound("error");
        puzzle.onDone("   ");
        _f.Host.RunSeconds(0.5);
        Assert.False(error.isPlaying);
        Assert.False(_f.Logged(" Error code: "));
    }

    /// <summary>
    /// The first row meets every condition and each later row changes one of them. 5.9 against 6.0
    /// shows that the limit itself is already outside the window.
    /// </summary>
    public static TheoryData<double, bool, bool, string, bool> BackTooFast => new()
    {
        // seconds after the return, paused before, already marked, puzzle name, marks the player
        { 5.9, true, false, "CodeTest", true },
        { 6.0, true, false, "CodeTest", false },
        { 5.9, false, false, "CodeTest", false },
        { 5.9, true, true, "CodeTest", false },
        { 5.9, true, false, "EarthCodeTest", false },
    };

    [Theory]
    [MemberData(nameof(BackTooFast))]
    public void AnAnswerRightAfterComingBackMarksThePlayerOnce(double seconds, bool paused, bool cheater, string name, bool marks)
    {
        CodeTestPuzzle.Register(_f.Host.Engine.Require<ResourceStore>(), name);
        _f.Game.PuzzleName = name;
        _f.Prefs2.IsCheater = cheater;
        var puzzle = _f.Enter();
        // Set before the pause and resume so that the return is stamped at 100; setting the clock
        // to 100 + seconds later then gives exactly the elapsed time of the row.
        _f.Host.Clock.MonotonicSeconds = 100;
        if (paused)
        {
            _f.Host.Pause(true);
            _f.Host.Pause(false);
        }
        else puzzle.backToAppSeconds = 100;
        // The phone's clock jumping does not count: only the monotonic clock does.
        _f.Host.Clock.Now = _f.Host.Clock.Now.AddHours(-3);
        _f.Host.Clock.MonotonicSeconds = 100 + seconds;
        puzzle.onDone("hello world");
        // In the already marked row marks is false and cheater is true, so the flag is expected to
        // stay set.
        Assert.Equal(marks || cheater, _f.Prefs2.IsCheater);
    }

    [Fact]
    public void TheRuleFiresOncePerPlayer()
    {
        var puzzle = _f.Enter();
        _f.Host.Pause(true);
        _f.Host.Pause(false);
        // No time is run after the resume, so this falls well inside the window. Calling openBox
        // without onDone shows that the rule does not depend on typed text.
        puzzle.openBox();
        Assert.True(_f.Prefs2.IsCheater);
        Assert.True(_f.Prefs.GetInt(TS_Prefs.kIsCheater, 0) == 1);
        Assert.True(_f.Logged(" Back on the appp "));
    }
}
