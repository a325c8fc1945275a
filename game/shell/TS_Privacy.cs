using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// The consent side of the shell: after the consent gate it starts analytics and the reminders and,
/// when the player allowed analytics, the tracking services; it opens the privacy popup and the policy page.
/// </summary>
public class TS_Privacy : VT_Singleton<TS_Privacy>
{
    public const string TAG = "[TS_Privacy]: ";
    public const string PrivacyPolicyPage = "privacy-policy/";

    static TS_Prefs Prefs => TS_Prefs.Instance!;
    static TS_Config Config => Singleton.Instance!.Config;

    public void Init()
    {
        Log.Info(TAG + "Init");
        TS_Analytics.Instance?.Init();
        TS_Notifications.Instance?.Init();
        if (Prefs.GDPRAnalytics && !Config.isPremium) StartTracking();
    }

    public void StartTracking()
    {
        Log.Info(TAG + "StartTracking");
        AttributionManager.Enable(true);
        // Personalised ads follow the player's own ads choice.
        AdsMetaData.Of(GameEngine.Current).Set("gdpr", "consent", Prefs.GDPRAds ? "true" : "false");
        TS_Notifications.Instance?.UserDidProvideConscent(true);
        TS_Analytics.Instance?.UserDidProvideConscent(true);
    }

    public void StopStracking()
    {
        Log.Info(TAG + "StopStracking");
        AttributionManager.Enable(false);
        AdsMetaData.Of(GameEngine.Current).Set("gdpr", "consent", "false");
        TS_Notifications.Instance?.UserDidProvideConscent(false);
    }

    public void OpenPrivacyPolicy()
    {
        var url = Config.PrivacyPolicyUrl;
        if (!url.EndsWith(PrivacyPolicyPage, StringComparison.Ordinal)) url = url.TrimEnd('/') + "/" + PrivacyPolicyPage;
        VTDevice.OpenURL(url);
    }

    public void ShowWelcomePopup() => PopupManager.Instance?.ShowPopupPrivacy(0);

    public void ShowPrivacySettings() => PopupManager.Instance?.ShowPopupPrivacy(2);

    public void SetPrivacitySettings()
    {
        _ = Prefs.GDPRAnalytics;
        _ = Prefs.GDPRAds;
    }
}

/// <summary>Consent metadata handed to the video-ad service (category, key, value), kept per run.</summary>
public sealed class AdsMetaData
{
    readonly Dictionary<(string, string), string> _values = new();

    public static AdsMetaData Of(GameEngine engine) => engine.GetOrAdd<AdsMetaData>();

    public void Set(string category, string key, string value)
    {
        lock (_values) _values[(category, key)] = value;
        Log.Info("[AdsMetaData]: " + category + " " + key + " = " + value);
    }

    public string? Get(string category, string key)
    {
        lock (_values) return _values.TryGetValue((category, key), out var v) ? v : null;
    }
}
