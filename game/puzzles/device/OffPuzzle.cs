using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// An on/off sign in two pieces, the 1 and the 0. Switching the phone off (or ending the game) while the
/// riddle is open lights the 0 on the next visit; the 1 docks into it and the heart takes its place.
/// </summary>
public class OffPuzzle : Puzzle
{
    public const float LightTime = 1.5f, PulseScale = 1.05f, PulseTime = 0.1f, DockTime = 1f, HeartDelay = 1f;
    public const int PulseTimes = 3, BlinkTimes = 6;

    public SceneObject? obj1;
    public SceneObject? obj0;
    public Color colorOn = Color.White;
    /// <summary>Stored trails that prove the game was ended while the riddle was open.</summary>
    public List<string> CorrectEvents = new();
    public bool wasOff;
    public bool alreadySnapped;

    [NonCopied] readonly LifecycleTrail _trail = new();
    [NonCopied] readonly IosAppEvents _ios = new();
    [NonCopied] readonly object _zeroLight = new();

    public string curEvents { get => _trail.Events; set => _trail.Events = value; }
    public bool isScreenOn { get => _trail.IsScreenOn; set => _trail.IsScreenOn = value; }

    static TS_Prefs Prefs => TS_Prefs.Instance!;
    static void Play(string sound) => Singleton.Instance!.GetSound(sound).Play();

    public override void Init()
    {
        base.Init();
        TS_Plugin.OnShutdown += onShutdown;
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        Log.Info(TAG + "OffPuzzle: onTransitionInEnded");
        TS_Plugin.Instance!.AddReceivers();
        if (obj1 != null) LightUp(obj1, obj1).SetOnComplete(playSoundBonus1);
        curEvents = Prefs.OffPuzzleEvents;
        Log.Info("lastEvents: " + curEvents);
        if (CorrectEvents.Contains(curEvents) || curEvents.Contains(LifecycleTrail.WillTerminate, StringComparison.Ordinal)
            || Prefs.OffPuzzleState == 1)
        {
            off();
            return;
        }
        curEvents = "";
        if (VTDevice.IsIPhone) _ios.Subscribe(TAG, OnIosEvent, OnLockScreenDetected);
    }

    TweenHandle LightUp(SceneObject digit, object owner)
    {
        var sprite = digit.GetComponent<SpriteRenderer>()!;
        return Tween.Color(owner, () => sprite.Color, c => sprite.Color = c, colorOn, LightTime);
    }

    // ---- the trail: replaces the base handling of focus and pause ----

    protected override void OnApplicationFocus(bool focused)
    {
        _trail.Focus(focused);
        Store();
    }

    protected override void OnApplicationPause(bool paused)
    {
        _trail.Pause(paused);
        if (paused)
        {
            Store();
            return;
        }
        // Only the stored copy is reset: the next notice stores the whole trail again.
        Log.Info(TAG + " events: " + curEvents);
        Log.Info(TAG + " Reset status");
        Prefs.OffPuzzleEvents = "";
    }

    void OnIosEvent(IosAppEvent e)
    {
        curEvents += LifecycleTrail.TokenOf(e);
        if (e == IosAppEvent.WillTerminate) Prefs.OffPuzzleState = 1;
        Store();
    }

    public void OnLockScreenDetected()
    {
        _trail.LockScreenDetected();
        Store();
    }

    void Store()
    {
        Log.Info(TAG + " events: " + curEvents);
        Prefs.OffPuzzleEvents = curEvents;
    }

    public void onShutdown()
    {
        Prefs.OffPuzzleState = 1;
        off();
        playSoundBonus0();
        TS_Plugin.Instance!.RemoveReceivers();
        // The process ends soon after the notice.
        TS_Prefs.Store.Save();
    }

    public void off()
    {
        if (obj1 != null)
        {
            Tween.Cancel(obj1);
            if (obj1.GetComponent<SpriteRenderer>() is { } one) one.Color = colorOn;
        }
        // Not owned by the 0: its pulse cancels the 0's tweens, and the lighting must still end (and pulse again).
        if (obj0 != null) LightUp(obj0, _zeroLight).SetOnComplete(playSoundBonus0);
        wasOff = true;
    }

    public void playSoundBonus0()
    {
        if (obj0 != null)
        {
            Tween.Cancel(obj0);
            Pulse(obj0);
        }
        Play("bonus");
        Snap();
    }

    public void playSoundBonus1()
    {
        if (obj1 != null) Pulse(obj1);
        Play("bonus");
    }

    static void Pulse(SceneObject o) =>
        Tween.Scale(o, PulseScale, PulseTime).SetPingPong(PulseTimes).SetEase(Ease.InOutCirc);

