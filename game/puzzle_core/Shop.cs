/*
 * Turns taps, store grants and ad events into calls to overridable handlers, and redraws the cards
 * and social buttons from saved state. Awake subscribes to purchases and InitAds to ad events;
 * both arrange for StopHearing to run when this component is destroyed. Facebook and Twitter
 * shares pass their handler to the share sheet, while follow links and the Instagram picture only
 * set a pending flag that checkIfAppOpened turns into a handler call when the app resumes. Button
 * states depend on order: updateAppsInstalled may switch a button on again, so updateSocialButtons
 * has to run after it.
 */
using System.Globalization;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The common base of the box shop and the hint shop: the item cards, the two daily free cards,
/// the six social buttons, store purchases and the promotional image. Every outcome ends in a
/// virtual operation that the derived page overrides to hand out its reward.
/// </summary>
public partial class Shop : Page
{
    public string TAG = "[Shop]: ";
    public const string Handle = Sharing.Handle;
    public const string VideoPlacement = "rewardedVideo";

    // The game's social accounts (web addresses: the phone opens web pages only).
    public const string FacebookPageUrl = "https://www.facebook.com/tessarimgame";
    public const string TwitterScreenName = "tessarimgame";
    public const string InstagramUserName = "tessarimgame";

    public MenuManager? MenuManagerI;
    public BtnBox? AdsBoxI, PollBoxI, SocialBoxI;
    public SceneObject? TabButtonHaloI;
    public List<BtnBox?> ListItem = new();
    public ScrollRect? ScrollView;
    public SceneObject? ViewportI, HeaderI;
    /// <summary>
    /// A page may leave any of these unassigned: Disable and SetTappable skip a null button.
    /// </summary>
    public Button? BtFacebookShare, BtFacebookLike, BtTwitterShare, BtTwitterFollow, BtInstagramShare, BtInstagramFollow;
    /// <summary>
    /// The first pair belongs to the video card, the second to the survey card. In each pair at
    /// most one icon is shown, and neither once the card is used up for the day.
    /// </summary>
    public SceneObject? LoadingIcon, PlayIcon, LoadingIcon2, PlayIcon2;
    public Color ColorEnabled = Color.FromBytes(0x66, 0xBB, 0x6A);
    public Color Color2Enabled = Color.FromBytes(0x4F, 0xC3, 0xF7);
    public Color ColorDisabled = Color.FromBytes(0x9A, 0xA3, 0xB5);

    /// <summary>
    /// Empty until Start fills them from the localized texts and the configured hashtags.
    /// </summary>
    public string messageToShare = "", hashtagsToShare = "", downloadEmote = "";
    /// <summary>
    /// Pending marks, set when the player is sent out and cleared by checkIfAppOpened just before
    /// the matching handler runs.
    /// </summary>
    public bool isFacebookOpened, isTwitterOpened, isInstagramOpened, isInstagramPosted;
    public bool facebookInstalled, twitterInstalled, instagramInstalled;
    public bool IsShowingAdsBox;
    /// <summary>
    /// Counts visible frames since the last survey card refresh. Starting at the threshold makes
    /// the first visible frame refresh the card at once (30 becomes 31), and later refreshes come
    /// 30 frames apart.
    /// </summary>
    public int frame = 30;
    /// <summary>
    /// Set by LoadImage only after the decoded picture is stored in Config.PromoImageLoaded, so
    /// true means the picture is there to read.
    /// </summary>
    public bool isImageLoded;

    /// <summary>
    /// Record which subscriptions this page holds, so that StopHearing removes only those and
    /// InitAds does not add its handlers twice.
    /// </summary>
    [NonCopied] bool _purchasesHeard, _adsHeard;

    protected static Singleton Game => Singleton.Instance!;
    protected static TS_Config Config => Game.Config;
    protected static TS_Prefs Prefs => TS_Prefs.Instance!;
    protected static TS_Ads Ads => TS_Ads.Instance!;

    // A grant may arrive before the page was ever shown (a purchase the store kept pending from an
    // earlier run): listening from the page's first frame would leave it unheard until then.
    protected override void Awake()
    {
        base.Awake();
        TS_Purchaser.OnProcessPurchase += OnProcessPurchase;
        _purchasesHeard = true;
        StopHearingWhenDestroyed();
    }

