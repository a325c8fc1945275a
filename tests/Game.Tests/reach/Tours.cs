using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Reach;

/// <summary>What is looked at on each screen of a tour.</summary>
public interface IScreenCheck
{
    /// <summary>Looks at the screen as it is now; the named controls must be there to touch.</summary>
    void Check(string screen, params SceneObject?[] mustReach);
    List<string> Failures { get; }
    List<string> Screens { get; }
    /// <summary>How many things were looked at.</summary>
    int Checked { get; }

    /// <summary>Fails with every failure seen, or when too little was found to look at.</summary>
    void Verdict(Xunit.Abstractions.ITestOutputHelper output, string things)
    {
        output.WriteLine($"checked {Checked} {things} on {Screens.Count} screens");
        Assert.True(Failures.Count == 0, string.Join("\n", Failures));
        Assert.True(Checked > Screens.Count, $"too few {things} were found to check");
    }
}

/// <summary>
/// The roads through the game's pages, popups and riddles that the screen checks walk, by taps on the
/// screen, in the phone's language. Each tour boots its own game and checks each screen it reaches.
/// </summary>
public static class Tours
{
    public const string English = "English", French = "French";

    static SceneObject Find(SceneObject root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.SceneObject.Name == name).SceneObject;

    /// <summary>The consent popup, the home page, privacy, the four tabs and the credits popup with its heart.</summary>
    public static void MenuPagesAndPopups(Func<HeadlessHost, IScreenCheck> make, out IScreenCheck check, string language = English)
    {
        IScreenCheck? r = null;
        using var g = new BootedGame(language: language, atConsent: game =>
        {
            r = make(game.Host);
            r.Check("consent popup", PopupManager.Instance!.popupPrivacy.btn0.SceneObject);
        });
        check = r!;
        var home = g.Menu.HomeI.GetComponent<Home>()!;
        r!.Check("home page");
        var privacy = PopupManager.Instance!.popupPrivacy;
        g.Tap(home.SceneObject.Transform.Find("Footer/BtnPrivacy")?.SceneObject ?? Find(home.SceneObject, "BtnPrivacy"));
        g.Host.RunSeconds(1.5f);
        r.Check("privacy settings", privacy.btn0.SceneObject, privacy.toggleAnalytics.SceneObject);
        g.Tap(privacy.btn0);
        g.Host.RunSeconds(1.5f);
        r.Check("home page again");
        for (var tab = 1; tab < 4; tab++)
        {
            g.OpenTab(tab);
            r.Check("tab " + tab);
        }

        // The credits popup, while the credits riddle waits for its heart.
        g.OpenTab(1);
        g.OpenLevel("Credits");
        g.LeaveLevel();
        g.OpenTab(0);
        g.Tap(home.SceneObject.Transform.Find("BtnCredits")!.SceneObject);
        g.Host.RunSeconds(1.5f);
        var credits = home.CreditsPopupI!;
        r.Check("credits popup", credits.HeartI!.SceneObject, credits.PopupI!.Transform.Find("Header/BtnClose")!.SceneObject);
    }

    /// <summary>The fail popup, the hint popup over a code riddle and the win popup.</summary>
    public static IScreenCheck PopupsOverARiddle(Func<HeadlessHost, IScreenCheck> make, string language = English)
    {
        using var g = new BootedGame(hints: 3, language: language);
        var r = make(g.Host);
        g.OpenTab(1);
        var host = PuzzleManager.Instance!;

        // A riddle lost: the fail popup is left through the header's level button, or helped by its hint button.
        g.OpenLevel("MouseUp");
        g.Host.RunUntil(() => PopupFail.Instance!.IsShown, 60 * 10);
        g.Host.RunSeconds(2.5f);
        r.Check("fail popup", BtLevel.Current!.SceneObject, host.HintButtonI);
        // Left by the header button only when that one is reachable.
        if (r is Reacher) Assert.True(r.Failures.Count == 0, string.Join("\n", r.Failures));
        // The tips over the fail popup, then closed.
        g.Tap(host.HintButtonI!);
        g.Host.RunSeconds(1.2f);
        r.Check("hint popup over the fail popup", PopupHint.Instance!.BtHint1!.SceneObject);
        g.Tap(PopupHint.Instance.SceneObject.Transform.Find("Body/Header/Close")!.SceneObject);
        g.Host.RunSeconds(1.2f);
        g.LeaveLevel();

        g.OpenLevel("ASCII");
        r.Check("a code riddle", BtLevel.Current!.SceneObject, host.HintButtonI);
        g.Tap(host.HintButtonI!);
        g.Host.RunSeconds(1.2f);
        var hint = PopupHint.Instance!;
        r.Check("hint popup", hint.BtHint1!.SceneObject);
        g.Tap(hint.SceneObject.Transform.Find("Body/Header/Close")!.SceneObject);
        g.Host.RunSeconds(1.2f);
        g.LeaveLevel();

        // A riddle won: its level button lands in the win popup, the way back to the grid.
        g.OpenLevel("DragAndDrop", 2.5f);
        g.UncoverAndTouchTheHeart();
        g.Host.RunUntil(() => PopupWin.Instance is { IsShown: true }, 60 * 5);
        g.Host.RunSeconds(1.5f);
        r.Check("win popup", BtLevel.Current!.SceneObject);
        return r;
    }

