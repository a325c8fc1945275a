/*
 * Checks the animator by running it inside a headless engine. The tests build a small object tree,
 * give an AnimatorController states, clips and transitions, attach it to an Animator, then advance
 * frames through _host. Parameters are set between runs and transitions are taken while frames
 * run, so a frame must pass before a new state can be asserted. Results are read back as state
 * names, as transforms and colours the clips wrote, and as the calls an EventSink collected. The
 * expected numbers rest on the host stepping 60 frames per second of run time.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;

namespace Tessarim.Tests.Animation;

/// <summary>Stands for a game component whose operations animation events call.</summary>
public class EventSink : Behaviour
{
    /// <summary>
    /// Kept in firing order with the engine's frame number, so tests can check both the sequence of
    /// events and the distance between them.
    /// </summary>
    public readonly List<(string Name, int Frame)> Calls = new();
    /// <summary>
    /// Target of the colour track, which writes it through a setter delegate; starting at white
    /// makes an unwritten value stand out from the dark colours expected early in the clip.
    /// </summary>
    public Color Tint = Color.White;
    public void Note(string name) => Calls.Add((name, GameEngine.Current.Time.FrameCount));
}

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so frame counts and scene objects
    /// start afresh in a new host, which Dispose then shuts down.
    /// </summary>
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    /// <summary>An animator on "root" with a child "Door"; Idle holds, Open slides the door to x = 2 in 1 s once.</summary>
    (Animator Animator, Transform Door, AnimatorController Controller) DoorRig()
    {
        var root = new SceneObject("root");
        var door = new SceneObject("Door", root.Transform).Transform;
        var open = new AnimationClip("Open", 1f);
        // Keys are (seconds, value) and the path is relative to the object holding the Animator.
        // Interpolation is linear: at 0.55 s the door stands at 1.1.
        open.PositionX("Door", (0, 0f), (1, 2f));
        var c = new AnimatorController().AddTrigger("Play").AddInt("DoorsState").AddBool("Stop");
        // The first state added is the one the controller starts in, so moving this line below the
        // next would break the tests that expect Idle at the start.
        var idle = c.AddState("Idle");
        var opened = c.AddState("Open", open);
        // Both directions listen to the same trigger. If the trigger outlived the first
        // transition, the animator would bounce straight back to Idle, which is how the tests
        // notice that it is used up.
        idle.AddTransition(opened).WhenTrigger("Play");
        opened.AddTransition(idle).WhenTrigger("Play");
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        return (a, door, c);
    }

    [Fact]
    public void TriggerMovesToAState_TheTriggerIsUsedUp_AOnceClipHoldsItsLastFrame()
    {
        var (a, door, _) = DoorRig();
        _host.RunFrames(2);
        Assert.True(a.IsName("Idle"));
        a.SetTrigger("Play");
        _host.RunFrame();
        Assert.Equal("Open", a.GetCurrentStateName());
        _host.RunFrames(3);
        Assert.Equal("Open", a.GetCurrentStateName()); // the trigger went with the first transition
        // With the few frames already run, Open has played for about 0.55 s, hence a position near
        // 1.1.
        _host.RunSeconds(0.5);
        Assert.InRange(door.LocalPosition.X, 1.0f, 1.2f);
        _host.RunSeconds(1);
        Assert.Equal(2f, door.LocalPosition.X);
        // NormalizedTime goes on counting past 1 after a once-only clip has ended: about 1.55 s
        // into a 1 s clip.
        Assert.True(a.NormalizedTime > 1.4f);
        door.LocalPosition = Vector3.Zero;
        _host.RunFrame();
        Assert.Equal(2f, door.LocalPosition.X); // the held frame is written every frame
    }

    public static TheoryData<int, string> DoorStates => new()
    {
        { 0, "Closed" }, { 1, "Opening" }, { 2, "Opened" }, { 5, "Broken" }, { -1, "Closed" },
    };

    /// <summary>
    /// The four any-state conditions split the integers without overlap: below 1, exactly 1,
    /// exactly 2, above 2. So 5 gives Broken and -1 gives Closed, though neither is a value with a
    /// state of its own.
    /// </summary>
    [Theory, MemberData(nameof(DoorStates))]
    public void IntParameterSelectsTheState(int value, string expected)
    {
        var c = new AnimatorController().AddInt("DoorsState");
        var closed = c.AddState("Closed");
        var opening = c.AddState("Opening");
        var opened = c.AddState("Opened");
        var broken = c.AddState("Broken");
        c.AddAnyStateTransition(closed).WhenInt("DoorsState", Compare.Less, 1);
        c.AddAnyStateTransition(opening).WhenInt("DoorsState", Compare.Equals, 1);
        c.AddAnyStateTransition(opened).WhenInt("DoorsState", Compare.Equals, 2);
        c.AddAnyStateTransition(broken).WhenInt("DoorsState", Compare.Greater, 2);
        var a = new SceneObject("door").AddComponent<Animator>();
        a.Controller = c;
        _host.RunFrame();
        // Passing through Opened first means the other cases must leave a state entered through an
        // any-state transition, while the case of 2 must stay where it is.
        a.SetInteger("DoorsState", 2);
        _host.RunFrame();
        Assert.Equal("Opened", a.GetCurrentStateName());
        a.SetInteger("DoorsState", value);
        _host.RunFrames(2);
        Assert.Equal(expected, a.GetCurrentStateName());
        Assert.Equal(value, a.GetInteger("DoorsState"));
    }

    /// <summary>
    /// In 3.2 s a looping 1 s clip passes its 0.5 s mark at 0.5, 1.5 and 2.5 s, giving three calls
    /// 60 frames apart; the fourth would come at 3.5 s.
    /// </summary>
    [Fact]
    public void EventFiresOnceAtItsTimeEachLoop_OnTheAnimatedObjectsComponent()
    {
        var o = new SceneObject("dog");
        var sink = o.AddComponent<EventSink>();
        var bark = new AnimationClip("Sleep", 1f, loop: true)
            .AddEvent<EventSink>(0.5f, "Bark", s => s.Note("Bark"));
        var c = new AnimatorController();
        c.AddState("Sleep", bark);
        o.AddComponent<Animator>().Controller = c;
        _host.RunSeconds(3.2);
        Assert.Equal(3, sink.Calls.Count);
        var frames = sink.Calls.Select(x => x.Frame).ToArray();
        Assert.Equal(60, frames[1] - frames[0]);
        Assert.Equal(60, frames[2] - frames[1]);
        Assert.InRange(frames[0], 30, 32); // half a second after the first frame
    }

    [Fact]
    public void EventThatChangesTheStateStopsTheRestOfThatClip_ExitTimeLeavesAfterTheClip()
    {
        var o = new SceneObject("o");
        var sink = o.AddComponent<EventSink>();
        // Declared ahead because the Jump handler captures the variable; it is assigned before the
        // first frame runs, so the handler finds the real animator.
        Animator a = null!;
        var c = new AnimatorController().AddTrigger("Stop");
        var intro = new AnimationClip("Intro", 0.5f)
            .AddEvent(0.1f, "Jump", () => { sink.Note("Jump"); a.Play("End"); })
            .AddEvent(0.2f, "Never", () => sink.Note("Never"));
        // An event at time 0 fires on entering the state, so EndStarted shows that the switch made
        // inside the Jump handler took effect.
        var endClip = new AnimationClip("End", 0.5f).AddEvent(0f, "EndStarted", () => sink.Note("EndStarted"));
        var start = c.AddState("Intro", intro);
        var end = c.AddState("End", endClip);
        var idle = c.AddState("Idle");
        // Exit time is a fraction of the clip, so 1 means after the full 0.5 s. End begins near
        // 0.1 s and gives way to Idle near 0.6 s, between the two checks below.
        end.AddTransition(idle).AfterExitTime(1f);
        a = o.AddComponent<Animator>();
        a.Controller = c;
        _host.RunSeconds(0.3);
        Assert.Equal(new[] { "Jump", "EndStarted" }, sink.Calls.Select(x => x.Name));
        Assert.True(a.IsName("End"));
        _host.RunSeconds(0.6);
        Assert.True(a.IsName("Idle"));
        Assert.Equal(2, sink.Calls.Count);
    }

    [Fact]
    public void DisablingPauses_DeactivatingResetsStateAndParameters()
    {
        var (a, door, _) = DoorRig();
        _host.RunFrame();
        a.SetTrigger("Play");
        a.SetBool("Stop", true);
        _host.RunSeconds(0.25);
        // Disabling the component freezes playback but keeps state, time and parameters, so the
        // door later continues from x instead of starting over.
        a.Enabled = false;
        var x = door.LocalPosition.X;
        _host.RunSeconds(0.5);
        Assert.Equal(x, door.LocalPosition.X);
        a.Enabled = true;
        _host.RunSeconds(0.25);
        Assert.True(door.LocalPosition.X > x);
        Assert.True(a.GetBool("Stop"));

        // Deactivating the whole object is stronger than disabling the component: the state
        // returns to Idle and the bool to false, with no frame run in between.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal("Idle", a.GetCurrentStateName());
        Assert.False(a.GetBool("Stop"));
    }

    [Fact]
    public void StepActiveAndColourTracks()
    {
        var root = new SceneObject("root");
        var lamp = new SceneObject("Lamp", root.Transform);
        var sink = lamp.AddComponent<EventSink>();
        var clip = new AnimationClip("Blink", 1f);
        // An active track holds each value until the next key, so the lamp is on up to 0.5 s and
        // off from there.
        clip.Active("Lamp", (0, true), (0.5f, false));
        clip.Color<EventSink>("Lamp", (s, col) => s.Tint = col, (0, Color.Black), (1, Color.White));
        // Stepped turns off interpolation: at 0.25 s the scale is still 1, where a linear track
        // would give 2. The colour track does blend, so its red is about 0.25 at that moment.
        clip.Scale("", (0, 1f), (0.5f, 3f)).Stepped();
        var c = new AnimatorController();
        c.AddState("Blink", clip);
        root.AddComponent<Animator>().Controller = c;
        _host.RunSeconds(0.25);
        Assert.True(lamp.ActiveSelf);
        Assert.InRange(sink.Tint.R, 0.2f, 0.3f);
        Assert.Equal(1f, root.Transform.LocalScale.X);
        _host.RunSeconds(0.5);
        Assert.False(lamp.ActiveSelf);
        Assert.Equal(3f, root.Transform.LocalScale.X);
    }
}
