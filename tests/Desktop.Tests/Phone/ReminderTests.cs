/*
 * Follows reminders from schedule to banner, list and desktop notification, using the emulated
 * phone's clock. The first test runs a script through Run, whose Capture callback turns each
 * screenshot into a record of the phone's state, and asserts on those records afterwards. The
 * other two drive the shell or the notifier directly, against a PrivateBus that starts its own
 * D-Bus daemon and monitor. Where the D-Bus tools are missing, the checks that need them are left
 * out.
 */
using Tessarim.Desktop.Script;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests.Phone;

/// <summary>Reminders as a player meets them: banners wait for an awake, unlocked phone; the list is pulled down from the status bar.</summary>
public sealed class ReminderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tessarim-reminders-").FullName;
    /// <summary>
    /// One entry for each screenshot line of the script, named after its file; the assertions read
    /// these and not the pictures.
    /// </summary>
    readonly List<(string Name, bool Banner, bool Shade, int Listed, bool Sounding)> _shots = [];
    readonly List<NotificationBanner> _opened = [];
    readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Mixes one buffer and looks for a sample other than zero, so silence gives false.
    /// </summary>
    static bool Sounding(GameEngine engine)
    {
        var buffer = new float[2 * 4800];
        AudioSystem.For(engine).Mixer.Mix(buffer);
        return buffer.Any(v => v != 0);
    }

    /// <summary>
    /// Boots no game, only the status bar and three reminders, so nothing else can schedule, tap or
    /// sound. Returns the runner's code; its errors collect in _err for the failure message.
    /// </summary>
    int Run(string script)
    {
        var path = Path.Combine(_dir, "reminders.script");
        File.WriteAllText(path, script);
        return ScriptRunner.Run(path, new ScriptRunnerOptions
        {
            EchoLog = false,
            Error = _err,
            Output = TextWriter.Null,
            Boot = s =>
            {
                s.Phone.ShowStatusBar();
                var notes = s.Host.Engine.Require<LocalNotifications>();
                notes.Tapped += _opened.Add;
                // Due at 2, 3 and 40 seconds. The script's waits are built around these delays, so
                // change them together.
                notes.ScheduleAfter("1", "More puzzles", "A new riddle waits for you", "notification_puzzle", 2);
                notes.ScheduleAfter("7", "Need a hint?", "The compass riddle", "notification_hint", 3);
                notes.ScheduleAfter("30", "A month already", "Come back", "notification_puzzle", 40);
            },
            Capture = (host, file) =>
            {
                var screen = host.Engine.Require<Tessarim.Desktop.Phone.PhoneScreen>();
                var notes = host.Engine.Require<LocalNotifications>();
                _shots.Add((Path.GetFileNameWithoutExtension(file), screen.BannerShown, screen.ShadeOpen, notes.Shown.Count, Sounding(host.Engine)));
                host.Capture(file);
                return true;
            },
        });
    }

    [Fact]
    public void BannersWaitForTheUnlockedScreenAndTheListKeepsThemUntilOpenedOrCleared()
    {
        // By the script's clock: at 2.1 s only the first reminder is due, at 8.1 s two are.
        // Unlocking then shows a banner by 8.6 s, and by 20.6 s the banners are gone. The drags
        // and short waits bring it to about 21.6 s at Home, and 20 s more passes the third
        // reminder's 40 s before the return.
        var code = Run($"""
            device lock on
            wait 2.1
            screenshot {_dir}/rang.png
            wait 6
            screenshot {_dir}/locked.png
            device lock off
            wait 0.5
            screenshot {_dir}/banner.png
            wait 12
            screenshot {_dir}/gone.png
            drag 270 8 270 420 0.4
            screenshot {_dir}/list.png
            tap 270 150
            wait 0.2
            screenshot {_dir}/opened.png
            drag 300 10 300 500 0.4
            tap 480 700
            screenshot {_dir}/closed.png
            home
            wait 20
            return
            wait 0.5
            screenshot {_dir}/back.png
            """ + "\n");
        Assert.True(code == ScriptRunner.Passed, _err.ToString());

        var shots = _shots.ToDictionary(s => s.Name);
        // Due while locked: the sound rings, no banner shows, and none ages away unseen.
        Assert.Equal((false, 1, true), (shots["rang"].Banner, shots["rang"].Listed, shots["rang"].Sounding));
        // Both reminders are listed by now and the sound has run out, yet the lock still holds the
        // banners back.
        Assert.Equal((false, false, 2, false), (shots["locked"].Banner, shots["locked"].Shade, shots["locked"].Listed, shots["locked"].Sounding));
        Assert.True(shots["banner"].Banner);
        // Banners end by themselves, but that does not take a reminder off the list.
        Assert.Equal((false, false, 2), (shots["gone"].Banner, shots["gone"].Shade, shots["gone"].Listed));
        Assert.Equal((true, 2), (shots["list"].Shade, shots["list"].Listed));
        // The first card opens its notification: the game hears of it and it leaves the list.
        Assert.Equal("More puzzles", Assert.Single(_opened).Title);
        Assert.Equal((false, 1), (shots["opened"].Shade, shots["opened"].Listed));
        // A tap below the cards closes the list and leaves the remaining reminder on it. The
        // single entry in _opened, read after the whole script, shows that this tap opened
        // nothing.
        Assert.Equal((false, 1), (shots["closed"].Shade, shots["closed"].Listed));
        // Due at Home: its banner waited for the game to come back.
        Assert.Equal((true, 2), (shots["back"].Banner, shots["back"].Listed));
    }

    /// <summary>A private session bus with a listener on the notification interface; null where the tools are missing.</summary>
    sealed class PrivateBus : IDisposable
    {
        readonly System.Diagnostics.Process _daemon, _monitor;
        readonly System.Text.StringBuilder _heard = new();

        /// <summary>
        /// The order matters: the monitor can only connect once the daemon has made its socket. One
        /// stopwatch limits both waits to 60 seconds together, and running out does not throw; the
        /// test's own assertions then fail.
        /// </summary>
        PrivateBus(string dir, string daemon, string monitor)
        {
            var socket = Path.Combine(dir, "bus");
            var config = Path.Combine(dir, "bus.conf");
            File.WriteAllText(config, $"""
                <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
                <busconfig><type>session</type><listen>unix:path={socket}</listen>
                <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy></busconfig>
                """);
            Address = "unix:path=" + socket;
            // --nofork keeps the daemon in the process started here, so that Dispose can kill it.
            _daemon = Start(daemon, "--config-file=" + config, "--nofork");
            var w = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(socket) && w.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
            _monitor = Start(monitor, "--address", Address, "interface='org.freedesktop.Notifications'");
            // Output arrives on another thread, hence the lock shared with Heard. Reading begins
            // only after the handler is attached, so no line is lost.
            _monitor.OutputDataReceived += (_, e) => { lock (_heard) _heard.AppendLine(e.Data); };
            _monitor.BeginOutputReadLine();
            // The monitor says it has joined before it listens.
            while (!Heard.Contains("NameAcquired") && w.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
        }

        public static PrivateBus? Open(string dir) =>
            Tessarim.Desktop.Phone.FreedesktopNotifier.FindTool("dbus-daemon") is { } d && Tessarim.Desktop.Phone.FreedesktopNotifier.FindTool("dbus-monitor") is { } m
                ? new PrivateBus(dir, d, m) : null;

        static System.Diagnostics.Process Start(string program, params string[] args)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            return System.Diagnostics.Process.Start(psi)!;
        }

        public string Address { get; }
        public string Heard { get { lock (_heard) return _heard.ToString(); } }

        /// <summary>
        /// Stops the monitor before the bus it is connected to. Tests hold the bus in a using, so
        /// both processes are stopped before the class deletes the folder with the socket.
        /// </summary>
        public void Dispose()
        {
            foreach (var p in new[] { _monitor, _daemon })
            {
                if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
                p.Dispose();
            }
        }
    }

    [Fact]
    public void WhileMinimisedADueReminderAlsoGoesToTheDesktopAndItsBannerWaits()
    {
        var gdbus = Tessarim.Desktop.Phone.FreedesktopNotifier.FindTool("gdbus");
        using var bus = PrivateBus.Open(_dir);
        if (bus is null || gdbus is null)
        {
            Console.WriteLine("SKIPPED: dbus-daemon, dbus-monitor or gdbus is missing (scripts/setup installs them); the desktop notification was not checked.");
            return;
        }
        // The notifier is given the private bus's address, so the test's notification does not
        // appear on the desktop of whoever runs it.
        using var f = new ShellFixture(desktopNotifier: new Tessarim.Desktop.Phone.FreedesktopNotifier(bus.Address, gdbus));
        f.Phone.ShowStatusBar();
        f.Shell.Minimized();
        // Quotes and a line break in the texts check that they survive being passed to gdbus as
        // arguments.
        f.Services.Notifications.ScheduleAfter("1", "Need a \"hint\"?", "Line one\nline two", "notification_hint", 1);
        // As the minimised window does: no frames, the clock moves and the phone delivers what falls due.
        f.Host.Clock.Advance(10);
        f.Shell.Lifecycle.StepInBackground();
        Assert.Single(f.Services.Notifications.Shown);

        // Real time, not the fixture's clock: gdbus and the monitor are separate processes.
        var w = System.Diagnostics.Stopwatch.StartNew();
        while (!bus.Heard.Contains("member=Notify") && w.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
        var heard = bus.Heard;
        Assert.Contains("member=Notify", heard);
        // The monitor prints the inner quotes unescaped, so the title is expected exactly as it
        // was given.
        Assert.Contains("string \"Need a \"hint\"?\"", heard);

        // Back in front, the banner shows for its full time.
        f.Shell.Restored();
        // Still showing after 3 seconds and gone after 5. The 10 seconds spent minimised have not
        // been taken from the banner's time.
        f.Host.RunSeconds(3);
        Assert.True(f.Screen().BannerShown);
        f.Host.RunSeconds(2);
        Assert.False(f.Screen().BannerShown);
    }

    [Fact]
    public void WithoutANotificationServiceTheDesktopCallIsSkippedQuietly()
    {
        using var bus = PrivateBus.Open(_dir);
        var gdbus = Tessarim.Desktop.Phone.FreedesktopNotifier.FindTool("gdbus");
        if (bus is not null && gdbus is not null)
            new Tessarim.Desktop.Phone.FreedesktopNotifier(bus.Address, gdbus).Notify("t", "b"); // nobody owns the name: no throw
        // No session bus named and none in the runtime folder: no notifier at all.
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "run")).FullName;
        // The environment is passed in as a lookup, so the machine's own session bus cannot change
        // the answer.
        Assert.Null(Tessarim.Desktop.Phone.FreedesktopNotifier.FromEnvironment(name => name == "XDG_RUNTIME_DIR" ? empty : null));
        // A named address is enough to get a notifier, even with no bus listening there.
        if (gdbus is not null)
            Assert.NotNull(Tessarim.Desktop.Phone.FreedesktopNotifier.FromEnvironment(name => name == "DBUS_SESSION_BUS_ADDRESS" ? "unix:path=/x" : null));
    }
}
