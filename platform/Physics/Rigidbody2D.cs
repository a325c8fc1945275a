using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Tessarim.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tessarim.Physics;

/// <summary>
/// A simulated 2D body. It follows its transform (a transform write teleports it) and, after each step,
/// the transform takes the body's position and z rotation. Colliders on this object and below attach to it.
/// Angles and angular velocities are in degrees.
/// </summary>
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    float _gravityScale = 1f, _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _simulated = true, _freezeRotation;

    [NonCopied] Body? _body;
    [NonCopied] PhysicsWorld? _world;
    [NonCopied] internal Vector2 _syncedPos;
    [NonCopied] internal float _syncedAngle;
    [NonCopied] Vector2? _movePosition;
    [NonCopied] float? _moveRotation;
    [NonCopied] Vector2 _keptVelocity;
    [NonCopied] float _keptAngular;
    [NonCopied] internal Vector2 _velocityBeforeStep;

    internal Body Body => _body ?? CreateBody();
    internal bool HasBody => _body != null;
    internal bool Simulating => _body is { Enabled: true };

    Body CreateBody()
    {
        _world = PhysicsWorld.Current;
        var (p, a) = PhysicsWorld.PoseOf(Transform);
        _body = _world.World.CreateBody(Conv.A(p), a, Map(_bodyType));
        _body.Tag = this;
        _body.SleepingAllowed = false; // bodies must notice colliders that vanish under them
        _body.IgnoreGravity = true;    // gravity is applied per body, scaled
        _body.LinearDamping = _drag;
        _body.AngularDamping = _angularDrag;
        _body.FixedRotation = _freezeRotation;
        _body.Enabled = _simulated && IsActiveAndEnabled;
        _syncedPos = p;
        _syncedAngle = a;
        ApplyMass();
        _world.AddBody(this);
        return _body;
    }

    protected internal override void Awake() => _ = Body;
    protected internal override void OnEnable() => Body.Enabled = _simulated;
    protected internal override void OnDisable() { if (_body != null) _body.Enabled = false; }

    internal void Release()
    {
        if (_body == null) return;
        _world!.RemoveBody(this, _body);
        _body = null;
    }

    static ABodyType Map(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        RigidbodyType2D.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            var b = Body;
            b.BodyType = Map(value);
            ApplyMass();
            // The type change dropped the body's contacts; find them again now so a touching pair
            // stays touching instead of reading as exit then enter.
            b.SetTransform(b.Position, b.Rotation);
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float GravityScale { get => _gravityScale; set => _gravityScale = value; }

    /// <summary>The body's mass; rotational inertia follows it in proportion to the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = value <= 0 ? 1e-4f : value; ApplyMass(); }
    }

    /// <summary>Linear damping.</summary>
    public float Drag { get => _drag; set { _drag = value; Body.LinearDamping = value; } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = value; Body.AngularDamping = value; } }

    /// <summary>Off: the body and its colliders leave the simulation and the queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            Body.Enabled = value && IsActiveAndEnabled;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; Body.FixedRotation = value; ApplyMass(); }
    }

    public Vector2 Velocity
    {
        get => Conv.N(Body.LinearVelocity);
        set => Body.LinearVelocity = Conv.A(value);
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body.AngularVelocity * Mathf.Rad2Deg;
        set => Body.AngularVelocity = value * Mathf.Deg2Rad;
    }

    /// <summary>The body's world position; setting it moves the body and the transform at once.</summary>
    public Vector2 Position
    {
        get => Conv.N(Body.Position);
        set { Body.SetTransform(Conv.A(value), Body.Rotation); WriteTransform(); }
    }

    /// <summary>The body's z rotation in degrees.</summary>
    public float Rotation
    {
        get => Body.Rotation * Mathf.Rad2Deg;
        set { Body.SetTransform(Body.Position, value * Mathf.Deg2Rad); WriteTransform(); }
    }

    public Vector2 WorldCenterOfMass => Conv.N(Body.WorldCenter);

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        var b = Body;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(Conv.A(force));
        else b.ApplyForce(Conv.A(force), b.WorldCenter);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        var b = Body;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(Conv.A(force), Conv.A(position));
        else b.ApplyForce(Conv.A(force), Conv.A(position));
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(torque);
        else Body.ApplyTorque(torque);
    }

    /// <summary>Moves the body to the position during the next step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 position) => _movePosition = position;
    /// <summary>Turns the body to the z angle (degrees) during the next step.</summary>
    public void MoveRotation(float degrees) => _moveRotation = degrees;

    internal void ApplyMass()
    {
        var b = _body;
        if (b == null || b.BodyType != ABodyType.Dynamic) return;
        b.ResetMassData();
        var shapeMass = b.Mass;
        var shapeInertia = b.Inertia;
        b.Mass = _mass;
        if (shapeInertia > 0 && shapeMass > 0 && !b.FixedRotation) b.Inertia = shapeInertia * _mass / shapeMass;
    }

    // ---- the world's step ----

    /// <summary>A transform moved by game code since the last step teleports the body.</summary>
    internal void SyncFromTransform()
    {
        var b = Body;
        var (p, a) = PhysicsWorld.PoseOf(Transform);
        if (Vector2.DistanceSquared(p, _syncedPos) > 1e-10f || MathF.Abs(Mathf.DeltaAngle(a * Mathf.Rad2Deg, _syncedAngle * Mathf.Rad2Deg)) > 1e-4f)
        {
            b.SetTransform(Conv.A(p), a);
            _syncedPos = p;
            _syncedAngle = a;
        }
    }

    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var b = _body!;
        _velocityBeforeStep = Conv.N(b.LinearVelocity);
        if (b.BodyType == ABodyType.Dynamic && _gravityScale != 0)
            b.ApplyForce(Conv.A(gravity * (_gravityScale * b.Mass)), b.WorldCenter);
        if (b.BodyType == ABodyType.Static) { _movePosition = null; _moveRotation = null; }
        _keptVelocity = Conv.N(b.LinearVelocity);
        _keptAngular = b.AngularVelocity;
        if (_movePosition is { } target) b.LinearVelocity = Conv.A((target - Conv.N(b.Position)) / dt);
        if (_moveRotation is { } deg)
            b.AngularVelocity = Mathf.DeltaAngle(b.Rotation * Mathf.Rad2Deg, deg) * Mathf.Deg2Rad / dt;
    }

    internal void AfterStep()
    {
        var b = _body!;
        if (_movePosition != null || _moveRotation != null)
        {
            var pos = _movePosition is { } p ? Conv.A(p) : b.Position;
            var rot = _moveRotation is { } r ? b.Rotation + Mathf.DeltaAngle(b.Rotation * Mathf.Rad2Deg, r) * Mathf.Deg2Rad : b.Rotation;
            b.SetTransformIgnoreContacts(ref pos, rot);
            if (_movePosition != null) b.LinearVelocity = Conv.A(_keptVelocity);
            if (_moveRotation != null) b.AngularVelocity = _keptAngular;
            _movePosition = null;
            _moveRotation = null;
        }
        if (b.BodyType != ABodyType.Static) WriteTransform();
    }

    /// <summary>The transform takes the body's position (its z kept) and z rotation (x and y turns kept).</summary>
    void WriteTransform()
    {
        var b = Body;
        var t = Transform;
        var (p, a) = PhysicsWorld.PoseOf(t);
        var bp = Conv.N(b.Position);
        if (Vector2.DistanceSquared(p, bp) > 1e-12f) t.Position = new Vector3(bp, t.Position.Z);
        var turn = Mathf.DeltaAngle(a * Mathf.Rad2Deg, b.Rotation * Mathf.Rad2Deg) * Mathf.Deg2Rad;
        if (MathF.Abs(turn) > 1e-6f) t.Rotation = Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn));
        (_syncedPos, _syncedAngle) = PhysicsWorld.PoseOf(t);
    }
}

static class Conv
{
    public static AVec A(Vector2 v) => new(v.X, v.Y);
    public static Vector2 N(AVec v) => new(v.X, v.Y);
}
