using System.Numerics;
using SDL;
using Tessarim.Desktop.Phone;

namespace Tessarim.Tests.Phone;

public class SdlSensorConversionTests
{
    const float G = 9.80665f;

    public static TheoryData<SDL_SensorType, Vector3, Vector3> Table => new()
    {
        // Accelerometer: SDL's m/s² of the force holding the device up → the phone's gravity in g.
        { SDL_SensorType.SDL_SENSOR_ACCEL, new(0, G, 0), new(0, -1, 0) },     // upright
        { SDL_SensorType.SDL_SENSOR_ACCEL, new(0, 0, G), new(0, 0, -1) },     // flat, face up
        { SDL_SensorType.SDL_SENSOR_ACCEL, new(0, 0, -G), new(0, 0, 1) },     // face down
        { SDL_SensorType.SDL_SENSOR_ACCEL, new(G, 0, 0), new(-1, 0, 0) },     // on its left edge
        { SDL_SensorType.SDL_SENSOR_ACCEL, new(0, 2 * G, 0), new(0, -2, 0) }, // a push upward adds to it
        // Gyroscope: rad/s, counter-clockwise positive on both sides.
        { SDL_SensorType.SDL_SENSOR_GYRO, new(0, 0, 1.5f), new(0, 0, 1.5f) },
        { SDL_SensorType.SDL_SENSOR_GYRO, new(0.1f, -0.2f, 0.3f), new(0.1f, -0.2f, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void SdlReadingsTurnIntoThePhoneAxesAndUnits(SDL_SensorType type, Vector3 sdl, Vector3 phone)
    {
        var got = SdlPhysicalSensors.ToPhone(type, sdl);
        Assert.NotNull(got);
        Assert.True(Vector3.Distance(phone, got.Value) < 1e-5f, $"expected {phone}, got {got}");
    }

    [Theory]
    [InlineData(SDL_SensorType.SDL_SENSOR_UNKNOWN)]
    [InlineData(SDL_SensorType.SDL_SENSOR_ACCEL_L)]
    [InlineData(SDL_SensorType.SDL_SENSOR_GYRO_R)]
    public void OtherSensorKindsAreNotUsed(SDL_SensorType type) =>
        Assert.Null(SdlPhysicalSensors.ToPhone(type, Vector3.One));
}
