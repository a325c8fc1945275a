using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Typography;

/// <summary>Draws laid-out text on a canvas whose y axis grows downward.</summary>
public static class TextRenderer
{
    [ThreadStatic] static SKPaint? _paint;
    [ThreadStatic] static TextWatch? _watch;

    /// <summary>
    /// Until disposed, the text runs drawn on this thread are listed in the watch, in drawing order, each with the
    /// device pixels it may touch; only runs that are drawn at all (not transparent, not clipped away) are listed.
    /// The runs whose place in that order is in <paramref name="hide"/> are listed but not drawn, so a second drawing
    /// of the same picture shows what they added to it.
    /// </summary>
    internal static TextWatch Watch(IReadOnlySet<int>? hide = null) => _watch = new TextWatch(_watch, hide, w => _watch = w);

    /// <summary>
    /// Until disposed, the text drawn on this thread is gathered; at the end it is added to <paramref name="into"/>:
    /// one entry a layout, its lines joined by line breaks, with only the runs that are drawn at all (not transparent,
    /// not clipped away), whether or not anything covers them (<see cref="VisibleText"/> tells what shows).
    /// </summary>
    public static IDisposable Watch(List<string> into) => new Gather(Watch(), into);

    sealed class Gather(TextWatch watch, List<string> into) : IDisposable
    {
        public void Dispose()
        {
            watch.Dispose();
            into.AddRange(watch.Runs.GroupBy(r => r.Layout).Select(l => VisibleText.Join(l.ToList())));
        }
    }

    /// <summary>
    /// Draws the layout with its box's top-left corner at (x, y). Runs without a colour tag take
    /// <paramref name="color"/>; with <paramref name="flatColor"/> every glyph (emoji included) is drawn
    /// in that colour instead, keeping each run's alpha (shadows).
    /// </summary>
    public static void Draw(SKCanvas canvas, TextLayout layout, float x, float y, Color color, float alpha = 1f, Color? flatColor = null)
    {
        var paint = _paint ??= new SKPaint { IsAntialias = true };
        var watch = _watch;
        var laidOut = watch?.NextLayout() ?? 0;
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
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
                float rx = x + line.X + run.X, ry = y + line.Baseline;
                if (watch is not null && !watch.Note(canvas, laidOut, l, run.Text, blob.Bounds, run.InkBounds, rx, ry)) continue;
                var sk = new SKColor(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255));
                paint.Color = sk;
                // Colour glyphs ignore the paint colour; flatten them through a filter.
                paint.ColorFilter = flatColor != null && run.IsColorGlyphs ? ColorFilters.Flat(sk) : null;
                canvas.DrawText(blob, rx, ry, paint);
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

/// <summary>
/// A text run drawn while watched: its place in the drawing order, its layout's and line's, the device pixels its ink
/// fills (<see cref="Ink"/>) and the part of them inside the clip (<see cref="Bounds"/>).
/// </summary>
internal readonly record struct DrawnRun(int Index, int Layout, int Line, string Text, SKRectI Bounds, SKRectI Ink);

/// <summary>The text runs drawn on one thread while it is open (<see cref="TextRenderer.Watch"/>).</summary>
sealed class TextWatch(TextWatch? before, IReadOnlySet<int>? hide, Action<TextWatch?> restore) : IDisposable
{
    int _layouts;

    public List<DrawnRun> Runs { get; } = new();

    public int NextLayout() => _layouts++;

    /// <summary>
    /// Lists a run about to be drawn at (x, y) in canvas units, with its blob's bounds and its ink's from there; false
    /// when it is not to be drawn: off the clip, or hidden. A blank run, with no ink, keeps its blob's bounds.
    /// </summary>
    public bool Note(SKCanvas canvas, int layout, int line, string text, SKRect blob, SKRect ink, float x, float y)
    {
        var clip = canvas.DeviceClipBounds;
        if (!SKRectI.Ceiling(canvas.TotalMatrix.MapRect(Offset(blob, x, y)), true).IntersectsWith(clip)) return false;
        // A pixel more each way: the edges are antialiased.
        var whole = SKRectI.Inflate(SKRectI.Ceiling(canvas.TotalMatrix.MapRect(Offset(ink.IsEmpty ? blob : ink, x, y)), true), 1, 1);
        var index = Runs.Count;
        Runs.Add(new DrawnRun(index, layout, line, text, SKRectI.Intersect(whole, clip), whole));
        return hide is null || !hide.Contains(index);
    }

    static SKRect Offset(SKRect r, float x, float y)
    {
        r.Offset(x, y);
        return r;
    }

    public void Dispose() => restore(before);
}
