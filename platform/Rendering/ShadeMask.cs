using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>
/// Darkness over the whole view with a round opening at this object, the opening's radius following the
/// object's scale. Drawn as a path, so a large scale costs nothing.
/// </summary>
public class ShadeMask : Renderer
{
    public Color Color = Color.Black;
    public float Radius = 0.5f;
    /// <summary>Half the side of the darkened square, in world units; enough to cover any view.</summary>
    public float Reach = 100f;

    public override void Draw(RenderContext ctx)
    {
        var c = ctx.Fade(Color * MaterialColor);
        if (c.A <= 0) return;
        var p = Transform.Position;
        var r = Radius * MathF.Abs(Transform.LossyScale.X);
        using var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        builder.AddRect(new SKRect(p.X - Reach, p.Y - Reach, p.X + Reach, p.Y + Reach));
        if (r > 0) builder.AddCircle(p.X, p.Y, r);
        using var path = builder.Detach();
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)) };
        ctx.Canvas.DrawPath(path, paint);
    }
}
