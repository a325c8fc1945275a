namespace Tessarim.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed one compares equal to null, so game code
/// can test liveness with a plain null check.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;

    /// <summary>True once destroyed (at the end of the frame, or at once for destroy-now).</summary>
    public bool IsDestroyed => _destroyed;

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a._destroyed;
        var bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target._destroyed) return;
        GameEngine.Current.QueueDestroy(target);
    }

    /// <summary>Destroys at once: the object leaves its parent before the call returns.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target._destroyed) return;
        GameEngine.Current.DestroyNow(target);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && !o._destroyed;
}
