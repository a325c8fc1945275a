using System.Runtime.InteropServices;
using Tessarim.Engine;

namespace Tessarim.Storage;

/// <summary>Whole-file writes that a crash or a kill can never leave half done.</summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file written beside the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes a temporary file beside <paramref name="path"/>, flushes it to the disk and renames it
    /// over the target, so readers see either the old content or the new one, never a mix.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, string? tempPath = null)
    {
        tempPath ??= path + TempSuffix;
        using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tempPath, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Flushes a folder's entries to the disk, so a rename into it survives a power cut, as
    /// SQLite does after its journal moves. File systems that cannot sync a folder are skipped.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc")] static extern int close(int fd);

    public static void WriteAllText(string path, string content, string? tempPath = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(content), tempPath);

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>; returns why it could not be read
    /// (too large, or an I/O fault), or null with the content. A file growing past the cap while it
    /// is read is refused too.
    /// </summary>
    public static string? ReadCapped(string path, long maxBytes, out byte[]? content)
    {
        content = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var length = stream.Length;
            if (length > maxBytes) return $"{length} bytes, more than {maxBytes}";
            var buffer = new byte[length];
            stream.ReadExactly(buffer);
            if (stream.ReadByte() >= 0) return $"grew past {length} bytes while read";
            content = buffer;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + ex.Message;
        }
    }

    /// <summary>Renames a file that could not be read out of the way, keeping it for a person to look at.</summary>
    public static string SetAside(string path, IClock? clock = null)
    {
        var stamp = (clock?.UtcNow ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmss");
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }
}
