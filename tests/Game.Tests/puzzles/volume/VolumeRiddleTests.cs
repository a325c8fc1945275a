/*
 * Plays the two volume riddles by changing the emulated phone's volume and running frames so the
 * riddle can notice. The first riddle wants down, up, down and shows its progress as signs; the
 * second drives a beam from the volume level. Tests that need a certain starting volume set it
 * before Enter, because the riddles may adjust it on entry.
 */
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Volume;

public class VolumeRiddleTests : IDisposable
{
    readonly RiddleFixture _f = new();
    public void Dispose() => _f.Dispose();

    int Volume { get => _f.Phone.Phone.State.Volume; set => _f.Phone.Phone.State.Volume = value; }


    string[] Signs(VolumePuzzle p) =>
        new[] { p.Operation1I, p.Operation2I, p.Operation3I }.Select(o => o!.GetComponent<Tessarim.Typography.TextLabel>()!.Text).ToArray();

    /// <summary>
    /// Time must pass after each change: a +1 and a -1 with no frame between them would leave the
    /// volume where it was, with nothing to notice.
    /// </summary>
    void Press(int delta, float wait = 0.1f)
    {
        Volume += delta;
        _f.Host.RunSeconds(wait);
    }

    // Presses as volume changes between checks; the signs each step fills, and whether the heart opens.
    [Theory]
    [InlineData(new[] { -1, 1, -1 }, "-+-", true)]
    [InlineData(new[] { 1, -1, 1, 1, -1 }, "-+-", true)]
    [InlineData(new[] { -1, -1, 1 }, "-+?", false)]
    [InlineData(new[] { 1, 1, 1 }, "???", false)]
    public void Down_up_down_fills_the_signs_and_opens_the_heart(int[] presses, string signs, bool opens)
    {
        var p = _f.Enter<VolumePuzzle>("Volume");
        _f.Host.RunSeconds(0.7);
        // A press in the wrong direction is skipped without losing progress. For 1, -1, 1, 1, -1
        // the first up is ignored, down and up fill two signs, the extra up is ignored and the
        // last down completes "-+-".
        foreach (var d in presses) Press(d, 0.3f);
        _f.Host.RunSeconds(2f);
        Directory.CreateDirectory(RiddleRenderTests.ShotDir);
        // The presses name the picture, for example Volume_dud.png for -1, 1, -1, so the cases do
        // not overwrite one another.
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Volume_" + string.Join("", presses.Select(d => d < 0 ? "d" : "u")) + ".png"));
        Assert.Equal(signs, string.Concat(Signs(p)));
        Assert.Equal(opens, !Heart.Instance!.IsLocked);
        if (opens) Assert.True(_f.TouchHeart());
    }

    [Fact]
    public void A_silent_phone_is_turned_up_to_one_so_the_first_press_down_counts()
    {
        // At zero a press down could not lower the volume, so the riddle raises it to 1 on entry
        // and the press takes it back to 0.
        Volume = 0;
        var p = _f.Enter<VolumePuzzle>("Volume");
        Assert.Equal(1, Volume);
        _f.Host.RunSeconds(0.5);
        Press(-1);
        Assert.Equal(1, p.step);
    }

    [Fact]
    public void Two_quick_steps_still_fill_both_signs_in_order()
    {
        var p = _f.Enter<VolumePuzzle>("Volume");
        _f.Host.RunSeconds(0.5);
        Press(-1);
        Press(1);
        // The step advances at once, while the signs are read only after a further wait that lets
        // them catch up.
        Assert.Equal(2, p.step);
        _f.Host.RunSeconds(1.5f);
        Assert.Equal("-+?", string.Concat(Signs(p)));
    }

    [Fact]
    public void The_beam_waits_for_the_charge_then_follows_the_volume_to_the_explosion()
    {
        Volume = 6;
        var p = _f.Enter<Volume2Puzzle>("Volume2");
        _f.Host.RunSeconds(0.5);
        // Pressed before the charge is done, so the riddle sets the volume back to its default and
        // does not fire.
        Press(3, 0.2f);
        Assert.Equal(p.DefaultVolume, Volume);
        Assert.False(p.isFirering);

        _f.Host.RunSeconds(1f + PuzzleTemplates.ChargeTime);
        Assert.True(p.isPaused);
        Press(4, 0.5f);
        Assert.True(p.isFirering);
        Assert.Equal((float)Volume / p.maxVolumeBtn, p.BarI!.Transform.LocalScale.X, 2);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "Volume2_firing.png"));

        // Full volume is what sets off the explosion.
        Volume = p.maxVolumeBtn;
        _f.Host.RunSeconds(0.2f);
        Assert.True(p.ExplosionI!.ActiveSelf);
        _f.Host.RunSeconds(1.1f);
        Assert.True(_f.TouchHeart());
        // The volume of 6 from before the riddle is back after the win.
        Assert.Equal(6, Volume);
    }

    [Fact]
    public void Leaving_the_beam_riddle_puts_the_volume_back()
    {
        Volume = 9;
        var p = _f.Enter<Volume2Puzzle>("Volume2");
        _f.Host.RunSeconds(0.5);
        Assert.Equal(p.DefaultVolume, Volume);
        p.Quit();
        Assert.Equal(9, Volume);
    }
}
