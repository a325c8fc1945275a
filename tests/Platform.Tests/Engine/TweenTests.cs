/*
 * Tests tweens and delayed calls frame by frame on the headless host's clock, where 60 frames make
 * one second. A test starts tweens through the static Tween methods, moves to a chosen frame with
 * RunTo and compares values, callbacks and the frames in which they came. The groups cover curves
 * and loops, delays, cancelling, pausing, destroyed owners, the transform and UI targets, and
 * finally the pool and its allocations. Expected numbers mostly follow from the share of the
 * duration that has passed, so changing the clock's step would shift nearly all of them.
 */
using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Tests.Engine;

public class TweenTests : IDisposable
{
    readonly HeadlessHost _host = new(resourcesRoot: Path.GetTempPath());
    /// <summary>
    /// Both objects are made after the host, in field order, and serve as two separate owners in
    /// tests where one must not affect the other.
    /// </summary>
    readonly SceneObject _a = new("a"), _b = new("b");
    public void Dispose() => _host.Dispose();

    int Frame => _host.Engine.Time.FrameCount;

    /// <summary>Runs until the given frame count (frames are counted from 1).</summary>
    void RunTo(int frame) => _host.RunFrames(frame - Frame);

    /// <summary>
    /// Columns are the eased values at time 0, one half and 1. For example, InExpo at one half is 2
    /// to the power -5, or 0.03125, and OutCirc is the square root of 0.75. The back and elastic
    /// curves leave the range 0 to 1 on the way, so results must not be clamped.
    /// </summary>
    public static TheoryData<Ease, float, float, float> Curves => new()
    {
        { Ease.Linear, 0, 0.5f, 1 },
        { Ease.InQuad, 0, 0.25f, 1 },
        { Ease.OutQuad, 0, 0.75f, 1 },
        { Ease.InOutQuad, 0, 0.5f, 1 },
        { Ease.InExpo, 0, 0.03125f, 1 },
        { Ease.OutExpo, 0, 0.96875f, 1 },
        { Ease.InOutExpo, 0, 0.5f, 1 },
        { Ease.InCirc, 0, 0.1339746f, 1 },
        { Ease.OutCirc, 0, 0.8660254f, 1 },
        { Ease.InOutCirc, 0, 0.5f, 1 },
        { Ease.InBack, 0, -0.0876975f, 1 },
        { Ease.OutBack, 0, 1.0876975f, 1 },
        { Ease.InOutBack, 0, 0.5f, 1 },
        { Ease.InSine, 0, 0.2928932f, 1 },
        { Ease.OutSine, 0, 0.7071068f, 1 },
        { Ease.InOutSine, 0, 0.5f, 1 },
        { Ease.OutElastic, 0, 1.015625f, 1 },
        { Ease.OutBounce, 0, 0.765625f, 1 },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void EachEasingAtStartMiddleAndEnd(Ease ease, float at0, float atHalf, float at1)
    {
        // Both ends must come out as 0 and 1 to five places, also for the exponential curves,
        // whose plain formula gives about 0.001 at the start.
        Assert.Equal(at0, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(at1, Easing.Evaluate(ease, 1), 5);

        // The same curve through a one-second tween on the frame clock.
        var v = float.NaN;
        var done = 0;
        Tween.Value(_a, 10f, 20f, 1f, x => v = x).SetEase(ease).SetOnComplete(() => done++);
        RunTo(30);
        // The range 10 to 20 is scaled by the curve: OutBack gives 10 + 10 * 1.0876975 = 20.877,
        // beyond the target.
        Assert.Equal(10 + 10 * atHalf, v, 3);
        RunTo(59);
        Assert.Equal(0, done);
        RunTo(60);
        // The end value is compared exactly, without a tolerance, and completion comes in this
        // same frame and not at 59.
        Assert.Equal(20f, v);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Arguments are the mode, the frames to look at, the values expected there and the frame of
    /// completion, with -1 for endless. A count of 2 for ping-pong means two round trips, four legs
    /// and 40 frames; for repeat it means two legs and 20 frames.
    /// </summary>
    [Theory]
    // Each leg takes 10 frames; a ping-pong's way back plays the curve in reverse and it ends at the start.
    [InlineData("pingpong2", new[] { 5, 10, 15, 20, 30, 40, 60 }, new[] { 5f, 10, 5, 0, 10, 0, 0 }, 40)]
    [InlineData("pingpong", new[] { 5, 10, 15, 20, 25, 200 }, new[] { 5f, 10, 5, 0, 5, 0 }, -1)]
    [InlineData("repeat", new[] { 5, 9, 10, 15, 205 }, new[] { 5f, 9, 0, 5, 5 }, -1)]
    [InlineData("repeat2", new[] { 5, 15, 20, 30 }, new[] { 5f, 5, 10, 10 }, 20)]
    public void LoopModesAtChosenFrames(string mode, int[] frames, float[] values, int completesAt)
    {
        float v = -1;
        int? completed = null;
        var loops = new List<int>();
        // SetUseFrames makes the duration of 10 mean frames, so the value grows by 1 a frame.
        var h = Tween.Value(_a, 0f, 10f, 10, x => v = x).SetUseFrames()
            .SetOnComplete(() => completed = Frame).SetOnLoop(() => loops.Add(Frame));
        _ = mode switch
        {
            "pingpong2" => h.SetPingPong(2),
            "pingpong" => h.SetPingPong(),
            "repeat" => h.SetRepeat(),
            _ => h.SetRepeat(2),
        };
        for (var i = 0; i < frames.Length; i++)
        {
            RunTo(frames[i]);
            // At the end of a repeat leg the value already reads as the start of the next one: 0
            // at frame 10. The last leg has no successor, so repeat2 stays at 10 from frame 20.
            Assert.True(Math.Abs(values[i] - v) < 1e-4, $"frame {frames[i]}: {v}, expected {values[i]}");
        }
        Assert.Equal(completesAt < 0 ? null : completesAt, completed);
        // An endless tween still has a live handle here; a counted one must have let go of it.
        Assert.Equal(completesAt < 0, h.IsActive);
        // Every leg end but the last calls back.
        var expectedLoops = Enumerable.Range(1, 100).Select(i => i * 10).Where(f => f <= Frame && (completesAt < 0 || f < completesAt));
        // For pingpong2 this is 10, 20 and 30: frame 40 raises the completion callback instead of
        // the loop callback.
        Assert.Equal(expectedLoops, loops);
    }

    [Fact]
    public void DelayedTweenReadsItsStartValueAndCallsBackWhenItStarts()
    {
        var started = new List<int>();
        // The delay of half a second ends at frame 30 and the move takes 30 frames more.
        Tween.MoveX(_a, 4, 0.5f).SetDelay(0.5f).SetOnStart(() => started.Add(Frame));
        RunTo(10);
        _a.Transform.Position = new Vector3(2, 0, 0); // moved by someone else while waiting
        RunTo(29);
        Assert.Empty(started);
        Assert.Equal(2, _a.Transform.Position.X);
        RunTo(30);
        Assert.Equal(new[] { 30 }, started);
        RunTo(45);
        // Halfway from 2 to 4 is 3. Had the start been read when the tween was created, at x = 0,
        // this would be 2.
        Assert.Equal(3, _a.Transform.Position.X, 4);
        RunTo(60);
        Assert.Equal(4, _a.Transform.Position.X, 4);
        Assert.Equal(new[] { 30 }, started);
    }

    /// <summary>
    /// Arguments are: count in frames, interval, repeat count, frames to run, and the frames of the
    /// calls. The repeat count is the total number of calls, so 1 means a single call and -1 no
    /// end. In frames, an interval of 0.1 takes one frame, and 1.5 takes two each time, giving 2
    /// and 4 rather than 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 3, 400, new[] { 60, 120, 180 })]
    [InlineData(false, 0.1f, -1, 30, new[] { 6, 12, 18, 24, 30 })]
    [InlineData(true, 0.1f, 1, 30, new[] { 1 })]
    [InlineData(true, 10f, 1, 30, new[] { 10 })]
    [InlineData(true, 3f, -1, 13, new[] { 3, 6, 9, 12 })]
    [InlineData(true, 1.5f, 2, 30, new[] { 2, 4 })]
    public void DelayedCallsFireAtEqualIntervals(bool frames, float interval, int repeat, int run, int[] expected)
    {
        var fired = new List<int>();
        var h = Tween.Delay(_a, interval, () => fired.Add(Frame)).SetUseFrames(frames).SetRepeat(repeat);
        RunTo(run);
        Assert.Equal(expected, fired);
        Assert.Equal(repeat < 0, h.IsActive);
    }

    [Fact]
    public void CallScheduledDuringAFrameCountsFromTheNext()
    {
        var fired = new List<int>();
        var p = new SceneObject("p").AddComponent<Probe>();
        _host.RunFrames(2);
        // Scheduled during frame 3. Even an interval below one frame must not fire in the frame
        // that created it, so the call comes in frame 4.
        p.OnUpdateOnce = self => Tween.DelayFrames(self, 0.1f, () => fired.Add(Frame));
        _host.RunFrame();
        Assert.Empty(fired);
        _host.RunFrame();
        Assert.Equal(new[] { 4 }, fired);
    }

    [Fact]
    public void CancelOfOneObjectStopsItsTweensAndCalls()
    {
        var done = new List<string>();
        Tween.MoveX(_a, 10, 1).SetOnComplete(() => done.Add("a-move"));
        Tween.Delay(_a, 0.5f, () => done.Add("a-call"));
        Tween.MoveX(_b, 10, 1).SetOnComplete(() => done.Add("b-move"));
        // At frame 15 the moves are a quarter done and the call, due at frame 30, is still
        // waiting.
        RunTo(15);
        Tween.Cancel(_a);
        // Read after the cancel, so the later check says that nothing moved the object in the 75
        // frames that followed.
        var x = _a.Transform.Position.X;
        RunTo(90);
        Assert.Equal(x, _a.Transform.Position.X);
        Assert.Equal(new[] { "b-move" }, done);
        Assert.Equal(10, _b.Transform.Position.X);
    }

    [Fact]
    public void CancelWithCompletionsLandsAtOnceAndCompletesFirst()
    {
        var done = new List<string>();
        var copy = new SceneObject("copy");
        copy.AddComponent<Probe>();
        // Four tweens on one object, each in a different state when cancelled: running, endless,
        // waiting as a call, and not yet started because of its delay.
        Tween.MoveX(copy, 10, 1).SetOnComplete(() =>
        {
            done.Add("landed");
            // A completion may start the next flight on the same object: that one survives.
            Tween.MoveY(copy, 5, 1).SetOnComplete(() => done.Add("next"));
        });
        Tween.ScaleX(copy, 3, 0.2f).SetPingPong(); // endless: lands at its start
        Tween.Delay(copy, 5, () => done.Add("call"));
        Tween.MoveLocalZ(copy.GetComponent<Probe>()!, 7, 1).SetDelay(2).SetDestroyOnComplete();
        // Frame 20 is before any of the four could finish by itself, so what lands does so because
        // of the cancel.
        RunTo(20);
        Tween.Cancel(copy.GetComponent<Probe>()!, runCompletions: true); // a component means its object
        Assert.Equal(new[] { "landed", "call" }, done);
        // The x move jumps to 10 and the delayed z move to 7 though it never started. Y is still 0
        // because the move begun in the completion has had no frame yet.
        Assert.Equal(new Vector3(10, 0, 7), copy.Transform.Position);
        Assert.Equal(1, copy.Transform.LocalScale.X);
        // Only the y move started by the completion is left; the cancel must not sweep up tweens
        // added while it runs.
        Assert.Equal(1, Tween.Count);
        // The destruction asked for by the z move happens at the end of frame 21, and the y move
        // is dropped in the frame after it.
        RunTo(21);
        Assert.True(copy == null); // destroy-on-complete ran too
        RunTo(22);
        Assert.Equal(0, Tween.Count); // and the next flight went with its object
        Assert.DoesNotContain("next", done);
    }

    [Fact]
    public void CancelOneByItsHandle_AStaleHandleLeavesTheReusedSlotAlone()
    {
        var done = new List<string>();
        // Keeps the handle, so this tween can be cancelled without the y move on the same object.
        var first = Tween.MoveX(_a, 10, 1).SetOnComplete(() => done.Add("first"));
        Tween.MoveY(_a, 10, 1);
        RunTo(6);
        // With completion, x jumps from 1 to 10 and the callback runs inside this call. The y move
        // goes on and reaches 10 by itself.
        Tween.Cancel(first, runCompletion: true);
        Assert.False(first.IsActive);
        Assert.Equal(10, _a.Transform.Position.X);
        var second = Tween.MoveX(_b, 10, 1).SetOnComplete(() => done.Add("second")); // takes the freed slot
        // The ids must differ although the slot is the same; that difference is how an old handle
        // is told from the new tween.
        Assert.NotEqual(first.Id, second.Id);
        // Neither call may reach the second tween: if the cancel did, "second" would be missing at
        // frame 66, which is 6 + 60.
        first.SetEase(Ease.InExpo).Cancel();
        RunTo(66);
        Assert.Equal(new[] { "first", "second" }, done);
        Assert.Equal(10, _a.Transform.Position.Y);
        Assert.Equal(10, _b.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CancelAllStopsEverything(bool runCompletions)
    {
        var done = 0;
        Tween.MoveX(_a, 10, 1).SetOnComplete(() => done++);
        Tween.Scale(_b, 2, 1).SetDelay(1).SetOnComplete(() => done++);
        // The owner may be any object, not just a scene object. This call repeats without end, yet
        // a cancel with completions runs it just once.
        Tween.Delay(new object(), 1, () => done++).SetRepeat();
        RunTo(10);
        Tween.CancelAll(runCompletions);
        Assert.Equal(0, Tween.Count);
        Assert.Equal(runCompletions ? 3 : 0, done);
        // Without completions x stays where frame 10 left it: 10 * 10 / 60, about 1.67. With them
        // it lands on 10.
        Assert.Equal(runCompletions ? 10 : 10f / 6, _a.Transform.Position.X, 4);
        // The scale tween is still in its delay, so it is either untouched at 1 or taken straight
        // to 2.
        Assert.Equal(runCompletions ? 2 : 1, _b.Transform.LocalScale.X);
        RunTo(200);
        // Running on shows that nothing fires late or twice, the endless call included.
        Assert.Equal(runCompletions ? 3 : 0, done);
    }

    [Fact]
    public void SecondsFollowTheTimeScale_FramesDoNot()
    {
        var fired = new List<int>();
        // At half speed, 60 frames are only half a second of scaled time. The move is therefore
        // half done and the half-second call comes at frame 60, while the call counted in frames
        // still comes at 30.
        _host.Engine.Time.TimeScale = 0.5f;
        Tween.MoveX(_a, 1, 1);
        Tween.Delay(_a, 0.5f, () => fired.Add(Frame));
        Tween.DelayFrames(_a, 30, () => fired.Add(Frame));
        RunTo(60);
        Assert.Equal(0.5f, _a.Transform.Position.X, 4);
        Assert.Equal(new[] { 30, 60 }, fired);
    }

    [Fact]
    public void PauseAllHoldsOnlyTheRunningOnes()
    {
        var fired = 0;
        // Sixty units in one second is one unit a frame, so x equals the number of frames this
        // tween has actually run.
        Tween.MoveX(_a, 60, 1);
        Tween.Delay(_a, 0.5f, () => fired++);
        RunTo(10);
        Tween.PauseAll();
        // Started after PauseAll, so it isn't held: its 30 frames end at frame 40.
        Tween.MoveX(_b, 10, 0.5f);
        RunTo(40);
        Assert.Equal(10, _a.Transform.Position.X, 4);
        Assert.Equal(0, fired);
        Assert.Equal(10, _b.Transform.Position.X, 4);
        Tween.ResumeAll();
        // Ten frames before the pause and 20 after it give x = 30, and the same 30 frames make up
        // the half second of the call.
        RunTo(60);
        Assert.Equal(30, _a.Transform.Position.X, 4);
        Assert.Equal(1, fired);
        RunTo(90);
        Assert.Equal(60, _a.Transform.Position.X, 4);
    }

    [Fact]
    public void PauseAndResumeOneObject()
    {
        var ticks = new List<int>();
        // A call every second frame: frames 2 and 4 pass before the pause.
        Tween.Delay(_a, 2, () => ticks.Add(Frame)).SetUseFrames().SetRepeat();
        Tween.MoveX(_b, 60, 1);
        RunTo(4);
        Tween.Pause(_a);
        RunTo(30);
        Assert.Equal(new[] { 2, 4 }, ticks);
        Assert.Equal(30, _b.Transform.Position.X, 4);
        Tween.Resume(_a);
        RunTo(34);
        // The interval carries on from the pause instead of catching up: after resuming at frame
        // 30, the next calls are 32 and 34, with none for the 26 frames between.
        Assert.Equal(new[] { 2, 4, 32, 34 }, ticks);
    }

    [Fact]
    public void DestroyOnCompleteDestroysTheObjectAtTheEndOfThatFrame()
    {
        var seen = new List<bool>();
        // The callback notes whether the object is gone already. It must see false, since the
        // object is destroyed only after the callbacks of that frame.
        Tween.Scale(_a, 0, 0.5f).SetDestroyOnComplete().SetOnComplete(() => seen.Add(_a == null));
        // A delayed call can carry the flag as well: its owner goes after 15 frames.
        Tween.Delay(_b, 0.25f, () => { }).SetDestroyOnComplete();
        RunTo(15);
        Assert.True(_b == null);
        Assert.False(_a == null);
        RunTo(30);
        Assert.Equal(new[] { false }, seen);
        Assert.True(_a == null);
    }

    [Fact]
    public void TweenOfADestroyedOwnerStopsQuietly()
    {
        var renderer = _a.AddComponent<Probe>();
        var done = new List<string>();
        // Makes a tween that writes to a destroyed component fail loudly instead of passing
        // unnoticed.
        void ThrowIfDead(Component c) { if (c.IsDestroyed) throw new InvalidOperationException("set after destroy"); }
        Tween.Value(renderer, 0f, 1f, 1, _ => ThrowIfDead(renderer)).SetOnComplete(() => done.Add("value"));
        Tween.MoveX(_a, 5, 1).SetOnComplete(() => done.Add("move"));
        var lone = _b.AddComponent<Probe>();
        // Bound to the component, not the object. When the component alone is destroyed, this
        // tween stops while the call on its object goes on.
        Tween.Alpha(lone, () => 1, _ => ThrowIfDead(lone), 0, 1).SetOnComplete(() => done.Add("alpha"));
        Tween.Delay(_b, 0.5f, () => done.Add("call"));
        RunTo(10);
        EngineObject.Destroy(_a);
        EngineObject.DestroyImmediate(lone); // the component alone: its object lives on
        RunTo(120);
        // Frame 120 is well past the ends of the tweens, so a missing entry means its completion
        // was dropped. Only the call on the living object remains.
        Assert.Equal(new[] { "call" }, done);
        Assert.Equal(0, Tween.Count);
    }

    /// <summary>
    /// Rows hold a name, how to start the tween, what to read, and the values at the middle and the
    /// end. The child starts at the parent's position with scale 1, so moveX goes from 10 to 12 and
    /// passes 11, while localX goes from 0 to 2 and reads the same in world terms. Rotations are
    /// read through an axis: at 45 degrees, right is (0.707, 0.707, 0).
    /// </summary>
    public static TheoryData<string, Func<SceneObject, TweenHandle>, Func<SceneObject, Vector3>, Vector3, Vector3> Kinds => new()
    {
        // child of a parent at (10, 0, 0): world and local differ by 10 in x
        { "move", c => Tween.Move(c, new Vector3(12, 4, 2), 1), c => c.Transform.Position, new(11, 2, 1), new(12, 4, 2) },
        { "moveX", c => Tween.MoveX(c, 12, 1), c => c.Transform.Position, new(11, 0, 0), new(12, 0, 0) },
        { "moveY", c => Tween.MoveY(c, 4, 1), c => c.Transform.Position, new(10, 2, 0), new(10, 4, 0) },
        { "moveZ", c => Tween.MoveZ(c, 2, 1), c => c.Transform.Position, new(10, 0, 1), new(10, 0, 2) },
        { "local", c => Tween.MoveLocal(c, new Vector3(2, 4, 2), 1), c => c.Transform.LocalPosition, new(1, 2, 1), new(2, 4, 2) },
        { "localX", c => Tween.MoveLocalX(c, 2, 1), c => c.Transform.Position, new(11, 0, 0), new(12, 0, 0) },
        { "localY", c => Tween.MoveLocalY(c, 2, 1), c => c.Transform.LocalPosition, new(0, 1, 0), new(0, 2, 0) },
        { "localZ", c => Tween.MoveLocalZ(c, 2, 1), c => c.Transform.LocalPosition, new(0, 0, 1), new(0, 0, 2) },
        { "scale", c => Tween.Scale(c, 3, 1), c => c.Transform.LocalScale, new(2, 2, 2), new(3, 3, 3) },
        { "scale3", c => Tween.Scale(c, new Vector3(3, 5, 1), 1), c => c.Transform.LocalScale, new(2, 3, 1), new(3, 5, 1) },
        { "scaleX", c => Tween.ScaleX(c, 3, 1), c => c.Transform.LocalScale, new(2, 1, 1), new(3, 1, 1) },
        { "scaleY", c => Tween.ScaleY(c, 3, 1), c => c.Transform.LocalScale, new(1, 2, 1), new(1, 3, 1) },
        { "scaleZ", c => Tween.ScaleZ(c, 3, 1), c => c.Transform.LocalScale, new(1, 1, 2), new(1, 1, 3) },
        { "rotateZ", c => Tween.RotateZ(c, 90, 1), c => c.Transform.Right, new(0.70710677f, 0.70710677f, 0), new(0, 1, 0) },
        { "rotate3", c => Tween.RotateLocal(c, new Vector3(0, 90, 0), 1), c => c.Transform.Forward, new(0.70710677f, 0, 0.70710677f), new(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TransformTweensReachTheirTargets(string kind, Func<SceneObject, TweenHandle> start, Func<SceneObject, Vector3> read, Vector3 half, Vector3 end)
    {
        var parent = new SceneObject("parent");
        // Set before the child is made, so the child sits at world x = 10 with a local position of
        // zero.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("child", parent);
        // The handle isn't needed: the tween runs on the host's frames by itself.
        start(child);
        RunTo(30);
        Assert.True(Vector3.Distance(half, read(child)) < 1e-3, $"{kind} half: {read(child)}");
        RunTo(60);
        Assert.True(Vector3.Distance(end, read(child)) < 1e-3, $"{kind} end: {read(child)}");
    }

    [Fact]
    public void UiAndValueTweens()
    {
        var ui = SceneObject.CreateUI("panel");
        var rect = (RectTransform)ui.Transform;
        // A start away from zero shows that the tween moves from the current place: halfway from
        // (0, 100) to (200, 300) is (100, 200).
        rect.AnchoredPosition = new Vector2(0, 100);
        Tween.MoveAnchored(ui, new Vector2(200, 300), 1);
        var other = SceneObject.CreateUI("x");
        Tween.MoveAnchoredX(other, 50, 1);
        var alpha = 1f;
        // Alpha and Color get a getter and a setter, so they can drive plain locals; the getter
        // supplies the start value.
        Tween.Alpha(ui, () => alpha, a => alpha = a, 0, 1);
        var colour = Color.White;
        Tween.Color(ui, () => colour, c => colour = c, new Color(0, 0, 1, 0), 1);
        Vector2 v2 = default;
        Tween.Value(ui, Vector2.Zero, new Vector2(2, 4), 1, v => v2 = v);
        RunTo(30);
        Assert.Equal(new Vector2(100, 200), rect.AnchoredPosition);
        Assert.Equal(25, ((RectTransform)other.Transform).AnchoredPosition.X, 3);
        Assert.Equal(0.5f, alpha, 4);
        // White is 1 in all four parts. Red, green and alpha go to 0 and stand at 0.5, while blue
        // stays at 1.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), colour);
        Assert.Equal(new Vector2(1, 2), v2);
        // An object made without CreateUI is refused in the call itself, before any frame.
        Assert.Throws<ArgumentException>(() => Tween.MoveAnchored(_a, Vector2.One, 1));
    }

    [Fact]
    public void PoolGrowsBeyondItsSizeWithOneWarning()
    {
        var warnings = new List<string>();
        // Keeps only warnings that begin with "Tweens:", so other log lines can't upset the count.
        void Note(LogLine l) { if (l.Level == LogLevel.Warning && l.Text.StartsWith("Tweens:")) warnings.Add(l.Text); }
        Log.LineWritten += Note;
        try
        {
            var system = TweenSystem.Of(_host.Engine);
            var before = system.Capacity;
            // Ten more than the pool holds, which forces it to grow while tweens are live.
            for (var i = 0; i < before + 10; i++) Tween.MoveX(_a, 1, 1);
            // Init is called with tweens already running and must keep them. The 20 added next
            // bring the total to before + 30, past the size asked for, and still without a second
            // warning.
            Tween.Init(before + 20);
            for (var i = 0; i < 20; i++) Tween.MoveX(_b, 1, 1);
            Assert.Single(warnings);
            Assert.Equal(before + 30, Tween.Count);
            RunTo(60);
            Assert.Equal(0, Tween.Count);
        }
        finally { Log.LineWritten -= Note; }
    }

    [Fact]
    public void AFrameInTheSteadyStateAllocatesNothing()
    {
        var system = TweenSystem.Of(_host.Engine);
        var ui = SceneObject.CreateUI("ui");
        float f = 0;
        Color c = default;
        // Sets up 300 tweens of mixed kinds. The long ones stay in flight throughout, and the
        // short ones keep looping, so loop ends and callbacks fall inside the measured part too.
        for (var i = 0; i < 50; i++)
        {
            Tween.Move(_a, new Vector3(i, 1, 1), 100).SetEase(Ease.OutExpo);
            Tween.ScaleX(_b, 2, 0.1f).SetPingPong().SetOnLoop(() => f++);
            Tween.RotateZ(_b, 90, 0.2f).SetRepeat();
            Tween.MoveAnchoredX(ui, 5, 100);
            Tween.Value(_a, Color.White, Color.Clear, 100, x => c = x);
            Tween.Delay(_a, 0.05f, () => f++).SetRepeat();
        }
        // Gets delays, first loops and first-time setup out of the way before measuring.
        _host.RunFrames(30);
        // The runtime's own first-call work (tier-up stubs) may allocate once; a frame that allocates does so every time.
        long least = long.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Advances only the tween system, so allocations elsewhere in a frame don't count. The
            // byte counter is for the current thread, which leaves out other threads as well.
            for (var i = 0; i < 200; i++) system.Advance();
            // The smallest of the three runs is kept: one clean run of 200 steps is enough to show
            // that the steps themselves don't allocate.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(f > 0 && c.A < 1);
    }
}
