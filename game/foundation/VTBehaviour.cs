using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>
/// Component base of the game's scene behaviours: lookups by name, the pointer in world
/// coordinates, and position and scale shortcuts. Acts on its own object unless a name is given.
/// </summary>
public partial class VTBehaviour : Behaviour
{
    public SpriteRenderer? spriteRenderer => GetComponent<SpriteRenderer>();

    // ---- lookups ----

    /// <summary>The active object of that name in the loaded scenes ("a/b" steps into children).</summary>
    public SceneObject? GO(string objectName)
    {
        var go = SceneObject.Find(objectName);
        if (go == null) Log.Error("No SceneObject named *" + objectName + "* found");
        return go;
    }

    public SceneObject GO(string objectName, bool activate)
    {
        var go = GO(objectName)!;
        go.SetActive(activate);
        return go;
    }

    public Vector3 GetPos(string objectName) => GO(objectName)!.Transform.Position;

    public TextLabel? TM(string objectName) => GO(objectName)!.GetComponent<TextLabel>();

    public VTBehaviour? VTGO(string objectName) => GO(objectName)!.GetComponent<VTBehaviour>();

    public SceneObject? FindChildByName(string n)
    {
        var t = Transform.Find(n);
        if (t == null)
        {
            Log.Error("Can't find child named *" + n + "* in " + SceneObject.Name);
            return null;
        }
        return t.SceneObject;
    }

    public SceneObject FindChildByName(string n, bool activate)
    {
        var go = FindChildByName(n)!;
        go.SetActive(activate);
        return go;
    }

    /// <summary>The sorting layer of the object's sprite and text label, where it has them.</summary>
    public static void SetLayerName(SceneObject go, string layerName)
    {
        if (go.GetComponent<SpriteRenderer>() is { } sr) sr.SortingLayerName = layerName;
        if (go.GetComponent<TextLabel>() is { } label) label.SortingLayerName = layerName;
    }

    public void SetLayerName(string layerName) => SetLayerName(SceneObject, layerName);
    public void SetLayerName(string objectName, string layerName) => SetLayerName(GO(objectName)!, layerName);

    /// <summary>Destroys at once every active object carrying the tag.</summary>
    public void DestroyObjectsWithTag(string t)
    {
        foreach (var go in SceneObject.FindAllWithTag(t))
            DestroyImmediate(go);
    }

    // ---- pointer ----

