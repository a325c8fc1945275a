using Tessarim.Audio;
using Tessarim.Engine;

namespace Tessarim.Media;

/// <summary>
/// The engine's sound: one <see cref="AudioMixer"/> that every <see cref="AudioSource"/> plays into.
/// A host plugs an output that pulls the mixer (the desktop's SDL device). Without one, the mixer
/// is pulled once a frame for one frame's worth of sound, so voices advance and end on the
/// engine's clock and <see cref="AudioSource.isPlaying"/> stays honest.
/// </summary>
public sealed class AudioSystem
{
    GameEngine? _engine;
    IDisposable? _output;
    float[] _scratch = [];

    public AudioMixer Mixer { get; } = new();

    /// <summary>The engine's audio system, made and hooked to the frame loop on first use.</summary>
    public static AudioSystem For(GameEngine engine)
    {
        var system = engine.GetOrAdd<AudioSystem>();
        system.Attach(engine);
        return system;
    }

    public static AudioSystem Current => For(GameEngine.Current);

    void Attach(GameEngine engine)
    {
        if (_engine != null) return;
        _engine = engine;
        engine.EndOfFrame += PullOneFrame;
        engine.ComponentDestroyed += c => (c as AudioSource)?.ReleaseVoice();
    }

    /// <summary>The emulated phone's media volume, 0..1; scales everything the game plays.</summary>
    public float MediaVolume { get => Mixer.MediaVolume; set => Mixer.MediaVolume = value; }

    /// <summary>True while a device pulls the mixer; false on the frame clock.</summary>
    public bool HasOutput => _output != null;

    /// <summary>Hands the mixer to an output that pulls it from now on; the system disposes it when replaced or closed.</summary>
    public void UseOutput(IDisposable output)
    {
        if (ReferenceEquals(output, _output)) return;
        _output?.Dispose();
        _output = output;
    }

    /// <summary>Disposes the output; the mixer goes back to the frame clock.</summary>
    public void CloseOutput()
    {
        _output?.Dispose();
        _output = null;
    }

    // One frame of logic is 1/60 s of sound, whatever the time scale: sound isn't slowed by slow motion.
    void PullOneFrame()
    {
        if (_output != null) return;
        int frames = (int)Math.Round(Mixer.SampleRate * (double)GameEngine.FixedDeltaTime);
        if (_scratch.Length < frames * 2) _scratch = new float[frames * 2];
        Mixer.Mix(_scratch.AsSpan(0, frames * 2));
    }
}

/// <summary>The engine's listener: global volume and pause of everything that plays.</summary>
public static class AudioListener
{
    static AudioMixer M => AudioSystem.Current.Mixer;

    /// <summary>Global volume, 0..1 (0 when the game is muted).</summary>
    public static float volume { get => M.ListenerVolume; set => M.ListenerVolume = value; }

    /// <summary>Holds every sound where it is; sources keep reporting that they play.</summary>
    public static bool pause { get => M.Paused; set => M.Paused = value; }
}
