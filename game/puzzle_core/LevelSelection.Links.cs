using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

// What the level page asks of the tutorial, the menu, the box shop, the rate button and the puzzle host.
public partial class LevelSelection
{
    static bool TutorialIsActive() => TutorialManager.IsActive;

    static void SlideIn(SceneObject? panel) => panel?.GetComponent<MovingUI>()?.Intro();
    static void SlideOut(SceneObject? panel) => panel?.GetComponent<MovingUI>()?.Outro();

    void RateButtonGetOrigin() { }
    void RateButtonOutro(float delay) { }
    void RateButtonIntro() { }
    void RateButtonShowAlertReview() { }

    static void BoxesCheckIfAdsShowed() { }
    static int BoxesHeartsRequired() => 0;

    static LevelSelection? MenuLevelPage() => MenuManager.Instance?.LevelSelectionI?.GetComponent<LevelSelection>();
    // The box shop's page is not built yet: the "more" button's boxes message has nowhere to go.
    static void MenuTapBoxes() => Log.Info(TAG + "TapMore: the box shop is not built yet");
    static void MenuOutro() => MenuManager.Instance?.Outro();

    static void HostLoadPuzzle()
    {
        if (PuzzleManager.Instance is not { } host) return;
        host.Show();
        host.LoadPuzzle();
    }

    /// <summary>The quit riddle's bomb goes off on its level button once the player is back on the grid.</summary>
    void PuzzleLogic()
    {
        if (QuitPuzzle.State != 1) return;
        QuitPuzzle.State = 2;
        Tween.Delay(SceneObject, 0.75f, () => GetPuzzleByName("Quit")?.GetComponent<QuitButton>()?.Explode());
    }

    static void ShareText(string text)
    {
        if (GameEngine.Current.Get<ShareSheet>() is not { } sheet)
        {
            Log.Info("Failed to share: no share sheet on this host");
            return;
        }
        var png = S.GetPromoImage()?.EncodeToPNG();
        sheet.Open(text, png, () => Log.Info("Sharing started "), error => Log.Info("Failed to share: " + error));
    }
}
