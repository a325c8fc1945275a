/*
 * Runs the main menu: which page is open, which tab is selected, and the state of the header and
 * the badge. Init sets the starting state and hooks the level button event; after it, FirstLaunch
 * or a tab tap goes through the private Show, which selects the tab and calls ChangePage. That
 * sends the old page out at once and brings the new one in after a delay. The current manager is
 * kept per engine, set in Awake and cleared in OnDestroy. BtTab gives a tab its look, and the two
 * small classes at the end play sounds.
 */
using System.Globalization;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The main menu of "Game": the header with four tabs and the cursor under the selected one, the four pages it
/// switches between, the box-shop badge, and the header's slide around a level or a popup.
/// </summary>
public class MenuManager : Behaviour
{
    public const string TAG = "[MenuManager]: ";
    public const float IntroTime = 0.6f, OutroTime = 0.3f, CursorTime = 0.3f;

    /// <summary>The icon number the notification riddle places; the menu leaves it alone.</summary>
    public const int RiddleBadge = 42;

    sealed class Slot { public MenuManager? Instance; }
    public static MenuManager? Instance
    {
        // A manager that has been destroyed but is still stored also reads as null, so callers
        // need only the null check.
        get => GameEngine.Current.GetOrAdd<Slot>().Instance is { } m && m.Alive() ? m : null;
        private set => GameEngine.Current.GetOrAdd<Slot>().Instance = value;
    }

    public Canvas? canvas;
    /// <summary>Home, level list, box shop, hint shop; each carries a <see cref="BtTab"/>.</summary>
    public List<Button> Tabs = new();
    public SceneObject HomeI = null!;
    public SceneObject LevelSelectionI = null!;
    public SceneObject BoxesI = null!;
    public SceneObject HintsI = null!;
    public SceneObject HeaderI = null!;
    public MovingUI? HeaderContainerI;
    public SceneObject HeaderCanvasI = null!;
    public RectTransform? CursorI;
    public SceneObject? BadgesI;
    public Text? TextNumBadgesI;
    public PuzzleManager? PuzzleManagerI;

    /// <summary>The page last passed to <see cref="ChangePage"/>.</summary>
    public SceneObject? curPage;

    static float DelayTransition => Singleton.Instance!.Config.DelayTransition;

    protected override void Awake()
    {
        Instance = this;
        Singleton.Instance?.Call();
        BadgesI?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep a reference to this destroyed menu and go
        // on calling it.
        BtLevel.OnLevelButtonAtHud -= OnLevelButtonAtHud;
        // Clears the slot only if it still holds this manager; when "Game" is loaded again, a
        // newer one may already have taken it.
        if (GameEngine.Current.GetOrAdd<Slot>().Instance == this) Instance = null;
    }

    /// <summary>Once per load of "Game", while the splash is shown.</summary>
    public void Init()
    {
        SceneObject.SetActive(true);
        if (LevelSelectionI.GetComponent<LevelSelection>() is { } grid)
        {
            // Set by hand before Init, so the grid can be found through Instance even if its page
            // has not been activated yet.
            LevelSelection.Instance = grid;
            grid.Init();
        }
        LevelSelectionI.SetActive(true);
        HomeI.SetActive(false);
        BoxesI.SetActive(false);
        HintsI.SetActive(false);
        HeaderI.SetActive(false);
        if (PuzzleManagerI != null)
        {
            PuzzleManagerI.Hide();
            PuzzleManagerI.Init();
        }
        HeaderContainerI?.SceneObject.SetActive(true);
        // Removing first keeps a single subscription however often Init runs.
        BtLevel.OnLevelButtonAtHud -= OnLevelButtonAtHud;
        BtLevel.OnLevelButtonAtHud += OnLevelButtonAtHud;
        HeaderI.SetActive(true);
        BoxesI.GetComponent<Boxes>()?.InitAds();
    }

    public void FirstLaunch()
    {
        Log.Info(TAG + "FirstLaunch");
        Show();
        // Runs before ShowHome, because it unlocks every tab; in the other order the selected home
        // tab would become tappable again. Tabs must not be empty, as Tabs[0] is read below.
        Intro(false);
        ShowHome();
        SetCursor(Tabs[0], false);
    }