    /// <summary>The pointer in world coordinates (z 0); (0, 0, 0) when it is off the screen.</summary>
    public static Vector3 GetMousePosition()
    {
        var p = GetMousePosition2D();
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The pointer in world coordinates; (0, 0) off the screen. The left and bottom edges count as inside.</summary>
    public static Vector2 GetMousePosition2D()
    {
        var engine = GameEngine.Current;
        var m = engine.Input.MousePosition;
        if (m.X < 0 || m.Y < 0 || m.X >= engine.Screen.Width || m.Y >= engine.Screen.Height) return Vector2.Zero;
        if (Camera.Main is not { } cam) return Vector2.Zero;
        var w = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0));
        return new Vector2(w.X, w.Y);
    }

    // ---- boxes and positions ----

    /// <summary>A box around the renderers of the direct children, grown from their mean centre.</summary>
    public Bounds bounds
    {
        get
        {
            var boxes = new List<Bounds>();
            foreach (var child in Transform.Children)
                if (child.SceneObject.GetComponent<Renderer>() is { } r) boxes.Add(r.Bounds);
            if (boxes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var centre = Vector3.Zero;
            foreach (var b in boxes) centre += b.Center;
            var box = new Bounds(centre / boxes.Count, Vector3.Zero);
            foreach (var b in boxes) box = box.Encapsulate(b);
            return box;
        }
    }

    public void Center() => Transform.Position = Vector3.Zero;
    public void MoveOut() => Transform.Position = new Vector3(100, 100, 0);

    public float x { get => Transform.Position.X; set => Transform.Position = Transform.Position with { X = value }; }
    public float y { get => Transform.Position.Y; set => Transform.Position = Transform.Position with { Y = value }; }
    public float z { get => Transform.Position.Z; set => Transform.Position = Transform.Position with { Z = value }; }

    public float localX { get => Transform.LocalPosition.X; set => Transform.LocalPosition = Transform.LocalPosition with { X = value }; }
    public float localY { get => Transform.LocalPosition.Y; set => Transform.LocalPosition = Transform.LocalPosition with { Y = value }; }
    public float localZ { get => Transform.LocalPosition.Z; set => Transform.LocalPosition = Transform.LocalPosition with { Z = value }; }

    public float scaleX { get => Transform.LocalScale.X; set => Transform.LocalScale = Transform.LocalScale with { X = value }; }
    public float scaleY { get => Transform.LocalScale.Y; set => Transform.LocalScale = Transform.LocalScale with { Y = value }; }
    public float scaleZ { get => Transform.LocalScale.Z; set => Transform.LocalScale = Transform.LocalScale with { Z = value }; }

    /// <summary>The position relative to the parent.</summary>
    public Vector3 pivot { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
}

/// <summary>
/// Adds fades, alpha, colour and visibility over this object's sprite and its direct children's
/// (grandchildren are left alone), and the rotation in the screen plane.
/// </summary>
public partial class VTBehaviour2D : VTBehaviour
{
    public TextLabel? textLabel => GetComponent<TextLabel>();

    IEnumerable<SpriteRenderer> ChildSprites()
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<SpriteRenderer>() is { } sr) yield return sr;
    }

    public void FadeIn(float time) => FadeIn(time, null);

    public void FadeIn(float time, Action? callback)
    {
        if (spriteRenderer is { } sr) sr.Color = VTColor.transparent;
        Tween.Alpha(SceneObject, () => alpha, a => alpha = a, 1f, time);
        if (callback != null) Tween.Delay(SceneObject, time, callback);
    }

    public void FadeOut(float time) => FadeOut(time, null);

    public void FadeOut(float time, Action? callback)
    {
        if (spriteRenderer is { } sr) sr.Color = Color.White;
        Tween.Alpha(SceneObject, () => alpha, a => alpha = a, 0f, time);
        if (callback != null) Tween.Delay(SceneObject, time, callback);
    }

    public void FadeInOut(float time) => FadeInOut(time, null);

    // The object survives the fade: nothing here destroys it.
    public void FadeInOut(float time, Action? callback)
    {
        if (spriteRenderer is { } sr) sr.Color = VTColor.transparent;
        var half = time / 2f;
        Tween.Alpha(SceneObject, () => alpha, a => alpha = a, 1f, half);
        Tween.Alpha(SceneObject, () => alpha, a => alpha = a, 0f, half).SetDelay(half);
        if (callback != null) Tween.Delay(SceneObject, time, callback);
    }

    /// <summary>This sprite's alpha; writing keeps each sprite's own red, green and blue.</summary>
    public float alpha
    {
        get => spriteRenderer?.Color.A ?? 1f;
        set
        {
            foreach (var sr in ChildSprites()) sr.Color = VTColor.Alpha(sr.Color, value);
            if (spriteRenderer is { } own) own.Color = VTColor.Alpha(own.Color, value);
        }
    }

    public Color color
    {
        get => spriteRenderer?.Color ?? Color.White;
        set
        {
            foreach (var sr in ChildSprites()) sr.Color = value;
            if (spriteRenderer is { } own) own.Color = value;
        }
    }

    public bool visible
    {
        get => spriteRenderer?.Visible ?? false;
        set
        {
            foreach (var sr in ChildSprites()) sr.Visible = value;
            if (spriteRenderer is { } own) own.Visible = value;
        }
    }

    /// <summary>The angle about the screen's normal (z), in degrees; writing keeps the x and y angles.</summary>
    public float rotation
    {
        get => Transform.EulerAngles.Z;
        set
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, value);
        }
    }
}

public static class ComponentExtensions
{
    /// <summary>The T on the component's object, added when there is none.</summary>
    public static T GetOrAddComponent<T>(this Component child) where T : Component, new() =>
        child.SceneObject.GetOrAddComponent<T>();
}
