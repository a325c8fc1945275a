using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>The share panel inside the win, fail and hint popups.</summary>
public class TS_Social : Behaviour
{
    public const string TAG = "[TS_Social]: ";
    public const string Handle = "@Tessarim";

    public SceneObject? MessageI;
    public SceneObject? BetaTestI;
    public Text? TextI;
    public RawImage? PictureI;
    /// <summary>The text the share buttons send.</summary>
    public string textToShare = "";

    public void Init()
    {
        BetaTestI?.SetActive(false);
        var n = Singleton.Instance!.Config.NumHintsWhenFriendInstall.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TextI != null) TextI.Content = Localization.KeyValue("share_message").Replace("%num%", n) + " |^^|";
    }

    public const float ScreenshotFade = 1f;

    /// <summary>Shows the host's latest capture, fading in from transparent.</summary>
    public void UseScreenshot()
    {
        if (PictureI == null) return;
        var picture = PictureI;
        picture.Texture2D = PuzzleManager.Instance?.ScreenshotTexture;
        Tween.Cancel(picture);
        picture.Color = picture.Color with { A = 0 };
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

    public void HelpMessage() => textToShare = WithHandle(Localization.KeyValue("twitter_message_help"));

    public void CompleteMessage() => textToShare = WithHandle(Localization.KeyValue("twitter_message_share"));

    static string WithHandle(string text) => text.Contains(Handle, StringComparison.Ordinal) ? text : text + " " + Handle;

    public void InitBetaTest()
    {
        MessageI?.SetActive(true);
        BetaTestI?.SetActive(false);
    }
}
