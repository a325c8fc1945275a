using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>One-time hint gifts; here the where-have-you-been gift for a player who came back too fast.</summary>
public class TS_Gifts : VT_Singleton<TS_Gifts>
{
    public const string TAG = "[TS_Gifts]: ";

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    public void ShowPopupCheater()
    {
        var title = Localization.KeyValue("cheat_popup_title", "Where have you been?") + " " + Localization.GetEmoji("smirk");
        var message = Localization.KeyValue("help5") + "\n\n" + Localization.KeyValue("free_hint_message", true) + " " + Localization.GetEmoji("wink");
        var button = VTDevice.IsAndroid ? Localization.KeyValue("thank_you", "Thank you!") : "💡";
        Singleton.ShowNativeDialog(title, message, button, null, null, pressed =>
        {
            if (pressed != DialogButton.Positive) return;
            Log.Info("Okay button pressed");
            GiveCheaterGift();
        });
    }

    void GiveCheaterGift()
    {
        Prefs.IsCheater = true;
        Prefs.NumHints += 1;
        PopupManager.Instance?.GetLightBulbs(1);
        Singleton.Instance!.PlaySound("bonus");
    }
}
