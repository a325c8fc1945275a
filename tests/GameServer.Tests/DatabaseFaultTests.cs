/*
 * Runs the server program as a child process on database paths that are damaged, are no regular
 * file, or are empty or absent, and checks its exit code, its output and its effect on disk.
 * Damaged prepares the path for a named case, Serve runs the program and collects both streams,
 * and the theory compares the file's bytes before and after. Files are made under a temporary
 * folder that Dispose removes after each case.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Tessarim.Server;

namespace Tessarim.Tests;

/// <summary>The real server started on a database that is damaged or no file: one line naming it, exit 1, the file untouched.</summary>
public sealed class DatabaseFaultTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tessarim-dbfault-").FullName;

    public void Dispose()
    {
        // Pooled connections keep database files open, which on some systems would make deleting
        // the folder fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>A sound database with a few pages of installs, closed so all of it is in the main file.</summary>
    string SoundDatabase()
    {
        var db = Path.Combine(_dir, "sound.db");
        var store = new InvitationStore(db);
        for (var i = 0; i < 400; i++) store.AddInstall("friend-" + i, DateTimeOffset.UtcNow);
        SqliteConnection.ClearAllPools();
        // Rows still in the write-ahead log would be missing from the main file, the one that the
        // truncated case copies.
        Assert.False(File.Exists(db + "-wal") && new FileInfo(db + "-wal").Length > 0, "the log was not folded into the file");
        return db;
    }

    string Damaged(string how)
    {
        var db = Path.Combine(_dir, "server.db");
        switch (how)
        {
            case "garbage":
                var bytes = new byte[16384];
                new System.Random(27).NextBytes(bytes);
                File.WriteAllBytes(db, bytes);
                break;
            case "nul": File.WriteAllBytes(db, new byte[16384]); break;
            case "truncated":
                var whole = File.ReadAllBytes(SoundDatabase());
                Assert.True(whole.Length > 8192, $"only {whole.Length} bytes");
                // The first half keeps the SQLite header, so the file still looks like a database
                // but lacks its later pages.
                File.WriteAllBytes(db, whole[..(whole.Length / 2)]);
                break;
            case "folder": Directory.CreateDirectory(db); break;
            // 0x180 is octal 600: read and write for the owner.
            case "fifo": Assert.Equal(0, mkfifo(db, 0x180)); break;
            case "/dev/zero": File.CreateSymbolicLink(db, "/dev/zero"); break;
            default: return how; // a path as given, such as /dev/null
        }
        return db;
    }

    static (int Code, string Out, string Err) Serve(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tessarim.GameServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; a child that fills an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The kill closes the pipes, so both reads can end. Code -1 is neither 0 nor 1, so a hang
        // fails the caller's check.
        if (!p.WaitForExit(30_000)) { p.Kill(true); p.WaitForExit(); return (-1, stdout.Result, stderr.Result + "\n(still running after 30 s)"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("garbage", false)]
    [InlineData("garbage", true)]
    [InlineData("nul", false)]
    [InlineData("truncated", false)]
    [InlineData("truncated", true)]
    [InlineData("folder", false)]
    [InlineData("fifo", false)]
    [InlineData("/dev/zero", false)]
    [InlineData("/dev/null", false)]
    [InlineData("/dev/null", true)]
    public void ADamagedDatabaseStopsTheServerWithOneLineAndIsLeftAsItWas(string damage, bool serve)
    {
        var db = Damaged(damage);
        // Null where there are no bytes to compare: File.Exists is false for a folder, and reading
        // the pipe or /dev/zero would not end.
        var before = File.Exists(db) && !damage.StartsWith('/') && damage != "fifo" ? File.ReadAllBytes(db) : null;

        var (code, stdout, stderr) = serve
            ? Serve("--urls", "http://127.0.0.1:0", "--db", db)
            : Serve("add-invitation", "friend-1", "--db", db);

        var output = stdout + stderr;
        Assert.True(code == 1, $"exit {code}\n{output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && lines[0].StartsWith(Path.GetFullPath(db) + ": the database cannot be used"), output);
        Assert.DoesNotContain("   at ", output);
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(db));
        // Beside the test's own files only: /dev is no place to look for another run's leftovers.
        if (db.StartsWith(_dir, StringComparison.Ordinal))
            Assert.False(File.Exists(db + "-wal") || File.Exists(db + "-journal"), "the server began to write beside it");
    }

    [Fact]
    public void AnEmptyFileOrNoneIsANewDatabase()
    {
        var empty = Path.Combine(_dir, "empty.db");
        File.WriteAllBytes(empty, []);
        Assert.Equal(0, Serve("add-invitation", "friend-1", "--db", empty).Code);
        // The folder "new" does not exist yet, so the command has to create it along with the
        // file.
        Assert.Equal(0, Serve("add-invitation", "friend-1", "--db", Path.Combine(_dir, "new", "fresh.db")).Code);
        // One install recorded, none claimed.
        Assert.Equal((1, 0), new InvitationStore(empty).Totals());
    }
}
