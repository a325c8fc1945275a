/*
 * Plays the guard dog riddle by posing the simulated phone and letting game time run until the dog
 * looks again. A look at a flat phone puts the dog to sleep and unlocks the heart, and a look at a
 * lifted one wakes it and locks the heart. Poses are set between timed runs, so each assertion
 * depends on a run long enough to include the next look.
 */
using Tessarim.Animation;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Tilt;

public class GuardDogTests : IDisposable
{
    readonly TiltFixture _f = new();
    public void Dispose() => _f.Dispose();

    // The dog's animation looks at the phone every 1.5 s; after an attack it first goes back to watching.
    const double Check = 1.6, AfterAttack = 2.2;

    Gyroscope3Puzzle Enter() => _f.EnterLevel<Gyroscope3Puzzle>("Gyroscope3");

    /// <summary>
    /// Reads the animator's current state, which can trail the dog's own flags by a frame or so.
    /// </summary>
    string Mood(Gyroscope3Puzzle p) => p.DogI!.GetComponent<Animator>()!.GetCurrentStateName()!;

    [Fact]
    public void APhoneLyingFlatPutsTheDogToSleepAndTheHeartWins()
    {
        var puzzle = Enter();
        _f.Host.RunSeconds(Check);
        Assert.True(Heart.Instance!.IsLocked);
        Assert.Equal("Watch", Mood(puzzle));

        _f.Phone.Motion.SetFlat();
        // The looks come at about 1.5 and 3.0 s. The first run ends at 1.6 s, before the phone is
        // laid flat, and this one at 3.2 s, so only the second look sees it flat.
        _f.Host.RunSeconds(Check);
        Assert.True(puzzle.DogI!.IsSleeping);
        Assert.Equal("Sleep", Mood(puzzle));
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Gyroscope3"));
    }

    // What happens after the dog fell asleep, then the dog's state and the heart's lock after the next check.
    [Theory]
    [InlineData("touch", false, true)]
    [InlineData("touch then flat", true, false)]
    [InlineData("pick up", false, true)]
    [InlineData("stay flat", true, false)]
    [InlineData("face down", true, false)]
    public void TheHeartFollowsTheDogsLastLook(string then, bool sleeping, bool locked)
    {
        var puzzle = Enter();
        _f.Phone.Motion.SetFlat();
        _f.Host.RunSeconds(Check);
        Assert.True(puzzle.DogI!.IsSleeping);
        // "stay flat" matches no case on purpose: the phone keeps its pose and the dog must sleep
        // on.
        switch (then)
        {
            case "touch":
            case "touch then flat":
                _f.TapWorld(puzzle.DogI.Transform.Position);
                // Both flags change with the tap itself, without waiting for a look; the Attack
                // animation needs the two frames that follow.
                Assert.True(Heart.Instance!.IsLocked);
                Assert.False(puzzle.DogI.IsSleeping);
                _f.Host.RunFrames(2);
                Assert.Equal("Attack", Mood(puzzle));
                // Without this tilt the phone is still flat from before, and the dog falls asleep
                // again after its attack, as "touch then flat" expects.
                if (then == "touch") _f.Phone.Motion.Pitch = 30;
                break;
            case "pick up": _f.Phone.Motion.SetUpright(); break;
            case "face down": _f.Phone.Motion.SetFaceDown(); break;
        }
        _f.Host.RunSeconds(AfterAttack);
        Assert.Equal(sleeping, puzzle.DogI.IsSleeping);
        Assert.Equal(locked, Heart.Instance!.IsLocked);
        Assert.False(_f.Failed);
    }

    [Fact]
    public void TheDogStopsLookingWhileTheHintPopupIsOpen()
    {
        var puzzle = Enter();
        _f.Host.RunSeconds(0.5);
        puzzle.PopupHintShown();
        _f.Phone.Motion.SetFlat();
        // This spans two look intervals with the phone flat, so a dog that was still looking would
        // have unlocked the heart.
        _f.Host.RunSeconds(Check * 2);
        Assert.True(Heart.Instance!.IsLocked);
        puzzle.PopupHintHidden();
        _f.Host.RunSeconds(Check);
        Assert.False(Heart.Instance!.IsLocked);
    }
}
