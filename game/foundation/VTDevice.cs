using System.Globalization;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>Platform and device queries; every platform branch of the game goes through these.</summary>
public static class VTDevice
{
    static PlatformInfo P => GameEngine.Current.GetOrAdd<PlatformInfo>();

    public static bool IsMobile => P.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => P.Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor;
    public static bool IsPlayer => P.Platform is RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer;
    public static bool IsWebPlayer => P.Platform == RuntimePlatform.WebGLPlayer;
    public static bool IsAndroid => P.Platform == RuntimePlatform.Android;
    public static bool IsIPhone => P.Platform == RuntimePlatform.IPhonePlayer;

    public const bool IsAndroidBuild = true;
    public const bool IsIPhoneBuild = false;
    public const bool IsMobileBuild = false;
    public const float iOSVersion = 1.0f;

    /// <summary>The Android API level from the OS text ("API-" and two characters); 0 off Android.</summary>
    public static int AndroidVersion => IsAndroid ? ParseApiLevel(P.OperatingSystem) : 0;

    internal static int ParseApiLevel(string os)
    {
        var i = os.IndexOf("API-", StringComparison.Ordinal);
        if (i < 0) return 0;
        var start = i + 4;
        var digits = os.Substring(start, Math.Min(2, os.Length - start));
        return int.TryParse(digits.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>A mobile platform whose screen diagonal is at least 6 inches (a dpi of 0 counts as a tablet).</summary>
    public static bool IsTablet
    {
        get
        {
            if (!IsMobile) return false;
            var s = GameEngine.Current.Screen;
            float w = s.Width, h = s.Height, dpi = s.Dpi;
            var diagonal = MathF.Sqrt((w / dpi) * (w / dpi) + (h / dpi) * (h / dpi));
            return diagonal >= 6.0f;
        }
    }

    public static float ScaleFactor => GameEngine.Current.Screen.Width <= 480 ? 1.0f : 2.0f;

    public static void FitToScreenWidth(float size, float ratio, int width, int height)
    {
        if (Camera.Main is { } cam) cam.OrthographicSize = size * ratio / (width / (float)height);
    }

    public static void FitToScreenHeight(float size, float ratio, int width, int height)
    {
        if (Camera.Main is { } cam) cam.OrthographicSize = size * ratio / (height / (float)width);
    }

    public static void OpenURL(string url) => GameEngine.Current.Get<IUrlOpener>()?.Open(url);
}

/// <summary>Opens an address in the browser or the matching app (the host decides what is allowed).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
