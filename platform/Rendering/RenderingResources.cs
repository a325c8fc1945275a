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

    /// <summary>No picture of the game comes near this; a larger file is not art of ours.</summary>
    public const long MaxArtBytes = 64 << 20;

    static Texture2D LoadPng(string file, string name) =>
        Texture2D.FromPng(Tessarim.Storage.RegularFile.ReadAllBytes(file, MaxArtBytes), name) ?? throw new InvalidDataException($"\"{file}\" is not a readable PNG.");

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
            WarmUp();
            foreach (var weak in Deferred.GetConsumingEnumerable())
            {
                if (!weak.TryGetTarget(out var texture)) continue;
                try { texture.Realise(); }
                catch (Exception e) when (e is InvalidDataException or IOException or XmlException) { Log.Warning(e.Message); }
            }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "art reader" };
        thread.Start();
    }

    // Every kind of element and attribute the game's art uses: the library's first use of each costs far more
    // than the document (its set-up and first paths through it), so that is paid here, off the first frame.
    const string WarmUpSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
          <defs>
            <linearGradient id="l" x1="0" y1="0" x2="0.3" y2="1"><stop offset="0" stop-color="#7FD3F7"/><stop offset="1" stop-color="#B48CF0" stop-opacity="0.5"/></linearGradient>
            <radialGradient id="r" cx="0.25" cy="0.2" r="0.6"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.35"/><stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></radialGradient>
            <pattern id="p" width="8" height="8" patternUnits="userSpaceOnUse"><circle cx="2" cy="2" r="1" fill="#FFFFFF" fill-opacity="0.25"/></pattern>
            <filter id="b" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="2"/></filter>
          </defs>
          <rect width="64" height="64" fill="url(#l)"/>
          <rect width="64" height="64" fill="url(#r)"/>
          <rect width="64" height="64" fill="url(#p)"/>
          <rect x="4" y="4" width="30" height="20" rx="6" ry="4" fill="#000000" fill-opacity="0.3" filter="url(#b)"/>
          <g transform="translate(2 3) rotate(10 32 32) scale(0.9)" opacity="0.8">
            <circle cx="40" cy="40" r="10" fill="#FFCC00" stroke="#2E344F" stroke-width="2" stroke-opacity="0.5"/>
            <ellipse cx="20" cy="44" rx="8" ry="4" fill="#EF5350"/>
            <line x1="2" y1="60" x2="60" y2="50" stroke="#2E344F" stroke-width="3" stroke-linecap="round" stroke-dasharray="4 2"/>
            <path d="M10 10 L20 14 H30 V24 C34 28 40 28 44 24 Q50 20 54 26 A6 6 0 0 1 60 30 Z" fill="#FFFFFF" stroke="#2E344F" stroke-width="2" stroke-linejoin="round"/>
            <path fill-rule="evenodd" fill="#d9c7a8" d="M0 0 H20 V20 H0 Z M4 4 V16 H16 V4 Z"/>
            <polygon points="50,2 56,12 50,22 44,12" fill="#B0BEC5" opacity="0.85"/>
          </g>
        </svg>
        """;

    static void WarmUp()
    {
        try
        {
            SKPicture? picture;
            var svg = new SKSvg();
            using (var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(WarmUpSvg)))
                lock (ParseLock) picture = svg.Load(stream);
            if (picture is null) return;
            using var raster = new VectorArt(() => (picture, svg), 64, 64).Rasterise(1f);
            Texture2D.ReadBack(raster).Dispose();
        }
        catch (Exception e) { Log.Warning("Art warm-up: " + e.Message); }
    }

    static ((SKPicture, object) Picture, SKRect Size) Parse(string file)
    {
        var svg = new SKSvg();
        SKPicture? loaded;
        // Read as a stream: the library's path overload has costly first-use set-up of its own, and the art
        // refers to no other files.
        using (var stream = Tessarim.Storage.RegularFile.OpenRead(file, MaxArtBytes))
            lock (ParseLock) loaded = svg.Load(stream);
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
            using var reader = XmlReader.Create(Tessarim.Storage.RegularFile.OpenRead(file, MaxArtBytes),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, CloseInput = true });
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
