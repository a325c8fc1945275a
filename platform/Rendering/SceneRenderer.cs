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

    readonly List<Camera> _cameras = new();

    /// <summary>The active cameras by depth, equal depths in the order they came (one list, refilled at each call).</summary>
    List<Camera> ActiveCameras()
    {
        _cameras.Clear();
        foreach (var c in Camera.All) if (c.IsActiveAndEnabled) _cameras.Add(c);
        StableSort(_cameras, static (a, b) => a.Depth.CompareTo(b.Depth));
        return _cameras;
    }

    /// <summary>Insertion sort: the lists are short, and equal keys keep their order.</summary>
    static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            for (; j >= 0 && compare(list[j], x) > 0; j--) list[j + 1] = list[j];
            list[j + 1] = x;
        }
    }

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
        foreach (var cam in cameras) AddCamera(ref state, cam);
        // Everything but what the layers drawn this frame tell (a particle system's quads, an overlay canvas's children).
        var rest = state;
        foreach (var it in _items)
        {
            var r = it.Renderer;
            var own = Placement(it);
            var layered = CacheLayers && r.DrawsAsLayer;
            if (layered) Fold(ref rest, own);
            AddGuarded(ref own, r);
            Fold(ref state, own);
            if (!layered) Fold(ref rest, own);
        }
        _items.Clear();
        CollectOverlays();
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

    static void AddCamera(ref VisualState state, Camera cam)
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

    /// <summary>Which renderer, where, and where it sorts: all of an item but what it draws.</summary>
    static VisualState Placement(in Item it)
    {
        var r = it.Renderer;
        var own = new VisualState();
        own.AddIdentity(r);
        own.Add(it.Layer);
        own.Add(it.Order);
        own.Add(r.SceneObject.Layer);
        own.Add(r.SortDepth);
        own.Add(r.Transform.LocalToWorldMatrix);
        return own;
    }

    static void Fold(ref VisualState into, in VisualState part)
    {
        into.Add(part.Hash);
        if (part.Volatile) into.MarkVolatile();
    }

    VisualState _rest;

    // ---- damage: when only layers changed, only the bands where they were and are are drawn again ----

    // A layer's footprint is the bands it drew into, one flag per band, kept in a flat list from First.
    readonly record struct Layer(object Id, ulong? Key, int First);
    List<Layer> _layers = new(), _shownLayers = new();
    List<bool> _marks = new(), _shownMarks = new();
    ulong? _shownRest;

    /// <summary>A layer drawn into this frame: which, what it showed (null: can't say) and where, in frame pixels.</summary>
    internal void NoteLayer(object id, ulong? key, SKRect bounds) =>
        NoteLayer(id, key, bounds.IsEmpty ? ReadOnlySpan<SKRect>.Empty : new ReadOnlySpan<SKRect>(in bounds));

    /// <summary>A layer drawn into this frame in several parts (every pixel it drew lies in one of them).</summary>
    internal void NoteLayer(object id, ulong? key, ReadOnlySpan<SKRect> parts)
    {
        var first = _marks.Count;
        var count = _bands.Length;
        for (var b = 0; b < count; b++) _marks.Add(false);
        // Drawn outside a frame of bands (a picture taken apart from the surface), it marks nothing.
        for (var i = 0; i < parts.Length && count > 0; i++)
        {
            var part = parts[i];
            // Two rows more each way: filtering reaches past a shape's edge. NaN and empty parts fail the test.
            if (!(part.Bottom + 2 > 0 && part.Top - 2 < _height && part.Right + 2 > 0 && part.Left - 2 < _width && part.Width > 0 && part.Height > 0)) continue;
            var top = (int)Math.Clamp(MathF.Floor(part.Top) - 2, 0, _height - 1) / _bandRows;
            var bottom = ((int)Math.Clamp(MathF.Ceiling(part.Bottom) + 2, 1, _height) - 1) / _bandRows;
            for (var band = top; band <= bottom && band < count; band++) _marks[first + band] = true;
        }
        _layers.Add(new Layer(id, key, first));
    }

    bool[] _damage = Array.Empty<bool>();

    /// <summary>
    /// Marks in <see cref="_damage"/> the bands that differ from the picture in the surface: where the layers that
    /// changed were and are, when nothing else did. False: all of it.
    /// </summary>
    bool Damage(bool fresh)
    {
        if (fresh || _rest.Volatile || _shownRest != _rest.Hash || _layers.Count != _shownLayers.Count) return false;
        Array.Clear(_damage);
        for (var i = 0; i < _layers.Count; i++)
        {
            var (now, was) = (_layers[i], _shownLayers[i]);
            if (!ReferenceEquals(now.Id, was.Id) || now.Key is null || was.Key is null) return false;
            if (now.Key == was.Key) continue;
            for (var band = 0; band < _damage.Length; band++)
                _damage[band] |= _marks[now.First + band] || _shownMarks[was.First + band];
        }
        return true;
    }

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
        for (var i = 0; i < cameras.Count; i++) canvas = DrawCamera(canvas, cameras[i], width, height, first: i == 0);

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
        _marks.Clear();
        using (var recorder = new SKPictureRecorder())
        using (var restRecorder = new SKPictureRecorder())
        {
            // With an index of where each draw lands, a band plays only the draws that reach it.
            var canvas = recorder.BeginRecording(SKRect.Create(0, 0, w, h), true);
            _below = null;
            // The kept pixels under the first moving layer are memory: not on the GPU.
            _split = CacheLayers && _gpu is null ? (recorder, restRecorder) : null;
            try { Render(canvas, w, h); }
            finally { _split = null; }
            using var below = _below;
            _below = null;
            using var picture = below is null ? recorder.EndRecording() : restRecorder.EndRecording();
            // Drawn in full, the frame says nothing of its layers; the picture it leaves is the same, so the
            // layers noted before still describe it.
            var inPart = CacheLayers && Damage(fresh);
            if (CacheLayers)
            {
                (_shownLayers, _layers) = (_layers, _shownLayers);
                (_shownMarks, _marks) = (_marks, _shownMarks);
                _shownRest = _rest.Volatile ? null : _rest.Hash;
            }
            LastFrameInPart = inPart;
            if (below is null) _belowShown = null;
            else if (_belowShown != _belowKey)
            {
                // What lies under the first moving layer changed: drawn once, whole, into its own pixels.
                EnsureBelowSurface();
                _belowShown = _belowKey;
                Parallel.For(0, _belowBands.Length, new ParallelOptions { MaxDegreeOfParallelism = _threads }, i => Play(_belowBands[i], below));
            }
            var count = 0;
            for (var band = 0; band < _bands.Length; band++)
                if (!inPart || _damage[band]) _drawn[count++] = band;
            var kept = below is not null;
            if (count == 1) PlayBand(_drawn[0], picture, kept);
            else if (count > 1)
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = _threads }, i => PlayBand(_drawn[i], picture, kept));
        }
        LastFrameRendered = _engine.Time.FrameCount;
    }

    /// <summary>A band of the frame: from the kept pixels under the first moving layer and the rest on top, or all of it.</summary>
    unsafe void PlayBand(int band, SKPicture picture, bool fromBelow)
    {
        if (fromBelow)
        {
            var (top, rows) = (_bands[band].Top, BandHeight(band));
            var bytes = (long)rows * _width * 4;
            Buffer.MemoryCopy((void*)(_belowPixels + top * _width * 4), (void*)(_pixels + top * _width * 4), bytes, bytes);
        }
        Play(_bands[band], picture);
    }

    int BandHeight(int band) => Math.Min(_height, _bands[band].Top + _bandRows) - _bands[band].Top;

    static void Play((SKSurface Surface, int Top) band, SKPicture picture)
    {
        var c = band.Surface.Canvas;
        c.Save();
        c.ResetMatrix();
        c.Translate(0, -band.Top);
        c.DrawPicture(picture);
        c.Restore();
        c.Flush();
    }

    // The frame is drawn in bands of whole rows, on several threads, and a frame drawn in part is drawn in whole
    // bands of the same cut: clipped anywhere else, Skia's edges step differently and would differ by a shade from
    // a full draw. Bands of a fixed height draw the same picture on any number of cores.
    const int CpuBandRows = 32;
    int _bandRows = CpuBandRows;
    (SKSurface Surface, int Top)[] _bands = Array.Empty<(SKSurface, int)>();
    int[] _drawn = Array.Empty<int>();
    int _threads = 1, _width, _height;
    IntPtr _pixels;

    /// <summary>True when the surface is new (its pixels hold no earlier frame).</summary>
    bool EnsureSurface(int w, int h)
    {
        if (_surface != null && _surface.Canvas.DeviceClipBounds.Width == w && _surface.Canvas.DeviceClipBounds.Height == h) return false;
        FreeSurface();
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        (_width, _height) = (w, h);
        _threads = Math.Clamp(Environment.ProcessorCount, 1, 16);
        // On the GPU the frame is one band: a frame drawn in part is drawn whole.
        _bandRows = _gpu is null ? CpuBandRows : h;
        var count = (h + _bandRows - 1) / _bandRows;
        _damage = new bool[count];
        _drawn = new int[count];
        if (_gpu is not null)
        {
            _surface = SKSurface.Create(_gpu, false, info) ?? throw new InvalidOperationException($"No GPU surface of {w}x{h}.");
            _bands = [(_surface, 0)];
            return true;
        }
        _pixels = System.Runtime.InteropServices.Marshal.AllocHGlobal(info.BytesSize);
        _surface = SKSurface.Create(info, _pixels, info.RowBytes) ?? throw new InvalidOperationException($"No drawing surface of {w}x{h}.");
        _bands = new (SKSurface, int)[count];
        for (var i = 0; i < count; i++)
        {
            int top = i * _bandRows, bottom = Math.Min(h, top + _bandRows);
            var bandInfo = new SKImageInfo(w, bottom - top, SKColorType.Rgba8888, SKAlphaType.Premul);
            _bands[i] = (SKSurface.Create(bandInfo, _pixels + top * info.RowBytes, info.RowBytes)
                         ?? throw new InvalidOperationException("No band surface."), top);
        }
        return true;
    }

    void EnsureBelowSurface()
    {
        if (_belowBands.Length == _bands.Length && _belowPixels != IntPtr.Zero) return;
        FreeBelow();
        var info = new SKImageInfo(_width, _height, SKColorType.Rgba8888, SKAlphaType.Premul);
        _belowPixels = System.Runtime.InteropServices.Marshal.AllocHGlobal(info.BytesSize);
        _belowBands = new (SKSurface, int)[_bands.Length];
        for (var i = 0; i < _bands.Length; i++)
        {
            var top = _bands[i].Top;
            var bandInfo = new SKImageInfo(_width, BandHeight(i), SKColorType.Rgba8888, SKAlphaType.Premul);
            _belowBands[i] = (SKSurface.Create(bandInfo, _belowPixels + top * info.RowBytes, info.RowBytes)
                              ?? throw new InvalidOperationException("No band surface."), top);
        }
    }

    void FreeBelow()
    {
        foreach (var (surface, _) in _belowBands) surface.Dispose();
        _belowBands = Array.Empty<(SKSurface, int)>();
        if (_belowPixels != IntPtr.Zero) System.Runtime.InteropServices.Marshal.FreeHGlobal(_belowPixels);
        _belowPixels = IntPtr.Zero;
        _belowShown = null;
    }

    void FreeSurface()
    {
        FreeBelow();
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
        StableSort(_overlays, static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
    }

    void WalkOverlays(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
            if (c is IOverlayRenderer ov && c.Enabled) _overlays.Add(ov);
        foreach (var child in o.Transform.Children) WalkOverlays(child.SceneObject);
    }

    readonly List<(Item Item, float Distance)> _sorted = new();

    // ---- under the first moving layer: kept as pixels while what it shows stays the same ----

    // Set while a frame is recorded to be drawn from the kept pixels: the recorders of what lies under and the rest.
    (SKPictureRecorder Below, SKPictureRecorder Above)? _split;
    SKPicture? _below;
    ulong _belowKey;
    ulong? _belowShown;
    (SKSurface Surface, int Top)[] _belowBands = Array.Empty<(SKSurface, int)>();
    IntPtr _belowPixels;

    /// <summary>
    /// Where the first camera's draw is cut: at its first renderer that draws as a layer, when something lies under it
    /// and can say what it shows; -1 for no cut. The key says what lies under it.
    /// </summary>
    int Cut(Camera cam, List<(Item Item, float Distance)> list, int width, int height)
    {
        var at = list.FindIndex(static p => p.Item.Renderer.DrawsAsLayer);
        if (at <= 0) return -1;
        var key = new VisualState();
        key.Add(width);
        key.Add(height);
        key.Add(ClearColor);
        AddCamera(ref key, cam);
        for (var i = 0; i < at; i++)
        {
            var own = Placement(list[i].Item);
            AddGuarded(ref own, list[i].Item.Renderer);
            Fold(ref key, own);
        }
        if (key.Volatile) return -1;
        _belowKey = key.Hash;
        return at;
    }

    SKCanvas DrawCamera(SKCanvas canvas, Camera cam, int width, int height, bool first)
    {
        var rect = cam.PixelRectIn(width, height);
        canvas.Save();
        canvas.ResetMatrix();
        canvas.ClipRect(rect);
        if (cam.ClearBackground) canvas.DrawColor(cam.BackgroundColor.ToSK(), SKBlendMode.Src);

        var list = _sorted;
        list.Clear();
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
        var ctx = new RenderContext(canvas, cam, width, height) { WorldToPixels = world, Layers = CacheLayers ? this : null };
        var cut = first && _split is not null ? Cut(cam, list, width, height) : -1;
        for (var i = 0; i < list.Count; i++)
        {
            var it = list[i].Item;
            if (i == cut)
            {
                // The rest starts in the state the cut leaves: Render's save, then this camera's save and clip.
                var (below, rest) = _split!.Value;
                _below = below.EndRecording();
                canvas = rest.BeginRecording(SKRect.Create(0, 0, width, height), true);
                canvas.Save();
                canvas.ResetMatrix();
                canvas.Save();
                canvas.ResetMatrix();
                canvas.ClipRect(rect);
                ctx = new RenderContext(canvas, cam, width, height) { WorldToPixels = world, Layers = this };
            }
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
        return canvas;
    }

    public void Dispose() => FreeSurface();
}
