/*
 * Plays the finger-hold riddle through the whole booted game: the privacy popup, the level list, a
 * long press on the level button, a drag and the win. Finger 1 goes down on the button and is
 * never lifted, since the riddle depends on that press lasting. The button's copy must follow that
 * finger, the heart unlocks after TimeToWin, and a second finger then touches it.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Sound;

/// <summary>The finger hold in the booted working scene, from the level list to the win.</summary>
public class HoldInGameTests
{
    [Fact]
    public void InTheWorkingSceneTheHoldOpensTheRiddleAndTheCopyFollowsTheFingerOverIt()
    {
        using var g = new GameFixture();
        // Saved progress and the emulated phone must be in place before Boot, so that the game
        // starts with this riddle unlocked.
        g.Prefs.SetInt(TS_Prefs.kTutorialStep, -1);
        g.Prefs.SetInt(TS_Prefs.kNumPermissions, 5);
        g.Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + HoldFixture.Id, 1);
        var phone = new ScriptablePhone(g.Host.Clock);
        phone.Install(g.Host.Engine);
        new GameBootstrap().Boot(g.Host.Engine);
        g.Host.RunSeconds(2.2f);
        PopupManager.Instance!.popupPrivacy.TapButton0();
        g.Host.RunSeconds(1.5f);
        MenuManager.Instance!.TapLevelSelection();
        g.Host.RunSeconds(2f);

        var page = LevelSelection.Instance!;
        var button = page.GetPuzzleByName("MouseUp")!;
        var corners = new Vector3[4];
        page.ScrollViewI!.Viewport!.GetWorldCorners(corners);
        // Scrolls the list so the button sits level with the middle of the viewport's edge: with
        // the middle at 1 and the button at -3, the content moves up by 4. Without this the button
        // could lie outside the visible part and miss the touch.
        page.ScrollContentI!.Transform.Position += new Vector3(0, (corners[0].Y + corners[1].Y) / 2 - button.Transform.Position.Y, 0);
        g.Host.RunFrames(2);
        var cam = Tessarim.Rendering.Camera.Main!;
        var at = cam.WorldToScreenPoint(button.Transform.Position);
        g.Host.Touch(1, TouchPhase.Began, at.X, at.Y);
        g.Host.RunSeconds(MouseUpController.Instance!.Delay + 0.1);
        var puzzle = Assert.IsType<MouseUpPuzzle>(Puzzle.Instance);
        Assert.True(MouseUpPuzzle.IsPressed);

        var to = new Vector2(270, 380);
        // The finger travels in 30 small moves, one a frame, and the last one lands exactly on the
        // target.
        for (var i = 1; i <= 30; i++)
        {
            var p = Vector2.Lerp(new Vector2(at.X, at.Y), to, i / 30f);
            g.Host.Touch(1, TouchPhase.Moved, p.X, p.Y);
            g.Host.RunFrame();
        }
        g.Host.RunSeconds(puzzle.TimeToWin);
        var clone = MouseUpController.Instance.btLevelClone!;
        var chain = "";
        // Collects the name and active flag of the copy and each of its parents, so a failure
        // shows which one is switched off.
        for (var t = clone.Transform; t != null; t = t.Parent) chain += t.SceneObject.Name + ":" + t.SceneObject.ActiveSelf + " / ";
        Assert.True(clone.ActiveInHierarchy, chain);
        var onScreen = cam.WorldToScreenPoint(clone.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), to) < 2f);
        Assert.False(Heart.Instance!.IsLocked);
        Assert.InRange(cam.WorldToViewportPoint(Heart.Instance.Transform.Position).Y, 0.5f, 0.8f);
        Directory.CreateDirectory(SoundFixture.ShotDir);
        g.Host.Capture(Path.Combine(SoundFixture.ShotDir, "MouseUp_in_game.png"));

        var heart = cam.WorldToScreenPoint(Heart.Instance.Transform.Position);
        g.Host.Touch(2, TouchPhase.Began, heart.X, heart.Y);
        g.Host.RunFrame();
        Assert.True(PuzzleManager.Instance!.PopupWinI!.IsShown);
    }
}
