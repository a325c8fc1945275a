namespace Tessarim.Phone;

/// <summary>The clipboard the phone reads and writes. Its text is personal: never log it.</summary>
public interface IClipboard : Tessarim.UI.ITextClipboard
{
    // GetText (the plain text held, or null when there is none) comes from the text-field clipboard.
    void SetText(string text);
}

/// <summary>A clipboard in memory, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}

/// <summary>The host machine's battery, when it has one.</summary>
public readonly record struct PowerReading(float Percent, bool Charging, bool Full);

public interface IPowerSource
{
    /// <summary>The machine's battery now, or null when it has none (or it can't be read).</summary>
    PowerReading? Read();
}

/// <summary>The names the emulated phone takes from the machine.</summary>
public static class MachineIdentity
{
    public const string FallbackModel = "Tessarim Phone";
    public const string FallbackName = "tessarim-phone";
    public const string DmiProductName = "/sys/class/dmi/id/product_name";

    public static string ReadModel(string path = DmiProductName)
    {
        try
        {
            if (File.Exists(path))
            {
                var model = Clean(File.ReadAllText(path));
                if (model.Length > 0) return model;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return FallbackModel;
    }

    public static string ReadName()
    {
        try
        {
            var name = Clean(System.Net.Dns.GetHostName());
            return name.Length > 0 ? name : FallbackName;
        }
        catch (System.Net.Sockets.SocketException) { return FallbackName; }
    }

    // "%" separates the names in the bridge's answer, so it can't be part of one.
    static string Clean(string text)
    {
        var chars = text.Where(c => !char.IsControl(c) && c != '%').ToArray();
        var s = new string(chars).Trim();
        return s.Length > 64 ? s[..64] : s;
    }
}
