using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

// What the level page asks of the tutorial, the menu, the box shop, the rate button and the puzzle host.
public partial class LevelSelection
{
    static bool TutorialIsActive() => TutorialManager.IsActive;

    static void SlideIn(SceneObject? panel) => panel?.GetComponent<MovingUI>()?.Intro();
    static void SlideOut(SceneObject? panel) => panel?.GetComponent<MovingUI>()?.Outro();

    BtnRate? RateButton => BtnRateI?.GetComponent<BtnRate>();
    void RateButtonGetOrigin() => RateButton?.GetOrigin();
    void RateButtonOutro(float delay) => RateButton?.Outro(delay);
    void RateButtonIntro() => RateButton?.Intro(0);
    void RateButtonShowAlertReview() => RateButton?.ShowAlertReview();

    static Boxes? BoxPage() => MenuManager.Instance?.BoxesI?.GetComponent<Boxes>();
    static void BoxesCheckIfAdsShowed() => BoxPage()?.CheckIfAdsShowed();
    static int BoxesHeartsRequired() => Boxes.NumHeartsRequiered;

    static LevelSelection? MenuLevelPage() => MenuManager.Instance?.LevelSelectionI?.GetComponent<LevelSelection>();
    static void MenuTapBoxes() => MenuManager.Instance?.TapBoxes();
    static void MenuOutro() => MenuManager.Instance?.Outro();

    /// <summary>False when the host could not start the level; with no host on the page there is nothing to load.</summary>
    static bool HostLoadPuzzle()
    {
        if (PuzzleManager.Instance is not { } host) return true;
        host.Show();
        return host.LoadPuzzle();
    }

    /// <summary>The quit riddle's bomb goes off on its level button once the player is back on the grid.</summary>
    void PuzzleLogic()
    {
        if (QuitPuzzle.State != 1) return;
        QuitPuzzle.State = 2;
        Tween.Delay(SceneObject, 0.75f, () => GetPuzzleByName("Quit")?.GetComponent<QuitButton>()?.Explode());
    }

    static void ShareText(string text) => Sharing.Open(text, S.GetPromoImage()?.EncodeToPNG());
}
