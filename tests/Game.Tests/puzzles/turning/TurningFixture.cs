using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Turning;

/// <summary>The motion fixture for the riddles played by turning the phone.</summary>
public class TurningFixture : RiddleFixture
{
    public static readonly Dictionary<string, int> Levels = new()
    {
        ["Compass2"] = 22, ["Compass"] = 57,
    };

    public TurningFixture(int width = 540, int height = 960) : base(width, height) { }

    public T EnterLevel<T>(string name) where T : Puzzle => Enter<T>(name, Levels[name]);

    public bool Completed(string name) => Game.IsPuzzleCompleted(Levels[name]);
    public bool Failed => Manager.PopupFailI?.IsShown ?? false;
}
