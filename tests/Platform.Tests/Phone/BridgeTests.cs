/*
 * Tests the phone layer on three levels: the answers given when there is no phone, the delivery of
 * native messages to a receiver, and an emulated phone whose state can be read, changed and kept
 * on disk. ScriptablePhone serves most message and state tests, because it records calls and can
 * be told what to answer. The persistence tests build EmulatedPhone repeatedly on one temporary
 * folder, so a new instance plays the part of a restart. The last class checks how a model name is
 * read from a file.
 */
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Tests.Phone;

public class NoPhoneTests
{
    /// <summary>
    /// The string is the key that the switch in AnswersTheOffDeviceDefault and the coverage test
    /// both look up, so it must match the call table's spelling. "null" and "undefined" are real
    /// strings here, while the Bluetooth row expects a true null reference.
    /// </summary>
    public static TheoryData<string, object?> Defaults => new()
    {
        { "isTablet", false }, { "getDeviceName", "null" }, { "getContacts", "null" },
        { "getCurrentProfile", "null" }, { "getScreenSizeName", "undefined" }, { "getIntentDataString", "" },
        { "canWrite", true }, { "hasSimCard", true }, { "hasMagneticSensor", false },
        { "getVolume", 0 }, { "getMaxVolume", 10 }, { "getClipboard", "" }, { "getBatteryLevel", 100f },
        { "isWiredHeadsetOn", false }, { "getCameraIso", "null" },
        { "AIRPLANE_MODE_ON", 0 }, { "SCREEN_BRIGHTNESS", 255 }, { "BATTERY_CHANGED.status", AndroidBattery.StatusDischarging },
        { "isScreenOn", true }, { "isInteractive", true }, { "BluetoothAdapter.isEnabled", null },
        { "hasVibrator", false }, { "hasSystemFeature", false }, { "operatingSystem", "" },
    };

