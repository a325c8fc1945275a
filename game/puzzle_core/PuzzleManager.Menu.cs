namespace Tessarim.Game;

// Leaving a level brings the menu and the level grid back.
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
}