    /// <summary>The 1 docks into the 0: once a visit.</summary>
    public void Snap()
    {
        if (alreadySnapped || obj1 == null || obj0 == null) return;
        alreadySnapped = true;
        var target = obj0.GetComponent<OffObject>()?.onePos;
        if (obj1.GetComponent<Rigidbody2D>() is { } body)
        {
            body.BodyType = RigidbodyType2D.Kinematic;
            Destroy(body);
        }
        if (obj1.GetComponent<OffObject>() is { } roller) Destroy(roller);
        obj1.Transform.SetParent(obj0.Transform, true);
        obj1.Transform.Rotation = Quaternion.Identity;
        Tween.Cancel(obj1);
        if (target != null)
        {
            Tween.RotateLocal(obj1, target.LocalEulerAngles, DockTime).SetEase(Ease.OutExpo);
            Tween.MoveLocal(obj1, target.LocalPosition, DockTime).SetEase(Ease.OutExpo);
        }
        if (obj0.GetComponent<CircleCollider2D>() is { } catchArea) catchArea.Enabled = false;
        if (wasOff) Tween.Delay(SceneObject, HeartDelay, showHeart);
        else obj0.GetComponent<Blink>()?.Play(1f, BlinkTimes);
        Play("snap");
    }

    /// <summary>The heart takes the 1's place and rolls with the tilt until it is touched.</summary>
    public void showHeart()
    {
        if (Heart.Instance is not { } heart || obj1 == null) return;
        heart.Show();
        heart.Unlock();
        var o = heart.SceneObject;
        var body = o.GetOrAddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        var circle = o.GetOrAddComponent<CircleCollider2D>();
        circle.Radius = 1f;
        circle.IsTrigger = false;
        o.Transform.Position = obj1.Transform.Position;
        o.Transform.Rotation = obj1.Transform.Rotation;
        o.GetOrAddComponent<OffObject>();
        obj1.SetActive(false);
        obj0?.SetActive(false);
    }

    // A riddle destroyed without being stopped must not take a later shutdown for its own.
    public override void destroyed()
    {
        base.destroyed();
        TS_Plugin.OnShutdown -= onShutdown;
    }

    public override void Win()
    {
        base.Win();
        Prefs.OffPuzzleState = 0;
        Prefs.OffPuzzleEvents = "";
    }

    public override void stop()
    {
        base.stop();
        _ios.Unsubscribe();
        curEvents = "";
        Prefs.OffPuzzleEvents = "";
        TS_Plugin.OnShutdown -= onShutdown;
        TS_Plugin.Instance!.RemoveReceivers();
    }
}

/// <summary>A body that rolls with the phone's tilt; the 1 docks when it meets the 0.</summary>
public class OffObject : Behaviour
{
    public const float Damping = 0.99f;

    public float speedAc = 1000f;
    public OffPuzzle? parent;
    /// <summary>On the 0 only: where the 1 docks.</summary>
    public Transform? onePos;
    public Vector3 curSpeed;

    protected override void FixedUpdate()
    {
        if (GetComponent<Rigidbody2D>() is not { } body) return;
        curSpeed = Sensors.Acceleration * (speedAc * Time.FixedDeltaTime);
        body.AddForce(new Vector2(curSpeed.X, curSpeed.Y));
        body.Velocity *= Damping;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Met(other.SceneObject);
    protected override void OnCollisionEnter2D(Collision2D collision) => Met(collision.SceneObject);

    void Met(SceneObject? other)
    {
        if (other?.Name != "0") return;
        Log.Info("OffObject: met " + other.Name);
        parent?.Snap();
    }

    public void Stop() { }
}

/// <summary>Keeps rolling bodies on screen: four static walls along the main camera's view, below the header.</summary>
public class ScreenWalls : Behaviour
{
    public float Thickness = 2f;
    /// <summary>World units kept free at the top for the header.</summary>
    public float TopMargin = 2.5f;

    protected override void Awake()
    {
        if (Camera.Main is not { } cam) return;
        var min = cam.ViewportToWorldPoint(Vector3.Zero);
        var max = cam.ViewportToWorldPoint(Vector3.One);
        max.Y -= TopMargin;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        var t = Thickness;
        Wall("Left", new Vector2(min.X - t / 2, (min.Y + max.Y) / 2), new Vector2(t, h + 2 * t));
        Wall("Right", new Vector2(max.X + t / 2, (min.Y + max.Y) / 2), new Vector2(t, h + 2 * t));
        Wall("Bottom", new Vector2((min.X + max.X) / 2, min.Y - t / 2), new Vector2(w + 2 * t, t));
        Wall("Top", new Vector2((min.X + max.X) / 2, max.Y + t / 2), new Vector2(w + 2 * t, t));
    }

    void Wall(string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, Transform);
        o.Transform.Position = new Vector3(at.X, at.Y, 0);
        o.AddComponent<BoxCollider2D>().Size = size;
    }
}
