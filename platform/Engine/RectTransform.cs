using System.Numerics;

namespace Tessarim.Engine;

/// <summary>Placement of a UI object inside its parent rectangle: anchors, pivot, size and anchored position.</summary>
public partial class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; LayoutChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; LayoutChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; LayoutChanged(); } }

    internal override void CopyPlacementTo(Transform other)
    {
        base.CopyPlacementTo(other);
        if (other is RectTransform r)
        {
            r._anchorMin = _anchorMin; r._anchorMax = _anchorMax; r._pivot = _pivot;
            r._anchoredPosition = _anchoredPosition; r._sizeDelta = _sizeDelta;
            r.LayoutChanged();
        }
    }

    /// <summary>Called when any layout value changes; the UI layout places the object from them.</summary>
    partial void OnLayoutChanged();

    void LayoutChanged()
    {
        MarkDirty();
        OnLayoutChanged();
    }
}
