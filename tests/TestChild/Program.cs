using Tessarim.Engine;
using Tessarim.Storage;

// A second process for tests that share files with the test process.
//   TestChild prefs-loop FOLDER               saves preferences in a loop until killed; prints "saved n"
//   TestChild cloud-set FOLDER KEY s|i|b VALUE writes one cloud key and exits
//   TestChild cloud-reset FOLDER              resets the cloud folder and exits
//   TestChild prefs-save FOLDER               saves preferences once and exits
//   TestChild listen SOCKET                   listens on a local socket, open to all; prints "listening", then "got TEXT" per line
//   TestChild send SOCKET TEXT                connects to a local socket and sends one line; exit 1 when none listens
switch (args[0])
{
    case "listen":
    {
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(args[1]));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(args[1], (UnixFileMode)0x1FF);
        listener.Listen(4);
        Console.Out.WriteLine("listening");
        Console.Out.Flush();
        while (true)
        {
            using var client = listener.Accept();
            using var reader = new StreamReader(new System.Net.Sockets.NetworkStream(client));
            Console.Out.WriteLine("got " + reader.ReadLine());
            Console.Out.Flush();
        }
    }
    case "send":
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try { socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(args[1])); }
        catch (System.Net.Sockets.SocketException) { return 1; }
        try
        {
            socket.Send(System.Text.Encoding.UTF8.GetBytes(args[2] + "\n"));
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            // Wait for the other side to close, so the line is read before this process goes.
            socket.Receive(new byte[1]);
        }
        catch (System.Net.Sockets.SocketException) { } // closed unread: refused, but it was reached
        return 0;
    }
    case "prefs-loop":
    {
        // Save n holds "counter" = n and a payload derived from n, so a reader can tell a whole save
        // from a mixed one.
        var store = new FilePreferenceStore(args[1]);
        for (var n = store.GetInt("counter") + 1; ; n++)
        {
            store.SetInt("counter", n);
            store.SetString("payload", TestChildPayload.For(n));
            store.SetFloat("half", n / 2f);
            store.Save();
            Console.Out.WriteLine($"saved {n}");
            Console.Out.Flush();
        }
    }
    case "prefs-save":
    {
        var store = new FilePreferenceStore(args[1]);
        store.SetInt("counter", 1);
        store.Save();
        return 0;
    }
    case "cloud-set":
    {
        using var cloud = new FolderCloudStore(args[1], new MainThreadQueue());
        switch (args[3])
        {
            case "i": cloud.SetInt(args[2], int.Parse(args[4])); break;
            case "b": cloud.SetBool(args[2], args[4] == "true"); break;
            default: cloud.SetString(args[2], args[4]); break;
        }
        return 0;
    }
    case "cloud-reset":
    {
        using var cloud = new FolderCloudStore(args[1], new MainThreadQueue());
        cloud.Reset();
        return 0;
    }
}
return 2;

public static class TestChildPayload
{
    // Large enough that a kill often lands in the middle of a write.
    public static string For(int n) => string.Concat(Enumerable.Repeat($"{n:D8}|", 20_000));
}
