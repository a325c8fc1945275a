namespace Tessarim.Audio;

/// <summary>
/// One playing sound in the <see cref="AudioMixer"/>: what an audio source component drives.
/// Property changes reach a playing voice at the next mixed block.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    // Frames of output kept for GetOutputData, per channel.
    public const int HistoryFrames = 1024;

    enum State { Stopped, Playing, Paused }

    readonly AudioMixer _mixer;
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _pan;
    volatile bool _loop, _mute;

    // Guarded by the mixer's gate.
    State _state;
    double _position;                       // in clip frames, fractional while resampling
    readonly float[] _history = new float[HistoryFrames * 2];
    int _historyHead;                       // next frame to write
    bool _historySilent = true;
    int _silentFrames;
    bool _disposed;

    internal AudioVoice(AudioMixer mixer) => _mixer = mixer;

    /// <summary>The sound to play. Changing it stops the voice.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            lock (_mixer.Gate)
            {
                _clip = value;
                _state = State.Stopped;
                _position = 0;
            }
        }
    }

    /// <summary>0..1; a value above 1 plays at full volume.</summary>
    public float Volume { get => _volume; set => _volume = AudioMixer.Clamp01(value); }

    /// <summary>Playback speed factor (2 = an octave up, half the time); resampled linearly. Below 0 counts as 0.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 0f : Math.Max(0f, value); }

    /// <summary>
    /// Stereo balance, -1 (left only) … 0 (centre) … +1 (right only). Linear: the far channel fades
    /// linearly to silence while the near one stays at full level, so a centred sound keeps its level.
    /// </summary>
    public float PanStereo { get => _pan; set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }

    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Silences the voice; it keeps advancing.</summary>
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>True from Play until Stop, Pause or the end of a clip that doesn't loop.</summary>
    public bool IsPlaying { get { lock (_mixer.Gate) return _state == State.Playing; } }

    public bool IsPaused { get { lock (_mixer.Gate) return _state == State.Paused; } }

    /// <summary>Seconds into the clip; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get
        {
            var clip = _clip;
            if (clip == null) return 0f;
            lock (_mixer.Gate) return (float)(_position / clip.Frequency);
        }
        set
        {
            lock (_mixer.Gate)
            {
                var clip = _clip;
                if (clip == null) return;
                double frames = float.IsNaN(value) ? 0 : (double)value * clip.Frequency;
                _position = Math.Clamp(frames, 0, Math.BitDecrement((double)clip.Samples));
            }
        }
    }

    /// <summary>Plays the clip from its start (restarts a playing or paused voice).</summary>
    public void Play()
    {
        lock (_mixer.Gate)
        {
            if (_clip == null || _disposed) return;
            _position = 0;
            _state = State.Playing;
        }
    }

    public void Stop()
    {
        lock (_mixer.Gate)
        {
            _state = State.Stopped;
            _position = 0;
        }
    }

    public void Pause()
    {
        lock (_mixer.Gate) if (_state == State.Playing) _state = State.Paused;
    }

    public void UnPause()
    {
        lock (_mixer.Gate) if (_state == State.Paused) _state = State.Playing;
    }

    /// <summary>
    /// Copies the most recent output of this voice on <paramref name="channel"/> (0 left, 1 right),
    /// after its volume and pan, oldest first; up to <see cref="HistoryFrames"/> values, the rest zero.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        if ((uint)channel > 1) throw new ArgumentOutOfRangeException(nameof(channel), "the mix is stereo: channel 0 or 1");
        int n = Math.Min(samples.Length, HistoryFrames);
        Array.Clear(samples);
        lock (_mixer.Gate)
        {
            int frame = _historyHead - n;
            if (frame < 0) frame += HistoryFrames;
            for (int i = 0; i < n; i++)
            {
                samples[samples.Length - n + i] = _history[frame * 2 + channel];
                if (++frame == HistoryFrames) frame = 0;
            }
        }
    }

    public void Dispose()
    {
        lock (_mixer.Gate)
        {
            _disposed = true;
            _state = State.Stopped;
        }
        _mixer.Remove(this);
    }

    // Called by the mixer under its gate; adds this voice's frames into the stereo output.
    internal void Render(Span<float> output, int frames, int outputRate, bool globallyPaused)
    {
        var clip = _clip;
        if (_state != State.Playing || globallyPaused || clip == null)
        {
            WriteSilence(frames);
            return;
        }

        var data = clip.Data;
        int channels = clip.Channels, length = clip.Samples;
        double step = _pitch * (double)clip.Frequency / outputRate;
        float volume = _mute ? 0f : _volume, pan = _pan;
        float gainL = volume * (pan > 0 ? 1 - pan : 1), gainR = volume * (pan < 0 ? 1 + pan : 1);
        bool loop = _loop;
        // Captured sound is measured from the output history but kept off the speakers (no loop-back).
        bool audible = !clip.IsCapture;
        double pos = _position;
        int f = 0;
        for (; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    _state = State.Stopped;
                    pos = 0;
                    break;
                }
                pos %= length;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1 < length ? i0 + 1 : loop ? 0 : i0;
            float l, r;
            if (channels == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * t;
            }
            else
            {
                // Clips of more than two channels play their first two.
                int a = i0 * channels, b = i1 * channels;
                l = data[a] + (data[b] - data[a]) * t;
                r = data[a + 1] + (data[b + 1] - data[a + 1]) * t;
            }
            l *= gainL;
            r *= gainR;
            if (audible)
            {
                output[2 * f] += l;
                output[2 * f + 1] += r;
            }
            _history[_historyHead * 2] = l;
            _history[_historyHead * 2 + 1] = r;
            if (++_historyHead == HistoryFrames) _historyHead = 0;
            pos += step;
        }
        if (pos >= length && !loop)
        {
            _state = State.Stopped;
            pos = 0;
        }
        _position = pos;
        _historySilent = false;
        _silentFrames = 0;
        if (f < frames) WriteSilence(frames - f);
    }

    void WriteSilence(int frames)
    {
        if (_historySilent) return;
        int n = Math.Min(frames, HistoryFrames);
        for (int i = 0; i < n; i++)
        {
            _history[_historyHead * 2] = 0;
            _history[_historyHead * 2 + 1] = 0;
            if (++_historyHead == HistoryFrames) _historyHead = 0;
        }
        // After a whole history of silence there is nothing left to overwrite.
        _silentFrames += n;
        if (_silentFrames >= HistoryFrames) _historySilent = true;
    }
}
