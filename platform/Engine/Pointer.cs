using System.Numerics;

namespace Tessarim.Engine;

/// <summary>
/// Finds the world object under a screen point (2D colliders, sphere colliders through a perspective
/// camera). The UI event system asks it only when no UI element caught the press.
/// </summary>
public interface IWorldPointerTargets
{
    /// <summary>The object hit at that screen point (pixels from the bottom left), or null.</summary>
    SceneObject? HitTest(Vector2 screenPoint);
}

public abstract partial class Behaviour
{
    /// <summary>A press began on this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>Each frame while the press that began here is held.</summary>
    protected internal virtual void OnMouseDrag() { }
    /// <summary>The press that began here was released, wherever.</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>The press that began here was released over it.</summary>
    protected internal virtual void OnMouseUpAsButton() { }

    internal void SendMouse(MouseMessage m)
    {
        switch (m)
        {
            case MouseMessage.Down: OnMouseDown(); break;
            case MouseMessage.Drag: OnMouseDrag(); break;
            case MouseMessage.Up: OnMouseUp(); break;
            case MouseMessage.UpAsButton: OnMouseUpAsButton(); break;
        }
    }
}

public enum MouseMessage { Down, Drag, Up, UpAsButton }

public sealed partial class SceneObject
{
    /// <summary>Delivers a pointer message to every enabled behaviour of this object.</summary>
    public void SendMouseMessage(MouseMessage m)
    {
        foreach (var c in _components.ToArray())
            if (c is Behaviour b && b.IsActiveAndEnabled) b.SendMouse(m);
    }
}
