/*
 * Asks for consent on three pages that share one title and two buttons. Show picks a page, and
 * SetPage fills in the labels and stores what each button does in onButton0 and onButton1, which
 * TapButton0 and TapButton1 invoke. Accepting sets a flag in TS_Prefs and hands over to
 * PopupManager; the settings page stores its two toggles first.
 */
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The three-page consent popup: welcome, explanation, settings with the analytics and ads toggles.
/// Every page's first button accepts; the second only moves between pages.
/// </summary>
public class PopupPrivacy : PopupBase
{
    public const string TAG = "[PopupPrivacy]: ";

    public SceneObject page0 = null!;
    public SceneObject page1 = null!;
    public SceneObject page2 = null!;
    public Action? onButton0;
    public Action? onButton1;
    public Toggle toggleAnalytics = null!;
    public Toggle toggleAds = null!;
    /// <summary>The line under the welcome message.</summary>
    public string signature = "- Vellan";

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    public void Show(int page)
    {
        switch (page)
        {
            case 0: ShowPage0(); break;
            case 1: ShowPage1(); break;
            case 2: ShowPage2(); break;
        }
    }

    public override void Hide()
    {
        base.Hide();
        // With the actions gone, a tap that arrives after hiding only plays the sound.
        onButton0 = null;
        onButton1 = null;
    }

    static string Upper(string key) => Localization.KeyValue(key).ToUpperInvariant();

    void SetPage(SceneObject page, string title, string button0, string button1, Action run0, Action run1)
    {
        // Page objects are switched off before the wanted one goes on, so a single page shows
        // whichever came before.
        page0.SetActive(false);
        page1.SetActive(false);
        page2.SetActive(false);
        textTitle.Content = title;
        textButton0.Content = button0;
        if (textButton1 != null) textButton1.Content = button1;
        page.SetActive(true);
        onButton0 = run0;
        onButton1 = run1;
    }

    public void ShowPage0()
    {
        SetPage(page0, Upper("gdpr_title0"), Upper("gdpr_accept") + " :)", Upper("gdpr_title2"), tapAccept, tapManageSettings);
        textMessage.Content = Localization.KeyValue("gdpr_page0") + "\n\n" + signature;
    }

    public void ShowPage1() =>
        SetPage(page1, Upper("gdpr_title1"), Upper("gdpr_accept") + " :)", Upper("btn_next"), tapAccept, tapNext);

    /// <summary>
    /// The toggles show the stored choices once the player has made them; before the first
    /// acceptance nothing is chosen yet and both start unticked.
    /// </summary>
    public void ShowPage2()
    {
        SetPage(page2, Upper("gdpr_title2"), Upper("gdpr_accept2"), Upper("gdpr_back"), tapSave, tapBack);
        // Until GDPRPopup is set, both toggles come out false even if the stored values are true.
        // Setting them without notification keeps this refresh from passing for a player's change.
        var chosen = Prefs.GDPRPopup;
        toggleAnalytics.SetIsOnWithoutNotify(chosen && Prefs.GDPRAnalytics);
        toggleAds.SetIsOnWithoutNotify(chosen && Prefs.GDPRAds);
    }

    public void TapButton0()
    {
        Log.Info(TAG + "TapButton0");
        onButton0?.Invoke();
        Singleton.Instance!.PlayTapSound();
    }

    public void TapButton1()
    {
        Log.Info(TAG + "TapButton1");
        // The action may replace onButton1 for the next tap: from page 0 it opens page 1 and
        // installs tapNext, the next tap opens page 2 and installs tapBack, and that returns to
        // page 1.
        onButton1?.Invoke();
        Singleton.Instance!.PlayTapSound();
    }

    public void tapAccept()
    {
        Log.Info(TAG + "tapAccept");
        // Leaves the analytics and ads choices untouched; only the flag that the player has
        // accepted is written.
        Prefs.GDPRPopup = true;
        PopupManager.Instance!.Tap1();
    }

    /// <summary>Accepting on the settings page stores exactly what the toggles show.</summary>
    public void tapSave()
    {
        // Both choices are stored before tapAccept, which passes control to PopupManager.
        Prefs.GDPRAnalytics = toggleAnalytics.IsOn;
        Prefs.GDPRAds = toggleAds.IsOn;
        tapAccept();
    }

    public void tapManageSettings() => ShowPage1();
    public void tapNext() => ShowPage2();
    public void tapBack() => ShowPage1();

    public void ToggleAnalytics(Toggle toggle)
    {
        Log.Info(TAG + "ToggleAnalytics: " + TF(toggle.Enabled) + " " + TF(toggle.IsOn));
        Singleton.Instance!.PlayTapSound();
        // Stored at the change itself, without waiting for tapSave, which writes the value again.
        Prefs.GDPRAnalytics = toggle.IsOn;
    }

    public void ToggleAds(Toggle toggle)
    {
        Log.Info(TAG + "ToggleAds: " + toggle);
        Singleton.Instance!.PlayTapSound();
        Prefs.GDPRAds = toggle.IsOn;
    }

    public void TapPrivacyPolicy() => TS_Privacy.Instance?.OpenPrivacyPolicy();

    static string TF(bool b) => b ? "True" : "False";
}
