/*
 * Tests two cloud key-value stores: one that keeps a file per key in a folder, and one whose
 * outside changes are scripted. Both report outside changes through ExternalChange only when the
 * main-thread queue is drained, so tests pump or drain it before looking. The folder store also
 * relies on file watching in real time, and a child process plays the other device.
 */
using System.Diagnostics;
using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Tests.Storage;

public class FolderCloudStoreTests
{
    /// <summary>Drains the main-thread queue for a bounded real time (watchers need real time).</summary>
    static void PumpUntil(MainThreadQueue q, Func<bool> done, double seconds = 10)
    {
        var w = Stopwatch.StartNew();
        while (!done() && w.Elapsed.TotalSeconds < seconds) { q.Drain(); Thread.Sleep(5); }
    }

    /// <summary>
    /// The condition is never true, so this pumps for the whole time, giving an unwanted report the
    /// chance to show up.
    /// </summary>
    static void PumpFor(MainThreadQueue q, double seconds) => PumpUntil(q, () => false, seconds);

    [Fact]
    public void AnotherProcessesWriteIsReportedOnceWithItsKey()
    {
        using var dir = new TempFolder();
        var q = new MainThreadQueue();
        // Declared after the folder and therefore disposed before it, so the store lets go of the
        // folder first.
        using var store = new FolderCloudStore(dir.Path, q);
        var reports = new List<string[]>();
        var threads = new List<int>();
        // The thread is noted because handlers must run on the thread that drains the queue, not
        // on one belonging to the watcher.
        store.ExternalChange += keys => { reports.Add(keys.ToArray()); threads.Add(Environment.CurrentManagedThreadId); };

        // The key ends in a space, which has to survive the trip through a file name and back.
        TestChild.Run("cloud-set", dir.Path, "NumAdsBox ", "i", "2");
        PumpUntil(q, () => reports.Count > 0);
        PumpFor(q, 0.3); // a duplicate notice would arrive within this

        Assert.Equal(new[] { "NumAdsBox " }, Assert.Single(reports));
        Assert.Equal(Environment.CurrentManagedThreadId, threads[0]);
        Assert.Equal(2, store.GetInt("NumAdsBox "));

        // A removed key is reported just like a changed one; the handler learns the difference by
        // asking HasKey.
        TestChild.Run("cloud-reset", dir.Path);
        PumpUntil(q, () => reports.Count > 1);
        Assert.Equal(new[] { "NumAdsBox " }, reports[1]);
        Assert.False(store.HasKey("NumAdsBox "));
    }

    [Fact]
    public void OwnWritesAreNotReportedButAnotherStoreSeesThem()
    {
        using var dir = new TempFolder();
        var q = new MainThreadQueue();
        using var mine = new FolderCloudStore(dir.Path, q);
        // Same process, same folder: what counts as external is decided per store instance, not
        // per process.
        using var other = new FolderCloudStore(dir.Path, q);
        var mineReports = 0;
        var otherKeys = new List<string>();
        mine.ExternalChange += _ => mineReports++;
        other.ExternalChange += keys => otherKeys.AddRange(keys);

        mine.SetBool("PuzzleCompleted7", true);
        mine.SetString("Email", "a b");
        mine.SetBool("PuzzleCompleted7", true); // unchanged: no write at all
        PumpUntil(q, () => otherKeys.Count >= 2);
        PumpFor(q, 0.3);

        Assert.Equal(0, mineReports);
        // Sorted first, since the two keys may come in one report or two and in either order.
        Assert.Equal(new[] { "Email", "PuzzleCompleted7" }, otherKeys.Order().ToArray());
        Assert.True(other.GetBool("PuzzleCompleted7"));
        // A stored true also reads as the integer 1.
        Assert.Equal(1, other.GetInt("PuzzleCompleted7"));
        Assert.Equal("a b", other.GetString("Email"));
    }

    [Fact]
    public void ResetClearsEverythingAndSurvivesRestart()
    {
        using var dir = new TempFolder();
        var q = new MainThreadQueue();
        using (var s = new FolderCloudStore(dir.Path, q))
        {
            s.SetInt("NumHints", 4);
            s.SetString("x", "y");
        }
        using (var s = new FolderCloudStore(dir.Path, q))
        {
            Assert.Equal(4, s.GetInt("NumHints"));
            s.Reset();
            Assert.False(s.HasKey("NumHints"));
        }
        using (var s = new FolderCloudStore(dir.Path, q)) Assert.False(s.HasKey("x"));
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\..\\win")]
    [InlineData("a/b")]
    [InlineData("Key")]
    [InlineData("key")]
    [InlineData("NumPollsBox ")]
    public void EveryKeyStaysInsideTheFolder(string key)
    {
        using var dir = new TempFolder();
        var inner = Path.Combine(dir.Path, "cloud");
        using var s = new FolderCloudStore(inner, new MainThreadQueue());
        s.SetString(key, "v");
        // Writes a second key that differs from the first, and for "Key" and "key" differs only in
        // case, so two files must result.
        s.SetString(key == "Key" ? "key" : "Key", "other"); // case-blind file systems must not merge keys
        var files = Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories);
        // The search starts one level above the store's folder, so a file that slipped out there
        // fails this check; one that went further would leave the count below two.
        Assert.All(files, f => Assert.Equal(inner, Path.GetDirectoryName(f)));
        Assert.Equal(2, files.Length);
        Assert.Equal(key, FolderCloudStore.KeyOf(Path.GetFileName(FolderCloudStore.FileNameOf(key))));
        Assert.Equal("v", s.GetString(key));
    }

    [Fact]
    public void UnstorableKeysAreRefused()
    {
        using var dir = new TempFolder();
        using var s = new FolderCloudStore(dir.Path, new MainThreadQueue());
        s.SetInt("", 1);
        s.SetInt("\ud800", 1); // half a surrogate pair: not text
        // Each k is one byte in UTF-8, so this key is one byte over the limit. Refusal is silent:
        // no exception and no file.
        s.SetInt(new string('k', FolderCloudStore.MaxKeyBytes + 1), 1);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }
}

public class ScriptableCloudStoreTests
{
    [Fact]
    public void ChangesArriveOnDrainGroupedAndOnce()
    {
        var q = new MainThreadQueue();
        var s = new ScriptableCloudStore(q);
        var reports = new List<IReadOnlyList<string>>();
        s.ExternalChange += reports.Add;
        s.SimulateExternalChange(("NumHints", CloudValue.Of(9)), ("QRCode", CloudValue.Of(true)));
        // Comes before the drain, so it merges with the first change: one report naming each key
        // once, with NumHints at 10 rather than 9.
        s.SimulateExternalChange(("NumHints", CloudValue.Of(10)));
        Assert.Empty(reports);
        q.Drain();
        Assert.Equal(new[] { "NumHints", "QRCode" }, Assert.Single(reports));
        Assert.Equal(10, s.GetInt("NumHints"));
        Assert.True(s.GetBool("QRCode"));
        // An integer read as a string gives the caller's default, not "10".
        Assert.Equal("d", s.GetString("NumHints", "d"));
    }
}
