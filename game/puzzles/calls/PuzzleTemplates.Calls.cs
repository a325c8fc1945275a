/*
 * Builds two riddles in code: the desk phone with its heart out of sight, and a torch that blinks
 * a message. TorchSignals turns the message into start times and lengths, and TorchController
 * turns those into a clip that colours the beam and calls TorchAnim. The clip finds the beam by
 * the object names BuildTorch gives, so names and path have to change together.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the phone-call and torch riddles.
public static partial class PuzzleTemplates
{
    /// <summary>
    /// Both are white and differ in alpha alone, so switching between them shows or hides the beam
    /// without tinting it.
    /// </summary>
    static readonly Color Beam = new(1f, 1f, 1f, 1f), BeamOff = new(1f, 1f, 1f, 0f);

    static SceneObject BuildPhoneCall(Transform? parent)
    {
        var root = Root<PhoneCallPuzzle>("PhoneCall", parent);
        var p = root.GetComponent<PhoneCallPuzzle>()!;

        var phoneBase = Piece("PhoneBase", root, new Vector3(0, -1.6f, 0), 1.1f);
        AddSprite(phoneBase, "desk_phone_base", Color.White, 6);
        // The cradle the handset rests in: the top of the body.
        var cradle = phoneBase.AddComponent<BoxCollider2D>();
        cradle.Size = new Vector2(3.2f, 2.2f);
        p.phoneBase = phoneBase.AddComponent<Shake>();

        var handset = Piece("Phone", root, new Vector3(0, -0.05f, 0), 1.1f);
        AddSprite(handset, "desk_phone_handset", Color.White, 7);
        handset.AddComponent<BoxCollider2D>().Size = new Vector2(3.6f, 0.8f);
        var body = handset.AddComponent<Rigidbody2D>();
        body.Mass = 1f;
        p.phone = body;
        // Replaces the component's default of 400. The same number serves as upward push and as
        // torque when the call is taken.
        p.force = 900f;

        // Out of sight under the screen, tall ones too, until the call is taken.
        PlaceHeart(root, new Vector3(0, -17f, 0), 1.2f);
        return root;
    }

    // The message, in Morse code: S, I, X.
    public static readonly string[] TorchMessage = ["...", "..", "-..-"];

    /// <summary>When each signal starts and whether it is long, and when the message ends.</summary>
    public static ((float At, bool Long)[] Signals, float End) TorchSignals(float shortTime, float longTime, float betweenBeeps, float betweenCodes)
    {
        var signals = new List<(float, bool)>();
        // With times of 1, 3, 1 and 2, the first letter's dots start at 0, 2 and 4 and leave t at
        // 6; betweenCodes makes it 8 for the second letter. The third letter's marks start at 14,
        // 18, 20 and 22, and the end is 26.
        var t = 0f;
        for (var i = 0; i < TorchMessage.Length; i++)
        {
            foreach (var mark in TorchMessage[i])
            {
                var isLong = mark == '-';
                signals.Add((t, isLong));
                t += (isLong ? longTime : shortTime) + betweenBeeps;
            }
            // Comes on top of the betweenBeeps already added after the letter's last mark, and is
            // skipped after the final letter. The returned end therefore still includes one
            // betweenBeeps of darkness.
            if (i < TorchMessage.Length - 1) t += betweenCodes;
        }
        return (signals.ToArray(), t);
    }

    static SceneObject BuildTorch(Transform? parent)
    {
        var root = Root<TorchPuzzle>("Torch", parent);
        var p = root.GetComponent<TorchPuzzle>()!;

        var button = Piece("BtnPlay", root, new Vector3(0, -0.6f, 0));
        button.AddComponent<CircleCollider2D>().Radius = 1.2f;
        var face = Piece("Face", button, Vector3.Zero, 2.5f);
        var play = button.AddComponent<TorchPlayButton>();
        play.Face = AddSprite(face, "shop_play", Color.White, 20);
        play.torchPuzzle = p;
        button.AddComponent<TorchAnim>().torchPuzzle = p;
        var lamp = Piece("Torch", button, new Vector3(0, 4.1f, 0), 1f);
        AddSprite(lamp, "torch", Color.White, 10);
        var beam = Piece("Beam", lamp, new Vector3(0, 2.9f, 0), 1f);
        AddSprite(beam, "torch_beam", BeamOff, 9);
        // The clip is built from p's timing fields as they stand now; changing them later does not
        // alter it.
        button.AddComponent<Animator>().Controller = TorchController(p);
        p.btnPlay = play;

        p.HelpI = AddLabel(Piece("Help", root, new Vector3(0, -2.9f, 0)), "", 0.5f, Color.White, FontStyle.Normal);
        PlaceHeart(root, new Vector3(0, -5.1f, 0), 1.1f);
        PlaceCodeButton(root, -7.8f);
        return root;
    }

    /// <summary>The "Torch" state: the message's signals in rhythm, the beam lit while each lasts.</summary>
    static AnimatorController TorchController(TorchPuzzle p)
    {
        var (signals, end) = TorchSignals(p.ShortBeepTime, p.LongBeepTime, p.DelayBetweenBeeps, p.DelayBetweenCodes);
        var clip = new AnimationClip(TorchPuzzle.PlayState, end);
        var keys = new List<(float, Color)>();
        foreach (var (at, isLong) in signals)
        {
            if (isLong) clip.AddEvent<TorchAnim>(at, "Long", a => a.Long());
            else clip.AddEvent<TorchAnim>(at, "Short", a => a.Short());
            // Two keys for each signal: lit at its start, dark after its own length. The dark key
            // comes before the next lit one as long as the gap between beeps is positive.
            keys.Add((at, Beam));
            keys.Add((at + (isLong ? p.LongBeepTime : p.ShortBeepTime), BeamOff));
        }
        // The path is relative to the button, which carries the Animator. Stepped holds a colour
        // until the next key, so the beam snaps on and off instead of fading.
        clip.Color<SpriteRenderer>("Torch/Beam", (r, c) => r.Color = c, keys.ToArray()).Stepped();
        clip.AddEvent<TorchAnim>(end, "Stop", a => a.Stop());
        var c = new AnimatorController();
        // Idle has no clip, so the beam keeps its unlit colour until PlayState is entered.
        c.DefaultState = c.AddState("Idle");
        c.AddState(TorchPuzzle.PlayState, clip);
        return c;
    }
}
