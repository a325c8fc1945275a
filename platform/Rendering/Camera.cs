using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>
/// A camera looking along +z. Orthographic: Size is half the view height in world units.
/// Screen coordinates are pixels with the origin at the bottom left; viewport coordinates are 0..1.
/// </summary>
public class Camera : Behaviour
{
    public bool Orthographic = true;
    public float OrthographicSize = 5f;
    public float FieldOfView = 60f;
    public float NearClip = 0.3f, FarClip = 1000f;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth;
    /// <summary>Normalised rectangle of the screen this camera draws into.</summary>
    public (float X, float Y, float W, float H) Rect = (0, 0, 1, 1);
    /// <summary>Leaves the background alone (cameras drawn over others).</summary>
    public bool ClearBackground = true;
    /// <summary>Bit mask of the object layers this camera draws (all by default).</summary>
    public int CullingMask = -1;

    sealed class Registry { public readonly List<Camera> List = new(); }
    static List<Camera> AllCameras => GameEngine.Current.GetOrAdd<Registry>().List;
    public static Camera? Main => AllCameras.FirstOrDefault(c => c.IsActiveAndEnabled && c.Tag == "MainCamera")
                                  ?? AllCameras.FirstOrDefault(c => c.IsActiveAndEnabled);
    public static IReadOnlyList<Camera> All => AllCameras;

    protected internal override void OnEnable() { if (!AllCameras.Contains(this)) AllCameras.Add(this); }
    protected internal override void OnDisable() => AllCameras.Remove(this);
    protected internal override void OnDestroy() => AllCameras.Remove(this);

    public int PixelWidth => Math.Max(1, (int)(GameEngine.Current.Screen.Width * Rect.W));
    public int PixelHeight => Math.Max(1, (int)(GameEngine.Current.Screen.Height * Rect.H));
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to clip space (x, y in -1..1).</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var view = Transform.WorldToLocalMatrix;
            Matrix4x4 proj;
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * Aspect;
                proj = Matrix4x4.CreateScale(1 / w, 1 / h, 1);
            }
            else
            {
                // Left-handed perspective looking down +z.
                var f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2);
                proj = new Matrix4x4(
                    f / Aspect, 0, 0, 0,
                    0, f, 0, 0,
                    0, 0, FarClip / (FarClip - NearClip), 1,
                    0, 0, -NearClip * FarClip / (FarClip - NearClip), 0);
            }
            return view * proj;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        var w = Orthographic ? 1 : v.W;
        var depth = Vector3.Transform(world, Transform.WorldToLocalMatrix).Z;
        return new Vector3((v.X / w + 1) / 2, (v.Y / w + 1) / 2, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth + Rect.X * GameEngine.Current.Screen.Width, v.Y * PixelHeight + Rect.Y * GameEngine.Current.Screen.Height, v.Z);
    }

    /// <summary>Viewport point to world; z is the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var cx = viewport.X * 2 - 1;
        var cy = viewport.Y * 2 - 1;
        Vector3 local;
        if (Orthographic)
            local = new Vector3(cx * OrthographicSize * Aspect, cy * OrthographicSize, viewport.Z);
        else
        {
            var t = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2);
            local = new Vector3(cx * t * Aspect * viewport.Z, cy * t * viewport.Z, viewport.Z);
        }
        return Transform.TransformPoint(local);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new((screen.X - Rect.X * GameEngine.Current.Screen.Width) / PixelWidth, (screen.Y - Rect.Y * GameEngine.Current.Screen.Height) / PixelHeight, screen.Z);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the camera through a screen point, in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var vp = ScreenToViewportPoint(new Vector3(screen, 0));
        if (Orthographic)
        {
            var o = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, 0));
            return (o, Transform.Forward);
        }
        var far = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, 1));
        var origin = Transform.Position;
        return (origin, Vector3.Normalize(far - origin));
    }

    /// <summary>Distance in front of the camera along its forward axis (negative behind it).</summary>
    public float ViewDepth(Vector3 world) => Vector3.Transform(world, Transform.WorldToLocalMatrix).Z;

    /// <summary>This camera's part of a target of that size, in pixels from the top left.</summary>
    public SKRect PixelRectIn(int width, int height) =>
        SKRect.Create(Rect.X * width, (1 - Rect.Y - Rect.H) * height, Rect.W * width, Rect.H * height);

    /// <summary>
    /// Maps the xy plane of a local space (y up) to target pixels (y down): affine for an orthographic
    /// camera, a projective matrix under perspective.
    /// </summary>
    public SKMatrix PlaneToPixels(Matrix4x4 localToWorld, int width, int height)
    {
        var m = localToWorld * ViewProjection;
        var r = PixelRectIn(width, height);
        float pw = r.Width, ph = r.Height, ox = r.Left, oy = r.Top;
        return new SKMatrix(
            (m.M11 + m.M14) / 2 * pw + ox * m.M14, (m.M21 + m.M24) / 2 * pw + ox * m.M24, (m.M41 + m.M44) / 2 * pw + ox * m.M44,
            (m.M14 - m.M12) / 2 * ph + oy * m.M14, (m.M24 - m.M22) / 2 * ph + oy * m.M24, (m.M44 - m.M42) / 2 * ph + oy * m.M44,
            m.M14, m.M24, m.M44);
    }

    /// <summary>A world point in target pixels from the top left, with its distance in front of the camera.</summary>
    public (Vector2 Pixel, float Depth) WorldToPixel(Vector3 world, int width, int height)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRectIn(width, height);
        return (new Vector2(r.Left + v.X * r.Width, r.Top + (1 - v.Y) * r.Height), v.Z);
    }

    /// <summary>Target pixels per world unit at a distance in front of the camera.</summary>
    public float PixelsPerUnitAt(float depth, int height)
    {
        var ph = Rect.H * height;
        if (Orthographic) return ph / (2 * OrthographicSize);
        var t = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2);
        return depth <= 1e-6f ? 0 : ph / (2 * t * depth);
    }

    /// <summary>True when every corner of a local rectangle lies in front of the near plane (orthographic: always).</summary>
    public bool InFront(Matrix4x4 localToWorld, SKRect local)
    {
        if (Orthographic) return true;
        Span<Vector2> corners = [new(local.Left, local.Top), new(local.Right, local.Top), new(local.Left, local.Bottom), new(local.Right, local.Bottom)];
        var toView = localToWorld * Transform.WorldToLocalMatrix;
        foreach (var c in corners)
            if (Vector3.Transform(new Vector3(c, 0), toView).Z < NearClip) return false;
        return true;
    }
}
