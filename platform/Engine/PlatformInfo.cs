namespace Tessarim.Engine;

public enum RuntimePlatform { Android, IPhonePlayer, OSXEditor, WindowsEditor, LinuxEditor, OSXPlayer, WindowsPlayer, LinuxPlayer, WebGLPlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// What the game is told about the device it runs on. The desktop edition is an emulated Android
/// phone, so that is the default; hosts fill in the machine's own model, name and language.
/// </summary>
public sealed class PlatformInfo
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    /// <summary>Holds "API-" and the level, as an Android device reports it.</summary>
    public string OperatingSystem { get; set; } = "Android OS 13 / API-33 (TESSARIM/EMULATED)";
    public string DeviceModel { get; set; } = "Tessarim Emulated Phone";
    public string DeviceName { get; set; } = "Tessarim Phone";
    /// <summary>One of the engine's system-language names ("English", "French", ... "Unknown").</summary>
    public string SystemLanguage { get; set; } = "English";
    public string AppVersion { get; set; } = "1.0.0";
    /// <summary>The development switch: run as if inside the engine's editor.</summary>
    public bool EditorMode { get; set; }
    public Func<NetworkReachability> Reachability { get; set; } = () => NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Maps a culture ("fr-FR") to the engine's language name.</summary>
    public static string LanguageName(System.Globalization.CultureInfo culture)
    {
        var lang = culture.TwoLetterISOLanguageName;
        if (lang == "zh")
            return culture.Name.Contains("Hant") || culture.Name.EndsWith("TW") || culture.Name.EndsWith("HK") ? "ChineseTraditional" : "ChineseSimplified";
        return lang switch
        {
            "af" => "Afrikaans", "ar" => "Arabic", "eu" => "Basque", "be" => "Belarusian", "bg" => "Bulgarian",
            "ca" => "Catalan", "cs" => "Czech", "da" => "Danish", "nl" => "Dutch", "en" => "English",
            "et" => "Estonian", "fo" => "Faroese", "fi" => "Finnish", "fr" => "French", "de" => "German",
            "el" => "Greek", "he" => "Hebrew", "hu" => "Hungarian", "is" => "Icelandic", "id" => "Indonesian",
            "it" => "Italian", "ja" => "Japanese", "ko" => "Korean", "lv" => "Latvian", "lt" => "Lithuanian",
            "nb" or "nn" or "no" => "Norwegian", "pl" => "Polish", "pt" => "Portuguese", "ro" => "Romanian",
            "ru" => "Russian", "sh" or "sr" or "hr" or "bs" => "SerboCroatian", "sk" => "Slovak", "sl" => "Slovenian",
            "es" => "Spanish", "sv" => "Swedish", "th" => "Thai", "tr" => "Turkish", "uk" => "Ukrainian",
            "vi" => "Vietnamese",
            _ => "Unknown",
        };
    }
}
