/*
 * Tests the sandbox store from initialisation to granted, refused, repeated and pending purchases.
 * Start registers three products, initialises a store and drains the queue; the test then buys
 * through the controller, lets the headless dialog answer, drains again and reads what the
 * Listener recorded. The ledger folder, dialog and queue belong to the test instance, so a second
 * Start acts as a restart of the game with the same purchase history.
 */
using Tessarim.Engine;
using Tessarim.Services;
using Tessarim.Tests.Storage;

namespace Tessarim.Tests.Services;

public class SandboxStoreTests : IDisposable
{
    /// <summary>
    /// The store's own ids are this prefix plus the game's id. The catalogue is keyed by the long
    /// form, while purchases and results use the short one.
    /// </summary>
    const string Prefix = "com.vellantarrick.tessarim.";
    readonly TempFolder _dir = new();
    readonly MainThreadQueue _q = new();
    readonly HeadlessStoreDialog _dialog = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Records what the store reports. Answer is returned for each purchase: Complete ends the
    /// transaction, Pending leaves it open until it is confirmed.
    /// </summary>
    sealed class Listener : IStoreListener
    {
        public IStoreController? Controller;
        public InitializationFailureReason? InitFailure;
        public readonly List<string> Granted = new();
        public readonly List<(string, PurchaseFailureReason)> Failed = new();
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;

