/*
 * Tests the two riddles that follow phone settings: brightness, which opens a dark mask, and the
 * wired headset, which lets the sounds of a safe dial be heard. Phone settings are changed through
 * the emulated state, and frames are then run so the riddle can react before its mask, volumes or
 * step are read. The dial tests go through TurnDial, which moves a real pointer and waits for the
 * resting angle to be judged, and Z, which reads the wheel's angle.
 */
using System.Numerics;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Settings;

public class SettingRiddleTests : IDisposable
{
    readonly RiddleFixture _f = new();
    public void Dispose() => _f.Dispose();
    Tessarim.Phone.PhoneState Phone => _f.Phone.Phone.State;

    static ShadeMask Veil(BrightnessPuzzle p) => p.BlackForcedI!.GetComponent<ShadeMask>()!;

    // Start brightness, brightness read later, mask scale and veil alpha.
    [Theory]
    [InlineData(100, 100, 1f, 0.4f)]
    [InlineData(100, 50, 1f, 0.4f)]
    [InlineData(100, 178, 30.7f, 0.2f)]
    [InlineData(100, 255, 60f, 0f)]
    public void Raising_the_brightness_opens_the_dark(int start, int later, float scale, float alpha)
    {
        Phone.Brightness = start;
        var p = _f.Enter<BrightnessPuzzle>("Brightness");
        _f.Host.RunSeconds(1.2f);
        Directory.CreateDirectory(RiddleRenderTests.ShotDir);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Brightness_dark.png"));
        Phone.Brightness = later;
        _f.Host.RunSeconds(0.4f);
        // The expected values lie on a straight line from the starting brightness to 255. For 178
        // from 100 the share is 78 / 155, about 0.503, so the scale is 1 + 59 × 0.503, about 30.7,
        // and the alpha 0.4 × 0.497, about 0.2. A reading below the start leaves both at their
        // dark values. The scale is compared as a whole number, the alpha to one decimal.
        Assert.Equal(scale, p.DarkI!.Transform.LocalScale.X, 0);
        Assert.Equal(alpha, Veil(p).Color.A, 1);
    }

    [Fact]
    public void A_phone_at_full_brightness_is_lowered_first_and_given_that_back_when_left()
    {
        Phone.Brightness = 255;
        var p = _f.Enter<BrightnessPuzzle>("Brightness");
        Assert.Equal((BrightnessPuzzle.LoweredBrightness, false), (p.startBrightness, p.isInverted));
        // The change to 90 makes the write on leaving visible: without it the phone would end at
        // LoweredBrightness even if quitting wrote nothing.
        Phone.Brightness = 90;
        p.onQuitButtonTap();
        Assert.Equal(BrightnessPuzzle.LoweredBrightness, Phone.Brightness);
    }

    [Fact]
    public void A_phone_that_keeps_full_brightness_runs_inverted_and_the_code_still_opens()
    {
        Phone.Brightness = 255;
        Phone.CanWrite = false;
        var p = _f.Enter<BrightnessPuzzle>("Brightness");
        Assert.True(p.isInverted);
        // Writing stays forbidden until the riddle has chosen its mode, because a successful
        // lowering on entry would keep it from running inverted. Once inverted, brightness 0 gives
        // the full mask scale of 60 that 255 gives otherwise.
        Phone.CanWrite = true;
        Phone.Brightness = 0;
        _f.Host.RunSeconds(1.5f);
        Assert.Equal(60f, p.DarkI!.Transform.LocalScale.X, 0);
        Directory.CreateDirectory(RiddleRenderTests.ShotDir);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Brightness_open.png"));
        _f.TypeCode(BrightnessPuzzle.Code);
        Assert.True(_f.TouchHeart());
    }

