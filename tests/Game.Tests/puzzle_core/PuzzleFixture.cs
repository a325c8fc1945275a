/*
 * Sets up a small playable riddle for puzzle tests: a template built in code, a main camera and
 * the puzzle host, on top of the game state from GameFixture. The constructor registers the
 * templates first, since the host is made from one of them, and ends by choosing the test riddle
 * as the current level. Enter then shows the host and loads that level, after which the tap
 * helpers turn world points into screen touches.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.PuzzleCore;

/// <summary>A code riddle with a heart, a code button and a light bulb, for these tests only (not a level).</summary>
public class CodeTestPuzzle : Puzzle
{
    /// <summary>
    /// Ties the template path to the level name given to the game state; the two have to agree for
    /// Enter to load this riddle.
    /// </summary>
    public const string LevelName = "CodeTest";
    /// <summary>
    /// Goes up by one at each end of the entry transition, so a test can tell whether it ended and
    /// how often.
    /// </summary>
    public int TransitionsIn;

    public override void Init()
    {
        // The codes are added before the base start-up runs, so they are already in the list when
        // it does its work.
        codes.Add("Hello World");
        codes.Add("OPEN SESAME");
        base.Init();
    }

    public override void onTransitionInEnded() => TransitionsIn++;

    /// <summary>
    /// The builder runs at each instantiation, not here, so the heart, code button and bulb
    /// templates need to be registered only by the time the riddle is loaded. Another name
    /// registers the same riddle under a different path.
    /// </summary>
    public static void Register(ResourceStore store, string name = LevelName) =>
        store.RegisterTemplate("Puzzles/" + name + "Puzzle", parent =>
        {
            var root = new SceneObject(name + "Puzzle", parent);
            root.AddComponent<Tessarim.Media.AudioSource>();
            root.AddComponent<CodeTestPuzzle>();
            var heart = new SceneObject("HeartDummy", root.Transform);
            heart.Transform.Position = new Vector3(0, 1.5f, 0);
            heart.Transform.LocalScale = new Vector3(1.5f);
            var hd = heart.AddComponent<HeartDummy>();
            hd.HeartPrefab = PuzzleTemplates.Require(PuzzleTemplates.Heart);
            hd.IsLocked = true;
            var code = new SceneObject("CodeButtonDummy", root.Transform);
            code.Transform.Position = new Vector3(0, -4.5f, 3);
            code.AddComponent<CodeButtonDummy>().CodeButtonPrefab = PuzzleTemplates.Require(PuzzleTemplates.CodeButton);
            // Bulbs 0, 1 and 2 stand at x = -1.5, 0 and 1.5, with Id matching the loop index.
            for (var i = 0; i < 3; i++)
            {
                var bulb = new SceneObject("LightBulbDummy" + i, root.Transform);
                bulb.Transform.Position = new Vector3(-1.5f + 1.5f * i, 5f, 0);
                var bd = bulb.AddComponent<LightBulbDummy>();
                bd.Id = i;
                bd.LightBulbPrefab = PuzzleTemplates.Require(PuzzleTemplates.LightBulb);
            }
            return root;
        });
}

/// <summary>The game state, a main camera and the puzzle host, with the test riddle registered.</summary>
public class PuzzleFixture : GameFixture
{
    public const int PuzzleId = 150;

    public PuzzleFixture(int width = 540, int height = 960) : base(width: width, height: height)
    {
        Game = Singleton.Instance!;
        var store = Host.Engine.Require<ResourceStore>();
        // Must come before the host is instantiated below, which requires a template from this
        // set.
        PuzzleTemplates.RegisterAll(store);
        CodeTestPuzzle.Register(store);
        EventSystem.For(Host.Engine);
        // The text table is static and can still hold these keys from an earlier fixture in the
        // same run, so only missing ones are added.
        foreach (var (key, text) in new[] { ("codetest_title", "Code test"), ("codetest_tip", "The answer is a greeting to everyone."), ("codetest_tip2", "Hello ...") })
            if (!Localization.DataBase["English"].ContainsKey(key)) Localization.AddKeyValue("English", key, text);
        var cam = new SceneObject("Main Camera");
        cam.Tag = "MainCamera";
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = Game.orthographicSize;
        Camera.BackgroundColor = new Color(0.36f, 0.75f, 0.85f, 1f);
        cam.Transform.Position = new Vector3(0, 0, -100);
        Manager = SceneObject.Instantiate(PuzzleTemplates.Require(PuzzleTemplates.Host)).GetComponent<PuzzleManager>()!;
        // The host starts out hidden and is shown by Enter.
        Manager.Hide();
        Manager.Init();
        Game.PuzzleName = CodeTestPuzzle.LevelName;
        Game.PuzzleId = PuzzleId;
        Game.PuzzleColor = new Color(0.95f, 0.5f, 0.2f, 1f);
    }

    public Singleton Game { get; }
    public Camera Camera { get; }
    public PuzzleManager Manager { get; }
    public TS_Prefs Prefs2 => TS_Prefs.Instance!;

    /// <summary>Enters the test riddle as the level list does.</summary>
    public CodeTestPuzzle Enter()
    {
        // Uses the level name held in the game state at this moment. The cast fails if a test has
        // switched that name to a riddle of another class.
        Manager.Show();
        Assert.True(Manager.LoadPuzzle());
        Host.RunFrame();
        return (CodeTestPuzzle)Puzzle.Instance!;
    }

    /// <summary>Where a world point is on the screen, in pixels from the bottom left.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        // Depth is dropped. With the default 540 by 960 screen and the camera where the
        // constructor puts it, the world origin lands at (270, 480).
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void TapWorld(Vector3 world)
    {
        var p = ScreenOf(world);
        Host.Tap(p.X, p.Y);
    }

    public void TapUI(SceneObject ui) => TapOn(ui);
}
