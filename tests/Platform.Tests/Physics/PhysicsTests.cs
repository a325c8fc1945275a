/*
 * Checks the 2D physics, the point and ray queries and the pointer hit test by building small
 * scenes in a headless host, running frames and comparing what comes out with hand-worked numbers.
 * The host is a field, so it exists before a test body makes its first object, and xUnit gives
 * each test case its own instance and disposes it afterwards. Scenes come from the small factories
 * At, Box and MakeCamera. Contact tests attach a ContactLog and compare its lines with the exact
 * expected sequence, so a repeated or missing callback fails them. Query tests mostly run no frame
 * at all and so also require that transform and collider settings count at once.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Rays = Tessarim.Physics.Physics;

namespace Tessarim.Tests.Physics;

/// <summary>Writes every contact callback it receives as "kind:other".</summary>
public class ContactLog : Behaviour
{
    /// <summary>
    /// Lines keeps the order of arrival over both contact and trigger callbacks. The name in a line
    /// is that of the other object, so the log on the ball reads "enter:ground" while the log on
    /// the ground reads "enter:ball".
    /// </summary>
    public readonly List<string> Lines = new();
    public readonly List<Collision2D> Collisions = new();
    /// <summary>
    /// Off by default, because stay callbacks repeat while a contact lasts and would break the
    /// tests that compare Lines with an exact enter and exit sequence.
    /// </summary>
    public bool LogStay;
    protected internal override void OnCollisionEnter2D(Collision2D c) { Lines.Add("enter:" + c.SceneObject.Name); Collisions.Add(c); }
    protected internal override void OnCollisionStay2D(Collision2D c) { if (LogStay) Lines.Add("stay:" + c.SceneObject.Name); }
    protected internal override void OnCollisionExit2D(Collision2D c) => Lines.Add("exit:" + c.SceneObject.Name);
    protected internal override void OnTriggerEnter2D(Collider2D o) => Lines.Add("tenter:" + o.SceneObject.Name);
    protected internal override void OnTriggerStay2D(Collider2D o) { if (LogStay) Lines.Add("tstay:" + o.SceneObject.Name); }
    protected internal override void OnTriggerExit2D(Collider2D o) => Lines.Add("texit:" + o.SceneObject.Name);
}

public class PhysicsTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    static SceneObject At(string name, float x, float y, float z = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, z);
        return o;
    }

    /// <summary>
    /// The size is set after the component is added, so the collider starts with its default size
    /// and must take the new one. Position is the centre: a box of height 1 at y = 0 has its top
    /// face at 0.5.
    /// </summary>
    static BoxCollider2D Box(string name, float x, float y, float w, float h, float z = 0)
    {
        var b = At(name, x, y, z).AddComponent<BoxCollider2D>();
        b.Size = new Vector2(w, h);
        return b;
    }

    /// <summary>
    /// The ball's centre comes to rest at 1, the ground's top face at 0.5 plus the radius of 0.5.
    /// The fall of 2 units takes about 0.64 s, so nothing may be logged after 0.3 s, while 1.8 s
    /// leaves time to land and settle without a second enter.
    /// </summary>
    [Fact]
    public void BodyFallsLandsAndLeaves_CallbacksInOrderOnBothSides()
    {
        var ground = Box("ground", 0, 0, 10, 1);
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var ball = At("ball", 0, 3);
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody2D>();
        var log = ball.AddComponent<ContactLog>();

        // Free fall for 0.3 s covers about 0.44 units, which puts the ball near 2.56: clearly
        // below 2.7 and still far from the ground.
        _host.RunSeconds(0.3);
        Assert.True(ball.Transform.Position.Y < 2.7f, "gravity pulls the body down");
        Assert.Empty(log.Lines);

        _host.RunSeconds(1.5);
        Assert.Equal(new[] { "enter:ground" }, log.Lines);
        Assert.Equal(new[] { "enter:ball" }, groundLog.Lines);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f); // resting on the top face
        // Both logs hold the same contact seen from opposite sides: the normal points towards the
        // object that receives the callback, so its sign flips between them. Relative velocity is
        // the other body's minus the receiver's own, here 0 minus about -6, hence positive.
        var hit = log.Collisions[0];
        Assert.Same(ground, hit.Collider);
        Assert.True(hit.ContactCount > 0);
        Assert.True(hit.Contacts[0].Normal.Y > 0.9f, "the normal points from the ground to the ball");
        Assert.True(hit.RelativeVelocity.Y > 1f, "the ground comes at the falling ball from below");
        Assert.True(groundLog.Collisions[0].Contacts[0].Normal.Y < -0.9f);

        // At 8 units a second upwards the ball is still some 2.8 units above its resting place
        // after 0.5 s. That is long enough to log the exit and too short for it to fall back and
        // log another enter.
        rb.Velocity = new Vector2(0, 8);
        _host.RunSeconds(0.5);
        Assert.Equal(new[] { "enter:ground", "exit:ground" }, log.Lines);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, groundLog.Lines);
    }

    [Fact]
    public void AKinematicTriggerMovedByItsTransformMeetsWhatItReaches()
    {
        Box("wall", 0, 0, 1, 2);
        var mover = At("mover", -5, 0);
        mover.AddComponent<CircleCollider2D>().IsTrigger = true;
        mover.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var log = mover.AddComponent<ContactLog>();
        // Runs a few frames with the mover at its starting place, so that the later transform
        // writes have to carry an existing shape along.
        _host.RunFrames(3);
        // Moved a step at a time, long after its shape was made.
        for (var i = 0; i < 60 && log.Lines.Count == 0; i++)
        {
            // Sixty steps of 0.1 would take the mover from -5 to 1, well past the wall's left face
            // at -0.5. The loop ends at the first callback, and the bound makes a missing callback
            // fail the assertion below instead of hanging the test.
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            _host.RunFrame();
        }
        Assert.Equal(new[] { "tenter:wall" }, log.Lines);
    }

    public static TheoryData<string> EndsOfATriggerContact => new() { "move", "disable", "destroy", "deactivate" };

    /// <summary>
    /// Whichever way the overlap ends, the mover must hear exactly one exit. The mover starts
    /// outside the zone, which spans -1 to 1, and a first frame proves that nothing is logged there
    /// before it jumps to the middle.
    /// </summary>
    [Theory, MemberData(nameof(EndsOfATriggerContact))]
    public void TriggerReportsEnterThenExit(string end)
    {
        var zone = Box("zone", 0, 0, 2, 2);
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var mover = At("mover", -5, 0);
        mover.AddComponent<BoxCollider2D>();
        mover.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic; // kinematic against static still triggers
        var log = mover.AddComponent<ContactLog>();

        _host.RunFrame();
        Assert.Empty(log.Lines);
        mover.Transform.Position = Vector3.Zero;
        _host.RunFrames(3);
        Assert.Equal(new[] { "tenter:zone" }, log.Lines);
        Assert.Equal(new[] { "tenter:mover" }, zoneLog.Lines);

        // The four ways act on different things: the mover's position, the zone's collider alone,
        // or the zone's whole object. The exit is looked for after further frames, not straight
        // after the change.
        switch (end)
        {
            case "move": mover.Transform.Position = new Vector3(5, 0, 0); break;
            case "disable": zone.Enabled = false; break;
            case "destroy": EngineObject.Destroy(zone.SceneObject); break;
            case "deactivate": zone.SceneObject.SetActive(false); break;
        }
        _host.RunFrames(3);
        Assert.Equal(new[] { "tenter:zone", "texit:zone" }, log.Lines);
        // The zone's own log sits on the object that is destroyed or deactivated in the other two
        // cases, so its exit line is checked just where that object stays alive and active.
        if (end is "move" or "disable")
            Assert.Equal(new[] { "tenter:mover", "texit:mover" }, zoneLog.Lines);
    }

    /// <summary>
    /// With the time scale at 0 the frames still run but the body must neither move nor touch
    /// anything. Once time runs, the gap of 0.1 closes in about 0.14 s, some 9 steps of 1/60 s,
    /// which leaves around 50 stay lines in the second and makes "more than 30" a loose bound.
    /// </summary>
    [Fact]
    public void NoContactsWhileTimeStands_StayEveryStepAfterEnter()
    {
        Box("ground", 0, 0, 10, 1);
        var ball = At("ball", 0, 1.1f);
        ball.AddComponent<BoxCollider2D>();
        ball.AddComponent<Rigidbody2D>();
        var log = ball.AddComponent<ContactLog>();
        log.LogStay = true;
        _host.Engine.Time.TimeScale = 0;
        _host.RunFrames(10);
        Assert.Equal(1.1f, ball.Transform.Position.Y, 4);
        Assert.Empty(log.Lines);
        _host.Engine.Time.TimeScale = 1;
        _host.RunSeconds(1);
        Assert.Equal("enter:ground", log.Lines[0]);
        Assert.True(log.Lines.Skip(1).All(l => l == "stay:ground") && log.Lines.Count > 30);
    }

    /// <summary>
    /// The points are picked to catch a transform that is left out. (1.5, 0) lies inside the box
    /// before its turn but outside after it. (1.4, 1.4) is 1.98 from the centre and inside the
    /// scaled circle, while (1.5, 1.5) is 2.12 away and outside, though still within the circle's
    /// bounding square.
    /// </summary>
    public static TheoryData<string, float, float, bool> Points => new()
    {
        // box 2 x 1 offset (1, 0) on an object at (0, 0) turned 90°: covers x in [-0.5, 0.5], y in [0, 2]
        { "box", 0, 1.9f, true }, { "box", 0.4f, 0.1f, true }, { "box", 0.6f, 1, false }, { "box", 1.5f, 0, false },
        // circle radius 1 on an object scaled 2: radius 2 around (0, 0)
        { "circle", 1.9f, 0, true }, { "circle", 1.4f, 1.4f, true }, { "circle", 1.5f, 1.5f, false },
        // L shape: the notch at the upper right is outside
        { "polygon", 0.5f, 0.5f, true }, { "polygon", 0.5f, 2.5f, true }, { "polygon", 2.5f, 0.5f, true }, { "polygon", 2.5f, 2.5f, false },
        { "polygon", 3.5f, 0.5f, false },
    };

    /// <summary>
    /// Asks the collider itself and then the whole scene, which holds no other collider, so the two
    /// answers must agree. No frame runs between the setup and the queries, so the turn and the
    /// scale have to be picked up without one. A disabled collider must contain no point, even one
    /// it covered before.
    /// </summary>
    [Theory, MemberData(nameof(Points))]
    public void OverlapPointOnEachShape(string shape, float x, float y, bool inside)
    {
        var o = At("shape", 0, 0);
        Collider2D c;
        switch (shape)
        {
            case "box":
                var b = o.AddComponent<BoxCollider2D>();
                b.Size = new Vector2(2, 1);
                b.Offset = new Vector2(1, 0);
                o.Transform.EulerAngles = new Vector3(0, 0, 90);
                c = b;
                break;
            case "circle":
                o.AddComponent<CircleCollider2D>().Radius = 1;
                o.Transform.LocalScale = new Vector3(2, 2, 1);
                c = o.GetComponent<CircleCollider2D>()!;
                break;
            default:
                var p = o.AddComponent<PolygonCollider2D>();
                p.Points = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)];
                c = p;
                break;
        }
        Assert.Equal(inside, c.OverlapPoint(new Vector2(x, y)));
        Assert.Equal(inside, Physics2D.OverlapPoint(new Vector2(x, y)) == c);
        c.Enabled = false;
        Assert.False(c.OverlapPoint(new Vector2(x, y)));
    }

    /// <summary>
    /// Width 2 times the x scale of 2 gives 4, and the height stays 1. The centre keeps the
    /// object's z of 5, while the depth of a 2D box is 0.
    /// </summary>
    [Fact]
    public void BoxBoundsFollowTheTransform()
    {
        var b = Box("b", 3, 4, 2, 1, z: 5);
        b.Transform.LocalScale = new Vector3(2, 1, 1);
        var bounds = b.Bounds;
        Assert.Equal(new Vector3(3, 4, 5), bounds.Center);
        Assert.Equal(new Vector3(4, 1, 0), bounds.Size);
    }

    /// <summary>
    /// A kinematic body keeps the speed it had, about -4.9 after half a second of falling, and
    /// moves on evenly: the distance is v × 0.5. Had gravity gone on, it would be about 1.2 units
    /// lower.
    /// </summary>
    [Fact]
    public void SwitchingToKinematicStopsGravity_BackToDynamicFalls()
    {
        var o = At("b", 0, 10);
        o.AddComponent<BoxCollider2D>();
        var rb = o.AddComponent<Rigidbody2D>();
        _host.RunSeconds(0.5);
        rb.BodyType = RigidbodyType2D.Kinematic;
        var v = rb.Velocity;
        var y = o.Transform.Position.Y;
        _host.RunSeconds(0.5);
        Assert.Equal(v.Y, rb.Velocity.Y, 3);
        Assert.Equal(y + v.Y * 0.5f, o.Transform.Position.Y, 2);

        // Clears the fall speed carried through the kinematic phase, so the final speed comes from
        // gravity alone: 9.81 × 2 × 0.5 s = 9.81 downwards.
        rb.GravityScale = 0;
        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.Velocity = Vector2.Zero;
        _host.RunSeconds(0.5);
        Assert.Equal(0, rb.Velocity.Y, 3);
        rb.GravityScale = 2;
        _host.RunSeconds(0.5);
        Assert.Equal(-9.81f, rb.Velocity.Y, 1);
    }

    public static TheoryData<ForceMode2D, float, float> Pushes => new()
    {
        { ForceMode2D.Impulse, 0.5f, 5 },          // (1, 10) on mass 2: velocity (0.5, 5)
        { ForceMode2D.Force, 1f / 120, 10f / 120 }, // for one step: F × dt / m
    };

    /// <summary>
    /// The second frame separates a force that is used up from one that stays: 10 on mass 2 adds
    /// 0.083 in one step and would reach 0.167 if it were applied again.
    /// </summary>
    [Theory, MemberData(nameof(Pushes))]
    public void AddForceChangesVelocityByMode(ForceMode2D mode, float vx, float vy)
    {
        var o = At("b", 0, 0);
        o.AddComponent<BoxCollider2D>();
        var rb = o.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        rb.Mass = 2;
        rb.AddForce(new Vector2(1, 10), mode);
        _host.RunFrame();
        Assert.Equal(vx, rb.Velocity.X, 3);
        Assert.Equal(vy, rb.Velocity.Y, 3);
        _host.RunFrame();
        Assert.Equal(vy, rb.Velocity.Y, 3); // a force lasts one step
    }

    [Fact]
    public void ForceOffCentreSpinsTheBody_FrozenRotationDoesNot()
    {
        // ToArray runs the lambda for both values now; Select alone is lazy and would leave the
        // scene empty when the frames run. The bodies stand 5 apart so that they cannot touch. The
        // upward push acts 0.5 to the right of the centre, which turns a free body
        // counterclockwise, the positive direction.
        var bodies = new[] { false, true }.Select(freeze =>
        {
            var o = At("b", freeze ? 5 : 0, 0);
            o.AddComponent<BoxCollider2D>();
            var rb = o.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0;
            rb.FreezeRotation = freeze;
            rb.AddForceAtPosition(new Vector2(0, 100), new Vector2(o.Transform.Position.X + 0.5f, 0));
            return rb;
        }).ToArray();
        _host.RunFrames(5);
        Assert.True(bodies[0].AngularVelocity > 10);
        Assert.True(bodies[0].Transform.EulerAngles.Z > 1);
        Assert.Equal(0, bodies[1].AngularVelocity);
        Assert.True(bodies[1].Velocity.Y > 0);
    }

    /// <summary>
    /// A collider without a body is static, so the plank hangs at 3 until it gets one. It then
    /// rests at 0.75, the ground's 0.5 plus half its own height of 0.5. With its body destroyed it
    /// must hold there and carry the box at 0.75 + 0.25 + 0.5 = 1.5.
    /// </summary>
    [Fact]
    public void BodyAddedLaterTakesTheColliders_RemovedLeavesThemStatic()
    {
        Box("ground", 0, 0, 10, 1);
        var plank = Box("plank", 0, 3, 4, 0.5f);
        _host.RunSeconds(0.5);
        Assert.Equal(3, plank.Transform.Position.Y, 4);

        var rb = plank.SceneObject.AddComponent<Rigidbody2D>();
        Assert.Same(rb, plank.AttachedRigidbody);
        _host.RunSeconds(1.5);
        Assert.InRange(plank.Transform.Position.Y, 0.7f, 0.8f);

        EngineObject.Destroy(rb);
        var box = At("box", 0, 3);
        box.AddComponent<BoxCollider2D>();
        box.AddComponent<Rigidbody2D>();
        var log = box.AddComponent<ContactLog>();
        _host.RunSeconds(1.5);
        Assert.Null(plank.AttachedRigidbody);
        Assert.Equal(new[] { "enter:plank" }, log.Lines);
        Assert.InRange(box.Transform.Position.Y, 1.45f, 1.55f);
    }

    /// <summary>
    /// The copy moves 2 × 0.5 s = 1 unit up while the source stays put. This also shows that the
    /// zero gravity scale was copied, since normal gravity would have pulled the copy to about
    /// -0.2. The last query proves that the copy's collider follows the copy's body.
    /// </summary>
    [Fact]
    public void ClonedBodyIsItsOwn()
    {
        var o = At("b", 0, 0);
        o.AddComponent<BoxCollider2D>();
        var rb = o.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        rb.Mass = 3;
        var copyObject = SceneObject.Instantiate(o);
        copyObject.Transform.Position = new Vector3(5, 0, 0);
        var copy = copyObject.GetComponent<Rigidbody2D>()!;
        copy.Velocity = new Vector2(0, 2);
        _host.RunSeconds(0.5);
        Assert.Equal(3, copy.Mass);
        Assert.Equal(0, o.Transform.Position.Y, 4);
        Assert.Equal(1, copyObject.Transform.Position.Y, 2);
        Assert.Same(copyObject.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(5, 1)));
    }

    /// <summary>
    /// A transform write reaches the body with the next frame and leaves z alone, as the physics is
    /// flat. MovePosition and MoveRotation arrive at their targets within a single frame, and the
    /// extra frame at the end makes sure that the sweep leaves no speed behind to carry the body
    /// past 4.
    /// </summary>
    [Fact]
    public void TransformWriteTeleportsAndMovePositionSweeps()
    {
        var o = At("k", 0, 0);
        o.AddComponent<BoxCollider2D>();
        var rb = o.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        o.Transform.Position = new Vector3(2, 3, 7);
        _host.RunFrame();
        Assert.Equal(new Vector2(2, 3), rb.Position);
        Assert.Equal(7, o.Transform.Position.Z);

        rb.MovePosition(new Vector2(4, 3));
        rb.MoveRotation(30);
        _host.RunFrame();
        Assert.Equal(4, o.Transform.Position.X, 3);
        Assert.Equal(30, o.Transform.EulerAngles.Z, 2);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        _host.RunFrame();
        Assert.Equal(4, o.Transform.Position.X, 3);
    }

    /// <summary>
    /// The far box is made first, so creation order cannot pass for distance. The near box's face
    /// is at 3 - 0.5 = 2.5: a ray of length 10 hits it, one of length 2 ends short of it, and one
    /// to the left meets nothing.
    /// </summary>
    [Fact]
    public void RaycastFindsTheNearestCollider()
    {
        Box("far", 6, 0, 1, 4);
        Box("near", 3, 0, 1, 4);
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 10);
        Assert.True(hit);
        Assert.Equal("near", hit.Collider!.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(new Vector2(2.5f, 0), hit.Point);
        Assert.Equal(-1, hit.Normal.X, 3);
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 2));
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(-1, 0)));
    }

    /// <summary>
    /// Stands at z = -100 and looks along +z, so among objects in front of it a lower z is nearer.
    /// </summary>
    static Camera MakeCamera(bool ortho)
    {
        var o = At("cam", 0, 0, -100);
        o.Tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 40;
        return cam;
    }

    /// <summary>
    /// Depth decides first: the front box at z = -1 wins where it overlaps the back one. At equal
    /// depth the collider made later wins, as at (-1.5, 0), where both "back" and "later" lie.
    /// </summary>
    [Fact]
    public void PointerTargetIsTheTopmostColliderUnderAnOrthographicCamera()
    {
        var cam = MakeCamera(true);
        var back = Box("back", 0, 0, 4, 4, z: 0);
        var front = Box("front", 1, 0, 2, 2, z: -1);
        var sameDepthLater = Box("later", -1.5f, 0, 1, 1, z: 0);
        var targets = _host.Engine.Require<IWorldPointerTargets>();

        Vector2 Screen(float x, float y) { var s = cam.WorldToScreenPoint(new Vector3(x, y, 0)); return new Vector2(s.X, s.Y); }
        Assert.Same(front.SceneObject, targets.HitTest(Screen(1, 0)));
        Assert.Same(back.SceneObject, targets.HitTest(Screen(-1, 1.5f)));
        Assert.Same(sameDepthLater.SceneObject, targets.HitTest(Screen(-1.5f, 0)));
        Assert.Null(targets.HitTest(Screen(4, 4)));
        front.Enabled = false;
        Assert.Same(back.SceneObject, targets.HitTest(Screen(1, 0)));
    }

    [Fact]
    public void PointerTargetIsTheNearestSphereUnderAPerspectiveCamera()
    {
        var cam = MakeCamera(false);
        var far = At("far", 0, 0, 10).AddComponent<SphereCollider>();
        var near = At("near", 0, 0, -50).AddComponent<SphereCollider>();
        near.Radius = 1;
        // A ray that starts inside a sphere must not hit it, or this one would win each hit test
        // below.
        var around = At("around", 0, 0, -100).AddComponent<SphereCollider>(); // the camera sits inside it
        around.Radius = 500;
        Box("flat", 3, 0, 1, 1, z: 0);
        var targets = _host.Engine.Require<IWorldPointerTargets>();
        var centre = new Vector2(_host.Engine.Screen.Width / 2f, _host.Engine.Screen.Height / 2f);

        Assert.Same(near.SceneObject, targets.HitTest(centre));
        // Goes through the alias because the bare name Physics means the enclosing namespace here.
        // The near sphere's surface faces the camera at -50 - 1 = -51.
        Assert.True(Rays.Raycast(cam.ScreenPointToRay(centre), out var hit));
        Assert.Equal(-51, hit.Point.Z, 3);
        near.SceneObject.SetActive(false);
        Assert.Same(far.SceneObject, targets.HitTest(centre));

        var s = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        Assert.Equal("flat", targets.HitTest(new Vector2(s.X, s.Y))?.Name); // no sphere there: the 2D collider on its plane
    }
}
