/*
 * Checks the menu's tabs, page changes, badges and header slides on a fully booted scene.
 * MenuFixture installs a scriptable phone and dialogs, marks the tutorial as done, boots, accepts
 * the privacy popup and then records page announcements in Events. Tests tap through Click or call
 * MenuManager directly, run about a second for the slides to end, and compare the pages, tabs and
 * announcements.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.MenusServices;

/// <summary>The working scene booted past consent onto the menu, over a scriptable phone.</summary>
public sealed class MenuFixture : GameFixture
{
    /// <summary>
    /// beforeBoot runs with preferences and dialogs ready but before the boot, so Menu and Events
    /// are not usable in it. The tutorial step is written after it and thus overrides whatever the
    /// callback stored there.
    /// </summary>
    public MenuFixture(int width = 540, int height = 960, Action<MenuFixture>? beforeBoot = null) : base(width: width, height: height)
    {
        Phone.Install(Host.Engine);
        Host.Engine.Set(Dialogs = new NativeDialogs(Screen));
        beforeBoot?.Invoke(this);
        // A player past the tutorial: the menu opens on its own.
        Prefs.SetInt(TS_Prefs.kTutorialStep, -1);
        new GameBootstrap().Boot(Host.Engine);
        Host.RunSeconds(2.2f);
        PopupManager.Instance!.popupPrivacy.TapButton0();
        Host.RunSeconds(1.5f);
        // Subscribing after the boot keeps the announcements made during start-up out of the list.
        Events = new List<string>();
        MenuManager.OnSceneChanged += Events.Add;
    }

    public ScriptablePhone Phone { get; } = new();
    public HeadlessPhonePresenter Screen { get; } = new();
    public NativeDialogs Dialogs { get; }
    public MenuManager Menu => MenuManager.Instance!;
    public List<string> Events { get; }

    /// <summary>
    /// Taps the centre by screen position, so whatever covers the component takes the tap.
    /// </summary>
    public void Click(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        // An overlay canvas lays its objects out in screen pixels.
        var overlay = c.GetComponentInParent<Canvas>() is { RenderMode: RenderMode.ScreenSpaceOverlay };
        var screen = overlay ? middle : Camera.Main!.WorldToScreenPoint(middle);
        Host.Tap(screen.X, screen.Y);
    }

    public override void Dispose()
    {
        // The event is static and outlives the fixture; left subscribed, this list would collect
        // announcements from later tests' menus. The removal works because two delegates for the
        // same list's Add compare equal.
        MenuManager.OnSceneChanged -= Events.Add;
        base.Dispose();
    }
}

public class MenuManagerTests
{
    static SceneObject PageOf(MenuManager m, int tab) => tab switch
    {
        0 => m.HomeI, 1 => m.LevelSelectionI, 2 => m.BoxesI, _ => m.HintsI,
    };

    // The level grid hides its levels and keeps its page object.
    static bool Shown(MenuManager m, int tab) =>
        tab == 1 ? m.LevelSelectionI.GetComponent<LevelSelection>()!.PuzzlesI!.ActiveSelf : PageOf(m, tab).ActiveSelf;

    [Theory]
    [InlineData(1, "LevelSelection")]
    [InlineData(2, "Boxes")]
    [InlineData(3, "Hints")]
    [InlineData(0, "Home")]
    public void A_tapped_tab_opens_its_page_under_the_cursor(int tab, string word)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // The menu boots on the home page, whose own tab is shut, so the home case has to leave it
        // first.
        if (tab == 0) f.Click(menu.Tabs[1]);
        f.Host.RunSeconds(1.2f);
        // Events also holds earlier announcements; the count taken here is the index of the first
        // one this tap causes.
        var before = f.Events.Count;

        f.Click(menu.Tabs[tab]);
        f.Host.RunSeconds(1.2f);

        Assert.Same(PageOf(menu, tab), menu.curPage);
        Assert.Equal(word, f.Events[before]);
        Assert.True(PageOf(menu, tab).ActiveInHierarchy);
        for (var i = 0; i < 4; i++)
        {
            // The open page's tab is shut and the other three can be tapped.
            Assert.Equal(i != tab, menu.Tabs[i].Interactable);
            Assert.Equal(i == tab, Shown(menu, i));
        }
        Assert.Equal(menu.Tabs[tab].Transform.Position.X, menu.CursorI!.Position.X, 3);
        Assert.Equal(menu.canvas!.Width / 4.5f, menu.CursorI.SizeDelta.X, 3);
    }

    /// <summary>
    /// "First" means the order in which the menu looks for its words, not their place in the name:
    /// "BoxesHome" gives Home and "HintsAndBoxes" gives Boxes. "Settings" holds none of them, so
    /// nothing is announced, yet the page still changes.
    /// </summary>
    [Theory]
    [InlineData("Home", "Home")]
    [InlineData("GamePage", "Game")]
    [InlineData("BoxesHome", "Home")]
    [InlineData("HintsAndBoxes", "Boxes")]
    [InlineData("Settings", null)]
    public void A_page_change_is_announced_with_the_first_word_of_its_name(string name, string? word)
    {
        using var f = new MenuFixture();
        var page = SceneObject.CreateUI(name, f.Menu.SceneObject.Transform);
        var before = f.Events.Count;
        f.Menu.ChangePage(page);
        Assert.Equal(word == null ? [] : new[] { word }, f.Events.Skip(before));
        Assert.Same(page, f.Menu.curPage);
        f.Host.RunSeconds(1.2f);
        Assert.True(page.ActiveSelf);
        Assert.False(f.Menu.HomeI.ActiveSelf);
    }

    /// <summary>
    /// The icon's old number is replaced: 5 shows "5", while -3 is raised to 0 and hides the badge.
    /// An icon at RiddleBadge keeps its value, and the menu's own badge stays hidden although the
    /// number is 1.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, true, "5")]
    [InlineData(3, -3, 0, false, "")]
    [InlineData(2, 0, 0, false, "")]
    [InlineData(MenuManager.RiddleBadge, 1, MenuManager.RiddleBadge, false, "")]
    public void Badges_follow_the_number_unless_the_icon_holds_the_riddles(int icon, int num, int iconAfter, bool shown, string text)
    {
        using var f = new MenuFixture();
        f.Phone.Phone.State.Badge = icon;
        f.Menu.SetBadges(num);
        Assert.Equal(iconAfter, f.Phone.Phone.State.Badge);
        Assert.Equal(shown, f.Menu.BadgesI!.ActiveSelf);
        Assert.Equal(text, f.Menu.TextNumBadgesI!.Content);
    }

    [Fact]
    public void A_level_slides_the_header_away_and_leaving_it_brings_the_menu_back()
    {
        using var f = new MenuFixture();
        f.Click(f.Menu.Tabs[1]);
        f.Host.RunSeconds(1.5f);
        f.Menu.Outro();
        Assert.All(f.Menu.Tabs, t => Assert.False(t.Interactable));
        // Raises the level button's static event by name, without playing a level; the menu's
        // handler hides the menu at once.
        BtLevel.Raise(nameof(BtLevel.OnLevelButtonAtHud));
        Assert.False(f.Menu.SceneObject.ActiveSelf);

        f.Menu.Show();
        f.Menu.DelayedIntro();
        f.Host.RunSeconds(1.5f);
        Assert.True(f.Menu.SceneObject.ActiveSelf);
        // After a level the four tabs are open again, including that of the level list, unlike
        // after a tab tap.
        Assert.All(f.Menu.Tabs, t => Assert.True(t.Interactable));
    }
}
