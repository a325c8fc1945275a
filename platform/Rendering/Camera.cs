using System.Numerics;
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
}
