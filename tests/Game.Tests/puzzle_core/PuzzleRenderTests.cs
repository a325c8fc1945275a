/*
 * Walks one puzzle from entry to its win popup and captures four PNGs on the way: the host screen,
 * the hint popup, the unlocked heart and the win popup. The test is a single sequence, so each
 * step relies on the state that the earlier taps and waits left behind. The pictures themselves
 * are checked only by file size.
 */
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.PuzzleCore;

/// <summary>Pictures of the host, the win popup and the hint popup, written for a person to look at.</summary>
public class PuzzleRenderTests : IDisposable
{
    readonly PuzzleFixture _f = new();
    public void Dispose() => _f.Dispose();

    public static string ShotDir => Path.Combine(Path.GetTempPath(), "tessarim-puzzle-shots");

    [Fact]
    public void HostWinAndHintPopupsRender()
    {
        _f.Prefs2.NumHints = 2;
        var puzzle = _f.Enter();
        _f.Host.RunSeconds(1.5);
        _f.Host.Capture(Path.Combine(ShotDir, "host.png"));

        _f.TapUI(_f.Manager.HintButtonI!);
        _f.Host.RunSeconds(1);
        _f.TapUI(PopupHint.Instance!.BtHint1!.SceneObject);
        _f.Host.RunSeconds(2);
        _f.Host.Capture(Path.Combine(ShotDir, "hint.png"));
        _f.TapUI(PopupHint.Instance.SceneObject.Transform.Find("Body/Header/Close")!.SceneObject);
        _f.Host.RunSeconds(1.2);
        Assert.False(PopupHint.Instance.IsShown);

        puzzle.onDone("hello world");
        _f.Host.RunSeconds(0.5);
        _f.Host.Capture(Path.Combine(ShotDir, "unlocked.png"));
        _f.TapWorld(Heart.Instance!.Transform.Position);
        Assert.True(_f.Manager.PopupWinI!.IsShown);
        _f.Manager.PopupWinI!.PlayParticles(_f.Game.PuzzleColor);
        _f.Host.RunSeconds(1.5);
        _f.Host.Capture(Path.Combine(ShotDir, "win.png"));

        // A picture that was not written fails here as well, because FileInfo.Length throws for a
        // file that does not exist.
        foreach (var name in new[] { "host", "hint", "unlocked", "win" })
            Assert.True(new FileInfo(Path.Combine(ShotDir, name + ".png")).Length > 1000);
    }
}
