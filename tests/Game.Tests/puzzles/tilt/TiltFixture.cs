using Tessarim.Game;
using Tessarim.Tests.Puzzles.Motion;

namespace Tessarim.Tests.Puzzles.Tilt;

/// <summary>The motion fixture for the riddles whose pieces glide or play with the phone's tilt.</summary>
public class TiltFixture : MotionFixture
{
    public static readonly Dictionary<string, int> Levels = new()
    {
        ["Pong"] = 1, ["Gyroscope2"] = 3, ["Reverse"] = 16, ["Email"] = 17,
    };

    public TiltFixture(int width = 540, int height = 960) : base(width, height) { }

    public T EnterLevel<T>(string name) where T : Puzzle => Enter<T>(name, Levels[name]);

    public bool Completed(string name) => Game.IsPuzzleCompleted(Levels[name]);
    public bool Won => Manager.PopupWinI!.IsShown;
}
