using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Game;

// What the level button asks of the tutorial, the riddles, the puzzle host and the menu.
public partial class BtLevel
{
    static bool TutorialIsActive() => TutorialManager.IsActive;
    static int TutorialStep() => TutorialManager.CurStepId;
    static void TutorialTapNext() => TutorialManager.Instance?.TapNext();

    /// <summary>With the first riddle pending, its level's button re-enters it (no other button names it here).</summary>
    bool FirstPuzzleTap()
    {
        if (FirstPuzzle.State != 1 || PuzzleName != "DragAndDrop") return false;
        FirstPuzzle.State = 2;
        LevelSelection.Instance?.GetPuzzleByName("First")?.Tap();
        return true;
    }

    /// <summary>With the fake crash armed, the header copy wins the running puzzle.</summary>
    static bool FakeBugTap()
    {
        if (FakeBugPuzzle.State != 1) return false;
        S.PlayTapSound();
        Puzzle.Instance?.Win();
        return true;
    }

    static void HostTapQuit() => PuzzleManager.Instance?.TapQuit();

    static bool AreAllPermissionsAsked() => TS_Permissions.Instance!.AreAllPermissionsAsked();
    static void ShowPermissionsExplainer() => PopupManager.Instance?.popupPermissions?.Show();

    /// <summary>The copy keeps nothing that only the grid button needs.</summary>
    static void StripGridParts(SceneObject copy)
    {
        if (copy.GetComponent<MouseUpButton>() is { } hold) DestroyImmediate(hold);
        if (copy.GetComponent<QuitButton>() is { } quit)
        {
            if (quit.ExplosionI != null) DestroyImmediate(quit.ExplosionI.SceneObject);
            DestroyImmediate(quit);
        }
    }

    static Transform? HudCanvas() => PuzzleManager.Instance?.HeaderCanvasI?.Transform;
    static Transform? HudQuitMarker() => PuzzleManager.Instance?.QuitButtonI?.Transform;
    static Transform? MenuHeaderCanvas() => MenuManager.Instance?.HeaderCanvasI?.Transform;

    MaterialShadow? Shadow => BackgroundI?.GetComponent<MaterialShadow>();
    SceneObject? ShadowObject() => Shadow?.ShadowI;

    void DisableMaterialShadow()
    {
        if (Shadow is { } shadow) shadow.Enabled = false;
    }

    static void PlayWinParticles(Color c) => PopupWin.Instance?.PlayParticles(c);

    void ListenPages(bool on)
    {
        if (on) MenuManager.OnSceneChanged += OnPageChanged;
        else MenuManager.OnSceneChanged -= OnPageChanged;
    }

    void OnPageChanged(string page) => OnSceneChanged();

    void IHeaderLevelButton.MoveToPopupWin(SceneObject popupCanvas, Vector3 worldTarget) => MoveToPopupWin(popupCanvas, worldTarget);
}
