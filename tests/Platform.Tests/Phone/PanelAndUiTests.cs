/*
 * Exercises the device panel and the phone's own user interface: dialogs, permissions,
 * notifications, sharing, links and text views. The panel tests act by control id or key and then
 * read the result back through the phone, so they check the whole path from control to bridge. The
 * interface tests use a headless presenter, an in-memory clipboard and a manual clock, which lets
 * them answer prompts and move time without a screen. Permissions and notifications are also
 * reopened from their file by a second object, to stand for a later run of the game.
 */
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Tests.Phone;

public class DevicePanelTests
{
    /// <summary>
    /// The panel acts on the inner phone while tests read from the wrapper, so both must come from
    /// the same ScriptablePhone.
    /// </summary>
    static (DevicePanel Panel, ScriptablePhone Phone) Make()
    {
        var phone = new ScriptablePhone();
        return (new DevicePanel(phone.Phone), phone);
    }

    /// <summary>
    /// Rows hold a control id, the value passed to it, a bridge read and the expected result.
    /// Volume starts at 7, hence 8 and 6 after one press, and a brightness of 300 is held to 255.
    /// Expected values are boxed, so their type has to match what the bridge returns.
    /// </summary>
    public static TheoryData<string, string?, Func<IDeviceBridge, object?>, object?> Activations => new()
    {
        { "airplane", null, b => b.ReadAirplaneModeOn(), 1 },
        { "bluetooth", "1", b => b.ReadBluetoothEnabled(), true },
        { "charger", "1", b => b.ReadBatteryStatus(), AndroidBattery.StatusCharging },
        { "battery", "42.5", b => b.GetBatteryLevel(), 42.5f },
        { "headset", null, b => b.IsWiredHeadsetOn(), true },
        { "lock", "1", b => b.IsInteractive(), false },
        { "screenoff", "1", b => b.IsScreenOn(), false },
        { "sim", "0", b => b.HasSimCard(), false },
        { "volumeup", null, b => b.GetVolume(), 8 },
        { "volumedown", null, b => b.GetVolume(), 6 },
        { "brightness", "300", b => b.ReadScreenBrightness(), 255 },
        { "contacts", "Ada", b => b.GetContacts(), "Ada" },
        { "link", "tessarim://qrcode=1", b => b.GetIntentDataString(), "tessarim://qrcode=1" },
    };

    [Theory, MemberData(nameof(Activations))]
    public void ActivateChangesWhatTheBridgeReports(string id, string? value, Func<IDeviceBridge, object?> read, object? expected)
    {
        var (panel, phone) = Make();
        Assert.True(panel.Activate(id, value));
        // The reader runs after Activate on a new phone, so a row sees only the effect of its own
        // control.
        Assert.Equal(expected, read(phone));
    }

    [Theory]
    [InlineData(PanelKey.F3, KeyModifiers.None, "airplane")]
    [InlineData(PanelKey.F10, KeyModifiers.None, "volume")]
    [InlineData(PanelKey.F12, KeyModifiers.None, "call")]
    [InlineData(PanelKey.D, KeyModifiers.Ctrl, "facedown")]
    [InlineData(PanelKey.E, KeyModifiers.Ctrl, "heading")]
    [InlineData(PanelKey.M, KeyModifiers.Ctrl, "magnet")]
    [InlineData(PanelKey.O, KeyModifiers.Ctrl | KeyModifiers.Shift, "clock")]
    public void KeysChangeWhatTheBridgeReports(PanelKey key, KeyModifiers mods, string what)
    {
        var (panel, phone) = Make();
        // Heading and magnetic field read zero while the compass is off, so it must be on before
        // those keys are tested.
        phone.Motion.CompassEnabled = true;
        var calls = new List<string>();
        phone.SetMessageReceiver((m, a) => calls.Add(m + " " + a));
        Assert.True(panel.HandleKey(key, mods));
        // Motion readings refresh on a step; without it the face-down case would still see the
        // starting pose.
        phone.Phone.Step(1 / 60f);
        switch (what)
        {
            case "airplane": Assert.Equal(1, phone.ReadAirplaneModeOn()); break;
            case "volume": Assert.Equal(8, phone.GetVolume()); break;
            case "call": Assert.Equal(["onCallReceived 1"], calls); break;
            case "facedown": Assert.True(phone.Motion.Accelerometer.Z > 0.99f); break;
            case "heading": Assert.Equal(10f, phone.Motion.MagneticHeading, 1); break;
            case "magnet": Assert.True(phone.Motion.RawMagnetic.Length() > 140f); break;
            // The expected time comes from the host clock, so this shows that the key shifts the
            // phone's time and leaves the clock alone.
            case "clock": Assert.Equal(phone.Clock.Now.AddHours(-1), phone.Phone.Now); break;
        }
    }

