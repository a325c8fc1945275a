/*
 * Sells and shows the two tips of a puzzle: PopupHint holds the rules, while each BtHint keeps its
 * own look and locked flag. Init sets the buttons from the unlock state in Singleton, and Show
 * opens the panel. A tap goes from BtHint.Tap to PopupHint.TapHint, where a bought tip shows its
 * text and a locked one spends a hint from TS_Prefs, records the unlock and starts the bulb
 * animation. When that ends, BtHint.UnlockAnimEnd unlocks the button and sends the tap again, and
 * this second pass shows the text. Closing plays Outro, whose delayed call to Hide switches the
 * object off.
 */
using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The hint popup of a running puzzle: two tips, each bought for one hint (tip 2 only after tip 1)
/// and free once bought, the hint balance, the share panel and a link to the hint shop.
/// </summary>
public partial class PopupHint : Behaviour
{
    public static PopupHint? Instance
    {
        get => RunStatic<PopupHint, PopupHint>.Value;
        set => RunStatic<PopupHint, PopupHint>.Value = value;
    }

    public bool IsShown;
    /// <summary>
    /// Set by close and cleared by Show, so it stays true after Hide has run; IsOpen therefore
    /// needs both flags.
    /// </summary>
    public bool isClosing;
    public UIText? TextI;
    public UIText? TextShadowI;
    public Image? BackgroundHintI;
    public Color ColorBackground1 = new(1f, 1f, 1f, 0.9f);
    public Color ColorBackground2 = new(1f, 0.95f, 0.75f, 1f);
    public SceneObject? BackgroundI;
    public SceneObject? MessageI;
    public SceneObject? HeaderI;
    public SceneObject? SocialCont;
    public TS_Social? SocialI;
    public SceneObject? HintIconI;
    public Vector3 hintIconScale = Vector3.One;
    public UIText? TextHintsI;
    public Vector2 textHintsPos;
    public Vector2 textHintsScale = Vector2.One;
    public BtHint? BtHint1;
    public BtHint? BtHint2;
    public SceneObject? BtHintsShopI;
    public SceneObject? BtHintsShopHaloI;
    public UIText? TextTuto;
    public SceneObject? FeedbackHints;
    public SceneObject? Header2I;
    public SceneObject? ShopI;
    public SceneObject? hintsShop;

    static Singleton Game => Singleton.Instance!;
    static TS_Prefs Prefs => TS_Prefs.Instance!;

    protected override void OnDestroy() => RunStatic<PopupHint, PopupHint>.ClearIf(this);

    protected override void Start()
    {
        Instance = this;
        // The resting scale and position are taken here, before any animation runs. canUseHint and
        // moveHintToButton go back to them before each pulse, so quick repeated taps don't build
        // up an offset or a larger size.
        if (HintIconI != null) hintIconScale = HintIconI.Transform.LocalScale;
        if (TextHintsI != null)
        {
            textHintsPos = TextHintsI.RectTransform.AnchoredPosition;
            var s = TextHintsI.Transform.LocalScale;
            textHintsScale = new Vector2(s.X, s.Y);
        }
        if (!Prefs.FirstHints) hideTuto();
    }

    void hideTuto()
    {
        // Written to the preferences, so the tutorial text stays hidden in later popups too: Start
        // calls this again whenever the flag is already false.
        Prefs.FirstHints = false;
        TextTuto?.SceneObject.SetActive(false);
        FeedbackHints?.SetActive(false);
    }

