using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Game;

// Template of the walk: a park path, its stops, the marker and the hidden heart at the end.
public static partial class PuzzleTemplates
{
    // Stops of the marker along the drawn path, in the park's own units.
    static readonly Vector2[] WalkStops = [new(0f, -5.3f), new(-2.6f, -2.8f), new(2.2f, -0.5f), new(-2f, 2.2f), new(0.6f, 5f)];

    static SceneObject BuildGPS(Transform? parent)
    {
        var root = Root<GPSPuzzle>("GPS", parent);
        var puzzle = root.GetComponent<GPSPuzzle>()!;
        const float scale = 0.95f;
        var park = new Vector3(0, 0.2f, 0);
        puzzle.PathI = Sprite("Path", root, park, "gps_park", Color.White, 2, scale);
        for (var i = 0; i < WalkStops.Length; i++)
            puzzle.Points.Add(Piece("Point" + i, root, park + new Vector3(WalkStops[i] * scale, 0)));
        var end = puzzle.Points[^1].Transform.LocalPosition;
        puzzle.FinalPointI = Piece("FinalPoint", root, end);
        Sprite("Flag", puzzle.FinalPointI, new Vector3(0.45f, 0.75f, 0), "gps_flag", Color.White, 6);
        // The marker's origin is the pin's tip, so it stands on each stop.
        puzzle.MarkerI = Piece("Marker", root, puzzle.Points[0].Transform.LocalPosition);
        Sprite("Pin", puzzle.MarkerI, new Vector3(0, 0.75f, 0), "gps_marker", Color.White, 8);
        var heart = Piece("HeartDummy", root, end + new Vector3(0, 0.6f, 0), 1.2f).AddComponent<HeartDummy>();
        heart.HeartPrefab = Require(Heart);
        heart.IsHidden = true;
        // About 40 m of walking once doubled.
        puzzle.TotalDistance = 0.00018f;
        return root;
    }
}
