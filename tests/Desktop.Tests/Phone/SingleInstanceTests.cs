/*
 * Exercises the socket hand-off by which a second launch of the game passes its link to the one
 * already running, on systems where Unix file modes and owners decide who may take part. The first
 * class plays both launches inside the test process and reads received links from a blocking queue
 * that the listener's callback fills. The second builds folders and sockets owned by another
 * account and starts child processes under that account to listen or send. Its tests return early
 * without root, and they change modes between starting a listener and sending, so that the owner
 * is left as the deciding point.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessarim.Desktop.Phone;

namespace Tessarim.Tests.Phone;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, with eight hex digits of a GUID to keep runs apart. The folder is
    /// not created, so Claim has to make it and its mode can be checked.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tsi-" + Guid.NewGuid().ToString("N")[..8]);
    string SocketPath => Path.Combine(_dir, "instance.sock");

    public void Dispose()
    {
        // A test that fails early may leave no folder, and Delete would throw on a missing one and
        // add a second error.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Links arrive through the listener's callback, so this waits up to five seconds. Null means
    /// none came, and the caller's comparison then fails instead of hanging.
    /// </summary>
    static string? Next(BlockingCollection<string> links) =>
        links.TryTake(out var l, TimeSpan.FromSeconds(5)) ? l : null;

    [Fact]
    public void ASecondLaunchHandsItsLinkToTheFirst()
    {
        var links = new BlockingCollection<string>();
        // The first launch has a link of its own, which must not come back through links.Add: the
        // first item taken below has to be the second launch's.
        using var first = SingleInstance.Claim(SocketPath, "tessarim://ignored-own-link", links.Add);
        Assert.NotNull(first);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));

        // The link stands behind an unrelated switch, so LinkFromArgs has to pick it out, and its
        // percent escapes must arrive undecoded.
        var second = SingleInstance.Claim(SocketPath, SingleInstance.LinkFromArgs(["--x", "tessarim://gift?k=%F0%9F%94%91"]), _ => { });
        Assert.Null(second); // handed off: the second launch exits
        Assert.Equal("tessarim://gift?k=%F0%9F%94%91", Next(links));

        // This link is 20,011 characters long. TrySend still returns true, so its result does not
        // tell whether the listener kept the link. The queue is first in, first out, so taking
        // "after" next proves the long one never entered it.
        Assert.True(SingleInstance.TrySend(SocketPath, "tessarim://" + new string('a', 20_000)));
        Assert.True(SingleInstance.TrySend(SocketPath, "tessarim://after"));
        Assert.Equal("tessarim://after", Next(links)); // the over-long one was dropped
    }

    [Fact]
    public void AStaleSocketFileDoesNotStopTheFirstLaunch()
    {
        Directory.CreateDirectory(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(SocketPath, "left over from a crash");
        // A plain file at the path has no listener behind it, so sending fails. Claim, given null
        // because this launch has no link, must still take the path over.
        Assert.False(SingleInstance.TrySend(SocketPath, "tessarim://x"));
        var links = new BlockingCollection<string>();
        using var first = SingleInstance.Claim(SocketPath, null, links.Add);
        Assert.NotNull(first);
        Assert.True(SingleInstance.TrySend(SocketPath, "tessarim://x"));
        Assert.Equal("tessarim://x", Next(links));
    }
}

/// <summary>
/// The socket's folder and the two ends of it when another user is about: a folder made first by someone else, a
/// listener or a sender of another user. Another user is "nobody", which a test run as root can act as.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LinkSocketOwnerTests : IDisposable
{
    const uint Nobody = 65534;
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode Open = (UnixFileMode)0x1FF;
    readonly string _dir = Directory.CreateTempSubdirectory("tsi-own-").FullName;
    /// <summary>
    /// Children started by AsNobody, kept so that Dispose can end them before their folder is
    /// deleted.
    /// </summary>
    readonly List<Process> _children = [];

    public LinkSocketOwnerTests() => File.SetUnixFileMode(_dir, (UnixFileMode)0x1ED); // 0755: the other user may pass

    public void Dispose()
    {
        foreach (var c in _children) { try { c.Kill(); c.WaitForExit(5000); } catch (InvalidOperationException) { } c.Dispose(); }
        Directory.Delete(_dir, true);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint uid, uint gid);

    [DllImport("libc")]
    static extern uint geteuid();

    // Acting as another user needs root; elsewhere the test says so and passes by.
    static bool CanActAsAnotherUser()
    {
        // Giving a folder away with chown takes root, and AsNobody starts its children through
        // setpriv at exactly this path.
        if (geteuid() == 0 && File.Exists("/usr/bin/setpriv")) return true;
        Console.WriteLine("SKIPPED: not root, so no other user's folder or socket can be made here.");
        return false;
    }

    static void GiveToNobody(string path)
    {
        // chown reports failure by its return value. Unchecked, the folder would stay the test
        // user's own and the case would no longer be about another user.
        if (chown(path, Nobody, Nobody) != 0) throw new IOException("chown failed: " + Marshal.GetLastPInvokeError());
    }

    /// <summary>
    /// Runs TestChild.dll from the test output folder under the other user's ids. The first
    /// argument picks its role, "listen" or "send", and its output is redirected so that the test
    /// can read it.
    /// </summary>
    Process AsNobody(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "dotnet", Path.Combine(AppContext.BaseDirectory, "TestChild.dll") }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _dir;
        psi.Environment["DOTNET_CLI_HOME"] = _dir;
        var p = Process.Start(psi)!;
        _children.Add(p);
        return p;
    }

    /// <summary>Another user's listener at <paramref name="socket"/>, in a folder it may make its socket in.</summary>
    Process ListenAsNobody(string socket)
    {
        var listener = AsNobody("listen", socket);
        // Blocks until the child says it is listening, so no caller sends before the socket
        // exists. A child that ends early gives null and fails here.
        Assert.Equal("listening", listener.StandardOutput.ReadLine());
        return listener;
    }

    /// <summary>
    /// The kill comes first because ReadToEnd returns only once the pipe closes, which a running
    /// listener would prevent.
    /// </summary>
    static string AllOf(Process p)
    {
        p.Kill();
        p.WaitForExit(5000);
        return p.StandardOutput.ReadToEnd();
    }

    string Made(string name, Action<string> how)
    {
        var path = Path.Combine(_dir, name);
        how(path);
        return path;
    }

    [Fact]
    public void AFolderThatIsNotThePlayersOwnIsPassedOver()
    {
        if (!CanActAsAnotherUser()) return;
        var data = Path.Combine(_dir, "data");
        var fallback = Path.Combine(data, "tessarim", "run", "instance.sock");
        var ours = Made("ours", p => Directory.CreateDirectory(p, Private));
        // Each entry is unfit in one way: the first is private but has the wrong owner, the second
        // has the right owner but mode 0755, the third leads to a folder that is itself private,
        // and the last is no folder.
        var cases = new (string Why, Action<string> Make)[]
        {
            ("another user's", p => { Directory.CreateDirectory(p, Private); GiveToNobody(p); }),
            ("open to others", p => { Directory.CreateDirectory(p); File.SetUnixFileMode(p, (UnixFileMode)0x1ED); }),
            ("a link to a private folder", p => Directory.CreateSymbolicLink(p, ours)),
            ("a file", p => File.WriteAllText(p, "")),
        };
        for (var i = 0; i < cases.Length; i++)
        {
            // A fresh temp folder for each case, tmp0 to tmp3, so that one case's entry does not
            // stand in the way of the next.
            var tmp = Made("tmp" + i, p => Directory.CreateDirectory(p));
            cases[i].Make(Path.Combine(tmp, "tessarim-player"));
            Assert.True(fallback == SingleInstance.DefaultSocketPath(null, tmp, "player", data), cases[i].Why);
        }

        // A sound or missing folder is taken, the runtime folder first.
        var runtime = Made("runtime", p => Directory.CreateDirectory(p, Private));
        var clean = Made("clean", p => Directory.CreateDirectory(p));
        Assert.Equal(Path.Combine(runtime, "tessarim", "instance.sock"), SingleInstance.DefaultSocketPath(runtime, clean, "player", data));
        Assert.Equal(Path.Combine(clean, "tessarim-player", "instance.sock"), SingleInstance.DefaultSocketPath(null, clean, "player", data));
        Directory.CreateDirectory(Path.Combine(runtime, "tessarim"), Private);
        // With the runtime candidate now another user's, the temp folder must be chosen next,
        // before the data folder.
        GiveToNobody(Path.Combine(runtime, "tessarim"));
        Assert.Equal(Path.Combine(clean, "tessarim-player", "instance.sock"), SingleInstance.DefaultSocketPath(runtime, clean, "player", data));

        // Made by another user between the look and the making: the listener refuses it, and nothing is sent there.
        var late = Path.Combine(_dir, "late");
        Directory.CreateDirectory(late, Private);
        GiveToNobody(late);
        Assert.Null(SingleInstance.Listen(Path.Combine(late, "instance.sock"), _ => { }));
        Assert.False(SingleInstance.TrySend(Path.Combine(late, "instance.sock"), "tessarim://x"));
    }

    [Fact]
    public void ALinkIsNotHandedToAnotherUsersListener()
    {
        if (!CanActAsAnotherUser()) return;
        // Mode 0777 lets the other user create its socket here.
        var folder = Made("run", p => { Directory.CreateDirectory(p); File.SetUnixFileMode(p, Open); });
        var socket = Path.Combine(folder, "instance.sock");
        var listener = ListenAsNobody(socket);
        // The folder now passes every look (the player's, mode 0700): only the listener's owner tells.
        File.SetUnixFileMode(folder, Private);

        Assert.False(SingleInstance.TrySend(socket, "tessarim://gift?qrcode=1&secret=S3CR3T"));
        Assert.DoesNotContain("S3CR3T", AllOf(listener));
    }

    [Fact]
    public void ALinkFromAnotherUserIsRefused()
    {
        if (!CanActAsAnotherUser()) return;
        var links = new BlockingCollection<string>();
        var socket = Path.Combine(_dir, "run", "instance.sock");
        using var listener = SingleInstance.Listen(socket, links.Add);
        Assert.NotNull(listener);
        // Opened up after the listener looked, so the other user can reach the socket.
        File.SetUnixFileMode(Path.GetDirectoryName(socket)!, (UnixFileMode)0x1C9); // 0711
        // Connecting to a Unix socket needs write permission on it, and mode 0711 on the folder
        // lets others pass through. File modes no longer keep the sender out, so the refusal has
        // to come from the listener.
        File.SetUnixFileMode(socket, Open);

        var sender = AsNobody("send", socket, "tessarim://from-another-user");
        Assert.True(sender.WaitForExit(10_000), "the other user's send did not end");
        Assert.Equal(0, sender.ExitCode); // it reached the socket

        File.SetUnixFileMode(Path.GetDirectoryName(socket)!, Private);
        Assert.True(SingleInstance.TrySend(socket, "tessarim://mine"));
        // The other user's link was sent earlier, so it would be first in the queue had the
        // listener accepted it.
        Assert.True(links.TryTake(out var first, TimeSpan.FromSeconds(5)));
        Assert.Equal("tessarim://mine", first);
    }

    [Fact]
    public void TheGameStartsWhenAnotherUserHoldsTheTempFolder()
    {
        if (!CanActAsAnotherUser()) return;
        // Without a runtime folder the game looks in the temp folder, where another user made the player's first.
        var tmp = Made("tmp", p => { Directory.CreateDirectory(p); File.SetUnixFileMode(p, Open); });
        // The name must match the one the game builds from the current user, or the game would not
        // meet this folder at all.
        var taken = Path.Combine(tmp, "tessarim-" + Environment.UserName);
        Directory.CreateDirectory(taken);
        File.SetUnixFileMode(taken, Open);
        GiveToNobody(taken);
        var listener = ListenAsNobody(Path.Combine(taken, "instance.sock"));

        var (code, stdout, stderr) = GameProcess.Run(_dir, ["--frames", "2", "tessarim://gift?qrcode=1&i=ID77&secret=S3CR3T"], e =>
        {
            // The child game would otherwise inherit a runtime folder and use it before looking in
            // the temp folder.
            e.Remove("XDG_RUNTIME_DIR");
            e["TMPDIR"] = tmp;
        });
        var output = stdout + stderr;

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.DoesNotContain("handed over", output);
        Assert.Contains("passed over: it belongs to another user", output);
        Assert.DoesNotContain("S3CR3T", AllOf(listener));
    }
}