    public void Init()
    {
        SetTexts("");
        var game = Game;
        var hint1 = game.IsHint1Unlocked();
        if (BtHint1 != null)
        {
            // Unlock has to come first, because Unselect returns early on a locked button.
            // Unselect then cancels the one-second colour tween that Unlock started and sets the
            // colour at once.
            if (hint1) { BtHint1.Unlock(); BtHint1.Unselect(); }
            else BtHint1.Lock();
        }
        if (BtHint2 != null)
        {
            if (game.IsHint2Unlocked()) { BtHint2.Unlock(); BtHint2.Unselect(); BtHint2.Enable(); }
            else
            {
                // Lock paints the locked colour, so it runs before Disable, which paints over it.
                // While tip 1 is locked this button can't be tapped; once tip 1 is bought, Enable
                // leaves it locked but clickable, ready to be bought.
                BtHint2.Lock();
                if (hint1) BtHint2.Enable();
                else BtHint2.Disable();
            }
        }
        var title = Localization.KeyValue("tip_title").ToUpperInvariant();
        BtHint1?.SetText(title + " #1");
        BtHint2?.SetText(title + " #2");
        resetBackgrounds();
        // Starts the backdrop fully transparent, so that Intro has something to fade in from.
        if (BackgroundImage is { } backdrop) backdrop.Color = backdrop.Color with { A = 0 };
    }

    Image? BackgroundImage => BackgroundI?.GetComponent<Image>();

    /// <summary>Shown and not closing.</summary>
    public bool IsOpen => IsShown && !isClosing;

    public void Show()
    {
        SceneObject.SetActive(true);
        FillSharePanel();
        updateHud();
        IsShown = true;
        PopupFail.Instance?.TipsShown(true);
        Intro();
        CheckNoMoreHints();
        BtHintsShopI?.SetActive(!TutorialIsActive());
        isClosing = false;
    }

    /// <summary>
    /// Partial methods of this form are optional: where one has no body, C# drops the calls to it
    /// and Show simply goes on.
    /// </summary>
    partial void FillSharePanel();
    partial void CheckNoMoreHints();
    /// <summary>
    /// A partial method without a body can't return a value, so the answer comes back through the
    /// ref argument and stays false when nothing sets it.
    /// </summary>
    static bool TutorialIsActive() { var active = false; TutorialIsActiveImpl(ref active); return active; }
    static partial void TutorialIsActiveImpl(ref bool active);

    public void Hide()
    {
        SceneObject.SetActive(false);
        IsShown = false;
        PuzzleManager.Instance?.FreeScreenshots(all: false);
    }

    /// <summary>
    /// The balance last drawn. Update compares it with Prefs.NumHints while the popup is shown, so
    /// a balance changed elsewhere is redrawn without any notification. The starting value of -1
    /// differs from every balance of zero or more.
    /// </summary>
    [NonCopied] int _shownHints = -1;

    void updateHud()
    {
        var n = _shownHints = Prefs.NumHints;
        if (TextHintsI != null) TextHintsI.Content = n.ToString(CultureInfo.InvariantCulture);
        // The halo draws attention to the shop button only when the balance is exactly zero.
        BtHintsShopHaloI?.SetActive(n == 0);
    }

    void Intro()
    {
        // Drops the Hide that a recent Outro left waiting on this object; otherwise a popup
        // reopened within that second would switch itself off.
        Tween.Cancel(SceneObject);
        if (BackgroundI != null && BackgroundImage is { } img)
        {
            Tween.Cancel(BackgroundI);
            // Fades from the current alpha, not from zero, so reopening during a close carries on
            // without a jump.
            Tween.Alpha(BackgroundI, () => img.Color.A, a => img.Color = img.Color with { A = a }, 1f, 0.3f);
        }
        PanelMotion.Intro(SocialCont, 0.6f, 0.3f);
        PanelMotion.Intro(MessageI, 0.6f, 0.3f);
        PanelMotion.Intro(HeaderI, 0.6f, 0.3f);
    }

    void Outro()
    {
        Tween.Cancel(SceneObject);
        if (BackgroundI != null && BackgroundImage is { } img)
        {
            Tween.Cancel(BackgroundI);
            // The backdrop waits 0.3 s for the panels to leave and then fades for 0.3 s, so it is
            // gone at 0.6 s, before Hide runs at 1 s.
            Tween.Alpha(BackgroundI, () => img.Color.A, a => img.Color = img.Color with { A = a }, 0f, 0.3f).SetDelay(0.3f);
        }
        PanelMotion.Outro(SocialCont, 0.3f);
        PanelMotion.Outro(MessageI, 0.3f);
        PanelMotion.Outro(HeaderI, 0.3f);
        Tween.Delay(SceneObject, 1f, Hide);
    }

