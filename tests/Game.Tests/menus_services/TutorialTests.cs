/*
 * Plays the guided first run from the hero's greeting to the permissions, and checks its restarts,
 * hint top-up, skips and fly-in timing. TutorialFixture stores a step, hint count and phone model
 * before booting, because the tutorial picks its starting point from them. Tests then wait with
 * RunUntilWritten or RunUntilStep, tap what the tutorial points at, and compare the current step
 * with the stored one. The two can differ: the stored step is the checkpoint a restart resumes
 * from, and -1 means finished or skipped.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.MenusServices;

/// <summary>The working scene of a build with its tutorial, booted past the consent gate over a scriptable phone.</summary>
public sealed class TutorialFixture : GameFixture
{
    /// <summary>
    /// A null storedStep leaves the preference unwritten, which makes a first run. The constructor
    /// returns right after the consent tap without letting time pass, so a test can still see the
    /// tutorial's opening.
    /// </summary>
    public TutorialFixture(int? storedStep = null, int? hints = null, string deviceModel = "Pixel Test") : base()
    {
        if (storedStep is { } s) Prefs.SetInt(TS_Prefs.kTutorialStep, s);
        if (hints is { } h) Prefs.SetInt(TS_Prefs.kNumHints, h);
        Host.Engine.GetOrAdd<PlatformInfo>().DeviceModel = deviceModel;
        Phone.Install(Host.Engine);
        Singleton.Instance!.Config.HasTutorial = true;
        new GameBootstrap().Boot(Host.Engine);
        Host.RunSeconds(2.2f);
        PopupManager.Instance!.popupPrivacy.TapButton0();
    }

    public ScriptablePhone Phone { get; } = new();
    public TutorialManager Tutorial => TutorialManager.Instance!;
    public MenuManager Menu => MenuManager.Instance!;
    public LevelSelection Grid => LevelSelection.Instance!;
    public int Stored => Prefs.GetInt(TS_Prefs.kTutorialStep, 1);
    /// <summary>
    /// Steps count from 1 and the list from 0: Panel(3) is AllSteps[2].
    /// </summary>
    public TutorialStep Panel(int step) => Tutorial.AllSteps[step - 1];

    /// <summary>Clicks the middle of a UI object.</summary>
    public void Click(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        // Entries 0 and 2 are opposite corners, so their mean is the centre.
        var middle = (corners[0] + corners[2]) / 2;
        // An overlay canvas lays its objects out in screen pixels.
        var overlay = c.GetComponentInParent<Canvas>() is { RenderMode: RenderMode.ScreenSpaceOverlay };
        var screen = overlay ? middle : Camera.Main!.WorldToScreenPoint(middle);
        Host.Tap(screen.X, screen.Y);
    }

    /// <summary>Whether a level button shows between the menu's header and the speech bubble.</summary>
    public bool OnScreen(BtLevel b)
    {
        // Y counts from the bottom: on a screen 960 pixels high, the button's centre must lie
        // between 144 and about 787.
        var y = Camera.Main!.WorldToScreenPoint(b.Transform.Position).Y;
        return b.SceneObject.ActiveInHierarchy && y > 0.15f * Host.Engine.Screen.Height && y < 0.82f * Host.Engine.Screen.Height;
    }

    /// <summary>
    /// The limit is turned into frames at 60 per second, so the default 15 s is 900 frames.
    /// </summary>
    public void RunUntilStep(int step, float seconds = 15) =>
        Host.RunUntil(() => TutorialManager.CurStepId == step, (int)(seconds * 60));

    /// <summary>Runs until the step's text is written out (its Next object shows then).</summary>
    public void RunUntilWritten(float seconds = 10) =>
        Host.RunUntil(() => Tutorial.TextI?.GetComponent<Typewriter>() is { IsWriting: false } && Tutorial.textToWrite.Length > 0
            && Tutorial.TextI.Content.Length > 0, (int)(seconds * 60));

    public void Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(dir);
        Host.Capture(Path.Combine(dir, name + ".png"));
    }

    /// <summary>Plays the level the tutorial points at: enters it, wins it and leaves the win popup.</summary>
    public void PlayLedLevel(int index)
    {
        Click(Grid.CurPuzzles[index]);
        Host.RunSeconds(1.5f);
        Puzzle.Instance!.Win();
        Host.RunSeconds(2.5f);
        // After the win, BtLevel.Current is the level button's copy in the header, and tapping it
        // leaves the level.
        Click(BtLevel.Current!);
    }
}

public class TutorialTests
{
    /// <summary>
    /// Both conditions count: a button in the Normal state can still be closed to taps.
    /// </summary>
    static bool Unlocked(BtLevel b) => b.CurState == BtLevel.ButtonState.Normal && b.isSelectable;

    [Fact]
    public void A_first_run_is_led_from_the_hero_to_the_permissions_and_never_again()
    {
        using var f = new TutorialFixture();
        var t = f.Tutorial;
        f.Host.RunSeconds(0.5f);
        Assert.True(TutorialManager.IsActive);
        // Half a second in, the hero's intro is still running, so the tutorial is active while its
        // first panel stays hidden.
        Assert.False(f.Panel(1).SceneObject.ActiveSelf);

        // The hero's intro ends, then it greets the phone by name.
        f.RunUntilWritten();
        Assert.Equal(1, TutorialManager.CurStepId);
        Assert.Contains("Pixel Test", t.TextI!.Content);
        Assert.True(t.btnSkip!.ActiveSelf && f.Panel(1).BtnNext!.ActiveSelf);
        f.Shot("tutorial-1-hello");
        f.Click(f.Panel(1).BtnNext!.GetComponent<Button>()!);
        f.RunUntilWritten();
        f.Click(f.Panel(2).BtnNext!.GetComponent<Button>()!);
        Assert.Equal(3, TutorialManager.CurStepId);
        Assert.False(t.btnSkip.ActiveSelf);

        // Every level flies into the box; tapping it sends the unlocked ones onto the grid.
        f.RunUntilWritten();
        Assert.All(f.Grid.AllPuzzles.Where(b => b.Alive() && b.IsAvailable), b => Assert.Equal(BtLevel.ButtonState.Hidden, b.CurState));
        f.Shot("tutorial-3-box");
        f.Click(t.BoxIntroI!.GetComponent<Button>()!);
        f.RunUntilStep(4);
        // Step 4 is written to the save; before it a restart begins again from the hero.
        Assert.Equal(4, f.Stored);
        Assert.True(f.Grid.CurPuzzles.Count >= 4);

        // Each level takes three steps: 4 + 3i points at it, 5 + 3i is inside it, 6 + 3i follows
        // the win, and leaving it reaches the checkpoint 7 + 3i. For i = 1 that is 7, 8, 9 and
        // then 10.
        var checkpoints = new[] { 7, 10, 13, 16 };
        for (var i = 0; i < 4; i++)
        {
            var led = f.Grid.CurPuzzles[i];
            f.RunUntilWritten();
            // The pointer is made a child of the button it points at, so its parent tells the
            // current target.
            Assert.Same(led.Transform, t.curBtnNext!.Transform.Parent);
            Assert.True(t.curBtnNext.ActiveSelf);
            // Comparing with a one-element list demands that the led level is open and that no
            // other is.
            Assert.Equal([led], f.Grid.AllPuzzles.Where(b => b.Alive() && Unlocked(b)));
            Assert.All(f.Menu.Tabs, tab => Assert.False(tab.Interactable));
            if (i == 0) f.Shot("tutorial-4-first-level");

            f.Click(led);
            f.Host.RunSeconds(1.5f);
            Assert.Equal(5 + 3 * i, TutorialManager.CurStepId);
            // Inside the level the header copy can't take the player out.
            Assert.Equal(BtLevel.ButtonState.Locked, BtLevel.Current!.CurState);
            // Wins directly, without solving the puzzle; the tutorial just needs the win to move
            // on.
            Puzzle.Instance!.Win();
            f.Host.RunSeconds(2.5f);
            Assert.Equal(6 + 3 * i, TutorialManager.CurStepId);
            f.Click(BtLevel.Current!);
            f.RunUntilStep(checkpoints[i]);
            Assert.Equal(checkpoints[i], f.Stored);
        }

        // The box shop and its free box.
        f.RunUntilWritten();
        Assert.True(t.TabBoxesI!.Interactable);
        Assert.All(f.Grid.AllPuzzles.Where(b => b.Alive()), b => Assert.False(Unlocked(b)));
        f.Shot("tutorial-16-boxes-tab");
        f.Click(t.TabBoxesI);
        f.Host.RunSeconds(1);
        Assert.Equal(17, TutorialManager.CurStepId);
        f.RunUntilWritten();
        f.Shot("tutorial-17-free-box");
        f.Click(t.FreeBoxesButtonI!);
        Assert.Equal(18, TutorialManager.CurStepId);
        // The save is one step ahead of the screen: the free box is already taken, so a restart
        // must resume at the closing text and not offer it again.
        Assert.Equal(19, f.Stored);
        f.Host.RunSeconds(1.5f);
        f.Click(SceneObject.FindObjectOfType<BoxPopup>()!.BoxShopI!);
        f.RunUntilStep(19);

        // The closing text; a level tap asks for the permissions instead of opening the level.
        f.Host.RunSeconds(3);
        Assert.True(t.ContText2I!.SceneObject.ActiveInHierarchy);
        // Tab 1 is left out because the level list is the page now open, and an open page's tab is
        // shut.
        Assert.All(f.Menu.Tabs.Where((_, i) => i != 1), tab => Assert.True(tab.Interactable));
        f.Shot("tutorial-19-your-turn");
        // The box scrolled the grid to its new levels: any level on the screen will do.
        f.Click(f.Grid.CurPuzzles.First(f.OnScreen));
        Assert.Equal(20, TutorialManager.CurStepId);
        Assert.Null(Puzzle.Instance);
        var explainer = PopupManager.Instance!.popupPermissions;
        // The explainer has two pages that share one Next button. It must be both visible and open
        // to taps before each tap, or the tap would be lost during the page's animation.
        for (var page = 0; page < 2; page++)
        {
            f.Host.RunUntil(() => explainer.BtnNextI.SceneObject.ActiveInHierarchy && explainer.BtnNextI.Interactable, 900);
            f.Host.RunSeconds(0.5f);
            f.Click(explainer.BtnNextI);
        }
        f.Host.RunSeconds(1.5f);

        Assert.False(TutorialManager.IsActive);
        // The static Instance is cleared at the end, so the object is checked through the
        // reference taken at the start.
        Assert.Null(TutorialManager.Instance);
        Assert.False(t.SceneObject.ActiveSelf);
        Assert.Equal(-1, f.Stored);
        Assert.True(f.Grid.ScrollContentI!.SceneObject.ActiveSelf);
    }

    [Theory]
    // Resumed checkpoints: the menu is on the level list and the step's target is pointed at (-1: the box-shop tab).
    [InlineData(4, 0)]
    [InlineData(7, 1)]
    [InlineData(10, 2)]
    [InlineData(13, 3)]
    [InlineData(16, -1)]
    public void A_restart_resumes_at_the_stored_checkpoint_pointing_at_its_target(int stored, int level)
    {
        using var f = new TutorialFixture(stored);
        f.RunUntilWritten();
        Assert.Equal(stored, TutorialManager.CurStepId);
        Assert.False(f.Tutorial.HeroI!.ActiveSelf);
        Assert.Same(f.Menu.LevelSelectionI, f.Menu.curPage);
        // A level of -1 gives null here, and the checks below then expect the pointer on the
        // box-shop tab and no open level.
        var led = level >= 0 ? f.Grid.CurPuzzles[level] : null;
        Assert.Same(led?.Transform ?? f.Tutorial.TabBoxesI!.Transform, f.Tutorial.curBtnNext!.Transform.Parent);
        Assert.Equal(led == null ? [] : [led], f.Grid.AllPuzzles.Where(b => b.Alive() && Unlocked(b)));
        if (stored == 7) f.Shot("tutorial-resumed-7");
    }

    [Fact]
    public void The_box_popups_tap_invitation_opens_the_box_and_ends_step_18()
    {
        // Starting at checkpoint 16 reaches the box shop without playing the four levels first.
        using var f = new TutorialFixture(16);
        var t = f.Tutorial;
        f.RunUntilWritten();
        f.Click(t.TabBoxesI!);
        f.Host.RunSeconds(1);
        f.RunUntilWritten();
        f.Click(t.FreeBoxesButtonI!);
        Assert.Equal(18, TutorialManager.CurStepId);
        f.Host.RunSeconds(1.5f);
        var popup = SceneObject.FindObjectOfType<BoxPopup>()!;
        f.Shot("tutorial-18-box-popup");
        // The invitation is tapped at its centre, so its RectTransform is enough for Click.
        f.Click(popup.BoxFeedbackI!.GetComponent<RectTransform>()!);
        // Opening shuts the box button and hides the invitation at once, so a second tap can't
        // open the box again.
        Assert.False(popup.BoxShopI!.Interactable);
        Assert.False(popup.BoxFeedbackI.ActiveSelf);
        f.RunUntilStep(19);
    }

    [Fact]
    public void A_restart_after_the_free_box_resumes_at_the_closing_text_and_a_level_tap_moves_on()
    {
        using var f = new TutorialFixture(19);
        f.RunUntilWritten();
        Assert.Equal(19, TutorialManager.CurStepId);
        // The closing step writes into a second text object, and TextI must now refer to that one,
        // as RunUntilWritten reads it.
        Assert.Same(f.Tutorial.Text2I, f.Tutorial.TextI);
        Assert.True(f.Tutorial.ContText2I!.SceneObject.ActiveInHierarchy);
        // Unlike the led steps, which open a single level, this one opens all the available levels
        // in the grid.
        Assert.All(f.Grid.CurPuzzles.Where(b => b.IsAvailable), b => Assert.True(Unlocked(b)));
        f.Click(f.Grid.CurPuzzles.First(f.OnScreen));
        Assert.Equal(20, TutorialManager.CurStepId);
        Assert.True(PopupManager.Instance!.popupPermissions.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Two is a floor, not a gift: 0 and 1 become 2, while 3 stays 3. Step 10 is the checkpoint
    /// before the third level.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 3)]
    public void Before_the_third_level_the_hints_are_topped_up_to_two(int before, int after)
    {
        using var f = new TutorialFixture(10, hints: before);
        Assert.Equal(after, TS_Prefs.Instance!.NumHints);
    }

    [Theory]
    // Steps 1 and 2: a tap while the text is written goes straight on; from step 4 on it only completes the text.
    [InlineData(1, 2)]
    [InlineData(4, 4)]
    public void A_tap_while_the_text_is_written(int step, int after)
    {
        using var f = new TutorialFixture(step);
        // The tap must land while the typewriter is still running; once the text is complete, a
        // tap would test something else.
        f.Host.RunUntil(() => f.Tutorial.TextI?.GetComponent<Typewriter>() is { IsWriting: true }, 600);
        f.Host.Tap(270, 700);
        Assert.Equal(after, TutorialManager.CurStepId);
        // No frame runs between the tap and this check, so the whole text has to be there
        // immediately.
        if (after == step) Assert.StartsWith(Localization.KeyValue("tuto_intro4"), f.Tutorial.TextI!.Content);
    }

    /// <summary>
    /// The first row is the four-letter word "null" as a model name, not a null reference; it falls
    /// back to DefaultName.
    /// </summary>
    [Theory]
    [InlineData("null", TutorialManager.DefaultName)]
    [InlineData("Fairphone 5", "Fairphone 5")]
    public void The_hero_greets_the_phone_by_its_model(string model, string name)
    {
        using var f = new TutorialFixture(deviceModel: model);
        f.RunUntilWritten();
        Assert.StartsWith(Localization.KeyValue("tuto_intro1").Replace("%name%", name), f.Tutorial.TextI!.Content);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_skip_button_acts_on_its_fifth_tap(int taps, bool skipped)
    {
        using var f = new TutorialFixture();
        f.RunUntilWritten();
        for (var i = 0; i < taps; i++) f.Click(f.Tutorial.btnSkip!.GetComponent<Button>()!);
        f.Host.RunSeconds(3);
        Assert.Equal(skipped ? -1 : 1, f.Stored);
        // Four taps change nothing. The fifth stores -1, clears the first-hints flag, which counts
        // as 1 while unwritten, and lets the menu's first launch run.
        Assert.Equal(!skipped, f.Prefs.GetInt(TS_Prefs.kFirstHints, 1) == 1);
        Assert.Equal(skipped, f.Logged("[MenuManager]: FirstLaunch"));
        Assert.Equal(!skipped, TutorialManager.IsActive);
    }

    [Fact]
    public void After_the_skip_reloads_the_game_a_video_reward_is_answered_by_the_new_box_shop_only()
    {
        using var f = new TutorialFixture();
        f.Prefs.SetInt(TS_Prefs.kWelcomeBoxOpened, 1);
        f.Prefs.SetInt(TS_Prefs.kProgression, 99); // the daily boxes are on offer
        f.RunUntilWritten();
        for (var i = 0; i < BtnSkip.TapsToSkip; i++) f.Click(f.Tutorial.btnSkip!.GetComponent<Button>()!);
        // Gives the reload time to finish. Menu looks up the static Instance at each use, so from
        // here on it is the new scene's menu.
        f.Host.RunSeconds(4);
        Assert.Equal(-1, f.Stored);
        if (f.Host.Engine.Get<Tessarim.Services.IAdPresenter>() is Tessarim.Services.HeadlessAdPresenter ads)
            ads.Answer = Tessarim.Services.ShowResult.Finished;

        f.Click(f.Menu.Tabs[2]);
        f.Host.RunSeconds(1.5f);
        var boxes = f.Menu.BoxesI.GetComponent<Boxes>()!;
        var before = f.Prefs.GetInt(TS_Prefs.kNumAdsBox, 0);
        f.Click(boxes.AdsBoxI!.GetComponent<Button>()!);
        f.Host.RunSeconds(1.5f);
        // Exactly one more: a box shop left over from before the reload that also answered the
        // reward would raise the count again or log that its AdsBoxI is null.
        Assert.Equal(before + 1, f.Prefs.GetInt(TS_Prefs.kNumAdsBox, 0));
        Assert.True(boxes.BoxPopupI!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(f.LogLines, l => l.Contains("AdsBoxI is null"));
    }

    [Theory]
    // Held for the limit it doesn't skip; one frame more does. From the box on the hold does nothing.
    [InlineData(1, TutorialManager.SkipHoldFrames, false)]
    [InlineData(1, TutorialManager.SkipHoldFrames + 1, true)]
    [InlineData(4, TutorialManager.SkipHoldFrames + 60, false)]
    public void Two_fingers_held_skip_the_tutorial_in_its_first_steps(int step, int frames, bool skipped)
    {
        using var f = new TutorialFixture(step);
        f.RunUntilWritten();
        f.Host.Touch(0, TouchPhase.Began, 200, 500);
        f.Host.Touch(1, TouchPhase.Began, 340, 500);
        // The frame a finger lifts still counts it.
        var held = 0;
        // The counter rises with each evaluation of the condition, which ends the wait at the
        // wanted number; frames + 10 is just an upper limit.
        f.Host.RunUntil(() => ++held >= frames, frames + 10);
        f.Host.Touch(0, TouchPhase.Ended, 200, 500);
        f.Host.Touch(1, TouchPhase.Ended, 340, 500);
        f.Host.RunSeconds(3);
        Assert.Equal(skipped, f.Logged("[Tutorial]: skipTutorial"));
        Assert.Equal(skipped ? -1 : step, f.Stored);
    }

    [Fact]
    public void Lifting_a_finger_restarts_the_hold()
    {
        using var f = new TutorialFixture();
        f.RunUntilWritten();
        f.Host.Touch(0, TouchPhase.Began, 200, 500);
        f.Host.Touch(1, TouchPhase.Began, 340, 500);
        // Waits until the hold has really been counted, so that the 0 below is a reset and not a
        // counter that never started.
        f.Host.RunUntil(() => f.Tutorial.numPress == 200, 300);
        // One finger stays down, which shows that a single finger neither continues the hold nor
        // keeps its count.
        f.Host.Touch(1, TouchPhase.Ended, 340, 500);
        f.Host.RunFrames(2);
        Assert.Equal(0, f.Tutorial.numPress);
    }

    /// <summary>
    /// For one level: start 0 + stagger 0.15 + 0.95 = 1.1. For a hundred: 3.68 + 0.95 = 4.63, which
    /// leaves about 0.01 for the last, much smaller stagger. With no levels just the 0.95 remains.
    /// </summary>
    [Theory]
    // The message follows the last flight's start by one stagger and 0.95 s.
    [InlineData(0, 0f, 0.95f)]
    [InlineData(1, 0f, 1.1f)]
    [InlineData(100, 3.68f, 4.64f)]
    public void The_fly_in_staggers_shrink_so_any_number_of_levels_lands_in_time(int levels, float lastStart, float message)
    {
        var (starts, at) = TutorialManager.FlyInSchedule(levels);
        if (levels > 0) Assert.Equal(lastStart, starts[^1], 2);
        Assert.Equal(message, at, 2);
        // Pairs each start with the next one: no two levels may take off together, however small
        // the stagger gets. With no level or one there are no pairs, and the check passes.
        Assert.True(starts.Zip(starts.Skip(1)).All(p => p.Second > p.First));
    }
}
