using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The one scaling rule for every canvas: UI units are laid out for a 1080 × 1920 portrait screen and
/// scaled to match the screen's width, so a canvas is always 1080 units wide and its height follows
/// the screen's shape (1920 at 9:16, 2340 at 1080 × 2340).
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height, in between blends them (log scale).</summary>
    public const float DefaultMatchWidthOrHeight = 0f;

    public Vector2 ReferenceResolution = DefaultReferenceResolution;
    public float MatchWidthOrHeight = DefaultMatchWidthOrHeight;

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var w = MathF.Log2(screen.X / reference.X);
        var h = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(match, 0, 1));
    }

    public float ScaleFor(Vector2 screen) => ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight);
}

/// <summary>
/// The root of a UI tree. Overlay: drawn over every camera in screen pixels (its world space is the
/// screen: one unit a pixel, origin bottom left). Camera: placed facing a camera at the plane
/// distance and drawn by it among the sprites. World: placed by its transform like any renderer.
/// </summary>
public sealed class Canvas : Renderer, IOverlayRenderer, IScreenOverlayRoot
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera that draws a camera canvas, and the event camera of a world canvas (main camera when null).</summary>
    public Camera? WorldCamera;
    public float PlaneDistance = 100f;

    sealed class Registry { public readonly List<Canvas> List = new(); }
    internal static List<Canvas> All(GameEngine e) => e.GetOrAdd<Registry>().List;

    /// <summary>UI units per screen pixel's inverse: screen pixels per UI unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    public new RectTransform RectTransform => (RectTransform)Transform;
    /// <summary>Size in UI units.</summary>
    public float Width => RectTransform.Rect.Width;
    public float Height => RectTransform.Rect.Height;

    /// <summary>The mode as drawn: a camera canvas without a camera behaves as an overlay.</summary>
    public RenderMode EffectiveMode => RenderMode == RenderMode.ScreenSpaceCamera && !WorldCamera.Alive() ? RenderMode.ScreenSpaceOverlay : RenderMode;

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>The camera that turns screen points into this canvas's space (null for overlays).</summary>
    public Camera? EventCamera => EffectiveMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => WorldCamera,
        _ => WorldCamera.Alive() ? WorldCamera : Camera.Main,
    };

    protected internal override void Awake()
    {
        if (Transform is not Tessarim.Engine.RectTransform) throw new InvalidOperationException($"Canvas \"{Name}\" needs a rect transform (SceneObject.CreateUI).");
        EventSystem.For(GameEngine.Current);
    }

    protected internal override void OnEnable() { var l = All(GameEngine.Current); if (!l.Contains(this)) l.Add(this); }
    protected internal override void OnDisable() { All(GameEngine.Current).Remove(this); DropLayers(null); }
    protected internal override void OnDestroy() { All(GameEngine.Current).Remove(this); DropLayers(null); }

    /// <summary>Places a root canvas for the screen (overlay) or its camera, then lays out its tree.</summary>
    public void UpdateLayout()
    {
        var rt = RectTransform;
        if (IsRootCanvas)
        {
            var screen = GameEngine.Current.Screen;
            var scaler = GetComponent<CanvasScaler>();
            switch (EffectiveMode)
            {
                case RenderMode.ScreenSpaceOverlay:
                    {
                        var size = new Vector2(screen.Width, screen.Height);
                        ScaleFactor = scaler?.ScaleFor(size) ?? CanvasScaler.ScaleFor(size, CanvasScaler.DefaultReferenceResolution, CanvasScaler.DefaultMatchWidthOrHeight);
                        PlaceRoot(rt, size / ScaleFactor, new Vector3(size / 2, 0), Quaternion.Identity, ScaleFactor);
                        break;
                    }
                case RenderMode.ScreenSpaceCamera:
                    {
                        var cam = WorldCamera!;
                        var size = new Vector2(cam.PixelWidth, cam.PixelHeight);
                        ScaleFactor = scaler?.ScaleFor(size) ?? CanvasScaler.ScaleFor(size, CanvasScaler.DefaultReferenceResolution, CanvasScaler.DefaultMatchWidthOrHeight);
                        var viewHeight = cam.Orthographic ? 2 * cam.OrthographicSize : 2 * PlaneDistance * MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad / 2);
                        var unitsPerPixel = viewHeight / size.Y;
                        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, PlaneDistance));
                        PlaceRoot(rt, size / ScaleFactor, centre, cam.Transform.Rotation, unitsPerPixel * ScaleFactor);
                        break;
                    }
                default:
                    ScaleFactor = 1f;
                    break;
            }
        }
        rt.ForceUpdateRectTransforms();
    }

    static void PlaceRoot(RectTransform rt, Vector2 size, Vector3 position, Quaternion rotation, float scale)
    {
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.Position != position) rt.Position = position;
        if (rt.Rotation != rotation) rt.Rotation = rotation;
        var s = new Vector3(scale, scale, scale);
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(s.X / parentScale.X, s.Y / parentScale.Y, s.Z / parentScale.Z);
        if (rt.LocalScale != local) rt.LocalScale = local;
    }

    // ---- drawing ----

    bool IScreenOverlayRoot.IsScreenOverlay => EffectiveMode == RenderMode.ScreenSpaceOverlay && IsRootCanvas;

    int IOverlayRenderer.OverlayOrder => SortingOrder;
    bool IOverlayRenderer.OverlayVisible => IsActiveAndEnabled && EffectiveMode == RenderMode.ScreenSpaceOverlay && IsRootCanvas;

    /// <summary>Draws an overlay canvas onto a canvas in screen pixels (origin top left).</summary>
    public void DrawOverlay(RenderContext ctx)
    {
        if (EffectiveMode != RenderMode.ScreenSpaceOverlay || !IsRootCanvas) return;
        UpdateLayout();
        // World space of an overlay is the screen with y up.
        var screenToPixels = new SKMatrix(1, 0, 0, 0, -1, ctx.Height, 0, 0, 1);
        DrawTree(ctx.Canvas, screenToPixels, ctx.Alpha, onScreen: true);
    }

    /// <summary>Draws a camera or world canvas; the canvas arrives in world units.</summary>
    public override void Draw(RenderContext ctx)
    {
        var mode = EffectiveMode;
        if (mode == RenderMode.ScreenSpaceOverlay || !IsRootCanvas) return;
        if (mode == RenderMode.ScreenSpaceCamera && ctx.Camera != WorldCamera) return;
        UpdateLayout();
        // Through a perspective camera each element is projected from its own plane; the world plane's
        // matrix would flatten the whole canvas onto z = 0.
        var cam = ctx.Camera;
        var project = cam.Orthographic ? null : new Func<Transform, SKMatrix>(t => cam.PlaneToPixels(t.LocalToWorldMatrix, ctx.Width, ctx.Height).PreConcat(FlipY));
        DrawTree(ctx.Canvas, ctx.Canvas.TotalMatrix, ctx.Alpha, project: project);
    }

    public override float SortDepth => Transform.Position.Z;

    public override Bounds Bounds
    {
        get
        {
            var corners = new Vector3[4];
            RectTransform.GetWorldCorners(corners);
            var b = new Bounds(corners[0], Vector3.Zero);
            for (var i = 1; i < 4; i++) b = b.Encapsulate(new Bounds(corners[i], Vector3.Zero));
            return b;
        }
    }

    static readonly SKMatrix FlipY = SKMatrix.CreateScale(1, -1);

    /// <summary>The matrix that draws in an element's local space, y growing downward.</summary>
    internal static SKMatrix ElementMatrix(SKMatrix worldToPixels, Transform t) =>
        worldToPixels.PreConcat(UiMatrix.ToSk(t.LocalToWorldMatrix)).PreConcat(FlipY);

    internal static SKRect Down(Rect r) => new(r.XMin, -r.YMax, r.XMax, -r.YMin);

    /// <summary>What the canvas would draw: its tree as the drawing walk sees it (layout brought up to date first).</summary>
    public override void AddVisualState(ref VisualState state) => AddState(ref state, world: true);

    void IOverlayRenderer.AddVisualState(ref VisualState state) => AddState(ref state, world: false);

    // In the world pass an overlay canvas draws nothing (its tree is told as an overlay).
    void AddState(ref VisualState state, bool world)
    {
        state.Add((int)EffectiveMode);
        state.Add(IsRootCanvas);
        if (!IsRootCanvas || (world && EffectiveMode == RenderMode.ScreenSpaceOverlay)) return;
        if (EffectiveMode == RenderMode.ScreenSpaceCamera) state.AddIdentity(WorldCamera);
        UpdateLayout();
        AddTreeState(ref state, Transform);
    }

    /// <summary>
    /// The overlay canvas as drawn from kept layers: its root and which children it has, in order; what each child
    /// shows is told by the layer it draws (<see cref="SceneRenderer.NoteLayer"/>).
    /// </summary>
    internal void AddRootState(ref VisualState state)
    {
        state.Add((int)EffectiveMode);
        state.Add(IsRootCanvas);
        if (!IsRootCanvas) return;
        UpdateLayout();
        if (!AddNodeState(ref state, Transform)) return;
        var children = Transform.Children;
        state.Add(children.Count);
        for (var i = 0; i < children.Count; i++) state.AddIdentity(children[i]);
    }

    static void AddTreeState(ref VisualState state, Transform t)
    {
        if (!AddNodeState(ref state, t)) return;
        var children = t.Children;
        state.Add(children.Count);
        for (var i = 0; i < children.Count; i++) AddTreeState(ref state, children[i]);
    }

    /// <summary>One element's own part; false when it is off (and its subtree with it).</summary>
    static bool AddNodeState(ref VisualState state, Transform t)
    {
        var o = t.SceneObject;
        state.Add(o.ActiveSelf);
        if (!o.ActiveSelf) return false;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            switch (comps[i])
            {
                case CanvasGroup g: state.Add(1); state.Add(g.Enabled); state.Add(g.Alpha); break;
                case Mask m: state.Add(2); state.Add(m.Enabled); state.Add(m.ShowMaskGraphic); break;
                case RectMask2D r: state.Add(3); state.Add(r.Enabled); break;
                case Graphic g:
                    state.Add(4);
                    state.Add(g.Enabled);
                    if (g.Enabled) g.AddVisualState(ref state);
                    break;
                case ParticleSystem ps:
                    state.Add(5);
                    state.Add(ps.Enabled);
                    if (ps.Enabled) ps.AddVisualState(ref state);
                    break;
            }
        if (t is RectTransform rt)
        {
            var r = rt.Rect;
            state.Add(r.X); state.Add(r.Y); state.Add(r.Width); state.Add(r.Height);
        }
        state.Add(t.LocalToWorldMatrix);
        return true;
    }

    void DrawTree(SKCanvas canvas, SKMatrix worldToPixels, float alpha, bool onScreen = false, Func<Transform, SKMatrix>? project = null)
    {
        canvas.Save();
        // Through a perspective camera the pictures would hang on the camera too: those canvases draw in full.
        var layers = project is null && SceneRenderer.For(GameEngine.Current).CacheLayers ? this : null;
        Walk(canvas, worldToPixels, Transform, alpha, onScreen, project, layers);
        canvas.Restore();
    }

    // ---- layers: each child of the root is kept as a picture while what it shows stays the same ----

    readonly Dictionary<Transform, (ulong Key, SKPicture Picture)> _layers = new();
    readonly HashSet<Transform> _drawnLayers = new();
    internal int KeptLayers => _layers.Count;

    void DrawLayer(SKCanvas canvas, SKMatrix w, Transform child, float alpha, bool onScreen)
    {
        var key = new VisualState();
        key.Add(w.ScaleX); key.Add(w.SkewX); key.Add(w.TransX);
        key.Add(w.SkewY); key.Add(w.ScaleY); key.Add(w.TransY);
        key.Add(w.Persp0); key.Add(w.Persp1); key.Add(w.Persp2);
        key.Add(alpha);
        key.Add(onScreen);
        AddTreeState(ref key, child);
        _drawnLayers.Add(child);
        var renderer = SceneRenderer.For(GameEngine.Current);
        if (key.Volatile)
        {
            Forget(child);
            renderer.NoteLayer(child, null, SKRect.Empty);
            Walk(canvas, w, child, alpha, onScreen, null, null);
            return;
        }
        if (!_layers.TryGetValue(child, out var layer) || layer.Key != key.Hash)
        {
            Forget(child);
            using var recorder = new SKPictureRecorder();
            // Unbounded: the playing canvas clips, and the picture's own bounds are trimmed to what it draws.
            var rc = recorder.BeginRecording(SKRect.Create(-1e6f, -1e6f, 2e6f, 2e6f), true);
            Walk(rc, w, child, alpha, onScreen, null, null);
            layer = (key.Hash, recorder.EndRecording());
            _layers[child] = layer;
        }
        renderer.NoteLayer(child, layer.Key, layer.Picture.CullRect);
        // The picture holds whole matrices, set from the canvas's own at the time it is played.
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawPicture(layer.Picture);
        canvas.Restore();
    }

    void Forget(Transform child)
    {
        if (_layers.Remove(child, out var old)) old.Picture.Dispose();
    }

    /// <summary>Frees the pictures of children not drawn this time (all of them when null).</summary>
    void DropLayers(HashSet<Transform>? keep)
    {
        if (_layers.Count == 0) return;
        foreach (var t in _layers.Keys.Where(t => keep is null || !keep.Contains(t)).ToList()) Forget(t);
    }

    void Walk(SKCanvas canvas, SKMatrix w, Transform t, float alpha, bool onScreen, Func<Transform, SKMatrix>? project, Canvas? layers)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) { layers?.EndLayers(); return; }
        var comps = o.Components;
        bool clip = false, showGraphic = true;
        for (var i = 0; i < comps.Count; i++)
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g: alpha *= g.Alpha; break;
                case Mask { Enabled: true } m: clip = true; showGraphic = m.ShowMaskGraphic; break;
                case RectMask2D { Enabled: true }: clip = true; break;
            }
        if (alpha <= 0.001f) { layers?.EndLayers(); return; }
        if (t is RectTransform rt)
        {
            canvas.SetMatrix(project?.Invoke(rt) ?? ElementMatrix(w, rt));
            var rect = rt.Rect;
            if (showGraphic)
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is Graphic { Enabled: true } g) g.Render(canvas, rect, alpha);
            if (clip)
            {
                canvas.Save();
                canvas.ClipRect(Down(rect), SKClipOperation.Intersect, false);
            }
        }
        // The world pass leaves an overlay's particles to it, drawn here in the tree's order.
        if (onScreen)
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ParticleSystem { Enabled: true } ps) ps.DrawOnScreen(canvas, w, alpha);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (layers is not null) layers.DrawLayer(canvas, w, children[i], alpha, onScreen);
            else Walk(canvas, w, children[i], alpha, onScreen, project, null);
        }
        layers?.EndLayers();
        if (clip) canvas.Restore();
    }

    void EndLayers()
    {
        DropLayers(_drawnLayers);
        _drawnLayers.Clear();
    }
}
