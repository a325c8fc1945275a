/*
 * Pins down the axes, signs and units of the simulated motion sensors, and the movement of the
 * location service. Most tests pose a DeviceMotion through the Motion helper, which enables
 * gyroscope and compass and takes one step, and then read the sensor values. Rates come from the
 * change of pose between two steps, so those tests change a dial, step again and only then read.
 * Vectors are compared through VectorNear because the trigonometry leaves small rounding errors.
 */
using System.Numerics;
using Tessarim.Phone;

namespace Tessarim.Tests.Phone;

public class MotionTests
{
    /// <summary>
    /// The pose is applied before the step, so the readings returned already reflect it.
    /// </summary>
    static DeviceMotion Motion(Action<DeviceMotion> pose)
    {
        var m = new DeviceMotion { GyroEnabled = true, CompassEnabled = true };
        pose(m);
        m.Step(1 / 60f);
        return m;
    }

    [Theory]
    [InlineData("facedown", 0f, 0f, 1f)]
    [InlineData("flat", 0f, 0f, -1f)]
    [InlineData("upright", 0f, -1f, 0f)]
    [InlineData("as it starts", 0f, -1f, 0f)]    // in the hand, upright
    public void PresetsGiveGravityInDeviceAxes(string preset, float x, float y, float z)
    {
        var m = Motion(preset switch
        {
            "facedown" => d => d.SetFaceDown(),
            "flat" => d => d.SetFlat(),
            "upright" => d => d.SetUpright(),
            _ => _ => { },
        });
        var a = m.Accelerometer;
        Assert.Equal(new Vector3(x, y, z), a, new VectorNear(1e-4f));
        // The gravity reported by the gyroscope side must agree with the accelerometer while the
        // phone is at rest.
        Assert.Equal(a, m.GyroGravity, new VectorNear(1e-6f));
    }

