/*
 * Plays whole paths through the game on a headless host and asserts the state each one leaves
 * behind. Each test boots its own game, acts by taps or drags, then runs the host for a set time
 * or until a condition holds, since popups and panels take time to arrive. The results are read
 * from the game's shared instances, such as the popups, the menu and the saved progress, and
 * pictures are saved along the way.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Reach;

/// <summary>The roads a player takes through the popups, the header and the tutorial, by taps and drags on the screen.</summary>
public class ThroughTheScreenTests
{
    static string Shots => Path.Combine(AppContext.BaseDirectory, "shots");

    static void Shot(BootedGame g, string name)
    {
        Directory.CreateDirectory(Shots);
        RenderShots.Save(g.Host, Shots, name, g.Host.Engine.Screen.Width, g.Host.Engine.Screen.Height);
    }

    /// <summary>A sliding panel is in its place on the screen.</summary>
    static bool PanelIn(SceneObject? panel) =>
        panel is { ActiveInHierarchy: true } && panel.GetComponent<MovingUI>() is { } m
        && System.Numerics.Vector2.Distance(((RectTransform)panel.Transform).AnchoredPosition, m.StartPos) < 1;

    [Fact]
    public void The_credits_riddle_is_won_by_the_heart_in_the_credits_popup()
    {
        using var g = new BootedGame();
        var credits = LevelTable.Current.ByName("Credits")!;
        // The level is opened and left unsolved before the home page is visited; the heart is then
        // expected to be active in the popup there.
        g.OpenTab(1);
        g.OpenLevel("Credits");
        g.LeaveLevel();
        g.OpenTab(0);
        var home = g.Menu.HomeI.GetComponent<Home>()!;
        g.Tap(home.SceneObject.Transform.Find("BtnCredits")!.SceneObject);
        g.Host.RunSeconds(1.5f);
        var heart = home.CreditsPopupI!.HeartI!.SceneObject;
        Assert.True(heart.ActiveInHierarchy);
        Shot(g, "credits-heart");

        g.Tap(heart);
        g.Host.RunUntil(() => PopupWin.Instance is { IsShown: true }, 60 * 5);
        // The win popup alone would show only that some riddle was won, so the riddle's name and
        // the saved completion are checked too.
        Assert.Equal("Credits", Singleton.Instance!.PuzzleName);
        Assert.True(TS_Prefs.Instance!.IsPuzzleCompleted(credits.Id));

        // Back on the grid, nothing of the home page is left over it.
        g.Host.RunSeconds(1.5f);
        g.LeaveLevel();
        g.Host.RunSeconds(2f);
        Shot(g, "credits-won-grid");
        // Both checks are needed: the menu could already name the grid as its page while the home
        // page's object was still active.
        Assert.Same(g.Menu.LevelSelectionI, g.Menu.curPage);
        Assert.False(home.SceneObject.ActiveInHierarchy, "the home page is still active over the grid");
    }

    [Fact]
    public void The_fail_popup_is_left_by_the_header_button_and_its_hint_button_opens_the_tips()
    {
        using var g = new BootedGame(hints: 3);
        g.OpenTab(1);
        // Opened by a tap instead of a held finger, the held-finger riddle is lost.
        g.OpenLevel("MouseUp");
        g.Host.RunUntil(() => PopupFail.Instance!.IsShown, 60 * 10);
        g.Host.RunSeconds(1.5f);
        Shot(g, "fail-popup-heart-falling");
        // The second wait brings the total to 3 seconds after the popup shows, so the panel has
        // time to come within one unit of its resting place.
        g.Host.RunSeconds(1.5f);
        Shot(g, "fail-popup");

        Assert.True(PanelIn(PopupFail.Instance!.SocialCont));
        g.Tap(PuzzleManager.Instance!.HintButtonI!);
        g.Host.RunSeconds(1.2f);
        Assert.True(PopupHint.Instance!.IsShown);
        // One share panel at a time: the tips' own, in place of the fail popup's.
        Assert.True(PanelIn(PopupHint.Instance.SocialCont));
        // PanelIn is false for an inactive panel as well as for one that has slid away, so either
        // way of clearing it passes.
        Assert.False(PanelIn(PopupFail.Instance.SocialCont));
        Shot(g, "fail-popup-tips");
        g.Tap(PopupHint.Instance.SceneObject.Transform.Find("Body/Header/Close")!.SceneObject);
        g.Host.RunSeconds(1.2f);
        // Closing the tips must uncover the same fail popup with its share panel back in place,
        // not end the riddle.
        Assert.False(PopupHint.Instance.IsShown);
        Assert.True(PopupFail.Instance!.IsShown);
        Assert.True(PanelIn(PopupFail.Instance.SocialCont));

        g.LeaveLevel();
        g.Host.RunSeconds(1f);
        Assert.Null(Puzzle.Instance);
        Assert.Same(g.Menu.LevelSelectionI, g.Menu.curPage);
        Assert.False(PopupFail.Instance.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void In_the_tutorial_the_first_level_is_played_by_dragging_the_sheets_off_the_heart()
    {
        using var g = new BootedGame(tutorial: true);
        var t = TutorialManager.Instance!;
        for (var step = 1; step <= 2; step++)
        {
            // Step ids count from 1 and the array from 0, so step 1 uses AllSteps[0]. The tap
            // waits for both the step and its button to be active.
            var next = t.AllSteps[step - 1].BtnNext!;
            g.Host.RunUntil(() => TutorialManager.CurStepId == step && next.ActiveInHierarchy, 60 * 15);
            g.Tap(next);
        }
        g.Host.RunUntil(() => t.BoxIntroI!.GetComponent<UI.Button>()!.Interactable, 60 * 15);
        g.Tap(t.BoxIntroI!);
        g.Host.RunUntil(() => TutorialManager.CurStepId == 4, 60 * 15);
        g.Host.RunSeconds(2f);
        g.Tap(g.Grid.CurPuzzles[0].SceneObject);
        g.Host.RunSeconds(2.5f);
        // Opening the first puzzle of the grid must move the tutorial from step 4 to 5 before the
        // sheets are dragged.
        Assert.Equal(5, TutorialManager.CurStepId);
        Shot(g, "tutorial-first-level");

        g.UncoverAndTouchTheHeart();
        g.Host.RunUntil(() => PopupWin.Instance is { IsShown: true }, 60 * 5);
        // Looking the level up by name also proves that the grid's first puzzle was DragAndDrop.
        Assert.True(TS_Prefs.Instance!.IsPuzzleCompleted(LevelTable.Current.ByName("DragAndDrop")!.Id));
    }
}
