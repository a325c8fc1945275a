/*
 * Builds the object trees of the brightness and headset riddles in code and wires their pieces
 * into the fields that the puzzle classes read. Each builder creates a root carrying its puzzle,
 * hangs sprites, masks and colliders below it, places the heart and returns the root. Sorting
 * orders decide what covers what, and the mask and collider sizes work together with the scaling
 * done in BrightnessPuzzle and HeadsetPuzzle.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the brightness and headset-dial riddles.
public static partial class PuzzleTemplates
{
    static SceneObject BuildBrightness(Transform? parent)
    {
        var root = Root<BrightnessPuzzle>("Brightness", parent);
        var p = root.GetComponent<BrightnessPuzzle>()!;
        var room = Piece("Container", root, Vector3.Zero);
        p.ContainerI = room;
        AddSprite(Piece("Lamp", room, new Vector3(0, 5.6f, 0), 1.2f), "lamp", Color.White, 5);
        var poster = Piece("Poster", room, new Vector3(0, -1.2f, 0), 1f, -4f);
        AddSprite(poster, "paper_sheet", PaperCream, 5);
        AddLabel(Piece("Code", poster, new Vector3(0, 0.3f, 0)), BrightnessPuzzle.Code.ToUpperInvariant(), 0.95f, Ink, order: 6);

        // The dark opens from the lamp's bulb.
        var dark = Piece("Dark", root, new Vector3(0, 4.8f, 0));
        var mask = dark.AddComponent<ShadeMask>();
        // ShadeMask multiplies this by the object's scale, so growing Dark to scale 60 widens the
        // opening from 0.5 to 30 units, given an unscaled root.
        mask.Radius = 0.5f;
        // Under the heart and the code button, which stay in sight.
        mask.SortingOrder = 8;
        p.DarkI = dark;
        var shade = Piece("BlackForced", root, Vector3.Zero);
        var veil = shade.AddComponent<ShadeMask>();
        // Radius 0 cuts no opening, so this veil tints the whole view evenly.
        veil.Radius = 0;
        // Keep the 0.4 in step with BrightnessPuzzle.checkBrightness, which sets the alpha to (1 -
        // m) * 0.4.
        veil.Color = new Color(0, 0, 0, 0.4f);
        veil.SortingOrder = 9;
        p.BlackForcedI = shade;

        PlaceHeart(root, new Vector3(0, -5.6f, 0), 0.9f);
        PlaceCodeButton(root, -7.6f);
        return root;
    }

    /// <summary>Where the safe's dial must rest, in turn, in degrees.</summary>
    public static readonly float[] SafeAngles = [120, 300, 210];

    static SceneObject BuildHeadset(Transform? parent)
    {
        var root = Root<HeadsetPuzzle>("Headset", parent);
        var p = root.GetComponent<HeadsetPuzzle>()!;
        var safe = Piece("Safe", root, new Vector3(0, 0.6f, 0), 1.1f);
        AddSprite(safe, "safe_body", Color.White, 5);
        safe.AddComponent<HeadsetDrum>();
        AddSprite(Piece("Headphones", safe, new Vector3(-1.75f, 2.3f, 0), 0.4f), "headphones", Color.White, 6);
        AddSprite(Piece("Marker", safe, new Vector3(0, 2.4f, 0), 0.14f, 180f), "arrow_up", new Color(0.9f, 0.22f, 0.21f, 1f), 8);
        var wheel = Piece("Wheel", safe, new Vector3(0, 0.1f, 0), 1f);
        AddSprite(wheel, "safe_dial", Color.White, 7);
        var grab = wheel.AddComponent<CircleCollider2D>();
        grab.Radius = 2f;
        p.WheelI = wheel;
        p.CircleCollider = grab;
        // The array is shared, not copied, so writing to p.Angles would change SafeAngles too. Its
        // angles lie 30 degrees from the nearest quarter turn, clear of the resets in checkCode
        // with a 10 degree tolerance.
        p.Angles = SafeAngles;
        p.StepAngle = 10f;
        p.FrameToCheck = 20;
        p.CoefSpeed = 1f;
        PlaceHeart(root, new Vector3(0, -5.2f, 0), 1f);
        return root;
    }
}
