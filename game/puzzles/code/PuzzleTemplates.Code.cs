/*
 * Builds the scenes of three riddles, each under a root that carries its puzzle component; that
 * component adds the accepted code in its Init. The builders lay out the hints, then place a heart
 * and a code button below them. The flat letters are drawn from the puzzle's own constant, but the
 * emoticon rows and calculator marks are separate data and must be changed together with theirs.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles answered by a code: their pieces, art and values.
public static partial class PuzzleTemplates
{
    static readonly Color KeyMarked = new(1f, 0.86f, 0.35f, 1f), KeyPlain = new(0.9f, 0.93f, 0.96f, 1f), KeyOperator = new(0.66f, 0.86f, 0.95f, 1f);
    static readonly Color Lcd = new(0.16f, 0.24f, 0.16f, 1f), Terminal = new(0.55f, 1f, 0.6f, 1f);

    // Emoticons and what they stand for; the last one is the answer to find.
    static readonly (string Text, string Meaning)[] Emoticons =
        [(":-)", "🙂"), (";-)", "😉"), (":-D", "😀"), (":-P", "😛"), (":-(", "🙁")];

    static SceneObject BuildASCII(Transform? parent)
    {
        var root = Root<ASCIIPuzzle>("ASCII", parent);
        var screen = Piece("Screen", root, new Vector3(0, 2.6f, 0));
        AddSprite(screen, "retro_screen", Color.White, 5);
        for (var i = 0; i < Emoticons.Length; i++)
        {
            // Five rows run from 2.0 down to -0.88 in steps of 0.72.
            var y = 2.0f - i * 0.72f;
            AddLabel(Piece("Ascii" + i, screen, new Vector3(-1.1f, y, 0)), Emoticons[i].Text, 0.6f, Terminal, align: TextAnchor.MiddleRight);
            AddLabel(Piece("Equals" + i, screen, new Vector3(0f, y, 0)), "=", 0.6f, Terminal);
            AddLabel(Piece("Meaning" + i, screen, new Vector3(1.1f, y, 0)), Emoticons[i].Meaning, 0.55f, Color.White, align: TextAnchor.MiddleLeft);
        }
        // This is the sixth row of the same spacing, 2.0 - 5 * 0.72, so a further emoticon would
        // land on top of it.
        var last = -1.6f;
        AddLabel(Piece("AsciiHeart", screen, new Vector3(-1.1f, last, 0)), "??", 0.6f, Terminal, align: TextAnchor.MiddleRight);
        AddLabel(Piece("EqualsHeart", screen, new Vector3(0f, last, 0)), "=", 0.6f, Terminal);
        AddSprite(Piece("HeartSign", screen, new Vector3(1.45f, last, 0), 0.3f), "heart", HeartRed, 40);
        PlaceHeart(root, new Vector3(0, -3.6f, 0), 1.2f);
        PlaceCodeButton(root, -7f);
        return root;
    }

    // Keys of the programmer's calculator, top row first; the marks say in which order to read them.
    static readonly string[,] CalculatorKeys =
    {
        { "A", "B", "C", "÷" },
        { "D", "E", "F", "×" },
        { "7", "8", "9", "-" },
        { "4", "5", "6", "+" },
        { "1", "2", "3", "=" },
    };

    /// <summary>
    /// Positions in the answer, counted from 1, at which each key is read: × at 1, 3 and 4, B at 2
    /// and C at 5 spell xbxxc. They must agree with CalculatorPuzzle.Code and the five blanks of
    /// the display, and each key here must match a glyph in CalculatorKeys exactly.
    /// </summary>
    static readonly Dictionary<string, int[]> CalculatorMarks = new() { ["×"] = [1, 3, 4], ["B"] = [2], ["C"] = [5] };

    static SceneObject BuildCalculator(Transform? parent)
    {
        var root = Root<CalculatorPuzzle>("Calculator", parent);
        var body = Piece("Calculator", root, new Vector3(0, 1.9f, 0));
        AddSprite(body, "calculator", Color.White, 5);
        AddLabel(Piece("Display", body, new Vector3(0, 3.36f, 0)), "_ _ _ _ _", 0.9f, Lcd, order: 6);

        var rows = CalculatorKeys.GetLength(0);
        var cols = CalculatorKeys.GetLength(1);
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < cols; c++)
        {
            var glyph = CalculatorKeys[r, c];
            // Columns are centred on the body, from -2.25 to 2.25; rows go down from 1.6 to -3.2.
            var at = new Vector3(-2.25f + c * 1.5f, 1.6f - r * 1.2f, 0);
            var key = Piece("Key" + glyph, body, at);
            var marks = CalculatorMarks.GetValueOrDefault(glyph, []);
            // A mark wins over the operator column, so × gets the marked colour and the other
            // operators keep theirs.
            AddSprite(key, "calc_key", marks.Length > 0 ? KeyMarked : c == cols - 1 ? KeyOperator : KeyPlain, 6);
            AddLabel(Piece("Glyph", key, new Vector3(0, 0.06f, 0)), glyph, 0.58f, Ink, order: 7);
            for (var m = 0; m < marks.Length; m++)
            {
                // Badges are lined up from the right: the last sits at 0.5 and earlier ones 0.42
                // further left each, so the three on × are at -0.34, 0.08 and 0.5.
                var badge = Piece("Mark" + marks[m], key, new Vector3(0.5f - (marks.Length - 1 - m) * 0.42f, 0.42f, 0), 0.2f);
                AddSprite(badge, "circle", HeartRed, 8);
                AddLabel(Piece("Number", badge, new Vector3(0, 0.05f, 0), 5f), marks[m].ToString(), 0.3f, Color.White, order: 9);
            }
        }
        PlaceHeart(root, new Vector3(0, -5.4f, 0), 1.1f);
        PlaceCodeButton(root, -8.3f);
        return root;
    }

    static SceneObject BuildFlat(Transform? parent)
    {
        var root = Root<FlatPuzzle>("Flat", parent);
        var letters = Piece("Letters", root, new Vector3(0, 2.2f, 0));
        // The view rewrites this piece's vertical scale each frame, and the text below it
        // stretches along. With 20, a phone held upright gives a scale of 20 and one lying flat
        // gives 20 * 1/20 = 1, the readable shape.
        letters.AddComponent<FlatLettersView>().Stretch = 20f;
        AddLabel(Piece("Text", letters, Vector3.Zero), FlatPuzzle.Code.ToUpperInvariant(), 0.7f, Color.White, order: 20);
        PlaceHeart(root, new Vector3(0, -6f, 0), 1.1f);
        PlaceCodeButton(root, -8.6f);
        return root;
    }
}
