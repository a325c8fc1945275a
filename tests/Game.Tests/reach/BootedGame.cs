using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.Reach;

/// <summary>
/// The working scene as a player meets it, over a scriptable phone: past the consent popup (tapped),
/// either on its first-run tutorial or with the tutorial done, every level unlocked and the phone's
/// permissions asked. Everything here is reached by tapping the screen.
/// </summary>
public sealed class BootedGame : GameFixture
{
    public BootedGame(bool tutorial = false, int? hints = null, Action<BootedGame>? atConsent = null, bool fresh = false, bool permissionsAsked = true,
        string language = "English") : base()
    {
        Host.Engine.MakeCurrent();
        Host.Engine.GetOrAdd<PlatformInfo>().SystemLanguage = language;
        Phone.Install(Host.Engine);
        if (hints is { } h) Prefs.SetInt(TS_Prefs.kNumHints, h);
        if (!tutorial)
        {
            Prefs.SetInt(TS_Prefs.kTutorialStep, -1);
            if (permissionsAsked) Prefs.SetInt(TS_Prefs.kNumPermissions, 5);
            if (!fresh)
                foreach (var level in LevelTable.Current.Levels) Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + level.Id, 1);
        }
        Singleton.Instance!.Config.HasTutorial = tutorial;
        new GameBootstrap().Boot(Host.Engine);
        Host.RunSeconds(2.2f);
        atConsent?.Invoke(this);
        Tap(PopupManager.Instance!.popupPrivacy.btn0);
        Host.RunSeconds(1.5f);
    }

    public ScriptablePhone Phone { get; } = new();
    public MenuManager Menu => MenuManager.Instance!;
    public LevelSelection Grid => LevelSelection.Instance!;

    public void Tap(Component c) => Tap(c.SceneObject);

    public void Tap(SceneObject o, int framesAfter = 2)
    {
        TapOn(o);
        Host.RunFrames(framesAfter);
    }

    public void OpenTab(int tab, float settle = 1.5f)
    {
        Tap(Menu.Tabs[tab]);
        Host.RunSeconds(settle);
    }

    /// <summary>Scrolls the level grid by dragging until the level's button sits in the middle of the list.</summary>
    public BtLevel ScrollTo(string name)
    {
        var button = Grid.GetPuzzleByName(name) ?? throw new InvalidOperationException("no level " + name);
        ScrollIntoView(Grid.ScrollViewI!, button.SceneObject);
        return button;
    }

    /// <summary>Opens a level from the grid by tapping its button, and waits for the riddle to start.</summary>
    public Puzzle OpenLevel(string name, float settle = 2f)
    {
        var button = ScrollTo(name);
        Tap(button.SceneObject);
        Host.RunSeconds(settle);
        return Puzzle.Instance ?? throw new InvalidOperationException("level " + name + " did not open");
    }

    /// <summary>
    /// The first level: the sheets lie over the heart in the middle, and each drag from there takes
    /// the top one away; the drag that finds the heart bare touches it and wins.
    /// </summary>
    public void UncoverAndTouchTheHeart()
    {
        var middle = ScreenOf(Heart.Instance!.SceneObject);
        Vector2[] away = [new(80, 820), new(460, 820), new(80, 250), new(460, 250), new(270, 880), new(460, 600), new(80, 600)];
        foreach (var to in away)
        {
            if (PopupWin.Instance is { IsShown: true }) return;
            Host.Drag(middle, to, 0.4f);
            Host.RunFrames(10);
        }
    }

    /// <summary>Leaves the running level through the level button in the header.</summary>
    public void LeaveLevel()
    {
        Tap(BtLevel.Current!.SceneObject);
        Host.RunSeconds(2f);
    }
}
