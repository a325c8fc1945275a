/*
 * Holds the action of each of the 21 tutorial steps and the table that decides where a restart
 * resumes. showStep swaps the panel, stores the checkpoint and only then runs the action, so an
 * action starts with the typewriters cleared and earlier delayed calls cancelled. Steps 4 to 15
 * are four rounds of three, one round per level: choose it, be in it, come back. Each of these
 * arms itself with willTriggerNextStep and a level-button event moves on. Steps 16 and 17 wait for
 * a button's click instead, and step 21 ends the tutorial.
 */
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

// The step actions, one per step, in order.
public partial class TutorialManager
{
    /// <summary>
    /// showStep reads entry step - 1, so step 7 runs entry 6; the order must match the panels in
    /// AllSteps.
    /// </summary>
    static readonly Action<TutorialManager>[] Actions =
    [
        t => t.step1(), t => t.step2(), t => t.step3(), t => t.step4(), t => t.step5(), t => t.step6(), t => t.step7(),
        t => t.step8(), t => t.step9(), t => t.step10(), t => t.step11(), t => t.step12(), t => t.step13(), t => t.step14(),
        t => t.step15(), t => t.step16(), t => t.step17(), t => t.step18(), t => t.step19(), t => t.step20(), t => t.step21(),
    ];

    /// <summary>Checkpoints: the step stored when a step is shown (the free-box tap already counts as the closing text).</summary>
    public static readonly IReadOnlyDictionary<int, int> SavedAs = new Dictionary<int, int>
    {
        [4] = 4, [7] = 7, [10] = 10, [13] = 13, [16] = 16, [18] = 19, [19] = 19,
    };

    public const string DefaultName = "Tessabot";

    /// <summary>The name the hero greets: the phone's model (an iPhone's own name); "null" reads as the hero's.</summary>
    public static string PlayerDeviceName()
    {
        var p = GameEngine.Current.GetOrAdd<PlatformInfo>();
        var name = VTDevice.IsIPhone ? p.DeviceName : p.DeviceModel;
        return string.IsNullOrEmpty(name) || name == "null" ? DefaultName : name;
    }

    /// <summary>
    /// Zero-based index into the unlocked levels. With three unlocked, Level(3) is null and callers
    /// skip their work on it.
    /// </summary>
    BtLevel? Level(int i) => i < Unlocked.Count ? Unlocked[i] : null;
    static BtLevel? HeaderCopy => BtLevel.Current;
    /// <summary>
    /// Null once step 6 has destroyed the box, which makes a later BoxState do nothing.
    /// </summary>
    Animator? BoxAnimator => BoxIntroI.Alive() ? BoxIntroI!.GetComponent<Animator>() : null;
    void BoxState(int state) => BoxAnimator?.SetInteger("State", state);

    void LockTabs() => MenuManagerI?.LockAllTabs();
    void CursorOnLevels() { if (MenuManagerI is { Tabs.Count: > 1 } m) m.SetCursor(m.Tabs[1], true); }
    void Cancels() => Tween.Cancel(SceneObject);
    void Scrolling(bool on) { if (LevelSelectionI?.ScrollViewI is { } v) v.Enabled = on; }

    static void AtLeastTwoHints()
    {
        // Raises 0 or 1 to 2 and leaves 5 at 5, so repeating it at a resumed step adds nothing.
        if (Prefs.NumHints <= 1) Prefs.NumHints = 2;
    }

