/*
 * Exercises AudioSource on a headless engine with frames as the clock: running one moves playback
 * on by 1/60 s, so time and output can be checked without a sound device. Sources play constant
 * clips made by Dc, so an output sample shows the applied gain directly, and LastOutput reads it
 * back for left and right. The later tests cover object lifetime, cloning, the listener's settings
 * and an output that takes over from the frame clock.
 */
using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Tests.Media;

public class AudioSourceTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    static AudioClip Dc(float value, float seconds, int rate = AudioMixer.DefaultSampleRate)
    {
        int frames = (int)(seconds * rate);
        var clip = AudioClip.Create("dc", frames, 1, rate);
        clip.SetData(Enumerable.Repeat(value, frames).ToArray(), 0);
        return clip;
    }

    AudioSource NewSource(AudioClip? clip)
    {
        var s = new SceneObject("sound").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Channel 0 is left and 1 is right. The last of the 256 samples is taken, so a change made
    /// before the latest frame has had time to show.
    /// </summary>
    static (float Left, float Right) LastOutput(AudioSource s)
    {
        var l = new float[256];
        var r = new float[256];
        s.GetOutputData(l, 0);
        s.GetOutputData(r, 1);
        return (l[^1], r[^1]);
    }

    [Theory]
    [InlineData(1f, 30)]   // 0.5 s at 60 frames a second
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void IsPlayingEndsAfterTheClipOnTheFrameClock(float pitch, int frames)
    {
        var s = NewSource(Dc(0.5f, 0.5f));
        s.Play();
        s.pitch = pitch;
        // One frame short of the end the source must still play, and the next frame must end it.
        // At pitch 2 the 0.5 s clip lasts 0.25 s, which is 15 frames; at 0.5 it lasts 1 s, 60
        // frames.
        _host.RunFrames(frames - 1);
        Assert.True(s.isPlaying);
        _host.RunFrame();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void LoopingClipKeepsPlaying_PlayRestarts()
    {
        var s = NewSource(Dc(0.5f, 0.1f));
        s.loop = true;
        s.Play();
        // Thirty frames are 0.5 s, five times the clip's length, so a source that ignored loop
        // would have ended.
        _host.RunFrames(30);
        Assert.True(s.isPlaying);
        s.loop = false;
        s.Play();
        Assert.Equal(0f, s.time);
        _host.RunFrames(6);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// The clip holds 0.5. Panning lowers the far side and leaves the near one at full level: at
    /// 0.5 to the right, left is 0.5 × (1 - 0.5) = 0.25 and right stays 0.5. A volume of 2 acts as
    /// 1.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>, float, float> LiveChanges => new()
    {
        { "volume", s => s.volume = 0.5f, 0.25f, 0.25f },
        { "pan left", s => s.panStereo = -1f, 0.5f, 0f },
        { "pan half right", s => s.panStereo = 0.5f, 0.25f, 0.5f },
        { "mute", s => s.mute = true, 0f, 0f },
        { "volume above 1", s => s.volume = 2f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(LiveChanges))]
    public void ChangesReachAPlayingVoice(string _, Action<AudioSource> change, float left, float right)
    {
        var s = NewSource(Dc(0.5f, 2f));
        s.Play();
        _host.RunFrame();
        Assert.Equal((0.5f, 0.5f), LastOutput(s));
        change(s);
        _host.RunFrame();
        var (l, r) = LastOutput(s);
        Assert.Equal(left, l, 4);
        Assert.Equal(right, r, 4);
    }

    [Fact]
    public void PitchSetAfterPlayChangesTheSpeed()
    {
        var s = NewSource(Dc(0.5f, 2f));
        s.Play();
        s.pitch = 3f;
        _host.RunFrames(6);
        Assert.Equal(6 * 3f / 60f, s.time, 3);
    }

    [Fact]
    public void PauseHoldsThePlace_UnPauseGoesOn()
    {
        var s = NewSource(Dc(0.5f, 2f));
        s.Play();
        _host.RunFrames(6);
        s.Pause();
        float at = s.time;
        _host.RunFrames(10);
        Assert.False(s.isPlaying);
        Assert.Equal(at, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
        _host.RunFrames(6);
        Assert.Equal(at + 0.1f, s.time, 3);
    }

    [Fact]
    public void StopsWithItsObject_AndLeavesTheMixerWhenDestroyed()
    {
        var mixer = AudioSystem.For(_host.Engine).Mixer;
        var s = NewSource(Dc(0.5f, 2f));
        s.Play();
        // Counted while this source plays, so its own voice is included and its destruction must
        // lower the count by one.
        int voices = mixer.VoiceCount;
        s.SceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.False(s.isPlaying);
        s.SceneObject.SetActive(true);
        s.Play();
        EngineObject.Destroy(s.SceneObject);
        _host.RunFrame();
        Assert.False(s.isPlaying);
        Assert.Equal(voices - 1, mixer.VoiceCount);
        s.UnPause();   // a held reference to a gone source stays harmless
        s.volume = 0.3f;
        Assert.Equal(voices - 1, mixer.VoiceCount);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabled_AndClonesGetTheirOwnVoice()
    {
        var template = new SceneObject("t");
        // Built while inactive, so that clip and playOnAwake are set before the object is enabled
        // and enabling it starts the sound.
        template.SetActive(false);
        var s = template.AddComponent<AudioSource>();
        s.clip = Dc(0.5f, 2f);
        s.playOnAwake = true;
        s.volume = 0.5f;
        template.SetActive(true);
        Assert.True(s.isPlaying);

        var copy = SceneObject.Instantiate(template, null, true).GetComponent<AudioSource>()!;
        Assert.True(copy.isPlaying);
        copy.Stop();
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, copy.volume);
    }

    [Fact]
    public void ListenerAndMediaVolumeScaleTheMix_PauseHoldsEverything()
    {
        var system = AudioSystem.For(_host.Engine);
        var s = NewSource(Dc(0.5f, 2f));
        s.Play();
        var block = new float[64];
        system.MediaVolume = 0.5f;
        AudioListener.volume = 0.5f;
        system.Mixer.Mix(block);
        // The clip's 0.5 times the media volume 0.5 times the listener volume 0.5 gives 0.125.
        Assert.Equal(0.125f, block[0], 4);

        AudioListener.pause = true;
        float at = s.time;
        _host.RunFrames(5);
        Assert.Equal(at, s.time);
        // Unlike pausing the source itself, pausing the listener freezes time but leaves isPlaying
        // true.
        Assert.True(s.isPlaying);
        AudioListener.pause = false;
        _host.RunFrame();
        Assert.True(s.time > at);
    }

    [Fact]
    public void AnOutputTakesOverThePulling()
    {
        var system = AudioSystem.For(_host.Engine);
        var s = NewSource(Dc(0.5f, 2f));
        s.Play();
        var output = new FakeOutput();
        system.UseOutput(output);
        _host.RunFrames(5);
        // FakeOutput never asks for samples, and with an output in place frames no longer advance
        // the mix, so time stays at 0 until CloseOutput hands the pulling back to the frames.
        Assert.Equal(0f, s.time);
        system.CloseOutput();
        Assert.True(output.Disposed);
        _host.RunFrame();
        Assert.True(s.time > 0);
    }

    sealed class FakeOutput : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }
}
