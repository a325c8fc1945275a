using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Phone;

/// <summary>What every host connects between the emulated phone and the engine.</summary>
public static class PhoneWiring
{
    /// <summary>
    /// The phone's media volume scales everything the game plays; its clipboard serves text fields'
    /// paste; presses reach world colliders even without a canvas.
    /// </summary>
    public static void Connect(GameEngine engine, EmulatedPhone phone)
    {
        var audio = AudioSystem.For(engine);
        void Sync() => audio.MediaVolume = phone.State.MaxVolume <= 0 ? 0f : phone.State.Volume / (float)phone.State.MaxVolume;
        Sync();
        phone.State.Changed += name => { if (name is nameof(PhoneState.Volume) or nameof(PhoneState.MaxVolume)) Sync(); };
        engine.Set<Tessarim.UI.ITextClipboard>(phone.Clipboard);
        engine.GetOrAdd<PlatformInfo>().Reachability = () =>
            phone.State.AirplaneMode ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        Tessarim.UI.EventSystem.For(engine);
    }
}
