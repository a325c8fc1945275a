using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// Opened by a finger held on its level button, which must stay down: a base under the finger carries the
/// heart; after a while the heart unlocks and a second finger on it wins. Lifting the finger drops everything.
/// </summary>
public class MouseUpPuzzle : Puzzle
{
    public const string FireSound = "fire";
    public const float HeartRadius = 2f, FallLine = -20f, FailDelay = 1f;
    /// <summary>World units from the finger up to the tray of the base.</summary>
    public const float TrayLift = 2.6f;
    /// <summary>World units off its resting place at which the carried heart counts as left behind.</summary>
    public const float LostDistance = 1.5f;

    /// <summary>The finger that opened the riddle is still down.</summary>
    public static bool IsPressed
    {
        get => RunStatic<MouseUpPuzzle, bool>.Value;
        set => RunStatic<MouseUpPuzzle, bool>.Value = value;
    }

    public SceneObject? BaseI;
    public Canvas? CanvasI;
    /// <summary>Seconds after the start at which the heart unlocks.</summary>
    public float TimeToWin = 5f;
    /// <summary>Where the heart rests on the base, from the base.</summary>
    public Vector2 HeartOnBase = new(0, 1.1f);
    public bool isFail;
    public bool heartTouched;
    public bool isAlreadyCompleted;
    public List<Rigidbody2D> AllRigidbodies = new();
    bool _carried;

    static MouseUpController? Controller => MouseUpController.Instance;
    Rigidbody2D? BaseBody => BaseI?.GetComponent<Rigidbody2D>();

    public override void Init()
    {
        base.Init();
        Tween.Delay(SceneObject, TimeToWin, unlock);
        var fire = Singleton.Instance!.GetSound(FireSound);
        fire.loop = true;
        fire.Play();
        Controller?.CancelDelay();
        Controller?.CreateClone();
        CanvasI ??= Controller?.GetComponentInParent<Canvas>()?.RootCanvas;
        var heart = Heart.Instance;
        heart?.SetRaduis(HeartRadius);
        if (heart != null) CarryHeart(heart);
        isAlreadyCompleted = Singleton.Instance.IsPuzzleCompleted(Singleton.Instance.PuzzleId);
    }

    // The heart's own circle is its touch area; a smaller body of its own rests on the base and falls with it.
    void CarryHeart(Heart heart)
    {
        if (heart.GetComponent<CircleCollider2D>() is { } touch) touch.IsTrigger = true;
        var body = heart.SceneObject.GetOrAddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        body.FreezeRotation = true;
        var shape = new SceneObject("Body", heart.Transform);
        shape.AddComponent<CircleCollider2D>().Radius = 0.8f;
        AllRigidbodies.Add(body);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var heart = Heart.Instance;
        var body = BaseBody;
        if (IsPressed && FingerAt() is { } screen && Camera.Main is { } cam)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            if (CanvasI != null)
            {
                var onCanvas = VTUtils.CalculatePositionFromTransformToRectTransform(CanvasI, world, cam);
                Controller?.SetMousePosition(new Vector2(onCanvas.X, onCanvas.Y));
            }
            var at = new Vector2(world.X, world.Y);
            if (body != null)
            {
                body.BodyType = RigidbodyType2D.Kinematic;
                if (!_carried || HeartLeftBehind(heart, at)) PlaceOnBase(body, heart, at);
                else body.MovePosition(at);
            }
        }
        else if (body != null) body.BodyType = RigidbodyType2D.Dynamic;

        if (heart == null) return;
        if (!IsPressed && !heart.IsLocked) heart.Lock();
        if (heart.Transform.Position.Y < FallLine && !IsPressed) willFail();
        if (!heart.IsLocked && (Input.TouchCount > 1 || (VTDevice.IsEditor && Input.GetMouseButtonDown(0))) && Camera.Main is { } c)
        {
            var radius = heart.GetComponent<CircleCollider2D>()?.Radius ?? HeartRadius;
            var centre = new Vector2(heart.Transform.Position.X, heart.Transform.Position.Y);
            foreach (var touch in Input.Touches)
            {
                var p = c.ScreenToWorldPoint(new Vector3(touch.Position, 0));
                if (Vector2.Distance(new Vector2(p.X, p.Y), centre) > radius || heartTouched) continue;
                heartTouched = true;
                Win();
            }
        }
    }

    /// <summary>The first finger's screen point; the held pointer where there is no touch.</summary>
    static Vector2? FingerAt() =>
        Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.GetMouseButton(0) ? Input.MousePosition : null;

    // A jump of the finger in one frame, easy with a mouse, moves the base from under the heart; while the
    // finger stays down the heart goes back onto the base rather than falling out of reach.
    bool HeartLeftBehind(Heart? heart, Vector2 at) =>
        heart?.GetComponent<Rigidbody2D>() is { } h && Vector2.Distance(h.Position, at + HeartOnBase) > LostDistance;

    // The first frame under the finger brings the base there with the heart resting on it.
    void PlaceOnBase(Rigidbody2D body, Heart? heart, Vector2 at)
    {
        _carried = true;
        body.Position = at;
        BaseI!.Transform.Position = new Vector3(at, BaseI.Transform.Position.Z);
        if (heart?.GetComponent<Rigidbody2D>() is not { } h) return;
        var rest = at + HeartOnBase;
        h.Position = rest;
        h.Velocity = Vector2.Zero;
        heart.Transform.Position = new Vector3(rest, heart.Transform.Position.Z);
    }

    public void unlock() => Heart.Instance?.Unlock();

    public void willFail()
    {
        if (isFail) return;
        isFail = true;
        Tween.Delay(SceneObject, FailDelay, Fail);
    }

    public void PointerUp() { }

    public override void Win()
    {
        if (!IsInGame) return;
        base.Win();
        Controller?.Win(isAlreadyCompleted);
        var game = Singleton.Instance!;
        if (!isAlreadyCompleted)
        {
            var id = game.PuzzleId;
            game.PuzzleNotCompleted(id);
            void AtWinPopup()
            {
                BtLevel.OnLevelButtonAtWinPopup -= AtWinPopup;
                Singleton.Instance!.PuzzleCompleted(id);
            }
            BtLevel.OnLevelButtonAtWinPopup += AtWinPopup;
        }
        if (BaseBody is { } body) body.BodyType = RigidbodyType2D.Static;
        IsPressed = false;
    }

    public override void Fail()
    {
        base.Fail();
        Controller?.Fail();
        IsPressed = false;
    }

    public override void stop()
    {
        base.stop();
        foreach (var body in AllRigidbodies.Where(b => b.Alive())) body.BodyType = RigidbodyType2D.Static;
        Singleton.Instance!.GetSound(FireSound).Stop();
    }

    public override void Quit()
    {
        base.Quit();
        Controller?.PuzzleStop();
    }
}
