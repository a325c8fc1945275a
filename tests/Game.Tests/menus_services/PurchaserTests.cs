/*
 * Follows a purchase from the registered catalogue to the grant, including duplicates, purchases
 * that can't start and grants that wait for a listener. StartPurchaser creates the component and
 * subscribes _granted, which then lists each granted product id in order. A test sets the headless
 * dialog's Answer before buying, then runs a frame or two for the result to arrive. The last test
 * boots a whole menu instead and taps the store sheet on the screen.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Services;
using Tessarim.Services.Screens;

namespace Tessarim.Tests.MenusServices;

public class PurchaserTests : IDisposable
{
    readonly EngagementFixture _f = new();
    readonly List<string> _granted = new();
    public void Dispose() => _f.Dispose();

    HeadlessStoreDialog Dialog => (HeadlessStoreDialog)_f.Get<IStoreDialog>();

    /// <summary>
    /// Pass false to leave OnProcessPurchase without this listener, so that a grant has to wait.
    /// The instance is not set by adding the component, only within the two frames after it, which
    /// is why callers must go through here before they buy.
    /// </summary>
    TS_Purchaser StartPurchaser(bool shopListening = true)
    {
        if (shopListening) TS_Purchaser.OnProcessPurchase += _granted.Add;
        var p = new SceneObject("Purchaser").AddComponent<TS_Purchaser>();
        Assert.Null(TS_Purchaser.Instance);
        _f.Host.RunFrames(2);
        Assert.Same(p, TS_Purchaser.Instance);
        return p;
    }

    [Fact]
    public void TheCatalogueIsRegisteredWithItsStoreIds()
    {
        var p = StartPurchaser();
        Assert.True(p.IsInitialized());
        // Compared as sets, so the order of registration doesn't matter.
        Assert.Equal(TS_Purchaser.Catalogue.ToHashSet(), p.Products.Keys.ToHashSet());
        Assert.Equal("com.vellantarrick.tessarim.hintspack3", p.Products["hintspack3"].definition.storeSpecificId);
        Assert.Equal("$4.99", p.getProduct("hintspack3")!.metadata.localizedPriceString);
    }

    [Fact]
    public void APurchaseIsGrantedOnceEvenWhenTheStoreReportsItAgainAsDuplicate()
    {
        var p = StartPurchaser();
        Dialog.Answer = StoreDialogChoice.Buy;
        p.BuyProductID("hintspack2");
        _f.Host.RunFrame();
        Assert.Equal(["hintspack2"], _granted);
        // The grant is also counted in the saves, under the product's own id.
        Assert.Equal(1, _f.Prefs.GetInt("hintspack2", 0));
        var sale = Assert.Single(_f.EventsOf("analytics"), e => (string?)e["kind"] == "transaction");
        Assert.Equal(2.99m, (decimal)sale["price"]!);

        var product = p.Products["hintspack2"];
        // The store reports the same purchase twice more, as a success and as a duplicate. Both
        // are accepted, and the list of grants still has one entry.
        Assert.Equal(PurchaseProcessingResult.Complete, p.ProcessPurchase(new PurchaseEventArgs(product)));
        p.OnPurchaseFailed(product, PurchaseFailureReason.DuplicateTransaction);
        Assert.True(_f.Logged("[TS_Purchaser]: Duplicate transaction detected, unlock this item"));
        Assert.Equal(["hintspack2"], _granted);
    }

    [Fact]
    public void ADuplicateOfATransactionNeverGrantedIsGrantedOnce()
    {
        var p = StartPurchaser();
        var product = p.Products["smallbox"];
        p.OnPurchaseFailed(product, PurchaseFailureReason.DuplicateTransaction);
        Assert.Equal(["smallbox"], _granted);
        // Unlike a bought product, one granted through a duplicate report leaves no entry under
        // its id.
        Assert.False(_f.Prefs.HasKey("smallbox"));
    }

    [Fact]
    public void AGrantBeforeAnyShopListensWaitsForTheShop()
    {
        var p = StartPurchaser(shopListening: false);
        Dialog.Answer = StoreDialogChoice.Buy;
        p.BuyProductID("mediumbox");
        _f.Host.RunFrames(2);
        // The purchase went through, but with no listener the grant is held back, not lost.
        Assert.Empty(_granted);

        TS_Purchaser.OnProcessPurchase += _granted.Add;
        _f.Host.RunFrames(2);
        Assert.Equal(["mediumbox"], _granted);
        // Confirmed with the store: the product can be bought again.
        p.BuyProductID("mediumbox");
        _f.Host.RunFrame();
        // Granting once applies to a transaction, not to a product: a second purchase adds a
        // second entry.
        Assert.Equal(["mediumbox", "mediumbox"], _granted);
    }

    [Theory]
    [InlineData(false, "hintspack0", "BuyProductID FAIL. Not initialized.")]
    [InlineData(true, "subscription", "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase")]
    public void BuyingWhatCannotBeBoughtOnlyLogs(bool initialized, string id, string line)
    {
        // Must be set before the purchaser starts, as it keeps it from initialising.
        if (!initialized) _f.Config.ForceNotPurchased = true;
        var p = StartPurchaser();
        p.BuyProductID(id);
        _f.Host.RunFrame();
        Assert.True(_f.Logged("[TS_Purchaser]: " + line));
        // Passes when the installed dialog isn't the headless one, or when the headless one was
        // never shown.
        Assert.True(_f.Host.Engine.Get<IStoreDialog>() is not HeadlessStoreDialog d || d.Shown.Count == 0);
        Assert.Empty(_granted);
    }

    [Theory]
    [InlineData(StoreDialogScreen.Cancel, false)] // the player's own cancel is no failure
    [InlineData(StoreDialogScreen.Decline, true)] // a declined payment is
    public void OnlyAFailedPurchaseShowsTheErrorDialogAndNeitherGrantsAnything(string button, bool errorShown)
    {
        using var f = new MenuFixture(beforeBoot: f => ServiceScreens.Install(f.Host.Engine));
        var hints = TS_Prefs.Instance!.NumHints;
        f.Click(f.Menu.Tabs[3]);
        f.Host.RunSeconds(1.5f);
        var card = f.Menu.HintsI.GetComponent<Hints>()!.getItemWithId("hintspack0")!;
        f.Click(card.GetComponent<Tessarim.UI.Button>()!);
        f.Host.RunSeconds(0.3f);
        var store = ServiceScreens.Of(f.Host.Engine)!.Store;
        // Finds the button by its name on the sheet; null means that the sheet isn't up, and the
        // test stops there.
        var at = store.PartCenter(button) ?? throw new InvalidOperationException("the store sheet is not showing");
        f.Host.Tap(at.X, at.Y);
        f.Host.RunSeconds(0.3f);

        Assert.False(store.IsShowing);
        // With no dialog open the title is null and the comparison is false, which is what a
        // cancel expects.
        Assert.Equal(errorShown, f.Dialogs.Current?.Title == Localization.KeyValue("shop_buy_error_title"));
        Assert.Equal(hints, TS_Prefs.Instance!.NumHints);
        RenderShots.Save(f.Host, Path.GetTempPath(), "tessarim-purchase-" + button, 540, 960);
    }
}
