/*
 * Plays the fake call riddle with a pointer, keys and simulated time. After DelayIncomingCall the
 * call screen rings; dragging its phone icon to a target takes or declines the call, and tapping
 * the melody on the number pad unlocks the heart. WaitForCall has to come before Choose, which
 * starts at the ringing screen's icon, while Dial needs the pad free of that screen. The tests
 * then read the typed input, the popup and the phone's vibration, ringtone and volume.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Calls;

public class FakeCallTests : IDisposable
{
    readonly CallsFixture _f = new();
    public void Dispose() => _f.Dispose();

    FakeCallPuzzle Enter() => _f.EnterCall<FakeCallPuzzle>("FakeCall");

    static FakeCallPopup Screen(FakeCallPuzzle p) => p.curPopup!;
    /// <summary>
    /// The screen is active during a conversation too, so its incoming part is checked as well.
    /// </summary>
    static bool Ringing(FakeCallPuzzle p) => Screen(p).SceneObject.ActiveSelf && Screen(p).IncomingCallI!.ActiveSelf;

    void WaitForCall(FakeCallPuzzle p)
    {
        _f.Host.RunSeconds(p.DelayIncomingCall + 0.1f);
        Assert.True(Ringing(p));
    }

    /// <summary>Holds the phone icon, slides to a target of the choice and lets go there.</summary>
    void Choose(FakeCallPuzzle p, SceneObject target, string? shot = null)
    {
        // Both points are taken before the press, so the path stays fixed even if the icon moves
        // or hides during the drag.
        var from = _f.ScreenOf(Screen(p).PhoneIconI!.Transform.Position);
        var to = _f.ScreenOf(target.Transform.Position);
        _f.Host.PointerDown(from.X, from.Y);
        _f.Host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            // One step a frame lets the riddle see the finger travel: i = 5 is halfway and i = 10
            // lies on the target.
            var q = Vector2.Lerp(from, to, i / 10f);
            _f.Host.PointerMove(q.X, q.Y);
            _f.Host.RunFrame();
        }
        // Captured before the finger lifts, while the choice is still open.
        if (shot != null) _f.Shot(shot);
        _f.Host.PointerUp(to.X, to.Y);
        _f.Host.RunFrame();
    }

    void Dial(FakeCallPuzzle p, string keys)
    {
        // Each key is a child of the pad named after the character it types, such as "1" or "*".
        foreach (var k in keys) _f.TapWorld(p.NumPadI!.Transform.Find(k.ToString())!.Position);
    }

    [Fact]
    public void Answering_plays_the_melody_and_playing_it_on_the_pad_opens_the_heart()
    {
        var p = Enter();
        _f.Host.RunSeconds(1f);
        _f.Shot("FakeCall_pad");
        WaitForCall(p);
        Assert.True(_f.Phone.Phone.IsVibrating);
        Assert.True(_f.State.RingtonePlaying);
        _f.Shot("FakeCall_ringing");

        // Despite its name, HangUpI is the target that takes the call. The button that ends a
        // conversation is the child "HangUp" under AnwserI.
        var answer = Screen(p).HangUpI!;
        Choose(p, answer, "FakeCall_choosing");
        Assert.True(answer.Transform.Find("Pressed")!.SceneObject.ActiveSelf, "the target lit under the finger");
        Assert.True(Screen(p).AnwserI!.ActiveSelf);
        Assert.False(_f.Phone.Phone.IsVibrating);
        Assert.False(_f.State.RingtonePlaying);
        _f.Host.RunSeconds(1.2f);
        Assert.True(Singleton.Instance!.GetSound("piano_music").isPlaying);
        _f.Host.RunSeconds(64f);
        // 1.2 s and 64 s have passed since the call was taken, 65.2 s in all, shown as 1:05.
        Assert.Equal("1:05", Screen(p).TextTimeI!.Text);
        _f.Shot("FakeCall_talking");

        _f.TapWorld(Screen(p).AnwserI!.Transform.Find("HangUp")!.Position);
        Assert.False(Screen(p).SceneObject.ActiveSelf);
        Assert.False(Singleton.Instance.GetSound("piano_music").isPlaying);
        Dial(p, "111232");
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
    }

    // Keys typed, and whether the heart opens.
    [Theory]
    [InlineData("111232", true)]
    [InlineData("3111232", true)]
    [InlineData("11123211", true)]
    [InlineData("11123", false)]
    [InlineData("121232", false)]
    [InlineData("*0#456", false)]
    public void The_heart_opens_once_the_keys_contain_the_melody(string keys, bool opens)
    {
        var p = Enter();
        _f.Host.RunSeconds(1f);
        // The keys must be played before the first call comes, because a ringing screen blocks the
        // pad.
        Dial(p, keys);
        // Input keeps the full sequence, including keys before the melody, as in 3111232, and
        // after it, as in 11123211.
        Assert.Equal(keys, p.input);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        // Once open, no call comes any more.
        _f.Host.RunSeconds(p.DelayIncomingCall + 1f);
        Assert.Equal(!opens, Screen(p).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_back_key_on_the_call_screen_ends_the_call_and_stays_in_the_level()
    {
        // The level is marked unlocked before the grid is shown, so that its button can open it.
        _f.Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + _f.IdOf("FakeCall"), 1);
        var page = Tessarim.Tests.PuzzleCore.BtLevelTests.ShowGrid(_f);
        // Far down the grid: its button is tapped as a finger on it would.
        page.GetPuzzleByName("FakeCall")!.Tap();
        page.Outro();
        _f.Host.RunSeconds(1.1f);
        var p = Assert.IsType<FakeCallPuzzle>(Puzzle.Instance);
        WaitForCall(p);

        // The call screen takes this press for itself; only the next one reaches the level.
        _f.Host.PressKey(KeyCode.Escape);
        _f.Host.RunSeconds(1f);
        Assert.False(Screen(p).SceneObject.ActiveSelf);
        Assert.Same(p, Puzzle.Instance);
        Assert.True(p.IsInGame);

        // Without a call on screen, the back key leaves the level as usual.
        _f.Host.PressKey(KeyCode.Escape);
        _f.Host.RunSeconds(2f);
        Assert.Null(Puzzle.Instance);
    }

    [Theory]
    [InlineData("decline")]
    [InlineData("back")]
    [InlineData("hang up")]
    public void A_call_that_ends_comes_again_after_the_delay(string how)
    {
        var p = Enter();
        WaitForCall(p);
        switch (how)
        {
            case "decline": Choose(p, Screen(p).DeclineI!); break;
            case "back": _f.Host.PressKey(KeyCode.Escape); break;
            default:
                Choose(p, Screen(p).HangUpI!);
                // In the call no other call comes.
                _f.Host.RunSeconds(p.DelayIncomingCall * 2);
                Assert.True(Screen(p).AnwserI!.ActiveSelf);
                _f.TapWorld(Screen(p).AnwserI!.Transform.Find("HangUp")!.Position);
                break;
        }
        Assert.False(Screen(p).SceneObject.ActiveSelf);
        Assert.False(_f.Phone.Phone.IsVibrating);
        // The delay starts again when the call ends: half a second short of it the screen is still
        // off, and 0.6 s later, 0.1 s past it, the phone rings.
        _f.Host.RunSeconds(p.DelayIncomingCall - 0.5f);
        Assert.False(Screen(p).SceneObject.ActiveSelf);
        _f.Host.RunSeconds(0.6f);
        Assert.True(Ringing(p));
    }

    [Fact]
    public void Letting_go_elsewhere_keeps_the_call_ringing_and_the_pad_cannot_be_played_through_it()
    {
        var p = Enter();
        WaitForCall(p);
        // The avatar is no target, so letting go there must restore the icon and close the choice.
        Choose(p, Screen(p).IncomingCallI!.Transform.Find("Avatar")!.SceneObject);
        Assert.True(Ringing(p));
        Assert.True(Screen(p).PhoneIconI!.ActiveSelf);
        Assert.False(Screen(p).SubMenuI!.ActiveSelf);
        _f.TapWorld(p.NumPadI!.Transform.Find("1")!.Position);
        Assert.Equal("", p.input);
    }

    [Fact]
    public void In_the_call_a_tap_where_the_targets_were_changes_nothing()
    {
        var p = Enter();
        WaitForCall(p);
        var answer = Screen(p).HangUpI!.Transform.Position;
        var decline = Screen(p).DeclineI!.Transform.Position;
        Choose(p, Screen(p).HangUpI!);
        // These spots were noted while ringing. If the hidden targets still reacted, the call
        // would end or its clock restart, and 0:03 would not be shown.
        _f.TapWorld(answer);
        _f.TapWorld(decline);
        _f.Host.RunSeconds(3f);
        Assert.True(Screen(p).AnwserI!.ActiveSelf);
        Assert.Equal("0:03", Screen(p).TextTimeI!.Text);
    }

    [Fact]
    public void The_media_volume_is_raised_for_the_call_and_given_back_on_decline_and_on_leaving()
    {
        _f.State.Volume = 0;
        var p = Enter();
        // prevVolume holds the player's 0 and prevVolume2 the 1 it was raised to on entering.
        Assert.Equal((0, 1, 1), (p.prevVolume, p.prevVolume2, _f.State.Volume));
        WaitForCall(p);
        _f.State.Volume = 6;
        Choose(p, Screen(p).DeclineI!);
        // Declining goes back to prevVolume2, so the 6 set while ringing drops to 1. Leaving the
        // level goes back to prevVolume, which is 0.
        Assert.Equal(1, _f.State.Volume);

        _f.Host.RunSeconds(p.DelayIncomingCall + 0.1f);
        Assert.True(_f.Phone.Phone.IsVibrating);
        _f.Manager.TapQuit();
        Assert.Equal(0, _f.State.Volume);
        Assert.False(_f.Phone.Phone.IsVibrating);
        Assert.False(_f.State.RingtonePlaying);
    }

    [Fact]
    public void In_test_mode_the_first_call_comes_after_three_seconds()
    {
        _f.Game.Config.IsTestMode = true;
        var p = Enter();
        _f.Host.RunSeconds(FakeCallPuzzle.TestModeDelay - 0.1f);
        Assert.False(Screen(p).SceneObject.ActiveSelf);
        // The two waits add up to 0.1 s past the delay, so the call is pinned between just before
        // and just after it.
        _f.Host.RunSeconds(0.2f);
        Assert.True(Ringing(p));
    }

    [Fact]
    public void Keys_are_ignored_while_the_hint_popup_pauses_the_riddle()
    {
        var p = Enter();
        _f.Host.RunSeconds(1f);
        p.PopupHintShown();
        Dial(p, "111232");
        Assert.Equal("", p.input);
        p.PopupHintHidden();
        // Keys tapped during the pause are dropped, not held back: after it the input is "12", not
        // "11123212".
        Dial(p, "12");
        Assert.Equal("12", p.input);
    }
}
