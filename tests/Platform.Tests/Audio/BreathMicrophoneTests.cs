/*
 * Checks the phone microphone that mixes simulated breath into whatever the computer's microphone
 * hears. A FakeMicrophone plays the computer's part, with or without a device. Recording advances
 * only through Step, so the tests feed the inner microphone, step one frame and then measure the
 * clip at the current position. The second test drives the same breath through the panel's key
 * handling.
 */
using Tessarim.Audio;
using Tessarim.Phone;

namespace Tessarim.Tests.Audio;

public class BreathMicrophoneTests
{
    const float Frame = 1f / 60;

    /// <summary>
    /// Measured up to the current write position, so the reading follows the newest sound.
    /// </summary>
    static float Loudness(BreathMicrophone mic, AudioClip clip) => MicrophoneLoudness.Measure(clip, mic.GetPosition(null));

    /// <summary>
    /// Loudness is 100 times the mean absolute sample, so 0.05 reads as 5. Without a computer
    /// microphone the room is quiet but not silent.
    /// </summary>
    [Theory]
    // computer has a microphone, what it hears (mean |sample|), the blow control held, loudness range heard
    [InlineData(false, 0f, false, 0.1f, 0.3f)]
    [InlineData(false, 0f, true, 7f, 10f)]
    [InlineData(true, 0.05f, false, 4.5f, 5.5f)]
    [InlineData(true, 0.05f, true, 2f, 15.5f)]
    public void ThePhoneHearsTheRoomTheComputersMicrophoneAndTheHeldBreath(bool computerMic, float heard, bool blowing, float min, float max)
    {
        var inner = computerMic ? new FakeMicrophone("Laptop") : new FakeMicrophone();
        var mic = new BreathMicrophone(inner) { Blowing = blowing };
        Assert.NotEmpty(mic.Devices);
        var clip = mic.Start(null, true, 10, 44100);
        Assert.Equal(0, mic.GetPosition(null));
        var levels = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            // 735 samples are one frame at 44100 Hz. They are pushed before Step so that the same
            // frame can pick them up.
            if (computerMic) inner.Push(Enumerable.Repeat(heard, 735).ToArray());
            mic.Step(Frame);
            levels.Add(Loudness(mic, clip));
        }
        Assert.All(levels, l => Assert.InRange(l, min, max));
        // Thirty frames should record 30 × 735 samples; one frame either way is allowed for
        // rounding.
        Assert.InRange(mic.GetPosition(null), 29 * 735, 31 * 735);
        // A breath wavers, which is what makes it count as blowing.
        if (blowing && !computerMic) Assert.True(levels.Distinct().Count() > 10);
        mic.End(null);
        Assert.False(mic.IsRecording(null));
        Assert.False(inner.IsRecording(null));
    }

    [Fact]
    public void TheBlowKeyBlowsWhileHeld()
    {
        var phone = new ScriptablePhone();
        var panel = new DevicePanel(phone.Phone);
        // Without a breath microphone attached, the panel refuses the blow action.
        Assert.False(panel.Activate("blow", "1"));
        panel.Breath = new BreathMicrophone(new FakeMicrophone());
        Assert.True(panel.HandleKey(PanelKey.Q, KeyModifiers.Ctrl | KeyModifiers.Shift));
        Assert.True(panel.Breath.Blowing);
        // Release is matched on the key alone, without modifiers. It is handled only while a
        // breath is held, so the second release returns false.
        Assert.True(panel.HandleKeyUp(PanelKey.Q));
        Assert.False(panel.Breath.Blowing);
        Assert.False(panel.HandleKeyUp(PanelKey.Q));
    }
}
