/*
 * Plays a list of call and ringtone steps on a phone wired to a headless engine, then mixes audio
 * to hear whether it rings.
 */
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Phone;

namespace Tessarim.Tests.Phone;

public class RingtoneTests
{
    // What rings, in order, and whether the phone is heard ringing after each step.
    [Theory]
    [InlineData("call", true)]
    [InlineData("call,answer", false)]
    [InlineData("ringtone", true)]
    [InlineData("ringtone,call,answer", true)]
    [InlineData("ringtone,stop", false)]
    public void The_phone_rings_aloud_while_a_call_or_its_ringtone_rings(string steps, bool heard)
    {
        using var host = new HeadlessHost(540, 960);
        var phone = new EmulatedPhone(null, new MemoryClipboard(), host.Clock);
        // Wiring comes before the steps, so that state changes reach the engine's audio.
        PhoneWiring.Connect(host.Engine, phone);
        phone.InitRingtone();
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "call": phone.State.CallState = CallState.Ringing; break;
                case "answer": phone.State.CallState = CallState.OffHook; break;
                case "ringtone": phone.PlayRingtone(); break;
                default: phone.StopRingtone(); break;
            }
            // A frame runs after each step so the engine can react before the next one.
            host.RunFrame();
        }
        var buffer = new float[2048];
        AudioSystem.For(host.Engine).Mixer.Mix(buffer);
        // One nonzero sample counts as ringing. A ringtone started separately keeps sounding after
        // a call is answered.
        Assert.Equal(heard, buffer.Any(s => s != 0));
    }
}
