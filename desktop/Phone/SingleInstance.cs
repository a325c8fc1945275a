using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Storage;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// One running game per user. The first launch listens on a per-user local socket; a later launch hands its
/// "tessarim:" link (or nothing) to it and exits. The socket lives in a folder only the user can enter, which
/// both sides look at before use; each side also asks the kernel who the other is, and talks only to the same user.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstance : IDisposable
{
    const UnixFileMode UserOnlyDir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(2);
    // Encoded link, as UTF-8, plus the newline.
    static readonly int MaxMessageBytes = LinkIntake.MaxLength * 4 + 1;

    readonly Socket _socket;
    readonly string _path;
    readonly CancellationTokenSource _stop = new();
    readonly Action<string> _onLink;
    readonly Task _loop;

    SingleInstance(Socket socket, string path, Action<string> onLink)
    {
        _socket = socket;
        _path = path;
        _onLink = onLink;
        _loop = Task.Run(AcceptLoop);
    }

    const string SocketName = "instance.sock";

    /// <summary>
    /// $XDG_RUNTIME_DIR/tessarim, else a user-named folder in the temp folder, else a folder in the user's own data
    /// folder: the first that is private or not made yet. Another user can make the temp folder's first, so one
    /// that is not the player's own is passed over.
    /// </summary>
    public static string DefaultSocketPath() => DefaultSocketPath(
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Path.GetTempPath(), Environment.UserName,
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    internal static string DefaultSocketPath(string? runtimeDir, string tempDir, string user, string dataHome)
    {
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(runtimeDir) && Path.IsPathRooted(runtimeDir)) candidates.Add(Path.Combine(runtimeDir, "tessarim"));
        candidates.Add(Path.Combine(tempDir, "tessarim-" + user));
        if (Path.IsPathRooted(dataHome)) candidates.Add(Path.Combine(dataHome, "tessarim", "run"));
        foreach (var dir in candidates)
        {
            var fit = FitOf(dir);
            if (fit is FolderFit.Private or FolderFit.Missing) return Path.Combine(dir, SocketName);
            // Its name holds the user's: the line says what is wrong, not where.
            Log.Warning("[Phone] a folder for links from other launches is passed over: it " + Describe(fit));
        }
        // None will do: the listener and the sender both refuse it, and the game starts without links handed over.
        return Path.Combine(candidates[^1], SocketName);
    }

    internal enum FolderFit { Private, Missing, Symlink, NotAFolder, OtherOwner, OpenMode, Unreadable }

    /// <summary>Whether a folder is the user's own, a real folder and closed to everyone else (mode 0700).</summary>
    internal static FolderFit FitOf(string dir)
    {
        NodeStatus status;
        try { status = UnixStat.Of(dir, followLinks: false); }
        catch (IOException) { return FolderFit.Unreadable; }
        return status.Kind switch
        {
            NodeKind.Missing => FolderFit.Missing,
            NodeKind.Symlink => FolderFit.Symlink,
            not NodeKind.Directory => FolderFit.NotAFolder,
            // Off Linux the owner can't be read here: the folder's own permissions are all there is.
            _ when !UnixStat.Supported => FolderFit.Private,
            _ when status.Uid != UnixStat.EffectiveUid => FolderFit.OtherOwner,
            _ when (status.Mode & 0x1FF) != 0x1C0 => FolderFit.OpenMode,
            _ => FolderFit.Private,
        };
    }

    static string Describe(FolderFit fit) => fit switch
    {
        FolderFit.Missing => "is missing",
        FolderFit.Symlink => "is a symbolic link",
        FolderFit.NotAFolder => "is not a folder",
        FolderFit.OtherOwner => "belongs to another user",
        FolderFit.OpenMode => "is open to other users (not mode 0700)",
        FolderFit.Unreadable => "cannot be looked at",
        _ => "is private",
    };

    /// <summary>The user at the other end of a connected local socket; one that can't be told is nobody's.</summary>
    static uint? PeerUid(Socket socket)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; } for SOL_SOCKET (1), SO_PEERCRED (17).
        Span<byte> cred = stackalloc byte[12];
        try
        {
            if (socket.GetRawSocketOption(1, 17, cred) < 12) return uint.MaxValue;
        }
        catch (SocketException) { return uint.MaxValue; }
        return BinaryPrimitives.ReadUInt32LittleEndian(cred[4..]);
    }

    static bool SameUser(Socket socket) => PeerUid(socket) is not { } uid || uid == UnixStat.EffectiveUid;

    /// <summary>The first "tessarim:" argument of the command line, if any.</summary>
    public static string? LinkFromArgs(IEnumerable<string> args) =>
        args.FirstOrDefault(a => a.TrimStart().StartsWith(LinkIntake.Scheme, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Becomes the running instance, or hands the link to the one already running.
    /// Returns the listener (dispose it at exit), or null when another instance took the link: then exit.
    /// Links arrive on a worker thread: post them to the main thread.
    /// </summary>
    public static SingleInstance? Claim(string socketPath, string? link, Action<string> onLink)
    {
        if (TrySend(socketPath, link ?? "")) return null;
        return Listen(socketPath, onLink);
    }

    /// <summary>The client side: true when a running instance took the message.</summary>
    public static bool TrySend(string socketPath, string link)
    {
        if (FitOf(Path.GetDirectoryName(socketPath)!) != FolderFit.Private || !File.Exists(socketPath)) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.SendTimeout = (int)ClientTimeout.TotalMilliseconds;
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            if (!SameUser(socket))
            {
                Log.Warning("[Phone] the game listening for links belongs to another user; nothing was handed over");
                return false;
            }
            var bytes = Encoding.UTF8.GetBytes(link.ReplaceLineEndings("") + "\n");
            if (bytes.Length > MaxMessageBytes) bytes = "\n"u8.ToArray(); // too long to be a link: just wake it
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException) { return false; } // stale file: nobody listens
        catch (ArgumentException) { return false; } // a path too long for a socket
    }

    /// <summary>
    /// The running game's side: each link a later launch hands over is posted to the main thread for
    /// <paramref name="receive"/>; <paramref name="posted"/> runs on the listener's thread once it is queued.
    /// </summary>
    public static SingleInstance? ListenForLinks(string socketPath, MainThreadQueue mainThread, Func<string, bool> receive, Action? posted = null) =>
        Listen(socketPath, l =>
        {
            mainThread.Post(() => receive(l));
            posted?.Invoke();
        });

    public string SocketPath => _path;

    /// <summary>The server side alone: null (with a log line) when links from other launches can't be taken.</summary>
    public static SingleInstance? Listen(string socketPath, Action<string> onLink)
    {
        try
        {
            var dir = Path.GetDirectoryName(socketPath)!;
            if (FitOf(dir) == FolderFit.Missing) Directory.CreateDirectory(dir, UserOnlyDir);
            // Looked at after the making too: another user may have made it in between.
            if (FitOf(dir) is var fit and not FolderFit.Private)
            {
                Log.Warning("[Phone] links from other launches are off: their folder " + Describe(fit));
                return null;
            }
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new SingleInstance(socket, socketPath, onLink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or ArgumentException)
        {
            Log.Warning("[Phone] links from other launches are off: " + e.GetType().Name);
            return null;
        }
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _socket.AcceptAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            using (client)
            {
                if (!SameUser(client))
                {
                    Log.Warning("[Phone] a link from another user was refused");
                    continue;
                }
                var text = await ReadMessage(client);
                if (!string.IsNullOrEmpty(text)) _onLink(text);
            }
        }
    }

    async Task<string?> ReadMessage(Socket client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ClientTimeout);
        var buffer = new byte[MaxMessageBytes + 1];
        var used = 0;
        try
        {
            while (used < buffer.Length)
            {
                var n = await client.ReceiveAsync(buffer.AsMemory(used), SocketFlags.None, timeout.Token);
                if (n == 0) break;
                used += n;
                if (Array.IndexOf(buffer, (byte)'\n', 0, used) >= 0) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException) { return null; }
        var end = Array.IndexOf(buffer, (byte)'\n', 0, used);
        if (end < 0) return null; // over-long or cut off
        return Encoding.UTF8.GetString(buffer, 0, end);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        try { _loop.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        try { File.Delete(_path); } catch (IOException) { }
    }
}
