/*
 * Checks how captured sound reaches the recording clip and how its loudness is measured. Start
 * returns the clip, Push writes samples at the recording position, and MicrophoneLoudness reads
 * back the 256 samples before that position. The tests use simple constant levels so that the
 * expected loudness can be worked out by hand.
 */
using Tessarim.Audio;

namespace Tessarim.Tests.Audio;

public class MicrophoneTests
{
    [Fact]
    public void LoudnessIsMeanAbsoluteOfTheLatestCapture()
    {
        var mic = new FakeMicrophone("Built-in", "USB");
        var clip = mic.Start("", loop: true, lengthSec: 10, frequency: 44100);
        Assert.Equal((1, 44100, 441000), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0, mic.GetPosition(null));
        Assert.True(mic.IsRecording("Built-in"));

        // Alternating signs average to 0, so only a mean of absolute values gives the expected 20.
        var samples = Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? 0.2f : -0.2f).ToArray();
        mic.Push(samples);
        Assert.Equal(1000, mic.GetPosition("Built-in"));
        Assert.Equal(20f, MicrophoneLoudness.Measure(clip, mic.GetPosition(null)), 3);

        mic.Push(new float[100]);           // quieter sound pulls the level down
        // The window now holds 100 silent samples and 156 of the earlier ones: 20 × 156 / 256,
        // about 12.2.
        Assert.Equal(20f * 156 / 256, MicrophoneLoudness.Measure(clip, mic.GetPosition(null)), 3);
        Assert.False(mic.IsRecording("USB"));
    }

    [Fact]
    public void LoudnessWrapsAroundTheLoopingClip()
    {
        var mic = new FakeMicrophone("mic");
        var clip = mic.Start("mic", loop: true, lengthSec: 1, frequency: 1000);
        mic.Push(new float[900]);
        // The write position ends at 100, so the window reaches back across the clip's end: 200
        // loud samples and 56 silent ones give about 39.
        mic.Push(Enumerable.Repeat(0.5f, 200).ToArray());   // 100 at the end, 100 wrapped to the start

        Assert.Equal(100, mic.GetPosition("mic"));
        Assert.Equal(0.5f * 200 / 256 * 100, MicrophoneLoudness.Measure(clip, 100), 3);
        Assert.True(mic.IsRecording("mic"));
    }

    [Fact]
    public void RecordingWithoutLoopStopsWhenFullAndEndStops()
    {
        var mic = new FakeMicrophone("mic");
        var clip = mic.Start("mic", loop: false, lengthSec: 1, frequency: 1000);
        // Of 1500 samples only the first 1000 fit. Recording stops by itself and the position
        // stays at the full length, whereas End puts it back to 0.
        mic.Push(Enumerable.Repeat(0.1f, 1500).ToArray());
        Assert.False(mic.IsRecording("mic"));
        Assert.Equal(1000, mic.GetPosition("mic"));

        mic.Start("mic", loop: true, lengthSec: 1, frequency: 1000);
        mic.End("mic");
        Assert.Equal((false, 0), (mic.IsRecording("mic"), mic.GetPosition("mic")));
        mic.Push(new[] { 1f });             // nothing records after End
        Assert.Equal(0.1f, clip.Data[0]);
    }

    [Fact]
    public void CapturedWavIsResampledToTheRecordingRate()
    {
        var mic = new FakeMicrophone("mic");
        var clip = mic.Start(null, frequency: 44100);
        // 2205 stereo frames at 22050 Hz last 0.1 s and become 4410 samples at the recording rate.
        // The channels are averaged, so 0.4 and 0.2 give 0.3, a loudness of 30.
        var stereo = AudioClip.Create("blow", 2205, 2, 22050);
        stereo.SetData(Enumerable.Range(0, 4410).Select(i => i % 2 == 0 ? 0.4f : 0.2f).ToArray(), 0);
        mic.Push(stereo);

        Assert.Equal(4410, mic.GetPosition(null));
        Assert.Equal(30f, MicrophoneLoudness.Measure(clip, 4410), 3);
    }

    /// <summary>
    /// The message says that no microphone exists, or names the device that was asked for. Asking
    /// for a position afterwards returns 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "", "no microphone")]
    [InlineData(new[] { "mic" }, "webcam", "webcam")]
    public void StartWithoutTheDeviceThrows(string[] devices, string asked, string inMessage)
    {
        var mic = new FakeMicrophone(devices);
        var e = Assert.Throws<MicrophoneUnavailableException>(() => mic.Start(asked));
        Assert.Contains(inMessage, e.Message);
        Assert.Equal(0, mic.GetPosition(asked));
    }
}
