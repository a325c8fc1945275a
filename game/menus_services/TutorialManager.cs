/*
 * Drives the first-run tutorial: it keeps the current step, shows its panel, types its text and
 * listens for what moves it on. Init must run before StartTutorial, since it reads the saved step
 * and hooks the typewriter. A fresh run then waits for the hero's intro animation to show step 1,
 * while a resumed one shows its checkpoint at once. From there NextStep raises CurStepId and
 * showStep runs the step's action; taps, button listeners, delayed calls and armed level-button
 * events all lead to NextStep. The instance, active flag and step id live in the engine, so they
 * outlast a scene reload.
 */
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The first-run tutorial: a machine of numbered steps, each with its own panel and action. The hero talks
/// through a typewriter, a box fills the level list, then the player is led through the first four levels,
/// the box shop and its free box, a closing text and the permissions. Checkpoints are saved so a restart
/// resumes; -1 means finished or skipped.
/// </summary>
public partial class TutorialManager : Behaviour
{
    public const string TAG = "[Tutorial]: ";
    public const int NumSteps = 21;
    /// <summary>Consecutive frames of a two-finger hold that still don't skip.</summary>
    public const int SkipHoldFrames = 240;

    public enum AnimState { Idle = 0, Intro = 1, Talk = 2, Puzzles = 3 }

    /// <summary>
    /// Kept by the engine, not by the scene object, so the values remain when "Game" is loaded
    /// again; Init resets the flag and the step.
    /// </summary>
    sealed class State { public TutorialManager? Instance; public bool IsActive; public int CurStepId = 1; }
    static State S => GameEngine.Current.GetOrAdd<State>();

    /// <summary>
    /// Null before Awake, after EndTutorial and once the object is destroyed, so callers must
    /// expect it.
    /// </summary>
    public static TutorialManager? Instance => S.Instance is { } t && t.Alive() ? t : null;
    public static bool IsActive { get => S.IsActive; set => S.IsActive = value; }
    public static int CurStepId { get => S.CurStepId; set => S.CurStepId = value; }

    // Scene references.
    public SceneObject? HeroI;
    public Text? TextI;
    public Text? Text2I;
    public MovingUI? ContText2I;
    public MenuManager? MenuManagerI;
    public LevelSelection? LevelSelectionI;
    public Button? TabBoxesI;
    public Button? FreeBoxesButtonI;
    public Transform? PosTop;
    public SceneObject? BoxIntroI;
    public SceneObject? btnSkip;
    /// <summary>
    /// In step order: entry 0 is step 1. showStep refuses a step that has no entry here.
    /// </summary>
    public List<TutorialStep> AllSteps = new();

    // Run-time state.
    /// <summary>The step that a level-button event advances; armed by the steps that wait for a level.</summary>
    public int nextStepIdToTrigger = -1;
    public TutorialStep? curStep;
    /// <summary>
    /// The current step's BtnNext, replaced by each showStep. writeText hides it and the end of the
    /// writing shows it.
    /// </summary>
    public SceneObject? curBtnNext;
    public List<BtLevel> AllPuzzles = new();
    public AnimState curAnimState;
    public int numPress;
    public string textToWrite = "";

    /// <summary>The hero's state, mirrored into its animator.</summary>
    public AnimState CurAnimState
    {
        get => curAnimState;
        set
        {
            curAnimState = value;
            HeroI?.GetComponent<Animator>()?.SetInteger("AnimState", (int)value);
        }
    }

    static Singleton Game => Singleton.Instance!;
    static TS_Config Config => Game.Config;
    static TS_Prefs Prefs => TS_Prefs.Instance!;
    /// <summary>
    /// Follows TextI, so it changes when step 19 points TextI at the closing text. The subscription
    /// therefore uses ObservedWriter, which stays the one hooked in Init.
    /// </summary>
    Typewriter? Writer => TextI?.GetComponent<Typewriter>();
    /// <summary>The first text field's typewriter, whose end shows the Next button.</summary>
    Typewriter? ObservedWriter { get; set; }
    List<BtLevel> Grid => LevelSelectionI?.AllPuzzles ?? new List<BtLevel>();
    List<BtLevel> Unlocked => LevelSelectionI?.CurPuzzles ?? new List<BtLevel>();

    protected override void Awake() => S.Instance = this;

