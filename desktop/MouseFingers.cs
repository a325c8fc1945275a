using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Desktop;

/// <summary>
/// Fingers made with a mouse: the left button's press is one finger while it is held, and a right click pins
/// a finger that stays down until a right click on it lifts it, or the riddle ends, so several can be held at once. Positions are
/// phone pixels from the bottom left. Pinned fingers are drawn on the phone screen.
/// </summary>
public sealed class MouseFingers : IOverlayRenderer
{
    /// <summary>Ids start here, after those a touchscreen hands out, so a later finger sorts later.</summary>
    public const int FirstId = 100;
    /// <summary>Phone pixels: a right click this near a pin lifts it.</summary>
    public const float PinRadius = 30f;

    static readonly SKColor Fill = new(0xFF, 0xFF, 0xFF, 0x70), Ring = new(0x30, 0x30, 0x40, 0xC0);

    readonly InputState _input;
    readonly List<(int Id, Vector2 At)> _pins = [];
    int? _press;
    int _next = FirstId;

    public MouseFingers(InputState input)
    {
        _input = input;
        // A pin would otherwise stay down over the win popup and press on the next riddle.
        input.HeldFingersReleased += LiftPins;
    }

    public IReadOnlyList<Vector2> Pins => _pins.Select(p => p.At).ToList();

    public void Press(Vector2 at)
    {
        if (_press is { } old) _input.TouchUp(old, at);
        _press = _next++;
        _input.TouchDown(_press.Value, at);
    }

    public void Drag(Vector2 at)
    {
        if (_press is { } id) _input.TouchMove(id, at);
    }

    public void Release(Vector2 at)
    {
        if (_press is not { } id) return;
        _press = null;
        _input.TouchUp(id, at);
        Rewind();
    }

    /// <summary>Pins a finger there, or lifts the pin under the point.</summary>
    public void TogglePin(Vector2 at)
    {
        var i = _pins.FindIndex(p => Vector2.Distance(p.At, at) <= PinRadius);
        if (i >= 0)
        {
            _input.TouchUp(_pins[i].Id, _pins[i].At);
            _pins.RemoveAt(i);
            Rewind();
            return;
        }
        var id = _next++;
        _pins.Add((id, at));
        _input.TouchDown(id, at);
    }

    public void LiftPins()
    {
        foreach (var (id, at) in _pins) _input.TouchUp(id, at);
        _pins.Clear();
        Rewind();
    }

    // With no finger down the numbering starts over, as a phone's does.
    void Rewind()
    {
        if (_press == null && _pins.Count == 0) _next = FirstId;
    }

    public int OverlayOrder => 30001;
    public bool OverlayVisible => _pins.Count > 0;

    public void DrawOverlay(RenderContext ctx)
    {
        var r = PinRadius * 0.8f;
        using var fill = new SKPaint { Color = Fill, IsAntialias = true };
        using var ring = new SKPaint { Color = Ring, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        foreach (var (_, at) in _pins)
        {
            var c = new SKPoint(at.X, ctx.Height - at.Y);
            ctx.Canvas.DrawCircle(c, r, fill);
            ctx.Canvas.DrawCircle(c, r, ring);
            ctx.Canvas.DrawCircle(c, r * 0.25f, ring);
        }
    }
}
