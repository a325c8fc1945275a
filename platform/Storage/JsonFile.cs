using System.Text.Json;
using Tessarim.Engine;

namespace Tessarim.Storage;

/// <summary>
/// Small JSON state files: saved atomically; one that cannot be read (corrupt, too large, unreadable)
/// is set aside beside the others set aside before, and logged.
/// </summary>
public static class JsonFile
{
    /// <summary>State files hold a few settings or lists; larger ones are not ours.</summary>
    public const long MaxBytes = 4 << 20;

    static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>The file's content, or null when it is missing or could not be used (then it is set aside).</summary>
    public static T? Load<T>(string path, string logTag) where T : class
    {
        AtomicFile.RemoveStaleTemps(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileName(path));
        var unread = RegularFile.Read(path, MaxBytes, out var bytes);
        if (unread?.Kind == FileFaultKind.Missing) return null;
        var fault = unread?.Message;
        if (fault is null)
        {
            try { return JsonSerializer.Deserialize<T>(bytes!, Options); }
            catch (JsonException ex) { fault = "corrupt: " + ex.Message; }
        }
        try { Log.Warning($"[{logTag}]: {Path.GetFileName(path)} cannot be used ({fault}); set aside as {Path.GetFileName(AtomicFile.SetAside(path))}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[{logTag}]: {Path.GetFileName(path)} cannot be used ({fault}) nor set aside: {ex.Message}");
        }
        return null;
    }

    public static void Save<T>(string path, T value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(value, Options));
    }
}
