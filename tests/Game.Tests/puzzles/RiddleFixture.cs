using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Tests.PuzzleCore;

namespace Tessarim.Tests.Puzzles;

/// <summary>The puzzle host with an emulated phone whose sensors step with the engine.</summary>
public class RiddleFixture : PuzzleFixture
{
    public static readonly Dictionary<string, int> LevelIds = new()
    {
        ["DragAndDrop"] = 0, ["ASCII"] = 2, ["First"] = 4, ["Calculator"] = 5, ["Flat"] = 6, ["Credits"] = 44, ["Title"] = 7, ["Notification"] = 43, ["Settings"] = 54, ["Volume"] = 14, ["Volume2"] = 29, ["Brightness"] = 56, ["Headset"] = 48, ["Calendar"] = 59, ["Contact"] = 60, ["DeviceName"] = 61, ["PhoneName"] = 62,
    };

    public RiddleFixture(int width = 540, int height = 960) : base(width, height)
    {
        Phone = new ScriptablePhone(Host.Clock);
        Phone.Install(Host.Engine);
        Host.Engine.FixedStep += () => Phone.Phone.Step(GameEngine.FixedDeltaTime);
    }

    public ScriptablePhone Phone { get; }

    /// <summary>Enters a level as the level list does and lets its first frame run.</summary>
    public T Enter<T>(string name) where T : Puzzle => Enter<T>(name, LevelIds[name]);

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
