using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

// The look-around riddle: a world of painted panels around the camera and four heart parts hidden in it.
public static partial class PuzzleTemplates
{
    const float WorldHalf = 30f, TileWorld = 15f, PartDistance = 14f, SnapDepth = 10f;

    /// <summary>Where each part floats, as the phone must point to see it: heading clockwise from north, then elevation.</summary>
    public static readonly (float Heading, float Elevation)[] LookAroundParts = [(-35f, 8f), (75f, -18f), (170f, 40f), (255f, -45f)];

    static Vector3 Direction(float heading, float elevation)
    {
        float h = heading * Mathf.Deg2Rad, e = elevation * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(h) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(h) * MathF.Cos(e));
    }

    static SceneObject BuildOrientation(Transform? parent)
    {
        var root = Root<OrientationPuzzle>("Orientation", parent);
        var puzzle = root.GetComponent<OrientationPuzzle>()!;
        var eye = OrientationPuzzle.FlatCameraPosition;

        var pivot = Piece("CameraParent", root, eye);
        puzzle.CameraParentI = pivot.Transform;
        var riding = Piece("StaticObjects", root, eye);
        puzzle.StaticObjectsI = riding;
        var world = Piece("Sphere", root, eye);
        BuildLookWorld(world);
        puzzle.SphereI = world;

        // The pivot is turned to this once the view starts; markers are placed so that, turned with it,
        // each lies in its own direction around the player.
        var toLocal = Quaternion.Inverse(QuaternionUtil.Euler(GyroCamera.ParentEuler));
        var parts = new SceneObject[4];
        var markers = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            var (heading, elevation) = LookAroundParts[i];
            var local = Vector3.Transform(Direction(heading, elevation) * PartDistance, toLocal);
            var marker = Piece("Pos" + (i + 1), pivot, local);
            AddSprite(marker, "ring", new Color(1f, 1f, 1f, 0.4f), 19);
            marker.AddComponent<LookAtTarget>().target = pivot;
            markers[i] = marker.Transform;

            // The part's own place: its quarter of the heart, in front of the camera.
            var quarter = new Vector3(i % 2 == 0 ? -0.75f : 0.75f, i < 2 ? 0.75f : -0.75f, SnapDepth);
            var part = Piece("Part" + (i + 1), pivot, quarter, 1.6f);
            AddSprite(Piece("Picture", part, Vector3.Zero, 1.5f), "heart_part" + (i + 1), Color.White, 20);
            part.AddComponent<SphereCollider>().Radius = 1.1f;
            part.AddComponent<OrientationObject>();
            parts[i] = part;
        }
        (puzzle.PartI1, puzzle.PartI2, puzzle.PartI3, puzzle.PartI4) = (parts[0], parts[1], parts[2], parts[3]);
        (puzzle.Pos1, puzzle.Pos2, puzzle.Pos3, puzzle.Pos4) = (markers[0], markers[1], markers[2], markers[3]);

        var guide = Piece("BigHeart2", riding, new Vector3(0, 0, SnapDepth), 1.5f);
        AddSprite(guide, "heart", new Color(1f, 1f, 1f, 0.25f), 18);
        guide.SetActive(false);
        puzzle.BigHeart2I = guide;
        var big = Piece("BigHeart", root, Vector3.Zero, 1.2f);
        AddSprite(big, "heart_shine", Color.White, 13);
        puzzle.BigHeartI = big;
        PlaceHeart(root, new Vector3(0, 0.5f, 0), 1.6f);

        // The interface layer stays empty: the header already says what to do.
        var canvas = SceneObject.CreateUI("Canvas", root.Transform);
        var c = AddCanvas(canvas, 5);
        c.PlaneDistance = 5f;
        puzzle.CanvasI = c;
        return root;
    }

    /// <summary>A cube of painted tiles around its centre: sky above, ground below, hills on the horizon.</summary>
    static void BuildLookWorld(SceneObject world)
    {
        var tileScale = TileWorld / 4f * 1.02f; // the pictures are 4 units wide; a hair wider hides the seams
        string[] rows = ["look_sky", "look_clouds", "look_hills", "look_grass"];
        for (var side = 0; side < 4; side++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2);
            for (var col = 0; col < 4; col++)
            for (var row = 0; row < 4; row++)
            {
                var sprite = row == 2 && (side + col) % 3 == 0 ? "look_hills2" : rows[row];
                var at = new Vector3(-WorldHalf + TileWorld * (col + 0.5f), WorldHalf - TileWorld * (row + 0.5f), WorldHalf);
                Tile(world, "Wall" + side + col + row, sprite, Vector3.Transform(at, turn), turn, tileScale);
            }
        }
        foreach (var (name, sprite, angle) in new[] { ("Ground", "look_ground", MathF.PI / 2), ("Sky", "look_sky", -MathF.PI / 2) })
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            for (var col = 0; col < 4; col++)
            for (var row = 0; row < 4; row++)
            {
                var at = new Vector3(-WorldHalf + TileWorld * (col + 0.5f), -WorldHalf + TileWorld * (row + 0.5f), WorldHalf);
                Tile(world, name + col + row, sprite, Vector3.Transform(at, turn), turn, tileScale);
            }
        }
    }

    static void Tile(SceneObject world, string name, string sprite, Vector3 at, Quaternion turn, float scale)
    {
        var tile = Piece(name, world, at, scale);
        tile.Transform.LocalRotation = turn;
        AddSprite(tile, sprite, Color.White, 1);
    }
}
