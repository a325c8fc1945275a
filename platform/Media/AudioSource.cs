using Tessarim.Audio;
using Tessarim.Engine;

namespace Tessarim.Media;

/// <summary>
/// Plays a clip from a scene object through the engine's mixer. Settings live on the component (so
/// clones copy them) and reach the voice at once, also while it plays. Disabling or destroying the
/// component stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    bool _playOnAwake, _loop, _mute;
    float _volume = 1f, _pitch = 1f, _pan, _spatialBlend;

    [NonCopied] AudioVoice? _voice;
    [NonCopied] bool _released;

    // Made on first use; never again once the component is gone.
    AudioVoice? Voice
    {
        get
        {
            if (_voice != null || _released || _destroyed) return _voice;
            var v = AudioSystem.Current.Mixer.CreateVoice(_clip);
            v.Loop = _loop;
            v.Mute = _mute;
            v.Volume = _volume;
            v.Pitch = _pitch;
            v.PanStereo = _pan;
            _voice = v;
            return v;
        }
    }

    /// <summary>The sound to play; changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (Voice is { } v) v.Clip = value;
        }
    }

    /// <summary>Plays the clip each time the component is enabled. Off unless set.</summary>
    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    public bool loop
    {
        get => _loop;
        set { _loop = value; if (Voice is { } v) v.Loop = value; }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; if (Voice is { } v) v.Mute = value; }
    }

    /// <summary>0..1; a value above 1 plays at full volume.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            if (Voice is { } v) { v.Volume = value; _volume = v.Volume; }
            else _volume = AudioMixer.Clamp01(value);
        }
    }

    /// <summary>Speed factor: 2 is an octave up in half the time.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (Voice is { } v) { v.Pitch = value; _pitch = v.Pitch; }
            else _pitch = value;
        }
    }

    /// <summary>-1 left … 0 centre … +1 right.</summary>
    public float panStereo
    {
        get => _pan;
        set
        {
            if (Voice is { } v) { v.PanStereo = value; _pan = v.PanStereo; }
            else _pan = value;
        }
    }

    /// <summary>0 = 2D, 1 = 3D. Kept for the game; the mix is 2D whatever it holds.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>True from Play until Stop, Pause, the end of a clip that doesn't loop, or disable.</summary>
    public bool isPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float time
    {
        get => _voice?.Time ?? 0f;
        set { if (Voice is { } v) v.Time = value; }
    }

    /// <summary>Plays the clip from its start, restarting it when it already plays.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("AudioSource: can't play a disabled audio source", this);
            return;
        }
        Voice?.Play();
    }

    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.UnPause();
    public void Stop() => _voice?.Stop();

    /// <summary>The latest output of this source on a channel (0 left, 1 right), oldest first; zeros when silent.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        if ((uint)channel > 1) throw new ArgumentOutOfRangeException(nameof(channel), "the mix is stereo: channel 0 or 1");
        if (_voice != null) _voice.GetOutputData(samples, channel);
        else Array.Clear(samples);
    }

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip != null) Voice?.Play();
    }

    protected internal override void OnDisable() => _voice?.Stop();

    internal void ReleaseVoice()
    {
        _released = true;
        _voice?.Dispose();
        _voice = null;
    }
}