    /// <summary>Turns the dial with the pointer, from its top, by about that many degrees clockwise, then lets go.</summary>
    void TurnDial(HeadsetPuzzle p, float degrees)
    {
        var c = p.CircleCollider!.Transform.Position;
        const float r = 1.5f;
        // Sine feeds X and cosine feeds Y, so 0 degrees is the top of the dial and 90 is its right
        // side, at 1.5 world units from the centre.
        Vector2 At(float a) => _f.ScreenOf(c + new Vector3(r * MathF.Sin(a * MathF.PI / 180), r * MathF.Cos(a * MathF.PI / 180), 0));
        var start = At(0);
        _f.Host.PointerDown(start.X, start.Y);
        _f.Host.RunFrame();
        // Each move covers at most 5 degrees, so the dial sees a sweep and not a jump: 25 degrees
        // takes 5 moves, 92 takes 19. A turn of 0 makes no moves and only presses and releases.
        var steps = (int)MathF.Ceiling(MathF.Abs(degrees) / 5f);
        for (var i = 1; i <= steps; i++)
        {
            var q = At(degrees * i / steps);
            _f.Host.PointerMove(q.X, q.Y);
            _f.Host.RunFrame();
        }
        var end = At(degrees);
        _f.Host.PointerUp(end.X, end.Y);
        // The angle counts only after the dial has rested for a while, so callers can read step as
        // soon as this returns.
        _f.Host.RunFrames(p.FrameToCheck + 15);
    }

    /// <summary>
    /// Brings the angle into the range from 0 up to 360, so that -90 reads as 270 and can be
    /// compared with the targets.
    /// </summary>
    static float Z(HeadsetPuzzle p) => ((p.WheelI!.Transform.LocalEulerAngles.Z % 360) + 360) % 360;

    [Fact]
    public void Resting_the_dial_on_each_hidden_angle_in_turn_opens_the_safe()
    {
        Phone.WiredHeadset = true;
        var p = _f.Enter<HeadsetPuzzle>("Headset");
        _f.Host.RunSeconds(0.7f);
        Assert.Equal(0.5f, p.sdCadran!.volume);
        Directory.CreateDirectory(RiddleRenderTests.ShotDir);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Headset.png"));
        // Z is read again for each target, so every turn starts from where the dial really stands
        // and small pointer errors do not add up.
        foreach (var target in PuzzleTemplates.SafeAngles)
        {
            // The dial turns against the finger's clockwise sweep (z grows counter-clockwise).
            var need = -VTMath.GetResAngle(target, Z(p));
            TurnDial(p, need);
        }
        Assert.Equal(PuzzleTemplates.SafeAngles.Length, p.step);
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
    }

    [Fact]
    public void Resting_on_a_wrong_cardinal_angle_starts_again_and_the_headset_gates_the_sounds()
    {
        var p = _f.Enter<HeadsetPuzzle>("Headset");
        _f.Host.RunSeconds(0.7f);
        Assert.Equal(0f, p.sdBonus!.volume);
        Phone.WiredHeadset = true;
        _f.Host.RunSeconds(0.4f);
        Assert.Equal(1f, p.sdBonus!.volume);

        TurnDial(p, -VTMath.GetResAngle(PuzzleTemplates.SafeAngles[0], Z(p)));
        Assert.Equal(1, p.step);
        // One right angle has been found, so falling back to step 0 shows that resting on 90
        // discards progress. The dial stays at 90, and a further turn of 25 degrees must not earn
        // a step either.
        TurnDial(p, -VTMath.GetResAngle(90, Z(p)));
        Assert.Equal(0, p.step);
        _f.Host.RunSeconds(0.3f);
        Assert.Equal(90f, Z(p), 0);
        TurnDial(p, 25);
        Assert.Equal(0, p.step);
    }

    [Fact]
    public void Leaving_the_safe_gives_the_game_its_sounds_back()
    {
        var game = Singleton.Instance!;
        var before = (game.GetSound("bonus").volume, game.GetSound("error").volume, game.GetSound("cadran").volume);
        // Entering the riddle mutes these sounds, so they must be audible beforehand; if they were
        // already 0, the comparison after leaving would pass without anything being restored.
        Assert.True(before.Item1 > 0 && before.Item2 > 0);
        var p = _f.Enter<HeadsetPuzzle>("Headset");
        _f.Host.RunSeconds(0.7f);
        Assert.Equal((0f, 0f), (p.sdBonus!.volume, p.sdError!.volume));

        // Left through the header: the host quits the riddle.
        _f.Manager.TapQuit();
        _f.Host.RunSeconds(1f);
        Assert.Equal(before, (game.GetSound("bonus").volume, game.GetSound("error").volume, game.GetSound("cadran").volume));
    }
}
