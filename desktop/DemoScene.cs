/*
 * Builds a small scene entirely in code, with textures drawn pixel by pixel, so it needs no asset
 * files. Boot registers Build under a name and loads the scene by that same name, so registration
 * has to come first. After that the ball and the square move through their own Update methods,
 * while the particle system emits the sparks.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Desktop;

/// <summary>Shown until the game plugs in: a background, a marker, a bouncing ball, a turning square and sparks.</summary>
public sealed class DemoScene : IGameBootstrap
{
    public static readonly Color Background = Color.FromBytes(0x2B, 0x4C, 0x7E);
    public static readonly Color Marker = Color.FromBytes(0xF2, 0xC1, 0x4E);
    /// <summary>Where the marker's centre lands on the 540 x 960 screen (pixels, top left origin).</summary>
    public static readonly (int X, int Y) MarkerPixel = (78, 864);

    public void Boot(GameEngine engine)
    {
        engine.Scenes.Register("Demo", Build);
        engine.Scenes.LoadSceneNow("Demo");
    }

    static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -100);
        var c = cam.AddComponent<Tessarim.Rendering.Camera>();
        c.OrthographicSize = 5; // 96 px per unit on a 960 px screen
        c.BackgroundColor = Color.Black;

        var bg = new SceneObject("Background");
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.Sprite = Sprite.Create(Solid(64, 64, Background), new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 6.4f); // 10 x 10 units
        bgr.SortingLayerName = "Background";
        // Scaled to 12 x 12 units, more than the 5.625 x 10 units in view, so the black clear
        // colour stays covered.
        bg.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);

        var marker = new SceneObject("Marker");
        // At 96 px per unit this is 192 px left of and 384 px below the screen centre (270, 480),
        // which gives MarkerPixel (78, 864). Change the two together, and with OrthographicSize.
        marker.Transform.Position = new Vector3(-2, -4, 0);
        marker.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Solid(50, 50, Marker));

        var ball = new SceneObject("Ball");
        var br = ball.AddComponent<SpriteRenderer>();
        br.Sprite = Sprite.Create(Disc(96, Color.FromBytes(0xE8, 0x4A, 0x5F)));
        ball.AddComponent<Bounce>();

        var square = new SceneObject("Square");
        square.Transform.Position = new Vector3(1.2f, 2.2f, 0);
        var sr = square.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Solid(80, 80, Color.FromBytes(0x7E, 0xD9, 0x57)));
        square.AddComponent<Spin>();

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(0, -1, -1);
        sparks.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // cone along +z turned to point up
        var ps = sparks.AddComponent<ParticleSystem>();
        // With a lifetime of 1.5 seconds, about 60 sparks are alive once the flow settles.
        ps.EmissionRateOverTime = 40;
        ps.StartLifetime = 1.5f;
        ps.StartSpeed = new MinMax(2, 4);
        ps.StartSize = new MinMax(0.1f, 0.3f);
        ps.StartColor = Color.FromBytes(0xFF, 0xE0, 0x8A);
        ps.GravityModifier = 0.4f;
        ps.ShapeRadius = 0.2f;
        ps.ColorOverLifetime = new LinearFade<Color>(true, Color.White, Color.White.WithAlpha(0));
    }

    internal static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.SetPixels(Enumerable.Repeat(c, w * h).ToArray());
        t.Apply();
        return t;
    }

    static Texture2D Disc(int size, Color c)
    {
        var t = new Texture2D(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the disc's centre; alpha fades over the last
                // pixel to smooth the rim. For size 96, r is 48: a distance of 47 is opaque, 47.5
                // half transparent, and 48 or more invisible.
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, c.WithAlpha(Math.Clamp(r - d, 0, 1)));
            }
        t.Apply();
        return t;
    }

    sealed class Bounce : Behaviour
    {
        Vector3 _v = new(2.1f, 3.3f, 0);
        protected internal override void Update()
        {
            var p = Transform.Position + _v * Time.DeltaTime;
            // The step past the limit is kept, and the turned velocity brings the ball back from
            // the next frame on. The limits lie about half a unit inside the view's half-size of
            // 2.8125 x 5, leaving room for the ball's radius.
            if (MathF.Abs(p.X) > 2.3f) _v.X = -_v.X;
            if (MathF.Abs(p.Y) > 4.5f) _v.Y = -_v.Y;
            Transform.Position = p;
        }
    }

    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaled by the frame time, so a full turn takes 4 seconds whatever the frame rate.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(0, 0, 90 * Time.DeltaTime);
    }
}
