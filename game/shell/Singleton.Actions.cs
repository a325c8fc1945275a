using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

public partial class Singleton
{
    public void StartPuzzle(string puzzleName)
    {
        if (!VTDevice.IsEditor) TS_Analytics.Instance?.TrackStartPuzzle(puzzleName);
    }

    /// <summary>True when the network is reachable (never in airplane mode); otherwise tells the player.</summary>
    public bool CheckInternet()
    {
        var info = GameEngine.Current.GetOrAdd<PlatformInfo>();
        var reachable = info.Reachability() != NetworkReachability.NotReachable && !(TS_Plugin.Instance?.IsAirplaneModeEnabled() ?? false);
        if (reachable) return true;
        ShowPopup(Localization.KeyValue("shop_not_connected_title"), Localization.KeyValue("shop_not_connected_message"), "OK");
        return false;
    }

    /// <summary>
    /// The share link; it names the device id (which credits invited installs) only once the game server holds this
    /// installation's claim key, so nobody else can register the id first. Share buttons wait for that
    /// (<see cref="TS_Invitations.WhenRegistered"/>).
    /// </summary>
    public string GetShareUrl() =>
        Config.ShareUrl + (TS_Invitations.IsRegistered ? "?i=" + AttributionManager.GetAdid() + "&l=" : "?l=") + Localization.CountryCode;

    public Texture2D? GetPromoImage() => Config.PromoImageLoaded ?? Config.PromoImage;

    public string GetPromoVideo()
    {
        var lang = GameEngine.Current.GetOrAdd<PlatformInfo>().SystemLanguage;
        var id = Config.PromoVideoUrls.TryGetValue(lang, out var v) ? v : Config.PromoVideoUrl;
        return Config.VideoWatchUrl + id;
    }

    /// <summary>An explosion: the phone vibrates and the main camera shakes.</summary>
    public void CameraShake()
    {
        TS_Plugin.Instance?.Vibrate(600);
        var cam = Camera.Main;
        Log.Info(TAG + " Camera " + cam);
        if (cam == null) return;
        cam.SceneObject.GetOrAddComponent<Shake>().Play(0.7f, 0.9f);
    }

    public void ResetDatas()
    {
        Log.Info(TAG + "ResetDatas");
        TS_Prefs.Store.DeleteAll();
        Prefs.PermissionsAsked = true;
        TS_Plugin.Instance?.SetMaxVolume();
        GameEngine.Current.Scenes.LoadScene("Game");
    }
}
