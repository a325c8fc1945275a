using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Typography;

/// <summary>Draws laid-out text on a canvas whose y axis grows downward.</summary>
public static class TextRenderer
{
    [ThreadStatic] static SKPaint? _paint;
    [ThreadStatic] static List<string>? _seen;

    /// <summary>
    /// Until disposed, the text drawn on this thread is added to <paramref name="into"/>: one entry a layout, its
    /// lines joined by line breaks, with only the runs that are drawn at all (not transparent, not clipped away).
    /// A script reads what the screen shows this way.
    /// </summary>
    public static IDisposable Watch(List<string> into)
    {
        var before = _seen;
        _seen = into;
        return new Unwatch(before);
    }

    sealed class Unwatch(List<string>? before) : IDisposable
    {
        public void Dispose() => _seen = before;
    }

    /// <summary>
    /// Draws the layout with its box's top-left corner at (x, y). Runs without a colour tag take
    /// <paramref name="color"/>; with <paramref name="flatColor"/> every glyph (emoji included) is drawn
    /// in that colour instead, keeping each run's alpha (shadows).
    /// </summary>
    public static void Draw(SKCanvas canvas, TextLayout layout, float x, float y, Color color, float alpha = 1f, Color? flatColor = null)
    {
        var paint = _paint ??= new SKPaint { IsAntialias = true };
        var seen = _seen is null ? null : new System.Text.StringBuilder();
        foreach (var line in layout.Lines)
        {
            if (seen is { Length: > 0 }) seen.Append('\n');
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
                float rx = x + line.X + run.X, ry = y + line.Baseline;
                canvas.DrawText(blob, rx, ry, paint);
                paint.ColorFilter = null;
                if (seen is not null && !canvas.QuickReject(SKRect.Create(rx + blob.Bounds.Left, ry + blob.Bounds.Top, blob.Bounds.Width, blob.Bounds.Height)))
                    seen.Append(run.Text);
            }
        }
        if (seen is { Length: > 0 }) _seen!.Add(seen.ToString());
    }

    /// <summary>Lays out and draws in one call (for one-off text: overlays, dialogs).</summary>
    public static TextLayout Draw(SKCanvas canvas, in TextSettings settings, SKRect box, Color color, float alpha = 1f)
    {
        var layout = TextLayout.Create(settings, box.Width, box.Height);
        Draw(canvas, layout, box.Left, box.Top, color, alpha);
        return layout;
    }
}
