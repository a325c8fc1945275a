using System.Numerics;

namespace Tessarim.Engine;

/// <summary>
/// Tweens and delayed calls of the current engine. Every item is owned by an object (a scene object,
/// a component's object, or any key): cancel and pause act per owner, and an item whose owner or
/// target is destroyed stops quietly. Transform tweens read their start value when they start.
/// </summary>
public static class Tween
{
    static TweenSystem S => TweenSystem.Of(GameEngine.Current);

    /// <summary>Sizes the pool for this many tweens at once.</summary>
    public static void Init(int capacity) => S.Init(capacity);
    public static int Count => S.Count;

    // ---- delayed calls ----

    /// <summary>Calls the action after this many seconds (chain SetRepeat for more calls, SetUseFrames to count frames).</summary>
    public static TweenHandle Delay(object owner, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = S;
        var it = s.Rent(TweenKind.Call, owner, seconds);
        it.Call = action;
        return new TweenHandle(s, it);
    }

    /// <summary>Calls the action after this many frames; a fraction rounds up (0.1 means the next frame).</summary>
    public static TweenHandle DelayFrames(object owner, float frames, Action action) => Delay(owner, frames, action).SetUseFrames();

    // ---- transforms (target: a scene object or any of its components) ----

    public static TweenHandle Move(EngineObject target, Vector3 to, float time) => T(TweenKind.Position, target, time, new(to, 0));
    public static TweenHandle MoveX(EngineObject target, float to, float time) => T(TweenKind.PositionX, target, time, new(to, 0, 0, 0));
    public static TweenHandle MoveY(EngineObject target, float to, float time) => T(TweenKind.PositionY, target, time, new(to, 0, 0, 0));
    public static TweenHandle MoveZ(EngineObject target, float to, float time) => T(TweenKind.PositionZ, target, time, new(to, 0, 0, 0));

    public static TweenHandle MoveLocal(EngineObject target, Vector3 to, float time) => T(TweenKind.Local, target, time, new(to, 0));
    public static TweenHandle MoveLocalX(EngineObject target, float to, float time) => T(TweenKind.LocalX, target, time, new(to, 0, 0, 0));
    public static TweenHandle MoveLocalY(EngineObject target, float to, float time) => T(TweenKind.LocalY, target, time, new(to, 0, 0, 0));
    public static TweenHandle MoveLocalZ(EngineObject target, float to, float time) => T(TweenKind.LocalZ, target, time, new(to, 0, 0, 0));

    /// <summary>Moves a UI object's anchored position (its transform must be a RectTransform).</summary>
    public static TweenHandle MoveAnchored(EngineObject target, Vector2 to, float time) => T(TweenKind.Anchored, target, time, new(to, 0, 0));
    public static TweenHandle MoveAnchoredX(EngineObject target, float to, float time) => T(TweenKind.AnchoredX, target, time, new(to, 0, 0, 0));
    public static TweenHandle MoveAnchoredY(EngineObject target, float to, float time) => T(TweenKind.AnchoredY, target, time, new(to, 0, 0, 0));

    /// <summary>Local scale.</summary>
    public static TweenHandle Scale(EngineObject target, Vector3 to, float time) => T(TweenKind.Scale, target, time, new(to, 0));
    public static TweenHandle Scale(EngineObject target, float to, float time) => Scale(target, new Vector3(to), time);
    public static TweenHandle ScaleX(EngineObject target, float to, float time) => T(TweenKind.ScaleX, target, time, new(to, 0, 0, 0));
    public static TweenHandle ScaleY(EngineObject target, float to, float time) => T(TweenKind.ScaleY, target, time, new(to, 0, 0, 0));
    public static TweenHandle ScaleZ(EngineObject target, float to, float time) => T(TweenKind.ScaleZ, target, time, new(to, 0, 0, 0));

    /// <summary>The local z angle in degrees, from its current reading (0..360) to the value given.</summary>
    public static TweenHandle RotateZ(EngineObject target, float toDegrees, float time) => T(TweenKind.RotateZ, target, time, new(0, 0, toDegrees, 0));
    /// <summary>The local Euler angles in degrees, each from its current reading (0..360).</summary>
    public static TweenHandle RotateLocal(EngineObject target, Vector3 toEuler, float time) => T(TweenKind.LocalEuler, target, time, new(toEuler, 0));

    static TweenHandle T(TweenKind kind, EngineObject target, float time, Vector4 to)
    {
        var s = S;
        return new TweenHandle(s, s.RentTransform(kind, target, time, to));
    }

    // ---- any value through a setter (alpha and colour of sprites, images, text) ----

    /// <summary>An alpha from its current value (read when the tween starts) to the value given.</summary>
    public static TweenHandle Alpha(object owner, Func<float> get, Action<float> set, float to, float time) =>
        V(TweenKind.Float, owner, get, set, default, new(to, 0, 0, 0), time);

    /// <summary>A colour from its current value (read when the tween starts) to the value given.</summary>
    public static TweenHandle Color(object owner, Func<Color> get, Action<Color> set, Color to, float time) =>
        V(TweenKind.Color, owner, get, set, default, new(to.R, to.G, to.B, to.A), time);

    public static TweenHandle Value(object owner, float from, float to, float time, Action<float> set) =>
        V(TweenKind.Float, owner, null, set, new(from, 0, 0, 0), new(to, 0, 0, 0), time);

    public static TweenHandle Value(object owner, Vector2 from, Vector2 to, float time, Action<Vector2> set) =>
        V(TweenKind.Vector2, owner, null, set, new(from, 0, 0), new(to, 0, 0), time);

    public static TweenHandle Value(object owner, Vector3 from, Vector3 to, float time, Action<Vector3> set) =>
        V(TweenKind.Vector3, owner, null, set, new(from, 0), new(to, 0), time);

    public static TweenHandle Value(object owner, Color from, Color to, float time, Action<Color> set) =>
        V(TweenKind.Color, owner, null, set, new(from.R, from.G, from.B, from.A), new(to.R, to.G, to.B, to.A), time);

    static TweenHandle V(TweenKind kind, object owner, Delegate? get, Delegate set, Vector4 from, Vector4 to, float time)
    {
        ArgumentNullException.ThrowIfNull(set);
        var s = S;
        var it = s.Rent(kind, owner, time);
        it.Getter = get;
        it.Setter = set;
        it.HasFrom = get == null;
        it.From = from;
        it.To = to;
        return new TweenHandle(s, it);
    }

    // ---- cancel and pause ----

    /// <summary>Cancels the owner's tweens and delayed calls; with completions, each lands at its end and completes first.</summary>
    public static void Cancel(object owner, bool runCompletions = false) => S.Cancel(owner, runCompletions);
    /// <summary>Cancels one tween or delayed call (a handle would otherwise be taken for an owner key).</summary>
    public static void Cancel(TweenHandle tween, bool runCompletion = false) => tween.Cancel(runCompletion);
    public static void CancelAll(bool runCompletions = false) => S.CancelAll(runCompletions);
    public static void Pause(object owner) => S.Pause(owner);
    public static void Resume(object owner) => S.Resume(owner);
    /// <summary>Holds the items running now; items started afterwards run.</summary>
    public static void PauseAll() => S.PauseAll();
    public static void ResumeAll() => S.ResumeAll();
}
