using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Tests;

/// <summary>A headless engine over the repository's resources, with an in-memory save and cloud store.</summary>
public class GameFixture : IDisposable
{
    public GameFixture(DateTime? start = null, int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height, start: start);
        Prefs = new MemoryPreferenceStore();
        Cloud = new ScriptableCloudStore(Host.Engine.MainThread);
        Host.Engine.Set<PreferenceStore>(Prefs);
        Host.Engine.Set<ICloudStore>(Cloud);
        Log.LineWritten += Capture;
    }

    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; }
    public ScriptableCloudStore Cloud { get; }
    readonly List<string> _log = new();

    void Capture(LogLine l)
    {
        if (!GameEngine.HasCurrent || GameEngine.Current != Host.Engine) return;
        lock (_log) _log.Add(l.Text);
    }

    public List<string> LogLines { get { lock (_log) return _log.ToList(); } }

    /// <summary>Where an object shows, in screen pixels from the bottom left: a UI rectangle's middle (through its canvas's camera, if any) or a world position through the main camera.</summary>
    public static System.Numerics.Vector2 ScreenOf(SceneObject o)
    {
        System.Numerics.Vector3 world;
        Tessarim.Rendering.Camera? cam;
        if (o.Transform is RectTransform rt)
        {
            var corners = new System.Numerics.Vector3[4];
            rt.GetWorldCorners(corners);
            world = (corners[0] + corners[2]) / 2;
            cam = o.GetComponentInParent<Tessarim.UI.Canvas>()?.RootCanvas.EventCamera;
            if (cam == null) return new System.Numerics.Vector2(world.X, world.Y);
        }
        else
        {
            world = o.Transform.Position;
            cam = Tessarim.Rendering.Camera.Main;
        }
        var p = cam!.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    /// <summary>A drag held still at its end before the finger lifts, so a list does not glide on.</summary>
    public void HeldDrag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, int frames = 20)
    {
        Host.PointerDown(from.X, from.Y);
        Host.RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            var p = System.Numerics.Vector2.Lerp(from, to, i / (float)frames);
            Host.PointerMove(p.X, p.Y);
            Host.RunFrame();
        }
        Host.RunFrames(15);
        Host.PointerUp(to.X, to.Y);
        Host.RunSeconds(0.5f);
    }

    /// <summary>Drags a scroll view's list, as a finger does, until the target sits near the middle of its viewport.</summary>
    public void ScrollIntoView(Tessarim.UI.ScrollRect view, SceneObject target)
    {
        var viewport = (view.Viewport ?? view.RectTransform!).SceneObject;
        for (var i = 0; i < 12; i++)
        {
            var middle = ScreenOf(viewport);
            var dy = middle.Y - ScreenOf(target).Y;
            if (MathF.Abs(dy) < 40) return;
            HeldDrag(middle, middle + new System.Numerics.Vector2(0, Math.Clamp(dy, -300, 300)));
        }
    }

    /// <summary>A tap on the middle of an object, through the engine's input.</summary>
    public void TapOn(SceneObject o)
    {
        var p = ScreenOf(o);
        Host.Tap(p.X, p.Y);
    }
    public bool Logged(string text) => LogLines.Any(l => l.Contains(text));

    public virtual void Dispose()
    {
        Log.LineWritten -= Capture;
        Host.Dispose();
    }
}

/// <summary>Screens written for a person to look at, read back from the file and checked.</summary>
public static class RenderShots
{
    /// <summary>
    /// Captures the host's screen as dir/name_WxH.png and reads the PNG back: a picture of that size that is not one
    /// flat colour. The shot says what shows where.
    /// </summary>
    public static Shot Save(HeadlessHost host, string dir, string name, int width, int height)
    {
        var path = Path.Combine(dir, name + "_" + width + "x" + height + ".png");
        // Read from the bytes written, not the file: other runs may write the same file meanwhile.
        var png = Tessarim.Rendering.RenderHost.CapturePng(host);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
        var shot = Shot.Read(png, path);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.True(shot.CommonestShare < 0.99, $"{path}: one colour covers {shot.CommonestShare:P0} of the picture");
        return shot;
    }
}

