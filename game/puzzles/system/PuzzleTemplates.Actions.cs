/*
 * Builds the scene trees of the bomb, birdcage and fake-crash riddles in code. Each riddle's
 * builder makes a root carrying the puzzle component, hangs pieces under it and assigns them to
 * the puzzle's public fields, which the puzzle uses from Init onward. Several starting states
 * here, such as inactive objects, alpha 0 and kinematic bodies, are the ones the puzzle's methods
 * later switch or fade. The birdcage's timing lives in its clips, whose events set the bird's flag
 * and report the circle's end.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Game;

// Templates of the riddles answered by an action on the game or the phone: the bomb, the birdcage, the fake crash.
public static partial class PuzzleTemplates
{
    static SceneObject BuildQuit(Transform? parent)
    {
        var root = Root<QuitPuzzle>("Quit", parent);
        var puzzle = root.GetComponent<QuitPuzzle>()!;
        puzzle.DelayBeforeExplosion = 8f;

        var bomb = Piece("Bomb", root, new Vector3(0, 0.2f, 0), 1.4f);
        AddSprite(bomb, "bomb", Color.White, 10);
        // The wick's object sits at its foot, so shrinking it burns it down toward the bomb.
        var wick = Piece("Wick", bomb, new Vector3(0.1f, 1.28f, 0));
        // The cord sits one unit up the wick's axis, so shrinking the wick to half height brings
        // it to 0.5, and zero brings it to the foot.
        AddSprite(Piece("Cord", wick, new Vector3(0, 1f, 0)), "wick", Color.White, 9);
        wick.Transform.LocalEulerAngles = new Vector3(0, 0, -20);
        // The spark starts two units along the wick's axis, turned by -20 degrees: (0, 2) becomes
        // about (0.68, 1.88), which puts it near (0.78, 3.16) in the bomb's space. The foot and
        // angle repeat the wick's and must change with them.
        var spark = Piece("Spark", bomb, new Vector3(0.1f, 1.28f, 0) + Vector3.Transform(new Vector3(0, 2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -20 * MathF.PI / 180)), 0.55f);
        AddSprite(spark, "spark", Color.White, 11);
        puzzle.BombI = bomb;
        puzzle.WickI = wick;
        puzzle.ParticlesI = spark;
        var scorch = Piece("BombExploded", root, new Vector3(0, -1.5f, 0), 1.4f);
        AddSprite(scorch, "bomb_exploded", Color.White, 8);
        puzzle.BombExplodedI = scorch;

        var blast = Piece("Explosion", root, new Vector3(0, 0.4f, -1), 2.2f);
        AddSprite(blast, "explosion", Color.White, 30);
        // At 150 dots a second for 0.3 s this gives about 45 dots; boom plays it after showing the
        // object.
        Burst(blast, 0.3f, new MinMax(0.4f, 1f), new MinMax(4f, 10f), new MinMax(0.2f, 0.6f), new Color(1f, 0.7f, 0.25f, 1f), 150f, 31);
        puzzle.ExplosionI = blast;

        var flash = Piece("Flash", root, new Vector3(0, 0, -2), 40f);
        puzzle.FlashI = AddSprite(flash, "square", Color.White, 50);

        // Loose things the player may drag around until the blast throws them.
        (string Sprite, float X, float Y, float W, float H)[] things =
            [("crate", -3.6f, -4.8f, 1.6f, 1.6f), ("ball", 3.4f, -5f, 1.4f, 1.4f), ("book", 0.2f, -6.4f, 2f, 1.3f), ("crate", 3.7f, 4.2f, 1.6f, 1.6f)];
        for (var i = 0; i < things.Length; i++)
        {
            var (sprite, x, y, w, h) = things[i];
            var thing = Piece("Thing" + i, root, new Vector3(x, y, 0), 1f, i * 7 - 10);
            AddSprite(thing, sprite, Color.White, 12 + i);
            thing.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
            var body = thing.AddComponent<Rigidbody2D>();
            // Kinematic keeps the loose things from falling before the blast; boom makes them
            // dynamic.
            body.BodyType = RigidbodyType2D.Kinematic;
            thing.AddComponent<DragAndDropBase>();
            puzzle.Objects.Add(thing);
        }
        // Placed where the bomb stands, so the heart is found in its place on the visit when Init
        // hides the bomb.
        PlaceHeart(root, new Vector3(0, 0.2f, 0), 1.6f);
        return root;
    }

    static readonly Vector3 BirdHome = new(-0.4f, 1.3f, 0), BirdDoor = new(2.3f, 2.2f, 0), BirdAway = new(3.9f, 5.6f, 0);
    /// <summary>
    /// Both times fall between door and perch: 2.4 in the 2.2 to 2.7 s leg out, 4.8 in the 4.6 to 5
    /// s leg home. The bird thus counts as caged for 2.6 of 5 seconds. Shift them together with the
    /// position keys, or the flag stops matching what the player sees.
    /// </summary>
    const float FlightLength = 5f, LeavesAt = 2.4f, BackAt = 4.8f;

    static SceneObject BuildLock(Transform? parent)
    {
        var root = Root<LockPuzzle>("Lock", parent);
        var puzzle = root.GetComponent<LockPuzzle>()!;
        AddSprite(Piece("Branch", root, new Vector3(3.6f, 4.6f, 0), 1.1f), "branch", Color.White, 4);
        AddSprite(Piece("Cage", root, new Vector3(0, 1f, 0)), "cage", Color.White, 8);
        var door = Piece("Door", root, new Vector3(2.2f, 0.4f, 0));
        AddSprite(door, "cage_door", Color.White, 9);
        puzzle.DoorI = door;
        PlaceHeart(root, new Vector3(0.9f, 0.1f, 0), 0.8f);
        root.Transform.Find("HeartDummy")!.LocalEulerAngles = new Vector3(0, 0, 20);

        var bird = Piece("Bird", root, BirdHome, 0.8f);
        AddSprite(bird, "bird", Color.White, 12);
        var lockBird = bird.AddComponent<LockBird>();
        // The first and last keys both put the bird at BirdHome, so the loop restarts without a
        // jump.
        var fly = new AnimationClip("Fly", FlightLength, loop: true);
        (float, float)[] Keys(Func<Vector3, float> axis) =>
            [(0, axis(BirdHome)), (2.2f, axis(BirdHome)), (2.7f, axis(BirdDoor)), (3.2f, axis(BirdAway)), (4.2f, axis(BirdAway)), (4.6f, axis(BirdDoor)), (5f, axis(BirdHome))];
        fly.PositionX("", Keys(v => v.X));
        fly.PositionY("", Keys(v => v.Y));
        // A negative X scale mirrors the bird. It turns while resting at BirdAway, between 3.2 and
        // 3.3 s, and turns back just before the loop ends; 0.8 repeats the piece's own scale.
        fly.ScaleX("", (0, 0.8f), (3.2f, 0.8f), (3.3f, -0.8f), (4.9f, -0.8f), (5f, 0.8f));
        fly.AddEvent<LockBird>(LeavesAt, "OutCage", b => b.OutCage());
        fly.AddEvent<LockBird>(BackAt, "InCage", b => b.InCage());
        var flight = new AnimatorController().AddBool("Stop");
        flight.DefaultState = flight.AddState("Fly", fly);
        bird.AddComponent<Animator>().Controller = flight;
        puzzle.BirdI = lockBird;

        // The circle closing on the cage after a lock; its end hands over to the riddle.
        var circle = Piece("Circle", root, new Vector3(0, 1.2f, -1));
        AddSprite(circle, "ring", new Color(1f, 1f, 1f, 0f), 20);
        var close = new AnimationClip("Close", 1f);
        close.Scale("", (0, 4f), (0.8f, 1.6f), (1f, 1.6f));
        close.Color<SpriteRenderer>("", (r, c) => r.Color = c, (0, new Color(1f, 1f, 1f, 0f)), (0.5f, new Color(1f, 1f, 1f, 0.9f)), (1f, new Color(1f, 1f, 1f, 0.9f)));
        // Fires at the clip's end, 0.2 s after the ring has stopped shrinking at 1.6. The event is
        // addressed to a LockCircle, which is added to the same object below.
        close.AddEvent<LockCircle>(1f, "AnimEnd", c => c.AnimEnd());
        var closing = new AnimatorController();
        closing.DefaultState = closing.AddState("Close", close);
        var circleAnimator = circle.AddComponent<Animator>();
        circleAnimator.Controller = closing;
        // The clip must not run before a lock, or AnimEnd would judge the bird unasked;
        // OnLockScreenDetected switches on both the object and this animator.
        circleAnimator.Enabled = false;
        circle.AddComponent<LockCircle>().puzzle = puzzle;
        circle.SetActive(false);
        puzzle.CircleI = circle;

        // Zero scale and alpha keep this ring unseen while its object stays active; the lock
        // handler sets both afresh for each burst.
        var burst = Piece("CircleFeedback", root, new Vector3(0, 1.2f, -1), 0f);
        puzzle.CircleFeedbackI = AddSprite(burst, "ring", new Color(1f, 0.93f, 0.6f, 0f), 19);

        puzzle.FianalPos = Piece("FianalPos", root, new Vector3(3.4f, 5.4f, 0)).Transform;
        puzzle.HeartPos = Piece("HeartPos", root, new Vector3(0, -6f, 0)).Transform;
        return root;
    }

    /// <summary>A one-shot circular burst of dots, idle until played.</summary>
    internal static ParticleSystem Burst(SceneObject o, float duration, MinMax lifetime, MinMax speed, MinMax size, Color color, float rate, int order)
    {
        var ps = o.AddComponent<ParticleSystem>();
        // Otherwise the burst could go off when its object became active, without waiting for
        // Play.
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = duration;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.EmissionRateOverTime = rate;
        ps.Shape = ParticleShape.Circle;
        ps.Sprite = SpriteOf("circle");
        ps.SortingOrder = order;
        return ps;
    }


    static SceneObject BuildFakeBug(Transform? parent)
    {
        var root = Root<FakeBugPuzzle>("FakeBug", parent);
        var puzzle = root.GetComponent<FakeBugPuzzle>()!;
        // A press anywhere on the scene reaches the riddle; the heart and the code button lie nearer the camera.
        root.AddComponent<BoxCollider2D>().Size = new Vector2(30f, 40f);

        // What vanishes in the crash goes under this object, which showError hides; the heart and
        // code button hang on the root instead.
        var scene = Piece("CurPuzzle", root, Vector3.Zero);
        AddSprite(Piece("Bug", scene, new Vector3(0, 3.6f, 0), 1.3f), "bug", Color.White, 6);
        puzzle.CurPuzzleI = scene;
        PlaceHeart(root, new Vector3(0, -2.6f, -1), 1.2f);
        PlaceCodeButton(root, -6.6f);
        // PlaceCodeButton is given only a height, so the depth is set here; keep the two heights
        // equal.
        root.Transform.Find("CodeButtonDummy")!.LocalPosition = new Vector3(0, -6.6f, -1);

        // The crash screens cover the header too, but let presses through to it.
        var error = SceneObject.CreateUI("Error", root.Transform);
        AddCanvas(error, 20);
        AddImage(Stretch("Dim", error), null, new Color(0f, 0f, 0f, 0.55f));
        var dialog = UI("Dialog", error, Centre, Vector2.Zero, new Vector2(880, 520));
        var card = AddImage(dialog, "ui_card", Color.White);
        card.PreserveAspect = false;
        card.Type = ImageType.Sliced;
        card.Border = new Vector4(56);
        AddText(UI("Title", dialog, Top, new Vector2(0, -110), new Vector2(780, 120)), Localization.KeyValue("fakebug_error_title"), 54, Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
        AddText(UI("Message", dialog, Centre, new Vector2(0, 0), new Vector2(780, 140)), Localization.KeyValue("fakebug_error_message"), 40, new Color(0.4f, 0.42f, 0.48f, 1f), FontStyle.Normal, TextAnchor.MiddleLeft);
        AddText(UI("Close", dialog, Bottom, new Vector2(230, 90), new Vector2(300, 100)), Localization.KeyValue("fakebug_error_close"), 42, new Color(0.23f, 0.56f, 0.88f, 1f));
        error.SetActive(false);
        puzzle.ErrorI = error;

        (puzzle.BootMenuAndroidI, puzzle.AndroidI) = BuildBootScreen(root, "BootMenuAndroid");
        (puzzle.BootMenuIOSI, puzzle.IOSI) = BuildBootScreen(root, "BootMenuIOS");
        return root;
    }

    /// <summary>
    /// Called for both platforms, whichever one runs, and FakeBugPuzzle.Init then picks one pair.
    /// The logo is returned apart from its screen because showBootMenu fades it from the alpha of 0
    /// set here up to 1.
    /// </summary>
    static (SceneObject Screen, SceneObject Logo) BuildBootScreen(SceneObject root, string name)
    {
        var boot = SceneObject.CreateUI(name, root.Transform);
        AddCanvas(boot, 21);
        AddImage(Stretch("Black", boot), null, Color.Black);
        var logo = UI("Logo", boot, Centre, new Vector2(0, 80), new Vector2(360, 360));
        AddImage(logo, "boot_logo", new Color(1f, 1f, 1f, 0f));
        AddText(UI("Starting", boot, Centre, new Vector2(0, -260), new Vector2(800, 90)), Localization.KeyValue("fakebug_boot"), 40, new Color(0.7f, 0.7f, 0.75f, 1f), FontStyle.Normal);
        boot.SetActive(false);
        return (boot, logo);
    }
}
