using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.PuzzleCore;

/// <summary>
/// The level grid and both shop pages under a menu, on a camera canvas as in the working scene,
/// with the phone's share sheet and a link opener that records what it was asked to open.
/// </summary>
public class ShopFixture : LevelGridFixture
{
    public ShopFixture(int width = 540, int height = 960) : base(width, height)
    {
        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0, 0, -100);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = Singleton.Instance!.orthographicSize;
        cam.BackgroundColor = Color.FromBytes(0x8F, 0xA8, 0xF5);
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = cam;
        Canvas.PlaneDistance = 100;
        Canvas.SortingLayerName = "UI";
        Canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);

        Host.Engine.Set<IUrlOpener>(Links);
        Share = new ShareSheet(Screen, new MemoryClipboard(), new UrlOpener(u => { SharePages.Add(u); return true; }), Path.GetTempPath(), () => DateTime.Now);
        Host.Engine.Set(Share);
        ShopTemplates.Register(Host.Engine.Require<ResourceStore>());
    }

    public RecordingLinks Links { get; } = new();
    public ShareSheet Share { get; }
    /// <summary>The network share pages the share sheet opened.</summary>
    public List<string> SharePages { get; } = new();
    public MenuManager Menu { get; private set; } = null!;
    public Boxes Boxes { get; private set; } = null!;
    public Hints Hints { get; private set; } = null!;
    public TS_Config Config => Singleton.Instance!.Config;

    /// <summary>The grid, then the menu with both shops; the shops' first frame has not run yet unless <paramref name="start"/>.</summary>
    public ShopFixture BuildShops(bool start = true, Action<LevelSelection>? beforeGrid = null)
    {
        BuildGrid(beforeGrid);
        var menuObject = SceneObject.CreateUI("Menu", Canvas.Transform);
        Stretch(menuObject);
        Menu = menuObject.AddComponent<MenuManager>();
        Menu.LevelSelectionI = Page.SceneObject;
        Page.Transform.SetParent(menuObject.Transform, false);
        Menu.HomeI = SceneObject.CreateUI("Home", menuObject.Transform);
        Menu.HeaderCanvasI = SceneObject.CreateUI("Header", Canvas.Transform);
        Stretch(Menu.HeaderCanvasI);
        Menu.HeaderI = SceneObject.CreateUI("HeaderBar", Menu.HeaderCanvasI.Transform);
        Boxes = SceneObject.Instantiate(Resources.LoadTemplate(ShopTemplates.BoxesPath)!, menuObject.Transform).GetComponent<Boxes>()!;
        Hints = SceneObject.Instantiate(Resources.LoadTemplate(ShopTemplates.HintsPath)!, menuObject.Transform).GetComponent<Hints>()!;
        Boxes.MenuManagerI = Hints.MenuManagerI = Menu;
        Menu.BoxesI = Boxes.SceneObject;
        Menu.HintsI = Hints.SceneObject;
        Boxes.SceneObject.SetActive(false);
        Hints.SceneObject.SetActive(false);
        if (start) StartPage(Boxes);
        if (start) StartPage(Hints);
        return this;
    }

    /// <summary>Runs a page's first frame (it must be active for it) and leaves it hidden again.</summary>
    public void StartPage(Shop page)
    {
        page.SceneObject.SetActive(true);
        Host.RunFrame();
        page.Hide();
    }

    static void Stretch(SceneObject o)
    {
        var r = (RectTransform)o.Transform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = r.OffsetMax = Vector2.Zero;
    }

    /// <summary>The menu opens a shop page: the other pages go, it is shown and slides in.</summary>
    public void Open(Shop page)
    {
        foreach (var other in new[] { Page.SceneObject, Boxes.SceneObject, Hints.SceneObject })
            if (other != page.SceneObject) other.SetActive(false);
        Menu.curPage = page.SceneObject;
        page.Intro();
        Host.RunSeconds(1f);
    }

    public Singleton Game => Singleton.Instance!;
    public TS_Prefs Save => TS_Prefs.Instance!;

    /// <summary>Completes levels so the player holds that many hearts.</summary>
    public void GiveHearts(int n)
    {
        foreach (var bt in Page.AllPuzzles.Take(n)) Prefs.SetInt(TS_Prefs.kPuzzleCompleted + bt.Id, 1);
    }

    public NativeDialog? Dialog => Dialogs.Current;

    public void AnswerDialog(DialogButton b = DialogButton.Positive) => Dialogs.Answer(b);

    public List<int> UnlockedIds() => Game.GetUnlockedPuzzleIdList();

    public sealed class RecordingLinks : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public void Open(string url) => Opened.Add(url);
    }
}
