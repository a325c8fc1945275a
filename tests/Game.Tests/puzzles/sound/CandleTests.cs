/*
 * Tests the candle riddle, where a long enough breath into the microphone puts out the flame and
 * starts the smoke, while only the typed code unlocks the heart. Most tests start with Ready,
 * because breath is judged against a lower bound that calibration sets from the room's loudness.
 * After that each frame of sound is pushed by hand, so breath lengths are counted in frames
 * against TimesBlowLimit. The held-breath test instead feeds the riddle through a BreathMicrophone
 * stepped by the engine.
 */
using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Sound;

public class CandleTests : IDisposable
{
    readonly SoundFixture _f = new();
    public void Dispose() => _f.Dispose();

    MicrophonePuzzle Ready()
    {
        var puzzle = _f.Enter<MicrophonePuzzle>("Microphone");
        _f.Calibrate(puzzle);
        // One more quiet frame follows calibration, so each test starts from room sound and not
        // from a breath.
        _f.Hear(SoundFixture.Room, 1);
        return puzzle;
    }

    [Fact]
    public void ABreathBlowsTheCandleOutAndTheSmokeShowsTheCodeThatOpensTheHeart()
    {
        var puzzle = Ready();
        Assert.Single(_f.LogLines, l => l.Contains("[MicrophonePuzzle]: Init"));
        // The calibration heard the room: the lower bound lies well above its loudness, so the room alone never blows.
        Assert.InRange(puzzle.blowVolumeMin, SoundFixture.Room * 2f, SoundFixture.Room * 4f);
        Assert.True(puzzle.FlameI!.SceneObject.ActiveSelf);
        Assert.False(puzzle.SmokeI!.SceneObject.ActiveSelf);

        _f.Blow(20);
        Assert.True(puzzle.FlameI.ExternalForcesMultiplier > 0.3f, "the flame is pushed while blowing");
        _f.Shot("Microphone_blowing");
        _f.Blow((int)puzzle.TimesBlowLimit);
        Assert.True(puzzle.isBlowed);
        Assert.Equal(0f, puzzle.FlameI.EmissionRateOverTime);
        Assert.True(puzzle.SmokeI.SceneObject.ActiveSelf);
        Assert.True(Heart.Instance!.IsLocked, "blowing alone never opens the heart");

        // Once out, more blowing changes nothing.
        var blows = puzzle.numBlow;
        _f.Blow(30);
        Assert.Equal(blows, puzzle.numBlow);
        _f.Host.RunSeconds(1);
        _f.Shot("Microphone_blown");

        _f.TypeCode(MicrophonePuzzle.Code);
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Microphone"));
    }

    [Fact]
    public void BreaksInTheBreathLetTheFlameSettleBack()
    {
        var puzzle = Ready();
        var limit = (int)puzzle.TimesBlowLimit;
        // Each breath stops 10 frames short of the limit. For any limit above 20 the two together
        // would exceed it, so the candle stays lit only because the 30 silent frames drain the
        // count in between.
        _f.Blow(limit - 10);
        var pushed = puzzle.numBlow;
        _f.Hear(0f, 30);
        Assert.True(puzzle.numBlow < pushed * 0.5f);
        Assert.Equal(0f, puzzle.blow);
        _f.Blow(limit - 10);
        Assert.False(puzzle.isBlowed);
        Assert.True(puzzle.FlameI!.EmissionRateOverTime > 0);
    }

    [Fact]
    public void ThePanelsHeldBreathBlowsTheCandleOut()
    {
        using var f = new SoundFixture();
        var breath = new BreathMicrophone(new FakeMicrophone());
        // The replacement microphone has to be in the engine before the riddle is entered, and it
        // needs the fixed step to advance it.
        f.Host.Engine.Set<IMicrophone>(breath);
        f.Host.Engine.FixedStep += () => breath.Step(GameEngine.FixedDeltaTime);
        var puzzle = f.Enter<MicrophonePuzzle>("Microphone");
        f.Host.RunUntil(() => puzzle.isMicrophoneActivated, 60 * 8);
        // A full second without breath comes first, so the later change can only come from
        // Blowing.
        f.Host.RunSeconds(1);
        Assert.False(puzzle.isBlowed);
        breath.Blowing = true;
        f.Host.RunSeconds(1.5);
        Assert.True(puzzle.isBlowed);
    }

    [Theory]
    [InlineData("09818453", true)]
    [InlineData(" 0981 8453 ", true)]
    [InlineData("0981845", false)]
    public void TheCodeIsJudgedEvenWhileTheCandleBurns(string typed, bool opens)
    {
        // No calibration is run here, so the code has to work without the microphone. Spaces are
        // ignored anywhere in it, while a missing last digit keeps the heart locked.
        var puzzle = _f.Enter<MicrophonePuzzle>("Microphone");
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.False(puzzle.isBlowed);
    }
}
