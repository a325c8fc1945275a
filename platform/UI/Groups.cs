/*
 * Settings that apply to a UI subtree, plus a component that resizes its own rect. The group and
 * mask types only hold state and do no drawing themselves; AllowsInteraction reads the hierarchy
 * afresh on each call, with nothing cached. AspectRatioFitter recomputes its rect on enable and
 * again in LateUpdate, writing only values that differ, so a settled layout is left untouched.
 */
using Tessarim.Engine;

namespace Tessarim.UI;

/// <summary>Fades a subtree, and turns its input off: no interaction, or no catching presses at all.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>False when a group on the object or above it turns interaction off.</summary>
    internal static bool AllowsInteraction(SceneObject o)
    {
        // The walk starts at the object itself. One enabled group with Interactable false anywhere
        // up the chain decides it, so a nested group can't turn interaction back on.
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is CanvasGroup { Enabled: true, Interactable: false }) return false;
        return true;
    }
}

/// <summary>Clips the children to this rect; the object's own graphic is drawn unless hidden.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;
}

/// <summary>Clips the children to this rect.</summary>
public sealed class RectMask2D : Component { }

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps the rect at a width ÷ height ratio.</summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode AspectMode = AspectMode.None;
    public float AspectRatio = 1f;

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        if (AspectMode == AspectMode.None || AspectRatio <= 0 || RectTransform is not { } rt) return;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                SetIfChanged(rt, RectAxis.Vertical, rt.Width / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                SetIfChanged(rt, RectAxis.Horizontal, rt.Height * AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rt.Parent is not RectTransform p) return;
                var ps = p.Rect.Size;
                if (ps.X <= 0 || ps.Y <= 0) return;
                var fit = AspectMode == AspectMode.FitInParent;
                // Ratio 2 in a 300 x 100 parent: 3 > 2, so wide is true. FitInParent takes the
                // height and gives 200 x 100; EnvelopeParent takes the width and gives 300 x 150,
                // overflowing vertically.
                var wide = ps.X / ps.Y > AspectRatio;
                float w, h;
                if (wide == fit) { h = ps.Y; w = h * AspectRatio; }
                else { w = ps.X; h = w / AspectRatio; }
                if (rt.AnchorMin != new System.Numerics.Vector2(0, 0)) rt.AnchorMin = System.Numerics.Vector2.Zero;
                if (rt.AnchorMax != System.Numerics.Vector2.One) rt.AnchorMax = System.Numerics.Vector2.One;
                if (rt.AnchoredPosition != System.Numerics.Vector2.Zero) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
                // The anchors now span the parent, so SizeDelta is the difference from its size:
                // 200 wide in 300 gives -100.
                var delta = new System.Numerics.Vector2(w - ps.X, h - ps.Y);
                if (rt.SizeDelta != delta) rt.SizeDelta = delta;
                break;
        }
    }

    static void SetIfChanged(RectTransform rt, RectAxis axis, float size)
    {
        var now = axis == RectAxis.Horizontal ? rt.Width : rt.Height;
        // The tolerance keeps float rounding from rewriting the size on each pass.
        if (MathF.Abs(now - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
