using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>Won from the level list: tapping the first level's button while this riddle is pending.</summary>
public partial class FirstPuzzle
{
    public const string FirstLevel = "DragAndDrop";
    public const float UnlockDelay = 1f;

    public override void Init()
    {
        base.Init();
        if (State == 2) Tween.Delay(SceneObject, UnlockDelay, () => Heart.Instance?.Unlock());
        else State = 1;
    }

    public override void Win()
    {
        base.Win();
        State = 0;
    }

    /// <summary>
    /// The level list's side: a tap on the first level's button while this riddle is pending marks it
    /// and reports that the tap leads back here instead.
    /// </summary>
    public static bool TakesTapOn(string? puzzleName)
    {
        if (State != 1 || puzzleName != FirstLevel) return false;
        State = 2;
        return true;
    }
}
