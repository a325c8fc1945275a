namespace Tessarim.Audio;

/// <summary>
/// The game's software mixer: sums every playing voice into interleaved stereo float at
/// <see cref="SampleRate"/>. <see cref="Mix"/> runs on the audio thread; everything else on the
/// main thread. One small lock guards the voice list and playback positions; Mix never allocates.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    internal readonly object Gate = new();
    readonly List<AudioVoice> _voices = new();
    float _listenerVolume = 1f, _mediaVolume = 1f;
    volatile bool _paused;

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Global listener volume, 0..1 (0 when the game is muted).</summary>
    public float ListenerVolume { get => _listenerVolume; set => _listenerVolume = Clamp01(value); }

    /// <summary>The emulated phone's media volume, 0..1; scales everything the game plays.</summary>
    public float MediaVolume { get => _mediaVolume; set => _mediaVolume = Clamp01(value); }

    /// <summary>
    /// Holds every voice where it is (output is silent) until cleared; voices keep their
    /// playing state, so <see cref="AudioVoice.IsPlaying"/> stays true meanwhile.
    /// </summary>
    public bool Paused { get => _paused; set => _paused = value; }

    public AudioVoice CreateVoice(AudioClip? clip = null)
    {
        var voice = new AudioVoice(this) { Clip = clip };
        lock (Gate) _voices.Add(voice);
        return voice;
    }

    internal void Remove(AudioVoice voice)
    {
        lock (Gate) _voices.Remove(voice);
    }

    public int VoiceCount { get { lock (Gate) return _voices.Count; } }

    /// <summary>Fills <paramref name="output"/> (interleaved left/right) with the next frames of the mix.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        lock (Gate)
        {
            bool paused = _paused;
            for (int i = 0; i < _voices.Count; i++)
                _voices[i].Render(output, frames, SampleRate, paused);
        }
        float gain = _listenerVolume * _mediaVolume;
        for (int i = 0; i < frames * 2; i++)
            output[i] = Math.Clamp(output[i] * gain, -1f, 1f);
    }

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
