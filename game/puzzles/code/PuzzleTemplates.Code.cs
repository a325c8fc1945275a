using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the drag riddles and of the riddles answered by a code: their pieces, art and values.
public static partial class PuzzleTemplates
{
    static readonly Color Paper = new(1f, 1f, 1f, 1f), PaperCream = new(1f, 0.97f, 0.9f, 1f);
    static readonly Color KeyMarked = new(1f, 0.86f, 0.35f, 1f), KeyPlain = new(0.9f, 0.93f, 0.96f, 1f), KeyOperator = new(0.66f, 0.86f, 0.95f, 1f);
    static readonly Color Lcd = new(0.16f, 0.24f, 0.16f, 1f), Terminal = new(0.55f, 1f, 0.6f, 1f);

    static SceneObject Root<T>(string name, Transform? parent) where T : Puzzle, new()
    {
        var root = new SceneObject(name + "Puzzle", parent);
        root.AddComponent<T>();
        return root;
    }

    static SceneObject Piece(string name, SceneObject parent, Vector3 position, float scale = 1f, float angle = 0f)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(scale);
        if (angle != 0f) o.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        return o;
    }

    static void PlaceHeart(SceneObject root, Vector3 position, float scale, bool locked = true)
    {
        var dummy = Piece("HeartDummy", root, position, scale).AddComponent<HeartDummy>();
        dummy.HeartPrefab = Require(Heart);
        dummy.IsLocked = locked;
    }

    static void PlaceCodeButton(SceneObject root, float y) =>
        Piece("CodeButtonDummy", root, new Vector3(0, y, 0)).AddComponent<CodeButtonDummy>().CodeButtonPrefab = Require(CodeButton);

    static TextLabel AddLabel(SceneObject o, string text, float size, Color color, FontStyle style = FontStyle.Bold,
        TextAnchor align = TextAnchor.MiddleCenter, int order = 40)
    {
        var t = o.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.FontStyle = style;
        t.Alignment = align;
        t.SortingOrder = order;
        return t;
    }

    // ---- the first level ----

    // Where the sheets rest over the heart: offset from it and turn, bottom sheet first.
    static readonly (float X, float Y, float Angle)[] SheetRests =
        [(-0.5f, 0.4f, -12f), (0.6f, -0.3f, 9f), (-0.2f, -0.5f, -4f), (0.4f, 0.5f, 15f), (0f, 0f, -7f)];

    static SceneObject BuildDragAndDrop(Transform? parent)
    {
        var root = Root<DragAndDropPuzzle>("DragAndDrop", parent);
        var puzzle = root.GetComponent<DragAndDropPuzzle>()!;
        var heartAt = new Vector3(0, 0.5f, 0);
        PlaceHeart(root, heartAt, 1.5f);

        var help = Piece("Help", root, heartAt);
        AddSprite(help, "ring", Color.White, 9);
        puzzle.HelpI = help;
        puzzle.ColorHelp = new Color(1f, 0.93f, 0.6f, 1f);

        var sheets = new List<SceneObject>();
        for (var i = 0; i < SheetRests.Length; i++)
        {
            var (x, y, angle) = SheetRests[i];
            var sheet = Piece("Sheet" + i, root, heartAt + new Vector3(x, y, 0), 1f, angle);
            AddSprite(sheet, "paper_sheet", i % 2 == 0 ? Paper : PaperCream, 30);
            sheet.AddComponent<BoxCollider2D>().Size = new Vector2(3.8f, 5f);
            sheet.AddComponent<DragAndDropObject>().ZoomEnabled = true;
            sheets.Add(sheet);
        }
        puzzle.AllSheets = sheets.ToArray();
        puzzle.Distance = 4f;

        // Ink, not white: a sheet thrown under a line must not swallow it.
        puzzle.TxtHelp = AddLabel(Piece("TxtHelp", root, new Vector3(0, 6.2f, 0)), "", 0.42f, Ink);
        puzzle.TxtTouchMe = AddLabel(Piece("TxtTouchMe", root, new Vector3(0, -4.4f, 0)), "", 0.8f, Ink);
        return root;
    }

    // ---- the first-level trick ----

    static SceneObject BuildFirst(Transform? parent)
    {
        var root = Root<FirstPuzzle>("First", parent);
        PlaceHeart(root, new Vector3(0, 1f, 0), 1.5f);
        // A faded memory of the first level: the sheets it began with.
        for (var i = 0; i < 3; i++)
        {
            var (x, y, angle) = SheetRests[i + 2];
            var sheet = Piece("Memory" + i, root, new Vector3(x * 0.4f, -5f + y * 0.4f, 0), 0.45f, angle);
            AddSprite(sheet, "paper_sheet", new Color(1f, 1f, 1f, 0.45f), 5 + i);
        }
        return root;
    }

    // ---- the credits ----

    static readonly Color[] LetterColors =
    [
        new(1f, 0.84f, 0.23f, 1f), new(0.93f, 0.27f, 0.36f, 1f), new(0.49f, 0.85f, 0.54f, 1f),
        new(1f, 1f, 1f, 1f), new(0.7f, 0.55f, 0.95f, 1f), new(1f, 0.6f, 0.3f, 1f),
    ];

    static SceneObject BuildCredits(Transform? parent)
    {
        var root = Root<CreditsPuzzle>("Credits", parent);
        var puzzle = root.GetComponent<CreditsPuzzle>()!;
        PlaceHeart(root, new Vector3(0, -7f, 0), 1.2f);
        var letter = Piece("Letter", root, Vector3.Zero);
        AddLabel(letter, "A", 2.2f, Color.White, order: 30);
        letter.AddComponent<BoxCollider2D>().Size = new Vector2(1.7f, 1.7f);
        letter.AddComponent<CreditsLetter>().ZoomEnabled = true;
        letter.SetActive(false);
        puzzle.LetterI = letter;
        puzzle.Colors.AddRange(LetterColors);
        puzzle.Area = 4f;
        return root;
    }

    // ---- riddles answered by a code ----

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
            var y = 2.0f - i * 0.72f;
            AddLabel(Piece("Ascii" + i, screen, new Vector3(-1.1f, y, 0)), Emoticons[i].Text, 0.6f, Terminal, align: TextAnchor.MiddleRight);
            AddLabel(Piece("Equals" + i, screen, new Vector3(0f, y, 0)), "=", 0.6f, Terminal);
            AddLabel(Piece("Meaning" + i, screen, new Vector3(1.1f, y, 0)), Emoticons[i].Meaning, 0.55f, Color.White, align: TextAnchor.MiddleLeft);
        }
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
            var at = new Vector3(-2.25f + c * 1.5f, 1.6f - r * 1.2f, 0);
            var key = Piece("Key" + glyph, body, at);
            var marks = CalculatorMarks.GetValueOrDefault(glyph, []);
            AddSprite(key, "calc_key", marks.Length > 0 ? KeyMarked : c == cols - 1 ? KeyOperator : KeyPlain, 6);
            AddLabel(Piece("Glyph", key, new Vector3(0, 0.06f, 0)), glyph, 0.58f, Ink, order: 7);
            for (var m = 0; m < marks.Length; m++)
            {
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
        letters.AddComponent<FlatLettersView>().Stretch = 20f;
        AddLabel(Piece("Text", letters, Vector3.Zero), FlatPuzzle.Code.ToUpperInvariant(), 0.7f, Color.White, order: 20);
        PlaceHeart(root, new Vector3(0, -6f, 0), 1.1f);
        PlaceCodeButton(root, -8.6f);
        return root;
    }
}
