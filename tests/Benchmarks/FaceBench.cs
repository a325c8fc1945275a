/*
 * Times FaceDetector.Detect on a photo with a face and on a plain colour, 100 runs each after five
 * untimed ones. Run returns 2 when the detector did not load, 1 when either frame's mean exceeds
 * the target, and 0 otherwise.
 */
using System.Diagnostics;
using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Media.Vision;

namespace Tessarim.Benchmarks;

/// <summary>Face detection time per 320×240 frame (target ≤ 10 ms).</summary>
public static class FaceBench
{
    const double TargetMs = 10;

    public static int Run()
    {
        var face = CameraFrame.FromFile(MediaFixtures.Path("face-astronaut.jpg"), 320, 240);
        var plain = CameraFrame.Solid(320, 240, new Color32(200, 180, 160, 255));
        using var detector = new FaceDetector(new MainThreadQueue());
        if (!detector.IsLoaded) return 2;

        int worst = 0;
        foreach (var (name, frame) in new[] { ("face", face), ("plain", plain) })
        {
            for (int i = 0; i < 5; i++) detector.Detect(frame);
            var times = new List<double>();
            int faces = 0;
            for (int i = 0; i < 100; i++)
            {
                var watch = Stopwatch.StartNew();
                faces = detector.Detect(frame);
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // With 100 sorted times, index 94 is the 95th smallest; only the mean is held against
            // the target.
            double mean = times.Average(), p95 = times[94];
            Console.WriteLine($"face: {name} 320x240 frame, {faces} face(s): mean {mean:F2} ms, median {times[50]:F2} ms, p95 {p95:F2} ms (target <= {TargetMs} ms)");
            if (mean > TargetMs) worst = 1;
        }
        return worst;
    }
}