    protected override void OnDestroy()
    {
        // The level-button events are static and would keep calling a destroyed tutorial.
        ListenLevelButtons(false);
        if (ObservedWriter != null) ObservedWriter.OnWritingStoppped -= OnWritingStoppped;
        // Only clears its own registration, so a newer tutorial that has already run Awake keeps
        // its place.
        if (S.Instance == this) S.Instance = null;
    }

    // ---- start-up ----

    public void Init()
    {
        var step = Prefs.TutorialStep;
        Log.Info(TAG + "Init " + step);
        IsActive = false;
        // 0 means nothing saved yet and starts at 1; a checkpoint such as 7 is taken as it is.
        CurStepId = step == 0 ? 1 : step;
        btnSkip?.SetActive(false);
        // A copy, so the fly-in list is not affected by later changes to the grid's own list.
        AllPuzzles = new List<BtLevel>(Grid);
        foreach (var s in AllSteps) s.Hide();
        if (TextI != null) TextI.Content = "";
        // Unhooked first, so a repeated Init doesn't handle each stop twice.
        if (ObservedWriter != null) ObservedWriter.OnWritingStoppped -= OnWritingStoppped;
        ObservedWriter = Writer;
        if (ObservedWriter != null) ObservedWriter.OnWritingStoppped += OnWritingStoppped;
        HeroI?.SetActive(false);
    }

    public void StartTutorial()
    {
        Log.Info(TAG + "startTutorial");
        HeroI?.SetActive(true);
        CurAnimState = AnimState.Intro;
        backToPreviousState();
        ListenLevelButtons(true);
        IsActive = true;
    }

    /// <summary>
    /// Holds the same values that SavedAs can store; a new checkpoint must be added to both, or its
    /// resume would skip the menu set-up.
    /// </summary>
    static readonly int[] MenuCheckpoints = [4, 7, 10, 13, 16, 19];

    /// <summary>Resuming at a checkpoint puts the menu on the level list first.</summary>
    void backToPreviousState()
    {
        if (MenuCheckpoints.Contains(CurStepId))
        {
            HeroI?.SetActive(false);
            if (MenuManagerI is { } menu)
            {
                menu.Show();
                menu.Intro();
                menu.ShowLevelSelection();
                menu.SetCursor(menu.Tabs[1], true);
            }
            Game.PlayTapSound();
        }
        // Step 1 is left to IntroAnimEnded, so its text doesn't start while the hero is still
        // coming in.
        if (CurStepId > 1) showStep(CurStepId);
    }

    public void Hide()
    {
        IsActive = false;
        foreach (var s in AllSteps) s.Hide();
    }

    // ---- moving on ----

    public void NextStep()
    {
        // Set before showStep, because willTriggerNextStep reads CurStepId while the step's action
        // runs.
        CurStepId += 1;
        showStep(CurStepId);
    }

    public void TapNext()
    {
        Log.Info(TAG + "TapNext");
        Writer?.Stop();
        Game.PlayTapSound();
        NextStep();
    }

    /// <summary>The closing text's container closes on a tap once the text is written.</summary>
    public void TapEndText(SceneObject go)
    {
        // A tap during the writing is ignored here; Update completes the text on that press.
        if (Text2I?.GetComponent<Typewriter>() is { IsWriting: true }) return;
        go.SetActive(false);
    }

    public void showStep(int step)
    {
        Log.Info(TAG + "showStep " + step);
        if (AllSteps.Count < step || step < 1)
        {
            Log.Error(TAG + " tutorial step problem " + step);
            return;
        }
        curStep?.Hide();
        curStep = AllSteps[step - 1];
        // Has to run before the action: it cancels the delayed calls on SceneObject, and the
        // action's own text start is one of them.
        stopTypewriter();
        curStep.Init();
        curStep.Show();
        curBtnNext = curStep.BtnNext;
        if (TextI != null) TextI.Content = "";
        // Steps without an entry keep the last checkpoint: leaving the game in step 5 or 6 resumes
        // at step 4.
        if (SavedAs.TryGetValue(step, out var saved)) Prefs.TutorialStep = saved;
        Actions[step - 1](this);
        if (step >= 3) btnSkip?.SetActive(false);
    }

    // ---- texts ----

