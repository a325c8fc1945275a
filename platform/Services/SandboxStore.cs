using System.Text.Json;
using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Services;

public enum StoreDialogChoice { Buy, Cancel, Decline }

/// <summary>Asks the player about one purchase; the desktop draws a dialog saying no money is charged.</summary>
public interface IStoreDialog
{
    void Present(Product product, Action<StoreDialogChoice> answer);
}

/// <summary>A store dialog without a screen; a test sets or gives the player's choice.</summary>
public sealed class HeadlessStoreDialog : HeadlessPresenter<Product, StoreDialogChoice>, IStoreDialog
{
    void IStoreDialog.Present(Product product, Action<StoreDialogChoice> answer) => Present(product, answer);
}

public sealed class SandboxStoreOptions
{
    /// <summary>The store whose product ids are used: "GooglePlay" for the emulated Android phone.</summary>
    public string StoreName { get; init; } = "GooglePlay";
    /// <summary>Folder of the transaction ledger.</summary>
    public required string LedgerFolder { get; init; }
    /// <summary>Listings by store-specific id; a product without one is not for sale. Null: the store does not know the app.</summary>
    public IReadOnlyDictionary<string, ProductMetadata>? Catalog { get; init; }
    /// <summary>False makes initialisation fail with PurchasingUnavailable (billing switched off).</summary>
    public bool Available { get; init; } = true;
    public required IStoreDialog Dialog { get; init; }
    public required MainThreadQueue MainThread { get; init; }
}

/// <summary>
/// The desktop store: a sandbox where the player's choice in a dialog stands for the payment. Every
/// transaction is written to a ledger before it is delivered, so a purchase left pending is
/// delivered again at the next start until it is confirmed, and a transaction already granted is
/// never delivered again. Every listener call comes on the main thread.
/// </summary>
public sealed class SandboxStore : IPurchasingModule, IStoreController, IExtensionProvider, IAppleExtensions
{
    public const string LedgerFileName = "store-ledger.json";

    readonly SandboxStoreOptions _o;
    readonly TransactionLedger _ledger;
    IStoreListener? _listener;
    ProductCollection _products = new([]);
    bool _initialized;
    Product? _inFlight;
    Action<Product>? _deferredListener;

    public SandboxStore(SandboxStoreOptions options)
    {
        _o = options;
        _ledger = new TransactionLedger(Path.Combine(options.LedgerFolder, LedgerFileName));
    }

    public string StoreName => _o.StoreName;
    public ProductCollection products => _products;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> definitions)
    {
        _listener = listener;
        _o.MainThread.Post(() =>
        {
            if (!_o.Available) { listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable); return; }
            if (_o.Catalog is not { } catalog) { listener.OnInitializeFailed(InitializationFailureReason.AppNotKnown); return; }
            _products = new ProductCollection(definitions
                .Select(d => new Product(d, catalog.GetValueOrDefault(d.storeSpecificId))).ToArray());
            if (!_products.all.Any(p => p.availableToPurchase))
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            _initialized = true;
            listener.OnInitialized(this, this);
            foreach (var t in _ledger.Pending())
                if (_products.WithID(t.ProductId) is { } p) Deliver(p, t.TransactionId);
        });
    }

    public void InitiatePurchase(string productId)
    {
        var p = _products.WithID(productId);
        if (p is null) { Fail(new Product(new ProductDefinition(productId, productId, ProductType.Consumable), null), PurchaseFailureReason.ProductUnavailable); return; }
        InitiatePurchase(p);
    }

    public void InitiatePurchase(Product product)
    {
        if (!_initialized) { Fail(product, PurchaseFailureReason.PurchasingUnavailable); return; }
        var known = _products.WithID(product.definition.id);
        if (known is not { availableToPurchase: true }) { Fail(product, PurchaseFailureReason.ProductUnavailable); return; }
        if (_inFlight != null || _ledger.Pending().Any(t => t.ProductId == known.definition.id))
        {
            Fail(known, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        _inFlight = known;
        _o.Dialog.Present(known, choice => _o.MainThread.Post(() => Answered(known, choice)));
    }

    void Answered(Product product, StoreDialogChoice choice)
    {
        _inFlight = null;
        switch (choice)
        {
            case StoreDialogChoice.Buy:
                var id = "sandbox." + Guid.NewGuid().ToString("N");
                _ledger.Add(id, product.definition.id);
                Deliver(product, id);
                break;
            case StoreDialogChoice.Cancel: _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled); break;
            default: _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined); break;
        }
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (product.transactionID is { } id) _ledger.Complete(id);
    }

    /// <summary>
    /// The store handing a transaction over again (as platform stores do after a restart). One that
    /// was already granted is dropped here, not reported, because the game grants on a duplicate report.
    /// </summary>
    internal void Redeliver(string transactionId)
    {
        if (_ledger.Find(transactionId) is { } t && _products.WithID(t.ProductId) is { } p) Deliver(p, transactionId);
    }

    void Deliver(Product product, string transactionId)
    {
        if (_ledger.Find(transactionId) is not { Completed: false })
        {
            Log.Info($"[Store]: transaction {transactionId} was already granted; not delivered again");
            return;
        }
        product.transactionID = transactionId;
        product.receipt = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = _o.StoreName, ["TransactionID"] = transactionId, ["Payload"] = "sandbox: no money charged",
        });
        if (_listener?.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete)
            _ledger.Complete(transactionId);
    }

    void Fail(Product product, PurchaseFailureReason reason) =>
        _o.MainThread.Post(() => _listener?.OnPurchaseFailed(product, reason));

    public T GetExtension<T>() where T : class, IStoreExtension =>
        this as T ?? throw new NotSupportedException($"the sandbox store has no {typeof(T).Name}");

    // The sandbox never defers a purchase; the hook is kept so the game's registration works.
    public void RegisterPurchaseDeferredListener(Action<Product> callback) => _deferredListener = callback;
}

/// <summary>Transactions and whether each was granted, in a file replaced atomically on every change.</summary>
internal sealed class TransactionLedger
{
    internal sealed record Entry(string TransactionId, string ProductId, bool Completed);

    readonly string _path;
    readonly List<Entry> _entries = new();

    public TransactionLedger(string path)
    {
        _path = path;
        _entries.AddRange(JsonFile.Load<List<Entry>>(path, "Store") ?? []);
    }

    public Entry? Find(string id) => _entries.Find(e => e.TransactionId == id);
    public IEnumerable<Entry> Pending() => _entries.Where(e => !e.Completed).ToArray();

    public void Add(string id, string productId)
    {
        _entries.Add(new Entry(id, productId, false));
        Save();
    }

    public void Complete(string id)
    {
        var i = _entries.FindIndex(e => e.TransactionId == id);
        if (i < 0 || _entries[i].Completed) return;
        _entries[i] = _entries[i] with { Completed = true };
        Save();
    }

    void Save() => JsonFile.Save(_path, _entries);
}
