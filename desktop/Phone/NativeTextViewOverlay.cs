using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// Draws the phone's native text view and edit field at their rects over the game, and lets the mouse select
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

    public void DrawOverlay(RenderContext ctx)
    {
        _screenW = ctx.Width; _screenH = ctx.Height;
        _density = GameEngine.HasCurrent ? GameEngine.Current.Screen.Dpi / 160f : 1.25f;
        if (views.EditView is null) EditFocused = false;
        foreach (var v in Views()) Draw(ctx.Canvas, v);
    }

    float FontPx(NativeTextView v) => v.FontSize * _density; // the size is in sp, as on the phone

    SKRect Rect(NativeTextView v)
    {
        var (l, t, w, h) = v.ScreenRect(_screenW, _screenH);
        return SKRect.Create(l, t, w, h);
    }

    List<(int Start, int Length)> Lines(NativeTextView v) =>
        UiText.Wrap(v.Text, FontPx(v), MathF.Max(1, v.Width - (v.Editable ? 8 * _density : 0)));

    float Inset(NativeTextView v) => v.Editable ? 4 * _density : 0;

    void Draw(SKCanvas c, NativeTextView v)
    {
        var r = Rect(v);
        var size = FontPx(v);
        var lineH = UiText.LineHeight(size);
        var f = UiText.Font(size);
        var inset = Inset(v);
        c.Save();
        c.ClipRect(r);
        var lines = Lines(v);
        var ink = v.Colour;
        var color = new SKColor(ink.R8, ink.G8, ink.B8, ink.A8);
        for (var i = 0; i < lines.Count; i++)
        {
            var (s, len) = lines[i];
            var top = r.Top + inset + i * lineH;
            var x0 = r.Left + inset;
            // Selection behind the text.
            var a = Math.Max(s, v.SelectionStart);
            var b = Math.Min(s + len, v.SelectionStart + v.SelectionLength);
            if (b > a && v.SelectionLength > 0)
            {
                var left = x0 + UiText.Width(v.Text[s..a], size);
                var right = x0 + UiText.Width(v.Text[s..b], size);
                c.DrawRect(SKRect.Create(left, top, right - left, lineH), PhoneScreen.Fill(Selection));
            }
            UiText.Draw(c, v.Text.Substring(s, len), x0, top - f.Metrics.Ascent, size, color);
            if (v.Editable && EditFocused && v.SelectionLength == 0 && v.Caret >= s && (v.Caret < s + len || i == lines.Count - 1 || len == 0))
            {
                var cx = x0 + UiText.Width(v.Text[s..Math.Min(v.Caret, s + len)], size);
                c.DrawRect(SKRect.Create(cx, top, MathF.Max(1, _density), lineH), PhoneScreen.Fill(Caret));
            }
        }
        if (v.Editable)
            c.DrawRect(SKRect.Create(r.Left, r.Bottom - 2 * _density, r.Width, 2 * _density),
                PhoneScreen.Fill(EditFocused ? Caret : new SKColor(0x80, 0x80, 0x80, 0xA0)));
        c.Restore();
    }

    /// <summary>The character index nearest a point in the view.</summary>
    int IndexAt(NativeTextView v, Vector2 p)
    {
        var r = Rect(v);
        var size = FontPx(v);
        var lines = Lines(v);
        if (lines.Count == 0) return 0;
        var row = Math.Clamp((int)((p.Y - r.Top - Inset(v)) / UiText.LineHeight(size)), 0, lines.Count - 1);
        var (s, len) = lines[row];
        var x = p.X - r.Left - Inset(v);
        var best = s;
        for (var i = s; i <= s + len; i++)
        {
            var w = UiText.Width(v.Text[s..i], size);
            if (w > x)
            {
                var prev = i == s ? 0 : UiText.Width(v.Text[s..(i - 1)], size);
                return x - prev < w - x ? Math.Max(s, i - 1) : i;
            }
            best = i;
        }
        // Past the end of a wrapped line: before its trailing break.
        return row < lines.Count - 1 && best > s && v.Text[best - 1] is ' ' or '\n' ? best - 1 : best;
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
            case KeyCode.Backspace when EditFocused: target.Backspace(); return true;
            case KeyCode.LeftArrow when EditFocused: target.Select(Math.Max(0, target.Caret - 1), 0); return true;
            case KeyCode.RightArrow when EditFocused: target.Select(Math.Min(target.Text.Length, target.Caret + 1), 0); return true;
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
