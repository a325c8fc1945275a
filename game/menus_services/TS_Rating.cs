using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>The no-more-hints prompt: once, a free hint for a player who solved enough puzzles and has none left.</summary>
public class TS_Rating : VT_Singleton<TS_Rating>
{
    public const string TAG = "[TS_Rating]: ";
    public const int MinHearts = 9;

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    /// <summary>Called once by the game state's start-up: each level button on its way back to its slot runs the check a second later.</summary>
    public void Init()
    {
        BtLevel.OnLevelButtonMoveToInitialPlace -= OnLevelButtonMoveToInitialPlace;
        BtLevel.OnLevelButtonMoveToInitialPlace += OnLevelButtonMoveToInitialPlace;
    }

    protected override void OnDestroy()
    {
        BtLevel.OnLevelButtonMoveToInitialPlace -= OnLevelButtonMoveToInitialPlace;
        base.OnDestroy();
    }

    public void OnLevelButtonMoveToInitialPlace() => CheckNoMoreHintsWithDelay();

    public void CheckNoMoreHintsWithDelay() => Tween.Delay(this, 1f, CheckNoMoreHints);

    public void CheckNoMoreHints()
    {
        var s = Singleton.Instance!;
        // Both triggers can fire while the prompt waits for its answer: one prompt at a time.
        if (_asking || s.Config.isPremium || Prefs.FreeGift || Prefs.NumHints > 0 || s.GetNumHearts() < MinHearts) return;
        _asking = true;
        var title = "★ " + Localization.KeyValue("ask_free_hint", "No more hints?") + " " + Localization.GetEmoji("scream");
        var message = Localization.KeyValue("ask_free_hint_message") + " " + Localization.GetEmoji("wink");
        var yes = VTDevice.IsIPhone ? "💡" : Localization.KeyValue("ask_free_hint_yes");
        Singleton.ShowNativeDialog(title, message, yes, Localization.KeyValue("ask_free_hint_no"), null, button =>
        {
            _asking = false;
            if (button == DialogButton.Positive) giftAccepted();
        });
    }

    [NonCopied] bool _asking;

    public void giftAccepted()
    {
        Log.Info(TAG + " iOS result");
        if (Prefs.FreeGift) return; // the free hint is given once
        Prefs.NumHints += 1;
        Prefs.FreeGift = true;
        Singleton.Instance!.PlaySound("bonus");
        Tween.Delay(this, 1f, () => BtnRate.Instance?.TapRate());
    }
}
