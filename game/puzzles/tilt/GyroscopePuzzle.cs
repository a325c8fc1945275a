/*
 * Runs the rally as a loop of delayed calls: opponentShoot starts the ball's flight animation,
 * whose events open and close CanShoot on the puzzle and finally report a miss. While CanShoot is
 * set, enterFrame adds up the changes in acceleration until they are large enough to call
 * SmashTheBall. A return and a miss both schedule the next opponentShoot, so the rally keeps
 * itself going. The count in numShoots decides whether a shot shows the ball or the heart.
 */
using System.Globalization;
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// Tennis: the opponent shoots, the player swings the phone while the ball is at the racket. After enough
/// returns in a row the heart comes instead of a ball: touch it, neither return it nor let it pass.
/// </summary>
public class GyroscopePuzzle : Puzzle
{
    public GyroscopeBall? BallI;
    public SceneObject? RacketI;
    public float ForceTrigger = 3f;
    public int NumShootsToWin = 3;

    public int numShoots;
    public bool CanShoot;
    /// <summary>
    /// Where the ball stands at Init; each shot puts it back here, since a return slides it off to
    /// x = -14.
    /// </summary>
    public Vector2 oldPos;
    public Vector3 oldAcceleration;
    public float force;
    public bool heartSmashed;

    Animator? BallAnimator => BallI?.GetComponent<Animator>();

    public override void Init()
    {
        base.Init();
        if (BallAnimator is { } a) a.Enabled = false;
        if (BallI != null)
        {
            var p = BallI.Transform.Position;
            oldPos = new Vector2(p.X, p.Y);
        }
        Tween.Delay(SceneObject, 2f, opponentShoot);
        BallI?.ParticleI?.Stop();
        if (Heart.Instance is { } heart)
        {
            heart.Hide();
            heart.SetRaduis(3f);
        }
        if (Sensors.Motion is { } m) m.GyroEnabled = true;
    }

    public void opponentShoot()
    {
        Log.Info("opponentShoot");
        // The heart was hit back on the previous swing, so the fail takes the place of the next
        // shot, 1.8 s after that swing.
        if (heartSmashed)
        {
            Fail();
            return;
        }
        var heart = Heart.Instance;
        // With NumShootsToWin at 3, counts 0, 1 and 2 send a ball and a count of 3 sends the
        // heart.
        var withBall = numShoots < NumShootsToWin;
        if (withBall) heart?.Hide();
        else heart?.Show();
        BallI?.PictureI?.SetActive(withBall);
        BallI?.SoundSmash(-1f);
        if (BallAnimator is { } a)
        {
            a.Enabled = true;
            a.SetTrigger("Play");
        }
        if (BallI != null) BallI.Transform.Position = new Vector3(oldPos.X, oldPos.Y, 0f);
        force = 0f;
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var a = Sensors.Acceleration;
        if (CanShoot)
        {
            // A zero vector means no earlier reading: the first difference then counts as 0
            // instead of the whole of gravity.
            if (Approximately(oldAcceleration, Vector3.Zero)) oldAcceleration = a;
            // Changes add up over the frames of one shot: steps of 1.2, 1.0 and 0.9 make 3.1 and
            // pass a trigger of 3. Only opponentShoot sets the sum back to zero.
            force += Vector3.Distance(a, oldAcceleration);
            if (force > ForceTrigger)
            {
                Log.Info("force: " + force.ToString(CultureInfo.InvariantCulture));
                SmashTheBall();
            }
        }
        // Stored even outside the racket zone, so the zone's first frame measures one frame's
        // change, not all the movement since the last shot.
        oldAcceleration = a;
    }

    // The heart rides the ball's flight.
    protected override void LateUpdate()
    {
        if (BallI != null && Heart.Instance is { IsHidden: false } heart)
            heart.Transform.Position = BallI.Transform.Position + new Vector3(0, 0, -1f);
    }

    static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 9.99999944E-11f;

    public void SmashTheBall()
    {
        // Cleared by hand because disabling the animator below stops the flight before its
        // BallOutTheRacket event.
        CanShoot = false;
        BallI?.ParticleI?.Emit(100);
        if (BallAnimator is { } anim)
        {
            anim.ResetTrigger("Play");
            anim.SetTrigger("Stop");
            anim.Enabled = false;
        }
        BallI?.SoundSmash(0f);
        if (BallI != null) Tween.MoveX(BallI.SceneObject, -14f, 0.5f);
        Tween.Delay(SceneObject, 1f, playSoundBounce);
        Tween.Delay(SceneObject, 1.8f, opponentShoot);
        if (RacketI != null) Tween.RotateZ(RacketI, 40f, 0.2f).SetEase(Ease.OutBack).SetOnComplete(backRacket);
        TS_Plugin.Instance?.Vibrate(100);
        numShoots++;
        if (Heart.Instance is { IsHidden: false }) heartSmashed = true;
    }

    public void backRacket()
    {
        if (RacketI != null) Tween.RotateZ(RacketI, 0f, 0.2f).SetEase(Ease.OutBack);
    }

    public void playSoundBounce() => BallI?.SoundBounce(-1f);

    public void BallMissed()
    {
        if (BallAnimator is { } a) a.Enabled = false;
        Tween.Delay(SceneObject, 2f, opponentShoot);
        // The returns must come in a row, so one miss starts the count again.
        numShoots = 0;
        var heart = Heart.Instance;
        if (heart == null || heart.IsHidden)
        {
            heart?.Hide();
            return;
        }
        Fail();
    }

    public override void Win()
    {
        base.Win();
        // Stops the flight so that its BallMissed event can't fail a riddle already won.
        if (BallAnimator is { } a) a.Enabled = false;
    }
}

/// <summary>The ball of the tennis riddle; its flight animation reports the racket zone and the miss.</summary>
public class GyroscopeBall : Behaviour
{
    public GyroscopePuzzle? parent;
    public SceneObject? PictureI;
    public ParticleSystem? ParticleI;
    public AudioSource? sdBallSmashed;
    public AudioSource? sdBallBounce;

    protected override void OnEnable()
    {
        sdBallSmashed ??= Singleton.Instance?.GetSound("ball_smashed");
        sdBallBounce ??= Singleton.Instance?.GetSound("ball_bounce");
    }

    public void BallStart() => Log.Info("BallStart");

    public void BallInTheRacket()
    {
        if (parent != null) parent.CanShoot = true;
    }

    public void BallOutTheRacket()
    {
        if (parent != null) parent.CanShoot = false;
    }

    public void BallMissed()
    {
        Log.Info("BallMissed");
        parent?.BallMissed();
    }

    public void SoundSmash(float pan) => PlayPanned(sdBallSmashed, pan);

    public void SoundBounce(float pan)
    {
        ParticleI?.Emit(10);
        PlayPanned(sdBallBounce, pan);
    }

    static void PlayPanned(AudioSource? sound, float pan)
    {
        if (sound == null) return;
        sound.panStereo = pan;
        sound.Play();
        sound.pitch = GameEngine.Current.Random.Range(0.9f, 1.1f);
    }
}
