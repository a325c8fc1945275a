/*
 * Tests the preference stores and holds two helpers: TempFolder, and TestChild, which runs work in
 * a separate process. The file-store tests write through one store and read through a new one on
 * the same folder, so a value has to pass through the file. The damage tests write that file by
 * hand first, and the kill test stops a saving child and checks what it left behind.
 */
using System.Diagnostics;
using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Tests.Storage;

/// <summary>
/// A fresh folder for one test, removed on Dispose. Its Path and File members hide the System.IO
/// types of those names, hence the full names inside.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessarim-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// An IOException is dropped, so a folder already gone or still in use does not turn a finished
    /// test into a failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>Runs the TestChild program, built beside the tests.</summary>
public static class TestChild
{
    /// <summary>
    /// The caller owns the process: it disposes it, and reads the redirected output if there is
    /// much of it, since a full pipe stops the child.
    /// </summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TestChild.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// For children that end by themselves and print little: the output is not read, and more than
    /// 20 seconds or a non-zero exit code fails the test.
    /// </summary>
    public static void Run(params string[] args)
    {
        using var p = Start(args);
        Assert.True(p.WaitForExit(20_000), "child did not finish");
        Assert.Equal(0, p.ExitCode);
    }
}

public class PreferenceStoreTests
{
    /// <summary>
    /// Factories instead of stores, since each run makes its own folder; the memory store ignores
    /// it.
    /// </summary>
    public static TheoryData<Func<string, PreferenceStore>> Stores => new()
    {
        _ => new MemoryPreferenceStore(),
        folder => new FilePreferenceStore(folder),
    };

    [Theory, MemberData(nameof(Stores))]
    public void TypedKeysAreExactAndTypeBound(Func<string, PreferenceStore> make)
    {
        using var dir = new TempFolder();
        var s = make(dir.Path);
        s.SetInt("NumAdsBox ", 3);
        s.SetFloat("vol", 0.25f);
        s.SetString("Email", "");
        Assert.Equal(3, s.GetInt("NumAdsBox "));
        Assert.Equal(-1, s.GetInt("NumAdsBox", -1));    // no trailing blank: another key
        Assert.Equal(-1, s.GetInt("numadsbox ", -1));   // case matters
        Assert.Equal(0.25f, s.GetFloat("vol"));
        Assert.Equal("x", s.GetString("vol", "x"));      // read as another type: default
        // An empty string is a stored value, not a missing key, so the default "d" must not come
        // back.
        Assert.True(s.HasKey("Email"));
        Assert.Equal("", s.GetString("Email", "d"));

        s.DeleteKey("vol");
        Assert.False(s.HasKey("vol"));
        s.SetString("NumAdsBox ", "text");              // a key holds one type
        Assert.Equal(7, s.GetInt("NumAdsBox ", 7));
        s.DeleteAll();
        Assert.Empty(s.Keys);
    }

    [Fact]
    public void SavedValuesComeBackInANewStore()
    {
        using var dir = new TempFolder();
        var s = new FilePreferenceStore(dir.Path);
        s.SetInt("min", int.MinValue);
        s.SetFloat("f", 1.1f);
        // JSON numbers cannot express NaN, so it needs a form of its own in the file.
        s.SetFloat("nan", float.NaN);
        s.SetString("emoji \"q\" ", "💡 x\n6");
        s.SetInt("gone", 1);
        s.Save();
        // "gone" is already on disk from the first save; the second must drop it from the file.
        s.DeleteKey("gone");
        s.Save();

        var t = new FilePreferenceStore(dir.Path);
        Assert.Equal(int.MinValue, t.GetInt("min"));
        Assert.Equal(1.1f, t.GetFloat("f"));
        Assert.True(float.IsNaN(t.GetFloat("nan")));
        Assert.Equal("💡 x\n6", t.GetString("emoji \"q\" "));
        Assert.False(t.HasKey("gone"));
        Assert.Equal([t.FilePath], Directory.GetFiles(dir.Path));
    }

