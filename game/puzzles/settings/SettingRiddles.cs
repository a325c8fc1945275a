using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>A dark room whose code shows as the screen brightness goes up (or down, on a phone stuck at full).</summary>
public class BrightnessPuzzle : Puzzle
{
    public const string Code = "h3c473";
    public const int LoweredBrightness = 200;
    static readonly Vector3 OpenScale = new(60);

    public SceneObject? BlackForcedI;
    public SceneObject? DarkI;
    public SceneObject? ContainerI;
    public int curBrigthness;
    public Color oldBlackColor;
    public int startBrightness;
    public Vector3 startScale;
    /// <summary>
    /// Set when the brightness still reads 255 after an attempt to lower it. The masks then turn
    /// white, and dimming the screen opens the view instead of brightening it.
    /// </summary>
    public bool isInverted;

    static TS_Plugin Plugin => TS_Plugin.Instance!;
    ShadeMask? Shade => BlackForcedI?.GetComponent<ShadeMask>();

    public override void Init()
    {
        base.Init();
        if (Shade is { } shade)
        {
            oldBlackColor = shade.Color;
            shade.Color = VTColor.transparent;
            Tween.Cancel(shade);
            Tween.Color(shade, () => shade.Color, c => shade.Color = c, oldBlackColor, 1f);
        }
        curBrigthness = Plugin.GetBrightness();
        Log.Info("current Brightness: " + curBrigthness);
        // At full brightness there is no room left to go up, so the riddle first tries to make
        // some by lowering it.
        if (curBrigthness == 255)
        {
            Log.Info("TOO BRIGHT");
            Plugin.SetBrightness(LoweredBrightness);
            curBrigthness = Plugin.GetBrightness();
            if (curBrigthness == 255)
            {
                isInverted = true;
                Log.Info("Can't change the brightness");
                if (Shade is { } s) s.Color = new Color(1, 1, 1, 0.2f);
                if (DarkI != null)
                {
                    if (DarkI.GetComponent<SpriteRenderer>() is { } d) d.Color = Color.White;
                    if (DarkI.GetComponent<ShadeMask>() is { } mask) mask.Color = Color.White;
                    foreach (var child in DarkI.Transform.Children)
                        if (child.SceneObject.GetComponent<SpriteRenderer>() is { } r) r.Color = Color.White;
                }
            }
        }
        Tween.Delay(SceneObject, 0.3f, checkBrightness).SetRepeat();
        codes.Add(Code);
        if (VTDevice.IsIPhoneBuild && ContainerI != null) ContainerI.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        if (DarkI != null) startScale = DarkI.Transform.LocalScale;
        // Read after any lowering, since checkBrightness measures from this value: a screen
        // brought down from 255 to 200 starts at 200.
        startBrightness = Plugin.GetBrightness();
    }

    public void checkBrightness()
    {
        curBrigthness = Plugin.GetBrightness();
        Log.Info("Brigthness: " + curBrigthness + " " + startBrightness);
        float c;
        if (isInverted) c = (startBrightness - curBrigthness) / 255f;
        else
        {
            // The share of the remaining range gained so far. From a start of 200, a reading of
            // 227 gives 27 / 55, about 0.49, and 255 gives 1.
            c = (float)(curBrigthness - startBrightness) / (255 - startBrightness);
            // A start of 255 divides by zero, which yields NaN or an infinity in float arithmetic;
            // both count as no progress.
            if (float.IsNaN(c) || float.IsInfinity(c)) c = 0;
        }
        Log.Info("coef: " + c + " startBrightness " + startBrightness + " curBrigthness " + curBrigthness);
        // A reading on the wrong side of the start gives a negative share, which leaves the room
        // closed.
        var m = Math.Clamp(c, 0f, 1f);
        if (DarkI != null) DarkI.Transform.LocalScale = Vector3.Lerp(startScale, OpenScale, m);
        if (Shade is { } shade)
        {
            // Init's fade-in writes the same colour for up to a second and would overwrite the one
            // set here.
            Tween.Cancel(shade);
            shade.Color = isInverted ? new Color(1, 1, 1, (1 - m) * 0.5f) : new Color(0, 0, 0, (1 - m) * 0.4f);
        }
    }

    public override void Quit()
    {
        base.Quit();
        Log.Info("Quit puzzle");
        if (Shade is { } shade)
        {
            Tween.Cancel(shade);
            Tween.Alpha(shade, () => shade.Color.A, a => shade.Color = shade.Color with { A = a }, 0f, 0.3f);
        }
    }

    public override void onQuitButtonTap()
    {
        base.onQuitButtonTap();
        Plugin.SetBrightness(startBrightness);
    }
}

/// <summary>A safe dial heard only through a wired headset: resting on each hidden angle in turn opens it.</summary>
public class HeadsetPuzzle : Puzzle
{
    public SceneObject? WheelI;
    public float[] Angles = [];
    public float StepAngle = 10f;
    public CircleCollider2D? CircleCollider;
    public int FrameToCheck = 20;
    public float CoefSpeed = 1f;
    public int frame;
    public bool isPressed;
    /// <summary>
    /// Pointer angle at the last turn of the wheel, not at the last frame, so slow drags add up: at
    /// 4 degrees a frame the wheel turns by 12 on the third.
    /// </summary>
    public float oldMouseAngle;
    public AudioSource? sdCadran, sdBonus, sdError;
    public int step;

