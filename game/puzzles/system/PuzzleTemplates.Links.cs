/*
 * Builds the object trees of the browser, emoji and earth riddles. A method creates the root with
 * its puzzle component, fetches that component back, and fills its fields with the pieces and
 * colours it needs before returning the root. BuildBrowser is the largest: it assembles an address
 * bar with a go button and, below the window, a dial of 26 letters whose spacing, slide limit and
 * marker must agree with one another. The other two give their puzzle a sized text piece, and the
 * emoji riddle has a padlock over the heart in place of a code button.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles reached through links and the phone's own text views.
public static partial class PuzzleTemplates
{
    static readonly Color PageInk = new(0.32f, 0.36f, 0.45f, 1f), LinkBlue = new(0.23f, 0.56f, 0.88f, 1f);

    // Letters of the browser's dial, one unit and a fifth apart.
    const float DialStep = 1.2f;

    static SceneObject BuildBrowser(Transform? parent)
    {
        var root = Root<BrowserPuzzle>("Browser", parent);
        var puzzle = root.GetComponent<BrowserPuzzle>()!;
        var window = Piece("Window", root, new Vector3(0, 2.2f, 0));
        AddSprite(window, "browser_window", Color.White, 5);

        // The address bar: its text sits on the window's bar, the go button at its end.
        var bar = Piece("Address", window, new Vector3(-0.96f, 4.36f, 0));
        // In the window's units this box runs from x -4.86 to 2.94 and the go button's from 3.3 to
        // 4.8, so a press falls on one or the other. Widening either by more than the 0.36 between
        // them makes them overlap.
        bar.AddComponent<BoxCollider2D>().Size = new Vector2(7.8f, 0.84f);
        var address = bar.AddComponent<AddressBar>();
        address.Placeholder = "tessarim://";
        address.ColorText = Ink;
        address.ColorPlaceholder = new Color(0.62f, 0.66f, 0.74f, 1f);
        address.TextI = AddLabel(Piece("Text", bar, new Vector3(0.35f, 0, 0)), "", 0.42f, Ink, FontStyle.Normal, TextAnchor.MiddleLeft, order: 7);
        // Set after the label exists, so this position replaces the 0.35 given to the piece. The
        // text is left-aligned and starts 0.85 inside the bar's left edge at -3.9.
        address.TextI.SceneObject.Transform.LocalPosition = new Vector3(-3.05f, 0, 0);
        puzzle.InputI = address;
        var go = Piece("Go", window, new Vector3(4.05f, 4.36f, 0));
        AddSprite(go, "browser_go", Color.White, 7);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 0.9f);
        go.AddComponent<BrowserGoButton>();

        AddLabel(Piece("Question", window, new Vector3(0, -2.6f, 0)), "?", 2.6f, new Color(0.8f, 0.84f, 0.9f, 1f), order: 6);

        // The dial: a strip of letters slid under the marker; the puzzle's own collider is where a press grabs it.
        var dialY = -5.1f;
        var strip = Piece("Alphabet", root, new Vector3(0, dialY, 0));
        for (var i = 0; i < 26; i++)
        {
            var at = new Vector3(i * DialStep, 0, 0);
            // A dot goes half a step before its letter: B stands at 1.2 and its dot at 0.6. A has
            // none, which leaves 25 dots between 26 letters.
            if (i > 0) AddSprite(Piece("White", strip, at - new Vector3(DialStep / 2, 0.62f, 0), 0.16f), "circle", Color.White, 6);
            var letter = Piece(((char)('A' + i)).ToString(), strip, at);
            AddSprite(letter, "dial_strip", Color.White, 7);
            // The glyph is taken from the piece's name, so renaming a letter's piece also changes
            // what is drawn.
            AddLabel(Piece("Glyph", letter, new Vector3(0, -0.05f, 0)), letter.Name, 0.8f, Ink, order: 8);
        }
        puzzle.AlphabetI = strip;
        // The strip's x that brings the last letter under the marker at x 0: 26 letters have 25
        // gaps, so Z needs -25 * 1.2 = -30, while A needs 0. Change it together with the loop's
        // count.
        puzzle.LimitX = -25 * DialStep;
        var marker = Piece("Arrow", root, new Vector3(0, dialY + 1.15f, 0));
        AddSprite(marker, "dial_marker", Color.White, 9);
        puzzle.ArrowI = marker;
        // The collider belongs to the root and not to the strip, so it stays in place while the
        // letters slide. The offset lowers it to the dial, from y -6 to -4.2.
        var zone = root.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(12f, 1.8f);
        zone.Offset = new Vector2(0, dialY);

        PlaceHeart(root, new Vector3(0, -7.5f, 0), 1f);
        PlaceCodeButton(root, -9.5f);
        return root;
    }

    static SceneObject BuildEmoji(Transform? parent)
    {
        var root = Root<EmojiPuzzle>("Emoji", parent);
        var puzzle = root.GetComponent<EmojiPuzzle>()!;
        var bubble = Piece("Bubble", root, new Vector3(0, 4.4f, 0));
        AddSprite(bubble, "chat_bubble", Color.White, 5);
        // The phone's text view shows the link over the bubble.
        var text = Piece("Text", root, new Vector3(0, 4.6f, 0));
        text.AddComponent<BoxCollider2D>().Size = new Vector2(8.4f, 1.5f);
        puzzle.text = text;
        puzzle.ColorText = LinkBlue;

        PlaceHeart(root, new Vector3(0, -1.5f, 0), 1.6f);
        // The lock sits at z -1, against the heart's 0, with an order of 20 to cover it. The
        // puzzle keeps the reference in heartLock.
        var padlock = Piece("HeartLock", root, new Vector3(0, -1.1f, -1), 3.2f);
        AddSprite(padlock, "lock", Color.White, 20);
        puzzle.heartLock = padlock;
        return root;
    }

    static SceneObject BuildEarth(Transform? parent)
    {
        var root = Root<EarthPuzzle>("Earth", parent);
        var puzzle = root.GetComponent<EarthPuzzle>()!;
        AddSprite(Piece("Globe", root, new Vector3(0, 4.6f, 0), 0.9f), "globe", Color.White, 5);
        AddSprite(Piece("Card", root, new Vector3(0, 0.6f, 0)), "note_card", Color.White, 5);
        var text = Piece("Text", root, new Vector3(0, 0.5f, 0));
        text.AddComponent<BoxCollider2D>().Size = new Vector2(9f, 1.4f);
        puzzle.TextI = text;
        puzzle.ColorText = Ink;
        PlaceHeart(root, new Vector3(0, -4f, 0), 1.2f);
        PlaceCodeButton(root, -7.4f);
        return root;
    }
}
