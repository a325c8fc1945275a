using System.Numerics;

namespace Tessarim.Phone;

/// <summary>
/// One simulated orientation from which every motion sensor is read, so they always agree.
///
/// Axes. Device: x across the screen (right), y along it (up), z out of the screen; right-handed.
/// World: x east, y north, z up; right-handed.
///
/// Attitude: the rotation from device axes to world axes, as a phone's rotation-vector sensor gives it,
/// components (x, y, z, w) unchanged. With the look-around camera's parent at Euler (90, 180, 0) and its
/// fix (0, 0, 1, 0) on the right, this gives: phone upright facing north → camera at identity (looking
/// forward, up is up); turning to face east turns the camera right; lying flat face up → camera looking down.
///
/// Rotation rate: rad/s about the device axes, right-handed. A turn counter-clockwise seen from the screen
/// side ("unscrewing" the phone) is positive about z.
///
/// Accelerometer: in g, gravity as -(world up) in device axes plus user acceleration: upright (0, -1, 0),
/// flat face up (0, 0, -1), face down (0, 0, +1).
///
/// A physical sensor (<see cref="PhysicalSensors"/>) replaces the accelerometer or the gyroscope reading while it
/// is there; everything else stays simulated.
/// </summary>
public sealed class DeviceMotion
{
    /// <summary>Earth's field where the phone is, world axes, µT (about 48 µT, dipping north).</summary>
    public static readonly Vector3 EarthField = new(0f, 22f, -42f);

    public const float SwingSeconds = 0.6f;
    const float SwingFrequency = 6f;        // Hz of the shake
    const float SwingTiltDegrees = 15f;     // wobble about the line of sight
    const float SwingAccelerationG = 2f;    // peak user acceleration across the screen

    float _pitch, _roll, _heading, _twist;
    float _swingTime = -1f, _swingStrength;
    Quaternion _attitude = Quaternion.Identity;
    Vector3 _userAcceleration, _rotationRate;
    bool _first = true;
    Vector3? _physicalAcceleration, _physicalRate;
    IPhysicalSensors? _physical;

    // A phone starts in the hand, upright.
    public DeviceMotion() { SetUpright(); Recompute(0f); }

    /// <summary>Whether the emulated phone has a gyroscope (its enable flag stays false without one).</summary>
    public bool HasGyroscope { get; set; } = true;

    bool _gyroEnabled;
    public bool GyroEnabled { get => _gyroEnabled && HasGyroscope; set => _gyroEnabled = value; }
    public bool CompassEnabled { get; set; }

    /// <summary>Tilt of the top edge up from flat, degrees: 0 flat, 90 upright, 180 upside down face down.</summary>
    public float Pitch { get => _pitch; set => _pitch = Wrap180(value); }
    /// <summary>
    /// Roll about the line of sight, degrees, positive to the right: held upright it turns the screen like a
    /// steering wheel, lying flat it lowers the right edge; 180 is face down.
    /// </summary>
    public float Roll { get => _roll; set => _roll = Wrap180(value); }
    /// <summary>Compass direction the phone faces, degrees clockwise from north (0..360).</summary>
    public float Heading { get => _heading; set => _heading = Engine.Mathf.Repeat360(value); }
    /// <summary>Turn about the screen normal, degrees, counter-clockwise seen from the screen.</summary>
    public float Twist { get => _twist; set => _twist = Wrap180(value); }
    /// <summary>A magnet near the phone, µT added along the field (0 = none).</summary>
    public float Magnet { get; set; }

    public void SetUpright() { Pitch = 90; Roll = 0; Twist = 0; }
    public void SetFlat() { Pitch = 0; Roll = 0; Twist = 0; }
    public void SetFaceDown() { Pitch = 0; Roll = 180; Twist = 0; }

    /// <summary>A shake: user acceleration and a wobble for <see cref="SwingSeconds"/>.</summary>
    public void Swing(float strength = 1f)
    {
        _swingTime = 0f;
        _swingStrength = Math.Clamp(strength, 0f, 4f);
    }

    public bool Swinging => _swingTime >= 0f;

    /// <summary>The computer's real sensors, asked each step; null: everything simulated.</summary>
    public IPhysicalSensors? PhysicalSensors
    {
        get => _physical;
        set
        {
            _physical = value;
            if (value is null) _physicalAcceleration = _physicalRate = null;
        }
    }

