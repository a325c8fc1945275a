using System.Numerics;

namespace Tessarim.Phone;

/// <summary>
/// Readings of the computer's own motion sensors, already in the phone's axes and units (see
/// <see cref="DeviceMotion"/>): the accelerometer in g, the gyroscope in rad/s. Null for a sensor the
/// computer doesn't have, which then stays simulated.
/// </summary>
public readonly record struct PhysicalReadings(Vector3? Accelerometer, Vector3? Gyroscope);

/// <summary>Real sensors the motion model asks once a step; each one present overrides only its own reading.</summary>
public interface IPhysicalSensors
{
    PhysicalReadings Read();
}
