/*
 * Runs the start-up sequence of the game scene. Start wakes the hosts, starts the splash and
 * initialises the menu, popups and tutorial while the splash covers them. When the fade ends, game
 * either goes straight on or waits for the consent popup, and both ways lead to
 * shouldStartTutorial, which picks the tutorial or the menu.
 */
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The start-up director of "Game": shows the splash, initialises the menu, popups and tutorial, then
/// after the splash fades runs the consent gate and starts the tutorial or opens the menu.
/// </summary>
public class CanvasManager : Behaviour
{
    public const string TAG = "[CanvasManager]: ";
    public const float SplashWait = 1f, SplashFade = 1f;

    public MenuManager menuManager = null!;
    public PopupManager popupManager = null!;
    public TutorialManager tutorialManager = null!;
    public SplashManager splashManager = null!;

    static TS_Config Config => Singleton.Instance!.Config;

    protected override void Start()
    {
        Singleton.Instance!.Call();
        popupManager.SceneObject.SetActive(true);
        tutorialManager.SceneObject.SetActive(true);
        splashManager.SceneObject.SetActive(true);
        splash();
        menuManager.Init();
        popupManager.Init();
        tutorialManager.Init();
    }

    /// <summary>
    /// The overlay stays opaque for 1 second and fades for 1 more, so game runs about 2 seconds
    /// after this call. It blocks taps all that time, until game releases them.
    /// </summary>
    public void splash()
    {
        var splashObject = splashManager.SceneObject;
        splashObject.SetActive(true);
        var group = splashObject.GetOrAddComponent<CanvasGroup>();
        group.Alpha = 1;
        group.BlocksRaycasts = true;
        Tween.Alpha(splashObject, () => group.Alpha, a => group.Alpha = a, 0f, SplashFade).SetDelay(SplashWait).SetOnComplete(game);
        splashManager.anim(); // the splash's animation: the logo bounces in as it shows
    }

    /// <summary>The consent gate.</summary>
    public void game()
    {
        // With either flag set there is nothing to ask, so privacy is initialised at once.
        // Otherwise that waits for gdprPopupClosed.
        if (TS_Prefs.Instance!.GDPRPopup || Config.isPremium)
        {
            TS_Privacy.Instance!.Init();
            shouldStartTutorial();
        }
        else
        {
            TS_Privacy.Instance!.ShowWelcomePopup();
            popupManager.OnComplete += gdprPopupClosed;
        }
        splashManager.SceneObject.GetOrAddComponent<CanvasGroup>().BlocksRaycasts = false;
    }

    /// <summary>
    /// The result is ignored: any button that closes the popup lets the start-up go on.
    /// Unsubscribing first keeps a later popup from starting it again.
    /// </summary>
    public void gdprPopupClosed(PopupManager.Result result)
    {
        Log.Info(TAG + "gdprPopupClosed");
        popupManager.OnComplete -= gdprPopupClosed;
        shouldStartTutorial();
        TS_Privacy.Instance!.Init();
    }

    public void shouldStartTutorial()
    {
        // A step of -1 or a configuration without a tutorial leads to the menu.
        if (TS_Prefs.Instance!.TutorialStep == -1 || !Config.HasTutorial)
        {
            Log.Info(TAG + "No tutorial");
            menuManager.FirstLaunch();
            tutorialManager.Hide();
            tutorialManager.SceneObject.SetActive(false);
        }
        else
        {
            Log.Info(TAG + "show tutorial");
            startTutorial();
        }
    }

    public void startTutorial() => tutorialManager.StartTutorial();
}
