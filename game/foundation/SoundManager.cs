using System.Numerics;
using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Game;

/// <summary>
/// The registry of the game's sounds: one audio source per sound, each on a child object named after
/// it. Effects and music are kept apart so a puzzle can pause, resume and stop them and music can be
/// muted; the mute is kept across runs in the preference "BGMMuted".
/// </summary>
public class SoundManager : Behaviour
{
    public const string ObjectName = "~SoundManager";
    public const string MusicTag = "Player";
    public const string kBGMMuted = "BGMMuted";

    public List<AudioClip?> Sounds = new();
    public List<AudioClip?> BGM = new();
    public bool BGMMuted;
    public Dictionary<string, AudioSource> AllSoundsDict = new();
    public Dictionary<string, AudioSource> SFXDict = new();
    public Dictionary<string, AudioSource> BGMDict = new();
    public List<AudioSource> allPlayingSounds = new();
    public float volumeBGM = 1f;

    sealed class Published { public SoundManager? Instance; }

    /// <summary>The live registry of this run, or none.</summary>
    public static SoundManager? instance
    {
        get => GameEngine.Current.GetOrAdd<Published>().Instance;
        private set => GameEngine.Current.GetOrAdd<Published>().Instance = value;
    }

    /// <summary>The live registry; else the one on an active object "~SoundManager"; else a new one.</summary>
    public static SoundManager GetInstance()
    {
        if (instance is { } live && live.Alive()) return live;
        if (SceneObject.Find(ObjectName)?.GetComponent<SoundManager>() is { } found && found.Alive()) return found;
        return new SceneObject(ObjectName).AddComponent<SoundManager>();
    }

    protected override void Awake()
    {
        instance = this;
        foreach (var clip in Sounds)
            if (clip != null) AddSFX(clip);
        foreach (var clip in BGM)
            if (clip != null) AddBGM(clip);
        if (StoredMuted()) MuteBGM();
    }

    protected override void Start() => Transform.Position = new Vector3(-10, 0, 0);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- registration ----

    public AudioSource AddSFX(AudioClip clip) => AddSFX(clip, clip.Name);

    public AudioSource AddSFX(AudioClip clip, string name) => Register(clip, name, tag: null);

    /// <summary>
    /// Registers the sound at that resource path under the clip's name. A path that holds no clip
    /// logs a warning and registers a silent source under the path's last part, so callers can play it
    /// and the warning is not repeated.
    /// </summary>
    public AudioSource AddSFX(string path) => Register(LoadClip(path, out var name), name, tag: null);

    public void AddBGM(AudioClip clip) => Register(clip, clip.Name, MusicTag);

    public void AddBGM(string path) => Register(LoadClip(path, out var name), name, MusicTag);

    // Music is tagged before its table is chosen, so the tag decides where it lands.
    AudioSource Register(AudioClip? clip, string name, string? tag)
    {
        if (AllSoundsDict.TryGetValue(name, out var existing)) return existing;
        var child = new SceneObject(name, Transform);
        if (tag != null) child.Tag = tag;
        child.Transform.LocalPosition = Vector3.Zero;
        var source = child.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        if (child.CompareTag(MusicTag))
        {
            BGMDict[name] = source;
            if (BGMMuted) source.volume = 0f;
        }
        else SFXDict[name] = source;
        AllSoundsDict[name] = source;
        return source;
    }

    static AudioClip? LoadClip(string path, out string name)
    {
        path = ResourcePath(path);
        var clip = FindClip(path);
        if (clip == null) Log.Warning("[SoundManager] AddSound: can't load sound in the Resources folder " + path);
        name = clip?.Name ?? path[(path.LastIndexOf('/') + 1)..];
        return clip;
    }

    /// <summary>The clip at a resource path ("*" and "#" mapped), or null; logs nothing.</summary>
    public static AudioClip? FindClip(string path)
    {
        var store = GameEngine.Current.Require<ResourceStore>();
        MediaResources.Register(store);
        return store.Load<AudioClip>(ResourcePath(path));
    }

    /// <summary>The key labels "*" and "#" can't be file names; their sounds are stored as "star" and "hash".</summary>
    public static string ResourceName(string name) => name switch { "*" => "star", "#" => "hash", _ => name };

    static string ResourcePath(string path)
    {
        int slash = path.LastIndexOf('/');
        return path[..(slash + 1)] + ResourceName(path[(slash + 1)..]);
    }

    // ---- lookup ----

    public bool IsSoundExists(string name) => AllSoundsDict.ContainsKey(name);

    public AudioSource? GetSound(string name)
    {
        if (!AllSoundsDict.TryGetValue(name, out var source))
        {
            Log.Warning("[SoundManager] GetSound can't found sound: " + name);
            return null;
        }
        if (BGMDict.ContainsKey(name) && StoredMuted()) source.volume = 0f;
        return source;
    }

    public AudioSource? GetSound(AudioClip clip) => GetSound(clip.Name);

    public void RemoveSound(string name)
    {
        if (!AllSoundsDict.Remove(name, out var source)) return;
        SFXDict.Remove(name);
        BGMDict.Remove(name);
        Destroy(source.SceneObject);
    }

    public void RemoveSound(AudioClip clip) => RemoveSound(clip.Name);

    // ---- pause, resume, stop ----

    public void PauseAllSounds()
    {
        allPlayingSounds.Clear();
        foreach (var source in AllSoundsDict.Values)
        {
            if (!source.isPlaying) continue;
            source.Pause();
            allPlayingSounds.Add(source);
        }
    }

    public void ResumeAllSounds()
    {
        foreach (var source in allPlayingSounds) source.UnPause();
        allPlayingSounds.Clear();
    }

    /// <summary>Stops the effects; music goes on.</summary>
    public void StopAllSounds()
    {
        foreach (var source in SFXDict.Values) source.Stop();
    }

    public void StopAllBGM()
    {
        foreach (var source in BGMDict.Values)
            if (source.SceneObject.CompareTag(MusicTag)) source.Stop();
    }

    // ---- music mute ----

    public void MuteBGM()
    {
        BGMMuted = true;
        foreach (var source in BGMDict.Values) source.volume = 0f;
        StoreMuted(true);
    }

    public void UnmuteBGM()
    {
        BGMMuted = false;
        foreach (var source in BGMDict.Values) source.volume = volumeBGM;
        StoreMuted(false);
    }

    /// <summary>Music volume when not muted; setting 0 mutes, any other value unmutes at that volume.</summary>
    public float VolumeBGM
    {
        get => volumeBGM;
        set
        {
            volumeBGM = value;
            if (value != 0f) UnmuteBGM();
            else MuteBGM();
        }
    }

    // The plain preference "BGMMuted" (not mirrored to the cloud), saved when it changes so it outlives the run.
    static bool StoredMuted() => TS_Prefs.Store.GetInt(kBGMMuted, 0) == 1;

    static void StoreMuted(bool muted)
    {
        var store = TS_Prefs.Store;
        store.SetInt(kBGMMuted, muted ? 1 : 0);
        store.SaveIfDirty();
    }
}
