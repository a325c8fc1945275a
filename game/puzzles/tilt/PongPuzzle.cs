/*
 * Runs a pong in which the ball moves by itself and the player turns the phone to bring the
 * paddles to it. While the area is active, enterFrame moves the ball and then the bar; PongBall
 * reports paddle contacts to Collide, which turns the ball round and counts. A ball that gets past
 * limitX bursts, and a second later reset starts the run again. When the count reaches
 * NumBouncesToWin the heart is unlocked, and the ball rests while the heart is no longer hidden.
 * setup must come before the first move, since it records the start place and the limit.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// One-player pong on the tilted area: the ball runs along its track and bounces off the paddles of the
/// bar; enough bounces in a row bring out the heart, and touching it or the ball wins.
/// </summary>
public class PongPuzzle : TiltedAreaPuzzle
{
    public SceneObject? BarObjectI;
    public PongBall? BallI;
    public SceneObject? BlackI;
    public float SpeedBall = 4f;
    public int NumBouncesToWin = 5;
    public float FieldOfViewIPhoneX = 15.9f;
    public bool right = true;
    /// <summary>
    /// Distance from the centre to a paddle, measured in setup; the ball is lost beyond it on
    /// either side.
    /// </summary>
    public float limitX;
    public int numBounces;
    /// <summary>
    /// The ball's local start place, taken in setup and restored by reset.
    /// </summary>
    public Vector2 oldPos;
    public AudioSource? sdPing, sdPong;

    protected override float CameraFieldOfView => Singleton.Instance is { isIPhoneX: true } ? FieldOfViewIPhoneX : FieldOfView;

    SceneObject? Ball => BallI?.SceneObject;

    public override void Init()
    {
        sdPing = Singleton.Instance!.GetSound("ping");
        sdPong = Singleton.Instance!.GetSound("pong");
        base.Init();
        helpFeedback();
    }

    /// <summary>
    /// Plays one pulse of the marker, growing from nothing while it fades from 0.5 to 0, then
    /// schedules itself again after a second. Init starts this chain; a further call from elsewhere
    /// would add a second one beside it.
    /// </summary>
    public void helpFeedback()
    {
        if (HelpI != null)
        {
            Tween.Cancel(HelpI);
            var sprite = HelpI.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.Color = VTColor.Alpha(sprite.Color, 0.5f);
            HelpI.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(HelpI, 0.02f, 1f).SetEase(Ease.OutExpo);
            if (sprite != null) Tween.Alpha(HelpI, () => sprite.Color.A, a => sprite.Color = VTColor.Alpha(sprite.Color, a), 0f, 1f).SetEase(Ease.OutExpo);
        }
        Tween.Delay(SceneObject, 1f, helpFeedback);
    }

    public override void setup()
    {
        base.setup();
        if (Ball != null) oldPos = new Vector2(Ball.Transform.LocalPosition.X, Ball.Transform.LocalPosition.Y);
        limitX = MathF.Abs(BarObjectI?.Transform.LocalPosition.X ?? 0f);
        Log.Info("limitX " + F(limitX));
        sdPing?.Play();
        HideHeart();
        LayAreaBack();
        Tween.Delay(SceneObject, 1f, saveScreenshot);
    }

    public void saveScreenshot() => PuzzleManager.Instance?.SaveScreenshot(true);

    public override void enterFrame()
    {
        base.enterFrame();
        // When the area isn't active the pieces are dimmed and the frame ends here, so neither
        // ball nor bar moves until it is again.
        if (!TiltArea())
        {
            Paint(VTColor.halfTransparent, 0.5f);
            return;
        }
        Paint(Color.White, 1f);
        var heartHidden = Heart.Instance?.IsHidden ?? true;
        if (heartHidden) moveBall();
        moveBar();
        HelpI?.SetActive(!heartHidden);
    }

    // The paddles and the ball fade with the backdrop while the area looks away.
    void Paint(Color pieces, float backdropAlpha)
    {
        if (BarI != null)
            foreach (var child in BarI.Transform.Children)
                if (child.SceneObject.Name == "BarObject" && child.SceneObject.GetComponent<SpriteRenderer>() is { } paddle) paddle.Color = pieces;
        if (Ball?.GetComponent<SpriteRenderer>() is { } ball) ball.Color = pieces;
        if (BlackI?.GetComponent<SpriteRenderer>() is { } black) black.Color = new Color(0f, 0f, 0f, backdropAlpha);
    }

    public void moveBall()
    {
        if (Ball == null) return;
        // The ActiveSelf test lets a lost ball burst and schedule reset only once, as it is
        // switched off for the second of waiting.
        if (Ball.ActiveSelf && MathF.Abs(Ball.Transform.LocalPosition.X) > limitX)
        {
            BallI!.Explode();
            if (sdPong != null)
            {
                sdPong.pitch = 0.5f;
                sdPong.Play();
            }
            Tween.Delay(SceneObject, 1f, reset);
            Ball.SetActive(false);
            return;
        }
        // Scaled by the frame's time, so speed doesn't depend on frame rate: at 4 units a second,
        // a frame of 0.02 s moves the ball 0.08.
        var step = SpeedBall * Time.DeltaTime;
        Ball.Transform.Translate(right ? step : -step, 0f, 0f);
    }

    public void Collide()
    {
        Log.Info("Collide");
        if (Ball == null) return;
        var x = Ball.Transform.LocalPosition.X;
        // A contact counts only if the ball is on that side and still heading outwards. Flipping
        // the direction makes a repeated contact with the same paddle do nothing, so one hit can't
        // count twice.
        if (x > 0f && right)
        {
            right = false;
            numBounces++;
            Play(sdPong);
        }
        if (x < 0f && !right)
        {
            right = true;
            numBounces++;
            Play(sdPing);
        }
        // The ball sets out to the right, so with five bounces needed the last falls on the right
        // paddle: right, left, right, left, right.
        if (numBounces == NumBouncesToWin) Heart.Instance?.Unlock();
    }

    static void Play(AudioSource? sound)
    {
        if (sound == null) return;
        sound.pitch = 1f;
        sound.Play();
    }

    /// <summary>
    /// Called a second after a miss. Clearing the count is what demands the bounces in a row; the
    /// heart is hidden again and the ball returns to its start, keeping its depth.
    /// </summary>
    public void reset()
    {
        Log.Info("reset");
        numBounces = 0;
        right = true;
        if (Ball != null)
        {
            Ball.Transform.LocalPosition = new Vector3(oldPos, Ball.Transform.LocalPosition.Z);
            Ball.SetActive(true);
        }
        HideHeart();
        sdPing?.Play();
    }

    public override void stop()
    {
        base.stop();
        // A miss lowers this source to half pitch, so the normal pitch is put back on leaving.
        if (sdPong != null) sdPong.pitch = 1f;
    }
}

/// <summary>The ball: a paddle it meets while the area is active sends it back; pressed once the heart is free, it counts as the heart.</summary>
public class PongBall : Behaviour
{
    public ParticleSystem? ParticleI;

    /// <summary>
    /// Trigger and solid contacts lead to the same handler, so either kind of collider on a paddle
    /// works.
    /// </summary>
    protected override void OnTriggerEnter2D(Collider2D other) => Met(other.SceneObject);
    protected override void OnCollisionEnter2D(Collision2D collision) => Met(collision.SceneObject);

    void Met(SceneObject other)
    {
        var puzzle = Puzzle.Instance;
        Log.Info("other: " + other.Name + "Puzzle.Instance: " + puzzle?.SceneObject.Name);
        if (other.Name != "BarObject" || puzzle is not PongPuzzle { IsActive: true } pong) return;
        pong.Collide();
        Bounce();
    }

    public void Bounce() => Burst();

    public void Explode()
    {
        Log.Info("Explode");
        Burst();
    }

    void Burst()
    {
        if (ParticleI == null) return;
        // The particles are a separate object brought to the ball, not its child, so the burst
        // plays on after moveBall switches a lost ball off.
        ParticleI.Transform.Position = Transform.Position;
        ParticleI.Play();
    }

    /// <summary>
    /// Passes the press on to the heart, but only once it is unlocked; before that, pressing the
    /// ball does nothing.
    /// </summary>
    protected override void OnMouseDown()
    {
        if (Heart.Instance is { IsLocked: false } heart) heart.Touch();
    }
}
