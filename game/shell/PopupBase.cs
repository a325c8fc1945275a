using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>A popup panel: title, message and up to three buttons; it slides in and out with its <see cref="MovingUI"/>.</summary>
public class PopupBase : Behaviour
{
    public Text textTitle = null!;
    public Text textMessage = null!;
    public Text textButton0 = null!;
    public Text? textButton1;
    public Text? textButton2;
    public Button btn0 = null!;
    public Button? btn1;
    public Button? btn2;

    /// <summary>An empty text for buttons 2 and 3 leaves their label as it was.</summary>
    public virtual void Init(string title, string message, string btn1, string btn2, string btn3)
    {
        textTitle.Content = title;
        textMessage.Content = message;
        textButton0.Content = btn1;
        if (!string.IsNullOrEmpty(btn2) && textButton1 != null) textButton1.Content = btn2;
        if (!string.IsNullOrEmpty(btn3) && textButton2 != null) textButton2.Content = btn3;
    }

    public virtual void Show() => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);

    public void Intro()
    {
        GetComponent<MovingUI>()?.Intro(0, 0);
        SetButtons(true);
    }

    public void Outro()
    {
        GetComponent<MovingUI>()?.Outro(0, 0);
        SetButtons(false);
    }

    void SetButtons(bool interactable)
    {
        btn0.Interactable = interactable;
        if (btn1 != null) btn1.Interactable = interactable;
        if (btn2 != null) btn2.Interactable = interactable;
    }
}

public class PopupMessage : PopupBase;

public class PopupDialog : PopupBase;
