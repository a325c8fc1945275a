using Tessarim.Game;
using Tessarim.Tests.Puzzles.Motion;

namespace Tessarim.Tests.Puzzles.Turning;

/// <summary>The motion fixture for the riddles played by turning, tilting and swinging the phone.</summary>
public class TurningFixture : MotionFixture
{
    public static readonly Dictionary<string, int> Levels = new()
    {
        ["Gyroscope3"] = 10, ["Gyroscope5"] = 18, ["Compass2"] = 22, ["Gyroscope"] = 30, ["Compass"] = 57,
    };

    public TurningFixture(int width = 540, int height = 960) : base(width, height) { }

    public T EnterLevel<T>(string name) where T : Puzzle => Enter<T>(name, Levels[name]);

    public bool Completed(string name) => Game.IsPuzzleCompleted(Levels[name]);
    public bool Failed => Manager.PopupFailI?.IsShown ?? false;
}
