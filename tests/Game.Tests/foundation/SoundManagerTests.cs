/*
 * Tests game sound in three parts: the SoundManager registry, the music mute that outlives a run,
 * and the GlobalAudioSource pool. Singleton.GetSound loads a clip on first use and files it in the
 * registry, while the registry's own GetSound only looks up what is already there. Clips are
 * generated in code or loaded by name, and frames are run by hand wherever playback or destruction
 * needs time to take effect. Mute tests restart the engine over one preference folder, so files
 * are all that links the runs.
 */
using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Media;
using Tessarim.Storage;

namespace Tessarim.Tests.Foundation;

public class SoundManagerTests : IDisposable
{
    readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A constant quiet signal in one channel. Two seconds is long enough for a source to be still
    /// playing after the few frames a test runs.
    /// </summary>
    static AudioClip Tone(string name, float seconds = 2f)
    {
        int frames = (int)(seconds * AudioMixer.DefaultSampleRate);
        var clip = AudioClip.Create(name, frames, 1, AudioMixer.DefaultSampleRate);
        clip.SetData(Enumerable.Repeat(0.1f, frames).ToArray(), 0);
        return clip;
    }

    [Fact]
    public void GetSoundLoadsOnFirstUseAndFindsItAfter()
    {
        var game = Singleton.Instance!;
        // Names are lowered before lookup, so "Pop_Drip" and "pop_drip" share one entry, one
        // source and one child object.
        var first = game.GetSound("Pop_Drip");
        Assert.Equal("pop_drip", first.clip!.Name);
        var registry = SoundManager.GetInstance();
        Assert.Equal(SoundManager.ObjectName, registry.SceneObject.Name);
        Assert.Same(first, game.GetSound("pop_drip"));
        Assert.Same(first, registry.SFXDict["pop_drip"]);
        Assert.Equal("pop_drip", first.SceneObject.Name);
        Assert.Single(registry.Transform.Children, c => c.SceneObject.Name == "pop_drip");

        // The two signs stand for clips with spelled-out names: "*" loads star and "#" loads hash.
        // HasSound accepts the sign too.
        Assert.Equal("star", game.GetSound("*").clip!.Name);
        Assert.Equal("hash", game.GetSound("#").clip!.Name);
        Assert.True(game.HasSound("*"));
        Assert.False(game.HasSound("no_such_sound"));

        // Plays the source already registered as pop_drip, so the reference held in first shows
        // the effect. The pitch varies from tap to tap and can only be checked as a range.
        game.PlayTapSound();
        Assert.True(first.isPlaying);
        Assert.Equal(0.4f, first.volume);
        Assert.InRange(first.pitch, 0.9f, 1.1f);

        _f.Host.RunFrame();
        Assert.Equal(new System.Numerics.Vector3(-10, 0, 0), registry.Transform.Position);
    }

    [Fact]
    public void AMissingSoundIsASilentSourceAndOneLogLine()
    {
        var game = Singleton.Instance!;
        var a = game.GetSound("no_such_sound");
        // The failed load is remembered under the lowered name. This second request, in other
        // letter case, gets the same clipless source back and adds no log line.
        var b = game.GetSound("No_Such_Sound");
        Assert.Same(a, b);
        Assert.Null(a.clip);
        // Playing a source without a clip must do no harm, so callers need not check whether the
        // sound was found.
        a.Play();
        _f.Host.RunFrame();
        Assert.False(a.isPlaying);
        Assert.Single(_f.LogLines, l => l.Contains("no_such_sound"));
        Assert.Contains("[SoundManager] AddSound: can't load sound in the Resources folder Audio/no_such_sound", _f.LogLines);
        // Asking the registry directly loads nothing: an unknown name gives null and a log line,
        // not a silent source.
        Assert.Null(SoundManager.GetInstance().GetSound("never_added"));
        Assert.Contains("[SoundManager] GetSound can't found sound: never_added", _f.LogLines);
    }

