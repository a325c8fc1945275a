using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Touch;

/// <summary>The puzzle host over an emulated phone, with fingers put down and lifted at world points.</summary>
public class TouchFixture : RiddleFixture
{
    public static readonly Dictionary<string, int> Ids = new()
    {
        ["Multitouch"] = 9, ["Multitouch3"] = 20, ["Butterfly"] = 25, ["Comment"] = 41,
    };

    public TouchFixture(int width = 540, int height = 960) : base(width, height) { }

    public new T Enter<T>(string name) where T : Puzzle
    {
        Game.PuzzleName = name;
        Game.PuzzleId = Ids[name];
        Manager.Show();
        Assert.True(Manager.LoadPuzzle());
        Host.RunFrame();
        return Assert.IsAssignableFrom<T>(Puzzle.Instance);
    }

    public void Down(int finger, Vector3 world)
    {
        var p = ScreenOf(world);
        Host.Touch(finger, TouchPhase.Began, p.X, p.Y);
    }

    public void Lift(int finger, Vector3 world)
    {
        var p = ScreenOf(world);
        Host.Touch(finger, TouchPhase.Ended, p.X, p.Y);
    }

    public bool Won => Manager.PopupWinI!.IsShown;

    /// <summary>The butterfly as the working scene holds it.</summary>
    public ButterflyObject MakeButterfly() =>
        SceneObject.Instantiate(PuzzleTemplates.Require(PuzzleTemplates.ButterflyPath)).GetComponent<ButterflyObject>()!;

    /// <summary>Leaves the riddle through the header's level button: the host quits it, then the tap is announced.</summary>
    public void Leave()
    {
        Manager.TapQuit();
        BtLevel.Raise(nameof(BtLevel.OnQuitButtonTap));
        Host.RunFrame();
    }
}
