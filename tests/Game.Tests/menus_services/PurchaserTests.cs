using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Services;

namespace Tessarim.Tests.MenusServices;

public class PurchaserTests : IDisposable
{
    readonly EngagementFixture _f = new();
    readonly List<string> _granted = new();
    public void Dispose() => _f.Dispose();

    HeadlessStoreDialog Dialog => (HeadlessStoreDialog)_f.Get<IStoreDialog>();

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
        Assert.Equal(1, _f.Prefs.GetInt("hintspack2", 0));
        var sale = Assert.Single(_f.EventsOf("analytics"), e => (string?)e["kind"] == "transaction");
        Assert.Equal(2.99m, (decimal)sale["price"]!);

        var product = p.Products["hintspack2"];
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
        Assert.False(_f.Prefs.HasKey("smallbox"));
    }

    [Fact]
    public void AGrantBeforeAnyShopListensWaitsForTheShop()
    {
        var p = StartPurchaser(shopListening: false);
        Dialog.Answer = StoreDialogChoice.Buy;
        p.BuyProductID("mediumbox");
        _f.Host.RunFrames(2);
        Assert.Empty(_granted);

        TS_Purchaser.OnProcessPurchase += _granted.Add;
        _f.Host.RunFrames(2);
        Assert.Equal(["mediumbox"], _granted);
        // Confirmed with the store: the product can be bought again.
        p.BuyProductID("mediumbox");
        _f.Host.RunFrame();
        Assert.Equal(["mediumbox", "mediumbox"], _granted);
    }

    [Theory]
    [InlineData(false, "hintspack0", "BuyProductID FAIL. Not initialized.")]
    [InlineData(true, "subscription", "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase")]
    public void BuyingWhatCannotBeBoughtOnlyLogs(bool initialized, string id, string line)
    {
        if (!initialized) _f.Config.ForceNotPurchased = true;
        var p = StartPurchaser();
        p.BuyProductID(id);
        _f.Host.RunFrame();
        Assert.True(_f.Logged("[TS_Purchaser]: " + line));
        Assert.True(_f.Host.Engine.Get<IStoreDialog>() is not HeadlessStoreDialog d || d.Shown.Count == 0);
        Assert.Empty(_granted);
    }

    [Fact]
    public void ACancelledPurchaseShowsTheErrorDialogAndRaisesTheFailure()
    {
        PurchaseFailureReason? failed = null;
        TS_Purchaser.OnPurchaseHasFailed += (_, r) => failed = r;
        var p = StartPurchaser();
        Dialog.Answer = StoreDialogChoice.Cancel;
        p.BuyProductID("croissant");
        _f.Host.RunFrame();
        Assert.Equal(PurchaseFailureReason.UserCancelled, failed);
        Assert.True(_f.Logged("[Singleton]: ShowPopup: "));
        Assert.Empty(_granted);
    }
}
