using Tessarim.Engine;

namespace Tessarim.Game;

// Leaving a level brings the menu and the level grid back; the hint popup's shop link ends on the hint-shop tab.
public partial class PuzzleManager
{
    partial void ShowMenuImpl()
    {
        if (MenuManager.Instance is { } menu)
        {
            menu.Show();
            menu.DelayedIntro();
        }
        if (LevelSelection.Instance is { } grid)
        {
            grid.Show();
            grid.DelayedIntro();
        }
    }

    static partial void MenuIsPresentImpl(ref bool present) => present = MenuManager.Instance != null || LevelSelection.Instance != null;

    partial void OpenHintShopImpl() => MenuManager.Instance?.TapHints();

    // The fade covers the riddle while it is left and reveals it at its intro.
    partial void FadeInTransitionImpl() => TransitionI?.FadeIn(FadeTime);
    partial void FadeOutTransitionImpl() => TransitionI?.FadeOut(FadeTime, 0);

    public const float FadeTime = 0.3f;
}
