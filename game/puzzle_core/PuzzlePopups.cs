/*
 * Runs the win and fail popups of a puzzle and slides their panels through one shared motion
 * helper. Both popups follow the same path: Init hides them, Show resets the parts and schedules
 * Intro with a delayed tween, Intro slides the title and share panel in, and Outro slides them
 * out. The win popup has a second entry, PlayParticles, for when the level button has landed. The
 * fail popup also shares the screen with the hint popup, so TipsShown and Intro decide between
 * them whose share panel is visible.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>Slides panels of the popups and the header in and out with their own motion component.</summary>
public static partial class PanelMotion
{
    /// <summary>
    /// Partial methods returning nothing: a call to one without a body is simply dropped, and Intro
    /// then does no more than activate the panel.
    /// </summary>
    static partial void IntroImpl(SceneObject panel, float time, float delay);
    static partial void OutroImpl(SceneObject panel, float time, float delay);

    /// <summary>Time and delay 0 mean the panel's own time and no delay.</summary>
    public static void Intro(SceneObject? panel, float time = 0, float delay = 0)
    {
        if (panel == null) return;
        // Activated before the motion starts, because Show switches these panels off and the slide
        // has to run on an active object.
        panel.SetActive(true);
        IntroImpl(panel, time, delay);
    }

    /// <summary>
    /// Slides the panel away without deactivating it here, and ignores a null panel.
    /// </summary>
    public static void Outro(SceneObject? panel, float time = 0, float delay = 0)
    {
        if (panel != null) OutroImpl(panel, time, delay);
    }
}

/// <summary>The win popup: the level button flies in, particles in the level's colour, the share panel.</summary>
public partial class PopupWin : Behaviour
{
    public static PopupWin? Instance
    {
        get => RunStatic<PopupWin, PopupWin>.Value;
        set => RunStatic<PopupWin, PopupWin>.Value = value;
    }

    public ParticleSystem? ParticlesWinI;
    public SceneObject? SocialCont;
    public TS_Social? SocialI;
    public UIText? TextI;
    public SceneObject? CircleI;
    public bool IsShown;
    /// <summary>
    /// Carries the colour from PlayParticles to startAnimHelp, which reads it 1.2 s later.
    /// </summary>
    public Color curColor = Color.White;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() => RunStatic<PopupWin, PopupWin>.ClearIf(this);

    public void Init()
    {
        Hide();
        Singleton.Instance!.GetSound("get_heart").volume = 1f;
    }

    /// <summary>
    /// Also gives up screenshots through the manager, with all set to false, so a capture shown in
    /// the share panel should not be relied on after this.
    /// </summary>
    public void Hide()
    {
        ParticlesWinI?.Clear(true);
        SceneObject.SetActive(false);
        IsShown = false;
        ParticlesWinI?.Stop();
        PuzzleManager.Instance?.FreeScreenshots(all: false);
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        // Laid out now: the button's target is read before the frame's layout pass reaches this canvas.
        GetComponent<Canvas>()?.UpdateLayout();
        if (BtLevel.Current is { } button)
        {
            // The burst's world position is the landing target, so the button ends where the
            // particles will play; without particles it is the popup's own position.
            var target = ParticlesWinI != null ? ParticlesWinI.Transform.Position : Transform.Position;
            button.MoveToPopupWin(SceneObject, target);
            // Get-or-add, so showing the popup again reuses the collider instead of stacking a
            // second one on the button.
            var box = button.SceneObject.GetOrAddComponent<BoxCollider2D>();
            box.Size = new Vector2(300, 200);
        }
        IsShown = true;
        // Intro runs 0.3 s later and switches the title and share panel back on; the lines below
        // hide them for that time.
        Tween.Delay(SceneObject, 0.3f, Intro);
        SocialCont?.SetActive(false);
        TextI?.SceneObject.SetActive(false);
        FillSharePanel();
        CircleI?.SetActive(false);
        Singleton.Instance!.GetSound("get_heart").Play();
    }

    partial void FillSharePanel();

    /// <summary>The level button's completion feedback, once it has landed in the popup.</summary>
    public void PlayParticles(Color color)
    {
        curColor = color;
        // Puts the camera back to a straight orthographic view at z -100, so the popup is seen the
        // same way however the camera stood before.
        if (Camera.Main is { } cam)
        {
            cam.Orthographic = true;
            cam.OrthographicSize = Singleton.Instance!.orthographicSize;
            cam.Transform.Position = new Vector3(0, 0, -100);
            cam.Transform.Rotation = Quaternion.Identity;
        }
        Log.Info("PopupWin::PlayParticles: " + color);
        // Scheduled before the null check, so the circle still appears when there are no
        // particles.
        Tween.Delay(SceneObject, 1.2f, startAnimHelp);
        if (ParticlesWinI == null) return;
        // Set before Play, since a particle takes its start colour when it is emitted; Stop comes
        // first so that Play begins a new burst.
        ParticlesWinI.StartColor = color;
        ParticlesWinI.Stop();
        ParticlesWinI.Play();
    }

    public void startAnimHelp()
    {
        if (CircleI == null) return;
        CircleI.SetActive(true);
        if (CircleI.GetComponent<Image>() is { } img) img.Color = curColor;
    }

    public void Intro()
    {
        PanelMotion.Intro(TextI?.SceneObject);
        PanelMotion.Intro(SocialCont);
    }

    /// <summary>
    /// Clears the visuals only: the popup stays active and IsShown stays true until Hide is called.
    /// </summary>
    public void Outro()
    {
        PanelMotion.Outro(TextI?.SceneObject);
        PanelMotion.Outro(SocialCont);
        ParticlesWinI?.Clear(true);
        if (CircleI != null)
        {
            CircleI.SetActive(false);
            Tween.Cancel(CircleI);
        }
        ParticlesWinI?.Stop();
    }

    public void playSoundFinal() => Singleton.Instance!.GetSound("get_heart_final").Play();
}

/// <summary>The fail popup: a heart drops away, a growing ring, the share panel asking for help.</summary>
public partial class PopupFail : Behaviour
{
    public static PopupFail? Instance
    {
        get => RunStatic<PopupFail, PopupFail>.Value;
        set => RunStatic<PopupFail, PopupFail>.Value = value;
    }

    public bool IsShown;
    public SceneObject? SocialCont;
    public TS_Social? SocialI;
    public UIText? TextI;
    public SceneObject? ParticlesI;
    public SceneObject? HeartI;
    public SceneObject? CircleI;
    /// <summary>
    /// The heart's resting place, recorded in Awake before a Show can move it, and put back by each
    /// Show with z at 0.
    /// </summary>
    public Vector2 heartOldPos;

    protected override void Awake()
    {
        Instance = this;
        if (HeartI == null) return;
        Log.Info("PopupFail heart: " + HeartI.Name + " " + HeartI.Transform.LocalPosition);
        heartOldPos = new Vector2(HeartI.Transform.LocalPosition.X, HeartI.Transform.LocalPosition.Y);
    }

    protected override void OnDestroy() => RunStatic<PopupFail, PopupFail>.ClearIf(this);

    public void Init()
    {
        Hide();
        Singleton.Instance!.GetSound("fail").volume = 1f;
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        CircleI?.SetActive(false);
        IsShown = false;
        PuzzleManager.Instance?.FreeScreenshots(all: false);
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        IsShown = true;
        // Stays false until Intro runs 2 s later, which makes TipsShown ignore the hint popup
        // until then.
        _introduced = false;
        ParticlesI?.SetActive(false);
        if (HeartI != null)
        {
            HeartI.SetActive(true);
            HeartI.Transform.LocalPosition = new Vector3(heartOldPos, 0);
            HeartI.Transform.LocalRotation = Quaternion.Identity;
            HeartI.Transform.LocalScale = Vector3.Zero;
            // Timeline from Show: the heart grows from scale 0 between 0.6 and 1.2 s, slides and
            // tilts away between 1.2 and 1.8 s, and the title follows at 2 s. Changing one delay
            // means checking the others.
            Tween.Scale(HeartI, 1f, 0.6f).SetEase(Ease.OutBack).SetDelay(0.6f).SetOnStart(showHeart);
            Tween.MoveLocalX(HeartI, 500, 0.6f).SetEase(Ease.InBack).SetDelay(1.2f);
            Tween.RotateZ(HeartI, -45, 0.6f).SetEase(Ease.InBack).SetDelay(1.2f);
        }
        Tween.Delay(SceneObject, 2f, Intro);
        SocialCont?.SetActive(false);
        TextI?.SceneObject.SetActive(false);
        FillSharePanel();
        CircleI?.SetActive(false);
        startAnimHelp();
    }

    partial void FillSharePanel();

    public void startAnimHelp()
    {
        if (CircleI == null) return;
        CircleI.SetActive(true);
        CircleI.Transform.LocalScale = Vector3.One;
        // The ring widens from 1 to 1.5 over 2 s while its alpha drops to 0 over the same time, so
        // the two tweens must keep equal times and delays.
        Tween.Scale(CircleI, new Vector3(1.5f, 1.5f, 1f), 2f).SetEase(Ease.OutExpo).SetDelay(1f).SetRepeat();
        if (CircleI.GetComponent<Image>() is { } img)
            Tween.Alpha(CircleI, () => img.Color.A, a => img.Color = img.Color with { A = a }, 0f, 2f).SetEase(Ease.OutExpo).SetDelay(1f).SetRepeat();
    }

    /// <summary>
    /// Called as the heart's growth tween starts, so the sound comes with the heart and not with
    /// the popup.
    /// </summary>
    public void showHeart() => Singleton.Instance!.GetSound("fail").Play();

    public void Intro()
    {
        Log.Info("PopupFail::Intro: " + TextI + " " + TextI);
        PanelMotion.Intro(TextI?.SceneObject);
        _introduced = true;
        // The tips shown over this popup bring their own share panel: one is shown at a time.
        if (!(PopupHint.Instance?.IsOpen ?? false)) PanelMotion.Intro(SocialCont);
    }

    [NonCopied] bool _introduced;

    /// <summary>The tips open over this popup (their share panel takes this one's place) or close again.</summary>
    public void TipsShown(bool shown)
    {
        // Before Intro there is nothing to swap. If the tips open 1 s after Show, this returns,
        // Intro at 2 s sees them open and leaves the share panel out, and closing them then brings
        // it in here.
        if (!IsShown || !_introduced) return;
        if (shown) PanelMotion.Outro(SocialCont);
        else PanelMotion.Intro(SocialCont);
    }

    public void Outro()
    {
        PanelMotion.Outro(TextI?.SceneObject);
        PanelMotion.Outro(SocialCont);
        CircleI?.SetActive(false);
        HeartI?.SetActive(false);
    }

    public void explode()
    {
        if (HeartI != null)
        {
            // Stops the fall, growth and tilt first, so only the 0.2 s fade acts on the heart.
            Tween.Cancel(HeartI);
            if (HeartI.GetComponent<Image>() is { } img)
                Tween.Alpha(HeartI, () => img.Color.A, a => img.Color = img.Color with { A = a }, 0f, 0.2f);
        }
        if (ParticlesI == null) return;
        // Show switched this object off, so it has to be active again before its particles can
        // play.
        ParticlesI.SetActive(true);
        ParticlesI.GetComponent<ParticleSystem>()?.Play();
    }

    public void TapContinue() => Singleton.Instance!.ChangeScene("LevelSelection");
}
