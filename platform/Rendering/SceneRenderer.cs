using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>
/// Draws the loaded scenes: every active camera by depth, its renderers sorted by sorting layer, order
/// in layer, then distance (nearer on top), then hierarchy order; then the screen overlays; then the dim.
/// One per engine: <see cref="For"/>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly GameEngine _engine;
    readonly List<IOverlayRenderer> _registeredOverlays = new();
    readonly List<Item> _items = new();
    readonly List<IOverlayRenderer> _overlays = new();
    SKSurface? _surface;

    SceneRenderer(GameEngine engine) { _engine = engine; }

    public static SceneRenderer For(GameEngine engine)
    {
        if (engine.Get<SceneRenderer>() is { } r) return r;
        r = new SceneRenderer(engine);
        engine.Set(r);
        return r;
    }

    public static SceneRenderer Current => For(GameEngine.Current);

    /// <summary>Picture brightness, 0 (black) to 1 (as drawn), applied over everything (the phone's brightness).</summary>
    public float Dim { get; set; } = 1f;
    /// <summary>Fills the target before the cameras draw (seen where no camera draws).</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// Parts whose content did not change are played from pictures kept from an earlier frame (a UI canvas's
    /// children); off, everything is walked and drawn again (to compare, or to measure).
    /// </summary>
    public bool CacheLayers { get; set; } = true;

    GRContext? _gpu;

    /// <summary>
    /// Draws into a surface on this GPU context instead of memory (the window's OpenGL); null for the CPU. Only
    /// from the thread the context is current on.
    /// </summary>
    public GRContext? Gpu
    {
        get => _gpu;
        set { if (!ReferenceEquals(_gpu, value)) { FreeSurface(); _gpu = value; } }
    }

    /// <summary>The last frame was drawn only where kept layers changed (the rest of the picture was already right).</summary>
    public bool LastFrameInPart { get; private set; }

    /// <summary>The frame count of the last frame drawn into the offscreen surface, -1 before any.</summary>
    public int LastFrameRendered { get; private set; } = -1;

    ulong? _renderedState;

    /// <summary>
    /// True when a render now would draw something other than the picture in the offscreen surface: what would be
    /// drawn is hashed (<see cref="VisualState"/>) and compared with what was hashed when that picture was drawn.
    /// </summary>
    public bool NeedsRender()
    {
        if (_surface is null || _surface.Canvas.DeviceClipBounds.Width != Math.Max(1, _engine.Screen.Width)
            || _surface.Canvas.DeviceClipBounds.Height != Math.Max(1, _engine.Screen.Height)) return true;
        var state = State();
        return state.Volatile || _renderedState != state.Hash;
    }

    static List<Camera> ActiveCameras() => Camera.All.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

    /// <summary>Hashes what <see cref="Render"/> would draw, walking the same cameras, renderers and overlays.</summary>
    VisualState State()
    {
        _engine.MakeCurrent();
        var state = new VisualState();
        state.Add(_engine.Screen.Width);
        state.Add(_engine.Screen.Height);
        state.Add(Dim);
        state.Add(ClearColor);
        var cameras = ActiveCameras();
        if (cameras.Count > 0) Collect();
        foreach (var cam in cameras)
        {
            state.AddIdentity(cam);
            state.Add(cam.Transform.LocalToWorldMatrix);
            state.Add(cam.Orthographic);
            state.Add(cam.OrthographicSize);
            state.Add(cam.FieldOfView);
            state.Add(cam.NearClip);
            state.Add(cam.FarClip);
            state.Add(cam.BackgroundColor);
            state.Add(cam.Depth);
            state.Add(cam.ClearBackground);
            state.Add(cam.CullingMask);
            state.Add(cam.Rect.X); state.Add(cam.Rect.Y); state.Add(cam.Rect.W); state.Add(cam.Rect.H);
        }
        foreach (var it in _items)
        {
            var r = it.Renderer;
            state.AddIdentity(r);
            state.Add(it.Layer);
            state.Add(it.Order);
            state.Add(r.SceneObject.Layer);
            state.Add(r.SortDepth);
            state.Add(r.Transform.LocalToWorldMatrix);
            AddGuarded(ref state, r);
        }
        _items.Clear();
        CollectOverlays();
        // Everything but what the overlay canvases' children show, which their kept layers tell.
        var rest = state;
        foreach (var o in _overlays)
        {
            state.AddIdentity(o);
            rest.AddIdentity(o);
            var visible = o.OverlayVisible;
            state.Add(visible);
            rest.Add(visible);
            if (!visible) continue;
            state.Add(o.OverlayOrder);
            rest.Add(o.OverlayOrder);
            var own = new VisualState();
            try
            {
                o.AddVisualState(ref own);
                if (o is Tessarim.UI.Canvas c) c.AddRootState(ref rest);
                else { rest.Add(own.Hash); if (own.Volatile) rest.MarkVolatile(); }
            }
            catch (Exception e) when (_engine.CatchExceptions) { Log.Error(e.ToString()); own.MarkVolatile(); rest.MarkVolatile(); }
            state.Add(own.Hash);
            if (own.Volatile) state.MarkVolatile();
        }
        _overlays.Clear();
        _rest = rest;
        return state;
    }

    VisualState _rest;

    // ---- damage: when only kept layers changed, only where they were and are is drawn again ----

    readonly record struct Layer(object Id, ulong? Key, SKRectI Bounds);
    List<Layer> _layers = new(), _shownLayers = new();
    ulong? _shownRest;

    /// <summary>A layer drawn into this frame: which, what it showed (null: can't say) and where, in frame pixels.</summary>
    internal void NoteLayer(object id, ulong? key, SKRect bounds)
    {
        var r = bounds.IsEmpty ? SKRectI.Empty : SKRectI.Ceiling(bounds, outwards: true);
        if (!r.IsEmpty) r.Inflate(2, 2);
        _layers.Add(new Layer(id, key, r));
    }

    /// <summary>
    /// The part of the frame that differs from the picture in the surface, or null for all of it: the layers that
    /// changed, where they were and where they are, when nothing else did.
    /// </summary>
    SKRectI? Damage(bool fresh)
    {
        if (fresh || _rest.Volatile || _shownRest != _rest.Hash || _layers.Count != _shownLayers.Count) return null;
        var damage = SKRectI.Empty;
        for (var i = 0; i < _layers.Count; i++)
        {
            var (now, was) = (_layers[i], _shownLayers[i]);
            if (!ReferenceEquals(now.Id, was.Id) || now.Key is null || was.Key is null) return null;
            if (now.Key == was.Key) continue;
            damage = Union(Union(damage, now.Bounds), was.Bounds);
        }
        return damage;
    }

    static SKRectI Union(SKRectI a, SKRectI b) =>
        a.IsEmpty ? b : b.IsEmpty ? a : new SKRectI(Math.Min(a.Left, b.Left), Math.Min(a.Top, b.Top), Math.Max(a.Right, b.Right), Math.Max(a.Bottom, b.Bottom));

    void AddGuarded(ref VisualState state, Renderer r)
    {
        try { r.AddVisualState(ref state); }
        catch (Exception e) when (_engine.CatchExceptions) { Log.Error(e.ToString(), r); state.MarkVolatile(); }
    }

    /// <summary>Overlays that are not components (the phone's popups, dialogs).</summary>
    public void AddOverlay(IOverlayRenderer overlay) { if (!_registeredOverlays.Contains(overlay)) _registeredOverlays.Add(overlay); }
    public void RemoveOverlay(IOverlayRenderer overlay) => _registeredOverlays.Remove(overlay);

    /// <summary>Draws the whole picture onto a canvas of that size (pixels, origin top left).</summary>
    public void Render(SKCanvas canvas, int width, int height)
    {
        _engine.MakeCurrent();
        canvas.Save();
        canvas.ResetMatrix();
        canvas.Clear(ClearColor.ToSK());

        var cameras = ActiveCameras();
        if (cameras.Count > 0) Collect();
        foreach (var cam in cameras) DrawCamera(canvas, cam, width, height);

        canvas.ResetMatrix();
        CollectOverlays();
        var screen = cameras.Count > 0 ? cameras[^1] : null;
        foreach (var o in _overlays)
        {
            if (!o.OverlayVisible) continue;
            canvas.Save();
            o.DrawOverlay(new RenderContext(canvas, screen!, width, height));
            canvas.Restore();
        }
        _overlays.Clear();

        if (Dim < 1f)
        {
            using var paint = new SKPaint { Color = new SKColor(0, 0, 0, (byte)Math.Clamp((int)MathF.Round((1 - Dim) * 255), 0, 255)) };
            canvas.DrawRect(0, 0, width, height, paint);
        }
        canvas.Restore();
        _items.Clear();
    }

    /// <summary>
    /// Renders into the offscreen surface at the phone screen size; the picture stays until the next render.
    /// The frame is recorded once, then played back in horizontal bands on several threads.
    /// </summary>
    public SKSurface RenderFrame()
    {
        RenderFrameCore();
        return _surface!;
    }

    void RenderFrameCore()
    {
        var w = Math.Max(1, _engine.Screen.Width);
        var h = Math.Max(1, _engine.Screen.Height);
        var fresh = EnsureSurface(w, h);
        var state = State();
        _renderedState = state.Volatile ? null : state.Hash;
        _layers.Clear();
        using (var recorder = new SKPictureRecorder())
        {
            var canvas = recorder.BeginRecording(SKRect.Create(0, 0, w, h));
            Render(canvas, w, h);
            using var picture = recorder.EndRecording();
            // Drawn in full, the frame says nothing of its layers; the picture it leaves is the same, so the
            // layers noted before still describe it.
            var damage = CacheLayers ? Damage(fresh) : null;
            if (CacheLayers)
            {
                (_shownLayers, _layers) = (_layers, _shownLayers);
                _shownRest = _rest.Volatile ? null : _rest.Hash;
            }
            // Whole columns: cut across, Skia's anti-aliased edges step differently from the cut down and would
            // differ by a shade from a full draw; cut along, each pixel is drawn as in full.
            if (damage is { } d) damage = d.IsEmpty ? d : SKRectI.Intersect(new SKRectI(d.Left, 0, d.Right, h), SKRectI.Create(0, 0, w, h));
            LastFrameInPart = damage is not null;
            if (damage is not { IsEmpty: true })
            {
                var clip = damage ?? SKRectI.Create(0, 0, w, h);
                if (_bands.Length == 1) Play(_bands[0], picture, clip);
                else Parallel.For(0, _bands.Length, i => Play(_bands[i], picture, clip));
            }
        }
        LastFrameRendered = _engine.Time.FrameCount;
    }

    static void Play((SKSurface Surface, int Top) band, SKPicture picture, SKRectI clip)
    {
        var c = band.Surface.Canvas;
        var bandHeight = c.DeviceClipBounds.Height;
        if (clip.Bottom <= band.Top || clip.Top >= band.Top + bandHeight) return;
        c.Save();
        c.ResetMatrix();
        c.Translate(0, -band.Top);
        c.ClipRect(clip, SKClipOperation.Intersect, false);
        c.DrawPicture(picture);
        c.Restore();
        c.Flush();
    }

    (SKSurface Surface, int Top)[] _bands = Array.Empty<(SKSurface, int)>();
    IntPtr _pixels;

    /// <summary>True when the surface is new (its pixels hold no earlier frame).</summary>
    bool EnsureSurface(int w, int h)
    {
        if (_surface != null && _surface.Canvas.DeviceClipBounds.Width == w && _surface.Canvas.DeviceClipBounds.Height == h) return false;
        FreeSurface();
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        if (_gpu is not null)
        {
            _surface = SKSurface.Create(_gpu, false, info) ?? throw new InvalidOperationException($"No GPU surface of {w}x{h}.");
            _bands = [(_surface, 0)];
            return true;
        }
        _pixels = System.Runtime.InteropServices.Marshal.AllocHGlobal(info.BytesSize);
        _surface = SKSurface.Create(info, _pixels, info.RowBytes) ?? throw new InvalidOperationException($"No drawing surface of {w}x{h}.");
        var count = Math.Clamp(Environment.ProcessorCount, 1, 8);
        if (h < count * 64) count = 1;
        _bands = new (SKSurface, int)[count];
        for (var i = 0; i < count; i++)
        {
            int top = h * i / count, bottom = h * (i + 1) / count;
            var bandInfo = new SKImageInfo(w, bottom - top, SKColorType.Rgba8888, SKAlphaType.Premul);
            _bands[i] = (SKSurface.Create(bandInfo, _pixels + top * info.RowBytes, info.RowBytes)
                         ?? throw new InvalidOperationException("No band surface."), top);
        }
        return true;
    }

    void FreeSurface()
    {
        foreach (var (surface, _) in _bands) if (!ReferenceEquals(surface, _surface)) surface.Dispose();
        _bands = Array.Empty<(SKSurface, int)>();
        _surface?.Dispose();
        _surface = null;
        if (_pixels != IntPtr.Zero) System.Runtime.InteropServices.Marshal.FreeHGlobal(_pixels);
        _pixels = IntPtr.Zero;
    }

    /// <summary>
    /// A copy of the offscreen picture as last rendered (rendered now if this frame has not been).
    /// The bands draw behind the whole surface's back, so read it through this or its pixels, not Snapshot.
    /// </summary>
    public SKImage CopyFrame() => Copy(CurrentFrame());

    /// <summary>A copy of the offscreen picture as it is, whenever it was drawn; null before the first render.</summary>
    public SKImage? CopyLastFrame()
    {
        return _surface is null ? null : Copy(_surface);
    }

    /// <summary>The surface's pixels in memory, read back from the GPU when it is there.</summary>
    static SKImage Copy(SKSurface surface)
    {
        using (var pixmap = surface.PeekPixels())
            if (pixmap is not null) return SKImage.FromPixelCopy(pixmap);
        var b = surface.Canvas.DeviceClipBounds;
        using var bitmap = new SKBitmap(new SKImageInfo(b.Width, b.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
            throw new InvalidOperationException("The frame could not be read back from the GPU.");
        return SKImage.FromPixelCopy(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes);
    }

    /// <summary>The offscreen surface as last rendered (rendered now if this frame has not been).</summary>
    public SKSurface CurrentFrame() => _surface != null && LastFrameRendered == _engine.Time.FrameCount ? _surface : RenderFrame();

    readonly record struct Item(Renderer Renderer, int Layer, int Order, int Hierarchy);

    void Collect()
    {
        _items.Clear();
        var index = 0;
        foreach (var scene in _engine.Scenes.Loaded)
            foreach (var root in scene.Roots)
                Walk(root, ref index);
    }

    void Walk(SceneObject o, ref int index, bool onScreen = false)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
            if (c is IScreenOverlayRoot { IsScreenOverlay: true }) onScreen = true;
        foreach (var c in o.Components)
            if (c is Renderer r && r.Enabled && !(onScreen && r is ParticleSystem))
                _items.Add(new Item(r, SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder, index++));
        foreach (var child in o.Transform.Children) Walk(child.SceneObject, ref index, onScreen);
    }

    void CollectOverlays()
    {
        _overlays.Clear();
        foreach (var scene in _engine.Scenes.Loaded)
            foreach (var root in scene.Roots)
                WalkOverlays(root);
        foreach (var o in _registeredOverlays) if (!_overlays.Contains(o)) _overlays.Add(o);
        // Stable: equal orders keep hierarchy order.
        var sorted = _overlays.Select((o, i) => (o, i)).OrderBy(p => p.o.OverlayOrder).ThenBy(p => p.i).Select(p => p.o).ToList();
        _overlays.Clear();
        _overlays.AddRange(sorted);
    }

    void WalkOverlays(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
            if (c is IOverlayRenderer ov && c.Enabled) _overlays.Add(ov);
        foreach (var child in o.Transform.Children) WalkOverlays(child.SceneObject);
    }

    void DrawCamera(SKCanvas canvas, Camera cam, int width, int height)
    {
        var rect = cam.PixelRectIn(width, height);
        canvas.Save();
        canvas.ResetMatrix();
        canvas.ClipRect(rect);
        if (cam.ClearBackground) canvas.DrawColor(cam.BackgroundColor.ToSK(), SKBlendMode.Src);

        var list = new List<(Item Item, float Distance)>(_items.Count);
        foreach (var it in _items)
        {
            if ((cam.CullingMask & (1 << (it.Renderer.SceneObject.Layer & 31))) == 0) continue;
            var p = it.Renderer.Transform.Position;
            p.Z = it.Renderer.SortDepth;
            list.Add((it, cam.ViewDepth(p)));
        }
        // Farther first so nearer draws on top; List.Sort is unstable, so hierarchy breaks ties.
        list.Sort(static (a, b) =>
        {
            var c = a.Item.Layer.CompareTo(b.Item.Layer);
            if (c != 0) return c;
            c = a.Item.Order.CompareTo(b.Item.Order);
            if (c != 0) return c;
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Item.Hierarchy.CompareTo(b.Item.Hierarchy);
        });

        var world = cam.PlaneToPixels(System.Numerics.Matrix4x4.Identity, width, height);
        var ctx = new RenderContext(canvas, cam, width, height) { WorldToPixels = world };
        foreach (var (it, _) in list)
        {
            canvas.Save();
            canvas.SetMatrix(world);
            ctx.Alpha = 1f;
            if (_engine.CatchExceptions)
            {
                try { it.Renderer.Draw(ctx); }
                catch (Exception e) { Log.Error(e.ToString(), it.Renderer); }
            }
            else it.Renderer.Draw(ctx);
            canvas.Restore();
        }
        canvas.Restore();
    }

    public void Dispose() => FreeSurface();
}