    [Fact]
    public void ShortcutsAreUniqueAndLeaveTypingAlone()
    {
        var keys = DevicePanel.Shortcuts.Select(s => (s.Modifiers, s.Key)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        PanelKey[] editing = [PanelKey.A, PanelKey.C, PanelKey.V, PanelKey.X, PanelKey.Y, PanelKey.Z];
        // This relies on the order of the enum: a shortcut whose key is PanelKey.A or later must
        // hold Ctrl, otherwise plain typing would trigger it.
        Assert.DoesNotContain(DevicePanel.Shortcuts, s => s.Key >= PanelKey.A && (s.Modifiers & KeyModifiers.Ctrl) == 0);
        // The usual editing keys stay free even with modifiers.
        Assert.DoesNotContain(DevicePanel.Shortcuts, s => editing.Contains(s.Key));
        var controls = DevicePanel.Controls.Select(c => c.Id).ToHashSet();
        Assert.All(DevicePanel.Shortcuts, s => Assert.Contains(s.ControlId, controls));
        // Together with the line above this checks both directions: shortcuts name existing
        // controls, and no control lacks a shortcut. Adding a control without a key breaks the
        // test.
        Assert.All(controls, id => Assert.Contains(DevicePanel.Shortcuts, s => s.ControlId == id));
        // False tells the caller that the key was not used, so Ctrl+C can still copy.
        Assert.False(Make().Panel.HandleKey(PanelKey.C, KeyModifiers.Ctrl));
    }

    [Fact]
    public void CallButtonsFollowTheCallAndWalkingIsAHold()
    {
        var (panel, phone) = Make();
        // Answering is refused while nothing rings; the same call works after call.ring.
        Assert.False(panel.Activate("call.answer"));
        panel.Activate("call.ring");
        panel.Activate("call.answer");
        Assert.Equal(CallState.OffHook, phone.State.CallState);
        panel.Activate("call.hangup");
        Assert.Equal(CallState.Idle, phone.State.CallState);

        phone.Phone.Location.Start();
        // One step gives the location service a first position, so the latitude read next is a
        // real starting point.
        phone.Phone.Step(1 / 60f);
        var before = phone.Phone.Location.LastData.Latitude;
        panel.HandleKey(PanelKey.G, KeyModifiers.Ctrl);
        for (int i = 0; i < 120; i++) phone.Phone.Step(1 / 60f);
        // Walking lasts from key down to key up. The release is matched on G alone, so letting go
        // of Ctrl first does not leave the phone walking.
        Assert.True(panel.HandleKeyUp(PanelKey.G));
        Assert.False(phone.Phone.Location.Walking);
        Assert.True(phone.Phone.Location.LastData.Latitude > before);
    }

    [Fact]
    public void HostBatteryLocksTheChargerControl()
    {
        var phone = new EmulatedPhone(null, new MemoryClipboard(), new ManualClock(), power: new Battery());
        var panel = new DevicePanel(phone);
        // When a power source supplies a reading, the panel refuses to override it: Activate
        // returns false and the state stays unchanged.
        Assert.False(panel.Activate("charger", "1"));
        Assert.False(phone.State.Charging);
    }

    sealed class Battery : IPowerSource { public PowerReading? Read() => new PowerReading(50, false, false); }
}

public class PhoneUiTests
{
    [Fact]
    public void DialogsQueueAndAnswerThroughCallbacks()
    {
        var screen = new HeadlessPhonePresenter();
        var dialogs = new NativeDialogs(screen);
        var results = new List<string>();
        dialogs.Show("Rate", "Like it?", "rate", "no", "later", b => results.Add("a:" + b));
        dialogs.Show("Info", "Hi", "OK", onResult: b => results.Add("b:" + b));
        // Only the first dialog is on screen; the second waits until the first is answered.
        Assert.Equal(["Rate"], screen.Dialogs.Select(d => d.Title));
        dialogs.Answer(DialogButton.Neutral);
        Assert.Equal(["Info"], screen.Dialogs.Select(d => d.Title));
        // An answer for a missing button is ignored and leaves the dialog open, so the Dismissed
        // answer below is the one its callback receives.
        dialogs.Answer(DialogButton.Negative);   // no such button on a one-button dialog
        dialogs.Answer(DialogButton.Dismissed);
        Assert.Equal(["a:Neutral", "b:Dismissed"], results);
        Assert.Empty(screen.Dialogs);
    }