    protected override void Update()
    {
        if (Input.GetKey(KeyCode.Escape)) TapClose();
        else if (IsShown && Prefs.NumHints != _shownHints) updateHud();
    }

    public void TapClose()
    {
        Game.PlayTapSound();
        close();
    }

    void close()
    {
        // A second close during the outro would restart the animation, push Hide back and notify
        // the host again.
        if (isClosing) return;
        PuzzleManager.Instance?.HidePopupHint();
        Outro();
        isClosing = true;
        PopupFail.Instance?.TipsShown(false);
    }

    // ---- tips ----

    public void TapHint(BtHint button)
    {
        if (button == BtHint1) TapHint1(button);
        else if (button == BtHint2) TapHint2(button);
        // Any tap on a tip ends the tutorial, even one refused for lack of hints.
        hideTuto();
    }

    void TapHint1(BtHint button)
    {
        resetBackgrounds();
        if (button.IsUnLocked)
        {
            showHint1();
            Game.GetSound("show_hint").Play();
        }
        else if (canUseHint())
        {
            // The hint is spent and the unlock recorded before the animation starts, so the
            // purchase doesn't depend on the animation finishing. The text is not shown here but
            // when UnlockAnimEnd repeats the tap.
            useHint();
            unlockHint1();
            moveHintToButton(button);
        }
        BtHint2?.Unselect();
    }

    void TapHint2(BtHint button)
    {
        resetBackgrounds();
        if (button.IsUnLocked) showHint2();
        else if (canUseHint())
        {
            useHint();
            unlockHint2();
            moveHintToButton(button);
        }
        BtHint1?.Unselect();
    }

    bool canUseHint()
    {
        // More than a test: with no hints left it also plays the error sound, pulses the hint icon
        // to twice its size and back, and clears the tip text.
        if (Prefs.NumHints > 0)
        {
            Log.Info("You can use use Hints");
            return true;
        }
        Game.GetSound("error").Play();
        if (HintIconI != null)
        {
            HintIconI.Transform.LocalScale = hintIconScale;
            Tween.Cancel(HintIconI);
            Tween.Scale(HintIconI, hintIconScale * 2f, 0.5f).SetPingPong(1).SetEase(Ease.OutCirc);
        }
        SetTexts("");
        Log.Info("You can't use use Hints >>>>>");
        return false;
    }

    void useHint()
    {
        Prefs.NumHints -= 1;
        updateHud();
        PuzzleManager.Instance?.UpdateHints();
    }

    void unlockHint1()
    {
        Game.UnlockHint1();
        // Buying tip 1 is what makes tip 2 purchasable; its button stays locked but now accepts
        // taps.
        BtHint2?.Enable();
        Game.GetSound("unlock_hint").Play();
        SetTexts("");
        TS_Analytics.Instance?.TrackTimeToUnlockHint1(Game.PuzzleName ?? "", PuzzleManager.Instance?.GetTimeElapsed() ?? 0);
    }

    void unlockHint2()
    {
        Game.UnlockHint2();
        Game.GetSound("unlock_hint").Play();
        SetTexts("");
        TS_Analytics.Instance?.TrackTimeToUnlockHint2(Game.PuzzleName ?? "", PuzzleManager.Instance?.GetTimeElapsed() ?? 0);
    }

