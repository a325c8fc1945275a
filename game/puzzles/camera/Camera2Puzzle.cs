/*
 * Watches the front camera's brightness and turns day into night once enough checks in a row are
 * dark. After the transition, initCamera opens the camera and starts checkTexture as a repeating
 * call on SceneObject. Each check fades the black overlay to match the light and either raises num
 * or sets it back to 0. When num reaches NumNight, showNight swaps the scene, unlocks the heart
 * and cancels the checks.
 */
using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>Good night: the front camera covered (or the room dark) for a few checks in a row brings the night.</summary>
public class Camera2Puzzle : Puzzle
{
    public const float RetryEvery = 1f, FirstCheckAfter = 1f, FlareTime = 0.3f;

    public SceneObject? NightI, DayI, SkyI, LenseFlareI;
    public SpriteRenderer? BlackI;
    /// <summary>
    /// Dark checks needed in a row. It is compared for equality with the whole number num, so it
    /// has to be a whole number of at least 1 to be reached.
    /// </summary>
    public float NumNight = 4;
    public float NightDetectionAndroid = 0.12f, NightDetectionIPhone = 0.12f;
    public float NormalLight = 0.45f;
    public float AlphaNight = 0.8f;
    public float DelayCheck = 0.5f;
    public int num;
    [NonCopied] public WebCamTexture? webCam;

    public override void enterFrame() => base.enterFrame();

    public override void Init()
    {
        base.Init();
        NightI?.SetActive(false);
        Heart.Instance?.Lock();
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        initCamera();
    }

    public void initCamera()
    {
        // With no front camera yet, the method calls itself again after RetryEvery, until one
        // appears or the tweens on SceneObject are cancelled.
        if (getFrontFacingCamera() is not { } front)
        {
            Tween.Delay(SceneObject, RetryEvery, initCamera);
            return;
        }
        webCam = new WebCamTexture(front.Name, this);
        webCam.Play();
        Tween.Delay(SceneObject, DelayCheck, checkTexture).SetRepeat().SetDelay(FirstCheckAfter);
    }

    float Threshold => VTDevice.IsIPhoneBuild ? NightDetectionIPhone : NightDetectionAndroid;

    public void checkTexture()
    {
        // Without a frame the check is skipped: num neither grows nor resets.
        if (webCam?.Frame is not { } frame) return;
        var lum = averageBrithnessFromTexture(frame);
        // With the defaults, a luminance of 0.09 gives 1 - 0.09 / 0.45 = 0.8 and an overlay alpha
        // of 0.64; 0.45 or more gives alpha 0.
        var coef = Math.Min(1f - lum / NormalLight, 1f);
        // Brighter than a normal room gives no darkening, not a negative alpha.
        var alpha = Math.Max(0f, AlphaNight * coef);
        Log.Info("alpha: " + alpha);
        if (BlackI != null)
        {
            // Ends the previous fade, so two tweens do not write the same alpha at once.
            Tween.Cancel(BlackI);
            var black = BlackI;
            Tween.Alpha(black, () => black.Color.A, a => black.Color = VTColor.Alpha(black.Color, a), alpha, DelayCheck);
        }
        Log.Info("lum: " + lum + " < " + Threshold);
        if (lum < Threshold)
        {
            var bonus = Singleton.Instance!.GetSound("bonus");
            // Sounds at the first dark check of a run, and not over a copy still playing.
            if (num == 0 && !bonus.isPlaying) bonus.Play();
            num++;
            Log.Info("coef: " + coef);
            Log.Info("BLACK: " + num);
            if (num == NumNight) showNight();
        }
        else num = 0;
    }

    /// <summary>Mean luminance of the picture, 0..1.</summary>
    public static float averageBrithnessFromTexture(CameraFrame frame)
    {
        double sum = 0;
        var px = frame.Rgba.Span;
        for (var i = 0; i < px.Length; i += 4)
            sum += 0.299 * px[i] + 0.587 * px[i + 1] + 0.114 * px[i + 2];
        // The weights add up to 1, so an all-white picture averages 255 and comes out as 1. Alpha
        // bytes are skipped by the step of four.
        return (float)(sum / (frame.Width * frame.Height) / 255);
    }

    public Color32 averageColorFromTexture(CameraFrame frame) => CameraPuzzle.AverageColorFromTexture(frame);

    public void showNight()
    {
        if (BlackI != null)
        {
            // The fade begun by the same check would otherwise overwrite the full black set here.
            Tween.Cancel(BlackI);
            BlackI.SceneObject.SetActive(true);
            BlackI.Color = Color.Black;
        }
        Log.Info("UNLOCK HEART");
        NightI?.SetActive(true);
        DayI?.SetActive(false);
        SkyI?.SetActive(false);
        Heart.Instance?.Unlock();
        Tween.Cancel(SceneObject);
    }

    public override void stop()
    {
        base.stop();
        webCam?.Stop();
    }

    public override void Win()
    {
        base.Win();
        Tween.Cancel(SceneObject);
        if (LenseFlareI != null) Tween.MoveLocalZ(LenseFlareI, -100f, FlareTime);
    }

    public override void Quit()
    {
        base.Quit();
        LenseFlareI?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        webCam?.Dispose();
        webCam = null;
        base.OnDestroy();
    }
}
