/*
 * Animates the home page and passes its button taps on to other services. Show, Intro and Outro
 * call the Page base first and then handle this page's own parts. Awake sets the hero to zero
 * scale so the first Intro can grow it, and Outro shrinks it again. TapCredits sends the menu and
 * leaderboard button away, and CreditsPopup calls CreditsClosed to return them.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The menu's first page: the hero, the footer and the leaderboard button slide with the page, and
/// its buttons lead to the credits, the web pages, the feedback forms, the leaderboard and privacy.
/// Each showing also wakes the invitation and gift services.
/// </summary>
public class Home : Page
{
    public const string TAG = "[Home]: ";

    public CreditsPopup? CreditsPopupI;
    public SceneObject? HeroI;
    public SceneObject? FooterI;
    public SceneObject? LeaderboardI;
    public Image? GCImage, GPSImage;
    public SceneObject? userReport;

    static Singleton Game => Singleton.Instance!;

    // The template leaves the page inactive, so this runs at its first showing, references set.
    protected override void Awake()
    {
        CreditsPopupI?.Hide();
        if (HeroI != null) HeroI.Transform.LocalScale = Vector3.Zero;
        if (LeaderboardI?.GetComponent<Button>() is { } button)
        {
            // Exactly one of the two images is meant to show: GCImage on an iPhone build, GPSImage
            // otherwise.
            var look = VTDevice.IsIPhoneBuild ? GCImage : GPSImage;
            var other = VTDevice.IsIPhoneBuild ? GPSImage : GCImage;
            // The button's state colours should fall on the image that is visible, so its target
            // is switched too.
            if (look != null) button.TargetGraphic = look;
            look?.SceneObject.SetActive(true);
            other?.SceneObject.SetActive(false);
        }
        TS_Gifts.Instance?.CheckIfAlreadyCameWithDelay();
        userReport?.SetActive(false);
    }

    public override void Show()
    {
        base.Show();
        TS_Invitations.Instance?.Activate();
        TS_Gifts.Instance?.Init();
    }

    public override void Intro()
    {
        base.Intro();
        if (HeroI != null)
        {
            // An Outro still shrinking the hero would pull it back towards 0, so it is cancelled
            // before growing.
            Tween.Cancel(HeroI);
            Tween.Scale(HeroI, 1f, 0.3f).SetEase(Ease.OutExpo);
        }
        PanelMotion.Intro(FooterI);
        PanelMotion.Intro(LeaderboardI);
    }

    public override void Outro()
    {
        base.Outro();
        // Closes the credits along with the page but without CreditsClosed, so the menu is not
        // called back in.
        CreditsPopupI?.Outro();
        if (HeroI != null)
        {
            Tween.Cancel(HeroI);
            Tween.Scale(HeroI, 0f, 0.3f).SetEase(Ease.InExpo);
        }
        PanelMotion.Outro(FooterI);
        PanelMotion.Outro(LeaderboardI);
    }

    public void TapCredits()
    {
        Log.Info(TAG + "TapCredits");
        Game.PlayTapSound();
        CreditsPopupI?.Show();
        MenuManager.Instance?.Outro();
        PanelMotion.Outro(LeaderboardI);
    }

    /// <summary>
    /// Undoes the two outros of TapCredits; the popup calls it from TapClose after starting its own
    /// Outro.
    /// </summary>
    public void CreditsClosed()
    {
        MenuManager.Instance?.Intro();
        PanelMotion.Intro(LeaderboardI);
    }

    public void TapCommunity()
    {
        Log.Info(TAG + "TapCommunity");
        Game.PlayTapSound();
        VTDevice.OpenURL(Game.Config.CommunityUrl);
    }

    public void TapFeedback() => TS_Feedback.Instance?.OpenFeedbackForm();

    public void TapSurveyForm()
    {
        Game.PlayTapSound();
        // Beta builds open the configured web form; others use the form of TS_Feedback, and
        // without that service only the tap sound plays.
        if (Game.Config.IsBetaTest) VTDevice.OpenURL(Game.Config.SurveyFormUrl);
        else TS_Feedback.Instance?.OpenFeedbackFormBeta();
    }

    public void TapLeaderboard()
    {
        Log.Info(TAG + "TapLeaderboard");
        TS_Leaderboard.Instance?.ShowLeaberboard();
    }

    public void TapPrivacyPolicy()
    {
        Log.Info(TAG + "TapPrivacyPolicy");
        TS_Privacy.Instance?.ShowPrivacySettings();
    }

    public void TapDebug()
    {
        Log.Info("TapDebug");
        // Awake hid this object; here it is only switched on, and a second tap does not hide it
        // again.
        userReport?.SetActive(true);
    }
}
