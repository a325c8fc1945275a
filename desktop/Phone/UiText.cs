using System.Globalization;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Typography;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// Plain labels for the panel and the phone's own screens, and the native text views: laid out and drawn by the
/// engine's text engine (shipped Noto Sans, colour emoji per grapheme cluster), never as rich text.
/// </summary>
internal static class UiText
{
    /// <summary>One laid-out line: the characters it holds and the x of each index in it, from the box's left.</summary>
    internal sealed class Line(int start, int length, float[] stops, float top, float height, float ascent, float descent)
    {
        public int Start { get; } = start;
        public int Length { get; } = length;
        public int End => Start + Length;
        public float Top { get; } = top;
        public float Height { get; } = height;
        public float Ascent { get; } = ascent;
        public float Descent { get; } = descent;
        public float Baseline => Top + Ascent;
        /// <summary>Width with trailing spaces.</summary>
        public float Right => stops[^1];
        public float XOf(int index) => stops[Math.Clamp(index - Start, 0, Length)];
    }

    /// <summary>A text laid out, with its lines mapped back to the string (there is always at least one line).</summary>
    internal sealed class Laid(string text, TextLayout layout, List<Line> lines)
    {
        public string Text { get; } = text;
        public TextLayout Layout { get; } = layout;
        public IReadOnlyList<Line> Lines { get; } = lines;
        public float Width => Lines.Max(l => l.Right);
    }

    const int CacheLimit = 1024;
    // Labels repeat every frame; laying them out once keeps the panel cheap.
    [ThreadStatic] static Dictionary<(string, float, bool, float, FontSet), Laid>? _cache;

    internal static Laid Lay(string text, float size, bool bold = false, float wrapWidth = float.PositiveInfinity)
    {
        text ??= "";
        var fonts = FontSet.Default;
        var cache = _cache ??= new();
        var key = (text, size, bold, wrapWidth, fonts);
        if (cache.TryGetValue(key, out var hit)) return hit;
        if (cache.Count >= CacheLimit) cache.Clear();
        var settings = new TextSettings(text, size, bold ? FontStyle.Bold : FontStyle.Normal, RichText: false,
            HorizontalOverflow: float.IsInfinity(wrapWidth) ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap,
            VerticalOverflow: VerticalWrapMode.Overflow, Fonts: fonts);
        var layout = TextLayout.Create(settings, wrapWidth, float.PositiveInfinity);
        return cache[key] = new Laid(text, layout, Map(text, layout, size, bold, fonts));
    }

    /// <summary>Walks the layout's lines over the string: each shaped piece holds its characters in order, line breaks none.</summary>
    static List<Line> Map(string text, TextLayout layout, float size, bool bold, FontSet fonts)
    {
        var lines = new List<Line>(Math.Max(1, layout.Lines.Count));
        var pos = 0;
        foreach (var line in layout.Lines)
        {
            var start = pos;
            var stops = new List<float> { line.X };
            (object? Piece, float X) last = (null, 0);
            foreach (var run in line.Runs)
            {
                // Runs of one piece (colour changes) share its shaping and offset; one word shaped twice shares only the shaping.
                if (ReferenceEquals(run.Shaped, last.Piece) && run.X == last.X) continue;
                last = (run.Shaped, run.X);
                var shaped = run.Shaped;
                var k = run.Size / Shaped.Ref;
                for (var i = 1; i <= shaped.Text.Length; i++) stops.Add(line.X + run.X + shaped.AdvanceBefore(i) * k);
                pos += shaped.Text.Length;
            }
            if (pos < text.Length && text[pos] is '\r' or '\n')
                pos += text[pos] == '\r' && pos + 1 < text.Length && text[pos + 1] == '\n' ? 2 : 1;
            lines.Add(new Line(start, stops.Count - 1, stops.ToArray(), line.Top, line.Height, line.Ascent, line.Descent));
        }
        if (lines.Count == 0)
        {
            var (height, ascent, descent) = EmptyLine(size, bold, fonts);
            lines.Add(new Line(0, 0, [0f], 0, height, ascent, descent));
        }
        return lines;
    }

    static (float Height, float Ascent, float Descent) EmptyLine(float size, bool bold, FontSet fonts)
    {
        // An empty text has no lines; a space gives the height one would have, for the caret.
        var l = TextLayout.Create(new TextSettings(" ", size, bold ? FontStyle.Bold : FontStyle.Normal, RichText: false, Fonts: fonts),
            float.PositiveInfinity, float.PositiveInfinity).Lines[0];
        return (l.Height, l.Ascent, l.Descent);
    }

