using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// Wraps the phone's on-screen keyboard: polled once a frame, the keyboard's state becomes
/// OnOpen, OnKey for each frame the text changed, then one OnDone or OnCancel. Typed text is
/// never logged.
/// </summary>
public class TouchScreenKeyboardManager : Behaviour
{
    public ScreenKeyboard? keyboard;
    public bool IsOpened;
    public string curText = "";

    public event Action? OnOpen;
    public event Action<string>? OnKey;
    public event Action<string>? OnDone;
    public event Action? OnCancel;

    protected override void Start() => SceneObject.Name = "~TouchScreenKeyboardManager";

    public void Open(string text, ScreenKeyboardType keyboardType = ScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string textPlaceholder = "")
    {
        Close();
        curText = text ?? "";
        keyboard = ScreenKeyboard.Open(curText, keyboardType, autocorrection, multiline, secure, alert, textPlaceholder ?? "");
        // The text may be an address or a secret: the line says only whether there was one.
        Log.Info("[TouchScreenKeyboardManager]: Open: " + (curText.Length == 0 ? "" : "(text withheld)") + " " + keyboardType + " " +
                 autocorrection + " " + multiline + " " + secure + " " + alert + " " + textPlaceholder);
    }

    public void Close()
    {
        if (keyboard != null) keyboard.Active = false;
        keyboard = null;
        IsOpened = false;
        curText = "";
    }

    protected override void Update()
    {
        if (keyboard is not { } k) return;
        if (!ScreenKeyboard.Visible)
        {
            var done = k.Status == ScreenKeyboardStatus.Done;
            if (!done && !k.WasCanceled) return;
            // A keyboard finished within the frame it opened was never seen visible: it still
            // reports open, its text and its result, in order, and is released.
            if (!IsOpened) { OnOpen?.Invoke(); ReportText(k); }
            IsOpened = false;
            if (done) OnDone?.Invoke(k.Text);
            else OnCancel?.Invoke();
            Close();
            return;
        }
        if (k.Active && !IsOpened)
        {
            IsOpened = true;
            OnOpen?.Invoke();
        }
        ReportText(k);
    }

    void ReportText(ScreenKeyboard k)
    {
        if (k.Text == curText) return;
        curText = k.Text;
        OnKey?.Invoke(curText);
    }
}
