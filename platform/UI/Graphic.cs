using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Typography;

namespace Tessarim.UI;

/// <summary>
/// Something a canvas draws in its rect. A raycast target catches presses (even when fully
/// transparent); one that isn't lets them through to what lies behind.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Press tint from a selectable, multiplied into the colour.</summary>
    [NonCopied] internal Color Tint = Color.White;
    /// <summary>Show/hide fade from a toggle.</summary>
    [NonCopied] internal float Fade = 1f;

    public new RectTransform RectTransform => (RectTransform)Transform;
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>Colour as drawn: own colour times tint, with the fade.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha * Fade };
    }

    internal void Render(SKCanvas canvas, Rect rect, float alpha)
    {
        if (Fade <= 0) return;
        if (GetComponent<Shadow>() is { Enabled: true } shadow)
        {
            canvas.Save();
            canvas.Translate(shadow.EffectDistance.X, -shadow.EffectDistance.Y);
            var sc = shadow.EffectColor;
            if (shadow.UseGraphicAlpha) sc = sc with { A = sc.A * DrawColor(alpha).A };
            DrawShadow(canvas, Canvas.Down(rect), sc);
            canvas.Restore();
        }
        Draw(canvas, Canvas.Down(rect), alpha);
    }

    /// <summary>Draws in local space (y down); box is the rect.</summary>
    protected abstract void Draw(SKCanvas canvas, SKRect box, float alpha);

    /// <summary>What this graphic draws in its rect (the canvas adds the rect and its placement).</summary>
    internal void AddVisualState(ref Tessarim.Rendering.VisualState state)
    {
        state.Add(Color);
        state.Add(Tint);
        state.Add(Fade);
        if (GetComponent<Shadow>() is { Enabled: true } shadow)
        {
            state.Add(shadow.EffectColor);
            state.Add(shadow.EffectDistance);
            state.Add(shadow.UseGraphicAlpha);
        }
        AddOwnState(ref state);
    }

    /// <summary>The subclass's own drawn state; a graphic that doesn't say is drawn every frame.</summary>
    protected virtual void AddOwnState(ref Tessarim.Rendering.VisualState state) => state.MarkVolatile();

    /// <summary>Draws the graphic's shape flat in one colour.</summary>
    protected virtual void DrawShadow(SKCanvas canvas, SKRect box, Color color) { }

    [ThreadStatic] static SKPaint? _paint;
    /// <summary>
    /// A shared paint in that colour. UI quads are drawn without edge antialiasing, like a phone UI
    /// toolkit's quads (and several times faster); shapes with curves ask for it.
    /// </summary>
    internal static SKPaint Paint(Color c, bool antialias = false)
    {
        var p = _paint ??= new SKPaint();
        p.IsAntialias = antialias;
        p.ColorFilter = null;
        p.Color = ToSk(c);
        return p;
    }

    internal static SKColor ToSk(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}

/// <summary>Offsets a copy of the graphic in the effect colour behind it (UI units, y up: (4, -4) is right and down).</summary>
public sealed class Shadow : Component
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance = new(1, -1);
    public bool UseGraphicAlpha = true;
}

public enum ImageType { Simple, Sliced }

