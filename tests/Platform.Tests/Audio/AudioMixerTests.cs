/*
 * Checks the mixer by pulling audio from it by hand, with no sound device. Each test creates
 * voices on an AudioMixer, starts them and calls Mix, which both renders interleaved stereo and
 * moves playback forward; time passes for a voice only through those calls. Levels are compared by
 * RMS, or sample by sample against the source clip. Frame counts serve as the clock, 4800 frames
 * being 0.1 s at the default rate.
 */
using Tessarim.Audio;
using static Tessarim.Tests.Audio.AudioTestData;

namespace Tessarim.Tests.Audio;

public class AudioMixerTests
{
    const int Rate = AudioMixer.DefaultSampleRate;

    static float[] Mix(AudioMixer mixer, int frames)
    {
        // One frame is a left and a right sample, so the buffer holds twice as many floats as
        // frames.
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    /// <summary>
    /// The gain is the product of voice, listener and media volume, with the voice's share capped
    /// at 1. 480 Hz fits 48 whole cycles into 4800 frames, so the RMS is amplitude / √2 with no
    /// remainder from a partial cycle.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f, 1f)]        // above 1 plays at full volume
    [InlineData(1f, 0.5f, 1f, 0.5f)]    // listener volume
    [InlineData(1f, 1f, 0.25f, 0.25f)]  // phone media volume
    [InlineData(1f, 0f, 1f, 0f)]
    public void ToneKeepsItsLevelScaledByVolumes(float volume, float listener, float media, float gain)
    {
        var mixer = new AudioMixer { ListenerVolume = listener, MediaVolume = media };
        var voice = mixer.CreateVoice(Sine(480, 1, Rate, 0.5f));
        voice.Volume = volume;
        voice.Play();
        var output = Mix(mixer, 4800);
        float expected = 0.5f / MathF.Sqrt(2) * gain;
        Assert.Equal(expected, Rms(output, 0), 3);
        Assert.Equal(expected, Rms(output, 1), 3);
    }

    /// <summary>
    /// Panning only lowers the far channel and does so linearly, leaving the near one at full
    /// level: -0.5 gives 1 on the left and 0.5 on the right. Mono and stereo clips must behave
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    public void PanMovesSoundBetweenChannels(float pan, float left, float right)
    {
        foreach (bool stereo in new[] { false, true })
        {
            var mixer = new AudioMixer();
            var voice = mixer.CreateVoice(Sine(480, 1, Rate, 0.5f, stereo));
            voice.PanStereo = pan;
            voice.Play();
            var output = Mix(mixer, 4800);
            float full = 0.5f / MathF.Sqrt(2);
            Assert.Equal(full * left, Rms(output, 0), 3);
            Assert.Equal(full * right, Rms(output, 1), 3);
        }
    }

    /// <summary>
    /// The clip is 4800 frames long in every case, so playing time in output frames is 4800 / pitch
    /// × Rate / clipRate: 800 at pitch 6, and 9600 at half the clip rate.
    /// </summary>
    [Theory]
    [InlineData(1f, Rate, 4800)]
    [InlineData(2f, Rate, 2400)]
    [InlineData(0.5f, Rate, 9600)]
    [InlineData(6f, Rate, 800)]
    [InlineData(1f, Rate / 2, 9600)]    // a clip at half the device rate lasts its own length
    public void PitchChangesPlayingTime(float pitch, int clipRate, int expectedFrames)
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice(Sine(440, 4800f / clipRate, clipRate, 0.5f));
        voice.Pitch = pitch;
        voice.Play();
        int frames = 0;
        // Mixing in blocks of 10 finds the end up to 10 frames late, which the range below allows.
        // The upper bound keeps a voice that never stops from hanging the test.
        while (voice.IsPlaying && frames < 100_000)
        {
            Mix(mixer, 10);
            frames += 10;
        }
        Assert.InRange(frames, expectedFrames, expectedFrames + 10);
    }

