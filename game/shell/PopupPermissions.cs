/*
 * Walks the player through two typed pages, then asks for the runtime permissions. Show activates
 * the popup, showPage picks the page, and TapNext moves on or ends in Outro, which asks and hides.
 * Each page is a chain: page1 or page2 hands its texts to Write, the first one running and the
 * others paused, and the end of a text runs a step such as text1End that animates or resumes what
 * follows. The fields _steps, _relays and _empty hold the chain's state per label, and Update lets
 * a tap cut the typing short.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The two-page explainer shown before the runtime permissions are asked: typed texts, icons that
/// pop in, then a picture of the system's permission dialog. Closing it asks the permissions.
/// </summary>
public class PopupPermissions : Behaviour
{
    public const string TAG = "[PermissionsPopup]: ";

    public TutorialManager? TutorialI;
    public SceneObject IOSI = null!;
    public SceneObject AndroidI = null!;
    public Text TextNextI = null!;
    public Text textPrivacy = null!;
    public Button BtnNextI = null!;
    public MovingUI PopupI = null!;
    public List<SceneObject> Pages = new();
    /// <summary>
    /// Counts from 1, so the page shown is Pages[curPageId - 1].
    /// </summary>
    public int curPageId = 1;
    public Text Text1I = null!;
    public Text Text2I = null!;
    public Text Text3I = null!;
    public List<SceneObject> Icons = new();
    public Image NoClickI = null!;
    public Text TextIOSI = null!, TextIOSI_deny = null!, TextIOSI_allow = null!;
    public Text TextAndroidI = null!, TextAndroidI_deny = null!, TextAndroidI_allow = null!, TextAndroidI_num = null!;
    public bool isPrivacyWritten;
    /// <summary>
    /// NoClickI's colour as Start found it; Show puts it back only if its alpha is above 0.
    /// </summary>
    public Color prevNoClickColor;

    /// <summary>
    /// Invariant casing keeps the device's culture out of it: "i" becomes "I" even under a Turkish
    /// locale.
    /// </summary>
    static string Upper(string key) => Localization.KeyValue(key).ToUpperInvariant();
    static Typewriter TW(Text t) => t.SceneObject.GetOrAddComponent<Typewriter>();

    protected override void Start()
    {
        prevNoClickColor = NoClickI.Color;
        TextIOSI.Content = Localization.KeyValue("permissions_ios");
        TextIOSI_deny.Content = Localization.KeyValue("permissions_ios_deny");
        TextIOSI_allow.Content = Localization.KeyValue("permissions_ios_allow");
        TextAndroidI.Content = Localization.KeyValue("permissions_android");
        TextAndroidI_deny.Content = Upper("permissions_android_deny");
        TextAndroidI_allow.Content = Upper("permissions_android_allow");
        TextAndroidI_num.Content = Localization.KeyValue("permissions_android_num");
    }

    public void Show()
    {
        Log.Info(TAG + "Show");
        SceneObject.SetActive(true);
        curPageId = 1;
        showPage(curPageId);
        Intro();
        if (prevNoClickColor.A > 0) NoClickI.Color = prevNoClickColor;
    }

    public void Hide() => SceneObject.SetActive(false);

    public void Intro()
    {
        BtnNextI.Interactable = true;
        PopupI.Intro(0, 0);
        NoClickI.RaycastTarget = true;
        NoClickI.Color = VTColor.Alpha(NoClickI.Color, 0);
        Tween.Cancel(NoClickI);
        Tween.Alpha(NoClickI, () => NoClickI.Color.A, a => NoClickI.Color = VTColor.Alpha(NoClickI.Color, a), PopupManager.DimAlpha, 0.6f);
    }

    public void Outro()
    {
        BtnNextI.Interactable = false;
        PopupI.Outro(0, 0);
        TS_Permissions.Instance!.AskAllPermissions();
        Tween.Cancel(NoClickI);
        Tween.Alpha(NoClickI, () => NoClickI.Color.A, a => NoClickI.Color = VTColor.Alpha(NoClickI.Color, a), 0f, 0.6f);
        // Drops delays still pending on this popup, such as the one text1End sets. It must stay
        // above the two delays below, which have the same owner and would be cancelled too.
        Tween.Cancel(this);
        // Set for 1, later than the hide at 0.6, so the tutorial moves on once the popup is gone;
        // the instance is looked up again when the delay ends.
        if (TutorialManager.IsActive) Tween.Delay(this, 1f, () => TutorialManager.Instance?.NextStep());
        Tween.Delay(this, 0.6f, () =>
        {
            NoClickI.RaycastTarget = false;
            Hide();
        });
    }

    public void close() => Outro();

    public void TapNext()
    {
        Singleton.Instance!.PlayTapSound();
        curPageId += 1;
        // From page 1 the id becomes 2 and page2 runs; from page 2 it becomes 3, and 3 - 1 == 2
        // closes the popup.
        if (curPageId - 1 == 2) Outro();
        else showPage(curPageId);
    }

    public void TapPrivacy()
    {
        if (isPrivacyWritten) TS_Privacy.Instance?.OpenPrivacyPolicy();
    }

    public void showPage(int id)
    {
        Log.Info(TAG + "showPage: " + id);
        // All pages go off first, so an id outside the list leaves none visible.
        foreach (var p in Pages) p.SetActive(false);
        if (id >= 1 && id <= Pages.Count) Pages[id - 1].SetActive(true);
        switch (id)
        {
            case 1: page1(); break;
            case 2: page2(); break;
        }
    }

    public void page1()
    {
        Text1I.Content = "";
        Text2I.Content = "";
        Write(Text1I, Localization.KeyValue("permissions1"), text1End, paused: false);
        Write(Text2I, Localization.KeyValue("permissions2"), text2End, paused: true);
        Write(textPrivacy, Upper("privacy_policy"), text3End, paused: true);
        Write(TextNextI, Upper("btn_next") + " >", null, paused: true);
        // Icons start at zero size because text1End grows them to 1.
        foreach (var icon in Icons) icon.Transform.LocalScale = Vector3.Zero;
        BtnNextI.SceneObject.SetActive(false);
    }

    public void page2()
    {
        Text2I.Content = "";
        BtnNextI.SceneObject.SetActive(false);
        TextNextI.Content = "";
        var android = VTDevice.IsAndroidBuild;
        var iphone = VTDevice.IsIPhoneBuild;
        // The picture for this build starts at zero size for text4End to grow, and the other is
        // switched off; on any other build both stay as they are.
        if (android)
        {
            AndroidI.SetActive(true);
            AndroidI.Transform.LocalScale = Vector3.Zero;
            IOSI.SetActive(false);
        }
        else if (iphone)
        {
            IOSI.SetActive(true);
            IOSI.Transform.LocalScale = Vector3.Zero;
            AndroidI.SetActive(false);
        }
        Write(Text3I, Localization.KeyValue("permissions_allow"), text4End, paused: false);
        Write(TextNextI, Upper("btn_ask_persmissions"), null, paused: true);
    }

    public void text1End()
    {
        // Starts are staggered by 0.2: with three icons they begin at 0, 0.2 and 0.4, and Text2I
        // resumes at 0.6 without waiting for the last icon to reach full size.
        for (var k = 0; k < Icons.Count; k++)
            Tween.Scale(Icons[k], 1f, 1f).SetEase(Ease.OutBack).SetDelay(0.2f * k);
        Tween.Delay(this, 0.2f * Icons.Count, endAnim);
    }

    public void endAnim() => ResumeWriting(Text2I);

    public void text2End() => ResumeWriting(textPrivacy);

    public void text3End()
    {
        isPrivacyWritten = true;
        ResumeWriting(TextNextI);
        BtnNextI.SceneObject.SetActive(true);
    }

    public void text4End()
    {
        var android = VTDevice.IsAndroidBuild;
        var iphone = VTDevice.IsIPhoneBuild;
        // Tests the platforms in the same order as page2, so the picture grown here is the one
        // page2 activated.
        var picture = android ? AndroidI : iphone ? IOSI : null;
        // Without a dialog picture there is nothing to wait for: the ask button shows at once, so the explainer can always close.
        if (picture == null) { anim2End(); return; }
        Tween.Scale(picture, 1f, 1f).SetEase(Ease.OutBack).SetOnComplete(anim2End);
    }

    public void anim2End()
    {
        BtnNextI.SceneObject.SetActive(true);
        ResumeWriting(TextNextI);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        // TextNextI is left out on purpose of this test: while only the button's own label is
        // typing, a tap is not taken as a skip.
        if (!(TW(Text1I).IsWriting || TW(Text2I).IsWriting || TW(Text3I).IsWriting || TW(textPrivacy).IsWriting)) return;
        TW(Text1I).End();
        TW(Text2I).End();
        TW(Text3I).End();
        TW(TextNextI).End();
        TW(textPrivacy).End();
        BtnNextI.SceneObject.SetActive(true);
        // The skip may come before text1End has run, so the icons get their full size directly.
        foreach (var icon in Icons) icon.Transform.LocalScale = Vector3.One;
        // The policy link is written out in full now, so it works as if typed.
        isPrivacyWritten = true;
    }

    /// <summary>
    /// Types a text with its chain step at the end. An empty text (a missing key) has nothing to
    /// type: its step runs when it would have started or been resumed, so the chain cannot stall.
    /// </summary>
    void Write(Text label, string text, Action? onEnd, bool paused)
    {
        var tw = TW(label);
        // The relay stays detached while the old text is replaced, so a stop raised by Stop, Reset
        // or Play cannot run the new step early.
        tw.OnWritingStoppped -= RelayOf(label);
        _empty.Remove(label);
        _steps[label] = onEnd;
        if (text.Length == 0)
        {
            tw.Stop();
            tw.Reset();
            _empty.Add(label);
            if (!paused) RunStep(label);
            return;
        }
        tw.Play(text);
        tw.OnWritingStoppped += RelayOf(label);
        if (paused) tw.Pause();
    }

    void ResumeWriting(Text label)
    {
        // An empty label has no typing to resume, so its step runs in place of the stop event.
        if (_empty.Contains(label)) RunStep(label);
        else TW(label).Resume();
    }

    /// <summary>
    /// Step still to run for each label; null once it has run or when nothing follows.
    /// </summary>
    readonly Dictionary<Text, Action?> _steps = new();
    readonly Dictionary<Text, Action> _relays = new();
    readonly HashSet<Text> _empty = new();

    void RunStep(Text label)
    {
        if (!_steps.TryGetValue(label, out var step) || step == null) return;
        // Cleared before the call, so a step runs at most once per Write, even if the stop event
        // is raised again or the step itself writes this label.
        _steps[label] = null;
        step();
    }

    Action RelayOf(Text label)
    {
        // One cached delegate per label: a fresh lambda each time would not match on removal in
        // Write, and subscriptions would pile up.
        if (!_relays.TryGetValue(label, out var relay)) _relays[label] = relay = () => RunStep(label);
        return relay;
    }
}
