/*
 * Boots the working scene headlessly, with preferences written beforehand, and checks what the
 * player meets first: splash, consent popup, then tutorial or menu. Booted is the shared entry
 * point, also used by the permission and popup tests. It seeds the stores, switches the tutorial
 * on and boots, after which a test moves time forward through Host and taps popups directly.
 * Results are read from log lines, active flags and stored values. Nothing moves unless a test
 * runs frames or seconds, so the order of those calls is part of what is tested.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Storage;

namespace Tessarim.Tests.Scenes;

/// <summary>The consent gate and the tutorial-or-menu choice over the booted working scene.</summary>
public class StartUpGateTests
{
    internal sealed class Booted : GameFixture
    {
        /// <summary>
        /// The callback has to run before Boot, because the stored consent and tutorial step decide
        /// which way the gate goes.
        /// </summary>
        public Booted(Action<MemoryPreferenceStore>? before = null, int width = 540, int height = 960) : base(width: width, height: height)
        {
            before?.Invoke(Prefs);
            // These runs follow a build that has its first-run tutorial.
            Singleton.Instance!.Config.HasTutorial = true;
            new GameBootstrap().Boot(Host.Engine);
        }

        /// <summary>
        /// Gives the index of the first matching line, or -1 when there is none, so callers must
        /// check for a negative before comparing positions.
        /// </summary>
        public int IndexOf(string text) => LogLines.FindIndex(l => l.Contains(text));

        /// <summary>
        /// The splash is still holding the gate at 1.9 seconds and is over by 2.1, so this is just
        /// long enough from a fresh boot.
        /// </summary>
        public void PastSplash() => Host.RunSeconds(2.1);
    }

    /// <summary>
    /// Consent decides where Init falls: with it stored, Init comes before the tutorial or menu
    /// choice; without it, Init waits until that choice is made.
    /// </summary>
    public static IEnumerable<object[]> Runs =>
    [
        // stored consent, stored tutorial step, expected order of the gate's lines
        [false, null!, new[] { "[PopupManager]: Tap1", "[CanvasManager]: gdprPopupClosed", "[CanvasManager]: show tutorial", "[TS_Privacy]: Init" }],
        [true, null!, new[] { "[TS_Privacy]: Init", "[CanvasManager]: show tutorial" }],
        [true, -1, new[] { "[TS_Privacy]: Init", "[CanvasManager]: No tutorial", "[MenuManager]: FirstLaunch" }],
        [false, -1, new[] { "[CanvasManager]: gdprPopupClosed", "[CanvasManager]: No tutorial", "[MenuManager]: FirstLaunch", "[TS_Privacy]: Init" }],
    ];

    [Theory, MemberData(nameof(Runs))]
    public void Gate_runs_in_order(bool consentBefore, int? tutorialStep, string[] order)
    {
        // A null step leaves the key unwritten, so the property's fresh value of 1 applies and the
        // tutorial is shown. A stored -1 means no tutorial.
        using var g = new Booted(p =>
        {
            if (consentBefore) p.SetInt(TS_Prefs.kGDPRPopup, 1);
            if (tutorialStep is { } s) p.SetInt(TS_Prefs.kTutorialStep, s);
        });
        // Stops just short of the end of the splash, to show that neither Init nor an accept
        // happens while it is up.
        g.Host.RunSeconds(1.9);
        Assert.False(g.Logged("[TS_Privacy]: Init"));
        Assert.False(g.Logged("[PopupPrivacy]: tapAccept"));
        g.PastSplash();
        var privacy = PopupManager.Instance!.popupPrivacy;
        Assert.Equal(!consentBefore, privacy.SceneObject.ActiveSelf && privacy.page0.ActiveSelf);
        if (!consentBefore) privacy.TapButton0();
        g.Host.RunFrames(2);
        // Takes the position of each expected line. A missing line gives -1, which would sort to
        // the front unnoticed if the next check did not rule it out first.
        var at = order.Select(g.IndexOf).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        // Comparing the positions with their sorted copy passes when the lines were logged in the
        // expected order, whatever else was logged between them.
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Equal(1, g.LogLines.Count(l => l.Contains("[TS_Privacy]: Init")));
        Assert.Equal(tutorialStep != -1, TutorialManager.IsActive);
    }

    [Fact]
    public void Splash_and_popups_block_touches_while_shown()
    {
        using var g = new Booted();
        g.Host.RunFrames(5);
        var es = Tessarim.UI.EventSystem.For(g.Host.Engine);
        // The point lies near a corner, away from the popup's buttons, so it hits whatever covers
        // the whole screen.
        Assert.Equal("Splash", es.Raycast(new System.Numerics.Vector2(10, 10)).Target?.Name);
        g.PastSplash();
        Assert.Equal("NoClick", es.Raycast(new System.Numerics.Vector2(10, 10)).Target?.Name);
        PopupManager.Instance!.popupPrivacy.TapButton0();
        g.Host.RunSeconds(1);
        Assert.Null(es.Raycast(new System.Numerics.Vector2(10, 10)).Target);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Settings_page_shows_stored_choices_and_save_stores_what_it_shows(bool analytics, bool ads)
    {
        using var g = new Booted(p =>
        {
            p.SetInt(TS_Prefs.kGDPRPopup, 1);
            p.SetInt(TS_Prefs.kGDPRAnalytics, analytics ? 1 : 0);
            p.SetInt(TS_Prefs.kGDPRAds, ads ? 1 : 0);
        });
        g.PastSplash();
        TS_Privacy.Instance!.ShowPrivacySettings();
        var privacy = PopupManager.Instance!.popupPrivacy;
        Assert.True(privacy.page2.ActiveSelf);
        Assert.Equal(analytics, privacy.toggleAnalytics.IsOn);
        Assert.Equal(ads, privacy.toggleAds.IsOn);
        // Flips one toggle and leaves the other, so the save must carry over the unchanged
        // analytics choice as well as the new ads choice.
        privacy.toggleAds.IsOn = !ads;
        privacy.TapButton0();
        Assert.Equal(analytics, TS_Prefs.Instance!.GDPRAnalytics);
        Assert.Equal(!ads, TS_Prefs.Instance.GDPRAds);
    }

    [Fact]
    public void First_run_settings_start_unticked_and_saving_them_starts_no_tracking()
    {
        using var g = new Booted();
        g.PastSplash();
        var privacy = PopupManager.Instance!.popupPrivacy;
        // Two taps on this button lead to the toggles. They start off although the stored choices
        // read true when nothing has been written, so the page can't simply be showing those
        // defaults.
        privacy.TapButton1();
        privacy.TapButton1();
        Assert.False(privacy.toggleAnalytics.IsOn);
        Assert.False(privacy.toggleAds.IsOn);
        privacy.TapButton0();
        g.Host.RunFrames(2);
        Assert.True(TS_Prefs.Instance!.GDPRPopup);
        Assert.False(TS_Prefs.Instance.GDPRAnalytics);
        Assert.True(g.Logged("[TS_Privacy]: Init"));
        Assert.False(g.Logged("[TS_Privacy]: StartTracking"));
        Assert.False(EngagementServices.TrackingStarted(g.Host.Engine));
    }

    /// <summary>
    /// The ads choice is passed on as text when analytics is on. With analytics off there is no
    /// consent entry at all, even though ads is stored as true.
    /// </summary>
    [Theory]
    [InlineData(true, true, "true")]
    [InlineData(true, false, "false")]
    [InlineData(false, true, null)]
    public void Tracking_and_ads_consent_follow_the_stored_choices(bool analytics, bool ads, string? adsConsent)
    {
        using var g = new Booted(p =>
        {
            p.SetInt(TS_Prefs.kGDPRPopup, 1);
            p.SetInt(TS_Prefs.kGDPRAnalytics, analytics ? 1 : 0);
            p.SetInt(TS_Prefs.kGDPRAds, ads ? 1 : 0);
        });
        g.PastSplash();
        Assert.Equal(analytics, EngagementServices.TrackingStarted(g.Host.Engine));
        Assert.Equal(adsConsent, AdsMetaData.Of(g.Host.Engine).Get("gdpr", "consent"));
    }

    [Fact]
    public void Scene_change_goes_through_Loading_and_back_to_Game()
    {
        using var g = new Booted(p => p.SetInt(TS_Prefs.kGDPRPopup, 1));
        g.PastSplash();
        Singleton.Instance!.ChangeScene("Game");
        // One frame is enough to reach Loading, and two more bring Game back. Running them
        // together would hide the scene in between.
        g.Host.RunFrames(1);
        Assert.Equal("Loading", g.Host.Engine.Scenes.ActiveScene.Name);
        g.Host.RunFrames(2);
        Assert.Equal("Game", g.Host.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.FindObjectOfType<CanvasManager>());
    }
}
