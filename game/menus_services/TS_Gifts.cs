using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>One-time hint gifts: the days-played gifts and the where-have-you-been gift for a player who came back too fast.</summary>
public class TS_Gifts : VT_Singleton<TS_Gifts>
{
    public const string TAG = "[TS_Gifts]: ";

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    public bool initialized;

    /// <summary>First call only: the level gift listens to the level buttons coming home, and the link that opened the game is read.</summary>
    public void Init()
    {
        if (initialized) return;
        BtLevel.OnLevelButtonAtInitialPlace += OnLevelButtonAtInitialPlace;
        initExternalUrls();
        initialized = true;
    }

    protected override void OnDestroy()
    {
        BtLevel.OnLevelButtonAtInitialPlace -= OnLevelButtonAtInitialPlace;
        TS_Plugin.OnNewIntent -= OnNewIntent;
        base.OnDestroy();
    }

    // An Android phone has no launch address of its own: the launching intent carries the link.
    void initExternalUrls()
    {
        if (VTDevice.IsAndroid) checkUrl(TS_Plugin.Instance?.GetIntent() ?? "");
        TS_Plugin.OnNewIntent -= OnNewIntent;
        TS_Plugin.OnNewIntent += OnNewIntent;
    }

    /// <summary>The link markers: a QR-code gift, and the browser riddle's mark.</summary>
    public void checkUrl(string url)
    {
        // The link may carry ids and secrets: the log says what kind it is.
        Log.Info(TAG + "checkUrl: " + Tessarim.Phone.LinkIntake.KindOf(url));
        if (HasMarker(url, "qrcode=1")) ShowPopupFreeHint("QRCode", 2, "", "");
        if (HasMarker(url, "browserPuzzle=1")) Prefs.BrowserPuzzleState = 1;
    }

    static readonly char[] LinkSeparators = ['?', '&', '/', '#', ';'];

    /// <summary>A marker is a whole parameter of the link: "xqrcode=10" is not "qrcode=1".</summary>
    static bool HasMarker(string url, string marker) =>
        url.Split(LinkSeparators).Any(part => part.Equals(marker, StringComparison.Ordinal));

    /// <summary>A link that arrives while the game runs is only noted.</summary>
    public void OnNewIntent(string data) => Log.Info(TAG + "OnNewIntent: " + Tessarim.Phone.LinkIntake.KindOf(data));

    public void GetFreeHints(string key, int num) => gift(key, num);

    /// <summary>A level button is back on its slot: a level completed for the first time in the premium edition earns hints.</summary>
    public void OnLevelButtonAtInitialPlace()
    {
        var game = Singleton.Instance!;
        if (!game.willOfferHints) return;
        game.willOfferHints = false;
        gift(game.PuzzleName ?? "", Prefs.NumHints == 0 ? 2 : 1);
    }

    /// <summary>Grants a gift: its flag (for the keys that have one), the hints, the flying bulbs and the sound.</summary>
    public void gift(string key, int num)
    {
        switch (key)
        {
            case "FreeHint1": Prefs.FreeHint1 = true; break;
            case "FreeHint2": Prefs.FreeHint2 = true; break;
            case "FreeHint3": Prefs.FreeHint3 = true; break;
            case "Cheater": Prefs.IsCheater = true; break;
            case "QRCode": Prefs.QRCode = true; break;
        }
        Prefs.NumHints += num;
        PopupManager.Instance?.GetLightBulbs(num);
        Singleton.Instance!.PlaySound("bonus");
    }

    /// <summary>The days-played gifts, a second after the home page starts.</summary>
    public void CheckIfAlreadyCameWithDelay() => Tween.Delay(SceneObject, 1f, CheckIfAlreadyCame);

    /// <summary>Offers at most one days-played gift, the first one due.</summary>
    public void CheckIfAlreadyCame()
    {
        var config = Singleton.Instance!.Config;
        var days = Prefs.NumDaysPlaying;
        if (!Prefs.FreeHint1 && days >= config.NumDaysFeeeHints1) ShowPopupFreeHint("FreeHint1", 1, "", "");
        else if (!Prefs.FreeHint2 && days >= config.NumDaysFeeeHints2) ShowPopupFreeHint("FreeHint2", 1, "", "");
        else if (!Prefs.FreeHint3 && days >= config.NumDaysFreeHints3) ShowPopupFreeHint("FreeHint3", 1, "", "");
    }

    bool AlreadyGiven(string key) => key switch
    {
        "FreeHint1" => Prefs.FreeHint1,
        "FreeHint2" => Prefs.FreeHint2,
        "FreeHint3" => Prefs.FreeHint3,
        "Cheater" => Prefs.IsCheater,
        "QRCode" => Prefs.QRCode,
        _ => false,
    };

    /// <summary>A one-button dialog whose button grants the gift; dismissing it leaves the gift to offer again.</summary>
    public void ShowPopupFreeHint(string key, int num, string titleDefault, string messageDefault)
    {
        if (AlreadyGiven(key)) return;
        Log.Info(TAG + "ShowPopupFreeHint: " + key);
        var title = titleDefault.Length > 0 ? titleDefault
            : Localization.KeyValue("free_hint_title", true) + " " + Localization.GetEmoji("grining");
        var message = messageDefault.Length > 0 ? messageDefault
            : Localization.KeyValue("free_hint_message", true) + " " + Localization.GetEmoji("kissing_heart");
        Singleton.ShowNativeDialog(title, message, GiftButton, null, null, pressed =>
        {
            if (pressed != DialogButton.Positive) return;
            Log.Info("Yes button pressed");
            gift(key, num);
        });
    }

    static string GiftButton => VTDevice.IsAndroid ? Localization.KeyValue("thank_you", "Thank you!") : "💡";

    public void ShowPopupCheater()
    {
        var title = Localization.KeyValue("cheat_popup_title", "Where have you been?") + " " + Localization.GetEmoji("smirk");
        var message = Localization.KeyValue("help5") + "\n\n" + Localization.KeyValue("free_hint_message", true) + " " + Localization.GetEmoji("wink");
        Singleton.ShowNativeDialog(title, message, GiftButton, null, null, pressed =>
        {
            if (pressed != DialogButton.Positive) return;
            Log.Info("Okay button pressed");
            gift("Cheater", 1);
        });
    }
}
