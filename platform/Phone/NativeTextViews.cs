using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>
/// A native text view or edit field over the game. Placement is in screen pixels: (X, Y) is the offset of the
/// view's centre from the screen centre, y down; Width and Height its size. The text can always be selected
/// and copied, also with transparent ink; an edit field also takes typing and paste.
/// </summary>
public sealed class NativeTextView
{
    readonly IClipboard _clipboard;

    internal NativeTextView(bool editable, string text, int x, int y, int width, int height, int fontSize, string colour, IClipboard clipboard)
    {
        Editable = editable;
        _text = text ?? "";
        X = x; Y = y; Width = Math.Max(0, width); Height = Math.Max(0, height);
        FontSize = Math.Max(1, fontSize);
        ColourText = colour ?? "";
        Colour = ParseColour(colour);
        _clipboard = clipboard;
        Caret = _text.Length;
    }

    public bool Editable { get; }
    string _text;
    public string Text => _text;
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public int FontSize { get; }
    public string ColourText { get; }
    public Color Colour { get; }
    public int SelectionStart { get; private set; }
    public int SelectionLength { get; private set; }
    public int Caret { get; private set; }

    public event Action? Changed;

    /// <summary>Left, top, width, height in screen pixels for a screen of that size.</summary>
    public (int Left, int Top, int Width, int Height) ScreenRect(int screenWidth, int screenHeight) =>
        (screenWidth / 2 + X - Width / 2, screenHeight / 2 + Y - Height / 2, Width, Height);

    public void Select(int start, int length)
    {
        start = Math.Clamp(start, 0, _text.Length);
        length = Math.Clamp(length, 0, _text.Length - start);
        SelectionStart = start; SelectionLength = length; Caret = start + length;
        Changed?.Invoke();
    }

    public void SelectAll() => Select(0, _text.Length);

    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    /// <summary>Copies the selection (all of it when nothing is selected) to the clipboard.</summary>
    public void Copy() => _clipboard.SetText(SelectionLength > 0 ? SelectedText : _text);

    /// <summary>Types text at the caret, replacing the selection. Only an edit field takes it.</summary>
    public void Type(string text)
    {
        if (!Editable || string.IsNullOrEmpty(text)) return;
        // A one-line field: pasted lines run on with a blank between them, so words from two lines stay apart.
        var clean = text.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
        _text = _text.Remove(SelectionStart, SelectionLength).Insert(SelectionStart, clean);
        Caret = SelectionStart + clean.Length;
        SelectionStart = Caret; SelectionLength = 0;
        Changed?.Invoke();
    }

    public void Paste()
    {
        if (_clipboard.GetText() is { } t) Type(t);
    }

    public void Backspace()
    {
        if (!Editable) return;
        if (SelectionLength == 0 && Caret > 0)
        {
            // Remove the whole character before the caret: an emoji is several UTF-16 units.
            var start = 0;
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(_text[..Caret]);
            while (e.MoveNext()) start = e.ElementIndex;
            Select(start, Caret - start);
        }
        if (SelectionLength == 0) return;
        _text = _text.Remove(SelectionStart, SelectionLength);
        Caret = SelectionStart; SelectionLength = 0;
        Changed?.Invoke();
    }

    /// <summary>"#rrggbb" or "#AARRGGBB" (alpha first); anything else draws black with a log line.</summary>
    public static Color ParseColour(string? text)
    {
        if (text is { Length: 9 } && text[0] == '#' && uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var argb))
            return Color.FromBytes((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24));
        if (text is { Length: 7 } && text[0] == '#' && Color.TryParseHex(text, out var rgb)) return rgb;
        Log.Warning("[Phone] text view colour not understood, using black");
        return Color.Black;
    }
}

/// <summary>At most one text view and one edit field, as the bridge shows them.</summary>
public sealed class NativeTextViews(IClipboard clipboard)
{
    public NativeTextView? TextView { get; private set; }
    public NativeTextView? EditView { get; private set; }

    /// <summary>Raised when a view appears, is replaced or goes away.</summary>
    public event Action? Changed;

    public void ShowText(string text, int x, int y, int w, int h, int font, string colour)
    {
        TextView = new NativeTextView(false, text, x, y, w, h, font, colour, clipboard);
        Changed?.Invoke();
    }

    public void ShowEdit(string text, int x, int y, int w, int h, int font, string colour)
    {
        EditView = new NativeTextView(true, text, x, y, w, h, font, colour, clipboard);
        Changed?.Invoke();
    }

    public void RemoveText() { if (TextView is null) return; TextView = null; Changed?.Invoke(); }
    public void RemoveEdit() { if (EditView is null) return; EditView = null; Changed?.Invoke(); }
}