    // Rolling right lowers the right edge, in the hand as on a table; tilting turns about the short axis.
    [Theory]
    [InlineData(90f, 30f, 0.5f, -0.866f, 0f)]     // upright, turned like a steering wheel
    [InlineData(0f, 30f, 0.5f, 0f, -0.866f)]      // flat, right edge down
    [InlineData(90f, -30f, -0.5f, -0.866f, 0f)]
    [InlineData(60f, 0f, 0f, -0.866f, -0.5f)]     // top edge tilted away from upright
    public void RollTurnsAboutTheLineOfSight(float pitch, float roll, float x, float y, float z)
    {
        // With pitch 90 and roll 30, x is sin 30 = 0.5 and y is -cos 30 = -0.866. With pitch 60
        // and no roll, y is -sin 60 = -0.866 and z is -cos 60 = -0.5.
        var m = Motion(d => { d.Pitch = pitch; d.Roll = roll; });
        Assert.Equal(new Vector3(x, y, z), m.Accelerometer, new VectorNear(1e-3f));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 90f)]
    [InlineData(true, 225f)]
    [InlineData(false, 90f)]
    [InlineData(false, 300f)]
    public void CompassFollowsTheHeadingDial(bool upright, float heading)
    {
        var m = Motion(d => { if (upright) d.SetUpright(); else d.SetFlat(); d.Heading = heading; });
        // DeltaAngle compares around the circle, so a dial at 0 matches a reading of 360.
        Assert.Equal(0f, Tessarim.Engine.Mathf.DeltaAngle(heading, m.MagneticHeading), 2);
    }

    [Fact]
    public void DueNorthIsAReadingNotTheDisabledZero()
    {
        var m = Motion(d => d.Heading = 0);
        // North reads 360 because 0 is what a disabled compass returns, and callers could not tell
        // the two apart.
        Assert.Equal(360f, m.MagneticHeading);
        m.CompassEnabled = false;
        Assert.Equal(0f, m.MagneticHeading);
    }

    [Fact]
    public void UnscrewingGivesAPositiveZRateAndTurningTheDialGivesARate()
    {
        var m = Motion(d => d.SetFlat());
        m.Twist += 3f;            // counter-clockwise seen from the screen
        m.Step(1 / 60f);
        Assert.True(m.RotationRate.Z > 0f);
        // Three degrees within one sixtieth of a second is 180 degrees per second, or about 3.142
        // radians per second.
        Assert.Equal(3f * MathF.PI / 180f * 60f, m.RotationRate.Z, 3);
        // A step without a change of pose brings the rate back to exactly zero.
        m.Step(1 / 60f);
        Assert.Equal(Vector3.Zero, m.RotationRate);
        m.Heading += 10f;         // turning clockwise seen from above is the other way
        m.Step(1 / 60f);
        Assert.True(m.RotationRate.Z < 0f);
    }

    [Fact]
    public void AttitudeGivesTheLookAroundCameraASensibleView()
    {
        // The look-around camera: parent at Euler (90, 180, 0) (z, then x, then y), camera = attitude * (0, 0, 1, 0).
        var parent = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // This is a half turn about z. The rightmost quaternion applies first, so it leaves UnitZ
        // where it is; the test therefore checks where the camera looks, not its roll about that
        // line.
        var fix = new Quaternion(0, 0, 1, 0);
        Vector3 Forward(DeviceMotion m) => Vector3.Transform(Vector3.UnitZ, parent * m.Attitude * fix);

        // Upright and facing north looks along +Z, a heading of 90 looks along +X, and a phone
        // lying flat looks straight down.
        Assert.Equal(Vector3.UnitZ, Forward(Motion(d => d.SetUpright())), new VectorNear(1e-4f));
        Assert.Equal(Vector3.UnitX, Forward(Motion(d => { d.SetUpright(); d.Heading = 90; })), new VectorNear(1e-4f));
        Assert.Equal(-Vector3.UnitY, Forward(Motion(d => d.SetFlat())), new VectorNear(1e-4f));
    }

    [Fact]
    public void MagnetStrengthensTheFieldAndSwingShakesThenSettles()
    {
        var m = Motion(d => d.SetUpright());
        var calm = m.RawMagnetic.Length();
        m.Magnet = 200f;
        // The lengths add up in full, so the magnet acts along the existing field and not across
        // it.
        Assert.Equal(calm + 200f, m.RawMagnetic.Length(), 2);
        m.Swing();
        var peak = 0f;
        // Sixty steps make one second, by which time the shake must have ended at exactly zero,
        // not merely faded.
        for (int i = 0; i < 60; i++) { m.Step(1 / 60f); peak = Math.Max(peak, m.UserAcceleration.Length()); }
        Assert.True(peak > 1f);
        Assert.Equal(Vector3.Zero, m.UserAcceleration);
        Assert.Equal(new Vector3(0, -1, 0), m.Accelerometer, new VectorNear(1e-4f));
    }

    [Fact]
    public void DisabledSensorsGiveNoReading()
    {
        // Without the hardware, the request to enable the gyroscope has no effect. The compass was
        // not enabled here, so its readings stay zero despite the heading of 90.
        var m = new DeviceMotion { HasGyroscope = false, GyroEnabled = true };
        m.Heading = 90;
        m.Step(1 / 60f);
        Assert.False(m.GyroEnabled);
        Assert.Equal(Quaternion.Identity, m.Attitude);
        Assert.Equal(0f, m.MagneticHeading);
        Assert.Equal(Vector3.Zero, m.RawMagnetic);
    }

    [Fact]
    public void WalkingMovesTheLocationTheWayThePhonePoints()
    {
        var loc = new LocationService();
        loc.Start(0.1f, 0.1f);
        // The service needs a step after Start before it reports Running and has a position to
        // compare with.
        loc.Step(0.1f, 0f, 1000);
        Assert.Equal(LocationStatus.Running, loc.Status);
        var start = loc.LastData;
        loc.Walking = true;
        for (int i = 0; i < 600; i++) loc.Step(1 / 60f, 0f, 1000 + i / 60.0); // 10 s north
        Assert.True(loc.LastData.Latitude > start.Latitude);
        // A heading of 0 moves latitude alone; longitude may differ only by rounding.
        Assert.Equal(start.Longitude, loc.LastData.Longitude, 4);
        loc.IsEnabledByUser = false;
        // Switching location off shows up as Failed on the next Start.
        loc.Start();
        Assert.Equal(LocationStatus.Failed, loc.Status);
    }

    sealed class VectorNear(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
