using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Tilt;

/// <summary>The riddle fixture for the riddles played by tilting and swinging the phone.</summary>
public class TiltFixture : RiddleFixture
{
    public static readonly string[] Riddles = ["Pong", "Gyroscope2", "Gyroscope3", "Reverse", "Email", "Gyroscope5", "Gyroscope"];

    public TiltFixture(int width = 540, int height = 960) : base(width, height) { }

    public T EnterLevel<T>(string name) where T : Puzzle => Enter<T>(name);

    public bool Won => Manager.PopupWinI!.IsShown;
    public bool Failed => Manager.PopupFailI?.IsShown ?? false;
}
