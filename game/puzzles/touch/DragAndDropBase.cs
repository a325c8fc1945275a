using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// A piece the player drags with the pointer while the running puzzle is in play. Its object needs a 2D
/// collider so that a press on it is reported.
/// </summary>
public class DragAndDropBase : VTBehaviour2D
{
    public const string DragSound = "drag";
    public const float DragVolume = 0.2f, Zoom = 1.2f, ZoomTime = 0.2f, HeldDepth = -1f;

    public bool ZoomEnabled;
    public bool isDragged;
    /// <summary>The piece's position minus the pointer's at the grab; z always 0.</summary>
    public Vector3 posDrag;

    static bool PuzzleInPlay => Puzzle.Instance is { IsInGame: true, IsPaused: false };

    protected override void OnMouseDown()
    {
        DB.Log();
        if (PuzzleInPlay) drag();
    }

    public virtual void drag()
    {
        DB.Log();
        isDragged = true;
        var sound = Singleton.Instance!.GetSound(DragSound);
        sound.Play();
        sound.volume = DragVolume;
        var p = GetMousePosition2D();
        var at = Transform.Position;
        posDrag = new Vector3(at.X - p.X, at.Y - p.Y, 0);
        if (ZoomEnabled)
        {
            Tween.Cancel(SceneObject);
            Tween.Scale(SceneObject, Zoom, ZoomTime).SetEase(Ease.OutCirc);
        }
    }

    public virtual void drop()
    {
        isDragged = false;
        if (ZoomEnabled)
        {
            Tween.Cancel(SceneObject);
            Tween.Scale(SceneObject, 1f, ZoomTime).SetEase(Ease.OutCirc);
        }
    }

    // A release seen while the puzzle is paused or stopped is missed on purpose: the piece stays held.
    protected override void Update()
    {
        if (!PuzzleInPlay || !isDragged) return;
        if (Input.GetMouseButtonUp(0))
        {
            drop();
            z = posDrag.Z;
        }
        if (!isDragged) return;
        var p = GetMousePosition2D();
        Transform.Position = new Vector3(p.X, p.Y, HeldDepth) + posDrag;
    }
}

/// <summary>A sheet of the first level: released, it slides under the release point with a spin.</summary>
public class DragAndDropObject : DragAndDropBase
{
    public const float ThrowTime = 0.5f, DegreesPerUnit = 5f;

    /// <summary>The pointer's world position at this sheet's last release.</summary>
    public Vector2 oldPos2;

    public override void drop()
    {
        base.drop();
        var p = GetMousePosition2D();
        var delta = p - oldPos2;
        var a = MathF.Atan2(delta.Y, delta.X);
        var d = delta.Length();
        var target = oldPos2 + new Vector2(d * MathF.Cos(a), d * MathF.Sin(a));
        var from = new Vector2(Transform.Position.X, Transform.Position.Y);
        Tween.Value(SceneObject, from, target, ThrowTime, v => Transform.Position = new Vector3(v.X, v.Y, Transform.Position.Z))
            .SetEase(Ease.OutExpo);
        var turn = d * (oldPos2.X - p.X > 0 ? DegreesPerUnit : -DegreesPerUnit);
        Tween.RotateZ(SceneObject, rotation + turn, ThrowTime).SetEase(Ease.OutExpo);
        oldPos2 = p;
    }
}
