/*
 * Makes the game's UI pieces from a few layers of helpers. Node creates and places a rectangle,
 * with Centered and Stretch as its two usual placements; Fill, Card and Label then add an image or
 * text to such a node. PillButton and Switch combine these into working controls and return the
 * component the caller needs. SwitchKnob runs afterwards on each switch, moving the knob to match
 * its toggle.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>Builds the game's UI pieces in one friendly style: rounded cards, pill buttons, switches, readable text.</summary>
internal static class UiKit
{
    public static readonly Color Ink = Color.FromBytes(0x2E, 0x34, 0x4F);
    public static readonly Color SoftInk = Color.FromBytes(0x5C, 0x64, 0x82);
    /// <summary>
    /// The colour of a switch that is off; Switch lays the "on" colour over it.
    /// </summary>
    public static readonly Color Track = Color.FromBytes(0xD5, 0xDA, 0xE6);

    // The menu pages' palette.
    public static readonly Color Blue = Color.FromBytes(0x4F, 0xC3, 0xF7);
    public static readonly Color Green = Color.FromBytes(0x66, 0xBB, 0x6A);
    public static readonly Color Orange = Color.FromBytes(0xFF, 0x70, 0x43);
    public static readonly Color Purple = Color.FromBytes(0xAB, 0x47, 0xBC);
    public static readonly Color Pink = Color.FromBytes(0xEC, 0x40, 0x7A);
    public static readonly Color TwitterBlue = Color.FromBytes(0x1D, 0xA1, 0xF2);

    /// <summary>
    /// Null when there is no such sprite, which Fill takes as a cue to leave a plain coloured
    /// rectangle.
    /// </summary>
    public static Sprite? Art(string name) => Resources.Load<Sprite>("Sprites/" + name);

    /// <summary>A label too long for its box is drawn smaller, down to this share of its size, and never cut.</summary>
    public const float FitFloor = 0.6f;

    /// <summary>
    /// Anchors are fractions of the parent. When both are equal, size is the rectangle's own size;
    /// when they span the parent, size is added to the parent's, so zero fills it and a negative
    /// value leaves a margin. Without a pivot the middle is used.
    /// </summary>
    public static SceneObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return o;
    }

    public static SceneObject Centered(string name, Transform parent, Vector2 pos, Vector2 size) =>
        Node(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);

    public static SceneObject Stretch(string name, Transform parent) =>
        Node(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// A pill's one line of text, clear of its round ends: a longer wording is written smaller, not wrapped.
    /// </summary>
    public static Text PillLabel(Transform pill, float height, string content, int size, Color color)
    {
        // Takes 0.75 of the height off the width, split between the ends: a pill 120 high loses
        // 90, or 45 on each side.
        var t = Label(Node("Text", pill, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-0.75f * height, 0)), content, size, color, bold: true);
        // Keeps the text on one line, so that the fit scale set in Label does the work: size 46
        // can go down to 46 * 0.6 = 27.6.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    public static Image Fill(SceneObject o, Color c, string? sprite = null, float border = 0)
    {
        var img = o.AddComponent<Image>();
        img.Color = c;
        // The border is applied inside this branch because slicing needs a sprite.
        if (sprite != null && Art(sprite) is { } s)
        {
            img.Sprite = s;
            if (border > 0)
            {
                // Slicing keeps the corners in shape while the middle stretches, so one picture
                // serves cards and pills of many sizes. The same border is used on all four sides.
                img.Type = ImageType.Sliced;
                img.Border = new Vector4(border);
            }
        }
        return img;
    }

    public static Image Card(SceneObject o, Color c, bool shadow = true)
    {
        var img = Fill(o, c, "ui_card", 56);
        if (shadow)
        {
            var sh = o.AddComponent<Shadow>();
            sh.EffectColor = new Color(0.16f, 0.12f, 0.35f, 0.18f);
            sh.EffectDistance = new Vector2(0, -14);
        }
        return img;
    }

    public static Text Label(SceneObject o, string content, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Text doesn't catch clicks, so a press on a button's label reaches the button beneath it.
        t.RaycastTarget = false;
        t.MinFitScale = FitFloor;
        return t;
    }

    public static Text TextNode(string name, Transform parent, Vector2 pos, Vector2 size, string content, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        Label(Centered(name, parent, pos, size), content, fontSize, color, align, bold);

    /// <summary>A pill button with a centred label.</summary>
    public static (Button Button, Text Label) PillButton(string name, Transform parent, Vector2 pos, Vector2 size, Color color, string text,
        Color? textColor = null)
    {
        var o = Centered(name, parent, pos, size);
        var img = Fill(o, color, "ui_pill", 60);
        var sh = o.AddComponent<Shadow>();
        sh.EffectColor = new Color(0.16f, 0.12f, 0.35f, 0.22f);
        sh.EffectDistance = new Vector2(0, -8);
        var b = o.AddComponent<Button>();
        // The pill's image is what the button tints or swaps to show its state.
        b.TargetGraphic = img;
        var label = PillLabel(o.Transform, size.Y, text, 46, textColor ?? Color.White);
        return (b, label);
    }

    /// <summary>A switch: grey track, coloured track when on, a knob that follows the state.</summary>
    public static Toggle Switch(string name, Transform parent, Vector2 pos, Color onColor)
    {
        var o = Centered(name, parent, pos, new Vector2(160, 88));
        var track = Fill(o, Track, "ui_toggle_track");
        // Covers the whole grey track. As the toggle's Graphic it shows while the switch is on,
        // and hides the grey beneath.
        var on = Fill(Stretch("On", o.Transform), onColor, "ui_toggle_track");
        // Made after "On" so that it is drawn above it. The knob starts in the off position:
        // centre -36 and half-width 36 put its edge at -72, 8 inside the track's edge at -80, the
        // same gap as above and below it, (88 - 72) / 2.
        var knob = Centered("Knob", o.Transform, new Vector2(-36, 0), new Vector2(72, 72));
        Fill(knob, Color.White, "ui_toggle_knob");
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = track;
        t.Graphic = on;
        // Must sit on the same object as the Toggle, which SwitchKnob finds with GetComponent.
        o.AddComponent<SwitchKnob>().Knob = (RectTransform)knob.Transform;
        return t;
    }
}

/// <summary>Keeps a switch's knob on the side of its state.</summary>
internal sealed class SwitchKnob : Behaviour
{
    /// <summary>
    /// Has to be assigned before the first LateUpdate, as Switch does right after adding the
    /// component.
    /// </summary>
    public RectTransform Knob = null!;

    /// <summary>
    /// Reads the state each frame instead of waiting for a click, so a toggle set from code moves
    /// its knob too. The knob jumps across without sliding.
    /// </summary>
    protected override void LateUpdate()
    {
        if (GetComponent<Toggle>() is not { } t) return;
        // The off value must agree with the knob's starting place in UiKit.Switch, and both must
        // change if the track's width does.
        var x = t.IsOn ? 36f : -36f;
        // Exact comparison is enough, because the position holds one of these same two constants;
        // an unchanged knob is not written again.
        if (Knob.AnchoredPosition.X != x) Knob.AnchoredPosition = new Vector2(x, 0);
    }
}
