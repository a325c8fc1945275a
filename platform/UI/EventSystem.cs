using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.UI;

/// <summary>One press of the pointer as UI handlers see it.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels from the bottom left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>A scroll event's amount in wheel steps: x positive to the right, y away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The graphic's object under the pointer when pressed, and now.</summary>
    public SceneObject? PointerPressRaycast { get; internal set; }
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press (has a down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>The camera of the pressed canvas (null for overlays): use it to turn Position into rect space.</summary>
    public Camera? PressEventCamera { get; internal set; }
    public Camera? EnterEventCamera => PressEventCamera;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
/// <summary>A mouse wheel or touchpad scroll over the element: <see cref="PointerEventData.ScrollDelta"/> in wheel steps.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// Routes the primary pointer (the mouse, or the first finger down) once a frame, after the fixed
/// step and before the frame's updates: UI first (the topmost raycast target across canvases), then
/// the world targets of the engine's <see cref="IWorldPointerTargets"/>, which get mouse messages.
/// A click is a press and a release on the same element. One per engine: <see cref="For"/>.
/// </summary>
public sealed class EventSystem
{
    readonly GameEngine _engine;
    PointerEventData? _press;
    SceneObject? _worldTarget;
    bool _worldDownThisFrame;
    int? _finger;
    bool _mouseDown;
    /// <summary>Pixels the pointer moves before a press becomes a drag.</summary>
    public float DragThreshold = 10f;

    EventSystem(GameEngine engine)
    {
        _engine = engine;
        engine.FixedStep += Process;
        engine.AfterLateUpdate += LayoutCanvases;
    }

    /// <summary>
    /// Places every root canvas for the screen and its camera and lays out its tree: before the
    /// frame's input and after its late updates, so positions read in a frame are current.
    /// </summary>
    public void LayoutCanvases()
    {
        foreach (var c in Canvas.All(_engine).ToArray())
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.UpdateLayout();
    }

    public static EventSystem For(GameEngine engine)
    {
        if (engine.Get<EventSystem>() is { } e) return e;
        e = new EventSystem(engine);
        engine.Set(e);
        return e;
    }

    public static EventSystem Current => For(GameEngine.Current);

    /// <summary>The focused element (an input field being typed in).</summary>
    public SceneObject? CurrentSelected { get; private set; }

    public void SetSelected(SceneObject? o)
    {
        if (CurrentSelected == o) return;
        var old = CurrentSelected;
        CurrentSelected = o;
        if (old.Alive()) foreach (var c in old!.GetComponents<InputField>()) c.LostFocus();
    }

    /// <summary>True while a press is held that the UI took (the world saw nothing of it).</summary>
    public bool IsPointerPressOnUI => _press != null;

    /// <summary>True when a UI raycast target lies under the screen point.</summary>
    public bool IsPointerOverUI(Vector2 screen) => Raycast(screen).Target != null;

    /// <summary>True when a UI raycast target lies under the primary pointer's last position.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(PointerPosition);

    /// <summary>The primary pointer's last position (screen pixels from the bottom left).</summary>
    public Vector2 PointerPosition { get; private set; }

    readonly List<(int Order, Func<Vector2, IPointerCatcher?> Hit)> _topLayers = new();

    /// <summary>
    /// A screen-space layer over every canvas (the text-entry overlay, the service screens); the
    /// highest order is asked first.
    /// </summary>
    internal void AddTopLayer(int order, Func<Vector2, IPointerCatcher?> hit)
    {
        _topLayers.Add((order, hit));
        _topLayers.Sort((a, b) => b.Order.CompareTo(a.Order));
    }

    internal IPointerCatcher? TopLayerAt(Vector2 pos)
    {
        foreach (var (_, hit) in _topLayers)
            if (hit(pos) is { } c) return c;
        return null;
    }

    // ---- raycasting ----

    /// <summary>The topmost raycast target under a screen point, across canvases in draw order.</summary>
    public (SceneObject? Target, Canvas? Canvas) Raycast(Vector2 screen)
    {
        foreach (var canvas in CanvasesTopFirst())
        {
            var hit = RaycastCanvas(canvas, screen);
            if (hit != null) return (hit, canvas);
        }
        return (null, null);
    }

    List<Canvas> CanvasesTopFirst()
    {
        var roots = Canvas.All(_engine).Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).ToList();
        var order = new Dictionary<Canvas, int>();
        var index = 0;
        foreach (var scene in _engine.Scenes.Loaded)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<Canvas>()) order[c] = index++;
        int Hier(Canvas c) => order.TryGetValue(c, out var i) ? i : 0;
        var overlays = roots.Where(c => c.EffectiveMode == RenderMode.ScreenSpaceOverlay)
            .OrderByDescending(c => c.SortingOrder).ThenByDescending(Hier);
        var world = roots.Where(c => c.EffectiveMode != RenderMode.ScreenSpaceOverlay)
            .OrderByDescending(c => SortingLayers.IndexOf(c.SortingLayerName)).ThenByDescending(c => c.SortingOrder)
            .ThenBy(c => Distance(c)).ThenByDescending(Hier);
        return overlays.Concat(world).ToList();
    }

    static float Distance(Canvas c)
    {
        var cam = c.EventCamera;
        return cam == null ? 0 : cam.Transform.InverseTransformPoint(c.Transform.Position).Z;
    }

    static SceneObject? RaycastCanvas(Canvas canvas, Vector2 screen)
    {
        SceneObject? hit = null;
        Walk(canvas.Transform, screen, canvas.EventCamera, ref hit);
        return hit;
    }

    // Later in draw order is on top, so the last hit wins.
    static void Walk(Transform t, Vector2 screen, Camera? cam, ref SceneObject? hit)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        var clip = false;
        foreach (var c in o.Components)
            switch (c)
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }: return;
                case Mask { Enabled: true }: case RectMask2D { Enabled: true }: clip = true; break;
            }
        if (t is RectTransform rt)
        {
            var inside = RectTransformUtility.RectangleContainsScreenPoint(rt, screen, cam);
            if (clip && !inside) return;
            if (inside)
                foreach (var c in o.Components)
                    if (c is Graphic { Enabled: true, RaycastTarget: true }) { hit = o; break; }
        }
        foreach (var child in t.Children) Walk(child, screen, cam, ref hit);
    }

    /// <summary>The object, from this one up, whose enabled components handle T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        return null;
    }

    static void Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target == null || !target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) call(h);
    }

    /// <summary>Sends to the first object from start up that handles T; returns it.</summary>
    static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        Execute(target, call);
        return target;
    }

    // ---- the frame's pointer ----

    IPointerCatcher? _topPress;

    void Process()
    {
        LayoutCanvases();
        _worldDownThisFrame = false;
        var input = _engine.Input;
        foreach (var e in input.FrameEvents)
        {
            switch (e.Kind)
            {
                case InputState.EventKind.PointerDown:
                    if (_finger != null) break;
                    _mouseDown = true;
                    Down(e.Position, -1);
                    break;
                case InputState.EventKind.PointerMove:
                    if (_mouseDown) Move(e.Position);
                    else if (_finger == null) PointerPosition = e.Position;
                    break;
                case InputState.EventKind.PointerUp:
                    if (!_mouseDown) break;
                    _mouseDown = false;
                    Up(e.Position);
                    break;
                case InputState.EventKind.TouchDown:
                    if (_finger != null || _mouseDown) break;
                    _finger = e.Id;
                    Down(e.Position, e.Id);
                    break;
                case InputState.EventKind.TouchMove:
                    if (_finger == e.Id) Move(e.Position);
                    break;
                case InputState.EventKind.TouchUp:
                    if (_finger != e.Id) break;
                    _finger = null;
                    Up(e.Position);
                    break;
                case InputState.EventKind.Wheel:
                    Scroll(e.Position, e.Delta);
                    break;
            }
        }
        if (_worldTarget != null && !_worldDownThisFrame)
        {
            if (_worldTarget.Alive() && _worldTarget.ActiveInHierarchy) _worldTarget.SendMouseMessage(MouseMessage.Drag);
        }
        if (_press?.PointerPress is { } p && !p.Alive()) _press.PointerPress = null;
    }

    /// <summary>What a press at this screen point goes to, as the next press there would be routed.</summary>
    public PressRoute Route(Vector2 screen)
    {
        if (TopLayerAt(screen) is { } top) return new PressRoute(top.GetType().Name, null, null, null) { Catcher = top };
        var (hit, canvas) = Raycast(screen);
        if (hit != null)
            return new PressRoute(null, hit, GetEventHandler<IPointerDownHandler>(hit) ?? GetEventHandler<IPointerClickHandler>(hit), null) { Canvas = canvas };
        return new PressRoute(null, null, null, _engine.Get<IWorldPointerTargets>()?.HitTest(screen));
    }

    /// <summary>The route each press took, as it goes down.</summary>
    public event Action<PressRoute>? Pressed;

    /// <summary>
    /// Presses are routed and reported through <see cref="Pressed"/> but reach nothing: a check of
    /// what a tap would land on, without the tap doing it.
    /// </summary>
    public bool DryRun { get; set; }

    void Down(Vector2 pos, int id)
    {
        PointerPosition = pos;
        var route = Route(pos);
        Pressed?.Invoke(route);
        if (DryRun) return;
        if (route.Catcher is { } top)
        {
            _topPress = top;
            top.PointerDown(pos);
            return;
        }
        if (route.UiHit is { } hit)
        {
            var e = new PointerEventData
            {
                PointerId = id, Position = pos, PressPosition = pos, EligibleForClick = true,
                PointerPressRaycast = hit, PointerCurrentRaycast = hit, PressEventCamera = route.Canvas?.EventCamera,
            };
            _press = e;
            if (CurrentSelected != null && GetEventHandler<InputField>(hit) != CurrentSelected) SetSelected(null);
            var press = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(e));
            e.PointerPress = press ?? GetEventHandler<IPointerClickHandler>(hit);
            e.PointerDrag = GetEventHandler<IDragHandler>(hit);
            Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
            return;
        }
        SetSelected(null);
        if (route.World is { } world)
        {
            _worldTarget = world;
            _worldDownThisFrame = true;
            world.SendMouseMessage(MouseMessage.Down);
        }
    }

    // The scroll goes to the nearest scroll handler under the pointer, as a drag would, even while a finger is down.
    void Scroll(Vector2 pos, Vector2 delta)
    {
        if (delta == Vector2.Zero || TopLayerAt(pos) != null) return;
        var (hit, canvas) = Raycast(pos);
        if (hit == null) return;
        var e = new PointerEventData { PointerId = -1, Position = pos, PressPosition = pos, ScrollDelta = delta,
            PointerCurrentRaycast = hit, PressEventCamera = canvas?.EventCamera };
        ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(e));
    }

    void Move(Vector2 pos)
    {
        PointerPosition = pos;
        if (_topPress != null) return;
        var e = _press;
        if (e == null) return;
        e.Delta = pos - e.Position;
        e.Position = pos;
        if (e.PointerDrag == null) return;
        if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            // A drag taken by something else (a scroll view) ends the press of the element under it.
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        if (e.Dragging) Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
    }

    void Up(Vector2 pos)
    {
        PointerPosition = pos;
        if (_topPress != null)
        {
            var top = _topPress;
            _topPress = null;
            top.PointerUp(pos);
            return;
        }
        if (_press is { } e)
        {
            _press = null;
            e.Delta = pos - e.Position;
            e.Position = pos;
            var (now, _) = Raycast(pos);
            e.PointerCurrentRaycast = now;
            Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
            var clickHandler = GetEventHandler<IPointerClickHandler>(now);
            if (e.EligibleForClick && e.PointerPress != null && clickHandler == e.PointerPress)
                Execute<IPointerClickHandler>(e.PointerPress, h => h.OnPointerClick(e));
            if (e.Dragging) Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
            return;
        }
        if (_worldTarget is { } w)
        {
            _worldTarget = null;
            if (!w.Alive()) return;
            w.SendMouseMessage(MouseMessage.Up);
            if (_engine.Get<IWorldPointerTargets>()?.HitTest(pos) == w) w.SendMouseMessage(MouseMessage.UpAsButton);
        }
    }
}

/// <summary>
/// Where a press goes: a screen layer over every canvas (by its type's name), else the topmost UI
/// raycast target and the object that handles the press from it up, else the world object hit.
/// </summary>
public readonly record struct PressRoute(string? TopLayer, SceneObject? UiHit, SceneObject? UiHandler, SceneObject? World)
{
    internal IPointerCatcher? Catcher { get; init; }
    internal Canvas? Canvas { get; init; }
}

/// <summary>A screen layer above every canvas that takes presses inside it.</summary>
internal interface IPointerCatcher
{
    void PointerDown(Vector2 screen);
    void PointerUp(Vector2 screen);
}
