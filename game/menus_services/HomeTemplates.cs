/*
 * Builds the home page in code, as a tree of UI objects hung under a given parent. BuildHome makes
 * the root and its Home component first, because the helpers bind their buttons to methods of that
 * Home; the finished parts are then stored in Home's fields. BuildCreditsPopup does the same
 * around a CreditsPopup, whose buttons call the popup while the popup holds a reference back to
 * Home. The class keeps no state beyond constants, so a second call builds a separate page. Button
 * captions and titles are looked up in Localization during the build and keep the language of that
 * moment.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;
using static Tessarim.Game.UiKit;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The home page's objects with its credits popup, in the menu's reference resolution (1080 wide),
/// registered as "Menu/Home". The page is left inactive: its set-up runs when the menu first shows it.
/// </summary>
public static class HomeTemplates
{
    public const string HomePath = "Menu/Home";

    static readonly Color DeepBlue = Color.FromBytes(0x29, 0x8F, 0xD8);
    static readonly Color Yellow = Color.FromBytes(0xFF, 0xB3, 0x00);
    static readonly Color GameCenterViolet = Color.FromBytes(0x7E, 0x57, 0xC2);
    static readonly Color PlayGreen = Color.FromBytes(0x43, 0xA0, 0x47);
    /// <summary>
    /// Alpha is zero because CreditsPopup.Intro fades its dimmer in from nothing; a use without
    /// that fade has to set its own alpha, as UserReport does.
    /// </summary>
    static readonly Color Dim = new(0.1f, 0.08f, 0.2f, 0f);

    /// <summary>
    /// Hands over the method and not a finished page, so the objects and their localized texts come
    /// into being only when BuildHome is called.
    /// </summary>
    public static void Register(ResourceStore store) => store.RegisterTemplate(HomePath, BuildHome);

    public static SceneObject BuildHome(Transform? parent)
    {
        var root = SceneObject.CreateUI("Home", parent);
        // Inactive from the start, so the components wake at the first showing with their references set.
        root.SetActive(false);
        var r = (RectTransform)root.Transform;
        // Anchors on opposite corners with zero offsets make the page follow its parent's size,
        // whatever the screen's proportions.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = r.OffsetMax = Vector2.Zero;
        var home = root.AddComponent<Home>();

        home.HeroI = Hero(root);
        var credits = PillButton("BtnCredits", root.Transform, new Vector2(0, -300), new Vector2(560, 150), Yellow,
            Localization.KeyValue("btn_credits", "Credits"));
        credits.Label.FontSize = 52;
        var star = Centered("Star", credits.Button.Transform, new Vector2(-200, 0), new Vector2(70, 70));
        // The star lies on the button, so it gives up its raycast target and leaves presses to the
        // button beneath.
        Fill(star, Color.White, "home_star").RaycastTarget = false;
        credits.Button.OnClick.AddListener(home.TapCredits);

        home.FooterI = Footer(root, home);
        // The version label, just above the footer; it fills in its text at its first frame.
        var version = Node("TextBuild", root.Transform, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 390), new Vector2(600, 50), new(0.5f, 0));
        Label(version, "", 30, SoftInk).RaycastTarget = false;
        version.AddComponent<TextBuild>();
        Leaderboard(root, home);
        home.userReport = UserReport(root, home);
        home.CreditsPopupI = BuildCreditsPopup(root.Transform, home);
        return root;
    }

    /// <summary>The hero with the game's name; it grows in with the page.</summary>
    static SceneObject Hero(SceneObject root)
    {
        // The hero's box reaches down to 260 - 450 = -190, which leaves 35 units above the credits
        // button, whose top edge is at -300 + 75 = -225.
        var hero = Centered("Hero", root.Transform, new Vector2(0, 260), new Vector2(900, 900));
        var art = Centered("Picture", hero.Transform, new Vector2(0, 140), new Vector2(520, 520));
        var img = Fill(art, Color.White, "home_hero");
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var title = TextNode("Title", hero.Transform, new Vector2(0, -190), new Vector2(900, 190), "TESSARIM", 110, Color.White, bold: true);
        var sh = title.SceneObject.AddComponent<Shadow>();
        sh.EffectColor = new Color(0.16f, 0.12f, 0.35f, 0.35f);
        sh.EffectDistance = new Vector2(0, -8);
        var sub = Centered("Subtitle", hero.Transform, new Vector2(0, -330), new Vector2(800, 96));
        Fill(sub, Color.White with { A = 0.9f }, "shop_pill", 48).RaycastTarget = false;
        PillLabel(sub.Transform, 96, Localization.KeyValue("home_subtitle", "Puzzles that use your whole phone"), 38, Ink);
        return hero;
    }

    /// <summary>The footer's round buttons: community, feedback, survey and privacy.</summary>
    static SceneObject Footer(SceneObject root, Home home)
    {
        // Anchored along the whole bottom edge, so the width is the page's less 60: 1020 on a 1080
        // page. The top edge is at 40 + 330 = 370, and the version label at 390 depends on that;
        // raise both together. The slide offset of -500 is more than 370, enough to take the card
        // below the page.
        var footer = Node("Footer", root.Transform, new(0, 0), new(1, 0), new Vector2(0, 40), new Vector2(-60, 330), new(0.5f, 0));
        var slide = footer.AddComponent<MovingUI>();
        slide.Offset = new Vector2(0, -500);
        slide.Time = 0.5f;
        Card(footer, Color.White);
        (string Name, string Key, string Default, string Icon, Color Color, Action Tap)[] buttons =
        [
            ("BtnCommunity", "btn_community", "Community", "home_community", Blue, home.TapCommunity),
            ("BtnFeedback", "btn_feedback", "Feedback", "home_feedback", Green, home.TapFeedback),
            ("BtnSurvey", "btn_survey", "Survey", "home_survey", Orange, home.TapSurveyForm),
            ("BtnPrivacy", "btn_privacy", "Privacy", "home_privacy", Purple, home.TapPrivacyPolicy),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, key, def, icon, color, tap) = buttons[i];
            // Subtracting 1.5 centres four buttons around zero: x is -367.5, -122.5, 122.5 and
            // 367.5. A different number of buttons needs (count - 1) / 2 here, and probably a new
            // spacing, as the 240 wide labels nearly fill the 245 step.
            var x = (i - 1.5f) * 245f;
            var b = RoundButton(footer, name, new Vector2(x, 40), 150, color, icon);
            b.OnClick.AddListener(tap);
            var label = TextNode("Label", footer.Transform, new Vector2(x, -90), new Vector2(240, 60),
                Localization.KeyValue(key, def), 32, SoftInk, bold: true);
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 20;
            label.ResizeTextMaxSize = 32;
            // The labels are children of the footer and not of their buttons, so each takes its
            // button's name, such as "BtnSurveyLabel", to stay distinguishable among its siblings.
            label.SceneObject.Name = name + "Label";
        }
        return footer;
    }

    /// <summary>The leaderboard button with its two looks; the page picks the look of the build.</summary>
    static void Leaderboard(SceneObject root, Home home)
    {
        var o = Node("BtnLeaderboard", root.Transform, new(1, 1), new(1, 1), new Vector2(-130, -340), new Vector2(180, 180));
        var slide = o.AddComponent<MovingUI>();
        // The button's anchor is 130 from the right edge and the button is 180 wide, so a shift of
        // 400 clears the page completely.
        slide.Offset = new Vector2(400, 0);
        slide.Time = 0.5f;
        var sh = o.AddComponent<Shadow>();
        sh.EffectColor = new Color(0.16f, 0.12f, 0.35f, 0.22f);
        sh.EffectDistance = new Vector2(0, -8);
        // Both looks fill the same button object, and Home gets a reference to each so that it can
        // choose between them.
        home.GCImage = Look(o, "GCImage", GameCenterViolet, "home_trophy");
        home.GPSImage = Look(o, "GPSImage", PlayGreen, "home_gamepad");
        var b = o.AddComponent<Button>();
        b.TargetGraphic = home.GPSImage;
        b.OnClick.AddListener(home.TapLeaderboard);
        home.LeaderboardI = o;
    }

    /// <summary>
    /// Makes one full-size background with a glyph on it. The background stays a raycast target,
    /// since the button object has no image of its own to receive presses; only the glyph opts out.
    /// </summary>
    static Image Look(SceneObject button, string name, Color color, string glyph)
    {
        var look = Stretch(name, button.Transform);
        var img = Fill(look, color, "circle");
        var mark = Centered("Glyph", look.Transform, new Vector2(0, 4), new Vector2(104, 104));
        Fill(mark, Color.White, glyph).RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// The circle is both the press area and the graphic the button tints, and the glyph scales
    /// with it: a size of 150 gives a glyph of 84.
    /// </summary>
    static Button RoundButton(SceneObject parent, string name, Vector2 pos, float size, Color color, string glyph)
    {
        var o = Centered(name, parent.Transform, pos, new Vector2(size, size));
        var img = Fill(o, color, "circle");
        var mark = Centered("Glyph", o.Transform, Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f));
        Fill(mark, Color.White, glyph).RaycastTarget = false;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>The problem-report card, opened by the page's debug handler.</summary>
    static SceneObject UserReport(SceneObject root, Home home)
    {
        var report = Stretch("UserReport", root.Transform);
        // Nothing fades this backdrop, so it gets a fixed alpha. It keeps its raycast target and
        // so catches presses meant for the page behind the card.
        Fill(report, Dim with { A = 0.5f });
        var card = Centered("Card", report.Transform, new Vector2(0, 0), new Vector2(860, 640));
        Card(card, Color.White);
        TextNode("Title", card.Transform, new Vector2(0, 210), new Vector2(760, 90),
            Localization.KeyValue("report_title", "Report a problem"), 52, Ink, bold: true);
        var message = TextNode("Message", card.Transform, new Vector2(0, 40), new Vector2(760, 200),
            Localization.KeyValue("report_message", "Something went wrong? Tell us what happened and on which puzzle."), 36, SoftInk);
        message.ResizeTextForBestFit = true;
        message.ResizeTextMinSize = 22;
        message.ResizeTextMaxSize = 36;
        var send = PillButton("BtnSend", card.Transform, new Vector2(0, -180), new Vector2(520, 130), Green,
            Localization.KeyValue("report_send", "Write to us"));
        // Runs the same handler as the footer's feedback button; this listener does not close the
        // card.
        send.Button.OnClick.AddListener(home.TapFeedback);
        var close = Node("BtnClose", card.Transform, new(1, 1), new(1, 1), new Vector2(-70, -70), new Vector2(90, 90));
        var closeImage = Fill(close, SoftInk, "circle");
        Fill(Centered("Glyph", close.Transform, Vector2.Zero, new Vector2(44, 44)), Color.White, "ui_close").RaycastTarget = false;
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        // Hides the card without destroying it, so Home's userReport reference still works for the
        // next opening.
        closeButton.OnClick.AddListener(() => report.SetActive(false));
        return report;
    }

    /// <summary>The credits popup: dimmer, sliding panel, the credits, the hidden heart and the close button.</summary>
    public static CreditsPopup BuildCreditsPopup(Transform parent, Home home)
    {
        var root = Stretch("CreditsPopup", parent);
        // Must come before AddComponent: CreditsPopup.Awake fills TextMoreCredits and hides
        // HeartI, skipping whichever is null. Waking before those fields are set below would leave
        // the credits text empty.
        root.SetActive(false);
        var popup = root.AddComponent<CreditsPopup>();
        popup.HomeI = home;

        var dimmer = Stretch("NoClick", root.Transform);
        popup.NoClickI = Fill(dimmer, Dim);
        // A closed popup must let presses through. Intro switches the raycast target on while
        // fading to 0.6, and Outro switches it off again.
        popup.NoClickI.RaycastTarget = false;

        var panel = Centered("Popup", root.Transform, new Vector2(0, -10), new Vector2(940, 1560));
        var slide = panel.AddComponent<MovingUI>();
        // The panel's top edge is at -10 + 780 = 770 from the centre; moved by -2400 it is at
        // -1630, below the bottom of a page up to 3260 tall.
        slide.Offset = new Vector2(0, -2400);
        slide.Time = 0.6f;
        Card(panel, Color.White);
        popup.PopupI = panel;

        var header = Node("Header", panel.Transform, new(0, 1), new(1, 1), Vector2.Zero, new Vector2(0, 190), new(0.5f, 1));
        Fill(header, Pink, "ui_card", 56).RaycastTarget = false;
        Label(Stretch("Title", header.Transform), Localization.KeyValue("credits", "CREDITS"), 64, Color.White, bold: true);

        var close = Node("BtnClose", header.Transform, new(1, 0.5f), new(1, 0.5f), new Vector2(-90, 0), new Vector2(110, 110));
        var closeImage = Fill(close, Color.White with { A = 0.25f }, "circle");
        Fill(Centered("Glyph", close.Transform, Vector2.Zero, new Vector2(52, 52)), Color.White, "ui_close").RaycastTarget = false;
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        closeButton.OnClick.AddListener(popup.TapClose);

        // Measured from the panel's top: the text starts at 240, 50 under the 190 high header, and
        // ends at 1140. From the panel's centre that is -360, just above the heart, which spans
        // -375 to -545; the follow button comes after it, from -595 to -725. Making the text
        // taller would run it into the heart.
        var text = Node("TextMoreCredits", panel.Transform, new(0.5f, 1), new(0.5f, 1), new Vector2(0, -240), new Vector2(840, 900), new(0.5f, 1));
        // Left empty here because CreditsPopup.Awake writes the text at the first showing; best
        // fit then shrinks it from 36 to as little as 20, as its length varies with the language.
        var t = Label(text, "", 36, Ink, TextAnchor.UpperCenter);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 20;
        t.ResizeTextMaxSize = 36;
        t.LineSpacing = 1.1f;
        popup.TextMoreCredits = t;

        var follow = PillButton("BtnTwitter", panel.Transform, new Vector2(0, -660), new Vector2(560, 130), TwitterBlue,
            Localization.KeyValue("credits_follow", "Follow the makers"));
        follow.Label.FontSize = 40;
        follow.Button.OnClick.AddListener(popup.TapTwitter);

        popup.HeartI = Heart(panel, popup);
        return popup;
    }

    /// <summary>
    /// The heart takes presses in two ways, through the picture as UI and through the collider, and
    /// both end in CreditsHeart.Touch, which hides the heart so that one press counts once.
    /// </summary>
    static CreditsHeart Heart(SceneObject panel, CreditsPopup popup)
    {
        var o = Centered("CreditsHeart", panel.Transform, new Vector2(0, -460), new Vector2(170, 170));
        var collider = o.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(170, 170);
        var picture = Centered("Image", o.Transform, Vector2.Zero, new Vector2(150, 150));
        // Unlike the purely decorative glyphs, this picture keeps its raycast target, because a UI
        // press on it is what reaches OnPointerDown.
        var img = Fill(picture, Pink, "heart");
        img.PreserveAspect = true;
        var heart = o.AddComponent<CreditsHeart>();
        heart.CreditsI = popup;
        // The pulse scales this child and not the heart object, so the collider keeps its size
        // while the picture beats.
        heart.ImageI = picture;
        // Has to start inactive: CreditsPopup.showHeart returns early when the heart is already
        // active, and would then skip its sound.
        o.SetActive(false);
        return heart;
    }
}
