/*
 * Builds the two volume-key riddles and the animator controllers they run on. The controllers are
 * part of the riddle logic, not mere decoration: an event at the end of each clip calls back into
 * the riddle, which goes on only then. Clips find their targets by child name, so the names given
 * to pieces here must match the paths used in the controllers.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the volume-key riddles.
public static partial class PuzzleTemplates
{
    // Each line: the left operand, and the rest after the missing sign.
    static readonly (string Left, string Right)[] VolumeSums = [("7", "3 = 4"), ("2", "5 = 7"), ("9", "1 = 8")];

    /// <summary>
    /// Both the length of the sign clips and the moment of their end event. The pop has fixed keys
    /// up to 0.4 s, so a value below that would put the last key out of order.
    /// </summary>
    public const float VolumeCircleTime = 0.8f;

    static SceneObject BuildVolume(Transform? parent)
    {
        var root = Root<VolumePuzzle>("Volume", parent);
        var p = root.GetComponent<VolumePuzzle>()!;

        var ops = Piece("Operations", root, new Vector3(-5.6f, 6f, 0));
        // A first value only: VolumePuzzle.show sets the position again for tablet and phone
        // alike.
        ops.AddComponent<ScreenCoordinates>().Position = new Vector2(0, 0.8f);
        p.OperationsI = ops;
        var signs = new SceneObject[3];
        var squares = new SceneObject[3];
        var maths = new TextLabel[3];
        for (var i = 0; i < 3; i++)
        {
            // Rows go down from -1.6 in steps of 2.3: -1.6, -3.9, -6.2.
            var y = -1.6f - i * 2.3f;
            AddLabel(Piece("Left" + i, ops, new Vector3(3.6f, y, 0)), VolumeSums[i].Left, 1f, Color.White);
            squares[i] = Piece("Square" + i, ops, new Vector3(5.6f, y, 0), 1f);
            AddSprite(squares[i], "volume_box", Color.White, 10);
            signs[i] = Piece("Operation" + i, ops, new Vector3(5.6f, y, 0));
            // The question mark is also a marker: VolumePuzzle.Unsigned compares with this very
            // text to learn whether a sum is still open, so change both together.
            AddLabel(signs[i], "?", 1.1f, Ink, order: 12);
            maths[i] = AddLabel(Piece("Maths" + i, ops, new Vector3(8.1f, y, 0)), VolumeSums[i].Right, 1f, Color.White);
        }
        (p.Operation1I, p.Operation2I, p.Operation3I) = (signs[0], signs[1], signs[2]);
        (p.Square1I, p.Square2I, p.Square3I) = (squares[0], squares[1], squares[2]);
        (p.Maths1, p.Maths2, p.Maths3) = (maths[0], maths[1], maths[2]);
        // Color1 tints a square that waits its turn, Color2 the current one and the sign found,
        // Color3 a solved square.
        p.Color1 = new Color(1f, 1f, 1f, 0.55f);
        p.Color2 = new Color(1f, 0.78f, 0.2f, 1f);
        p.Color3 = new Color(0.45f, 0.82f, 0.5f, 1f);

        // Lines that blink by the phone's volume keys, on its left edge.
        var lines = Piece("Lines2", root, new Vector3(-4.9f, 2.5f, 0), 0.9f);
        AddSprite(lines, "volume_lines", Color.White, 8);
        lines.AddComponent<Blink>();
        p.Lines2I = lines;
        // Of this place only the height lasts: VolumePuzzle.Init moves both rings sideways to the
        // screen's left edge and shrinks them to nothing.
        p.CirclePlusI = Piece("CirclePlus", root, new Vector3(-5.6f, 3.4f, 0));
        AddSprite(p.CirclePlusI, "ring", Color.White, 9);
        p.CircleMinusI = Piece("CircleMinus", root, new Vector3(-5.6f, 1.6f, 0));
        AddSprite(p.CircleMinusI, "ring", Color.White, 9);

        // Only tablets keep this offset; on phones show puts the container back to the origin.
        var cont = Piece("CircleCont", root, new Vector3(0, -3.6f, 0));
        p.CircleContI = cont;
        var circle = Piece("Circle", cont, Vector3.Zero, 1.6f);
        AddSprite(circle, "circle", new Color(1f, 0.78f, 0.2f, 1f), 20);
        var minus = Piece("Minus", circle, Vector3.Zero);
        AddLabel(minus, "-", 1.6f, Color.White, order: 21);
        var plus = Piece("Plus", circle, Vector3.Zero);
        AddLabel(plus, "+", 1.6f, Color.White, order: 21);
        circle.AddComponent<VolumeCircle>();
        circle.AddComponent<Animator>().Controller = VolumeCircleController();
        p.CircleI = circle;

        var ps = Sparks(Piece("Particles", root, Vector3.Zero), new Color(1f, 0.9f, 0.5f, 1f), 14);
        ps.StartLifetime = new MinMax(0.4f, 0.8f);
        ps.StartSize = new MinMax(0.12f, 0.28f);
        p.ParticlesI = ps;

        PlaceHeart(root, new Vector3(0, -7.2f, 0), 1.1f);
        return root;
    }

    /// <summary>The circle pops in with the sign just recognised and tells the riddle when it is done.</summary>
    static AnimatorController VolumeCircleController()
    {
        // -1 matches neither transition below, so the animator rests in the empty state until a
        // press sets 0 or 1.
        var c = new AnimatorController().AddInt("Sign", -1);
        var none = c.AddState("None");
        c.DefaultState = none;
        // The numbers 0 for minus and 1 for plus are the ones VolumePuzzle passes to Advance.
        foreach (var (state, sign, shown, hidden) in new[] { ("Minus", 0, "Minus", "Plus"), ("Plus", 1, "Plus", "Minus") })
        {
            var clip = new AnimationClip(state, VolumeCircleTime);
            clip.Scale("", (0f, 0f), (0.25f, 1.2f), (0.4f, 1f), (VolumeCircleTime, 1f));
            // Each clip sets both signs, since both pieces are built switched on and the other
            // clip may have run before.
            clip.Active(shown, (0f, true));
            clip.Active(hidden, (0f, false));
            clip.AddEvent<VolumeCircle>(VolumeCircleTime, "AnimEnd", v => v.AnimEnd());
            c.AddAnyStateTransition(c.AddState(state, clip)).WhenInt("Sign", Compare.Equals, sign);
        }
        return c;
    }

    /// <summary>
    /// Length of the charge; the keys are fractions of it, at 1.2, 1.8 and 2.4 s, so they follow
    /// when it changes.
    /// </summary>
    public const float ChargeTime = 2.4f;

    static SceneObject BuildVolume2(Transform? parent)
    {
        var root = Root<Volume2Puzzle>("Volume2", parent);
        var p = root.GetComponent<Volume2Puzzle>()!;
        // Bar and ball are built at -reach and +reach, mirrored about x 0. Volume2Puzzle counts on
        // that when it works out the ball's path from its end point alone.
        const float reach = 2.3f, y = -0.8f;

        var fighter = Piece("Tarvok", root, new Vector3(-3.6f, y, 0), 1f);
        var aura = Piece("Aura", fighter, new Vector3(0, 0.2f, 0), 0f);
        AddSprite(aura, "circle", new Color(0.5f, 0.85f, 1f, 0.45f), 6);
        AddSprite(fighter, "fighter", Color.White, 8);
        fighter.AddComponent<Volume2Tarvok>();
        fighter.AddComponent<Animator>().Controller = ChargeController();
        p.TarvokI = fighter;

        var opponent = Piece("Morrun", root, new Vector3(reach + 1.3f, y, 0), 1f);
        AddSprite(opponent, "opponent", Color.White, 8);
        p.MorrunI = opponent;

        var bar = Piece("Bar", root, new Vector3(-reach, y + 0.3f, 0));
        // Set off from the bar's origin, so that scaling the bar in x stretches the beam away from
        // the fighter instead of out to both sides.
        var beam = Piece("Beam", bar, new Vector3(reach, 0, 0), 1f);
        AddSprite(beam, "beam", Color.White, 9);
        p.BarI = bar;
        var ball = Piece("Ball", root, new Vector3(reach, y + 0.3f, 0), 0.8f);
        AddSprite(ball, "energy_ball", Color.White, 10);
        p.BallI = ball;

        var explosion = Piece("Explosion", root, opponent.Transform.LocalPosition, 1.2f);
        // Under the heart (order 10), which comes out of the blast where the opponent stood.
        AddSprite(explosion, "explosion", Color.White, 9);
        p.ExplosionI = explosion;

        PlaceHeart(root, opponent.Transform.LocalPosition, 1.2f);
        return root;
    }

    /// <summary>The fighter gathers his energy, then holds the pose.</summary>
    static AnimatorController ChargeController()
    {
        var c = new AnimatorController();
        var clip = new AnimationClip("Charge", ChargeTime);
        clip.Scale("Aura", (0f, 0f), (ChargeTime * 0.5f, 2.2f), (ChargeTime * 0.75f, 1.8f), (ChargeTime, 2.6f));
        clip.ScaleY("", (0f, 1f), (ChargeTime * 0.5f, 0.94f), (ChargeTime, 1f));
        clip.AddEvent<Volume2Tarvok>(ChargeTime, "PauseSurgo", t => t.PauseSurgo());
        // As the default state it plays as soon as the animator is enabled, which is why
        // Volume2Puzzle.Init turns the animator off until the charge is due.
        c.DefaultState = c.AddState("Charge", clip);
        return c;
    }
}
