using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>On the finger-hold riddle's level button: a press inside the list's visible band starts the hold.</summary>
public partial class MouseUpButton : IPointerDownHandler
{
    /// <summary>World y bounds of a press that counts: <see cref="MinY"/> from above, <see cref="MaxY"/> from below.</summary>
    public float MinY = float.MaxValue, MaxY = float.MinValue;
    /// <summary>When set, the band is the list's visible area, read at each press (it follows the screen's shape).</summary>
    public RectTransform? ViewportI;

    public void OnPointerDown(PointerEventData e)
    {
        var y = Transform.Position.Y;
        Log.Info("MouseUpButton: OnMouseDown " + y);
        if (ViewportI != null)
        {
            var corners = new Vector3[4];
            ViewportI.GetWorldCorners(corners);
            (MaxY, MinY) = (corners[0].Y, corners[1].Y);
        }
        if (y > MinY || y < MaxY || MouseUpController.Instance is not { } controller) return;
        // A level still locked, or one this phone can't play, opens no more by a hold than by a tap.
        if (GetComponent<BtLevel>() is { CurState: not BtLevel.ButtonState.Normal }) return;
        controller.Enabled = true;
        controller.Pressed(new Vector2(Transform.Position.X, Transform.Position.Y));
    }

    public void deactive() { }
}

/// <summary>
/// Waits while a finger stays on the finger-hold level's button, then enters its riddle; keeps a copy of the
/// button under the finger, and drops it when the finger lifts.
/// </summary>
public class MouseUpController : VTBehaviour2D
{
    public static MouseUpController? Instance
    {
        get => RunStatic<MouseUpController, MouseUpController>.Value;
        set => RunStatic<MouseUpController, MouseUpController>.Value = value;
    }

    public BtLevel? BtLevelI;
    public ScrollRect? ScrollViewI;
    /// <summary>Seconds the finger must stay before the riddle opens.</summary>
    public float Delay = 1.5f;
    public SceneObject? btLevelClone;
    public Vector2 mousePosition;
    public bool alreayTapped;
    public bool isActivated;
    bool _started;

