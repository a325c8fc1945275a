/*
 * Measures how long a 150-button canvas takes to step and draw, at two window sizes. Run calls
 * Measure three times per size: once with still labels, then twice with one label changing,
 * without and with the renderer's layer cache. Each call builds its own scene on its own headless
 * host, so no state carries over between runs. Stats then reduces the recorded times to a median
 * and a 95th percentile. The goals are only printed beside the results; missing one fails nothing.
 */
using System.Diagnostics;
using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Benchmarks;

/// <summary>
/// Frame time of an overlay canvas holding 150 buttons with text labels, drawn in full every frame; then, side by
/// side, the same screen with one label changing every frame, rendered as the window renders it, in full and from
/// the kept layers.
/// </summary>
public static class UiBench
{
    const int Buttons = 150, Warmup = 30, Frames = 300;

    const double Goal540 = 4, Goal1080 = 8;

    public static void Run(string[] args)
    {
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            var (draw, frame) = Measure(w, h, keep: false, ticking: false);
            Console.WriteLine($"ui {Buttons} buttons {w}x{h}: draw median {draw.Median:F3} ms p95 {draw.P95:F3} ms | step+draw median {frame.Median:F3} ms p95 {frame.P95:F3} ms");
            var (full, _) = Measure(w, h, keep: false, ticking: true);
            var (kept, _) = Measure(w, h, keep: true, ticking: true);
            Console.WriteLine($"ui {Buttons} buttons {w}x{h}, one label changing: draw p95 in full {full.P95:F3} ms, from kept layers {kept.P95:F3} ms (median {full.Median:F3} / {kept.Median:F3}; goal p95 <= {(w == 540 ? Goal540 : Goal1080)} ms)");
        }
    }

    /// <summary>
    /// Ticking selects both the changing label and the drawing path: a still canvas is drawn alone
    /// onto a raster surface, a ticking one through the renderer's whole frame. Compare ticking
    /// runs with each other, since the still figures time different work.
    /// </summary>
    static ((double Median, double P95) Draw, (double Median, double P95) Frame) Measure(int w, int h, bool keep, bool ticking)
    {
        using var host = new HeadlessHost(w, h);
        var renderer = SceneRenderer.For(host.Engine);
        renderer.CacheLayers = keep;
        UI.Text? ticker = null;
        var canvasObj = SceneObject.CreateUI("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        // 10 columns × 15 rows filling the 1080-unit-wide canvas.
        for (var i = 0; i < Buttons; i++)
        {
            var b = SceneObject.CreateUI($"Button{i}", canvasObj.Transform);
            var rt = (RectTransform)b.Transform;
            // Anchor and pivot both sit at the top left, so the y offsets below are negative to go
            // down.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(100, 110);
            // Integer division gives the row and the remainder the column: button 23 is column 3,
            // row 2, at (329, -260). The last column ends at 8 + 9 * 107 + 100 = 1071, inside the
            // 1080 units.
            rt.AnchoredPosition = new Vector2(8 + i % 10 * 107, -10 - i / 10 * 125);
            b.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.85f);
            b.AddComponent<Button>();
            var label = SceneObject.CreateUI("Text", b.Transform);
            var lr = (RectTransform)label.Transform;
            // Stretched anchors with no extra size make the label fill its button.
            lr.AnchorMin = Vector2.Zero; lr.AnchorMax = Vector2.One; lr.SizeDelta = Vector2.Zero;
            var t = label.AddComponent<UI.Text>();
            // Cycles through three kinds of label, so bold and colour tags and symbols outside
            // plain letters all take part in the text work.
            t.Content = i % 3 == 0 ? $"<b>{i + 1}</b> ★" : i % 3 == 1 ? $"Lvl <color=#FFCC00>{i + 1}</color>" : $"{i + 1} 🔒";
            t.FontSize = 30;
            t.Color = Color.White;
            t.Alignment = TextAnchor.MiddleCenter;
            label.AddComponent<Shadow>().EffectDistance = new Vector2(4, -4);
            ticker ??= t;
        }
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var overlay = (IOverlayRenderer)canvas;
        var draws = new List<double>();
        var frames = new List<double>();
        var sw = new Stopwatch();
        for (var f = 0; f < Warmup + Frames; f++)
        {
            // Set before the stopwatch restarts, so the assignment itself is not timed. The frame
            // number makes the text different on every frame.
            if (ticking) ticker!.Content = $"<b>{f}</b> ★";
            sw.Restart();
            host.RunFrame();
            var stepped = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            if (ticking) renderer.RenderFrame(); // as the window draws it
            else
            {
                surface.Canvas.Clear(SKColors.Black);
                overlay.DrawOverlay(new RenderContext(surface.Canvas, null!, w, h));
                // Flushed before the clock is read, so that any pending drawing counts towards
                // this frame.
                surface.Flush();
            }
            var drawn = sw.Elapsed.TotalMilliseconds;
            // Warm-up frames run in full but are not recorded, which leaves 300 samples in each
            // list.
            if (f < Warmup) continue;
            draws.Add(drawn);
            // Summed per frame, because percentiles of the two parts could not simply be added
            // afterwards.
            frames.Add(stepped + drawn);
        }
        return (Stats(draws), Stats(frames));
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample. With 300 samples the median
    /// is index 150, the upper of the middle two, and P95 is index 284, the 285th smallest.
    /// </summary>
    static (double Median, double P95) Stats(List<double> xs)
    {
        xs.Sort();
        return (xs[xs.Count / 2], xs[(int)Math.Ceiling(xs.Count * 0.95) - 1]);
    }
}
