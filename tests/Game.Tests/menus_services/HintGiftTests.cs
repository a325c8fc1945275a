/*
 * Checks that a player without hints is offered a free one, gets it once, and sees it at once.
 * InALevelWithoutHints saves the progress before boot and taps through the grid into a level;
 * OpenHintPopup then presses the hint button, which brings the prompt. The prompt has a second
 * trigger, the return from the level, so one test leaves the first prompt unanswered and fires
 * that one too. Prompts are recognised by their localized title.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.UI;

namespace Tessarim.Tests.MenusServices;

/// <summary>The no-more-hints prompt met in a level, by a player with nine solved levels and no hints left.</summary>
public class HintGiftTests
{
    static MenuFixture InALevelWithoutHints()
    {
        var f = new MenuFixture(beforeBoot: f =>
        {
            f.Prefs.SetInt(TS_Prefs.kNumHints, 0);
            f.Prefs.SetInt(TS_Prefs.kNumPermissions, 5); // the permissions explainer is behind the player
            foreach (var level in LevelTable.Current.Levels.Take(9))
            {
                f.Prefs.SetInt(TS_Prefs.kPuzzleCompleted + level.Id, 1);
                f.Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + level.Id, 1);
            }
        });
        f.Click(f.Menu.Tabs[1]);
        f.Host.RunSeconds(1.5f);
        // Taps the first level the grid currently shows. The wait that follows covers the change
        // of screen, and the check on Puzzle.Instance makes a failed entry show up here and not in
        // a later step.
        f.Click(LevelSelection.Instance!.CurPuzzles[0]);
        f.Host.RunSeconds(2f);
        Assert.NotNull(Puzzle.Instance);
        return f;
    }

    static string Prompt => Localization.KeyValue("ask_free_hint", "No more hints?");

    static void OpenHintPopup(MenuFixture f)
    {
        f.Click(PuzzleManager.Instance!.HintButtonI!.GetComponent<Button>()!);
        f.Host.RunSeconds(1.2f);
    }

    [Fact]
    public void TheGiftedHintShowsAtOnceInTheHeaderAndInTheHintPopup()
    {
        using var f = InALevelWithoutHints();
        // The label is kept and read again after the gift, so the test sees whether the header
        // already on screen is updated.
        var header = PuzzleManager.Instance!.TextNumHints!;
        Assert.Equal("0", header.Content);
        OpenHintPopup(f);
        Assert.Contains(Prompt, f.Dialogs.Current!.Title);
        f.Dialogs.Answer(DialogButton.Positive);
        // Two frames are all that is allowed: the header and the open popup must both follow the
        // saved count without being reopened.
        f.Host.RunFrames(2);
        Assert.Equal("1", header.Content);
        Assert.Equal("1", PopupHint.Instance!.TextHintsI!.Content);
        RenderShots.Save(f.Host, Path.GetTempPath(), "tessarim-hint-gift", 540, 960);
    }

    [Fact]
    public void BothTriggersFiringBeforeAnAnswerAskOnceAndGiveOneHint()
    {
        using var f = InALevelWithoutHints();
        OpenHintPopup(f);
        Assert.Contains(Prompt, f.Dialogs.Current!.Title);
        // Unanswered, the player closes the popup and leaves the level: the level's return is the other trigger.
        PopupHint.Instance!.TapClose();
        // Waits for the popup to close before the level's own button is tapped. The longer wait
        // after it covers the return to the grid, where the second trigger fires.
        f.Host.RunSeconds(1.2f);
        f.Click(BtLevel.Current!);
        f.Host.RunSeconds(3f);

        var prompts = 0;
        // Dialogs are answered one after another until none is left, with a pause for a following
        // one to appear. Prompts get a positive answer, so a second prompt would show both in the
        // count and as a second hint.
        while (f.Dialogs.Current is { } d)
        {
            if (d.Title.Contains(Prompt, StringComparison.Ordinal)) prompts++;
            f.Dialogs.Answer(d.Title.Contains(Prompt, StringComparison.Ordinal) ? DialogButton.Positive : DialogButton.Dismissed);
            f.Host.RunSeconds(1.2f);
        }
        Assert.Equal(1, prompts);
        Assert.Equal(1, TS_Prefs.Instance!.NumHints);
    }
}
