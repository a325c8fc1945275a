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
    }

    public static void WriteAllText(string path, string content, string? tempPath = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(content), tempPath);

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
