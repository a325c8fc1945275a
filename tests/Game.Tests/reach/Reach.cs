using System.Numerics;
using System.Reflection;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.Reach;

/// <summary>
/// Finds what a player can touch on the screen as it is now, and taps each through the engine's input
/// with the event system on a dry run, so a tap lands nowhere while its route is read: the tap must
/// reach the element, or something visible drawn over it, never something invisible in front.
/// </summary>
public sealed class Reacher : IScreenCheck
{
    readonly HeadlessHost _host;
    public Reacher(HeadlessHost host) => _host = host;

    /// <summary>Elements that were drawn and tapped.</summary>
    public int Checked { get; private set; }
    public List<string> Failures { get; } = new();
    public List<string> Screens { get; } = new();

    /// <summary>Checks everything touchable now; the named elements must also be drawn and reached.</summary>
    public void Check(string screen, params SceneObject?[] mustReach)
    {
        Screens.Add(screen);
        var must = mustReach.Where(o => o != null).Select(o => o!).ToList();
        var elements = Touchable().ToList();
        foreach (var m in must)
            if (!elements.Contains(m)) Failures.Add($"{screen}: {PathOf(m)} is not active to touch");
        byte[] before;
        foreach (var e in elements)
        {
            if (!e.Alive() || !e.ActiveInHierarchy) continue;
            var needed = must.Contains(e);
            Vector2? point = null;
            PressRoute route = default;
            SceneObject? caught = null;
            // A world piece in motion (a ball, a walking dog) moves on before the press is routed:
            // it is looked at and tapped again where it is then.
            for (var attempt = 0; attempt < 4; attempt++)
            {
                // Earlier taps ran frames: the picture to compare with is the one of now.
                before = Pixels();
                point = VisibleCentre(e, before);
                if (point == null) break;
                route = Tap(point.Value);
                caught = route.UiHandler ?? route.UiHit ?? route.World;
                if (caught != null || route.TopLayer != null || e.Transform is RectTransform) break;
            }
            if (point == null)
            {
                if (needed) Failures.Add($"{screen}: {PathOf(e)} is not drawn on the screen (it lies at {Where(e)})");
                continue;
            }
            Checked++;
            if (caught != null && (caught == e || IsUnder(caught, e))) continue;
            var what = route.TopLayer ?? (caught == null ? "nothing" : PathOf(route.UiHit ?? caught));
            before = Pixels();
            var visible = route.TopLayer != null || (caught != null && DrawsAt(route.UiHit ?? caught, point.Value, before));
            if (!visible)
                Failures.Add($"{screen}: a tap on {PathOf(e)} at ({point.Value.X:0},{point.Value.Y:0}) was caught by {what}, which is not drawn there");
            else if (needed)
                Failures.Add($"{screen}: {PathOf(e)} at ({point.Value.X:0},{point.Value.Y:0}) is covered by {what}, which takes the tap");
        }
    }

    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }

    PressRoute Tap(Vector2 p)
    {
        var events = EventSystem.For(_host.Engine);
        PressRoute? seen = null;
        void Seen(PressRoute r) => seen = r;
        events.DryRun = true;
        events.Pressed += Seen;
        try
        {
            _host.PointerDown(p.X, p.Y);
            _host.RunFrame();
            _host.PointerUp(p.X, p.Y);
            _host.RunFrame();
        }
        finally
        {
            events.Pressed -= Seen;
            events.DryRun = false;
        }
        return seen ?? throw new InvalidOperationException("the press at " + p + " was not routed");
    }

    // ---- what can be touched ----

    static readonly Dictionary<Type, bool> MouseHandlers = new();

    static bool HandlesMouse(Behaviour b)
    {
        var type = b.GetType();
        lock (MouseHandlers)
        {
            if (MouseHandlers.TryGetValue(type, out var known)) return known;
            var names = new[] { "OnMouseDown", "OnMouseDrag", "OnMouseUp", "OnMouseUpAsButton" };
            var handles = names.Any(n => type.GetMethod(n, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour));
            return MouseHandlers[type] = handles;
        }
    }

    static bool TouchableUi(Component c) => c switch
    {
        Selectable s => s.IsActiveAndEnabled && s.IsInteractable(),
        ScrollRect => false,
        Behaviour b and (IPointerDownHandler or IPointerClickHandler) => b.IsActiveAndEnabled,
        _ => false,
    };

    /// <summary>Active buttons, toggles, input fields and press handlers on canvases; world colliders that answer the pointer.</summary>
    public IEnumerable<SceneObject> Touchable()
    {
        var seen = new HashSet<SceneObject>();
        foreach (var canvas in SceneObject.FindObjectsOfType<Canvas>().Where(c => c.IsRootCanvas))
            foreach (var o in Walk(canvas.SceneObject))
                if (o.Components.Any(TouchableUi) && seen.Add(o)) yield return o;
        foreach (var col in SceneObject.FindObjectsOfType<Collider2D>())
        {
            var o = col.SceneObject;
            if (o.Components.OfType<Behaviour>().Any(b => b.IsActiveAndEnabled && HandlesMouse(b)) && seen.Add(o)) yield return o;
        }
    }

    static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        if (!o.ActiveSelf) yield break;
        if (o.Components.Any(c => c is CanvasGroup { Enabled: true } g && (!g.BlocksRaycasts || !g.Interactable))) yield break;
        yield return o;
        foreach (var child in o.Transform.Children.ToList())
            foreach (var d in Walk(child.SceneObject)) yield return d;
    }

    // ---- what is drawn ----

    int W => _host.Engine.Screen.Width;
    int H => _host.Engine.Screen.Height;

    byte[] Pixels()
    {
        var renderer = SceneRenderer.For(_host.Engine);
        _host.Engine.MakeCurrent();
        renderer.RenderFrame();
        using var image = renderer.CopyFrame();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    /// <summary>The pictures of an object and its children, switched off to see where they were drawn.</summary>
    static List<Component> Drawables(SceneObject o, bool withChildren)
    {
        var list = new List<Component>();
        var all = withChildren ? o.GetComponentsInChildren<Component>() : o.Components.ToArray();
        foreach (var c in all)
            if (c is Graphic or Renderer && c.IsActiveAndEnabled) list.Add(c);
        return list;
    }

    byte[]? Without(List<Component> drawn)
    {
        if (drawn.Count == 0) return null;
        foreach (var c in drawn) c.Enabled = false;
        try { return Pixels(); }
        finally { foreach (var c in drawn) c.Enabled = true; }
    }

    static bool Differs(byte[] a, byte[] b, int i) =>
        Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 24;

    /// <summary>The middle of the pixels that change when the element is not drawn, in screen pixels from the bottom left.</summary>
    Vector2? VisibleCentre(SceneObject e, byte[] before)
    {
        var after = Without(Drawables(e, true));
        if (after == null) return null;
        var points = new List<(int X, int Y)>();
        var (x0, y0, x1, y1) = Bounds(e);
        var touch = TouchArea(e);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (Differs(before, after, (y * W + x) * 4) && touch(x, y)) points.Add((x, y));
        // A few pixels are edges and shadows, not a place to touch.
        if (points.Count < 12) return null;
        var cx = points.Average(p => p.X);
        var cy = points.Average(p => p.Y);
        var best = points.MinBy(p => (p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy));
        return new Vector2(best.X + 0.5f, H - best.Y - 0.5f);
    }

    /// <summary>The pixel rows and columns a UI element's rectangle covers (top row first); the whole screen for world objects.</summary>
    (int X0, int Y0, int X1, int Y1) Bounds(SceneObject e)
    {
        if (e.Transform is not RectTransform rt) return (0, 0, W, H);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var cam = e.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;
        var xs = new List<float>();
        var ys = new List<float>();
        foreach (var c in corners)
        {
            var p = cam == null ? c : cam.WorldToScreenPoint(c);
            xs.Add(p.X);
            ys.Add(H - p.Y);
        }
        int Clamp(float v, int max) => Math.Clamp((int)MathF.Floor(v), 0, max);
        return (Clamp(xs.Min() - 2, W), Clamp(ys.Min() - 2, H), Clamp(xs.Max() + 3, W), Clamp(ys.Max() + 3, H));
    }

    /// <summary>
    /// For a world piece, whether a pixel lies on its collider: a glow or a flare drawn around it is
    /// seen but is not where it can be touched.
    /// </summary>
    Func<int, int, bool> TouchArea(SceneObject e)
    {
        var cam = Camera.Main;
        if (e.Transform is RectTransform || cam == null || !cam.Orthographic || e.GetComponent<Collider2D>() is not { } col) return (_, _) => true;
        return (x, y) =>
        {
            var w = cam.ScreenToWorldPoint(new Vector3(x + 0.5f, H - y - 0.5f, 0));
            return col.OverlapPoint(new Vector2(w.X, w.Y));
        };
    }

    /// <summary>Whether the object's own picture shows at that screen point.</summary>
    bool DrawsAt(SceneObject o, Vector2 p, byte[] before)
    {
        var after = Without(Drawables(o, false));
        if (after == null) return false;
        int x = (int)p.X, y = H - 1 - (int)p.Y;
        for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++)
            {
                int px = Math.Clamp(x + dx, 0, W - 1), py = Math.Clamp(y + dy, 0, H - 1);
                if (Differs(before, after, (py * W + px) * 4)) return true;
            }
        return false;
    }

    static string Where(SceneObject o) =>
        o.Transform is RectTransform rt ? $"anchored ({rt.AnchoredPosition.X:0}, {rt.AnchoredPosition.Y:0}), world ({o.Transform.Position.X:0}, {o.Transform.Position.Y:0})"
            : $"world ({o.Transform.Position.X:0.0}, {o.Transform.Position.Y:0.0})";

    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
