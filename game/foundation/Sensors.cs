using System.Numerics;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>The motion sensors as the riddles read them, from the emulated phone of the running engine.</summary>
public static class Sensors
{
    /// <summary>The phone's motion model; none off a phone.</summary>
    public static DeviceMotion? Motion => GameEngine.Current.EmulatedPhone()?.Motion;

    /// <summary>In g, device axes (x across the screen, y along it, z out of it); zero off a phone.</summary>
    public static Vector3 Acceleration => Motion?.Accelerometer ?? Vector3.Zero;
}
