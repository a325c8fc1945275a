using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Phone;

/// <summary>What every host connects between the emulated phone and the engine.</summary>
public static class PhoneWiring
{
    /// <summary>The sound the phone rings with.</summary>
    public const string RingtonePath = "Audio/opening";

    /// <summary>
    /// The phone's sensors, location, clock and badge become the engine's services; its media volume scales
    /// everything the game plays; the phone rings aloud while a call rings or the game plays its ringtone; its
    /// clipboard serves text fields' paste; presses reach world colliders even without a canvas.
    /// </summary>
    public static void Connect(GameEngine engine, EmulatedPhone phone)
    {
        PhoneServices.Publish(engine, phone);
        var audio = AudioSystem.For(engine);
        void Sync() => audio.MediaVolume = phone.State.MaxVolume <= 0 ? 0f : phone.State.Volume / (float)phone.State.MaxVolume;
        Sync();
        phone.State.Changed += name => { if (name is nameof(PhoneState.Volume) or nameof(PhoneState.MaxVolume)) Sync(); };
        AudioVoice? ring = null;
        phone.State.Changed += name =>
        {
            if (name is not (nameof(PhoneState.CallState) or nameof(PhoneState.RingtonePlaying))) return;
            var ringing = phone.State.CallState == CallState.Ringing || phone.State.RingtonePlaying;
            if (!ringing) { ring?.Stop(); return; }
            if (ring == null)
            {
                if (engine.Get<ResourceStore>() is not { } store) return;
                MediaResources.Register(store);
                if (store.Load<AudioClip>(RingtonePath) is not { } clip) return;
                ring = audio.Mixer.CreateVoice(clip);
                ring.Loop = true;
            }
            if (!ring.IsPlaying) ring.Play();
        };
        engine.Set<Tessarim.UI.ITextClipboard>(phone.Clipboard);
        engine.GetOrAdd<PlatformInfo>().Reachability = () =>
            phone.State.AirplaneMode ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        Tessarim.UI.EventSystem.For(engine);
    }
}
