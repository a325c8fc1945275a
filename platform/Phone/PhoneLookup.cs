using Tessarim.Engine;

namespace Tessarim.Phone;

public static class PhoneLookup
{
    /// <summary>The emulated phone the engine runs on, set directly or behind its bridge (a scriptable one in tests); none off a phone.</summary>
    public static EmulatedPhone? EmulatedPhone(this GameEngine engine) =>
        engine.Get<EmulatedPhone>() ?? engine.Get<IDeviceBridge>() switch
        {
            EmulatedPhone p => p,
            ScriptablePhone s => s.Phone,
            _ => null,
        };
}
