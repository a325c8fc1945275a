/*
 * Builds the object trees of the arrow riddle and the present-and-past riddle, and fills in the
 * fields their puzzle components work with. BuildMinutes walks ArrowPieces and gives each entry a
 * faint slot on the arrow's base, a draggable piece and a dummy at its scattered mark; BuildTime
 * stacks two pictures in one place. Scattering the pieces and choosing the picture is left to the
 * components' Init methods.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

// Templates of the riddles answered by the phone's clock and by a walk: their pieces, art and values.
public static partial class PuzzleTemplates
{
    /// <summary>
    /// Shared by the arrow's base and SnapedColor, so snapped pieces match the base until
    /// colorCompleted pulses over them.
    /// </summary>
    static readonly Color Navy = new(0.18f, 0.2f, 0.31f, 1f);

    // The arrow's pieces, tail to tip: sprite, home above the arrow's base, colour, grab box, scattered mark.
    static readonly (string Sprite, float Home, Color Color, Vector2 Grab, Vector2 Scatter)[] ArrowPieces =
    [
        ("minutes_hub", 0f, new Color(0.94f, 0.33f, 0.31f, 1f), new Vector2(1.3f, 1.3f), new Vector2(-3.1f, -3.9f)),
        ("minutes_shaft1", 0.85f, new Color(1f, 0.65f, 0.15f, 1f), new Vector2(1.1f, 1.1f), new Vector2(2.7f, 4.3f)),
        ("minutes_shaft2", 1.475f, new Color(1f, 0.84f, 0.31f, 1f), new Vector2(1.1f, 1.1f), new Vector2(-2.6f, 3.9f)),
        ("minutes_shaft3", 2.125f, new Color(0.4f, 0.73f, 0.42f, 1f), new Vector2(1.1f, 1.1f), new Vector2(3f, -0.2f)),
        ("minutes_shaft4", 2.75f, new Color(0.26f, 0.65f, 0.96f, 1f), new Vector2(1.1f, 1.1f), new Vector2(-3f, 0.4f)),
        ("minutes_head", 3.39f, new Color(0.67f, 0.28f, 0.74f, 1f), new Vector2(1.6f, 1.2f), new Vector2(2.9f, -3.7f)),
    ];

    static SceneObject BuildMinutes(Transform? parent)
    {
        var root = Root<MinutesPuzzle>("Minutes", parent);
        var puzzle = root.GetComponent<MinutesPuzzle>()!;
        var centre = new Vector3(0, 1.8f, 0);
        puzzle.BackgroundI = Sprite("Background", root, centre, "minutes_face", Color.White, 2, 0.95f);

        // Where the arrow aims: the time in the phone's status bar, lit from behind.
        var target = Piece("Clock", root, new Vector3(0, 9.8f, 0));
        target.AddComponent<ScreenCoordinates>().Position = new Vector2(0.5f, 0.96f);
        Sprite("Glow", target, Vector3.Zero, "circle", new Color(1f, 1f, 1f, 0.3f), 1, 0.6f);
        puzzle.PuzzleI = target;
        // Sits at the target's origin and moves with it; MinutesPuzzle measures the swing angle
        // from arrowBase to this point.
        puzzle.minutes = Piece("Minutes", target, Vector3.Zero);

        var arrowBase = Sprite("ArrowBase", root, centre, "circle", Navy, 35, 0.22f);
        puzzle.arrowBase = arrowBase;
        var pieces = new List<MinutesObject>();
        for (var i = 0; i < ArrowPieces.Length; i++)
        {
            var (sprite, home, color, grab, scatter) = ArrowPieces[i];
            // Slot and piece must coincide. For home 0.85 the slot's local offset is 0.85 / 0.22,
            // about 3.86, which the base's scale of 0.22 brings back to 0.85.
            var at = centre + new Vector3(0, home, 0);
            // The slot shows the piece's shape and colour faintly; the base scales its children, so undo it.
            var slot = Piece("Slot" + i, arrowBase, new Vector3(0, home, 0) / 0.22f, 1f / 0.22f);
            AddSprite(slot, sprite + "_set", VTColor.Alpha(color, 0.3f), 20);

            // Created at its home, not at the scattered mark, because MinutesObject.Init takes the
            // position it finds as the snapping point.
            var o = Sprite("Piece" + i, root, at, sprite, color, 30);
            o.AddComponent<BoxCollider2D>().Size = grab;
            o.AddComponent<Blink>().Type = BlinkType.Renderer;
            var piece = o.AddComponent<MinutesObject>();
            piece.DummyI = Piece("Dummy" + i, root, new Vector3(scatter, 0)).Transform;
            piece.parent = puzzle;
            // Each entry in ArrowPieces therefore needs two sprites, the plain one and one ending
            // in _set, which the slot uses as well.
            piece.newSprite = SpriteOf(sprite + "_set");
            pieces.Add(piece);
        }
        puzzle.AllObjects = pieces.ToArray();
        puzzle.NumPieces = 6;
        puzzle.SnapedColor = Navy;
        puzzle.colorCompleted = new Color(1f, 0.84f, 0.23f, 1f);
        puzzle.ColorHand = Color.White;

        PlaceHeart(root, new Vector3(0, -5.3f, 0), 1f);
        PlaceCodeButton(root, -8.2f);
        puzzle.HandI = Sprite("Hand", root, new Vector3(0.7f, -8.3f, -2f), "pointing_hand", Color.White, 45, 0.8f);
        return root;
    }

    static SceneObject BuildTime(Transform? parent)
    {
        var root = Root<TimePuzzle>("Time", parent);
        var puzzle = root.GetComponent<TimePuzzle>()!;
        var at = new Vector3(0, 2.4f, 0);
        puzzle.PresentI = Sprite("Present", root, at, "time_present", Color.White, 5, 1.1f);
        puzzle.PastI = Sprite("Past", root, at, "time_past", Color.White, 5, 1.1f);
        // Both pictures share one position, so one has to be hidden; TimePuzzle.compareTime then
        // decides which is active.
        puzzle.PastI.SetActive(false);
        PlaceHeart(root, new Vector3(0, -4f, 0), 1.3f);
        return root;
    }
}
