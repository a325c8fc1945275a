using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// The first-run tutorial as start-up sees it: initialise from the stored step, start, hide and
/// step on. The steps themselves come with the tutorial.
/// </summary>
public class TutorialManager : Behaviour
{
    public const string TAG = "[Tutorial]: ";

    sealed class State { public TutorialManager? Instance; public bool IsActive; public int CurStepId; }
    static State S => GameEngine.Current.GetOrAdd<State>();

    public static TutorialManager? Instance => S.Instance is { } t && t.Alive() ? t : null;
    public static bool IsActive { get => S.IsActive; set => S.IsActive = value; }
    public static int CurStepId { get => S.CurStepId; set => S.CurStepId = value; }

    public SceneObject? BtnSkipI;
    public SceneObject? TextI;
    public SceneObject? HeroI;
    public List<SceneObject> Steps = new();

    protected override void Awake() => S.Instance = this;

    /// <summary>The step that a level-button event advances; armed by the steps that wait for a level.</summary>
    public int nextStepIdToTrigger = -1;

    protected override void OnDestroy()
    {
        ListenLevelButtons(false);
        if (S.Instance == this) S.Instance = null;
    }

    public void Init()
    {
        var step = TS_Prefs.Instance!.TutorialStep;
        Log.Info(TAG + "Init " + step);
        IsActive = false;
        CurStepId = step == 0 ? 1 : step;
        BtnSkipI?.SetActive(false);
        foreach (var s in Steps) s.SetActive(false);
        TextI?.SetActive(false);
        HeroI?.SetActive(false);
    }

    public void StartTutorial()
    {
        Log.Info(TAG + "startTutorial");
        HeroI?.SetActive(true);
        ShowStep(CurStepId);
        ListenLevelButtons(true);
        IsActive = true;
    }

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

    public void Hide()
    {
        IsActive = false;
        foreach (var s in Steps) s.SetActive(false);
    }

    public void NextStep()
    {
        CurStepId += 1;
        ShowStep(CurStepId);
    }

    public void TapNext()
    {
        Log.Info(TAG + "TapNext");
        TextI?.GetComponent<Typewriter>()?.End();
        Singleton.Instance!.PlayTapSound();
        NextStep();
    }

    void ShowStep(int id)
    {
        for (var i = 0; i < Steps.Count; i++) Steps[i].SetActive(i == id - 1);
    }
}
