/*
 * Drives the call screen laid over the key pad, in an Android and an iOS variant, together with
 * the buttons and pad keys around it. The puzzle calls Show to ring, Answer once the call is taken
 * and Close when it ends, while the player's choice goes back to the running FakeCallPuzzle. On
 * Android a press on the phone icon brings out two targets and the place of release decides; the
 * iOS buttons are clicked. The timer and the delayed melody are tweens on the popup's own
 * SceneObject, so Close has to run to end them.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>The fake call's screen: the incoming view with its phone icon to hold and drag, then the in-call view with a timer.</summary>
public class FakeCallPopup : VTBehaviour2D
{
    public SceneObject? IncomingCallI;
    public SceneObject? AnwserI;
    public SceneObject? PhoneIconI;
    public SceneObject? SubMenuI;
    /// <summary>
    /// Despite its name, this is the target that answers the call when the hold ends over it;
    /// DeclineI is the one that closes it.
    /// </summary>
    public SceneObject? HangUpI;
    public SceneObject? DeclineI;
    public TextLabel? TextTimeI;
    public bool isIconPressed;
    /// <summary>
    /// The value the next tick will show, so it runs one ahead of the label: once the label shows 0
    /// seconds, this holds 1.
    /// </summary>
    public int seconds;
    // The choice is out: only a release that ends this hold picks answer or decline.
    bool _choosing;

    /// <summary>
    /// Null when the current puzzle is of another type, which turns the calls made through it into
    /// no-ops.
    /// </summary>
    static FakeCallPuzzle? Running => Puzzle.Instance as FakeCallPuzzle;

    protected override void Start() => init();

    public virtual void init()
    {
        PhoneIconI?.SetActive(true);
        SubMenuI?.SetActive(false);
        AnwserI?.SetActive(false);
        IncomingCallI?.SetActive(true);
        if (TextTimeI != null) TextTimeI.Text = "";
        _choosing = false;
    }

    public virtual void Answer()
    {
        Log.Info("Answer");
        IncomingCallI?.SetActive(false);
        AnwserI?.SetActive(true);
        // The melody waits one second but the timer starts at once. The direct call to tick is
        // needed because the repeating delay first fires after a second, and the label would stay
        // empty until then.
        Tween.Delay(SceneObject, 1f, startConversation);
        tick();
        Tween.Delay(SceneObject, 1f, tick).SetRepeat();
    }

    public void Show()
    {
        init();
        seconds = 0;
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Ends the sound and the timers but leaves the screen visible; CloseIncomingCall hides it
    /// right afterwards.
    /// </summary>
    public void Close()
    {
        Log.Info("Close");
        Singleton.Instance!.GetSound("piano_music").Stop();
        // Cancels the repeating tick and also a startConversation still waiting, so a call closed
        // within its first second does not start the melody later.
        Tween.Cancel(SceneObject);
        _choosing = false;
    }

    public void TouchIcon()
    {
        PhoneIconI?.SetActive(false);
        if (SubMenuI != null)
        {
            SubMenuI.SetActive(true);
            SubMenuI.Transform.LocalScale = new Vector3(0.95f);
            Tween.Scale(SubMenuI, 1f, 0.2f);
        }
        isIconPressed = true;
        _choosing = true;
    }

    protected override void Update()
    {
        // The release is polled here instead of being taken from the icon, since TouchIcon has
        // already hidden the icon and the finger may have slid away from it.
        if (Input.GetMouseButtonUp(0)) ReleaseIcon();
    }

    public void ReleaseIcon()
    {
        if (!isIconPressed || !_choosing) return;
        // Cleared before the puzzle is called, so one hold gives at most one choice. A release
        // outside both targets chooses nothing and just puts the icon back for another try.
        _choosing = false;
        var p = GetMousePosition();
        if (Inside(HangUpI, p)) Running?.AnwserIncomingCall();
        else if (Inside(DeclineI, p)) Running?.CloseIncomingCall();
        PhoneIconI?.SetActive(true);
        SubMenuI?.SetActive(false);
    }

    static bool Inside(SceneObject? target, Vector3 p)
    {
        if (target?.GetComponent<CircleCollider2D>() is not { } circle) return false;
        // The pointer takes the target's Z so that a difference in depth cannot fail the bounds
        // test; X and Y decide.
        return circle.Bounds.Contains(p with { Z = target.Transform.Position.Z });
    }

    public void tick()
    {
        if (TextTimeI != null) TextTimeI.Text = VTUtils.TimeToString(seconds);
        seconds++;
    }

    public void startConversation()
    {
        Log.Info("startConversation");
        var music = Singleton.Instance!.GetSound("piano_music");
        music.Play();
        music.loop = true;
    }

    protected override void OnDestroy()
    {
        Tween.Cancel(SceneObject);
        base.OnDestroy();
    }
}

public class FakeCallPopupAndroid6 : FakeCallPopup;

public class FakeCallPopupIOS10 : FakeCallPopup
{
    public SceneObject? MobileTextI;

    public override void init()
    {
        // The base hides SubMenuI, so it has to run first; here the choice is in view from the
        // start, without a hold.
        base.init();
        SubMenuI?.SetActive(true);
        MobileTextI?.SetActive(true);
    }

    public override void Answer()
    {
        base.Answer();
        MobileTextI?.SetActive(false);
    }
}

/// <summary>The icon held to choose: a press on it brings out the answer and decline targets.</summary>
public class FakeCallPhoneIcon : Behaviour
{
    public FakeCallPopup? PopupI;

    protected override void OnMouseDown() => PopupI?.TouchIcon();
}

/// <summary>The pressed and released looks of a call button, and whether the pointer is within its touch zone.</summary>
static class CallButtonLook
{
    public static void Set(SceneObject? pressed, SceneObject? released, bool down)
    {
        pressed?.SetActive(down);
        released?.SetActive(!down);
    }

    public static bool Under(Behaviour button)
    {
        var p = VTBehaviour.GetMousePosition2D();
        var at = new Vector2(button.Transform.Position.X, button.Transform.Position.Y);
        // Without a collider the radius is 0, so nothing but the exact centre would count.
        return Vector2.Distance(p, at) <= (button.GetComponent<CircleCollider2D>()?.WorldRadius ?? 0f);
    }
}

/// <summary>An Android target of the choice: lit while the held finger is over it; the choice itself is made on release.</summary>
public class FakeCallButtonAndroid6 : VTBehaviour2D
{
    public SceneObject? PressedI;
    public SceneObject? ReleaseI;

    protected override void Start() => PressedI?.SetActive(false);

    protected override void Update()
    {
        // With no finger down the last look stays. During a hold the look is worked out anew in
        // each frame, so sliding off a target dims it again.
        if (!Input.GetMouseButton(0)) return;
        if (CallButtonLook.Under(this)) PointerEnter();
        else PointerExit();
    }

    public void PointerEnter() => CallButtonLook.Set(PressedI, ReleaseI, true);
    public void PointerExit() => CallButtonLook.Set(PressedI, ReleaseI, false);
}

/// <summary>An iOS answer or decline button ("Decline" by its object's name), chosen by a click.</summary>
public class FakeCallButtonIOS : VTBehaviour
{
    public SceneObject? PressedI;
    public SceneObject? ReleaseI;

    protected override void Start() => PressedI?.SetActive(false);

    protected override void Update()
    {
        // The look is settled at the moment of the press and cleared by the release, wherever that
        // happens; unlike the Android targets it does not follow a sliding finger.
        if (Input.GetMouseButtonDown(0))
        {
            if (CallButtonLook.Under(this)) PointerEnter();
            else PointerExit();
        }
        if (Input.GetMouseButtonUp(0)) PointerExit();
    }

    public void PointerEnter() => CallButtonLook.Set(PressedI, ReleaseI, true);
    public void PointerExit() => CallButtonLook.Set(PressedI, ReleaseI, false);

    protected override void OnMouseUpAsButton()
    {
        PointerExit();
        if (Puzzle.Instance is not FakeCallPuzzle p) return;
        // An object name other than exactly "Decline" answers the call, so renaming the button
        // changes what it does.
        if (SceneObject.Name == "Decline") p.CloseIncomingCall();
        else p.AnwserIncomingCall();
    }
}

/// <summary>The in-call hang-up control.</summary>
public class FakeCallDecline : Behaviour
{
    protected override void OnMouseUpAsButton() => (Puzzle.Instance as FakeCallPuzzle)?.CloseIncomingCall();
}

/// <summary>A key of the riddle's key pad; its object's name is its key.</summary>
public class FakeCallTouchTone : Behaviour
{
    public Tessarim.Rendering.SpriteRenderer? Face;
    public Color Normal = Color.White, Pressed = new(0.8f, 0.9f, 0.88f, 1f);

    protected override void OnMouseDown() { if (Face != null) Face.Color = Pressed; }
    protected override void OnMouseUp() { if (Face != null) Face.Color = Normal; }
    protected override void OnMouseUpAsButton() => Tap();

    public void Tap()
    {
        var p = Puzzle.Instance;
        Log.Info("Tap: " + (p?.IsPaused ?? false) + " " + !(p?.IsInGame ?? false));
        if (p is not FakeCallPuzzle puzzle || puzzle.IsPaused || !puzzle.IsInGame) return;
        var key = SceneObject.Name;
        // Keys without a note play a sound named after the key itself, so "7" plays "7". The same
        // name goes to Dial and becomes part of the typed sequence.
        Singleton.Instance!.PlaySound(key switch { "1" => "do", "2" => "re", "3" => "mi", _ => key });
        puzzle.Dial(key);
    }
}
