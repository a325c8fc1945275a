using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles.Touch;

/// <summary>The puzzle host over an emulated phone, with fingers put down and lifted at world points.</summary>
public class TouchFixture : RiddleFixture
{
    public static readonly string[] Riddles = ["DragAndDrop", "Multitouch", "Multitouch3", "Butterfly", "Comment"];

    public TouchFixture(int width = 540, int height = 960) : base(width, height) { }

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
