using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The share panel inside the win, fail and hint popups: a caption, the running puzzle's screenshot and a
/// share button, with per-puzzle rating buttons and a feedback button for test players.
/// </summary>
public class TS_Social : Behaviour
{
    public const string TAG = "[TS_Social]: ";
    public const string Handle = Sharing.Handle;
    public const float ScreenshotFade = 1f;

    public Text? TextI;
    public RawImage? ScreenshotImage;
    public SceneObject? MessageI;
    public SceneObject? BetaTestI;
    public SceneObject? TextRate;
    public List<SceneObject> RatingButtons = new();
    /// <summary>The text prepared for the share sheet.</summary>
    public string messageToShare = "";
    public string downloadEmote = "";

    protected override void Start() => downloadEmote = Localization.GetEmoji("calling");

    public void Init()
    {
        BetaTestI?.SetActive(false);
        showMessage(Localization.Count("share_message", Singleton.Instance!.Config.NumHintsWhenFriendInstall) + " |^^|");
    }

    /// <summary>Shows the host's screenshot, fading in from transparent.</summary>
    public void UseScreenshot()
    {
        var texture = PuzzleManager.Instance?.ScreenshotTexture;
        Log.Info(TAG + " UseScreenshot: " + texture);
        if (ScreenshotImage == null) return;
        var picture = ScreenshotImage;
        picture.Texture2D = texture;
        Tween.Cancel(picture);
        picture.Color = VTColor.transparent;
        Tween.Alpha(picture, () => picture.Color.A, a => picture.Color = picture.Color with { A = a }, 1f, ScreenshotFade);
    }

    /// <summary>What each popup does with its panel when it opens: the win popup shares the solved level, the others ask for help.</summary>
    public static void Fill(TS_Social? panel, bool help)
    {
        if (panel == null) return;
        panel.Init();
        panel.UseScreenshot();
        if (help) panel.HelpMessage();
        else panel.CompleteMessage();
        panel.InitBetaTest();
    }

    public void HelpMessage() => Prepare("twitter_message_help");

    public void CompleteMessage() => Prepare("twitter_message_share");

    void Prepare(string key)
    {
        messageToShare = Sharing.WithHandle(Localization.KeyValue(key));
        Log.Info(TAG + " messageToShare: " + messageToShare);
    }

    public void InitBetaTest()
    {
        MessageI?.SetActive(true);
        BetaTestI?.SetActive(false);
    }

    public void showMessage(string msg)
    {
        if (TextI != null) TextI.Content = msg;
    }

    /// <summary>The share button: the prepared text, the share link and the screenshot go to the system share sheet.</summary>
    public void TapSocial() => TS_Invitations.WhenRegistered(ShareNow);

    void ShareNow()
    {
        var text = "";
        if (!VTDevice.IsEditor)
        {
            var link = Singleton.Instance!.GetShareUrl();
            if (VTDevice.IsAndroidBuild) messageToShare = Localization.ParseEmojis(messageToShare);
            text = messageToShare + " " + downloadEmote + link;
            TS_Analytics.Instance?.TrackSocialHit("ShareTapped", "unknown", "Puzzle/" + Singleton.Instance.PuzzleName);
        }
        Sharing.Open(text, ScreenshotImage?.Texture2D?.EncodeToPNG());
    }

    public void showRateButtons() => SetRateButtons(true);
    public void hideRateButtons() => SetRateButtons(false);

    void SetRateButtons(bool on)
    {
        foreach (var b in RatingButtons) b.SetActive(on);
        TextRate?.SetActive(on);
    }

    public void TapRate1() => Rate(1);
    public void TapRate2() => Rate(2);
    public void TapRate3() => Rate(3);

    void Rate(int n)
    {
        hideRateButtons();
        if (!VTDevice.IsEditor) TS_Analytics.Instance?.TrackRatingPuzzle(Singleton.Instance!.PuzzleName ?? "", n);
    }

    public void TapFeedbacks() => TS_Feedback.Instance?.OpenFeedbackFormBeta();

    public void addiOSSocialHandler() { }
    public void removeiOSSocialHandler() { }
}
