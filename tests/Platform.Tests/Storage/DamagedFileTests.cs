/*
 * Puts bad or leftover files in a temporary folder, starts a store on them, and checks what the
 * store reads and what remains on disk. The damage tests gather log warnings through Warnings,
 * which listens to the process-wide log while one store is built. The durability test runs a save
 * in a child process under strace and reads the system calls back from the trace. The last class
 * prepares names and write times with Leave, since those decide what a starting store may remove.
 */
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Storage;

namespace Tessarim.Tests.Storage;

/// <summary>Stores started on damaged, over-large or repeated bad files: each is set aside and told, and the store goes on.</summary>
public class DamagedFileTests
{
    /// <summary>
    /// Collects the warnings logged while run executes. The handler comes off in the finally block,
    /// so a throwing run leaves no listener on the static event for later tests.
    /// </summary>
    static List<string> Warnings(Action run)
    {
        var warnings = new List<string>();
        // The log is shared by the whole process and other tests may write to it meanwhile, hence
        // the lock, and Contains checks on the result instead of a count.
        void OnLine(LogLine l) { if (l.Level == LogLevel.Warning) lock (warnings) warnings.Add(l.Text); }
        Log.LineWritten += OnLine;
        try { run(); }
        finally { Log.LineWritten -= OnLine; }
        return warnings;
    }

    [Fact]
    public void AnOverLargePreferenceFileIsSetAsideAndSavesGoOn()
    {
        // The 40 characters of JSON around the x's carry the file just past MaxFileBytes.
        using var dir = new TempFolder();
        // Whole, valid JSON: only its size is wrong.
        var big = "{\"version\":1,\"entries\":{\"big\":{\"s\":\"" + new string('x', (int)FilePreferenceStore.MaxFileBytes) + "\"}}}";
        File.WriteAllText(dir.File(FilePreferenceStore.DefaultFileName), big);

        FilePreferenceStore s = null!;
        var warnings = Warnings(() => s = new FilePreferenceStore(dir.Path));

        Assert.False(s.HasKey("big"));
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(big.Length, new FileInfo(s.SetAsidePath!).Length);
        Assert.Contains(warnings, w => w.Contains("cannot be read") && w.Contains(s.SetAsidePath!));
        s.SetInt("counter", 3);
        s.Save();
        Assert.Equal(3, new FilePreferenceStore(dir.Path).GetInt("counter"));
    }

    [Fact]
    public void BadCloudKeyFilesAreSkippedSetAsideAndTold()
    {
        using var dir = new TempFolder();
        var huge = dir.File(FolderCloudStore.FileNameOf("NumHints")!);
        using (var f = File.Create(huge))
        {
            // Starts like a sound entry, a type line and then a value; SetLength then takes the
            // file one byte past the cap.
            f.Write("i\n1"u8);
            f.SetLength(FolderCloudStore.MaxFileBytes + 1); // sparse: costs no disk
        }
        var garbled = dir.File(FolderCloudStore.FileNameOf("QRCode")!);
        File.WriteAllText(garbled, "no type line");
        File.WriteAllText(dir.File(FolderCloudStore.FileNameOf("TutorialStep")!), "i\n4");

        FolderCloudStore store = null!;
        var warnings = Warnings(() => store = new FolderCloudStore(dir.Path, new MainThreadQueue()));
        using (store)
        {
            Assert.Equal((false, false, 4), (store.HasKey("NumHints"), store.HasKey("QRCode"), store.GetInt("TutorialStep")));
            foreach (var file in new[] { huge, garbled })
            {
                Assert.False(File.Exists(file));
                Assert.Single(Directory.GetFiles(dir.Path, Path.GetFileName(file) + ".corrupt-*"));
                Assert.Contains(warnings, w => w.Contains(Path.GetFileName(file)) && w.Contains("set aside"));
            }
            // Values past the cap are not written either.
            store.SetString("Email", new string('e', FolderCloudStore.MaxFileBytes));
            // The value alone is as long as the cap, so a type line in front would push the file
            // over it. The running store must not hold the key either.
            Assert.False(store.HasKey("Email"));
        }
    }

