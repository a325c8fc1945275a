using Svg.Skia;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>
/// Sprite and texture loaders: "Sprites/heart" loads resources/Sprites/heart.svg, else heart.png.
/// PNGs are decoded once; SVGs are parsed once and rasterised per needed size.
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
        var svg = new SKSvg();
        var picture = svg.Load(file) ?? throw new InvalidDataException($"\"{file}\" is not a readable SVG.");
        var size = picture.CullRect;
        if (size.Width <= 0 || size.Height <= 0) throw new InvalidDataException($"\"{file}\" has no size.");
        var art = new VectorArt(picture, size.Width, size.Height, svg);
        using var raster = art.Rasterise(1f);
        var texture = Texture2D.FromImage(raster, name);
        return Sprite.FromVector(texture, art, name);
    }
}
