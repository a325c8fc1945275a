using System.Numerics;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Clock;

/// <summary>The riddle fixture for the riddles read from the phone's clock and its walks.</summary>
public class ClockFixture : RiddleFixture
{
    public static readonly string[] Riddles = ["Minutes", "Time", "GPS"];

    public ClockFixture(int width = 540, int height = 960) : base(width, height) { }

    public T EnterLevel<T>(string name) where T : Puzzle => Enter<T>(name);

    public bool Won(string name) => Completed(name);

    /// <summary>Drags a piece of the arrow from where it lies to a world point.</summary>
    public void DragPiece(MinutesObject piece, Vector2 to) =>
        DragWorld(piece.Transform.Position with { Z = 0 }, new Vector3(to, 0));
}
