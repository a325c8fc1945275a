/*
 * Runs a shop page whose cards each grant a number of puzzle levels. Whatever earns a box, be it a
 * tap, a video, a survey, a social action or a purchase, ends in showBoxPopup, which unlocks the
 * levels and, if the page is visible, stages the popup; OpenBox later plays the opening.
 * Prefs.Progression counts the free boxes opened and doubles as the index of the next row, so
 * card, badge and final message all follow from it. curPurchaseId carries the box's id from the
 * tap or grant to OpenBox. Show and UpdateBadges recompute the page and the menu badge from saved
 * progress and hearts.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The box shop: the welcome box, the free boxes earned with hearts, the daily video and survey
/// boxes, the social boxes and the paid boxes. Opening a box unlocks its levels at once, then the
/// box-opening popup stages them.
/// </summary>
public class Boxes : Shop
{
    public new const string TAG = "[Boxes]: ";

    public BtnBox? FreeBoxI, WelcomeBoxI;
    public SceneObject? FreeBoxHaloI;
    public BoxPopup? BoxPopupI;
    public UIText? TextSupport, TextHeart, TextPuzzles, TextPremium;
    /// <summary>
    /// Id of the box last tapped or granted; OpenBox reads it to tell the welcome box and the free
    /// boxes from the rest.
    /// </summary>
    public string curPurchaseId = "";
    public List<BtLevel> NewPuzzles = new();
    /// <summary>
    /// Popup scale for the social boxes, which pass it in place of their card's own BoxScale.
    /// </summary>
    public float boxScale = 0.5f;

    sealed class Hearts { public int Required; }

    /// <summary>Hearts still needed for the next free box; 0 or below when it can be opened.</summary>
    public static int NumHeartsRequiered
    {
        // Kept on the current engine and written by UpdateBadges, so it is as fresh as the last
        // badge refresh. It can go negative: 12 hearts against a row of 10 stores -2.
        get => GameEngine.Current.GetOrAdd<Hearts>().Required;
        set => GameEngine.Current.GetOrAdd<Hearts>().Required = value;
    }

    LevelSelection? Grid => MenuManagerI?.LevelSelectionI?.GetComponent<LevelSelection>() ?? LevelSelection.Instance;
    /// <summary>
    /// Compares counts, and is false while there is no grid, so a missing grid never reads as a
    /// finished game.
    /// </summary>
    bool EveryPuzzleUnlocked => Grid is { } g && g.CurPuzzles.Count == g.AllPuzzles.Count;

    List<TS_Config.ProgressBox> Rows => Config.isPremium ? Config.FreeBoxesPremium : Config.FreeBoxes;

    /// <summary>The current free-box row; none once every row is used (also in the premium edition).</summary>
    TS_Config.ProgressBox? CurrentRow
    {
        get
        {
            // With three rows, Progression 0 to 2 picks a row and 3 gives null, which callers
            // treat as no free box left.
            var i = Prefs.Progression;
            return i >= 0 && i < Rows.Count ? Rows[i] : null;
        }
    }

    bool AllFreeBoxesOpened => Game.HasOpenedAllFreeBoxes();

    static string Upper(string key) => Localization.KeyValue(key).ToUpperInvariant();

    protected override void Awake()
    {
        base.Awake();
        // The event belongs to the TS_Ads class, not to an instance, so OnDestroy must remove this
        // handler or the event would go on calling a destroyed shop.
        TS_Ads.OnDailyBoxesChanged += UpdateBadges;
    }

    protected override void OnDestroy()
    {
        TS_Ads.OnDailyBoxesChanged -= UpdateBadges;
        base.OnDestroy();
    }

    public override void onStart()
    {
        BoxPopupI?.Hide();
        SetText(TextPremium, Upper("premium_support") + " -VELLAN");
        if (EveryPuzzleUnlocked && TextPremium != null)
        {
            TextPremium.SceneObject.SetActive(true);
            TextPremium.Content = Upper("new_puzzles");
        }
        CheckIfAdsShowed();
    }

    public void CheckIfAdsShowed()
    {
        // This method raises IsShowingAdsBox and never lowers it. The flag makes UpdateBadges show
        // the number of daily boxes, so it has to be set before the refresh below.
        if (Grid is { } g && g.CurPuzzles.Count < g.AllPuzzles.Count && AllFreeBoxesOpened)
        {
            Log.Info(TAG + "Show Ads");
            IsShowingAdsBox = true;
        }
        if (Game.forceAds) IsShowingAdsBox = true;
        UpdateBadges();
    }

    public override void Show()
    {
        base.Show();
        if (Config.isPremium && ScrollView != null) ScrollView.Vertical = false;
        SetText(TextSupport, Upper(GameEngine.Current.Random.Value > 0.5f ? "support1" : "support2") + " -VELLAN");
        // The order of the steps from here on matters, since each may override the one before: the
        // welcome box decides which cards show, a complete grid then hides the daily cards, and
        // forceAds or IsAdTest brings them back.
        if (Prefs.WelcomeBoxOpened)
        {
            ShowAllItemsExceptWelcomeBox();
            Active(TextSupport, true);
        }
        else
        {
            Active(TextSupport, false);
            ShowOnlyWelcomeBox();
        }
        if (EveryPuzzleUnlocked)
        {
            DailyCards(false);
            Active(TextSupport, false);
            if (Game.forceAds) DailyCards(true);
        }
        if (Grid is { } g)
        {
            SetText(TextPuzzles, Num(g.CurPuzzles.Count) + "/" + Num(g.AllPuzzles.Count));
            SetText(TextHeart, Num(Game.GetNumHearts()) + "/" + Num(g.AllPuzzles.Count));
        }
        if (EveryPuzzleUnlocked && TextPremium != null)
        {
            TextPremium.SceneObject.SetActive(true);
            TextPremium.Content = Localization.KeyValue("new_puzzles");
        }
        if (Config.IsAdTest) DailyCards(true);
        UpdateBadges();
        Ads.InitSurveys();
    }

    public override void Hide()
    {
        base.Hide();
        UpdateBadges();
    }

    void DailyCards(bool on)
    {
        AdsBoxI?.SceneObject.SetActive(on);
        PollBoxI?.SceneObject.SetActive(on);
    }

    static void Active(UIText? label, bool on) => label?.SceneObject.SetActive(on);

    static void SetText(UIText? label, string text)
    {
        if (label != null) label.Content = text;
    }

    public void ShowAllItemsExceptWelcomeBox()
    {
        // Switches on every card but the welcome one, the free and daily cards included, so
        // ShowFreeBox has to run afterwards to choose between those two kinds.
        foreach (var card in ListItem.Where(c => c != null)) card!.SceneObject.SetActive(card.Id != "welcomebox");
        ShowFreeBox();
    }

    public void ShowOnlyWelcomeBox()
    {
        foreach (var card in ListItem.Where(c => c != null)) card!.SceneObject.SetActive(card.Id == "welcomebox");
        Active(TextPremium, false);
    }

    public void ShowFreeBox()
    {
        Active(TextPremium, AllFreeBoxesOpened);
        var row = CurrentRow;
        // The free card and the daily cards exclude each other here: the daily ones appear when no
        // free row is left or when ads are forced.
        if (AllFreeBoxesOpened || Game.forceAds || row == null)
        {
            Log.Info(TAG + "All progress box are opened");
            FreeBoxI?.SceneObject.SetActive(false);
            DailyCards(true);
            return;
        }
        DailyCards(false);
        if (FreeBoxI is not { } card) return;
        var r = row.Value;
        var i = Prefs.Progression;
        var hearts = Game.GetNumHearts();
        // The card keeps its own copy of the row. TapBox checks the price against it and
        // showBoxPopup takes the number of levels from it, so both use what the player saw.
        card.NumHearts = r.NumHearts;
        card.NumConsumable = r.NumPuzzles;
        SetText(card.TextTitle, (Upper("freebox") + " " + Num(i + 1) + "/" + Num(Rows.Count)).ToUpperInvariant());
        SetText(card.TextDescription, Localization.Count("freebox_desc", r.NumPuzzles).ToUpperInvariant());
        SetText(card.TextPrice, Num(hearts) + "/" + Num(r.NumHearts));
        // Later boxes look bigger: the first has scale 0.55, the tenth (i = 9) 1.0.
        card.BoxScale = i / 20f + 0.55f;
        Log.Info(Num(hearts) + "/" + Num(r.NumHearts));
        // The background serves as a progress bar: 3 hearts of 12 give a width of 0.25, and
        // surplus hearts stop at 1. A row that costs nothing is drawn full, which also avoids
        // dividing by zero.
        if (card.BackgroundI != null)
            card.BackgroundI.Transform.LocalScale = new Vector3(r.NumHearts <= 0 ? 1 : Math.Min(hearts / (float)r.NumHearts, 1f), 1, 1);
    }

    // ---- badges ----

    /// <summary>The number last given to the menu badge.</summary>
    public int Badge { get; private set; }

    public override void UpdateBadges()
    {
        if (EveryPuzzleUnlocked)
            SetBadge(0);
        else
        {
            if (AllFreeBoxesOpened)
            {
                SetBadge(0);
                TabButtonHaloI?.SetActive(false);
                Log.Info(TAG + "Freeboxes all opened");
            }
            var row = CurrentRow;
            if (AllFreeBoxesOpened || Config.IsShowcase || row == null)
            {
                // Zero is also stored when there is no row to earn, so the number alone does not
                // say that a box is waiting.
                NumHeartsRequiered = 0;
                SetBadge(0);
            }
            else
            {
                // With 7 hearts against a row of 10 the badge is 0 and 3 are still required; from
                // 10 hearts on the badge is 1 and the halos light up.
                var hearts = Game.GetNumHearts();
                if (hearts < row.Value.NumHearts)
                {
                    SetBadge(0);
                    FreeBoxHaloI?.SetActive(false);
                }
                else
                {
                    SetBadge(1);
                    FreeBoxHaloI?.SetActive(true);
                    TabButtonHaloI?.SetActive(true);
                }
                NumHeartsRequiered = row.Value.NumHearts - hearts;
            }
            // Comes after the free-box branch because the daily count replaces whatever badge that
            // branch set.
            if (IsShowingAdsBox) SetBadge(Ads.GetNumberOfDailyBoxesAvailableToday());
            // While the page is hidden the tab halo stays, to draw the player to the tab.
            if (IsHidden) return;
        }
        TabButtonHaloI?.SetActive(false);
    }

    void SetBadge(int n)
    {
        Badge = n;
        MenuManager.Instance?.SetBadges(n);
    }

    public void HideBadges()
    {
        SetBadge(0);
        TabButtonHaloI?.SetActive(false);
    }

    // ---- taps ----

    public void TapBox(BtnBox button)
    {
        Game.PlayTapSound();
        var id = button.Id;
        Log.Info(TAG + "TapBox: " + id);
        if (id == "adsbox")
        {
            if (!Game.CheckInternet()) return;
            showRewardedVideo();
        }
        else if (id == "pollbox")
        {
            if (!Game.CheckInternet()) return;
            showPoll();
        }
        else if (id == "welcomebox")
        {
            Log.Info("Show the welcome box");
            showBoxPopup(id);
            Prefs.WelcomeBoxOpened = true;
            SaveGrant();
        }
        else if (IsFreeBox(id))
        {
            var hearts = Game.GetNumHearts();
            if (hearts < button.NumHearts)
            {
                // Counted from the card itself: the stored count may be from before the last win.
                var message = Localization.Count("freebox_popup_message", button.NumHearts - hearts);
                Log.Info("message: " + message);
                Game.ShowPopup(Localization.KeyValue("freebox_popup_title"), message, "OK");
            }
            else
            {
                // Progression moves on before the grant, but the reward does not shift to the next
                // row, because showBoxPopup reads the card as it was last filled. SaveGrant comes
                // last, once both the step and the unlocked levels are in place.
                Prefs.Progression += 1;
                showBoxPopup(id);
                SaveGrant();
            }
        }
        else TS_Purchaser.Instance?.BuyProductID(id);
        // Set for cards that grant later too, such as a purchase or a video. The returns for a
        // missing connection leave the previous id in place.
        curPurchaseId = id;
    }

    /// <summary>The free card is any card whose name holds "freebox"; the tap and the opening test it alike.</summary>
    static bool IsFreeBox(string id) => id.Contains("freebox", StringComparison.Ordinal);

    public void showBoxPopup(string id)
    {
        var card = getItemWithId(id);
        showBoxPopup(id, card?.GetColor() ?? Color.White, card?.BoxScale ?? 1f);
    }

    public void showBoxPopup(string id, Color color, float scale)
    {
        Log.Info(TAG + "showBoxPopup: " + id);
        var card = getItemWithId(id);
        var title = card?.TextTitle?.Content ?? "";
        // An id without a card counts as zero levels.
        var n = card?.NumConsumable ?? 0;
        curPurchaseId = id;
        // Random picking needs both the config switch and an ads box; other boxes unlock with
        // isRandom false.
        unlockNextPuzzles(n, Config.IsRandomPuzzles && id.Contains("adsbox", StringComparison.Ordinal));
        Game.PlaySound("box_unlock");
        // The levels are already unlocked at this point, so a reward that arrives while the page
        // is hidden still counts and just skips the staging.
        if (IsHidden) return;
        if (BoxPopupI is { } popup)
        {
            popup.Show();
            popup.Intro();
            popup.Init(id, title, color, scale);
        }
        MenuManagerI?.Outro();
        Slide(ViewportI, false);
        Slide(HeaderI, false);
    }

    public void unlockNextPuzzles(int num, bool isRandom)
    {
        Log.Info(TAG + "unlockNextPuzzles: " + num);
        // Copies the result into a new list and replaces the previous box's levels; without a grid
        // the list is empty, not null.
        NewPuzzles = Grid is { } g ? new List<BtLevel>(g.UnlockNextPuzzles(num, isRandom)) : new List<BtLevel>();
        Grid?.UpdateHUD();
    }

    public void OpenBox()
    {
        Log.Info(TAG + "OpenBox: " + curPurchaseId + " " + Num(Prefs.Progression));
        if (curPurchaseId == "welcomebox")
        {
            WelcomeBoxI?.SceneObject.SetActive(false);
            UpdateBadges();
        }
        BoxPopupI?.OpenBox();
        // The tap has already raised Progression, so with five rows the last box arrives here as 5
        // >= 5 and the closing message appears.
        if (IsFreeBox(curPurchaseId) && Prefs.Progression >= Rows.Count)
        {
            Game.ShowPopup(Localization.KeyValue("btn_more_puzzles"),
                Localization.KeyValue("premium_support") + " " + Localization.GetEmoji("wink") + "\n\n-Vellan", "OK");
            HideBadges();
        }
    }

    public void closeBoxPopup() => BoxPopupI?.PopupI?.GetComponent<MovingUI>()?.Outro();

    // ---- rewards ----

    public override void onVideoReward()
    {
        // Without a card there is no id to grant, so the base handler and the save are skipped as
        // well.
        if (AdsBoxI == null)
        {
            Log.Error(TAG + "Error : AdsBoxI is null " + SceneObject.Name);
            return;
        }
        showBoxPopup(AdsBoxI.Id);
        base.onVideoReward();
        SaveGrant();
    }

    public override void onPollReward()
    {
        // Unlike the video reward, a missing card skips just the popup; the base handler and the
        // save still run.
        if (PollBoxI != null) showBoxPopup(PollBoxI.Id);
        base.onPollReward();
        SaveGrant();
    }

    public override void onFacebookShare() { base.onFacebookShare(); SocialBox(BtFacebookShare); }
    public override void onFacebookLike() { base.onFacebookLike(); SocialBox(BtFacebookLike); }
    public override void onTwitterShare() { base.onTwitterShare(); SocialBox(BtTwitterShare); }
    public override void onTwitterFollow() { base.onTwitterFollow(); SocialBox(BtTwitterFollow); }
    public override void onInstagramShare() { base.onInstagramShare(); SocialBox(BtInstagramShare); }
    public override void onInstagramFollow() { base.onInstagramFollow(); SocialBox(BtInstagramFollow); }

    void SocialBox(Button? social)
    {
        if (SocialBoxI == null) return;
        // The popup takes the colour of the tapped button's "Circle" child, falling back to the
        // card's colour when the button, child or image is missing.
        var circle = social?.SceneObject.Transform.Find("Circle")?.SceneObject.GetComponent<Image>();
        showBoxPopup(SocialBoxI.Id, circle?.Color ?? SocialBoxI.GetColor(), boxScale);
        SaveGrant();
    }

    public override void OnProcessPurchase(string id)
    {
        base.OnProcessPurchase(id);
        // This product unlocks no levels: it ends in a thank-you message, before the card lookup.
        if (id == "croissant")
        {
            Game.ShowPopup(Localization.KeyValue("thank_you"), Localization.ParseEmojis(":simple_smile:") + "\n\n-Vellan", "OK");
            return;
        }
        // Checked first because showBoxPopup accepts an unknown id and would stage an untitled box
        // with zero levels.
        if (getItemWithId(id) != null)
        {
            showBoxPopup(id);
            SaveGrant();
        }
        else Log.Info(TAG + "Boxes: Error: No purchase id found: " + id);
    }
}
