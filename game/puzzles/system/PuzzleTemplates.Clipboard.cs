/*
 * Builds the object trees of three clipboard riddles in code. A method makes a root carrying its
 * puzzle component, hangs pictures and the heart under it, and returns the root. Only
 * BuildPasteboard2 fetches its puzzle back from the root, to hand it the pieces and colours it
 * works with; the other two set nothing on theirs. The third differs from the first two in having
 * no code button.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles played through the phone's clipboard.
public static partial class PuzzleTemplates
{
    static SceneObject BuildPasteboard(Transform? parent)
    {
        var root = Root<PasteboardPuzzle>("Pasteboard", parent);
        AddSprite(Piece("Clipboard", root, new Vector3(0, 3.2f, 0), 1.1f), "clipboard", Color.White, 5);
        PlaceHeart(root, new Vector3(0, -3.6f, 0), 1.2f);
        PlaceCodeButton(root, -7f);
        return root;
    }

    static SceneObject BuildPasteboard2(Transform? parent)
    {
        var root = Root<Pasteboard2Puzzle>("Pasteboard2", parent);
        var puzzle = root.GetComponent<Pasteboard2Puzzle>()!;
        // The card where the invisible text lies, over both places the view takes.
        AddSprite(Piece("Card", root, new Vector3(0, 4.3f, 0)), "paper_card", Color.White, 5);
        var text = Piece("Text", root, new Vector3(0, 5f, 0));
        text.AddComponent<BoxCollider2D>().Size = new Vector2(9f, 2.4f);
        // Sized but switched off here. Centred on y 5 and 2.4 high, the box spans 3.8 to 6.2.
        text.GetComponent<BoxCollider2D>()!.Enabled = false;
        puzzle.TextI = text;

        AddSprite(Piece("Field", root, new Vector3(0, 0.9f, 0)), "edit_field", Color.White, 5);
        var fire = Piece("Fire", root, new Vector3(0.2f, 0.9f, 0));
        fire.AddComponent<BoxCollider2D>().Size = new Vector2(8.2f, 1.1f);
        fire.GetComponent<BoxCollider2D>()!.Enabled = false;
        puzzle.FireI = fire;
        puzzle.ColorEditText = Ink;

        var ring = Piece("Ring", root, new Vector3(0, -2.4f, 0), 1.3f);
        puzzle.RingI = AddSprite(ring, "ring", Color.White, 6);
        // The collider's size is in the ring's own units, so the piece's scale of 1.3 makes the
        // touch area 2.6 wide.
        ring.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
        puzzle.ColorTouched = new Color(1f, 0.78f, 0.24f, 1f);
        puzzle.ProgressColorSpeed = 0.02f;

        PlaceHeart(root, new Vector3(0, -5.5f, 0), 1.1f);
        PlaceCodeButton(root, -8.5f);
        return root;
    }

    static SceneObject BuildPasteboard3(Transform? parent)
    {
        var root = Root<Pasteboard3Puzzle>("Pasteboard3", parent);
        AddSprite(Piece("Clipboard", root, new Vector3(0, 3f, 0), 1.1f), "clipboard", Color.White, 5);
        // The arrows overlap the clipboard, so their order of 6 against its 5 keeps them on top.
        AddSprite(Piece("Reverse", root, new Vector3(0, 2.2f, 0), 1.2f), "reverse_arrows", Color.White, 6);
        PlaceHeart(root, new Vector3(0, -4.6f, 0), 1.3f);
        return root;
    }
}
