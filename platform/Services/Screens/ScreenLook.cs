using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Services.Screens;

public enum ButtonStyle { Primary, Outlined }

/// <summary>The shared phone look of the service screens: colours, cards, buttons and text, in screen pixels.</summary>
internal static class ScreenLook
{
    public static readonly Color Accent = Color.FromBytes(0x1A, 0x73, 0xE8), AccentSoft = Color.FromBytes(0xE8, 0xF0, 0xFE),
        AccentDeep = Color.FromBytes(0x17, 0x4E, 0xA6), Ink = Color.FromBytes(0x20, 0x21, 0x24), Muted = Color.FromBytes(0x5F, 0x63, 0x68),
        Hint = Color.FromBytes(0x80, 0x86, 0x8B), Line = Color.FromBytes(0xDA, 0xDC, 0xE0), Surface = Color.White,
        Tray = Color.FromBytes(0xF1, 0xF3, 0xF4), Disabled = Color.FromBytes(0xDA, 0xDC, 0xE0), Scrim = Color.FromBytes(0, 0, 0, 0x8C);

    [ThreadStatic] static SKPaint? _paint;

    public static SKPaint Fill(Color c)
    {
        var p = _paint ??= new SKPaint();
        p.IsAntialias = true;
        p.Style = SKPaintStyle.Fill;
        p.StrokeWidth = 0;
        p.Color = c.ToSK();
        return p;
    }

    public static SKPaint Stroke(Color c, float width)
    {
        var p = Fill(c);
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = width;
        return p;
    }

    public static void DimBehind(SKCanvas c, int width, int height) => c.DrawRect(0, 0, width, height, Fill(Scrim));

    /// <summary>A white rounded card with a soft shadow under it.</summary>
    public static void Card(SKCanvas c, SKRect r, float radius, float s)
    {
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18 * s) })
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 10 * s, r.Right, r.Bottom + 10 * s), radius, radius, shadow);
        c.DrawRoundRect(r, radius, radius, Fill(Surface));
    }

    public static void Button(SKCanvas c, SKRect r, string label, ButtonStyle style, bool enabled, float s)
    {
        var radius = r.Height / 2;
        Color ink;
        if (style == ButtonStyle.Primary)
        {
            c.DrawRoundRect(r, radius, radius, Fill(enabled ? Accent : Disabled));
            ink = enabled ? Color.White : Hint;
        }
        else
        {
            c.DrawRoundRect(r, radius, radius, Fill(Surface));
            var inset = new SKRect(r.Left + s, r.Top + s, r.Right - s, r.Bottom - s);
            c.DrawRoundRect(inset, radius, radius, Stroke(Line, 3 * s));
            ink = enabled ? Accent : Hint;
        }
        Label(c, label, r, 44 * s, ink, FontStyle.Bold, TextAnchor.MiddleCenter);
    }

    /// <summary>A rounded tile with an emoji in it (the screen's icon).</summary>
    public static void Icon(SKCanvas c, SKRect r, string emoji, Color tile, float s)
    {
        c.DrawRoundRect(r, 32 * s, 32 * s, Fill(tile));
        Label(c, emoji, r, r.Height * 0.52f, Ink, FontStyle.Normal, TextAnchor.MiddleCenter);
    }

    public static TextSettings Settings(string text, float size, FontStyle style = FontStyle.Normal, TextAnchor anchor = TextAnchor.MiddleLeft) =>
        new(text, size, style, anchor, RichText: false);

    /// <summary>A line of text placed in a box (too long: wrapped to its width; the line height may exceed the box).</summary>
    public static void Label(SKCanvas c, string text, SKRect box, float size, Color color, FontStyle style = FontStyle.Normal,
        TextAnchor anchor = TextAnchor.MiddleLeft)
    {
        if (text.Length == 0) return;
        TextRenderer.Draw(c, Settings(text, size, style, anchor) with { VerticalOverflow = VerticalWrapMode.Overflow }, box, color);
    }

    /// <summary>Height of a text wrapped to a width.</summary>
    public static float Height(string text, float size, float width, FontStyle style = FontStyle.Normal) =>
        text.Length == 0 ? 0 : TextLayout.Measure(Settings(text, size, style, TextAnchor.UpperLeft), width).Y;

    public static float Width(string text, float size, FontStyle style = FontStyle.Normal) =>
        text.Length == 0 ? 0 : TextLayout.Measure(Settings(text, size, style), float.PositiveInfinity).X;

    /// <summary>Pixels per design unit: the screens are designed on a 1080 × 1920 phone and fitted to the target.</summary>
    public static float Scale(int width, int height, float designHeight = 1920) => Math.Min(width / 1080f, height / designHeight);
}

/// <summary>
/// A card centred on the screen with a header (icon, title, subtitle), laid out in design units of a
/// 1080-wide phone: <see cref="R"/> places a box given from the card's inner left edge and its top.
/// </summary>
internal readonly record struct CardFrame(float S, float Left, float Top, SKRect Card)
{
    public const float Margin = 48, Pad = 56, IconSize = 120, Radius = 44;
    public const float Inner = 1080 - 2 * Margin - 2 * Pad;
    /// <summary>Where the content under the header starts.</summary>
    public const float BodyTop = Pad + IconSize + 44;

    /// <summary>Fits a card of that design height to the target (shrinking it when the screen is too short).</summary>
    public static CardFrame Fit(int width, int height, float total)
    {
        var s = ScreenLook.Scale(width, height, Math.Max(1920, total + 2 * Margin));
        var left = (width - 1080 * s) / 2 + Margin * s;
        var top = (height - total * s) / 2;
        return new CardFrame(s, left, top, new SKRect(left, top, left + (1080 - 2 * Margin) * s, top + total * s));
    }

    public SKRect R(float x, float y, float w, float h) => new(Left + (Pad + x) * S, Top + y * S, Left + (Pad + x + w) * S, Top + (y + h) * S);

    /// <summary>Dims the game, draws the card and its header.</summary>
    public void Draw(SKCanvas c, int width, int height, string emoji, Color tile, string title, string subtitle)
    {
        ScreenLook.DimBehind(c, width, height);
        ScreenLook.Card(c, Card, Radius * S, S);
        ScreenLook.Icon(c, R(0, Pad, IconSize, IconSize), emoji, tile, S);
        ScreenLook.Label(c, title, R(IconSize + 36, Pad + 6, Inner - IconSize - 36, 68), 52 * S, ScreenLook.Ink, FontStyle.Bold);
        ScreenLook.Label(c, subtitle, R(IconSize + 36, Pad + 74, Inner - IconSize - 36, 46), 36 * S, ScreenLook.Muted);
    }
}
