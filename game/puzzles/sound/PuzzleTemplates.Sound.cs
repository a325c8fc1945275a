/*
 * Builds the scenes of four riddles: the flute, the candle, the music and the finger hold. Each
 * Build method makes a root with its puzzle component, hangs art, colliders and particles under
 * it, and hands the puzzle the pieces that its own code later switches, moves or reads. Only the
 * starting state is set here; the puzzles take over from Init onwards. Between them stand small
 * behaviours attached here, such as FlameDraft, which turns the state of the candle's emitter into
 * a leaning picture.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles of breath and music.
public static partial class PuzzleTemplates
{
    static readonly Color CandleNight = new(0.12f, 0.11f, 0.22f, 1f), Stage = new(0.2f, 0.15f, 0.32f, 1f);
    static readonly Color Air = new(1f, 1f, 1f, 0.75f), Smoke = new(0.72f, 0.72f, 0.78f, 0.6f);

    /// <summary>
    /// The default order of -20 leaves room for scenery just above it, such as the music stage's
    /// floor at -19.
    /// </summary>
    static void Backdrop(SceneObject root, Color color, int order = -20)
    {
        var back = Piece("Backdrop", root, Vector3.Zero, 0.4f);
        back.Transform.LocalScale = new Vector3(80, 80, 1);
        AddSprite(back, "backdrop", color, order);
    }

    /// <summary>Soft round puffs spreading from a point; <paramref name="rise"/> lifts them (negative gravity).</summary>
    static ParticleSystem Puffs(SceneObject o, Color color, float radius, float speed, float lifetime, float rise, float rate, int order)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = radius;
        // The given speed and lifetime are upper ends: a speed of 1.6 gives 0.8 to 1.6, and a
        // lifetime of 2.5 gives 1.5 to 2.5. The spread keeps the puffs from moving as one ring.
        ps.StartSpeed = new MinMax(speed * 0.5f, speed);
        ps.StartLifetime = new MinMax(lifetime * 0.6f, lifetime);
        // A common size only; callers that need another one set StartSize on the returned system.
        ps.StartSize = new MinMax(0.2f, 0.4f);
        ps.StartColor = color;
        ps.GravityModifier = -rise;
        // With a rate of 0 the system is set up but emits nothing until some code raises the rate,
        // which is how the flute's puffs begin.
        ps.EmissionRateOverTime = rate;
        // Fades to the same colour at zero alpha, so a puff thins out without shifting towards
        // black.
        ps.ColorOverLifetime = new LinearFade<Color>(true, color, color with { A = 0 });
        ps.Sprite = SpriteOf("circle");
        ps.SortingOrder = order;
        return ps;
    }

    // ---- the flute ----

    // The holes from the mouthpiece (bottom) up; the middle one exists only on the three-hole flute.
    static readonly float[] HoleHeights = [-1.2f, 0.4f, 2f];
    public const float FluteHoleRadius = 0.75f;

    static SceneObject BuildFlute(Transform? parent)
    {
        var root = Root<FlutePuzzle>("Flute", parent);
        root.AddComponent<AudioSource>();
        var puzzle = root.GetComponent<FlutePuzzle>()!;
        puzzle.CoefSpeed = 0.01f;
        puzzle.SpeedMax = 0.06f;

        var flute = Piece("Flute", root, new Vector3(0, -0.6f, 0));
        AddSprite(flute, "flute", Color.White, 5);
        puzzle.FluteI = flute;

        var holes = new CircleCollider2D[3];
        var puffs = new ParticleSystem[3];
        // Index i counts from 0 while the names count from 1. Holes hang under the flute and puffs
        // under their holes, so moving the flute carries the touch areas and the air along with
        // it.
        for (var i = 0; i < 3; i++)
        {
            var hole = Piece("Hole" + (i + 1), flute, new Vector3(0, HoleHeights[i], 0));
            var c = hole.AddComponent<CircleCollider2D>();
            c.Radius = FluteHoleRadius;
            c.IsTrigger = true;
            holes[i] = c;
            puffs[i] = Puffs(Piece("Part" + (i + 1), hole, Vector3.Zero), Air, 0.2f, 1.6f, 0.6f, 0f, 0f, 8);
        }
        (puzzle.Hole1I, puzzle.Hole2I, puzzle.Hole3I) = (holes[0], holes[1], holes[2]);
        (puzzle.Part1I, puzzle.Part2I, puzzle.Part3I) = (puffs[0], puffs[1], puffs[2]);

        // The two pictures: the two-hole flute has no middle hole.
        var android = Piece("Android", flute, Vector3.Zero);
        var ios = Piece("IOS", flute, Vector3.Zero);
        // Indices 0 and 2 draw HoleArt1 at -1.2 and HoleArt3 at 2. Only the picture lacks the
        // middle hole: all three colliders exist whichever picture is shown, and nothing in this
        // method chooses between the two.
        foreach (var i in new[] { 0, 2 }) AddSprite(Piece("HoleArt" + (i + 1), android, new Vector3(0, HoleHeights[i], 0)), "flute_hole", Color.White, 6);
        for (var i = 0; i < 3; i++) AddSprite(Piece("HoleArt" + (i + 1), ios, new Vector3(0, HoleHeights[i], 0)), "flute_hole", Color.White, 6);
        puzzle.AndroidI = android;
        puzzle.IOSI = ios;

        var end = Piece("PartFinal", flute, new Vector3(0, 6.2f, 0));
        puzzle.PartFinalI = Puffs(end, Air, 0.5f, 1.2f, 1.2f, 0.3f, 0f, 8);
        puzzle.FinalPos = Piece("FinalPos", flute, new Vector3(0, 5.6f, 0)).Transform;

        // Parented to the root, not the flute, so the heart does not move with it.
        PlaceHeart(root, new Vector3(0, -6.6f, 0), 0.8f);
        // Where the breath goes in: the phone's microphone, under the mouthpiece.
        AddSprite(Piece("Breath", root, new Vector3(0, -8.9f, 0), 0.5f), "perm_microphone", new Color(1f, 1f, 1f, 0.8f), 4);
        return root;
    }

    // ---- the candle ----

    static SceneObject BuildMicrophone(Transform? parent)
    {
        var root = Root<MicrophonePuzzle>("Microphone", parent);
        root.AddComponent<AudioSource>();
        var puzzle = root.GetComponent<MicrophonePuzzle>()!;
        puzzle.TimesBlowLimit = 45f;
        Backdrop(root, CandleNight);

        AddSprite(Piece("Cake", root, new Vector3(0, -1.6f, 0)), "cake", Color.White, 5);
        AddSprite(Piece("Candle", root, new Vector3(0, 2.3f, 0)), "candle", Color.White, 4);
        var wick = new Vector3(0, 4.4f, 0);

        var flame = Piece("Flame", root, wick);
        // The rate must start above 0, since FlameDraft takes any positive rate as a burning
        // flame.
        puzzle.FlameI = Puffs(flame, new Color(1f, 0.7f, 0.2f, 0.9f), 0.12f, 0.3f, 0.5f, 0.25f, 40f, 9);
        puzzle.FlameI.StartSize = new MinMax(0.25f, 0.45f);

        var draft = Piece("FlameArt", root, wick + new Vector3(0, 0.45f, 0), 0.6f);
        AddSprite(draft, "flame", Color.White, 8);
        var lean = draft.AddComponent<FlameDraft>();
        // The same emitter goes to the puzzle, which writes the push and the rate, and to
        // FlameDraft, which reads them; two different emitters would leave the picture upright and
        // lit.
        lean.FlameI = puzzle.FlameI;
        var light = Piece("Light", root, wick + new Vector3(0, 0.4f, 0), 3.2f);
        AddSprite(light, "circle", new Color(1f, 0.8f, 0.35f, 0.1f), 3);
        puzzle.LightI = light;
        lean.GlowI = light;

        var smoke = Piece("Smoke", root, wick);
        // It may emit from the start because the puzzle's Init switches the whole smoke object off
        // until the flame is out.
        puzzle.SmokeI = Puffs(smoke, Smoke, 0.1f, 0.4f, 2.5f, 0.1f, 14f, 9);
        puzzle.SmokeI.StartSize = new MinMax(0.3f, 0.7f);
        // What the smoke writes once the flame is out.
        var code = Piece("SmokeCode", smoke, new Vector3(0, 2.6f, 0));
        // A child of the smoke, so it stays hidden and appears together with it. The text is the
        // constant that the puzzle adds to its codes, so what is shown and what is accepted can't
        // drift apart. Order 10 puts it over the puffs at 9.
        AddLabel(code, MicrophonePuzzle.Code, 0.9f, new Color(0.85f, 0.86f, 0.92f, 0.9f), FontStyle.Italic, order: 10);

        PlaceHeart(root, new Vector3(0, -5.6f, 0), 1.1f);
        PlaceCodeButton(root, -8.3f);
        return root;
    }

    // ---- the music ----

    static SceneObject BuildMusic(Transform? parent)
    {
        var root = Root<MusicPuzzle>("Music", parent);
        var puzzle = root.GetComponent<MusicPuzzle>()!;
        Backdrop(root, Stage);
        AddSprite(Piece("Floor", root, new Vector3(0, -3.2f, 0), 1f), "backdrop", new Color(0.28f, 0.2f, 0.42f, 1f), -19)
            .SceneObject.Transform.LocalScale = new Vector3(40, 6, 1);

        var speaker = Piece("Speaker", root, new Vector3(-2.6f, 0.6f, 0));
        AddSprite(speaker, "speaker", Color.White, 5);
        puzzle.SpeakerI = speaker;

        var power = Piece("PowerButton", root, new Vector3(-2.6f, -3.9f, 0), 0.9f);
        AddSprite(power, "power_button", Color.White, 6);
        // Gives SpeakerSwitch its press area, a little wider than nothing but the picture's
        // centre.
        power.AddComponent<CircleCollider2D>().Radius = 0.8f;
        var powerSwitch = power.AddComponent<SpeakerSwitch>();
        var led = Piece("Led", power, new Vector3(0.75f, 0.7f, 0), 0.14f);
        AddSprite(led, "circle", new Color(0.35f, 1f, 0.5f, 1f), 7);
        // Off until the switch's first press turns it on.
        led.SetActive(false);
        powerSwitch.LedI = led;

        var wait = Piece("HeroWait", root, new Vector3(2.4f, -0.6f, 0), 0.9f);
        AddSprite(wait, "hero_wait", Color.White, 5);
        puzzle.HeroWaitI = wait;
        // Stands exactly where the waiting hero does, because the puzzle swaps the two by
        // switching one off and the other on.
        var dance = Piece("HeroDance", root, new Vector3(2.4f, -0.6f, 0), 0.9f);
        AddSprite(dance, "hero_dance", Color.White, 5);
        // Sits on the dancing figure itself, so the reveal advances only once startSpeaker has
        // switched that figure on. With 6 seconds, half the heart shows after 3.
        dance.AddComponent<DanceReveal>().Seconds = 6f;
        // Hung under the dancer, so the notes start with the dance and need no switch of their
        // own.
        var notes = Puffs(Piece("Notes", dance, new Vector3(0, 2.6f, 0)), Color.White, 1.5f, 0.6f, 2f, 0.12f, 2.5f, 6);
        notes.Sprite = SpriteOf("music_note");
        notes.StartSize = new MinMax(0.35f, 0.6f);
        puzzle.HeroDanceI = dance;

        var heartAt = new Vector3(0, -6.4f, 0);
        PlaceHeart(root, heartAt, 1.3f);
        // Needs PlaceHeart to have run, as the index fails on an empty result. The growing picture
        // built below is shown in place of the hidden one.
        root.GetComponentsInChildren<HeartDummy>(true)[0].IsHidden = true;
        // The heart's picture grows from its bottom edge while the hero dances.
        var scale = 1.3f;
        // Uses the heart's own scale and drops by one scaled unit, to -6.4 - 1.3 = -7.7. With the
        // pivot on the bottom edge, the picture then grows upward from there; a new heart size
        // must change both 1.3 values.
        var cropped = Piece("CroppedHeart", root, heartAt - new Vector3(0, scale, 0), scale);
        var crop = cropped.AddComponent<CroppedSprite>();
        crop.SpriteToCrop = SpriteOf("heart");
        crop.pivot = new Vector2(0.5f, 0f);
        cropped.AddComponent<SpriteRenderer>().Color = HeartRed;
        cropped.GetComponent<SpriteRenderer>()!.SortingOrder = 10;
        puzzle.CroppedHeartI = crop;
        return root;
    }
}

/// <summary>The flame's picture leans away from the breath as far as the flame is pushed, and goes out with it.</summary>
public class FlameDraft : Behaviour
{
    public const float MaxLean = 40f;

    public ParticleSystem? FlameI;
    public SceneObject? GlowI;

    protected override void Update()
    {
        if (FlameI == null) return;
        // The puzzle's push can pass 1, when a near blow adds 0.1 to an almost full count, so the
        // clamp leaves some room above it.
        var push = Math.Clamp(FlameI.ExternalForcesMultiplier, 0f, 1.2f);
        var lit = FlameI.EmissionRateOverTime > 0;
        // Hides only the renderer, because switching off this object would stop the Update that
        // watches the flame. The glow is a separate object and can be switched off whole.
        if (GetComponent<SpriteRenderer>() is { } art) art.Enabled = lit;
        GlowI?.SetActive(lit);
        Transform.LocalEulerAngles = new Vector3(0, 0, -MaxLean * push);
        var s = Transform.LocalScale;
        // Height is worked out from the width, which never changes, so the squash does not build
        // up over frames. At a push of 0.5 the height is 0.825 of the width; from 1 upwards it
        // stays at 0.65.
        Transform.LocalScale = new Vector3(s.X, s.X * (1f - 0.35f * Math.Min(push, 1f)), s.Z);
    }
}

public static partial class PuzzleTemplates
{
    // ---- the finger hold ----

    static SceneObject BuildMouseUp(Transform? parent)
    {
        var root = Root<MouseUpPuzzle>("MouseUp", parent);
        var puzzle = root.GetComponent<MouseUpPuzzle>()!;
        puzzle.TimeToWin = 5f;

        // Under the heart, the fire it falls into when the finger lets go.
        var fire = Piece("Fire", root, new Vector3(0, -9.6f, 0));
        for (var i = 0; i < 7; i++)
        {
            // Flames stand 2 units apart from x = -6 to 6, with every second one raised and three
            // sizes in turn: number 4 lands at x = 2, y = 0 with scale 1.55. They carry no
            // colliders here, so the heart falls past them; failing is decided by FallLine.
            var flame = Piece("Flame" + i, fire, new Vector3(-6f + i * 2f, (i % 2) * 0.5f, 0), 1.3f + (i % 3) * 0.25f);
            AddSprite(flame, "flame", Color.White, 3 + i % 2);
        }
        var embers = Puffs(Piece("Embers", fire, new Vector3(0, 1f, 0)), new Color(1f, 0.75f, 0.25f, 1f), 6f, 0.6f, 1.2f, 0.4f, 30f, 5);
        embers.StartSize = new MinMax(0.12f, 0.25f);

        // The base sits where the finger is; its tray is held above the finger so that both stay in sight.
        var tray = Piece("Base", root, new Vector3(0, -4.6f, 0));
        var body = tray.AddComponent<Rigidbody2D>();
        // Kinematic keeps the base from falling before the puzzle has placed it; enterFrame makes
        // it dynamic when the finger lifts.
        body.BodyType = RigidbodyType2D.Kinematic;
        var lift = new Vector2(0, MouseUpPuzzle.TrayLift);
        AddSprite(Piece("Tray", tray, new Vector3(lift, 0)), "hold_tray", Color.White, 8);
        // Every part is shifted by the lift, so the body's origin stays at the finger. The walls'
        // inner faces are at 1.26 - 0.2 = 1.06 on either side, leaving 2.12 for the heart's body,
        // whose radius is 0.8.
        foreach (var (name, at, size) in new[]
                 {
                     ("Floor", new Vector2(0, -0.3f), new Vector2(2.9f, 0.45f)),
                     // Walls a little above the picture's, so that an ordinary move does not spill the heart.
                     ("WallLeft", new Vector2(-1.26f, 0.35f), new Vector2(0.4f, 1.4f)),
                     ("WallRight", new Vector2(1.26f, 0.35f), new Vector2(0.4f, 1.4f)),
                 })
            Piece(name, tray, new Vector3(at + lift, 0)).AddComponent<BoxCollider2D>().Size = size;
        puzzle.BaseI = tray;
        // Listed so that the puzzle's stop freezes the base, along with the heart's body that Init
        // adds.
        puzzle.AllRigidbodies.Add(body);
        // Measured from the base's origin, not from the tray, so the lift is included: 2.6 + 1.1 =
        // 3.7 above the finger.
        puzzle.HeartOnBase = lift + new Vector2(0, 1.1f);

        // Comes to y = -0.9, the resting place above the base's start at -4.6. Keep it in step
        // with HeartOnBase, or the heart will jump when the base is first placed.
        PlaceHeart(root, new Vector3(0, -4.6f + MouseUpPuzzle.TrayLift + 1.1f, 0), 0.9f);
        return root;
    }
}
