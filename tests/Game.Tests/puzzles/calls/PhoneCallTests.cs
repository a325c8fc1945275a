/*
 * Drives the phone call riddle with made-up call states, sent through the emulator panel's F12 key
 * or directly as OnCallReceived messages. State 1 starts the base shaking, 0 lets the shake die,
 * and 2 throws the handset and brings the heart in. The tests enter through Enter, let engine time
 * pass, then read the shake, the handset's motion and the heart's lock. xUnit builds a new
 * instance for each test case, so no call state carries over between them.
 */
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Puzzles.Calls;

public class PhoneCallTests : IDisposable
{
    readonly CallsFixture _f = new();
    public void Dispose() => _f.Dispose();

    PhoneCallPuzzle Enter()
    {
        var p = _f.EnterCall<PhoneCallPuzzle>("PhoneCall");
        // The riddle listens once the level button has reached the header.
        _f.Host.RunSeconds(0.7f);
        return p;
    }

    [Fact]
    public void Taking_a_call_from_the_panel_throws_the_handset_and_brings_the_heart_in()
    {
        var p = Enter();
        var rest = p.phone!.Position;
        _f.Shot("PhoneCall_waiting");
        // F12 alone rings; with Shift it answers the ringing call, so the order of the two presses
        // matters.
        Assert.True(_f.Panel.HandleKey(PanelKey.F12, KeyModifiers.None));
        _f.Host.RunSeconds(0.5f);
        Assert.True(p.phoneBase!.IsShaking);
        _f.Shot("PhoneCall_ringing");

        Assert.True(_f.Panel.HandleKey(PanelKey.F12, KeyModifiers.Shift));
        _f.Host.RunSeconds(0.4f);
        Assert.False(p.phoneBase.IsShaking);
        Assert.True(p.phone.Position.Y > rest.Y + 1, "the handset flies up");
        Assert.True(Heart.Instance!.IsLocked, "the heart is still on its way");
        // 0.4 s of the rise has already run, so this wait ends 0.4 s after the heart is due.
        _f.Host.RunSeconds(PhoneCallPuzzle.HeartRiseSeconds);
        _f.Shot("PhoneCall_answered");
        Assert.Equal(0f, Heart.Instance.Transform.Position.Y, 2);
        Assert.False(Heart.Instance.IsLocked);
        // The handset comes down again; the heart must stay within reach.
        _f.Host.RunSeconds(4f);
        _f.Shot("PhoneCall_landed");
        Assert.True(_f.TouchHeart());
    }

    // Call states in order, and whether the base then shakes and the heart comes.
    [Theory]
    [InlineData(new[] { 1 }, true, false)]
    [InlineData(new[] { 1, 0 }, false, false)]
    [InlineData(new[] { 1, 0, 1 }, true, false)]
    [InlineData(new[] { 2 }, false, true)]        // a call the player makes
    [InlineData(new[] { 1, 5, -1 }, true, false)] // unknown states change nothing
    public void Call_states_drive_the_shake_and_the_heart(int[] states, bool shaking, bool unlocked)
    {
        var p = Enter();
        foreach (var s in states)
        {
            _f.Phone.Send(NativeMessages.OnCallReceived, s.ToString());
            // A frame after each message lets the riddle handle one state before the next arrives.
            _f.Host.RunFrame();
        }
        // Long enough for a fading shake to die and for the heart to arrive.
        _f.Host.RunSeconds(3f);
        Assert.Equal(shaking, p.phoneBase!.IsShaking);
        // In the row 1, 0, 1 the second ring follows a fade that has only just begun; full
        // amplitude after 3 s shows that the old fade did not wear the new ring down.
        if (shaking) Assert.Equal(PhoneCallPuzzle.RingAmplitude, p.phoneBase.amplitude, 4);
        Assert.Equal(!unlocked, Heart.Instance!.IsLocked);
    }

    [Fact]
    public void A_second_answer_only_throws_the_phone_again_and_leaving_stops_listening()
    {
        var p = Enter();
        _f.Phone.Send(NativeMessages.OnCallReceived, "2");
        _f.Host.RunSeconds(PhoneCallPuzzle.HeartRiseSeconds + 0.2f);
        Assert.False(Heart.Instance!.IsLocked);
        _f.Host.RunSeconds(3f);
        var before = p.phone!.Velocity.Y;
        _f.Phone.Send(NativeMessages.OnCallReceived, "2");
        _f.Host.RunFrames(2);
        // Measured against the speed just before the message, so any motion left from the first
        // throw does not count as a new one.
        Assert.True(p.phone.Velocity.Y > before + 5);
        Assert.False(Heart.Instance.IsLocked);

        _f.Manager.TapQuit();
        Tessarim.Engine.EngineObject.Destroy(p.SceneObject);
        _f.Host.RunFrame();
        Assert.Null(Puzzle.Instance);
        _f.Phone.Send(NativeMessages.OnCallReceived, "1");
        _f.Host.RunFrame();
        // Only state 2 was sent while the riddle was open, so a logged 1 could come only from the
        // message sent after leaving.
        Assert.False(_f.Logged("OnCallReceived 1"));
    }
}
