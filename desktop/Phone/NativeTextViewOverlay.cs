using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// Draws the phone's native text view and edit field at their rects over the game (through the text engine, so
/// emoji are in colour), and lets the mouse select
/// their text (Ctrl+C copies it, also when the ink is transparent). The edit field takes typing, Backspace and
/// Ctrl+V; a click in it gives it the keyboard, a click elsewhere takes it away.
/// </summary>
public sealed class NativeTextViewOverlay(NativeTextViews views) : IOverlayRenderer
{
    static readonly SKColor Selection = new(0x42, 0x85, 0xF4, 0x66), Caret = new(0x42, 0x85, 0xF4);

    NativeTextView? _dragging, _selected;
    int _anchor;
    int _screenW = 540, _screenH = 960;
    float _density = 1.25f;

    public int OverlayOrder => 29000;
    public bool OverlayVisible => views.TextView is not null || views.EditView is not null;

    /// <summary>The edit field has the keyboard.</summary>
    public bool EditFocused { get; private set; }

    IEnumerable<NativeTextView> Views()
    {
        if (views.TextView is { } t) yield return t;
        if (views.EditView is { } e) yield return e;
    }

    public void DrawOverlay(RenderContext ctx) => Draw(ctx.Canvas, ctx.Width, ctx.Height);

    internal void Draw(SKCanvas canvas, int screenWidth, int screenHeight)
    {
        _screenW = screenWidth; _screenH = screenHeight;
        _density = GameEngine.HasCurrent ? GameEngine.Current.Screen.Dpi / 160f : 1.25f;
        if (views.EditView is null) EditFocused = false;
        foreach (var v in Views()) Draw(canvas, v);
    }

    float FontPx(NativeTextView v) => v.FontSize * _density; // the size is in sp, as on the phone

    SKRect Rect(NativeTextView v)
    {
        var (l, t, w, h) = v.ScreenRect(_screenW, _screenH);
        return SKRect.Create(l, t, w, h);
    }

    UiText.Laid Laid(NativeTextView v) =>
        UiText.Lay(v.Text, FontPx(v), false, MathF.Max(1, v.Width - (v.Editable ? 8 * _density : 0)));

    float Inset(NativeTextView v) => v.Editable ? 4 * _density : 0;

