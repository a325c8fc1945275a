using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Turning;

/// <summary>The riddle fixture for the riddles played by turning the phone.</summary>
public class TurningFixture : RiddleFixture
{
    public static readonly string[] Riddles = ["Compass2", "Compass"];

    public TurningFixture(int width = 540, int height = 960) : base(width, height) { }

    public T EnterLevel<T>(string name) where T : Puzzle => Enter<T>(name);

    public bool Failed => Manager.PopupFailI?.IsShown ?? false;
}
