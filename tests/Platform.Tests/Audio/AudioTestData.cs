/*
 * Makes clips with a known level for the audio tests and measures the level of what was mixed.
 */
using Tessarim.Audio;

namespace Tessarim.Tests.Audio;

static class AudioTestData
{
    /// <summary>
    /// The frame count is rounded down. In stereo, both channels carry the same samples.
    /// </summary>
    public static AudioClip Sine(float hz, float seconds, int rate, float amplitude, bool stereo = false)
    {
        int frames = (int)(seconds * rate), ch = stereo ? 2 : 1;
        var data = new float[frames * ch];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < ch; c++)
                data[i * ch + c] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        var clip = AudioClip.Create("sine", frames, ch, rate);
        clip.SetData(data, 0);
        return clip;
    }

    public static AudioClip Constant(float value, int frames, int rate)
    {
        var clip = AudioClip.Create("dc", frames, 1, rate);
        clip.SetData(Enumerable.Repeat(value, frames).ToArray(), 0);
        return clip;
    }

    /// <summary>
    /// Steps through stereo output two values at a time from the channel's index, 0 for left or 1
    /// for right. A span without a sample for that channel gives NaN.
    /// </summary>
    public static float Rms(ReadOnlySpan<float> interleaved, int channel)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < interleaved.Length; i += 2, n++) sum += interleaved[i] * interleaved[i];
        return (float)Math.Sqrt(sum / n);
    }
}
