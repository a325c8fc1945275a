/*
 * Checks textures, sprites loaded by path, captured pictures and the camera's coordinate
 * conversions. The first class works on textures in memory or writes art with WriteSprite into the
 * fixture's temporary resource folder, loads it through Resources and reads back sizes or pixels,
 * in some tests after drawing it. One test reads the game's own SVG files instead. The second
 * class draws nothing and checks only the numbers the fixture's camera returns. Art must be
 * written before its path is loaded, because a loaded sprite is handed out again.
 */
using System.Collections;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Tests.Rendering;

public class TextureAndResourceTests : RenderFixture
{
    [Fact]
    public void PixelsAreAddressedFromTheBottomLeftAndSurvivePng()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);             // bottom left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f)); // top right, half transparent
        var back = Texture2D.FromPng(t.EncodeToPNG())!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        // Channels are kept as bytes: 0.5 * 255 = 127.5 comes back as 128, so the comparison is
        // with bytes and not with 0.5.
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), back.GetPixel(2, 1));
        // A pixel that was not set is transparent, and stays so through the PNG.
        Assert.Equal(Color.Clear, back.GetPixel(0, 1));
        // GetPixels runs row by row from the bottom, index = y * width + x, here 1 * 3 + 2 = 5.
        Assert.Equal(back.GetPixel(2, 1), back.GetPixels()[1 * 3 + 2]);
        // Bytes that are no image give null from FromPng and false from LoadImage; neither throws.
        Assert.Null(Texture2D.FromPng(new byte[] { 1, 2, 3 }));
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void PixelWritesShowAfterApply()
    {
        var r = AddSprite("s", Vector3.Zero, Color.Red);
        AssertColor(Color.Red, PixelAt(200, 200));
        var tex = r.Sprite!.Texture;
        tex.SetPixels(Enumerable.Repeat(Color.Green, tex.Width * tex.Height).ToArray());
        // PixelAt renders again, so red here means that drawing still uses the pixels of the last
        // Apply. Code that changes a texture already on screen must call Apply to show the change.
        AssertColor(Color.Red, PixelAt(200, 200));
        tex.Apply();
        AssertColor(Color.Green, PixelAt(200, 200));
    }

    [Fact]
    public void RunTimeSpritesClampTheirRectAndKeepTheConvention()
    {
        var tex = new Texture2D(64, 32);
        // The rect asks for 100 x 100 from (16, 8), but the texture has only 64 - 16 = 48 by 32 -
        // 8 = 24 pixels left there. The size follows from the clamped rect at 100 pixels per unit.
        var s = Sprite.Create(tex, new PixelRect(16, 8, 100, 100), Vector2.Zero);
        Assert.Equal(new PixelRect(16, 8, 48, 24), s.Rect);
        Assert.Equal(new Vector2(0.48f, 0.24f), s.Size);
        Assert.Same(tex, s.Texture);
        // The pivot is the bottom left corner, so the centre of the bounds lies half a size away
        // from the origin.
        Assert.Equal(new Bounds(new Vector3(0.24f, 0.12f, 0), new Vector3(0.48f, 0.24f, 0)), s.Bounds);
    }

    /// <summary>
    /// Writes art where Resources finds it as "Sprites/" plus the name. The extension includes its
    /// dot, and an existing file is overwritten.
    /// </summary>
    void WriteSprite(string name, string ext, byte[] data)
    {
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "Sprites"));
        File.WriteAllBytes(Path.Combine(ResourcesDir, "Sprites", name + ext), data);
    }

    /// <summary>
    /// 40 x 20 with a red left and a blue right half. The first '&gt;' must stay the end of the
    /// root element, since one test cuts the string there to swap the root.
    /// </summary>
    const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'>" +
                       "<rect width='20' height='20' fill='#ff0000'/><rect x='20' width='20' height='20' fill='#0000ff'/></svg>";

    [Fact]
    public void SpritesLoadByPathFromSvgOrPngOnce()
    {
        WriteSprite("flag", ".svg", System.Text.Encoding.UTF8.GetBytes(Svg));
        WriteSprite("dot", ".png", Solid(10, 10, Color.Green).EncodeToPNG());
        var flag = Resources.Load<Sprite>("Sprites/flag")!;
        Assert.Equal(new Vector2(0.4f, 0.2f), flag.Size);
        Assert.Equal(Color.Red, flag.Texture.GetPixel(5, 5));
        // A second load returns the same instance, so callers share one sprite and its texture.
        Assert.Same(flag, Resources.Load<Sprite>("Sprites/flag"));
        var dot = Resources.Load<Sprite>("Sprites/dot")!;
        Assert.Equal(new Vector2(0.1f, 0.1f), dot.Size);
        // The same path also loads as a texture; the type argument decides what comes back.
        Assert.Equal(Color.Green, Resources.Load<Texture2D>("Sprites/dot")!.GetPixel(1, 1));
        Assert.Null(Resources.Load<Sprite>("Sprites/none"));
        // A path that climbs out of the resource folder throws, whereas a name that is not there
        // just gives null.
        Assert.Throws<ArgumentException>(() => Resources.Load<Sprite>("../flag"));
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='40px' height='20'>")] // read when first drawn
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 40 20'>")]       // no size said: read at once
    public void SvgSpritesKnowTheirSizeBeforeTheirPixels(string root)
    {
        // Replaces everything up to the first '>' with the root under test and keeps the two
        // coloured rects.
        WriteSprite("flag", ".svg", System.Text.Encoding.UTF8.GetBytes(Svg.Replace(Svg[..Svg.IndexOf('>')] + ">", root)));
        var flag = Resources.Load<Sprite>("Sprites/flag")!;
        // Sizes are checked before any pixel is read, because GetPixel would force the drawing and
        // the size could then come from the drawn picture.
        Assert.Equal((40, 20), (flag.Texture.Width, flag.Texture.Height));
        Assert.Equal(new Vector2(0.4f, 0.2f), flag.Size);
        Assert.Equal((Color.Red, Color.Blue), (flag.Texture.GetPixel(5, 5), flag.Texture.GetPixel(35, 15)));
    }

    /// <summary>The game's art is read when first drawn, at the size its root element says: that must be the size it draws at.</summary>
    [Fact]
    public void TheGamesSvgsDeclareTheSizeTheyDraw()
    {
        // Mismatches are collected, so that one failing run names each wrong file.
        var wrong = new List<string>();
        // FindRoot leads to the game's own resources and not to the fixture's temporary folder.
        foreach (var file in Directory.EnumerateFiles(ResourceStore.FindRoot(), "*.svg", SearchOption.AllDirectories))
        {
            var declared = RenderingResources.DeclaredSize(file);
            var svg = new Svg.Skia.SKSvg();
            var drawn = svg.Load(file)!.CullRect;
            if (declared != (drawn.Width, drawn.Height)) wrong.Add($"{Path.GetFileName(file)}: {declared} vs {drawn}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void SvgSpritesStaySharpWhenZoomedIn()
    {
        WriteSprite("flag", ".svg", System.Text.Encoding.UTF8.GetBytes(Svg));
        var o = new SceneObject("flag");
        o.AddComponent<SpriteRenderer>().Sprite = Resources.Load<Sprite>("Sprites/flag");
        // 400 px over 2 * 0.1 units. Each SVG pixel becomes 20 screen pixels, so a 40 px bitmap
        // smoothed to this size would blend red and blue at 197 and 203.
        Cam.OrthographicSize = 0.1f; // 2000 px per unit: the 40 px flag is 800 px wide, wider than the screen
        using var tex = Host.CaptureTexture();
        // the red/blue edge is at x = 200: a sharp edge has no purple a few pixels away
        AssertColor(Color.Red, tex.GetPixel(197, 200));
        AssertColor(Color.Blue, tex.GetPixel(203, 200));
    }

    sealed class Recorder : Behaviour
    {
        public readonly List<Texture2D> Shots = new();
        public IEnumerator Shoot()
        {
            // Resumes once the frame has been drawn. A capture taken earlier in the frame could
            // not contain that frame's picture.
            yield return new WaitForEndOfFrame();
            Shots.Add(ScreenCapture.CaptureToTexture());
        }
    }

    [Fact]
    public void ScreenCaptureAtTheEndOfAFrameCopiesThatFrame()
    {
        // The recorder captures inside RunFrame, so the host has to draw in each frame and not
        // only when a test asks for a picture.
        Host.RenderEveryFrame();
        var s = AddSprite("s", Vector3.Zero, Color.Red);
        var rec = new SceneObject("rec").AddComponent<Recorder>();
        rec.StartCoroutine(rec.Shoot());
        Host.RunFrame();
        s.Sprite = Sprite.Create(Solid(20, 20, Color.Green));
        rec.StartCoroutine(rec.Shoot());
        Host.RunFrame();
        // Each coroutine finished within the RunFrame that followed its start.
        Assert.Equal(2, rec.Shots.Count);
        // the first capture stays valid after the second one
        AssertColor(Color.Red, rec.Shots[0].GetPixel(200, 200));
        AssertColor(Color.Green, rec.Shots[1].GetPixel(200, 200));
        Assert.Equal((400, 400), (rec.Shots[1].Width, rec.Shots[1].Height));
    }

    [Fact]
    public void HostCaptureWritesAPng()
    {
        AddSprite("s", Vector3.Zero, Color.Blue);
        // The "out" folder does not exist yet, so Capture has to create it.
        var file = Path.Combine(ResourcesDir, "out", "shot.png");
        Host.Capture(file);
        var back = Texture2D.FromPng(File.ReadAllBytes(file))!;
        AssertColor(Color.Blue, back.GetPixel(200, 200));
    }
}

public class CameraConversionTests : RenderFixture
{
    [Theory]
    // screen px (bottom left origin) -> world, 400 x 400 screen, size 2
    [InlineData(0, 0, -2, -2)]
    [InlineData(400, 400, 2, 2)]
    [InlineData(200, 200, 0, 0)]
    [InlineData(300, 100, 1, -1)]
    public void ScreenViewportAndWorldAgree(float sx, float sy, float wx, float wy)
    {
        // The Z of a screen point is the distance from the camera. The camera is at z = -100, so
        // 100 lands on the plane z = 0; for x, (300 - 200) / 100 = 1.
        var w = Cam.ScreenToWorldPoint(new Vector3(sx, sy, 100));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        Assert.Equal(0, w.Z, 3);
        var s = Cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.Equal(100, s.Z, 3);
        var vp = Cam.WorldToViewportPoint(new Vector3(wx, wy, 0));
        // Viewport coordinates run from 0 to 1 across the screen: pixel 300 of 400 is 0.75.
        Assert.Equal(sx / 400, vp.X, 3);
        var back = Cam.ViewportToWorldPoint(vp);
        Assert.Equal(wx, back.X, 3);
    }

    [Fact]
    public void PerspectiveCameraUnderAPivotRoundTripsAndRays()
    {
        var pivot = new SceneObject("pivot");
        pivot.Transform.Position = new Vector3(0, 0, -100);
        // Passing false keeps the local values and not the world position. With the local position
        // then set to zero, the camera sits on the pivot at z = -100 and turns with it.
        Cam.Transform.SetParent(pivot.Transform, false);
        Cam.Transform.LocalPosition = Vector3.Zero;
        Cam.Orthographic = false;
        Cam.FieldOfView = 40;
        pivot.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var world = new Vector3(3, -2, -80);
        var s = Cam.WorldToScreenPoint(world);
        // The screen point carries its depth in Z, and only with that depth can one pixel be
        // turned back into one world point.
        var back = Cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        var (origin, dir) = Cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toPoint = Vector3.Normalize(world - origin);
        // The ray gets no depth, so only its direction is checked. A dot product above 0.99999
        // allows about a quarter of a degree and also needs a direction of unit length.
        Assert.True(Vector3.Dot(dir, toPoint) > 0.99999f);
    }
}
