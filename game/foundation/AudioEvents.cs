using System.Numerics;
using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Game;

/// <summary>A float range; <see cref="random"/> draws uniformly between the ends, both included.</summary>
public struct RangedFloat
{
    public float minValue;
    public float maxValue;

    public RangedFloat(float min, float max)
    {
        minValue = min;
        maxValue = max;
    }

    public readonly float random => GameEngine.Current.Random.Range(minValue, maxValue);
}

/// <summary>A data asset that plays itself on a given audio source.</summary>
public abstract class AudioEvent
{
    public string Name { get; set; } = "";

    public abstract void Play(AudioSource source);
    public virtual void Stop(AudioSource source) { }
    public virtual void Play2DSound() { }
    public virtual void Play3DSound(Vector3 position) { }

    public override string ToString() => Name;
}

/// <summary>A random clip of a list, at a random volume and pitch.</summary>
public class SimpleAudioEvent : AudioEvent
{
    public List<AudioClip> clips = new();
    public RangedFloat volume;
    public RangedFloat pitch;
    public bool loop;
    public bool is_2dSound;

    public SimpleAudioEvent() => Reset();

    /// <summary>Volume and pitch 1 to 1, no loop: what a new asset holds.</summary>
    public void Reset()
    {
        volume = new RangedFloat(1f, 1f);
        pitch = new RangedFloat(1f, 1f);
        loop = false;
    }

    public override void Play(AudioSource source)
    {
        if (clips.Count == 0) return;
        source.clip = clips[GameEngine.Current.Random.Range(0, clips.Count)];
        source.volume = volume.random;
        source.pitch = pitch.random;
        source.loop = loop;
        source.Play();
    }

    public override void Stop(AudioSource source) => source.Stop();

    public override void Play2DSound() => GlobalAudioSource.Instance?.PlaySimpleHere(this);

    public override void Play3DSound(Vector3 position) => GlobalAudioSource.Instance?.PlaySimpleHere(this, position);
}

/// <summary>A pool of audio sources, on its object and its children, that plays audio events in turn.</summary>
public class GlobalAudioSource : Behaviour
{
    public List<AudioSource> audioSources = new();
    public int LoadedSources;
    public int currentSource;
    /// <summary>Played instead of an event that is missing or has no clips.</summary>
    public SimpleAudioEvent? elephantSound;

    sealed class Published { public GlobalAudioSource? Instance; }

    /// <summary>The first pool of this run while it lives.</summary>
    public static GlobalAudioSource? Instance
    {
        get => GameEngine.Current.GetOrAdd<Published>().Instance is { } p && p.Alive() ? p : null;
        private set => GameEngine.Current.GetOrAdd<Published>().Instance = value;
    }

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
        else Destroy(SceneObject);
    }

    protected override void OnEnable()
    {
        audioSources = GetComponentsInChildren<AudioSource>().ToList();
        LoadedSources = audioSources.Count;
        currentSource = 0;
    }

    public void PlaySimpleHere(SimpleAudioEvent? audioEvent) => PlaySimpleHere(audioEvent, Vector3.Zero);

    public void PlaySimpleHere(SimpleAudioEvent? audioEvent, Vector3 position)
    {
        if (IsNullorEmpty(audioEvent)) return;
        if (audioEvent!.loop) Log.Info("Dont use loop here!");
        PlayOn(audioEvent, position);
    }

    /// <summary>True (after playing the fallback and logging) when there is no event or it has no clips.</summary>
    public bool IsNullorEmpty(SimpleAudioEvent? audioEvent)
    {
        if (audioEvent == null) Log.Info("No Simple Audio Event Found! ");
        else if (audioEvent.clips.Count == 0) Log.Info("No Simple Audio Event CLIP Found! " + audioEvent.Name);
        else return false;
        // The fallback is never checked in turn: a missing or empty one plays nothing.
        if (elephantSound is { clips.Count: > 0 } fallback && fallback != audioEvent) PlayOn(fallback, Vector3.Zero);
        return true;
    }

    /// <summary>The first idle source; when all play, the one at the pointer, which then moves on.</summary>
    public AudioSource? AvailableSource()
    {
        if (audioSources.Count == 0)
        {
            Log.Info("No Audio sources!!!");
            return null;
        }
        for (int i = 0; i < audioSources.Count; i++)
        {
            if (audioSources[i].isPlaying) continue;
            currentSource = i;
            return audioSources[i];
        }
        if (currentSource >= audioSources.Count) currentSource = 0;
        return audioSources[currentSource++];
    }

    void PlayOn(SimpleAudioEvent audioEvent, Vector3 position)
    {
        var source = AvailableSource();
        if (source == null) return;
        source.spatialBlend = audioEvent.is_2dSound ? 0f : 1f;
        source.Transform.Position = position;
        audioEvent.Play(source);
    }
}
