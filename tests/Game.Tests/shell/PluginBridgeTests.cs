/*
 * Checks TS_Plugin, the game's bridge to the phone, against a scriptable phone that records calls
 * and can be told what to answer or when to fail. PhoneFixture installs that phone in a game.
 * PluginBridgeTests then runs on the emulated Android phone and compares recorded calls, results
 * and log lines, while PluginOffDeviceTests switches the platform and expects fixed answers. Tests
 * set the phone's answers, state or platform first, then call the plugin, then read Phone.Calls.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests.Shell;

/// <summary>A game on the emulated Android phone (1080 × 1920), the bridge being a scriptable phone.</summary>
public class PhoneFixture : GameFixture
{
    /// <summary>
    /// The base fixture builds the host first, since the phone needs its clock and is then
    /// installed in its engine.
    /// </summary>
    public PhoneFixture(int width = 1080, int height = 1920) : base(width: width, height: height)
    {
        Phone = new ScriptablePhone(Host.Clock);
        Phone.Install(Host.Engine);
    }

    public ScriptablePhone Phone { get; }
    public TS_Plugin Plugin => TS_Plugin.Instance!;
    public PlatformInfo Platform => Host.Engine.GetOrAdd<PlatformInfo>();
    /// <summary>
    /// A call reads as its name alone when it has no arguments, and as name(a, b) when it has some.
    /// </summary>
    public IEnumerable<string> Calls => Phone.Calls.Select(c => c.ToString());
}

public class PluginBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so recorded calls and forced
    /// answers don't carry over from one row to the next.
    /// </summary>
    readonly PhoneFixture _f = new();
    public void Dispose() => _f.Dispose();

    // Plugin or framework name, the operation, the phone's forced answer, what the game gets.
    public static TheoryData<string, Func<TS_Plugin, object?>, object?, object?> Queries => new()
    {
        { "isTablet", p => p.IsTablet(), true, true },
        { "getDeviceName", p => p.GetDeviceName(), "Kim's phone%Pixel 7", "Kim's phone%Pixel 7" },
        { "getDeviceName", p => p.GetDeviceName(), "null", "" },
        { "getDeviceName", p => p.GetDeviceName(), null, "" },
        { "getContacts", p => p.GetContacts(), "Ann$Bob", "Ann$Bob" },
        { "getContacts", p => p.GetContacts(), "null", null },
        { "getCurrentProfile", p => p.GetCurrentProfile(), "null", null },
        { "getCurrentProfile", p => p.GetCurrentProfile(), "silent", "silent" },
        { "getScreenSizeName", p => p.GetScreenSizeName(), "large", "large" },
        { "getIntentDataString", p => p.GetIntent(), "tessarim://gift?qrcode=1", "tessarim://gift?qrcode=1" },
        { "getIntentDataString", p => p.GetIntent(), null, "" },
        { "canWrite", p => p.CanWrite(), false, false },
        { "hasSimCard", p => p.HasSimCard(), false, false },
        { "hasMagneticSensor", p => p.HasMagneticSensor(), true, true },
        { "getVolume", p => p.GetVolume(), 4, 4 },
        { "getMaxVolume", p => p.GetMaxVolume(), 15, 15 },
        { "getClipboard", p => p.GetClipboard(), "copied", "copied" },
        { "getClipboard", p => p.GetClipboard(), null, "" },
        { "getBatteryLevel", p => p.GetBatteryLevel(), 42.5f, 42.5f },
        { "isWiredHeadsetOn", p => p.IsWiredHeadsetOn(), true, true },
        { "getCameraIso", p => p.GetCameraIso(), "400", "400" },
        { "getCameraIso", p => p.GetCameraIsoValues(), "400", "400" },
        { "AIRPLANE_MODE_ON", p => p.IsAirplaneModeEnabled(), 1, true },
        { "AIRPLANE_MODE_ON", p => p.IsAirplaneModeEnabled(), 2, false },
        { "SCREEN_BRIGHTNESS", p => p.GetBrightness(), -1, -1 },
        { "BATTERY_CHANGED.status", p => p.IsCharging(), AndroidBattery.StatusCharging, true },
        { "BATTERY_CHANGED.status", p => p.IsCharging(), AndroidBattery.StatusFull, true },
        { "BATTERY_CHANGED.status", p => p.IsCharging(), AndroidBattery.StatusNotCharging, false },
        { "isInteractive", p => p.IsScreenOn(), false, false },
        { "BluetoothAdapter.isEnabled", p => p.IsBluetoothEnabled(), null, false },
        { "BluetoothAdapter.isEnabled", p => p.IsBluetoothEnabled(), true, true },
        { "hasVibrator", p => p.HasVibrator(), true, true },
    };

    /// <summary>
    /// The rows fix how odd answers are turned into results. The text "null" becomes an empty
    /// device name, but a real null for contacts and the current profile. Airplane mode is on for 1
    /// and not for 2. A full battery counts as charging, and a missing Bluetooth answer reads as
    /// off.
    /// </summary>
    [Theory, MemberData(nameof(Queries))]
    public void QueriesAskThePhoneByThePluginName(string call, Func<TS_Plugin, object?> op, object? answer, object? expected)
    {
        var plugin = _f.Plugin;
        _f.Phone.Answer(call, answer);
        Assert.Equal(expected, op(plugin));
        // Comparing the whole list proves that the query made exactly one call, under that name.
        // GetCameraIso and GetCameraIsoValues share the name getCameraIso.
        Assert.Equal([call], _f.Phone.Calls.Select(c => c.Name));
    }

    // The operation, the call the phone records, the log line it writes (null: none).
    public static TheoryData<Action<TS_Plugin>, string, string?> Actions => new()
    {
        { p => p.SetDebug(true), "setDebug(True)", null },
        { p => p.DetectScreenShotService(), "detectScreenShotService", "[TS_Plugin]:  DetectScreenShotService" },
        { p => p.AddReceivers(), "addReceivers", "[TS_Plugin]:  AddReceivers" },
        { p => p.RemoveReceivers(), "removeReceivers", "[TS_Plugin]:  RemoveReceivers" },
        { p => p.addCalendarEvent("Dinner", "at 8"), "addCalendarEvent(Dinner, at 8)", null },
        { p => p.AddContact("Tessarim I love you"), "addContact(Tessarim I love you)", "[TS_Plugin]:  AddContact" },
        { p => p.AddTextView("hi", new Vector2(1, 2), new Vector2(2, 1), 9, "#ff0000"),
            "addTextView(hi, 76, -181, 153, 90, 9, #ff0000)", "[TS_Plugin]:  addTextView: hi (76, -181) (153, 90) 9 #ff0000" },
        { p => p.RemoveTextView(), "removeTextView", "[TS_Plugin]:  RemoveTextView" },
        { p => p.AddEditView("", new Vector2(-1, -2), new Vector2(2, 1), 12, "#00000000"),
            "addEditText(, -76, 181, 153, 90, 12, #00000000)", "[TS_Plugin]:  addEditText: (-76, 181) (153, 90) 12 #00000000" },
        { p => p.RemoveEditView(), "removeEditText", "[TS_Plugin]:  RemoveEditText" },
        { p => p.DeleteIntent(), "deleteIntent", "[TS_Plugin]:  DeleteIntent" },
        { p => p.OpenSettingsPage(), "openSettingsPage", "[TS_Plugin]:  Open Settings" },
        { p => p.OpenWriteSettingsPage(), "openWriteSettingsPage", "[TS_Plugin]:  Open Settings" },
        { p => p.OpenNetworkPage(), "openNetworkPage", "[TS_Plugin]:  Open Network" },
        { p => p.SetEarPiece(true), "useEarPiece", "[TS_Plugin]:  UseEarPiece" },
        { p => p.SetEarPiece(false), "useSpeaker", "[TS_Plugin]:  UseSpeaker" },
        { p => p.SetCameraIso("200"), "setCameraIso(200)", null },
        { p => p.InitTorch(), "initFlashlight", null },
        { p => p.ActiveTorch(), "flashlightOn", null },
        { p => p.DeactiveTorch(), "flashlightOff", null },
        { p => p.DestroyTorch(), "destroyFlashlight", null },
        { p => p.Vibrate(600), "vibrate(600)", null },
        { p => p.StopVibrate(), "stopVibrate", null },
        { p => p.SetVolume(3), "setVolume(3)", null },
        { p => p.SetMaxVolume(), "setVolume(15)", null },
        { p => p.InitRingtone(), "initRingtone", null },
        { p => p.PlayRingtone(), "playRingtone", null },
        { p => p.StopRingtone(), "stopRingtone", null },
        { p => p.DestroyRingtone(), "destroyRingtone", null },
        { p => p.SetClipboard("Nerovak"), "setClipboard(Nerovak)", null },
        { p => p.SetBrightness(100), "setBrightness(100)", null },
        { p => p.SetStatusBar(false), "showStatusBar", null },
    };

    /// <summary>
    /// The view rows also fix the conversion from scene units to pixels on the 1080 by 1920 screen.
    /// Position (1, 2) with size (2, 1) arrives as 76, -181, 153, 90, so y changes sign while the
    /// size stays positive.
    /// </summary>
    [Theory, MemberData(nameof(Actions))]
    public void ActionsCallThePluginWithTheirArguments(Action<TS_Plugin> op, string call, string? logLine)
    {
        var plugin = _f.Plugin;
        op(plugin);
        // Looks at the last call, which leaves an action free to ask the phone something first.
        // SetMaxVolume, for one, has to end in setVolume(15), the phone's highest volume.
        Assert.Equal(call, _f.Phone.Calls[^1].ToString());
        // This compares whole lines, not parts of them, so the two spaces after the tag and the
        // rounded numbers must match exactly. Rows with null check the call alone.
        if (logLine is not null) Assert.Contains(logLine, _f.LogLines);
    }

    [Fact]
    public void APatternVibrationPassesThePatternAndTheRepeatIndex()
    {
        // On Android the times alternate between waiting and vibrating, in milliseconds: no wait,
        // 300 on, 200 off, 300 on. Repeat index 0 starts over from the first entry, which is why
        // the phone is still vibrating at the end.
        long[] pattern = [0, 300, 200, 300];
        _f.Plugin.Vibrate(pattern, 0);
        var call = Assert.Single(_f.Phone.CallsTo("vibrate"));
        Assert.Equal(pattern, (long[])call.Args[0]!);
        Assert.Equal(0, call.Args[1]);
        Assert.True(_f.Phone.Phone.IsVibrating);
    }

    [Fact]
    public void VolumeAndBrightnessLandOnThePhone()
    {
        // No answer is forced here, so the setters change the phone's own state and the getters
        // read it back.
        _f.Plugin.SetVolume(2);
        _f.Plugin.SetBrightness(30);
        Assert.Equal((2, 30), (_f.Phone.State.Volume, _f.Phone.State.Brightness));
        Assert.Equal((2, 30), (_f.Plugin.GetVolume(), _f.Plugin.GetBrightness()));
    }

    /// <summary>
    /// The setter is called when the current volume is below the minimum, and equality is not
    /// below. A volume of 0 with minimum 1 is raised to 1, 1 with 1 makes no call, and 5 with 3
    /// stays at 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(5, 3, false)]
    public void SetMinVolumeRaisesOnlyALowerVolume(int volume, int min, bool sets)
    {
        _f.Phone.State.Volume = volume;
        _f.Plugin.SetMinVolume(min);
        Assert.Equal(sets, _f.Phone.CallsTo("setVolume").Any());
        Assert.Equal(Math.Max(volume, min), _f.Phone.State.Volume);
    }

    /// <summary>
    /// A tablet gets one and a half times the size, cut down to a whole number: 9 gives 13.5 and so
    /// 13, while 10 gives 15 and 12 gives 18. Other phones keep the size as it is.
    /// </summary>
    [Theory]
    [InlineData(false, 9, 9)]
    [InlineData(false, 12, 12)]
    [InlineData(true, 9, 13)]
    [InlineData(true, 10, 15)]
    [InlineData(true, 12, 18)]
    public void TextViewFontsGrowOnATablet(bool tablet, int font, int expected)
    {
        _f.Phone.Answer("isTablet", tablet);
        Assert.Equal(expected, _f.Plugin.FontSizeToSceenSize(font));
    }

    /// <summary>
    /// Android has isInteractive from API level 20 on, so level 19 must still use the older
    /// isScreenOn. The two rows sit on either side of that border.
    /// </summary>
    [Theory]
    [InlineData("Android OS 4.4 / API-19", "isScreenOn")]
    [InlineData("Android OS 4.4W / API-20", "isInteractive")]
    public void ScreenOnQueryFollowsTheApiLevel(string os, string call)
    {
        // The API level is taken from this text, so it must be set before the query.
        _f.Platform.OperatingSystem = os;
        _f.Plugin.IsScreenOn();
        Assert.Equal([call], _f.Phone.Calls.Select(c => c.Name));
    }

    [Fact]
    public void FailuresGoToTheCallerExceptForTheEarPiece()
    {
        // Both calls are made to fail in the same way, to show the two treatments: getVolume
        // passes the exception on to the caller, and useEarPiece turns it into a log line.
        _f.Phone.Fail("getVolume", new InvalidOperationException("plugin gone"));
        _f.Phone.Fail("useEarPiece", new InvalidOperationException("no earpiece"));
        Assert.Throws<InvalidOperationException>(() => _f.Plugin.GetVolume());
        _f.Plugin.SetEarPiece(true);
        Assert.Contains(_f.LogLines, l => l.Contains("no earpiece"));
    }

    [Fact]
    public void ContactNamesAndTheClipboardAreNeverLogged()
    {
        _f.Phone.State.AddContact("Zelda Quist");
        // Both clipboard texts contain "clip", so one search covers the text that was read and the
        // text that was written.
        _f.Phone.Phone.Clipboard.SetText("hunter2-clip");
        _f.Plugin.GetContacts();
        _f.Plugin.GetClipboard();
        _f.Plugin.SetClipboard("other-clip");
        _f.Plugin.AddContact("Yara Moss");
        // The search is case-sensitive, so a line naming a method such as GetClipboard would not
        // trip it, while the copied text would.
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("Zelda") || l.Contains("clip") || l.Contains("Yara"));
    }
}

/// <summary>Away from a phone: fixed answers, and the bridge isn't touched (but for the calls without a guard).</summary>
public class PluginOffDeviceTests : IDisposable
{
    readonly PhoneFixture _f = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the phone is already installed when
    /// the platform changes. That makes an empty call list meaningful: a bridge was there to be
    /// called and the plugin left it alone.
    /// </summary>
    public PluginOffDeviceTests() => _f.Platform.Platform = RuntimePlatform.LinuxPlayer;
    public void Dispose() => _f.Dispose();

    public static TheoryData<Func<TS_Plugin, object?>, object?> Defaults => new()
    {
        { p => p.IsTablet(), false },
        { p => p.GetDeviceName(), "" },
        { p => p.GetContacts(), "null" },
        { p => p.GetCurrentProfile(), "null" },
        { p => p.GetScreenSizeName(), "undefined" },
        { p => p.CanWrite(), true },
        { p => p.HasSimCard(), true },
        { p => p.GetVolume(), 0 },
        { p => p.GetMaxVolume(), 10 },
        { p => p.GetClipboard(), "" },
        { p => p.GetBatteryLevel(), 100f },
        { p => p.IsWiredHeadsetOn(), false },
        { p => p.GetCameraIso(), "null" },
        { p => p.GetCameraIsoValues(), "null" },
        { p => p.IsAirplaneModeEnabled(), false },
        { p => p.GetBrightness(), 255 },
        { p => p.IsCharging(), false },
        { p => p.IsScreenOn(), true },
        { p => p.IsBluetoothEnabled(), false },
        { p => p.HasVibrator(), false },
        { p => p.HasTorch(), false },
        { p => p.GetFeatureTouchscreenMultitouch(), 0 },
    };

    /// <summary>
    /// Several defaults are the text "null" and not a null reference, as for contacts and the
    /// current profile. On the phone the same text is turned into a real null for those two, so
    /// callers have to cope with both forms.
    /// </summary>
    [Theory, MemberData(nameof(Defaults))]
    public void QueriesAnswerTheFixedDefault(Func<TS_Plugin, object?> op, object? expected)
    {
        Assert.Equal(expected, op(_f.Plugin));
        Assert.Empty(_f.Phone.Calls);
    }

    [Fact]
    public void ActionsDoNothingButTheTextViewLogs()
    {
        var p = _f.Plugin;
        p.SetVolume(1); p.SetBrightness(0); p.Vibrate(100); p.SetClipboard("x"); p.AddContact("x"); p.SetEarPiece(true);
        // Sent with the same values as in the phone test, but here the log keeps the scene units
        // (1, 2) and (2, 1), as no pixel conversion takes place.
        p.AddTextView("hi", new Vector2(1, 2), new Vector2(2, 1), 9, "#ff0000");
        p.AddEditView("", Vector2.Zero, Vector2.One, 9, "#ff0000");
        // The default volume of 0 is below the asked minimum of 5, and SetMinVolume must still not
        // reach the bridge.
        p.SetMinVolume(5); p.SetMaxVolume(); p.AddReceivers(); p.InitTorch();
        Assert.Empty(_f.Phone.Calls);
        Assert.Contains("[TS_Plugin]:  addTextView: hi (1, 2) (2, 1) 9 #ff0000", _f.LogLines);
        // Adding a contact or an edit view does log on the phone, so their silence here shows that
        // they return before reaching the log.
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("addEditText") || l.Contains("AddContact"));
    }

    [Fact]
    public void NoContactsEventAwayFromAPhone()
    {
        var raised = 0;
        Action<string?> h = _ => raised++;
        TS_Plugin.OnContactsReceived += h;
        // The text "null" is handed back directly, and subscribers to the contacts event hear
        // nothing.
        Assert.Equal("null", _f.Plugin.GetContacts());
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// The orientation matters: 768 wide by 1024 high counts as a tablet, and the same sides
    /// swapped do not.
    /// </summary>
    [Theory]
    [InlineData(768, 1024, true)]
    [InlineData(1024, 768, false)]
    public void ATabletIsA768By1024Camera(int width, int height, bool tablet)
    {
        using var f = new PhoneFixture(width, height);
        f.Platform.Platform = RuntimePlatform.WindowsEditor;
        // The tablet check on this platform goes by the camera, so the scene needs one with the
        // main camera tag before IsTablet is called.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Equal(tablet, f.Plugin.IsTablet());
    }

    [Fact]
    public void UnguardedCallsWithoutAnyBridgeAnswerSafely()
    {
        // A plain GameFixture is used because PhoneFixture would install a bridge, and this case
        // is about having none.
        using var f = new GameFixture();
        f.Host.Engine.GetOrAdd<PlatformInfo>().Platform = RuntimePlatform.LinuxPlayer;
        var p = TS_Plugin.Instance!;
        Assert.Equal("", p.GetIntent());
        Assert.False(p.HasMagneticSensor());
        // These last two calls return nothing to compare. The test passes if they come back
        // without throwing.
        p.DeleteIntent();
        p.addCalendarEvent("t", "d");
    }

    [Fact]
    public void UnguardedCallsStillReachARegisteredBridge()
    {
        // The platform is still LinuxPlayer. These four go to whatever bridge is registered
        // without looking at the platform, unlike the queries that answer with a default.
        _f.Plugin.GetIntent();
        _f.Plugin.HasMagneticSensor();
        _f.Plugin.DeleteIntent();
        _f.Plugin.addCalendarEvent("t", "d");
        // The list is compared in full, so the four calls must arrive in this order with nothing
        // between them.
        Assert.Equal(["getIntentDataString", "hasMagneticSensor", "deleteIntent", "addCalendarEvent(t, d)"], _f.Calls);
    }
}
