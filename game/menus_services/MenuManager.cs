using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The four-tab menu of "Game". This is the start-up's view of it: initialise, first launch on the
/// home page, show, intro and outro; the pages themselves come with the menu.
/// </summary>
public class MenuManager : Behaviour
{
    public const string TAG = "[MenuManager]: ";
    public const int HomeTab = 0;

    sealed class Slot { public MenuManager? Instance; }
    public static MenuManager? Instance
    {
        get => GameEngine.Current.GetOrAdd<Slot>().Instance is { } m && m.Alive() ? m : null;
        private set => GameEngine.Current.GetOrAdd<Slot>().Instance = value;
    }

    public SceneObject HomeI = null!;
    public SceneObject LevelSelectionI = null!;
    public SceneObject BoxesI = null!;
    public SceneObject HintsI = null!;
    public SceneObject HeaderCanvasI = null!;
    public SceneObject HeaderI = null!;
    public MovingUI? HeaderContainerI;
    public List<Button> Tabs = new();
    public RectTransform? TabCursorI;
    public SceneObject? PuzzleManagerI;

    /// <summary>The menu badge (its text child shows the number).</summary>
    public SceneObject? BadgeI;
    public Text? TextBadgeI;

    /// <summary>The page shown last.</summary>
    public SceneObject? CurPage;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (GameEngine.Current.GetOrAdd<Slot>().Instance == this) Instance = null;
    }

    static float DelayTransition => Singleton.Instance!.Config.DelayTransition;

    /// <summary>Once per load of "Game", while the splash is shown.</summary>
    public void Init()
    {
        SceneObject.SetActive(true);
        LevelSelectionI.SetActive(true);
        HomeI.SetActive(false);
        BoxesI.SetActive(false);
        HintsI.SetActive(false);
        HeaderI.SetActive(false);
        PuzzleManagerI?.SetActive(false);
        HeaderCanvasI.SetActive(true);
    }

    public void FirstLaunch()
    {
        Log.Info(TAG + "FirstLaunch");
        Show();
        HeaderI.SetActive(true);
        Intro();
        ChangePage(HomeI);
        SelectTab(HomeTab);
        if (TabCursorI != null && Tabs.Count > HomeTab && HeaderCanvasI.GetComponent<Canvas>() is { } canvas)
        {
            TabCursorI.Width = canvas.Width / 4.5f;
            var x = Tabs[HomeTab].RectTransform!.AnchoredPosition.X;
            Tween.MoveAnchoredX(TabCursorI, x, 0.3f).SetEase(Ease.OutExpo);
        }
    }

    public void Show()
    {
        HeaderI.SetActive(true);
        SceneObject.SetActive(true);
    }

    public void DelayedIntro() => Tween.Delay(this, DelayTransition, Intro);

    public void Intro()
    {
        HeaderContainerI?.Intro(0.6f, 0);
        foreach (var t in Tabs) t.Interactable = true;
    }

    public void Outro()
    {
        Log.Info(TAG + ">>> MenuManager: Outro");
        HeaderContainerI?.Outro(0.3f, 0);
        foreach (var t in Tabs) t.Interactable = false;
    }

    /// <summary>Page changes are announced with the first of these words the page's name holds.</summary>
    public static readonly string[] SceneWords = ["Home", "LevelSelection", "Game", "Boxes", "Hints"];

    public static event Action<string>? OnSceneChanged
    {
        add => Ev.Add(nameof(OnSceneChanged), value);
        remove => Ev.Remove(nameof(OnSceneChanged), value);
    }

    sealed class Ev : EngineEventOf<MenuManager>;

    public void ChangePage(SceneObject page)
    {
        Log.Info(TAG + "ChangePage: " + page.Name);
        if (CurPage != null && CurPage != page)
        {
            Tween.Cancel(CurPage);
            var old = CurPage;
            old.GetComponent<MovingUI>()?.Outro(0, 0);
            Tween.Delay(old, 1f, () => old.SetActive(false));
        }
        CurPage = page;
        page.SetActive(true);
        Tween.Delay(page, DelayTransition, () => page.GetComponent<MovingUI>()?.Intro(0, 0));
        var word = SceneWords.FirstOrDefault(w => page.Name.Contains(w, StringComparison.Ordinal));
        if (word != null) Ev.Handler<Action<string>>(nameof(OnSceneChanged))?.Invoke(word);
    }

    public void ShowLevelSelection()
    {
        SelectTab(1);
        ChangePage(LevelSelectionI);
    }

    /// <summary>The number of free boxes waiting, on the menu badge and the app icon.</summary>
    public void SetBadges(int num)
    {
        var phone = GameEngine.Current.Get<Tessarim.Phone.EmulatedPhone>()
            ?? (GameEngine.Current.Get<Tessarim.Phone.IDeviceBridge>() as Tessarim.Phone.ScriptablePhone)?.Phone;
        var icon = phone?.State.Badge ?? 0;
        Log.Info(TAG + "SetBagdes: " + num + " " + icon);
        if (icon == 42)
        {
            Log.Info(TAG + "Don't update badge !!!");
            return;
        }
        if (phone != null) phone.State.Badge = Math.Max(0, num);
        if (TextBadgeI != null) TextBadgeI.Content = num > 0 ? num.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        BadgeI?.SetActive(num > 0);
    }

    void SelectTab(int index)
    {
        for (var i = 0; i < Tabs.Count; i++)
            if (Tabs[i].TargetGraphic is { } g) g.Color = g.Color with { A = i == index ? 1f : 0.55f };
    }
}
