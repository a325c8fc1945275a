/*
 * Runs a puzzle in which a counter rises while a face is seen on green, falls while one is seen on
 * red, and solves the puzzle at `NumToWin`. Two processes run side by side: `red` and `green` call
 * each other through the completion of the hero's tween, and `checkFace` repeats every `Frequency`
 * seconds. They meet in `isRed`, while `enterFrame` supplies `faceDetected`. `Init` starts the
 * light, the end of the transition starts the camera and the checks, and `stop` releases the
 * camera.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>Red light, green light: the face shown to the front camera fills the bar on green and empties it on red.</summary>
public class Camera3Puzzle : Puzzle
{
    public const float ScreenshotAfter = 3f;

    public SceneObject? HeroI;
    public FaceDetectorMain? faceDetectorMain;
    public CameraView? CamImageI;
    public SceneObject? ProgressI;
    public CroppedSprite? CroppedSpriteI;
    public float Frequency = 0.25f;
    public float PositionRed = 4f;
    public float Speed = 0.5f;
    // The light is red for delayGreen + Speed (3.25-4 s: 13 checks or more) and green for delayRed + Speed
    // (2.25-3 s: 13 checks or fewer). A face kept in view loses on each red all that the green before it gave, so
    // the bar never fills; one who follows the light needs a second green, and wins some 11 s in.
    public float NumToWin = 15;
    public Color ColorGreen = new(0.55f, 1f, 0.6f, 1f), ColorRed = new(1f, 0.42f, 0.42f, 1f);
    public RangedFloat delayGreen = new(2.75f, 3.5f), delayRed = new(1.75f, 2.5f), RangedPitch = new(0.8f, 2f);
    public Vector2 oldPos;
    public float num;
    public bool faceDetected;
    public bool isRed = true;
    [NonCopied] public AudioSource? sdGlassTick, sdBeep;
    public float pitch;

    public override void Init()
    {
        base.Init();
        sdGlassTick = Singleton.Instance!.GetSound("glass_tick");
        sdGlassTick.volume = 0.2f;
        sdBeep = Singleton.Instance!.GetSound("beep-xylo");
        HeroI?.GetComponent<ScreenCoordinates>()?.UpdatePosition();
        Heart.Instance?.Hide();
        // Read after `UpdatePosition` has placed the hero and before `red`, whose tween uses it as
        // the upper position.
        if (HeroI != null) oldPos = new Vector2(HeroI.Transform.Position.X, HeroI.Transform.Position.Y);
        setProgress(0);
        red();
    }

    public void setProgress(float value)
    {
        if (CroppedSpriteI != null) CroppedSpriteI.Crop = new Vector2(1, value);
    }

    public void red()
    {
        isRed = true;
        Beep(0.5f);
        // The move up waits for the delay, and `green` follows when it ends, so the light is still
        // red during the move. Without a hero there is no tween, and the light stays red.
        if (HeroI != null)
            Tween.MoveY(HeroI, oldPos.Y, Speed).SetEase(Ease.OutBack).SetDelay(delayGreen.random).SetOnComplete(green);
        if (CamImageI != null) CamImageI.Color = ColorRed;
    }

    public void green()
    {
        isRed = false;
        Beep(1f);
        if (HeroI != null)
            Tween.MoveY(HeroI, oldPos.Y - PositionRed, Speed).SetEase(Ease.InBack).SetDelay(delayRed.random).SetOnComplete(red);
        if (CamImageI != null) CamImageI.Color = ColorGreen;
    }

    void Beep(float at)
    {
        if (sdBeep == null) return;
        sdBeep.Play();
        sdBeep.pitch = at;
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        // Lowers the hero to its red position, since `Init` left it at the upper one while the
        // light was already red.
        if (HeroI != null) Tween.MoveY(HeroI, oldPos.Y - PositionRed, Speed);
        if (faceDetectorMain != null)
        {
            faceDetectorMain.StartCameraActivity();
            faceDetectorMain.StartLiveCamera(getFrontFacingCamera()?.Name, getFrontFacingCameraIndex(), true);
            if (CamImageI != null) CamImageI.Source = faceDetectorMain.Picture;
        }
        Tween.Delay(SceneObject, Frequency, checkFace).SetRepeat();
        Tween.Delay(SceneObject, ScreenshotAfter, saveScreenshot);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        faceDetected = faceDetectorMain != null && faceDetectorMain.FacesCount > 0;
    }

    public void checkFace()
    {
        // Maps progress onto the pitch range: with 5 of 15, 0.8 + 1.2 × 5 / 15 = 1.2. It uses the
        // count from before this check.
        pitch = RangedPitch.minValue + (RangedPitch.maxValue - RangedPitch.minValue) * num / NumToWin;
        if (faceDetected)
        {
            num += isRed ? -1 : 1;
            if (sdGlassTick != null)
            {
                sdGlassTick.Play();
                sdGlassTick.pitch = pitch;
            }
            setProgress(num / NumToWin);
        }
        // Keeps a long red from building up a debt that the next green would have to repay first.
        if (num < 0) num = 0;
        if (num >= NumToWin)
        {
            Heart.Instance?.Unlock();
            CroppedSpriteI?.SceneObject.SetActive(false);
            // Ends the repeating check, so the puzzle is unlocked once. The hero's tween is
            // cancelled separately to stop the light.
            Tween.Cancel(SceneObject);
            if (HeroI != null) Tween.Cancel(HeroI);
        }
    }

    public void saveScreenshot() => PuzzleManager.Instance?.SaveScreenshot(true);

    public override void stop()
    {
        base.stop();
        Log.Info("Stop: Camera3");
        if (faceDetectorMain == null) return;
        faceDetectorMain.StopCameraActivity();
        // Clearing the reference makes a second `stop` return early, and `enterFrame` then reports
        // no face.
        faceDetectorMain = null;
    }
}
