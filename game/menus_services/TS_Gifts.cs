using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>One-time hint gifts; here the where-have-you-been gift for a player who came back too fast.</summary>
public class TS_Gifts : VT_Singleton<TS_Gifts>
{
    public const string TAG = "[TS_Gifts]: ";

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    public bool initialized;

    /// <summary>First call only: the premium edition's level gift starts listening to the level buttons coming home.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        BtLevel.OnLevelButtonAtInitialPlace += OnLevelButtonAtInitialPlace;
    }

    protected override void OnDestroy()
    {
        BtLevel.OnLevelButtonAtInitialPlace -= OnLevelButtonAtInitialPlace;
        base.OnDestroy();
    }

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

    public void ShowPopupCheater()
    {
        var title = Localization.KeyValue("cheat_popup_title", "Where have you been?") + " " + Localization.GetEmoji("smirk");
        var message = Localization.KeyValue("help5") + "\n\n" + Localization.KeyValue("free_hint_message", true) + " " + Localization.GetEmoji("wink");
        var button = VTDevice.IsAndroid ? Localization.KeyValue("thank_you", "Thank you!") : "💡";
        Singleton.ShowNativeDialog(title, message, button, null, null, pressed =>
        {
            if (pressed != DialogButton.Positive) return;
            Log.Info("Okay button pressed");
            gift("Cheater", 1);
        });
    }
}
