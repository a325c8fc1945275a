/*
 * Assembles the scene trees of five riddles played with the phone's sensors, touch or keys. Each
 * builder creates a root with the riddle's component, places the pieces and stores in the
 * component the references and tuning values it works with. AddParticles gives a quiet emitter
 * that AddBurst and the builders then adjust, and PlaceScreenshotStage adds the parts shared by
 * the two word riddles. Sorting orders decide what covers what, while z offsets bring a piece
 * nearer to the camera or push it behind.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles felt through the phone: rubbing, searching by vibration, screenshots, the magnet
// and the face-down search.
public static partial class PuzzleTemplates
{
    static readonly Color SnowWhite = new(1f, 1f, 1f, 1f), NightInk = new(0.09f, 0.08f, 0.16f, 1f);

    /// <summary>
    /// Gives an emitter that stays still by itself: it neither starts on its own nor loops, and its
    /// rate is zero. A caller that wants a steady or timed flow must set the rate, as AddBurst and
    /// the magnet's emitters do.
    /// </summary>
    static ParticleSystem AddParticles(SceneObject o, Color color, MinMax size, MinMax speed, MinMax life, float gravity, int order)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.EmissionRateOverTime = 0f;
        ps.StartColor = color;
        ps.StartSize = size;
        ps.StartSpeed = speed;
        ps.StartLifetime = life;
        ps.GravityModifier = gravity;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.3f;
        ps.Sprite = SpriteOf("circle");
        ps.SortingOrder = order;
        return ps;
    }

    /// <summary>
    /// At 150 a second for 0.3 seconds, one play releases about 45 particles; it waits until
    /// something starts it.
    /// </summary>
    static ParticleSystem AddBurst(SceneObject o, Color color, int order)
    {
        var ps = AddParticles(o, color, new MinMax(0.12f, 0.3f), new MinMax(2f, 5f), new MinMax(0.5f, 1f), 0.3f, order);
        ps.Duration = 0.3f;
        ps.EmissionRateOverTime = 150f;
        return ps;
    }

    /// <summary>The character, the hidden word and the sparkles of a word screenshot, with the gallery saver.</summary>
    static void PlaceScreenshotStage(SceneObject root, WordScreenshotPuzzle puzzle, Vector3 heroAt, Vector3 wordAt, Color wordColor)
    {
        var hero = Piece("Hero", root, heroAt, 0.9f);
        AddSprite(hero, "snapshot_hero", Color.White, 45);
        puzzle.HeroI = hero;
        // Placed 1.2 above the hero's origin and one unit nearer the camera: a hero at (-3.6,
        // -7.2, 0) gets sparkles at (-3.6, -6, -1).
        var sparkles = Piece("Particles", root, heroAt + new Vector3(0, 1.2f, -1));
        AddBurst(sparkles, new Color(1f, 0.85f, 0.3f, 1f), 46);
        puzzle.ParticlesI = sparkles;
        // The word starts empty, and its order of 60 keeps it above the hero at 45 and the
        // sparkles at 46.
        puzzle.TextI = AddLabel(Piece("Word", root, wordAt), "", 2.4f, wordColor, order: 60);
        puzzle.SaverI = root.AddComponent<GallerySaver>();
    }

    static SceneObject BuildRubbing(Transform? parent)
    {
        var root = Root<RubbingPuzzle>("Rubbing", parent);
        var puzzle = root.GetComponent<RubbingPuzzle>()!;
        AddSprite(Piece("Snow", root, Vector3.Zero), "snow_ground", Color.White, 0);

        // Mound, buried heart, real heart and burst all take their place from this point, so
        // moving it moves them together. The mound, for example, lands at (1.3, -3.1, 0).
        var heartAt = new Vector3(1.3f, -2.2f, 0);
        AddSprite(Piece("Mound", root, heartAt + new Vector3(0, -0.9f, 0), 1.1f), "snow_mound", Color.White, 4);
        // Behind the real heart, so a touch on the heart reaches it once it is out.
        var under = Piece("HeartUnderSnow", root, heartAt + new Vector3(0, 0, 1), 1.5f);
        AddSprite(under, "heart", HeartRed, 6);
        under.AddComponent<CircleCollider2D>().Radius = 1.1f;
        puzzle.HeartUnderSnowI = under;
        PlaceHeart(root, heartAt, 1.5f);

        var finger = Piece("Finger", root, new Vector3(0, 0, -1));
        var snow = AddParticles(finger, SnowWhite, new MinMax(0.08f, 0.22f), new MinMax(1.5f, 3.5f), new MinMax(0.4f, 0.8f), 0.6f, 30);
        // In world space, grains already thrown stay where they are when the emitter moves; in
        // local space the whole cloud would follow the finger.
        snow.SimulationSpace = ParticleSpace.World;
        snow.MaxParticles = 400;
        // Its emission rate is still the zero set by AddParticles, so playing it does not yield a
        // steady stream by itself.
        puzzle.FingerI = snow;
        puzzle.PartHeartI = AddBurst(Piece("PartHeart", root, heartAt + new Vector3(0, 0, -1)), SnowWhite, 31);

        puzzle.IncraseAlpha = 0.006f;
        puzzle.EndAlpha = 0.9f;
        // The same colour as the buried heart's sprite above, so the two should change together.
        puzzle.HeartColor = HeartRed;
        puzzle.Emission = 2;
        PlaceScreenshotStage(root, puzzle, new Vector3(-3.6f, -7.2f, 0), new Vector3(0, 5.5f, 0), Ink);
        return root;
    }

    static SceneObject BuildRumbble(Transform? parent)
    {
        var root = Root<RumbblePuzzle>("Rumbble", parent);
        var puzzle = root.GetComponent<RumbblePuzzle>()!;
        // Nothing to see but a faint promise that the phone will tell.
        AddLabel(Piece("Buzz", root, new Vector3(0, -8.2f, 0)), "〰 📳 〰", 0.8f, new Color(1f, 1f, 1f, 0.45f), order: 5);
        // The heart sits off centre, away from the label, and nothing in the scene points to it.
        PlaceHeart(root, new Vector3(2.3f, -3.4f, 0), 1.4f);
        puzzle.DistanceMin = 1.2f;
        puzzle.FramesBeforeWin = 90;
        PlaceScreenshotStage(root, puzzle, new Vector3(3.4f, 6.4f, 0), new Vector3(0, 1.5f, 0), Color.White);
        return root;
    }

    static SceneObject BuildSnapshot(Transform? parent)
    {
        var root = Root<SnapshotPuzzle>("Snapshot", parent);
        var puzzle = root.GetComponent<SnapshotPuzzle>()!;
        var phone = Piece("Phone", root, new Vector3(-0.6f, 3.2f, 0), 1.15f);
        AddSprite(phone, "phone_body", Color.White, 5);
        // The two keys that take a screenshot, lit up on the phone's side.
        var keyColor = new Color(1f, 0.8f, 0.2f, 1f);
        // Being children of the phone, the keys take its place and scale: x = 1.85 becomes -0.6 +
        // 1.85 * 1.15, about 1.53 in the root. Order 4 puts them behind the body at 5, so the body
        // covers the part that overlaps.
        var btn1 = Piece("Btn1", phone, new Vector3(1.85f, 1.3f, 0), 1f);
        AddSprite(btn1, "ui_pill", keyColor, 4);
        // Piece takes a single scale, so the narrow, tall shape has to be set afterwards.
        btn1.Transform.LocalScale = new Vector3(0.35f, 0.9f, 1);
        var btn2 = Piece("Btn2", phone, new Vector3(1.85f, -0.2f, 0), 1f);
        AddSprite(btn2, "ui_pill", keyColor, 4);
        btn2.Transform.LocalScale = new Vector3(0.35f, 0.9f, 1);
        AddLabel(Piece("Flash", phone, new Vector3(0, 0.2f, 0)), "📸", 1.2f, Color.White, order: 7);
        puzzle.Btn1 = btn1;
        puzzle.Btn2 = btn2;
        var icon = Piece("GalleryIcon", phone, new Vector3(0, -1.4f, 0), 0.55f);
        // SpriteI and IconI belong to the same piece: one gives the riddle the picture, the other
        // the object.
        puzzle.SpriteI = AddSprite(icon, "gallery_icon", Color.White, 8);
        puzzle.IconI = icon;
        var hero = Piece("Hero", root, new Vector3(3.3f, -0.4f, 0), 0.9f);
        AddSprite(hero, "snapshot_hero", Color.White, 9);
        puzzle.HeroI = hero;
        PlaceHeart(root, new Vector3(0, -4.2f, 0), 1.2f);
        PlaceCodeButton(root, -7.6f);
        return root;
    }

    static SceneObject BuildMagnetometer(Transform? parent)
    {
        var root = Root<MagnetometerPuzzle>("Magnetometer", parent);
        var puzzle = root.GetComponent<MagnetometerPuzzle>()!;
        AddSprite(Piece("Magnet", root, new Vector3(0, 6.2f, 0), 0.9f), "magnet", new Color(1f, 1f, 1f, 0.85f), 4);
        var field = new Color(0.55f, 0.85f, 1f, 0.8f);
        // Both emitters run from the start, unlike the helper's default, and differ just in name
        // and side.
        ParticleSystem Emitter(string name, float x)
        {
            var ps = AddParticles(Piece(name, root, new Vector3(x, 1f, 0)), field, new MinMax(0.2f, 0.45f), new MinMax(0.6f, 1.4f), new MinMax(0.8f, 1.4f), 0f, 8);
            ps.Loop = true;
            ps.PlayOnAwake = true;
            ps.EmissionRateOverTime = 24f;
            ps.ShapeRadius = 0.5f;
            // Equal to the size setMagnetic gives at level 0, so the particles do not jump when
            // the first level is applied.
            ps.StartSizeMultiplier = 0.4f;
            return ps;
        }
        puzzle.PartLI = Emitter("PartL", -3f);
        puzzle.PartRI = Emitter("PartR", 3f);
        // Halfway between the emitters at x = -3 and 3 and at their height, so the heart rises
        // seven units from y = -6 to float between them.
        puzzle.FinalPos = Piece("FinalPos", root, new Vector3(0, 1f, 0)).Transform;
        PlaceHeart(root, new Vector3(0, -6f, 0), 1.4f);
        // These replace the class's initial values, so tuning the riddle means changing them here.
        // A limit of 200 divided by 100 makes 2 the highest effect level.
        puzzle.NumToWin = 90;
        puzzle.MagnetudeLimit = 200f;
        puzzle.CoefParticle = 100f;
        return root;
    }

    static SceneObject BuildUpsidedown(Transform? parent)
    {
        var root = Root<UpsidedownPuzzle>("Upsidedown", parent);
        var puzzle = root.GetComponent<UpsidedownPuzzle>()!;
        var night = Piece("Night", root, Vector3.Zero);
        AddSprite(night, "dim", NightInk, 0);
        // Set after Piece, whose one scale cannot stretch width and height apart. The backdrop has
        // the lowest order, 0, so the picture at 5 is drawn over it.
        night.Transform.LocalScale = new Vector3(100f, 160f, 1f);
        AddSprite(Piece("Flip", root, new Vector3(0, 1.2f, 0), 1.4f), "phone_flip", Color.White, 5);
        PlaceHeart(root, new Vector3(-2.4f, 4.2f, 0), 1.4f);
        puzzle.numToWin = 60;
        puzzle.DistMin = 1.2f;
        puzzle.DistMax = 10f;
        puzzle.CoefDist = 20f;
        puzzle.CoefDelay = 2f;
        return root;
    }
}
