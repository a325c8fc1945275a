using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// The butterfly of the net riddle. It lives in the working scene, outside every page and riddle: a while after
/// the player leaves the riddle it shows up over whatever is on screen and glides to the middle.
/// </summary>
public class ButterflyObject : VTBehaviour2D
{
    public const string BonusSound = "bonus", FlightState = "Fly";

    public static ButterflyObject? Instance
    {
        get => RunStatic<ButterflyObject, ButterflyObject>.Value;
        set => RunStatic<ButterflyObject, ButterflyObject>.Value = value;
    }

    /// <summary>Seconds between leaving the riddle and the flight, counted in whole seconds of frames.</summary>
    public static float Delay
    {
        get => RunStatic<ButterflyObject, float>.Value;
        set => RunStatic<ButterflyObject, float>.Value = value;
    }

    public Vector2 pos;
    public Vector2 startPos;
    /// <summary>Fraction of the way to the middle covered per second.</summary>
    public float speed = 1.5f;
    public bool isDelayed;
    public bool isMoving;
    public int t;
    public bool catched;

    Animator? Anim => GetComponent<Animator>();
    Vector2 XY => new(Transform.Position.X, Transform.Position.Y);

    protected override void Awake()
    {
        base.Awake();
        Log.Info("[ButterflyObject]: Awake");
        Instance = this;
        isDelayed = false;
        isMoving = false;
        startPos = XY;
        // Belongs to no page or riddle, so it outlives them all.
        Transform.SetParent(Camera.Main?.Transform.Parent, true);
        pos = XY;
        Hide();
    }

    protected override void OnDestroy()
    {
        RunStatic<ButterflyObject, ButterflyObject>.ClearIf(this);
        base.OnDestroy();
    }

    public void Hide()
    {
        if (Anim is { } anim) anim.Enabled = false;
        SetSprites(false);
    }

    public void Show()
    {
        Transform.Position = new Vector3(pos.X, pos.Y, Transform.Position.Z);
        Transform.LocalScale = Vector3.One;
        SetSprites(true);
    }

    void SetSprites(bool on)
    {
        foreach (var sprite in SceneObject.GetComponentsInChildren<SpriteRenderer>(true)) sprite.Enabled = on;
    }

    public void StartDelay()
    {
        if (catched)
        {
            Log.Info("Butterfly alreay catched");
            catched = false;
            return;
        }
        Log.Info("Butterfly: StartDelay " + Delay);
        t = 0;
        if (Anim is { } anim) anim.Enabled = false;
        Hide();
        SceneObject.SetActive(true);
        isDelayed = true;
    }

    public void Play()
    {
        Log.Info("Play butterfly " + isDelayed);
        Transform.Position = new Vector3(startPos.X, startPos.Y, Transform.Position.Z);
        Transform.LocalScale = Vector3.One;
        Show();
        if (Anim is { } anim)
        {
            anim.Enabled = true;
            anim.Play(FlightState, -1, 0f);
        }
        Singleton.Instance!.GetSound(BonusSound).Play();
        isDelayed = false;
        isMoving = true;
    }

    public void Catched()
    {
        Hide();
        isDelayed = false;
        catched = true;
    }

    /// <summary>Called by the flight animation at its end: the butterfly is gone until the next leave.</summary>
    public void AnimationEnd()
    {
        Log.Info("[ButterflyObject]: AnimationEnd " + isDelayed);
        SceneObject.SetActive(false);
        Hide();
        if (Anim is { } anim) anim.Enabled = false;
        Transform.Position = new Vector3(startPos.X, startPos.Y, Transform.Position.Z);
        isDelayed = false;
    }

    protected override void Update()
    {
        if (isDelayed)
        {
            t++;
            if (Delay <= t / GameEngine.FramesPerSecond) Play();
        }
        else if (isMoving)
        {
            Transform.Position = Vector3.Lerp(Transform.Position, Vector3.Zero, speed * Time.DeltaTime);
            if (XY.Length() < 0.1f)
            {
                Log.Info("Butterfly: Stop moving");
                isMoving = false;
            }
        }
    }
}

/// <summary>A net that follows the finger; the butterfly only comes while the player is away.</summary>
public class ButterflyPuzzle : Puzzle
{
    public const float TestModeDelay = 5f, TiltPerUnit = -10f;

    public SceneObject? TrapI;
    public float Delay = 8f;

    public override void Init()
    {
        base.Init();
        ButterflyObject.Delay = Singleton.Instance!.Config.IsTestMode ? TestModeDelay : Delay;
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (TrapI == null || !Input.GetMouseButton(0)) return;
        var p = GetMousePosition();
        if (GetComponent<BoxCollider2D>() is not { } zone || !zone.Bounds.Contains2D(new Vector2(p.X, p.Y))) return;
        TrapI.Transform.Position = new Vector3(p.X, p.Y, 0);
        TrapI.Transform.EulerAngles = new Vector3(0, 0, TiltPerUnit * p.X);

        var butterfly = ButterflyObject.Instance;
        if (butterfly == null || TrapI.GetComponent<BoxCollider2D>() is not { } net) return;
        // Caught already: the net lingering over the spot must not catch it again every frame.
        if (Heart.Instance is { IsLocked: false }) return;
        var at = butterfly.Transform.Position;
        if (!net.Bounds.Contains(new Vector3(at.X, at.Y, TrapI.Transform.Position.Z))) return;
        butterfly.Catched();
        Heart.Instance?.Show();
        Heart.Instance?.Unlock();
    }

    public override void onQuitButtonTap()
    {
        base.onQuitButtonTap();
        ButterflyObject.Instance?.StartDelay();
    }

    public override void stop()
    {
        base.stop();
        Log.Info("Stop ButterflyPuzzle");
        ButterflyObject.Instance?.Hide();
    }
}
