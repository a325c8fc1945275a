/*
 * Builds the object trees of the two turning riddles. Each builder makes a root that carries its
 * puzzle component, hangs pictures and labels on it, then hands the component its pieces, colours
 * and limits before returning the root. The heading table sets both the order of the columns and
 * the order of the lists the compass riddle receives.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles solved by turning the phone.
public static partial class PuzzleTemplates
{
    static readonly Color LabelIdle = new(1f, 1f, 1f, 0.9f), LabelDone = new(0.3f, 0.72f, 0.4f, 1f);
    static readonly Color SlotIdle = new(0.85f, 0.9f, 0.95f, 0.7f);
    static readonly Color FillGreen = new(0.4f, 0.8f, 0.5f, 1f);

    // ---- facing four headings ----

    // In the order to face them: a turn once around, clockwise, from where a phone starts.
    static readonly (string Letter, float Angle)[] Headings = [("E", 90f), ("S", 180f), ("W", 270f), ("N", 0f)];

    static SceneObject BuildCompass(Transform? parent)
    {
        var root = Root<CompassPuzzle>("Compass", parent);
        var puzzle = root.GetComponent<CompassPuzzle>()!;
        AddSprite(Piece("Rose", root, new Vector3(0, -2.4f, 0), 1.35f), "compass_rose", Color.White, 5);
        PlaceHeart(root, new Vector3(0, -2.4f, 0), 0.9f);

        for (var i = 0; i < Headings.Length; i++)
        {
            var (letter, angle) = Headings[i];
            // Columns stand 2.6 apart and centred on x 0: -3.9, -1.3, 1.3 and 3.9.
            var label = Piece("Direction" + letter, root, new Vector3(-3.9f + i * 2.6f, 6f, 0));
            AddLabel(label, letter, 1.3f, LabelIdle, order: 30);
            AddLabel(Piece("Degrees", label, new Vector3(0, -0.95f, 0)), angle.ToString("0") + "°", 0.42f, Ink, FontStyle.Normal, order: 30);
            AddSprite(Piece("Slot", root, new Vector3(label.Transform.Position.X, 3.6f, 0), 0.8f), "ring", SlotIdle, 20);
            puzzle.Directions.Add(label);
            // Added in the same pass as the label, so index i means the same heading in both
            // lists.
            puzzle.DirectionAngles.Add(angle);
        }

        // Fills from the bottom: the crop keeps the lower part, the pivot sits on the bottom edge.
        var circle = Piece("Circle", root, new Vector3(-3.9f, 3.6f - 0.8f, 0), 0.8f);
        // No AddSprite is called on this piece, so the two GetComponent lines below count on a
        // SpriteRenderer being there once this component is added.
        var fill = circle.AddComponent<CroppedSprite>();
        fill.SpriteToCrop = SpriteOf("circle");
        fill.Pivot = new Vector2(0.5f, 0f);
        circle.GetComponent<SpriteRenderer>()!.Color = FillGreen;
        circle.GetComponent<SpriteRenderer>()!.SortingOrder = 21;
        // The piece sits at 2.8 with a scale of 0.8, so one unit up inside it is 3.6 again and the
        // ring lands on the first slot.
        AddSprite(Piece("Ring", circle, new Vector3(0, 1f, 0)), "ring", LabelDone, 22);
        puzzle.CircleI = fill;
        puzzle.AngleMin = 20f;
        puzzle.ColorDisabled = LabelIdle;
        puzzle.ColorDone = LabelDone;
        return root;
    }

    // ---- the cap ----

    static SceneObject BuildCompass2(Transform? parent)
    {
        var root = Root<Compass2Puzzle>("Compass2", parent);
        var puzzle = root.GetComponent<Compass2Puzzle>()!;
        AddSprite(Piece("Bottle", root, new Vector3(0, -3f, 0), 1.3f), "bottle", Color.White, 5);
        PlaceHeart(root, new Vector3(0, -3.3f, 0), 1.1f);
        var cap = Piece("Cap", root, new Vector3(0, 1.62f, 0), 0.85f);
        AddSprite(cap, "bottle_cap", Color.White, 30);
        puzzle.CapI = cap;
        // The touch that fails: on the cap, not on the heart in the bottle.
        var box = root.AddComponent<BoxCollider2D>();
        // Spans y 0.7 to 3.1 and x -1.3 to 1.3, which takes in the cap at 1.62 and leaves out the
        // heart's centre at -3.3.
        box.Offset = new Vector2(0, 1.9f);
        box.Size = new Vector2(2.6f, 2.4f);
        puzzle.RotationThreshold = 200f;
        puzzle.PosYCapMax = 1.5f;
        puzzle.DebugText = AddLabel(Piece("DebugText", root, new Vector3(-5.5f, 7f, 0)), "", 0.25f, Ink, FontStyle.Normal, TextAnchor.UpperLeft);
        return root;
    }
}
