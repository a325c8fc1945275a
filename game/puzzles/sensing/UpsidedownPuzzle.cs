using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Game;

/// <summary>
/// The heart stays hidden; with the phone face down, the torch (or a beep) pulses faster and the beep rises the
/// nearer the finger is to it, and holding the finger there wins.
/// </summary>
public class UpsidedownPuzzle : Puzzle
{
    public const float MinPulse = 0.05f;
    public const long WinVibrationMs = 100;

    public int numToWin = 60;
    /// <summary>World units around the heart that count as near.</summary>
    public float DistMin = 1.2f;
    /// <summary>World units at and beyond which the feedback is weakest.</summary>
    public float DistMax = 10f;
    /// <summary>Divides the distance into the pulse length in seconds.</summary>
    public float CoefDist = 20f;
    /// <summary>The pulse period as a multiple of its length.</summary>
    public float CoefDelay = 2f;
    public int num;
    public bool hasTorch;
    public bool isFlashlightOn;
    [NonCopied] public AudioSource? sdBeep;

    public override void Init()
    {
        base.Init();
        sdBeep = Singleton.Instance!.GetSound("shortbeep");
        sdBeep.pitch = 1;
        var plugin = TS_Plugin.Instance!;
        if (VTDevice.IsAndroid)
        {
            if (AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_CAMERA_FLASH))
            {
                plugin.InitTorch();
                hasTorch = true;
            }
        }
        else hasTorch = plugin.HasTorch();
        Heart.Instance?.Hide();
    }

    /// <summary>The screen toward the ground.</summary>
    public static bool IsFaceDown(Vector3 a) => Math.Abs(a.X) <= 0.2f && Math.Abs(a.Y) <= 0.2f && a.Z >= 0.8f;

    public override void enterFrame()
    {
        base.enterFrame();
        if (!IsFaceDown(Sensors.Acceleration)) return;
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)) return;
        if (Heart.Instance is not { } heart) return;
        var p = heart.Transform.Position;
        var d = Vector2.Distance(VTBehaviour.GetMousePosition2D(), new Vector2(p.X, p.Y));
        if (d < DistMin)
        {
            num++;
            if (num >= numToWin)
            {
                Win();
                return;
            }
        }
        else num = Math.Max(0, num - 1);
        d = Math.Min(d, DistMax);
        Log.Info(TAG + (d / DistMax));
        if (sdBeep != null) sdBeep.pitch = 1.6f - 0.6f * d / DistMax;
        flashlightOn(Math.Max(d / CoefDist, MinPulse));
    }

    public void flashlightOn(float delay)
    {
        if (isFlashlightOn) return;
        if (hasTorch) setFlashLightOn();
        else sdBeep?.Play();
        isFlashlightOn = true;
        Tween.Cancel(SceneObject);
        Tween.Delay(SceneObject, delay, flashListOff);
        Tween.Delay(SceneObject, CoefDelay * delay, flashlightRearmed);
    }

    public void flashListOff()
    {
        if (hasTorch) setFlashLightOff();
        else sdBeep?.Stop();
    }

    public void flashlightRearmed() => isFlashlightOn = false;

    public void setFlashLightOn()
    {
        sdBeep?.Play();
        TS_Plugin.Instance!.ActiveTorch();
    }

    public void setFlashLightOff() => TS_Plugin.Instance!.DeactiveTorch();

    public override void Win()
    {
        base.Win();
        TS_Plugin.Instance!.Vibrate(WinVibrationMs);
    }

    public override void stop()
    {
        base.stop();
        if (sdBeep != null) sdBeep.pitch = 1;
        if (hasTorch) releaseFlashlight();
    }

    public void releaseFlashlight()
    {
        var plugin = TS_Plugin.Instance!;
        plugin.DeactiveTorch();
        plugin.DestroyTorch();
        Log.Info("[FlashlightDemo] release flashlight");
    }
}