    /// <summary>
    /// Resting at one of these quarter turns starts the sequence over.
    /// </summary>
    static readonly float[] Cardinals = [0, 90, -90, 180];

    public override void Init()
    {
        base.Init();
        var game = Singleton.Instance!;
        sdCadran = game.GetSound("cadran");
        sdBonus = game.GetSound("bonus");
        sdError = game.GetSound("error");
        // The sounds are the whole game's: the levels after this one get them back as they were.
        entryVolumes = (sdCadran.volume, sdBonus.volume, sdError.volume);
        Heart.Instance?.Lock();
        // Starts past the value enterFrame tests for, so an untouched dial is not checked until a
        // first touch sets frame to 0.
        frame = FrameToCheck + 1;
        Tween.Delay(SceneObject, 0.3f, checkHeadset).SetRepeat();
    }

    (float Cadran, float Bonus, float Error)? entryVolumes;

    public override void stop()
    {
        base.stop();
        RestoreVolumes();
    }

    protected override void OnDestroy()
    {
        RestoreVolumes();
        base.OnDestroy();
    }

    void RestoreVolumes()
    {
        // Both stop and OnDestroy come here. Clearing the tuple makes a second call do nothing,
        // and a null one also means Init has not fetched the sounds.
        if (entryVolumes is not { } v) return;
        entryVolumes = null;
        sdCadran!.volume = v.Cadran;
        sdBonus!.volume = v.Bonus;
        sdError!.volume = v.Error;
    }

    public void checkHeadset()
    {
        var on = TS_Plugin.Instance!.IsWiredHeadsetOn();
        Log.Info(on ? "True" : "False");
        // Muting by volume leaves playback running, so plugging the headset in is heard within
        // about 0.3 s.
        sdCadran!.volume = on ? 0.5f : 0f;
        sdBonus!.volume = on ? 1f : 0f;
        sdError!.volume = on ? 1f : 0f;
    }

    Vector2 Centre => CircleCollider == null ? Vector2.Zero
        : new Vector2(CircleCollider.Transform.Position.X, CircleCollider.Transform.Position.Y) + CircleCollider.Offset;

    float Radius => CircleCollider == null ? 0 : CircleCollider.Radius * MathF.Abs(CircleCollider.Transform.LossyScale.X);

    public override void enterFrame()
    {
        base.enterFrame();
        // After the last angle step equals Angles.Length; the unlocked heart stops the method
        // here, before Angles[step] could run out of range.
        if (Heart.Instance is not { IsLocked: true } || WheelI == null) return;
        var p = GetMousePosition2D();
        var down = Input.GetMouseButton(0) || Input.TouchCount > 0;
        var wheel = WheelI.GetComponent<SpriteRenderer>();
        if (down && Vector2.Distance(p, Centre) <= Radius)
        {
            // Taking hold of the wheel ends a snap still running from rotateToAngle, which would
            // fight the drag.
            Tween.Cancel(WheelI);
            if (!isPressed)
            {
                oldMouseAngle = VTMath.GetAngle(p, Centre);
                isPressed = true;
                if (wheel != null) wheel.Color = new Color(0.8f, 0.8f, 0.8f, 1f);
            }
            var a = VTMath.GetAngle(p, Centre);
            var d = VTMath.GetResAngle(a, oldMouseAngle);
            if (MathF.Abs(d) >= StepAngle)
            {
                WheelI.Transform.Rotate(0, 0, d * CoefSpeed);
                if (!sdCadran!.isPlaying) sdCadran.Play();
                oldMouseAngle = a;
                Log.Info("GetResAngle: " + VTMath.GetResAngle(ZAngle, Angles[step]));
            }
            else if (MathF.Abs(d) < 1) sdCadran!.Stop();
            frame = 0;
            return;
        }
        sdCadran!.Stop();
        isPressed = false;
        if (wheel != null) wheel.Color = Color.White;
        frame++;
        // Equality gives one check per release, on the 20th frame in a row without a touch on the
        // dial.
        if (frame == FrameToCheck) checkCode();
    }

    /// <summary>
    /// The remainder keeps the sign in C#, so 360 is added before the second one: -90 becomes 270.
    /// </summary>
    float ZAngle => WheelI == null ? 0 : ((WheelI.Transform.LocalEulerAngles.Z % 360) + 360) % 360;

    public void checkCode()
    {
        Log.Info("chdck code");
        var z = ZAngle;
        var e = VTMath.GetResAngle(z, Angles[step]);
        // Within the tolerance the wheel snaps to the exact angle, so resting at 125 counts for
        // 120. A rest that is neither the wanted angle nor near a quarter turn changes nothing,
        // and step is kept.
        if (MathF.Abs(e) < StepAngle)
        {
            Log.Info("Code found " + step);
            rotateToAngle(Angles[step]);
            sdBonus!.Play();
            step++;
            if (step == Angles.Length) Heart.Instance?.Unlock();
            return;
        }
        foreach (var c in Cardinals)
        {
            if (MathF.Abs(VTMath.GetResAngle(z, c)) >= StepAngle) continue;
            step = 0;
            sdError!.Play();
            rotateToAngle(c);
            return;
        }
    }

    public void rotateToAngle(float a)
    {
        if (WheelI == null) return;
        Tween.Cancel(WheelI);
        Tween.RotateZ(WheelI, a, 0.2f);
    }
}

/// <summary>Part of the headset scene's art; no behaviour of its own.</summary>
public class HeadsetDrum : Behaviour;