    [Fact]
    public void ResumeAllResumesExactlyTheSoundsThatPauseAllPaused()
    {
        var registry = SoundManager.GetInstance();
        var a = registry.AddSFX(Tone("a"));
        var b = registry.AddSFX(Tone("b"));
        var idle = registry.AddSFX(Tone("idle"));
        var held = registry.AddSFX(Tone("held"));
        a.Play();
        b.Play();
        held.Play();
        _f.Host.RunFrames(3);
        // Already paused when PauseAllSounds runs, so it isn't playing, doesn't enter the list and
        // must stay paused after the resume.
        held.Pause();   // paused by the player before the puzzle pauses

        registry.PauseAllSounds();
        // The list holds just the sources that were playing, in the order they were added;
        // ResumeAllSounds works from it.
        Assert.Equal(new[] { a, b }, registry.allPlayingSounds);
        float at = a.time;
        _f.Host.RunFrames(10);
        // Exact equality is right here, because a paused source must not advance at all during the
        // ten frames.
        Assert.Equal(at, a.time);

        registry.ResumeAllSounds();
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.False(idle.isPlaying || held.isPlaying);
        Assert.Empty(registry.allPlayingSounds);

        // The first resume emptied the list. A second one therefore finds nothing to do and leaves
        // this separately paused sound alone.
        a.Pause();
        registry.ResumeAllSounds();
        Assert.False(a.isPlaying);
    }

    [Fact]
    public void StopAllSoundsLeavesMusic_StopAllBGMStopsOnlyMusic()
    {
        var registry = SoundManager.GetInstance();
        var fx = registry.AddSFX(Tone("fx"));
        registry.AddBGM(Tone("theme"));
        // GetSound finds music as well as effects, although the theme is missing from SFXDict. The
        // tag on its object marks it as music.
        var music = registry.GetSound("theme")!;
        Assert.Equal(SoundManager.MusicTag, music.SceneObject.Tag);
        Assert.False(registry.SFXDict.ContainsKey("theme"));
        fx.Play();
        music.Play();
        registry.StopAllSounds();
        Assert.False(fx.isPlaying);
        Assert.True(music.isPlaying);
        // Restarted so that an effect is playing when the music is stopped; otherwise the last
        // check would prove nothing.
        fx.Play();
        registry.StopAllBGM();
        Assert.False(music.isPlaying);
        Assert.True(fx.isPlaying);
    }

    [Fact]
    public void RemoveSoundUnregistersAndDestroysItsObject()
    {
        var registry = SoundManager.GetInstance();
        var fx = registry.AddSFX(Tone("fx"));
        registry.RemoveSound("fx");
        // Removing a name that is already gone must pass without an exception.
        registry.RemoveSound("fx");
        _f.Host.RunFrame();
        Assert.False(registry.IsSoundExists("fx"));
        // The variable still holds a reference, so this relies on the engine's own == operator,
        // which reports a destroyed object as null. Assert.Null looks at the bare reference and
        // would fail.
        Assert.True(fx == null);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false, 0)]
    [InlineData(0f, 0f, true, 1)]
    public void SettingVolumeBGMMutesOrUnmutes(float value, float musicVolume, bool muted, int stored)
    {
        var registry = SoundManager.GetInstance();
        registry.AddBGM(Tone("theme"));
        // Each row starts from the opposite state, so the setter has to flip it. For 0.5 the music
        // is muted first and must end unmuted with 0 stored; for 0 it is unmuted first and must
        // end muted with 1 stored.
        registry.MuteBGM();
        if (value != 0) Assert.Equal(0f, registry.BGMDict["theme"].volume);
        else registry.UnmuteBGM();
        registry.VolumeBGM = value;
        Assert.Equal(musicVolume, registry.BGMDict["theme"].volume);
        Assert.Equal(muted, registry.BGMMuted);
        Assert.Equal(stored, _f.Prefs.GetInt("BGMMuted"));
    }

    [Fact]
    public void AfterItsSceneIsUnloadedANewRegistryIsBuilt()
    {
        _f.Host.Engine.Scenes.Register("Empty", _ => { });
        var game = Singleton.Instance!;
        var old = SoundManager.GetInstance();
        var tap = game.GetSound("pop_drip");
        // The registry belongs to its scene, so this load destroys it along with its child
        // sources, and the static field reads as null without a frame being run.
        _f.Host.Engine.Scenes.LoadSceneNow("Empty");
        Assert.Null(SoundManager.instance);
        var fresh = SoundManager.GetInstance();
        Assert.NotSame(old, fresh);
        Assert.Equal(SoundManager.ObjectName, fresh.SceneObject.Name);
        Assert.True(tap == null);
        // The game singleton outlives the scene and must not hand out the destroyed source; it has
        // to load the sound again into the new registry.
        Assert.NotSame(tap, game.GetSound("pop_drip"));
    }
}

