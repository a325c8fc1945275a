using System.Runtime.CompilerServices;
using Tessarim.Audio;
using Tessarim.Engine;

namespace Tessarim.Media;

/// <summary>Sound files as resources: <c>Resources.Load&lt;AudioClip&gt;("Audio/tap")</c> reads Audio/tap.wav or .ogg.</summary>
public static class MediaResources
{
    static readonly ConditionalWeakTable<ResourceStore, object> Registered = new();

    /// <summary>Registers the sound loader with the store; a second call does nothing.</summary>
    public static void Register(ResourceStore store)
    {
        lock (Registered)
        {
            if (Registered.TryGetValue(store, out _)) return;
            Registered.Add(store, true);
        }
        store.RegisterLoader<AudioClip>(new[] { ".wav", ".ogg" }, Load);
    }

    // A broken sound file is reported and loads as nothing: the game plays on without that sound.
    static AudioClip Load(string file, string name)
    {
        try
        {
            return AudioClip.FromFile(file);
        }
        catch (AudioFormatException e)
        {
            Log.Error(e.Message);
            return null!;
        }
    }
}
