using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>A picture of the present; setting the phone's clock back before the last time seen shows the past and unlocks the heart.</summary>
public class TimePuzzle : Puzzle
{
    public const float PollSeconds = 0.3f, FlipTime = 0.3f, FlipAt = 0.8f;

    public SceneObject? PresentI;
    public SceneObject? PastI;
    public bool isUpsidedown;
    bool inPast;

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    public override void Init()
    {
        base.Init();
        compareTime();
        // A clock already set back on a return visit opens the past at once, with no poll after it.
        if (!inPast) Tween.Delay(SceneObject, PollSeconds, compareTime).SetRepeat(-1);
    }

    public void compareTime()
    {
        var now = (int)PhoneClock.UnixSeconds;
        var seen = Prefs.TimePuzzleState;
        if (seen == 0 || seen <= now)
        {
            Prefs.TimePuzzleState = now;
            TS_Prefs.Store.Save();
            showPresent();
        }
        else showPast();
    }

    public void showPresent()
    {
        PastI?.SetActive(false);
        PresentI?.SetActive(true);
    }

    public void showPast()
    {
        Log.Info(TAG + "showPast");
        inPast = true;
        Tween.Cancel(SceneObject);
        PastI?.SetActive(true);
        PresentI?.SetActive(false);
        Heart.Instance?.Unlock();
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (PresentI == null) return;
        var y = Sensors.Acceleration.Y;
        if (y > FlipAt && !isUpsidedown)
        {
            Tween.Cancel(PresentI);
            Tween.RotateZ(PresentI, 180f, FlipTime);
            isUpsidedown = true;
        }
        else if (y < -FlipAt && isUpsidedown)
        {
            Tween.Cancel(PresentI);
            Tween.RotateZ(PresentI, 0f, FlipTime);
            isUpsidedown = false;
        }
    }

    public override void Win()
    {
        base.Win();
        TS_Prefs.Store.DeleteKey(TS_Prefs.kTimePuzzleState);
    }
}
