using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

// States of riddles that the level list and the level buttons read and change. They live in memory
// for the run only (0 when the game starts, kept across scene loads, never saved); the riddles
// themselves add to these classes.

public partial class FirstPuzzle : Puzzle
{
    /// <summary>0 idle; 1 while the riddle is pending; 2 once the first level's button was tapped meanwhile.</summary>
    public static int State
    {
        get => RunStatic<FirstPuzzle, int>.Value;
        set => RunStatic<FirstPuzzle, int>.Value = value;
    }
}

public partial class QuitPuzzle : Puzzle
{
    /// <summary>0 idle; 1 while the bomb burns; 2 once the player is back on the level list in time.</summary>
    public static int State
    {
        get => RunStatic<QuitPuzzle, int>.Value;
        set => RunStatic<QuitPuzzle, int>.Value = value;
    }
}

public partial class FakeBugPuzzle : Puzzle
{
    /// <summary>1 once the riddle accepted its code: the next level-button tap wins the running puzzle.</summary>
    public static int State
    {
        get => RunStatic<FakeBugPuzzle, int>.Value;
        set => RunStatic<FakeBugPuzzle, int>.Value = value;
    }
}

/// <summary>On the level button of "Quit": blows the button up when the quit riddle is defused.</summary>
public partial class QuitButton : Behaviour
{
    /// <summary>The explosion's particles stop in the frame this count is passed.</summary>
    public const int ExplosionFrames = 180;

    public ParticleSystem? ExplosionI;
    public bool isPlaying;
    /// <summary>Frames since the explosion started.</summary>
    public int t;

    public void Explode()
    {
        var game = Singleton.Instance!;
        game.GetSound("boom").Play();
        game.GetSound(Heart.FeedbackSound).Play();
        Enabled = true;
        SceneObject.SetActive(true);
        if (ExplosionI != null)
        {
            ExplosionI.SceneObject.SetActive(true);
            ExplosionI.Play();
        }
        isPlaying = true;
        t = 0;
        TS_Plugin.Instance!.Vibrate(300);
    }

    public void StopExplode()
    {
        isPlaying = false;
        Enabled = false;
        ExplosionI?.SceneObject.SetActive(false);
    }

    public void OnLevelButtonTap() { }

    protected override void Update()
    {
        if (!isPlaying) return;
        if (t > ExplosionFrames) StopExplode();
        t++;
    }

    // A button hidden mid-explosion ends it at once.
    protected override void OnDisable()
    {
        if (isPlaying) StopExplode();
    }
}

/// <summary>On the level button of "DragAndDrop": while the first riddle is pending, a tap there taps the first riddle's own button.</summary>
public class FirstButton : Behaviour
{
    public BtLevel? FirstPuzzleButtonI;
}

/// <summary>On the finger-hold riddle's level button: holding a finger on it starts that riddle.</summary>
public partial class MouseUpButton : Behaviour
{
}
