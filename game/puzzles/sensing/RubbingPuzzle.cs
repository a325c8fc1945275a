/*
 * Brings out a hidden heart while the pressed pointer stays over a circle on it. Init paints the
 * snow heart fully transparent, hides the real one and lets the base class's InitStage set up the
 * screenshot part. From then on enterFrame does the work: it tracks the press, emits snow at the
 * pointer and, inside the circle, raises curAlpha until it reaches EndAlpha. The real heart is
 * then shown and unlocked, and its unlocked state ends the rubbing on later frames.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>A heart under the snow: rubbing over it brings it out little by little, until the real heart comes out unlocked.</summary>
public class RubbingPuzzle : WordScreenshotPuzzle
{
    public SceneObject? HeartUnderSnowI;
    public ParticleSystem? FingerI;
    public ParticleSystem? PartHeartI;
    /// <summary>Opacity added per frame of rubbing over the heart.</summary>
    public float IncraseAlpha = 0.005f;
    /// <summary>
    /// At 0.005 a frame, 0.9 takes about 180 frames over the heart; they need not be consecutive,
    /// as curAlpha is kept when the finger lifts or strays.
    /// </summary>
    public float EndAlpha = 0.9f;
    public Color HeartColor = new(0.93f, 0.27f, 0.36f, 1f);
    /// <summary>Snow particles thrown up per frame under the finger.</summary>
    public int Emission = 2;
    public float curAlpha;
    public bool isPressed;
    public Color oldColor;

    protected override string AndroidWord => "The";
    protected override string IOSWord => "end";
    protected override float HeroXOnNotice => 1;

    SpriteRenderer? SnowHeart => HeartUnderSnowI?.GetComponent<SpriteRenderer>();

    public override void Init()
    {
        base.Init();
        oldColor = VTColor.Alpha(HeartColor, 0);
        if (SnowHeart is { } s) s.Color = oldColor;
        Heart.Instance?.Hide();
        PartHeartI?.SceneObject.SetActive(false);
        InitStage();
    }

    protected override void OnArmed() => Log.Info("Snapshot enabled");

    public override void enterFrame()
    {
        base.enterFrame();
        var heart = Heart.Instance;
        if (heart != null && !heart.IsLocked)
        {
            isPressed = false;
            return;
        }
        if (Input.GetMouseButtonDown(0)) isPressed = true;
        else if (Input.GetMouseButtonUp(0))
        {
            isPressed = false;
            Log.Info("Button Up");
        }
        if (!isPressed) return;
        var at = VTBehaviour.GetMousePosition2D();
        if (FingerI != null)
        {
            FingerI.Transform.Position = new Vector3(at.X, at.Y, -1);
            FingerI.Emit(Emission);
        }
        if (heart == null || HeartUnderSnowI == null) return;
        var centre = HeartUnderSnowI.Transform.Position;
        // The product binds before ??, so a missing collider gives radius 0, and the >= test below
        // then rejects every point.
        var radius = HeartUnderSnowI.GetComponent<CircleCollider2D>()?.Radius * HeartUnderSnowI.Transform.LossyScale.X ?? 0f;
        if (Vector2.Distance(at, new Vector2(centre.X, centre.Y)) >= radius) return;
        curAlpha += IncraseAlpha;
        oldColor = VTColor.Alpha(HeartColor, curAlpha);
        if (SnowHeart is { } s) s.Color = oldColor;
        if (curAlpha < EndAlpha) return;
        heart.Show();
        heart.Unlock();
        if (PartHeartI != null)
        {
            PartHeartI.SceneObject.SetActive(true);
            PartHeartI.Play();
        }
        // The real heart has taken over, so the painted one stops drawing.
        if (SnowHeart is { } snow) snow.Enabled = false;
        Log.Info(TAG + "alpha " + curAlpha);
        curAlpha = EndAlpha;
        TS_Plugin.Instance!.Vibrate(100);
    }

    protected override bool GoesOnWhenTaken()
    {
        Log.Info(TAG + "screenshotCaptured");
        // The base class asks this before it records the screenshot in Snapshot1 and plays the
        // reward, so neither happens once State has left 1.
        return SnapshotPuzzle.State == 1;
    }

    public override void OnScreenshotSaved(string path)
    {
        if (SnapshotPuzzle.State == 1) Log.Info("OnScreenshotSaved: " + path);
        base.OnScreenshotSaved(path);
    }
}
