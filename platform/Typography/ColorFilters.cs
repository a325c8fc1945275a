using System.Collections.Concurrent;
using SkiaSharp;

namespace Tessarim.Typography;

/// <summary>Shared colour filters (immutable, so one per colour serves every draw).</summary>
internal static class ColorFilters
{
    static readonly ConcurrentDictionary<(uint, SKBlendMode), SKColorFilter> Cache = new();

    /// <summary>Paints the drawn shape flat in the colour (its alpha kept): shadows of pictures and emoji.</summary>
    public static SKColorFilter Flat(SKColor c) => Get(c.WithAlpha(255), SKBlendMode.SrcIn);

    /// <summary>Multiplies a picture by the colour: tints.</summary>
    public static SKColorFilter? Tint(SKColor c) => c.Red == 255 && c.Green == 255 && c.Blue == 255 ? null : Get(c.WithAlpha(255), SKBlendMode.Modulate);

    static SKColorFilter Get(SKColor c, SKBlendMode mode)
    {
        if (Cache.Count > 1024) Cache.Clear();
        return Cache.GetOrAdd(((uint)c, mode), k => SKColorFilter.CreateBlendMode(k.Item1, k.Item2));
    }
}
