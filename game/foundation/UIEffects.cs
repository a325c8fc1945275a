/*
 * Decorates UI and sprite objects with a repeating halo and a one-time black shadow. The halo
 * keeps itself going: each pulse resets the object, starts a scale and an alpha tween, and books
 * the next pulse through a delay on the same object, until disabling cancels them. The shadow is
 * built in Start as the first child of the object's parent, then laid out by the object's anchors.
 * The two classes share no state.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>A halo that grows and fades out once a second while enabled.</summary>
public class HaloFX : Behaviour
{
    protected override void OnEnable() => Pulse();

    protected override void OnDisable() => Tween.Cancel(SceneObject);

    void Pulse()
    {
        // Clears what still runs on the object, so enabling it again can't leave two chains of
        // pulses going.
        Tween.Cancel(SceneObject);
        Alpha = 1;
        Transform.LocalScale = Vector3.One;
        Tween.Scale(SceneObject, 2f, 1f).SetEase(Ease.OutExpo);
        Tween.Alpha(SceneObject, () => Alpha, a => Alpha = a, 0f, 1f).SetEase(Ease.OutExpo);
        Tween.Delay(SceneObject, 1f, Pulse);
    }

    // A UI element fades its image, anything else its sprite.
    float Alpha
    {
        get => RectTransform != null ? GetComponent<Image>()?.Color.A ?? 1 : GetComponent<SpriteRenderer>()?.Color.A ?? 1;
        set
        {
            if (RectTransform != null) { if (GetComponent<Image>() is { } img) img.Color = VTColor.Alpha(img.Color, value); }
            else if (GetComponent<SpriteRenderer>() is { } sr) sr.Color = VTColor.Alpha(sr.Color, value);
        }
    }
}

/// <summary>Puts a black shadow image behind every sibling of its object, once.</summary>
public class MaterialShadow : Behaviour
{
    public Sprite? ShadowSprite;
    public bool IsSliced;
    public float offset = 16;
    public SceneObject? ShadowI;
    public bool alreadyAdded;

    protected override void Start()
    {
        if (alreadyAdded || Transform.Parent is not RectTransform parent) return;
        alreadyAdded = true;
        var self = (RectTransform)Transform;

        var shadow = SceneObject.CreateUI(parent.SceneObject.Name + "_Shadow", parent);
        var rt = (RectTransform)shadow.Transform;
        rt.SetAsFirstSibling();
        rt.LocalScale = Vector3.One;

        var img = shadow.AddComponent<Image>();
        img.Type = IsSliced ? ImageType.Sliced : ImageType.Simple;
        img.Sprite = ShadowSprite;
        img.Color = Color.Black;
        img.RaycastTarget = false;

        var size = self.Rect.Size;
        if (size == Vector2.Zero) size = parent.Rect.Size;

        if (self.AnchorMin != Vector2.Zero || self.AnchorMax != Vector2.One)
        {
            // Without full stretch the shadow takes a fixed size: 100 x 50 with an offset of 16
            // gives 116 x 66.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = size + new Vector2(offset, offset);
            rt.Position = self.Position;
        }
        else
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            // A stretched shadow follows the parent's size, reaching 8 units past it on each side.
            rt.OffsetMin = new Vector2(-8, -8);
            rt.OffsetMax = new Vector2(8, 8);
        }
        ShadowI = shadow;
    }
}
