/*
 * Slides a message holding the password into view while the back camera sees a face. checkFace
 * runs every Frequency seconds and sets nothing but the direction of curSpeed; enterFrame
 * refreshes faceDetected and moves the text each frame at that speed. Init has to record oldPos
 * first, since it is the resting place the text returns to.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>The mirror: while the back camera sees a face, a mirrored message slides out with the password to type.</summary>
public class Camera4Puzzle : Puzzle
{
    public const float ScreenshotAfter = 3f;
    public const string PasswordKey = "camera4_password", MessageKey = "camera4_msg";

    public SceneObject? TextI;
    public FaceDetectorMain? faceDetectorMain;
    public float Frequency = 0.2f;
    public float Speed = 2f;
    public bool faceDetected;
    public Vector2 curSpeed = Vector2.Zero;
    public Vector2 oldPos;

    public override void Init()
    {
        base.Init();
        if (TextI != null) oldPos = new Vector2(TextI.Transform.Position.X, TextI.Transform.Position.Y);
        var manager = PuzzleManager.Instance;
        if (manager?.TextTitleI is { } title) Mirror(title.Transform);
        if (CodeButton.Instance is { } button) Mirror(button.Transform);
        // The accepted code is lower case, while the message shows the same word in upper case.
        codes.Add(Localization.KeyValue(PasswordKey).ToLowerInvariant());
        if (TextI?.GetComponent<TextLabel>() is { } label)
            label.Text = Localization.KeyValue(MessageKey) + " " + Localization.KeyValue(PasswordKey).ToUpperInvariant();
    }

    /// <summary>
    /// Negates the current scale, so a second call on the same transform would undo the mirroring.
    /// </summary>
    static void Mirror(Transform t) => t.LocalScale = t.LocalScale with { X = -t.LocalScale.X };

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        Tween.Delay(SceneObject, Frequency, checkFace).SetRepeat();
        Tween.Delay(SceneObject, ScreenshotAfter, saveScreenshot);
        if (faceDetectorMain == null) return;
        faceDetectorMain.StartCameraActivity();
        faceDetectorMain.StartLiveCamera(getBackCamera()?.Name, getBackCameraIndex(), true);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        faceDetected = faceDetectorMain != null && faceDetectorMain.FacesCount > 0;
        if (TextI == null) return;
        var p = TextI.Transform.Position;
        var step = curSpeed * Time.DeltaTime;
        TextI.Transform.Position = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
        // Stops the way back at the resting place. Without a face the speed stays negative, so
        // this holds the text there frame after frame.
        if (TextI.Transform.Position.X < oldPos.X) TextI.Transform.Position = new Vector3(oldPos, p.Z);
    }

    public void checkFace()
    {
        if (faceDetected)
        {
            curSpeed.X = Speed;
            var tick = Singleton.Instance!.GetSound("glass_tick");
            tick.Play();
            tick.pitch = 1.2f;
            tick.volume = 0.5f;
        }
        else curSpeed.X = -2 * Speed;
    }

    public void saveScreenshot() => PuzzleManager.Instance?.SaveScreenshot(true);

    public override void stop()
    {
        base.stop();
        Log.Info("Stop Camera4");
        if (faceDetectorMain == null) return;
        faceDetectorMain.StopCameraActivity();
        faceDetectorMain = null;
    }
}
