/*
 * Builds the scene trees of riddles that depend on the phone's state or on leaving the game. A
 * Build method makes a root carrying the riddle's component, hangs the pieces under it, and writes
 * the references and tuning values into that component's fields, so the riddle finds its pieces
 * through fields set here. Pieces spawned during play, such as dots, dust, maze segments and
 * circles, are static templates handed over the same way. Sorting orders decide what covers what,
 * so they have to be changed together within a riddle.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Game;

// Templates of the riddles answered by the phone's own state and by leaving the game: their pieces, art and values.
public static partial class PuzzleTemplates
{
    /// <summary>
    /// BluetoothDot and MazeCircle read Chalk and Gold while the static fields are being
    /// initialised, which runs in textual order. These colours must stay above them, or the discs
    /// would capture a colour that is not yet set.
    /// </summary>
    static readonly Color Chalk = new(0.96f, 0.96f, 0.9f, 1f), DigitOff = new(0.55f, 0.58f, 0.66f, 1f);
    static readonly Color PowerOn = new(0.49f, 0.9f, 0.56f, 1f), Gold = new(1f, 0.84f, 0.23f, 1f);

    /// <summary>
    /// The scale goes on the object itself, so pieces later hung under it are scaled too.
    /// </summary>
    static SceneObject Sprite(string name, SceneObject parent, Vector3 at, string sprite, Color color, int order, float scale = 1f)
    {
        var o = Piece(name, parent, at, scale);
        AddSprite(o, sprite, color, order);
        return o;
    }

    // ---- airplane mode ----

    static SceneObject BuildAirplaneMode(Transform? parent)
    {
        var root = Root<AirplaneMode>("AirplaneMode", parent);
        var puzzle = root.GetComponent<AirplaneMode>()!;
        Sprite("Cloud0", root, new Vector3(-3.2f, 5.4f, 0), "cloud", new Color(1, 1, 1, 0.85f), 2, 1.1f);
        Sprite("Cloud1", root, new Vector3(3.4f, 1.2f, 0), "cloud", new Color(1, 1, 1, 0.7f), 2, 0.8f);
        Sprite("Cloud2", root, new Vector3(-2.6f, -6.8f, 0), "cloud", new Color(1, 1, 1, 0.8f), 2, 1.3f);
        puzzle.PlaneI = Sprite("Plane", root, new Vector3(-3f, 3.2f, 0), "plane", Color.White, 5, 1f);
        puzzle.Speed = new Vector2(0.05f, 0f);
        puzzle.SizeX = 2f;
        PlaceHeart(root, new Vector3(0, -2.5f, 0), 1.3f);
        return root;
    }

    // ---- battery ----

    static SceneObject Gauge(string name, SceneObject root, Vector3 at, Color fill)
    {
        var gauge = Sprite(name, root, at, "battery_gauge", Color.White, 5);
        // The bar grows from the bottom of the gauge: its sprite sits above the bar's own origin.
        var bar = Piece("Bar", gauge, new Vector3(0, -1.68f, 0));
        // At full scale the fill's centre is at -1.68 + 1.54 = -0.14 in the gauge. Halving the
        // bar's y scale moves it to -1.68 + 0.77 = -0.91, while the bar's origin stays put, so the
        // fill shrinks downwards.
        Sprite("Fill", bar, new Vector3(0, 1.54f, 0), "battery_fill", fill, 6);
        return gauge;
    }

    static SceneObject BuildBattery(Transform? parent)
    {
        var root = Root<BatteryPuzzle>("Battery", parent);
        var puzzle = root.GetComponent<BatteryPuzzle>()!;
        puzzle.battery1 = Gauge("Battery1", root, new Vector3(-1.9f, 2.6f, 0), PowerOn);
        puzzle.battery2 = Gauge("Battery2", root, new Vector3(1.9f, 2.6f, 0), PowerOn);
        AddLabel(Piece("Plus", root, new Vector3(0, 2.6f, 0)), "+", 1.2f, Color.White);
        AddLabel(Piece("Percent1", root, new Vector3(-1.9f, -0.1f, 0)), "?%", 0.7f, Color.White);
        AddLabel(Piece("Percent2", root, new Vector3(1.9f, -0.1f, 0)), "?%", 0.7f, Color.White);
        PlaceHeart(root, new Vector3(0, -3.4f, 0), 1.2f);
        PlaceCodeButton(root, -7f);
        return root;
    }

    // ---- black screen ----

    static SceneObject BuildBlack(Transform? parent)
    {
        var root = Root<BlackPuzzle>("Black", parent);
        var puzzle = root.GetComponent<BlackPuzzle>()!;
        PlaceHeart(root, new Vector3(0, 0, 0), 1.5f);
        var cover = SceneObject.CreateUI("Cover", root.Transform);
        puzzle.CanvasI = AddCanvas(cover, 3);
        AddImage(Stretch("Black", cover), null, Color.Black);
        AddImage(UI("Power", cover, Centre, new Vector2(0, -80), new Vector2(360, 360)), "power_symbol", new Color(1, 1, 1, 0.06f));
        return root;
    }

    // ---- charger ----

    static SceneObject BuildPlugged(Transform? parent)
    {
        var root = Root<PluggedPuzzle>("Plugged", parent);
        var puzzle = root.GetComponent<PluggedPuzzle>()!;
        var bulbAt = new Vector3(0, 3.6f, 0);
        var cord = Piece("Cord", root, new Vector3(0, 8f, 0), 1f, -90f);
        AddSprite(Piece("Sprite", cord, new Vector3(0.5f, 0, 0)), "line_segment", new Color(0.24f, 0.29f, 0.36f, 1f), 3);
        // The cord is turned by -90 degrees, so its local x points down and the x scale is its
        // length: it hangs from y 8 to 4.5, just above the bulb's centre at 3.6. The y scale only
        // thins it.
        cord.Transform.LocalScale = new Vector3(3.5f, 0.5f, 1f);
        Sprite("BulbOff", root, bulbAt, "light_bulb_off", Color.White, 4, 2.6f);
        Sprite("Socket", root, new Vector3(3.2f, -6.8f, 0), "socket", Color.White, 4, 0.9f);

        var light = Piece("Light", root, Vector3.Zero);
        // Same place and scale as BulbOff but one order higher, so showing the Light group covers
        // the unlit bulb without having to hide it.
        Sprite("BulbOn", light, bulbAt, "light_bulb_on", Color.White, 5, 2.6f);
        // Order 9 puts the flare above the black sheet at 8, whereas the lit bulb at 5 lies under
        // it.
        var flare = Sprite("LensFlare", light, bulbAt + new Vector3(0, 0.6f, 0), "lens_flare", new Color(1, 1, 1, 0.8f), 9, 1.4f);
        flare.AddComponent<PluggedLensFlare>();
        puzzle.LightI = light;
        puzzle.LensFlareI = flare;

        // Over the scene, under the heart (which shows in the dark too once the riddle is solved).
        var black = Sprite("Black", root, Vector3.Zero, "dim", new Color(0f, 0f, 0f, 1f), 8, 240f);
        puzzle.BlackI = black;
        PlaceHeart(root, new Vector3(0, -2f, 0), 1.3f);
        return root;
    }

    // ---- Bluetooth ----

    /// <summary>A template of one round dot (a drawn dot, a joined point's circle).</summary>
    static Template Disc(string path, float scale, Color color, int order) => new(path, parent =>
    {
        // The object is named after the last part of the path: "Puzzles/Bluetooth/Dot" gives
        // "Dot". A path without a slash gives -1 + 1 = 0, so the whole path is the name.
        var dot = new SceneObject(path[(path.LastIndexOf('/') + 1)..], parent);
        dot.Transform.LocalScale = new Vector3(scale);
        AddSprite(dot, "circle", color, order);
        return dot;
    });

    static readonly Template BluetoothDot = Disc("Puzzles/Bluetooth/Dot", 0.1f, Chalk, 9);

    static readonly Template BluetoothDustSpeck = new("Puzzles/Bluetooth/Dust", parent =>
    {
        var speck = new SceneObject("Dust", parent);
        AddSprite(speck, "dust", Color.White, 7);
        var body = speck.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        var dust = speck.AddComponent<BluetoothDust>();
        dust.SlowDownCoef = 0.9f;
        dust.SlowDownRotationCoef = 0.9f;
        return speck;
    });

    static SceneObject BuildBluetooth(Transform? parent)
    {
        var root = Root<BluetoothPuzzle>("Bluetooth", parent);
        root.AddComponent<Tessarim.Media.AudioSource>();
        var puzzle = root.GetComponent<BluetoothPuzzle>()!;
        var slateAt = new Vector3(0, 1.4f, 0);
        Sprite("Slate", root, slateAt, "slate", Color.White, 2);
        Sprite("Rune", root, slateAt, "bluetooth_rune", new Color(1f, 1f, 1f, 0.55f), 3, 1.4f);
        var area = Piece("DrawArea", root, slateAt);
        puzzle.DrawAreaI = area.AddComponent<BoxCollider2D>();
        // Centred on the slate at y 1.4, the area spans x from -3.8 to 3.8 and y from -1.9 to 4.7.
        // BottomPos at -2.4 and the clear button at -4.6 both lie below it, so move them along if
        // the size or slateAt changes.
        puzzle.DrawAreaI.Size = new Vector2(7.6f, 6.6f);
        var cursor = Piece("Cursor", root, Vector3.Zero);
        var ring = cursor.AddComponent<CircleCollider2D>();
        ring.Radius = 0.3f;
        ring.IsTrigger = true;
        puzzle.CursorI = ring;
        puzzle.BottomPos = Piece("BottomPos", root, new Vector3(0, -2.4f, 0));
        puzzle.DotI = BluetoothDot;
        puzzle.DustI = BluetoothDustSpeck;
        puzzle.NumDusts = 140;
        puzzle.Iteration = 0.1f;

        var clear = Sprite("ClearButton", root, new Vector3(3.7f, -4.6f, 0), "eraser", Color.White, 20, 0.9f);
        clear.AddComponent<CircleCollider2D>().Radius = 0.9f;
        clear.AddComponent<BluetoothClearButton>();
        PlaceHeart(root, new Vector3(0, -5.2f, 0), 1.2f);
        return root;
    }

    // ---- the maze sent home ----

    static readonly Vector2[] MazePoints =
        [new(0, 4f), new(-3f, 0.5f), new(2.8f, -3f), new(-2.4f, -6.5f), new(2.6f, -10f), new(-1.5f, -13.5f), new(1.5f, -17f)];

    static readonly Template MazeLine = new("Puzzles/Home2/Line", parent =>
    {
        var line = new SceneObject("Line", parent);
        // The segment runs one unit along x from the line's origin, so its scale is its length.
        AddSprite(Piece("Sprite", line, new Vector3(0.5f, 0, 0)), "line_segment", Gold, 4);
        return line;
    });

    static readonly Template MazeCircle = Disc("Puzzles/Home2/Circle", 0.32f, Gold, 6);

    static SceneObject Burst(string name, SceneObject parent, Color color, int order)
    {
        var o = Piece(name, parent, Vector3.Zero);
        var ps = o.AddComponent<ParticleSystem>();
        // The emitter loops until it is stopped; Home2Puzzle stops the halo's when the signal
        // starts and the signal's when the heart unlocks. At 40 particles a second living 0.4 to
        // 0.9 s, about 26 are alive at a time.
        ps.Loop = true;
        ps.StartLifetime = new MinMax(0.4f, 0.9f);
        ps.StartSpeed = new MinMax(0.5f, 2f);
        ps.StartSize = new MinMax(0.08f, 0.2f);
        ps.StartColor = color;
        ps.EmissionRateOverTime = 40f;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.4f;
        ps.Sprite = SpriteOf("circle");
        ps.SortingOrder = order;
        return o;
    }

    static SceneObject BuildHome2(Transform? parent)
    {
        var root = Root<Home2Puzzle>("Home2", parent);
        var puzzle = root.GetComponent<Home2Puzzle>()!;
        var maze = Piece("Maze", root, Vector3.Zero);
        puzzle.MazeI = maze;
        // The array order is the joining order, and the last entry becomes the house. Points lie
        // 3.5 apart in y, from 4 down to -17, so once a joined point has scrolled to height 2 the
        // next one waits at -1.5.
        for (var i = 0; i < MazePoints.Length; i++)
        {
            var last = i == MazePoints.Length - 1;
            var point = Piece("Point" + i, maze, new Vector3(MazePoints[i].X, MazePoints[i].Y, 0));
            // Home2Puzzle compares this radius directly with a world distance, so the catch
            // distance stays 0.7 even where the point itself is scaled, as the house is.
            point.AddComponent<CircleCollider2D>().Radius = 0.7f;
            if (last)
            {
                // The signal, halo and feedback ring are hung under the house and inherit its 0.8:
                // the ring's final scale of 2 becomes 1.6 in the maze.
                AddSprite(point, "house", Color.White, 5).Transform.LocalScale = new Vector3(0.8f);
                puzzle.LineEndI = point;
            }
            else
            {
                AddSprite(point, "maze_point", Color.White, 5);
                AddLabel(Piece("Number", point, new Vector3(0.85f, 0.6f, 0)), (i + 1).ToString(), 0.5f, Color.White, order: 7);
            }
            puzzle.AllPoints.Add(point);
        }
        puzzle.FirstPointI = puzzle.AllPoints[0];
        var end = puzzle.LineEndI!;

        // As a child of the house the signal scrolls with the maze and starts at the line's end.
        // It stays inactive until RunSignal activates it and moves it under the maze.
        var signal = Sprite("Signal", end, Vector3.Zero, "circle", Color.White, 8, 0.25f);
        // Scale 4 cancels the signal's 0.25, so the sparks keep their normal size around the small
        // dot.
        Burst("Sparks", signal, Gold, 8).Transform.LocalScale = new Vector3(4f);
        signal.SetActive(false);
        puzzle.SignalI = signal;
        var halo = Sprite("Halo", end, Vector3.Zero, "ring", Gold, 3, 1.2f);
        Burst("Particles", halo, Gold, 3);
        puzzle.HaloI = halo;
        puzzle.CircleFeedbackI = Sprite("CircleFeedback", end, Vector3.Zero, "ring", Color.White, 3, 1f);
        puzzle.ColorDone = Gold;
        puzzle.LineTemplate = MazeLine;
        puzzle.CircleTemplate = MazeCircle;
        // The Home button from the riddle: focus lost, pause, resume; a second visit keeps the first return's focus.
        puzzle.CorrectEvents.AddRange(["ff,pt,pf,", "ft,ff,pt,pf,"]);
        // Placed under the root and not the maze, so scrolling leaves it still and the position
        // RunSignal reads at the start remains the right target.
        PlaceHeart(root, new Vector3(0, 7f, 0), 1.1f);
        return root;
    }

    // ---- on / off ----

    static SceneObject BuildOff(Transform? parent)
    {
        var root = Root<OffPuzzle>("Off", parent);
        var puzzle = root.GetComponent<OffPuzzle>()!;
        // The 1 moves freely with the tilt, so these walls are what keeps it within the view.
        root.AddComponent<ScreenWalls>();

        // OffObject.Met looks for the exact name "0", so renaming this piece would stop the 1 from
        // docking on contact. Being kinematic, the 0 is not pushed away by the tilt or by the 1.
        var zero = Sprite("0", root, new Vector3(0, 1.5f, 0), "digit_zero", DigitOff, 5);
        zero.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var catchArea = zero.AddComponent<CircleCollider2D>();
        catchArea.Radius = 0.7f;
        catchArea.Offset = new Vector2(0, 0.9f);
        // A trigger lets the 1 enter the catch area instead of bouncing off it; Snap turns the
        // area off once the 1 has docked.
        catchArea.IsTrigger = true;
        zero.AddComponent<Blink>().Type = BlinkType.Scale;
        // Snap makes the 1 a child of the 0 before moving it, so this local position can serve
        // directly as its target.
        var onePos = Piece("OnePos", zero, new Vector3(0, 0.75f, 0));
        zero.AddComponent<OffObject>().onePos = onePos.Transform;

        var one = Sprite("1", root, new Vector3(-2.6f, -5.5f, 0), "digit_one", DigitOff, 6);
        one.AddComponent<Rigidbody2D>().GravityScale = 0f;
        one.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 2.2f);
        // Only the 1 gets the puzzle as parent, so its contact with the 0 is the one that calls
        // Snap.
        one.AddComponent<OffObject>().parent = puzzle;

        puzzle.obj0 = zero;
        puzzle.obj1 = one;
        puzzle.colorOn = PowerOn;
        // The game ended in the background, with the screen on or switched off first.
        puzzle.CorrectEvents.AddRange(["ff,pt,", "soff,ff,soff,pt,"]);
        var heart = Piece("HeartDummy", root, new Vector3(0, -3f, 0), 1f).AddComponent<HeartDummy>();
        heart.HeartPrefab = Require(Heart);
        // The heart starts hidden, and OffPuzzle.showHeart shows it and moves it to the docked 1,
        // so the position given above is not where it appears.
        heart.IsHidden = true;
        return root;
    }
}
