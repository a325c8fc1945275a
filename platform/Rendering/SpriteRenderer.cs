using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Rendering;

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>Draws a sprite in its object's plane, around the sprite's pivot at the object's origin.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    /// <summary>Tint, alpha included.</summary>
    public Color Color = Color.White;
    public bool FlipX, FlipY;
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;
    Vector2? _size;

    /// <summary>World size at scale 1: the sprite's own in simple mode; settable for sliced drawing.</summary>
    public Vector2 Size
    {
        get => _size ?? Sprite?.Size ?? Vector2.Zero;
        set => _size = value;
    }

    /// <summary>The drawn rectangle in local units (y up), pivot at the origin.</summary>
    public SKRect LocalRect
    {
        get
        {
            if (Sprite == null) return SKRect.Empty;
            var size = DrawMode == SpriteDrawMode.Sliced ? Size : Sprite.Size;
            var left = -Sprite.Pivot.X * size.X;
            var bottom = -Sprite.Pivot.Y * size.Y;
            return new SKRect(left, bottom, left + size.X, bottom + size.Y);
        }
    }

    public override Bounds Bounds => WorldBounds(Transform.LocalToWorldMatrix, LocalRect);

    public override void AddVisualState(ref VisualState state)
    {
        state.Add(Sprite);
        state.Add(Color);
        state.Add(MaterialColor);
        state.Add(FlipX);
        state.Add(FlipY);
        state.Add((int)DrawMode);
        state.Add(Size);
    }

    internal static Bounds WorldBounds(Matrix4x4 localToWorld, SKRect r)
    {
        if (r.IsEmpty) return new Bounds(localToWorld.Translation, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (x, y) in new[] { (r.Left, r.Top), (r.Right, r.Top), (r.Left, r.Bottom), (r.Right, r.Bottom) })
        {
            var p = Vector3.Transform(new Vector3(x, y, 0), localToWorld);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) / 2, max - min);
    }

    public override void Draw(RenderContext ctx)
    {
        var sprite = Sprite;
        if (sprite == null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0) return;
        var tint = ctx.Fade(Color * MaterialColor);
        if (tint.A <= 0) return;
        var local = LocalRect;
        if (!ctx.SetLocalPlane(Transform.LocalToWorldMatrix, local)) return;

        var canvas = ctx.Canvas;
        // Local y is up, pictures are top-down: mirror y (and flips) about the pivot.
        canvas.Scale(FlipX ? -1 : 1, FlipY ? 1 : -1);
        var dest = new SKRect(local.Left, -local.Bottom, local.Right, -local.Top);

        using var paint = new SKPaint { ColorFilter = SkiaColors.TintFilter(tint) };
        if (DrawMode == SpriteDrawMode.Sliced && sprite.Border != Vector4.Zero)
            DrawSliced(canvas, sprite, dest, paint);
        else
        {
            var scale = ScreenScale(canvas.TotalMatrix, sprite);
            var (image, src) = sprite.ImageFor(scale);
            canvas.DrawImage(image, src, dest, sprite.Texture.Sampling, paint);
        }
        paint.ColorFilter?.Dispose();
    }

    /// <summary>Screen pixels covered by one sprite pixel, for picking a vector raster size.</summary>
    internal static float ScreenScale(SKMatrix m, Sprite sprite)
    {
        var sx = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        var sy = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY);
        var w = MathF.Abs(m.Persp2) > 1e-6f ? MathF.Abs(m.Persp2) : 1f;
        return MathF.Max(sx, sy) / w / sprite.PixelsPerUnit;
    }

    static void DrawSliced(SKCanvas canvas, Sprite sprite, SKRect dest, SKPaint paint)
    {
        // Borders keep their pixel size in world units: draw in sprite pixels.
        var ppu = sprite.PixelsPerUnit;
        canvas.Scale(1 / ppu);
        var d = new SKRect(dest.Left * ppu, dest.Top * ppu, dest.Right * ppu, dest.Bottom * ppu);
        var img = sprite.SubImage;
        var b = sprite.Border; // left, bottom, right, top
        var centre = new SKRectI((int)b.X, (int)b.W, img.Width - (int)b.Z, img.Height - (int)b.Y);
        if (centre.Width <= 0 || centre.Height <= 0) { canvas.DrawImage(img, d, sprite.Texture.Sampling, paint); return; }
        canvas.DrawImageNinePatch(img, centre, d, sprite.Texture.Smooth ? SKFilterMode.Linear : SKFilterMode.Nearest, paint);
    }
}

/// <summary>A textured quad that is not a sprite: one world unit square at scale 1, centred, with a main texture.</summary>
public class MeshQuadRenderer : Renderer
{
    public Texture2D? MainTexture;
    /// <summary>The part of the texture shown, in 0..1 with the origin bottom left.</summary>
    public (float X, float Y, float W, float H) UvRect = (0, 0, 1, 1);
    public Vector2 Size = Vector2.One;

    SKRect LocalRect => new(-Size.X / 2, -Size.Y / 2, Size.X / 2, Size.Y / 2);
    public override Bounds Bounds => SpriteRenderer.WorldBounds(Transform.LocalToWorldMatrix, LocalRect);

    public override void AddVisualState(ref VisualState state)
    {
        state.Add(MainTexture);
        state.Add(UvRect.X); state.Add(UvRect.Y); state.Add(UvRect.W); state.Add(UvRect.H);
        state.Add(Size);
        state.Add(MaterialColor);
    }

    public override void Draw(RenderContext ctx)
    {
        var tex = MainTexture;
        if (tex == null) return;
        var tint = ctx.Fade(MaterialColor);
        if (tint.A <= 0) return;
        var local = LocalRect;
        if (!ctx.SetLocalPlane(Transform.LocalToWorldMatrix, local)) return;
        ctx.Canvas.Scale(1, -1);
        var u = UvRect;
        var src = SKRect.Create(u.X * tex.Width, (1 - u.Y - u.H) * tex.Height, u.W * tex.Width, u.H * tex.Height);
        var dest = new SKRect(local.Left, -local.Bottom, local.Right, -local.Top);
        // A negative uv size mirrors the picture.
        ctx.Canvas.Scale(u.W < 0 ? -1 : 1, u.H < 0 ? -1 : 1);
        src = src.Standardized;
        using var filter = SkiaColors.TintFilter(tint);
        using var paint = new SKPaint { ColorFilter = filter };
        ctx.Canvas.DrawImage(tex.Image, src, dest, tex.Sampling, paint);
    }
}
