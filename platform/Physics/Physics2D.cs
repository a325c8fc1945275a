using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Physics;

/// <summary>Queries on the current engine's 2D world.</summary>
public static class Physics2D
{
    static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector2 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>The collider at the world point nearest the camera (smallest z), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => OverlapPointAll(point).FirstOrDefault();

    /// <summary>Every enabled collider at the world point, by increasing z.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point) =>
        W.CollidersAt(point).OrderBy(c => c.Transform.Position.Z).ToArray();

    /// <summary>The first collider along the ray (triggers included); false when nothing lies within the distance.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity) =>
        W.Raycast(origin, direction, distance);

    /// <summary>Moves bodies and colliders to their transforms now rather than at the next step.</summary>
    public static void SyncTransforms() => W.SyncTransforms();
}

/// <summary>3D ray queries against sphere colliders.</summary>
public static class Physics
{
    /// <summary>The nearest sphere the ray enters within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        foreach (var s in PhysicsWorld.Current.Spheres.ToArray())
        {
            if (!s.Raycast(origin, direction, out var h, maxDistance)) continue;
            if (!found || h.Distance < hit.Distance) { hit = h; found = true; }
        }
        return found;
    }

    /// <summary>Takes the ray a camera gives (<c>Camera.ScreenPointToRay</c>).</summary>
    public static bool Raycast((Vector3 Origin, Vector3 Direction) ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance);
}
