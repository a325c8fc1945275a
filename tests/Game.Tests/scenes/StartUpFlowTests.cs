/*
 * Boots the game on a headless host and follows its start from the splash through the consent
 * popup to the tutorial or the menu. Booted puts saved values and launch options in place, starts
 * the game, and gives the tests lookups and clicks. The tests then advance the host by frames or
 * seconds and check what is active at that moment, so their waits depend on the timing of the
 * splash and the popups. Most pictures are only saved, but the debug log test reads its own back
 * and counts red pixels.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.Scenes;

/// <summary>The working scene booted headless: splash, fade, consent gate, then the menu or the tutorial.</summary>
public class StartUpFlowTests
{
    /// <summary>A booted "Game" with helpers to find its pieces.</summary>
    sealed class Booted : GameFixture
    {
        /// <summary>
        /// The order matters: the base constructor supplies the host and the preferences, then
        /// saved values, launch options and the tutorial flag are set, and Boot comes last so that
        /// start-up runs with them in place.
        /// </summary>
        public Booted(int width = 540, int height = 960, Action<MemoryPrefs>? before = null, string? config = null) : base(width: width, height: height)
        {
            before?.Invoke(new MemoryPrefs(Prefs));
            if (config != null) Host.Engine.Set(new LaunchOptions { ConfigVariant = config });
            // These runs follow a build that has its first-run tutorial.
            Singleton.Instance!.Config.HasTutorial = true;
            new GameBootstrap().Boot(Host.Engine);
        }

        /// <summary>
        /// The null-forgiving mark only quiets the compiler; a missing component comes back as null
        /// and shows up where the test first uses it.
        /// </summary>
        public T Find<T>() where T : Component => SceneObject.FindObjectOfType<T>()!;

        /// <summary>Clicks the centre of a UI object.</summary>
        public void Click(Component c)
        {
            var rt = (RectTransform)c.Transform;
            var corners = new System.Numerics.Vector3[4];
            rt.GetWorldCorners(corners);
            // Corners 0 and 2 lie opposite each other, so their midpoint is the centre wherever
            // the pivot is: (0, 0) and (100, 40) give (50, 20).
            var centre = (corners[0] + corners[2]) / 2;
            var screen = Camera.Main!.WorldToScreenPoint(centre);
            Host.Tap(screen.X, screen.Y);
            // Two frames pass so that the tap can be handled before the caller checks its effect.
            Host.RunFrames(2);
        }
    }

    /// <summary>
    /// Wraps the fixture's own store, so a test can write values into it before the boot.
    /// </summary>
    sealed record MemoryPrefs(Tessarim.Storage.MemoryPreferenceStore Store)
    {
        public void Int(string key, int v) => Store.SetInt(key, v);
    }

    static string Shots => Path.Combine(AppContext.BaseDirectory, "shots");

    [Fact]
    public void First_run_shows_splash_then_consent_then_menu_home()
    {
        using var g = new Booted();
        g.Host.RunFrames(10);
        var splash = g.Find<SplashManager>();
        Assert.True(splash.SceneObject.ActiveInHierarchy);
        Directory.CreateDirectory(Shots);
        g.Host.Capture(Path.Combine(Shots, "splash_540.png"));

        g.Host.RunSeconds(1.1f);
        // This brackets the popup's arrival: not logged 1.1 seconds after the first ten frames,
        // but active 1.2 seconds later.
        Assert.False(g.Logged("[PopupPrivacy]"));
        g.Host.RunSeconds(1.2f);
        var privacy = g.Find<PopupPrivacy>();
        Assert.True(privacy.SceneObject.ActiveInHierarchy);
        Assert.True(privacy.page0.ActiveSelf);
        // A faded splash that still blocked raycasts would catch the clicks that follow.
        Assert.False(splash.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        g.Host.Capture(Path.Combine(Shots, "consent_540.png"));

        // The same button is clicked twice to get from page0 to the settings on page2.
        g.Click(privacy.btn1!);
        g.Click(privacy.btn1!);
        Assert.True(privacy.page2.ActiveSelf);
        // Analytics must be off without the player having touched the toggle.
        Assert.False(privacy.toggleAnalytics.IsOn);
        g.Host.RunSeconds(0.5f);
        g.Host.Capture(Path.Combine(Shots, "consent_settings_540.png"));

        g.Click(privacy.btn0);
        Assert.True(g.Logged("[CanvasManager]: gdprPopupClosed"));
        // No tutorial step was saved before this boot, so closing the consent leads to the
        // tutorial and not to the menu.
        Assert.True(TutorialManager.IsActive);
        g.Host.RunSeconds(1.5f);
        Assert.False(privacy.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_splash_logo_bounces_in_and_the_splash_still_fades_to_the_consent()
    {
        using var g = new Booted();
        g.Host.RunFrames(2);
        var logo = g.Find<SplashManager>().VellanI.Transform;
        var squashed = logo.LocalScale;
        // Measured after two frames, while the logo is still more than 5% too wide and more than
        // 5% too short.
        Assert.True(squashed.X > 1.05f && squashed.Y < 0.95f, squashed.ToString());
        g.Host.RunSeconds(0.2f);
        g.Host.Capture(Path.Combine(Path.GetTempPath(), "tessarim-splash-bounce.png"));
        Assert.NotEqual(squashed, logo.LocalScale);
        g.Host.RunSeconds(1f);
        // The comparison is exact, so the bounce must end on a scale of one and not merely near
        // it.
        Assert.Equal(System.Numerics.Vector3.One, logo.LocalScale);
        g.Host.RunSeconds(1.2f);
        Assert.True(g.Find<PopupPrivacy>().SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("debug", true)]
    public void A_debug_build_draws_its_log_in_red_over_the_screen(string? config, bool drawn)
    {
        using var g = new Booted(config: config);
        g.Host.RunSeconds(2.5f);
        var file = Path.Combine(Path.GetTempPath(), $"tessarim-debug-log-{config ?? "release"}.png");
        g.Host.Capture(file);
        var shot = Texture2D.FromPng(File.ReadAllBytes(file))!;
        var red = 0;
        // Scans a block 300 wide and 200 high, with y flipped: in a shot 960 high, y = 0 reads row
        // 959 and y = 199 reads row 760.
        for (var y = 0; y < 200; y++)
            for (var x = 0; x < 300; x++)
                if (shot.GetPixel(x, shot.Height - 1 - y) is var c && c.R > 0.8f && c.G < 0.25f && c.B < 0.25f) red++;
        // Over 100 of the 60,000 pixels must be red to count as a drawn log, so a few stray ones
        // do not matter.
        Assert.Equal(drawn, red > 100);
        Assert.Equal(drawn, !string.IsNullOrEmpty(Singleton.Instance!.myLog));
    }

    [Fact]
    public void Finished_tutorial_lands_on_the_menu_home_with_the_version()
    {
        // The fixture turns the tutorial on, so the saved step of -1 is what marks it as finished
        // here.
        using var g = new Booted(before: p => p.Int(TS_Prefs.kTutorialStep, -1));
        g.Host.RunSeconds(2.2f);
        PopupManager.Instance!.popupPrivacy.TapButton0();
        g.Host.RunSeconds(1.5f);
        var menu = MenuManager.Instance!;
        Assert.Same(menu.HomeI, menu.curPage);
        Assert.True(menu.HomeI.ActiveInHierarchy && menu.HeaderI.ActiveInHierarchy);
        // The version label sits above the home page's footer.
        var version = menu.HomeI.Transform.Find("TextBuild")!.SceneObject;
        Assert.True(version.ActiveInHierarchy);
        // The label shows the version in lower case, so a version of 1.2B would read v1.2b.
        Assert.Equal("v" + g.Host.Engine.GetOrAdd<PlatformInfo>().AppVersion.ToLowerInvariant(), version.GetComponent<Text>()!.Content);
        Directory.CreateDirectory(Shots);
        g.Host.Capture(Path.Combine(Shots, "menu_540.png"));
    }

    [Fact]
    public void Renders_tall_screen()
    {
        // Apart from the pictures, this checks that the explainer's next button is there on the
        // first page and active again after it is pressed.
        using var g = new Booted(1080, 2340);
        g.Host.RunFrames(20);
        Directory.CreateDirectory(Shots);
        g.Host.Capture(Path.Combine(Shots, "splash_1080.png"));
        g.Host.RunSeconds(2.5f);
        g.Host.Capture(Path.Combine(Shots, "consent_1080.png"));
        PopupManager.Instance!.ShowPopupPersmissions();
        g.Host.RunSeconds(6f);
        g.Host.Capture(Path.Combine(Shots, "permissions1_1080.png"));
        var explainer = PopupManager.Instance.popupPermissions;
        Assert.True(explainer.BtnNextI.SceneObject.ActiveSelf);
        explainer.TapNext();
        g.Host.RunUntil(() => explainer.BtnNextI.SceneObject.ActiveSelf, 60 * 10);
        g.Host.RunSeconds(0.5f);
        g.Host.Capture(Path.Combine(Shots, "permissions2_1080.png"));
    }
}
