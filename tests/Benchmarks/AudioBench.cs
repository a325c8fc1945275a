/*
 * Measures how long AudioMixer.Mix takes to fill 10 ms of stereo output while 16 looping voices
 * play. Run fills clips with quiet noise, starts one voice per clip, warms the mixer up, then
 * times 5000 calls one by one and prints median, 95th percentile, maximum and allocation. No
 * target is checked.
 */
using System.Diagnostics;
using Tessarim.Audio;

namespace Tessarim.Benchmarks;

/// <summary>Mixing cost of 16 playing voices for each 10 ms block of 48 kHz stereo.</summary>
public static class AudioBench
{
    public static void Run()
    {
        const int voices = 16, blockFrames = AudioMixer.DefaultSampleRate / 100, blocks = 5000;
        var mixer = new AudioMixer();
        var rng = new Random(1);
        for (int i = 0; i < voices; i++)
        {
            // A mix of mono and stereo clips at both common rates, pitched and panned, as the game plays them.
            bool stereo = i % 4 == 0;
            // Stereo falls on i = 0, 4, 8 and 12, all even, so the stereo clips are 44.1 kHz and
            // only the mono ones use both rates.
            int rate = i % 2 == 0 ? 44100 : 48000;
            var clip = AudioClip.Create("v" + i, rate, stereo ? 2 : 1, rate);
            var data = new float[clip.Samples * clip.Channels];
            for (int s = 0; s < data.Length; s++) data[s] = (float)(rng.NextDouble() * 2 - 1) * 0.1f;
            clip.SetData(data, 0);
            var voice = mixer.CreateVoice(clip);
            voice.Loop = true;
            voice.Pitch = 0.5f + (float)rng.NextDouble() * 5.5f;
            voice.PanStereo = (float)rng.NextDouble() * 2 - 1;
            voice.Volume = 0.5f;
            voice.Play();
        }

        var buffer = new float[blockFrames * 2];
        for (int i = 0; i < 500; i++) mixer.Mix(buffer);   // warm-up (JIT tiers)

        // Made before the allocation counter is read, so the array's own bytes stay out of the
        // figure.
        var times = new double[blocks];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < blocks; i++)
        {
            long start = Stopwatch.GetTimestamp();
            mixer.Mix(buffer);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        double median = times[blocks / 2], p95 = times[(int)(blocks * 0.95)];
        Console.WriteLine($"audio: {voices} voices, {blockFrames} frames (10 ms) per block, {blocks} blocks");
        // A block lasts 10,000 µs, so a median of 50 µs prints as 0.50%.
        Console.WriteLine($"audio: median {median:F1} µs, p95 {p95:F1} µs, max {times[^1]:F1} µs per block " +
                          $"({median / 10_000 * 100:F2}% of real time at the median); allocated in Mix: {allocated} bytes");
    }
}
