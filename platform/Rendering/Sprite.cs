using System.Numerics;
using SkiaSharp;

namespace Tessarim.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot. One convention for every sprite, loaded or made at run time:
/// <see cref="PixelsPerUnit"/> texture pixels make one world unit (100 unless given), and an SVG's own
/// size (its width and height in px) is its pixel size. The pivot is relative to the rectangle:
/// (0, 0) bottom left, (0.5, 0.5) centre.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    SKImage? _subImage;
    int _subImageVersion = -1;

    Sprite(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; set; } = "";
    public Texture2D Texture { get; }
    /// <summary>In texture pixels, origin bottom left.</summary>
    public PixelRect Rect { get; }
    /// <summary>Relative to the rectangle, (0, 0) bottom left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    /// <summary>World size at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
    /// <summary>Local bounds at scale 1 (around the pivot).</summary>
    public Bounds Bounds
    {
        get
        {
            var s = Size;
            var centre = new Vector2((0.5f - Pivot.X) * s.X, (0.5f - Pivot.Y) * s.Y);
            return new Bounds(new Vector3(centre, 0), new Vector3(s, 0));
        }
    }

    /// <summary>Vector art behind this sprite, drawn sharp at any size.</summary>
    internal VectorArt? Vector { get; init; }

    /// <summary>
    /// A sprite over a texture rectangle (pixels, origin bottom left); the rectangle is clamped to the texture.
    /// </summary>
    public static Sprite Create(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        var x = Math.Clamp(rect.X, 0, texture.Width);
        var y = Math.Clamp(rect.Y, 0, texture.Height);
        var w = Math.Clamp(rect.Width, 0, texture.Width - x);
        var h = Math.Clamp(rect.Height, 0, texture.Height - y);
        return new Sprite(texture, new PixelRect(x, y, w, h), pivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>The whole texture with the pivot at its centre.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    internal static Sprite FromVector(Texture2D raster, VectorArt art, string name) =>
        new(raster, new PixelRect(0, 0, raster.Width, raster.Height), new Vector2(0.5f, 0.5f), DefaultPixelsPerUnit, default)
        { Name = name, Vector = art };

    /// <summary>The rectangle in the image's own top-down pixel space.</summary>
    internal SKRect SourceRect => SKRect.Create(Rect.X, Texture.Height - Rect.Y - Rect.Height, Rect.Width, Rect.Height);

    /// <summary>The picture to draw when each sprite pixel covers this many screen pixels, and its source rectangle.</summary>
    internal (SKImage Image, SKRect Source) ImageFor(float screenPixelsPerSpritePixel)
    {
        if (Vector != null && screenPixelsPerSpritePixel > 1.05f)
        {
            var img = Vector.At(screenPixelsPerSpritePixel, out var scale);
            return (img, SKRect.Create(0, 0, Rect.Width * scale, Rect.Height * scale));
        }
        return (Texture.Image, SourceRect);
    }

    /// <summary>The rectangle alone as its own picture (nine-slice drawing needs it).</summary>
    internal SKImage SubImage
    {
        get
        {
            if (_subImage != null && _subImageVersion == Texture.Version) return _subImage;
            _subImage?.Dispose();
            var r = SourceRect;
            var full = Texture.Image;
            _subImage = r.Left == 0 && r.Top == 0 && (int)r.Width == full.Width && (int)r.Height == full.Height
                ? full
                : full.Subset(SKRectI.Round(r)) ?? full;
            _subImageVersion = Texture.Version;
            return _subImage;
        }
    }

    public override string ToString() => Name;
}

/// <summary>An SVG picture, read when first drawn, rasterised once per needed size step and kept.</summary>
internal sealed class VectorArt
{
    // The parsed document owns the picture, so it is kept alongside it.
    readonly Lazy<(SKPicture Picture, object Owner)> _picture;
    readonly float _width, _height;
    readonly Dictionary<int, SKImage> _bySteps = new();
    const int MaxPixels = 4096;

    public VectorArt(Func<(SKPicture, object)> load, float width, float height)
    {
        _picture = new Lazy<(SKPicture, object)>(load, LazyThreadSafetyMode.ExecutionAndPublication);
        _width = width; _height = height;
    }

    /// <summary>Rasterises at the given scale rounded up to a quarter-octave step, so smooth zooms reuse a few pictures.</summary>
    public SKImage At(float scale, out float usedScale)
    {
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Log2(scale) * 4 - 1e-4f), 0, 24);
        usedScale = MathF.Pow(2, steps / 4f);
        var maxScale = MaxPixels / MathF.Max(_width, _height);
        if (usedScale > maxScale) { usedScale = maxScale; steps = -1; }
        if (_bySteps.TryGetValue(steps, out var img)) return img;
        img = Rasterise(usedScale);
        _bySteps[steps] = img;
        return img;
    }

    public SKImage Rasterise(float scale)
    {
        var w = Math.Max(1, (int)MathF.Ceiling(_width * scale));
        var h = Math.Max(1, (int)MathF.Ceiling(_height * scale));
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
                            ?? throw new InvalidOperationException($"No surface of {w}x{h} for a vector picture.");
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(scale);
        surface.Canvas.DrawPicture(_picture.Value.Picture);
        return surface.Snapshot();
    }
}