    /// <summary>The accelerometer reading comes from a real sensor.</summary>
    public bool AccelerometerIsPhysical => _physicalAcceleration.HasValue;
    /// <summary>The rotation rate comes from a real gyroscope.</summary>
    public bool GyroscopeIsPhysical => _physicalRate.HasValue;

    /// <summary>Advances the model; rates come from the change of orientation over this step.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        if (_swingTime >= 0f)
        {
            _swingTime += dt;
            if (_swingTime > SwingSeconds) _swingTime = -1f;
        }
        Recompute(dt);
        var real = _physical?.Read() ?? default;
        _physicalAcceleration = real.Accelerometer;
        _physicalRate = real.Gyroscope;
    }

    void Recompute(float dt)
    {
        float wobble = 0f, shake = 0f;
        if (_swingTime >= 0f)
        {
            var fade = 1f - _swingTime / SwingSeconds;
            var wave = MathF.Sin(2f * MathF.PI * SwingFrequency * _swingTime) * fade * _swingStrength;
            wobble = wave * SwingTiltDegrees;
            shake = wave * SwingAccelerationG;
        }
        var q = Orientation(_heading, _pitch, _roll + wobble, _twist);
        if (!_first && dt > 0f) _rotationRate = BodyRate(_attitude, q, dt);
        else _rotationRate = Vector3.Zero;
        _first = false;
        _attitude = q;
        _userAcceleration = new Vector3(shake, 0f, 0f);
    }

    static Quaternion Orientation(float heading, float pitch, float roll, float twist)
    {
        const float d = MathF.PI / 180f;
        // Applied right to left in device terms: twist about the screen normal, pitch about the short axis, roll
        // about the line of sight (the way the phone faces, level), then heading about world up (clockwise from
        // above, hence the minus). Roll comes after pitch so that it means the same in the hand as on a table.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -heading * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitY, roll * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, twist * d);
    }

    static Vector3 BodyRate(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Conjugate(from) * to;
        if (delta.W < 0f) delta = -delta;
        var s = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (s < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(s, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
    }

    static float Wrap180(float degrees)
    {
        var r = Engine.Mathf.Repeat360(degrees);
        return r > 180f ? r - 360f : r;
    }

    Vector3 ToDevice(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(_attitude));

    // Readings.

    /// <summary>Gravity in device axes, g.</summary>
    public Vector3 Gravity => ToDevice(-Vector3.UnitZ);
    public Vector3 Accelerometer => _physicalAcceleration ?? Gravity + _userAcceleration;

    public Quaternion Attitude => GyroEnabled ? _attitude : Quaternion.Identity;
    public Vector3 GyroGravity => GyroEnabled ? Gravity : Vector3.Zero;
    public Vector3 RotationRate => GyroEnabled ? _physicalRate ?? _rotationRate : Vector3.Zero;
    /// <summary>The emulated gyroscope has no bias, so this equals <see cref="RotationRate"/>.</summary>
    public Vector3 RotationRateUnbiased => RotationRate;
    public Vector3 UserAcceleration => GyroEnabled ? _userAcceleration : Vector3.Zero;

    /// <summary>Raw field in device axes, µT; the magnet strengthens it along its own direction.</summary>
    public Vector3 RawMagnetic
    {
        get
        {
            if (!CompassEnabled) return Vector3.Zero;
            var local = ToDevice(EarthField);
            return local + Vector3.Normalize(local) * Math.Max(0f, Magnet);
        }
    }

    /// <summary>
    /// Degrees clockwise from north of where the phone points, 0 excluded: 0 means no reading (disabled), so due
    /// north reads 360.
    /// </summary>
    public float MagneticHeading => !CompassEnabled ? 0f : PointingHeading() is var h && h == 0f ? 360f : h;

    float PointingHeading()
    {
        // The top edge's direction when lying down; the back camera's direction when held up.
        var top = Vector3.Transform(Vector3.UnitY, _attitude);
        var dir = new Vector2(top.X, top.Y);
        if (dir.Length() < 0.3f)
        {
            var back = Vector3.Transform(-Vector3.UnitZ, _attitude);
            dir = new Vector2(back.X, back.Y);
        }
        if (dir.LengthSquared() < 1e-8f) return _heading;
        return Engine.Mathf.Repeat360(MathF.Atan2(dir.X, dir.Y) * (180f / MathF.PI));
    }
}
