/*
 * Moves a content rect under a viewport in answer to drags, the wheel and code, and keeps it
 * within the ends that MovementType allows. The handlers and LateUpdate follow one pattern:
 * UpdateBounds measures view and content in the view's local space, CalculateOffset tells how far
 * a planned position is out of range, and SetContentAnchoredPosition applies the result and raises
 * OnValueChanged. A drag places the content directly while LateUpdate measures its speed; after
 * release LateUpdate spends that speed as a glide or springs the content back. CalculateOffset
 * reads the stored bounds, so UpdateBounds must run before it whenever something may have moved.
 */
using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rect inside a viewport by dragging, with inertia after release and elastic
/// ends that pull the content back in.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>One wheel step moves the content this share of the screen's height (about three lines of text, as on a desktop).</summary>
    public const float WheelStep = 0.1f;

    public RectTransform? Content;
    /// <summary>The visible area; the scroll rect's own rect when null.</summary>
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring back; smaller is stiffer.
    /// </summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>
    /// Share of the speed left after one second of gliding: at 0.135, a speed of 1000 drops to 135.
    /// </summary>
    public float DecelerationRate = 0.135f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Velocity is in anchored units per second. The pointer start is in the view's local space;
    /// the content start and previous position are anchored positions.
    /// </summary>
    [NonCopied] Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    [NonCopied] bool _dragging;
    /// <summary>
    /// Both are in the view's local space, and the content's is never smaller than the view's once
    /// UpdateBounds has padded it.
    /// </summary>
    [NonCopied] Rect _viewBounds, _contentBounds;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>
    /// Without a Viewport, this object's own transform must be a RectTransform, or the cast throws.
    /// </summary>
    RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Stops a running glide as soon as a drag becomes possible, before OnBeginDrag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        // Measured from where the drag began, not from the last event, so rounding and rubber-band
        // corrections do not add up.
        var position = _contentStart + (cursor - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Brings the position back to the nearest end. Clamped stops there; Elastic then gives
        // back part of the overshoot, so a pull 100 past the end of a 500 view shows as about 50.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The velocity is kept, for LateUpdate to glide on.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>
    /// The wheel or a touchpad moves the content at once and stops any glide; it never pulls past the ends, as a drag
    /// can, since nothing would let go of it. A view that scrolls only sideways takes the vertical wheel too.
    /// </summary>
    public void OnScroll(PointerEventData e)
    {
        // Ignored during a drag, because the next OnDrag places the content from its own start
        // point and would undo the wheel's move.
        if (!IsActiveAndEnabled || Content == null || _dragging) return;
        var steps = e.ScrollDelta;
        // Wheel down (y < 0) becomes a step to the right. The leftover vertical part is dropped in
        // SetContentAnchoredPosition.
        if (Horizontal && !Vertical && steps.X == 0) steps.X = -steps.Y;
        var pixels = GameEngine.Current.Screen.Height * WheelStep;
        // Screen pixels to the view's own units: the wheel's distance is the same whatever the canvas scale.
        var view = ViewRect;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, e.Position, e.PressEventCamera, out var a)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(view, e.Position + new Vector2(pixels, pixels), e.PressEventCamera, out var b))
            return;
        // Size of one wheel step in view units, from two points that many pixels apart. On a
        // 1000-high screen a step is 100 pixels; if the canvas draws at scale 2, that is 50 units.
        var unit = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        // Away from the user (y > 0) shows what is above: the content goes down. Right (x > 0) shows what is right.
        var move = new Vector2(-steps.X * unit.X, -steps.Y * unit.Y);
        _velocity = Vector2.Zero;
        UpdateBounds();
        var position = Content.AnchoredPosition + move;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Re-enabling neither resumes an old glide nor continues a drag; OnDrag is ignored until the
    /// next OnBeginDrag.
    /// </summary>
    protected internal override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Runs even at zero speed when the content is out of range, for example after the view or
        // content changed size.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                // Each axis is handled alone: one can spring back while the other still glides.
                // The spring works with Inertia off too.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown the same at any frame rate. Below
                    // 1 unit per second the glide ends, since decay alone would never reach zero.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; } else { _velocity.Y = v; position.Y = p; }
            }
            // Clamped has no spring: whatever the glide overshot, or a resize left outside, is put
            // back in the same frame.
            if (MovementType == MovementType.Clamped)
            {
                UpdateBounds();
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Eases toward the measured speed so that one jerky frame does not decide the glide.
            // Example: 10 units in 0.02 s is 500 per second; starting from 0, the velocity becomes
            // 100.
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        // Stored last and in frames without a drag too, so a new drag's first speed is measured
        // over one frame only.
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>0 at the bottom or left end, 1 at the top or right end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are set one after the other, so OnValueChanged can fire twice, the first time
        // with the old Y.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    float GetNormalized(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin, vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float cSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height, vSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        // Content that fits has nothing to scroll, and the division below would be by zero.
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        // Example: view from 0 to 400, content from -600 to 400: 600 / 600 = 1, the top. An
        // elastic overshoot gives values outside 0 to 1.
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin, vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float cSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height, vSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var hidden = cSize - vSize;
        // The content's lower or left edge that gives this value: with 600 units hidden and the
        // view starting at 0, 0.5 puts it at -300.
        var target = vMin - value * hidden;
        var delta = target - cMin;
        // Tiny moves are dropped, so setting the current value again raises no event.
        if (MathF.Abs(delta) < 0.01f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    void SetContentAnchoredPosition(Vector2 p)
    {
        var now = Content!.AnchoredPosition;
        // An axis that is switched off keeps its position whatever the caller worked out.
        if (!Horizontal) p.X = now.X;
        if (!Vertical) p.Y = now.Y;
        if (p == now) return;
        Content.AnchoredPosition = p;
        UpdateBounds();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // Critically damped spring toward the target (the pull-back of elastic ends).
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps an Elasticity of 0 from dividing by zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // If the step went past the target, stop on it with no speed left, so the content does not
        // swing around the end.
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and stays below the view's size, keeping the sign
    /// of the pull.
    /// </summary>
    static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null) { _contentBounds = default; return; }
        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        // Taking the extremes of all four corners gives an upright box even when the content is
        // scaled or rotated against the view.
        foreach (var c in corners)
        {
            var l = view.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        // Content smaller than the view keeps to the side its pivot names.
        var size = max - min;
        var pivot = Content.Pivot;
        var vs = _viewBounds.Size;
        if (size.X < vs.X) { var d = vs.X - size.X; min.X -= pivot.X * d; max.X += (1 - pivot.X) * d; }
        // Example: content 100 high in a view 400 high leaves 300. With pivot y 1 it all goes
        // below, so the content rests at the top; with 0.5, each side gets 150.
        if (size.Y < vs.Y) { var d = vs.Y - size.Y; min.Y -= pivot.Y * d; max.Y += (1 - pivot.Y) * d; }
        _contentBounds = Rect.MinMax(min, max);
    }

    /// <summary>How far the content must move, after moving by delta, to sit inside the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        Vector2 min = _contentBounds.Min + delta, max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            // Example: view top at 400, content top moved to 350: the offset is +50. Content is at
            // least as large as the view here, so a gap can open at one end only.
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }
}
