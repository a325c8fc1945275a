/*
 * Builds the fake call's key pad and the Android call screen over it, and wires the objects into
 * the puzzle and the popup. BuildFakeCall makes the pad and the heart, then
 * BuildCallScreenAndroid6 makes two sibling views, incoming and in-call, which the popup switches
 * between. Object names carry meaning here: a pad key's name is what it dials, and the pulse clip
 * finds its ring by name.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Template of the fake incoming call: the key pad and the Android call screen over it.
public static partial class PuzzleTemplates
{
    /// <summary>
    /// Listed row by row, three to a row, since the index sets the place on the pad. The text is
    /// both the label and the object's name, and so also what Tap sounds and dials.
    /// </summary>
    public static readonly string[] DialKeys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "*", "0", "#"];

    /// <summary>
    /// Base sorting order of the call screen, well above the 10 and 11 of the pad's sprites and
    /// digits, so these do not show through. The screen's parts add up to 4 to it for their own
    /// layering.
    /// </summary>
    const int CallOrder = 100;
    static readonly Color CallInk = Color.White, CallSubInk = new(1f, 1f, 1f, 0.75f);
    static readonly Color DialInk = new(0.15f, 0.3f, 0.33f, 1f), NoteInk = new(0.9f, 0.35f, 0.4f, 1f);

    static SceneObject BuildFakeCall(Transform? parent)
    {
        var root = Root<FakeCallPuzzle>("FakeCall", parent);
        var p = root.GetComponent<FakeCallPuzzle>()!;
        p.DelayIncomingCall = 6f;

        var pad = Piece("NumPad", root, new Vector3(0, 1.1f, 0));
        for (var i = 0; i < DialKeys.Length; i++)
        {
            // The column is i % 3 - 1 and the row i / 3, an integer division. Key "0" has index
            // 10, so it gets column 0 and row 3, which puts it at x = 0 and y = 3.3 - 6.6 = -3.3.
            var key = Piece(DialKeys[i], pad, new Vector3((i % 3 - 1) * 2.5f, 3.3f - i / 3 * 2.2f, 0), 1.5f);
            var tone = key.AddComponent<FakeCallTouchTone>();
            tone.Face = AddSprite(key, "dial_key", Color.White, 10);
            key.AddComponent<CircleCollider2D>().Radius = 0.55f;
            // The scale of 1 / 1.5 cancels the key's own 1.5, so the digit's size and the key's
            // can be set apart.
            AddLabel(Piece("Digit", key, new Vector3(0, 0.02f, 0), 1f / 1.5f), DialKeys[i], 0.8f, DialInk, order: 11);
        }
        PlaceHeart(root, new Vector3(0, -6.4f, 0), 1.1f);

        p.PopupAndroid6I = BuildCallScreenAndroid6(root);
        p.NumPadI = pad;
        return root;
    }

    static FakeCallPopup BuildCallScreenAndroid6(SceneObject root)
    {
        // Nearer the camera than the riddle, and catching every touch, so the pad can't be played through it.
        var screen = Piece("PopupAndroid6", root, new Vector3(0, 0, -20));
        var popup = screen.AddComponent<FakeCallPopupAndroid6>();
        var back = Piece("Background", screen, Vector3.Zero);
        AddSprite(back, "call_screen", Color.White, CallOrder);
        back.AddComponent<BoxCollider2D>().Size = new Vector2(14f, 30f);

        var incoming = Piece("IncomingCall", screen, Vector3.Zero);
        AddLabel(Piece("Incoming", incoming, new Vector3(0, 6.6f, 0)), Localization.KeyValue("fakecall_incoming"), 0.5f, CallSubInk, FontStyle.Normal, order: CallOrder + 2);
        AddLabel(Piece("Caller", incoming, new Vector3(0, 5.6f, 0)), Localization.KeyValue("fakecall_caller"), 0.85f, CallInk, order: CallOrder + 2);
        AddSprite(Piece("Avatar", incoming, new Vector3(0, 2f, 0), 1.5f), "call_avatar", Color.White, CallOrder + 1);

        // Shared by the icon and the SubMenu, so the targets open on either side of the finger
        // that holds the icon.
        var choiceAt = new Vector3(0, -5.6f, 0);
        const float iconScale = 1.6f;
        var icon = Piece("PhoneIcon", incoming, choiceAt, iconScale);
        AddSprite(icon, "call_icon", Color.White, CallOrder + 4);
        // A ring that keeps swelling from the icon, and arrows to the sides: hold it and slide. They go with the icon.
        var pulse = Piece("Pulse", icon, Vector3.Zero, 1f / iconScale);
        AddSprite(Piece("Ring", pulse, Vector3.Zero, 1f), "ring", Color.White, CallOrder + 2);
        pulse.AddComponent<Animator>().Controller = CallPulseController();
        // Offsets of the icon's children are multiplied by its scale, so 2.4 / 1.6 = 1.5 here
        // comes out as 2.4 in the incoming view. The arrows point to the sides where the two
        // targets will appear.
        AddLabel(Piece("ToDecline", icon, new Vector3(-2.4f / iconScale, 0, 0), 1f / iconScale), "‹ ‹", 0.7f, CallSubInk, order: CallOrder + 2);
        AddLabel(Piece("ToAnswer", icon, new Vector3(2.4f / iconScale, 0, 0), 1f / iconScale), "› ›", 0.7f, CallSubInk, order: CallOrder + 2);
        icon.AddComponent<CircleCollider2D>().Radius = 0.5f;
        icon.AddComponent<FakeCallPhoneIcon>().PopupI = popup;

        var choice = Piece("SubMenu", incoming, choiceAt);
        AddSprite(Piece("Track", choice, Vector3.Zero, 3.6f), "ring", new Color(1f, 1f, 1f, 0.35f), CallOrder + 2);
        AddSprite(Piece("Held", choice, Vector3.Zero, 0.9f), "circle", new Color(1f, 1f, 1f, 0.5f), CallOrder + 2);
        // The HangUp object here is the answering target, on the right. The HangUp object in the
        // in-call view is a different one and ends the call through FakeCallDecline.
        popup.HangUpI = CallTarget(choice, "HangUp", new Vector3(3.3f, 0, 0), "call_answer");
        popup.DeclineI = CallTarget(choice, "Decline", new Vector3(-3.3f, 0, 0), "call_decline");

        var talk = Piece("Anwser", screen, Vector3.Zero);
        AddLabel(Piece("Caller", talk, new Vector3(0, 6f, 0)), Localization.KeyValue("fakecall_caller"), 0.85f, CallInk, order: CallOrder + 2);
        popup.TextTimeI = AddLabel(Piece("Time", talk, new Vector3(0, 4.9f, 0)), "", 0.6f, CallSubInk, FontStyle.Normal, order: CallOrder + 2);
        AddSprite(Piece("Avatar", talk, new Vector3(0, 1.4f, 0), 1.5f), "call_avatar", Color.White, CallOrder + 1);
        var hangUp = Piece("HangUp", talk, new Vector3(0, -5.6f, 0), 1.7f);
        AddSprite(hangUp, "call_decline", Color.White, CallOrder + 4);
        hangUp.AddComponent<CircleCollider2D>().Radius = 0.5f;
        hangUp.AddComponent<FakeCallDecline>();

        popup.IncomingCallI = incoming;
        popup.AnwserI = talk;
        popup.PhoneIconI = icon;
        popup.SubMenuI = choice;
        return popup;
    }

    public const float CallPulseTime = 1.2f;

    static AnimatorController CallPulseController()
    {
        var clip = new AnimationClip("Pulse", CallPulseTime, loop: true);
        // The ring swells from 0.8 to 1.5 while the colour keys below take its alpha from 0.7 to
        // 0, so the jump back at the end of the loop happens while it is invisible.
        clip.Scale("Ring", (0f, 0.8f), (CallPulseTime, 1.5f));
        clip.Color<SpriteRenderer>("Ring", (r, c) => r.Color = c, (0f, new Color(1f, 1f, 1f, 0.7f)), (CallPulseTime, new Color(1f, 1f, 1f, 0f)));
        var c = new AnimatorController();
        // As the default state, the pulse needs no trigger to play.
        c.DefaultState = c.AddState("Pulse", clip);
        return c;
    }

    /// <summary>A target of the choice: its released look, and a larger lit one while the finger is over it.</summary>
    static SceneObject CallTarget(SceneObject choice, string name, Vector3 at, string sprite)
    {
        var target = Piece(name, choice, at);
        // The collider belongs to the target itself and not to its looks, so swapping them leaves
        // the touch zone unchanged. The lit look and the choice on release both read this
        // collider.
        target.AddComponent<CircleCollider2D>().Radius = 0.9f;
        var button = target.AddComponent<FakeCallButtonAndroid6>();
        var released = Piece("Release", target, Vector3.Zero, 1.2f);
        AddSprite(released, sprite, Color.White, CallOrder + 3);
        var pressed = Piece("Pressed", target, Vector3.Zero, 1.6f);
        AddSprite(pressed, sprite, Color.White, CallOrder + 3);
        // A child of the pressed look, so it comes and goes with it and needs no switching of its
        // own.
        AddSprite(Piece("Glow", pressed, Vector3.Zero, 0.8f), "circle", new Color(1f, 1f, 1f, 0.3f), CallOrder + 2);
        button.ReleaseI = released;
        button.PressedI = pressed;
        return target;
    }
}
