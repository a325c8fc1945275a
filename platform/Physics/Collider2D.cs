using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Tessarim.Engine;
using Tessarim.Rendering;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Tessarim.Physics;

/// <summary>
/// A 2D collision shape on the xy plane, in the object's own axes (offset, scale and rotation apply).
/// It attaches to the nearest <see cref="Rigidbody2D"/> on this object or above; without one it is static.
/// </summary>
public abstract class Collider2D : Component
{
    bool _isTrigger;
    Vector2 _offset;

    [NonCopied] readonly List<Fixture> _fixtures = new();
    [NonCopied] Body? _host;
    [NonCopied] Body? _ownBody;
    [NonCopied] Matrix3x2 _builtFrame;
    [NonCopied] int _shapeVersion, _builtVersion = -1;
    [NonCopied] internal PhysicsWorld? _world;
    [NonCopied] internal int _order;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            foreach (var f in _fixtures) f.IsSensor = value;
        }
    }

    public Vector2 Offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody2D? AttachedRigidbody => _sceneObject == null ? null : GetComponentInParent<Rigidbody2D>();

    protected void ShapeChanged() => _shapeVersion++;

    /// <summary>Collider space to world, on the xy plane.</summary>
    internal Matrix3x2 LocalToWorld2D
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        }
    }

    /// <summary>The shapes in collider space mapped through m, each a convex polygon or a circle.</summary>
    internal abstract void BuildShapes(Matrix3x2 m, List<Shape> shapes);

    /// <summary>World corners of the outline (polygons) used for the bounds.</summary>
    internal abstract Bounds WorldBounds2D(Matrix3x2 toWorld);

    /// <summary>World axis-aligned bounds; z is the object's depth with no thickness.</summary>
    public Bounds Bounds
    {
        get
        {
            var b = WorldBounds2D(LocalToWorld2D);
            return b with { Center = new Vector3(b.Center.X, b.Center.Y, Transform.Position.Z) };
        }
    }

    /// <summary>Whether the world point lies inside this enabled collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!IsActiveAndEnabled) return false;
        _world ??= PhysicsWorld.Current;
        AttachedRigidbody?.SyncFromTransform();
        Sync();
        return ContainsSynced(point);
    }

    internal bool ContainsSynced(Vector2 point)
    {
        var p = Conv.A(point);
        foreach (var f in _fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    internal IReadOnlyList<Fixture> Fixtures => _fixtures;

    protected internal override void OnEnable() => (_world = PhysicsWorld.Current).AddCollider(this);

    protected internal override void OnDisable()
    {
        RemoveFixtures();
        DropOwnBody();
        _host = null;
        _world?.RemoveCollider(this);
    }

    /// <summary>Brings the fixtures in line with the host body, the transform and the shape settings.</summary>
    internal void Sync()
    {
        var rb = AttachedRigidbody;
        Body host;
        if (rb != null)
        {
            DropOwnBody();
            host = rb.Body;
        }
        else
        {
            var (p, a) = PhysicsWorld.PoseOf(Transform);
            if (_ownBody == null)
            {
                _ownBody = _world!.World.CreateBody(Conv.A(p), a, BodyType.Static);
                _ownBody.Tag = this;
            }
            else if (Vector2.DistanceSquared(Conv.N(_ownBody.Position), p) > 1e-10f || MathF.Abs(_ownBody.Rotation - a) > 1e-6f)
                _ownBody.SetTransform(Conv.A(p), a);
            host = _ownBody;
        }
        if (!ReferenceEquals(host, _host))
        {
            RemoveFixtures();
            _host = host;
            _builtVersion = -1;
        }
        Matrix3x2.Invert(Matrix3x2.CreateRotation(host.Rotation) * Matrix3x2.CreateTranslation(Conv.N(host.Position)), out var worldToHost);
        var frame = LocalToWorld2D * worldToHost;
        if (_builtVersion == _shapeVersion && Near(frame, _builtFrame)) return;
        RemoveFixtures();
        var shapes = new List<Shape>();
        BuildShapes(frame, shapes);
        foreach (var s in shapes)
        {
            var f = host.CreateFixture(s);
            f.IsSensor = _isTrigger;
            f.Friction = 0.4f;
            f.Tag = this;
            _fixtures.Add(f);
        }
        _builtFrame = frame;
        _builtVersion = _shapeVersion;
        rb?.ApplyMass();
    }

    static bool Near(Matrix3x2 a, Matrix3x2 b) =>
        MathF.Abs(a.M11 - b.M11) < 1e-5f && MathF.Abs(a.M12 - b.M12) < 1e-5f && MathF.Abs(a.M21 - b.M21) < 1e-5f &&
        MathF.Abs(a.M22 - b.M22) < 1e-5f && MathF.Abs(a.M31 - b.M31) < 1e-5f && MathF.Abs(a.M32 - b.M32) < 1e-5f;

    void RemoveFixtures()
    {
        if (_fixtures.Count == 0) return;
        var rb = _host?.Tag as Rigidbody2D;
        foreach (var f in _fixtures)
            if (f.Body is { World: not null } b) b.Remove(f);
        _fixtures.Clear();
        if (rb.Alive()) rb!.ApplyMass();
    }

    void DropOwnBody()
    {
        if (_ownBody == null) return;
        if (_ownBody.World != null) _ownBody.World.Remove(_ownBody);
        if (ReferenceEquals(_host, _ownBody)) { _host = null; _fixtures.Clear(); }
        _ownBody = null;
    }

    // ---- shape helpers ----

    /// <summary>A convex polygon through m, counter-clockwise; null when it has no area.</summary>
    internal static PolygonShape? ConvexPolygon(IEnumerable<Vector2> points, Matrix3x2 m)
    {
        var v = new Vertices();
        foreach (var p in points) v.Add(Conv.A(Vector2.Transform(p, m)));
        if (v.Count < 3 || v.GetArea() < 1e-8f) return null;
        if (!v.IsCounterClockWise()) v.Reverse();
        return new PolygonShape(v, 1f);
    }

    internal static Bounds BoundsOf(IEnumerable<Vector2> worldPoints)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var any = false;
        foreach (var p in worldPoints) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); any = true; }
        if (!any) return default;
        return new Bounds(new Vector3((min + max) / 2, 0), new Vector3(max - min, 0));
    }

    internal static IEnumerable<Vector2> Through(IEnumerable<Vector2> points, Matrix3x2 m) => points.Select(p => Vector2.Transform(p, m));
}

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    Vector2[] Corners()
    {
        var h = _size / 2;
        return [Offset + new Vector2(-h.X, -h.Y), Offset + new Vector2(h.X, -h.Y), Offset + new Vector2(h.X, h.Y), Offset + new Vector2(-h.X, h.Y)];
    }

    internal override void BuildShapes(Matrix3x2 m, List<Shape> shapes)
    {
        if (ConvexPolygon(Corners(), m) is { } s) shapes.Add(s);
    }

    internal override Bounds WorldBounds2D(Matrix3x2 toWorld) => BoundsOf(Through(Corners(), toWorld));
}

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the larger of the x and y scales applies.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    static float ScaleOf(Matrix3x2 m) => MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    /// <summary>The circle's world radius.</summary>
    public float WorldRadius => _radius * ScaleOf(LocalToWorld2D);
    /// <summary>The circle's world centre.</summary>
    public Vector2 WorldCenter => Vector2.Transform(Offset, LocalToWorld2D);

    internal override void BuildShapes(Matrix3x2 m, List<Shape> shapes)
    {
        var r = _radius * ScaleOf(m);
        if (r <= 0) return;
        shapes.Add(new CircleShape(r, 1f) { Position = Conv.A(Vector2.Transform(Offset, m)) });
    }

    internal override Bounds WorldBounds2D(Matrix3x2 toWorld)
    {
        var c = Vector2.Transform(Offset, toWorld);
        var r = _radius * ScaleOf(toWorld);
        return new Bounds(new Vector3(c, 0), new Vector3(2 * r, 2 * r, 0));
    }
}

/// <summary>A closed outline of points (convex or not), shifted by <see cref="Collider2D.Offset"/>.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline in the object's own space; a copy is kept.</summary>
    public Vector2[] Points { get => (Vector2[])_points.Clone(); set { _points = (Vector2[])value.Clone(); ShapeChanged(); } }

    IEnumerable<Vector2> Outline() => _points.Select(p => p + Offset);

    internal override void BuildShapes(Matrix3x2 m, List<Shape> shapes)
    {
        var v = new Vertices(Outline().Select(p => Conv.A(Vector2.Transform(p, m))));
        if (v.Count < 3 || v.GetArea() < 1e-8f) return;
        if (!v.IsCounterClockWise()) v.Reverse();
        if (v.IsConvex() && v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices) { shapes.Add(new PolygonShape(v, 1f)); return; }
        foreach (var part in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip))
            if (part.Count >= 3 && part.GetArea() > 1e-8f)
            {
                if (!part.IsCounterClockWise()) part.Reverse();
                shapes.Add(new PolygonShape(part, 1f));
            }
    }

    internal override Bounds WorldBounds2D(Matrix3x2 toWorld) => BoundsOf(Through(Outline(), toWorld));
}