public class MusicMuteAcrossRunsTests : IDisposable
{
    /// <summary>
    /// The random part keeps test runs that happen at the same time from sharing a folder.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tessarim-bgm-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Delete throws if the folder doesn't exist, so the preference store must have created it by
    /// then.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    GameFixture NewRun()
    {
        var f = new GameFixture();
        // Replaces the fixture's store with one backed by files. This has to happen before a
        // registry is built, because the registry starts from the saved mute.
        f.Host.Engine.Set<PreferenceStore>(new FilePreferenceStore(_folder));
        return f;
    }

    static SoundManager RegistryWithMusic(GameEngine engine, AudioClip music)
    {
        SoundManager registry;
        // The clips must be in BGM before the registry fills its dictionary from that list.
        // Creating the object inside a build scope leaves time for that, and the registry is ready
        // for use once the scope has closed.
        using (engine.BeginBuild())
        {
            registry = new SceneObject(SoundManager.ObjectName).AddComponent<SoundManager>();
            registry.BGM.Add(music);
            // An empty slot in the list must be skipped and not break the setup.
            registry.BGM.Add(null);
        }
        return registry;
    }

    [Fact]
    public void TheMusicMuteIsKeptForTheNextRun()
    {
        var music = AudioClip.Create("theme", 4800, 1, 48000);
        using (var run = NewRun())
        {
            var registry = RegistryWithMusic(run.Host.Engine, music);
            Assert.Equal(1f, registry.BGMDict["theme"].volume);
            // Muted through the game singleton but checked on the registry, which shows that the
            // call is passed on and takes effect at once.
            Singleton.Instance!.MuteBGM();
            Assert.Equal(0f, registry.BGMDict["theme"].volume);
        }
        using (var run = NewRun())
        {
            var registry = RegistryWithMusic(run.Host.Engine, music);
            // Nothing in this run has muted the music, so the state can only come from the folder.
            Assert.True(registry.BGMMuted);
            Assert.Equal(0f, registry.BGMDict["theme"].volume);
            registry.UnmuteBGM();
            Assert.Equal(registry.VolumeBGM, registry.BGMDict["theme"].volume);
        }
        // The third run shows that unmuting is saved as well; without it, a store that keeps only
        // the mute would pass.
        using (var run = NewRun())
        {
            var registry = RegistryWithMusic(run.Host.Engine, music);
            Assert.False(registry.BGMMuted);
            Assert.Equal(1f, registry.BGMDict["theme"].volume);
        }
    }
}

public class GlobalAudioSourceTests : IDisposable
{
    readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Clips are named by event and index, so the first one of "elephant" is "elephant0". A count
    /// of 0 gives an empty list, not null.
    /// </summary>
    static SimpleAudioEvent Event(string name, int clips) => new()
    {
        Name = name,
        clips = Enumerable.Range(0, clips).Select(i => AudioClip.Create(name + i, 48000, 1, 48000)).ToList(),
    };