    // A page of an unloaded scene must not keep answering grants and rewards meant for its successor. The ads are
    // heard from the menu's start, while the page may never have been shown (and so never woken), and the engine
    // tells only a woken component of its destruction: the engine's own notice covers both.
    [NonCopied] bool _watched;

    void StopHearingWhenDestroyed()
    {
        // Awake and InitAds both come here, in either order; only the first call attaches the
        // notice.
        if (_watched) return;
        _watched = true;
        // Kept in a local so that the handler is later removed from the same engine it was added
        // to, whatever GameEngine.Current is by then.
        var engine = GameEngine.Current;
        void Gone(Component c)
        {
            // The notice is engine-wide and reports other components too, so those are ignored.
            if (c != this) return;
            engine.ComponentDestroyed -= Gone;
            StopHearing();
        }
        engine.ComponentDestroyed += Gone;
    }

    void StopHearing()
    {
        if (_purchasesHeard) TS_Purchaser.OnProcessPurchase -= OnProcessPurchase;
        if (_adsHeard)
        {
            TS_Ads.OnVideoReward -= onVideoReward;
            TS_Ads.OnPollReward -= onPollReward;
            TS_Ads.OnPollNotAvailable -= onPollNotAvailable;
            TS_Ads.OnPollNotEligible -= onPollNotEligible;
        }
        // With both marks cleared, a second call removes nothing.
        _purchasesHeard = _adsHeard = false;
    }

    protected override void Start()
    {
        base.Start();
        _ = Singleton.Instance;
        downloadEmote = Localization.ParseEmojis(":calling:");
        messageToShare = WithHandle(Localization.KeyValue("twitter_message", true));
        // Each tag brings its own leading space and hash: "a" and "b" give " #a #b", and an empty
        // list gives an empty string.
        hashtagsToShare = string.Concat(Config.Hashtags.Select(h => " #" + h));
        // Runs last, so a derived page finds the share texts ready in its onStart.
        onStart();
    }

    static string WithHandle(string text) => Sharing.WithHandle(text);

    protected override void Update()
    {
        base.Update();
        if (!IsHidden)
        {
            // The video card is redrawn every visible frame, which also keeps its loading icon
            // turning.
            if (IsLive(AdsBoxI)) updateAdsBox();
            frame++;
            // While the survey card is not live the counter keeps growing, so the card is
            // refreshed in the first frame it shows up again.
            if (frame >= 30 && IsLive(PollBoxI))
            {
                updatePollBox();
                frame = 0;
            }
        }
        // Called on hidden pages as well, unlike the card refreshes above.
        onUpdate();
    }

