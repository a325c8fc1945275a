using System.Numerics;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>The phone's sensors and location service as the riddles read them: the engine's services; none off a phone.</summary>
public static class Sensors
{
    /// <summary>The phone's motion model; none off a phone.</summary>
    public static DeviceMotion? Motion => GameEngine.Current.Get<DeviceMotion>();

    /// <summary>In g, device axes (x across the screen, y along it, z out of it); zero off a phone.</summary>
    public static Vector3 Acceleration => Motion?.Accelerometer ?? Vector3.Zero;

    /// <summary>The phone's location service; none off a phone.</summary>
    public static LocationService? Location => GameEngine.Current.Get<LocationService>();
}

/// <summary>The phone's location service, as the riddles start and stop it.</summary>
public static class PhoneLocation
{
    public static void Start() => Sensors.Location?.Start(0.1f, 0.1f);
    public static void Stop() => Sensors.Location?.Stop();
    public static bool IsRunning => Sensors.Location?.Status == LocationStatus.Running;
}
