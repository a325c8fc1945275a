using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Physics;

/// <summary>A 3D sphere that rays pick (pointer presses through a perspective camera); it takes no part in the 2D simulation.</summary>
public sealed class SphereCollider : Component
{
    public Vector3 Center;
    public float Radius = 0.5f;

    /// <summary>World centre.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>World radius: the largest of the three scales applies.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    protected internal override void OnEnable()
    {
        var list = PhysicsWorld.Current.Spheres;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Current.Spheres.Remove(this);

    /// <summary>The first crossing of the ray into the sphere; a ray that starts inside does not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled || direction.LengthSquared() < 1e-12f) return false;
        var d = Vector3.Normalize(direction);
        var c = WorldCenter;
        var r = WorldRadius;
        var oc = origin - c;
        var b = Vector3.Dot(oc, d);
        var cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var point = origin + d * t;
        hit = new RaycastHit(this, point, Vector3.Normalize(point - c), t);
        return true;
    }
}
