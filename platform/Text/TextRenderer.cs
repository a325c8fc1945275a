using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Typography;

/// <summary>Draws laid-out text on a canvas whose y axis grows downward.</summary>
public static class TextRenderer
{
    [ThreadStatic] static SKPaint? _paint;

    /// <summary>
    /// Draws the layout with its box's top-left corner at (x, y). Runs without a colour tag take
    /// <paramref name="color"/>; with <paramref name="flatColor"/> every glyph (emoji included) is drawn
    /// in that colour instead, keeping each run's alpha (shadows).
    /// </summary>
    public static void Draw(SKCanvas canvas, TextLayout layout, float x, float y, Color color, float alpha = 1f, Color? flatColor = null)
    {
        var paint = _paint ??= new SKPaint { IsAntialias = true };
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                var c = run.Color ?? color;
                var a = c.A * alpha;
                if (flatColor is { } flat)
                {
                    a *= flat.A;
                    c = flat;
                }
                if (a <= 0.002f) continue; // still laid out, just not drawn
                var blob = run.Blob;
                if (blob == null) continue;
                var sk = new SKColor(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255));
                paint.Color = sk;
                // Colour glyphs ignore the paint colour; flatten them through a filter.
                paint.ColorFilter = flatColor != null && run.IsColorGlyphs ? ColorFilters.Flat(sk) : null;
                canvas.DrawText(blob, x + line.X + run.X, y + line.Baseline, paint);
                paint.ColorFilter = null;
            }
        }
    }

    /// <summary>Lays out and draws in one call (for one-off text: overlays, dialogs).</summary>
    public static TextLayout Draw(SKCanvas canvas, in TextSettings settings, SKRect box, Color color, float alpha = 1f)
    {
        var layout = TextLayout.Create(settings, box.Width, box.Height);
        Draw(canvas, layout, box.Left, box.Top, color, alpha);
        return layout;
    }
}
