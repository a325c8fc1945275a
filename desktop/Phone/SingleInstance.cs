using System.Net.Sockets;
using System.Text;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// One running game per user. The first launch listens on a per-user local socket; a later launch hands its
/// "tessarim:" link (or nothing) to it and exits. The socket lives in a folder only the user can enter.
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

    /// <summary>$XDG_RUNTIME_DIR/tessarim, or a user-named folder in the temp folder.</summary>
    public static string DefaultSocketPath() => DefaultSocketPath(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));

    /// <summary>The socket a launch finds with this runtime folder ($XDG_RUNTIME_DIR).</summary>
    public static string DefaultSocketPath(string? runtime)
    {
        var dir = !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime)
            ? Path.Combine(runtime, "tessarim")
            : Path.Combine(Path.GetTempPath(), "tessarim-" + Environment.UserName);
        return Path.Combine(dir, "instance.sock");
    }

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
        if (!File.Exists(socketPath)) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.SendTimeout = (int)ClientTimeout.TotalMilliseconds;
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            var bytes = Encoding.UTF8.GetBytes(link.ReplaceLineEndings("") + "\n");
            if (bytes.Length > MaxMessageBytes) bytes = "\n"u8.ToArray(); // too long to be a link: just wake it
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException) { return false; } // stale file: nobody listens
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
            if (Directory.Exists(dir)) File.SetUnixFileMode(dir, UserOnlyDir); // fails unless the folder is ours
            else Directory.CreateDirectory(dir, UserOnlyDir);
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new SingleInstance(socket, socketPath, onLink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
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
