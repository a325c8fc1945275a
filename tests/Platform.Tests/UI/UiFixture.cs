/*
 * Shared helpers that build anchored elements under an overlay canvas and turn the result into
 * pixels a test can read. A test creates a canvas, hangs elements on its transform, runs a host
 * frame, then calls RenderOverlays and samples the bitmap with At and Near.
 */
using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.UI;

/// <summary>Builds small UI scenes on a headless host and draws their canvases into a bitmap.</summary>
public static class UiFixture
{
    public static Canvas OverlayCanvas(string name = "Canvas", int order = 0)
    {
        var o = SceneObject.CreateUI(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        o.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>
    /// Both anchors sit on one point, so SizeDelta is the element's own size. The pivot falls back
    /// to the anchor: with anchor (0.5, 1) and no position, the element hangs from its parent's top
    /// edge.
    /// </summary>
    public static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 anchor, Vector2? position = null, Vector2? pivot = null)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// The pivot is fixed at the centre, so position places the image's middle relative to the
    /// anchor.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 size, Vector2 anchor, Color color, Vector2? position = null)
    {
        var img = Element(name, parent, size, anchor, position, new Vector2(0.5f, 0.5f)).SceneObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>Draws every overlay canvas as the pipeline would (ascending order) onto a fresh bitmap.</summary>
    public static SKBitmap RenderOverlays(GameEngine engine, SKColor? background = null)
    {
        var w = engine.Screen.Width; var h = engine.Screen.Height;
        // Ownership passes to the caller, who must dispose the bitmap; only the SKCanvas is
        // released here.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(background ?? SKColors.Black);
        var overlays = new List<IOverlayRenderer>();
        foreach (var scene in engine.Scenes.Loaded)
            foreach (var root in scene.Roots)
                overlays.AddRange(root.GetComponentsInChildren<IOverlayRenderer>());
        // Sorting waits until all scenes are collected, since order counts across scenes. OrderBy
        // is stable, so equal orders keep the order they were found in.
        foreach (var o in overlays.Where(o => o.OverlayVisible).OrderBy(o => o.OverlayOrder))
        {
            // Keeps one overlay's transform or clip from carrying over to the next.
            canvas.Save();
            o.DrawOverlay(new RenderContext(canvas, null!, w, h));
            canvas.Restore();
        }
        return bmp;
    }

    /// <summary>Screen pixel (origin bottom left) as stored in a top-down bitmap.</summary>
    public static SKColor At(SKBitmap bmp, float x, float yFromBottom) => bmp.GetPixel((int)x, bmp.Height - 1 - (int)yFromBottom);

    /// <summary>
    /// Compares each colour channel on its own, limits included, and ignores alpha.
    /// </summary>
    public static bool Near(SKColor c, Color expected, int tolerance = 12) =>
        Math.Abs(c.Red - expected.R8) <= tolerance && Math.Abs(c.Green - expected.G8) <= tolerance && Math.Abs(c.Blue - expected.B8) <= tolerance;

    /// <summary>How far a pixel is from grey (0 for black, white and greys).</summary>
    public static int Chroma(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue));
}
