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

    protected override void OnDestroy()
    {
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
        IsActive = true;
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
