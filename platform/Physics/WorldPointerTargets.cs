using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Physics;

/// <summary>
/// What the pointer is over in the world, through the main camera: for a perspective camera the nearest
/// sphere collider the ray enters; otherwise (or when no sphere is hit) the topmost enabled 2D collider
/// containing the point where the ray meets that collider's depth. Topmost: nearest the camera, then drawn last.
/// </summary>
public sealed class WorldPointerTargets : IWorldPointerTargets
{
    readonly PhysicsWorld _world;
    public WorldPointerTargets(PhysicsWorld world) => _world = world;

    public SceneObject? HitTest(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!cam.Orthographic && Physics.Raycast(ray, out var hit)) return hit.Collider.SceneObject;

        _world.SyncTransforms();
        Collider2D? best = null;
        (float Distance, int Layer, int Order, int Made) bestKey = default;
        foreach (var c in _world.Colliders)
        {
            if (!c.IsActiveAndEnabled || MathF.Abs(ray.Direction.Z) < 1e-6f) continue;
            var t = (c.Transform.Position.Z - ray.Origin.Z) / ray.Direction.Z;
            if (t < 0) continue;
            var p = ray.Origin + ray.Direction * t;
            if (!c.ContainsSynced(new Vector2(p.X, p.Y))) continue;
            var r = c.GetComponent<Renderer>();
            var key = (t, r != null ? SortingLayers.IndexOf(r.SortingLayerName) : -1, r?.SortingOrder ?? int.MinValue, c._order);
            if (best == null || Above(key, bestKey)) { best = c; bestKey = key; }
        }
        return best?.SceneObject;
    }

    static bool Above((float Distance, int Layer, int Order, int Made) a, (float Distance, int Layer, int Order, int Made) b)
    {
        if (MathF.Abs(a.Distance - b.Distance) > 1e-4f) return a.Distance < b.Distance;
        if (a.Layer != b.Layer) return a.Layer > b.Layer;
        if (a.Order != b.Order) return a.Order > b.Order;
        return a.Made > b.Made;
    }
}
