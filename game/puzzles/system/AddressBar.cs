/*
 * Holds a typed address for the browser riddle: a tap opens the phone's keyboard on the stored
 * text, its done event writes back through Text, which redraws the label, and the go button has
 * BrowserPuzzle open the result.
 */
using Tessarim.Engine;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>A text field of the scene: tapped, it opens the phone's keyboard on its text and keeps what was typed.</summary>
public class AddressBar : Behaviour
{
    public TextLabel? TextI;
    public string Placeholder = "";
    public Color ColorText = Color.Black, ColorPlaceholder = Color.Gray;
    [NonCopied] public TouchScreenKeyboardManager? keyboard;
    string _text = "";

    public string Text
    {
        get => _text;
        // Null is stored as empty, so Refresh can read the length unchecked.
        set { _text = value ?? ""; Refresh(); }
    }

    protected override void Awake()
    {
        var holder = new SceneObject("Keyboard", Transform);
        keyboard = holder.AddComponent<TouchScreenKeyboardManager>();
        // Going through the property redraws the label; input of spaces alone trims to empty and
        // brings the placeholder back.
        keyboard.OnDone += typed => Text = typed.Trim();
        Refresh();
    }

    protected override void OnMouseDown()
    {
        if (Puzzle.Instance is not { IsInGame: true, IsPaused: false }) return;
        keyboard?.Open(_text, ScreenKeyboardType.Default, autocorrection: false, multiline: false, secure: false, alert: false,
            textPlaceholder: Placeholder);
    }

    void Refresh()
    {
        if (TextI == null) return;
        TextI.Text = _text.Length > 0 ? _text : Placeholder;
        TextI.Color = _text.Length > 0 ? ColorText : ColorPlaceholder;
    }
}

/// <summary>The go button beside the browser riddle's address bar.</summary>
public class BrowserGoButton : Behaviour
{
    protected override void OnMouseDown()
    {
        // The type pattern also makes the button do nothing in another riddle.
        if (Puzzle.Instance is not BrowserPuzzle { IsInGame: true, IsPaused: false } browser) return;
        Singleton.Instance!.PlayTapSound();
        browser.GotoUrl();
    }
}