    /// <summary>
    /// In the cut text, a and b were closed before the end and c has no value, so 2 entries are
    /// kept. An empty file counts as corrupt too, with 0 kept.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("not json at all", 0)]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"i\":1},\"b\":{\"i\":2},\"c\":{\"i\":", 2)] // cut mid-write
    public void CorruptFileIsSetAsideAndStartUpGoesOn(string content, int kept)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(FilePreferenceStore.DefaultFileName), content);
        var warnings = new List<string>();
        void OnLine(LogLine l) { if (l.Level == LogLevel.Warning) lock (warnings) warnings.Add(l.Text); }
        Log.LineWritten += OnLine;
        FilePreferenceStore s;
        try { s = new FilePreferenceStore(dir.Path); }
        finally { Log.LineWritten -= OnLine; }

        Assert.Equal(kept, s.Keys.Count);
        if (kept > 0) Assert.Equal(1, s.GetInt("a"));
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        // The bad file is moved, not copied, so nothing is at this path until the next Save.
        Assert.False(File.Exists(s.FilePath));
        Assert.Contains(warnings, w => w.Contains("corrupt") && w.Contains(s.SetAsidePath!));

        s.SetInt("z", 9);
        s.Save();
        Assert.Equal(9, new FilePreferenceStore(dir.Path).GetInt("z"));
    }

    // Each is whole JSON, but not a value of its tag's type.
    [Theory]
    [InlineData("{\"i\":\"nine\"}")]
    [InlineData("{\"i\":99999999999}")]
    [InlineData("{\"i\":1.5}")]
    [InlineData("9")]
    [InlineData("[1,2]")]
    [InlineData("{}")]
    [InlineData("{\"q\":1}")]
    [InlineData("{\"i\":1,\"s\":\"x\"}")]
    [InlineData("{\"s\":{\"deep\":[1,{\"i\":2}]}}")]
    [InlineData("{\"f\":\"abc\"}")]
    [InlineData("null")]
    public void AWholeFileKeepsItsSoundEntriesAndDropsTheBadOne(string bad)
    {
        using var dir = new TempFolder();
        // The bad value sits between sound entries, so reading must go on past it: with {"i":1.5},
        // NumHints is dropped while Email and f after it still load.
        var content = "{\"version\":1,\"entries\":{\"PuzzleCompleted3\":{\"i\":1},\"NumHints\":" + bad + ",\"Email\":{\"s\":\"x@y\"},\"f\":{\"f\":0.5}}}";
        File.WriteAllText(dir.File(FilePreferenceStore.DefaultFileName), content);
        var warnings = new List<string>();
        // Other tests log at the same time: only this folder's lines count.
        void OnLine(LogLine l) { if (l.Level == LogLevel.Warning && l.Text.Contains(dir.Path)) lock (warnings) warnings.Add(l.Text); }
        Log.LineWritten += OnLine;
        FilePreferenceStore s;
        try { s = new FilePreferenceStore(dir.Path); }
        finally { Log.LineWritten -= OnLine; }

        Assert.Equal((1, "x@y", 0.5f), (s.GetInt("PuzzleCompleted3"), s.GetString("Email"), s.GetFloat("f")));
        Assert.False(s.HasKey("NumHints"));
        var warning = Assert.Single(warnings);
        Assert.Contains("\"NumHints\"", warning);
        Assert.NotNull(s.SetAsidePath);
        Assert.Contains(s.SetAsidePath!, warning);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));

        // The next start finds the sound entries alone, and says nothing.
        s.SaveIfDirty();
        // No value was set since the load, yet after SaveIfDirty the file must hold the sound
        // entries alone.
        warnings.Clear();
        Log.LineWritten += OnLine;
        try { s = new FilePreferenceStore(dir.Path); }
        finally { Log.LineWritten -= OnLine; }
        Assert.Empty(warnings);
        Assert.Equal(["Email", "PuzzleCompleted3", "f"], s.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void KilledWhileSavingLeavesALoadableRecentSave()
    {
        using var dir = new TempFolder();
                // Carries the last save found on disk from round to round, so wanted is 5 at
                // first, then the stored count plus 12, 19 and 26.
                var lastSeen = 0;
        for (var round = 0; round < 4; round++)
        {
            using var child = TestChild.Start("prefs-loop", dir.Path);
            try
            {
                // A different number of saves each round, so the kill lands at various points of a write.
                var wanted = lastSeen + 5 + round * 7;
                var deadline = Stopwatch.StartNew();
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null && deadline.Elapsed < TimeSpan.FromSeconds(20))
                {
                    lastSeen = int.Parse(line["saved ".Length..]);
                    if (lastSeen >= wanted) break;
                }
                Assert.True(lastSeen >= wanted, $"child stopped at save {lastSeen}");
            }
            finally
            {
                // Runs when an assertion fails as well. The wait matters: the folder may be read
                // once the child can no longer write.
                child.Kill();
                child.WaitForExit(10_000);
            }

            var store = new FilePreferenceStore(dir.Path);
            Assert.Null(store.SetAsidePath);
            var counter = store.GetInt("counter");
            // The child may have finished saves after the last line read, never fewer.
            Assert.True(counter >= lastSeen, $"file holds save {counter}, last reported {lastSeen}");
            // Payload and half are both made from the counter, so a file mixing two saves would
            // show: counter 7 goes with half 3.5.
            Assert.Equal(TestChildPayload.For(counter), store.GetString("payload"));
            Assert.Equal(counter / 2f, store.GetFloat("half"));
            lastSeen = counter;
        }
        // Whatever the kills left half written goes at the next start of a game.
        TestChild.Run("prefs-save", dir.Path);
        // The clean-up needs a new process: a temporary file newer than the process is taken for
        // another writer's and kept, and this test process is older than the leftovers.
        Assert.Equal([dir.File(FilePreferenceStore.DefaultFileName)], Directory.GetFiles(dir.Path));
    }
}
