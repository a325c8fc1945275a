using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;

namespace Tessarim.Game;

// Template of the first level: sheets of paper over the heart, dragged away.
public static partial class PuzzleTemplates
{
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
}
