/*
 * Builds the object trees of four riddles and of the free-flying butterfly, and hands their pieces
 * to the components that run them. Those components find things by list index, animation path or
 * collider, so the names, order and sizes set here are part of their logic. The arc and the
 * butterfly also get clips whose events call back into Multitouch3Puzzle and ButterflyObject. The
 * review page turns the letters of CommentPuzzle.Code into invisible polygons that
 * CommentPuzzle.LayDot tests for each dot.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles played with the fingers on the screen.
public static partial class PuzzleTemplates
{
    // ---- many fingers ----

    // Listed so that every set of buttons a device keeps stays centred: all five, all but the middle one, or the inner two.
    static readonly float[] PadXs = [-4f, 4f, -2f, 0f, 2f];
    /// <summary>
    /// Paired with PadXs by index, so a pad added there needs a colour here or the build loop runs
    /// past the end.
    /// </summary>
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
            // Scaled by 0.9 the box is 1.8 wide while the pads stand 2 apart, which leaves 0.2
            // between neighbours, so one finger cannot be inside two boxes.
            pad.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
            var cross = Piece("Cross" + i, root, new Vector3(PadXs[i], 3.4f, -1f), 0.8f);
            AddSprite(cross, "touch_cross", Color.White, 25);
            var button = pad.AddComponent<MultitouchObject>();
            button.CrossI = cross;
            // The list must keep the order of PadXs, because MultitouchPuzzle.Init removes pads by
            // index.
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
        // Stretches the six-unit sprite to the distance between the buttons: 2 * 3.5 / 6 is about
        // 1.17, which gives 7 units.
        path.Transform.LocalScale = new Vector3(2 * ArcButtonX / 6f, 1f, 1f);
        AddSprite(path, "electric_bolt", new Color(1f, 1f, 1f, 0.3f), 21);
        // The bolt grows from the first button; its sprite is six units long and starts at its pivot.
        var boltPivot = Piece("BoltPivot", electricity, new Vector3(-ArcButtonX, 0, 0));
        // Starts with no width, as the clip's first key does, so no bolt shows before the
        // crossing.
        boltPivot.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        // Set off by half the sprite's six units, so its left end lies on the pivot. Scaling the
        // pivot then moves only the right end, from -3.5 at scale 0 to 3.5 at scale 7/6.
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

        // A child of the spark, so it travels and flickers with it without keys of its own.
        var flare = Piece("LensFlare", spark, Vector3.Zero, 0.8f);
        AddSprite(flare, "arc_flare", Color.White, 23);
        puzzle.LensFlareI = flare;

        PlaceHeart(root, new Vector3(0, -4.5f, 0), 1.3f);

        var clip = new AnimationClip("Arc", ArcEnd);
        // Paths are looked up from the object that carries the Animator, so they must match the
        // names given to the pieces above.
        clip.PositionX("Electricity/Spark", (0f, -ArcButtonX), (ArcLinkStart, -ArcButtonX), (ArcLinkEnd, ArcButtonX));
        // Keyed at the same times as the spark, so the tip of the bolt stays on it: at the end of
        // the crossing the tip is at -3.5 + 6 * 7/6 = 3.5, where the spark is too.
        clip.ScaleX("Electricity/BoltPivot", (0f, 0f), (ArcLinkStart, 0f), (ArcLinkEnd, 2 * ArcButtonX / 6f));
        // The spark flickers while it waits and while it crosses.
        var flicker = new List<(float, float)>();
        // Adding 0.1 over and over drifts a little, so t * 10 is rounded by the added 0.5 before
        // the odd/even test. A t just under 0.3 still gives 3 and the small scale; plain
        // truncation could give 2 and repeat the large one.
        for (var t = 0f; t <= ArcEnd; t += 0.1f) flicker.Add((t, (int)(t * 10 + 0.5f) % 2 == 0 ? 1.2f : 0.8f));
        clip.Scale("Electricity/Spark", flicker.ToArray());
        // Clears a trigger still set just after the start; as the state may enter itself, a
        // leftover one would replay the clip.
        clip.AddEvent<Multitouch3Puzzle>(0.05f, nameof(Multitouch3Puzzle.ResetTrigger), p => p.ResetTrigger());
        clip.AddEvent<Multitouch3Puzzle>(ArcLinkStart, nameof(Multitouch3Puzzle.StartLink), p => p.StartLink());
        clip.AddEvent<Multitouch3Puzzle>(ArcLinkEnd, nameof(Multitouch3Puzzle.EndLink), p => p.EndLink());
        // Fires 0.4 seconds after the bolt arrives, and the buttons must still be held then:
        // letting go in between restarts the arc.
        clip.AddEvent<Multitouch3Puzzle>(ArcEnd, nameof(Multitouch3Puzzle.EndAnimation), p => p.EndAnimation());
        var controller = new AnimatorController().AddTrigger(Multitouch3Puzzle.PlayTrigger);
        controller.AddState("Idle");
        var arc = controller.AddState("Arc", clip);
        var replay = controller.AddAnyStateTransition(arc).WhenTrigger(Multitouch3Puzzle.PlayTrigger);
        // resetAnimation is called while this very state is playing. Without this the trigger
        // could not restart it, and a failed link would run on to the end of the clip.
        replay.CanTransitionToSelf = true;
        // Sits on the root beside Multitouch3Puzzle, which looks for the Animator on its own
        // object.
        root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    static SceneObject ArcButton(SceneObject root, string name, float x, Color color)
    {
        var button = Piece(name, root, new Vector3(x, ArcButtonY, 0), 1.1f);
        AddSprite(button, "touch_pad", color, 20);
        // Multitouch3Puzzle measures touches against this circle; with the scale of 1.1 it reaches
        // 0.99 units from the centre.
        button.AddComponent<CircleCollider2D>().Radius = 0.9f;
        return button;
    }

    // ---- the review page and the letters hidden in its box ----

    // Strokes of each letter in a cell one unit wide and high, bottom left (0, 0).
    static readonly Dictionary<char, (float X1, float Y1, float X2, float Y2)[]> LetterStrokes = new()
    {
        ['C'] = [(1, 1, 0, 1), (0, 1, 0, 0), (0, 0, 1, 0)],
        ['Q'] = [(0, 0, 0, 1), (0, 1, 1, 1), (1, 1, 1, 0), (1, 0, 0, 0), (0.55f, 0.35f, 1.1f, -0.15f)],
        ['L'] = [(0, 1, 0, 0), (0, 0, 1, 0)],
        ['D'] = [(0, 0, 0, 1), (0, 1, 0.6f, 1), (0.6f, 1, 1, 0.65f), (1, 0.65f, 1, 0.35f), (1, 0.35f, 0.6f, 0), (0.6f, 0, 0, 0)],
        ['F'] = [(0, 0, 0, 1), (0, 1, 1, 1), (0, 0.52f, 0.75f, 0.52f)],
        ['M'] = [(0, 0, 0, 1), (0, 1, 0.5f, 0.45f), (0.5f, 0.45f, 1, 1), (1, 1, 1, 0)],
        ['P'] = [(0, 0, 0, 1), (0, 1, 1, 1), (1, 1, 1, 0.5f), (1, 0.5f, 0, 0.5f)],
        ['E'] = [(0, 0, 0, 1), (0, 1, 1, 1), (0, 0.5f, 0.8f, 0.5f), (0, 0, 1, 0)],
        ['Z'] = [(0, 1, 1, 1), (1, 1, 0, 0), (0, 0, 1, 0)],
    };

    /// <summary>
    /// One ink for each letter of the code, by position, so a longer code needs more entries.
    /// </summary>
    static readonly Color[] LetterInks =
    [
        new(0.93f, 0.27f, 0.36f, 1f), new(0.18f, 0.64f, 0.79f, 1f), new(0.98f, 0.6f, 0.1f, 1f),
        new(0.36f, 0.72f, 0.36f, 1f), new(0.56f, 0.38f, 0.9f, 1f), new(0.95f, 0.4f, 0.7f, 1f),
        new(0.1f, 0.55f, 0.55f, 1f), new(0.85f, 0.5f, 0.2f, 1f), new(0.3f, 0.45f, 0.9f, 1f),
    ];

    /// <summary>
    /// LetterGap is the step from one letter's centre to the next, not the free space. 1.85 - 1.3
    /// leaves 0.55, and the strokes stick out by half of 0.36 on both sides, so about 0.19 stays
    /// clear.
    /// </summary>
    const float LetterW = 1.3f, LetterH = 1.9f, LetterStroke = 0.36f, LetterGap = 1.85f;
    static readonly Color DotGrey = new(0.8f, 0.82f, 0.86f, 1f);

    static SceneObject BuildComment(Transform? parent)
    {
        var root = Root<CommentPuzzle>("Comment", parent);
        var puzzle = root.GetComponent<CommentPuzzle>()!;

        var page = Piece("GooglePlay", root, new Vector3(0, 0.9f, 0));
        AddSprite(page, "store_page", Color.White, 5);
        AddLabel(Piece("Store", page, new Vector3(-3.8f, 6.1f, 0)), "Store", 0.45f, Ink, align: TextAnchor.MiddleLeft, order: 6);
        AddLabel(Piece("Name", page, new Vector3(-2.6f, 4.6f, 0)), "Tessarim", 0.55f, Ink, align: TextAnchor.MiddleLeft, order: 6);
        AddLabel(Piece("Maker", page, new Vector3(-2.6f, 3.95f, 0)), "Vellan Tarrick", 0.38f, new Color(0.2f, 0.62f, 0.45f, 1f),
            align: TextAnchor.MiddleLeft, order: 6);
        AddLabel(Piece("Score", page, new Vector3(-2.6f, 3.35f, 0)), "4.9 ★★★★★", 0.34f, new Color(0.45f, 0.5f, 0.55f, 1f),
            FontStyle.Normal, TextAnchor.MiddleLeft, 6);
        AddLabel(Piece("Rate", page, new Vector3(1.5f, 1.28f, 0)), Localization.KeyValue("comment_rate"), 0.42f, Ink,
            align: TextAnchor.MiddleLeft, order: 6);
        puzzle.GooglePlayI = page;

        var draft = Piece("Draft", page, new Vector3(0, -2.5f, 0));
        AddSprite(draft, "review_box", Color.White, 6);
        puzzle.DraftI = draft;
        var area = draft.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(10f, 5.8f);
        // CommentPuzzle lays dots only inside this box, so the letters below have to fit in its 10
        // by 5.8 units.
        puzzle.DrawAreaI = area;
        AddLabel(Piece("Placeholder", draft, new Vector3(-4.6f, 2.45f, 0)), Localization.KeyValue("comment_write"), 0.36f,
            new Color(0.6f, 0.65f, 0.7f, 1f), FontStyle.Italic, TextAnchor.MiddleLeft, 7);

        // The hidden letters: shapes without a picture, two rows in the review box.
        var letters = Piece("Letters", draft, Vector3.Zero);
        // LetterStrokes is keyed by capitals and holds just the letters this code uses; a new code
        // with any other letter would throw at the lookup below.
        var code = CommentPuzzle.Code.ToUpperInvariant();
        for (var i = 0; i < code.Length; i++)
        {
            var row = i < 5 ? 0 : 1;
            // Centres each row on x = 0: letters 0 to 4 get columns -2 to 2, and letters 5 to 8
            // get -1.5 to 1.5.
            var col = row == 0 ? i - 2f : i - 6.5f;
            // The bottom left corner of the letter's cell. For the first letter x is -2 * 1.85 -
            // 0.65 = -4.35 and y is 1.05 - 0.95 = 0.1.
            var origin = new Vector2(col * LetterGap - LetterW / 2, (row == 0 ? 1.05f : -1.35f) - LetterH / 2);
            var n = 0;
            foreach (var (x1, y1, x2, y2) in LetterStrokes[code[i]])
            {
                var part = Piece("Letter" + i + "_" + n++, letters, Vector3.Zero);
                // Every part sits at the origin of Letters, so the points can be given straight in
                // the box's coordinates.
                part.AddComponent<PolygonCollider2D>().Points = StrokeQuad(origin + new Vector2(x1 * LetterW, y1 * LetterH), origin + new Vector2(x2 * LetterW, y2 * LetterH));
                part.AddComponent<CommentColor>().ColorPart = LetterInks[i];
                // LayDot goes through this list and the last part hit sets the colour; strokes of
                // one letter may overlap freely, since they share an ink.
                puzzle.AllParts.Add(part.GetComponent<PolygonCollider2D>()!);
            }
        }

        var dot = Piece("Dot", root, Vector3.Zero, 0.15f);
        AddSprite(dot, "circle", DotGrey, 8);
        // Only a pattern to copy: LayDot clones it and switches the clone on.
        dot.SetActive(false);
        puzzle.DotI = dot;

        var cursor = Piece("Cursor", root, new Vector3(4.2f, -0.1f, -6f));
        // Shifted up and to the right, so the cursor's own origin, which enterFrame puts at the
        // finger, lies at the picture's lower left.
        AddSprite(Piece("Pen", cursor, new Vector3(0.42f, 0.42f, 0), 1.2f), "pen", Color.White, 9);
        puzzle.CursorI = cursor;

        var clear = Piece("Clear", root, new Vector3(4.3f, -5.15f, 0), 0.9f);
        AddSprite(clear, "eraser_button", Color.White, 8);
        clear.AddComponent<CircleCollider2D>().Radius = 0.8f;
        clear.AddComponent<CommentClearButton>();

        var appStore = Piece("AppStore", root, new Vector3(0, 0.9f, 0));
        AddSprite(appStore, "store_page", new Color(0.92f, 0.95f, 1f, 1f), 5);
        appStore.SetActive(false);
        puzzle.AppStoreI = appStore;
        puzzle.ColorAppStore = new Color(0.9f, 0.94f, 1f, 1f);

        PlaceHeart(root, new Vector3(0, -7.1f, 0), 1f);
        PlaceCodeButton(root, -9.3f);
        return root;
    }

    /// <summary>A straight stroke of the letters' width as a four-cornered outline, its ends squared past the points.</summary>
    static Vector2[] StrokeQuad(Vector2 a, Vector2 b)
    {
        // Half a stroke's width in the stroke's direction. The two points must differ, as a zero
        // vector cannot be normalized.
        var along = Vector2.Normalize(b - a) * (LetterStroke / 2);
        var across = new Vector2(-along.Y, along.X);
        // Lengthening both ends by half the width fills the outer corner where two strokes meet at
        // a right angle. A stroke from (0, 0) to (1.3, 0) becomes a box from (-0.18, -0.18) to
        // (1.48, 0.18).
        a -= along;
        b += along;
        return [a - across, b - across, b + across, a + across];
    }

    // ---- the butterfly and its net ----

    public const string ButterflyPath = "Game/Butterfly";
    /// <summary>How long the butterfly stays once it has shown up, in seconds.</summary>
    public const float FlightSeconds = 20f;
    const int ButterflyOrder = 15; // over the menu, the header and the popups of the working scene

    static SceneObject BuildButterflyObject(Transform? parent)
    {
        var root = new SceneObject("Butterfly", parent);
        // The upper left start of the flight: ButterflyObject.Awake stores it, and Play returns
        // there each time.
        root.Transform.Position = new Vector3(-5.2f, 8.6f, 0);
        var animator = root.AddComponent<Animator>();
        var wingL = Piece("WingL", root, new Vector3(-0.05f, 0, 0));
        var wingR = Piece("WingR", root, new Vector3(0.05f, 0, 0));
        // The picture hangs off to the side of a pivot close to the body, so squeezing the pivot's
        // x folds the wing towards the body and not around its own middle.
        AddSprite(Piece("Image", wingL, new Vector3(-0.85f, 0, 0), 1.5f), "butterfly_wing", Color.White, ButterflyOrder).FlipX = true;
        AddSprite(Piece("Image", wingR, new Vector3(0.85f, 0, 0), 1.5f), "butterfly_wing", Color.White, ButterflyOrder);
        AddSprite(Piece("Body", root, new Vector3(0, 0.1f, 0), 1.5f), "butterfly_body", Color.White, ButterflyOrder + 1);
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>(true)) sprite.SortingLayerName = "UI";

        var clip = new AnimationClip(ButterflyObject.FlightState, FlightSeconds);
        var flap = new List<(float, float)>();
        // Open and folded keys alternate every 0.15 seconds, so one full beat takes 0.3. The index
        // is rounded for the same reason as in the arc's flicker.
        for (var t = 0f; t <= FlightSeconds; t += 0.15f) flap.Add((t, (int)(t / 0.15f + 0.5f) % 2 == 0 ? 1f : 0.3f));
        clip.ScaleX("WingL", flap.ToArray());
        clip.ScaleX("WingR", flap.ToArray());
        // Without this event the butterfly would stay on screen after the flight, as AnimationEnd
        // is what switches the object off.
        clip.AddEvent<ButterflyObject>(FlightSeconds, nameof(ButterflyObject.AnimationEnd), b => b.AnimationEnd());
        var controller = new AnimatorController();
        // No trigger or transition is needed, since ButterflyObject.Play starts this state by
        // name. The clip moves only the wings; the glide comes from Update.
        controller.AddState(ButterflyObject.FlightState, clip);
        animator.Controller = controller;
        // Added last: its Awake records the position and hides the sprites and the animator, so
        // they must be in place by then.
        root.AddComponent<ButterflyObject>();
        return root;
    }

    static SceneObject BuildButterfly(Transform? parent)
    {
        var root = Root<ButterflyPuzzle>("Butterfly", parent);
        var puzzle = root.GetComponent<ButterflyPuzzle>()!;
        var zone = root.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(12f, 15f);
        // Moves the zone down to y from -8.5 to 6.5; the net ignores presses outside it.
        zone.Offset = new Vector2(0, -1f);

        AddSprite(Piece("Meadow", root, new Vector3(0, -8.4f, 0), 1.1f), "meadow", Color.White, 2);
        (float X, float Y, float Scale)[] flowers = [(-4.3f, -6.6f, 1.1f), (-1.6f, -7.4f, 0.9f), (3.9f, -6.9f, 1.2f), (1.4f, -8.2f, 0.8f)];
        for (var i = 0; i < flowers.Length; i++)
            AddSprite(Piece("Flower" + i, root, new Vector3(flowers[i].X, flowers[i].Y, 0), flowers[i].Scale), "flower", Color.White, 3);

        var trap = Piece("Trap", root, new Vector3(2.5f, -3f, 0));
        AddSprite(Piece("Net", trap, new Vector3(0, -1.1f, 0)), "butterfly_net", Color.White, 20);
        // Centred on the trap, which follows the finger, while the picture hangs 1.1 lower. The
        // butterfly is caught where the finger points, not at the picture's middle.
        trap.AddComponent<BoxCollider2D>().Size = new Vector2(2.4f, 2.4f);
        puzzle.TrapI = trap;
        // Init copies this into ButterflyObject.Delay, unless test mode puts its own five seconds
        // there.
        puzzle.Delay = 8f;

        // Nearer the camera than the net and the zone, so a press on it reaches the heart.
        var heart = Piece("HeartDummy", root, new Vector3(0, -4.6f, -1f), 1.2f).AddComponent<HeartDummy>();
        heart.HeartPrefab = Require(Heart);
        // Stays out of sight until ButterflyPuzzle.enterFrame makes a catch, then shows and
        // unlocks the heart.
        heart.IsHidden = true;
        return root;
    }
}
