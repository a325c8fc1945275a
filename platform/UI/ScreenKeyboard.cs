/*
 * Lets one text field at a time take typed text at the bottom of the screen. The service, kept
 * once per engine, holds the current keyboard handle, and the handle carries the text and status
 * the caller reads. On each fixed step the service applies typed input to the handle, while
 * pointer presses reach it through a top event layer. Typing, the Done key and closing from code
 * all end in Finish, which moves the status off Visible and raises the event. The view keeps no
 * text of its own: it draws the service's current handle, from the same Geometry that the hit
 * tests use.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.UI;

public enum ScreenKeyboardType { Default, Email }
public enum ScreenKeyboardStatus { Visible, Done, Canceled, LostFocus }
public enum ScreenKeyboardEventKind { Open, Key, Done, Cancel, Close }

/// <summary>Something happened to the text-entry overlay; the handle's text is never part of it.</summary>
public readonly record struct ScreenKeyboardEvent(ScreenKeyboardEventKind Kind, ScreenKeyboard Keyboard);

/// <summary>
/// Stands in for the phone's on-screen keyboard: a text field drawn at the bottom of the screen that
/// takes typed text (IME included), Backspace and Ctrl+V; Enter (or its Done key) confirms, Escape cancels.
/// </summary>
public sealed class ScreenKeyboard
{
    readonly ScreenKeyboardService _service;
    string _text;

    internal ScreenKeyboard(ScreenKeyboardService service, string text, ScreenKeyboardType type, bool autocorrection, bool multiline, bool secure, bool alert, string placeholder)
    {
        _service = service;
        _text = text ?? "";
        Type = type; Autocorrection = autocorrection; Multiline = multiline; Secure = secure; Alert = alert;
        Placeholder = placeholder ?? "";
    }

    public ScreenKeyboardType Type { get; }
    public bool Autocorrection { get; }
    public bool Multiline { get; }
    public bool Secure { get; }
    public bool Alert { get; }
    public string Placeholder { get; }
    public ScreenKeyboardStatus Status { get; internal set; } = ScreenKeyboardStatus.Visible;

    /// <summary>
    /// Null is stored as empty text. Setting it from code raises no Key event; the next step's
    /// typing continues from the new value.
    /// </summary>
    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Shown and taking text; setting false closes it.</summary>
    public bool Active { get => Status == ScreenKeyboardStatus.Visible; set { if (!value) Close(); } }
    /// <summary>Finished, whichever way (confirmed, cancelled or closed).</summary>
    public bool Done => Status != ScreenKeyboardStatus.Visible;
    public bool WasCanceled => Status == ScreenKeyboardStatus.Canceled;

    /// <summary>Closes it from code (neither confirmed nor cancelled).</summary>
    public void Close() => _service.Finish(this, ScreenKeyboardStatus.LostFocus);

    // The text may be secret: keep it out of any log line that prints the handle.
    public override string ToString() => $"ScreenKeyboard ({Type}, {Status})";

    public static ScreenKeyboard Open(string text, ScreenKeyboardType type = ScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string placeholder = "") =>
        ScreenKeyboardService.For(GameEngine.Current).Open(text, type, autocorrection, multiline, secure, alert, placeholder);

    /// <summary>True while a keyboard is shown.</summary>
    public static bool Visible => ScreenKeyboardService.For(GameEngine.Current).Visible;
}

/// <summary>The engine's text-entry overlay: one keyboard at a time. <see cref="For"/>.</summary>
public sealed class ScreenKeyboardService : IPointerCatcher
{
    readonly GameEngine _engine;
    ScreenKeyboardView? _view;
    /// <summary>
    /// Holds from a press that began on the Done key until the pointer is released.
    /// </summary>
    bool _donePressed;

    ScreenKeyboardService(GameEngine engine)
    {
        _engine = engine;
        // Subscribed once, in the constructor, and never removed; a second service on the same
        // engine would apply typing again.
        engine.FixedStep += Process;
        // Answers for a point only while a keyboard is shown and the point lies in its panel, null
        // otherwise.
        EventSystem.For(engine).AddTopLayer(100, p => Visible && PanelContains(p) ? this : null);
    }

    public static ScreenKeyboardService For(GameEngine engine)
    {
        // The stored service is reused, so its subscriptions are made once per engine.
        if (engine.Get<ScreenKeyboardService>() is { } s) return s;
        s = new ScreenKeyboardService(engine);
        engine.Set(s);
        return s;
    }

    /// <summary>
    /// Stays set after the keyboard has finished, so Visible has to test the status as well.
    /// </summary>
    public ScreenKeyboard? Current { get; private set; }
    public bool Visible => Current is { Status: ScreenKeyboardStatus.Visible };
    public event Action<ScreenKeyboardEvent>? Changed;

    public ScreenKeyboard Open(string text, ScreenKeyboardType type, bool autocorrection, bool multiline, bool secure, bool alert, string placeholder)
    {
        // Ended before the new handle becomes Current, so listeners hear Close for the old one
        // before Open for the new one.
        if (Current is { } old) Finish(old, ScreenKeyboardStatus.LostFocus);
        var k = new ScreenKeyboard(this, text, type, autocorrection, multiline, secure, alert, placeholder);
        Current = k;
        EnsureView();
        Changed?.Invoke(new ScreenKeyboardEvent(ScreenKeyboardEventKind.Open, k));
        return k;
    }

    internal void Finish(ScreenKeyboard k, ScreenKeyboardStatus status)
    {
        // The first ending wins: closing a keyboard that is already Done leaves it Done and raises
        // nothing.
        if (k.Status != ScreenKeyboardStatus.Visible) return;
        // Set before the event, so listeners already see the handle as finished.
        k.Status = status;
        var kind = status switch
        {
            ScreenKeyboardStatus.Done => ScreenKeyboardEventKind.Done,
            ScreenKeyboardStatus.Canceled => ScreenKeyboardEventKind.Cancel,
            _ => ScreenKeyboardEventKind.Close,
        };
        Changed?.Invoke(new ScreenKeyboardEvent(kind, k));
    }

    void EnsureView()
    {
        // One view serves successive keyboards and is built again only when the last one is gone.
        if (_view.Alive()) return;
        var o = new SceneObject("ScreenKeyboard");
        SceneObject.DontDestroyOnLoad(o);
        _view = o.AddComponent<ScreenKeyboardView>();
        _view.Service = this;
    }

    void Process()
    {
        if (Current is not { Status: ScreenKeyboardStatus.Visible } k) return;
        var (text, changed, end) = TextEditing.Apply(_engine, k.Text, k.Multiline, 0);
        // The new text is stored and announced before the ending is handled, so a Done listener
        // reads the final text. If a Key listener closes the keyboard, the Finish below does
        // nothing.
        if (changed)
        {
            k.Text = text;
            Changed?.Invoke(new ScreenKeyboardEvent(ScreenKeyboardEventKind.Key, k));
        }
        if (end == EditOutcome.Submitted) Finish(k, ScreenKeyboardStatus.Done);
        else if (end == EditOutcome.Canceled) Finish(k, ScreenKeyboardStatus.Canceled);
    }

    // ---- layout in screen pixels (origin top left), scaled from a 1080-wide phone ----

    internal (SKRect Panel, SKRect Field, SKRect DoneKey, float Scale) Geometry(int width, int height)
    {
        // Only the width sets the scale. At 1080 by 1920 it is 1: the panel starts at y 1620, the
        // field spans x 40 to 820 and the Done key x 850 to 1040, both from y 1680 to 1800.
        var s = width / 1080f;
        var panel = new SKRect(0, height - 300 * s, width, height);
        var field = new SKRect(40 * s, panel.Top + 60 * s, width - 260 * s, panel.Top + 180 * s);
        var done = new SKRect(width - 230 * s, field.Top, width - 40 * s, field.Bottom);
        return (panel, field, done, s);
    }

    bool PanelContains(Vector2 screen)
    {
        var (panel, _, _, _) = Geometry(_engine.Screen.Width, _engine.Screen.Height);
        // Pointer y counts from the bottom and Geometry's from the top, hence the flip: on a
        // 1920-high screen, y 100 becomes 1820.
        return panel.Contains(screen.X, _engine.Screen.Height - screen.Y);
    }

    bool DoneContains(Vector2 screen)
    {
        var (_, _, done, _) = Geometry(_engine.Screen.Width, _engine.Screen.Height);
        return done.Contains(screen.X, _engine.Screen.Height - screen.Y);
    }

    void IPointerCatcher.PointerDown(Vector2 screen) => _donePressed = DoneContains(screen);

    void IPointerCatcher.PointerUp(Vector2 screen)
    {
        // Press and release must both be on the key, so sliding off before letting go confirms
        // nothing.
        if (_donePressed && DoneContains(screen) && Current is { } k) Finish(k, ScreenKeyboardStatus.Done);
        _donePressed = false;
    }
}

/// <summary>Draws the visible keyboard over everything, in the phone's style.</summary>
public sealed class ScreenKeyboardView : Component, IOverlayRenderer
{
    /// <summary>
    /// Set by EnsureView just after the component is added, so it can be null until then.
    /// </summary>
    [NonCopied] internal ScreenKeyboardService? Service;

    public int OverlayOrder => int.MaxValue - 100;
    public bool OverlayVisible => Service?.Visible == true;

    static readonly Color Tray = Color.FromBytes(0xE8, 0xEA, 0xED), FieldFill = Color.White, Accent = Color.FromBytes(0x1A, 0x73, 0xE8),
        Ink = Color.FromBytes(0x20, 0x21, 0x24), Hint = Color.FromBytes(0x80, 0x86, 0x8B);

    public void DrawOverlay(RenderContext ctx)
    {
        if (Service?.Current is not { Status: ScreenKeyboardStatus.Visible } k) return;
        var c = ctx.Canvas;
        var (panel, field, done, s) = Service.Geometry(ctx.Width, ctx.Height);
        c.DrawRect(panel, Graphic.Paint(Tray));
        // At least one pixel thick, so the line does not thin out on narrow screens.
        c.DrawRect(new SKRect(panel.Left, panel.Top, panel.Right, panel.Top + Math.Max(1, 2 * s)), Graphic.Paint(Color.FromBytes(0xC4, 0xC7, 0xC5)));
        var radius = 24 * s;
        c.DrawRoundRect(field, radius, radius, Graphic.Paint(FieldFill, true));
        using (var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 * s, Color = Graphic.ToSk(Accent) })
            c.DrawRoundRect(field, radius, radius, border);
        c.DrawRoundRect(done, done.Height / 2, done.Height / 2, Graphic.Paint(Accent, true));
        TextRenderer.Draw(c, new TextSettings(Tessarim.Phone.PhoneWords.Done.Text, 44 * s, FontStyle.Bold, TextAnchor.MiddleCenter, false), done, Color.White);

        var inner = new SKRect(field.Left + 30 * s, field.Top, field.Right - 30 * s, field.Bottom);
        // Counts text elements, not chars, so an emoji made of several chars shows one dot. Line
        // breaks become spaces for display only; the handle's text keeps them.
        var shown = k.Secure ? new string('•', new StringInfo(k.Text).LengthInTextElements) : k.Text.Replace('\n', ' ');
        var settings = new TextSettings(shown.Length == 0 ? k.Placeholder : shown, 48 * s, Alignment: TextAnchor.MiddleLeft, RichText: false,
            HorizontalOverflow: HorizontalWrapMode.Overflow, VerticalOverflow: VerticalWrapMode.Overflow);
        var layout = TextLayout.Create(settings, inner.Width, inner.Height);
        // Long text keeps its end (and the caret) in view.
        var textWidth = shown.Length == 0 ? 0 : layout.ContentWidth;
        // At scale 1 the inner width is 720 from x 70. Text 300 wide starts at 70; text 1000 wide
        // shifts by -286 to x -216, so the caret ends at 790, exactly the inner right edge.
        var x = inner.Left + Math.Min(0, inner.Width - 6 * s - textWidth);
        c.Save();
        // Cuts off the part of long text shifted out to the left; Restore lifts the clip again.
        c.ClipRect(inner);
        TextRenderer.Draw(c, layout, x, inner.Top, shown.Length == 0 ? Hint : Ink);
        // On for half a second, off for the next: 0.3 s gives 0, 0.7 s gives 1. Unscaled time
        // keeps it blinking at any game speed.
        var blinkOn = (int)(GameEngine.Current.Time.UnscaledTime * 2) % 2 == 0;
        if (blinkOn)
        {
            var caretX = x + textWidth + 2 * s;
            c.DrawRect(new SKRect(caretX, inner.MidY - 30 * s, caretX + 4 * s, inner.MidY + 30 * s), Graphic.Paint(Accent));
        }
        c.Restore();
    }
}
