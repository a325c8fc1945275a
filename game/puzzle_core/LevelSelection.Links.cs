using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

// What the level page asks of the tutorial, the menu, the box shop, the rate button and the puzzle host.
public partial class LevelSelection
{
    static bool TutorialIsActive() => false;

    static void SlideIn(SceneObject? panel) => panel?.GetComponent<MovingUI>()?.Intro();
    static void SlideOut(SceneObject? panel) => panel?.GetComponent<MovingUI>()?.Outro();

    void RateButtonGetOrigin() { }
    void RateButtonOutro(float delay) { }
    void RateButtonIntro() { }
    void RateButtonShowAlertReview() { }

    static void BoxesCheckIfAdsShowed() { }
    static int BoxesHeartsRequired() => 0;

    static LevelSelection? MenuLevelPage() => null;
    static void MenuTapBoxes() { }
    static void MenuOutro() { }

    static void HostLoadPuzzle() { }

    /// <summary>The quit riddle's bomb goes off on its level button once the player is back on the grid.</summary>
    void PuzzleLogic() { }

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