    /// <summary>The unlock animation: a lit bulb flies from the hint icon to the tip's button.</summary>
    void moveHintToButton(BtHint button)
    {
        if (button.LigthOnI != null && HeaderI != null && HintIconI != null)
        {
            var target = button.LigthOnI.Transform.Position;
            var copy = SceneObject.Instantiate(button.LigthOnI, HeaderI.Transform, true);
            // The source light is inactive while its button is locked, so the copy and its direct
            // children have to be switched on to be seen.
            copy.SetActive(true);
            foreach (var child in copy.Transform.Children) child.SceneObject.SetActive(true);
            copy.Transform.Position = HintIconI.Transform.Position;
            copy.Transform.LocalScale = new Vector3(0.6f);
            // Takes only X and Y from the target and keeps the copy's own Z, so the bulb stays at
            // its depth while it moves.
            Tween.Move(copy, new Vector3(target.X, target.Y, copy.Transform.Position.Z), 1.5f).SetEase(Ease.InOutExpo)
                .SetOnComplete(() => { button.UnlockAnimEnd(); Destroy(copy); });
            Tween.Scale(copy, 1f, 1.5f).SetEase(Ease.InOutExpo);
        }
        else button.UnlockAnimEnd();
        // Blocks taps during the 1.5 s flight. The button still counts as locked then, so another
        // tap would spend a second hint on the same tip.
        button.SetClickable(false);
        button.Select();
        if (TextHintsI == null) return;
        var rt = TextHintsI.RectTransform;
        rt.AnchoredPosition = textHintsPos;
        rt.LocalScale = new Vector3(textHintsScale, 1f);
        Tween.Cancel(TextHintsI.SceneObject);
        Tween.MoveAnchoredX(TextHintsI.SceneObject, textHintsPos.X + 60, 0.5f).SetPingPong(1).SetEase(Ease.OutExpo);
        Tween.Scale(TextHintsI.SceneObject, new Vector3(textHintsScale * 1.2f, 1f), 0.5f).SetPingPong(1).SetEase(Ease.OutExpo);
    }

    void showHint1()
    {
        // The text key comes from the puzzle name: "Snapshot" gives "snapshot_tip", and on an
        // Android build "snapshot_tip_android". No other puzzle has a separate Android text for
        // tip 1.
        var key = Game.PuzzleName!.ToLowerInvariant() + "_tip";
        if (VTDevice.IsAndroidBuild && key == "snapshot_tip") key += "_android";
        showHint(Localization.KeyValue(key));
        BtHint1?.Select();
        BtHint2?.Unselect();
        Game.GetSound("show_hint").Play();
        SetShadow(new Vector2(4, -4));
    }

    void showHint2()
    {
        showHint(Localization.KeyValue(Game.PuzzleName!.ToLowerInvariant() + "_tip2"));
        BtHint2?.Select();
        BtHint1?.Unselect();
        Game.GetSound("show_hint").Play();
        SetShadow(new Vector2(-4, -4));
    }

    void SetShadow(Vector2 offset)
    {
        if (TextI?.GetComponent<Shadow>() is { } shadow) shadow.EffectDistance = offset;
    }

    void showHint(string message)
    {
        // Puts the first background colour back, so the highlight tween plays in full each time,
        // even when the same tip is shown twice.
        resetBackgrounds();
        if (BackgroundHintI != null)
        {
            var bg = BackgroundHintI;
            Tween.Cancel(bg.SceneObject);
            Tween.Color(bg.SceneObject, () => bg.Color, c => bg.Color = c, ColorBackground2, 3f).SetEase(Ease.OutExpo);
        }
        foreach (var t in new[] { TextI, TextShadowI })
        {
            if (t == null) continue;
            t.Transform.LocalScale = new Vector3(0.9f);
            Tween.Cancel(t.SceneObject);
            Tween.Scale(t.SceneObject, 1f, 3f).SetEase(Ease.OutExpo);
        }
        SetTexts(message);
    }

    void resetBackgrounds()
    {
        if (BackgroundHintI == null) return;
        Tween.Cancel(BackgroundHintI.SceneObject);
        BackgroundHintI.Color = ColorBackground1;
    }

    void SetTexts(string text)
    {
        if (TextI != null) TextI.Content = text;
        if (TextShadowI != null) TextShadowI.Content = text;
    }

    // ---- shop link ----

    public void TapHintsShop()
    {
        Tween.Cancel(SceneObject);
        TapClose();
        // Scheduled after TapClose because Outro cancels the tweens on this object and would take
        // this delay with it. At 0.6 s it also fires before Hide at 1 s.
        if (!TutorialIsActive()) Tween.Delay(SceneObject, 0.6f, () => PuzzleManager.Instance?.GotoHints());
    }

