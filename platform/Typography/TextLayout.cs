/*
 * Turns text and settings into lines of positioned glyph runs. TextLayout.Create parses the tags
 * once, Segments groups the text into pieces of one typeface and size and shapes them, Break packs
 * the pieces into lines, and MakeLine splits them by colour into GlyphRuns. Create then drops
 * lines that do not fit and aligns the rest. Shaping is done at one reference size and cached in
 * static tables shared by threads, so another font size only rescales the numbers. Blobs and ink
 * boxes are built when first read.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Tessarim.Engine;

namespace Tessarim.Typography;

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything that decides a text's layout (colour is applied when drawing, so it is not here).</summary>
public readonly record struct TextSettings(
    string Text,
    float FontSize = 14,
    FontStyle FontStyle = FontStyle.Normal,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool RichText = true,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    bool BestFit = false,
    float MinSize = 10,
    float MaxSize = 40,
    float LineSpacing = 1,
    FontSet? Fonts = null);

/// <summary>A shaped piece of one line, drawn with one typeface, size and colour.</summary>
public sealed class GlyphRun
{
    /// <summary>
    /// A slice of the shaped arrays. Runs that differ only in colour share one Shaped: in "ab" with
    /// a red b, they cover glyphs 0 and 1 of the same piece.
    /// </summary>
    readonly int _start, _count;

    internal GlyphRun(Shaped shaped, int start, int count, SKTypeface face, float size, Color? color, float x, bool colorGlyphs)
    {
        Shaped = shaped; _start = start; _count = count; Typeface = face; Size = size; Color = color; X = x; IsColorGlyphs = colorGlyphs;
    }
    /// <summary>Drawn from the colour emoji font.</summary>
    public bool IsColorGlyphs { get; }
    internal Shaped Shaped { get; }
    public SKTypeface Typeface { get; }
    public float Size { get; }
    /// <summary>The colour tag's colour, or null for the text's own colour.</summary>
    public Color? Color { get; }
    /// <summary>Offset of the shaped piece this run belongs to, from the line's left edge.</summary>
    public float X { get; }
    public int GlyphCount => _count;
    /// <summary>The characters these glyphs show.</summary>
    public string Text
    {
        get
        {
            // Clusters give the character index each glyph came from, so the text ends where the
            // next run's first glyph begins, or at the end of the piece. A next glyph that begins
            // no later gives an empty string.
            var from = (int)Shaped.Clusters[_start];
            var to = _start + _count < Shaped.Glyphs.Length ? (int)Shaped.Clusters[_start + _count] : Shaped.Text.Length;
            return to > from ? Shaped.Text[from..to] : "";
        }
    }
    /// <summary>
    /// Both are filled on first read and kept; what they depend on is fixed when the run is made.
    /// </summary>
    SKTextBlob? _blob;
    SKRect? _ink;

    /// <summary>The box the glyphs' ink fills, from the run's origin on its baseline (the blob's own bounds are far wider).</summary>
    internal SKRect InkBounds
    {
        get
        {
            if (_ink is { } ink) return ink;
            if (_count == 0) return (_ink = SKRect.Empty).Value;
            using var font = TextLayout.MakeFont(Typeface, Size);
            var boxes = new SKRect[_count];
            font.GetGlyphWidths(Shaped.Glyphs.AsSpan(_start, _count), Span<float>.Empty, boxes, null);
            // The boxes come from a font already at Size, so only the positions need scaling from
            // the reference size: at size 20 an X of 50 becomes 10.
            var k = Size / Shaped.Ref;
            var all = SKRect.Empty;
            for (var i = 0; i < _count; i++)
            {
                // Spaces have no ink; merging their empty boxes would stretch the result to where
                // they stand.
                if (boxes[i].IsEmpty) continue;
                var box = boxes[i];
                box.Offset(Shaped.X[_start + i] * k, Shaped.Y[_start + i] * k);
                all = all.IsEmpty ? box : SKRect.Union(all, box);
            }
            return (_ink = all).Value;
        }
    }

    internal SKTextBlob? Blob
    {
        get
        {
            if (_blob != null || _count == 0) return _blob;
            using var font = TextLayout.MakeFont(Typeface, Size);
            using var builder = new SKTextBlobBuilder();
            var k = Size / Shaped.Ref;
            var pts = new SKPoint[_count];
            // Positions count from the start of the shaped piece, not of this run, so each run of
            // a piece is drawn at the same X and the glyphs still land side by side.
            for (var i = 0; i < _count; i++) pts[i] = new SKPoint(Shaped.X[_start + i] * k, Shaped.Y[_start + i] * k);
            builder.AddPositionedRun(Shaped.Glyphs.AsSpan(_start, _count), font, pts);
            return _blob = builder.Build();
        }
    }
}

/// <summary>
/// Made by MakeLine with its sizes only; X, Top and so Baseline are meaningful once Create has
/// aligned the lines.
/// </summary>
public sealed class TextLine
{
    internal TextLine(List<GlyphRun> runs, float width, float ascent, float descent, float height)
    {
        Runs = runs; Width = width; Ascent = ascent; Descent = descent; Height = height;
    }
    public IReadOnlyList<GlyphRun> Runs { get; }
    /// <summary>Visible width (trailing spaces left out).</summary>
    public float Width { get; }
    public float Ascent { get; }
    public float Descent { get; }
    /// <summary>
    /// Includes the font's line gap and the line spacing, while the ascent is not stretched, so
    /// extra spacing falls below the text: ascent 10, descent 3, no gap and spacing 2 give height
    /// 26 with the baseline 10 below the top.
    /// </summary>
    public float Height { get; }
    /// <summary>Left edge after alignment, from the box's left.</summary>
    public float X { get; internal set; }
    /// <summary>Top edge, from the box's top (y grows downward).</summary>
    public float Top { get; internal set; }
    public float Baseline => Top + Ascent;
}

/// <summary>Glyphs of a piece of text shaped once at a reference size; other sizes scale it.</summary>
internal sealed class Shaped
{
    public const float Ref = 100f;
    public float RefSize => Ref;
    public string Text = "";
    public ushort[] Glyphs = Array.Empty<ushort>();
    public float[] X = Array.Empty<float>(), Y = Array.Empty<float>();
    public uint[] Clusters = Array.Empty<uint>();
    /// <summary>
    /// Pen travel over the whole piece, trailing spaces included.
    /// </summary>
    public float Advance;

    /// <summary>Advance without the glyphs of characters from index <paramref name="from"/> on.</summary>
    public float AdvanceBefore(int from)
    {
        for (var i = 0; i < Glyphs.Length; i++)
            if (Clusters[i] >= from) return X[i];
        return Advance;
    }
}

/// <summary>
/// Lays out rich text in a box: tags, line breaks, word wrap, alignment, best fit, line spacing, and
/// colour emoji chosen per grapheme cluster. Coordinates are in the text's units with y growing downward.
/// </summary>
public sealed class TextLayout
{
    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>
    /// The width asked for, or the content's width when that was infinite, so alignment has a
    /// finite box to work in. BoxHeight follows the same rule.
    /// </summary>
    public float BoxWidth { get; }
    public float BoxHeight { get; }
    /// <summary>Widest line and the height of all lines (before truncation).</summary>
    public float ContentWidth { get; }
    public float ContentHeight { get; }
    /// <summary>The size used (differs from the setting under best fit).</summary>
    public float FontSize { get; }
    /// <summary>A word too long for the width was broken between two lines.</summary>
    public bool BrokeWord { get; }
    /// <summary>Lines that did not fit the box's height were left out.</summary>
    public bool Truncated { get; }
    public Vector2 PreferredSize => new(ContentWidth, ContentHeight);

    TextLayout(List<TextLine> lines, float bw, float bh, float cw, float ch, float size, bool brokeWord, bool truncated)
    {
        Lines = lines; BoxWidth = bw; BoxHeight = bh; ContentWidth = cw; ContentHeight = ch; FontSize = size;
        BrokeWord = brokeWord; Truncated = truncated;
    }

    /// <summary>Lays out in a box of that size (use infinity for an unbounded side).</summary>
    public static TextLayout Create(in TextSettings s, float width, float height)
    {
        var fonts = s.Fonts ?? FontSet.Default;
        var runs = RichText.Parse(s.Text, s.RichText);
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && !float.IsInfinity(width);
        // A negative width counts as zero, which puts each visible character cluster on a line of
        // its own.
        var maxWidth = wrap ? Math.Max(0, width) : float.PositiveInfinity;

        var size = s.FontSize;
        List<TextLine> lines;
        if (s.BestFit && !float.IsInfinity(height))
        {
            // Best fit tries whole sizes only. The search relies on smaller sizes fitting whenever
            // a larger one does, and stays at the lowest size when none fits.
            int lo = (int)MathF.Ceiling(Math.Max(1, s.MinSize)), hi = (int)MathF.Floor(Math.Max(s.MinSize, s.MaxSize));
            // A local function cannot capture an "in" parameter, hence the copy.
            var settings = s;
            bool FitsAt(int trialSize)
            {
                var trial = Break(runs, fonts, settings, trialSize, maxWidth, out var split);
                // A size that has to break a word counts as not fitting, even if the lines would.
                // The 0.01 absorbs float rounding.
                return !split && Sum(trial) <= height + 0.01f && Widest(trial) <= width + 0.01f;
            }
            var best = lo;
            // Most texts fit at their largest size: that is tried first.
            if (FitsAt(hi)) best = hi;
            else
                for (hi--; lo <= hi;)
                {
                    // With sizes 10 to 40 and 40 too large, 24 is tried next; if it fits, 25 to 39
                    // remain and 32 follows.
                    var mid = (lo + hi) / 2;
                    if (FitsAt(mid)) { best = mid; lo = mid + 1; }
                    else hi = mid - 1;
                }
            size = best;
        }
        lines = Break(runs, fonts, s, size, maxWidth, out var brokeWord);

        // Measured before truncation, so PreferredSize still tells how much room the full text
        // needs.
        var contentW = Widest(lines);
        var contentH = Sum(lines);
        var truncated = false;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && !float.IsInfinity(height))
        {
            float y = 0;
            var keep = 0;
            // Only whole lines are kept, from the top: a box 30 high with lines of 12 keeps two,
            // as the third would reach 36. If the first is too tall, none remain.
            while (keep < lines.Count && y + lines[keep].Height <= height + 0.01f) { y += lines[keep].Height; keep++; }
            truncated = keep < lines.Count;
            lines.RemoveRange(keep, lines.Count - keep);
        }

        var boxW = float.IsInfinity(width) ? contentW : width;
        var boxH = float.IsInfinity(height) ? contentH : height;
        var (ax, ay) = Factors(s.Alignment);
        // Uses the kept lines only. Overflowing text can get a negative top: 30 of content centred
        // in a box of 20 starts at -5 and spills equally both ways.
        var top = (boxH - Sum(lines)) * ay;
        foreach (var l in lines)
        {
            // Width leaves out trailing spaces, so they do not shift centred or right-aligned
            // lines.
            l.X = (boxW - l.Width) * ax;
            l.Top = top;
            top += l.Height;
        }
        return new TextLayout(lines, boxW, boxH, contentW, contentH, size, brokeWord, truncated);
    }

    /// <summary>The size the text takes unwrapped, or wrapped at a width.</summary>
    public static Vector2 Measure(in TextSettings s, float wrapWidth = float.PositiveInfinity) =>
        Create(s with { BestFit = false, VerticalOverflow = VerticalWrapMode.Overflow }, wrapWidth, float.PositiveInfinity).PreferredSize;

    /// <summary>Horizontal and vertical placement factors (0 left/top .. 1 right/bottom).</summary>
    public static (float X, float Y) Factors(TextAnchor a) => ((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);

    static float Sum(List<TextLine> lines) { float h = 0; foreach (var l in lines) h += l.Height; return h; }
    static float Widest(List<TextLine> lines) { float w = 0; foreach (var l in lines) w = Math.Max(w, l.Width); return w; }

    // ---- segmenting and breaking ----

    sealed class Segment
    {
        /// <summary>
        /// Face supplies the glyphs, TextFace the line metrics. They differ for emoji, which
        /// therefore do not change the line's height.
        /// </summary>
        public SKTypeface Face = null!, TextFace = null!;
        public float Size;
        // Colour changes inside the piece (char index, colour): colour alone never splits shaping.
        public readonly List<(int From, Color? Color)> Colors = new();
        public readonly StringBuilder Text = new();
        public int TrailingFrom = -1; // index where trailing spaces begin, -1 when none
        /// <summary>
        /// Without BreakBefore a segment is glued to the one before it and they wrap as one word. A
        /// LineBreak segment has no Shaped, so its advances must not be read.
        /// </summary>
        public bool BreakBefore, LineBreak;
        public Shaped? Shaped;
        public float Advance => Shaped!.Advance * Size / Shaped.Ref;
        public float AdvanceNoTrail => (TrailingFrom < 0 ? Shaped!.Advance : Shaped!.AdvanceBefore(TrailingFrom)) * Size / Shaped.Ref;
    }

    static List<Segment> Segments(List<StyledRun> runs, FontSet fonts, in TextSettings s, float size)
    {
        // Best fit scales size tags by the same ratio: with a setting of 20 and a trial size of
        // 10, a tag of 40 becomes 20.
        var scale = size / s.FontSize;
        var list = new List<Segment>();
        Segment? cur = null;
        // Carried across runs, so a word after a space can start a new line even when a tag stands
        // between them.
        var lastWasSpace = false;
        // Tags only add to the component's style; nothing in the text can switch its bold or
        // italic off.
        var styleBold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var styleItalic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        foreach (var run in runs)
        {
            var textFace = fonts.Get(styleBold || run.Bold, styleItalic || run.Italic);
            var runSize = (run.Size ?? s.FontSize) * scale;
            // A new face or size starts a piece (not a break opportunity by itself); a new colour doesn't.
            if (cur != null && (cur.TextFace != textFace || cur.Size != runSize)) cur = null;
            // The new colour starts at the next character appended to the piece.
            cur?.Colors.Add((cur.Text.Length, run.Color));
            var text = run.Text;
            for (var i = 0; i < text.Length;)
            {
                var len = StringInfo.GetNextTextElementLength(text, i);
                var cluster = text.Substring(i, len);
                i += len;
                if (cluster is "\n" or "\r\n" or "\r")
                {
                    // Carries its size so that a blank line gets the height of the text around the
                    // break.
                    list.Add(new Segment { LineBreak = true, Size = runSize, TextFace = textFace, Face = textFace });
                    cur = null;
                    lastWasSpace = true;
                    continue;
                }
                // The no-break space counts as white space in .NET, so it is excluded here to keep
                // it from opening a break opportunity.
                var space = cluster.Length == 1 && char.IsWhiteSpace(cluster[0]) && cluster[0] != '\u00A0';
                var (face, shapedCluster) = space ? (textFace, cluster) : fonts.Pick(cluster, textFace);
                // Spaces stay with the word before them: "ab cd" becomes "ab " and "cd". A letter
                // followed by an emoji also starts a new segment, but without BreakBefore, so no
                // line break falls between them.
                if (cur == null || cur.Face != face || (lastWasSpace && !space))
                {
                    cur = new Segment
                    {
                        Face = face, TextFace = textFace, Size = runSize,
                        BreakBefore = list.Count == 0 || (lastWasSpace && !space) || list[^1].LineBreak,
                    };
                    cur.Colors.Add((0, run.Color));
                    list.Add(cur);
                }
                // Remembers where the final spaces begin; a visible character resets it, so only
                // spaces at the very end count.
                if (space && cur.TrailingFrom < 0) cur.TrailingFrom = cur.Text.Length;
                if (!space) cur.TrailingFrom = -1;
                cur.Text.Append(shapedCluster);
                lastWasSpace = space;
            }
        }
        // Shaped once the text is complete, so kerning and ligatures work across colour changes.
        foreach (var seg in list)
            if (!seg.LineBreak) seg.Shaped = Shape(seg.Face, seg.Text.ToString());
        return list;
    }

    sealed class LineBuilder
    {
        public readonly List<(Segment Seg, float X)> Items = new();
        public float Width; // with trailing spaces
        /// <summary>
        /// Only the last item's trailing spaces are left out; spaces between words count.
        /// </summary>
        public float VisibleWidth => Items.Count == 0 ? 0 : Items[^1].X + Items[^1].Seg.AdvanceNoTrail;
        public void Add(Segment s) { Items.Add((s, Width)); Width += s.Advance; }
    }

    /// <summary>
    /// Fills lines greedily, word by word. The out value reports that a word had to be cut, which
    /// best fit uses to reject a size.
    /// </summary>
    static List<TextLine> Break(List<StyledRun> runs, FontSet fonts, in TextSettings s, float size, float maxWidth, out bool split)
    {
        split = false;
        var segs = Segments(runs, fonts, s, size);
        var lines = new List<TextLine>();
        var line = new LineBuilder();
        var regular = fonts.Get(s.FontStyle);
        var spacing = s.LineSpacing;
        var emptySize = size;
        void Finish(float sizeForEmpty)
        {
            lines.Add(MakeLine(line, regular, fonts.Emoji, sizeForEmpty, spacing));
            line = new LineBuilder();
        }

        var k = 0;
        while (k < segs.Count)
        {
            var seg = segs[k];
            if (seg.LineBreak) { Finish(seg.Size); emptySize = seg.Size; k++; continue; }
            // A word: this segment and the ones glued to it.
            var end = k + 1;
            while (end < segs.Count && !segs[end].LineBreak && !segs[end].BreakBefore) end++;
            float wordWidth = 0;
            // The word's final spaces are not counted, so they may hang past the edge: with 60
            // used of 100, a word of 38 plus a space of 5 still fits.
            for (var j = k; j < end; j++) wordWidth += j == end - 1 ? segs[j].AdvanceNoTrail : segs[j].Advance;

            if (line.Items.Count > 0 && line.Width + wordWidth > maxWidth + 0.01f) Finish(emptySize);
            // Reached with an empty line, as the check above has already moved a long word to a
            // fresh one. Only then is it cut into clusters.
            if (line.Items.Count == 0 && wordWidth > maxWidth + 0.01f)
            {
                split = true;
                for (var j = k; j < end; j++)
                    foreach (var piece in Clusters(segs[j]))
                    {
                        // The first cluster of a line is accepted whatever its width, so a very
                        // narrow box still makes progress.
                        if (line.Items.Count > 0 && line.Width + piece.AdvanceNoTrail > maxWidth + 0.01f) Finish(emptySize);
                        line.Add(piece);
                    }
            }
            else
                for (var j = k; j < end; j++) line.Add(segs[j]);
            k = end;
        }
        // Text ending in a line break gets a final blank line, so "a\n" has two. Text made only of
        // tags still gets one blank line.
        if (line.Items.Count > 0 || lines.Count == 0 || segs.Count > 0 && segs[^1].LineBreak) Finish(emptySize);
        // Empty text has no lines at all and thus no height.
        if (string.IsNullOrEmpty(s.Text)) lines.Clear();
        return lines;
    }

    /// <summary>
    /// Shapes each cluster by itself, so kerning and ligatures between neighbours are lost inside a
    /// broken word.
    /// </summary>
    static IEnumerable<Segment> Clusters(Segment seg)
    {
        var text = seg.Text.ToString();
        for (var i = 0; i < text.Length;)
        {
            var len = StringInfo.GetNextTextElementLength(text, i);
            var c = text.Substring(i, len);
            var space = c.Length == 1 && char.IsWhiteSpace(c[0]);
            // A space piece is all trailing, so its own width does not count against the limit.
            var piece = new Segment { Face = seg.Face, TextFace = seg.TextFace, Size = seg.Size, TrailingFrom = space ? 0 : -1, Shaped = Shape(seg.Face, c) };
            piece.Text.Append(c);
            piece.Colors.Add((0, ColorAt(seg, i)));
            yield return piece;
            i += len;
        }
    }

    /// <summary>
    /// Entries are in rising order and the last one at or before the index wins: with (0, null) and
    /// (3, red), index 2 has no colour and index 3 is red.
    /// </summary>
    static Color? ColorAt(Segment seg, int index)
    {
        Color? c = null;
        foreach (var (from, color) in seg.Colors) { if (from > index) break; c = color; }
        return c;
    }

    static TextLine MakeLine(LineBuilder b, SKTypeface regular, SKTypeface emoji, float emptySize, float spacing)
    {
        float ascent = 0, descent = 0, gap = 0;
        // A blank line has no segments to measure, so it takes the metrics of the component's own
        // style.
        if (b.Items.Count == 0) (ascent, descent, gap) = Metrics(regular, emptySize);
        foreach (var (seg, _) in b.Items)
        {
            var (a, d, g) = Metrics(seg.TextFace, seg.Size);
            ascent = Math.Max(ascent, a); descent = Math.Max(descent, d); gap = Math.Max(gap, g);
        }
        var runs = new List<GlyphRun>(b.Items.Count);
        foreach (var (seg, x) in b.Items)
        {
            // One run per stretch of glyphs in one colour.
            var shaped = seg.Shaped!;
            var start = 0;
            // Runs one step past the last glyph so that the final stretch is emitted too; the
            // length test comes first and keeps the arrays from being read there.
            for (var i = 1; i <= shaped.Glyphs.Length; i++)
            {
                if (i < shaped.Glyphs.Length && ColorAt(seg, (int)shaped.Clusters[i]) == ColorAt(seg, (int)shaped.Clusters[start])) continue;
                runs.Add(new GlyphRun(shaped, start, i - start, seg.Face, seg.Size, ColorAt(seg, (int)shaped.Clusters[start]), x, seg.Face == emoji));
                start = i;
            }
        }
        return new TextLine(runs, b.VisibleWidth, ascent, descent, (ascent + descent + gap) * spacing);
    }

    // ---- fonts, metrics and shaping caches ----

    static readonly ConcurrentDictionary<SKTypeface, (float A, float D, float G)> MetricsCache = new();
    /// <summary>
    /// The key has no size, because the entries are held at the reference size.
    /// </summary>
    static readonly ConcurrentDictionary<(SKTypeface, string), Shaped> ShapeCache = new();
    static readonly ConcurrentDictionary<SKTypeface, SKShaper> Shapers = new();

    /// <summary>
    /// Used for shaping, metrics and drawing alike. Unhinted glyphs with linear metrics scale
    /// evenly, which is what allows positions shaped at one size to be reused at others.
    /// </summary>
    internal static SKFont MakeFont(SKTypeface face, float size) =>
        new(face, size) { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };

    static (float, float, float) Metrics(SKTypeface face, float size)
    {
        // Skia gives the ascent as a negative y, so it is negated to become a height above the
        // baseline.
        var m = MetricsCache.GetOrAdd(face, f =>
        {
            using var font = MakeFont(f, Shaped.Ref);
            font.GetFontMetrics(out var fm);
            return (-fm.Ascent, fm.Descent, fm.Leading);
        });
        var k = size / Shaped.Ref;
        return (m.A * k, m.D * k, m.G * k);
    }

    /// <summary>
    /// The result is shared by every layout that uses the same face and text, so callers must not
    /// change it. Two threads may shape the same text at once; the later result simply replaces the
    /// equal earlier one.
    /// </summary>
    internal static Shaped Shape(SKTypeface face, string text)
    {
        if (ShapeCache.TryGetValue((face, text), out var hit)) return hit;
        // The whole table is dropped when it grows too large. Existing layouts hold their own
        // references and keep working.
        if (ShapeCache.Count > 50_000) ShapeCache.Clear();
        var shaper = Shapers.GetOrAdd(face, f => new SKShaper(f));
        var result = new Shaped { Text = text };
        using (var font = MakeFont(face, Shaped.Ref))
        using (var buffer = new HarfBuzzSharp.Buffer())
        {
            buffer.AddUtf16(text);
            // HarfBuzz needs a direction, script and language before shaping; this derives them
            // from the text.
            buffer.GuessSegmentProperties();
            SKShaper.Result r;
            // One shaper per face serves all threads, so calls on the same face take turns while
            // different faces can run in parallel.
            lock (shaper) r = shaper.Shape(buffer, font);
            var n = r.Codepoints.Length;
            result.Glyphs = new ushort[n];
            result.X = new float[n];
            result.Y = new float[n];
            result.Clusters = r.Clusters;
            for (var i = 0; i < n; i++)
            {
                // After shaping, Codepoints holds glyph indices, not characters.
                result.Glyphs[i] = (ushort)r.Codepoints[i];
                result.X[i] = r.Points[i].X;
                result.Y[i] = r.Points[i].Y;
            }
            result.Advance = r.Width;
        }
        // Stored only when completely filled, so another thread cannot pick up a half-built
        // result.
        ShapeCache[(face, text)] = result;
        return result;
    }
}
