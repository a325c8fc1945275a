using Tessarim.Engine;

namespace Tessarim.Game;

// Riddles whose answer lies outside the play area: the level's title, the app icon's badge, a settings screen.

public class TitlePuzzle : Puzzle
{
    public override void Init()
    {
        base.Init();
        if (PuzzleManager.Instance?.TextTitleI is { } title)
            codes.Add(title.Content.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal));
    }
}

public class NotificationPuzzle : Puzzle
{
    public const string Code = "42";

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
        AppBadge.Number = MenuManager.RiddleBadge;
    }

    public override void Quit()
    {
        base.Quit();
        AppBadge.Number = MenuManager.RiddleBadge;
    }

    public override void Win()
    {
        base.Win();
        AppBadge.Number = 0;
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        AppBadge.Number = MenuManager.RiddleBadge;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        base.OnApplicationFocus(focused);
        AppBadge.Number = MenuManager.RiddleBadge;
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        AppBadge.Number = MenuManager.RiddleBadge;
    }
}

/// <summary>A settings screen whose rows can be dragged off the code beneath them.</summary>
public class SettingsPuzzle : Puzzle;

public class SettingsObject : DragAndDropBase;
