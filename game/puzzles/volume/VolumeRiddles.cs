/*
 * Runs two riddles that watch the phone's volume by polling it through the plugin. In the first, a
 * change in the awaited direction raises the step and starts the circle's clip; the clip's end
 * event comes back through VolumeCircle and fills in the sign, and the third sign opens the heart.
 * In the second, the volume is held down while the fighter charges, then each rise pushes the beam
 * on until the maximum sets off the blast. The small behaviours only pass animation events on to
 * the current puzzle.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>Three missing signs, given by the volume keys: down, up, down.</summary>
public class VolumePuzzle : Puzzle
{
    public SceneObject? OperationsI;
    public SceneObject? Operation1I, Operation2I, Operation3I;
    public TextLabel? Maths1, Maths2, Maths3;
    public SceneObject? Square1I, Square2I, Square3I;
    public Color Color1 = new(1, 1, 1, 0.5f), Color2 = new(1f, 0.8f, 0.2f, 1f), Color3 = new(0.5f, 0.85f, 0.5f, 1f);
    public SceneObject? Lines2I;
    public SceneObject? CircleContI;
    public SceneObject? CircleI;
    public SceneObject? CircleMinusI, CirclePlusI;
    public ParticleSystem? ParticlesI;
    /// <summary>
    /// Presses recognised so far, 0 to 3. It rises at the press, so it can be ahead of the signs
    /// shown, which wait for the clip to end.
    /// </summary>
    public int step;
    public int prevVolume;
    public bool isTablet;

    static TS_Plugin Plugin => TS_Plugin.Instance!;
    Animator? CircleAnimator => CircleI?.GetComponent<Animator>();

    public override void Init()
    {
        base.Init();
        Plugin.HideVolumeHUD();
        // The first sign needs a press down, which a volume of 0 could not show. This must come
        // before prevVolume is read, or the first poll would take the change from 0 to 1 for a
        // press up.
        if (Plugin.GetVolume() == 0) Plugin.SetVolume(1);
        isTablet = Plugin.IsTablet();
        prevVolume = Plugin.GetVolume();
        // Bound to the scene object, so that cancelling the object's tweens after the third press
        // ends the polling.
        Tween.DelayFrames(SceneObject, 3, checkVolume).SetRepeat();

        Tint(Square1I, Color1);
        Tint(Square2I, Color1);
        Tint(Square3I, Color1);
        // The first sum is the current one from the start; the later squares get this colour from
        // Done, through its next argument.
        Tint(Square1I, Color2);

        CircleI?.SetActive(false);
        if (CircleAnimator is { } a)
        {
            a.Enabled = false;
            a.SetInteger("Sign", -1);
        }

        // Hidden until show runs a frame later, ahead of the first poll, which is due after three.
        SceneObject.SetActive(false);
        Tween.DelayFrames(this, 1, show);

        var left = Camera.Main?.ViewportToWorldPoint(Vector3.Zero).X ?? 0;
        var scale = OperationsI?.Transform.LocalScale.X ?? 1;
        foreach (var ring in new[] { CirclePlusI, CircleMinusI })
        {
            if (ring == null) continue;
            ring.Transform.LocalScale = Vector3.Zero;
            var p = ring.Transform.Position;
            // Scale 1 puts the ring on the left edge itself; a scale of 0.8 gives 1.2 times that
            // x, further out. Without a main camera, left is 0 and the rings stand at x 0.
            ring.Transform.Position = new Vector3((2 - scale) * left, p.Y, p.Z);
        }
    }

    static void Tint(SceneObject? o, Color c)
    {
        if (o?.GetComponent<SpriteRenderer>() is { } r) r.Color = c;
        if (o?.GetComponent<TextLabel>() is { } t) t.Color = c;
    }

    void show()
    {
        SceneObject.SetActive(true);
        var place = OperationsI?.GetComponent<ScreenCoordinates>();
        if (isTablet)
        {
            if (Lines2I?.GetComponent<SpriteRenderer>() is { } lines) lines.FlipX = true;
            if (place != null) place.Position = new Vector2(0.1f, 0.85f);
        }
        else
        {
            if (CircleContI != null)
            {
                CircleContI.Transform.LocalPosition = Vector3.Zero;
                CircleContI.Transform.LocalScale = Vector3.One;
            }
            if (place != null) place.Position = new Vector2(0, Singleton.Instance!.isIPhoneX ? 0.7f : 0.8f);
        }
        place?.UpdatePosition();
    }

    /// <summary>
    /// Compares with the last poll, so quick presses between two polls count as one change. Volumes
    /// 5, 4, 5, 4 give steps 1, 2, 3. A press the wrong way gets its sound and ring but neither
    /// advances nor resets the step.
    /// </summary>
    public void checkVolume()
    {
        var v = Plugin.GetVolume();
        if (v != prevVolume) Lines2I?.GetComponent<Blink>()?.Play(0.3f, 3);
        if (v < prevVolume) feedbackMinus();
        else if (v > prevVolume) feedbackPlus();

        if (step == 0 && v < prevVolume) Advance(1, 0);
        else if (step == 1 && v > prevVolume) Advance(2, 1);
        else if (step == 2 && v < prevVolume)
        {
            Advance(3, 0);
            // Must come before Step3 puts its delayed opening on the same scene object, or that
            // would be cancelled too. It does, as Step3 waits for the clip.
            Tween.Cancel(SceneObject);
        }
        prevVolume = v;
    }

    /// <summary>
    /// Only records the press and starts the clip; the sum itself is filled in by EndAnim. The
    /// signs alternate 0, 1, 0, so the animator's value changes at each step.
    /// </summary>
    void Advance(int next, int sign)
    {
        step = next;
        Log.Info("step " + step);
        CircleI?.SetActive(true);
        if (CircleAnimator is { } a)
        {
            a.Enabled = true;
            a.SetInteger("Sign", sign);
        }
    }

    void feedbackMinus()
    {
        feedbackVolumeButton(CircleMinusI);
        Singleton.Instance!.PlaySound("volume_down");
    }

    void feedbackPlus()
    {
        feedbackVolumeButton(CirclePlusI);
        Singleton.Instance!.PlaySound("volume_up");
    }

    void feedbackVolumeButton(SceneObject? ring)
    {
        if (ring?.GetComponent<SpriteRenderer>() is not { } r) return;
        // A second press may come while the ring still grows and fades. The old tweens are dropped
        // and alpha and scale set back, so the effect starts afresh from full colour and zero
        // size.
        Tween.Cancel(ring);
        r.Color = r.Color with { A = 1 };
        ring.Transform.LocalScale = Vector3.Zero;
        Tween.Scale(ring, 1.5f, 1.5f).SetEase(Ease.OutExpo);
        Tween.Alpha(ring, () => r.Color.A, a => r.Color = r.Color with { A = a }, 0f, 1.5f).SetEase(Ease.OutExpo);
    }

    /// <summary>
    /// Goes by the step reached now, not the one that started the clip. A down and an up within one
    /// clip lead straight to Step2, which then catches up on the first sum.
    /// </summary>
    public void EndAnim()
    {
        switch (step)
        {
            case 1: Step1(); break;
            case 2: Step2(); break;
            case 3: Step3(); break;
        }
    }

    /// <summary>
    /// A missing sign or label gives false, so catching up skips it.
    /// </summary>
    static bool Unsigned(SceneObject? sign) => sign?.GetComponent<TextLabel>()?.Text == "?";

    void Done(SceneObject? sign, string text, TextLabel? maths, SceneObject? square, SceneObject? next)
    {
        if (sign?.GetComponent<TextLabel>() is { } label)
        {
            // Replacing the question mark is also what marks this sum as done for Unsigned.
            label.Text = text;
            label.Color = Color2;
        }
        if (maths != null) maths.Color = Color2;
        Singleton.Instance!.PlaySound("bonus");
        Tint(square, Color3);
        if (next != null) Tint(next, Color2);
        pulseSign(sign);
        if (ParticlesI != null && square != null)
        {
            ParticlesI.Transform.Position = square.Transform.Position;
            ParticlesI.Play();
        }
    }

    public void Step1() => Done(Operation1I, "-", Maths1, Square1I, Square2I);

    public void Step2()
    {
        // Catching up comes first because Step1 tints the second square as current, and Done must
        // have the last word and tint it solved.
        if (Unsigned(Operation1I)) Step1();
        Done(Operation2I, "+", Maths2, Square2I, Square3I);
    }

    public void Step3()
    {
        if (Unsigned(Operation1I)) Step1();
        if (Unsigned(Operation2I)) Step2();
        if (Heart.Instance is { } heart) heart.Transform.SetParent(Transform, true);
        Done(Operation3I, "-", Maths3, Square3I, null);
        // The wait lasts as long as the sign's pulse, so the heart opens once that has ended.
        Tween.Delay(SceneObject, 1f, openTheBox);
    }

    void openTheBox() => Heart.Instance?.Unlock();

    static void pulseSign(SceneObject? sign)
    {
        if (sign == null) return;
        // Grows from the present size and stays there, so a second call would enlarge the sign
        // again. The Unsigned checks keep a caught-up sum from being repeated.
        Tween.Scale(sign, sign.Transform.LocalScale * 1.5f, 1f).SetEase(Ease.OutBack);
    }

    public override void destroyed()
    {
        // Undoes the hiding done in Init, with a null check because the plugin may already be gone
        // at teardown.
        TS_Plugin.Instance?.ShowVolumeHUD();
        base.destroyed();
    }
}

/// <summary>The circle that shows the sign of a recognised press; its animation ends the step.</summary>
public class VolumeCircle : Behaviour
{
    protected override void OnEnable() => Log.Info("[VolumeCircle]: OnEnable");
    protected override void OnDisable() => Log.Info("[VolumeCircle]: OnDisable");

    public void AnimEnd()
    {
        Log.Info("[VolumeCircle]: AnimEnd");
        // The riddle is told before the circle switches itself off; if another puzzle is current,
        // the circle just hides.
        if (Puzzle.Instance is VolumePuzzle p) p.EndAnim();
        SceneObject.SetActive(false);
    }
}

/// <summary>A fighter's energy beam, pushed to the opponent by raising the volume once he has charged.</summary>
public class Volume2Puzzle : Puzzle
{
    public int DefaultVolume = 1;
    public SceneObject? BarI;
    public SceneObject? BallI;
    public SceneObject? TarvokI;
    public SceneObject? MorrunI;
    public SceneObject? ExplosionI;
    public int curVolumeBtn;
    public int maxVolumeBtn = 10;
    public bool isFirering;
    /// <summary>
    /// Set when the charge ends. From then on, checkVolume no longer forces the volume back down.
    /// </summary>
    public bool isPaused;
    public float finalPosX;
    public int startVolume;

    static TS_Plugin Plugin => TS_Plugin.Instance!;
    Animator? Fighter => TarvokI?.GetComponent<Animator>();

    public override void Init()
    {
        base.Init();
        Heart.Instance?.Hide();
        ExplosionI?.SetActive(false);
        if (Fighter is { } f) f.Enabled = false;
        BallI?.SetActive(false);

        // The player's own volume must be read before it is overwritten on the next line; stop and
        // Win give it back.
        startVolume = Plugin.GetVolume();
        Plugin.SetVolume(DefaultVolume);
        maxVolumeBtn = Plugin.GetMaxVolume();
        Log.Info("MaxVolume: " + maxVolumeBtn);

        if (BallI != null && BarI != null)
        {
            // The ball is built at its end point, so that x is kept before the ball moves to the
            // start of the bar.
            finalPosX = BallI.Transform.Position.X;
            BallI.Transform.Position = BarI.Transform.Position;
            BarI.Transform.LocalScale = new Vector3(0, 1, 0);
        }
        Tween.Delay(SceneObject, 0.1f, checkVolume).SetRepeat();
        Tween.Delay(SceneObject, 1f, prepareSurgo);
    }

    void prepareSurgo()
    {
        if (Fighter is { } f) f.Enabled = true;
        Singleton.Instance!.PlaySound("surgo_charge");
    }

    public void PauseSurgo()
    {
        isPaused = true;
        setVolumeBar();
        BallI?.SetActive(true);
        if (Fighter is { } f) f.Enabled = false;
        Singleton.Instance!.GetSound("surgo_charge").Pause();
        Singleton.Instance.PlaySound("surgo_fire");
        Tween.Delay(SceneObject, 0.2f, pauseFire);
    }

    void pauseFire() => Singleton.Instance!.GetSound("surgo_fire").Pause();

    public void checkVolume()
    {
        // While the fighter still charges, presses are undone at each poll, so the beam cannot
        // start early.
        if (!isFirering && !isPaused)
        {
            Plugin.SetVolume(DefaultVolume);
            curVolumeBtn = DefaultVolume;
        }
        // Only a mobile device is read; elsewhere the field keeps the value it holds.
        if (VTDevice.IsMobile) curVolumeBtn = Plugin.GetVolume();
        if (curVolumeBtn > DefaultVolume) fireSurgo();
        // Caps the value so that the equality test for the blast is met even if the reading goes
        // above the maximum.
        curVolumeBtn = Math.Min(curVolumeBtn, maxVolumeBtn);
        if (isFirering) setVolumeBar();
        if (curVolumeBtn == maxVolumeBtn) explode();
    }

    void fireSurgo()
    {
        // Polls keep calling this while the volume is above the default; the guard makes the sound
        // start once.
        if (isFirering) return;
        isFirering = true;
        Singleton.Instance!.PlaySound("surgo_fire");
    }

    void setVolumeBar()
    {
        // With 6 of 15, r is 0.4: the bar scales to 0.4 and a ball ending at 2.3 goes to (0.8 - 1)
        // * 2.3 = -0.46. An r of 0 gives the mirrored start, 1 the end point. The cast avoids
        // whole-number division, and a maximum of 0 gives 0.
        var r = maxVolumeBtn > 0 ? (float)curVolumeBtn / maxVolumeBtn : 0f;
        Log.Info("setVolumeBar: " + curVolumeBtn + " / " + maxVolumeBtn);
        if (BarI != null)
        {
            Tween.Cancel(BarI);
            Tween.ScaleX(BarI, r, 0.2f).SetEase(Ease.OutExpo);
        }
        if (BallI != null)
        {
            Tween.Cancel(BallI);
            Tween.MoveX(BallI, (2 * r - 1) * finalPosX, 0.2f).SetEase(Ease.OutExpo);
        }
    }

    void explode()
    {
        // Ends the polling, so the blast happens once. It has to precede the delayed unlock below,
        // which is bound to the same object.
        Tween.Cancel(SceneObject);
        Singleton.Instance!.CameraShake();
        Singleton.Instance.PlaySound("boom");
        Tween.Delay(SceneObject, 1f, () => Heart.Instance?.Unlock());
        if (Heart.Instance?.GetComponent<CircleCollider2D>() is { } c) c.Radius = 3;
        ExplosionI?.SetActive(true);
        BallI?.SetActive(false);
        BarI?.SetActive(false);
        MorrunI?.SetActive(false);
    }

    public override void stop()
    {
        base.stop();
        Plugin.SetVolume(startVolume);
    }

    public override void Win()
    {
        base.Win();
        Plugin.SetVolume(startVolume);
    }
}

/// <summary>On the fighter: his charge animation reaches the pose.</summary>
public class Volume2Tarvok : Behaviour
{
    /// <summary>
    /// The clip's event reaches a component on the fighter, while the puzzle sits on the root, so
    /// the call is handed on.
    /// </summary>
    public void PauseSurgo()
    {
        if (Puzzle.Instance is Volume2Puzzle p) p.PauseSurgo();
    }
}
