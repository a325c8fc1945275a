using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Tessarim.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Transform = Tessarim.Engine.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Tessarim.Physics;

/// <summary>
/// The engine's 2D physics world over Aether. It steps once a frame from the engine's fixed step by
/// 1/60 s × time scale (nothing moves while the scale is 0), then reports contacts to behaviours.
/// </summary>
public sealed class PhysicsWorld
{
    internal readonly World World = new(AVec.Zero); // gravity is applied per body, scaled
    GameEngine? _engine;
    readonly List<Rigidbody2D> _bodies = new();
    readonly List<Collider2D> _colliders = new();
    internal readonly List<SphereCollider> Spheres = new();
    int _nextOrder;

    Dictionary<PairKey, Pair> _touching = new();
    Dictionary<PairKey, Pair> _next = new();
    readonly List<(PairKey Key, Pair Pair)> _removedPairs = new();

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>The world of an engine, made and hooked to its frame loop on first use.</summary>
    public static PhysicsWorld For(GameEngine engine)
    {
        var w = engine.GetOrAdd<PhysicsWorld>();
        if (w._engine == null)
        {
            w._engine = engine;
            engine.FixedStep += w.Step;
            engine.ComponentDestroyed += w.OnComponentDestroyed;
            if (engine.Get<IWorldPointerTargets>() == null) engine.Set<IWorldPointerTargets>(new WorldPointerTargets(w));
        }
        return w;
    }

    internal static PhysicsWorld Current => For(GameEngine.Current);

    /// <summary>A transform's 2D pose: world x, y and the z turn of its x axis (radians).</summary>
    internal static (Vector2 Position, float Angle) PoseOf(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return (new Vector2(m.M41, m.M42), MathF.Atan2(m.M12, m.M11));
    }

    // ---- registries ----

    internal void AddBody(Rigidbody2D rb) => _bodies.Add(rb);

    internal void RemoveBody(Rigidbody2D rb, Body body)
    {
        _bodies.Remove(rb);
        if (body.World != null) World.Remove(body);
    }

    internal void AddCollider(Collider2D c)
    {
        if (_colliders.Contains(c)) return;
        c._order = ++_nextOrder;
        _colliders.Add(c);
    }

    /// <summary>A collider that leaves ends its contacts: the exits go out at the next step.</summary>
    internal void RemoveCollider(Collider2D c)
    {
        _colliders.Remove(c);
        foreach (var (key, pair) in _touching)
            if (ReferenceEquals(key.A, c) || ReferenceEquals(key.B, c)) _removedPairs.Add((key, pair));
        foreach (var (key, _) in _removedPairs) _touching.Remove(key);
    }

    void OnComponentDestroyed(Component c)
    {
        switch (c)
        {
            case Rigidbody2D rb: rb.Release(); break;
            case SphereCollider s: Spheres.Remove(s); break;
        }
    }

    internal IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Puts every body where its transform is and every collider's shape in line with its settings.</summary>
    public void SyncTransforms()
    {
        foreach (var rb in _bodies.ToArray())
            if (rb.Alive() && rb.HasBody) rb.SyncFromTransform();
        foreach (var c in _colliders.ToArray())
            if (c.Alive()) c.Sync();
    }

    // ---- the step ----

    void Step()
    {
        var dt = GameEngine.FixedDeltaTime * _engine!.Time.TimeScale;
        SyncTransforms();
        var events = new List<ContactEvent>();
        foreach (var (key, pair) in _removedPairs) events.Add(new ContactEvent(Phase.Exit, key, pair));
        _removedPairs.Clear();
        if (dt > 0)
        {
            var gravity = Gravity;
            var live = _bodies.Where(b => b.Alive() && b.Simulating).ToArray();
            foreach (var rb in live) rb.BeforeStep(dt, gravity);
            World.Step(dt);
            foreach (var rb in live) if (rb.Alive()) rb.AfterStep();
            CollectContacts(events);
        }
        Dispatch(events);
    }

