/*
 * Checks that the phone's own screens are drawn in the phone's language, English or French.
 * Screens takes one shell through the prompt, share sheet, notifications, keyboard, leaderboard,
 * store, video and survey, and records the texts drawn at each stop under the screen's name. The
 * main theory looks up expected wordings in that record and, for French, also searches it for
 * leftover English with patterns built by reflection over PhoneWords. White space is collapsed on
 * both sides before comparing. A separate theory holds the game's permission explainer to the
 * phone's button text.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.Services;
using Tessarim.Services.Screens;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Tests;

/// <summary>
/// The phone's own screens speak the phone's language: each is shown as the game shows it and its drawn words are
/// read. With PHONE_SHOTS set, each screen is written there as a picture too.
/// </summary>
public sealed class PhoneLanguageTests
{
    /// <summary>
    /// A name starting with "fr" selects the French expectations, and other names select the
    /// English ones.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "en-US", "fr-FR" };

    /// <summary>
    /// Purchasing.Initialize takes a listener, but only the store's screen is looked at here, so
    /// the callbacks do nothing and a purchase counts as complete at once.
    /// </summary>
    sealed class Listener : IStoreListener
    {
        public void OnInitializeFailed(InitializationFailureReason error) { }
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e) => PurchaseProcessingResult.Complete;
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) { }
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) { }
    }

    /// <summary>Every screen of the phone and its stand-ins, each with what it was drawn saying.</summary>
    static Dictionary<string, List<string>> Screens(string culture)
    {
        using var f = new ShellFixture(culture: CultureInfo.GetCultureInfo(culture));
        var shown = new Dictionary<string, List<string>>();
        var renderer = SceneRenderer.For(f.Engine);
        renderer.AddOverlay(f.Services.Screen);
        renderer.CacheLayers = false;
        void Look(string name)
        {
            // Texts are collected only while the watch is open, so the list holds this one render
            // and nothing from earlier frames.
            var seen = new List<string>();
            using (TextRenderer.Watch(seen)) f.Render();
            shown[name] = seen.Select(Collapse).ToList();
            // An empty variable counts as unset. Pictures go into a folder per culture, so the
            // French run does not overwrite the English one.
            if (Environment.GetEnvironmentVariable("PHONE_SHOTS") is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(Path.Combine(dir, culture));
                f.Host.Capture(Path.Combine(dir, culture, name + ".png"));
            }
        }

        f.Services.Permissions.Request("android.permission.CAMERA", null);
        Look("permission-prompt");
        // The prompt is answered before the share sheet opens, so that its words do not end up in
        // the next screen's list. The later steps close their screens for the same reason.
        f.Services.Permissions.Answer(true);

        f.Services.Share.Open("I solved it", [0x89, 0x50, 0x4E, 0x47], null);
        Look("share-sheet");
        f.Services.Share.Cancel();

        f.Phone.ShowStatusBar();
        f.Services.Notifications.ScheduleAfter("1", "Tessarim", "A riddle waits", "notification_puzzle", 1);
        // The notification is scheduled, not shown at once, so the host runs 1.5 seconds before
        // the banner is looked at.
        f.Host.RunSeconds(1.5f);
        Look("notification-banner");
        // A pull down from the top edge: pressed at y 5 and released at y 400 in phone
        // coordinates, turned into window coordinates for the shell.
        var top = f.PhoneToWindow(270, 5);
        f.Shell.PointerDown(top);
        f.Shell.PointerMove(f.PhoneToWindow(270, 400));
        f.Shell.PointerUp(f.PhoneToWindow(270, 400));
        Look("notification-list");
        f.Shell.KeyDown(KeyCode.Escape, KeyModifiers.None);

        var keyboard = ScreenKeyboard.Open("", ScreenKeyboardType.Default, false, false, false, false, "");
        f.Host.RunFrame();
        Look("keyboard");
        keyboard.Close();
        f.Host.RunFrame();

        var screens = ServiceScreens.Of(f.Engine)!;
        var games = f.Engine.Require<IGameService>();
        // Signing in and reporting a score come first, with a frame after each, so that the board
        // has an entry of the player's own. The test expects it at rank 1.
        games.Authenticate((_, _) => { });
        f.Host.RunFrame();
        games.ReportScore("123456789012", 12, 0, (_, _) => { });
        f.Host.RunFrame();
        games.ShowLeaderboardUI("123456789012", (_, _) => { });
        f.Host.RunFrame();
        Look("leaderboard");
        screens.Leaderboard.Back();

        var store = f.Engine.Require<IPurchasingModule>();
        Purchasing.Initialize(new Listener(), ConfigurationBuilder.Instance(store)
            .AddProduct("hintspack0", ProductType.Consumable, new IDs { { Tessarim.Game.TS_Purchaser.StoreId("hintspack0"), "GooglePlay" } }));
        f.Host.RunFrame();
        ((SandboxStore)store).InitiatePurchase("hintspack0");
        Look("store-sheet");
        screens.Store.Back();

        screens.Video.Present(new AdPresentation("rewardedVideo", 5, true), _ => { });
        Look("rewarded-video");
        // Six seconds take the clock past the 5 given to the video, so that it is over before the
        // survey is looked at.
        f.Host.RunSeconds(6);

        var survey = f.Engine.Require<IRewardedSurvey>();
        survey.SetMessageHandler(_ => { });
        survey.Init("key", new SurveyOptions(false, true, true, 1));
        f.Host.RunFrame();
        survey.Show();
        f.Host.RunFrame();
        Look("survey");
        return shown;
    }

    /// <summary>A text as read: its line breaks and blanks, no-break ones too, as one space.</summary>
    static string Collapse(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Each wording of the phone in English, as a pattern (its blanks match anything), where French says otherwise.</summary>
    static List<(string English, Regex Pattern)> EnglishWordings() =>
        typeof(PhoneWords).GetFields(BindingFlags.Public | BindingFlags.Static)
            .SelectMany(f => f.GetValue(null) switch
            {
                PhoneWord w => [w],
                IReadOnlyDictionary<string, PhoneWord> d => d.Values,
                _ => Array.Empty<PhoneWord>(),
            })
            .Where(w => w.English != w.French)
            .Select(w => (w.English, new Regex("^" + Regex.Replace(Regex.Escape(Collapse(w.English)), @"\\\{\d\}", ".*") + "$")))
            .ToList();

    /// <summary>
    /// The explainer comes from the game's localization file and the button from PhoneWords.
    /// Changing the button's wording in one of them alone fails here.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    public void TheExplainerNamesThePromptsButtonAsThePhoneWritesIt(string language)
    {
        using var host = new HeadlessHost(resourcesRoot: ResourceStore.FindRoot());
        host.Engine.MakeCurrent();
        host.Engine.GetOrAdd<PlatformInfo>().SystemLanguage = language;
        Tessarim.Game.Localization.AddXML("XML/Localization", language);
        var explainer = Tessarim.Game.Localization.KeyValue("permissions_allow");
        // Takes the first text between straight or French quotes and leaves out blanks just inside
        // them, so « X » gives X.
        var quoted = Regex.Match(explainer, @"[""«]\s*([^""»]+?)\s*[""»]");
        Assert.True(quoted.Success, "the explainer quotes no button: " + explainer);
        Assert.Equal(PhoneWords.Allow.Text, quoted.Groups[1].Value);
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void ThePhonesOwnScreensSpeakThePhonesLanguage(string culture)
    {
        var shown = Screens(culture);
        var french = culture.StartsWith("fr");
        string Say(PhoneWord w) => Collapse(french ? w.French : w.English);
        void Has(string screen, params PhoneWord[] words)
        {
            // Contains compares whole drawn texts, not parts: a button must be drawn as exactly
            // its wording, and a longer sentence that includes the word does not count.
            foreach (var w in words)
                Assert.True(shown[screen].Contains(Say(w)), $"{screen} does not say \"{Say(w)}\"; it says: {string.Join(" | ", shown[screen])}");
        }
        Has("permission-prompt", PhoneWords.Deny, PhoneWords.Allow);
        // The prompt's sentence is a format filled with the permission's own wording, which is
        // keyed by the last part of the requested name, CAMERA.
        Assert.Contains(shown["permission-prompt"], t => t == Collapse(string.Format(Say(PhoneWords.AllowTo), Say(PhoneWords.Permissions["CAMERA"]))));
        Has("share-sheet", PhoneWords.Share, PhoneWords.CopyText, PhoneWords.SaveImage);
        Has("notification-list", PhoneWords.ClearAll);
        Has("keyboard", PhoneWords.Done);
        Has("leaderboard", PhoneWords.Leaderboard, PhoneWords.YourBest, PhoneWords.TopScores, PhoneWords.Close);
        Assert.Contains(shown["leaderboard"], t => t == Collapse(string.Format(Say(PhoneWords.Rank), 1)));
        Has("store-sheet", PhoneWords.Buy, PhoneWords.Cancel, PhoneWords.Decline, PhoneWords.SandboxStore, PhoneWords.SandboxLine);
        Has("rewarded-video", PhoneWords.AdTestMode, PhoneWords.RewardedVideo, PhoneWords.RewardAtTheEnd);
        Has("survey", PhoneWords.QuickSurvey, PhoneWords.Close, PhoneWords.Submit);
        // The store's listing and the survey's questions are in the phone's language too.
        Assert.Contains(shown["store-sheet"], t => t == (french ? "3 indices" : "3 hints"));
        Assert.Contains(shown["survey"], t => t == (french ? "Aimez-vous les énigmes ?" : "How do you like the riddles?"));

        // The search below is for French only, since on an English phone the English wordings are
        // the right ones.
        if (!french) return;
        // A placeholder such as {0} becomes .* and the pattern must match the whole text, so
        // filled-in sentences are found too. Wordings that are the same in both languages are left
        // out, or correct French would be reported.
        var english = EnglishWordings();
        var left = shown.SelectMany(s => s.Value.Where(t => english.Any(e => e.Pattern.IsMatch(t))).Select(t => s.Key + ": " + t)).ToList();
        Assert.True(left.Count == 0, "English on a French phone:\n" + string.Join("\n", left));
    }
}
