using System.Numerics;

namespace Tessarim.Engine;

/// <summary>
/// Euler conversions in the game's convention: rotate about z, then x, then y (degrees).
/// A positive z angle turns x toward y, counter-clockwise as the camera sees it.
/// </summary>
public static class QuaternionUtil
{
    public static Quaternion Euler(Vector3 deg) => Euler(deg.X, deg.Y, deg.Z);

    public static Quaternion Euler(float x, float y, float z)
    {
        // Flat 2D turns are the common case (tweens rebuild them every frame).
        if (x == 0 && y == 0)
        {
            var h = z * Mathf.Deg2Rad * 0.5f;
            return new Quaternion(0, 0, MathF.Sin(h), MathF.Cos(h));
        }
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler degrees (each in 0..360) such that Euler(result) == q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrices: M = Rz * Rx * Ry. Element M32 = -sin(x).
        var sx = -m.M32;
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = MathF.Asin(Math.Clamp(sx, -1f, 1f));
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: fold the z turn into y.
            x = sx > 0 ? MathF.PI / 2 : -MathF.PI / 2;
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Mathf.Repeat360(x * Mathf.Rad2Deg), Mathf.Repeat360(y * Mathf.Rad2Deg), Mathf.Repeat360(z * Mathf.Rad2Deg));
    }

    /// <summary>A rotation whose forward (z) axis points along dir, with up as close to up as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }
}
