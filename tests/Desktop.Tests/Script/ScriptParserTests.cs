/*
 * Tests the script language that drives the phone in recorded sessions, from single lines up to
 * whole files. The parser tests give text to ScriptParser.Parse and compare the resulting steps by
 * value, or check the line and reason carried by the ScriptFormatException. The include tests
 * write small scripts into a temp folder and go through ParseFile, which follows include lines and
 * notes the file a step came from. The example tests parse the scripts kept beside the resources
 * and play the demo through ScriptRunner with its output and picture taking replaced.
 */
using Tessarim.Desktop.Script;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Tests.Script;

public class ScriptParserTests
{
    /// <summary>
    /// The first number of each step is its line, 1 because each row is parsed alone. Waits also
    /// carry frames at 60 a second: 0.5 gives 30, 600 gives 36000, and 0.01, which is 0.6 of a
    /// frame, gives 1. Step names and keys match in any case. Blanks matter for clipboard, which
    /// drops one blank after its name and those at the end but keeps the rest, while expect-text
    /// trims both ends. Device names are brought to one form, so AirplaneMode becomes airplane, and
    /// "screenon off" turns into screenoff with "1".
    /// </summary>
    public static TheoryData<string, ScriptStep> Steps => new()
    {
        { "tap 100 200.5", new TapStep(1, 100, 200.5f) },
        { "drag 10 20 30 40 0.5", new DragStep(1, 10, 20, 30, 40, 0.5f) },
        { "touch 1 down 5 6", new TouchStep(1, 1, TouchPhase.Began, 5, 6) },
        { "touch 0 MOVE 5 6", new TouchStep(1, 0, TouchPhase.Moved, 5, 6) },
        { "touch 3 up 5 6", new TouchStep(1, 3, TouchPhase.Ended, 5, 6) },
        { "key escape", new KeyStep(1, KeyCode.Escape) },
        { "key F2", new KeyStep(1, KeyCode.F2) },
        { "key Ctrl+C", new KeyStep(1, KeyCode.C, KeyModifiers.Ctrl) },
        { "key ctrl+SHIFT+z", new KeyStep(1, KeyCode.Z, KeyModifiers.Ctrl | KeyModifiers.Shift) },
        { "type hello  world", new TypeStep(1, "hello  world") },
        { "wait 0.5", new WaitStep(1, 0.5, 30) },
        { "wait 0.01", new WaitStep(1, 0.01, 1) },
        { "frames 3", new FramesStep(1, 3) },
        { "screenshot shots/a b.png", new ScreenshotStep(1, "shots/a b.png") },
        { "expect-log Game started ", new ExpectLogStep(1, "Game started") },
        { "expect-no-log Game over", new ExpectLogStep(1, "Game over", Absent: true) },
        { "quit", new QuitStep(1) },
        { "home", new HomeStep(1) },
        { "Return", new ReturnStep(1) },
        { "restart", new RestartStep(1) },
        { "clipboard  two  words ", new ClipboardStep(1, " two  words") },
        { "clipboard", new ClipboardStep(1, "") },
        { "expect-clipboard 42", new ExpectClipboardStep(1, "42") },
        { "link tessarim://day%2F12", new LinkStep(1, "tessarim://day%2F12") },
        { "wait 600", new WaitStep(1, 600, 36000) },
        { "expect-text  Level  5 ", new ExpectTextStep(1, "Level  5") },
        { "expect-text-at 12  34.5  Level  5 ", new ExpectTextStep(1, "Level  5", new System.Numerics.Vector2(12, 34.5f)) },
        { "expect-no-text H3C473", new ExpectTextStep(1, "H3C473", Absent: true) },
        { "expect-badge 3", new ExpectBadgeStep(1, 3) },
        { "mic sounds/open sesame.wav", new MicStep(1, "sounds/open sesame.wav") },
        { "camera Face", new CameraStep(1, CameraScene.Face, null) },
        { "camera dark", new CameraStep(1, CameraScene.Dark, null) },
        { "camera pictures/me.jpg", new CameraStep(1, null, "pictures/me.jpg") },
        { "camera 2", new CameraStep(1, null, "2") },
        { "frames 36000", new FramesStep(1, 36000) },
        { "  TAP 1 2", new TapStep(1, 1, 2) },
        { "device airplane on", new DeviceStep(1, "airplane", "1") },
        { "device AirplaneMode off", new DeviceStep(1, "airplane", "0") },
        { "device bluetooth toggle", new DeviceStep(1, "bluetooth", null) },
        { "device battery 15", new DeviceStep(1, "battery", "15") },
        { "device BatteryLevel 15", new DeviceStep(1, "battery", "15") },
        { "device heading 90", new DeviceStep(1, "heading", "90") },
        { "device tilt 10 -5", new DeviceStep(1, "tilt", "10,-5") },
        { "device preset facedown", new DeviceStep(1, "facedown", null) },
        { "device call ring", new DeviceStep(1, "call.ring", null) },
        { "device call.hangup", new DeviceStep(1, "call.hangup", null) },
        { "device link tessarim://qrcode=1", new DeviceStep(1, "link", "tessarim://qrcode=1") },
        { "device calendar Dentist|At nine", new DeviceStep(1, "calendar", "Dentist|At nine") },
        { "device screenon off", new DeviceStep(1, "screenoff", "1") },
        { "device volume up", new DeviceStep(1, "volumeup", null) },
        { "device name My phone", new DeviceStep(1, "name", "My phone") },
        { "rclick 450 454", new RightClickStep(1, 450, 454) },
        { "wheel 270 480 -3", new WheelStep(1, 270, 480, -3) },
        { "wheel 270 480 0.5", new WheelStep(1, 270, 480, 0.5f) },
        { "panel  Airplane ", new PanelStep(1, "Airplane") },
        { "panel Rename the phone", new PanelStep(1, "Rename the phone") },
        { "key Return", new KeyStep(1, KeyCode.Return) },
    };