    GlobalAudioSource Pool(int sources)
    {
        var root = new SceneObject("pool");
        // Added while the root is active, so the pool first lists its sources when there are none.
        // Switching the root off and on around the creation of the children makes it list them
        // again.
        var pool = root.AddComponent<GlobalAudioSource>();
        root.SetActive(false);
        for (int i = 0; i < sources; i++) new SceneObject("s" + i, root).AddComponent<AudioSource>();
        root.SetActive(true);   // the pool lists its sources each time it is enabled
        return pool;
    }

    [Fact]
    public void IdleSourcesFirst_ThenInTurnFromThePointer()
    {
        var pool = Pool(3);
        Assert.Same(pool, GlobalAudioSource.Instance);
        Assert.Equal(3, pool.LoadedSources);
        var e = Event("ding", 2);
        // With three idle sources, event i lands on source i, which is why source 2 ends up at x =
        // 2.
        for (int i = 0; i < 3; i++) pool.PlaySimpleHere(e, new System.Numerics.Vector3(i, 0, 0));
        Assert.All(pool.audioSources, s => Assert.True(s.isPlaying));
        Assert.Equal(2f, pool.audioSources[2].Transform.Position.X);
        Assert.Equal(1f, pool.audioSources[2].spatialBlend);

        // All sources are busy now, so the pointer decides: starting at 1 it hands out 1 and 2,
        // wraps to 0, hands out 1 and stands at 2.
        pool.currentSource = 1;
        var handed = Enumerable.Range(0, 4).Select(_ => pool.audioSources.IndexOf(pool.AvailableSource()!)).ToArray();
        Assert.Equal(new[] { 1, 2, 0, 1 }, handed);

        pool.audioSources[2].Stop();
        // An idle source goes before the turn order, and taking it doesn't move the pointer on.
        Assert.Same(pool.audioSources[2], pool.AvailableSource());
        Assert.Equal(2, pool.currentSource);
    }

    [Fact]
    public void MissingOrEmptyEventsPlayTheFallback_AnEmptyFallbackPlaysNothing()
    {
        var pool = Pool(1);
        pool.elephantSound = Event("elephant", 1);
        pool.PlaySimpleHere(null);
        Assert.Contains("No Simple Audio Event Found! ", _f.LogLines);
        Assert.Equal("elephant0", pool.audioSources[0].clip!.Name);

        // Stopped first, so that a silent source at the end means that nothing new was started.
        pool.audioSources[0].Stop();
        pool.elephantSound = Event("elephant", 0);
        // Neither the event nor its fallback has a clip. The call must end there, without trying
        // the fallback again and again.
        pool.PlaySimpleHere(Event("quiet", 0));
        Assert.Contains("No Simple Audio Event CLIP Found! quiet", _f.LogLines);
        Assert.False(pool.audioSources[0].isPlaying);

        var second = new SceneObject("pool2").AddComponent<GlobalAudioSource>();
        // The second pool removes itself, which takes a frame to complete; the first one stays the
        // Instance.
        _f.Host.RunFrame();
        Assert.True(second == null);
        Assert.Same(pool, GlobalAudioSource.Instance);
    }

    [Fact]
    public void AnEventPlaysARandomClipInItsRanges()
    {
        var pool = Pool(1);
        var e = Event("ding", 3);
        e.volume = new RangedFloat(0.2f, 0.4f);
        e.pitch = new RangedFloat(1.5f, 2f);
        e.is_2dSound = true;
        e.loop = true;
        pool.PlaySimpleHere(e);
        var s = pool.audioSources[0];
        Assert.Contains("Dont use loop here!", _f.LogLines);
        // The loop flag brings a warning but is still applied.
        Assert.True(s.isPlaying && s.loop);
        Assert.Contains(s.clip!, e.clips);
        Assert.InRange(s.volume, 0.2f, 0.4f);
        Assert.InRange(s.pitch, 1.5f, 2f);
        Assert.Equal(0f, s.spatialBlend);
    }
}
