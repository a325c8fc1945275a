/*
 * Times SceneRenderer.RenderFrame on a scene of sprites and particles at two screen sizes, each
 * drawn in full every frame and then on change only. Run calls Measure for each case; Measure
 * makes a new host, fills it through Build and SceneExtras, warms up and returns median and 95th
 * percentile. Only the full-draw median at the smaller size decides Run's result. SceneExtras has
 * to be filled before Run, as Measure reads it for each new scene.
 */
using System.Diagnostics;
using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Benchmarks;

/// <summary>
/// Render time per frame of a busy scene: 40 sprites and 500 particles, at two screen sizes; then the same scene as
/// the window draws it, only when something changed and from the kept layers (its particles move every frame).
/// </summary>
public static class RenderBench
{
    /// <summary>More content for the same scene (the UI's buttons and labels), added after the sprites.</summary>
    public static readonly List<Action<GameEngine>> SceneExtras = new();

    public const double TargetMs = 4.0;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var ok = true;
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            var (median, p95) = Measure(w, h, frames, incremental: false);
            var target = w == 540 ? $" (target < {TargetMs} ms: {(median < TargetMs ? "met" : "MISSED")})" : "";
            Console.WriteLine($"render {w}x{h}: median {median:F2} ms, p95 {p95:F2} ms over {frames} frames{target}");
            if (w == 540) ok &= median < TargetMs;
            var (im, ip) = Measure(w, h, frames, incremental: true);
            Console.WriteLine($"render {w}x{h} on change: median {im:F2} ms, p95 {ip:F2} ms (goal p95 <= {(w == 540 ? 4 : 8)} ms)");
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Needs at least one frame: with 0 there is no element to read for the median. For 300 frames
    /// the sorted results come from index 150 and 285.
    /// </summary>
    static (double Median, double P95) Measure(int width, int height, int frames, bool incremental)
    {
        var host = new HeadlessHost(width, height, resourcesRoot: Path.GetTempPath());
        try
        {
            Build(host.Engine);
            foreach (var extra in SceneExtras) extra(host.Engine);
            var renderer = SceneRenderer.For(host.Engine);
            renderer.CacheLayers = incremental;
            host.RunFrames(120); // fill the particle systems
            for (var i = 0; i < 30; i++) { host.RunFrame(); renderer.RenderFrame(); } // warm up
            var times = new double[frames];
            var sw = new Stopwatch();
            for (var i = 0; i < frames; i++)
            {
                // Runs outside the stopwatch, so the scene's own update is not counted as render
                // time.
                host.RunFrame();
                sw.Restart();
                // The NeedsRender check is part of the timed work, and a skipped frame is recorded
                // with just that cost.
                if (!incremental || renderer.NeedsRender()) renderer.RenderFrame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            return (times[frames / 2], times[(int)(frames * 0.95)]);
        }
        finally { host.Dispose(); }
    }

    static void Build(GameEngine engine)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -100);
        cam.AddComponent<Camera>().OrthographicSize = 5;

        // The fixed seed gives the same scene in each measurement, so the cases can be compared.
        // Values are drawn in sequence, so one more call in the sprite loop shifts the sprites
        // after it.
        var random = new GameRandom(42);
        var textures = Enumerable.Range(0, 4).Select(i => Checker(128, i)).ToArray();
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject($"Sprite{i}");
            o.Transform.Position = new Vector3(random.Range(-2.5f, 2.5f), random.Range(-4.5f, 4.5f), random.Range(-5f, 5f));
            o.Transform.LocalEulerAngles = new Vector3(0, 0, random.Range(0f, 360f));
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(textures[i % textures.Length]);
            r.Color = new Color(random.Value, random.Value, random.Value, 0.6f + 0.4f * random.Value);
            // Cycling 3 orders against 4 textures pairs each order with each texture; the pattern
            // repeats after 12 sprites.
            r.SortingOrder = i % 3;
        }
        for (var i = 0; i < 2; i++)
        {
            var fx = new SceneObject($"Particles{i}");
            fx.Transform.Position = new Vector3(i == 0 ? -1 : 1, -2, 0);
            fx.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.EmissionRateOverTime = 125; // x 2 s lifetime = 250 live particles each
            ps.StartLifetime = 2;
            ps.StartSpeed = new MinMax(1, 3);
            ps.StartSize = new MinMax(0.1f, 0.4f);
            ps.MaxParticles = 250;
            ps.GravityModifier = 0.1f;
            ps.ColorOverLifetime = new LinearFade<Color>(true, Color.White, Color.White.WithAlpha(0));
        }
    }

    static Texture2D Checker(int size, int seed)
    {
        var t = new Texture2D(size, size);
        // Seeds 0 to 3 stay within a byte, as 60 * 3 = 180; from seed 5 on, 60 * seed passes 255.
        var a = Color.FromBytes((byte)(60 * seed), 200, 120);
        var b = Color.FromBytes(240, (byte)(40 * seed), 90);
        var px = new Color[size * size];
        // Squares are 16 pixels wide: x 20, y 5 gives 1 + 0, which is odd, so the pixel gets b.
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                px[y * size + x] = ((x / 16) + (y / 16)) % 2 == 0 ? a : b;
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
