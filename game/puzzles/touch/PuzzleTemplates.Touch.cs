using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

// Templates of the riddles played with several fingers.
public static partial class PuzzleTemplates
{
    // ---- many fingers ----

    // Listed so that every set of buttons a device keeps stays centred: all five, all but the middle one, or the inner two.
    static readonly float[] PadXs = [-4f, 4f, -2f, 0f, 2f];
    static readonly Color[] PadColors =
    [
        new(0.49f, 0.85f, 0.54f, 1f), new(0.7f, 0.55f, 0.95f, 1f), new(1f, 0.72f, 0.3f, 1f),
        new(0.4f, 0.75f, 0.98f, 1f), new(1f, 0.5f, 0.62f, 1f),
    ];

    static SceneObject BuildMultitouch(Transform? parent)
    {
        var root = Root<MultitouchPuzzle>("Multitouch", parent);
        var puzzle = root.GetComponent<MultitouchPuzzle>()!;
        for (var i = 0; i < PadXs.Length; i++)
        {
            var pad = Piece("Button" + i, root, new Vector3(PadXs[i], 1f, 0), 0.9f);
            AddSprite(pad, "touch_pad", PadColors[i], 20);
            pad.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
            var cross = Piece("Cross" + i, root, new Vector3(PadXs[i], 3.4f, -1f), 0.8f);
            AddSprite(cross, "touch_cross", Color.White, 25);
            var button = pad.AddComponent<MultitouchObject>();
            button.CrossI = cross;
            puzzle.AllButtons.Add(button);
        }
        PlaceHeart(root, new Vector3(0, -4.5f, 0), 1.3f);
        return root;
    }

    // ---- the electric arc ----

    public const float ArcButtonX = 3.5f, ArcButtonY = 1.5f;
    /// <summary>Seconds into the arc's animation: the crossing starts, ends, and the animation is over.</summary>
    public const float ArcLinkStart = 1f, ArcLinkEnd = 4f, ArcEnd = 4.4f;

    static SceneObject BuildMultitouch3(Transform? parent)
    {
        var root = Root<Multitouch3Puzzle>("Multitouch3", parent);
        var puzzle = root.GetComponent<Multitouch3Puzzle>()!;
        var glow = new Color(1f, 0.92f, 0.45f, 1f);

        puzzle.ButtonI1 = ArcButton(root, "Button1", -ArcButtonX, new Color(0.4f, 0.75f, 0.98f, 1f));
        puzzle.ButtonI2 = ArcButton(root, "Button2", ArcButtonX, new Color(1f, 0.5f, 0.62f, 1f));

        var electricity = Piece("Electricity", root, new Vector3(0, ArcButtonY, -1f));
        var path = Piece("Path", electricity, Vector3.Zero);
        path.Transform.LocalScale = new Vector3(2 * ArcButtonX / 6f, 1f, 1f);
        AddSprite(path, "electric_bolt", new Color(1f, 1f, 1f, 0.3f), 21);
        // The bolt grows from the first button; its sprite is six units long and starts at its pivot.
        var boltPivot = Piece("BoltPivot", electricity, new Vector3(-ArcButtonX, 0, 0));
        boltPivot.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        AddSprite(Piece("Bolt", boltPivot, new Vector3(3f, 0, 0)), "electric_bolt", Color.White, 22);
        var spark = Piece("Spark", electricity, new Vector3(-ArcButtonX, 0, 0));
        AddSprite(Piece("Glow", spark, Vector3.Zero, 0.4f), "circle", glow, 24);
        var sparks = spark.AddComponent<ParticleSystem>();
        sparks.Loop = true;
        sparks.Duration = 1f;
        sparks.StartLifetime = new MinMax(0.2f, 0.5f);
        sparks.StartSpeed = new MinMax(2f, 5f);
        sparks.StartSize = new MinMax(0.08f, 0.2f);
        sparks.StartColor = glow;
        sparks.EmissionRateOverTime = 60f;
        sparks.Shape = ParticleShape.Circle;
        sparks.ShapeRadius = 0.2f;
        sparks.Sprite = SpriteOf("circle");
        sparks.SortingOrder = 26;
        puzzle.ElectricityI = electricity;

        var flare = Piece("LensFlare", spark, Vector3.Zero, 0.8f);
        AddSprite(flare, "lens_flare", Color.White, 23);
        puzzle.LensFlareI = flare;

        PlaceHeart(root, new Vector3(0, -4.5f, 0), 1.3f);

        var clip = new AnimationClip("Arc", ArcEnd);
        clip.PositionX("Electricity/Spark", (0f, -ArcButtonX), (ArcLinkStart, -ArcButtonX), (ArcLinkEnd, ArcButtonX));
        clip.ScaleX("Electricity/BoltPivot", (0f, 0f), (ArcLinkStart, 0f), (ArcLinkEnd, 2 * ArcButtonX / 6f));
        // The spark flickers while it waits and while it crosses.
        var flicker = new List<(float, float)>();
        for (var t = 0f; t <= ArcEnd; t += 0.1f) flicker.Add((t, (int)(t * 10 + 0.5f) % 2 == 0 ? 1.2f : 0.8f));
        clip.Scale("Electricity/Spark", flicker.ToArray());
        clip.AddEvent<Multitouch3Puzzle>(0.05f, nameof(Multitouch3Puzzle.ResetTrigger), p => p.ResetTrigger());
        clip.AddEvent<Multitouch3Puzzle>(ArcLinkStart, nameof(Multitouch3Puzzle.StartLink), p => p.StartLink());
        clip.AddEvent<Multitouch3Puzzle>(ArcLinkEnd, nameof(Multitouch3Puzzle.EndLink), p => p.EndLink());
        clip.AddEvent<Multitouch3Puzzle>(ArcEnd, nameof(Multitouch3Puzzle.EndAnimation), p => p.EndAnimation());
        var controller = new AnimatorController().AddTrigger(Multitouch3Puzzle.PlayTrigger);
        controller.AddState("Idle");
        var arc = controller.AddState("Arc", clip);
        var replay = controller.AddAnyStateTransition(arc).WhenTrigger(Multitouch3Puzzle.PlayTrigger);
        replay.CanTransitionToSelf = true;
        root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    static SceneObject ArcButton(SceneObject root, string name, float x, Color color)
    {
        var button = Piece(name, root, new Vector3(x, ArcButtonY, 0), 1.1f);
        AddSprite(button, "touch_pad", color, 20);
        button.AddComponent<CircleCollider2D>().Radius = 0.9f;
        return button;
    }
}
