/*
 * Turns the input events of a frame into edits on a string and returns the new text, whether it
 * changed, and how editing ended, if it did. Apply walks the events in order on a StringBuilder;
 * typed and pasted text both pass through Insert, which filters characters and enforces the limit.
 * It keeps no state between calls, so the caller stores the text and acts on the ending.
 */
using System.Globalization;
using System.Text;
using Tessarim.Engine;

namespace Tessarim.UI;

/// <summary>Reads the system clipboard's text (never logged).</summary>
public interface ITextClipboard
{
    /// <summary>
    /// Null or empty text pastes nothing.
    /// </summary>
    string? GetText();
}

/// <summary>What one frame of typing did to a field's text.</summary>
internal enum EditOutcome { None, Changed, Submitted, Canceled }

/// <summary>
/// Applies a frame's typing to a text, in event order: typed text (IME included), Backspace,
/// Ctrl+V paste, Enter to submit, Escape to cancel.
/// </summary>
internal static class TextEditing
{
    /// <summary>
    /// A characterLimit of 0 or less means no limit. Enter submits in multiline fields too.
    /// </summary>
    public static (string Text, bool Changed, EditOutcome End) Apply(GameEngine engine, string text, bool multiline, int characterLimit)
    {
        var input = engine.Input;
        var sb = new StringBuilder(text);
        var changed = false;
        var ctrl = false;
        var end = EditOutcome.None;
        foreach (var e in input.FrameEvents)
        {
            // Events after Enter or Escape are dropped, so later typing cannot alter a text
            // already confirmed or cancelled.
            if (end != EditOutcome.None) break;
            switch (e.Kind)
            {
                case InputState.EventKind.Text when !string.IsNullOrEmpty(e.Text):
                    changed |= Insert(sb, e.Text!, multiline, characterLimit);
                    break;
                case InputState.EventKind.KeyDown:
                    switch (e.Key)
                    {
                        case KeyCode.LeftControl or KeyCode.RightControl: ctrl = true; break;
                        case KeyCode.Backspace:
                            if (sb.Length > 0)
                            {
                                var s = sb.ToString();
                                var last = StringInfo.ParseCombiningCharacters(s);
                                // Cuts at the start of the last text element, so an emoji or a
                                // letter with a combining accent goes in one press: "a", "e" and
                                // an accent are 3 chars with starts 0 and 1, leaving "a".
                                sb.Length = last.Length > 0 ? last[^1] : 0;
                                changed = true;
                            }
                            break;
                        // The local flag catches Ctrl pressed and released within these events;
                        // GetKey catches Ctrl held since an earlier frame.
                        case KeyCode.V when ctrl || input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl):
                            var paste = engine.Get<ITextClipboard>()?.GetText();
                            if (!string.IsNullOrEmpty(paste)) changed |= Insert(sb, paste, multiline, characterLimit);
                            break;
                        case KeyCode.Return: end = EditOutcome.Submitted; break;
                        case KeyCode.Escape: end = EditOutcome.Canceled; break;
                    }
                    break;
                case InputState.EventKind.KeyUp when e.Key is KeyCode.LeftControl or KeyCode.RightControl:
                    ctrl = false;
                    break;
            }
        }
        return (sb.ToString(), changed, end);
    }

    /// <summary>
    /// Returns true only if something was added. With limit 5, "xyz" after "abc" gives "abcxy".
    /// </summary>
    static bool Insert(StringBuilder sb, string add, bool multiline, int limit)
    {
        var before = sb.Length;
        foreach (var ch in add)
        {
            // Windows line ends thus become a single line feed, which single-line fields drop as
            // well. Tabs go with the other control characters.
            if (ch == '\r') continue;
            if (ch == '\n' && !multiline) continue;
            if (char.IsControl(ch) && ch != '\n') continue;
            if (limit > 0 && sb.Length >= limit) break;
            sb.Append(ch);
        }
        return sb.Length != before;
    }
}