    /// <summary>The Next object goes behind the target's other children, so it rings the target.</summary>
    void NextUnder(Component? target)
    {
        if (curBtnNext == null || target == null) return;
        curBtnNext.Transform.SetParent(target.Transform, false);
        curBtnNext.Transform.SetAsFirstSibling();
        curBtnNext.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        curBtnNext.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>A level step: only this level can be tapped, and the pointer rings it.</summary>
    void LeadTo(int i)
    {
        if (Level(i) is not { } bt)
        {
            Log.Error(TAG + "no unlocked level " + i + " to lead to");
            return;
        }
        // The pointer is only placed here; the writeKey that follows in the calling step hides it
        // until the typewriter stops.
        lockAllBtLevelsExecpt(bt);
        NextUnder(bt);
    }

    /// <summary>
    /// Shared by the steps inside a level: arms the step, drops a text still waiting to start, and
    /// locks and hides the level's own button in the grid.
    /// </summary>
    void InLevel(int i)
    {
        willTriggerNextStep();
        Cancels();
        if (Level(i) is { } bt)
        {
            bt.Lock();
            bt.Hide();
        }
    }

    public void step1()
    {
        writeText(Localization.KeyValue("tuto_intro1").Replace("%name%", PlayerDeviceName()), 0);
        HeroI?.SetActive(true);
        btnSkip?.SetActive(true);
    }

    public void step2() => writeKey("tuto_intro2", 0);

    /// <summary>
    /// Sets no trigger of its own: the box sequence runs from here, and PuzzlesExtracted ends it
    /// with a delayed NextStep.
    /// </summary>
    public void step3()
    {
        BoxState(0);
        CurAnimState = AnimState.Puzzles;
    }

    public void step4()
    {
        willTriggerNextStep();
        HeroI?.SetActive(false);
        MenuManagerI?.Show();
        LockTabs();
        CursorOnLevels();
        Game.GetSound(Singleton.TapSound).Stop();
        Scrolling(false);
        writeKey("tuto_intro4", 0.3f);
        NextUnder(Level(0));
        if (Level(0) is { } first) lockAllBtLevelsExecpt(first);
        Log.Info(TAG + "LevelSelectionI.AllPuzzles: " + Grid.Count);
        if (Config.NumPuzzlesAtStart < 0)
            foreach (var bt in Grid.Where(b => b.Alive()))
            {
                Log.Info(bt.SceneObject.Name + " To hide  " + Grid.Count);
                bt.Hide();
            }
        BoxState(4);
    }

    public void step5()
    {
        InLevel(0);
        HeaderCopy?.Lock();
    }

    public void step6()
    {
        // Armed for the way back: when the button reaches its slot, OnLevelButtonAtInitialPlace
        // leads to step 7.
        willTriggerNextStep();
        HeaderCopy?.Unlock();
        if (BoxIntroI.Alive()) Destroy(BoxIntroI!);
    }

    public void step7()
    {
        // Must come before writeKey, whose delayed start hangs on the same SceneObject and would
        // be cancelled with the rest.
        Cancels();
        willTriggerNextStep();
        LeadTo(1);
        LockTabs();
        CursorOnLevels();
        writeKey("tuto_intro5", 0.3f);
    }

    public void step8()
    {
        AtLeastTwoHints();
        InLevel(1);
    }

    public void step9()
    {
        willTriggerNextStep();
        HeaderCopy?.Unlock();
    }

    public void step10()
    {
        AtLeastTwoHints();
        Cancels();
        willTriggerNextStep();
        LeadTo(2);
        writeKey("tuto_intro6", 0.3f);
        LockTabs();
        CursorOnLevels();
    }

    public void step11() => InLevel(2);

    public void step12()
    {
        willTriggerNextStep();
        HeaderCopy?.Unlock();
    }

    public void step13()
    {
        AtLeastTwoHints();
        Cancels();
        LockTabs();
        willTriggerNextStep();
        LeadTo(3);
        writeKey("tuto_intro7", 0.3f);
    }

    public void step14() => InLevel(3);

    public void step15()
    {
        willTriggerNextStep();
        Cancels();
        HeaderCopy?.Unlock();
    }

    /// <summary>
    /// Not armed, so level-button events no longer advance: the armed id is at most 15 here. Only
    /// the boxes tab's click moves on.
    /// </summary>
    public void step16()
    {
        writeKey("tuto_intro8", 0.3f);
        lockAllBtLevels();
        LockTabs();
        NextUnder(TabBoxesI);
        CursorOnLevels();
        MenuManagerI?.SetBadges(1);
        if (TabBoxesI != null)
        {
            // Set after LockTabs, so this one tab stays usable while the others are locked.
            TabBoxesI.Interactable = true;
            // Removed before it is added, so one click never runs NextStep twice.
            TabBoxesI.OnClick.RemoveListener(NextStep);
            TabBoxesI.OnClick.AddListener(NextStep);
        }
        Level(3)?.Lock();
    }

    public void step17()
    {
        LockTabs();
        // Without this, another tap on the tab would skip the free-box step.
        TabBoxesI?.OnClick.RemoveListener(NextStep);
        writeKey("tuto_intro9", 0.3f);
        if (FreeBoxesButtonI != null)
        {
            FreeBoxesButtonI.OnClick.RemoveListener(NextStep);
            FreeBoxesButtonI.OnClick.AddListener(NextStep);
        }
    }

    public void step18()
    {
        Log.Info("step18");
        FreeBoxesButtonI?.OnClick.RemoveListener(NextStep);
    }

    public void step19()
    {
        MenuManagerI?.UnlockAllTabs();
        if (MenuManagerI is { Tabs.Count: > 2 } m)
        {
            m.Tabs[2].GetComponent<BtTab>()?.Unselect();
            m.Tabs[1].GetComponent<BtTab>()?.Select();
        }
        ContText2I?.Intro(0, 0);
        // Must precede writeKey: writeText and Writer both go through TextI, so from here they use
        // the closing text.
        TextI = Text2I;
        Scrolling(true);
        activeCurBtLevels();
        writeKey("tuto_intro10", 0.3f);
        if ((VTDevice.IsAndroidBuild && VTDevice.AndroidVersion <= 22 && !VTDevice.IsEditor) || Config.IsShowcase)
        {
            Log.Info(TAG + "SKIP PERMISSIONS");
            // Leaves the permissions step out: the id goes from 19 to 20 without showing it, and
            // the next NextStep shows 21. Android 22 takes this path outside the editor, Android
            // 23 only in a showcase build.
            CurStepId += 1;
        }
    }

    /// <summary>
    /// Not a checkpoint: a restart during the popup resumes at step 19.
    /// </summary>
    public void step20()
    {
        Log.Info(TAG + "Show permissions popup");
        PopupManager.Instance?.ShowPopupPersmissions();
    }

    public void step21()
    {
        LevelSelectionI?.ScrollContentI?.SceneObject.SetActive(true);
        // Cleared here because EndTutorial leaves the flag as it is.
        IsActive = false;
        EndTutorial();
    }
}