    /// <summary>Closes the embedded shop view; the game never opens one, so without it only the panels move back.</summary>
    public void TapCloseHintsShop()
    {
        PanelMotion.Intro(Transform.Find("Body")?.SceneObject);
        PanelMotion.Outro(Header2I);
        PanelMotion.Outro(ShopI);
        if (hintsShop == null) return;
        CloseEmbeddedShop(hintsShop);
        // Leaves the shop 0.3 s to slide out before its object is destroyed.
        Tween.Delay(SceneObject, 0.3f, destroyHintsShop);
    }

    partial void CloseEmbeddedShop(SceneObject shop);

    void destroyHintsShop()
    {
        if (hintsShop != null) Destroy(hintsShop);
        hintsShop = null;
    }

    public void TapShop() { }
    public void TapVideo1() { }
    public void TapVideo2() { }
}

/// <summary>One tip button of the hint popup.</summary>
public class BtHint : Behaviour
{
    public SceneObject? LigthOffI;
    public SceneObject? LigthOnI;
    public Image? BackgroundI;
    public ParticleSystem? PartI;
    public UIText? TextI;
    public Color ColorLocked = new(0.85f, 0.85f, 0.88f, 1f);
    public Color ColorSelected = new(1f, 0.84f, 0.3f, 1f);
    public Color ColorUnSelected = new(1f, 0.95f, 0.8f, 1f);
    public Color ColorDisabled = new(0.6f, 0.6f, 0.62f, 0.6f);
    /// <summary>
    /// The button's copy of the unlock state, changed by Lock and Unlock alone. TapHint1 and
    /// TapHint2 read it to choose between showing and buying, so it must agree with the state in
    /// Singleton, which Init copies in.
    /// </summary>
    public bool IsUnLocked;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } b) b.OnClick.AddListener(Tap);
    }

    public void SetText(string text)
    {
        if (TextI != null) TextI.Content = text.ToUpperInvariant();
    }

    internal void SetClickable(bool clickable)
    {
        if (GetComponent<Button>() is { } b) b.Interactable = clickable;
    }

    void SetBackground(Color c)
    {
        if (BackgroundI != null) BackgroundI.Color = c;
    }

    public void Disable()
    {
        SetBackground(ColorDisabled);
        SetClickable(false);
    }

    public void Enable()
    {
        // Changes the colour and clickability but not IsUnLocked, so an enabled button may still
        // have to be paid for.
        SetBackground(ColorLocked);
        SetClickable(true);
    }

    public void Lock()
    {
        IsUnLocked = false;
        LigthOffI?.SetActive(true);
        LigthOnI?.SetActive(false);
        SetBackground(ColorLocked);
    }

    public void Unlock()
    {
        IsUnLocked = true;
        LigthOffI?.SetActive(false);
        LigthOnI?.SetActive(true);
        setColor(ColorUnSelected, 1f);
    }

    public void setColor(Color color, float seconds)
    {
        if (BackgroundI == null) return;
        var bg = BackgroundI;
        // Ends the running colour tween first, so that two tweens don't write the same colour;
        // Select relies on this when it follows Unlock directly.
        Tween.Cancel(bg.SceneObject);
        Tween.Color(bg.SceneObject, () => bg.Color, c => bg.Color = c, color, seconds);
    }

    public void Select()
    {
        setColor(ColorSelected, 1f);
        PartI?.SceneObject.SetActive(true);
    }

    public void Unselect()
    {
        // A locked button keeps its locked or disabled colour when the other tip is chosen.
        if (!IsUnLocked) return;
        if (BackgroundI != null)
        {
            Tween.Cancel(BackgroundI.SceneObject);
            BackgroundI.Color = ColorUnSelected;
        }
        PartI?.SceneObject.SetActive(false);
    }

    public void Tap() => PopupHint.Instance?.TapHint(this);

    public void UnlockAnimEnd()
    {
        SetClickable(true);
        // Must come before the repeated tap: TapHint then finds the tip unlocked and shows its
        // text, whereas a button still locked would be charged for again.
        Unlock();
        PopupHint.Instance?.TapHint(this);
    }
}
