using System.Diagnostics;
using OpenCvSharp;
using Rect = OpenCvSharp.Rect;
using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Media.Vision;
using Tessarim.Tests.Media.Vision;

namespace Tessarim.Benchmarks;

/// <summary>
/// Face detection where a webcam sees a player: two frontal faces composed onto scenes at sizes from 0.08 to 0.45 of
/// the picture's shorter side, at 640×480 and 1280×720, in three places, as seen and mirrored; found and missed by
/// face size (target: 95 % found from a tenth up). False faces on pictures without one: the scenes and the clothes
/// below the faces (target 0). Time to detect a 1280×720 frame, median of 100 (target ≤ 10 ms).
/// </summary>
public static class FaceBench
{
    const double TargetFound = 0.95, SmallestTarget = 0.1, TargetMs = 10;
    static readonly double[] Shares = [0.08, 0.1, 0.125, 0.15, 0.2, 0.3, 0.45];
    static readonly (int W, int H)[] Sizes = [(640, 480), (1280, 720)];
    static readonly (double X, double Y)[] Places = [(0.5, 0.45), (0.3, 0.4), (0.72, 0.55)];

    public static int Run()
    {
        var folder = Path.GetDirectoryName(MediaFixtures.Path("face-hopper.jpg"))!;
        using var detector = new FaceDetector(new MainThreadQueue());
        if (!detector.IsLoaded) return 2;
        var ok = true;

        int foundAbove = 0, ofAbove = 0;
        Console.WriteLine("face: share of the shorter side   found / pictures   false faces beside them");
        foreach (var share in Shares)
        {
            int found = 0, of = 0, extra = 0;
            var scene = 0;
            foreach (var face in FacePictures.Faces)
                foreach (var (w, h) in Sizes)
                    foreach (var (x, y) in Places)
                        foreach (var mirrored in new[] { false, true })
                        {
                            var (picture, box) = FacePictures.Compose(folder, face, FacePictures.Scenes[scene++ % FacePictures.Scenes.Length], w, h, share, x, y, mirrored);
                            var seen = detector.Find(picture);
                            var hit = seen.Count(r => Covers(r, box));
                            of++;
                            if (hit > 0) found++;
                            extra += seen.Length - hit;
                        }
            Console.WriteLine($"face: {share,5:0.###}   {found,3} / {of}   {extra}");
            if (share >= SmallestTarget) { foundAbove += found; ofAbove += of; }
        }
        var rate = (double)foundAbove / ofAbove;
        Console.WriteLine($"face: found from a tenth up {foundAbove}/{ofAbove} ({rate:P1}, target >= {TargetFound:P0})");
        ok &= rate >= TargetFound;

        int pictures = 0, falseFaces = 0;
        foreach (var (w, h) in Sizes)
            foreach (var mirrored in new[] { false, true })
            {
                var plain = FacePictures.Scenes.Select(s => (s, FacePictures.Scene(folder, s, w, h, mirrored)))
                    .Concat(FacePictures.Faces.Select(f => ("clothes of " + f.File, FacePictures.Clothes(folder, f, w, h, mirrored))));
                foreach (var (name, picture) in plain)
                {
                    pictures++;
                    var n = detector.Detect(picture);
                    falseFaces += n;
                    if (n > 0) Console.WriteLine($"  false face: {n} in {name} {w}x{h}{(mirrored ? " mirrored" : "")}");
                }
            }
        Console.WriteLine($"face: false faces in {pictures} pictures without one: {falseFaces} (target 0)");
        ok &= falseFaces == 0;

        var timed = FacePictures.Compose(folder, FacePictures.Faces[0], FacePictures.Scenes[1], 1280, 720, 0.15, 0.5, 0.45, false).Picture;
        var empty = FacePictures.Scene(folder, FacePictures.Scenes[0], 1280, 720, false);
        foreach (var (name, frame) in new[] { ("face", timed), ("no face", empty) })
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
            Console.WriteLine($"face: 1280x720 frame, {name} ({faces} found): median {times[50]:F2} ms, p95 {times[94]:F2} ms (target median <= {TargetMs} ms); load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
            ok &= times[50] <= TargetMs;
        }
        return ok ? 0 : 1;
    }

    /// <summary>A detection is the face when its middle lies inside the face and its size is within half to twice it.</summary>
    static bool Covers(Rect seen, Rect face)
    {
        var cx = seen.X + seen.Width / 2;
        var cy = seen.Y + seen.Height / 2;
        return face.Contains(cx, cy) && seen.Width >= face.Width / 2 && seen.Width <= face.Width * 2;
    }
}
