using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Tests.PuzzleCore;

namespace Tessarim.Tests.Puzzles;

/// <summary>The puzzle host with an emulated phone whose sensors step with the engine.</summary>
public class RiddleFixture : PuzzleFixture
{
    public RiddleFixture(int width = 540, int height = 960) : base(width, height)
    {
        Phone = new ScriptablePhone(Host.Clock);
        Phone.Install(Host.Engine);
        Host.Engine.FixedStep += () => Phone.Phone.Step(GameEngine.FixedDeltaTime);
    }

    public ScriptablePhone Phone { get; }

    /// <summary>The level's id, as the level table gives it.</summary>
    public int IdOf(string name) => (LevelTable.Current.ByName(name) ?? throw new ArgumentException("no level " + name, nameof(name))).Id;

    /// <summary>Enters a level as the level list does and lets its first frame run.</summary>
    public T Enter<T>(string name) where T : Puzzle => Enter<T>(name, IdOf(name));

    public bool Completed(string name) => Game.IsPuzzleCompleted(IdOf(name));

    public string ShotPath(string name) => Path.Combine(RiddleRenderTests.ShotDir, name + ".png");

    /// <summary>Enters a level by name and id as the level list does and lets its first frame run.</summary>
    public T Enter<T>(string name, int id) where T : Puzzle
    {
        Game.PuzzleName = name;
        Game.PuzzleId = id;
        Manager.Show();
        Assert.True(Manager.LoadPuzzle());
        Host.RunFrame();
        return Assert.IsAssignableFrom<T>(Puzzle.Instance);
    }

    /// <summary>Drags with the pointer between two world points, one move a frame.</summary>
    public void DragWorld(Vector3 from, Vector3 to, float seconds = 0.3f) => Host.Drag(ScreenOf(from), ScreenOf(to), seconds);

    /// <summary>Types an answer into the code field through the code button and the keyboard.</summary>
    public void TypeCode(string text)
    {
        TapWorld(CodeButton.Instance!.Transform.Position);
        Host.RunFrame();
        Host.TypeText(text);
        Host.RunFrame();
        Host.PressKey(KeyCode.Return);
        Host.RunFrame();
    }

    /// <summary>Touches the unlocked heart; true when the win popup came up.</summary>
    public bool TouchHeart()
    {
        TapWorld(Heart.Instance!.Transform.Position);
        return Manager.PopupWinI!.IsShown;
    }
}
