using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>Named sorting layers, drawn in this order.</summary>
public static class SortingLayers
{
    static readonly List<string> Names = new() { "Background", "Default", "Foreground", "UI" };
    public static int IndexOf(string name) { var i = Names.IndexOf(name); return i < 0 ? 1 : i; }
    public static IReadOnlyList<string> All => Names;
}

/// <summary>
/// Anything drawn in the world: sprites, text labels, particles, camera and world canvases.
/// Drawn by sorting layer, then order in layer, then nearer-to-camera on top.
/// </summary>
public abstract class Renderer : Component
{
    public string SortingLayerName = "Default";
    public int SortingOrder;
    /// <summary>The material's colour, multiplied with whatever the renderer draws ((0,0,0,0) hides it).</summary>
    public Color MaterialColor = Color.White;

    /// <summary>Drawn while enabled (the game's "visible").</summary>
    public bool Visible { get => Enabled; set => Enabled = value; }

    /// <summary>Draws in world units: ctx.Canvas is already set up with the camera's world-to-pixel matrix.</summary>
    public abstract void Draw(RenderContext ctx);

    /// <summary>Depth used to sort equal layer and order: world z (smaller is nearer the camera at z = -100).</summary>
    public virtual float SortDepth => Transform.Position.Z;

    /// <summary>World bounds on the xy plane (centre and size); empty by default.</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>
    /// Adds what this renderer would draw, beyond its placement and sort keys, which the scene renderer adds. A
    /// renderer that doesn't say marks the frame volatile, so it is drawn every frame.
    /// </summary>
    public virtual void AddVisualState(ref VisualState state) => state.MarkVolatile();

    /// <summary>
    /// Each draw tells the frame what it drew and where (<see cref="SceneRenderer.NoteLayer"/> through
    /// <see cref="RenderContext.Layers"/>), so a change in what it shows is drawn again only there.
    /// </summary>
    internal virtual bool DrawsAsLayer => false;
}

/// <summary>A root that draws its subtree in screen pixels after the world (an overlay canvas): the world pass leaves its particles to it.</summary>
public interface IScreenOverlayRoot
{
    bool IsScreenOverlay { get; }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public bool Contains2D(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public Bounds Encapsulate(Bounds o)
    {
        var min = Vector3.Min(Min, o.Min);
        var max = Vector3.Max(Max, o.Max);
        return new Bounds((min + max) / 2, max - min);
    }
}

/// <summary>What a renderer draws with during one frame.</summary>
public sealed class RenderContext
{
    public RenderContext(SKCanvas canvas, Camera camera, int width, int height)
    {
        Canvas = canvas; Camera = camera; Width = width; Height = height;
    }
    public SKCanvas Canvas { get; }
    public Camera Camera { get; }
    /// <summary>Target size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>Multiplier for opacity (a fading parent, a canvas group).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Where a renderer that draws as a layer tells what it drew; null when nothing is kept between frames.</summary>
    internal SceneRenderer? Layers { get; init; }

    /// <summary>The camera's world-to-pixel matrix for the world xy plane (what the canvas holds when Draw is called).</summary>
    public SKMatrix WorldToPixels { get; internal set; } = SKMatrix.Identity;

    /// <summary>
    /// Sets the canvas to draw in the local xy plane (y up) of that matrix, perspective included.
    /// False, with the canvas untouched, when part of that local rectangle lies behind a perspective camera.
    /// </summary>
    public bool SetLocalPlane(Matrix4x4 localToWorld, SKRect localArea)
    {
        if (!Camera.InFront(localToWorld, localArea)) return false;
        Canvas.SetMatrix(Camera.PlaneToPixels(localToWorld, Width, Height));
        return true;
    }

    /// <summary>Back to the world plane matrix.</summary>
    public void ResetMatrix() => Canvas.SetMatrix(WorldToPixels);

    /// <summary>A world point in target pixels (top left origin) and its distance in front of the camera.</summary>
    public (Vector2 Pixel, float Depth) WorldToPixel(Vector3 world) => Camera.WorldToPixel(world, Width, Height);

    /// <summary>Multiplies a colour's alpha with the context's.</summary>
    public Color Fade(Color c) => Alpha >= 1f ? c : c with { A = c.A * Alpha };
}

/// <summary>Colour conversions for drawing.</summary>
public static class SkiaColors
{
    public static SKColor ToSK(this Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>A paint that multiplies what it draws by the colour (null when the colour is opaque white).</summary>
    public static SKColorFilter? TintFilter(Color c)
    {
        if (c.R >= 1 && c.G >= 1 && c.B >= 1 && c.A >= 1) return null;
        return SKColorFilter.CreateBlendMode(c.ToSK(), SKBlendMode.Modulate);
    }
}

/// <summary>Drawn over every camera's picture in screen pixels (overlay canvases, native views, popups of the phone).</summary>
public interface IOverlayRenderer
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }
    bool OverlayVisible { get; }
    /// <summary>ctx.Canvas is in screen pixels with the origin at the top left.</summary>
    void DrawOverlay(RenderContext ctx);

    /// <summary>What the visible overlay would draw (see <see cref="VisualState"/>); by default it is drawn every frame.</summary>
    void AddVisualState(ref VisualState state) => state.MarkVolatile();
}
