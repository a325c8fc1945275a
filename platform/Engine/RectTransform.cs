using System.Numerics;

namespace Tessarim.Engine;

/// <summary>An axis-aligned rectangle: position is its lower-left corner (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Placement of a UI object inside its parent rectangle: anchors, pivot, size and anchored position.
/// The local position follows the layout; moving the object directly (local or world position, a
/// tween) moves its anchored position with it, so both views stay in step.
/// </summary>
public partial class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    // The local xy this layout last wrote, and the anchor point it was measured from.
    Vector2 _placedLocal, _placedRef;
    bool _placed;

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; LayoutChanged(); } }
    public Vector2 AnchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); _anchoredPosition = value; LayoutChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; LayoutChanged(); } }

    /// <summary>The rectangle in local space, around the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = RectSize;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 RectSize => _parent is RectTransform p ? p.RectSize * (_anchorMax - _anchorMin) + _sizeDelta : _sizeDelta;

    /// <summary>Width of the rect; setting it changes the size delta and keeps the height.</summary>
    public float Width { get => RectSize.X; set => SetSizeWithCurrentAnchors(RectAxis.Horizontal, value); }
    /// <summary>Height of the rect; setting it changes the size delta and keeps the width.</summary>
    public float Height { get => RectSize.Y; set => SetSizeWithCurrentAnchors(RectAxis.Vertical, value); }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = _parent is RectTransform p ? p.RectSize : Vector2.Zero;
        var d = _sizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            Sync();
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            LayoutChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            Sync();
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            LayoutChanged();
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = new(r.XMin, r.YMin, 0); corners[1] = new(r.XMin, r.YMax, 0);
        corners[2] = new(r.XMax, r.YMax, 0); corners[3] = new(r.XMax, r.YMin, 0);
    }

    /// <summary>The point of the parent's rect the anchored position is measured from.</summary>
    Vector2 AnchorReference()
    {
        if (_parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * a;
    }

    /// <summary>Takes in a direct move of the local position since the layout last placed the object.</summary>
    void Sync()
    {
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (!_placed)
        {
            _placedRef = AnchorReference();
            _anchoredPosition = xy - _placedRef;
            _placedLocal = xy;
            _placed = true;
        }
        else if (xy != _placedLocal)
        {
            _anchoredPosition = xy - _placedRef;
            _placedLocal = xy;
        }
    }

    /// <summary>Places this object, and its rect children, from the layout values.</summary>
    internal void ApplyLayout()
    {
        var r = AnchorReference();
        var xy = r + _anchoredPosition;
        _placedRef = r;
        _placedLocal = xy;
        _placed = true;
        var lp = LocalPosition;
        if (lp.X != xy.X || lp.Y != xy.Y) LocalPosition = new Vector3(xy, lp.Z);
        foreach (var c in _children)
            if (c is RectTransform rc)
            {
                rc.Sync();
                rc.ApplyLayout();
            }
    }

    /// <summary>Brings this subtree's placement up to date (objects made or moved since the last pass).</summary>
    public void ForceUpdateRectTransforms()
    {
        Sync();
        ApplyLayout();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        // A parent change that kept the world position moved the local one: the anchored position
        // follows it. One that kept the local values keeps the anchored position.
        if (!_placed) { Sync(); ApplyLayout(); return; }
        var lp = LocalPosition;
        if (new Vector2(lp.X, lp.Y) != _placedLocal)
        {
            _placedRef = AnchorReference();
            _anchoredPosition = new Vector2(lp.X, lp.Y) - _placedRef;
            _placedLocal = new Vector2(lp.X, lp.Y);
        }
        ApplyLayout();
    }

    internal override void CopyPlacementTo(Transform other)
    {
        base.CopyPlacementTo(other);
        if (other is RectTransform r)
        {
            Sync();
            r._anchorMin = _anchorMin; r._anchorMax = _anchorMax; r._pivot = _pivot;
            r._anchoredPosition = _anchoredPosition; r._sizeDelta = _sizeDelta;
            r._placedLocal = _placedLocal; r._placedRef = _placedRef; r._placed = _placed;
            r.LayoutChanged();
        }
    }

    /// <summary>Called when any layout value changes; the UI layout places the object from them.</summary>
    partial void OnLayoutChanged();

    void LayoutChanged()
    {
        ApplyLayout();
        MarkDirty();
        OnLayoutChanged();
    }
}
