/*
 * Checks how real sensor readings replace the simulated ones in DeviceMotion, separately for
 * accelerometer and gyroscope. Upright builds a posed, stepped motion with a FakeSensors attached;
 * tests then set the fake's fields, step, and compare the result. A null field means that sensor
 * is absent, and the simulation then supplies the value.
 */
using System.Numerics;
using Tessarim.Phone;

namespace Tessarim.Tests.Phone;

public class PhysicalSensorTests
{
    sealed class FakeSensors : IPhysicalSensors
    {
        /// <summary>
        /// Tests change these between steps, and DeviceMotion picks up new values on its next Step.
        /// </summary>
        public Vector3? Accelerometer, Gyroscope;
        public PhysicalReadings Read() => new(Accelerometer, Gyroscope);
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    static (DeviceMotion Motion, FakeSensors Fake) Upright()
    {
        var fake = new FakeSensors();
        var m = new DeviceMotion { GyroEnabled = true, PhysicalSensors = fake };
        m.SetUpright();
        m.Step(1 / 60f);
        return (m, fake);
    }

    [Fact]
    public void AFakeAccelerometerIsReportedAndTheGyroStaysSimulated()
    {
        var (m, fake) = Upright();
        fake.Accelerometer = new Vector3(0f, 0f, -1f); // the real device lies flat
        // The twist moves only the simulated pose, so a rate below shows that the gyroscope still
        // follows it while the accelerometer reports the fake.
        m.Twist += 3f;
        m.Step(1 / 60f);

        Assert.True(m.AccelerometerIsPhysical);
        Assert.False(m.GyroscopeIsPhysical);
        Assert.Equal(new Vector3(0f, 0f, -1f), m.Accelerometer);
        // The simulated pose still drives the gyroscope and the gravity it fuses.
        Assert.Equal(3f * MathF.PI / 180f * 60f, m.RotationRate.Z, 3);
        Assert.Equal(m.Gravity, m.GyroGravity);
        // The fused gravity still points down an upright phone, although the accelerometer says
        // flat.
        Assert.True(m.Gravity.Y < -0.99f);
    }

    [Fact]
    public void AFakeGyroscopeOverridesOnlyTheRateAndObeysTheEnableFlag()
    {
        var (m, fake) = Upright();
        fake.Gyroscope = new Vector3(0.1f, 0.2f, 0.3f);
        m.Step(1 / 60f);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), m.RotationRate);
        Assert.Equal(m.RotationRate, m.RotationRateUnbiased);
        Near(new Vector3(0f, -1f, 0f), m.Accelerometer);
        // The flag takes effect at once, without a step, and silences a physical gyroscope too.
        m.GyroEnabled = false;
        Assert.Equal(Vector3.Zero, m.RotationRate);
    }

    [Theory]
    [InlineData(false)] // the device goes away
    [InlineData(true)]  // the source itself is taken off
    public void RemovalReturnsToTheSimulation(bool detach)
    {
        var (m, fake) = Upright();
        fake.Accelerometer = new Vector3(0.5f, 0.5f, 0.5f);
        fake.Gyroscope = new Vector3(1f, 1f, 1f);
        m.Step(1 / 60f);
        Assert.True(m.AccelerometerIsPhysical && m.GyroscopeIsPhysical);

        // Detaching the source returns to the simulation immediately, whereas a sensor that
        // vanishes from an attached source is noticed on the next step.
        if (detach) m.PhysicalSensors = null;
        else
        {
            fake.Accelerometer = fake.Gyroscope = null;
            m.Step(1 / 60f);
        }

        Assert.False(m.AccelerometerIsPhysical || m.GyroscopeIsPhysical);
        Near(new Vector3(0f, -1f, 0f), m.Accelerometer);
        // The pose did not change, so the simulated rate is exactly zero and nothing of the
        // physical reading lingers.
        Assert.Equal(Vector3.Zero, m.RotationRate);
    }
}