    [Theory, MemberData(nameof(Defaults))]
    public void AnswersTheOffDeviceDefault(string call, object? expected)
    {
        IDeviceBridge b = new NoPhone();
        // The row's name picks the bridge call. A row without an arm ends in the
        // ArgumentException, so it fails instead of passing unchecked.
        object? actual = call switch
        {
            "isTablet" => b.IsTablet(), "getDeviceName" => b.GetDeviceName(), "getContacts" => b.GetContacts(),
            "getCurrentProfile" => b.GetCurrentProfile(), "getScreenSizeName" => b.GetScreenSizeName(),
            "getIntentDataString" => b.GetIntentDataString(), "canWrite" => b.CanWrite(), "hasSimCard" => b.HasSimCard(),
            "hasMagneticSensor" => b.HasMagneticSensor(), "getVolume" => b.GetVolume(), "getMaxVolume" => b.GetMaxVolume(),
            "getClipboard" => b.GetClipboard(), "getBatteryLevel" => b.GetBatteryLevel(),
            "isWiredHeadsetOn" => b.IsWiredHeadsetOn(), "getCameraIso" => b.GetCameraIso(),
            "AIRPLANE_MODE_ON" => b.ReadAirplaneModeOn(), "SCREEN_BRIGHTNESS" => b.ReadScreenBrightness(),
            "BATTERY_CHANGED.status" => b.ReadBatteryStatus(), "isScreenOn" => b.IsScreenOn(),
            "isInteractive" => b.IsInteractive(), "BluetoothAdapter.isEnabled" => b.ReadBluetoothEnabled(),
            "hasVibrator" => b.HasVibrator(), "hasSystemFeature" => b.HasSystemFeature("FEATURE_CAMERA_FLASH"),
            "operatingSystem" => b.OperatingSystem,
            _ => throw new ArgumentException(call),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void EveryQueryOfTheCallTableHasADefaultCase()
    {
        // The check runs one way: every table entry that is not an Action needs a row in Defaults.
        // A row whose name is absent from the table goes unnoticed here.
        var covered = Defaults.Select(row => (string)row[0]).ToHashSet();
        var queries = DeviceCalls.Table.Where(c => c.Kind != DeviceCallKind.Action).Select(c => c.Name);
        Assert.DoesNotContain(queries, q => !covered.Contains(q));
    }
}

public class NativeMessageTests
{
    /// <summary>
    /// The cases come straight from NativeMessages.All, so a name added there is tested without an
    /// edit here.
    /// </summary>
    public static TheoryData<string> Names => new(NativeMessages.All);

    [Theory, MemberData(nameof(Names))]
    public void EveryKnownNameReachesTheReceiverUnchanged(string name)
    {
        var phone = new ScriptablePhone();
        var got = new List<(string, string)>();
        // The receiver is set before Send. Collecting into a list means a second delivery would
        // fail the comparison too, and the tick in the payload checks that non-ASCII text
        // survives.
        phone.SetMessageReceiver((m, a) => got.Add((m, a)));
        phone.Send(name, "payload ✓");
        Assert.Equal([(name, "payload ✓")], got);
    }

    [Theory]
    [InlineData("onnewintent")]                                      // names are case-sensitive
    [InlineData("ApplicationDidChangeStatusBarFrameNotification")]   // only the doubled form exists
    [InlineData("ToString")]
    [InlineData("")]
    public void UnknownNamesReachNothing(string name)
    {
        var phone = new ScriptablePhone();
        var lines = new List<string>();
        // A named local function, so that the same handler can be taken off again in the finally
        // block.
        void Capture(LogLine l) => lines.Add(l.Text);
        Log.LineWritten += Capture;
        var reached = false;
        phone.SetMessageReceiver((_, _) => reached = true);
        // Log.LineWritten is static, so a handler left behind would go on collecting lines from
        // later tests. Send is expected to log and return, not to throw.
        try { phone.Send(name, "x"); }
        finally { Log.LineWritten -= Capture; }
        Assert.False(reached);
        Assert.Contains(lines, l => l.Contains("unknown name"));
    }

    [Fact]
    public void AMalformedCallStateIsPassedThroughAndTheNextMessageStillArrives()
    {
        var phone = new ScriptablePhone();
        var got = new List<string>();
        // The receiver throws before it adds anything, so "x" leaves no entry. The exception must
        // not come out of Send, or the test would stop before the second message, whose arrival
        // shows the receiver is still attached.
        phone.SetMessageReceiver((m, a) => { if (a == "x") throw new FormatException(); got.Add(m + ":" + a); });
        phone.Send("onCallReceived", "x");
        phone.Send("onCallReceived", "1");
        Assert.Equal(["onCallReceived:1"], got);
    }

    [Fact]
    public void MessagesPostedFromAnotherThreadArriveAtTheDrainInOrder()
    {
        var queue = new MainThreadQueue();
        var channel = new NativeMessageChannel(queue);
        var got = new List<string>();
        channel.SetReceiver((m, a) => got.Add(a));
        var t = new Thread(() => { channel.Post("onCallReceived", "1"); channel.Post("onCallReceived", "2"); });
        // Join makes sure both posts are finished before the list is checked. The empty list then
        // proves that messages wait for Drain, and not merely that the thread had yet to run.
        t.Start(); t.Join();
        Assert.Empty(got);
        queue.Drain();
        Assert.Equal(["1", "2"], got);
    }
}

public class EmulatedPhoneTests
{
    [Fact]
    public void CallStateChangesAreReportedAsMessages()
    {
        var phone = new ScriptablePhone();
        var got = new List<string>();
        phone.SetMessageReceiver((m, a) => got.Add(m + " " + a));
        // Setting the state is enough to send a message; the payload is the state as a number:
        // Ringing gives 1, OffHook 2 and Idle 0. The order ends on Idle so that all three
        // assignments are real changes.
        phone.State.CallState = CallState.Ringing;
        phone.State.CallState = CallState.OffHook;
        phone.State.CallState = CallState.Idle;
        Assert.Equal(["onCallReceived 1", "onCallReceived 2", "onCallReceived 0"], got);
    }

    [Fact]
    public void WritesChangeThePhoneAndAreBounded()
    {
        var phone = new ScriptablePhone();
        // Values out of range are clamped, not rejected: volume 99 becomes 15 and brightness -5
        // becomes 0.
        phone.SetVolume(99);
        phone.SetBrightness(-5);
        Assert.Equal((15, 0), (phone.GetVolume(), phone.ReadScreenBrightness()));
        // With CanWrite off, the write of 200 is dropped without an exception and brightness stays
        // at the 0 set above.
        phone.State.CanWrite = false;
        phone.SetBrightness(200);
        Assert.Equal(0, phone.ReadScreenBrightness()); // refused: callers read it again
        Assert.Equal("API-33", phone.OperatingSystem);
    }

    [Fact]
    public void ContactsAndCalendarPersistInTheDataFolder()
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-phone-").FullName;
        try
        {
            var first = new EmulatedPhone(dir, new MemoryClipboard(), new ManualClock());
            // An empty phone book reads as the string "null"; otherwise the names are joined with
            // "$". Adding Ada twice keeps one entry, hence "Ada$Bo" below.
            Assert.Equal("null", first.GetContacts());
            first.AddContact("Ada");
            first.AddContact("Ada");
            first.AddContact("Bo");
            first.AddCalendarEvent("Party", "bring cake");
            // No save is called before this second phone opens the folder, so contacts and
            // calendar events must reach the disk as they are added. The settings in the next test
            // behave differently.
            var again = new EmulatedPhone(dir, new MemoryClipboard(), new ManualClock());
            Assert.Equal("Ada$Bo", again.GetContacts());
            Assert.Equal([new CalendarEntry("Party", "bring cake")], again.State.Calendar);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Switched off and on, a phone keeps its switches, plugs, battery, volume, brightness, clock and name.</summary>
    [Fact]
    public void ThePhoneKeepsWhatAPhoneKeepsWhenSwitchedOff()
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-phone-").FullName;
        try
        {
            var first = new EmulatedPhone(dir, new MemoryClipboard(), new ManualClock());
            // Gives the phone the computer's name without making it the phone's own, which matters
            // for the renaming checks further down.
            first.State.UseHostName("desk");
            var s = first.State;
            (s.AirplaneMode, s.Bluetooth, s.SimCard, s.Charging, s.WiredHeadset) = (true, true, false, true, true);
            (s.BatteryLevel, s.Volume, s.Brightness, s.ClockOffset) = (42, 3, 200, TimeSpan.FromHours(-2));
            // Not kept: how it lies, a call, the torch, the lock, the screen, the badge.
            first.Motion.SetFaceDown();
            (s.CallState, s.Torch, s.Locked, s.ScreenOn, s.Badge) = (CallState.Ringing, true, true, false, 5);
            // Nothing is written until the host saves (with the game's preferences).
            Assert.False(File.Exists(Path.Combine(dir, "phone-settings.json")));
            // The settings file appears with this call; the assertion just before it shows that
            // changing the state alone writes nothing.
            s.SaveSettings();

            var again = new EmulatedPhone(dir, new MemoryClipboard(), new ManualClock()).State;
            again.UseHostName("desk");
            Assert.Equal((true, true, false, true, true), (again.AirplaneMode, again.Bluetooth, again.SimCard, again.Charging, again.WiredHeadset));
            Assert.Equal((42f, 3, 200, TimeSpan.FromHours(-2)), (again.BatteryLevel, again.Volume, again.Brightness, again.ClockOffset));
            // These are the values of a newly started phone. They differ from what was set on the
            // first one, so a field saved by mistake would show up here.
            Assert.Equal((CallState.Idle, false, false, true, 0), (again.CallState, again.Torch, again.Locked, again.ScreenOn, again.Badge));
            // The computer's name was not the phone's own: a renamed computer renames it.
            again.UseHostName("laptop");
            Assert.Equal("laptop", again.DeviceName);
            // Assigning DeviceName makes the name the phone's own. After saving,
            // UseHostName("laptop") no longer replaces it, whereas the earlier "desk" gave way to
            // "laptop".
            again.DeviceName = "Pocket";
            again.SaveSettings();
            var renamed = new EmulatedPhone(dir, new MemoryClipboard(), new ManualClock()).State;
            renamed.UseHostName("laptop");
            Assert.Equal("Pocket", renamed.DeviceName);
            // The first phone was laid face down, yet a new one starts at a pitch of 90, so the
            // pose is not restored.
            Assert.Equal(90f, new EmulatedPhone(dir, new MemoryClipboard(), new ManualClock()).Motion.Pitch);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ADamagedPhoneBookIsSetAsideAndThePhoneStarts()
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-phone-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "phone-book.json"), "{ not json");
            var phone = new EmulatedPhone(dir, new MemoryClipboard(), new ManualClock());
            Assert.Equal("null", phone.GetContacts());
            // The unreadable file is kept under a new name with a suffix after ".corrupt-", so its
            // content is not lost while the phone starts with an empty book.
            Assert.Single(Directory.GetFiles(dir, "phone-book.json.corrupt-*"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void HostBatteryFeedsThePhone()
    {
        // The power source supplies the battery state in place of the emulated one: a reading of
        // 100 comes back as level 100 with the status for full, and PowerFromHost turns true.
        var phone = new EmulatedPhone(null, new MemoryClipboard(), new ManualClock(), power: new FixedPower(new PowerReading(100, false, true)));
        Assert.True(phone.State.PowerFromHost);
        Assert.Equal((100f, AndroidBattery.StatusFull), (phone.GetBatteryLevel(), phone.ReadBatteryStatus()));
    }

    [Fact]
    public void ScriptablePhoneRecordsCallsAndForcesAnswersAndFailures()
    {
        var phone = new ScriptablePhone();
        phone.AddTextView("hi", 1, -2, 30, 40, 12, "#00000000");
        // A forced answer may be null, which differs from the "null" string other queries give.
        phone.Answer(DeviceCalls.GetDeviceName, null);
        phone.Fail(DeviceCalls.UseEarPiece, new InvalidOperationException("no earpiece"));
        Assert.Null(phone.GetDeviceName());
        Assert.Throws<InvalidOperationException>(phone.UseEarPiece);
        // Calls are recorded in order with their arguments, including the one that was answered by
        // force and the one that threw.
        Assert.Equal(["addTextView(hi, 1, -2, 30, 40, 12, #00000000)", "getDeviceName", "useEarPiece"], phone.Calls.Select(c => c.ToString()));
        // The call also reaches the emulated phone behind the script: "#00000000" arrives there as
        // a colour with alpha 0.
        Assert.Equal(0f, phone.Phone.TextViews.TextView!.Colour.A);
    }

    sealed class FixedPower(PowerReading? r) : IPowerSource { public PowerReading? Read() => r; }
}

public class MachineIdentityTests
{
    /// <summary>
    /// Null means that no file is written at all. Blank content counts as no model, a trailing line
    /// break is trimmed, and "%" and the tab are removed without leaving a space, so
    /// "Model%With\tControls" becomes "ModelWithControls".
    /// </summary>
    [Theory]
    [InlineData(null, MachineIdentity.FallbackModel)]
    [InlineData("  \n", MachineIdentity.FallbackModel)]
    [InlineData("ThinkPad X1 Carbon\n", "ThinkPad X1 Carbon")]
    [InlineData("Model%With\tControls\n", "ModelWithControls")]
    public void ModelComesFromTheMachineWithAFallback(string? content, string expected)
    {
        // The GUID keeps cases from sharing a file. File.Delete accepts a path that does not
        // exist, so the null case needs no special cleanup.
        var path = Path.Combine(Path.GetTempPath(), "tessarim-dmi-" + Guid.NewGuid());
        if (content is not null) File.WriteAllText(path, content);
        try { Assert.Equal(expected, MachineIdentity.ReadModel(path)); }
        finally { File.Delete(path); }
    }
}
