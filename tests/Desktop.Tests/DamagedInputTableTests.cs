using System.Text;
using Tessarim.Desktop;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Storage;

namespace Tessarim.Tests;

// Alone: it counts every warning the log hears while a game starts.
[CollectionDefinition(nameof(DamagedInputTableTests), DisableParallelization = true)]
public sealed class DamagedInputTable;

/// <summary>
/// Every file the game reads at start, damaged each way players' machines damage files, then the game started on
/// it: one message a case, naming the file; no hang and no trace; the damaged file kept, and every other file as it was.
/// The data files stop the start (the program then exits 1, as <see cref="StartupFaultTests"/> shows); the state files
/// are set aside and the game goes on, quiet at the next start.
/// </summary>
[Collection(nameof(DamagedInputTableTests))]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DamagedInputTableTests : IDisposable
{
    public static readonly string[] Damages = ["truncated", "garbage", "NUL", "empty", "deep", "huge", "FIFO", "/dev/zero", "folder", "symlink"];

    // The files: where each lies, what names it in a message, its cap, and whether it is a data file that stops the start.
    static readonly (string File, string Named, long Cap, bool Data)[] Files =
    [
        ("resources/Config/TS_Config.json", "TS_Config.json", ConfigFile.MaxBytes, true),
        ("resources/Config/Levels.json", "Levels.json", ConfigFile.MaxBytes, true),
        ("resources/XML/Localization.xml", "Localization.xml", ResourceStore.MaxTextBytes, true),
        ("resources/XML/Emojis.xml", "Emojis.xml", ResourceStore.MaxTextBytes, true),
        ("data/prefs.json", "prefs.json", FilePreferenceStore.MaxFileBytes, false),
        ("data/cloud/" + FolderCloudStore.FileNameOf("NumHints"), "\"NumHints\"", FolderCloudStore.MaxFileBytes, false),
        ("data/phone/phone-book.json", "phone-book.json", JsonFile.MaxBytes, false),
        ("data/phone/permissions.json", "permissions.json", JsonFile.MaxBytes, false),
        ("data/phone/notifications.json", "notifications.json", JsonFile.MaxBytes, false),
        ("data/services/leaderboards.json", "leaderboards.json", JsonFile.MaxBytes, false),
        ("data/services/store-ledger.json", "store-ledger.json", JsonFile.MaxBytes, false),
        ("data/services/attribution.json", "attribution.json", JsonFile.MaxBytes, false),
    ];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in Files)
            foreach (var d in Damages) data.Add(f.File, d);
        return data;
    }

    readonly string _dir = Directory.CreateTempSubdirectory("tessarim-damage-").FullName;
    string Resources => Path.Combine(_dir, "resources");
    string Data => Path.Combine(_dir, "data");

    public DamagedInputTableTests()
    {
        TestResources.CopyWithOwn(Resources, "Config", "XML");
        // A player's data: progress in the save and the cloud mirror, and each of the phone's and services' files.
        var prefs = new FilePreferenceStore(Data);
        prefs.SetInt("NumHints", 9);
        prefs.SetInt("PuzzleCompleted3", 1);
        prefs.Save();
        Write("data/cloud/" + FolderCloudStore.FileNameOf("NumHints"), "i\n9");
        Write("data/phone/phone-book.json", """{"Contacts":["Ana"],"Calendar":[{"Title":"Tea","Description":"at five"}]}""");
        Write("data/phone/permissions.json", """{"android.permission.CAMERA":true}""");
        Write("data/phone/notifications.json", """[{"Id":"n1","Title":"Come back","Body":"A riddle waits","Sound":"ding","DueUtc":"2031-01-01T00:00:00Z"}]""");
        Write("data/services/leaderboards.json", """{"main":[{"Player":"me","Score":67,"At":"2026-01-01T00:00:00Z"}]}""");
        Write("data/services/store-ledger.json", """[{"TransactionId":"t1","ProductId":"box.medium","Completed":true}]""");
        Write("data/services/attribution.json", """{"Adid":"a1b2","Attribution":null}""");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    void Write(string rel, string text)
    {
        var path = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    void Damage(string path, string how, long cap)
    {
        var sound = File.ReadAllBytes(path);
        var xml = path.EndsWith(".xml", StringComparison.Ordinal);
        var cloud = path.EndsWith(".kv", StringComparison.Ordinal);
        File.Delete(path);
        switch (how)
        {
            case "truncated": File.WriteAllBytes(path, sound[..(sound.Length / 2)]); break;
            case "garbage": File.WriteAllBytes(path, Tessarim.Tests.Damage.Garbage(4096)); break;
            case "NUL": File.WriteAllBytes(path, new byte[Math.Max(64, sound.Length)]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "deep":
                var deep = xml ? string.Concat(Enumerable.Repeat("<a>", 100_000))
                    : (cloud ? "i\n" : "") + new string('[', 100_000) + new string(']', 100_000);
                File.WriteAllText(path, deep);
                break;
            case "huge":
                // Sound at its start, and past the cap (sparse: it costs no disk).
                using (var f = File.Create(path)) { f.Write(sound); f.SetLength(cap + 1); }
                break;
            case "FIFO": Tessarim.Tests.Damage.MakeFifo(path); break;
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "kept.txt"), "mine"); break;
            default: File.CreateSymbolicLink(path, path); break; // a link to itself: no end to follow
        }
    }

    // What is at each path, as bytes or as a kind: the "as it was" of every file. Links are not followed.
    Dictionary<string, string> Snapshot()
    {
        var all = new Dictionary<string, string>();
        void Walk(string dir)
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*", new EnumerationOptions { AttributesToSkip = 0 }))
            {
                var status = UnixStat.Of(entry, followLinks: false);
                all[entry] = status.Kind switch
                {
                    NodeKind.Regular => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(entry))),
                    NodeKind.Symlink => "link to " + new FileInfo(entry).LinkTarget,
                    _ => status.Named,
                };
                if (status.Kind == NodeKind.Directory) Walk(entry);
            }
        }
        foreach (var dir in new[] { Data, Path.Combine(Resources, "Config"), Path.Combine(Resources, "XML") }) Walk(dir);
        return all;
    }

    /// <summary>The start as the window makes it: the data files first, then the services over the data folder.</summary>
    (string? Fault, List<string> Told) Start()
    {
        var told = new List<string>();
        void Heard(LogLine l) { if (l.Level != LogLevel.Info) lock (told) told.Add(l.Text); }
        Log.LineWritten += Heard;
        try
        {
            var fault = Program.ReadGameData(Resources, null, out _);
            if (fault is not null) return (fault, told);
            using var host = new HeadlessHost(540, 960, resourcesRoot: Resources);
            using var services = DesktopServices.Install(host.Engine, new DesktopSetup
            {
                DataFolder = Data,
                PicturesFolder = Path.Combine(_dir, "pictures"),
                MakePhone = (folder, queue) => new EmulatedPhone(folder, new MemoryClipboard(), host.Clock, queue),
            });
            // The one state file read later: the attribution service reads its own when the game's first scene starts it.
            host.Engine.Require<Tessarim.Services.AttributionService>().Start(new Tessarim.Services.AttributionConfig("token", Tessarim.Services.AttributionEnvironment.Sandbox));
            return (null, told);
        }
        finally { Log.LineWritten -= Heard; }
    }

    async Task<(string? Fault, List<string> Told)> StartWithin(string fifo, int seconds = 20)
    {
        var start = Task.Run(Start);
        if (await Task.WhenAny(start, Task.Delay(seconds * 1000)) != start)
        {
            // Release a reader stuck on the FIFO before failing.
            if (UnixStat.Of(fifo, followLinks: false).Kind == NodeKind.Fifo) using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail($"the start hung on {fifo}");
        }
        return await start;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheGameStartsOnADamagedFileWithOneMessageAndLosesNothing(string file, string damage)
    {
        var (_, named, cap, data) = Files.Single(f => f.File == file);
        var path = Path.Combine(_dir, file);
        var clean = await StartWithin(path);
        Assert.Null(clean.Fault);
        var before = Snapshot();

        Damage(path, damage, cap);
        var damaged = Snapshot();
        var (fault, told) = await StartWithin(path);

        var messages = told.Except(clean.Told).ToList();
        if (fault is not null) messages.Add(fault);
        var about = messages.Where(m => m.Contains(named)).ToList();
        Assert.True(messages.Count == 1 && about.Count == 1, $"{file} {damage}: expected one message naming {named}, got:\n" + string.Join("\n", messages));
        Assert.DoesNotContain("   at ", messages[0]);
        var after = Snapshot();
        if (data)
        {
            // A data file stops the start: nothing is touched, the damaged file least of all.
            Assert.True(fault is not null, $"{file} {damage}: the start went on");
            Assert.Equal(damaged, after);
            return;
        }
        Assert.Null(fault);
        // Every other file is as it was; the damaged one is set aside beside its place, whole.
        foreach (var (p, was) in before)
            if (p != path && !p.StartsWith(path + "/", StringComparison.Ordinal)) Assert.True(after.TryGetValue(p, out var now) && now == was, $"{file} {damage}: {p} changed");
        var aside = after.Keys.Where(p => p.StartsWith(path + ".corrupt-", StringComparison.Ordinal) && !p[(path.Length + 1)..].Contains('/')).ToList();
        Assert.True(aside.Count == 1, $"{file} {damage}: not set aside:\n" + string.Join("\n", after.Keys));
        Assert.Equal(damaged[path], after[aside[0]]);

        // The damage is out of the way: the next start says nothing more.
        var next = await StartWithin(path);
        Assert.Null(next.Fault);
        Assert.Empty(next.Told.Except(clean.Told));
    }
}

/// <summary>The shipped resources in a folder of a test's own, with some of their folders copied so they can be damaged.</summary>
public static class TestResources
{
    public static void CopyWithOwn(string resources, params string[] own)
    {
        var real = ResourceStore.FindRoot();
        Directory.CreateDirectory(resources);
        foreach (var sub in Directory.GetDirectories(real))
        {
            var name = Path.GetFileName(sub);
            if (!own.Contains(name)) { Directory.CreateSymbolicLink(Path.Combine(resources, name), sub); continue; }
            Directory.CreateDirectory(Path.Combine(resources, name));
            foreach (var file in Directory.GetFiles(sub)) File.Copy(file, Path.Combine(resources, name, Path.GetFileName(file)));
        }
    }
}
