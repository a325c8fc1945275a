/*
 * Drives the desktop shell as a user would, with clicks, keys, wheel and typing, and checks what
 * the phone, the panel, the window and the game notice. Each test works on its own ShellFixture, a
 * headless engine with the real services and a fake window. Input goes into the shell in window
 * pixels, which the fixture works out from phone pixels or from a panel control's name. Whether
 * the game got the input is read from the engine's frame events, so a frame has to be run first.
 * Tests that click a button on the phone's own screen render before they ask for its place.
 */
using SkiaSharp;
using Tessarim.Desktop;
using Tessarim.Desktop.Phone;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Storage;

namespace Tessarim.Tests;

/// <summary>
/// xUnit builds a new instance, and so a new phone and data folder, for each test and theory row;
/// one row's clicks do not carry over to the next.
/// </summary>
public sealed class ShellTests : IDisposable
{
    readonly ShellFixture _f = new();
    readonly List<(string Name, string Arg)> _messages = [];

    /// <summary>
    /// Notes native messages with their arguments. Tests that need messages and application notices
    /// in one ordered list put their own receiver in its place.
    /// </summary>
    public ShellTests() => _f.Phone.SetMessageReceiver((n, a) => _messages.Add((n, a)));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs one frame so that waiting input would show up, then looks for presses only; releases
    /// and moves are let through.
    /// </summary>
    void AssertGameSawNoPress()
    {
        _f.Host.RunFrame();
        Assert.DoesNotContain(_f.Engine.Input.FrameEvents, e => e.Kind is InputState.EventKind.PointerDown or InputState.EventKind.KeyDown);
    }

