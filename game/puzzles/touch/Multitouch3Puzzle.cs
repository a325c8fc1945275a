/*
 * Lets an animation clip and the frame's touches decide the riddle together. The clip calls
 * StartLink, EndLink and EndAnimation in that order, while enterFrame keeps isLinked current from
 * the fingers on the two buttons. If StartLink finds no link, or a finger lifts after it,
 * resetAnimation sets the trigger that plays the clip again. If the link lasts until EndAnimation,
 * the heart unlocks and enterFrame stops reading touches.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// Two buttons and an electric arc: the arc's animation keeps trying to cross; held on both buttons through
/// the whole crossing, it unlocks the heart.
/// </summary>
public class Multitouch3Puzzle : Puzzle
{
    public const string ElectricitySound = "electricity", PlayTrigger = "Play";
    /// <summary>
    /// Far longer than the three-second crossing, so the buzz has to be ended by StopVibrate and
    /// not by running out.
    /// </summary>
    public const long VibrationMs = 100000;

    public SceneObject? ElectricityI;
    public SceneObject? ButtonI1, ButtonI2;
    public SceneObject? LensFlareI;
    public bool button1Touched, button2Touched;
    public bool isLinked;
    public bool isInTransition;
    public AudioSource? sdElectricity;

    Animator? Anim => GetComponent<Animator>();
    static TS_Plugin Plugin => TS_Plugin.Instance!;

    public override void Init()
    {
        base.Init();
        sdElectricity = Singleton.Instance!.GetSound(ElectricitySound);
        resetAnimation();
        ElectricityI?.GetComponentInChildren<ParticleSystem>()?.Simulate(0f, true, true);
    }

    public void resetAnimation()
    {
        Log.Info("resetAnimation");
        Plugin.StopVibrate();
        Anim?.SetTrigger(PlayTrigger);
        sdElectricity?.Play();
        isLinked = false;
        isInTransition = false;
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (Heart.Instance is { IsLocked: false }) return;
        button1Touched = button2Touched = false;
        foreach (var p in WorldTouches.Points())
        {
            if (On(ButtonI1, p)) button1Touched = true;
            if (On(ButtonI2, p)) button2Touched = true;
        }
        if (button1Touched && button2Touched)
        {
            isLinked = true;
            if (VTDevice.IsIPhone && isInTransition) Plugin.Vibrate(VibrationMs);
            return;
        }
        // isLinked still holds the last frame's answer here, so a finger lifted during the
        // crossing restarts the arc. The flags must be cleared after this test, not before it.
        if (isLinked && isInTransition) resetAnimation();
        isLinked = false;
        isInTransition = false;
    }

    /// <summary>
    /// A missing button, or one without a circle collider, counts as untouched; a touch exactly on
    /// the rim counts as held.
    /// </summary>
    static bool On(SceneObject? button, Vector2 p) =>
        button?.GetComponent<CircleCollider2D>() is { } c && Vector2.Distance(p, WorldTouches.XY(button.Transform)) <= c.WorldRadius;

    // ---- called by the arc's animation ----

    public void StartLink()
    {
        Log.Info("StartLink isLinked:" + isLinked);
        Anim?.ResetTrigger(PlayTrigger);
        if (!isLinked)
        {
            // Sets again the trigger cleared just above, so the clip starts over and asks once
            // more at the next StartLink.
            resetAnimation();
            return;
        }
        sdElectricity?.Play();
        isInTransition = true;
        Plugin.Vibrate(VibrationMs);
    }

    public void ResetTrigger() => Anim?.ResetTrigger(PlayTrigger);

    public void EndLink()
    {
        Plugin.StopVibrate();
        sdElectricity?.Play();
    }

    public void EndAnimation()
    {
        if (!isLinked) return;
        if (Anim is { } anim) anim.Enabled = false;
        ElectricityI?.SetActive(false);
        Heart.Instance?.Unlock();
    }

    public override void Win()
    {
        base.Win();
        Tween.Cancel(SceneObject);
        LensFlareI?.SetActive(false);
    }

    // Left during the crossing, the phone would otherwise buzz on for the rest of the hundred seconds.
    public override void Quit()
    {
        base.Quit();
        LensFlareI?.SetActive(false);
        Plugin.StopVibrate();
    }
}