    void CollectContacts(List<ContactEvent> events)
    {
        _next.Clear();
        for (var c = World.ContactList.Next; c != null && c != World.ContactList; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) continue;
            var key = PairKey.Of(ca, cb, false);
            if (!_next.TryGetValue(key, out var pair)) _next[key] = pair = new Pair();
            // Read the points now: a callback may disable a collider, and Aether reuses its contacts.
            c.GetWorldManifold(out var normal, out var pts);
            var towardB = ReferenceEquals(ca, key.A) ? Conv.N(normal) : -Conv.N(normal);
            for (var i = 0; i < c.Manifold.PointCount; i++) pair.Points.Add((Conv.N(pts[i]), towardB));
        }
        FindTriggerOverlaps();
        foreach (var (key, pair) in _touching)
            if (!_next.ContainsKey(key)) events.Add(new ContactEvent(Phase.Exit, key, pair));
        foreach (var (key, pair) in _next)
            events.Add(new ContactEvent(_touching.ContainsKey(key) ? Phase.Stay : Phase.Enter, key, pair));
        (_touching, _next) = (_next, _touching);
    }

    /// <summary>
    /// Overlaps where one of the two is a trigger and at least one has a body of any type; Aether itself
    /// only pairs bodies when one is dynamic, so these are found here.
    /// </summary>
    void FindTriggerOverlaps()
    {
        foreach (var t in _colliders)
        {
            if (!t.IsTrigger) continue;
            foreach (var ft in t.Fixtures)
            {
                if (ft.Body is not { Enabled: true } bt || ft.ProxyCount == 0) continue;
                // From the body's pose now: a fixture's own AABB copy is only set when the fixture is made.
                bt.GetTransform(out ATransform now);
                ft.Shape.ComputeAABB(out var box, ref now, 0);
                World.QueryAABB(fo =>
                {
                    if (fo.Tag is not Collider2D o || ReferenceEquals(o, t) || ReferenceEquals(fo.Body, bt)) return true;
                    if (o.IsTrigger && o._order < t._order) return true; // trigger pairs are seen from the older one
                    if (bt.Tag is not Rigidbody2D && fo.Body.Tag is not Rigidbody2D) return true;
                    var key = PairKey.Of(t, o, true);
                    if (_next.ContainsKey(key)) return true;
                    bt.GetTransform(out ATransform xa);
                    fo.Body.GetTransform(out ATransform xb);
                    if (Collision.TestOverlap(ft.Shape, 0, fo.Shape, 0, ref xa, ref xb)) _next[key] = new Pair();
                    return true;
                }, ref box);
            }
        }
    }

    void Dispatch(List<ContactEvent> events)
    {
        foreach (var e in events)
        {
            var (a, b) = (e.Key.A, e.Key.B);
            if (e.Phase != Phase.Exit && !(a.IsActiveAndEnabled && b.IsActiveAndEnabled)) continue;
            if (e.Key.Trigger)
            {
                Send(a, e.Phase, beh => Trigger(beh, e.Phase, b));
                Send(b, e.Phase, beh => Trigger(beh, e.Phase, a));
            }
            else
            {
                var forA = MakeCollision(a, b, e, -1);
                var forB = MakeCollision(b, a, e, 1);
                Send(a, e.Phase, beh => Collide(beh, e.Phase, forA));
                Send(b, e.Phase, beh => Collide(beh, e.Phase, forB));
            }
        }
    }

    static void Trigger(Behaviour b, Phase p, Collider2D other)
    {
        switch (p)
        {
            case Phase.Enter: b.OnTriggerEnter2D(other); break;
            case Phase.Stay: b.OnTriggerStay2D(other); break;
            default: b.OnTriggerExit2D(other); break;
        }
    }

    static void Collide(Behaviour b, Phase p, Collision2D c)
    {
        switch (p)
        {
            case Phase.Enter: b.OnCollisionEnter2D(c); break;
            case Phase.Stay: b.OnCollisionStay2D(c); break;
            default: b.OnCollisionExit2D(c); break;
        }
    }

    /// <summary>Every enabled behaviour of the collider's object, and of its body's object when that is another.</summary>
    void Send(Collider2D c, Phase phase, Action<Behaviour> call)
    {
        if (c._sceneObject == null || c._sceneObject.IsDestroyed) return;
        SendTo(c._sceneObject, call);
        var rb = c.AttachedRigidbody;
        if (rb != null && rb.SceneObject != c._sceneObject) SendTo(rb.SceneObject, call);
    }

    void SendTo(SceneObject o, Action<Behaviour> call)
    {
        foreach (var comp in o.Components.ToArray())
        {
            if (comp is not Behaviour b || !b.IsActiveAndEnabled) continue;
            if (!_engine!.CatchExceptions) { call(b); continue; }
            try { call(b); }
            catch (Exception ex) { Log.Error(ex.ToString(), b); }
        }
    }

    /// <summary>The collision as one side sees it; sign turns the A-to-B normal to point at the receiver. Exits carry no points.</summary>
    static Collision2D MakeCollision(Collider2D own, Collider2D other, ContactEvent e, float sign)
    {
        var points = e.Phase == Phase.Exit
            ? []
            : e.Pair.Points.Select(p => new ContactPoint2D(p.Point, p.TowardB * sign)).ToArray();
        var vOwn = own.AttachedRigidbody is { HasBody: true } ro ? ro._velocityBeforeStep : Vector2.Zero;
        var vOther = other.AttachedRigidbody is { HasBody: true } rt ? rt._velocityBeforeStep : Vector2.Zero;
        return new Collision2D(own, other, points, vOther - vOwn);
    }

    // ---- queries ----

    internal List<Collider2D> CollidersAt(Vector2 point)
    {
        SyncTransforms();
        var p = Conv.A(point);
        var box = new AABB(p - new AVec(1e-4f), p + new AVec(1e-4f));
        var found = new List<Collider2D>();
        World.QueryAABB(f =>
        {
            if (f.Tag is Collider2D c && !found.Contains(c) && f.TestPoint(ref p)) found.Add(c);
            return true;
        }, ref box);
        return found;
    }

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance)
    {
        SyncTransforms();
        if (direction.LengthSquared() < 1e-12f) return default;
        var dir = Vector2.Normalize(direction);
        var length = float.IsFinite(distance) ? distance : 1e5f;
        var best = default(RaycastHit2D);
        var bestFraction = float.MaxValue;
        World.RayCast((f, point, normal, fraction) =>
        {
            if (f.Tag is not Collider2D c) return -1;
            if (fraction < bestFraction)
            {
                bestFraction = fraction;
                best = new RaycastHit2D(c, Conv.N(point), Conv.N(normal), fraction * length, fraction);
            }
            return fraction;
        }, Conv.A(origin), Conv.A(origin + dir * length));
        return best;
    }

    // ---- contact bookkeeping ----

    enum Phase { Enter, Stay, Exit }

    readonly record struct ContactEvent(Phase Phase, PairKey Key, Pair Pair);

    sealed class Pair
    {
        /// <summary>Contact points with the normal pointing from A toward B.</summary>
        public readonly List<(Vector2 Point, Vector2 TowardB)> Points = new();
    }

    /// <summary>An unordered pair of colliders and the kind of contact between them.</summary>
    readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider2D A, B;
        public readonly bool Trigger;
        PairKey(Collider2D a, Collider2D b, bool trigger) { A = a; B = b; Trigger = trigger; }
        public static PairKey Of(Collider2D x, Collider2D y, bool trigger) => x._order <= y._order ? new(x, y, trigger) : new(y, x, trigger);
        public bool Equals(PairKey o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B) && Trigger == o.Trigger;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(A), RuntimeHelpers.GetHashCode(B), Trigger);
    }
}
