using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>
/// Sprite and texture loaders: "Sprites/heart" loads resources/Sprites/heart.svg, else heart.png.
/// PNGs are decoded once; SVGs are parsed once, when first drawn, and rasterised per needed size.
/// </summary>
public static class RenderingResources
{
    public static void Register(ResourceStore store)
    {
        store.RegisterLoader<Sprite>(new[] { ".svg" }, LoadSvgSprite);
        store.RegisterLoader<Sprite>(new[] { ".png" }, (file, name) => Sprite.Create(LoadPng(file, name)));
        store.RegisterLoader<Texture2D>(new[] { ".png" }, LoadPng);
        store.RegisterLoader<Texture2D>(new[] { ".svg" }, (file, name) => LoadSvgSprite(file, name).Texture);
    }

    static Texture2D LoadPng(string file, string name) =>
        Texture2D.FromPng(File.ReadAllBytes(file), name) ?? throw new InvalidDataException($"\"{file}\" is not a readable PNG.");

    static Sprite LoadSvgSprite(string file, string name)
    {
        // The size is in the root element; the document is parsed when the sprite is first drawn.
        if (DeclaredSize(file) is var (w, h))
        {
            var lazy = new VectorArt(() => Parse(file).Picture, w, h);
            var texture = Texture2D.Deferred(Math.Max(1, (int)MathF.Ceiling(w)), Math.Max(1, (int)MathF.Ceiling(h)), () =>
            {
                using var raster = lazy.Rasterise(1f);
                return Texture2D.ReadBack(raster);
            }, name);
            if (Volatile.Read(ref _reading) == 1) Deferred.Add(new WeakReference<Texture2D>(texture));
            return Sprite.FromVector(texture, lazy, name);
        }
        var (parsed, size) = Parse(file);
        var art = new VectorArt(() => parsed, size.Width, size.Height);
        using (var raster = art.Rasterise(1f))
            return Sprite.FromVector(Texture2D.FromImage(raster, name), art, name);
    }

    static readonly System.Collections.Concurrent.BlockingCollection<WeakReference<Texture2D>> Deferred = new();
    static int _reading;
    // Parsing goes one document at a time: the SVG library is not known to be safe on several threads at once.
    static readonly object ParseLock = new();

    /// <summary>
    /// From now on, art waiting for its first draw is read on a background thread as soon as it is loaded, so
    /// neither the first frame nor a later screen stalls on it (the window turns this on at its start).
    /// </summary>
    public static void ReadDeferredArtInBackground()
    {
        if (Interlocked.Exchange(ref _reading, 1) == 1) return;
        var thread = new Thread(() =>
        {
            // The library's first document costs most (its set-up): paid here, not on the first frame.
            lock (ParseLock) new SKSvg().FromSvg("<svg xmlns='http://www.w3.org/2000/svg' width='1' height='1'><rect width='1' height='1'/></svg>");
            foreach (var weak in Deferred.GetConsumingEnumerable())
            {
                if (!weak.TryGetTarget(out var texture)) continue;
                try { texture.Realise(); }
                catch (Exception e) when (e is InvalidDataException or IOException or XmlException) { Log.Warning(e.Message); }
            }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "art reader" };
        thread.Start();
    }

    static ((SKPicture, object) Picture, SKRect Size) Parse(string file)
    {
        var svg = new SKSvg();
        SKPicture? loaded;
        lock (ParseLock) loaded = svg.Load(file);
        var picture = loaded ?? throw new InvalidDataException($"\"{file}\" is not a readable SVG.");
        var size = picture.CullRect;
        if (size.Width <= 0 || size.Height <= 0) throw new InvalidDataException($"\"{file}\" has no size.");
        return ((picture, svg), size);
    }

    /// <summary>The root element's width and height when both are plain pixel numbers, else null.</summary>
    internal static (float Width, float Height)? DeclaredSize(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return null;
            if (Pixels(reader.GetAttribute("width")) is { } w && Pixels(reader.GetAttribute("height")) is { } h) return (w, h);
            return null;
        }
        catch (XmlException) { return null; }
    }

    static float? Pixels(string? value)
    {
        if (value is null) return null;
        var v = value.Trim();
        if (v.EndsWith("px", StringComparison.Ordinal)) v = v[..^2];
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && float.IsFinite(f) ? f : null;
    }
}
