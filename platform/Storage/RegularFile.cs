namespace Tessarim.Storage;

public enum FileFaultKind { Missing, NotRegular, TooLarge, Unreadable }

/// <summary>Why a file could not be read; the message is short and fit for a log line after the file's name.</summary>
public sealed record FileFault(FileFaultKind Kind, string Message)
{
    public override string ToString() => Message;
}

/// <summary>
/// Reads of the files the game keeps or ships. Only a regular file is read, and never past its cap: a
/// FIFO would wait for a writer for ever and a device or a folder gives no end, so each of them, like a
/// file too large to be ours, comes back as a fault without a byte read.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole file, read up to <paramref name="maxBytes"/>; null with the content, or the fault.</summary>
    public static FileFault? Read(string path, long maxBytes, out byte[]? content)
    {
        content = null;
        try
        {
            using var stream = Open(path, maxBytes, out var fault);
            if (stream is null) return fault;
            // Read against the cap, not the size seen at the open: the file may grow meanwhile.
            var buffer = new byte[Math.Min(stream.Length, maxBytes) + 1];
            var used = 0;
            while (true)
            {
                if (used == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return TooLarge(maxBytes, grew: true);
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096, 2L * buffer.Length)));
                }
                var n = stream.Read(buffer, used, buffer.Length - used);
                if (n == 0) break;
                used += n;
            }
            content = buffer[..used];
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileFault(FileFaultKind.Unreadable, "cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// A stream over the file, once it is known to be a regular file of at most <paramref name="maxBytes"/>;
    /// null with the fault otherwise.
    /// </summary>
    public static FileStream? Open(string path, long maxBytes, out FileFault? fault)
    {
        fault = null;
        Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        try { handle = UnixStat.OpenForLook(path); }
        catch (FileNotFoundException) { fault = new FileFault(FileFaultKind.Missing, "missing"); return null; }
        catch (DirectoryNotFoundException) { fault = new FileFault(FileFaultKind.Missing, "missing"); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = new FileFault(FileFaultKind.Unreadable, "cannot be read: " + e.Message);
            return null;
        }
        try
        {
            var status = UnixStat.Supported ? UnixStat.Of(handle) : UnixStat.Of(path);
            if (status.Kind != NodeKind.Regular)
            {
                fault = new FileFault(FileFaultKind.NotRegular, $"not a regular file ({status.Named})");
                handle.Dispose();
                return null;
            }
            if (status.Size > maxBytes)
            {
                fault = TooLarge(maxBytes, grew: false, status.Size);
                handle.Dispose();
                return null;
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A stream over a regular file of at most <paramref name="maxBytes"/>; otherwise an <see cref="IOException"/> naming the file and the fault.</summary>
    public static FileStream OpenRead(string path, long maxBytes) =>
        Open(path, maxBytes, out var fault) ?? throw (fault!.Kind == FileFaultKind.Missing
            ? new FileNotFoundException($"\"{path}\" is missing.", path)
            : new IOException($"\"{path}\" {fault.Message}."));

    /// <summary>The whole file as bytes, or an <see cref="IOException"/> naming the file and the fault.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var fault = Read(path, maxBytes, out var content);
        if (fault is null) return content!;
        if (fault.Kind == FileFaultKind.Missing) throw new FileNotFoundException($"\"{path}\" is missing.", path);
        throw new IOException($"\"{path}\" {fault.Message}.");
    }

    /// <summary>True when something other than a regular file (a folder, a FIFO, a device, a dangling link) sits at the path.</summary>
    public static bool IsOccupied(string path, out string what)
    {
        var status = UnixStat.Of(path);
        what = status.Named;
        if (status.Kind == NodeKind.Missing)
        {
            // A link that leads nowhere still takes the name.
            var link = UnixStat.Of(path, followLinks: false);
            what = link.Named;
            return link.Kind != NodeKind.Missing;
        }
        return status.Kind != NodeKind.Regular;
    }

    static FileFault TooLarge(long maxBytes, bool grew, long size = 0) =>
        new(FileFaultKind.TooLarge, grew ? $"grew past {maxBytes} bytes while read" : $"{size} bytes, more than {maxBytes}");
}
