using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Typography;

/// <summary>
/// Text placed in the world. The font size is in world units (the height of one em); the alignment
/// says which point of the text block sits on the object's position.
/// </summary>
public sealed class TextLabel : Renderer
{
    public string Text = "";
    public Color Color = Color.White;
    public float FontSize = 1f;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;
    public float LineSpacing = 1f;

    // Laid out at a fixed size and scaled, so tiny world sizes keep exact glyph positions.
    const float LayoutSize = 100f;
    [NonCopied] TextLayout? _layout;
    [NonCopied] TextSettings _laidOut;

    public TextLayout Layout
    {
        get
        {
            var s = new TextSettings(Text ?? "", LayoutSize, FontStyle, Alignment, RichText,
                HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, LineSpacing: LineSpacing);
            if (_layout == null || _laidOut != s)
            {
                _layout = TextLayout.Create(s, float.PositiveInfinity, float.PositiveInfinity);
                _laidOut = s;
            }
            return _layout;
        }
    }

    /// <summary>The text block's size in world units at scale 1.</summary>
    public Vector2 Size => Layout.PreferredSize * (FontSize / LayoutSize);

    public override void AddVisualState(ref VisualState state)
    {
        state.Add(Text);
        state.Add(Color);
        state.Add(MaterialColor);
        state.Add(FontSize);
        state.Add((int)FontStyle);
        state.Add((int)Alignment);
        state.Add(RichText);
        state.Add(LineSpacing);
    }

    public override void Draw(RenderContext ctx)
    {
        if (string.IsNullOrEmpty(Text) || FontSize <= 0) return;
        var layout = Layout;
        var c = ctx.Canvas;
        var k = FontSize / LayoutSize;
        c.Save();
        if (ctx.Camera.Orthographic) c.Concat(UiMatrix.ToSk(Transform.LocalToWorldMatrix));
        else
        {
            // Projected from the label's own plane; the world plane's matrix would flatten it onto z = 0.
            var w = layout.BoxWidth * k;
            var h = layout.BoxHeight * k;
            if (!ctx.SetLocalPlane(Transform.LocalToWorldMatrix, new SKRect(-w, -h, w, h))) { c.Restore(); return; }
        }
        c.Scale(k, -k); // world y is up, text lays out downward
        var (ax, ay) = TextLayout.Factors(Alignment);
        TextRenderer.Draw(c, layout, -layout.BoxWidth * ax, -layout.BoxHeight * ay, Color, ctx.Alpha);
        c.Restore();
    }

    public override Bounds Bounds
    {
        get
        {
            var size = Size;
            var (ax, ay) = TextLayout.Factors(Alignment);
            var local = new Vector3((0.5f - ax) * size.X, (ay - 0.5f) * size.Y, 0);
            var s = Transform.LossyScale;
            return new Bounds(Transform.TransformPoint(local), new Vector3(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y), 0));
        }
    }
}

/// <summary>Conversions between the engine's row-vector matrices and Skia's.</summary>
public static class UiMatrix
{
    /// <summary>The xy part of a world matrix (v' = v * M) as a Skia matrix.</summary>
    public static SKMatrix ToSk(in Matrix4x4 m) => new(m.M11, m.M21, m.M41, m.M12, m.M22, m.M42, 0, 0, 1);
}
