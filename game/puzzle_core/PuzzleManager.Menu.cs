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

    // The menu's hint-shop tab is not there yet: the player stays on the level grid.
    partial void OpenHintShopImpl() => Log.Info(TAG + "GotoHints: the menu has no hint-shop tab yet, staying on the level grid");

    // The fade covers the riddle while it is left and reveals it at its intro.
    partial void FadeInTransitionImpl() => TransitionI?.FadeIn(FadeTime);
    partial void FadeOutTransitionImpl() => TransitionI?.FadeOut(FadeTime, 0);

    public const float FadeTime = 0.3f;
}
