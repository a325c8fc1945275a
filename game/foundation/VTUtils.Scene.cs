using Tessarim.Engine;
using System.Numerics;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Game;

public static partial class VTUtils
{
    /// <summary>The sprite at the path, or null after an error line.</summary>
    public static Sprite? LoadSpriteFromResources(string path)
    {
        var sprite = string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
        if (sprite == null) Log.Error("Can't load Sprite " + path);
        return sprite;
    }

    /// <summary>
    /// Where a world point lies for a canvas: the camera's screen point for an overlay canvas, the
    /// point on the canvas plane for a camera canvas, zero for a canvas placed in the world.
    /// </summary>
    public static Vector3 CalculatePositionFromTransformToRectTransform(Canvas canvas, Vector3 position, Camera camera)
    {
        switch (canvas.RenderMode)
        {
            case RenderMode.ScreenSpaceOverlay:
                return camera.WorldToScreenPoint(position);
            case RenderMode.ScreenSpaceCamera:
                var screen = camera.WorldToScreenPoint(position);
                RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(screen.X, screen.Y), camera, out var local);
                return canvas.Transform.TransformPoint(new Vector3(local, 0));
            default:
                return Vector3.Zero;
        }
    }
}
