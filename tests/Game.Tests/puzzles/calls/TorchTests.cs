/*
 * Checks the riddle that plays a Morse message on the phone's torch and takes the digit 6 as its
 * answer. Flashes plays the message and turns the torch state, read once a frame, into start times
 * and lengths, while other tests count the FlashlightOn calls that reached the phone. A whole
 * message makes nine such calls. The remaining tests cover typed answers and what happens when the
 * player leaves or minimises the game.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Puzzles.Calls;

public class TorchTests : IDisposable
{
    readonly CallsFixture _f = new();
    public void Dispose() => _f.Dispose();

    TorchPuzzle Enter() => _f.EnterCall<TorchPuzzle>("Torch");

    /// <summary>
    /// Taps the screen where the button stands instead of calling the riddle, so a button that is
    /// not interactable can refuse the press.
    /// </summary>
    void TapPlay(TorchPuzzle p) => _f.TapWorld(p.btnPlay!.Transform.Position);

    /// <summary>Plays the message, sampling the torch each frame: the start and length of every flash, in seconds.</summary>
    List<(float At, float Length)> Flashes(TorchPuzzle p)
    {
        var flashes = new List<(float, float)>();
        var frame = 0;
        // -1 means dark. Frames are counted from 1 before the torch is read, so no real start can
        // be mistaken for it.
        var litSince = -1;
        TapPlay(p);
        // The limit of 1800 frames, 30 s at 60 frames a second, keeps a message that never ends
        // from hanging the test.
        while (p.isPlaying && frame < 60 * 30)
        {
            _f.Host.RunFrame();
            frame++;
            var lit = _f.State.Torch;
            if (lit && litSince < 0) litSince = frame;
            if (!lit && litSince >= 0)
            {
                // Lit at frame 30 and dark at frame 42 gives a start of 0.5 s and a length of 0.2
                // s.
                flashes.Add((litSince / 60f, (frame - litSince) / 60f));
                litSince = -1;
            }
        }
        return flashes;
    }

    [Fact]
    public void The_torch_flashes_six_in_morse_and_the_digit_opens_the_heart()
    {
        var p = Enter();
        Assert.True(p.hasTorch);
        _f.Host.RunSeconds(1f);
        _f.Shot("Torch");
        var flashes = Flashes(p);
        var (signals, _) = PuzzleTemplates.TorchSignals(p.ShortBeepTime, p.LongBeepTime, p.DelayBetweenBeeps, p.DelayBetweenCodes);
        Assert.Equal(signals.Length, flashes.Count);
        // The flashes are timed from the tap and the signals from the message's own start. Taking
        // this offset off each flash leaves only the spacing to compare, to one decimal place,
        // since sampling by frame blurs the edges.
        var first = flashes[0].At - signals[0].At;
        for (var i = 0; i < signals.Length; i++)
        {
            Assert.Equal(signals[i].At, flashes[i].At - first, 1);
            Assert.Equal(signals[i].Long ? p.LongBeepTime : p.ShortBeepTime, flashes[i].Length, 1);
        }
        Assert.True(p.btnPlay!.Interactable);

        _f.TypeCode(" 6 ");
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
    }

    [Fact]
    public void A_tap_while_playing_is_ignored_and_play_after_the_end_starts_again()
    {
        var p = Enter();
        TapPlay(p);
        _f.Host.RunSeconds(1f);
        Assert.False(p.btnPlay!.Interactable);
        TapPlay(p);
        _f.Host.RunUntil(() => !p.isPlaying, 60 * 20);
        // Still nine after two taps: had the second one restarted the message, the count would be
        // higher.
        Assert.Equal(9, _f.Phone.CallsTo(DeviceCalls.FlashlightOn).Count());
        Flashes(p);
        Assert.Equal(18, _f.Phone.CallsTo(DeviceCalls.FlashlightOn).Count());
    }

    [Fact]
    public void Without_a_torch_the_message_is_only_beeped()
    {
        // Removed before Enter, because hasTorch must already be false once the riddle is entered.
        _f.Phone.Phone.Features.Remove("FEATURE_CAMERA_FLASH");
        var p = Enter();
        Assert.False(p.hasTorch);
        Assert.Empty(Flashes(p));
        Assert.Empty(_f.Phone.CallsTo(DeviceCalls.FlashlightOn));
    }

    // Typed text, then whether the heart opens and whether the help shows.
    [Theory]
    [InlineData("6", true, false)]
    [InlineData("  6", true, false)]
    [InlineData("six", false, true)]
    [InlineData("SiX", false, true)]
    [InlineData("7", false, false)]
    public void The_answer_is_the_digit_and_the_word_gets_a_help(string typed, bool opens, bool helped)
    {
        var p = Enter();
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(!opens, p.HelpI!.SceneObject.ActiveSelf);
        // Both kinds of wrong answer show the help object, but only the word fills it: "7" leaves
        // it active with an empty text.
        Assert.Equal(helped ? Localization.KeyValue("torch_help") : "", p.HelpI.Text);
        if (!helped) return;
        _f.Host.RunSeconds(1f);
        _f.Shot("Torch_help");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Going_to_the_background_or_leaving_while_lit_puts_the_torch_out(bool leave)
    {
        var p = Enter();
        _f.Host.RunSeconds(1f);
        TapPlay(p);
        _f.Host.RunUntil(() => _f.State.Torch, 60);
        if (!leave) _f.Shot("Torch_flash");
        if (leave) _f.Manager.TapQuit();
        else _f.Report(HostEvent.Minimized);
        // No frame runs between leaving or minimising and this check, so the torch has to go out
        // within that call and not at the next update.
        Assert.False(_f.State.Torch);
        if (!leave) return;
        // The rest of the message must not light it again.
        var lit = _f.Phone.CallsTo(DeviceCalls.FlashlightOn).Count();
        _f.Host.RunSeconds(8f);
        Assert.Equal(lit, _f.Phone.CallsTo(DeviceCalls.FlashlightOn).Count());
    }

    [Fact]
    public void Coming_back_and_answering_at_once_is_not_taken_for_cheating()
    {
        Enter();
        _f.Report(HostEvent.Minimized);
        _f.Host.RunFrame();
        _f.Report(HostEvent.Restored);
        // The frame after each event lets the game see the minimise and the restore separately
        // before the answer is typed.
        _f.Host.RunFrame();
        _f.TypeCode("6");
        Assert.False(_f.Prefs2.IsCheater);
    }
}