    [Fact]
    public void EachDamagedPhoneFileIsKeptAside()
    {
        using var dir = new TempFolder();
        var file = dir.File("permissions.json");
        // The same path is damaged twice, so the second start must pick a new name and not
        // overwrite the copy kept by the first.
        foreach (var damage in new[] { "{ first", "{ second" })
        {
            File.WriteAllText(file, damage);
            var prompts = new PermissionPrompts(new HeadlessPhonePresenter(), file);
            Assert.Equal(PermissionState.NotAsked, prompts.State("android.permission.CAMERA"));
        }
        var aside = Directory.GetFiles(dir.Path, "permissions.json.*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "{ first", "{ second" }, aside);
    }
}

/// <summary>The system calls of a real save, traced: the folder is synced after the rename.</summary>
public class SaveDurabilityTests
{
    [Fact]
    public async Task TheFolderIsSyncedAfterTheRename()
    {
        var strace = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "strace")).FirstOrDefault(File.Exists);
        // Returning here counts as a pass, so the console line is the one sign that nothing was
        // checked.
        if (strace is null)
        {
            Console.WriteLine("SKIPPED: strace is not installed (scripts/setup installs it); the folder sync was not traced.");
            return;
        }
        using var dir = new TempFolder();
        var trace = Path.Combine(Path.GetTempPath(), "tessarim-trace-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(strace) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -f also follows the threads and processes that dotnet starts, where the save may
            // run. What comes after the trace path is the command to run.
            foreach (var a in new[] { "-f", "-e", "trace=openat,rename,renameat,renameat2,fsync,close", "-o", trace, "dotnet", Path.Combine(AppContext.BaseDirectory, "TestChild.dll"), "prefs-save", dir.Path })
                psi.ArgumentList.Add(a);
            using (var p = System.Diagnostics.Process.Start(psi)!)
            {
                // Read while the child runs: a full stderr pipe would otherwise block it until the
                // wait times out.
                var err = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(30_000), "the traced save did not finish");
                Assert.True(p.ExitCode == 0, "traced save failed: " + await err);
            }
            var lines = File.ReadAllLines(trace);
            // "rename" matches renameat and renameat2 too. The closing quote picks the final name,
            // since a temporary name goes on after "prefs.json".
            var rename = Array.FindIndex(lines, l => l.Contains("rename") && l.Contains("\"" + dir.File("prefs.json") + "\""));
            Assert.True(rename >= 0, "no rename onto prefs.json in the trace");
            // After it: the folder opened, and that descriptor synced.
            var open = lines.Skip(rename).Select(l => System.Text.RegularExpressions.Regex.Match(l, "openat\\(AT_FDCWD, \"" + System.Text.RegularExpressions.Regex.Escape(dir.Path) + "\", O_RDONLY[^)]*\\) = (\\d+)"))
                .FirstOrDefault(m => m.Success);
            // A failed open shows "= -1", which the digits-only group does not match.
            Assert.True(open is not null, "the folder was not opened after the rename");
            // If the open returned 57, the trace must hold fsync(57) ending in "= 0"; syncing the
            // descriptor of the saved file does not count.
            Assert.Contains(lines.Skip(rename), l => l.Contains($"fsync({open!.Groups[1].Value})") && l.EndsWith("= 0"));
        }
        finally { File.Delete(trace); }
    }
}

/// <summary>What a killed writer leaves: temporary files beside the stores, which each store clears at its start.</summary>
public class StaleTempFileTests
{
    static readonly DateTime LongAgo = DateTime.UtcNow.AddHours(-1);

    // A killed writer's leftover, older than this process; and what must stay: names of other patterns, a temporary
    // file newer than the process (another writer's, in progress), a folder of the pattern's name.
    static (string Stale, string[] Kept) Leave(string folder, string prefix)
    {
        string Temp(string tail) => Path.Combine(folder, prefix + tail);
        // The removable form is the prefix, ".tmp-", a number, "-" and 32 hex digits, which is how
        // "N" writes a Guid.
        var stale = Temp($".tmp-4242-{Guid.NewGuid():N}");
        var fresh = Temp($".tmp-4243-{Guid.NewGuid():N}");
        // Apart from fresh, each name breaks the pattern at one point: a tail that is not hex,
        // another file's prefix, an extra ending.
        var kept = new[] { fresh, Temp(".tmp-4242-nothex"), Path.Combine(folder, "notes" + $".tmp-4242-{Guid.NewGuid():N}"), Temp($".tmp-4244-{Guid.NewGuid():N}.kv") };
        foreach (var f in kept.Prepend(stale)) File.WriteAllText(f, "half a save");
        // The wrongly named files are aged too, so their names alone must save them; fresh is
        // skipped because its age is what protects it.
        foreach (var f in kept.Skip(1).Prepend(stale)) File.SetLastWriteTimeUtc(f, LongAgo);
        File.SetLastWriteTimeUtc(fresh, DateTime.UtcNow.AddMinutes(5));
        var dir = Temp($".tmp-4245-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        // Name and age both fit the pattern, so being a folder is what must protect it.
        Directory.SetLastWriteTimeUtc(dir, LongAgo);
        return (stale, [.. kept, dir]);
    }

    public static TheoryData<string> Stores => new() { "prefs", "cloud", "permissions" };

    [Theory, MemberData(nameof(Stores))]
    public void AStoreRemovesOnlyItsOwnStaleTemporaryFilesAtStart(string store)
    {
        using var dir = new TempFolder();
        var (stale, kept) = store switch
        {
            "prefs" => Leave(dir.Path, FilePreferenceStore.DefaultFileName),
            "cloud" => Leave(dir.Path, ""),
            _ => Leave(dir.Path, "permissions.json"),
        };
        File.WriteAllText(dir.File("other.json"), "{}");

        switch (store)
        {
            case "prefs": new FilePreferenceStore(dir.Path).Save(); break;
            case "cloud": using (var cloud = new FolderCloudStore(dir.Path, new MainThreadQueue())) cloud.SetInt("NumHints", 3); break;
            default: new PermissionPrompts(new HeadlessPhonePresenter(), dir.File("permissions.json")).Set("android.permission.CAMERA", PermissionState.Granted); break;
        }

        Assert.False(File.Exists(stale), "the stale temporary file is still there");
        // Path.Exists, because the last of kept is a folder, for which File.Exists is false.
        foreach (var k in kept) Assert.True(Path.Exists(k), $"{Path.GetFileName(k)} was removed");
        Assert.True(File.Exists(dir.File("other.json")));
    }
}
