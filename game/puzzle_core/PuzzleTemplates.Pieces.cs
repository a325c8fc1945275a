/*
 * Supplies the building blocks from which riddle templates are assembled. A riddle makes its root,
 * hangs placed children under it, and adds placeholders for the shared heart and code button. The
 * placeholders create the real pieces from their own templates when they wake.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Typography;

namespace Tessarim.Game;

// The pieces every riddle's template is built from: its root, placed children, the heart, the code button, labels.
public static partial class PuzzleTemplates
{
    static readonly Color Paper = new(1f, 1f, 1f, 1f), PaperCream = new(1f, 0.97f, 0.9f, 1f);

    static SceneObject Root<T>(string name, Transform? parent) where T : Puzzle, new()
    {
        // The object's name ends in "Puzzle", like the last part of the path a riddle is
        // registered under.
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
        // Template and lock are set after the component is added, so the placeholder must wake
        // later: its Awake reads both, and Place throws without a template.
        var dummy = Piece("HeartDummy", root, position, scale).AddComponent<HeartDummy>();
        dummy.HeartPrefab = Require(Heart);
        dummy.IsLocked = locked;
    }

    /// <summary>
    /// Only the height is chosen; on waking, the placeholder puts the button at world z -40.
    /// </summary>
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
}
