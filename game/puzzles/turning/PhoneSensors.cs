using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>The phone's location service, as the turning riddles start and stop it; none off a phone.</summary>
public static class PhoneLocation
{
    public static LocationService? Service => GameEngine.Current.EmulatedPhone()?.Location ?? GameEngine.Current.Get<LocationService>();

    public static void Start() => Service?.Start(0.1f, 0.1f);
    public static void Stop() => Service?.Stop();
    public static bool IsRunning => Service?.Status == LocationStatus.Running;
}
