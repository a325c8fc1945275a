using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>Won from the level list: tapping the first level's button while this riddle is pending.</summary>
public partial class FirstPuzzle
{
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
}