        public void OnInitializeFailed(InitializationFailureReason error) => InitFailure = error;
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e) { Granted.Add(e.purchasedProduct.definition.id); return Answer; }
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Failed.Add((product.definition.id, reason));
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Controller = controller;
    }

    /// <summary>
    /// There is no entry for mediumbox although Start registers it, which gives the tests a product
    /// that is known but cannot be bought.
    /// </summary>
    static Dictionary<string, ProductMetadata> Catalog() => new()
    {
        [Prefix + "smallbox"] = new("0,99 €", "Small box", "Three puzzles", "EUR", 0.99m),
        [Prefix + "croissant"] = new("1,99 €", "Croissant", "A tip", "EUR", 1.99m),
    };

    (SandboxStore, Listener) Start(IReadOnlyDictionary<string, ProductMetadata>? catalog = null, bool available = true, bool noCatalog = false,
        PurchaseProcessingResult answer = PurchaseProcessingResult.Complete)
    {
        // Each call makes a new store on the same ledger folder. noCatalog passes null through,
        // which the store tells apart from an empty catalogue.
        var store = new SandboxStore(new SandboxStoreOptions
        {
            LedgerFolder = _dir.Path, Dialog = _dialog, MainThread = _q, Available = available,
            Catalog = noCatalog ? null : catalog ?? Catalog(),
        });
        var builder = ConfigurationBuilder.Instance(store);
        foreach (var id in new[] { "smallbox", "mediumbox", "croissant" })
            builder.AddProduct(id, ProductType.Consumable, new IDs { { Prefix + id, "AppleAppStore" }, { Prefix + id, "GooglePlay" } });
        var listener = new Listener { Answer = answer };
        Purchasing.Initialize(listener, builder);
        Assert.Null(listener.Controller); // answers come on the main thread
        // Delivers OnInitialized or the failure, and with it purchases still pending from earlier
        // starts, so tests can read the listener as soon as Start returns.
        _q.Drain();
        return (store, listener);
    }

    [Fact]
    public void InitialisedStoreListsProductsWithTheirListings()
    {
        var (_, l) = Start();
        var small = l.Controller!.products.WithID("smallbox")!;
        Assert.True(small.availableToPurchase);
        Assert.Equal(Prefix + "smallbox", small.definition.storeSpecificId);
        Assert.Equal((0.99m, "EUR", "0,99 €"), (small.metadata.localizedPrice, small.metadata.isoCurrencyCode, small.metadata.localizedPriceString));
        Assert.False(l.Controller.products.WithID("mediumbox")!.availableToPurchase); // no listing
    }

    /// <summary>
    /// Each row gives one cause its own reason: a store that is switched off, no catalogue at all,
    /// and a catalogue without a listing for the registered products.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, InitializationFailureReason.PurchasingUnavailable)]
    [InlineData(true, true, false, InitializationFailureReason.AppNotKnown)]
    [InlineData(true, false, true, InitializationFailureReason.NoProductsAvailable)]
    public void InitialisationFailures(bool available, bool noCatalog, bool emptyCatalog, InitializationFailureReason reason)
    {
        var (_, l) = Start(emptyCatalog ? new Dictionary<string, ProductMetadata>() : null, available, noCatalog);
        Assert.Equal(reason, l.InitFailure);
        Assert.Null(l.Controller);
    }

    /// <summary>
    /// A null failure means that the purchase is granted; otherwise it is the reason the listener
    /// must receive.
    /// </summary>
    [Theory]
    [InlineData(StoreDialogChoice.Buy, null)]
    [InlineData(StoreDialogChoice.Cancel, PurchaseFailureReason.UserCancelled)]
    [InlineData(StoreDialogChoice.Decline, PurchaseFailureReason.PaymentDeclined)]
    public void TheDialogDecides(StoreDialogChoice choice, PurchaseFailureReason? failure)
    {
        var (_, l) = Start();
        l.Controller!.InitiatePurchase("croissant");
        // The dialog is up as soon as the purchase starts. The outcome needs the reply and then a
        // Drain.
        Assert.Equal("croissant", _dialog.Showing!.definition.id);
        _dialog.Reply(choice);
        _q.Drain();
        Assert.Equal(failure is null ? new[] { "croissant" } : [], l.Granted);
        // The pattern unwraps the nullable reason into f, so a bought product expects an empty
        // list of failures.
        Assert.Equal(failure is { } f ? new[] { ("croissant", f) } : [], l.Failed);
    }

    [Fact]
    public void AGrantedTransactionIsNeverGrantedAgain()
    {
        // With an answer set in advance the dialog replies by itself, so this test needs no Reply
        // call.
        _dialog.Answer = StoreDialogChoice.Buy;
        var (store, l) = Start();
        var p = l.Controller!.products.WithID("smallbox")!;
        l.Controller.InitiatePurchase(p);
        _q.Drain();
        // Kept in a local because the product's transactionID is replaced by the next purchase.
        var tx = p.transactionID!;
        Assert.Contains(tx, p.receipt);

        store.Redeliver(tx);                       // the same transaction handed over again
        var (_, again) = Start();                  // and a restart of the game
        _q.Drain();
        // Checked after both the redelivery and the restart, so the single entry is the original
        // grant.
        Assert.Equal(new[] { "smallbox" }, l.Granted);
        Assert.Empty(again.Granted);
        Assert.Empty(l.Failed);                    // no duplicate report either: the game grants on one

        l.Controller.InitiatePurchase(p);          // a new purchase is a new transaction
        _q.Drain();
        Assert.Equal(new[] { "smallbox", "smallbox" }, l.Granted);
        Assert.NotEqual(tx, p.transactionID);
    }

    [Fact]
    public void APendingPurchaseComesBackAtEachStartUntilConfirmed()
    {
        _dialog.Answer = StoreDialogChoice.Buy;
        // The Pending answer leaves the transaction open in the ledger, and the later starts find
        // it there.
        var (_, first) = Start(answer: PurchaseProcessingResult.Pending);
        first.Controller!.InitiatePurchase("smallbox");
        _q.Drain();
        first.Controller.InitiatePurchase("smallbox"); // one at a time per product
        _q.Drain();
        // The second attempt is refused because the first purchase is still open, and it adds no
        // grant.
        Assert.Equal(("smallbox", PurchaseFailureReason.ExistingPurchasePending), Assert.Single(first.Failed));

        var (_, second) = Start(answer: PurchaseProcessingResult.Pending);
        Assert.Equal(new[] { "smallbox" }, second.Granted); // redelivered, and still pending
        var (_, third) = Start(answer: PurchaseProcessingResult.Pending);
        Assert.Equal(new[] { "smallbox" }, third.Granted);
        // Confirmed through the controller of the third start, though the purchase was made in the
        // first: the open transaction travels with the ledger and not with a store object.
        third.Controller!.ConfirmPendingPurchase(third.Controller.products.WithID("smallbox")!);

        var (_, fourth) = Start();
        // The listener would have recorded a redelivery, so an empty list means that the
        // confirmation was kept across the restart.
        Assert.Empty(fourth.Granted);
        // One dialog for the whole test: neither the refused attempt nor the redeliveries ask the
        // player again.
        Assert.Single(_dialog.Shown);
    }

    [Fact]
    public void UnsellableProductsAreRefused()
    {
        var (_, l) = Start();
        l.Controller!.InitiatePurchase("mediumbox");
        // Not registered at all, unlike mediumbox, which only lacks a listing. Both get the same
        // reason through the listener, and neither opens the dialog.
        l.Controller.InitiatePurchase("subscription");
        _q.Drain();
        Assert.Equal(new[] { ("mediumbox", PurchaseFailureReason.ProductUnavailable), ("subscription", PurchaseFailureReason.ProductUnavailable) }, l.Failed);
        Assert.Empty(_dialog.Shown);
    }
}
