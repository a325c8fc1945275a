/*
 * Builds the puzzle's shared pieces and its host screen as object trees in code, and registers the
 * builders under resource paths. RegisterAll hands over the builder methods, and Require later
 * fetches a template by the same path or throws. The builders are put together from small helpers
 * that create a UI rectangle, image, text, button or canvas. BuildHost makes the manager object
 * first, then the header, the fade and the three popups beneath it, and stores each in a field of
 * the manager. Drawing order between these layers depends on the canvas orders passed to
 * AddCanvas.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The game's templates of the puzzle framework, registered by path: the shared pieces (heart, code
/// button, light bulb) and the puzzle host with its header and popups. Each riddle adds its own
/// "Puzzles/" + name + "Puzzle" here.
/// </summary>
public static partial class PuzzleTemplates
{
    /// <summary>
    /// These paths are used both to register a template and to look it up, so use the constants
    /// instead of repeating the text.
    /// </summary>
    public const string Heart = "Puzzles/Heart";
    public const string CodeButton = "Puzzles/CodeButton";
    public const string LightBulb = "Puzzles/LightBulb";
    public const string Host = "Game/PuzzleManager";

    /// <summary>Room left at the top of the header for the phone's status bar.</summary>
    const float StatusBarRoom = 40;

    static readonly Color Ink = new(0.2f, 0.2f, 0.25f, 1f);
    static readonly Color HeartRed = new(0.93f, 0.27f, 0.36f, 1f);

    /// <summary>
    /// Passes the builder methods themselves, not finished objects; each builder takes the parent
    /// it should attach to.
    /// </summary>
    public static void RegisterAll(ResourceStore store)
    {
        RenderingResources.Register(store);
        store.RegisterTemplate(Heart, BuildHeart);
        store.RegisterTemplate(CodeButton, BuildCodeButton);
        store.RegisterTemplate(LightBulb, BuildLightBulb);
        store.RegisterTemplate(Host, BuildHost);
        RegisterRiddles(store);
    }

    static partial void RegisterRiddles(ResourceStore store);

    /// <summary>
    /// Can return null for an unknown name, and the helpers assign that without a check; Require,
    /// in contrast, throws.
    /// </summary>
    static Sprite? SpriteOf(string name) => Resources.Load<Sprite>("Sprites/" + name);

    /// <summary>The template registered at a path; fails loudly when it is missing.</summary>
    public static Template Require(string path) =>
        Resources.LoadTemplate(path) ?? throw new InvalidOperationException("No template " + path);

    /// <summary>A one-shot burst of round sparks, played by code; callers tune its timing.</summary>
    static ParticleSystem Sparks(SceneObject o, Color color, int order, float duration = 0.3f, float radius = 0.6f)
    {
        var ps = o.AddComponent<ParticleSystem>();
        // With both switches off the burst waits for a Play call and ends by itself.
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = duration;
        ps.StartLifetime = new MinMax(0.4f, 0.9f);
        ps.StartSpeed = new MinMax(2f, 5f);
        ps.StartSize = new MinMax(0.12f, 0.3f);
        ps.StartColor = color;
        // At 120 a second for the default 0.3 s, a burst makes about 36 sparks.
        ps.EmissionRateOverTime = 120f;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = radius;
        ps.Sprite = SpriteOf("circle");
        ps.SortingOrder = order;
        return ps;
    }

    static SpriteRenderer AddSprite(SceneObject o, string sprite, Color color, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteOf(sprite);
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    // ---- shared pieces ----

    static SceneObject BuildHeart(Transform? parent)
    {
        var root = new SceneObject("Heart", parent);
        var image = new SceneObject("Image", root.Transform);
        // Orders 10, 11 and 12 stack the picture, its shine and the sparks. The shine is a child
        // of the picture, so it moves and scales with it.
        AddSprite(image, "heart", HeartRed, 10);
        var shine = new SceneObject("Shine", image.Transform);
        AddSprite(shine, "heart_shine", Color.White, 11);

        var ps = Sparks(new SceneObject("Particles", root.Transform), new Color(1f, 0.8f, 0.85f, 1f), 12);

        // The collider sits on the root next to the Heart component, apart from the picture, so
        // scaling the picture alone does not change the touch area.
        root.AddComponent<CircleCollider2D>().Radius = 1f;
        // As a type argument the name means the Heart class, not the path constant declared above.
        var heart = root.AddComponent<Heart>();
        heart.ImageI = image;
        heart.ParticleI = ps;
        heart.ColorLocked = new Color(0.62f, 0.6f, 0.66f, 1f);
        // The same red the picture starts with, so an unlocked heart returns to its built colour.
        heart.ColorUnlocked = HeartRed;
        return root;
    }

    static SceneObject BuildCodeButton(Transform? parent)
    {
        var root = new SceneObject("CodeButton", parent);
        AddSprite(root, "code_button", Color.White, 20);
        root.AddComponent<BoxCollider2D>().Size = new Vector2(3.2f, 1.2f);
        // Both components belong on this object: ButtonCode gets the press through the collider
        // and passes it to CodeButton, which opens the keyboard and plays the sound.
        root.AddComponent<CodeButton>();
        root.AddComponent<ButtonCode>();
        return root;
    }

    static SceneObject BuildLightBulb(Transform? parent)
    {
        var root = new SceneObject("LightBulb", parent);
        AddSprite(root, "light_bulb_off", Color.White, 5);
        // Only the found picture is stored here; the Id is given by the placeholder that places
        // the bulb.
        root.AddComponent<LightBulb>().SpriteFound = SpriteOf("light_bulb_on");
        return root;
    }

    // ---- UI helpers ----

    static SceneObject UI(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateUI(name, parent.Transform);
        var rt = (RectTransform)o.Transform;
        // With both anchors on one point, SizeDelta is the real size and the position runs from
        // that point to the rectangle's centre. TopRight with (-120, -160) and width 160 covers 40
        // to 200 units from the right edge.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    static SceneObject Stretch(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUI(name, parent.Transform);
        var rt = (RectTransform)o.Transform;
        // Anchors on opposite corners with a zero SizeDelta make the rectangle follow its parent's
        // size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    static Image AddImage(SceneObject o, string? sprite, Color color, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        if (sprite != null) img.Sprite = SpriteOf(sprite);
        img.Color = color;
        // Off unless asked for, so decorations do not take presses meant for what lies below them.
        img.RaycastTarget = raycast;
        // Without a sprite the image is a plain filled rectangle, which has no aspect to keep.
        // Callers that stretch or slice a sprite must switch this off afterwards.
        img.PreserveAspect = sprite != null;
        return img;
    }

    static UIText AddText(SceneObject o, string content, int size, Color color, FontStyle style = FontStyle.Bold, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = o.AddComponent<UIText>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.FontStyle = style;
        t.Alignment = align;
        // Labels lie over their buttons, so they must let the press through to the button's image.
        t.RaycastTarget = false;
        t.MinFitScale = UiKit.FitFloor;
        return t;
    }

    static MovingUI Slides(SceneObject o, Vector2 offset, float time = 0.5f)
    {
        var m = o.AddComponent<MovingUI>();
        m.Offset = offset;
        m.Time = time;
        return m;
    }

    /// <summary>
    /// Presses arrive through an image with raycast on, which callers add to the same object;
    /// without one the button would not react.
    /// </summary>
    static Button AddButton(SceneObject o, Action onClick)
    {
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Orders in the "UI" layer, from back to front: fade 5, fail popup 8, header 10, win popup 30,
    /// hint popup 40. Particles over a popup use its order plus one.
    /// </summary>
    static Canvas AddCanvas(SceneObject o, int order)
    {
        var c = o.AddComponent<Canvas>();
        c.SortingLayerName = "UI";
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// Anchors as fractions of the parent, with (0, 0) at the bottom left and (1, 1) at the top
    /// right.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1f), Centre = new(0.5f, 0.5f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Bottom = new(0.5f, 0f);

    // ---- the puzzle host ----

    static SceneObject BuildHost(Transform? parent)
    {
        var root = new SceneObject(PuzzleManager.ObjectName, parent);
        // Added before the rest, because the hint button's action and BuildPopupHint both need the
        // manager.
        var host = root.AddComponent<PuzzleManager>();

        var header = SceneObject.CreateUI("HeaderCanvas", root.Transform);
        host.HeaderCanvasI = AddCanvas(header, 10);
        // Between the level button and the hint button; a long title shrinks to stay on one line.
        var title = UI("Title", header, Top, new Vector2(0, -StatusBarRoom - 120), new Vector2(620, 110));
        host.TextTitleI = AddText(title, "", 60, Color.White);
        host.TextTitleI.HorizontalOverflow = HorizontalWrapMode.Overflow;
        host.TextTitleI.ResizeTextForBestFit = true;
        host.TextTitleI.ResizeTextMinSize = 30;
        host.TextTitleI.ResizeTextMaxSize = 60;
        title.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        // The title's lower edge lies 215 units below the top (160 to its centre plus half of
        // 110), so an offset of 400 is enough to clear the screen.
        Slides(title, new Vector2(0, 400));
        // A bare rectangle marking the top-left spot. The fail popup's ring uses the same anchor
        // and position, so move both together.
        host.QuitButtonI = UI("QuitButton", header, TopLeft, new Vector2(120, -StatusBarRoom - 120), new Vector2(160, 160));

        var hint = UI("HintButton", header, TopRight, new Vector2(-120, -StatusBarRoom - 120), new Vector2(160, 160));
        // Made before the badge, so the badge is drawn over it. At 230 against the button's 160 it
        // leaves a 35-unit rim all round.
        var feedback = UI("FeedbackHint", hint, Centre, Vector2.Zero, new Vector2(230, 230));
        AddImage(feedback, "circle", new Color(1f, 0.85f, 0.2f, 0.45f));
        AddImage(hint, "hint_button", Color.White, raycast: true);
        AddButton(hint, () => host.TapHint());
        // Anchored near the lower right corner: on the 160-unit button the centre falls at (136,
        // 24), so the 70-unit badge sticks out 11 units to the right and below.
        var badge = UI("NumHints", hint, new Vector2(0.85f, 0.15f), Vector2.Zero, new Vector2(70, 70));
        AddImage(badge, "circle", HeartRed);
        host.TextNumHints = AddText(UI("Text", badge, Centre, Vector2.Zero, new Vector2(70, 70)), "0", 38, Color.White);
        host.HintButtonI = hint;
        Slides(hint, new Vector2(400, 0));
        host.FeedbackHintI = feedback;

        host.BlacksI = new SceneObject("Blacks", root.Transform);
        host.TransitionI = BuildTransition(root);
        host.PopupWinI = BuildPopupWin(root).GetComponent<PopupWin>();
        host.PopupFailI = BuildPopupFail(root).GetComponent<PopupFail>();
        host.PopupHintI = BuildPopupHint(root, host).GetComponent<PopupHint>();
        return root;
    }

    /// <summary>The host's fade: over the riddle, under the header and the popups; opaque until the first intro reveals the riddle.</summary>
    static Transition BuildTransition(SceneObject host)
    {
        var o = SceneObject.CreateUI("Transition", host.Transform);
        AddCanvas(o, 5);
        var fade = Stretch("Fade", o);
        // No sprite gives a plain white sheet over the whole canvas, and with raycast off it does
        // not take the taps itself.
        AddImage(fade, null, Color.White);
        var transition = fade.AddComponent<Transition>();
        transition.DefColor = Color.White;
        return transition;
    }

    /// <summary>A popup's share panel: the latest capture beside the share text, and the beta-test part it hides.</summary>
    static TS_Social BuildSharePanel(SceneObject container)
    {
        // Used by all three popups. The message and the beta-test part fill the same 900 by 300
        // area, so only one of them should be active at a time.
        var social = container.AddComponent<TS_Social>();
        var message = UI("Message", container, Centre, Vector2.Zero, new Vector2(900, 300));
        var card = AddImage(message, "ui_card", new Color(1f, 1f, 1f, 0.92f));
        // Undoes AddImage's setting so the card fills the full rectangle; slicing keeps its
        // 56-unit borders from being stretched.
        card.PreserveAspect = false;
        card.Type = ImageType.Sliced;
        card.Border = new Vector4(56);
        // 150 by 267 is close to 9:16, the shape of an upright phone screen.
        var picture = UI("Picture", message, new Vector2(0f, 0.5f), new Vector2(120, 0), new Vector2(150, 267));
        social.ScreenshotImage = picture.AddComponent<RawImage>();
        social.ScreenshotImage.RaycastTarget = false;
        // Measured from the card's centre, the picture ends at -255, the text runs from -240 to
        // 280 and the share button starts at 290. Widening one of them makes it overlap its
        // neighbour.
        var text = UI("Text", message, Centre, new Vector2(20, 0), new Vector2(520, 260));
        social.TextI = AddText(text, "", 34, Ink, FontStyle.Normal);
        var share = UI("BtnShare", message, new Vector2(1f, 0.5f), new Vector2(-95, 0), new Vector2(130, 130));
        AddImage(share, "circle", new Color(0.11f, 0.63f, 0.95f, 1f), raycast: true);
        AddImage(UI("Icon", share, Centre, Vector2.Zero, new Vector2(76, 76)), "shop_share", Color.White);
        AddButton(share, social.TapSocial);
        social.MessageI = message;

        // The test players' part: rate this puzzle, or send feedback.
        var beta = UI("BetaTest", container, Centre, Vector2.Zero, new Vector2(900, 300));
        var betaCard = AddImage(beta, "ui_card", new Color(1f, 1f, 1f, 0.92f));
        betaCard.PreserveAspect = false;
        betaCard.Type = ImageType.Sliced;
        betaCard.Border = new Vector4(56);
        var rateText = UI("TextRate", beta, Top, new Vector2(0, -60), new Vector2(820, 80));
        AddText(rateText, Localization.KeyValue("rate_puzzle", "Did you like this puzzle?"), 36, Ink);
        social.TextRate = rateText;
        // The order matters: the button at index i shows i + 1 stars and must call the matching
        // rating method.
        Action[] taps = [social.TapRate1, social.TapRate2, social.TapRate3];
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at -240, -90 and 60, 150 apart for 120-unit buttons, which leaves the
            // right side free for the feedback button at 330.
            var b = UI("BtnRate" + (i + 1), beta, Centre, new Vector2((i - 1) * 150 - 90, -30), new Vector2(120, 120));
            AddImage(b, "circle", new Color(1f, 0.84f, 0.3f, 1f), raycast: true);
            // Three stars get the smaller size 30, because the label is only 120 units wide.
            AddText(UI("Text", b, Centre, Vector2.Zero, new Vector2(120, 120)), new string('★', i + 1), i == 2 ? 30 : 40, Color.White);
            AddButton(b, taps[i]);
            social.RatingButtons.Add(b);
        }
        var feedback = UI("BtnFeedback", beta, Centre, new Vector2(330, -30), new Vector2(120, 120));
        AddImage(feedback, "circle", new Color(0.4f, 0.73f, 0.42f, 1f), raycast: true);
        AddText(UI("Text", feedback, Centre, Vector2.Zero, new Vector2(120, 120)), "…", 48, Color.White);
        AddButton(feedback, social.TapFeedbacks);
        // Switched off once complete, so a new panel starts with the message alone.
        beta.SetActive(false);
        social.BetaTestI = beta;
        return social;
    }

    static Image Backdrop(SceneObject popup, float alpha)
    {
        // The dimming lives in the picture, so the popup can fade the image's own alpha up to 1.
        var back = Stretch("Background", popup);
        // Raycast is on so that taps on the backdrop do not reach the riddle or lower canvases.
        var img = AddImage(back, "dim", new Color(1f, 1f, 1f, alpha), raycast: true);
        img.PreserveAspect = false;
        return img;
    }

    static SceneObject BuildPopupWin(SceneObject host)
    {
        var popup = SceneObject.CreateUI("PopupWin", host.Transform);
        // Above the header's 10, so the win backdrop covers the header too, unlike that of the
        // fail popup.
        AddCanvas(popup, 30);
        Backdrop(popup, 1f);
        var win = popup.AddComponent<PopupWin>();
        var circle = UI("Circle", popup, Centre, new Vector2(0, 80), new Vector2(420, 420));
        AddImage(circle, "circle", Color.White);
        win.CircleI = circle;
        var text = UI("Text", popup, Centre, new Vector2(0, 420), new Vector2(900, 140));
        win.TextI = AddText(text, Localization.KeyValue("win_title"), 72, Color.White);
        Slides(text, new Vector2(0, 1200));
        win.SocialCont = UI("Social", popup, Bottom, new Vector2(0, 300), new Vector2(900, 300));
        Slides(win.SocialCont, new Vector2(0, -1200));
        win.SocialI = BuildSharePanel(win.SocialCont);

        // Same place as the circle. PopupWin.Show sends the level button to this position, so
        // moving one without the other would part the button from its circle.
        var particles = UI("Particles", popup, Centre, new Vector2(0, 80), new Vector2(10, 10));
        var ps = particles.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = new MinMax(0.6f, 1.4f);
        // Speeds and sizes are in canvas units here, hence hundreds where the world-space sparks
        // use single digits. The colour is left out because PlayParticles sets it.
        ps.StartSpeed = new MinMax(200f, 600f);
        ps.StartSize = new MinMax(16f, 40f);
        ps.EmissionRateOverTime = 160f;
        ps.Shape = ParticleShape.Circle;
        ps.Sprite = SpriteOf("heart");
        ps.SortingLayerName = "UI";
        ps.SortingOrder = 31;
        win.ParticlesWinI = ps;
        return popup;
    }

    static SceneObject BuildPopupFail(SceneObject host)
    {
        var popup = SceneObject.CreateUI("PopupFail", host.Transform);
        // Under the header: the player leaves through its level button, or asks for a tip, so both
        // stay drawn over the backdrop and take the taps.
        AddCanvas(popup, 8);
        Backdrop(popup, 1f);
        // The ring pulses around the header's level button: the way out.
        var circle = UI("Circle", popup, TopLeft, new Vector2(120, -StatusBarRoom - 120), new Vector2(200, 200));
        AddImage(circle, "ring", Color.White);
        var spot = UI("HeartSpot", popup, Centre, new Vector2(0, 80), new Vector2(300, 300));
        AddImage(spot, "heart_outline", new Color(1f, 1f, 1f, 0.55f));
        // Drawn at twice its size, so the slide to x 500 carries the heart past the screen's edge.
        var fall = UI("HeartFall", popup, Centre, new Vector2(0, 80), new Vector2(150, 150));
        // The doubling belongs to this parent because PopupFail.Show animates the heart's own
        // scale from 0 to 1. The heart then appears 300 units wide, the size of the outline, and
        // its slide of 500 covers 1000.
        fall.Transform.LocalScale = new Vector3(2f);
        var heart = UI("Heart", fall, Centre, Vector2.Zero, new Vector2(150, 150));
        AddImage(heart, "heart", new Color(0.55f, 0.55f, 0.6f, 1f));
        var particles = UI("Particles", popup, Centre, new Vector2(0, 80), new Vector2(10, 10));
        var ps = particles.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Sprite = SpriteOf("circle");
        ps.SortingLayerName = "UI";
        // Between this popup's canvas at 8 and the header at 10, so the burst stays under the
        // header.
        ps.SortingOrder = 9;
        var text = UI("Text", popup, Centre, new Vector2(0, 420), new Vector2(900, 140));
        var social = UI("Social", popup, Bottom, new Vector2(0, 300), new Vector2(900, 300));
        // While HeartI is unset, this component's Awake leaves the stored resting place at (0, 0).
        // The heart is centred in its parent, so that is also its true place; an offset given to
        // the heart would break this.
        var fail = popup.AddComponent<PopupFail>();
        fail.HeartI = heart;
        fail.CircleI = circle;
        fail.ParticlesI = particles;
        fail.TextI = AddText(text, Localization.KeyValue("fail_title"), 72, Color.White);
        fail.SocialCont = social;
        fail.SocialI = BuildSharePanel(social);
        Slides(text, new Vector2(0, 1200));
        Slides(social, new Vector2(0, -1200));
        return popup;
    }

    static SceneObject BuildPopupHint(SceneObject host, PuzzleManager manager)
    {
        var popup = SceneObject.CreateUI("PopupHint", host.Transform);
        AddCanvas(popup, 40);
        var hint = popup.AddComponent<PopupHint>();
        var backdrop = Backdrop(popup, 1f);
        hint.BackgroundI = backdrop.SceneObject;

        var body = UI("Body", popup, Centre, new Vector2(0, 40), new Vector2(900, 1000));
        hint.MessageI = body;
        Slides(body, new Vector2(0, -2400));
        // Raycast is on so the panel itself takes presses that land between its buttons, before
        // the backdrop does.
        AddImage(body, "hint_popup", Color.White, raycast: true);

        var header = UI("Header", body, Top, new Vector2(0, -85), new Vector2(880, 170));
        hint.HeaderI = header;
        // Across the 880-unit header the icon covers 50 to 170, the balance 170 to 290, the shop
        // button 370 to 630 and the close button 735 to 845.
        var icon = UI("HintIcon", header, new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(120, 120));
        AddImage(icon, "light_bulb_on", Color.White);
        hint.HintIconI = icon;
        var balance = UI("NumHints", header, new Vector2(0f, 0.5f), new Vector2(230, 0), new Vector2(120, 110));
        hint.TextHintsI = AddText(balance, "0", 70, Ink, align: TextAnchor.MiddleLeft);
        var close = UI("Close", header, new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(110, 110));
        AddImage(close, "circle", new Color(1f, 1f, 1f, 0.85f), raycast: true);
        AddText(UI("X", close, Centre, Vector2.Zero, new Vector2(110, 110)), "X", 56, Ink);
        AddButton(close, () => hint.TapClose());

        var shop = UI("HintsShop", header, Centre, new Vector2(60, 0), new Vector2(260, 100));
        AddImage(shop, null, new Color(0.18f, 0.64f, 0.79f, 1f), raycast: true);
        AddText(UI("Text", shop, Centre, Vector2.Zero, new Vector2(250, 100)), "+ 💡", 48, Color.White);
        AddButton(shop, () => hint.TapHintsShop());
        var halo = UI("Halo", shop, Centre, Vector2.Zero, new Vector2(300, 140));
        AddImage(halo, null, new Color(1f, 0.85f, 0.2f, 0.35f));
        // Created after the label, so it is moved to the front of the list to be drawn beneath it.
        // It reaches 20 units past the shop button on every side.
        halo.Transform.SetAsFirstSibling();
        hint.BtHintsShopI = shop;
        hint.BtHintsShopHaloI = halo;

        // The 390-unit buttons sit at -215 and 215, which leaves a gap of 40 between them.
        hint.BtHint1 = BuildTipButton(body, "BtHint1", new Vector2(-215, 230));
        hint.BtHint2 = BuildTipButton(body, "BtHint2", new Vector2(215, 230));

        // Its top edge is at 10 and the tip buttons end at 105; the 80-unit arrow at height 60
        // fits in that gap.
        var tipBack = UI("TipBackground", body, Centre, new Vector2(0, -200), new Vector2(800, 420));
        hint.BackgroundHintI = AddImage(tipBack, null, hint.ColorBackground1);
        // A second copy of the tip text, made first so it lies under the real one. Both labels
        // need the same text, font size and box, or the shadow no longer lines up.
        var shadow = UI("TextShadow", tipBack, Centre, new Vector2(3, -3), new Vector2(760, 380));
        hint.TextShadowI = AddText(shadow, "", 46, new Color(0f, 0f, 0f, 0.12f), FontStyle.Normal);
        var text = UI("Text", tipBack, Centre, Vector2.Zero, new Vector2(760, 380));
        hint.TextI = AddText(text, "", 46, Ink, FontStyle.Normal);
        text.AddComponent<Shadow>().EffectColor = new Color(1f, 1f, 1f, 0.6f);

        // Lies exactly over the tip text's area, so the tutorial line and a tip would overlap if
        // both were visible.
        var tuto = UI("Tuto", body, Centre, new Vector2(0, -200), new Vector2(760, 380));
        hint.TextTuto = AddText(tuto, Localization.KeyValue("help1"), 42, new Color(0.45f, 0.42f, 0.35f, 1f), FontStyle.Italic);
        // Under the first tip, pointing up at it: the grid's chevron turned (the fonts have no arrow glyph).
        var arrow = UI("FeedbackHints", body, Centre, new Vector2(-215, 60), new Vector2(80, 80));
        AddImage(UI("Chevron", arrow, Centre, Vector2.Zero, new Vector2(64, 64)), "grid_arrow", new Color(1f, 0.7f, 0.1f, 1f))
            .Transform.LocalRotation = QuaternionUtil.Euler(0, 0, 90);
        hint.FeedbackHints = arrow;

        // Only 200 high, while the share panel inside is 300 and centred, so the panel really
        // covers 10 to 310 units above the bottom edge.
        hint.SocialCont = UI("Social", popup, Bottom, new Vector2(0, 160), new Vector2(900, 200));
        Slides(hint.SocialCont, new Vector2(0, -1200));
        hint.SocialI = BuildSharePanel(hint.SocialCont);
        return popup;
    }

    static BtHint BuildTipButton(SceneObject body, string name, Vector2 position)
    {
        var o = UI(name, body, Centre, position, new Vector2(390, 250));
        var bg = AddImage(o, null, Color.White, raycast: true);
        // Named explicitly, so the button's visual states act on its background and not on the
        // bulb pictures.
        o.AddComponent<Button>().TargetGraphic = bg;
        // The dark and lit bulbs share one place and size, so switching between the two objects
        // changes the picture without a jump.
        var off = UI("LightOff", o, Centre, new Vector2(0, 30), new Vector2(100, 140));
        AddImage(off, "light_bulb_off", Color.White);
        var on = UI("LightOn", o, Centre, new Vector2(0, 30), new Vector2(100, 140));
        AddImage(on, "light_bulb_on", Color.White);
        var label = UI("Text", o, Bottom, new Vector2(0, 40), new Vector2(380, 70));
        var sparkle = UI("Sparkles", o, Centre, new Vector2(0, 30), new Vector2(10, 10));
        var ps = sparkle.AddComponent<ParticleSystem>();
        ps.Sprite = SpriteOf("circle");
        ps.StartSize = new MinMax(6f, 14f);
        ps.StartSpeed = new MinMax(40f, 120f);
        ps.StartLifetime = new MinMax(0.5f, 1f);
        ps.EmissionRateOverTime = 12f;
        ps.StartColor = new Color(1f, 0.9f, 0.4f, 1f);
        ps.SortingLayerName = "UI";
        ps.SortingOrder = 41;
        // This system keeps its default looping and play-on-awake settings, so the object is
        // switched off to hold the sparkles back until it is activated.
        sparkle.SetActive(false);
        on.SetActive(false);
        // Added last, when its background, both bulbs, the particles and the label's object exist
        // to be assigned.
        var bt = o.AddComponent<BtHint>();
        bt.BackgroundI = bg;
        bt.LigthOffI = off;
        bt.LigthOnI = on;
        bt.PartI = ps;
        bt.TextI = AddText(label, "", 40, Ink);
        return bt;
    }
}
