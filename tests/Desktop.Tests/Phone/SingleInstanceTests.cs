/*
 * Checks that one running copy of the program takes the links of later launches over a Unix
 * socket. Claim returns an object to the first launch, which holds the socket until disposed, and
 * null to a later one after sending its link across. Received links arrive through a callback on
 * their own time, so the tests collect them in a blocking queue and wait with Next.
 */
using System.Collections.Concurrent;
using Tessarim.Desktop.Phone;

namespace Tessarim.Tests.Phone;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    /// <summary>
    /// Kept short because Unix socket paths are limited to about a hundred bytes. The folder isn't
    /// made here; the first test relies on Claim to create it, open to its owner alone.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tsi-" + Guid.NewGuid().ToString("N")[..8]);
    string SocketPath => Path.Combine(_dir, "instance.sock");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Gives null after 5 s without a link, so a lost one fails the comparison instead of hanging
    /// the test.
    /// </summary>
    static string? Next(BlockingCollection<string> links) =>
        links.TryTake(out var l, TimeSpan.FromSeconds(5)) ? l : null;

    [Fact]
    public void ASecondLaunchHandsItsLinkToTheFirst()
    {
        var links = new BlockingCollection<string>();
        using var first = SingleInstance.Claim(SocketPath, "tessarim://ignored-own-link", links.Add);
        Assert.NotNull(first);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));

        var second = SingleInstance.Claim(SocketPath, SingleInstance.LinkFromArgs(["--x", "tessarim://gift?k=%F0%9F%94%91"]), _ => { });
        Assert.Null(second); // handed off: the second launch exits
        Assert.Equal("tessarim://gift?k=%F0%9F%94%91", Next(links));

        // True means the link was sent, not that it was accepted: the receiver drops this one.
        Assert.True(SingleInstance.TrySend(SocketPath, "tessarim://" + new string('a', 20_000)));
        Assert.True(SingleInstance.TrySend(SocketPath, "tessarim://after"));
        Assert.Equal("tessarim://after", Next(links)); // the over-long one was dropped
    }

    [Fact]
    public void AStaleSocketFileDoesNotStopTheFirstLaunch()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SocketPath, "left over from a crash");
        // A plain file stands where the socket should be, so connecting fails and the result is
        // false, not an exception.
        Assert.False(SingleInstance.TrySend(SocketPath, "tessarim://x"));
        var links = new BlockingCollection<string>();
        using var first = SingleInstance.Claim(SocketPath, null, links.Add);
        Assert.NotNull(first);
        Assert.True(SingleInstance.TrySend(SocketPath, "tessarim://x"));
        Assert.Equal("tessarim://x", Next(links));
    }
}