    public void writeText(string t, float delay)
    {
        TextI?.SceneObject.SetActive(true);
        textToWrite = t;
        if (TextI != null) TextI.Content = "";
        curBtnNext?.SetActive(false);
        // Bound to SceneObject so that stopTypewriter can cancel it; a text whose step has already
        // gone then never starts.
        Tween.Delay(SceneObject, delay, writeWithDelay);
    }

    void writeKey(string key, float delay) => writeText(Localization.KeyValue(key), delay);

    public void writeWithDelay()
    {
        CurAnimState = AnimState.Talk;
        Writer?.Play(textToWrite);
    }

    public void OnWritingStoppped()
    {
        curBtnNext?.SetActive(true);
        CurAnimState = AnimState.Idle;
    }

    public void stopTypewriter()
    {
        // Also drops the box's pending delays and a delayed NextStep, so an old step can't advance
        // the new one.
        Tween.Cancel(SceneObject);
        ObservedWriter?.Clear();
        Text2I?.GetComponent<Typewriter>()?.Clear();
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && Writer is { IsWriting: true } writer)
        {
            writer.End();
            // In the two greeting steps one press both cuts the text short and moves on; in later
            // steps it only completes the text.
            if (CurStepId <= 2)
            {
                writer.Stop();
                writer.Reset();
                Tween.Cancel(SceneObject);
                TapNext();
            }
        }
        if (CurStepId <= 3 && Input.TouchCount >= 2)
        {
            // Counts frames in a row: any frame with fewer than two touches sets it back to 0, and
            // the skip comes on frame 241.
            numPress++;
            Log.Info(TAG + "numPress: " + numPress);
            if (numPress > SkipHoldFrames) skipTutorial();
        }
        else numPress = 0;
    }

    // ---- ending ----

    public void skipTutorial()
    {
        Log.Info(TAG + "skipTutorial");
        Prefs.TutorialStep = -1;
        MenuManagerI?.FirstLaunch();
        EndTutorial();
        // Last, since it cancels all tweens and replaces the scene the calls above work on.
        ReloadGame();
    }

    public void EndTutorial()
    {
        Log.Info(TAG + "EndTutorial");
        LevelSelectionI?.ScrollContentI?.SceneObject.SetActive(true);
        Prefs.TutorialStep = -1;
        SceneObject.SetActive(false);
        if (S.Instance == this) S.Instance = null;
    }

    /// <summary>"Game" is loaded again directly, with every tween and delayed call of the game cancelled.</summary>
    internal static void ReloadGame()
    {
        // Cancelled before loading, so no delayed call reaches objects of the scene being
        // replaced.
        Tween.CancelAll();
        GameEngine.Current.Scenes.LoadScene(GameScene.Name);
    }

    // ---- level buttons ----

    void willTriggerNextStep() => nextStepIdToTrigger = CurStepId;

    public void lockAllBtLevelsExecpt(BtLevel curBt)
    {
        Log.Info(TAG + "Tutorial::deactiveAllBtLevelsExecpt " + curBt.SceneObject.Name);
        foreach (var bt in Grid.Where(b => b.Alive())) bt.Lock();
        // After the loop, which locks this button too when it is in the grid.
        curBt.Unlock();
    }

    public void lockAllBtLevels()
    {
        foreach (var bt in Grid.Where(b => b.Alive())) bt.Lock();
    }

    public void activeCurBtLevels() => Activate(Unlocked);

    public void activeAllBtLevels() => Activate(Grid);

    static void Activate(IEnumerable<BtLevel> buttons)
    {
        // ToList fixes the selection before any button is changed.
        foreach (var bt in buttons.Where(b => b.Alive() && b.IsAvailable).ToList())
        {
            bt.Unlock();
            bt.SceneObject.SetActive(true);
            bt.Show();
        }
    }

    // ---- the hero's animation events ----

    public void IntroAnimEnded()
    {
        Log.Info("IntroAnimEnded " + CurStepId);
        // A resumed tutorial is already past step 1, so a late animation event must not restart
        // it.
        if (CurStepId == 1) showStep(1);
    }

    public void PuzzlesAnimEnded() => CurAnimState = AnimState.Idle;

    void ListenLevelButtons(bool on)
    {
        // Removed first, so a second start doesn't hear each event twice.
        BtLevel.OnQuitButtonTap -= OnQuitButtonTap;
        BtLevel.OnLevelButtonMoveToHud -= OnLevelButtonMoveToHud;
        BtLevel.OnLevelButtonAtHud -= OnLevelButtonAtHud;
        BtLevel.OnLevelButtonMoveToWinPopup -= OnLevelButtonMoveToWinPopup;
        BtLevel.OnLevelButtonAtWinPopup -= OnLevelButtonAtWinPopup;
        BtLevel.OnLevelButtonQuitAtWinPopup -= OnLevelButtonQuitAtWinPopup;
        BtLevel.OnLevelButtonAtInitialPlace -= OnLevelButtonAtInitialPlace;
        if (!on) return;
        BtLevel.OnQuitButtonTap += OnQuitButtonTap;
        BtLevel.OnLevelButtonMoveToHud += OnLevelButtonMoveToHud;
        BtLevel.OnLevelButtonAtHud += OnLevelButtonAtHud;
        BtLevel.OnLevelButtonMoveToWinPopup += OnLevelButtonMoveToWinPopup;
        BtLevel.OnLevelButtonAtWinPopup += OnLevelButtonAtWinPopup;
        BtLevel.OnLevelButtonQuitAtWinPopup += OnLevelButtonQuitAtWinPopup;
        BtLevel.OnLevelButtonAtInitialPlace += OnLevelButtonAtInitialPlace;
    }

    static void Heard(string evt) => Log.Info(TAG + "***** " + evt + " " + CurStepId);

    /// <summary>
    /// An arming works once: step 4 arms 4, the move to the header shows 5, and 5 no longer equals
    /// 4 until that step arms itself. It doesn't check which event came, so a step must arm only
    /// when the next of the three advancing events is the one it waits for.
    /// </summary>
    void NextStepIfArmed()
    {
        if (nextStepIdToTrigger == CurStepId) NextStep();
    }

    void OnQuitButtonTap() => Heard(nameof(OnQuitButtonTap));

    void OnLevelButtonMoveToHud()
    {
        Heard(nameof(OnLevelButtonMoveToHud));
        NextStepIfArmed();
    }

    // The level can't be left through its header copy while the tutorial leads.
    void OnLevelButtonAtHud()
    {
        Heard(nameof(OnLevelButtonAtHud));
        if (IsActive) BtLevel.Current?.Lock();
    }

    void OnLevelButtonMoveToWinPopup()
    {
        Heard(nameof(OnLevelButtonMoveToWinPopup));
        NextStepIfArmed();
    }

    void OnLevelButtonAtWinPopup() => Heard(nameof(OnLevelButtonAtWinPopup));

    void OnLevelButtonQuitAtWinPopup() => Log.Info(TAG + "***** " + nameof(OnLevelButtonQuitAtWinPopup) + ": " + CurStepId);

    void OnLevelButtonAtInitialPlace()
    {
        Heard(nameof(OnLevelButtonAtInitialPlace));
        NextStepIfArmed();
    }
}