    /// <summary>
    /// Each row names a panel control, how to read the bridge, and the value after one click on a
    /// fresh phone. The volume starts at 7, so one click gives 8 or 6.
    /// </summary>
    public static TheoryData<string, Func<IDeviceBridge, object?>, object?> Clicks => new()
    {
        { "airplane", b => b.ReadAirplaneModeOn(), 1 },
        { "bluetooth", b => b.ReadBluetoothEnabled(), true },
        { "headset", b => b.IsWiredHeadsetOn(), true },
        { "sim", b => b.HasSimCard(), false },
        { "volumeup", b => b.GetVolume(), 8 },
        { "volumedown", b => b.GetVolume(), 6 },
        { "lock", b => b.IsInteractive(), false },
        { "screenoff", b => b.IsScreenOn(), false },
        { "charger", b => b.ReadBatteryStatus(), AndroidBattery.StatusCharging },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void AClickOnAPanelControlChangesWhatTheBridgeReports(string id, Func<IDeviceBridge, object?> read, object? expected)
    {
        _f.ClickPanel(id);
        Assert.Equal(expected, read(_f.Engine.Require<IDeviceBridge>()));
        AssertGameSawNoPress();
    }

    /// <summary>
    /// One press of each shortcut from the starting state. The brightness row is worked out from
    /// DevicePanel.BrightnessStep, so it follows a change of step but not of the starting 160.
    /// </summary>
    public static TheoryData<KeyCode, KeyModifiers, Func<EmulatedPhone, object?>, object?> Keys => new()
    {
        { KeyCode.F3, KeyModifiers.None, p => p.ReadAirplaneModeOn(), 1 },
        { KeyCode.F5, KeyModifiers.Shift, p => p.GetBatteryLevel(), 70f },
        { KeyCode.F10, KeyModifiers.None, p => p.GetVolume(), 8 },
        { KeyCode.F12, KeyModifiers.None, p => p.State.CallState, CallState.Ringing },
        { KeyCode.N, KeyModifiers.Ctrl, p => p.HasSimCard(), false },
        { KeyCode.B, KeyModifiers.Ctrl | KeyModifiers.Shift, p => p.ReadScreenBrightness(), 160 - DevicePanel.BrightnessStep },
        { KeyCode.D, KeyModifiers.Ctrl, p => p.Motion.Roll, 180f },
        { KeyCode.O, KeyModifiers.Ctrl, p => p.State.ClockOffset, TimeSpan.FromHours(1) },
    };

    [Theory, MemberData(nameof(Keys))]
    public void PanelShortcutsWorkAndNeverReachTheGame(KeyCode key, KeyModifiers mods, Func<EmulatedPhone, object?> read, object? expected)
    {
        _f.Shell.KeyDown(key, mods);
        _f.Shell.KeyUp(key);
        Assert.Equal(expected, read(_f.Phone));
        _f.Host.RunFrame();
        // Stricter than AssertGameSawNoPress: the release of a shortcut key must not reach the
        // game either.
        Assert.Empty(_f.Engine.Input.FrameEvents);
    }

    [Fact]
    public void RollingThePhoneHeldUprightTurnsItLikeASteeringWheel()
    {
        // Six presses roll the phone by 30 degrees, 5 for each: gravity then splits into sin 30 =
        // 0.5 on x and -cos 30 = -0.866 on y, and z stays 0 because the phone is upright.
        for (var i = 0; i < 6; i++) _f.Shell.KeyDown(KeyCode.L, KeyModifiers.Ctrl);
        _f.Host.RunFrame();
        var a = _f.Phone.Motion.Accelerometer;
        Assert.Equal(0.5f, a.X, 2);
        Assert.Equal(-0.866f, a.Y, 2);
        Assert.Equal(0f, a.Z, 2);
    }

    [Fact]
    public void F1HidesAndShowsThePanelAndOtherKeysGoToTheGame()
    {
        _f.Shell.KeyDown(KeyCode.F1, KeyModifiers.None);
        Assert.False(_f.Window.Layout.PanelVisible);
        _f.Shell.KeyDown(KeyCode.F1, KeyModifiers.None);
        Assert.True(_f.Window.Layout.PanelVisible);

        // No field has the focus and no text is selected, so the shell has no use of its own for
        // these keys.
        _f.Shell.KeyDown(KeyCode.Space, KeyModifiers.None);
        _f.Shell.KeyDown(KeyCode.C, KeyModifiers.Ctrl); // not a panel shortcut: the game's
        _f.Host.RunFrame();
        Assert.True(_f.Engine.Input.GetKey(KeyCode.Space));
        Assert.True(_f.Engine.Input.GetKey(KeyCode.C));
    }

    /// <summary>
    /// Each row has a name, an optional preparation, the action, and whether the panel must be
    /// drawn again. Preparation runs before the panel settles, so pressing the walk button or
    /// focusing the field is not itself counted as the change.
    /// </summary>
    public static TheoryData<string, Action<ShellFixture>?, Action<ShellFixture>, bool> PanelRedraws => new()
    {
        { "a second passes", null, f => f.Host.RunFrames(60), false },
        { "the mouse crosses the phone", null, f => { f.Shell.PointerMove(f.PhoneToWindow(100, 100)); f.Shell.PointerMove(f.PhoneToWindow(300, 700)); }, false },
        { "the wheel turns over the phone", null, f => f.Shell.Wheel(f.PhoneToWindow(270, 480), new System.Numerics.Vector2(0, -2)), false },
        { "ten seconds of walking (a new fourth decimal)", f => f.Shell.PointerDown(f.PanelPoint("walk")), f => f.Host.RunFrames(600), true },
        { "a toggle is clicked", null, f => f.ClickPanel("airplane"), true },
        { "the wheel scrolls the panel", null, f => f.Shell.Wheel(f.PanelPoint("magnet"), new System.Numerics.Vector2(0, -2)), true },
        { "the battery runs down", null, f => f.Phone.State.BatteryLevel -= 10, true },
        { "a letter is typed in a field", f => f.ClickPanel("name"), f => f.Shell.Text("x"), true },
    };

    [Theory, MemberData(nameof(PanelRedraws))]
    public void ThePanelIsDrawnAgainOnlyWhenWhatItShowsChanges(string what, Action<ShellFixture>? before, Action<ShellFixture> act, bool changed)
    {
        before?.Invoke(_f);
        using (_f.RenderWindow()) { }
        var panel = _f.Window.Layout.Panel;
        // PanelChanged also remembers what it has compared. This first call takes in the current
        // look and its answer is ignored; the next one must then find nothing new.
        _f.Shell.PanelChanged(panel.Width, panel.Height);
        Assert.False(_f.Shell.PanelChanged(panel.Width, panel.Height), "settled");
        act(_f);
        // Rendered once more so that the action's effect is laid out before the panel is compared.
        using (_f.RenderWindow()) { }
        Assert.True(changed == _f.Shell.PanelChanged(panel.Width, panel.Height), what);
    }

    [Fact]
    public void DragsMoveTheTiltPadAndTheWalkButtonWorksWhileHeld()
    {
        var pad = _f.PanelPoint("tilt");
        _f.Shell.PointerDown(pad);
        _f.Shell.PointerMove(pad with { Y = pad.Y - 1000 }); // dragged past the top edge: top raised all the way
        _f.Shell.PointerUp(pad with { Y = pad.Y - 1000 });
        // The drag goes far beyond the pad, so the pitch must stop at its limit. The sign is
        // dropped because 180 and -180 are the same position.
        Assert.Equal(180f, MathF.Abs(_f.Phone.Motion.Pitch), 1f);
        Assert.Equal(0f, _f.Phone.Motion.Roll, 2f);

        var walk = _f.PanelPoint("walk");
        _f.Shell.PointerDown(walk);
        Assert.True(_f.Phone.Location.Walking);
        // The release lands 500 px away from the button; the walk must end all the same, or it
        // would go on with no button held.
        _f.Shell.PointerUp(walk with { X = walk.X + 500 }); // released anywhere
        Assert.False(_f.Phone.Location.Walking);
        AssertGameSawNoPress();
    }

    [Fact]
    public void TheLinkFieldTakesTypingAndOpensTheLinkInTheGame()
    {
        _f.ClickPanel("link");
        _f.Shell.Text("tessarim://gift?k=1");
        // A key press alone adds no character, as characters come through Text. The link must
        // therefore arrive without a q, and the game must not see the key.
        _f.Shell.KeyDown(KeyCode.Q, KeyModifiers.None); // typing keys stay in the field
        _f.Shell.KeyDown(KeyCode.Return, KeyModifiers.None);
        Assert.Equal([(NativeMessages.OnNewIntent, "tessarim://gift?k=1")], _messages);
        // Return sends the link and empties the field.
        Assert.Equal("", _f.Shell.Panel.FieldText("link"));
        _f.Host.RunFrame();
        Assert.Empty(_f.Engine.Input.FrameEvents);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ASecondLaunchsLinkArrivesAsOnNewIntent()
    {
        var socket = Path.Combine(_f.Folder, "run", "instance.sock");
        // The link is posted to the engine's main thread instead of being handled in the
        // listener's callback, so it arrives only when a frame is run.
        using var listener = SingleInstance.Listen(socket, l => _f.Engine.MainThread.Post(() => _f.Shell.ReceiveLink(l)));
        Assert.NotNull(listener);
        Assert.True(SingleInstance.TrySend(socket, "tessarim://day%2F12"));
        // The link crosses a real socket: wait a bounded while for it.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Frames must be run inside the wait, because they carry out the posted work. The limit of
        // 5 s keeps a lost link from hanging the test.
        while (_messages.Count == 0 && DateTime.UtcNow < deadline) { _f.Host.RunFrame(); Thread.Sleep(5); }
        Assert.Equal([(NativeMessages.OnNewIntent, "tessarim://day/12")], _messages);
        Assert.Equal("tessarim://day/12", _f.Phone.GetIntentDataString());
    }

    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static so that a test can read it without holding the component. Each test that uses it
        /// assigns a new list first, and xUnit runs the tests of one class one after another.
        /// </summary>
        public static List<string> Seen = [];
        protected override void OnApplicationFocus(bool focus) => Seen.Add($"focus({focus.ToString().ToLowerInvariant()})");
        protected override void OnApplicationPause(bool pause) => Seen.Add($"pause({pause.ToString().ToLowerInvariant()})");
        protected override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void MinimiseRestoreAndCloseReachTheGameInPhoneOrder()
    {
        // The local variable and the static field are the same list, so native messages and
        // application notices land in it in their true order.
        var seen = Recorder.Seen = [];
        _f.Phone.SetMessageReceiver((n, _) => seen.Add(n));
        new SceneObject("recorder").AddComponent<Recorder>();
        // Lets the recorder start before the first notice is sent.
        _f.Host.RunFrame();

        _f.Shell.Minimized();
        Assert.Equal(["focus(false)", "pause(true)"], seen);
        _f.Shell.Restored();
        Assert.Equal(["focus(false)", "pause(true)", "pause(false)", "focus(true)"], seen);

        seen.Clear();
        // The shutdown message is expected only after this call; it has to come before the close.
        _f.Phone.AddReceivers();
        _f.Engine.Require<PreferenceStore>().SetInt("level", 3);
        _f.Shell.CloseRequested();
        Assert.Equal([NativeMessages.OnShutdown, "focus(false)", "pause(true)", "quit"], seen);
        Assert.True(_f.Engine.IsQuitting);
        Assert.True(_f.Window.Stopped);
        // Reads the value through a new store on the same folder, so it must have been written to
        // disk by the close and not just be held in memory.
        Assert.Equal(3, new FilePreferenceStore(Path.Combine(_f.Folder, "data")).GetInt("level"));
    }

    [Fact]
    public void TheDefaultBrightnessShowsTheArtsOwnColoursAndOnlyTheBottomOfTheRangeDims()
    {
        var cam = new SceneObject("cam").AddComponent<Tessarim.Rendering.Camera>();
        cam.BackgroundColor = new Color(1f, 1f, 1f, 1f);
        _f.Host.RunFrame();
        // Reads the pixel in the middle of the phone from a picture of the whole window, so
        // dimming is measured as it is shown. The scene is plain white, which makes the red
        // channel enough to compare.
        SKColor Centre()
        {
            using var shot = _f.RenderWindow();
            using var bmp = SKBitmap.FromImage(shot);
            var p = _f.PhoneToWindow(270, 480);
            return bmp.GetPixel((int)p.X, (int)p.Y);
        }
        Assert.Equal(new SKColor(255, 255, 255), Centre());
        var seen = new List<byte>();
        // Ten steps of 16 take the brightness from 160 down to 0.
        for (var i = 0; i < 10; i++)
        {
            _f.Shell.KeyDown(KeyCode.B, KeyModifiers.Ctrl | KeyModifiers.Shift);
            _f.Shell.KeyUp(KeyCode.B);
            seen.Add(Centre().Red);
        }
        // 144, 128, 112, 96 stay as drawn; 80 and below dim, darker at each step.
        Assert.All(seen.Take(4), r => Assert.Equal(255, r));
        // Pairs each reading from the fourth on with the one after it: 96 against 80, 80 against
        // 64 and so on to 0. Each second value must be strictly darker.
        Assert.True(seen.Skip(3).Zip(seen.Skip(4)).All(p => p.Second < p.First), string.Join(",", seen));
        Assert.InRange(seen[^1], 80, 160); // 0: readable, not black
    }

    [Fact]
    public void TheWheelOverThePhoneReachesTheGameWhereThePointerIsAndOverThePanelScrollsThePanel()
    {
        _f.Shell.Wheel(_f.PhoneToWindow(100, 200), new System.Numerics.Vector2(0.25f, -2));
        _f.Host.RunFrame();
        // The delta arrives unchanged, fraction and sign included; only the position is converted,
        // from 200 below the top to 760 above the bottom.
        Assert.Equal(new System.Numerics.Vector2(0.25f, -2), _f.Engine.Input.ScrollDelta);
        var wheel = Assert.Single(_f.Engine.Input.FrameEvents);
        Assert.Equal(new System.Numerics.Vector2(100, 960 - 200), wheel.Position);

        // PanelPoint may turn the wheel over the panel itself to bring the control into view, and
        // those turns must not reach the game either.
        _f.Shell.Wheel(_f.PanelPoint("brightness"), new System.Numerics.Vector2(0, -2));
        _f.Host.RunFrame();
        Assert.Empty(_f.Engine.Input.FrameEvents);
    }

    [Fact]
    public void TheLockKeyLocksThePhoneAndLeavesTheGame()
    {
        var seen = Recorder.Seen = [];
        _f.Phone.SetMessageReceiver((n, _) => seen.Add(n));
        new SceneObject("recorder").AddComponent<Recorder>();
        _f.Host.RunFrame();
        _f.Shell.KeyDown(KeyCode.F7, KeyModifiers.None);
        Assert.Equal([NativeMessages.LockScreenDetected, "focus(false)", "pause(true)"], seen);
        // While locked, the renderer's own dimming is 0; after unlocking it takes the value from
        // the phone's state again.
        Assert.Equal(0f, Tessarim.Rendering.SceneRenderer.For(_f.Engine).Dim);
        _f.Shell.KeyDown(KeyCode.F7, KeyModifiers.None);
        Assert.Equal("focus(true)", seen[^1]);
        Assert.Equal(_f.Phone.State.ScreenDimming, Tessarim.Rendering.SceneRenderer.For(_f.Engine).Dim);
    }

    [Fact]
    public void ADialogButtonClickRunsItsCallbackOnceAndNeverReachesTheGame()
    {
        var results = new List<DialogButton>();
        _f.Services.Dialogs.Show("Reset?", "All progress is lost.", "OK", "Cancel", onResult: results.Add);
        _f.Render();
        // The button's place is known only after the render above. Without it there would be no
        // rectangle to click.
        var ok = _f.Screen().ButtonRect("OK")!.Value;
        var at = _f.PhoneToWindow(ok.MidX, ok.MidY);
        _f.Shell.PointerDown(at);
        _f.Shell.PointerUp(at);
        // Rendering again brings the phone's screen up to date after the dialog has closed, so the
        // same point now belongs to the game.
        _f.Render();
        _f.Shell.PointerDown(at); // the dialog is gone: this one is the game's
        _f.Shell.PointerUp(at);
        Assert.Equal([DialogButton.Positive], results);
        Assert.Null(_f.Services.Dialogs.Current);
        _f.Host.RunFrame();
        // Of the two clicks exactly one press may arrive: the first was the dialog's, the second
        // the game's.
        Assert.Single(_f.Engine.Input.FrameEvents, e => e.Kind == InputState.EventKind.PointerDown);
    }

    [Fact]
    public void PermissionPromptsAndTheShareSheetAnswerByClick()
    {
        bool? granted = null;
        _f.Services.Permissions.Request("android.permission.CAMERA", g => granted = g);
        _f.Render();
        var allow = _f.Screen().ButtonRect("Allow")!.Value;
        _f.Shell.PointerDown(_f.PhoneToWindow(allow.MidX, allow.MidY));
        _f.Shell.PointerUp(_f.PhoneToWindow(allow.MidX, allow.MidY));
        // The answer starts as null, so this fails as well if the callback was never run.
        Assert.True(granted);

        var shared = 0;
        _f.Services.Share.Open("I solved it", null, () => shared++);
        _f.Render();
        var copy = _f.Screen().ButtonRect("Copy text")!.Value;
        _f.Shell.PointerDown(_f.PhoneToWindow(copy.MidX, copy.MidY));
        _f.Shell.PointerUp(_f.PhoneToWindow(copy.MidX, copy.MidY));
        // Copying the text counts as finishing the share, and the callback must run once.
        Assert.Equal(1, shared);
        Assert.Equal("I solved it", _f.Clipboard.GetText());
        AssertGameSawNoPress();
    }

    [Fact]
    public void NativeTextIsSelectableAndCopyableEvenInTransparentInkAndTheEditFieldTakesPaste()
    {
        _f.Phone.AddTextView("secret word", 0, 0, 400, 60, 20, "#00000000");
        _f.Render();
        var view = _f.Phone.TextViews.TextView!;
        // Gives the rectangle in phone pixels for a 540 by 960 screen. The drag starts and ends 1
        // px inside its edges, so it covers the whole text.
        var (l, t, w, h) = view.ScreenRect(540, 960);
        _f.Shell.PointerDown(_f.PhoneToWindow(l + 1, t + 5));
        _f.Shell.PointerMove(_f.PhoneToWindow(l + w - 1, t + 5));
        _f.Shell.PointerUp(_f.PhoneToWindow(l + w - 1, t + 5));
        _f.Shell.KeyDown(KeyCode.C, KeyModifiers.Ctrl);
        Assert.Equal("secret word", _f.Clipboard.GetText());

        _f.Phone.AddEditText("", 0, 200, 400, 60, 20, "#202020");
        _f.Render();
        var (el, et, _, _) = _f.Phone.TextViews.EditView!.ScreenRect(540, 960);
        _f.Shell.PointerDown(_f.PhoneToWindow(el + 5, et + 5));
        _f.Shell.PointerUp(_f.PhoneToWindow(el + 5, et + 5));
        _f.Shell.Text("the ");
        // Pastes at the caret, which stands behind the typed "the ". The text comes from the copy
        // above, so this half depends on the first.
        _f.Shell.KeyDown(KeyCode.V, KeyModifiers.Ctrl);
        Assert.Equal("the secret word", _f.Phone.TextViews.EditView!.Text);
        _f.Host.RunFrame();
        Assert.DoesNotContain(_f.Engine.Input.FrameEvents, e => e.Kind is InputState.EventKind.PointerDown or InputState.EventKind.KeyDown or InputState.EventKind.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void VibrationRumblesAPadOrShakesThePhoneFrame(bool pad)
    {
        _f.Window.HasPad = pad;
        _f.Phone.Vibrate(300);
        // Three frames are 50 ms, well inside the 300 ms of vibration, so the shake must still be
        // visible.
        _f.Host.RunFrames(3);
        Assert.Equal(pad ? [300] : [], _f.Window.Rumbles);
        Assert.Equal(!pad, _f.Shell.ShakeOffset != System.Numerics.Vector2.Zero);
        // Brings the total to 450 ms, past the end of the vibration, and the frame must be exactly
        // back in place.
        _f.Host.RunSeconds(0.4);
        Assert.Equal(System.Numerics.Vector2.Zero, _f.Shell.ShakeOffset);
    }

    [Fact]
    public void TheBadgeShowsInTheWindowTitleAndTheServicesAreRegistered()
    {
        Assert.Equal("Tessarim", _f.Window.Title);
        _f.Phone.State.Badge = 42;
        // No frame is run between the two lines, so the title must follow the badge at once.
        Assert.Equal("Tessarim (42)", _f.Window.Title);

        var e = _f.Engine;
        Assert.Same(_f.Phone, e.Get<IDeviceBridge>());
        Assert.IsType<FilePreferenceStore>(e.Get<PreferenceStore>());
        Assert.Equal(Path.Combine(_f.Folder, "data", "cloud"), ((FolderCloudStore)e.Require<ICloudStore>()).Folder);
        e.Require<Tessarim.Game.IUrlOpener>().Open("https://example.org/a");
        e.Require<Tessarim.Game.IUrlOpener>().Open("file:///etc/passwd");
        // Of the two addresses only the web one may be handed on; the file address must not reach
        // the desktop's opener.
        Assert.Equal(["https://example.org/a"], _f.Opened);
        Assert.Equal(_f.Phone.State.DeviceModel, e.Require<PlatformInfo>().DeviceModel);
    }
}

static class FixtureScreens
{
    /// <summary>
    /// Shortens access to the phone's screen for button lookups. Its button places are those of the
    /// last render.
    /// </summary>
    public static PhoneScreen Screen(this ShellFixture f) => f.Services.Screen;
}