/// <summary>
/// A picture, or a flat colour when it has none. Sliced keeps the borders (left, bottom, right, top,
/// in picture pixels = UI units) unstretched.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture to draw when no sprite is set.</summary>
    public SKImage? Picture;
    public Vector4 Border;
    Tessarim.Rendering.Sprite? _sprite;

    /// <summary>A sprite to draw (vector sprites are rasterised at the size shown); its borders slice it.</summary>
    public Tessarim.Rendering.Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; if (value != null) Border = value.Border; }
    }
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;

    protected override void AddOwnState(ref Tessarim.Rendering.VisualState state)
    {
        state.AddIdentity(Picture);
        state.Add(_sprite);
        state.Add(Border);
        state.Add((int)Type);
        state.Add(PreserveAspect);
    }

    protected override void Draw(SKCanvas canvas, SKRect box, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.A <= 0.001f) return;
        if (Picture == null && _sprite == null) { canvas.DrawRect(box, Paint(c)); return; }
        var paint = Paint(Color.White with { A = c.A });
        paint.ColorFilter = ColorFilters.Tint(ToSk(c));
        DrawPicture(canvas, box, paint);
        paint.ColorFilter = null;
    }

    protected override void DrawShadow(SKCanvas canvas, SKRect box, Color color)
    {
        if (color.A <= 0.001f) return;
        if (Picture == null && _sprite == null) { canvas.DrawRect(box, Paint(color)); return; }
        var paint = Paint(Color.White with { A = color.A });
        paint.ColorFilter = ColorFilters.Flat(ToSk(color));
        DrawPicture(canvas, box, paint);
        paint.ColorFilter = null;
    }

    static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    void DrawPicture(SKCanvas canvas, SKRect box, SKPaint paint)
    {
        SKImage img;
        SKRect? source = null;
        if (_sprite != null)
        {
            if (Type == ImageType.Sliced && Border != Vector4.Zero) img = _sprite.SubImage;
            else
            {
                var m = canvas.TotalMatrix;
                var onScreen = box.Width * MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
                var (i, src) = _sprite.ImageFor(_sprite.Rect.Width > 0 ? onScreen / _sprite.Rect.Width : 1f);
                img = i;
                source = src;
            }
        }
        else img = Picture!;
        if (source is { } s0)
        {
            var target = PreserveAspect ? Fit(box, s0.Width / s0.Height) : box;
            canvas.DrawImage(img, s0, target, Linear, paint);
            return;
        }
        if (Type == ImageType.Sliced && Border != Vector4.Zero)
        {
            int l = (int)Border.X, b = (int)Border.Y, r = (int)Border.Z, t = (int)Border.W;
            var xs = new List<int>(); var ys = new List<int>();
            if (l > 0 && l < img.Width) xs.Add(l);
            if (r > 0 && img.Width - r > (xs.Count > 0 ? xs[0] : 0)) xs.Add(img.Width - r);
            if (t > 0 && t < img.Height) ys.Add(t);
            if (b > 0 && img.Height - b > (ys.Count > 0 ? ys[0] : 0)) ys.Add(img.Height - b);
            canvas.DrawImageLattice(img, xs.ToArray(), ys.ToArray(), box, SKFilterMode.Linear, paint);
            return;
        }
        var dst = box;
        if (PreserveAspect) dst = Fit(box, img.Width / (float)img.Height);
        canvas.DrawImage(img, SKRect.Create(0, 0, img.Width, img.Height), dst, Linear, paint);
    }

    internal static SKRect Fit(SKRect box, float aspect)
    {
        if (aspect <= 0 || box.Height <= 0) return box;
        if (box.Width / box.Height > aspect)
        {
            var w = box.Height * aspect;
            return SKRect.Create(box.MidX - w / 2, box.Top, w, box.Height);
        }
        var h = box.Width / aspect;
        return SKRect.Create(box.Left, box.MidY - h / 2, box.Width, h);
    }
}

/// <summary>
/// A texture drawn through a uv rectangle (0..1, origin bottom left); a negative width or height
/// mirrors it: (0, 1, 1, -1) is upside down.
/// </summary>
public sealed class RawImage : Graphic
{
    public SKImage? Texture;
    /// <summary>A game texture (camera frame, screenshot); drawn instead of <see cref="Texture"/> when set.</summary>
    public Tessarim.Rendering.Texture2D? Texture2D;
    public Rect UvRect = new(0, 0, 1, 1);

    protected override void AddOwnState(ref Tessarim.Rendering.VisualState state)
    {
        state.AddIdentity(Texture);
        state.Add(Texture2D);
        state.Add(UvRect.X); state.Add(UvRect.Y); state.Add(UvRect.Width); state.Add(UvRect.Height);
    }

    protected override void Draw(SKCanvas canvas, SKRect box, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.A <= 0.001f) return;
        var img = Texture2D?.Image ?? Texture;
        if (img == null) { canvas.DrawRect(box, Paint(c)); return; }
        var u0 = Math.Clamp(Math.Min(UvRect.XMin, UvRect.XMax), 0, 1);
        var u1 = Math.Clamp(Math.Max(UvRect.XMin, UvRect.XMax), 0, 1);
        var v0 = Math.Clamp(Math.Min(UvRect.YMin, UvRect.YMax), 0, 1);
        var v1 = Math.Clamp(Math.Max(UvRect.YMin, UvRect.YMax), 0, 1);
        var src = new SKRect(u0 * img.Width, (1 - v1) * img.Height, u1 * img.Width, (1 - v0) * img.Height);
        if (src.Width <= 0 || src.Height <= 0) return;
        canvas.Save();
        canvas.Translate(box.MidX, box.MidY);
        canvas.Scale(UvRect.Width < 0 ? -1 : 1, UvRect.Height < 0 ? -1 : 1);
        var dst = SKRect.Create(-box.Width / 2, -box.Height / 2, box.Width, box.Height);
        var paint = Paint(Color.White with { A = c.A });
        paint.ColorFilter = ColorFilters.Tint(ToSk(c));
        canvas.DrawImage(img, src, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        paint.ColorFilter = null;
        canvas.Restore();
    }
}