/// <summary>A picture read back from its PNG file: which colours show where, in screen pixels from the top left.</summary>
public sealed class Shot
{
    readonly byte[] _rgba;

    Shot(string path, int width, int height, byte[] rgba) { Path = path; Width = width; Height = height; _rgba = rgba; }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>A PNG's picture; the path names it in messages.</summary>
    public static Shot Read(byte[] png, string path)
    {
        using var decoded = SkiaSharp.SKBitmap.Decode(png) ?? throw new InvalidDataException(path + " is not a picture");
        using var rgba = decoded.Copy(SkiaSharp.SKColorType.Rgba8888);
        return new Shot(path, rgba.Width, rgba.Height, rgba.GetPixelSpan().ToArray());
    }

    /// <summary>The share of the picture that its most common colour covers.</summary>
    public double CommonestShare
    {
        get
        {
            var counts = new Dictionary<int, int>();
            for (var i = 0; i < _rgba.Length; i += 4)
            {
                var key = BitConverter.ToInt32(_rgba, i);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            return counts.Values.Max() / (double)(Width * Height);
        }
    }

    /// <summary>The share of the rectangle's pixels within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public double Share(SkiaSharp.SKRectI rect, Color colour, int tolerance = 32)
    {
        var box = SkiaSharp.SKRectI.Intersect(rect, SkiaSharp.SKRectI.Create(0, 0, Width, Height));
        if (box.IsEmpty) return 0;
        var near = 0;
        for (var y = box.Top; y < box.Bottom; y++)
            for (var x = box.Left; x < box.Right; x++)
            {
                var i = (y * Width + x) * 4;
                if (Math.Abs(_rgba[i] - colour.R8) <= tolerance && Math.Abs(_rgba[i + 1] - colour.G8) <= tolerance && Math.Abs(_rgba[i + 2] - colour.B8) <= tolerance) near++;
            }
        return near / (double)(box.Width * box.Height);
    }

    /// <summary>Checks that at least a share of the element's on-screen rectangle shows the colour (and at most another share).</summary>
    public void Shows(SceneObject element, Color colour, double atLeast, double atMost = 1)
    {
        var rect = RectOf(element);
        var share = Share(rect, colour);
        Assert.True(share >= atLeast && share <= atMost,
            $"{Path}: {element.Name} at {rect} shows {Hex(colour)} in {share:P0} of its pixels, not {(share < atLeast ? "at least " + atLeast.ToString("P0") : "at most " + atMost.ToString("P0"))}");
    }

    static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";

    /// <summary>
    /// Where an element shows on the picture: a UI rectangle through its canvas's camera (none: screen pixels), or a
    /// renderer's bounds through the main camera.
    /// </summary>
    public SkiaSharp.SKRectI RectOf(SceneObject element)
    {
        System.Numerics.Vector3[] corners;
        Tessarim.Rendering.Camera? cam;
        if (element.Transform is RectTransform rt)
        {
            corners = new System.Numerics.Vector3[4];
            rt.GetWorldCorners(corners);
            cam = element.GetComponentInParent<Tessarim.UI.Canvas>()?.RootCanvas.EventCamera;
        }
        else
        {
            var b = (element.GetComponent<Tessarim.Rendering.Renderer>() ?? throw new ArgumentException(element.Name + " draws nothing")).Bounds;
            corners = [b.Min, b.Max, new(b.Min.X, b.Max.Y, b.Center.Z), new(b.Max.X, b.Min.Y, b.Center.Z)];
            cam = Tessarim.Rendering.Camera.Main;
        }
        var screen = corners.Select(c => cam is null ? c : cam.WorldToScreenPoint(c)).ToList();
        float left = screen.Min(p => p.X), right = screen.Max(p => p.X);
        // The engine's screen counts up from the bottom; the picture down from the top.
        float top = Height - screen.Max(p => p.Y), bottom = Height - screen.Min(p => p.Y);
        return new SkiaSharp.SKRectI((int)MathF.Floor(left), (int)MathF.Floor(top), (int)MathF.Ceiling(right), (int)MathF.Ceiling(bottom));
    }
}