    /// <summary>
    /// Comparing with a list of one also demands that the line gives exactly one step.
    /// </summary>
    [Theory, MemberData(nameof(Steps))]
    public void EachStepParses(string line, ScriptStep expected) =>
        Assert.Equal([expected], ScriptParser.Parse(line));

    [Fact]
    public void CommentsAndBlankLinesAreSkippedButCounted()
    {
        var steps = ScriptParser.Parse("# a session\r\n\r\n   \r\ntap 1 2\r\n  # indented note\r\nquit\r\n");
        Assert.Equal([new TapStep(4, 1, 2), new QuitStep(6)], steps);
    }

    [Theory]
    [InlineData("tap 1", 1, "tap takes X Y")]
    [InlineData("# note\n\ntap 1 x", 3, "tap: \"x\" is not a number")]
    [InlineData("tap 1 2\r\nwait soon\r\n", 2, "wait: \"soon\" is not a number")]
    [InlineData("jump 1 2", 1, "unknown step \"jump\"")]
    [InlineData("drag 1 2 3 4", 1, "drag takes X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 1 2 3 4 -1", 1, "negative")]
    [InlineData("touch a down 1 2", 1, "not a finger id")]
    [InlineData("touch -1 down 1 2", 1, "not a finger id")]
    [InlineData("touch 1 press 1 2", 1, "\"press\" is not down, move or up")]
    [InlineData("key Foo", 1, "unknown key \"Foo\"")]
    [InlineData("key None", 1, "unknown key")]
    [InlineData("key 5", 1, "unknown key")]
    [InlineData("key Hyper+C", 1, "key: \"Hyper\" is not Ctrl, Shift or Alt")]
    [InlineData("key Ctrl+", 1, "unknown key \"\"")]
    [InlineData("wait -1", 1, "out of range")]
    [InlineData("wait 1e300", 1, "over the 600 s limit")]
    [InlineData("wait NaN", 1, "not a number")]
    [InlineData("frames 1.5", 1, "not a whole number")]
    [InlineData("type", 1, "type needs the text")]
    [InlineData("screenshot   ", 1, "screenshot needs a file name")]
    [InlineData("expect-log   ", 1, "expect-log needs the text")]
    [InlineData("expect-no-log", 1, "expect-no-log needs the text")]
    [InlineData("quit now", 1, "quit takes nothing")]
    [InlineData("home now", 1, "home takes nothing")]
    [InlineData("mic ", 1, "mic needs a sound file")]
    [InlineData("expect-text", 1, "expect-text needs the text")]
    [InlineData("expect-no-text ", 1, "expect-no-text needs the text")]
    [InlineData("expect-text-at 10 20", 1, "expect-text-at takes X Y TEXT")]
    [InlineData("expect-text-at ten 20 Level", 1, "expect-text-at: \"ten\" is not a number")]
    [InlineData("expect-badge -1", 1, "expect-badge: \"-1\" is not a whole number from 0")]
    [InlineData("expect-badge", 1, "expect-badge takes N")]
    [InlineData("camera", 1, "camera takes room, red, dark, face or a picture file")]
    [InlineData("restart 2", 1, "restart takes nothing")]
    [InlineData("link", 1, "link takes a tessarim:// link")]
    [InlineData("link a b", 1, "link takes a tessarim:// link")]
    [InlineData("tap 1 2\nwait 600.5", 2, "wait: 600.5 seconds is over the 600 s limit")]
    [InlineData("drag 1 2 3 4 601", 1, "drag: 601 seconds is over the 600 s limit")]
    [InlineData("frames 36001", 1, "frames: 36001 is over the 600 s limit")]
    [InlineData("device", 1, "device takes NAME VALUE")]
    [InlineData("device warp 9", 1, "device warp: unknown name; known: panel,")]
    [InlineData("device airplane maybe", 1, "device airplane: \"maybe\" is not on, off or toggle")]
    [InlineData("device airplane", 1, "no value is not on, off or toggle")]
    [InlineData("device battery lots", 1, "device battery: \"lots\" is not a number")]
    [InlineData("device swing hard", 1, "device swing: takes no value")]
    [InlineData("device call dial", 1, "is not ring, answer or hangup")]
    [InlineData("device preset sideways", 1, "is not upright, flat or facedown")]
    [InlineData("device tilt 10", 1, "needs pitch and roll")]
    [InlineData("device contacts", 1, "device contacts: needs text")]
    [InlineData("device volume loud", 1, "is not up or down")]
    // A phone state no control nor key of the panel sets is not a player's input.
    [InlineData("device volume 5", 1, "device volume: \"5\" is not up or down")]
    [InlineData("device CanWrite off", 1, "device CanWrite: no control of the panel nor key sets it")]
    [InlineData("device call_state ringing", 1, "device call_state: no control of the panel nor key sets it")]
    [InlineData("device Badge 2", 1, "no control of the panel nor key sets it")]
    [InlineData("device DeviceModel Pixel Test", 1, "no control of the panel nor key sets it")]
    [InlineData("rclick 1", 1, "rclick takes X Y")]
    [InlineData("wheel 1 2", 1, "wheel takes X Y STEPS")]
    [InlineData("wheel 1 2 0", 1, "nor 0")]
    [InlineData("wheel 1 2 500", 1, "is not between -100 and 100")]
    [InlineData("panel ", 1, "panel needs a control's label")]
    public void MalformedLinesNameTheirLineAndReason(string script, int line, string reason)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, e.Line);
        // Only a part of the reason is compared, so the rest of a message can change without
        // breaking its row.
        Assert.Contains(reason, e.Reason);
    }
}