    /// <summary>
    /// Gives the level's button its press and the level list its controller. The controller sits right under the
    /// list's canvas, so it stays on while the menu is away during the riddle.
    /// </summary>
    public static MouseUpController Attach(BtLevel button, ScrollRect scroll, Transform home)
    {
        button.SceneObject.AddComponent<MouseUpButton>().ViewportI = scroll.Viewport;
        var canvas = home.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var o = SceneObject.CreateUI("MouseUpController", canvas?.Transform ?? home);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var controller = o.AddComponent<MouseUpController>();
        controller.BtLevelI = button;
        controller.ScrollViewI = scroll;
        return controller;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_started) return;
        _started = true;
        isActivated = false;
        Instance = this;
        Enabled = false;
        if (Singleton.Instance!.Config.IsShowcase) Destroy(this);
    }

    protected override void OnDestroy()
    {
        RunStatic<MouseUpController, MouseUpController>.ClearIf(this);
        base.OnDestroy();
    }

    public void Pressed(Vector2 pos)
    {
        Log.Info("------> MOUSEUPCONTROLLER ACTIVATED!");
        if (alreayTapped) return;
        alreayTapped = true;
        mousePosition = pos;
        Active();
        Check();
        Singleton.Instance!.PlayTapSound();
    }

    public void Active()
    {
        Log.Info("MouseUpController: Active");
        if (isActivated) return;
        isActivated = true;
        Tween.Cancel(SceneObject);
        Tween.Delay(SceneObject, Delay, gotoPuzzle);
    }

    public void Tap() => Log.Info("Tap");

    protected override void Update() => Check();

    void Check()
    {
        if (!isActivated) return;
        BtLevel.Current?.Hide();
        if (MouseUpPuzzle.IsPressed && !FingerDown()) Deactive();
    }

    /// <summary>
    /// A finger on the screen. The emulated phone's pointer counts too, as a phone's own touch does, so a held
    /// mouse button is a finger on the desktop.
    /// </summary>
    public static bool FingerDown() => VTDevice.IsMobile ? Input.TouchCount > 0 || Input.GetMouseButton(0) : Input.GetMouseButton(0);

    public void gotoPuzzle()
    {
        if (ScrollViewI != null && ScrollViewI.Velocity.LengthSquared() > 0)
        {
            Log.Info("Its moving! Don't launch the puzzle");
            isActivated = false;
            Tween.Cancel(SceneObject);
            alreayTapped = false;
            return;
        }
        Log.Info("CREATE A COPY OF THE BUTTON");
        try
        {
            var button = BtLevelI ?? throw new InvalidOperationException("no level button");
            button.GoToPuzzle();
            if (Puzzle.Instance is not MouseUpPuzzle { IsInGame: true }) throw new InvalidOperationException("the riddle did not start");
            MouseUpPuzzle.IsPressed = true;
        }
        catch (Exception e)
        {
            Log.Error("MouseUpController: gotoPuzzle: " + e.Message);
        }
    }

    public void CreateClone()
    {
        Log.Info("Create Clone");
        if (BtLevelI == null) return;
        var source = BtLevelI.SceneObject;
        var clone = SceneObject.Instantiate(source, Transform, true);
        clone.Name = source.Name + "MouseUp Clone";
        source.SetActive(false);
        BtLevelI.InitColor();
        foreach (var part in new Component?[]
                 {
                     clone.GetComponent<MouseUpButton>(), clone.GetComponent<BtLevel>(), clone.GetComponent<Button>(),
                     clone.GetComponent<ButtonGeneric>(), clone.GetComponent<MouseUpController>(),
                 })
            if (part != null) DestroyImmediate(part);
        btLevelClone = clone;
        SetMousePosition(mousePosition);
    }

    /// <summary>Puts the button copy at a point of its canvas, at its own size.</summary>
    public void SetMousePosition(Vector2 pos)
    {
        mousePosition = pos;
        if (btLevelClone == null) return;
        btLevelClone.Transform.Position = new Vector3(pos.X, pos.Y, btLevelClone.Transform.Position.Z);
        btLevelClone.Transform.LocalScale = Vector3.One;
    }

    public void Deactive()
    {
        MouseUpPuzzle.IsPressed = false;
        if (btLevelClone == null) return;
        SetMousePosition(mousePosition);
        Tween.Cancel(btLevelClone);
        btLevelClone.GetOrAddComponent<TumblingCopy>().Drop();
        isActivated = false;
        Enabled = false;
    }

    public void CancelDelay() => Tween.Cancel(SceneObject);

    public void Win(bool isAlreadyCompleted)
    {
        var header = BtLevel.Current;
        Log.Info("Win " + header?.SceneObject.Name + " " + btLevelClone?.Name + " " + isAlreadyCompleted);
        isActivated = false;
        btLevelClone?.SetActive(false);
        if (header == null) return;
        if (btLevelClone != null) header.Transform.Position = btLevelClone.Transform.Position;
        ShowHeader(header);
        if (header.GetComponent<MouseUpController>() is { } carried) carried.Enabled = false;
    }

    public void Fail()
    {
        var header = BtLevel.Current;
        if (header?.GetComponent<MouseUpController>() is { } carried) Destroy(carried);
        isActivated = false;
        if (header != null) ShowHeader(header);
    }

    static void ShowHeader(BtLevel header)
    {
        header.Show();
        header.Selectable();
    }

    public void PuzzleStop()
    {
        Log.Info("PuzzleStop");
        if (btLevelClone != null) Destroy(btLevelClone);
        btLevelClone = null;
        BtLevelI?.SceneObject.SetActive(true);
        alreayTapped = false;
    }
}

/// <summary>The dropped button copy: a kick up, then it tumbles down the screen (canvas units, its own clock).</summary>
public class TumblingCopy : Behaviour
{
    public const float Kick = 900f, Fall = 4000f, Spin = 240f;

    public Vector2 Velocity;
    public bool Falling;

    public void Drop()
    {
        Velocity = new Vector2(0, Kick);
        Falling = true;
    }

    protected override void Update()
    {
        if (!Falling) return;
        var dt = Time.DeltaTime;
        Velocity.Y -= Fall * dt;
        Transform.LocalPosition += new Vector3(Velocity * dt, 0);
        Transform.LocalEulerAngles += new Vector3(0, 0, Spin * dt);
    }
}
