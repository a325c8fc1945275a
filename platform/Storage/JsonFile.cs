using System.Text.Json;
using Tessarim.Engine;

namespace Tessarim.Storage;

/// <summary>Small JSON state files: saved atomically; one that cannot be read is set aside and logged.</summary>
public static class JsonFile
{
    /// <summary>The file's content, or null when it is missing or was corrupt (then it is set aside).</summary>
    public static T? Load<T>(string path, string logTag) where T : class
    {
        if (!File.Exists(path)) return null;
        try { return JsonSerializer.Deserialize<T>(File.ReadAllBytes(path)); }
        catch (JsonException ex)
        {
            Log.Warning($"[{logTag}]: {Path.GetFileName(path)} is corrupt ({ex.Message}); set aside as {AtomicFile.SetAside(path)}");
            return null;
        }
    }

    public static void Save<T>(string path, T value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(value));
    }
}