public class ScriptIncludeTests
{
    /// <summary>
    /// Runs one good include, then three failing ones, all through real files, since an include is
    /// found by its path.
    /// </summary>
    [Fact]
    public void IncludedStepsKeepTheirFileAndFaultsNameIt()
    {
        var dir = Directory.CreateTempSubdirectory("include").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "common"));
            File.WriteAllText(Path.Combine(dir, "common", "part.script"), "# shared\ntap 1 2\n");
            File.WriteAllText(Path.Combine(dir, "common", "bad.script"), "wait 1\njump\n");
            // This script includes itself without end, so the parser has to stop at a depth limit.
            // The bare name is looked up beside the including file: from the main folder it would
            // not be found, and the reason would be "can't read".
            File.WriteAllText(Path.Combine(dir, "common", "loop.script"), "include loop.script\n");
            File.WriteAllText(Path.Combine(dir, "main.script"), "wait 1\ninclude common/part.script\nquit\n");
            var steps = ScriptParser.ParseFile(Path.Combine(dir, "main.script"));
            Assert.Equal([new WaitStep(1, 1, 60), new TapStep(2, 1, 2), new QuitStep(3)], steps.Select(s => s with { Source = null }));
            Assert.Equal(Path.Combine(dir, "common", "part.script"), steps[1].Source);

            foreach (var (included, line, reason) in new[] { ("common/bad.script", 2, "unknown step"), ("common/loop.script", 1, "levels deep"), ("nowhere.script", 1, "can't read") })
            {
                File.WriteAllText(Path.Combine(dir, "main.script"), "include " + included + "\n");
                var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.ParseFile(Path.Combine(dir, "main.script")));
                Assert.Equal(line, e.Line);
                Assert.Contains(reason, e.Reason);
                // A fault inside an included file names that file: "common/bad.script" is split at
                // the slash to give "bad.script". An include that cannot be read is blamed on the
                // script that asked for it, at the line of the include.
                Assert.EndsWith(included is "nowhere.script" ? "main.script" : included.Split('/')[1], e.SourceFile);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class ScriptExampleTests
{
    /// <summary>
    /// The scripts folder is a sibling of the resources root, so it is found from wherever that
    /// root is.
    /// </summary>
    static string Folder => Path.Combine(ResourceStore.FindRoot(), "..", "scripts");

    /// <summary>
    /// The folder is listed at run time, so a new script directly in it is tested without a change
    /// here. Scripts in subfolders are not listed.
    /// </summary>
    public static TheoryData<string> Examples => new(Directory.GetFiles(Folder, "*.script").Select(Path.GetFileName)!);

    /// <summary>
    /// A malformed example fails by the parser's exception; the assertion adds that a script with
    /// only comments does not count as an example.
    /// </summary>
    [Theory, MemberData(nameof(Examples))]
    public void ExamplesParse(string name) => Assert.NotEmpty(ScriptParser.ParseFile(Path.Combine(Folder, name)));

    [Fact]
    public void TheDemoPlaysToTheEnd()
    {
        // A copy, so its screenshot folder lands outside the repository.
        var dir = Directory.CreateTempSubdirectory("demo").FullName;
        var copy = Path.Combine(dir, "demo.script");
        // The demo alone is copied, so an include line in it, looked up beside the copy, would
        // find nothing.
        File.Copy(Path.Combine(Folder, "demo.script"), copy);
        var err = new StringWriter();
        var shots = new List<string>();
        // Capture notes the path and returns true without writing a picture. Normal output is
        // thrown away, while errors are kept to explain a failed run.
        var code = ScriptRunner.Run(copy, new ScriptRunnerOptions
        {
            Output = TextWriter.Null,
            Error = err,
            Capture = (_, path) => { shots.Add(path); return true; },
        });
        // Deleted before the assertions, so the folder also goes when one of them fails. The error
        // text and the paths are held in memory and outlive it.
        Directory.Delete(dir, true);
        Assert.True(code == ScriptRunner.Passed, err.ToString());
        // The demo must take exactly one screenshot, so adding or removing one in the script means
        // changing this line too.
        Assert.Single(shots);
    }
}
