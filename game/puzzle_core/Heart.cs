/*
 * Runs the heart that ends a level when touched. Locking, unlocking and touching all go through
 * the IsLocked setter, which changes the flag, the pulse and the colour together. The pulse and
 * the shake both work from the rest pose stored by Init, so Init has to run once the heart is
 * placed and scaled. A touch on an unlocked heart locks it again, reports to the running puzzle
 * and disables the component.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// The prize of a level: locked or hidden at first, unlocked (pulsing) when the riddle is solved;
/// touching the unlocked heart wins.
/// </summary>
public class Heart : Behaviour
{
    public const string FeedbackSound = "feedback_heart";

    /// <summary>The heart of the running puzzle.</summary>
    public static Heart? Instance
    {
        get => RunStatic<Heart, Heart>.Value;
        set => RunStatic<Heart, Heart>.Value = value;
    }

    public SceneObject? ImageI;
    public ParticleSystem? ParticleI;
    public Color ColorLocked = new(0.55f, 0.55f, 0.6f, 1f);
    public Color ColorUnlocked = Color.White;
    public bool isLocked;
    public bool isHidden;
    /// <summary>
    /// Until Init runs, the rest pose is scale one at the local origin, so a lock would resize the
    /// heart to one and a shake would head for x = -0.1.
    /// </summary>
    public Vector3 oldScale = Vector3.One;
    public Vector3 oldLocalPos;

    protected override void Awake()
    {
        Instance = this;
        ParticleI?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => RunStatic<Heart, Heart>.ClearIf(this);

    /// <summary>Takes the current local scale and position as the rest pose of the pulse and the shake.</summary>
    public void Init()
    {
        oldScale = Transform.LocalScale;
        oldLocalPos = Transform.LocalPosition;
    }

    public bool IsLocked
    {
        get => isLocked;
        set
        {
            isLocked = value;
            if (value)
            {
                stopBounce();
                SetColor(ColorLocked);
            }
            else
            {
                startPulse();
                SetColor(ColorUnlocked);
            }
        }
    }

    public bool IsHidden
    {
        get => isHidden;
        set { if (value) Hide(); else Show(); }
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        isHidden = false;
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        isHidden = true;
    }

    public void Unlock()
    {
        Log.Info("HEART UNLOCKED");
        Unlock(true);
    }

    public void Unlock(bool playFeedback)
    {
        // A heart that is already visible and unlocked is left alone, so repeated calls do not
        // restart the pulse, the sound or the particles.
        if (!isLocked && !isHidden) return;
        Show();
        IsLocked = false;
        if (playFeedback)
        {
            var sound = Singleton.Instance!.GetSound(FeedbackSound);
            if (!sound.isPlaying)
            {
                sound.Play();
                // At zero volume a vibration stands in for the sound; both are skipped while the
                // sound is still playing.
                if (TS_Plugin.Instance!.GetVolume() == 0) TS_Plugin.Instance!.Vibrate(200);
            }
        }
        SetColor(ColorUnlocked);
        if (ParticleI != null)
        {
            ParticleI.SceneObject.SetActive(true);
            ParticleI.Play();
        }
    }

    public void Lock()
    {
        IsLocked = true;
        Singleton.Instance!.GetSound(FeedbackSound).Stop();
    }

    protected override void OnMouseDown() => Touch();

    public void Touch()
    {
        Log.Info("isLocked: " + isLocked);
        if (isLocked) return;
        // Locking first makes a second touch return early and stops the pulse. It also applies the
        // locked colour, which is why the unlocked one is put back at the end.
        IsLocked = true;
        if (GetComponent<CircleCollider2D>() is { } circle) circle.Enabled = false;
        Puzzle.Instance?.HeartTouched();
        Enabled = false;
        SetColor(ColorUnlocked);
    }

    /// <summary>The shake of a wrong answer: a tenth of a unit to the left and back, three times.</summary>
    public void WrongCode()
    {
        Tween.Cancel(SceneObject);
        Tween.MoveLocalX(SceneObject, oldLocalPos.X - 0.1f, 0.1f).SetEase(Ease.InOutQuad).SetPingPong(3);
    }

    public void SetRaduis(float radius)
    {
        if (GetComponent<CircleCollider2D>() is { } circle) circle.Radius = radius;
    }

    /// <summary>
    /// Leaves oldScale alone, so the next lock or unlock snaps back to the old size unless Init is
    /// called after this.
    /// </summary>
    public void SetScale(float scale) => Transform.LocalScale = new Vector3(scale);

    void startPulse()
    {
        Log.Info("startPulse " + oldScale);
        // Dropping the running tween and resetting the scale makes a restarted pulse swing between
        // 1 and 1.1 times the rest size, not from wherever the last one stopped.
        Tween.Cancel(SceneObject);
        Transform.LocalScale = oldScale;
        Tween.Scale(SceneObject, oldScale * 1.1f, 0.2f).SetEase(Ease.InOutCirc).SetPingPong();
    }

    void stopBounce()
    {
        Transform.LocalScale = oldScale;
        Tween.Cancel(SceneObject);
    }

    void SetColor(Color c)
    {
        if (ImageI?.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = c;
    }
}
