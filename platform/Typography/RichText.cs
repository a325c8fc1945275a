/*
 * Turns tagged text into a flat list of styled runs, which the layout code then shapes. Parse
 * works in three passes: Tokenize cuts the string into literal text and well-formed tags, Match
 * links each closing tag to its opener by list index, and a final walk keeps the set of open tags
 * and emits a run whenever that set changes. Tags that end up without a partner go back into the
 * text exactly as written, so malformed markup stays visible.
 */
using System.Globalization;
using System.Text;
using Tessarim.Engine;

namespace Tessarim.Typography;

/// <summary>A stretch of text in one style. Null colour or size means the component's own.</summary>
public readonly record struct StyledRun(string Text, bool Bold, bool Italic, Color? Color, float? Size);

/// <summary>
/// The rich-text tags the game uses: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;
/// and &lt;size=N&gt;, nested. A tag without its partner, and any other tag, is literal text.
/// </summary>
public static class RichText
{
    enum Kind { Text, Bold, Italic, Color, Size }

    /// <summary>
    /// A mutable struct: an element read from the list is a copy and must be stored back to change
    /// it.
    /// </summary>
    struct Token
    {
        public Kind Kind;
        public bool Close;
        /// <summary>
        /// Kept verbatim, with the angle brackets, so that an unmatched tag can be printed
        /// unchanged.
        /// </summary>
        public string Raw;
        public Color Color;
        public float Size;
        public int Partner; // index of the matching tag, -1 when unmatched
    }

    /// <summary>
    /// Null or empty input gives an empty list, and so does text made only of matched tags, because
    /// empty runs are dropped.
    /// </summary>
    public static List<StyledRun> Parse(string? text, bool richText = true)
    {
        var runs = new List<StyledRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!richText || text.IndexOf('<') < 0)
        {
            runs.Add(new StyledRun(text, false, false, null, null));
            return runs;
        }

        var tokens = Tokenize(text);
        Match(tokens);

        // Token indices of the tags now open, oldest first. Style reads them in that order, so the
        // innermost colour or size wins: in <size=20><size=30>x</size>y</size>, x gets 30 and y
        // gets 20.
        var active = new List<int>();
        var sb = new StringBuilder();
        StyledRun Style(string s)
        {
            bool b = false, i = false; Color? c = null; float? z = null;
            foreach (var a in active)
                switch (tokens[a].Kind)
                {
                    case Kind.Bold: b = true; break;
                    case Kind.Italic: i = true; break;
                    case Kind.Color: c = tokens[a].Color; break;
                    case Kind.Size: z = tokens[a].Size; break;
                }
            return new StyledRun(s, b, i, c, z);
        }
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(Style(sb.ToString()));
            sb.Clear();
        }

        for (var k = 0; k < tokens.Count; k++)
        {
            var t = tokens[k];
            if (t.Kind == Kind.Text || t.Partner < 0) { sb.Append(t.Raw); continue; }
            // The pending text must be flushed before the set of open tags changes, or it would
            // take the new style.
            Flush();
            // Removed by index, not popped, so overlapping tags work: <b>a<i>b</b>c</i> gives a
            // bold, b bold italic and c italic.
            if (t.Close) active.Remove(t.Partner);
            else active.Add(k);
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its recognised tags (for views that take plain text).</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), out var tag))
                {
                    if (i > start) tokens.Add(new Token { Kind = Kind.Text, Raw = text[start..i], Partner = -1 });
                    tag.Raw = text[i..(end + 1)];
                    tag.Partner = -1;
                    tokens.Add(tag);
                    i = start = end + 1;
                    continue;
                }
            }
            // After a failed tag only one character is skipped, so in "<<b>" the second bracket
            // still gets its chance and the first stays text.
            i++;
        }
        if (start < text.Length) tokens.Add(new Token { Kind = Kind.Text, Raw = text[start..], Partner = -1 });
        return tokens;
    }

    /// <summary>
    /// The body comes without its brackets. Names ignore case; a closing tag may not carry a value.
    /// On false the caller ignores whatever was filled in.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = default;
        var close = body.Length > 0 && body[0] == '/';
        if (close) body = body[1..];
        var eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).ToString().ToLowerInvariant();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim().Trim('"');
        tag.Close = close;
        switch (name)
        {
            case "b": tag.Kind = Kind.Bold; return eq < 0;
            case "i": tag.Kind = Kind.Italic; return eq < 0;
            case "color":
                tag.Kind = Kind.Color;
                if (close) return eq < 0;
                return value.Length is 7 or 9 && value[0] == '#' && Color.TryParseHex(value.ToString(), out tag.Color);
            case "size":
                tag.Kind = Kind.Size;
                if (close) return eq < 0;
                return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size) && tag.Size > 0;
            default: return false;
        }
    }

    /// <summary>Pairs each closing tag with the nearest open tag of its kind; the rest stay unmatched.</summary>
    static void Match(List<Token> tokens)
    {
        var open = new List<int>();
        for (var k = 0; k < tokens.Count; k++)
        {
            var t = tokens[k];
            if (t.Kind == Kind.Text) continue;
            if (!t.Close) { open.Add(k); continue; }
            for (var j = open.Count - 1; j >= 0; j--)
            {
                if (tokens[open[j]].Kind != t.Kind) continue;
                var o = open[j];
                open.RemoveAt(j);
                // Both ends are written back, each pointing at the other; Parse treats a token as
                // a tag only when this is set.
                var ot = tokens[o]; ot.Partner = k; tokens[o] = ot;
                t.Partner = o; tokens[k] = t;
                break;
            }
        }
    }
}
