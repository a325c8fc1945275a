/*
 * Puts together the whole working scene in code. Build needs the Singleton with its config in
 * place, and its order matters: the camera comes first because each canvas draws through it, then
 * the menu with its pages and header, the puzzle host, the tutorial that takes the menu, and the
 * popups that take the tutorial. The fade and splash lie on canvases above these. The director
 * comes last and receives the finished managers, which is how they reach one another at run time.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;
using static Tessarim.Game.UiKit;

namespace Tessarim.Game;

/// <summary>
/// The working scene "Game": camera, background, menu, tutorial, puzzle host, the
/// popup host with its popups, the fade, the splash and the start-up director.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Build(Scene scene)
    {
        var config = Singleton.Instance!.Config;
        // A colour list that is too short falls back to one light blue: with four entries, purple
        // and pink both take it.
        Color Tint(int i) => config.DifficultyColors.Length > i ? config.DifficultyColors[i] : Color.FromBytes(0x4F, 0xC3, 0xF7);
        var blue = Tint(0); var green = Tint(1); var orange = Tint(3); var purple = Tint(4); var pink = Tint(5);

        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0, 0, -100);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = Singleton.Instance.orthographicSize;
        cam.BackgroundColor = Color.FromBytes(0x8F, 0xA8, 0xF5);
        // The net riddle's butterfly belongs to the scene, so it can show up over any screen.
        SceneObject.Instantiate(PuzzleTemplates.Require(PuzzleTemplates.ButterflyPath));

        // A local function, as it needs the camera made above. The orders given to it stack the
        // canvases: menu 0, header 5, popups 10, fade 20, splash 30.
        Canvas MakeCanvas(string name, int order)
        {
            var o = SceneObject.CreateUI(name);
            var c = o.AddComponent<Canvas>();
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = cam;
            // The camera stands at z -100, so this distance puts the canvases on the z 0 plane.
            c.PlaneDistance = 100;
            c.SortingLayerName = "UI";
            c.SortingOrder = order;
            var scaler = o.AddComponent<CanvasScaler>();
            // Sizes and offsets in the interface below are in units of this 1080 by 1920 layout,
            // not in screen pixels.
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            o.AddComponent<CanvasGeneric>();
            return c;
        }

        // Background
        var bgCanvas = MakeCanvas("CanvasBackground", -10);
        // Replaces the UI layer set by MakeCanvas, so the backdrop is sorted apart from the other
        // canvases.
        bgCanvas.SortingLayerName = "Background";
        Fill(Stretch("Background", bgCanvas.Transform), Color.White, "ui_background").RaycastTarget = false;

        // Menu and its pages
        var menuCanvas = MakeCanvas("CanvasMenu", 0);
        var menuObject = Stretch("Menu", menuCanvas.Transform);
        var menu = menuObject.AddComponent<MenuManager>();
        menu.canvas = menuCanvas;
        // The grid keeps its page (and backdrop) on while hidden, so the other pages draw after it.
        menu.LevelSelectionI = Page(LevelSelection.TemplatePath, menuObject.Transform);
        // Sibling order is drawing order here, so moving one of these calls changes which page
        // covers which.
        menu.HomeI = Page(HomeTemplates.HomePath, menuObject.Transform);
        menu.BoxesI = Page(ShopTemplates.BoxesPath, menuObject.Transform);
        menu.HintsI = Page(ShopTemplates.HintsPath, menuObject.Transform);
        // The shop pages come from templates that cannot know this scene's menu, so they get it
        // here. Each of the two templates must carry a Shop.
        menu.BoxesI.GetComponent<Shop>()!.MenuManagerI = menu;
        menu.HintsI.GetComponent<Shop>()!.MenuManagerI = menu;

        var headerCanvas = MakeCanvas("CanvasHeader", 5);
        menu.HeaderCanvasI = headerCanvas.SceneObject;
        var header = Node("Header", headerCanvas.Transform, new(0, 1), new(1, 1), Vector2.Zero, new Vector2(0, LevelSelection.HeaderHeight), new(0.5f, 1));
        menu.HeaderI = header;
        // The background, shadow, tabs and cursor all hang on this container rather than on the
        // header, so the MovingUI carries them as one.
        var headerContainer = Stretch("HeaderContainer", header.Transform);
        var hm = headerContainer.AddComponent<MovingUI>();
        hm.Offset = new Vector2(0, 260);
        hm.Time = 0.6f;
        menu.HeaderContainerI = hm;
        Fill(headerContainer, new Color(1, 1, 1, 0.94f));
        var headerShadow = headerContainer.AddComponent<Shadow>();
        headerShadow.EffectColor = new Color(0.16f, 0.12f, 0.35f, 0.12f);
        headerShadow.EffectDistance = new Vector2(0, -8);
        (string Icon, string Key, string Text, Action Tap)[] tabs =
        [
            ("tab_home", "tab_home", "Home", menu.TapHome),
            ("level_icon", "tab_puzzles", "Puzzles", menu.TapLevelSelection),
            ("shop_box", "tab_boxes", "Boxes", menu.TapBoxes),
            ("light_bulb", "tab_hints", "Hints", menu.TapHints),
        ];
        // Matched to the tabs by index, so a new tab needs a colour here and a new divisor in the
        // anchors below.
        Color[] tabColors = [blue, green, orange, purple];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Clear of the phone's status bar at the top.
            var tab = Node("Tab" + i, headerContainer.Transform, new(i / 4f, 0), new((i + 1) / 4f, 0), new Vector2(0, 22), new Vector2(-24, 160), new(0.5f, 0));
            var face = Fill(tab, tabColors[i], "ui_card", 56);
            var icon = Centered("Icon", tab.Transform, new Vector2(0, 18), new Vector2(84, 84));
            var iconImage = Fill(icon, Color.White, tabs[i].Icon);
            iconImage.PreserveAspect = true;
            // Icon and text let touches through, so the whole tab answers through its face.
            iconImage.RaycastTarget = false;
            var label = Label(Node("Text", tab.Transform, new(0, 0), new(1, 0), new Vector2(0, 30), new Vector2(0, 44)),
                Localization.KeyValue(tabs[i].Key, tabs[i].Text), 32, Color.White, bold: true);
            label.RaycastTarget = false;
            var b = tab.AddComponent<Button>();
            b.TargetGraphic = face;
            // The selected tab is not tappable, yet keeps its full colour.
            b.Colors = b.Colors with { DisabledColor = Color.White };
            b.OnClick.AddListener(tabs[i].Tap);
            var look = tab.AddComponent<BtTab>();
            look.ColorSelected = tabColors[i];
            look.ColorUnselected = VTColor.Alpha(tabColors[i], 0.45f);
            look.Images = [face];
            // Added in table order; the badge below finds the box shop at index 2 by it.
            menu.Tabs.Add(b);
        }
        var cursor = Node("Cursor", headerContainer.Transform, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 14), new Vector2(200, 12));
        Fill(cursor, Ink, "ui_pill", 6).RaycastTarget = false;
        menu.CursorI = (RectTransform)cursor.Transform;

        // The box-shop badge, on the corner of its tab.
        var badge = Node("Badges", menu.Tabs[2].Transform, new(1, 1), new(1, 1), new Vector2(-10, -6), new Vector2(64, 64));
        Fill(badge, pink, "circle").RaycastTarget = false;
        menu.TextNumBadgesI = Label(Stretch("Text", badge.Transform), "", 36, Color.White, bold: true);
        menu.TextNumBadgesI.RaycastTarget = false;
        menu.BadgesI = badge;

        // Made without a parent: the riddles are world objects seen by the camera, not children of
        // a canvas.
        var puzzleHost = SceneObject.Instantiate(PuzzleTemplates.Require(PuzzleTemplates.Host));
        menu.PuzzleManagerI = puzzleHost.GetComponent<PuzzleManager>();

        // Built after the menu's pages, tabs and puzzle manager are set, since it is handed the
        // menu. Its place on the menu canvas, behind the menu in sibling order, draws it over the
        // pages.
        var tutorial = TutorialTemplates.Build(menuCanvas.Transform, menu, green, orange);

        // Popups
        var popupCanvas = MakeCanvas("CanvasPopups", 10);
        var popups = PopupHost.Build(popupCanvas.Transform, tutorial, blue, green, orange, purple);

        // Fade
        var fadeCanvas = MakeCanvas("CanvasTransition", 20);
        var fade = Stretch("Transition", fadeCanvas.Transform);
        var fadeImage = fade.AddComponent<Image>();
        fadeImage.Color = Color.White with { A = 0 };
        var transition = fade.AddComponent<Transition>();
        transition.DefColor = Color.White;
        // Built clear and switched off, so that it neither shows nor catches touches until a
        // transition uses it.
        fade.SetActive(false);

        // Splash
        var splashCanvas = MakeCanvas("CanvasSplash", 30);
        // Left switched on with an opaque fill on the highest canvas, so it covers everything
        // below from the first frame.
        var splash = Stretch("Splash", splashCanvas.Transform);
        Fill(splash, Color.FromBytes(0xFF, 0xF8, 0xF0));
        splash.AddComponent<CanvasGroup>();
        var splashManager = splash.AddComponent<SplashManager>();
        var logo = Centered("Vellan", splash.Transform, new Vector2(0, 120), new Vector2(420, 420));
        Fill(logo, Color.White, "maker_logo").PreserveAspect = true;
        splashManager.VellanI = logo;
        TextNode("MakerName", splash.Transform, new Vector2(0, -170), new Vector2(900, 90), "Vellan Tarrick", 64, Ink, bold: true);
        TextNode("Presents", splash.Transform, new Vector2(0, -250), new Vector2(900, 60), "presents", 40, SoftInk);

        // The store and attribution live with the working scene, started anew with each load.
        new SceneObject("TS_Purchaser").AddComponent<TS_Purchaser>();
        new SceneObject("AttributionManager").AddComponent<AttributionManager>();

        var director = new SceneObject("CanvasManager");
        // The references are set after AddComponent returns, so the component cannot count on them
        // while it is being added.
        var cm = director.AddComponent<CanvasManager>();
        cm.menuManager = menu;
        cm.popupManager = popups;
        cm.tutorialManager = tutorial;
        cm.splashManager = splashManager;
    }

    /// <summary>
    /// Makes a page from its template and returns it switched off, so a page shows only once
    /// something turns it on.
    /// </summary>
    static SceneObject Page(string template, Transform parent)
    {
        var page = SceneObject.Instantiate(PuzzleTemplates.Require(template), parent);
        page.SetActive(false);
        return page;
    }
}