    void Draw(SKCanvas c, NativeTextView v)
    {
        var r = Rect(v);
        var inset = Inset(v);
        var x0 = r.Left + inset;
        var y0 = r.Top + inset;
        c.Save();
        c.ClipRect(r);
        var laid = Laid(v);
        var lines = laid.Lines;
        // Selection behind the text, measured on the same layout the text is drawn from.
        var selEnd = v.SelectionStart + v.SelectionLength;
        foreach (var line in lines)
        {
            var a = Math.Max(line.Start, v.SelectionStart);
            var b = Math.Min(line.End, selEnd);
            if (v.SelectionLength <= 0 || b <= a) continue;
            var left = x0 + line.XOf(a);
            c.DrawRect(SKRect.Create(left, y0 + line.Top, x0 + line.XOf(b) - left, line.Height), PhoneScreen.Fill(Selection));
        }
        // Transparent ink draws nothing, yet the text stays laid out for selection and copy.
        UiText.Draw(c, laid, x0, y0, v.Colour);
        if (v.Editable && EditFocused && v.SelectionLength == 0)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                if (v.Caret < line.Start || !(v.Caret < line.End || i == lines.Count - 1 || line.Length == 0)) continue;
                c.DrawRect(SKRect.Create(x0 + line.XOf(v.Caret), y0 + line.Top, MathF.Max(1, _density), line.Height), PhoneScreen.Fill(Caret));
                break;
            }
        }
        if (v.Editable)
            c.DrawRect(SKRect.Create(r.Left, r.Bottom - 2 * _density, r.Width, 2 * _density),
                PhoneScreen.Fill(EditFocused ? Caret : new SKColor(0x80, 0x80, 0x80, 0xA0)));
        c.Restore();
    }

    /// <summary>The cluster boundary nearest a point in the view.</summary>
    int IndexAt(NativeTextView v, Vector2 p)
    {
        var r = Rect(v);
        var lines = Laid(v).Lines;
        var y = p.Y - r.Top - Inset(v);
        var row = lines.Count - 1;
        while (row > 0 && y < lines[row].Top) row--;
        var line = lines[row];
        var x = p.X - r.Left - Inset(v);
        var best = line.Start;
        foreach (var b in UiText.Boundaries(v.Text))
        {
            if (b < line.Start || b > line.End) continue;
            if (MathF.Abs(line.XOf(b) - x) < MathF.Abs(line.XOf(best) - x)) best = b;
        }
        // Past the end of a wrapped line: before its trailing break.
        return row < lines.Count - 1 && best == line.End && best > line.Start && v.Text[best - 1] is ' ' or '\n' ? best - 1 : best;
    }

    NativeTextView? ViewAt(Vector2 p) => Views().LastOrDefault(v => Rect(v).Contains(p.X, p.Y));

    public bool PointerDown(Vector2 p)
    {
        var v = ViewAt(p);
        EditFocused = v is not null && v.Editable;
        if (v is null)
        {
            if (_selected is { } old && old.SelectionLength > 0) old.Select(old.Caret, 0);
            _selected = null;
            return false;
        }
        _dragging = _selected = v;
        _anchor = IndexAt(v, p);
        v.Select(_anchor, 0);
        return true;
    }

    public bool PointerMove(Vector2 p)
    {
        if (_dragging is not { } v) return false;
        var i = IndexAt(v, p);
        v.Select(Math.Min(i, _anchor), Math.Abs(i - _anchor));
        return true;
    }

    public bool PointerUp(Vector2 p)
    {
        if (_dragging is null) return false;
        PointerMove(p);
        _dragging = null;
        return true;
    }

    /// <summary>Ctrl+C, Ctrl+A, Ctrl+V, Backspace for the view that has the selection or the keyboard.</summary>
    public bool Key(KeyCode key, KeyModifiers mods)
    {
        var target = EditFocused ? views.EditView : _selected;
        if (target is null || (!ReferenceEquals(target, views.TextView) && !ReferenceEquals(target, views.EditView))) return false;
        var ctrl = mods.HasFlag(KeyModifiers.Ctrl);
        switch (key)
        {
            case KeyCode.C when ctrl: target.Copy(); return true;
            case KeyCode.A when ctrl: target.SelectAll(); return true;
            case KeyCode.V when ctrl && EditFocused: target.Paste(); return true;
            case KeyCode.X when ctrl && EditFocused: target.Copy(); target.Backspace(); return true;
            case KeyCode.Backspace when EditFocused:
                // A whole cluster goes, never half an emoji.
                if (target.SelectionLength == 0 && target.Caret > 0)
                {
                    var from = UiText.PreviousBoundary(target.Text, target.Caret);
                    target.Select(from, target.Caret - from);
                }
                target.Backspace();
                return true;
            case KeyCode.LeftArrow when EditFocused: target.Select(UiText.PreviousBoundary(target.Text, target.Caret), 0); return true;
            case KeyCode.RightArrow when EditFocused: target.Select(UiText.NextBoundary(target.Text, target.Caret), 0); return true;
            case KeyCode.Home when EditFocused: target.Select(0, 0); return true;
            case KeyCode.End when EditFocused: target.Select(target.Text.Length, 0); return true;
            default: return EditFocused && !ctrl && key is not (KeyCode.Escape or >= KeyCode.F1 and <= KeyCode.F12);
        }
    }

    /// <summary>Typed text for the edit field, when it has the keyboard.</summary>
    public bool Text(string text)
    {
        if (!EditFocused || views.EditView is not { } e) return false;
        e.Type(text);
        return true;
    }
}
