/*
 * Puts a purchase sheet, a leaderboard, a survey and a video over a shell without a window,
 * presses Escape, and checks both what is still showing and what the caller was told. The tests
 * share one path: the fixture's engine supplies a service or its ServiceScreens, the test opens a
 * screen, and PressEscape sends the key through the shell and runs a frame. A screen that closes
 * must also report the right outcome, and a video must do neither.
 */
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Services;
using Tessarim.Services.Screens;

namespace Tessarim.Tests;

/// <summary>The window's Escape is the phone's back key: it leaves the service stand-ins' screens, never reaching the game under them.</summary>
public sealed class BackKeyTests : IDisposable
{
    readonly ShellFixture _f = new();
    public void Dispose() => _f.Dispose();

    ServiceScreens Screens => ServiceScreens.Of(_f.Engine)!;

    /// <summary>
    /// Down and up both arrive before the single frame runs. The check on the engine's key events
    /// sits here so that a test calling this also proves that no key press got through.
    /// </summary>
    void PressEscape()
    {
        _f.Shell.KeyDown(KeyCode.Escape, KeyModifiers.None);
        _f.Shell.KeyUp(KeyCode.Escape);
        _f.Host.RunFrame();
        Assert.DoesNotContain(_f.Engine.Input.FrameEvents, e => e.Kind == InputState.EventKind.KeyDown);
    }

    sealed class Listener : IStoreListener
    {
        public readonly List<string> Results = [];
        public void OnInitializeFailed(InitializationFailureReason error) => Results.Add("init " + error);
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e) { Results.Add("granted"); return PurchaseProcessingResult.Complete; }
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Results.Add("failed " + reason);
        /// <summary>
        /// Adds nothing to Results, so a successful start leaves the list empty for the exact
        /// comparison after the cancel.
        /// </summary>
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) { }
    }

    [Fact]
    public void TheBackKeyCancelsThePurchaseSheet()
    {
        var store = _f.Engine.Require<IPurchasingModule>();
        var listener = new Listener();
        const string id = "hintspack0";
        var storeId = Tessarim.Game.TS_Purchaser.StoreId(id);
        Purchasing.Initialize(listener, ConfigurationBuilder.Instance(store).AddProduct(id, ProductType.Consumable, new IDs { { storeId, "GooglePlay" } }));
        _f.Host.RunFrame();
        ((SandboxStore)store).InitiatePurchase(id);
        Assert.True(Screens.Store.IsShowing);

        PressEscape();
        Assert.False(Screens.Store.IsShowing);
        // The whole list is compared: a "granted" entry, or a second failure, would fail here too.
        Assert.Equal(["failed " + PurchaseFailureReason.UserCancelled], listener.Results);
    }

    [Fact]
    public void TheBackKeyClosesTheLeaderboardAndTheSurvey()
    {
        var games = _f.Engine.Require<IGameService>();
        games.Authenticate((_, _) => { });
        _f.Host.RunFrame();
        var closed = 0;
        // Only a callback with ok set is counted, so 1 means closed once and without an error.
        games.ShowLeaderboardUI("123456789012", (ok, _) => { if (ok) closed++; });
        _f.Host.RunFrame();
        Assert.True(Screens.Leaderboard.IsShowing);
        PressEscape();
        Assert.False(Screens.Leaderboard.IsShowing);
        Assert.Equal(1, closed);

        SurveyOutcome? outcome = null;
        Screens.Survey.Present([new SurveyQuestion("Fun?", ["Yes", "No"])], (o, _) => outcome = o);
        PressEscape();
        Assert.False(Screens.Survey.IsShowing);
        Assert.Equal(SurveyOutcome.Closed, outcome);
    }

    [Fact]
    public void WhileAVideoPlaysTheBackKeyGoesNowhere()
    {
        ShowResult? result = null;
        Screens.Video.Present(new AdPresentation("rewardedVideo", 5, false), r => result = r);
        PressEscape();
        Assert.True(Screens.Video.IsShowing);
        // No result at all yet: Escape neither ends the video nor reports it as skipped.
        Assert.Null(result);
    }
}