    [Fact]
    public void ResamplesByLinearInterpolation()
    {
        var mixer = new AudioMixer(1000);
        var clip = AudioClip.Create("ramp", 4, 1, 1000);
        clip.SetData(new[] { 0f, 0.4f, 0.8f, 0.4f }, 0);
        var voice = mixer.CreateVoice(clip);
        // With mixer and clip both at 1000 Hz, each output frame advances half a sample, so every
        // second value falls midway between two stored ones, such as 0.2 between 0 and 0.4.
        voice.Pitch = 0.5f;
        voice.Loop = true;
        voice.Play();
        var left = Mix(mixer, 9).Where((_, i) => i % 2 == 0).ToArray();
        // The looped clip interpolates from its last frame back into its first.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 0.6f, 0.4f, 0.2f, 0f }, left, new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void PauseAllHoldsVoicesAndResumeContinues()
    {
        var mixer = new AudioMixer();
        var clip = Sine(100, 1, Rate, 0.5f);
        var voice = mixer.CreateVoice(clip);
        voice.Play();
        Mix(mixer, 1000);

        // Pausing the mixer gives silence without touching its voices: they still report playing,
        // and their position stays at frame 1000 through 5000 mixed frames.
        mixer.Paused = true;
        Assert.All(Mix(mixer, 5000), s => Assert.Equal(0f, s));
        Assert.True(voice.IsPlaying);
        Assert.Equal(1000f / Rate, voice.Time, 5);

        mixer.Paused = false;
        var resumed = Mix(mixer, 10);
        var expected = new float[10];
        clip.GetData(expected, 1000);
        Assert.Equal(expected, resumed.Where((_, i) => i % 2 == 0).ToArray(), new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void VoiceControlsApplyToAPlayingVoice()
    {
        var mixer = new AudioMixer();
        // A constant level of 0.5 lasting one second lets each control be read straight from the
        // output, since any change of value must come from the control.
        var voice = mixer.CreateVoice(Constant(0.5f, Rate, Rate));
        voice.Play();
        Mix(mixer, 4800);

        voice.Pause();
        Assert.False(voice.IsPlaying);
        Assert.All(Mix(mixer, 100), s => Assert.Equal(0f, s));
        voice.UnPause();
        Assert.Equal(0.1f, voice.Time, 4);

        voice.Mute = true;
        Assert.All(Mix(mixer, 100), s => Assert.Equal(0f, s));
        voice.Mute = false;
        voice.Volume = 0.5f;
        Assert.All(Mix(mixer, 100), s => Assert.Equal(0.25f, s, 5));

        voice.Time = 0.9f;
        voice.Play();                       // restarts from 0
        Assert.Equal(0f, voice.Time);
        voice.Time = 0.99f;
        Mix(mixer, 480);                    // runs past the end of a clip that doesn't loop
        Assert.False(voice.IsPlaying);

        voice.Loop = true;
        voice.Play();
        // One full second plus 480 frames wraps once and ends 0.01 s into the clip.
        Mix(mixer, Rate + 480);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.01f, voice.Time, 4);

        voice.Stop();
        Assert.Equal((false, 0f), (voice.IsPlaying, voice.Time));
        voice.Dispose();
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void OutputDataHoldsTheVoicesLatestSamples()
    {
        var mixer = new AudioMixer { MediaVolume = 0.5f };   // output data is the voice's own, before global volumes
        var clip = Sine(300, 1, Rate, 0.8f);
        var voice = mixer.CreateVoice(clip);
        voice.Volume = 0.5f;
        voice.PanStereo = 1f;
        voice.Play();
        Mix(mixer, 2000);

        var left = new float[256];
        var right = new float[256];
        voice.GetOutputData(left, 0);
        voice.GetOutputData(right, 1);
        var expected = new float[256];
        // The output history covers the last 256 mixed frames, so it must match the clip from
        // frame 1744 up to 2000, halved by the voice volume. Hard right panning leaves the left
        // side silent.
        clip.GetData(expected, 2000 - 256);
        Assert.All(left, s => Assert.Equal(0f, s));
        Assert.Equal(expected.Select(s => s * 0.5f).ToArray(), right, new ToleranceComparer(1e-5f));

        voice.Stop();
        // Mixing more than 256 frames after Stop pushes the old samples out of the history,
        // leaving silence.
        Mix(mixer, 300);
        voice.GetOutputData(right, 1);
        Assert.All(right, s => Assert.Equal(0f, s));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values that count as equal must share a hash code, and closeness within a tolerance
        /// offers no finer grouping, so a constant is the only consistent choice.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
