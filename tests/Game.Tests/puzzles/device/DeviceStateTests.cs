/*
 * Drives the riddles that are solved through the phone's own state: airplane mode, Bluetooth,
 * charger, battery level and screen. Each test sets that state on a DeviceFixture, directly,
 * through a DevicePanel or as a reported host event, then runs the host so that the puzzle can
 * take its next reading, and checks the heart or the drawn objects. Much depends on when a change
 * is made, since a riddle may measure it against a reference reading taken some time after entry.
 * The fixture is built anew for each test case and disposed after it.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Device;

public class ToggleRiddleTests : IDisposable
{
    readonly DeviceFixture _f = new();
    public void Dispose() => _f.Dispose();

    // Seconds from entry until the riddle has taken its reference reading.
    static double Settle(string name) => name == "Bluetooth" ? 0.6 + 2 + 0.1 : 0.1;

    /// <summary>
    /// Both starting states are tried for each control, because what unlocks the heart is a
    /// difference from the state at entry and not a particular on or off value.
    /// </summary>
    [Theory]
    [InlineData("AirplaneMode", "airplane", false)]
    [InlineData("AirplaneMode", "airplane", true)]
    [InlineData("Bluetooth", "bluetooth", false)]
    [InlineData("Bluetooth", "bluetooth", true)]
    [InlineData("Plugged", "charger", false)]
    [InlineData("Plugged", "charger", true)]
    public void SwitchingThePanelControlFromItsStateAtEntryUnlocksTheHeartForGood(string name, string control, bool atEntry)
    {
        var panel = new DevicePanel(_f.Phone.Phone);
        // The state is set before the level is entered, so that it becomes the riddle's reference.
        // Set later, it could itself count as the change.
        panel.Activate(control, atEntry ? "1" : "0");
        _f.EnterDevice<Puzzle>(name);
        // The wait goes 1.5 seconds past the reference reading: 4.2 seconds in all for Bluetooth,
        // 1.6 for the others. A heart still locked then shows that an unchanged control does
        // nothing.
        _f.Host.RunSeconds(Settle(name) + 1.5);
        var heart = Heart.Instance!;
        Assert.True(heart.IsLocked);
        // Bluetooth shows its locked heart from the start, while the other two riddles keep it
        // hidden until the change.
        Assert.Equal(name != "Bluetooth", heart.IsHidden);

        // Without a value the control flips, so the same call serves both starting states and,
        // further down, switches back again.
        panel.Activate(control);
        _f.Host.RunSeconds(0.6);
        Assert.False(heart.IsLocked);
        Assert.False(heart.IsHidden);

        // Back to the first state: nothing undoes it.
        panel.Activate(control);
        _f.Host.RunSeconds(1);
        Assert.False(heart.IsLocked);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Won(name));
    }

    [Fact]
    public void ThePlaneDisappearsAtTheChangeAndWrapsFromRightToLeftBefore()
    {
        var puzzle = _f.EnterDevice<AirplaneMode>("AirplaneMode");
        var plane = puzzle.PlaneI!;
        var edge = _f.Camera.ViewportToWorldPoint(new Vector3(1, 0, 0)).X;
        // The plane is put 0.01 short of the point where it is wholly past the right edge, so a
        // single frame carries it over. The height of 0 lets the test see that wrapping also puts
        // back defaultPos.Y.
        plane.Transform.Position = new Vector3(edge + puzzle.SizeX - 0.01f, 0f, 0);
        _f.Host.RunFrame();
        Assert.Equal(-edge - puzzle.SizeX, plane.Transform.Position.X, 3);
        Assert.Equal(puzzle.defaultPos.Y, plane.Transform.Position.Y, 3);

        _f.State.AirplaneMode = true;
        _f.Host.RunSeconds(0.5);
        // At the change the renderer is switched off, which is why the test reads Enabled and not
        // ActiveSelf.
        Assert.False(plane.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(_f.Logged("AirplaneMode: True"));
    }

    [Fact]
    public void BluetoothSwitchedBeforeTheReferenceReadingCountsOnlyFromThere()
    {
        _f.EnterDevice<BluetoothPuzzle>("Bluetooth");
        // The reference is read at about 2.6 seconds. Switching on at 1.5 comes before it, and the
        // run to 3.5 goes past it, so "on" becomes the reference and the later switch to "off" is
        // the change that unlocks.
        _f.Host.RunSeconds(1.5);
        _f.State.Bluetooth = true;
        _f.Host.RunSeconds(2);
        Assert.True(_f.Logged("BtState: True"));
        Assert.True(Heart.Instance!.IsLocked);
        _f.State.Bluetooth = false;
        _f.Host.RunSeconds(0.6);
        Assert.False(Heart.Instance.IsLocked);
    }

    [Theory]
    [InlineData(false, 60f, true)]
    [InlineData(true, 60f, false)]
    // A full battery reports full, which counts as charging.
    [InlineData(true, 100f, false)]
    public void TheChargerRiddleLightsOrDarkensOnceAndStopsWatching(bool charging, float level, bool lit)
    {
        // The level must be set before entry too, as the first look already chooses between light
        // and black. In the third case the battery stays at 100 after unplugging and the riddle
        // still goes dark, so a full level alone does not count as charging.
        _f.State.Charging = charging;
        _f.State.BatteryLevel = level;
        var puzzle = _f.EnterDevice<PluggedPuzzle>("Plugged");
        Assert.Equal(charging, puzzle.LightI!.ActiveSelf);
        Assert.Equal(!charging, puzzle.BlackI!.ActiveSelf);

        _f.State.Charging = !charging;
        _f.Host.RunSeconds(0.4);
        Assert.Equal(lit, puzzle.LightI.ActiveSelf);
        Assert.Equal(!lit, puzzle.BlackI.ActiveSelf);
        Assert.False(Heart.Instance!.IsLocked);
        // The log line written at each check serves as a poll counter. An equal count a second
        // later proves that watching has ended, which is also why putting the charger back leaves
        // the picture alone.
        var polls = _f.LogLines.Count(l => l.Contains("checkIfPlugged"));
        _f.State.Charging = charging;
        _f.Host.RunSeconds(1);
        Assert.Equal(polls, _f.LogLines.Count(l => l.Contains("checkIfPlugged")));
        Assert.Equal(lit, puzzle.LightI.ActiveSelf);
    }

    [Fact]
    public void TheLensFlareIsHiddenWhileTheHintPopupPausesTheRiddleAndGoesWhenLeft()
    {
        _f.State.Charging = true;
        var puzzle = _f.EnterDevice<PluggedPuzzle>("Plugged");
        var flare = puzzle.LensFlareI!.GetComponent<SpriteRenderer>()!;
        _f.Host.RunFrame();
        Assert.True(flare.Enabled);
        puzzle.PopupHintShown();
        // The flare follows the pause at the next frame, so a frame is run before each look at
        // Enabled. Quitting deactivates the whole object at once and needs none.
        _f.Host.RunFrame();
        Assert.False(flare.Enabled);
        puzzle.PopupHintHidden();
        _f.Host.RunFrame();
        Assert.True(flare.Enabled);
        puzzle.Quit();
        Assert.False(puzzle.LensFlareI.ActiveSelf);
    }
}

public class BatteryPuzzleTests : IDisposable
{
    readonly DeviceFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// At 57.4 the level may be rounded down to 57 or up to 58 before doubling, giving 114 or 116.
    /// Doubling first gives 114.8, and its rounding, 115, is refused. At 57 both ways give 114, so
    /// 116 fails. Spaces and a percent sign in the typed text do not matter.
    /// </summary>
    [Theory]
    [InlineData(57.4f, "116", true)]
    [InlineData(57.4f, "114", true)]
    [InlineData(57.4f, "114 %", true)]
    [InlineData(57.4f, "1 14", true)]
    [InlineData(57.4f, "115", false)]
    [InlineData(57.4f, "57", false)]
    [InlineData(57f, "114", true)]
    [InlineData(57f, "116", false)]
    public void TheAnswerIsTwiceTheBatteryLevelRoundedEitherWay(float level, string typed, bool opens)
    {
        _f.State.BatteryLevel = level;
        _f.EnterDevice<BatteryPuzzle>("Battery");
        _f.Host.RunSeconds(0.7);
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(opens, _f.TouchHeart());
    }

    [Fact]
    public void TheGaugesFollowTheBatteryAndTheCodeIsReadWhenTyped()
    {
        var puzzle = _f.EnterDevice<BatteryPuzzle>("Battery");
        Assert.Empty(puzzle.codes);
        _f.Host.RunSeconds(0.7);
        // The codes list is empty at entry and filled by the first reading. Both entries are 160
        // because the fixture's battery stands at 80, a whole number that rounds the same either
        // way.
        Assert.Equal(["160", "160"], puzzle.codes);
        _f.Host.RunSeconds(1);
        var bar = puzzle.battery1!.Transform.Find("Bar")!;
        Assert.Equal(0.8f, bar.LocalScale.Y, 2);

        _f.State.BatteryLevel = 30f;
        // Each reading restarts the bar's tween from where it stands, so it only nears the level.
        _f.Host.RunSeconds(2.1);
        // The bar comes down from 0.8 and approaches 0.3 from above, hence the wider margin on the
        // upper side. The two gauges must match exactly, as they get the same readings.
        Assert.InRange(bar.LocalScale.Y, 0.29f, 0.32f);
        Assert.Equal(bar.LocalScale.Y, puzzle.battery2!.Transform.Find("Bar")!.LocalScale.Y);

        // Changed between two readings: the check reads it again.
        _f.State.BatteryLevel = 12.5f;
        // The last timed reading was 30, which would ask for 60. The answer 24 fits the new level
        // of 12.5 rounded down to 12, so it is accepted only if the check takes a fresh reading.
        _f.TypeCode("24");
        Assert.False(Heart.Instance!.IsLocked);
    }
}

public class BlackPuzzleTests : IDisposable
{
    readonly DeviceFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Minimizing also takes the player out of the game, but the screen stays on, so the cover
    /// remains. The lock button appears as both events because its second press wakes the phone
    /// again.
    /// </summary>
    [Theory]
    [InlineData(HostEvent.Minimized, HostEvent.Restored, false)]
    [InlineData(HostEvent.ScreenOff, HostEvent.ScreenOn, true)]
    [InlineData(HostEvent.LockPressed, HostEvent.LockPressed, true)]
    public void OnlyASwitchedOffScreenTakesTheCoverAway(HostEvent leave, HostEvent back, bool opens)
    {
        var puzzle = _f.EnterDevice<BlackPuzzle>("Black");
        _f.Host.RunSeconds(1);
        Assert.Same(_f.Camera, puzzle.CanvasI!.WorldCamera);
        _f.Report(leave);
        _f.Host.RunFrame();
        _f.Report(back);
        _f.Host.RunSeconds(0.5);
        Assert.Equal(!opens, puzzle.CanvasI.SceneObject.ActiveSelf);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(opens, _f.TouchHeart());
    }
}

public class BluetoothDrawingTests : IDisposable
{
    readonly DeviceFixture _f = new();
    public void Dispose() => _f.Dispose();

    BluetoothPuzzle Enter()
    {
        var puzzle = _f.EnterDevice<BluetoothPuzzle>("Bluetooth");
        _f.Host.RunSeconds(0.7);
        return puzzle;
    }

    [Fact]
    public void AStrokeLeavesDotsATenthApartAndTheClearButtonWipesThemButNotTheDust()
    {
        var puzzle = Enter();
        var dust = puzzle.contDust!.Transform.ChildCount;
        Assert.Equal(puzzle.NumDusts, dust);
        var centre = puzzle.DrawAreaI!.Transform.Position;
        var a = _f.ScreenOf(centre + new Vector3(-1, 0, 0));
        var b = _f.ScreenOf(centre + new Vector3(1, 0, 0));
        _f.Host.PointerDown(a.X, a.Y);
        _f.Host.RunFrame();
        // The first press leaves a single dot, since there is no earlier point to join it to.
        Assert.Equal(1, puzzle.cont!.Transform.ChildCount);
        _f.Host.PointerMove(b.X, b.Y);
        _f.Host.RunFrame();
        // The new point, then the gap of 2 units filled every 0.1 from the previous one.
        Assert.InRange(puzzle.cont.Transform.ChildCount, 1 + 1 + 20, 1 + 1 + 21);
        _f.Host.PointerUp(b.X, b.Y);
        _f.Host.RunFrame();
        // Zero stands for "no previous point". If the old position were kept after the release,
        // the next stroke would be joined to the end of this one.
        Assert.Equal(Vector3.Zero, puzzle.oldPos);
        _f.Host.RunSeconds(0.3);
        _f.Host.Capture(Path.Combine(DeviceRenderTests.ShotDir, "Bluetooth_drawn.png"));

        _f.TapWorld(GameObjectPosition("ClearButton", puzzle));
        Assert.Equal(0, puzzle.cont.Transform.ChildCount);
        Assert.Equal(dust, puzzle.contDust.Transform.ChildCount);
    }

    /// <summary>
    /// The child is looked up by name, so renaming it in the puzzle breaks the test here. Its depth
    /// is dropped to give a point on the plane where taps are aimed.
    /// </summary>
    static Vector3 GameObjectPosition(string name, Puzzle puzzle) => puzzle.Transform.Find(name)!.Position with { Z = 0 };

    [Fact]
    public void APressOutsideTheSlateDrawsNothing()
    {
        var puzzle = Enter();
        _f.TapWorld(new Vector3(0, -8.5f, 0));
        Assert.Equal(0, puzzle.cont!.Transform.ChildCount);
    }

    /// <summary>
    /// The last value is the expected direction: 0 for no movement, 1 for up, -1 for down. A tablet
    /// turns the push round.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, -1)]
    public void ABlowPushesTheDustAwayFromTheBottomOnlyOnceTheMicrophoneIsCalibrated(bool calibrated, bool tablet, int up)
    {
        var puzzle = Enter();
        _f.Phone.Answer(DeviceCalls.IsTablet, tablet);
        // The puzzle's microphone fields are written directly, so the test needs no sound input.
        // Blowing and volume are the same in all three cases, which leaves calibration as the
        // reason the first one stays still.
        puzzle.isMicrophoneActivated = calibrated;
        puzzle.isBlowing = true;
        puzzle.curVolume = 20f;
        var specks = puzzle.contDust!.Transform.Children.ToArray();
        // The heights are copied before the frames run, because the specks are live objects that
        // move under the test.
        var before = specks.Select(s => s.Position.Y).ToArray();
        _f.Host.RunFrames(5);
        var moved = specks.Select((s, i) => s.Position.Y - before[i]).Average();
        // Multiplying by the direction lets one check serve both ways: a mean of -0.2 on a tablet
        // becomes 0.2 and passes the 0.05 limit.
        if (up == 0) Assert.Equal(0f, moved, 3);
        else Assert.True(moved * up > 0.05f, "mean rise " + moved);
        if (up == 1)
        {
            _f.Host.RunSeconds(1);
            _f.Host.Capture(Path.Combine(DeviceRenderTests.ShotDir, "Bluetooth_blown.png"));
        }
    }
}
