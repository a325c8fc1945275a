using Tessarim.Engine;

namespace Tessarim.Animation;

public enum Interpolation { Linear, Step }

/// <summary>Keys for one property of one object at a path under the animator ("" is the animator's own object).</summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(string path) => Path = path;
    public string Path { get; }
    public Interpolation Interpolation { get; set; }

    /// <summary>A setter for the property at clip time, or null when the object or its component is missing.</summary>
    internal abstract Action<float>? Bind(Transform root);
}

/// <summary>Keyframes of T, sampled linearly (through a blend) or stepwise; before the first key and after the last the end keys hold.</summary>
public sealed class KeyframeTrack<T> : AnimationTrack
{
    readonly (float Time, T Value)[] _keys;
    readonly Func<T, T, float, T> _blend;
    readonly Func<SceneObject, Action<T>?> _binder;

    internal KeyframeTrack(string path, (float Time, T Value)[] keys, Func<T, T, float, T> blend, Func<SceneObject, Action<T>?> binder) : base(path)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
        _blend = blend;
        _binder = binder;
    }

    /// <summary>Holds each key's value until the next key.</summary>
    public KeyframeTrack<T> Stepped() { Interpolation = Interpolation.Step; return this; }

    public T Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        var i = 1;
        while (k[i].Time < time) i++;
        var (t0, v0) = k[i - 1];
        var (t1, v1) = k[i];
        if (Interpolation == Interpolation.Step) return time >= t1 ? v1 : v0;
        return _blend(v0, v1, (time - t0) / (t1 - t0));
    }

    internal override Action<float>? Bind(Transform root)
    {
        var target = Path.Length == 0 ? root : root.Find(Path);
        if (target == null) return null;
        var o = target.SceneObject;
        var set = _binder(o);
        if (set == null) return null;
        return time => { if (o.Alive()) set(Evaluate(time)); };
    }
}

/// <summary>A call at a set time of a clip. The name labels the operation; the call is bound in code.</summary>
public sealed record AnimationEvent(float Time, string Name, Action<SceneObject> Invoke);

/// <summary>
/// Keyframe tracks and timed events, written in code. Looping clips wrap; a clip played once holds its last frame.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> _tracks = new();
    readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length > 0 ? length : throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a length above 0.");
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    /// <summary>By time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    KeyframeTrack<T> Add<T>(KeyframeTrack<T> track)
    {
        _tracks.Add(track);
        return track;
    }

    /// <summary>Any float through a setter.</summary>
    public KeyframeTrack<float> Float(string path, Action<SceneObject, float> set, params (float Time, float Value)[] keys) =>
        Add(new KeyframeTrack<float>(path, keys, Lerp, o => v => set(o, v)));

    /// <summary>Any float through a setter on the target's component T (the track does nothing when it has none).</summary>
    public KeyframeTrack<float> Float<T>(string path, Action<T, float> set, params (float Time, float Value)[] keys) where T : class =>
        Add(new KeyframeTrack<float>(path, keys, Lerp, o => o.GetComponent<T>() is { } c ? v => set(c, v) : null));

    /// <summary>A colour (or alpha) through a setter on the target's component T.</summary>
    public KeyframeTrack<Color> Color<T>(string path, Action<T, Color> set, params (float Time, Color Value)[] keys) where T : class =>
        Add(new KeyframeTrack<Color>(path, keys, global::Tessarim.Engine.Color.LerpUnclamped, o => o.GetComponent<T>() is { } c ? v => set(c, v) : null));

    public KeyframeTrack<float> PositionX(string path, params (float Time, float Value)[] keys) =>
        Float(path, static (o, v) => { var p = o.Transform.LocalPosition; p.X = v; o.Transform.LocalPosition = p; }, keys);

    public KeyframeTrack<float> PositionY(string path, params (float Time, float Value)[] keys) =>
        Float(path, static (o, v) => { var p = o.Transform.LocalPosition; p.Y = v; o.Transform.LocalPosition = p; }, keys);

    public KeyframeTrack<float> PositionZ(string path, params (float Time, float Value)[] keys) =>
        Float(path, static (o, v) => { var p = o.Transform.LocalPosition; p.Z = v; o.Transform.LocalPosition = p; }, keys);

    public KeyframeTrack<float> ScaleX(string path, params (float Time, float Value)[] keys) =>
        Float(path, static (o, v) => { var s = o.Transform.LocalScale; s.X = v; o.Transform.LocalScale = s; }, keys);

    public KeyframeTrack<float> ScaleY(string path, params (float Time, float Value)[] keys) =>
        Float(path, static (o, v) => { var s = o.Transform.LocalScale; s.Y = v; o.Transform.LocalScale = s; }, keys);

    /// <summary>The same local scale on all three axes.</summary>
    public KeyframeTrack<float> Scale(string path, params (float Time, float Value)[] keys) =>
        Float(path, static (o, v) => o.Transform.LocalScale = new System.Numerics.Vector3(v), keys);

    /// <summary>Local z rotation in degrees; the x and y turns stay.</summary>
    public KeyframeTrack<float> RotationZ(string path, params (float Time, float Value)[] keys) =>
        Float(path, static (o, v) => { var e = o.Transform.LocalEulerAngles; e.Z = v; o.Transform.LocalEulerAngles = e; }, keys);

    /// <summary>The target's active flag, stepwise.</summary>
    public KeyframeTrack<float> Active(string path, params (float Time, bool Value)[] keys) =>
        Float(path, static (o, v) => { if (o.ActiveSelf != v > 0.5f) o.SetActive(v > 0.5f); }, keys.Select(k => (k.Time, k.Value ? 1f : 0f)).ToArray()).Stepped();

    /// <summary>Calls an operation at the time (seconds into the clip).</summary>
    public AnimationClip AddEvent(float time, string name, Action call) => AddEvent(new AnimationEvent(time, name, _ => call()));

    /// <summary>Calls the operation on every T on the animator's object at the time, the way a named event reaches the animated object.</summary>
    public AnimationClip AddEvent<T>(float time, string name, Action<T> call) where T : class =>
        AddEvent(new AnimationEvent(time, name, o => { foreach (var c in o.GetComponents<T>()) call(c); }));

    AnimationClip AddEvent(AnimationEvent e)
    {
        if (e.Time < 0 || e.Time > Length) throw new ArgumentOutOfRangeException(nameof(e), $"Event \"{e.Name}\" lies outside the clip \"{Name}\".");
        var i = _events.FindLastIndex(x => x.Time <= e.Time);
        _events.Insert(i + 1, e);
        return this;
    }
}
