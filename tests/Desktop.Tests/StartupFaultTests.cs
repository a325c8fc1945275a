/*
 * Starts the game as a separate process on damaged input and checks that it ends with exit code 1
 * and one output line naming the path at fault. Each test first spoils something in its temporary
 * folder, then calls Start, then searches stdout and stderr together for the expected text. One
 * test starts no process and calls the configuration reader and the cloud folder rule directly.
 * The static class at the end makes the FIFO and the garbage bytes that some cases need.
 */
using System.Diagnostics;
using Tessarim.Desktop;
using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Tests;

/// <summary>The real program started on damaged data files: one message, exit status 1, no stack trace.</summary>
public sealed class StartupFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so damage done in one case cannot reach the
    /// next.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tessarim-startfault-").FullName;
    string Resources => Path.Combine(_dir, "resources");
    string Config => Path.Combine(Resources, "Config");
    string Xml => Path.Combine(Resources, "XML");
    // Where SDL puts the game's data under the XDG_DATA_HOME the program is given.
    string DataFolder => Path.Combine(_dir, "data", "tessarim", "tessarim");

    public StartupFaultTests()
    {
        // The shipped resources, with Config and XML folders of our own to damage.
        TestResources.CopyWithOwn(Resources, "Config", "XML");
        File.WriteAllText(Path.Combine(_dir, "wait.script"), "wait 1\n");
    }

    /// <summary>
    /// The recursive delete removes a symbolic link itself and does not follow it, so a link to
    /// /dev/zero is no obstacle.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    void Edit(string file, string from, string to)
    {
        var path = Path.Combine(Config, file);
        var text = File.ReadAllText(path);
        // Replace returns the text unchanged when nothing matches, so without this check a
        // reworded resource would leave the file undamaged and the failure would be misleading.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    (int Code, string Out, string Err) Start(bool window, params string[] args)
    {
        // Both forms ask for a short run, so a start that gets through despite the damage is not
        // left playing on.
        string[] how = window ? ["--frames", "2"] : ["--headless", "--script", Path.Combine(_dir, "wait.script")];
        return GameProcess.Run(_dir, how.Concat(args), e => e["TESSARIM_RESOURCES"] = Resources);
    }

    /// <summary>
    /// The flag is passed to Start: true opens the window, false runs headless.
    /// </summary>
    public static TheoryData<string, bool> Faults => new()
    {
        { "config-malformed", false }, { "config-malformed", true }, { "config-unknown", false },
        { "levels-malformed", false }, { "levels-invalid", false }, { "levels-invalid", true }, { "variant-unknown", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABadDataFileEndsTheStartWithOneMessage(string fault, bool window)
    {
        string[] args = [];
        string expected;
        // The edits add no line breaks, so the line numbers expected below are those of the
        // shipped files and must change when lines are added above them there.
        switch (fault)
        {
            case "config-malformed":
                Edit("TS_Config.json", "\"LockedColor\": \"#9AA3B5\",", "\"LockedColor\": \"#9AA3B5\" oops,");
                expected = Path.Combine(Config, "TS_Config.json") + ":4: malformed JSON";
                break;
            case "config-unknown":
                // The result is still well-formed JSON, so only a check of setting names can catch
                // it.
                Edit("TS_Config.json", "  \"IsCloud\": false,", "  \"IsCluod\": false,");
                expected = Path.Combine(Config, "TS_Config.json") + ":21: unknown setting \"IsCluod\"";
                break;
            case "levels-malformed":
                Edit("Levels.json", "\"Id\": 4, \"PuzzleName\": \"First\",", "\"Id\": 4 \"PuzzleName\": \"First\",");
                expected = Path.Combine(Config, "Levels.json") + ":6: malformed JSON";
                break;
            case "levels-invalid":
                // Gives this level an id that another one already has; the syntax stays valid, so
                // the fault shows only when the levels are compared.
                Edit("Levels.json", "{\"Id\": 9, \"PuzzleName\": \"Multitouch\"", "{\"Id\": 3, \"PuzzleName\": \"Multitouch\"");
                expected = Path.Combine(Config, "Levels.json") + ":11: id 3 used twice";
                break;
            default:
                // Serves "variant-unknown": no file is edited, and the message names the absent
                // file without a line number. A fault added to the table without its own case
                // would land here too.
                args = ["--config", "nosuch"];
                expected = Path.Combine(Config, "TS_Config.nosuch.json") + ": no configuration named \"nosuch\"";
                break;
        }

        var (code, stdout, stderr) = Start(window, args);

        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        // Lines are counted over both streams, so the same message printed to stdout and again to
        // stderr fails the test.
        var told = (stdout + stderr).Split('\n').Where(l => l.Contains(expected)).ToList();
        Assert.True(told.Count == 1, $"expected one line with {expected}\n{stdout}\n{stderr}");
        // .NET begins each stack frame line with this text.
        Assert.DoesNotContain("   at ", stdout + stderr);
        Assert.DoesNotContain("Exception", stdout + stderr);
    }

    [Fact]
    public void TheCloudFolderIsReadFromTheShippedCommentedConfig()
    {
        // Makes sure the file really opens with a comment, so the read below proves that comments
        // are accepted; carriage returns are dropped so either line ending matches.
        Assert.StartsWith("{\n  //", File.ReadAllText(Path.Combine(Config, "TS_Config.json")).Replace("\r", ""));
        Edit("TS_Config.json", "\"CloudFolder\": \"\"", "\"CloudFolder\": \"~/Sync/tessarim\"");
        Assert.Null(Program.ReadGameData(Resources, null, out var cfg));
        Assert.Equal("~/Sync/tessarim", cfg!.CloudFolder);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = Path.Combine(_dir, "data");
        // Null and blank both fall back to "cloud" under the data folder, a relative name such as
        // "shared" goes under it, and an absolute path is kept.
        foreach (var (configured, folder) in new (string?, string)[]
                 {
                     (cfg.CloudFolder, Path.Combine(home, "Sync", "tessarim")), ("~", home), (null, Path.Combine(data, "cloud")),
                     (" ", Path.Combine(data, "cloud")), ("shared", Path.Combine(data, "shared")), ("/srv/cloud", "/srv/cloud"),
                 })
            Assert.Equal(folder, DesktopServices.CloudFolderOf(configured, data));
    }

    // Files the game reads at start that are no files, or no end: each stops the start with one line naming it.
    public static TheoryData<string, string, bool> OddDataFiles => new()
    {
        { "Config/TS_Config.json", "fifo", false }, { "Config/TS_Config.json", "fifo", true }, { "Config/Levels.json", "/dev/zero", false },
        { "Config/TS_Config.json", "/dev/zero", true }, { "XML/Localization.xml", "garbage", false }, { "XML/Emojis.xml", "folder", false },
        { "XML/Localization.xml", "/dev/zero", true },
    };

    [Theory]
    [MemberData(nameof(OddDataFiles))]
    public void AnOddDataFileEndsTheStartWithOneMessage(string file, string damage, bool window)
    {
        var path = Path.Combine(Resources, file);
        // The path must be free first, because mkfifo and link creation fail on an existing name.
        File.Delete(path);
        string expected;
        switch (damage)
        {
            // Opening a FIFO that has no writer blocks, so the kind of file has to be found out
            // before it is read.
            case "fifo": Damage.MakeFifo(path); expected = path + ": not a regular file (a FIFO)"; break;
            // The message speaks of a device, not a link, so the check must look at the link's
            // target.
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); expected = path + ": not a regular file (a device)"; break;
            case "folder": Directory.CreateDirectory(path); expected = path + ": not a regular file (a folder)"; break;
            // This is a regular file, so it gets as far as the XML parser and fails there.
            default: File.WriteAllBytes(path, Damage.Garbage(4096)); expected = path + ":1: malformed XML"; break;
        }

        var (code, stdout, stderr) = Start(window);

        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True((stdout + stderr).Split('\n').Count(l => l.Contains(expected)) == 1, $"expected one line with {expected}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("   at ", stdout + stderr);
        Assert.DoesNotContain("Exception", stdout + stderr);
    }

    // The game's data folder, or one of its own folders inside it, cannot be made: one message, exit 1.
    [Theory]
    [InlineData("")]
    [InlineData("cloud")]
    [InlineData("phone")]
    [InlineData("services")]
    public void ADataFolderThatCannotBeMadeEndsTheStartWithOneMessage(string inside)
    {
        string blocked;
        if (inside.Length == 0)
        {
            // The whole data home is a file.
            blocked = Path.Combine(_dir, "data");
            File.WriteAllText(blocked, "not a folder");
        }
        else
        {
            // The parent is made first so that only the inner folder is blocked.
            Directory.CreateDirectory(DataFolder);
            blocked = Path.Combine(DataFolder, inside);
            File.WriteAllText(blocked, "not a folder");
        }

        var (code, stdout, stderr) = Start(window: true);

        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        // Lines are picked by wording alone and the path is checked afterwards, so a second
        // complaint about another folder also fails.
        var told = (stdout + stderr).Split('\n').Where(l => l.Contains("the data folder \"") && l.Contains("cannot be made")).ToList();
        Assert.True(told.Count == 1 && told[0].Contains(blocked), $"expected one line naming {blocked}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("   at ", stdout + stderr);
        Assert.DoesNotContain("Exception", stdout + stderr);
        // The start must not delete or overwrite the file standing in its way.
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }
}

/// <summary>Damage done to files as players' machines do it.</summary>
public static class Damage
{
    /// <summary>
    /// SetLastError keeps errno for GetLastPInvokeError, which MakeFifo puts in its exception.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static void MakeFifo(string path)
    {
        // C# has no octal literals: 0600 is 6 × 64 = 384 = 0x180, read and write for the owner
        // only.
        if (mkfifo(path, 0x180 /* 0600 */) != 0) throw new IOException("mkfifo failed: " + System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
    }

    /// <summary>Bytes that are no text: the same for every run.</summary>
    public static byte[] Garbage(int n)
    {
        var bytes = new byte[n];
        new System.Random(27).NextBytes(bytes);
        return bytes;
    }
}
