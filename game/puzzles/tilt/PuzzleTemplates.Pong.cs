using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

// Templates of the pong on the tilted area and of its reverse without a ball.
public static partial class PuzzleTemplates
{
    // ---- the pong and its reverse ----

    // Far enough back to frame the flat view's height at z = 0: 2 atan(10.6 / 100), and 2 atan(14 / 100) on a tall screen.
    const float PongFieldOfView = 12.1f, PongFieldOfViewTall = 15.9f;

    static SceneObject BuildPong(Transform? parent)
    {
        var root = Root<PongPuzzle>("Pong", parent);
        var puzzle = root.GetComponent<PongPuzzle>()!;
        var centre = new Vector3(0, -0.5f, 0);
        var (area, _, paddle) = TiltedArea(root, puzzle, centre, new Vector2(11f, 12.5f));
        puzzle.BlackI = area.Transform.Find("Black")!.SceneObject;
        puzzle.BarObjectI = paddle;
        puzzle.FieldOfViewIPhoneX = PongFieldOfViewTall;
        puzzle.SpeedBall = 4f;
        puzzle.NumBouncesToWin = 5;

        // The ball runs across the bar's level line: the phone must be turned to bring the paddles to it.
        var track = Piece("Track", area, Vector3.Zero, 1f, 30f);
        var line = Piece("Line", track, Vector3.Zero);
        line.Transform.LocalScale = new Vector3(0.95f, 0.6f, 1f);
        AddSprite(line, "dash_line", new Color(1, 1, 1, 0.22f), 3);
        var ball = Piece("Ball", track, Vector3.Zero, 0.36f);
        AddSprite(ball, "circle", Color.White, 8);
        ball.AddComponent<CircleCollider2D>().IsTrigger = true;
        ball.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        ball.AddComponent<SphereCollider>().Radius = 1.6f;
        var pongBall = ball.AddComponent<PongBall>();
        puzzle.BallI = pongBall;

        var burst = Piece("Burst", area, Vector3.Zero);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.EmissionRateOverTime = 150f;
        ps.StartLifetime = new MinMax(0.3f, 0.6f);
        ps.StartSpeed = new MinMax(2f, 5f);
        ps.StartSize = new MinMax(0.08f, 0.2f);
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.2f;
        ps.Sprite = SpriteOf("circle");
        ps.SortingOrder = 9;
        pongBall.ParticleI = ps;

        PlaceHeart(root, centre + new Vector3(0, 0, -5), 1.3f);
        // The marker's template scale makes its pulse of 0 to 0.02 span the heart.
        var holder = Piece("HelpHolder", root, centre + new Vector3(0, 0, -4), 110f);
        var help = Piece("Help", holder, Vector3.Zero);
        AddSprite(help, "ring", new Color(1f, 0.93f, 0.6f, 0.5f), 12);
        puzzle.HelpI = help;

        puzzle.TextHelp = AddLabel(Piece("TextHelp", root, new Vector3(0, -8.2f, 0)), "", 0.42f, Color.White);
        return root;
    }

    static SceneObject BuildReverse(Transform? parent)
    {
        var root = Root<ReversePuzzle>("Reverse", parent);
        var puzzle = root.GetComponent<ReversePuzzle>()!;
        var (_, bar, _) = TiltedArea(root, puzzle, new Vector3(0, 1.6f, 0), new Vector2(11f, 8f));
        // No wider field of view on a tall screen here: a smaller area keeps it within the narrower view.
        puzzle.ScaleGameArea = 0.85f;
        // Upside down on the bar, which stays level with the ground however the phone is turned.
        AddLabel(Piece("Word", bar, new Vector3(0, 0, -0.1f), 1f, 180f), "REVERSE", 1f, Color.White, order: 8);
        puzzle.codes.Add("reverse");

        puzzle.TextHelp = AddLabel(Piece("TextHelp", root, new Vector3(0, -3.1f, 0)), "", 0.4f, Color.White);
        PlaceHeart(root, new Vector3(0, -4.7f, -5), 1.1f);
        // At z -40 the perspective view shows it 5/3 as large and as far from the centre.
        PlaceCodeButton(root, -5f);
        return root;
    }

    /// <summary>The dark area with the bar and its two paddles, tilted by the riddle.</summary>
    static (SceneObject Area, SceneObject Bar, SceneObject Paddle) TiltedArea(SceneObject root, TiltedAreaPuzzle puzzle, Vector3 centre, Vector2 size)
    {
        puzzle.FieldOfView = PongFieldOfView;
        puzzle.coefSpeedRotation = 12f;
        puzzle.ScaleGameArea = 1f;
        puzzle.MinAngle = 10f;
        puzzle.MinRotation = 30f;

        var area = Piece("GameArea", root, centre);
        area.AddComponent<PongGameArea>();
        puzzle.GameAreaI = area;
        var black = Piece("Black", area, new Vector3(0, 0, 0.1f));
        black.Transform.LocalScale = new Vector3(size.X / 10f, size.Y / 10f, 1f);
        AddSprite(black, "rounded_panel", Color.Black, 1);

        var bar = Piece("Bar", area, Vector3.Zero);
        puzzle.BarI = bar;
        var rail = Piece("Rail", bar, Vector3.Zero);
        rail.Transform.LocalScale = new Vector3(0.82f, 0.3f, 1f);
        AddSprite(rail, "dash_line", new Color(0.5f, 0.55f, 0.65f, 0.6f), 2);
        SceneObject? first = null;
        foreach (var x in new[] { 4.5f, -4.5f })
        {
            var paddle = Piece("BarObject", bar, new Vector3(x, 0, 0));
            AddSprite(paddle, "pong_paddle", Color.White, 6);
            paddle.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 2f);
            first ??= paddle;
        }
        return (area, bar, first!);
    }
}

/// <summary>Marks the tilted game area of a template.</summary>
public class PongGameArea : Behaviour { }
