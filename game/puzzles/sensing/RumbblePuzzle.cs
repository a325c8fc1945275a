/*
 * Guides the finger to an invisible heart by vibration, or by a beep on phones without a vibrator.
 * Init hides the heart and picks the kind of feedback; enterFrame then measures the pointer's
 * distance to the heart each frame, gives feedback inside DistanceMin and counts the frames spent
 * there. When curFrames reaches FramesBeforeWin the heart is shown and unlocked, and its active
 * object stops further checks.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>An empty screen: the phone vibrates (or beeps) while the finger lies near the hidden heart; staying there reveals it.</summary>
public class RumbblePuzzle : WordScreenshotPuzzle
{
    public const float VibrationGap = 0.1f;
    public const long VibrationMs = 100;

    /// <summary>World units: how near the finger must be to the hidden heart.</summary>
    public float DistanceMin = 1.2f;
    public int FramesBeforeWin = 90;
    /// <summary>
    /// Frames held near the heart. Moving out of range with the finger down resets it; lifting the
    /// finger leaves it as it is.
    /// </summary>
    public int curFrames;
    public bool hasVibrator;
    public bool canVibrate = true;

    protected override string AndroidWord => "end";
    protected override string IOSWord => "The";
    protected override float HeroXOnNotice => 0;

    public override void Init()
    {
        base.Init();
        Heart.Instance?.Hide();
        hasVibrator = TS_Plugin.Instance!.HasVibrator();
        // The beep must be heard.
        if (!hasVibrator) TS_Plugin.Instance!.SetMinVolume(1);
        InitStage();
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var heart = Heart.Instance;
        if (heart == null || heart.SceneObject.ActiveSelf) return;
        if (!PointerDown(out var at)) return;
        var p = heart.Transform.Position;
        if (Vector2.Distance(at, new Vector2(p.X, p.Y)) >= DistanceMin)
        {
            curFrames = 0;
            return;
        }
        if (hasVibrator) vibrate();
        else
        {
            var beep = Singleton.Instance!.GetSound("beep");
            beep.Stop();
            beep.Play();
        }
        curFrames++;
        // Equality makes the win fire on the 90th counted frame alone, not again on later ones.
        if (curFrames != FramesBeforeWin) return;
        heart.Show();
        heart.Unlock();
    }

    // A touch, or the mouse button: the desktop's pointer counts as a finger.
    static bool PointerDown(out Vector2 at)
    {
        if (Input.TouchCount > 0)
        {
            var s = Input.GetTouch(0).Position;
            at = Camera.Main is { } cam ? ToXY(cam.ScreenToWorldPoint(new Vector3(s.X, s.Y, 0))) : Vector2.Zero;
            return true;
        }
        // An out value must be set even with the button up; the caller ignores it when the result
        // is false.
        at = VTBehaviour.GetMousePosition2D();
        return Input.GetMouseButton(0);
    }

    static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);

    public void vibrate()
    {
        // enterFrame calls this every frame in range, so the flag limits requests to one per
        // VibrationGap, 0.1 s, as long as one 100 ms pulse.
        if (!canVibrate) return;
        canVibrate = false;
        TS_Plugin.Instance!.Vibrate(VibrationMs);
        Tween.Delay(SceneObject, VibrationGap, activateVibration);
    }

    public void activateVibration() => canVibrate = true;

    protected override void OnWordShown() => ParticlesI?.SetActive(false);

    public override void OnScreenshotSaved(string path)
    {
        Log.Info("OnScreenshotSaved " + path);
        base.OnScreenshotSaved(path);
    }
}
