/*
 * Brings the level grid on and off screen and starts levels from it. Show sets the page's state:
 * which slots have a background, which message the bottom button carries and whether the
 * congratulation is due. Intro then animates buttons, slots and panels in, fading only the slot
 * images that Show left enabled, so Show has to come first. Outro reverses the animation, either
 * for the whole page or around one tapped button, and GoToPuzzle uses the second form once the
 * host has loaded the level. TapMore acts on the message kind that showMessages stored last.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

public partial class LevelSelection
{
    public override void Show()
    {
        base.Show();
        var hearts = S.GetNumHearts();
        numHearts = hearts;
        var n = AllPuzzles.Count;
        var tutorial = TutorialIsActive();
        if (tutorial)
        {
            BtnMoreI?.SetActive(false);
            BtnRateI?.SetActive(false);
        }
        else
        {
            BtnMoreI?.SetActive(true);
            BtnRateI?.SetActive(true);
        }
        // Outside the tutorial every level's slot shows its background.
        var slots = SlotObjects();
        // Slots are matched to levels by index only. With 60 slots and 50 levels, 0 to 49 are
        // enabled and 50 to 59 stay hidden.
        for (var i = 0; i < slots.Count; i++)
            if (slots[i].GetComponent<Image>() is { } img) img.Enabled = !tutorial && i < n;

        PuzzlesI?.SetActive(true);
        BoxesCheckIfAdsShowed();
        ArrowMoreI?.SetActive(true);
        // Runs after the arrow is switched on above, because the chosen message decides whether
        // the arrow stays.
        showMessages();

        // With no levels loaded, n is 0 and the hearts test would pass for anyone, so the count
        // check guards it. The saved flag limits the popup to one showing.
        if (hearts > 0 && CurPuzzles.Count > 0 && hearts >= n && !Prefs.Congrats)
        {
            Prefs.Congrats = true;
            S.ShowPopup(Localization.KeyValue("end_completed"), Localization.ParseEmojis(Localization.KeyValue("congrats")) + " " + Localization.GetEmoji("sunglasses"), "OK");
        }
        S.allPuzzlesUnlocked = CurPuzzles.Count >= n;
    }

    static SceneObject? LockBadge(PosPuzzle slot) => slot.Transform.Find("Lock")?.SceneObject;

    /// <summary>
    /// Keeps only the children that carry a PosPuzzle, in child order, which is the order Show
    /// counts in. Without a parent object the list is empty and Show's loop does nothing.
    /// </summary>
    List<SceneObject> SlotObjects() =>
        PositionsI == null ? new List<SceneObject>() : PositionsI.Transform.Children.Where(t => t.SceneObject.GetComponent<PosPuzzle>() != null).Select(t => t.SceneObject).ToList();

    public override void Hide() => PuzzlesI?.SetActive(false);

    /// <summary>
    /// Picks one message at random and stores its kind for TapMore. With even draws, an ordinary
    /// visit gives sharing 12.5% and tips 37.5%; the other half goes to a rating request (12.5%, if
    /// this version is unrated) or to the boxes. The premium edition has its own short list and
    /// ends early.
    /// </summary>
    void showMessages()
    {
        var rnd = GameEngine.Current.Random;
        string text;
        if (Config.isPremium)
        {
            // The free-box count is offered only while hearts are still needed: never "solve 0" or a negative count.
            var picks = BoxesHeartsRequired() > 0
                ? new[] { Localization.KeyValue("help5"), Localization.KeyValue("help6"), FreeBoxMessage() }
                : new[] { Localization.KeyValue("help5"), Localization.KeyValue("help6") };
            text = picks[rnd.Range(0, picks.Length)].ToUpperInvariant();
            SetMessage(text, MessageType.Nothing, arrow: false);
            return;
        }
        // While isFirst is set, sharing and tips are skipped. The rating branch can still win, and
        // isFirst then stays set until the box message has been shown.
        if (!isFirst && rnd.Range(0f, 1f) > 0.5f)
        {
            if (rnd.Range(0f, 1f) <= 0.25f)
            {
                text = Localization.Count("share_message", Config.NumHintsWhenFriendInstall).ToUpperInvariant();
                SetMessage(text, MessageType.Hints, arrow: true);
            }
            else
            {
                var picks = new[]
                {
                    Localization.KeyValue("support1") + " -Vellan", Localization.KeyValue("support2") + " -Vellan",
                    Localization.KeyValue("help1"), Localization.KeyValue("help4"), Localization.KeyValue("help5"),
                    Localization.KeyValue("help6"), Localization.KeyValue("help7"), Localization.KeyValue("help8"),
                };
                text = picks[rnd.Range(0, picks.Length)].ToUpperInvariant();
                // The settings tip is recognised by comparing texts, so both sides need the same
                // upper-casing; otherwise a tap on it would do nothing.
                SetMessage(text, text == Localization.KeyValue("help8").ToUpperInvariant() ? MessageType.Settings : MessageType.Nothing, arrow: false);
            }
        }
        else if (GameEngine.Current.GetOrAdd<PlatformInfo>().AppVersion != Prefs.VersionRated && rnd.Range(0f, 1f) <= 0.25f)
        {
            text = Localization.KeyValue("atr_message") + " -Vellan";
            SetMessage(text, MessageType.Review, arrow: true);
        }
        else
        {
            ArrowMoreI?.SetActive(true);
            if (isFirst)
            {
                isFirst = false;
                text = Localization.KeyValue("btn_more_puzzles").ToUpperInvariant();
                SetMessage(text, MessageType.Boxes, arrow: true);
            }
            else if (S.HasOpenedAllFreeBoxes() || BoxesHeartsRequired() <= 0)
            {
                // Prefers the menu's own level page for the count and falls back to this page when
                // there is none. If every level is already unlocked, more puzzles would be an
                // empty offer, so a rating is asked for instead.
                var menuPage = MenuLevelPage() ?? this;
                if (menuPage.CurPuzzles.Count == menuPage.AllPuzzles.Count)
                {
                    text = Localization.KeyValue("atr_message") + " -Vellan";
                    SetMessage(text, MessageType.Review, arrow: true);
                }
                else
                {
                    text = Localization.KeyValue("btn_more_puzzles").ToUpperInvariant();
                    SetMessage(text, MessageType.Boxes, arrow: true);
                }
            }
            else
            {
                text = FreeBoxMessage().ToUpperInvariant();
                SetMessage(text, MessageType.Boxes, arrow: true);
            }
        }
        Log.Info(TAG + "showMessage: " + text);
    }

    static string FreeBoxMessage() => Localization.Count("freebox_popup_message", BoxesHeartsRequired());

    /// <summary>
    /// Sets text, kind and arrow together, so what the player reads matches what TapMore does.
    /// </summary>
    void SetMessage(string text, MessageType kind, bool arrow)
    {
        if (TextMoreI != null) TextMoreI.Content = text;
        curMessageType = kind;
        ArrowMoreI?.SetActive(arrow);
    }

    public void TapMore()
    {
        if (TutorialIsActive()) return;
        // MessageType.Nothing has no case, so tapping a plain tip does nothing.
        switch (curMessageType)
        {
            case MessageType.Boxes: MenuTapBoxes(); break;
            case MessageType.Hints: share(); break;
            case MessageType.Feedback: TS_Feedback.Instance?.OpenFeedbackForm(); break;
            case MessageType.Review: RateButtonShowAlertReview(); break;
            case MessageType.Settings: TS_Plugin.Instance?.OpenSettingsPage(); break;
        }
    }

    /// <summary>
    /// The body is a callback handed to WhenRegistered, so the share link is read when that
    /// callback runs and not at the moment of the tap.
    /// </summary>
    public void share() => TS_Invitations.WhenRegistered(() =>
    {
        var text = Localization.ParseEmojis(Localization.KeyValue("twitter_message"));
        // The handle is added only if the translated text lacks it, which avoids naming it twice.
        if (!text.Contains("@Tessarim")) text += " @Tessarim";
        text = text + " " + Localization.ParseEmojis(":calling:") + S.GetShareUrl();
        ShareText(text);
        TS_Analytics.Instance?.TrackSocialHit("ShareTapped", "unknown", "LevelSelection");
    });

    /// <summary>
    /// Refreshes every button's lock state first, then animates only the unlocked set in
    /// CurPuzzles.
    /// </summary>
    public override void Intro()
    {
        base.Intro();
        Log.Info(TAG + "----- Intro: LevelSelection " + CurPuzzles.Count + " " + Prefs.TutorialStep);
        ContNumHearts?.Transform.SetAsLastSibling();
        foreach (var bt in AllPuzzles) bt.CheckIfUnlocked();
        var inHeader = BtLevel.Current?.SelectedButton;
        foreach (var bt in CurPuzzles)
        {
            // The button whose copy sits in the header is left out, so the level does not appear
            // twice.
            if (bt == inHeader) continue;
            bt.SceneObject.SetActive(true);
            bt.Intro();
        }

        var d = 0f;
        foreach (var slot in PosPuzzles)
        {
            // Set before the skip below, so a slot with a disabled image gets its badge updated
            // too. An empty slot shows no lock.
            LockBadge(slot)?.SetActive(slot.Level.Alive() && !S.IsPuzzleUnlocked(slot.Level!.Id));
            if (slot.GetComponent<Image>() is not { Enabled: true } img) continue;
            Tween.Cancel(slot.SceneObject);
            // The delay grows by 0.01 s per visible slot, giving a wave: the first starts at 0.30
            // s, the third at 0.32 s. Skipped slots do not add to it. Each fade starts from the
            // current alpha, so it carries on smoothly from an interrupted Outro.
            Tween.Alpha(slot.SceneObject, () => img.Color.A, a => img.Color = img.Color with { A = a }, 1f, 0.3f).SetDelay(d + 0.3f);
            if (slot.icon?.GetComponent<Image>() is { } icon)
            {
                Tween.Cancel(slot.icon);
                Tween.Alpha(slot.icon, () => icon.Color.A, a => icon.Color = icon.Color with { A = a }, 0.5f, 0.3f).SetDelay(d + 0.3f);
            }
            d += 0.01f;
        }

        SlideIn(ContNumHearts);
        PuzzleLogic();
        RateButtonIntro();
        if (TutorialIsActive())
        {
            BtnMoreI?.SetActive(false);
            BtnRateI?.SetActive(false);
        }
        else SlideIn(BtnMoreI);

        if (ScrollViewI != null)
        {
            var view = ScrollViewI;
            // Scrolling is off for the first 0.3 s of the animation. The earlier delay is
            // cancelled so that repeated intros leave just one pending switch-on.
            view.Enabled = false;
            Tween.Cancel(view.SceneObject);
            Tween.Delay(view.SceneObject, 0.3f, () => view.Enabled = true);
        }
    }

    public override void Outro()
    {
        base.Outro();
        // With null no button is singled out, so every living one leaves.
        Outro(null);
    }

    public void Outro(BtLevel? btLevel)
    {
        SlideOut(ContNumHearts);
        foreach (var bt in AllPuzzles)
        {
            // The tapped button is skipped, since its header copy takes over from it, and
            // destroyed buttons cannot be animated.
            if (bt == btLevel || !bt.Alive()) continue;
            bt.Outro(btLevel);
            bt.CheckIfUnlocked();
        }
        RateButtonOutro(0.03f);
        SlideOut(BtnMoreI);
        if (ScrollViewI != null) ScrollViewI.Enabled = false;
        foreach (var slot in PosPuzzles)
        {
            LockBadge(slot)?.SetActive(false);
            if (slot.GetComponent<Image>() is { } img)
            {
                // Cancelling matters here: a fade from Intro may still be waiting out its delay
                // and would bring the slot back after it had faded.
                Tween.Cancel(slot.SceneObject);
                Tween.Alpha(slot.SceneObject, () => img.Color.A, a => img.Color = img.Color with { A = a }, 0f, 0.2f);
            }
            if (slot.icon?.GetComponent<Image>() is { } icon)
            {
                Tween.Cancel(slot.icon);
                Tween.Alpha(slot.icon, () => icon.Color.A, a => icon.Color = icon.Color with { A = a }, 0f, 0.2f);
            }
        }
    }

    /// <summary>Starts a level (the button has made its header copy); false, with the grid left as it was, when the level can't start.</summary>
    public bool GoToPuzzle(BtLevel btLevel)
    {
        Log.Info(btLevel.PuzzleName);
        // The level's name, number, id, colour and the scroll position are stored on S before the
        // host is asked to load, so they already describe this level while it does.
        S.PuzzleName = btLevel.PuzzleName;
        S.PuzzleNumber = btLevel.Num;
        S.PuzzleId = btLevel.Id;
        S.PuzzleColor = btLevel.GetColor();
        if (ScrollContentI != null)
        {
            var p = ScrollContentI.LocalPosition;
            S.ScrollPos = new Vector2(p.X, p.Y);
        }
        // With no host on the page this counts as success, and the grid leaves all the same.
        if (!HostLoadPuzzle()) return false;
        Outro(btLevel);
        MenuOutro();
        return true;
    }

    /// <summary>
    /// Goes through the button's own GoToPuzzle and not the overload above, since the button has to
    /// make its header copy first. An unknown id is ignored.
    /// </summary>
    public void GoToPuzzle(int puzzleId)
    {
        if (GetPuzzleById(puzzleId) is { } bt) bt.GoToPuzzle();
    }

    public void GoToPuzzle(string puzzleName)
    {
        if (GetPuzzleByName(puzzleName) is { } bt) bt.GoToPuzzle();
    }
}
