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
    static readonly Color Chalk = new(0.96f, 0.96f, 0.9f, 1f);
    static readonly Color PowerOn = new(0.49f, 0.9f, 0.56f, 1f);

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
        cord.Transform.LocalScale = new Vector3(3.5f, 0.5f, 1f);
        Sprite("BulbOff", root, bulbAt, "light_bulb_off", Color.White, 4, 2.6f);
        Sprite("Socket", root, new Vector3(3.2f, -6.8f, 0), "socket", Color.White, 4, 0.9f);

        var light = Piece("Light", root, Vector3.Zero);
        Sprite("BulbOn", light, bulbAt, "light_bulb_on", Color.White, 5, 2.6f);
        var flare = Sprite("LensFlare", light, bulbAt + new Vector3(0, 0.6f, 0), "lens_flare", new Color(1, 1, 1, 0.8f), 9, 1.4f);
        flare.AddComponent<PluggedLensFlare>();
        puzzle.LightI = light;
        puzzle.LensFlareI = flare;

        // Over the scene, under the heart (which shows in the dark too once the riddle is solved).
        var black = Sprite("Black", root, Vector3.Zero, "dim", new Color(0f, 0f, 0f, 1f), 8, 180f);
        puzzle.BlackI = black;
        PlaceHeart(root, new Vector3(0, -2f, 0), 1.3f);
        return root;
    }

    // ---- Bluetooth ----

    /// <summary>A template of one round dot.</summary>
    static Template Disc(string path, float scale, Color color, int order) => new(path, parent =>
    {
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
}
