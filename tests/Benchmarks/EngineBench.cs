/*
 * Times HeadlessHost frames over a scene of 2,000 objects, each with one behaviour and three
 * looping tweens. Run builds the scene, warms it up, times the full frames, then times the tween
 * step by itself over as many further steps. The frame rate target is only printed, so a miss does
 * not fail the run.
 */
using System.Diagnostics;
using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Benchmarks;

/// <summary>Headless frames per second: 2,000 objects with a behaviour each and 6,000 running tweens.</summary>
public static class EngineBench
{
    const int Objects = 2000, TweensPerObject = 3, Target = 2000;

    sealed class Spinner : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    public static void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        using var host = new HeadlessHost(resourcesRoot: Path.GetTempPath());
        Tween.Init(6000);
        var root = new SceneObject("root");
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i, root);
            o.AddComponent<Spinner>();
            // Fifty objects to a row: i = 123 lands at x 23, y 2, and the move below aims at y 3
            // with a duration of 0.5 + 4 * 0.1 = 0.9 s.
            o.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
            Tween.MoveLocalY(o, i / 50 + 1, 0.5f + i % 7 * 0.1f).SetEase(Ease.InOutQuad).SetPingPong();
            Tween.Scale(o, 1.2f, 0.3f + i % 5 * 0.1f).SetEase(Ease.OutExpo).SetRepeat();
            Tween.RotateZ(o, 45, 1f).SetEase(Ease.InOutCirc).SetPingPong();
        }
        // Warm up long enough for the JIT to finish its optimised tiers, also when pinned to one core.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) host.RunFrames(60);
        // A tween that ended during the warm-up would lighten the load, so the run stops unless
        // all 6,000 are still there.
        if (Tween.Count != Objects * TweensPerObject) throw new InvalidOperationException($"{Tween.Count} tweens running");

        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var gcs = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;

        // The tween step alone, for the split between behaviours and tweens.
        var tweens = TweenSystem.Of(host.Engine);
        // These steps come on top of the frames already timed, so the split compares two separate
        // runs.
        var tw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) tweens.Advance();
        tw.Stop();

        var fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"engine: {Objects} objects, {Tween.Count} tweens, {frames} frames in {sw.Elapsed.TotalMilliseconds:F0} ms");
        Console.WriteLine($"engine: {fps:F0} frames/s (target {Target}): {(fps >= Target ? "met" : "MISSED")}");
        Console.WriteLine($"engine: per frame {sw.Elapsed.TotalMicroseconds / frames:F0} µs, of which tweens {tw.Elapsed.TotalMicroseconds / frames:F0} µs");
        Console.WriteLine($"engine: {alloc / (double)frames:F0} bytes allocated per frame, {GC.CollectionCount(0) - gcs} gen-0 collections");
    }
}
