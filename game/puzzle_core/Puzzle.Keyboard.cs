using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

public partial class Puzzle
{
    /// <summary>The code keyboard, on a child of the puzzle's object.</summary>
    [NonCopied] public TouchScreenKeyboardManager? keyboard;

    partial void MakeKeyboard()
    {
        var holder = new SceneObject("Keyboard", Transform);
        keyboard = holder.AddComponent<TouchScreenKeyboardManager>();
        // Through the virtual operations, so a riddle's overrides receive them.
        keyboard.OnOpen += () => onOpen();
        keyboard.OnDone += text => onDone(text);
        keyboard.OnCancel += () => onCancel();
        keyboard.OnKey += text => onKey(text);
    }

    partial void OpenKeyboardImpl() =>
        keyboard?.Open("", ScreenKeyboardType.Default, autocorrection: false, multiline: false, secure: false, alert: false,
            textPlaceholder: Localization.KeyValue("code_here"));

    partial void CloseKeyboardImpl()
    {
        if (keyboard.Alive()) keyboard!.Close();
    }
}
