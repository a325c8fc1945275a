using SkiaSharp;
using Svg.Skia;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>The grid's vector art as UI pictures: each SVG drawn once at the size it is shown, and kept.</summary>
public static class LevelArt
{
    sealed class Cache { public readonly Dictionary<(string, int), SKImage> Images = new(); }

    /// <summary>"Sprites/" + name + ".svg" drawn <paramref name="scale"/> times its own size.</summary>
    public static SKImage? Picture(string name, float scale = 2f)
    {
        var cache = GameEngine.Current.GetOrAdd<Cache>().Images;
        var key = (name, (int)(scale * 100));
        if (cache.TryGetValue(key, out var image)) return image;
        var file = GameEngine.Current.Require<ResourceStore>().ResolveFile("Sprites/" + name + ".svg");
        if (!File.Exists(file))
        {
            Log.Warning("[LevelArt] missing picture " + file);
            return null;
        }
        using var svg = new SKSvg();
        var picture = svg.Load(file);
        if (picture == null) return null;
        var size = picture.CullRect;
        var w = Math.Max(1, (int)MathF.Ceiling(size.Width * scale));
        var h = Math.Max(1, (int)MathF.Ceiling(size.Height * scale));
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(scale);
        surface.Canvas.DrawPicture(picture);
        image = surface.Snapshot();
        cache[key] = image;
        return image;
    }
}
