using SkiaSharp;

namespace Tessarim.Typography;

/// <summary>A text as the eye finds it in a picture: the runs of one layout that show, lines joined by line breaks, and the pixels they cover.</summary>
public readonly record struct SeenText(string Text, SKRectI Bounds);

/// <summary>
/// Reads the texts a drawing shows to a player. A run of text counts when drawing it changes the finished picture
/// where it lands: the picture is drawn once with every text and once without a layout's runs, and the two are
/// compared under each run. So a text that is transparent, clipped, off the picture, or covered by something
/// opaque drawn after it (a popup, a black shade, the screen's dimming) is not read.
/// </summary>
public static class VisibleText
{
    /// <summary>How far a colour channel must move for a pixel to count as changed: a faint ghost of a text is not read.</summary>
    public const int Contrast = 40;

    /// <summary>
    /// The part of a run's width, taken whole as if nothing clipped it, whose columns must show a change: a run mostly
    /// covered, or mostly slid off the picture, is not read.
    /// </summary>
    public const int PartOfWidth = 3;

    /// <summary>
    /// The texts <paramref name="draw"/> shows on a picture of that size, in drawing order. Only layouts whose whole
    /// drawn text passes <paramref name="among"/> are looked at (each costs one more drawing). The drawing must draw
    /// the same texts each time it is called.
    /// </summary>
    public static List<SeenText> Read(Action<SKCanvas> draw, int width, int height, Func<string, bool>? among = null)
    {
        var info = new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var shown = new SKBitmap(info);
        using var without = new SKBitmap(info);
        var runs = Paint(shown, draw, null);
        var seen = new List<SeenText>();
        foreach (var layout in runs.GroupBy(r => r.Layout))
        {
            var all = layout.ToList();
            if (among is not null && !among(Join(all))) continue;
            var again = Paint(without, draw, all.Select(r => r.Index).ToHashSet());
            if (!again.Select(r => (r.Text, r.Bounds)).SequenceEqual(runs.Select(r => (r.Text, r.Bounds))))
                throw new InvalidOperationException("The drawing drew other texts when drawn again; what it shows can't be told.");
            // A blank run shows nothing either way: it keeps the words apart when those beside it show.
            var visible = all.Where(r => string.IsNullOrWhiteSpace(r.Text) || Changed(shown, without, r)).ToList();
            var text = Join(visible);
            if (string.IsNullOrWhiteSpace(text)) continue;
            var bounds = visible.Where(r => !string.IsNullOrWhiteSpace(r.Text)).Select(r => r.Bounds).Aggregate(SKRectI.Union);
            seen.Add(new SeenText(text, bounds));
        }
        return seen;
    }

    static List<DrawnRun> Paint(SKBitmap into, Action<SKCanvas> draw, IReadOnlySet<int>? hide)
    {
        using var canvas = new SKCanvas(into);
        canvas.Clear(SKColors.Black);
        using var watch = TextRenderer.Watch(hide);
        draw(canvas);
        canvas.Flush();
        return watch.Runs;
    }

    internal static string Join(List<DrawnRun> runs)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < runs.Count; i++)
        {
            if (i > 0 && runs[i].Line != runs[i - 1].Line) text.Append('\n');
            text.Append(runs[i].Text);
        }
        return text.ToString();
    }

    /// <summary>Whether enough of the run's columns hold a pixel that differs between the two pictures.</summary>
    static bool Changed(SKBitmap a, SKBitmap b, DrawnRun run)
    {
        var box = SKRectI.Intersect(run.Bounds, SKRectI.Create(0, 0, a.Width, a.Height));
        if (box.IsEmpty) return false;
        var needed = Math.Max(1, run.Ink.Width / PartOfWidth);
        ReadOnlySpan<byte> pa = a.GetPixelSpan(), pb = b.GetPixelSpan();
        var rowBytes = a.RowBytes;
        var columns = 0;
        for (var x = box.Left; x < box.Right; x++)
            for (var y = box.Top; y < box.Bottom; y++)
            {
                var i = y * rowBytes + x * 4;
                if (Math.Abs(pa[i] - pb[i]) < Contrast && Math.Abs(pa[i + 1] - pb[i + 1]) < Contrast && Math.Abs(pa[i + 2] - pb[i + 2]) < Contrast) continue;
                if (++columns >= needed) return true;
                break;
            }
        return false;
    }
}
