using Tessarim.Engine;

namespace Tessarim.Game;

// What the level button asks of the tutorial, the riddles, the puzzle host and the menu.
public partial class BtLevel
{
    static bool TutorialIsActive() => false;
    static int TutorialStep() => 0;
    static void TutorialTapNext() { }

    /// <summary>The first riddle re-enters itself through its own button.</summary>
    bool FirstPuzzleTap() => false;

    /// <summary>With the fake crash armed, the header copy wins the running puzzle.</summary>
    bool FakeBugTap() => false;

    static void HostTapQuit() { }

    static bool AreAllPermissionsAsked() => true;
    static void ShowPermissionsExplainer() { }

    /// <summary>The copy keeps nothing that only the grid button needs.</summary>
    static void StripGridParts(SceneObject copy) { }

    static Transform? HudCanvas() => null;
    static Transform? HudQuitMarker() => null;
    static Transform? MenuHeaderCanvas() => null;

    MaterialShadow? Shadow => BackgroundI?.GetComponent<MaterialShadow>();
    SceneObject? ShadowObject() => Shadow?.ShadowI;

    void DisableMaterialShadow()
    {
        if (Shadow is { } shadow) shadow.Enabled = false;
    }

    static void PlayWinParticles(Color c) { }

    void ListenPages(bool on) { }
}
