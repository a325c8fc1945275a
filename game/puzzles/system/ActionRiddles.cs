/*
 * Drives the bomb, birdcage and fake-crash riddles and a small pop-up image, mostly through tweens
 * and delays on scene objects. The bomb keeps its progress in State across visits: Init lights it
 * or frees the heart, boom ends it. For the birdcage, a phone lock starts the circle, whose
 * animation calls AnimEnd through LockCircle; AnimEnd then reads the flag that the flight sets on
 * LockBird. The fake crash runs showError, showBootMenu and Fail in turn, each started by a delay
 * in the one before.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>A bomb with a burning wick: leaving before it explodes defuses it, and the next visit finds the heart.</summary>
public partial class QuitPuzzle
{
    public const float FailDelay = 3f, FlashTime = 0.2f;
    public static readonly Vector2 BlastImpulse = new(1, 10);

    public SceneObject? BombI, BombExplodedI, WickI, ParticlesI, ExplosionI;
    public SpriteRenderer? FlashI;
    public float DelayBeforeExplosion = 8f;
    public List<SceneObject> Objects = new();

    public override void Init()
    {
        base.Init();
        FlashI?.SceneObject.SetActive(false);
        ExplosionI?.SetActive(false);
        Log.Info("QuitPuzzle: " + State);
        if (State == 2)
        {
            // State 2 stands for a bomb left while still burning. It is spent here, so a later
            // visit lights the bomb again.
            State = 0;
            BombI?.SetActive(false);
            Heart.Instance?.Unlock();
            return;
        }
        BombI?.SetActive(true);
        BombExplodedI?.SetActive(false);
        Heart.Instance?.Hide();
        State = 1;
        var hissing = Singleton.Instance!.GetSound("hissing");
        hissing.loop = true;
        hissing.Play();
        // Fuse, wick and spark share one duration, so the cord shrinks to nothing and the spark
        // reaches the wick's foot just as boom runs.
        Tween.Delay(SceneObject, DelayBeforeExplosion, boom);
        if (WickI != null)
        {
            Tween.ScaleY(WickI, 0f, DelayBeforeExplosion);
            if (ParticlesI != null) Tween.Move(ParticlesI, WickI.Transform.Position, DelayBeforeExplosion);
        }
    }

    /// <summary>
    /// Left empty without calling the base, so the base class's per-frame work does not run during
    /// this riddle.
    /// </summary>
    public override void enterFrame() { }

    /// <summary>The wick has burnt down with the riddle still open.</summary>
    public void boom()
    {
        // Cleared at once and not after the FailDelay wait, so State no longer reads as a burning
        // wick while the explosion plays.
        State = 0;
        var game = Singleton.Instance!;
        game.GetSound("hissing").Stop();
        ExplosionI?.SetActive(true);
        if (ExplosionI?.GetComponentInChildren<ParticleSystem>() is { } blast) blast.Play();
        Tween.Delay(SceneObject, FailDelay, Fail);
        BombI?.SetActive(false);
        BombExplodedI?.SetActive(false);
        game.GetSound("boom").Play();
        // The push is the same for each piece but acts at the bomb, so a piece's place decides its
        // spin. From the template's starting places, the crate at (-3.6, -4.8) has the bomb at
        // offset (3.6, 5): 3.6*10 - 5*1 = 31, anticlockwise. The ball at (3.4, -5) gives -3.4*10 -
        // 5.2*1 = -39.2, clockwise.
        var at = BombI?.Transform.Position ?? Transform.Position;
        foreach (var piece in Objects)
        {
            if (piece.GetComponent<DragAndDropBase>() is { } drag) Destroy(drag);
            if (piece.GetComponent<Rigidbody2D>() is not { } body) continue;
            // A kinematic body ignores forces, so the type must change before the impulse.
            body.BodyType = RigidbodyType2D.Dynamic;
            body.AddForceAtPosition(BlastImpulse, new Vector2(at.X, at.Y), ForceMode2D.Impulse);
        }
        if (FlashI is { } flash)
        {
            flash.SceneObject.SetActive(true);
            flash.Color = VTColor.Alpha(flash.Color, 1f);
            Tween.Alpha(flash.SceneObject, () => flash.Color.A, a => flash.Color = VTColor.Alpha(flash.Color, a), 0f, FlashTime);
        }
    }
}

/// <summary>A bird flies in and out of its cage; locking the phone while it is inside frees the heart.</summary>
public class LockPuzzle : Puzzle
{
    public const float FeedbackTime = 1f, DoorTime = 1f, BirdTime = 0.5f, HeartTime = 1.5f, ShakeTime = 0.5f;

    public LockBird? BirdI;
    public SceneObject? CircleI;
    public SpriteRenderer? CircleFeedbackI;
    public SceneObject? DoorI;
    public Transform? FianalPos, HeartPos;
    /// <summary>
    /// True from Init until stop or OnDestroy, whichever comes first. The event is static, so a
    /// handler left on it would keep a finished puzzle alive and still answering locks.
    /// </summary>
    bool _listening;

    public override void Init()
    {
        base.Init();
        CircleI?.SetActive(false);
        TS_Plugin.OnLockScreenDetected += OnLockScreenDetected;
        _listening = true;
    }

    public override void stop()
    {
        base.stop();
        Unlisten();
    }

    protected override void OnDestroy()
    {
        Unlisten();
        base.OnDestroy();
    }

    void Unlisten()
    {
        if (_listening) TS_Plugin.OnLockScreenDetected -= OnLockScreenDetected;
        _listening = false;
    }

    public void OnLockScreenDetected()
    {
        if (CircleI != null)
        {
            CircleI.SetActive(true);
            // Judging starts here: the template's clip raises AnimEnd after one second. Without
            // the animator the sound and ring still play, but nothing is judged.
            if (CircleI.GetComponent<Animator>() is { } circle) circle.Enabled = true;
        }
        Singleton.Instance!.GetSound("home").Play();
        if (CircleFeedbackI is { } ring)
        {
            var o = ring.SceneObject;
            // A second lock within FeedbackTime must drop the running tweens, or they would keep
            // writing scale and alpha over the restart.
            Tween.Cancel(o);
            ring.Color = VTColor.Alpha(ring.Color, 1f);
            o.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(o, 2f, FeedbackTime).SetEase(Ease.OutExpo);
            Tween.Alpha(o, () => ring.Color.A, a => ring.Color = VTColor.Alpha(ring.Color, a), 0f, FeedbackTime).SetEase(Ease.OutExpo);
        }
    }

    /// <summary>The end of the circle's animation judges where the bird is.</summary>
    public void AnimEnd()
    {
        // The bird is judged when the circle has closed, not when the lock came in. With the
        // template's clips, a lock at 2.0 s of the flight is judged near 3.0 s, after OutCage at
        // 2.4 s, and fails. A missing bird fails too.
        if (BirdI is { IsInCage: true } bird)
        {
            if (bird.GetComponent<Animator>() is { } flight)
            {
                // The flight clip writes the bird's position, so it is switched off before the
                // move to FianalPos.
                flight.Enabled = false;
                flight.SetBool("Stop", true);
            }
            if (DoorI != null)
            {
                Tween.Cancel(DoorI);
                Tween.ScaleX(DoorI, 0f, DoorTime);
            }
            if (FianalPos != null) Tween.Move(bird.SceneObject, FianalPos.Position, BirdTime).SetEase(Ease.OutQuad);
            Singleton.Instance!.GetSound("bonus").Play();
            if (Heart.Instance is { } heart && HeartPos != null)
            {
                var o = heart.SceneObject;
                Tween.Move(o, HeartPos.Position, HeartTime).SetEase(Ease.OutQuad);
                Tween.RotateZ(o, 0f, HeartTime).SetEase(Ease.OutQuad);
                // The three tweens share HeartTime, so the unlock hung on this one comes when the
                // heart has arrived, upright and at scale 1.
                Tween.Scale(o, 1f, HeartTime).SetEase(Ease.OutQuad).SetOnComplete(unlockHeart);
            }
        }
        else
        {
            if (DoorI != null)
            {
                Tween.Cancel(DoorI);
                Tween.ScaleX(DoorI, 0.5f, ShakeTime).SetEase(Ease.OutExpo).SetPingPong(1);
            }
            Singleton.Instance!.GetSound("error").Play();
        }
        if (CircleI != null)
        {
            CircleI.SetActive(false);
            if (CircleI.GetComponent<Animator>() is { } circle) circle.Enabled = false;
        }
    }

    public void unlockHeart()
    {
        if (Heart.Instance is not { } heart) return;
        heart.Init();
        heart.Unlock();
    }
}

/// <summary>The bird of the cage riddle; its flight animation says when it enters and leaves the cage.</summary>
public class LockBird : Behaviour
{
    public bool IsInCage = true;
    public void InCage() => IsInCage = true;
    public void OutCage() => IsInCage = false;
}

/// <summary>The circle drawn after a lock; the end of its animation hands over to the riddle.</summary>
public class LockCircle : Behaviour
{
    public LockPuzzle? puzzle;
    public void AnimEnd() => puzzle?.AnimEnd();
}

/// <summary>Touching the riddle fakes a crash; after the code, the header's level button wins it.</summary>
public partial class FakeBugPuzzle
{
    public const string Code = "error";
    /// <summary>
    /// The error and boot screens follow each other, so a press leads to Fail after 4 + 4 = 8
    /// seconds.
    /// </summary>
    public const float ErrorTime = 4f, BootTime = 4f, LogoFade = 1f;

    public SceneObject? CurPuzzleI, ErrorI, BootMenuAndroidI, AndroidI, BootMenuIOSI, IOSI;
    [NonCopied] public SceneObject? curBootMenu, curLogo;

    public override void Init()
    {
        base.Init();
        State = 0;
        ErrorI?.SetActive(false);
        BootMenuAndroidI?.SetActive(false);
        BootMenuIOSI?.SetActive(false);
        CurPuzzleI?.SetActive(true);
        var android = AndroidBuild;
        curBootMenu = android ? BootMenuAndroidI : BootMenuIOSI;
        curLogo = android ? AndroidI : IOSI;
        codes.Add(Code);
    }

    static bool AndroidBuild => VTDevice.IsAndroidBuild;

    public override void enterFrame() => base.enterFrame();

    protected override void OnMouseDown()
    {
        if (IsInGame && !IsPaused) showError();
    }

    public void showError()
    {
        Singleton.Instance!.GetSound("error").Play();
        CurPuzzleI?.SetActive(false);
        ErrorI?.SetActive(true);
        curBootMenu?.SetActive(false);
        Tween.Delay(SceneObject, ErrorTime, showBootMenu);
    }

    public void showBootMenu()
    {
        ErrorI?.SetActive(false);
        curBootMenu?.SetActive(true);
        if (curLogo?.GetComponent<Image>() is { } logo)
            Tween.Alpha(curLogo, () => logo.Color.A, a => logo.Color = VTColor.Alpha(logo.Color, a), 1f, LogoFade);
        Tween.Delay(SceneObject, BootTime, Fail);
    }

    public override void Fail()
    {
        curBootMenu?.SetActive(false);
        base.Fail();
        State = 0;
    }

    public override void openBox()
    {
        Log.Info(TAG + "openBox");
        base.openBox();
        State = 1;
    }

    /// <summary>
    /// The base is not called, so touching the heart sets off the crash instead of the base
    /// handling, and drops the State that openBox set.
    /// </summary>
    public override void HeartTouched()
    {
        Log.Info(TAG + "HeartTouched");
        State = 0;
        showError();
    }

    public override void Win()
    {
        Log.Info(TAG + "Heart Touched " + State);
        curBootMenu?.SetActive(false);
        Heart.Instance?.Lock();
        base.Win();
        State = 0;
    }
}

/// <summary>A picture that pops up and fades out each time it is shown.</summary>
public class BurstImage : Behaviour
{
    public float From = 0.2f, To = 1.4f, GrowTime = 0.5f, FadeTime = 0.9f;

    /// <summary>
    /// Runs on each activation, so switching the object off and on replays the burst. With the
    /// default times, growth ends at 0.5 s, when the fade has covered (0.5/0.9) squared, about
    /// 0.31, and alpha is still near 0.69; the rest fades at full size.
    /// </summary>
    protected override void OnEnable()
    {
        if (GetComponent<Image>() is not { } image) return;
        Tween.Cancel(SceneObject);
        Transform.LocalScale = new Vector3(From);
        image.Color = VTColor.Alpha(image.Color, 1f);
        Tween.Scale(SceneObject, To, GrowTime).SetEase(Ease.OutExpo);
        Tween.Alpha(SceneObject, () => image.Color.A, a => image.Color = VTColor.Alpha(image.Color, a), 0f, FadeTime).SetEase(Ease.InQuad);
    }
}
