using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>The colour a dot takes on a hidden shape of the review page.</summary>
public class CommentColor : Behaviour
{
    public Color ColorPart = Color.White;
}

/// <summary>Wipes the drawing of the running review riddle.</summary>
public class CommentClearButton : VTBehaviour2D
{
    protected override void OnMouseUpAsButton()
    {
        if (Puzzle.Instance is CommentPuzzle puzzle) puzzle.Clear();
    }
}

/// <summary>A store review page: the finger lays dots that take the colour of hidden letters; the letters are the code.</summary>
public class CommentPuzzle : Puzzle
{
    public const string Code = "cqldfmpez";
    public const float DotDepth = -5f;

    public BoxCollider2D? DrawAreaI;
    public SceneObject? DotI;
    public SceneObject? CursorI;
    public SceneObject? DraftI;
    public Color ColorAppStore = Color.White;
    public List<PolygonCollider2D> AllParts = new();
    /// <summary>World units between the dots laid along a stroke between two frames.</summary>
    public float Iteration = 0.1f;
    public bool isPressed;
    public SceneObject? cont;
    public Vector3 oldPos;
    /// <summary>The stroke has a previous point in <see cref="oldPos"/> (false at the start of each stroke).</summary>
    public bool hasOldPos;
    public SceneObject? AppStoreI, GooglePlayI;

    static bool AndroidLook => VTDevice.IsAndroid || VTDevice.IsEditor;

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
        cont = new SceneObject("Container", Transform);
        if (AndroidLook)
        {
            GooglePlayI?.SetActive(true);
            AppStoreI?.SetActive(false);
        }
        else if (VTDevice.IsIPhone)
        {
            AppStoreI?.SetActive(true);
            GooglePlayI?.SetActive(false);
            if (DraftI?.GetComponent<SpriteRenderer>() is { } draft) draft.Color = ColorAppStore;
        }
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var down = Input.GetMouseButtonDown(0);
        if (down) isPressed = true;
        else
        {
            if (Input.GetMouseButtonUp(0)) EndStroke();
            if (!isPressed) return;
        }

        var p = GetMousePosition();
        if (CursorI != null) CursorI.Transform.Position = p;
        var z = DrawAreaI?.Transform.Position.Z ?? 0f;
        if (DrawAreaI != null && DrawAreaI.Bounds.Contains(new Vector3(p.X, p.Y, z)))
        {
            LayDot(p.X, p.Y);
            // Its own flag, so a previous point on the middle column or row still joins the stroke.
            if (hasOldPos)
            {
                var from = new Vector2(oldPos.X, oldPos.Y);
                var to = new Vector2(p.X, p.Y);
                var d = Vector2.Distance(from, to);
                if (d == 0) LayDot(from.X, from.Y);
                else
                {
                    var s = Iteration / d;
                    for (var i = 0; s * i <= 1f; i++)
                    {
                        var at = Vector2.Lerp(from, to, s * i);
                        LayDot(at.X, at.Y);
                    }
                }
            }
        }
        oldPos = new Vector3(p.X, p.Y, z);
        hasOldPos = true;
        // A press and its release in one frame: that frame draws, then the stroke ends.
        if (down && Input.GetMouseButtonUp(0)) EndStroke();
    }

    void EndStroke()
    {
        isPressed = false;
        oldPos = Vector3.Zero;
        hasOldPos = false;
    }

    void LayDot(float x, float y)
    {
        if (DotI == null || cont == null) return;
        var dot = SceneObject.Instantiate(DotI, cont.Transform);
        dot.SetActive(true);
        dot.Transform.Position = new Vector3(x, y, DotDepth);
        if (!AndroidLook || dot.GetComponent<SpriteRenderer>() is not { } sprite) return;
        var at = new Vector2(x, y);
        foreach (var part in AllParts)
            if (part.SceneObject.ActiveInHierarchy && part.OverlapPoint(at) && part.GetComponent<CommentColor>() is { } colour)
                sprite.Color = colour.ColorPart;
    }

    public void Clear()
    {
        Singleton.Instance!.PlayTapSound();
        if (cont == null) return;
        foreach (var child in cont.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
    }
}