    public void Show()
    {
        HeaderI.SetActive(true);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// Switches the pages off at once without their Outro. curPage is kept, so the next ChangePage
    /// still treats that page as the one to leave.
    /// </summary>
    public void HideAll()
    {
        HomeI.SetActive(false);
        LevelSelectionI.SetActive(false);
        BoxesI.SetActive(false);
        HintsI.SetActive(false);
    }

    /// <summary>
    /// The form without a parameter, which DelayedIntro can pass as a callback.
    /// </summary>
    public void Intro() => Intro(false);

    public void Intro(bool isFirst)
    {
        HeaderContainerI?.Intro(IntroTime, 0);
        UnlockAllTabs();
    }

    /// <summary>
    /// The tabs stay locked while the header is away, until Intro unlocks them.
    /// </summary>
    public void Outro()
    {
        Log.Info(TAG + ">>> MenuManager: Outro");
        HeaderContainerI?.Outro(OutroTime, 0);
        LockAllTabs();
    }

    /// <summary>
    /// Waits as long as ChangePage does, so the header and a page opened at the same moment arrive
    /// together.
    /// </summary>
    public void DelayedIntro() => Tween.Delay(SceneObject, DelayTransition, Intro);

    public void LockAllTabs()
    {
        foreach (var t in Tabs) t.Interactable = false;
    }

    public void UnlockAllTabs()
    {
        foreach (var t in Tabs) t.Interactable = true;
    }

    public void ShowHome() => Show(0, HomeI);
    public void ShowLevelSelection() => Show(1, LevelSelectionI);
    public void ShowBoxes() => Show(2, BoxesI);
    public void ShowHints() => Show(3, HintsI);

    void Show(int tab, SceneObject page)
    {
        // Unselecting all tabs first leaves one selected at most. If the list is too short for the
        // index, the page still changes, only without a tab or cursor.
        unselectAll();
        if (tab < Tabs.Count) selectTab(Tabs[tab]);
        ChangePage(page);
    }

    /// <summary>
    /// The sound belongs to the tap; code that opens a page by itself calls the matching Show
    /// method and stays silent.
    /// </summary>
    public void TapHome() { ShowHome(); Singleton.Instance!.PlayTapSound(); }
    public void TapLevelSelection() { ShowLevelSelection(); Singleton.Instance!.PlayTapSound(); }
    public void TapBoxes() { ShowBoxes(); Singleton.Instance!.PlayTapSound(); }
    public void TapHints() { ShowHints(); Singleton.Instance!.PlayTapSound(); }

    public void unselectAll()
    {
        foreach (var t in Tabs) t.GetComponent<BtTab>()?.Unselect();
    }

    public void selectTab(Button button)
    {
        button.GetComponent<BtTab>()?.Select();
        SetCursor(button, false);
    }

    /// <summary>Page changes are announced with the first of these words the page's name holds.</summary>
    public static readonly string[] SceneWords = ["Home", "LevelSelection", "Game", "Boxes", "Hints"];

    /// <summary>
    /// Handlers are kept in Ev under the event's name, so ChangePage must look them up with the
    /// same name.
    /// </summary>
    public static event Action<string>? OnSceneChanged
    {
        add => Ev.Add(nameof(OnSceneChanged), value);
        remove => Ev.Remove(nameof(OnSceneChanged), value);
    }

    sealed class Ev : EngineEventOf<MenuManager>;

    public void ChangePage(SceneObject page)
    {
        Log.Info(TAG + "ChangePage: " + page.Name);
        if (curPage != null)
        {
            // The delayed Intro below is tied to its page object. Cancelling it here keeps a page
            // that was left before the delay ran out from appearing over the next one. It has to
            // come before the new delay is set, which would be cancelled too when the same page is
            // opened again.
            Tween.Cancel(curPage);
            if (curPage.GetComponent<Page>() is { } old) old.Outro();
            else curPage.SetActive(false);
        }
        curPage = page;
        Tween.Delay(page, DelayTransition, () =>
        {
            if (page.GetComponent<Page>() is { } next) next.Intro();
            else page.SetActive(true);
        });
        if (Ev.Handler<Action<string>>(nameof(OnSceneChanged)) is not { } handlers) return;
        // The match is case-sensitive and the order of SceneWords decides: a page named "HomeGame"
        // would give "Home". A name with none of the words is not announced. The announcement goes
        // out now, before the delayed page shows.
        var word = SceneWords.FirstOrDefault(w => page.Name.Contains(w, StringComparison.Ordinal));
        if (word == null) return;
        handlers(word);
        TS_Analytics.Instance?.TrackScreenHit(word);
    }

    /// <summary>Slides the cursor under a tab; a tab that moved during the slide is caught up with.</summary>
    public void SetCursor(Button button, bool force)
    {
        if (CursorI == null) return;
        // On a canvas 1080 wide the cursor becomes 1080 / 4.5 = 240 wide.
        if (canvas != null) CursorI.SizeDelta = CursorI.SizeDelta with { X = canvas.Width / 4.5f };
        Tween.Cancel(CursorI.SceneObject);
        // The target is read once, when the slide starts. If the header is still moving, the tab
        // ends up elsewhere, and checkPosCursor then starts another slide until the two agree.
        Tween.MoveX(CursorI.SceneObject, button.Transform.Position.X, CursorTime).SetEase(Ease.InOutExpo)
            .SetOnComplete(() => checkPosCursor(button));
    }

    public void checkPosCursor(Button button)
    {
        // The tab can be destroyed during the slide, so it is checked again before its position is
        // read.
        if (CursorI == null || !button.Alive()) return;
        if (!Mathf.Approximately(CursorI.Position.X, button.Transform.Position.X)) SetCursor(button, false);
    }

    /// <summary>The menu badge and the app-icon number; a riddle's own icon number is left in place.</summary>
    public void SetBadges(int num)
    {
        var icon = AppBadge.Number;
        Log.Info(TAG + "SetBagdes: " + num);
        Log.Info(TAG + "GetBagdes: " + icon);
        // Returning here leaves the menu's own badge unchanged as well.
        if (icon == RiddleBadge)
        {
            Log.Info("Don't update badge !!!");
            return;
        }
        AppBadge.Number = num;
        // Zero and negative counts both hide the badge.
        if (num <= 0)
        {
            if (TextNumBadgesI != null) TextNumBadgesI.Content = "";
            BadgesI?.SetActive(false);
        }
        else
        {
            if (TextNumBadgesI != null) TextNumBadgesI.Content = num.ToString(CultureInfo.InvariantCulture);
            BadgesI?.SetActive(true);
        }
    }

    /// <summary>
    /// Switches off the manager's whole object; Show brings it back.
    /// </summary>
    public void OnLevelButtonAtHud() => Hide();
}

/// <summary>The look of one tab: its images tinted together, and not tappable while selected.</summary>
public class BtTab : Behaviour
{
    public Color ColorSelected = Color.White;
    public Color ColorUnselected = new(1, 1, 1, 0.55f);
    public Graphic[] Images = [];

