/*
 * Builds the spoken-password door as a tree of scene objects and wires it to its recogniser.
 * BuildVocal places the frame, leaves, peephole and heart, adds the collider that takes the
 * knocks, and gives VocalPuzzle and SpeechRecognizer references to each other. DoorsController
 * makes the animation, driven by one integer that VocalPuzzle copies from its door state. The
 * clips name their targets, so HingeLeft, HingeRight and Peephole must read the same in both
 * methods.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

// The spoken-password door and its recogniser.
public static partial class PuzzleTemplates
{
    public const string PocketSphinxTemplate = "Speech/PocketSphinx";
    // Half the doorway's width: each leaf turns about a hinge this far from the middle.
    const float HingeX = 3.2f, LeafOpen = 0.12f;

    static SceneObject BuildPocketSphinx(Transform? parent)
    {
        var root = new SceneObject("PocketSphinx", parent);
        root.AddComponent<PocketSphinx>();
        return root;
    }

    static AnimatorController DoorsController()
    {
        var closed = new AnimationClip("Closed", 0.3f);
        // Width stands in for a turn: a leaf narrowed to 0.12 about its hinge looks swung open.
        // The right hinge keeps a negative scale throughout because BuildVocal mirrors it; a
        // positive key would flip that leaf out of the doorway.
        closed.ScaleX("HingeLeft", (0, LeafOpen), (0.3f, 1f));
        closed.ScaleX("HingeRight", (0, -LeafOpen), (0.3f, -1f));
        closed.Scale("Peephole", (0, 1f), (0.2f, 0f));
        var knocked = new AnimationClip("Knocked", 0.3f);
        knocked.Scale("Peephole", (0, 0f), (0.3f, 1f));
        var opened = new AnimationClip("Opened", 0.8f);
        opened.Scale("Peephole", (0, 1f), (0.2f, 0f));
        opened.ScaleX("HingeLeft", (0, 1f), (0.8f, LeafOpen));
        opened.ScaleX("HingeRight", (0, -1f), (0.8f, -LeafOpen));

        var c = new AnimatorController().AddInt(VocalPuzzle.DoorsStateParameter);
        foreach (var (clip, state) in new[] { (closed, VocalPuzzle.DoorsState.Closed), (knocked, VocalPuzzle.DoorsState.Knocked), (opened, VocalPuzzle.DoorsState.Opened) })
        {
            var s = c.AddState(clip.Name, clip);
            // A state is entered from whichever one is playing once the integer equals its enum
            // value, so Knocked can lead straight to Opened or back to Closed.
            c.AddAnyStateTransition(s).WhenInt(VocalPuzzle.DoorsStateParameter, Compare.Equals, (int)state);
        }
        return c;
    }

    static SceneObject BuildVocal(Transform? parent)
    {
        var root = Root<VocalPuzzle>("Vocal", parent);
        var puzzle = root.GetComponent<VocalPuzzle>()!;
        puzzle.CorrectWords = ["open sesame"];
        root.Transform.LocalPosition = new Vector3(0, 0.6f, 0);

        AddSprite(Piece("Frame", root, new Vector3(0, 0.7f, 0)), "door_frame", Color.White, 5);
        // Light from inside, seen once the doors open; the heart waits on the doormat.
        AddSprite(Piece("Inside", root, new Vector3(0, 0.1f, 0)), "door_inside", Color.White, 7);
        AddSprite(Piece("Doormat", root, new Vector3(0, -5.6f, 0)), "doormat", Color.White, 6);
        PlaceHeart(root, new Vector3(0, -5.6f, 0), 1.1f);

        for (var side = -1; side <= 1; side += 2)
        {
            var hinge = Piece(side < 0 ? "HingeLeft" : "HingeRight", root, new Vector3(side * HingeX, 0, 0));
            // The left hinge gets scale 1 and the right one -1, so one leaf layout serves both
            // sides. The leaf's 1.6 offset puts its centre at -3.2 + 1.6 = -1.6 on the left and
            // 3.2 - 1.6 = 1.6 on the right.
            hinge.Transform.LocalScale = new Vector3(-side, 1f, 1f);
            var leaf = Piece("Leaf", hinge, new Vector3(1.6f, 0.1f, 0));
            leaf.Transform.LocalScale = new Vector3(1.07f, 1f, 1f);
            AddSprite(leaf, "door_leaf", Color.White, 30);
            AddSprite(Piece("Knob", leaf, new Vector3(1.05f, -0.3f, 0)), "door_knob", Color.White, 31);
            if (side > 0) AddSprite(Piece("Knocker", leaf, new Vector3(0, 0.9f, 0)), "door_knocker", Color.White, 32);
        }
        var peephole = Piece("Peephole", root, new Vector3(0, 3f, 0));
        // Out of sight until the Knocked clip grows it to full size.
        peephole.Transform.LocalScale = Vector3.Zero;
        AddSprite(peephole, "door_peephole", Color.White, 33);

        // Reaches from hinge to hinge, 2 * 3.2 = 6.4 wide. VocalPuzzle switches it on and off to
        // accept or refuse knocks.
        var door = root.AddComponent<BoxCollider2D>();
        door.Size = new Vector2(2 * HingeX, 8f);
        door.Offset = new Vector2(0, 0.1f);
        root.AddComponent<Animator>().Controller = DoorsController();

        var knock = Piece("Knock", root, Vector3.Zero);
        var ps = Sparks(knock, new Color(1f, 0.9f, 0.6f, 1f), 40, duration: 0.1f, radius: 0.2f);
        ps.StartLifetime = new MinMax(0.2f, 0.45f);
        ps.StartSpeed = new MinMax(3f, 6f);
        ps.StartSize = new MinMax(0.12f, 0.25f);
        ps.EmissionRateOverTime = 150f;
        puzzle.KnockI = ps;

        var speech = Piece("SpeechRecognizer", root, Vector3.Zero).AddComponent<SpeechRecognizer>();
        speech.parent = puzzle;
        // SpeechRecognizer.Init makes an instance of this template under itself and searches it
        // for the PocketSphinx component.
        speech._pocketSphinxTemplate = Require(PocketSphinxTemplate);
        puzzle.speechPlugin = speech;

        // A computer may have no microphone: the password can be typed too.
        PlaceCodeButton(root, -8.9f);
        return root;
    }
}
