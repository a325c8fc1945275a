using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.UI;

/// <summary>Screen points (pixels from the bottom left) against UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rect's plane under a screen point, in the rect's local space. The camera is the
    /// canvas's camera; null for overlay canvases, whose world space is the screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point on the rect's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        Vector3 origin, dir;
        if (camera == null) { origin = new Vector3(screenPoint, -1000f); dir = Vector3.UnitZ; }
        else (origin, dir) = camera.ScreenPointToRay(screenPoint);
        var normal = rect.Forward;
        var denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(rect.Position - origin, normal) / denom;
        if (camera != null && t < 0) return false;
        worldPoint = origin + dir * t;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.Rect.Contains(p);

    /// <summary>A world point as a screen point through a camera (null: overlay, the world is the screen).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
