using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>A rectangle in texture pixels, origin at the bottom left of the texture.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
}

/// <summary>
/// An RGBA picture. Pixel (0, 0) is the bottom left corner. Pixel writes show on screen after
/// <see cref="Apply"/>, so a texture can be edited in several steps and uploaded once.
/// </summary>
public sealed class Texture2D : IDisposable
{
    SKBitmap? _bitmap;
    SKImage? _image;
    // Pixels made on first use (art not on the first screen costs nothing at start-up), of a size known before.
    Func<SKBitmap>? _source;
    readonly int _width, _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _bitmap = NewBitmap(width, height);
    }

    Texture2D(SKBitmap pixels) { _bitmap = pixels; }

    Texture2D(int width, int height, Func<SKBitmap> source) { _width = width; _height = height; _source = source; }

    /// <summary>A texture whose pixels the source makes when first needed; the source must give that size.</summary>
    internal static Texture2D Deferred(int width, int height, Func<SKBitmap> source, string name) => new(width, height, source) { Name = name };

    SKBitmap Pixels
    {
        get
        {
            if (_bitmap != null) return _bitmap;
            lock (this)
            {
                if (_bitmap != null) return _bitmap;
                var made = _source!();
                if (made.Width != _width || made.Height != _height)
                    throw new InvalidDataException($"\"{Name}\" is {made.Width}x{made.Height}, not the {_width}x{_height} it was said to be.");
                _source = null;
                return _bitmap = made;
            }
        }
    }

    /// <summary>Makes the pixels now if they wait for first use (from any thread).</summary>
    internal void Realise() => _ = Pixels;

    public string Name { get; set; } = "";
    public int Width => _bitmap?.Width ?? _width;
    public int Height => _bitmap?.Height ?? _height;
    /// <summary>Smooth (bilinear) or pixelated sampling when scaled.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Bumped at every Apply, so drawers holding derived pictures know to refresh them.</summary>
    public int Version { get; private set; }

    static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    static SKBitmap ToRgba(SKBitmap src)
    {
        if (src.ColorType == SKColorType.Rgba8888 && src.AlphaType == SKAlphaType.Unpremul) return src;
        var dst = new SKBitmap(new SKImageInfo(src.Width, src.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!src.CopyTo(dst, SKColorType.Rgba8888))
        {
            using var c = new SKCanvas(dst);
            c.Clear(SKColors.Transparent);
            using var img = SKImage.FromBitmap(src);
            c.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
        }
        src.Dispose();
        return dst;
    }

    /// <summary>Decodes PNG (or JPEG) bytes; null when the data is not a picture.</summary>
    public static Texture2D? FromPng(byte[] data, string name = "")
    {
        var bmp = Decode(data);
        return bmp == null ? null : new Texture2D(bmp) { Name = name };
    }

    /// <summary>The picture's size from its header alone, without decoding it; false when the data is not a picture.</summary>
    public static bool ReadSize(byte[] data, out int width, out int height)
    {
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        (width, height) = codec == null ? (0, 0) : (codec.Info.Width, codec.Info.Height);
        return codec != null;
    }

    static SKBitmap? Decode(byte[] data)
    {
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec == null) return null;
        // Straight (unpremultiplied) alpha, so read pixels are the stored ones.
        var info = codec.Info.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Unpremul);
        var bmp = SKBitmap.Decode(codec, info);
        return bmp == null ? null : ToRgba(bmp);
    }

    /// <summary>A copy of a rendered picture.</summary>
    public static Texture2D FromImage(SKImage image, string name = "") => new(ReadBack(image)) { Name = name };

    internal static SKBitmap ReadBack(SKImage image)
    {
        var bmp = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!image.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0))
            throw new InvalidOperationException("The picture could not be read back.");
        return bmp;
    }

    /// <summary>Replaces size and content with decoded PNG bytes; false when the data is not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        var bmp = Decode(data);
        if (bmp == null) return false;
        lock (this)
        {
            _bitmap?.Dispose();
            _source = null;
            _bitmap = ToRgba(bmp);
        }
        Apply();
        return true;
    }

    int Row(int y) => Height - 1 - y;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var c = Pixels.GetPixel(x, Row(y));
        return Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        Pixels.SetPixel(x, Row(y), new SKColor(c.R8, c.G8, c.B8, c.A8));
    }

    /// <summary>All pixels, row by row from the bottom row up.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        var span = Pixels.GetPixelSpan();
        for (var y = 0; y < Height; y++)
        {
            var row = Row(y) * Pixels.RowBytes;
            for (var x = 0; x < Width; x++)
            {
                var i = row + x * 4;
                result[y * Width + x] = Color.FromBytes(span[i], span[i + 1], span[i + 2], span[i + 3]);
            }
        }
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.");
        unsafe
        {
            var p = (byte*)Pixels.GetPixels();
            for (var y = 0; y < Height; y++)
            {
                var row = p + Row(y) * Pixels.RowBytes;
                for (var x = 0; x < Width; x++)
                {
                    var c = colors[y * Width + x];
                    row[x * 4] = c.R8; row[x * 4 + 1] = c.G8; row[x * 4 + 2] = c.B8; row[x * 4 + 3] = c.A8;
                }
            }
        }
    }

    /// <summary>Makes pixel writes visible to drawing.</summary>
    public void Apply()
    {
        _image?.Dispose();
        _image = null;
        Version++;
    }

    public byte[] EncodeToPNG()
    {
        using var data = Pixels.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The picture drawers use, as of the last Apply.</summary>
    internal SKImage Image => _image ??= MakeImage();

    SKImage MakeImage()
    {
        // Fully opaque pictures are marked so: Skia then copies them instead of blending.
        var opaque = true;
        var span = Pixels.GetPixelSpan();
        for (var i = 3; i < span.Length && opaque; i += 4) opaque = span[i] == 255;
        return opaque
            ? SKImage.FromPixelCopy(Pixels.Info.WithAlphaType(SKAlphaType.Opaque), Pixels.GetPixels(), Pixels.RowBytes)
            : SKImage.FromBitmap(Pixels);
    }

    internal SKSamplingOptions Sampling => Smooth ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None) : new SKSamplingOptions(SKFilterMode.Nearest);

    public void Dispose()
    {
        _image?.Dispose();
        _image = null;
        _bitmap?.Dispose();
        _source = null;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