/// <summary>One step's panel; its Next object is a button, or a pointer put on the step's target.</summary>
public class TutorialStep : Behaviour
{
    public SceneObject? BtnNext;

    public void Init() => BtnNext?.SetActive(false);
    public void Show() => SceneObject.SetActive(true);

    public void Hide()
    {
        SceneObject.SetActive(false);
        // Hidden separately because NextUnder may have moved it out of the panel and onto a level
        // button or tab.
        BtnNext?.SetActive(false);
    }
}

/// <summary>Relays the hero's animation events.</summary>
public class HeroIntro : Behaviour
{
    public TutorialManager? tutorialManager;

    public void IntroAnimEnded() => tutorialManager?.IntroAnimEnded();
    public void PuzzlesAnimEnded() => tutorialManager?.PuzzlesAnimEnded();
    /// <summary>
    /// The cast drops the fraction: 100.9 becomes 100.
    /// </summary>
    public void Vibrate(float time) => TS_Plugin.Instance?.Vibrate((long)time);
}

/// <summary>The skip button: the fifth tap ends the tutorial and starts "Game" again.</summary>
public class BtnSkip : Behaviour
{
    public const int TapsToSkip = 5;
    public int time;

    public void Tap()
    {
        time++;
        // An equality test, so the fifth tap reloads and a sixth during the loading does nothing.
        if (time != TapsToSkip) return;
        TS_Prefs.Instance!.TutorialStep = -1;
        TS_Prefs.Instance.FirstHints = false;
        TutorialManager.ReloadGame();
    }
}
