using Tessarim.Engine;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The credits popup of the home page. While the credits riddle is pending it shows a heart a second
/// after opening; touching the heart opens that riddle from the level list, already won.
/// </summary>
public class CreditsPopup : Behaviour
{
    public const string HeartSound = "feedback_heart";
    public const float HeartDelay = 1f;
    public const float DimAlpha = 0.6f;
    public const float DimTime = 0.3f;

    public CreditsHeart? HeartI;
    public Home? HomeI;
    public SceneObject? PopupI;
    public Image? NoClickI;
    public UIText? TextMoreCredits;

    static Singleton Game => Singleton.Instance!;
    static float DelayTransition => Game.Config.DelayTransition;

    /// <summary>The panel is in (between its intro and its outro).</summary>
    public bool IsShown { get; private set; }

    // The people behind the game (names of the game's own world).
    public const string InterfaceBy = "Mirela Ostvang";
    public const string WebsiteBy = "Tobin Achterberg";
    public static readonly (string Name, string Language)[] Contributors =
        [("Ysolde Krannich", "DE"), ("Paco Irurzun", "ES"), ("Liesl Vantongeren", "NL"), ("Orin Castellet", "FR")];
    public static readonly (string Name, string Language)[] Translators =
        [("Hanneke Wolput", "EN"), ("Gerda Moosbrugger", "DE"), ("Inés Valdeolmos", "ES"), ("Arseni Tolkachov", "RU"),
         ("Chiara Benvolti", "IT"), ("Joana Preto", "PT")];
    public static readonly string[] Testers =
        ["Fenna Roskam", "Dario Meucci", "Ulla Hietanen", "Bram Oosterlo", "Senna Quiroz", "Kasimir Lode", "Maud Trevallen", "Niko Varsa"];

    // The template leaves the popup inactive, so this runs at its first showing.
    protected override void Awake()
    {
        if (TextMoreCredits != null) TextMoreCredits.Content = CreditsText();
        // showHeart does nothing for an active heart, so the heart has to start inactive.
        HeartI?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Sections are parted by blank lines. The headings come from Localization, while the names and
    /// the "UI:" label stay as written here.
    /// </summary>
    public static string CreditsText()
    {
        // Gives "Name (DE), Name (ES)", with no comma after the last entry.
        static string Entries((string Name, string Language)[] list) => string.Join(", ", list.Select(e => e.Name + " (" + e.Language + ")"));
        return Localization.KeyValue("credits_based")
            + "\n\n" + "UI: " + InterfaceBy
            + "\n\n" + Localization.KeyValue("credits_website", "Website:") + " " + WebsiteBy
            + "\n\n" + Localization.KeyValue("credits_contributors", "Contributors:") + "\n" + Entries(Contributors)
            + "\n\n" + Localization.KeyValue("credits_translators", "Translators:") + "\n" + Entries(Translators)
            + "\n\n" + Localization.KeyValue("credits_testers", "Beta Testers:") + "\n" + string.Join(", ", Testers);
    }

    public void Show()
    {
        // Comes first so that, at the first showing, Awake has filled the text and hidden the
        // heart before anything is animated.
        SceneObject.SetActive(true);
        // The state is read once per opening; a riddle that becomes pending while the popup is
        // open shows its heart at the next Show.
        if (CreditsPuzzle.State == 1) Tween.Delay(SceneObject, HeartDelay, showHeart);
        Intro();
    }

    public void Intro()
    {
        IsShown = true;
        PanelMotion.Intro(PopupI);
        if (NoClickI == null) return;
        var dim = NoClickI;
        Tween.Cancel(dim.SceneObject);
        dim.Color = dim.Color with { A = 0 };
        Tween.Alpha(dim.SceneObject, () => dim.Color.A, a => dim.Color = dim.Color with { A = a }, DimAlpha, DimTime);
        dim.RaycastTarget = true;
    }

    public void Outro()
    {
        IsShown = false;
        PanelMotion.Outro(PopupI);
        if (NoClickI == null) return;
        var dim = NoClickI;
        dim.RaycastTarget = false;
        Tween.Cancel(dim.SceneObject);
        Tween.Alpha(dim.SceneObject, () => dim.Color.A, a => dim.Color = dim.Color with { A = a }, 0f, DimTime);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void showHeart()
    {
        // An already active heart is left alone, so its sound does not play twice.
        if (HeartI == null || HeartI.SceneObject.ActiveSelf) return;
        HeartI.SceneObject.SetActive(true);
        Game.PlaySound(HeartSound);
    }

    public void HeartTouched()
    {
        Log.Info("HeartTouched");
        // Set before the puzzle is tapped, which happens only after the transition delay.
        CreditsPuzzle.WillWin = true;
        // Has to precede the delay below, which is tied to the same object and would be cancelled
        // with the rest.
        Tween.Cancel(SceneObject);
        MenuManager.Instance?.ShowLevelSelection();
        LevelListOut();
        Outro();
        Tween.Delay(SceneObject, DelayTransition, tapCreditsPuzzle);
    }

    public void tapCreditsPuzzle()
    {
        LevelListOut();
        LevelSelection.Instance?.GetPuzzleByName("Credits")?.Tap();
        // The heart led away from the home page: it goes now, with its popup. Its own delayed hide could be
        // cancelled by the riddle, which wins and stops every delayed call before that hide was due.
        HomeI?.Hide();
    }

    // The phone's back key closes the credits as their cross does.
    protected override void Update()
    {
        if (IsShown && Input.GetKeyDown(KeyCode.Escape)) TapClose();
    }

    // The level list comes in with its buttons flying home; they are sent off again so the
    // credits level opens from an empty grid.
    static void LevelListOut()
    {
        if (LevelSelection.Instance is not { } list) return;
        list.Outro(null);
        PanelMotion.Outro(list.ContNumHearts);
    }

    public void TapClose()
    {
        Log.Info("TapClose");
        Game.PlayTapSound();
        Outro();
        HomeI?.CreditsClosed();
    }

    /// <summary>
    /// Unlike TapClose, plays no sound and does not call Home, so the menu is not brought back from
    /// here.
    /// </summary>
    public void close() => Outro();

    public void TapTwitter() => VTDevice.OpenURL(Game.Config.MakersUrl);
}
