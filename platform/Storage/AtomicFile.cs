using System.Runtime.InteropServices;
using Tessarim.Engine;

namespace Tessarim.Storage;

/// <summary>Whole-file writes that a crash or a kill can never leave half done.</summary>
public static class AtomicFile
{
    /// <summary>
    /// A temporary file's name beside <paramref name="path"/>: the target's name, the process and a random part,
    /// so two writers never share one and the stores can tell their own leftovers.
    /// </summary>
    public static string TempPathFor(string path) => path + TempTag();

    /// <summary>The part a temporary name adds: ".tmp-PID-GUID".</summary>
    public static string TempTag() => $".tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";

    /// <summary>
    /// Writes a temporary file beside <paramref name="path"/>, flushes it to the disk and renames it
    /// over the target, so readers see either the old content or the new one, never a mix.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, string? tempPath = null)
    {
        tempPath ??= TempPathFor(path);
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            // A rename refused (a folder in the way, a full disk) must not leave the temporary file behind.
            try { File.Delete(tempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    static readonly Lazy<DateTime> ProcessStartUtc = new(() => System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime());

    /// <summary>
    /// Removes the temporary files a killed writer left in <paramref name="folder"/>: only regular files named
    /// <paramref name="prefix"/> + ".tmp-PID-GUID", and only those last written before this process started, so a
    /// write in progress elsewhere is left alone. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemps(string folder, string prefix)
    {
        var pattern = new System.Text.RegularExpressions.Regex(
            "^" + System.Text.RegularExpressions.Regex.Escape(prefix) + @"\.tmp-[0-9]{1,10}-[0-9a-f]{32}\z");
        var removed = 0;
        IEnumerable<string> names;
        try { names = Directory.EnumerateFiles(folder, prefix + ".tmp-*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in names)
        {
            if (!pattern.IsMatch(Path.GetFileName(file))) continue;
            try
            {
                var status = UnixStat.Of(file, followLinks: false);
                if (status.Kind != NodeKind.Regular || status.ModifiedUtc >= ProcessStartUtc.Value) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) Log.Info($"[Storage]: removed {removed} temporary file(s) left by an interrupted save in {folder}");
        return removed;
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

    /// <summary>Renames a file that could not be read out of the way, keeping it for a person to look at.</summary>
    /// <remarks>Whatever sits there goes: a folder, a FIFO or a link is moved as it is, never followed or emptied.</remarks>
    public static string SetAside(string path, IClock? clock = null)
    {
        var aside = AsideName(path, clock);
        if (UnixStat.Of(path, followLinks: false).Kind == NodeKind.Directory) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>Keeps a copy of a file's content as it was read, beside it, under the name <see cref="SetAside"/> gives.</summary>
    public static string KeepCopy(string path, ReadOnlySpan<byte> content, IClock? clock = null)
    {
        var aside = AsideName(path, clock);
        WriteAllBytes(aside, content);
        return aside;
    }

    static string AsideName(string path, IClock? clock)
    {
        var stamp = (clock?.UtcNow ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmss");
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; UnixStat.Of(aside, followLinks: false).Kind != NodeKind.Missing; n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }
}
