using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// Answered by two words that only screenshots reveal: opening it arms the word screenshots of the snow and
/// hide-and-seek riddles for the rest of the run.
/// </summary>
public class SnapshotPuzzle : Puzzle
{
    /// <summary>The two words of the word screenshots, read in order ("The", "end"); the typed blank is dropped.</summary>
    public const string Code = "theend";

    /// <summary>1 while the word screenshots are armed (from this riddle's opening to its win).</summary>
    public static int State
    {
        get => RunStatic<SnapshotPuzzle, int>.Value;
        set => RunStatic<SnapshotPuzzle, int>.Value = value;
    }

    /// <summary>1 once a word screenshot was saved; back to 0 on the win.</summary>
    public static int Snapshot1
    {
        get => RunStatic<Snapshot1Slot, int>.Value;
        set => RunStatic<Snapshot1Slot, int>.Value = value;
    }

    // A second int of this class needs its own key.
    sealed class Snapshot1Slot;

    public SceneObject? IconI;
    public SceneObject? HeroI;
    public SpriteRenderer? SpriteI;
    public Sprite? IOSIcon;
    public SceneObject? Btn1;
    public SceneObject? Btn2;

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
        State = 1;
        if (Snapshot1 > 0)
        {
            IconI?.SetActive(true);
            if (HeroI?.GetComponent<Animator>() is { } animator) animator.Enabled = false;
            Btn1?.SetActive(false);
            Btn2?.SetActive(false);
        }
        else IconI?.SetActive(false);
        if (VTDevice.IsIPhoneBuild && SpriteI != null) SpriteI.Sprite = IOSIcon;
    }

    public override void Win()
    {
        base.Win();
        State = 0;
        Snapshot1 = 0;
    }
}