/// <summary>UI text: rich text, wrap, alignment and best fit in the rect.</summary>
public sealed class Text : Graphic
{
    string _content = "";
    public string Content { get => _content; set => _content = value ?? ""; }
    public int FontSize = 40;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool SupportRichText = true;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 10, ResizeTextMaxSize = 40;
    public float LineSpacing = 1f;
    /// <summary>
    /// When above 0, a text too long for its rect at its size (a line left out, a word broken, a line wider than
    /// the rect) is drawn smaller, down to this share of its size, until it fits whole. Best fit, when on, rules.
    /// </summary>
    public float MinFitScale;

    [NonCopied] TextLayout? _layout;
    [NonCopied] TextSettings _laidOut;
    [NonCopied] Vector2 _laidOutBox;

    public Text() { Color = new Color(0.196f, 0.196f, 0.196f, 1f); }

    protected override void AddOwnState(ref Tessarim.Rendering.VisualState state)
    {
        state.Add(_content);
        state.Add(FontSize);
        state.Add((int)FontStyle);
        state.Add((int)Alignment);
        state.Add(SupportRichText);
        state.Add((int)HorizontalOverflow);
        state.Add((int)VerticalOverflow);
        state.Add(ResizeTextForBestFit);
        state.Add(ResizeTextMinSize);
        state.Add(ResizeTextMaxSize);
        state.Add(LineSpacing);
        state.Add(MinFitScale);
    }

    bool Fits => ResizeTextForBestFit || MinFitScale > 0;

    TextSettings Settings => ResizeTextForBestFit || MinFitScale <= 0
        ? new(_content, FontSize, FontStyle, Alignment, SupportRichText, HorizontalOverflow, VerticalOverflow,
            ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize, LineSpacing)
        : new(_content, FontSize, FontStyle, Alignment, SupportRichText, HorizontalOverflow, VerticalOverflow,
            true, Math.Max(1, (int)MathF.Floor(FontSize * MinFitScale)), FontSize, LineSpacing);

    /// <summary>The layout for the current rect (laid out again only when something changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var s = Settings;
            var r = RectTransform.Rect;
            var box = new Vector2(r.Width, r.Height);
            if (_layout == null || _laidOut != s || _laidOutBox != box)
            {
                _layout = TextLayout.Create(s, r.Width, VerticalOverflow == VerticalWrapMode.Overflow && !Fits ? float.PositiveInfinity : r.Height);
                _laidOut = s;
                _laidOutBox = box;
            }
            return _layout;
        }
    }

    public float PreferredWidth => TextLayout.Measure(Settings).X;
    public float PreferredHeight => TextLayout.Measure(Settings, HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity).Y;

    protected override void Draw(SKCanvas canvas, SKRect box, float alpha)
    {
        if (_content.Length == 0) return;
        var l = Layout;
        var (_, ay) = TextLayout.Factors(Alignment);
        // Overflowing text keeps its vertical alignment about the rect.
        var top = box.Top + (box.Height - l.BoxHeight) * ay;
        var c = Color * Tint;
        TextRenderer.Draw(canvas, l, box.Left, top, c, alpha * Fade);
    }

    protected override void DrawShadow(SKCanvas canvas, SKRect box, Color color)
    {
        if (_content.Length == 0 || color.A <= 0.001f) return;
        var l = Layout;
        var (_, ay) = TextLayout.Factors(Alignment);
        var top = box.Top + (box.Height - l.BoxHeight) * ay;
        // Each glyph's own alpha (a transparent colour tag) carries into its shadow.
        TextRenderer.Draw(canvas, l, box.Left, top, (Color * Tint) with { A = 1 }, 1f, color);
    }
}
