/*
 * Carries one visit to a level from loading to the way back. LoadPuzzle brings in the riddle and
 * 0.4 s later intro slides the header in and lifts the fade; Win, Fail and GotoLevelSelection pass
 * through outro, which slides the header out and covers the riddle again. The level button's
 * events drive the rest: reaching the HUD triggers a screen capture, and returning to its initial
 * place hides the host and destroys the riddle. Both intro and outro cancel the delays owned by
 * the host object, so a delay that must outlive them needs another owner.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The puzzle host of the working scene: loads a level's template and starts it, owns the header
/// (title, hint button, the level button's slot), counts the time spent, shows the win, fail and
/// hint popups, captures the screen for sharing and takes the player back to the level list.
/// </summary>
public partial class PuzzleManager : Behaviour
{
    public const string TAG = "[PuzzleManager]: ";
    public const string ObjectName = "_PuzzleManager";
    /// <summary>Seconds between hint nudges in the game; the editor nudges sooner.</summary>
    public const float HintFeedbackDelay = 60f, HintFeedbackDelayEditor = 12f, HintFeedbackShown = 6f;
    public const int HintFeedbackTimes = 3;

    public static PuzzleManager? Instance
    {
        get => RunStatic<PuzzleManager, PuzzleManager>.Value;
        set => RunStatic<PuzzleManager, PuzzleManager>.Value = value;
    }

    public Puzzle? PuzzleI;
    public UIText? TextTitleI;
    public PopupWin? PopupWinI;
    public PopupFail? PopupFailI;
    public PopupHint? PopupHintI;
    public Canvas? HeaderCanvasI;
    public SceneObject? QuitButtonI;
    public SceneObject? HintButtonI;
    public UIText? TextNumHints;
    public SceneObject? FeedbackHintI;
    public SceneObject? BlacksI;
    public Transition? TransitionI;
    public Color ColorTitle = Color.White;
    [NonCopied] public Texture2D? ScreenshotTexture;
    public float startTime;
    public bool isTimeSaved;
    public bool isFirstLoad = true;
    /// <summary>
    /// True while the fade covers the riddle: outro sets it, intro clears it once the fade is being
    /// lifted.
    /// </summary>
    public bool isAlreadyFadeIn;

    // Captures replaced while a popup's share panel may still show them; freed once no popup shows.
    [NonCopied] readonly List<Texture2D> _retiredScreenshots = new();

    static bool IsEditor => VTDevice.IsEditor;
    /// <summary>
    /// The operator only silences the null warning, so whatever goes through Game needs the
    /// Singleton to exist already; OnEnable, which may run sooner, asks for it with a null check
    /// instead.
    /// </summary>
    static Singleton Game => Singleton.Instance!;

    protected override void Awake()
    {
        Instance = this;
        FeedbackHintI?.SetActive(false);
        // These events are static and would keep a destroyed host reachable, so OnDestroy has to
        // remove each handler added here.
        BtLevel.OnLevelButtonAtInitialPlace += OnLevelButtonAtInitialPlace;
        BtLevel.OnLevelButtonAtHud += OnLevelButtonAtHud;
    }

    protected override void OnEnable()
    {
        Singleton.Instance?.Call();
        // Only the first activation hides the title and hint button, which then wait for intro.
        // Later activations must leave them alone, because intro itself calls Show.
        if (!isFirstLoad) return;
        TextTitleI?.SceneObject.SetActive(false);
        HintButtonI?.SetActive(false);
        isFirstLoad = false;
    }

    protected override void Start()
    {
        // In the editor a scene with neither menu nor level grid has nobody to pick a level, so it
        // starts its own riddle. Otherwise loading waits for a caller.
        if (IsEditor && !MenuIsPresent())
        {
            Init();
            LoadPuzzle();
        }
    }

    protected override void OnDestroy()
    {
        RunStatic<PuzzleManager, PuzzleManager>.ClearIf(this);
        BtLevel.OnLevelButtonAtInitialPlace -= OnLevelButtonAtInitialPlace;
        BtLevel.OnLevelButtonAtHud -= OnLevelButtonAtHud;
        BtLevel.OnLevelButtonAtInitialPlace -= TapHintsWithDelay; // a trip to the hint shop cut short by a reload
        FreeScreenshots(all: true);
    }

    void OnLevelButtonAtInitialPlace()
    {
        Hide();
        DestroyPuzzle();
    }

    /// <summary>
    /// The capture is taken once the button has settled at the HUD.
    /// </summary>
    void OnLevelButtonAtHud() => SaveScreenshot(false);

    public void Init()
    {
        Log.Info("PuzzleManager::Init");
        Game.Call();
        PopupWinI?.Init();
        PopupFailI?.Init();
        PopupHintI?.Init();
        Instance = this;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide()
    {
        SceneObject.SetActive(false);
        FeedbackHintI?.SetActive(false);
    }

    // ---- loading ----

    /// <summary>Loads and starts the current level; false (logged, host hidden) when it has no usable template.</summary>
    public bool LoadPuzzle()
    {
        ResetHeader();
        PopupWinI?.Hide();
        PopupFailI?.Hide();
        PopupHintI?.Hide();
        HeaderCanvasI?.SceneObject.SetActive(true);
        if (BlacksI != null) BlacksI.SetActive(!IsEditor);

        var game = Game;
        if (!string.IsNullOrEmpty(game.PuzzleName))
        {
            // A PuzzleName of "Box" gives the path "Puzzles/BoxPuzzle".
            var path = "Puzzles/" + game.PuzzleName + "Puzzle";
            Log.Info("Load puzzle: " + path);
            var template = Resources.LoadTemplate(path);
            if (template == null) return NotEntered("no template " + path);
            // The old riddle goes only after a template was found. If the new root then has no
            // Puzzle, PuzzleI still refers to the destroyed one, which is why Alive() is tested
            // here and not just null.
            if (PuzzleI.Alive()) DestroyImmediate(PuzzleI!.SceneObject);
            var root = SceneObject.Instantiate(template, Transform);
            var puzzle = root.GetComponent<Puzzle>();
            if (puzzle == null)
            {
                DestroyImmediate(root);
                return NotEntered(path + " has no puzzle");
            }
            PuzzleI = puzzle;
            root.SetActive(true);
        }
        else if (PuzzleI.Alive())
        {
            // Without a chosen name the riddle already assigned to PuzzleI is adopted. Other
            // riddles at the scene root are removed unless they share its object name; those with
            // a parent are left.
            foreach (var other in SceneObject.FindObjectsOfType<Puzzle>())
                if (other.Transform.Parent == null && other != PuzzleI && other.SceneObject.Name != PuzzleI!.SceneObject.Name)
                    DestroyImmediate(other.SceneObject);
            // The level name comes back from the object name, so "BoxPuzzle" gives "Box".
            game.PuzzleName = PuzzleI!.SceneObject.Name.Replace("Puzzle", "");
            PuzzleI.SceneObject.SetActive(true);
        }
        else return NotEntered("no puzzle to load");

        // Text keys are lower case: "Box" looks up "box_title" here, and "box_tip" or "box_tip2"
        // in StoreReminderTexts.
        var name = game.PuzzleName!.ToLowerInvariant();
        if (TextTitleI != null) TextTitleI.Content = Localization.KeyValue(name + "_title").ToUpperInvariant();

        // Set before Init, so that code reached from Init finds this riddle through
        // Puzzle.Instance.
        Puzzle.Instance = PuzzleI;
        PuzzleI!.Init();
        // Owned by the host object, so an outro within these 0.4 s cancels the intro instead of
        // letting the header slide in during the exit.
        Tween.Delay(SceneObject, 0.4f, intro);
        startTime = Time.RealtimeSinceStartup;
        isTimeSaved = false;
        UpdateHints();

        // Comes after the title was set, since the reminder text starts with the title's content.
        if (!game.IsPuzzleCompleted()) StoreReminderTexts(name);
        TS_Analytics.Instance?.TrackScreenHit("Puzzle_" + game.PuzzleName);
        return true;
    }

    // The player stays on the level list: nothing of the level is started and the host goes away again.
    bool NotEntered(string why)
    {
        // Header and black bars may be switched on by now; Hide puts the whole host away, so the
        // caller only has to look at the returned false.
        Log.Error(TAG + "LoadPuzzle: " + why);
        Hide();
        return false;
    }

    void ResetHeader()
    {
        // Puts back scale and rotation, and the title's colour below, in case an animation of the
        // last visit changed them. Positions are not touched.
        foreach (var o in new[] { HintButtonI, TextTitleI?.SceneObject })
        {
            if (o == null) continue;
            o.Transform.LocalScale = Vector3.One;
            o.Transform.LocalRotation = Quaternion.Identity;
        }
        if (TextTitleI != null) TextTitleI.Color = ColorTitle;
    }

    void StoreReminderTexts(string name)
    {
        var prefs = TS_Prefs.Instance!;
        var title = (TextTitleI?.Content ?? "").ToUpperInvariant() + Localization.GetEmoji("bulb") + "\n";
        // With the first hint still locked the two reminders differ, "box_tip" and then
        // "box_tip2"; once it is unlocked both carry "box_tip2". Win empties both.
        var tipKey = Game.IsHint1Unlocked() ? name + "_tip2" : name + "_tip";
        prefs.LastPuzzle = title + "\"" + Localization.KeyValue(tipKey) + "\"";
        prefs.LastPuzzle2 = title + "\"" + Localization.KeyValue(name + "_tip2") + "\"";
        Log.Info("[PuzzleManager]: Add notification hint" + prefs.LastPuzzle);
        Log.Info("[PuzzleManager]: Add notification hint" + prefs.LastPuzzle2);
    }

    void intro()
    {
        Show();
        Tween.Cancel(SceneObject);
        // The header and the fade are handled only when there is a hint button; without one just
        // the host is shown.
        if (HintButtonI == null) return;
        TextTitleI?.SceneObject.SetActive(true);
        HintButtonI.SetActive(true);
        SlideIn(TextTitleI?.SceneObject);
        SlideIn(HintButtonI);
        FadeOutTransition();
        isAlreadyFadeIn = false;
    }

    void outro(bool willQuit)
    {
        Tween.Cancel(SceneObject);
        SlideOut(HintButtonI);
        SlideOut(TextTitleI?.SceneObject);
        // Can run twice in a visit, for example at Win and again when the player goes back to the
        // list. The panels are sent out each time, but the fade starts only once.
        if (isAlreadyFadeIn) return;
        FadeInTransition();
        isAlreadyFadeIn = true;
    }

    static void SlideIn(SceneObject? panel) => PanelMotion.Intro(panel);
    static void SlideOut(SceneObject? panel) => PanelMotion.Outro(panel);

    /// <summary>
    /// A partial void method without a body has its calls removed by the compiler, so the host
    /// builds with or without the part that supplies the fade.
    /// </summary>
    partial void FadeOutTransitionImpl();
    partial void FadeInTransitionImpl();
    void FadeOutTransition() => FadeOutTransitionImpl();
    void FadeInTransition() => FadeInTransitionImpl();

    // ---- the end of a visit ----

    public void Win()
    {
        showPopupWin();
        outro(false);
        var game = Game;
        // Asked before PuzzleCompleted is called, to tell a first win from a replay. A replay adds
        // no time here; it is added on the way back by GotoLevelSelection.
        if (!game.IsPuzzleCompleted())
        {
            AddVisitTime();
            TS_Analytics.Instance?.TrackTimeToWin();
        }
        game.PuzzleCompleted();
        // The stored reminders speak of this level, which is now solved.
        TS_Prefs.Instance!.LastPuzzle = "";
        TS_Prefs.Instance!.LastPuzzle2 = "";
    }

    public void HeartTouched() => Win();

    public void Fail()
    {
        PopupFailI?.Show();
        outro(false);
        // Must follow outro, which has just sent the hint button out: a player who failed can
        // still reach the hints.
        SlideIn(HintButtonI);
        AddVisitTimeOnce();
    }

    /// <summary>Adds this visit's seconds to the puzzle's stored total, once per visit.</summary>
    void AddVisitTimeOnce()
    {
        if (isTimeSaved) return;
        AddVisitTime();
    }

    void AddVisitTime()
    {
        isTimeSaved = true;
        Game.AddTimeElapsed(GetTimeElapsed());
    }

    /// <summary>
    /// Whole seconds, rounded down: 75.9 s since startTime counts as 75.
    /// </summary>
    public int GetTimeElapsed() => (int)Math.Floor(Time.RealtimeSinceStartup - startTime);

    public void TapQuit()
    {
        Log.Info("TapQuit");
        // A riddle may have switched to a perspective camera; the list needs the flat view back,
        // at the shared size and the fixed position.
        if (Camera.Main is { } cam && !cam.Orthographic)
        {
            cam.Orthographic = true;
            cam.OrthographicSize = Game.orthographicSize;
            cam.Transform.Position = new Vector3(0, 0, -100);
            cam.Transform.Rotation = Quaternion.Identity;
        }
        PuzzleI?.Quit();
        GotoLevelSelection();
        if (PopupWinI != null && PopupWinI.SceneObject.ActiveSelf) PopupWinI.Outro();
        if (PopupFailI != null && PopupFailI.SceneObject.ActiveSelf) PopupFailI.Outro();
        Game.PlayTapSound();
    }

    public void GotoLevelSelection()
    {
        Log.Info("GotoLevelSelection " + (PuzzleI.Alive() ? PuzzleI!.SceneObject.Name : "null"));
        ShowMenu();
        outro(false);
        // Adds nothing when Fail or a first Win has already stored this visit's seconds.
        AddVisitTimeOnce();
    }

    partial void ShowMenuImpl();
    void ShowMenu() => ShowMenuImpl();
    /// <summary>
    /// A partial method that may lack a body cannot return a value, so the answer comes through a
    /// ref that starts as false and stays false without an implementation.
    /// </summary>
    static bool MenuIsPresent() { var present = false; MenuIsPresentImpl(ref present); return present; }
    static partial void MenuIsPresentImpl(ref bool present);

    public void GotoHints()
    {
        BtLevel.Current?.Tap();
        // The shop opens only after the level button has travelled back, so the request waits on
        // its event.
        BtLevel.OnLevelButtonAtInitialPlace += TapHintsWithDelay;
    }

    void TapHintsWithDelay()
    {
        // Removes itself on arrival, otherwise every later return to the list would open the shop
        // too.
        BtLevel.OnLevelButtonAtInitialPlace -= TapHintsWithDelay;
        Tween.Delay(SceneObject, 0.1f, OpenHintShop);
    }

    partial void OpenHintShopImpl();
    void OpenHintShop() => OpenHintShopImpl();

    // ---- hints ----

    public void TapHint()
    {
        ShowPopupHint();
        Game.PlayTapSound();
    }

    public void TapHidePopupHint() => HidePopupHint();

    public void ShowPopupHint()
    {
        PuzzleI?.Pause();
        PuzzleI?.PopupHintShown();
        PopupHintI?.Init();
        PopupHintI?.Show();
    }

    public void HidePopupHint()
    {
        // Only tells the riddle to go on; the popup object itself is not touched here.
        PuzzleI?.Resume();
        PuzzleI?.PopupHintHidden();
    }

    /// <summary>
    /// No balance of zero or more equals -1, so the first Update fills the label even before a
    /// level is loaded.
    /// </summary>
    [NonCopied] int _shownHints = -1;

    public void UpdateHints()
    {
        _shownHints = TS_Prefs.Instance!.NumHints;
        if (TextNumHints != null) TextNumHints.Content = _shownHints.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The hint nudge: shown 60, 120 and 180 s into the puzzle, 6 s each time, while it isn't paused.</summary>
    public void StartDelayHintFeedback()
    {
        // Owned by the hint popup where there is one, because intro and outro cancel the host's
        // own delays. In the editor the nudges come at 12, 24 and 36 s, and each is hidden after 6
        // s, before the next.
        var owner = (object?)PopupHintI?.SceneObject ?? SceneObject;
        Tween.Delay(owner, IsEditor ? HintFeedbackDelayEditor : HintFeedbackDelay, ShowHintFeedback).SetRepeat(HintFeedbackTimes);
    }

    void ShowHintFeedback()
    {
        FeedbackHintI?.SetActive(true);
        var owner = (object?)PopupHintI?.SceneObject ?? SceneObject;
        Tween.Delay(owner, HintFeedbackShown, HideHintFeedback);
    }

    void HideHintFeedback() => FeedbackHintI?.SetActive(false);

    // ---- back key ----

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) BackKey();
        else if (IsEditor && Input.GetKeyUp(KeyCode.Backspace)) BtLevel.Current?.Tap();
        // Gifts and prompts add hints from anywhere: the header follows the balance.
        if (TextNumHints != null && TS_Prefs.Instance is { } prefs && prefs.NumHints != _shownHints) UpdateHints();
    }

    void BackKey()
    {
        // One press goes to the first taker: an open hint popup, then the riddle, and the level
        // button only if the riddle did not use it.
        if (PopupHintI != null && PopupHintI.IsShown)
        {
            PopupHint.Instance?.TapClose();
            return;
        }
        if (Puzzle.Instance?.HandleBackKey() ?? false) return;
        BtLevel.Current?.Tap();
    }

    // ---- screen capture for sharing ----

    public void SaveScreenshot(bool force)
    {
        Log.Info("[PuzzleManager]: SaveScreenshot");
        try
        {
            // The catch here covers starting the coroutine. A failed capture happens later, after
            // the wait, and is caught inside RecordFrame.
            StartCoroutine(RecordFrame());
        }
        catch (Exception e)
        {
            Log.Error("SaveScreenshot: " + ScreenshotTexture?.Name + " " + Game.PuzzleName + " " + e.Message);
        }
    }

    public IEnumerator RecordFrame()
    {
        // Waits until the frame is drawn. It stands before the try because C# forbids a yield
        // return inside a try that has a catch.
        yield return new WaitForEndOfFrame();
        Texture2D shot;
        try
        {
            shot = ScreenCapture.CaptureToTexture();
        }
        catch (Exception e)
        {
            Log.Error("SaveScreenshot: " + ScreenshotTexture?.Name + " " + Game.PuzzleName + " " + e.Message);
            yield break;
        }
        shot.Name = Game.PuzzleName ?? "";
        // The old capture is set aside, not disposed, as an open popup may still display it. With
        // no popup shown the call below frees it at once; otherwise the popup's Hide does.
        if (ScreenshotTexture != null) _retiredScreenshots.Add(ScreenshotTexture);
        ScreenshotTexture = shot;
        FreeScreenshots(all: false);
        Log.Info("[PuzzleManager]: RecordFrame " + shot.Name);
    }

    bool SharePanelShown => (PopupWinI?.IsShown ?? false) || (PopupFailI?.IsShown ?? false) || (PopupHintI?.IsShown ?? false);

    /// <summary>Frees replaced captures, unless a popup's share panel may still show one.</summary>
    internal void FreeScreenshots(bool all)
    {
        if (!all && SharePanelShown) return;
        foreach (var t in _retiredScreenshots) t.Dispose();
        _retiredScreenshots.Clear();
        // With all false the current capture survives and only replaced ones go; with all true, as
        // in OnDestroy, the current one is disposed as well.
        if (!all) return;
        ScreenshotTexture?.Dispose();
        ScreenshotTexture = null;
    }

    public void DestroyPuzzle()
    {
        if (PuzzleI.Alive()) Destroy(PuzzleI!.SceneObject);
    }

    public void RemoveAllPuzzles(bool destroyCurrentPuzzle)
    {
        // Riddles made by LoadPuzzle sit under the host and so are spared; only those at the scene
        // root go.
        foreach (var p in SceneObject.FindObjectsOfType<Puzzle>())
            if (p.Transform.Parent == null) DestroyImmediate(p.SceneObject);
    }

    public void showPopupWin() => PopupWinI?.Show();
    public void showPopupFail() => PopupFailI?.Show();
}
