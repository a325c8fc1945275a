/*
 * Runs the edit cycle of a text box. A click or ActivateInputField takes focus and remembers the
 * current text; Update then passes keyboard edits through the Text setter, which limits, displays
 * and announces them. Edits finish in LostFocus, where OnEndEdit is raised, whether the user ends
 * them, the field is disabled or interaction is turned off.
 */
using Tessarim.Engine;

namespace Tessarim.UI;

public enum InputContentType { Standard, Password }

/// <summary>
/// A text box: a click focuses it, and while focused it takes typed text, Backspace and paste;
/// Enter ends the edit, Escape ends it and puts back the text it had when focused.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string _text = "";
    [NonCopied] string _textAtFocus = "";
    public Text? TextComponent;
    public Graphic? Placeholder;
    public InputContentType ContentType = InputContentType.Standard;
    public bool MultiLine;
    public int CharacterLimit;
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            // With a limit of 3, "abcd" becomes "abc"; if the text was already "abc", the check
            // below returns and no event is raised.
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (_text == value) return;
            _text = value;
            // The display is refreshed first, so OnValueChanged listeners see it up to date.
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public bool IsFocused { get; private set; }

    public void ActivateInputField()
    {
        if (!IsInteractable() || IsFocused) return;
        IsFocused = true;
        _textAtFocus = _text;
        EventSystem.For(GameEngine.Current).SetSelected(SceneObject);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        var es = EventSystem.For(GameEngine.Current);
        // The selection is cleared only when this field holds it, so another object's selection
        // survives.
        if (es.CurrentSelected == SceneObject) es.SetSelected(null);
        else LostFocus();
    }

    internal void LostFocus()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a handler that deactivates the field again returns early
        // instead of raising OnEndEdit twice.
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled) ActivateInputField();
    }

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // The text-entry overlay, when shown, has the keyboard.
        if (GameEngine.Current.Get<ScreenKeyboardService>()?.Visible == true) return;
        var (text, changed, end) = TextEditing.Apply(GameEngine.Current, _text, MultiLine, CharacterLimit);
        // The old text goes back before focus ends, so OnEndEdit reports the restored value.
        if (end == EditOutcome.Canceled) text = _textAtFocus;
        if (text != _text) Text = text;
        if (end != EditOutcome.None) DeactivateInputField();
    }

    protected internal override void OnDisable() { base.OnDisable(); DeactivateInputField(); }

    void Refresh()
    {
        // Typed tags show literally instead of styling the text.
        if (TextComponent.Alive()) TextComponent!.SupportRichText = false;
        // One asterisk per text element, so a letter with a combining accent counts once.
        if (TextComponent.Alive())
            TextComponent!.Content = ContentType == InputContentType.Password ? new string('*', new System.Globalization.StringInfo(_text).LengthInTextElements) : _text;
        if (Placeholder.Alive()) Placeholder!.Enabled = _text.Length == 0;
    }
}
