/*
 * Checks sound output and microphone recording against a real SDL audio subsystem. The fact
 * attribute starts SDL once and turns a failure into a skip reason for the tests that carry it.
 * Samples move in the background, so the tests poll with WaitFor instead of expecting progress
 * straight after opening a device.
 */
using System.Diagnostics;
using SDL;
using Tessarim.Audio;
using Tessarim.Desktop.Audio;
using static SDL.SDL3;

namespace Tessarim.Tests.Audio;

/// <summary>Runs on SDL's "dummy" audio driver, which needs no sound hardware; skipped when SDL can't start it.</summary>
public sealed class SdlDummyAudioFactAttribute : FactAttribute
{
    /// <summary>
    /// Null means the driver started; otherwise the text is the skip reason. Being lazy and static,
    /// it starts SDL once, however many tests carry the attribute.
    /// </summary>
    static readonly Lazy<string?> Unavailable = new(() =>
    {
        // The hint has to come before the initialisation, which is when SDL picks its driver.
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            return "SDL audio with the dummy driver can't start: " + SDL_GetError();
        return null;   // kept started for the tests' lifetime; the classes under test add their own references
    });

    public SdlDummyAudioFactAttribute()
    {
        if (Unavailable.Value is { } why) Skip = why;
    }
}

public class SdlAudioTests
{
    /// <summary>
    /// Tests the condition before looking at the clock, and gives up after about three seconds.
    /// </summary>
    static bool WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(3)) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [SdlDummyAudioFact]
    public void OutputOpensAndPullsFramesFromTheMixer()
    {
        var mixer = new AudioMixer();
        var clip = AudioClip.Create("tone", 48000, 1, 48000);
        var voice = mixer.CreateVoice(clip);
        // The clip lasts one second; looping keeps the voice playing however long the wait takes.
        voice.Loop = true;
        voice.Play();
        using var output = new SdlAudioOutput(mixer);

        Assert.True(output.IsOpen);
        Assert.Equal("dummy", output.DriverName);
        // Pulled frames alone would not show that the voice was mixed, so its play position must
        // move too.
        Assert.True(WaitFor(() => output.FramesPulled >= 2048 && voice.Time > 0), $"pulled only {output.FramesPulled} frames");
    }

    [SdlDummyAudioFact]
    public void MicrophoneRecordsIntoItsClip()
    {
        using var mic = new SdlMicrophone();
        AudioClip clip;
        try
        {
            clip = mic.Start(null, loop: true, lengthSec: 1, frequency: 44100);
        }
        catch (MicrophoneUnavailableException e)
        {
            Assert.Fail("dummy recording did not open: " + e.Message);
            // Assert.Fail throws, but the compiler still needs this return to accept that clip is
            // assigned below.
            return;
        }
        Assert.Equal((1, 44100), (clip.Channels, clip.Frequency));
        Assert.True(WaitFor(() => mic.GetPosition(null) > 0), "no samples arrived");
        Assert.True(mic.IsRecording(null));
        mic.End(null);
        Assert.False(mic.IsRecording(null));
    }
}