    static Color Ink(SKColor c) => Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);

    /// <summary>Draws laid-out text with its box's top left at (x, y).</summary>
    internal static void Draw(SKCanvas canvas, Laid laid, float x, float y, Color color) =>
        TextRenderer.Draw(canvas, laid.Layout, x, y, color);

    /// <summary>Grapheme cluster starts, and the text's end: the places a caret may stand.</summary>
    internal static int[] Boundaries(string text) =>
        [.. StringInfo.ParseCombiningCharacters(text), text.Length];

    /// <summary>The cluster boundary before (or after) an index, so a caret never splits an emoji.</summary>
    internal static int PreviousBoundary(string text, int index) => Boundaries(text).LastOrDefault(b => b < index);
    internal static int NextBoundary(string text, int index) => Boundaries(text).FirstOrDefault(b => b > index, text.Length);

    public static float Width(string text, float size, bool bold = false) =>
        string.IsNullOrEmpty(text) ? 0 : Lay(text, size, bold).Width;

    /// <summary>Line height for a size (ascent + descent + gap).</summary>
    public static float LineHeight(float size, bool bold = false) => Lay("", size, bold).Lines[0].Height;

    /// <summary>Draws one line with its baseline at y; x is the left, centre or right edge by <paramref name="align"/>.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float y, float size, SKColor color, bool bold = false,
        SKTextAlign align = SKTextAlign.Left)
    {
        if (string.IsNullOrEmpty(text)) return;
        var laid = Lay(text, size, bold);
        var left = align switch { SKTextAlign.Center => x - laid.Width / 2, SKTextAlign.Right => x - laid.Width, _ => x };
        Draw(canvas, laid, left, y - laid.Lines[0].Baseline, Ink(color));
    }

    /// <summary>One line vertically centred in a box.</summary>
    public static void DrawIn(SKCanvas canvas, string text, SKRect box, float size, SKColor color, bool bold = false,
        SKTextAlign align = SKTextAlign.Left)
    {
        var line = Lay("", size, bold).Lines[0];
        var baseline = box.MidY + (line.Ascent - line.Descent) / 2;
        var x = align switch { SKTextAlign.Center => box.MidX, SKTextAlign.Right => box.Right, _ => box.Left };
        Draw(canvas, Ellipsize(text, size, box.Width, bold), x, baseline, size, color, bold, align);
    }

    /// <summary>The text cut to a width with "…", at a cluster boundary.</summary>
    public static string Ellipsize(string text, float size, float width, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var laid = Lay(text, size, bold);
        if (laid.Width <= width) return text;
        var room = width - Width("…", size, bold);
        var line = laid.Lines[0];
        var n = Boundaries(text).LastOrDefault(b => b <= line.End && line.XOf(b) <= room);
        return n == 0 ? "" : text[..n] + "…";
    }

    /// <summary>The end of the text that fits a width (where typing happens), cut at a cluster boundary.</summary>
    public static string Tail(string text, float size, float width, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var line = Lay(text, size, bold).Lines[0];
        var from = Boundaries(text).First(b => b >= line.End || line.Right - line.XOf(b) <= width);
        return text[from..];
    }

    /// <summary>Word-wrapped lines as (start, length) into the text; explicit newlines break too.</summary>
    public static List<(int Start, int Length)> Wrap(string text, float size, float width, bool bold = false) =>
        Lay(text, size, bold, Math.Max(1, width)).Lines.Select(l => (l.Start, l.Length)).ToList();

    /// <summary>Draws wrapped text from the top of a box; returns the height used.</summary>
    public static float DrawWrapped(SKCanvas canvas, string text, SKRect box, float size, SKColor color, bool bold = false, int maxLines = int.MaxValue)
    {
        var laid = Lay(text, size, bold, Math.Max(1, box.Width));
        var lines = laid.Lines;
        var n = Math.Min(lines.Count, maxLines);
        if (n == lines.Count)
        {
            Draw(canvas, laid, box.Left, box.Top, Ink(color));
            return lines.Sum(l => l.Height);
        }
        float used = 0;
        for (var i = 0; i < n; i++)
        {
            var l = lines[i];
            var part = text.Substring(l.Start, l.Length).TrimEnd();
            if (i == n - 1) part = Ellipsize(part + "…", size, box.Width, bold);
            Draw(canvas, part, box.Left, box.Top + l.Baseline, size, color, bold);
            used += l.Height;
        }
        return used;
    }
}
