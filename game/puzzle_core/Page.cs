/*
 * Switches a menu page's scene object on and off and keeps IsHidden in step: Intro shows it at
 * once, Outro hides it through a one-second delay. Both first cancel the object's tweens, so a
 * Hide still pending can't blank a page that was reopened.
 */
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>A menu page: shown and hidden by the menu, with its slide in and out.</summary>
public class Page : VTBehaviour2D
{
    public bool IsHidden = true;

    static TS_Config Config => Singleton.Instance!.Config;

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        IsHidden = false;
    }

    public virtual void Hide()
    {
        SceneObject.SetActive(false);
        IsHidden = true;
    }

    public virtual void Intro()
    {
        Log.Info("<<< " + SceneObject.Name + "::Intro");
        Tween.Cancel(SceneObject);
        Show();
    }

    public virtual void Outro()
    {
        Log.Info(">>> " + SceneObject.Name + "::Outro");
        Tween.Cancel(SceneObject);
        Tween.Delay(SceneObject, 1f, Hide);
    }

    public void DelayedIntro() => Tween.Delay(SceneObject, Config.DelayTransition, Intro);
}
