using System.Globalization;
using System.Text;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>Opens the pre-filled feedback forms in the browser.</summary>
public class TS_Feedback : VT_Singleton<TS_Feedback>
{
    public const string TAG = "[TS_Feedback]: ";

    static PlatformInfo Device => GameEngine.Current.GetOrAdd<PlatformInfo>();
    static TS_Config? Config => Singleton.Instance?.Config;

    // Device details have their blanks turned into "-"; every value is then percent-encoded so a
    // name holding "&" or "#" cannot cut the query short or add a field.
    static string Dash(string s) => (s ?? "").Replace(" ", "-");

    static string Query(string formUrl, params (string Key, string Value)[] fields)
    {
        var b = new StringBuilder(formUrl).Append("?usp=pp_url");
        foreach (var (k, v) in fields) b.Append('&').Append(k).Append('=').Append(Uri.EscapeDataString(v ?? ""));
        return b.ToString();
    }

    public void OpenFeedbackForm()
    {
        var d = Device;
        string Url(string adid) => Query(Config?.FeedbackFormUrl ?? "",
            ("entry.1000013", "Tessarim"),
            ("entry.1000005", Dash(d.AppVersion) + "_" + adid),
            ("entry.738794029", Dash(d.DeviceModel)),
            ("entry.1828795987", Dash(d.OperatingSystem)),
            ("entry.1000009", Dash(d.SystemLanguage)));
        // The device id stays out of the log line.
        Log.Info(TAG + Url("(hidden)"));
        VTDevice.OpenURL(Url(TS_Prefs.Store.GetString(AttributionManager.kAdid, "")));
    }

    public void OpenFeedbackFormBeta()
    {
        var d = Device;
        var osVersion = VTDevice.IsIPhone
            ? VTDevice.iOSVersion.ToString(CultureInfo.InvariantCulture)
            : VTDevice.AndroidVersion.ToString(CultureInfo.InvariantCulture);
        (string, string) Email(string v) => ("entry.1567501879", v);
        (string, string)[] Fields(string email) =>
        [
            ("entry.1400898818", Singleton.Instance?.PuzzleName ?? ""),
            Email(email),
            ("entry.1138192251", Dash(d.AppVersion)),
            ("entry.1957496944", Dash(d.DeviceModel)),
            ("entry.1367034568", osVersion),
            ("entry.285795706", Dash(d.OperatingSystem)),
            ("entry.588018676", Dash(d.SystemLanguage)),
        ];
        var form = Config?.BetaFeedbackFormUrl ?? "";
        // The e-mail address is personal: the log line leaves it out.
        Log.Info(TAG + Query(form, Fields("(hidden)")));
        VTDevice.OpenURL(Query(form, Fields(TS_Prefs.Instance!.Email)));
    }

    /// <summary>Called when the test player's e-mail entry is done.</summary>
    public void onDone(string value) => TS_Prefs.Instance!.Email = value ?? "";

    public void ShowBetaTestPopupWithDelay() { }
}
