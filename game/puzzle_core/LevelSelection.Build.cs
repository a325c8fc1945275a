/*
 * Builds the level page in code and hands its parts to the LevelSelection component that runs it.
 * Build reads the level table once, lays out a scrolling grid of slots with the level buttons over
 * them, wires up the few levels that need extra behaviour, and then adds the heart counter and the
 * bottom button outside the scroll view. Slots, level buttons and the rate button share
 * SlotPosition, so they line up only while their parents have the same frame. The small helpers at
 * the end do the anchoring and create the images and labels.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Game;

// The level page's objects: built from the level table, one button per level and a slot for each plus one.
public partial class LevelSelection
{
    public const string TemplatePath = "Menus/LevelSelection";
    const int Columns = 3;
    /// <summary>
    /// Three cells of 300 fill the content width of 900, so a change to the columns or the cell
    /// size needs a matching width. A tile of 220 leaves a gap of 80 to its neighbour.
    /// </summary>
    const float Cell = 300f, TileSize = 220f, ContentWidth = 900f, TopMargin = 170f;
    static readonly Color Ink = new(0.17f, 0.19f, 0.26f, 1f);

    /// <summary>The menu's tab bar, under the phone's status bar, covers this much of the page's top.</summary>
    public const float HeaderHeight = 250;

    /// <summary>Registers the page's template ("Menus/LevelSelection").</summary>
    public static void Register(ResourceStore store) => store.RegisterTemplate(TemplatePath, Build);

    /// <summary>Builds the page under <paramref name="parent"/> (a canvas or a panel of one), filling it.</summary>
    public static SceneObject Build(Transform? parent)
    {
        var table = LevelTable.Current;
        var root = SceneObject.CreateUI("LevelSelection", parent);
        Stretch(root);
        root.AddComponent<PuzzleList>().OrderedList = table.OrderedList();
        var page = root.AddComponent<LevelSelection>();

        var background = SceneObject.CreateUI("Background", root.Transform);
        Stretch(background);
        var backdrop = Picture(background, "grid_background");
        backdrop.RaycastTarget = false;
        backdrop.PreserveAspect = false;

        var puzzles = SceneObject.CreateUI("Puzzles", root.Transform);
        Stretch(puzzles);
        page.PuzzlesI = puzzles;

        var view = SceneObject.CreateUI("ScrollView", puzzles.Transform);
        // The insets keep the list clear of the fixed parts: the bottom button reaches up to 40 +
        // 130 = 170, below the 190 here, and the heart counter ends 380 from the top, above the
        // 390 here.
        Stretch(view, bottom: 190, top: HeaderHeight + 140);
        view.AddComponent<RectMask2D>();
        // Fully transparent, but it gives the view a graphic that pointer hits can find, so a drag
        // can also start in the gaps between buttons.
        view.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Elastic;
        scroll.Viewport = (RectTransform)view.Transform;
        page.ScrollViewI = scroll;

        // The extra slot is for the rate button. Rows are rounded up: 10 levels need 11 slots, (11
        // + 2) / 3 gives 4 rows, and the content is 170 + 4 * 300 = 1370 high.
        var slotCount = table.Levels.Count + 1;
        var rows = (slotCount + Columns - 1) / Columns;
        var content = SceneObject.CreateUI("Content", view.Transform);
        var contentRect = (RectTransform)content.Transform;
        // Anchor and pivot both sit at the top centre, so position zero shows the first row and
        // added rows extend the content downwards.
        contentRect.AnchorMin = contentRect.AnchorMax = new Vector2(0.5f, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = new Vector2(ContentWidth, TopMargin + rows * Cell);
        contentRect.AnchoredPosition = Vector2.Zero;
        scroll.Content = contentRect;
        page.ScrollContentI = contentRect;

        // Stretched over the whole content, so a slot position means the same place here as for
        // the level buttons, which are children of the content itself. It is created before them
        // and so lies beneath them.
        var positions = SceneObject.CreateUI("Positions", content.Transform);
        Stretch(positions);
        page.PositionsI = positions;
        // Fills the last row completely, so there can be slots beyond the rate button's: with 10
        // levels, 12 slots are made and the last one stays empty.
        for (var i = 0; i < rows * Columns; i++)
        {
            var slot = SceneObject.CreateUI("Pos" + i, positions.Transform);
            Place(slot, SlotPosition(i), TileSize);
            Picture(slot, "level_slot").RaycastTarget = false;
            page.PosPuzzles.Add(slot.AddComponent<PosPuzzle>());
            var badge = SceneObject.CreateUI("Lock", slot.Transform);
            Place(badge, new Vector2(70, -70), 64, 72, centreAnchor: true);
            Picture(badge, "lock").RaycastTarget = false;
            // The lock badge starts hidden; it is built here so that it only has to be switched on
            // later.
            badge.SetActive(false);
        }

        // The list follows the table's order while the place on the page comes from level.Order,
        // so an index into AllPuzzles is not necessarily a slot number.
        foreach (var level in table.Levels)
        {
            var bt = BuildButton(content.Transform, level);
            page.AllPuzzles.Add(bt);
        }
        // These levels are found by puzzle name, and a name missing from the table just skips its
        // extra. If only "First" is missing, the component is still added, with a null button.
        if (page.AllPuzzles.FirstOrDefault(b => b.PuzzleName == "DragAndDrop") is { } dragAndDrop)
            dragAndDrop.SceneObject.AddComponent<FirstButton>().FirstPuzzleButtonI = page.AllPuzzles.FirstOrDefault(b => b.PuzzleName == "First");
        if (page.AllPuzzles.FirstOrDefault(b => b.PuzzleName == "MouseUp") is { } hold) MouseUpController.Attach(hold, scroll, parent ?? root.Transform);

        if (page.AllPuzzles.FirstOrDefault(b => b.PuzzleName == "Quit") is { } quit) AddQuitExplosion(quit);

        // Slots count from 0, so the number of levels is the index of the first slot after them. A
        // level whose Order equals that count would land on top of this button.
        page.BtnRateI = BuildRateButton(positions.Transform, SlotPosition(table.Levels.Count));

        var hearts = SceneObject.CreateUI("ContNumHearts", root.Transform);
        var heartsRect = (RectTransform)hearts.Transform;
        heartsRect.AnchorMin = heartsRect.AnchorMax = heartsRect.Pivot = new Vector2(0, 1);
        heartsRect.AnchoredPosition = new Vector2(40, -HeaderHeight - 20);
        heartsRect.SizeDelta = new Vector2(330, 110);
        Panel(hearts, new Color(1, 1, 1, 0.92f));
        // The panel's lower edge is 380 below the top of the page, so a shift of 400 upwards puts
        // it wholly outside. The bottom button's offset does the same downwards, as its top edge
        // is at 170.
        hearts.AddComponent<MovingUI>().Offset = new Vector2(0, 400);
        var heart = SceneObject.CreateUI("Heart", hearts.Transform);
        Place(heart, new Vector2(-105, 0), 80, 72, centreAnchor: true);
        Picture(heart, "grid_heart");
        var count = SceneObject.CreateUI("TextNumHearts", hearts.Transform);
        Place(count, new Vector2(45, 0), 200, 100, centreAnchor: true);
        page.TextNumHearts = Label(count, 56, Ink);
        page.ContNumHearts = hearts;

        var more = SceneObject.CreateUI("BtnMore", root.Transform);
        var moreRect = (RectTransform)more.Transform;
        moreRect.AnchorMin = moreRect.AnchorMax = new Vector2(0.5f, 0);
        moreRect.Pivot = new Vector2(0.5f, 0);
        moreRect.AnchoredPosition = new Vector2(0, 40);
        moreRect.SizeDelta = new Vector2(960, 130);
        Panel(more, new Color(1f, 0.42f, 0.48f, 1f));
        more.AddComponent<MovingUI>().Offset = new Vector2(0, -400);
        more.AddComponent<Button>().OnClick.AddListener(page.TapMore);
        var moreText = SceneObject.CreateUI("TextMore", more.Transform);
        // The text box spans -440 to 380 around the button's centre and the arrow starts at 406,
        // so the two do not overlap.
        Place(moreText, new Vector2(-30, 0), 820, 110, centreAnchor: true);
        page.TextMoreI = Label(moreText, 40, Color.White);
        // Lets a long text shrink from size 40 down to 24 to fit the box.
        page.TextMoreI.ResizeTextForBestFit = true;
        page.TextMoreI.ResizeTextMinSize = 24;
        page.TextMoreI.ResizeTextMaxSize = 40;
        var arrow = SceneObject.CreateUI("ArrowMore", more.Transform);
        Place(arrow, new Vector2(430, 0), 48, 48, centreAnchor: true);
        Picture(arrow, "grid_arrow").RaycastTarget = false;
        page.ArrowMoreI = arrow;
        page.BtnMoreI = more;
        return root;
    }

    /// <summary>The quit riddle's bomb goes off on this button: a burst of sparks, idle until then.</summary>
    static void AddQuitExplosion(BtLevel button)
    {
        var sparks = SceneObject.CreateUI("Explosion", button.SceneObject.Transform);
        Place(sparks, Vector2.Zero, 10, 10, centreAnchor: true);
        var ps = PuzzleTemplates.Burst(sparks, 0.4f, new MinMax(0.5f, 1.2f), new MinMax(300f, 900f), new MinMax(20f, 60f), new Color(1f, 0.62f, 0.2f, 1f), 200f, 60);
        ps.ColorOverLifetime = new LinearFade<Color>(true, new Color(1f, 0.9f, 0.4f, 1f), new Color(0.5f, 0.2f, 0.1f, 0f));
        ps.SortingLayerName = "UI";
        // The burst drawn on the page itself, over the button.
        var blast = SceneObject.CreateUI("Blast", sparks.Transform);
        Place(blast, Vector2.Zero, 420, 420, centreAnchor: true);
        var image = Picture(blast, "explosion");
        image.RaycastTarget = false;
        blast.AddComponent<BurstImage>();
        // Hidden only after its parts are in place. The QuitButton component is disabled as well
        // and keeps the particle system in ExplosionI, so whatever sets off the blast has to
        // enable things first.
        sparks.SetActive(false);
        var quit = button.SceneObject.AddComponent<QuitButton>();
        quit.ExplosionI = ps;
        quit.Enabled = false;
    }

    /// <summary>
    /// Gives the centre of slot i, measured from the top centre of the content. Slot 0 is at (-300,
    /// -170); slot 4 is in column 1 of row 1, so it is at (0, -470). The integer division has to
    /// come before the multiplication by Cell, or the rows would not step evenly.
    /// </summary>
    static Vector2 SlotPosition(int i) => new((i % Columns - (Columns - 1) / 2f) * Cell, -(TopMargin + i / Columns * Cell));

    static BtLevel BuildButton(Transform content, LevelTable.Entry level)
    {
        var obj = SceneObject.CreateUI("BtLevel_" + level.PuzzleName, content);
        Place(obj, SlotPosition(level.Order), TileSize);
        var bt = obj.AddComponent<BtLevel>();
        bt.Apply(level);

        var background = SceneObject.CreateUI("Background", obj.Transform);
        Place(background, Vector2.Zero, TileSize, centreAnchor: true);
        var tile = Picture(background, "level_tile");
        background.AddComponent<MaterialShadow>().ShadowSprite = Art("level_shadow");
        // The number is a child of the background, so it follows when the tile is moved or scaled;
        // the icon and the undone mark hang on the button itself.
        var number = SceneObject.CreateUI("Num", background.Transform);
        Place(number, new Vector2(0, -68), 180, 60, centreAnchor: true);
        var label = Label(number, 44, Color.White);
        label.Content = level.Num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.RaycastTarget = false;

        var icon = SceneObject.CreateUI("Icon", obj.Transform);
        Place(icon, new Vector2(0, 18), 120, centreAnchor: true);
        Picture(icon, "level_icon").RaycastTarget = false;

        var undone = SceneObject.CreateUI("Undone", obj.Transform);
        Place(undone, new Vector2(78, 78), 56, centreAnchor: true);
        Picture(undone, "level_undone").RaycastTarget = false;

        bt.BackgroundI = background;
        bt.IconI = icon;
        bt.UndoneI = undone;
        var button = obj.AddComponent<Button>();
        // The tile keeps its raycast target on while the number, icon and undone mark switch
        // theirs off, so the tile is what receives the tap.
        button.TargetGraphic = tile;
        button.OnClick.AddListener(bt.Tap);
        return bt;
    }

    /// <summary>The rate button; it sits on the slot after the last level (the slots' own frame, so its moves read theirs).</summary>
    static SceneObject BuildRateButton(Transform positions, Vector2 position)
    {
        var obj = SceneObject.CreateUI("BtnRate", positions);
        Place(obj, position, TileSize);
        var face = Picture(obj, "ui_card");
        // Picture turns aspect keeping on; it is turned off here so that the card art fills the
        // square.
        face.PreserveAspect = false;
        face.Color = new Color(1f, 0.78f, 0.2f, 1f);
        var star = SceneObject.CreateUI("Star", obj.Transform);
        Place(star, Vector2.Zero, TileSize, centreAnchor: true);
        Label(star, 120, Color.White).Content = "★";
        var rate = obj.AddComponent<BtnRate>();
        // The star field receives the image of the card's face, not the label on the object named
        // Star.
        rate.star = face;
        obj.AddComponent<Button>().OnClick.AddListener(rate.TapRate);
        return obj;
    }

    /// <summary>
    /// The bottom and top values are insets from the parent's edges. The top one is negated because
    /// OffsetMax is measured upwards from the top edge, so top: 390 becomes -390.
    /// </summary>
    static void Stretch(SceneObject obj, float bottom = 0, float top = 0)
    {
        var r = (RectTransform)obj.Transform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = new Vector2(0, bottom);
        r.OffsetMax = new Vector2(0, -top);
    }

    /// <summary>Sizes an object and puts it at a position: from the parent's top centre, or its centre.</summary>
    static void Place(SceneObject obj, Vector2 position, float width, float? height = null, bool centreAnchor = false)
    {
        var r = (RectTransform)obj.Transform;
        // With the top anchor, y has to be negative to lie inside the parent; with the centre
        // anchor, positive y is above the middle. Leaving the height out gives a square.
        r.AnchorMin = r.AnchorMax = centreAnchor ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(width, height ?? width);
        r.AnchoredPosition = position;
    }

    static Sprite? Art(string name)
    {
        var sprite = Resources.Load<Sprite>("Sprites/" + name);
        // A missing sprite is only logged and null is returned, so the page is still built, with
        // an image that has no sprite.
        if (sprite == null) Log.Warning(TAG + "missing sprite Sprites/" + name);
        return sprite;
    }

    static Image Picture(SceneObject obj, string art)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = Art(art);
        image.PreserveAspect = true;
        return image;
    }

    static void Panel(SceneObject obj, Color color)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = Art("grid_panel");
        image.Type = ImageType.Sliced;
        // Sliced drawing keeps the 32 wide edges unstretched, so a panel should be more than 64 in
        // each direction; the lowest one here is 110 high.
        image.Border = new Vector4(32, 32, 32, 32);
        image.Color = color;
    }

    static Tessarim.UI.Text Label(SceneObject obj, int size, Color color)
    {
        var text = obj.AddComponent<Tessarim.UI.Text>();
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        // Labels do not take pointer hits, so a tap on a button's text reaches the graphic behind
        // it.
        text.RaycastTarget = false;
        return text;
    }
}
