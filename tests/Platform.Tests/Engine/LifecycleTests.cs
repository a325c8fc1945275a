/*
 * Fixes the order of lifecycle steps, the rules of cloning and the transform arithmetic. Probe
 * writes "id:step" into a list that tests swap for a shared one, so the steps of several
 * behaviours can be compared as one sequence. A test builds its objects, runs frames on the
 * headless host and compares the trail. Steps that ran before the swap stay in the probe's own
 * first list, which explains why awake and the first enable are missing from many expected trails.
 */
using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Tests.Engine;

/// <summary>Records the lifecycle steps it receives into a shared list.</summary>
public class Probe : Behaviour
{
    public List<string> Trail = new();
    public string Id = "";
    /// <summary>
    /// Runs inside the next Update and only once; tests use it to act in the middle of a frame.
    /// </summary>
    public Action<Probe>? OnUpdateOnce;
    void Add(string s) => Trail.Add(Id + ":" + s);
    protected internal override void Awake() => Add("awake");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void Start() => Add("start");
    protected internal override void Update()
    {
        Add("update");
        // The field is cleared before the call, so an action that sets it again schedules the next
        // update instead of losing its new value.
        var a = OnUpdateOnce; OnUpdateOnce = null; a?.Invoke(this);
    }
    protected internal override void LateUpdate() => Add("late");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
}

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    [Fact]
    public void StepsRunInOrderAcrossFrames()
    {
        var trail = new List<string>();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        // wake-up ran inside the add, before fields could be set: the id is empty there
        p.Trail = trail; p.Id = "a";
        // The awake and enable entries went to the list the probe was created with, not to this
        // one.
        Assert.Empty(trail);
        _host.RunFrame();
        Assert.Equal(new[] { "a:start", "a:update", "a:late" }, trail);
        trail.Clear();
        // Disable is recorded, and the next frame adds nothing while the object is inactive.
        o.SetActive(false);
        _host.RunFrame();
        o.SetActive(true);
        // Destroy only marks the object: it still gets update and late in the coming frame, then
        // disable and destroy. Start isn't repeated after the object is activated again.
        EngineObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        _host.RunFrame();
        Assert.Equal(new[] { "a:disable", "a:enable", "a:update", "a:late", "a:disable", "a:destroy" }, trail);
        Assert.True(o == null);
    }

    [Fact]
    public void AddedDuringAFrameStartsAtTheNext_DestroyedDuringAFrameGoesAtItsEnd()
    {
        var trail = new List<string>();
        var host = new SceneObject("host").AddComponent<Probe>();
        host.Trail = trail; host.Id = "h";
        Probe? added = null;
        // Runs during the host's update in frame 1. The new probe must wait until frame 2 for its
        // start, while the host still gets its late step before it goes.
        host.OnUpdateOnce = _ =>
        {
            var go = new SceneObject("late");
            added = go.AddComponent<Probe>();
            added.Trail = trail; added.Id = "n";
            EngineObject.Destroy(host.SceneObject);
        };
        _host.RunFrame();
        Assert.Equal(new[] { "h:start", "h:update", "h:late", "h:disable", "h:destroy" }, trail);
        trail.Clear();
        _host.RunFrame();
        Assert.Equal(new[] { "n:start", "n:update", "n:late" }, trail);
    }

    [Fact]
    public void StartWaitsWhileDisabled()
    {
        var trail = new List<string>();
        var p = new SceneObject("a").AddComponent<Probe>();
        p.Trail = trail; p.Id = "a";
        // Disabled before its first frame, so start is held back. The three frames add nothing,
        // and enabling gives enable, then start in the next frame.
        p.Enabled = false;
        _host.RunFrames(3);
        Assert.Equal(new[] { "a:disable" }, trail);
        p.Enabled = true;
        _host.RunFrame();
        Assert.Equal(new[] { "a:disable", "a:enable", "a:start", "a:update", "a:late" }, trail);
    }

    [Fact]
    public void AwakeOnInactiveObjectWaitsForActivation()
    {
        var parent = new SceneObject("p");
        // An inactive parent makes the child inactive too, so adding the probe doesn't wake it.
        // Here awake and enable do land in the probe's own list.
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Trail);
        parent.SetActive(true);
        Assert.Equal(new[] { ":awake", ":enable" }, p.Trail);
    }

    [Fact]
    public void CloneRemapsInnerReferencesKeepsOuterAndDropsSubscriptions()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var holder = root.AddComponent<Holder>();
        holder.Inner = child;
        holder.InnerProbe = child.AddComponent<Probe>();
        holder.Outer = outside;
        // Mixes a child of the cloned root with an object outside it: in the copy the first entry
        // must become the new child and the second stay the same object.
        holder.List = new List<SceneObject> { child, outside };
        holder.Numbers = new List<int> { 1, 2 };
        holder.Changed += () => { };
        child.Transform.LocalPosition = new Vector3(1, 2, 3);

        var copy = SceneObject.Instantiate(root);
        var h2 = copy.GetComponent<Holder>()!;
        var child2 = copy.Transform.Find("child")!.SceneObject;
        Assert.StartsWith("root", copy.Name);
        // References into the cloned tree must point at the copy's own parts, found here by
        // walking from the new root; a reference to the old child would tie the two trees
        // together.
        Assert.Same(child2, h2.Inner);
        Assert.Same(child2.GetComponent<Probe>(), h2.InnerProbe);
        Assert.Same(outside, h2.Outer);
        Assert.Equal(new[] { child2, outside }, h2.List);
        // The list itself is copied, so adding to one holder's numbers doesn't change the other's.
        Assert.NotSame(holder.Numbers, h2.Numbers);
        Assert.True(h2.HasNoSubscribers);
        Assert.Equal(new Vector3(1, 2, 3), child2.Transform.LocalPosition);
        Assert.True(h2.Woken);
    }

    /// <summary>
    /// Has one field for each kind of reference the clone must deal with: inside, outside,
    /// component, lists and an event.
    /// </summary>
    public class Holder : Behaviour
    {
        public SceneObject? Inner, Outer;
        public Probe? InnerProbe;
        public List<SceneObject> List = new();
        public List<int> Numbers = new();
        public bool Woken;
        public event Action? Changed;
        /// <summary>
        /// An event can be compared with null only inside its declaring class, so the test needs
        /// this property.
        /// </summary>
        public bool HasNoSubscribers => Changed == null;
        protected internal override void Awake() => Woken = true;
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 45, 200)]
    [InlineData(0, 270, 0)]
    public void EulerAnglesReadBackIn0To360(float x, float y, float z)
    {
        var t = new SceneObject("e").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        // Compares rotations, not the three numbers, because different angle triples can describe
        // the same rotation.
        var q1 = QuaternionUtil.Euler(x, y, z);
        var q2 = QuaternionUtil.Euler(back);
        Assert.True(QuaternionUtil.Angle(q1, q2) < 0.05f, $"{back}");
        Assert.All(new[] { back.X, back.Y, back.Z }, v => Assert.InRange(v, 0f, 360f));
    }

    [Fact]
    public void PositiveZTurnsXTowardY()
    {
        var t = new SceneObject("r").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 90);
        // Right is the local x axis in world space: a turn of 90 about z takes (1, 0, 0) to (0, 1,
        // 0).
        var r = t.Right;
        Assert.Equal(0, r.X, 4);
        Assert.Equal(1, r.Y, 4);
    }

    [Fact]
    public void ReparentKeepsWorldPlacementOrLocal()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(12, 4, 0);
        // Keeping the world place means a new local one: (12 - 10) / 2 = 1 and (4 - 0) / 2 = 2,
        // from the parent's position and scale.
        b.Transform.SetParent(a.Transform, true);
        Assert.Equal(new Vector3(12, 4, 0), b.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 0), b.Transform.LocalPosition);
        // With false the local values are kept instead, so without a parent (1, 2, 0) becomes the
        // world position.
        b.Transform.SetParent(null, false);
        Assert.Equal(new Vector3(1, 2, 0), b.Transform.Position);
    }
}
