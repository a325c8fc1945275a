/*
 * Clicks the shell's mouse at window points made by PhoneToWindow and checks which touches the
 * engine then sees. Touches runs one frame to let the clicks through, then reads the engine's
 * finger ids and positions. Pins outlast the click that made them and are kept by the shell, so
 * the tests compare the shell's pins with the engine's touches.
 */
using System.Numerics;
using Tessarim.Desktop;
using Tessarim.Engine;

namespace Tessarim.Tests;

public sealed class MouseFingerTests : IDisposable
{
    readonly ShellFixture _f = new();
    public void Dispose() => _f.Dispose();

    (int Id, Vector2 At)[] Touches()
    {
        _f.Host.RunFrame();
        return _f.Engine.Input.Touches.Select(t => (t.FingerId, t.Position)).ToArray();
    }

    [Fact]
    public void RightClicksPinFingersThatStayDownAndTheHeldButtonIsOneFingerMore()
    {
        Vector2 a = _f.PhoneToWindow(100, 200), b = _f.PhoneToWindow(400, 200), c = _f.PhoneToWindow(270, 700);
        _f.Shell.PinFinger(a);
        _f.Shell.PinFinger(b);
        Assert.Equal([MouseFingers.FirstId, MouseFingers.FirstId + 1], Touches().Select(t => t.Id));
        Assert.Equal(2, _f.Shell.Fingers.Pins.Count);

        // The press comes last in the list, so it counts after the pinned fingers; it follows the mouse.
        _f.Shell.PointerDown(c);
        _f.Shell.PointerMove(c + new Vector2(0, 10));
        var held = Touches();
        Assert.Equal(MouseFingers.FirstId + 2, held[^1].Id);
        // Touch positions count y up from the bottom of the 960-high screen: 700 plus the move of
        // 10 down gives 960 - 710 = 250.
        Assert.True(Vector2.Distance(new Vector2(270, 960 - 710), held[^1].At) < 0.01f);
        _f.Shell.PointerUp(c);
        // This frame's list is thrown away because the finger just lifted may still be in it as an
        // ending touch.
        Touches();
        Assert.Equal(2, Touches().Length);

        // A right click near a pin lifts it; with no finger left the numbering starts over.
        _f.Shell.PinFinger(a + new Vector2(8, 8));
        _f.Shell.PinFinger(b);
        Touches();
        Assert.Empty(Touches());
        Assert.Empty(_f.Shell.Fingers.Pins);
        _f.Shell.PinFinger(a);
        Assert.Equal(MouseFingers.FirstId, Touches().Single().Id);
    }

    [Fact]
    public void PinsAreLiftedWhenTheGameLetsGoOfHeldFingers()
    {
        _f.Shell.PinFinger(_f.PhoneToWindow(100, 200));
        _f.Shell.PinFinger(_f.PhoneToWindow(400, 200));
        Assert.Equal(2, Touches().Length);

        // The engine drops the fingers here, not the mouse, so the shell's pins have to follow
        // within the next two frames.
        _f.Engine.Input.ReleaseHeldFingers();
        Touches();
        Assert.Empty(Touches());
        Assert.Empty(_f.Shell.Fingers.Pins);
        Assert.False(_f.Shell.Fingers.OverlayVisible);
        _f.Shell.PinFinger(_f.PhoneToWindow(100, 200));
        Assert.Equal(MouseFingers.FirstId, Touches().Single().Id);
    }

    [Fact]
    public void ARightClickOffThePhoneScreenPinsNothing()
    {
        _f.Shell.PinFinger(_f.PanelPoint("airplane"));
        Assert.Empty(Touches());
    }
}
