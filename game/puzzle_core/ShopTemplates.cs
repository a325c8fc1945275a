/*
 * Builds the box shop, the hint shop and the small hint icon as object trees in code, and hands
 * the builders to the resource store under their menu paths. Each page builder makes a root, calls
 * the shared frame for the header and scroll list, then adds notes and cards from top to bottom
 * while a running `y`, passed by reference, tracks the next free position. References to the
 * created parts are stored on the page component, and taps are wired to the page's handlers. The
 * frame has to come first, since it sets the header the counters hang on and adds the `ShopList`
 * that the builders fetch. That list then restacks the shown entries and sizes the scroll content,
 * at the end of each page build and again on every late update.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;
using static Tessarim.Game.UiKit;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The shop pages' objects: the box shop with its box-opening popup and the hint shop, in the
/// menu's reference resolution (1080 × 1920), registered as "Menus/Boxes" and "Menus/Hints".
/// </summary>
public static class ShopTemplates
{
    /// <summary>
    /// These paths are the keys under which the builders are registered, so a caller asking the
    /// store for a page must use the same string.
    /// </summary>
    public const string BoxesPath = "Menus/Boxes";
    public const string HintsPath = "Menus/Hints";
    public const string HintIconPath = "Menus/HintIcon";

    /// <summary>
    /// Sizes in reference units. `CardHeight` is both the height of a plain card and the height of
    /// the top band in a taller one: a social card is 230 + 250 = 480 high, which leaves 250 below
    /// the band for its buttons.
    /// </summary>
    const float CardWidth = 960f, CardHeight = 230f, Gap = 36f;

    static readonly Color Yellow = Color.FromBytes(0xFF, 0xCA, 0x28);
    static readonly Color Gold = Color.FromBytes(0xFF, 0xD5, 0x4F);
    static readonly Color FacebookBlue = Color.FromBytes(0x42, 0x67, 0xB2);
    static readonly Color InstagramPink = Color.FromBytes(0xD6, 0x29, 0x76);

    /// <summary>
    /// Passes the builder methods themselves, not finished objects, so registering creates no page
    /// by itself.
    /// </summary>
    public static void Register(ResourceStore store)
    {
        store.RegisterTemplate(BoxesPath, BuildBoxes);
        store.RegisterTemplate(HintsPath, BuildHints);
        store.RegisterTemplate(HintIconPath, BuildHintIcon);
    }

    // ---- box shop ----

    /// <summary>The box shop page with its cards and its box-opening popup.</summary>
    public static SceneObject BuildBoxes(Transform? parent)
    {
        var root = PageRoot("Boxes", parent);
        var page = root.AddComponent<Boxes>();
        // Must run before the counters are made: it fills `page.HeaderI`, which the next statement
        // uses without a null check.
        var (content, scroll) = ShopFrame(root, page, Orange, Localization.KeyValue("boxes_title", "Boxes"));

        var counters = Centered("Counters", page.HeaderI!.Transform, new Vector2(0, -40), new Vector2(960, 110));
        page.TextHeart = Counter(counters, new Vector2(-250, 0), "grid_heart", Pink);
        page.TextPuzzles = Counter(counters, new Vector2(250, 0), "shop_box", Orange);

        // Positions are measured downwards from the top edge of the content, so `y` is negative
        // and falls with each entry. The first note sits at -36 and leaves -36 - 120 - 18 = -174
        // for the welcome box, which in turn leaves -174 - 230 - 36 = -440. These places are
        // provisional, because `Arrange` restacks the shown entries with the full gap.
        var y = -Gap;
        page.TextSupport = Note(content, "TextSupport", ref y, SoftInk);
        page.WelcomeBoxI = BoxCard(content, page, "welcomebox", ref y, Yellow, 0.8f);
        // With `progressBar` set, the card's `BackgroundI` is the bar along its lower edge instead
        // of the coloured tile.
        page.FreeBoxI = BoxCard(content, page, "freebox", ref y, Green, 0.55f, progressBar: true);
        page.FreeBoxHaloI = Halo(page.FreeBoxI);
        page.TextPremium = Note(content, "TextPremium", ref y, Purple);
        page.AdsBoxI = BoxCard(content, page, "adsbox", ref y, Green, 0.7f);
        (page.LoadingIcon, page.PlayIcon) = DailyIcons(page.AdsBoxI);
        page.PollBoxI = BoxCard(content, page, "pollbox", ref y, Blue, 0.7f);
        (page.LoadingIcon2, page.PlayIcon2) = DailyIcons(page.PollBoxI);
        page.SocialBoxI = BoxCard(content, page, "socialbox", ref y, Pink, 0.5f, social: true);
        page.SocialBoxI.NumConsumable = 2;
        SocialButtons(page.SocialBoxI, page);
        // The paid sizes get no field of their own on the page; they are reached through
        // `page.ListItem`, where `BoxCard` puts them.
        BoxCard(content, page, "smallbox", ref y, Orange, 0.8f).NumConsumable = 5;
        BoxCard(content, page, "mediumbox", ref y, Purple, 1f).NumConsumable = 12;
        var tip = BoxCard(content, page, "croissant", ref y, Yellow, 0.6f, icon: "shop_croissant");
        tip.NumConsumable = 0;
        foreach (var c in new[] { page.AdsBoxI, page.PollBoxI }) c.NumConsumable = 3;
        // Falls back to 0 when there is no `Singleton` instance, so the page can still be built
        // without the game's configuration.
        page.WelcomeBoxI.NumConsumable = Singleton.Instance?.Config.NumPuzzlesInWelcomeBox ?? 0;
        // Lays the list out at once, so positions and content height are right before the first
        // late update. `ShopFrame` adds the `ShopList`, which is why the lookup is taken as
        // non-null.
        content.GetComponent<ShopList>()!.Arrange();
        page.ColorEnabled = Green;
        page.Color2Enabled = Blue;

        // Added after the header and the list, so it is the last child of the root and lies over
        // both.
        page.BoxPopupI = BuildBoxPopup(root.Transform, page);
        return root;
    }

    /// <summary>
    /// Makes a card through `Card`, then adds what the box page needs: the box scale, a place in
    /// `page.ListItem` and a tap listener. The order of calls is therefore the order of `ListItem`
    /// as well as of the cards on screen. The listener captures this call's own `card`, so `TapBox`
    /// receives the card that was tapped.
    /// </summary>
    static BtnBox BoxCard(SceneObject content, Boxes page, string id, ref float y, Color color, float boxScale,
        bool progressBar = false, bool social = false, string icon = "shop_box")
    {
        var card = Card(content, id, ref y, color, social ? CardHeight + 250 : CardHeight, icon, progressBar, isBox: true);
        card.BoxScale = boxScale;
        page.ListItem.Add(card);
        if (card.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => page.TapBox(card));
        return card;
    }

    static (SceneObject Loading, SceneObject Play) DailyIcons(BtnBox card)
    {
        // Places the icon over the lower right corner of the tile. The tile is 190 wide around
        // (130, -115), so it reaches x = 225 and y = -210; an icon of 72 around (195, -175)
        // reaches 231 and -211. Both icons share this spot and start hidden, so showing one means
        // hiding the other.
        var at = new Vector2(195, -CardHeight / 2 - 60);
        var loading = Node("LoadingIcon", card.Transform, new(0, 1), new(0, 1), at, new Vector2(72, 72));
        Fill(loading, Color.White, "shop_spinner").RaycastTarget = false;
        var play = Node("PlayIcon", card.Transform, new(0, 1), new(0, 1), at, new Vector2(72, 72));
        Fill(play, Color.White, "shop_play").RaycastTarget = false;
        loading.SetActive(false);
        play.SetActive(false);
        return (loading, play);
    }

    static SceneObject Halo(BtnBox card)
    {
        // Anchored to the card's corners with 24 added to the size, so it follows the card's
        // height and stands out 12 units on each side.
        var halo = Node("Halo", card.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(24, 24));
        // Moved to the front of the child order so that the card's tile, icon and texts, which
        // come later, are drawn over it.
        halo.Transform.SetAsFirstSibling();
        var img = Fill(halo, Gold with { A = 0.85f }, "ui_card", 56);
        img.RaycastTarget = false;
        halo.AddComponent<HaloFX>();
        halo.SetActive(false);
        return halo;
    }

    /// <summary>
    /// Adds a row of three columns, each with a name, a share button and a follow button. It takes
    /// the base type `Shop`, so the box page and the hint page share it, and the handlers are those
    /// of the page passed in. The card must be of the taller social height, or the row would cover
    /// its title and price.
    /// </summary>
    static void SocialButtons(BtnBox card, Shop page)
    {
        var row = Node("Social", card.Transform, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 40), new Vector2(900, 230), new(0.5f, 0));
        (string Name, Color Color)[] networks = [("Facebook", FacebookBlue), ("Twitter", TwitterBlue), ("Instagram", InstagramPink)];
        for (var i = 0; i < 3; i++)
        {
            // Columns are centred on -300, 0 and 300; within each, the two buttons sit 66 to
            // either side. For Twitter (i = 1) that gives -66 and 66.
            var x = (i - 1) * 300f;
            var (name, color) = networks[i];
            TextNode("Name", Centered(name, row.Transform, new Vector2(x, 90), new Vector2(280, 50)).Transform, Vector2.Zero,
                new Vector2(280, 50), name.ToUpperInvariant(), 30, SoftInk, bold: true);
            var share = SocialButton(row, name + "Share", new Vector2(x - 66, -10), color, "shop_share");
            var follow = SocialButton(row, name + "Follow", new Vector2(x + 66, -10), color, "shop_follow");
            // The cases follow the order of `networks` above. Changing one without the other would
            // give a button the name and colour of one network and the action of another.
            switch (i)
            {
                case 0:
                    page.BtFacebookShare = share; page.BtFacebookLike = follow;
                    share.OnClick.AddListener(page.TapFacebook); follow.OnClick.AddListener(page.TapFacebookLike);
                    break;
                case 1:
                    page.BtTwitterShare = share; page.BtTwitterFollow = follow;
                    share.OnClick.AddListener(page.TapTwitter); follow.OnClick.AddListener(page.TapTwitterFollow);
                    break;
                default:
                    page.BtInstagramShare = share; page.BtInstagramFollow = follow;
                    share.OnClick.AddListener(page.TapInstagram); follow.OnClick.AddListener(page.TapInstagramFollow);
                    break;
            }
        }
    }

    /// <summary>
    /// The button component sits on the outer object and uses the circle as its target graphic. The
    /// glyph on top ignores raycasts, so a tap on the symbol still reaches the circle.
    /// </summary>
    static Button SocialButton(SceneObject row, string name, Vector2 pos, Color color, string glyph)
    {
        var o = Centered(name, row.Transform, pos, new Vector2(110, 110));
        var circle = Centered("Circle", o.Transform, Vector2.Zero, new Vector2(110, 110));
        var img = Fill(circle, color, "circle");
        var mark = Centered("Glyph", o.Transform, Vector2.Zero, new Vector2(56, 56));
        Fill(mark, Color.White, glyph).RaycastTarget = false;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>The box-opening popup, laid over the box shop page.</summary>
    public static BoxPopup BuildBoxPopup(Transform parent, Boxes page)
    {
        var root = Stretch("BoxPopup", parent);
        var popup = root.AddComponent<BoxPopup>();
        popup.BoxesI = page;

        // Covers the whole page and is made before the panel, so it lies between the two. Its
        // graphic is left open to raycasts, which keeps taps beside the panel from reaching the
        // cards beneath.
        var blocker = Stretch("NoClick", root.Transform);
        popup.NoClickI = Fill(blocker, new Color(0.1f, 0.08f, 0.2f, 0.5f));

        var panel = Centered("Popup", root.Transform, new Vector2(0, -40), new Vector2(880, 1120));
        var slide = panel.AddComponent<MovingUI>();
        // Far enough to carry the panel off the page: its top edge is at -40 + 560 = 520, and 520
        // - 2200 = -1680 is well below the page's lower edge at -960.
        slide.Offset = new Vector2(0, -2200);
        slide.Time = 0.6f;
        // The class name is needed here, because the private `Card` method of this class hides the
        // one imported from `UiKit`.
        UiKit.Card(panel, Color.White);
        popup.PopupI = panel;

        var header = Node("Header", panel.Transform, new(0, 1), new(1, 1), Vector2.Zero, new Vector2(0, 200), new(0.5f, 1));
        popup.HeaderI = Fill(header, Orange, "ui_card", 56);
        popup.TitleI = Label(Stretch("Title", header.Transform), "", 54, Color.White, bold: true);

        // `PosTop` and `PosCenter` are position markers without a graphic, for the popup to refer
        // to. The confetti below is a child of `PosTop`, so moving that marker moves the burst
        // too.
        var pos = Centered("PosTop", panel.Transform, new Vector2(0, 40), new Vector2(10, 10));
        popup.PosTop = pos.Transform;
        popup.PosCenter = Centered("PosCenter", panel.Transform, new Vector2(0, 60), new Vector2(10, 10)).Transform;

        var cont = Centered("BoxShopCont", panel.Transform, new Vector2(0, -120), new Vector2(480, 480));
        popup.BoxShopContI = cont;
        var boxObject = Centered("BoxShop", cont.Transform, Vector2.Zero, new Vector2(480, 480));
        // Fully transparent, but still a raycast target: it gives the button a tap area of 480 ×
        // 480 that doesn't depend on the shape of the art. The body, face and lid ignore raycasts,
        // so they don't get in its way.
        var hit = Fill(boxObject, new Color(1, 1, 1, 0));
        var boxButton = boxObject.AddComponent<Button>();
        boxButton.TargetGraphic = hit;
        // The target graphic is invisible, so a state tint on it would serve no purpose and might
        // make the square show.
        boxButton.Transition = SelectionTransition.None;
        boxButton.OnClick.AddListener(page.OpenBox);
        popup.BoxShopI = boxButton;
        var body = Centered("Box", boxObject.Transform, new Vector2(0, -40), new Vector2(420, 350));
        popup.BoxI = Fill(body, Orange, "shop_box");
        popup.BoxI.RaycastTarget = false;
        var face = Centered("Face", body.Transform, new Vector2(0, -30), new Vector2(170, 113));
        Fill(face, Color.White, "shop_box_face").RaycastTarget = false;
        popup.FaceI = face;
        var lid = Centered("Lid", boxObject.Transform, new Vector2(0, 150), new Vector2(450, 121));
        Fill(lid, Orange, "shop_box_lid").RaycastTarget = false;
        var opening = boxObject.AddComponent<BoxOpening>();
        opening.LidI = lid;
        // Equals the y position given to the lid above. Change the two together, or the lid's
        // resting height and its built position will disagree.
        opening.LidRest = 150;
        // Sits on the same object as `BoxOpening` and links it to the popup: the opening holds the
        // relay, and the relay holds the popup.
        var relay = boxObject.AddComponent<BoxShop>();
        relay.Popup = popup;
        opening.Relay = relay;

        var feedback = Centered("BoxFeedback", panel.Transform, new Vector2(0, -430), new Vector2(520, 110));
        // The invitation is tapped as often as the box itself, so it opens the box too.
        var pill = Fill(feedback, Orange, "shop_pill", 48);
        var pillButton = feedback.AddComponent<Button>();
        pillButton.TargetGraphic = pill;
        pillButton.OnClick.AddListener(page.OpenBox);
        PillLabel(feedback.Transform, 110, Localization.KeyValue("tap_to_open", "Tap to open!").ToUpperInvariant(), 44, Color.White);
        var sparkle = Centered("Sparkle", feedback.Transform, new Vector2(230, 50), new Vector2(70, 70));
        Fill(sparkle, Gold, "shop_sparkle").RaycastTarget = false;
        popup.BoxFeedbackI = feedback;

        var particles = new SceneObject("Particles", pos.Transform);
        var ps = particles.AddComponent<ParticleSystem>();
        // Without play on awake or looping, the burst has to be started by a call, and it ends by
        // itself. At 240 per second for 0.25 s it emits about 60 pieces, the last of which are
        // gone after at most 0.25 + 1.4 = 1.65 s.
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.25f;
        ps.EmissionRateOverTime = 240;
        ps.StartLifetime = new MinMax(0.8f, 1.4f);
        ps.StartSpeed = new MinMax(4f, 9f);
        ps.StartSize = new MinMax(0.25f, 0.5f);
        ps.GravityModifier = 1.2f;
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 40;
        ps.ShapeRadius = 0.5f;
        ps.StartColor = Gold;
        ps.ColorOverLifetime = new LinearFade<Color>(true, Color.White, Color.White with { A = 0 });
        ps.Sprite = Art("shop_confetti");
        ps.SortingLayerName = "UI";
        ps.SortingOrder = 50;
        // A turn of -90 degrees about X points the local Z axis straight up.
        ps.Transform.LocalRotation = QuaternionUtil.Euler(-90, 0, 0);
        popup.ParticlesI = ps;

        // The popup stays hidden until its root is activated, so building the page doesn't show
        // it.
        root.SetActive(false);
        return popup;
    }

    // ---- hint shop ----

    static readonly (string Id, int Hints)[] HintPacks =
        [("hintspack0", 3), ("hintspack1", 8), ("hintspack2", 15), ("hintspack3", 30), ("hintspack4", 70), ("hintspack5", 150)];

    /// <summary>The hint shop page: the hint counter, the packs and the social card.</summary>
    public static SceneObject BuildHints(Transform? parent)
    {
        var root = PageRoot("Hints", parent);
        var page = root.AddComponent<Hints>();
        var (content, _) = ShopFrame(root, page, Purple, Localization.KeyValue("hints_title", "Hints"));

        var cont = Centered("ContHints", page.HeaderI!.Transform, new Vector2(0, -40), new Vector2(500, 130));
        page.ContHints = cont;
        var bulb = Centered("HintIcon", cont.Transform, new Vector2(-90, 0), new Vector2(100, 120));
        Fill(bulb, Color.White, "shop_bulb").RaycastTarget = false;
        page.HintIconI = bulb;
        var count = Centered("TextRemain", cont.Transform, new Vector2(60, 0), new Vector2(200, 120));
        page.TextRemain = Label(count, "0", 84, Ink, bold: true);
        // Uses the same builder and path as the registered template, so icons made from this field
        // and icons made through the store are alike.
        page.HintIconPrefab = new Template(HintIconPath, BuildHintIcon);

        var y = -Gap;
        page.textSupport = Note(content, "TextSupport", ref y, SoftInk);
        // The order of `HintPacks` decides both the order on screen and the order in
        // `page.ListItem`. Each pass has its own `card` variable, so each listener passes its own
        // pack to `TapHints`; the card for `hintspack2`, for example, carries 15 hints.
        foreach (var (id, hints) in HintPacks)
        {
            var card = Card(content, id, ref y, Purple, CardHeight, "shop_hint_pack", false, isBox: false);
            card.NumConsumable = hints;
            page.ListItem.Add(card);
            if (card.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => page.TapHints(card));
        }
        // Made with `Card` directly, so no tap listener is put on the card as a whole here; the
        // actions come from the buttons that `SocialButtons` adds. It passes `isBox: true`, unlike
        // the packs above.
        var social = Card(content, "socialhints", ref y, Pink, CardHeight + 250, "shop_bulb", false, isBox: true);
        // Falls back to 1 when there is no `Singleton` instance.
        social.NumConsumable = Singleton.Instance?.Config.NumHintsOnShare ?? 1;
        page.SocialBoxI = social;
        page.ListItem.Add(social);
        SocialButtons(social, page);
        content.GetComponent<ShopList>()!.Arrange();
        return root;
    }

    /// <summary>
    /// The root has a fixed size and the image stretches over it, so resizing the root resizes the
    /// bulb. The image ignores raycasts, so an icon passing over the page doesn't swallow taps.
    /// </summary>
    static SceneObject BuildHintIcon(Transform? parent)
    {
        var root = SceneObject.CreateUI("HintIcon", parent);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(90, 108);
        var image = Stretch("Image", root.Transform);
        Fill(image, Gold, "shop_bulb").RaycastTarget = false;
        return root;
    }

    // ---- shared ----

    static SceneObject PageRoot(string name, Transform? parent)
    {
        var root = SceneObject.CreateUI(name, parent);
        var r = (RectTransform)root.Transform;
        // Anchors at opposite corners with zero offsets make the page fill its parent and follow
        // any change in its size.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = r.OffsetMax = Vector2.Zero;
        return root;
    }

    /// <summary>The page's header panel and its scrolling list of cards.</summary>
    static (SceneObject Content, ScrollRect Scroll) ShopFrame(SceneObject root, Shop page, Color accent, string title)
    {
        // Below the menu's tab bar.
        var header = Node("Header", root.Transform, new(0, 1), new(1, 1), new Vector2(0, -LevelSelection.HeaderHeight - 20), new Vector2(0, 200), new(0.5f, 1));
        var hm = header.AddComponent<MovingUI>();
        // The header's offset points up and the list's points down, so the two move in opposite
        // directions.
        hm.Offset = new Vector2(0, 700);
        hm.Time = 0.5f;
        page.HeaderI = header;
        var titleBar = Centered("Title", header.Transform, new Vector2(0, 60), new Vector2(600, 70));
        Label(titleBar, title.ToUpperInvariant(), 40, accent, bold: true);

        var list = Node("List", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var lr = (RectTransform)list.Transform;
        // Leaves 40 units free at the bottom. At the top, the header ends 20 + 200 = 220 below the
        // menu's own header and the list begins at 230, so 10 units stay clear between them.
        lr.OffsetMin = new Vector2(0, 40);
        lr.OffsetMax = new Vector2(0, -LevelSelection.HeaderHeight - 230);
        var lm = list.AddComponent<MovingUI>();
        lm.Offset = new Vector2(0, -2200);
        lm.Time = 0.5f;
        page.ViewportI = list;

        list.AddComponent<RectMask2D>();
        // An invisible image over the whole viewport, so that a drag starting between two cards
        // still hits something and scrolls the list.
        list.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.Viewport = lr;
        // Hangs from the top centre with a top pivot, so added height extends downwards. The
        // height of 100 is a placeholder that `ShopList.Arrange` replaces with the height of the
        // shown entries.
        var content = Node("Content", list.Transform, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new Vector2(CardWidth, 100), new(0.5f, 1));
        content.AddComponent<ShopList>().Gap = Gap;
        scroll.Content = (RectTransform)content.Transform;
        page.ScrollView = scroll;
        // The header is drawn over the list: flying hints land in it.
        header.Transform.SetAsLastSibling();
        return (content, scroll);
    }

    /// <summary>
    /// Builds one pill with an icon and returns its empty label, into which the page writes the
    /// number. The icon name selects the details: `grid_heart` names the pill "Hearts" and anything
    /// else "Puzzles", and `shop_box` is tinted with `color` while other icons keep a white tint.
    /// </summary>
    static UIText Counter(SceneObject parent, Vector2 pos, string icon, Color color)
    {
        var pill = Centered(icon == "grid_heart" ? "Hearts" : "Puzzles", parent.Transform, pos, new Vector2(380, 110));
        Fill(pill, Color.White, "shop_pill", 48);
        var mark = Centered("Icon", pill.Transform, new Vector2(-120, 0), new Vector2(80, 72));
        Fill(mark, icon == "shop_box" ? color : Color.White, icon).PreserveAspect = true;
        return Label(Centered("Text", pill.Transform, new Vector2(40, 0), new Vector2(240, 100)), "", 52, Ink, bold: true);
    }

    /// <summary>
    /// Adds an empty text line at `y` and moves `y` down by 120 + 18 = 138. The label shrinks from
    /// size 34 to 22 at the least to fit its box, so a long translation stays within 120 units of
    /// height.
    /// </summary>
    static UIText Note(SceneObject content, string name, ref float y, Color color)
    {
        var o = Node(name, content.Transform, new(0.5f, 1), new(0.5f, 1), new Vector2(0, y), new Vector2(CardWidth - 40, 120), new(0.5f, 1));
        y -= 120 + Gap * 0.5f;
        var t = Label(o, "", 34, color, bold: true);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 22;
        t.ResizeTextMaxSize = 34;
        return t;
    }

    /// <summary>
    /// Builds the card body shared by both shops and moves `y` past it: from -36, a plain card
    /// leaves -36 - 230 - 36 = -302. Title, description and price are left empty for later code to
    /// fill. The button gets no listener here, so callers add their own.
    /// </summary>
    static BtnBox Card(SceneObject content, string id, ref float y, Color color, float height, string icon, bool progressBar, bool isBox)
    {
        var o = Node(id, content.Transform, new(0.5f, 1), new(0.5f, 1), new Vector2(0, y), new Vector2(CardWidth, height), new(0.5f, 1));
        y -= height + Gap;
        var cardImage = UiKit.Card(o, Color.White);
        var card = o.AddComponent<BtnBox>();
        card.IsBox = isBox;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = cardImage;

        // Fixed to the top with a height of `CardHeight`, whatever the height of the card. Title,
        // tile and price thus keep their places on a social card, and the extra height stays free
        // below.
        var top = Node("Top", o.Transform, new(0, 1), new(1, 1), Vector2.Zero, new Vector2(0, CardHeight), new(0.5f, 1));
        var tile = Node("Tile", top.Transform, new(0, 0.5f), new(0, 0.5f), new Vector2(130, 0), new Vector2(190, 190));
        var tileImage = Fill(tile, color, "ui_card", 56);
        tileImage.RaycastTarget = false;
        // The card's "Icon" child (over the tile) is where flying hints start.
        var art = Node("Icon", o.Transform, new(0, 1), new(0, 1), new Vector2(130, -CardHeight / 2 - 4), new Vector2(150, 130));
        var artImage = Fill(art, Color.White, icon);
        artImage.PreserveAspect = true;
        artImage.RaycastTarget = false;
        // The face is a separate sprite over the box art, so other icons, such as the hint pack,
        // don't get one.
        if (icon == "shop_box")
        {
            var face = Centered("Face", art.Transform, new Vector2(0, -22), new Vector2(64, 43));
            var faceImage = Fill(face, Color.White, "shop_box_face");
            faceImage.RaycastTarget = false;
        }
        // Offset by 78 from the centre of a tile whose half width is 95, so the dot sits on its
        // upper right corner. It starts hidden.
        var dot = Centered("Point", tile.Transform, new Vector2(78, 78), new Vector2(34, 34));
        card.IntPointI = Fill(dot, color, "circle");
        card.IntPointI.RaycastTarget = false;
        dot.SetActive(false);

        // The columns are set to stay apart: the tile ends at 225, the texts start at 260 and end
        // at 680 or 690, and the price pill starts at 960 - 135 - 105 = 720. Best fit shrinks a
        // long title instead of letting it run under the price.
        card.TextTitle = Label(Node("Title", top.Transform, new(0, 0.5f), new(0, 0.5f), new Vector2(260, 42), new Vector2(420, 70), new(0, 0.5f)),
            "", 44, Ink, TextAnchor.MiddleLeft, bold: true);
        card.TextTitle.ResizeTextForBestFit = true;
        card.TextTitle.ResizeTextMinSize = 26;
        card.TextTitle.ResizeTextMaxSize = 44;
        card.TextDescription = Label(Node("Description", top.Transform, new(0, 0.5f), new(0, 0.5f), new Vector2(260, -34), new Vector2(430, 90), new(0, 0.5f)),
            "", 28, SoftInk, TextAnchor.MiddleLeft);
        card.TextDescription.ResizeTextForBestFit = true;
        card.TextDescription.ResizeTextMinSize = 18;
        card.TextDescription.ResizeTextMaxSize = 28;

        var price = Node("Price", top.Transform, new(1, 0.5f), new(1, 0.5f), new Vector2(-135, 0), new Vector2(210, 96));
        Fill(price, color, "shop_pill", 48).RaycastTarget = false;
        // Inset from the pill's round ends, so a long word shrinks instead of touching them.
        card.TextPrice = Label(Node("Text", price.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-36, 0)), "", 38, Color.White, bold: true);
        card.TextPrice.ResizeTextForBestFit = true;
        card.TextPrice.ResizeTextMinSize = 20;
        card.TextPrice.ResizeTextMaxSize = 38;

        if (progressBar)
        {
            // The free card's background is its progress bar: its horizontal scale is the share of hearts earned.
            var track = Node("Track", o.Transform, new(0, 0), new(1, 0), new Vector2(110, 34), new Vector2(-300, 24), new(0.5f, 0.5f));
            // The track is 960 - 300 = 660 wide and shifted right by 110, so it runs from 260 to
            // 920 and begins level with the title.
            Fill(track, UiKit.Track, "shop_bar", 12).RaycastTarget = false;
            // The pivot is at the left edge, so a horizontal scale of 0.4 fills the left 40
            // percent of the track. With a centred pivot the bar would shrink towards the middle.
            var bar = Node("Background", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new(0, 0.5f));
            Fill(bar, color, "shop_bar", 12).RaycastTarget = false;
            card.BackgroundI = bar;
            // As `BackgroundI` is taken by the bar, the tile's image is handed over through
            // `FaceI` instead. Cards without a bar don't get `FaceI` set here.
            card.FaceI = tileImage;
        }
        else card.BackgroundI = tile;
        return card;
    }
}

/// <summary>Stacks the shown cards and notes of a shop list from the top, so hidden ones leave no gap.</summary>
public sealed class ShopList : Behaviour
{
    public float Gap = 36f;

    /// <summary>
    /// Runs each frame, so code that shows or hides a card needs no call of its own to close or
    /// open the gap.
    /// </summary>
    protected override void LateUpdate() => Arrange();

    /// <summary>
    /// Walks the children in sibling order and gives each shown one the next free position,
    /// whatever position it was created with. Two cards of 230 go to -36 and -302, and the content
    /// becomes 568 high: both cards plus a gap above, between and below. With nothing shown, the
    /// height is a single gap.
    /// </summary>
    public void Arrange()
    {
        if (RectTransform is not { } content) return;
        var y = -Gap;
        foreach (var child in content.Children)
        {
            // A hidden child keeps its old position and takes no space; it gets a new place in the
            // first pass after it is shown again.
            if (!child.SceneObject.ActiveSelf || child is not RectTransform r) continue;
            // Writes the position only when it differs, so a list at rest isn't changed every
            // frame.
            if (r.AnchoredPosition.Y != y) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y);
            y -= r.SizeDelta.Y + Gap;
        }
        var height = -y;
        if (content.SizeDelta.Y != height) content.SizeDelta = new Vector2(content.SizeDelta.X, height);
    }
}
