using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Desktop.Phone;

/// <summary>Plain labels for the panel and the phone's own screens, in the shipped Noto Sans.</summary>
internal static class UiText
{
    static SKTypeface? _regular, _bold;
    [ThreadStatic] static SKFont? _font;
    [ThreadStatic] static SKPaint? _paint;

    static SKTypeface Face(bool bold)
    {
        if (bold) return _bold ??= Load("NotoSans-Bold.ttf", SKFontStyle.Bold);
        return _regular ??= Load("NotoSans-Regular.ttf", SKFontStyle.Normal);
    }

    static SKTypeface Load(string file, SKFontStyle style)
    {
        try
        {
            var root = GameEngine.HasCurrent && GameEngine.Current.Get<ResourceStore>() is { } s ? s.Root : ResourceStore.FindRoot();
            var path = Path.Combine(root, "Fonts", file);
            if (File.Exists(path) && SKTypeface.FromFile(path) is { } face) return face;
        }
        catch (DirectoryNotFoundException) { }
        return SKTypeface.FromFamilyName(null, style) ?? SKTypeface.Default;
    }

    internal static SKFont Font(float size, bool bold = false)
    {
        var f = _font ??= new SKFont { Subpixel = true, Edging = SKFontEdging.Antialias };
        f.Typeface = Face(bold);
        f.Size = size;
        return f;
    }

    public static float Width(string text, float size, bool bold = false) => Font(size, bold).MeasureText(text);

    /// <summary>Line height for a size (ascent + descent + gap).</summary>
    public static float LineHeight(float size, bool bold = false) => Font(size, bold).Spacing;

    /// <summary>Draws one line with its baseline at y; x is the left, centre or right edge by <paramref name="align"/>.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float y, float size, SKColor color, bool bold = false,
        SKTextAlign align = SKTextAlign.Left)
    {
        if (string.IsNullOrEmpty(text)) return;
        var paint = _paint ??= new SKPaint { IsAntialias = true };
        paint.Color = color;
        canvas.DrawText(text, x, y, align, Font(size, bold), paint);
    }

    /// <summary>One line vertically centred in a box.</summary>
    public static void DrawIn(SKCanvas canvas, string text, SKRect box, float size, SKColor color, bool bold = false,
        SKTextAlign align = SKTextAlign.Left)
    {
        var f = Font(size, bold);
        var m = f.Metrics;
        var baseline = box.MidY - (m.Ascent + m.Descent) / 2;
        var x = align switch { SKTextAlign.Center => box.MidX, SKTextAlign.Right => box.Right, _ => box.Left };
        Draw(canvas, Ellipsize(text, size, box.Width, bold), x, baseline, size, color, bold, align);
    }

    /// <summary>The text cut to a width with "…".</summary>
    public static string Ellipsize(string text, float size, float width, bool bold = false)
    {
        if (Width(text, size, bold) <= width) return text;
        var n = text.Length;
        while (n > 0 && Width(text[..n] + "…", size, bold) > width) n--;
        return n == 0 ? "" : text[..n] + "…";
    }

    /// <summary>Word-wrapped lines as (start, length) into the text; explicit newlines break too.</summary>
    public static List<(int Start, int Length)> Wrap(string text, float size, float width, bool bold = false)
    {
        var lines = new List<(int, int)>();
        var start = 0;
        while (start <= text.Length)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            WrapParagraph(text, start, end, size, width, bold, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
        return lines;
    }

    static void WrapParagraph(string text, int start, int end, float size, float width, bool bold, List<(int, int)> lines)
    {
        if (start == end) { lines.Add((start, 0)); return; }
        while (start < end)
        {
            var fit = start;
            var lastSpace = -1;
            while (fit < end && Width(text[start..(fit + 1)], size, bold) <= width)
            {
                if (text[fit] == ' ') lastSpace = fit;
                fit++;
            }
            if (fit == end) { lines.Add((start, end - start)); return; }
            var brk = lastSpace > start ? lastSpace + 1 : Math.Max(fit, start + 1);
            lines.Add((start, brk - start));
            start = brk;
        }
    }

    /// <summary>Draws wrapped text from the top of a box; returns the height used.</summary>
    public static float DrawWrapped(SKCanvas canvas, string text, SKRect box, float size, SKColor color, bool bold = false, int maxLines = int.MaxValue)
    {
        var f = Font(size, bold);
        var lineH = f.Spacing;
        var y = box.Top - f.Metrics.Ascent;
        var lines = Wrap(text, size, box.Width, bold);
        var n = Math.Min(lines.Count, maxLines);
        for (var i = 0; i < n; i++)
        {
            var (s, l) = lines[i];
            var line = text.Substring(s, l).TrimEnd();
            if (i == n - 1 && n < lines.Count) line = Ellipsize(line + "…", size, box.Width, bold);
            Draw(canvas, line, box.Left, y, size, color, bold);
            y += lineH;
        }
        return n * lineH;
    }
}