    /// <summary>A new player's box shop, its welcome box popup, the grid after it and the permission explainer.</summary>
    public static IScreenCheck NewPlayersBoxAndExplainer(Func<HeadlessHost, IScreenCheck> make, string language = English)
    {
        using var g = new BootedGame(fresh: true, permissionsAsked: false, language: language);
        var r = make(g.Host);
        g.OpenTab(2);
        var welcome = SceneObject.FindObjectOfType<BtnBox>()!;
        r.Check("box shop", welcome.SceneObject);
        g.Tap(welcome.SceneObject);
        g.Host.RunSeconds(1.5f);
        var box = SceneObject.FindObjectOfType<BoxPopup>()!;
        r.Check("box popup", box.BoxShopI!.SceneObject);
        g.Tap(box.BoxShopI!);
        g.Host.RunUntil(() => g.Menu.curPage == g.Menu.LevelSelectionI, 60 * 15);
        g.Host.RunSeconds(4f);
        r.Check("grid after the box");
        // Its box opened, the shop offers the free box, the social box and the paid boxes.
        g.OpenTab(2);
        r.Check("box shop after the welcome box", box.BoxesI!.FreeBoxI!.SceneObject);
        g.OpenTab(1);

        // Before the first level, the phone's permissions are explained on two pages.
        var explainer = PopupManager.Instance!.popupPermissions;
        g.Tap(g.ScrollTo("DragAndDrop").SceneObject);
        for (var page = 1; page <= 2; page++)
        {
            g.Host.RunUntil(() => explainer.BtnNextI.SceneObject.ActiveInHierarchy && explainer.BtnNextI.Interactable, 60 * 15);
            g.Host.RunSeconds(0.5f);
            r.Check("permissions explainer page " + page, explainer.BtnNextI.SceneObject);
            g.Tap(explainer.BtnNextI);
        }
        return r;
    }

    /// <summary>The first-run tutorial up to its second level.</summary>
    public static IScreenCheck TutorialFirstLevel(Func<HeadlessHost, IScreenCheck> make, string language = English)
    {
        using var g = new BootedGame(tutorial: true, language: language);
        var r = make(g.Host);
        var t = TutorialManager.Instance!;
        g.Host.RunUntil(() => TutorialManager.CurStepId == 1 && t.AllSteps[0].BtnNext!.ActiveInHierarchy, 60 * 15);
        r.Check("tutorial step 1");
        g.Tap(t.AllSteps[0].BtnNext!);
        g.Host.RunUntil(() => TutorialManager.CurStepId == 2 && t.AllSteps[1].BtnNext!.ActiveInHierarchy, 60 * 15);
        r.Check("tutorial step 2");
        g.Tap(t.AllSteps[1].BtnNext!);
        g.Host.RunUntil(() => t.BoxIntroI!.GetComponent<UI.Button>()!.Interactable, 60 * 15);
        r.Check("tutorial box", t.BoxIntroI);
        g.Tap(t.BoxIntroI!);
        g.Host.RunUntil(() => TutorialManager.CurStepId == 4, 60 * 15);
        g.Host.RunSeconds(2f);
        r.Check("tutorial grid");
        g.Tap(g.Grid.CurPuzzles[0].SceneObject);
        g.Host.RunSeconds(2.5f);
        Assert.Equal(5, TutorialManager.CurStepId);
        r.Check("tutorial first level");

        g.UncoverAndTouchTheHeart();
        g.Host.RunUntil(() => PopupWin.Instance is { IsShown: true }, 60 * 5);
        g.Host.RunSeconds(1.5f);
        r.Check("tutorial win popup", BtLevel.Current!.SceneObject);
        g.LeaveLevel();
        g.Host.RunUntil(() => TutorialManager.CurStepId == 7, 60 * 15);
        g.Host.RunSeconds(2f);
        r.Check("tutorial second level pointed at", g.Grid.CurPuzzles[1].SceneObject);
        return r;
    }

    /// <summary>A quarter of the levels, each opened from the grid by a tap and left by its header button.</summary>
    public static IScreenCheck EveryRiddle(Func<HeadlessHost, IScreenCheck> make, int quarter, string language = English,
        Action<BootedGame, LevelTable.Entry>? opened = null)
    {
        using var g = new BootedGame(language: language);
        var levels = LevelTable.Current.Levels.OrderBy(l => l.Order).Where((_, i) => i % 4 == quarter).ToList();
        var r = make(g.Host);
        g.OpenTab(1);
        foreach (var level in levels)
        {
            var name = $"level {level.Num} {level.PuzzleName}";
            try
            {
                g.OpenLevel(level.PuzzleName);
            }
            catch (InvalidOperationException e)
            {
                r.Failures.Add(name + ": " + e.Message);
                continue;
            }
            // Every riddle can be left by its header button and asked for a tip, but the held-finger
            // riddle, whose level button stays under the finger that opened it.
            var header = level.PuzzleName == "MouseUp" ? null : BtLevel.Current?.SceneObject;
            r.Check(name, header, PuzzleManager.Instance!.HintButtonI);
            opened?.Invoke(g, level);
            if (BtLevel.Current != null) g.LeaveLevel();
            else r.Failures.Add(name + ": no level button in the header to leave by");
        }
        return r;
    }
}
