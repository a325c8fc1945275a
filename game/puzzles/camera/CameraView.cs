using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// Shows a live camera picture in the world, as a raw image does on a canvas: a textured quad that
/// follows the camera's frames, fitted into a box of <see cref="BoxSize"/> world units at the
/// picture's width ÷ height, over a backing that stands in until the first frame.
/// </summary>
public class CameraView : Behaviour
{
    public MeshQuadRenderer? Quad;
    public SpriteRenderer? Backing;
    public Vector2 BoxSize = new(8f, 8f);
    [NonCopied] public WebCamTexture? Source;
    public Color color = Color.White;

    /// <summary>The part of the picture shown (a negative height turns it upside down).</summary>
    public (float X, float Y, float W, float H) uvRect
    {
        get => Quad?.UvRect ?? (0, 0, 1, 1);
        set { if (Quad != null) Quad.UvRect = value; }
    }

    /// <summary>Tint of the picture and its backing.</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            if (Quad != null) Quad.MaterialColor = value;
            if (Backing != null) Backing.Color = value;
        }
    }

    /// <summary>Width ÷ height of the picture; the view keeps inside its box.</summary>
    public void SetAspectRatio(float ratio)
    {
        if (Quad == null || ratio <= 0) return;
        var h = BoxSize.Y;
        var w = h * ratio;
        if (w > BoxSize.X) { w = BoxSize.X; h = w / ratio; }
        Quad.Size = new Vector2(w, h);
        // The backing is a one-unit square.
        if (Backing != null) Backing.Transform.LocalScale = new Vector3(w, h, 1f);
    }

    protected override void LateUpdate()
    {
        if (Quad == null || Source?.Texture is not { } texture) return;
        if (Quad.MainTexture != texture) SetAspectRatio((float)texture.Width / texture.Height);
        Quad.MainTexture = texture;
    }
}