    [Fact]
    public void PermissionAnswersAreRememberedAcrossRuns()
    {
        var file = Path.Combine(Path.GetTempPath(), "tessarim-perm-" + Guid.NewGuid() + ".json");
        try
        {
            var screen = new HeadlessPhonePresenter();
            var prompts = new PermissionPrompts(screen, file);
            // Null until the callback runs, so the later comparison also proves that it was
            // called.
            IReadOnlyDictionary<string, bool>? all = null;
            prompts.Request(["CAMERA", "RECORD_AUDIO"], r => all = r);
            Assert.Equal("CAMERA", prompts.Current!.Permission);
            // The prompts come one at a time in the order requested, and the callback gets the
            // combined result after the last answer.
            prompts.Answer(true);
            prompts.Answer(false);
            Assert.Equal(new Dictionary<string, bool> { ["CAMERA"] = true, ["RECORD_AUDIO"] = false }, all);

            // A second object on the same file stands for the next run. The stored grant is
            // delivered during Request itself, with no prompt left open.
            var again = new PermissionPrompts(new HeadlessPhonePresenter(), file);
            bool? camera = null;
            again.Request("CAMERA", g => camera = g);
            Assert.Equal((true, PermissionState.Denied), (camera, again.State("RECORD_AUDIO")));
            Assert.Null(again.Current);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void InstallTimePermissionsAreGrantedWithoutAPrompt()
    {
        var prompts = new PermissionPrompts(new HeadlessPhonePresenter(), null);
        IReadOnlyDictionary<string, bool>? all = null;
        prompts.Request(["android.permission.FLASHLIGHT", "android.permission.CAMERA", "android.permission.MODIFY_AUDIO_SETTINGS"], r => all = r);
        // The first permission in the list is skipped because it needs no question, which makes
        // the camera the only prompt.
        Assert.Equal("android.permission.CAMERA", prompts.Current!.Permission);
        prompts.Answer(false);
        Assert.Null(prompts.Current);
        // Permissions granted without a prompt still appear in the result, so a caller finds an
        // entry for all three it asked for.
        Assert.Equal(new Dictionary<string, bool>
        {
            ["android.permission.FLASHLIGHT"] = true, ["android.permission.CAMERA"] = false, ["android.permission.MODIFY_AUDIO_SETTINGS"] = true,
        }, all);
        Assert.Equal(PermissionState.Granted, prompts.State("android.permission.FLASHLIGHT"));
    }

    [Fact]
    public void NotificationsFireWhenDueAndThoseMissedWhileClosedAreReported()
    {
        var file = Path.Combine(Path.GetTempPath(), "tessarim-notif-" + Guid.NewGuid() + ".json");
        try
        {
            var clock = new ManualClock();
            var screen = new HeadlessPhonePresenter();
            var n = new LocalNotifications(screen, () => clock.Now, file);
            n.ScheduleAfter("1", "Puzzle", "A new riddle", "notification_puzzle", 60);
            n.ScheduleAt("7", "Hint", "Free hint", "notification_hint", clock.Now.AddDays(1));
            // At 59 of 60 seconds nothing shows; one second more reaches the due time exactly, and
            // that already counts as due.
            clock.Advance(59); n.Step();
            Assert.Empty(screen.Banners);
            clock.Advance(1); n.Step();
            Assert.Equal(["1"], screen.Banners.Select(b => b.Id));
            // CancelAll clears banners on display but keeps the schedule: notification 7 survives
            // it and turns up as missed below.
            n.CancelAll();
            Assert.Empty(screen.Banners);

            clock.Advance(2 * 86400); // the game was closed meanwhile
            // Loading the file sorts out what fell due in the meantime. Such notifications are
            // listed in Missed and leave the pending count, without raising a banner.
            var next = new LocalNotifications(screen, () => clock.Now, file);
            Assert.Equal(["7"], next.Missed.Select(b => b.Id));
            Assert.Equal(0, next.PendingCount);
            next.ScheduleAfter("3", "x", "y", "", 10);
            // UnscheduleAll drops what is still waiting, so stepping past the ten seconds shows
            // nothing.
            next.UnscheduleAll();
            clock.Advance(20); next.Step();
            Assert.Empty(screen.Banners);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void ShareSheetCopiesSavesAndOpensTheSharePage()
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-pics-").FullName;
        try
        {
            var clipboard = new MemoryClipboard();
            var opened = new List<string>();
            // The clock is fixed, so two saves happen at the same instant and the sheet must still
            // find a second file name. The opener records addresses instead of starting a browser.
            var sheet = new ShareSheet(new HeadlessPhonePresenter(), clipboard, new UrlOpener(u => { opened.Add(u); return true; }), dir, () => new DateTime(2026, 5, 1, 10, 0, 0));
            var log = new List<string>();
            // The eight-byte PNG signature followed by filler; this is enough to be accepted as a
            // PNG, and no decodable picture is needed.
            byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

            sheet.Open("I solved it! 🎉", png, () => log.Add("ok"), e => log.Add(e));
            sheet.CopyText();
            Assert.Equal("I solved it! 🎉", clipboard.GetText());

            // The sheet is opened anew before each action, because an action completes the share
            // and reports to the callbacks given to Open.
            sheet.Open("x", png, () => log.Add("ok"), e => log.Add(e));
            var path = sheet.SaveImage();
            sheet.Open("x", png, () => log.Add("ok"), e => log.Add(e));
            var second = sheet.SaveImage();
            Assert.Equal(Path.Combine(dir, "Tessarim"), Path.GetDirectoryName(path));
            Assert.NotEqual(path, second);
            Assert.Equal(png, File.ReadAllBytes(path!));

            sheet.Open("a b&c", null, () => log.Add("ok"), e => log.Add(e));
            sheet.ShareTo("twitter");
            // The text is escaped as a query value, so the space becomes %20 and the ampersand %26
            // and cannot start a new parameter.
            Assert.Equal(["https://twitter.com/intent/tweet?text=a%20b%26c"], opened);

            sheet.Open("x", [1, 2, 3], () => log.Add("ok"), e => log.Add(e));
            sheet.SaveImage();
            // Four successes come from the copy, two saves and the share. The last save fails
            // because its bytes lack the PNG signature, and the error callback receives the
            // reason.
            Assert.Equal(["ok", "ok", "ok", "ok", "no PNG image to save"], log);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("https://example.org/privacy-policy/", "web")]
    [InlineData("http://example.org", "web")]
    [InlineData("tessarim://qrcode=1", "app")]
    [InlineData("market://details?id=x", null)]
    [InlineData("file:///home/me/secret", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("not a url", null)]
    public void OnlyWebAndOwnLinksOpen(string url, string? where)
    {
        string? got = null;
        // The delegates record which route was taken. For refused links neither may run, so got
        // stays null and Open returns false.
        var opener = new UrlOpener(_ => { got = "web"; return true; }, _ => { got = "app"; return true; });
        Assert.Equal(where is not null, opener.Open(url));
        Assert.Equal(where, got);
    }

    [Fact]
    public void TextViewsCanBeSelectedCopiedTypedAndPasted()
    {
        var clipboard = new MemoryClipboard();
        var views = new NativeTextViews(clipboard);
        views.ShowText("secret word", 10, -20, 200, 50, 12, "#00000000");
        // A second ShowText leaves a single view with the new text. Zero alpha makes it invisible,
        // yet it can still be selected and copied.
        views.ShowText("hidden word", 10, -20, 200, 50, 12, "#00000000");
        var text = views.TextView!;
        Assert.Equal((0f, "hidden word"), (text.Colour.A, text.Text));
        // The position is an offset from the centre: the top is (1200 - 50) / 2 - 20 = 555 and the
        // left is (200 - 200) / 2 + 10 = 10.
        Assert.Equal((10, 555, 200, 50), text.ScreenRect(200, 1200));
        text.Select(7, 4);
        text.Copy();
        // A text view is read-only, so typing changes nothing.
        text.Type("nope");
        Assert.Equal(("word", "hidden word"), (clipboard.GetText(), text.Text));

        views.ShowEdit("", 0, 0, 100, 40, 10, "#ff0000");
        var edit = views.EditView!;
        Assert.Equal(Color.FromBytes(255, 0, 0), edit.Colour);
        edit.Type("pass ");
        edit.Paste();
        // "pass " plus the pasted "word" loses its last letter, giving "pass wor".
        edit.Backspace();
        Assert.Equal("pass wor", edit.Text);
        edit.Type("🔑");
        // The key emoji takes two UTF-16 units, and one backspace must remove both or half a
        // character would remain.
        edit.Backspace();
        Assert.Equal("pass wor", edit.Text);
        // The edit field is a single line: a line break becomes one space, and a carriage return
        // with line feed counts as one break.
        clipboard.SetText("d\nis:\r\nlol");
        edit.Paste();
        Assert.Equal("pass word is: lol", edit.Text);
        views.RemoveEdit();
        Assert.Null(views.EditView);
    }
}