    Button? Btn => GetComponent<Button>();

    public void SetColor(Color color)
    {
        foreach (var i in Images) i.Color = color;
    }

    /// <summary>
    /// Disabling the button keeps a second tap from reopening the page that is already shown.
    /// </summary>
    public void Select()
    {
        SetColor(ColorSelected);
        if (Btn is { } b) b.Interactable = false;
    }

    public void Unselect()
    {
        if (Btn is { } b) b.Interactable = true;
        SetColor(ColorUnselected);
    }
}

/// <summary>A generic tap target: a plain 2D object gets a trigger box so pointer presses reach it.</summary>
public class ButtonGeneric : Behaviour
{
    public bool isPressed;

    protected override void Awake()
    {
        // UI objects need no collider, and an existing box keeps its size and settings. The added
        // one is a trigger, so it doesn't push physics bodies.
        if (Transform is RectTransform || GetComponent<BoxCollider2D>() != null) return;
        SceneObject.AddComponent<BoxCollider2D>().IsTrigger = true;
    }

    public void press()
    {
        isPressed = true;
        PlayEffect();
    }

    public void PlayEffect()
    {
        Log.Info("PlayEffect");
        Singleton.Instance!.PlayTapSound();
    }

    public void release() { }
}

/// <summary>Lets animations play game sounds by name.</summary>
public class AnimationSound : Behaviour
{
    /// <summary>
    /// The sound is looked up at each call, so the Singleton has to exist when the animation plays.
    /// </summary>
    public void PlaySound(string soundName) => Singleton.Instance!.GetSound(soundName).Play();
}
