using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles whose pieces glide with the phone's tilt: the sun and the e-mail.
public static partial class PuzzleTemplates
{
    static readonly Color SunHeartRed = new(0.93f, 0.27f, 0.36f, 0.95f);

    // ---- the sun ----

    static SceneObject BuildGyroscope2(Transform? parent)
    {
        var root = Root<Gyroscope2Puzzle>("Gyroscope2", parent);
        var puzzle = root.GetComponent<Gyroscope2Puzzle>()!;
        AddSprite(Piece("Sky", root, new Vector3(0, 0, 5)), "sky", Color.White, 0);
        AddSprite(Piece("CloudA", root, new Vector3(-3.2f, 4.8f, 4), 1.1f), "cloud", new Color(1, 1, 1, 0.9f), 1);
        AddSprite(Piece("CloudB", root, new Vector3(3.4f, 1.4f, 4), 0.8f), "cloud", new Color(1, 1, 1, 0.8f), 1);
        AddSprite(Piece("Meadow", root, new Vector3(0, -10.6f, 3), 1.5f), "meadow", Color.White, 2);

        puzzle.DistanceY = -1f;
        puzzle.Speed = new Vector2(6f, 14.5f);
        puzzle.Smooth = 10f;
        // Upright it aims above the top of the screen: only its glow shows.
        var sun = Piece("Sun", root, new Vector3(0, puzzle.DistanceY + puzzle.Speed.Y, 0), 1.6f);
        AddSprite(sun, "sun", Color.White, 6);
        sun.AddComponent<CircleCollider2D>().Radius = 1f;
        sun.AddComponent<Gyroscope2Sun>();
        puzzle.SunI = sun;

        var flare = Piece("LensFlare", sun, new Vector3(0, 0, -1), 1.6f);
        AddSprite(flare, "sun_flare", Color.White, 7);
        flare.AddComponent<Gyroscope2LensFlare>();
        puzzle.LensFlareI = flare;

        var heart = Piece("GuiHeart", root, new Vector3(0, 30f, -2), 0.55f);
        AddSprite(heart, "heart", SunHeartRed, 8);
        heart.AddComponent<Gyroscope2Gui>();
        puzzle.GuiHeartI = heart;

        var help = Piece("TextHelp", root, new Vector3(0, -5.2f, 0));
        AddLabel(help, "", 0.33f, Ink);
        puzzle.TextHelp = help.AddComponent<Typewriter>();
        puzzle.TextHelp.Delay = 0.04f;
        return root;
    }

    // ---- the e-mail ----

    static SceneObject BuildEmail(Transform? parent)
    {
        var root = Root<EmailPuzzle>("Email", parent);
        var puzzle = root.GetComponent<EmailPuzzle>()!;
        puzzle.DecalX = 3f;
        puzzle.Smooth = 8f;
        puzzle.MaxX = 0.5f;
        AddSprite(Piece("Envelope", root, new Vector3(0, 3.6f, 0), 1.3f), "envelope", Color.White, 4);
        var bar = Piece("AddressBar", root, new Vector3(0, 0, 1));
        bar.Transform.LocalScale = new Vector3(1.16f, 0.17f, 1f);
        AddSprite(bar, "rounded_panel", new Color(1, 1, 1, 0.9f), 5);

        // The two halves meet where both objects stand at x = 0: the name ends there and the domain
        // starts there, both moved left by half the difference of their widths so the address is centred.
        var name = Piece("Email", root, new Vector3(puzzle.DecalX, 0, 0));
        var nameText = AddLabel(Piece("Text", name, Vector3.Zero), "jcleumaj", 0.75f, Ink, align: TextAnchor.MiddleRight);
        puzzle.EmailI = name;
        var domain = Piece("TessarimCom", root, new Vector3(-puzzle.DecalX, 0, 0));
        var domainText = AddLabel(Piece("Text", domain, Vector3.Zero), "@tessarim.example", 0.75f, Ink, align: TextAnchor.MiddleLeft);
        puzzle.TessarimComI = domain;
        var centring = new Vector3((nameText.Size.X - domainText.Size.X) / 2f, 0, 0);
        nameText.Transform.LocalPosition = centring;
        domainText.Transform.LocalPosition = centring;

        PlaceHeart(root, new Vector3(0, -3.4f, 0), 1.2f);
        PlaceCodeButton(root, -6.6f);
        return root;
    }
}
