/*
 * Fills a circle while the phone's magnetic heading stays near the current target, and unlocks the
 * heart after the fourth target. Init starts the compass and location service and selects the
 * first direction. From then on enterFrame compares the heading with curAngle and moves
 * curValidation up or down. When it reaches 1, directionValidated advances curDirectionId, which
 * indexes both lists, and either sets up the next direction or finishes.
 */
using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>The player faces four compass headings in turn; a circle under each fills while the phone points its way.</summary>
public class CompassPuzzle : Puzzle
{
    public const int IgnoredFrames = 60;
    /// <summary>
    /// Amounts per frame, not per second: an empty circle takes about 100 aligned frames to fill,
    /// and one aligned frame's gain is lost in just over three frames off target.
    /// </summary>
    public const float Fill = 0.01f, Drain = 0.003f;

    public List<SceneObject> Directions = new();
    public List<float> DirectionAngles = new();
    public CroppedSprite? CircleI;
    public float AngleMin = 20f;
    public Color ColorDisabled = Color.White;
    public Color ColorDone = Color.White;

    public int curDirectionId;
    public float curAngle;
    public SceneObject? curDirection;
    public float curValidation;
    public int time;
    public AudioSource? sdBeep;

    public override void Init()
    {
        base.Init();
        sdBeep = Singleton.Instance!.GetSound("beep");
        if (Sensors.Motion is { } m) m.CompassEnabled = true;
        PhoneLocation.Start();
        setCurrentDirection();
        foreach (var d in Directions) SetLabelColor(d, ColorDisabled);
    }

    void setCurrentDirection()
    {
        curValidation = 0f;
        if (CircleI != null) CircleI.Crop = new Vector2(1f, 0f);
        // Both lists must be filled in the same order before Init runs, with an entry for each
        // index from 0 to 3.
        curAngle = DirectionAngles[curDirectionId];
        curDirection = Directions[curDirectionId];
        if (CircleI == null) return;
        var circle = CircleI.SceneObject;
        var x = curDirection.Transform.Position.X;
        Tween.MoveX(circle, x, 0.3f).SetEase(Ease.OutBack);
        circle.Transform.Position = new Vector3(x, circle.Transform.Position.Y, 0f);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var h = Sensors.Motion?.MagneticHeading ?? 0f;
        if (VTDevice.IsIPhone && !PhoneLocation.IsRunning) return;
        // The index reaches 4 only after the last target is validated, so this stops further
        // filling and keeps the lists from being read past that target.
        if (curDirectionId == 4)
        {
            Log.Info("end direction +" + curDirectionId);
            return;
        }
        var d = MathF.Abs(VTMath.GetResAngle(h, curAngle));
        Log.Info("magneticHeading: " + F(h) + " resAngle:" + F(d));
        // Zero is also what a missing sensor yields above, so such a frame neither fills, drains
        // nor counts towards the initial wait.
        if (h == 0f) return;
        // The counter starts at 0 and is not reset between targets, so 61 nonzero readings are
        // skipped once, before the first target.
        if (time <= IgnoredFrames)
        {
            time++;
            return;
        }
        if (d <= AngleMin)
        {
            curValidation += Fill;
            if (CircleI != null) CircleI.Crop = new Vector2(1f, curValidation);
            if (sdBeep != null)
            {
                // Pitch climbs with progress: 4.5 at half full, 6 when full.
                sdBeep.pitch = 3f + 3f * curValidation;
                sdBeep.volume = 0.5f;
                sdBeep.Play();
            }
            if (curValidation >= 1f)
            {
                SetLabelColor(curDirection, ColorDone);
                directionValidated();
            }
        }
        else
        {
            Log.Info("not correct angle " + F(d) + " " + F(AngleMin));
            curValidation = Math.Max(0f, curValidation - Drain);
            if (CircleI != null) CircleI.Crop = new Vector2(1f, curValidation);
        }
    }

    void directionValidated()
    {
        Log.Info("Direction validated");
        Singleton.Instance!.GetSound("bonus").Play();
        var validated = curDirectionId++;
        if (validated < 3)
        {
            setCurrentDirection();
            return;
        }
        if (Heart.Instance is { } heart)
        {
            Tween.RotateZ(heart.SceneObject, 0f, 1f).SetEase(Ease.OutExpo);
            heart.Unlock();
        }
        CircleI?.SceneObject.SetActive(false);
    }

    public override void stop()
    {
        base.stop();
        Log.Info("CompassStop");
        if (Sensors.Motion is { } m) m.CompassEnabled = false;
        PhoneLocation.Stop();
        // The beep is shared with other riddles.
        if (sdBeep != null) sdBeep.pitch = 1f;
    }

    public override void Win()
    {
        base.Win();
        CircleI?.SceneObject.SetActive(false);
    }

    static void SetLabelColor(SceneObject? label, Color c)
    {
        if (label?.GetComponentInChildren<TextLabel>() is { } t) t.Color = c;
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
