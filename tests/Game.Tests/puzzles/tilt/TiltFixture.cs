using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Tilt;

/// <summary>The motion fixture for the riddles played by tilting and swinging the phone.</summary>
public class TiltFixture : RiddleFixture
{
    public static readonly Dictionary<string, int> Levels = new()
    {
        ["Pong"] = 1, ["Gyroscope2"] = 3, ["Gyroscope3"] = 10, ["Reverse"] = 16, ["Email"] = 17, ["Gyroscope5"] = 18, ["Gyroscope"] = 30,
    };

    public TiltFixture(int width = 540, int height = 960) : base(width, height) { }

    public T EnterLevel<T>(string name) where T : Puzzle => Enter<T>(name, Levels[name]);

    public bool Completed(string name) => Game.IsPuzzleCompleted(Levels[name]);
    public bool Won => Manager.PopupWinI!.IsShown;
    public bool Failed => Manager.PopupFailI?.IsShown ?? false;
}
