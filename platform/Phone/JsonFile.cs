/*
 * Reads and writes whole values as JSON. A missing file, a JSON null or a damaged document comes
 * back as the caller's empty value, while a failed save throws to the caller.
 */
using System.Text.Json;
using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>Small JSON documents of the emulated phone, written atomically (temp file, flush, rename).</summary>
static class JsonFile
{
    static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static T Load<T>(string path, Func<T> empty)
    {
        if (!File.Exists(path)) return empty();
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options) ?? empty();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged file must not stop the game; keep it aside for inspection.
            Log.Warning("[Phone] unreadable file set aside: " + Path.GetFileName(path) + " (" + e.GetType().Name + ")");
            try { File.Move(path, path + ".bad", overwrite: true); } catch (IOException) { }
            return empty();
        }
    }

    public static void Save<T>(string path, T value)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Kept beside the target so the final move stays on one volume and is a rename, not a
        // copy.
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, value, Options);
            // The data must reach the disk before the rename, or a power cut could leave the real
            // name on incomplete content.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
