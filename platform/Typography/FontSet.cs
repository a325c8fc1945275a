using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Typography;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// The shipped fonts (resources/Fonts): Noto Sans in four styles and Noto Color Emoji. Never taken
/// from the system, so text looks the same on every machine.
/// </summary>
public sealed class FontSet
{
    public const string RegularFile = "NotoSans-Regular.ttf", BoldFile = "NotoSans-Bold.ttf",
        ItalicFile = "NotoSans-Italic.ttf", BoldItalicFile = "NotoSans-BoldItalic.ttf", EmojiFile = "NotoColorEmoji.ttf";

    static readonly ConcurrentDictionary<string, FontSet> ByFolder = new();

    readonly SKTypeface[] _styles;
    readonly ConcurrentDictionary<(SKTypeface, int), bool> _hasGlyph = new();

    FontSet(string folder)
    {
        Folder = folder;
        _styles = new[] { Load(folder, RegularFile), Load(folder, BoldFile), Load(folder, ItalicFile), Load(folder, BoldItalicFile) };
        Emoji = Load(folder, EmojiFile);
    }

    /// <summary>The emoji font, the largest, is about 10 MB.</summary>
    const long MaxFontBytes = 64 << 20;

    static SKTypeface Load(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"Font \"{path}\" is missing.", path);
        // Looked at before the native reader maps it: a FIFO or a device would stall or swamp it.
        using (Tessarim.Storage.RegularFile.OpenRead(path, MaxFontBytes)) { }
        return SKTypeface.FromFile(path) ?? throw new InvalidDataException($"Font \"{path}\" could not be read.");
    }

    public string Folder { get; }
    public SKTypeface Emoji { get; }
    public SKTypeface Get(FontStyle style) => _styles[(int)style];
    public SKTypeface Get(bool bold, bool italic) => _styles[(bold ? 1 : 0) + (italic ? 2 : 0)];

    /// <summary>The fonts in a resources folder (loaded once per folder).</summary>
    public static FontSet For(string resourcesRoot) =>
        ByFolder.GetOrAdd(Path.GetFullPath(Path.Combine(resourcesRoot, "Fonts")), f => new FontSet(f));

    /// <summary>
    /// Reads the fonts of a resources folder and readies their shaping, on the calling thread (a start-up worker),
    /// so the first text drawn does not wait for it. A fault is left for that first use to report.
    /// </summary>
    public static void Prepare(string resourcesRoot)
    {
        try
        {
            var set = For(resourcesRoot);
            foreach (var face in set._styles) TextLayout.Shape(face, "Aa");
            foreach (var emoji in EmojiStandIns.Values)
                if (set.HasGlyph(set.Emoji, emoji)) TextLayout.Shape(set.Emoji, char.ConvertFromUtf32(emoji));
        }
        catch (Exception e) when (e is IOException or InvalidDataException) { }
    }

    /// <summary>
    /// The fonts of the current engine's resources; the project's resources folder when those have
    /// none (tests run on a scratch resources folder).
    /// </summary>
    public static FontSet Default
    {
        get
        {
            var store = GameEngine.HasCurrent ? GameEngine.Current.Get<ResourceStore>() : null;
            if (store != null && File.Exists(Path.Combine(store.Root, "Fonts", RegularFile))) return For(store.Root);
            return For(ResourceStore.FindRoot());
        }
    }

    internal bool HasGlyph(SKTypeface face, int codepoint) =>
        _hasGlyph.GetOrAdd((face, codepoint), static k =>
        {
            using var font = new SKFont(k.Item1, 12);
            return font.GetGlyph(k.Item2) != 0;
        });

    // Text-only symbols that neither font has, drawn as their colour emoji look-alike.
    static readonly Dictionary<int, int> EmojiStandIns = new() { [0x2605] = 0x2B50 };

    /// <summary>
    /// The typeface for one grapheme cluster, and the cluster to shape (a stand-in may replace it).
    /// Emoji go to the colour font; anything the text font lacks falls back to it when it has the glyph.
    /// </summary>
    internal (SKTypeface Face, string Cluster) Pick(string cluster, SKTypeface text)
    {
        // A broken surrogate decodes as U+FFFD rather than throwing.
        Rune.DecodeFromUtf16(cluster, out var rune, out var used);
        var first = rune.Value;
        if (EmojiStandIns.TryGetValue(first, out var standIn) && !HasGlyph(text, first))
            return (Emoji, char.ConvertFromUtf32(standIn) + cluster[used..]);
        if (IsEmoji(cluster, first) && HasGlyph(Emoji, first)) return (Emoji, cluster);
        foreach (var r in cluster.EnumerateRunes())
        {
            if (IsJoinerOrSelector(r.Value)) continue;
            if (!HasGlyph(text, r.Value)) return HasGlyph(Emoji, first) ? (Emoji, cluster) : (text, cluster);
        }
        return (text, cluster);
    }

    static bool IsJoinerOrSelector(int cp) => cp is 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0020 and <= 0xE007F);

    static bool IsEmoji(string cluster, int first)
    {
        var textStyle = false;
        foreach (var r in cluster.EnumerateRunes())
        {
            var cp = r.Value;
            if (cp == 0xFE0E) textStyle = true;
            if (cp is 0xFE0F or 0x20E3 or 0x200D || cp is >= 0x1F3FB and <= 0x1F3FF || cp is >= 0x1F1E6 and <= 0x1F1FF) return true;
        }
        if (textStyle) return false;
        // Pictographs, and the symbol blocks (arrows to misc symbols) whose emoji form the game expects.
        return first >= 0x1F000 || first is >= 0x2190 and <= 0x2BFF || first is >= 0x3030 and <= 0x303D or 0x3297 or 0x3299;
    }
}
