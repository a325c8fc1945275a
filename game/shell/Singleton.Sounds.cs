using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Game;

public partial class Singleton
{
    public const string TapSound = "pop_drip";

    static string SoundKey(string soundName) => SoundManager.ResourceName(soundName.ToLowerInvariant());

    /// <summary>The registry's effect of that name, loaded from "Audio/" + name on first use; silent when there is no such sound.</summary>
    public AudioSource GetSound(string soundName)
    {
        var registry = SoundManager.GetInstance();
        var key = SoundKey(soundName);
        var added = registry.IsSoundExists(key) ? null : registry.AddSFX("Audio/" + key);
        return registry.GetSound(key) ?? added!;
    }

    /// <summary>As <see cref="GetSound"/>, registered as music and looping.</summary>
    public AudioSource GetBGM(string soundName)
    {
        var registry = SoundManager.GetInstance();
        var key = SoundKey(soundName);
        if (!registry.IsSoundExists(key)) registry.AddBGM("Audio/" + key);
        var source = registry.GetSound(key)!;
        source.loop = true;
        return source;
    }

    public bool HasSound(string soundName) => SoundManager.FindClip("Audio/" + SoundKey(soundName)) != null;

    public void MuteBGM() => SoundManager.GetInstance().MuteBGM();
    public void UnmuteBGM() => SoundManager.GetInstance().UnmuteBGM();

    public void PlayTapSound()
    {
        var tap = GetSound(TapSound);
        tap.Play();
        tap.volume = 0.4f;
        tap.pitch = GameEngine.Current.Random.Range(0.9f, 1.1f);
    }
}
