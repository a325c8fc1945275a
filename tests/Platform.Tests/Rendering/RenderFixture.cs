using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Tests.Rendering;

/// <summary>
/// A 400x400 phone screen with an orthographic camera of size 2 at (0, 0, -100): one world unit is
/// 100 pixels, the same as one sprite pixel at the default pixels per unit.
/// </summary>
public abstract class RenderFixture : IDisposable
{
    protected readonly string ResourcesDir = Directory.CreateTempSubdirectory("tessarim-render-").FullName;
    protected readonly HeadlessHost Host;
    protected readonly Camera Cam;

    protected RenderFixture()
    {
        Host = new HeadlessHost(400, 400, resourcesRoot: ResourcesDir);
        RenderingResources.Register(Host.Engine.Require<ResourceStore>());
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 0, -100);
        Cam = o.AddComponent<Camera>();
        Cam.OrthographicSize = 2;
        Cam.BackgroundColor = Color.Black;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(ResourcesDir, true); } catch (IOException) { }
    }

    protected static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.SetPixels(Enumerable.Repeat(c, w * h).ToArray());
        t.Apply();
        return t;
    }

    protected static SpriteRenderer AddSprite(string name, Vector3 pos, Color c, int size = 20, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(Solid(size, size, c));
        return r;
    }

    /// <summary>Renders and reads one pixel; x, y from the bottom left like screen coordinates.</summary>
    protected Color PixelAt(int x, int y)
    {
        using var tex = Host.CaptureTexture();
        return tex.GetPixel(x, y);
    }

    protected static void AssertColor(Color expected, Color actual, float tolerance = 0.02f)
    {
        var ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                 MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected #{expected.ToHex(true)}, got #{actual.ToHex(true)}");
    }
}
