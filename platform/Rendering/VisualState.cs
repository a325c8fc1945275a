using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessarim.Rendering;

/// <summary>
/// A running hash of everything a frame would show, built by walking what the renderer would draw. Two frames with
/// the same hash draw the same picture, so the window draws and presents only when it changes. Something that can't
/// say what it shows (an animation read from a clock, a drawer nobody taught this) marks the frame volatile, which
/// always draws: a missing entry costs time, never a stale picture.
/// </summary>
public struct VisualState
{
    ulong _h;

    public VisualState() { _h = 14695981039346656037UL; }

    /// <summary>The frame must be drawn whatever the hash says.</summary>
    public bool Volatile { get; private set; }
    public readonly ulong Hash => _h;

    public void MarkVolatile() => Volatile = true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v)
    {
        _h ^= v;
        _h *= 1099511628211UL;
        _h ^= _h >> 29;
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
    public void Add(Tessarim.Engine.Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(string? s)
    {
        if (s is null) { Add(0UL); return; }
        Add(s.Length);
        foreach (var ch in s) Add((ulong)ch);
    }

    /// <summary>Which object, by identity (a new picture object is a new picture).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | 1UL << 40);

    /// <summary>A sprite as drawn: which one, its texture and the texture's content version.</summary>
    public void Add(Sprite? s)
    {
        AddIdentity(s);
        if (s is null) return;
        AddIdentity(s.Texture);
        Add(s.Texture.Version);
    }

    public void Add(Texture2D? t)
    {
        AddIdentity(t);
        if (t is not null) Add(t.Version);
    }
}