    static bool IsLive(BtnBox? card) => card != null && card.SceneObject.ActiveInHierarchy;

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        // Only the return to the game matters here: that is when a follow or an Instagram post
        // left pending is paid out.
        if (!paused) checkIfAppOpened();
    }

    // ---- page ----

    public override void Show()
    {
        base.Show();
        updateSocialButtons();
        // On an Android build this ends with another updateSocialButtons, because setting the
        // installed state can re-enable buttons already rewarded. On an iPhone build only the
        // flags change, and the call above has the last word.
        checkIfAppsAreInstalled();
        UpdateBadges();
    }

    public override void Intro()
    {
        base.Intro();
        Slide(ViewportI, true);
        Slide(HeaderI, true);
    }

    public override void Outro()
    {
        base.Outro();
        Slide(ViewportI, false);
        Slide(HeaderI, false);
    }

    protected static void Slide(SceneObject? panel, bool @in)
    {
        // A panel that is missing or has no MovingUI simply stays where it is.
        if (panel?.GetComponent<MovingUI>() is not { } m) return;
        if (@in) m.Intro(); else m.Outro();
    }

    public virtual void onStart() { }
    public virtual void onUpdate() { }
    public virtual void UpdateBadges() { }

    /// <summary>
    /// Cards are identified by the name of their scene object, so renaming one in the scene breaks
    /// the lookup. The first match wins; no match gives null.
    /// </summary>
    public BtnBox? getItemWithId(string id) => ListItem.FirstOrDefault(b => b != null && b.SceneObject.Name == id);

    // ---- daily free cards ----

    public void updateAdsBox()
    {
        // Checked again although Update already did, because onVideoReward calls this directly and
        // may do so while the card is not showing.
        if (!IsLive(AdsBoxI)) return;
        if (LoadingIcon is { ActiveSelf: true }) LoadingIcon.Transform.Rotate(0, 0, -3);
        var available = Ads.IsVideoAvailableToday();
        DressDailyCard(AdsBoxI!, available, ColorEnabled);
        // Three cases follow: used up hides both icons, available but still loading shows the
        // loading icon, and available and loaded shows the play icon.
        var ready = available && Ads.IsReady(VideoPlacement);
        PlayIcon?.SetActive(available && ready);
        LoadingIcon?.SetActive(available && !ready);
    }

    public void updatePollBox()
    {
        if (!IsLive(PollBoxI)) return;
        if (LoadingIcon2 is { ActiveSelf: true }) LoadingIcon2.Transform.Rotate(0, 0, -3);
        var available = Ads.IsPollAvailableToday();
        DressDailyCard(PollBoxI!, available, Color2Enabled);
        var ready = available && Ads.IsSurveyReady();
        PlayIcon2?.SetActive(available && ready);
        LoadingIcon2?.SetActive(available && !ready);
        // Rewritten on every refresh, so any other text put here lasts only until the next one.
        if (PollBoxI!.TextDescription is { } d)
            d.Content = Ads.isSurveyAvailble()
                ? Localization.KeyValue("pollbox_desc").ToUpperInvariant()
                : Localization.KeyValue("pollbox_not_available", "Sorry, the survey is not available").ToUpperInvariant();
    }

    /// <summary>
    /// The pill colour each card had before it was first dressed, needed to undo the grey when the
    /// card becomes available again.
    /// </summary>
    readonly Dictionary<BtnBox, Color> _pillColours = new();

    void DressDailyCard(BtnBox card, bool available, Color enabled)
    {
        card.SetBackgroundColor(available ? enabled : ColorDisabled);
        if (card.TextPrice is not { } price) return;
        // A card used for today says when it comes back, on a grey pill, instead of offering itself as free.
        price.Content = (available ? Localization.KeyValue("free") : Localization.KeyValue("daily_used", "Tomorrow")).ToUpperInvariant();
        if (price.Transform.Parent?.SceneObject.GetComponent<Image>() is { } pill)
        {
            // Has to happen before the next line and only once per card; storing it later could
            // record the grey as the card's own colour.
            if (!_pillColours.ContainsKey(card)) _pillColours[card] = pill.Color;
            pill.Color = available ? _pillColours[card] : ColorDisabled;
        }
    }

    // ---- social buttons ----

    public void updateSocialButtons()
    {
        Disable(BtFacebookShare, Prefs.FacebookShare);
        Disable(BtFacebookLike, Prefs.FacebookLike);
        Disable(BtTwitterShare, Prefs.TwitterShare);
        Disable(BtTwitterFollow, Prefs.TwitterFollow);
        Disable(BtInstagramShare, Prefs.InstagramShare);
        Disable(BtInstagramFollow, Prefs.InstagramFollow);
    }

    static void Disable(Button? b, bool rewarded)
    {
        // Only ever switches off. A button without a stored reward keeps the state it had, so this
        // can follow SetTappable without undoing it.
        if (b != null && rewarded) b.Interactable = false;
    }

    // Read through properties: the build constants would make the other build's branch dead code.
    static bool AndroidBuild => VTDevice.IsAndroidBuild;
    static bool IPhoneBuild => VTDevice.IsIPhoneBuild;

    public void checkIfAppsAreInstalled()
    {
        if (IPhoneBuild)
        {
            // The |= keeps a flag that was once true, even if a later check fails.
            facebookInstalled |= CanShareOn("facebook");
            twitterInstalled |= CanShareOn("twitter");
            instagramInstalled |= CanShareImage();
            return;
        }
        if (!AndroidBuild) return;
        if (CanShareOn("facebook")) { facebookInstalled = true; Log.Info("facebook installed"); }
        if (CanShareImage()) { instagramInstalled = true; Log.Info("instagram installed"); }
        if (CanShareOn("twitter")) { twitterInstalled = true; Log.Info("twitter installed"); }
        updateAppsInstalled();
        updateSocialButtons();
    }

    // The emulated phone's share sheet stands for the social apps: the networks with a share page
    // take a text, and its picture saving takes the image.
    static ShareSheet? Sheet => GameEngine.Current.Get<ShareSheet>();
    /// <summary>
    /// Without a share sheet in the engine no network counts as installed.
    /// </summary>
    static bool CanShareOn(string network) => Sheet != null && ShareSheet.Networks.ContainsKey(network);
    static bool CanShareImage() => Sheet != null;

    public virtual void updateAppsInstalled()
    {
        // Sets the buttons both on and off without looking at rewards; a caller must run
        // updateSocialButtons afterwards, or a rewarded button becomes tappable again.
        SetTappable(BtFacebookShare, facebookInstalled);
        SetTappable(BtFacebookLike, facebookInstalled);
        SetTappable(BtTwitterShare, twitterInstalled);
        SetTappable(BtTwitterFollow, twitterInstalled);
        SetTappable(BtInstagramShare, instagramInstalled);
        SetTappable(BtInstagramFollow, instagramInstalled);
    }

    static void SetTappable(Button? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }

    public virtual void checkIfAppOpened()
    {
        // One pending action is settled per return. If a Facebook like and an Instagram post are
        // both waiting, this return pays the like and the next one the post. Each mark is cleared
        // before its handler runs, so the same visit is not paid twice.
        if (isFacebookOpened) { isFacebookOpened = false; onFacebookLike(); }
        else if (isTwitterOpened) { isTwitterOpened = false; onTwitterFollow(); }
        else if (isInstagramOpened) { isInstagramOpened = false; onInstagramFollow(); }
        else if (isInstagramPosted) { isInstagramPosted = false; onInstagramShare(); }
        updateSocialButtons();
    }

    public void copyMessage(Action callback, string title, string message, string shareMessage)
    {
        // The dialog only offers to copy the text; the callback goes ahead whichever button is
        // pressed. Copying comes first, so the text is on the clipboard when sharing opens.
        var shown = Singleton.ShowNativeDialog(title, message, Localization.KeyValue("copy"), Localization.KeyValue("Dismiss"), null, b =>
        {
            if (b == DialogButton.Positive)
            {
                Log.Info("Yes button pressed");
                TS_Plugin.Instance?.SetClipboard(shareMessage);
            }
            else Log.Info("No button pressed");
            callback();
        });
        // No dialog means no button press to wait for, so the flow continues here instead of
        // stopping silently.
        if (!shown) callback();
    }

    /// <summary>
    /// The dialog's wording, with the hint promise above the framed text. Only the text itself is
    /// passed on for the clipboard.
    /// </summary>
    string ShareMessageWithHints(string text) =>
        Localization.Count("share_message", Config.NumHintsWhenFriendInstall) + "\n\n------\n" + text + "\n------";

    protected static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void TapFacebook()
    {
        Log.Info(TAG + "TapFacebook");
        Game.PlayTapSound();
        if (!Game.CheckInternet()) return;
        TS_Invitations.WhenRegistered(() =>
        {
            // Built inside the callback, so the share address is read when WhenRegistered runs it
            // and not at the moment of the tap.
            var text = messageToShare + "\n\n" + Game.GetShareUrl();
            copyMessage(shareFacebook, Localization.KeyValue("socialhints"), ShareMessageWithHints(text), text);
        });
    }

    /// <summary>
    /// Appending "&amp;l=" relies on GetShareUrl already ending in a query.
    /// </summary>
    void shareFacebook() =>
        ShareTo("facebook", messageToShare + " " + downloadEmote + Game.GetShareUrl() + "&l=" + Localization.CountryCode + " #Tessarim", onFacebookShare);

    public void TapTwitter()
    {
        Game.PlayTapSound();
        if (!Game.CheckInternet()) return;
        Log.Info(TAG + "TapTwitter");
        TS_Invitations.WhenRegistered(() =>
            ShareTo("twitter", messageToShare + " " + downloadEmote + Game.GetShareUrl() + " " + hashtagsToShare, onTwitterShare));
    }

    public const string InstagramTags = "#tessarim #lumenfold #freegame #mobilegame #androidgame #iosgame #puzzlegames #puzzles #riddles #challenge #funny";

    public void TapInstagram()
    {
        Game.PlayTapSound();
        if (!Game.CheckInternet()) return;
        var caption = Localization.KeyValue("facebook_message") + "\n\n" + InstagramTags;
        var message = Localization.Count("share_message", Config.NumHintsWhenFriendInstall) + "\n\n------\n" + caption + "\n------";
        copyMessage(shareInstagram, Localization.KeyValue("socialhints"), message, caption);
    }

    /// <summary>
    /// Without a promo image the sheet is opened with a null picture.
    /// </summary>
    void shareInstagram()
    {
        // The picture goes on the sheet; the reward waits for the player's return (checkIfAppOpened).
        Sharing.Open("", Game.GetPromoImage()?.EncodeToPNG(), () => isInstagramPosted = true);
    }

    static void ShareTo(string network, string text, Action onShared)
    {
        // When Open gives no sheet, the step that picks the network is skipped.
        Sharing.Open(text, null, onShared)?.ShareTo(network);
    }

    /// <summary>An Instagram post result (connected to nothing).</summary>
    public void HandleOnInstagramPostResult(bool success, int errorCode)
    {
        if (success)
        {
            Log.Info("Post Success!");
            isInstagramPosted = true;
        }
        else Log.Info("Post Failed! Error code: " + errorCode);
    }

    public void TapFacebookLike() => Follow(FacebookPageUrl, () => isFacebookOpened = true);
    public void TapTwitterFollow() => Follow("https://twitter.com/" + TwitterScreenName, () => isTwitterOpened = true);
    public void TapInstagramFollow() => Follow("https://www.instagram.com/" + InstagramUserName + "/", () => isInstagramOpened = true);

    static void Follow(string url, Action opened)
    {
        Game.PlayTapSound();
        // Leaving here keeps the pending mark unset, so an offline tap cannot be rewarded on a
        // later resume.
        if (!Game.CheckInternet()) return;
        VTDevice.OpenURL(url);
        opened();
    }

    /// <summary>
    /// An override should still call the base: it stores the flag that keeps the button disabled
    /// and reports the hit. Follows are reported under the action "Like", the same as Facebook
    /// likes.
    /// </summary>
    public virtual void onFacebookShare() => Social(nameof(onFacebookShare), TS_Prefs.kFacebookShare, "Share", "facebook");
    public virtual void onFacebookLike() => Social(nameof(onFacebookLike), TS_Prefs.kFacebookLike, "Like", "facebook");
    public virtual void onTwitterShare() => Social(nameof(onTwitterShare), TS_Prefs.kTwitterShare, "Share", "twitter");
    public virtual void onTwitterFollow() => Social(nameof(onTwitterFollow), TS_Prefs.kTwitterFollow, "Like", "twitter");
    public virtual void onInstagramShare() => Social(nameof(onInstagramShare), TS_Prefs.kInstagramShare, "Share", "instagram");
    public virtual void onInstagramFollow() => Social(nameof(onInstagramFollow), TS_Prefs.kInstagramFollow, "Like", "instagram");

    void Social(string handler, string flag, string action, string network)
    {
        Log.Info(TAG + handler);
        // Stored before the refresh, which reads the preferences to decide which buttons to
        // disable.
        Prefs.setBool(flag, true);
        updateSocialButtons();
        TS_Analytics.Instance?.TrackSocialHit(action, network, "Shop");
    }

    // ---- purchases ----

    public virtual void OnProcessPurchase(string id) => Log.Info(TAG + "OnProcessPurchase: " + id);

    /// <summary>A grant is stored before the store hears it is complete.</summary>
    protected static void SaveGrant() => TS_Prefs.Store.Save();

    // ---- rewarded video and survey ----

    public void InitAds()
    {
        Log.Info(TAG + "Init");
        // InitAds may be called repeatedly; without this guard a second call would add each
        // handler again and one video would count twice.
        if (!_adsHeard)
        {
            TS_Ads.OnVideoReward += onVideoReward;
            TS_Ads.OnPollReward += onPollReward;
            TS_Ads.OnPollNotAvailable += onPollNotAvailable;
            TS_Ads.OnPollNotEligible += onPollNotEligible;
            _adsHeard = true;
            StopHearingWhenDestroyed();
        }
        // Comes after the subscriptions, so an event raised during Init already finds its
        // handlers.
        Ads.Init();
    }

    static string TrueFalse(bool b) => b ? "True" : "False";

    public void showRewardedVideo()
    {
        var available = Ads.IsVideoAvailableToday();
        Log.Info(TAG + "ShowRewardedVideo isVideoAdAvailable: " + TrueFalse(available) + " TS_Ads.Instance.IsReady: " + TrueFalse(Ads.IsReady(VideoPlacement)));
        if (!Game.CheckInternet()) return;
        // Test mode passes over the daily limit.
        if (available || Config.IsTestMode) Ads.ShowAd();
        else ShowDailyLimit(Localization.KeyValue("shop_error_video_reach_title"), Localization.KeyValue("shop_error_video_reach_message"));
    }

    /// <summary>Today's videos, or today's surveys, are used up: each says so in its own words.</summary>
    static void ShowDailyLimit(string title, string message) => Game.ShowPopup(
        title + " " + Localization.GetEmoji("thinking"), message + " " + Localization.GetEmoji("wink") + "\n\n-Vellan", "OK");

    public void showPoll()
    {
        Log.Info(TAG + "showPoll");
        if (!Game.CheckInternet()) return;
        // No survey would follow the explainer: the player is told why at once.
        if (!PollToShow)
        {
            showPollAfterPopup();
            return;
        }
        // The card's description doubles as the dialog title, so its bold tags are taken out.
        var title = Localization.KeyValue("pollbox_desc").Replace("<b>", "").Replace("</b>", "");
        var shown = Singleton.ShowNativeDialog(title, Localization.KeyValue("pollbox_popup"), Localization.KeyValue("btn_close"), null, null, _ =>
        {
            showPollAfterPopup();
            Log.Info("Okay button pressed");
        });
        // If the explainer cannot be shown, the survey step follows directly.
        if (!shown) showPollAfterPopup();
    }

    static bool PollToShow => Ads.IsPollAvailableToday() || Config.IsTestMode;

    void showPollAfterPopup()
    {
        // Asked again because the answer may have changed while the explainer was open. If no
        // survey can be shown, one already received or completed gives the daily limit message,
        // and anything else the not-available message.
        if (PollToShow) Ads.ShowPoll();
        else if (Ads.isSurveyReceived() || Ads.isSurveyCompleted()) ShowDailyLimit(Localization.KeyValue("shop_error_poll_reach_title"), Localization.KeyValue("shop_error_poll_reach_message"));
        else Game.ShowPopup((PollBoxI?.TextTitle?.Content ?? "") + " (BETA)", Localization.KeyValue("pollbox_not_available"), "OK");
    }

    public virtual void onVideoReward()
    {
        Log.Info(TAG + " onVideoReward");
        // Counted before the card is redrawn, so the redraw works from the new number.
        Prefs.NumAdsBox += 1;
        updateAdsBox();
        TS_Analytics.Instance?.TrackRewardedVideo();
    }

    public virtual void onPollReward()
    {
        Prefs.NumPollsBox += 1;
        updatePollBox();
        TS_Analytics.Instance?.TrackRewardedPoll();
    }

    public virtual void onPollNotEligible()
    {
        // Raises the count straight to the configured daily number, where a reward adds only one.
        Prefs.NumPollsBox = Config.NumDailyPollsDefault;
        updatePollBox();
        // Must follow updatePollBox, which writes its own description into the same text.
        if (PollBoxI?.TextDescription is { } d) d.Content = Localization.KeyValue("pollbox_not_eligible", "Sorry, the survey is not eligible");
        Game.ShowPopup(Localization.KeyValue("pollbox_not_rewarded", "Survey not rewarded"),
            Localization.KeyValue("pollbox_not_rewarded_msg") + " " + Localization.GetEmoji("worried"), "OK");
    }

    public virtual void onPollNotAvailable()
    {
        // Same jump to the daily number as for an ineligible player, but without a popup.
        Prefs.NumPollsBox = Config.NumDailyPollsDefault;
        updatePollBox();
    }
}
