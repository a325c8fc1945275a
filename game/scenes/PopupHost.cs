/*
 * Assembles the popup interface under one parent and wires its buttons. Build makes the
 * PopupManager with its dimmer and a container, then fills the container with the message, dialog
 * and consent panels, each a card that slides on a MovingUI. Taps on the message and dialog
 * buttons go to the manager, while the consent and permissions panels handle taps in their own
 * components. The permissions explainer sits beside the container with a dimmer of its own. Build
 * has to finish before PopupManager.Init, which uses the references stored here.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;
using static Tessarim.Game.UiKit;

namespace Tessarim.Game;

/// <summary>Builds the popup host: dimmer, message and dialog panels, the consent popup, the permissions explainer and the light bulb.</summary>
internal static class PopupHost
{
    /// <summary>
    /// Alpha is 0 so the shared dimmer starts out invisible. PopupManager.Intro later fades the
    /// alpha alone, so the red, green and blue given here are the tint seen behind a popup.
    /// </summary>
    static readonly Color Dim = Color.FromBytes(0x1B, 0x16, 0x3A, 0);

    /// <summary>
    /// The parts are stored straight into the manager's fields, which have no fallback: a panel
    /// left out here would be null when PopupManager.Init hides it.
    /// </summary>
    public static PopupManager Build(Transform parent, TutorialManager tutorial, Color blue, Color green, Color orange, Color purple)
    {
        var hostObject = Stretch("PopupManager", parent);
        var host = hostObject.AddComponent<PopupManager>();
        var noClick = Fill(Stretch("NoClick", hostObject.Transform), Dim);
        // The image covers the whole parent even while transparent, so it must not catch taps
        // until PopupManager.Intro turns this on; Hide turns it off again.
        noClick.RaycastTarget = false;
        host.NoClickI = noClick;
        host.timeTransition = 0.3f;
        // Holds the panels that share the host's dimmer. PopupManager.Intro activates this object
        // before it slides the current panel in.
        var container = Stretch("Container", hostObject.Transform);
        host.ContainerI = container;

        host.popupMessage = Panel<PopupMessage>("PopupMessage", container.Transform, host, blue, green, purple, buttons: 1);
        host.popupDialog = Panel<PopupDialog>("PopupDialog", container.Transform, host, blue, green, purple, buttons: 3);
        host.popupPrivacy = Privacy(container.Transform, host, blue, green, purple);
        host.popupPermissions = Permissions(hostObject.Transform, tutorial, blue, green, orange, purple);

        // A template that stays inactive: PopupManager.GetLightBulbs clones it and activates the
        // clones.
        var bulb = new SceneObject("LightBulb", hostObject.Transform);
        var sr = bulb.AddComponent<SpriteRenderer>();
        sr.Sprite = Art("light_bulb");
        sr.SortingLayerName = "UI";
        sr.SortingOrder = 100;
        bulb.SetActive(false);
        host.lightBulb = bulb;
        return host;
    }

    /// <summary>
    /// The position given to Centered is the rest position, the middle of the parent. The offset
    /// puts the hidden position 2400 units lower, so Intro rises from there and Outro drops back.
    /// PopupBase passes a time of 0 to both, which makes MovingUI use the 0.45 seconds set here.
    /// </summary>
    static SceneObject CardPanel(string name, Transform parent, Vector2 size)
    {
        var panel = Centered(name, parent, Vector2.Zero, size);
        Card(panel, Color.White);
        var slide = panel.AddComponent<MovingUI>();
        slide.Offset = new Vector2(0, -2400);
        slide.Time = 0.45f;
        return panel;
    }

    /// <summary>
    /// T selects the component that goes on the card; the layout depends on the button count alone.
    /// Any count above 1 builds all three buttons, so 2 gives the same panel as 3.
    /// </summary>
    static T Panel<T>(string name, Transform parent, PopupManager host, Color blue, Color green, Color purple, int buttons) where T : PopupBase, new()
    {
        var panel = CardPanel(name, parent, new Vector2(900, 900));
        var p = panel.AddComponent<T>();
        p.textTitle = TextNode("Title", panel.Transform, new Vector2(0, 340), new Vector2(800, 110), "", 60, blue, bold: true);
        p.textMessage = TextNode("Message", panel.Transform, new Vector2(0, 90), new Vector2(780, 360), "", 44, Ink);
        // A lone button sits low on the card at -300. With three, it moves up to -170 and spans
        // -230 to -110, which clears the lower pair, whose top edge is at -265.
        var b0 = PillButton("Btn0", panel.Transform, new Vector2(0, buttons > 1 ? -170 : -300), new Vector2(600, 120), green, "OK");
        p.btn0 = b0.Button; p.textButton0 = b0.Label;
        // The tap goes to the manager and not to the panel, since the manager holds the OnComplete
        // subscribers. This button reports OK, Btn1 reports Cancel and Btn2 reports Other.
        b0.Button.OnClick.AddListener(() => host.Tap1());
        // On a one-button panel btn1, btn2 and their labels stay null, which PopupBase checks for
        // before it touches them.
        if (buttons > 1)
        {
            // The pair covers -305 to -15 and 15 to 305, leaving a gap of 30 units in the middle.
            var b1 = PillButton("Btn1", panel.Transform, new Vector2(-160, -320), new Vector2(290, 110), purple, "");
            var b2 = PillButton("Btn2", panel.Transform, new Vector2(160, -320), new Vector2(290, 110), blue, "");
            p.btn1 = b1.Button; p.textButton1 = b1.Label;
            p.btn2 = b2.Button; p.textButton2 = b2.Label;
            b1.Button.OnClick.AddListener(() => host.Tap2());
            b2.Button.OnClick.AddListener(() => host.Tap3());
        }
        return p;
    }

    /// <summary>
    /// Three full-size pages lie on top of each other on one card. The title and the two buttons
    /// belong to the card, not to a page, so they remain when the page changes. No page is switched
    /// off here; PopupManager.ShowPopupPrivacy passes the wanted page to the panel's Show.
    /// </summary>
    static PopupPrivacy Privacy(Transform parent, PopupManager host, Color blue, Color green, Color purple)
    {
        var panel = CardPanel("PopupPrivacy", parent, new Vector2(920, 1240));
        var p = panel.AddComponent<PopupPrivacy>();
        p.textTitle = TextNode("Title", panel.Transform, new Vector2(0, 520), new Vector2(820, 110), "", 64, blue, bold: true);

        p.page0 = Stretch("Page0", panel.Transform);
        var shield = Centered("Icon", p.page0.Transform, new Vector2(0, 360), new Vector2(170, 170));
        Fill(shield, Color.White, "maker_logo").PreserveAspect = true;
        p.textMessage = TextNode("Message", p.page0.Transform, new Vector2(0, 20), new Vector2(800, 480), "", 44, Ink);

        p.page1 = Stretch("Page1", panel.Transform);
        TextNode("Explanation", p.page1.Transform, new Vector2(0, 130), new Vector2(800, 620), Localization.KeyValue("gdpr_page1"), 44, Ink);

        p.page2 = Stretch("Page2", panel.Transform);
        // Reads p.page2 when called, so the page must be assigned before the first row is made. In
        // a row 800 wide the label covers -370 to 190 and the switch 210 to 370, which leaves 20
        // units between them and 30 at the right edge.
        Toggle Row(string name, string key, float y, Color color)
        {
            var row = Centered(name, p.page2.Transform, new Vector2(0, y), new Vector2(800, 170));
            Fill(row, Color.FromBytes(0xF2, 0xF4, 0xFA), "ui_card", 56);
            TextNode("Label", row.Transform, new Vector2(-90, 0), new Vector2(560, 150), Localization.KeyValue(key), 44, Ink, TextAnchor.MiddleLeft);
            return Switch("Toggle", row.Transform, new Vector2(290, 0), color);
        }
        p.toggleAnalytics = Row("RowAnalytics", "gdpr_analytics", 290, green);
        p.toggleAds = Row("RowAds", "gdpr_ads", 90, green);
        p.toggleAnalytics.OnToggleChanged.AddListener(p.ToggleAnalytics);
        p.toggleAds.OnToggleChanged.AddListener(p.ToggleAds);
        var policy = TextNode("PrivacyPolicy", p.page2.Transform, new Vector2(0, -60), new Vector2(700, 80),
            "<b>" + Localization.KeyValue("privacy_policy") + "</b>", 40, blue);
        // Label turns raycasts off for text, so they must be turned on again here for the link to
        // receive taps.
        policy.RaycastTarget = true;
        policy.SceneObject.AddComponent<Button>().OnClick.AddListener(p.TapPrivacyPolicy);

        var b0 = PillButton("Btn0", panel.Transform, new Vector2(0, -330), new Vector2(680, 130), green, "");
        // The fill is nearly white, so the label is given purple in place of PillButton's default
        // white, which would be hard to read.
        var b1 = PillButton("Btn1", panel.Transform, new Vector2(0, -490), new Vector2(520, 110), Color.FromBytes(0xEE, 0xEF, 0xF6), "", purple);
        p.btn0 = b0.Button; p.textButton0 = b0.Label;
        p.btn1 = b1.Button; p.textButton1 = b1.Label;
        b0.Button.OnClick.AddListener(p.TapButton0);
        b1.Button.OnClick.AddListener(p.TapButton1);
        return p;
    }

    /// <summary>
    /// Builds a two-page explainer that does not use the host's dimmer or container. References are
    /// handed to the component as the nodes are made, and the root is switched off at the end, so
    /// it stays hidden until it is shown through PopupManager.ShowPopupPersmissions.
    /// </summary>
    static PopupPermissions Permissions(Transform parent, TutorialManager tutorial, Color blue, Color green, Color orange, Color purple)
    {
        var root = Stretch("PopupPermissions", parent);
        var p = root.AddComponent<PopupPermissions>();
        p.TutorialI = tutorial;
        // Starts at 0.6, the same level that PopupManager.DimAlpha sets for the shared dimmer, and
        // keeps the tint of Dim.
        var dim = Fill(Stretch("NoClick", root.Transform), Dim with { A = 0.6f });
        p.NoClickI = dim;

        var panel = CardPanel("Popup", root.Transform, new Vector2(920, 1300));
        // CardPanel has just added the MovingUI, so the lookup finds it.
        p.PopupI = panel.GetComponent<MovingUI>()!;

        var page1 = Stretch("Page1", panel.Transform);
        p.Text1I = TextNode("Text1", page1.Transform, new Vector2(0, 460), new Vector2(800, 260), "", 46, Ink, bold: true);
        string[] icons = ["perm_camera", "perm_microphone", "perm_torch", "perm_location", "perm_contacts"];
        for (var i = 0; i < icons.Length; i++)
        {
            // The 2 is the middle index of five icons, giving centres at -320, -160, 0, 160 and
            // 320 with gaps of 20 units. Adding or removing an icon means changing it, or the row
            // is no longer centred.
            var icon = Centered("Icon" + i, page1.Transform, new Vector2((i - 2) * 160, 230), new Vector2(140, 140));
            Fill(icon, Color.White, icons[i]).PreserveAspect = true;
            p.Icons.Add(icon);
        }
        p.Text2I = TextNode("Text2", page1.Transform, new Vector2(0, 20), new Vector2(800, 220), "", 44, SoftInk);
        p.textPrivacy = TextNode("TextPrivacy", page1.Transform, new Vector2(0, -160), new Vector2(700, 80), "", 40, blue, bold: true);
        p.textPrivacy.RaycastTarget = true;
        p.textPrivacy.SceneObject.AddComponent<Button>().OnClick.AddListener(p.TapPrivacy);

        var page2 = Stretch("Page2", panel.Transform);
        p.Text3I = TextNode("Text3", page2.Transform, new Vector2(0, 460), new Vector2(800, 260), "", 44, Ink, bold: true);
        p.AndroidI = AndroidDialog(page2.Transform, green, p);
        p.IOSI = IOSDialog(page2.Transform, blue, p);
        // The explainer opens on the first page. The order of the two Add calls below sets the
        // page indices: 0 for page1 and 1 for page2.
        page2.SetActive(false);
        p.Pages.Add(page1);
        p.Pages.Add(page2);

        var next = PillButton("BtnNext", panel.Transform, new Vector2(0, -500), new Vector2(620, 130), orange, "");
        p.BtnNextI = next.Button;
        p.TextNextI = next.Label;
        // Typewriter looks up the Text on its own object, so it is added to the text nodes
        // themselves, after all five have been assigned. At 0.03 seconds a letter, 100 letters
        // take about 3 seconds.
        foreach (var t in new[] { p.Text1I, p.Text2I, p.Text3I, p.textPrivacy, p.TextNextI })
            t.SceneObject.AddComponent<Typewriter>().Delay = 0.03f;
        next.Button.OnClick.AddListener(p.TapNext);
        root.SetActive(false);
        return p;
    }

    /// <summary>A picture of Android's permission dialog.</summary>
    static SceneObject AndroidDialog(Transform parent, Color accent, PopupPermissions p)
    {
        // Allow and Deny are plain texts without a Button, so this picture does not react to taps.
        // It starts inactive, as does the iPhone one; the component holds both objects and their
        // texts.
        var d = Centered("Android", parent, new Vector2(0, 30), new Vector2(760, 480));
        Card(d, Color.FromBytes(0xF3, 0xF1, 0xF8));
        var icon = Centered("Icon", d.Transform, new Vector2(0, 160), new Vector2(100, 100));
        Fill(icon, Color.White, "perm_camera").PreserveAspect = true;
        p.TextAndroidI = TextNode("Title", d.Transform, new Vector2(0, 30), new Vector2(660, 140), "", 38, Ink);
        p.TextAndroidI_num = TextNode("Num", d.Transform, new Vector2(0, -70), new Vector2(600, 50), "", 30, SoftInk);
        p.TextAndroidI_allow = TextNode("Allow", d.Transform, new Vector2(0, -140), new Vector2(600, 60), "", 36, accent, bold: true);
        p.TextAndroidI_deny = TextNode("Deny", d.Transform, new Vector2(0, -200), new Vector2(600, 60), "", 36, SoftInk, bold: true);
        d.SetActive(false);
        return d;
    }

    /// <summary>A picture of the iPhone's permission alert.</summary>
    static SceneObject IOSDialog(Transform parent, Color accent, PopupPermissions p)
    {
        var d = Centered("IOS", parent, new Vector2(0, 30), new Vector2(700, 380));
        Card(d, Color.FromBytes(0xF2, 0xF2, 0xF7));
        p.TextIOSI = TextNode("Title", d.Transform, new Vector2(0, 70), new Vector2(620, 160), "", 38, Ink, bold: true);
        // Deny and Allow stand side by side, covering -320 to -20 and 20 to 320 on a card 700
        // wide.
        p.TextIOSI_deny = TextNode("Deny", d.Transform, new Vector2(-170, -120), new Vector2(300, 70), "", 36, accent);
        p.TextIOSI_allow = TextNode("Allow", d.Transform, new Vector2(170, -120), new Vector2(300, 70), "", 36, accent, bold: true);
        d.SetActive(false);
        return d;
    }
}
