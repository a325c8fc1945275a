/*
 * Carries a purchase from store start-up to the grant of the item. Start calls
 * InitializePurchasing, and the store answers through OnInitialized or OnInitializeFailed;
 * BuyProductID goes through only after the first. A finished purchase comes back to
 * ProcessPurchase, which grants it through purchasePassed or, while OnProcessPurchase has no
 * subscriber, parks it in _held for Update to deliver. A grant records its transaction id in
 * TS_Prefs.Store before raising the event, and that stored list is how a repeat is recognised. The
 * event carries just the product id, so its subscribers decide what the item gives.
 */
using Tessarim.Engine;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>
/// The in-app purchase manager of the working scene: registers the consumables, initialises the
/// store once per scene, starts purchases and grants each completed transaction exactly once
/// through <see cref="OnProcessPurchase"/>. A grant that arrives while no shop listens yet is held
/// (the store keeps it pending) until one does.
/// </summary>
public class TS_Purchaser : Behaviour, IStoreListener
{
    public const string TAG = "[TS_Purchaser]: ";
    public const string StoreIdPrefix = "com.vellantarrick.tessarim.";
    /// <summary>Transactions already granted, so a store handing one over again grants nothing.</summary>
    public const string kGrantedTransactions = "PurchaserGrantedTransactions";

    public static string kProductIDConsumableSmallBox = "smallbox";
    public static string kProductIDConsumableMediumBox = "mediumbox";
    public static string kProductIDConsumableHintsPack0 = "hintspack0";
    public static string kProductIDConsumableHintsPack1 = "hintspack1";
    public static string kProductIDConsumableHintsPack2 = "hintspack2";
    public static string kProductIDConsumableHintsPack3 = "hintspack3";
    public static string kProductIDConsumableHintsPack4 = "hintspack4";
    public static string kProductIDConsumableHintsPack5 = "hintspack5";
    public static string kProductIDConsumableCroissant = "croissant";
    public static string kProductIDSubscription = "subscription";

    /// <summary>
    /// The products InitializePurchasing registers; a new consumable has to be listed here before
    /// BuyProductID can find it. The array is rebuilt on each read.
    /// </summary>
    public static IReadOnlyList<string> Catalogue => new[]
    {
        kProductIDConsumableSmallBox, kProductIDConsumableMediumBox,
        kProductIDConsumableHintsPack0, kProductIDConsumableHintsPack1, kProductIDConsumableHintsPack2,
        kProductIDConsumableHintsPack3, kProductIDConsumableHintsPack4, kProductIDConsumableHintsPack5,
        kProductIDConsumableCroissant,
    };

    public static string StoreId(string productId) => StoreIdPrefix + productId;

    /// <summary>
    /// Holds the instance on the current engine instead of in a static field, so another engine has
    /// its own manager.
    /// </summary>
    sealed class Slot { public TS_Purchaser? Instance; }

    /// <summary>The running manager, set at its first frame.</summary>
    public static TS_Purchaser? Instance
    {
        // A manager that is no longer alive reads as null, even if the slot still refers to it.
        get => GameEngine.Current.GetOrAdd<Slot>().Instance is { } p && p.Alive() ? p : null;
        private set => GameEngine.Current.GetOrAdd<Slot>().Instance = value;
    }

    /// <summary>
    /// Filled by OnInitialized with the products available to purchase, keyed by catalogue id;
    /// empty until then.
    /// </summary>
    public Dictionary<string, Product> Products = new();

    IStoreController? m_Controller;
    IExtensionProvider? m_StoreExtensionProvider;
    IAppleExtensions? m_AppleExtensions;

    /// <summary>
    /// A grant waiting for a shop. Purchase is set when it came from ProcessPurchase and null when
    /// it came from a duplicate-transaction failure, and Update picks its route by that.
    /// </summary>
    sealed record Held(Product Product, string? TransactionId, PurchaseEventArgs? Purchase);
    readonly List<Held> _held = new();

    // ---- events (per run) ----

    public static event Action? OnInitCompleted { add => Ev.Add(nameof(OnInitCompleted), value); remove => Ev.Remove(nameof(OnInitCompleted), value); }
    public static event Action<InitializationFailureReason>? OnInitFailed { add => Ev.Add(nameof(OnInitFailed), value); remove => Ev.Remove(nameof(OnInitFailed), value); }
    public static event Action<string>? OnProcessPurchase { add => Ev.Add(nameof(OnProcessPurchase), value); remove => Ev.Remove(nameof(OnProcessPurchase), value); }
    public static event Action<Product, PurchaseFailureReason>? OnPurchaseHasFailed { add => Ev.Add(nameof(OnPurchaseHasFailed), value); remove => Ev.Remove(nameof(OnPurchaseHasFailed), value); }

    /// <summary>
    /// Stores the handlers by event name, so the nameof key used to raise an event must match the
    /// one in its add and remove accessors.
    /// </summary>
    sealed class Ev : EngineEventOf<TS_Purchaser>;

    /// <summary>
    /// True once OnProcessPurchase has a subscriber. It is checked before granting because
    /// unlockItem without a handler does nothing, while the transaction would already be recorded
    /// as granted.
    /// </summary>
    static bool ShopListening => Ev.Handler<Action<string>>(nameof(OnProcessPurchase)) != null;

    static TS_Config? Config => Singleton.Instance?.Config;

    protected override void Awake() => Log.Info(TAG + "Awake");

    protected override void Start()
    {
        Log.Info(TAG + "Start");
        // Set before the premium check, so Instance is available in the premium edition too; there
        // the store is not started and BuyProductID just logs and returns.
        Instance = this;
        if (Config?.isPremium ?? false) return;
        if (m_Controller == null) InitializePurchasing();
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this object, so a manager that has since taken
        // over is left in place.
        if (GameEngine.Current.GetOrAdd<Slot>().Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (_held.Count == 0 || !ShopListening) return;
        // Works on a copy and empties the list first: a handler run by the loop may cause a new
        // purchase to be held, which would otherwise change the list during the loop or be cleared
        // with it.
        var held = _held.ToArray();
        _held.Clear();
        foreach (var h in held)
        {
            if (h.Purchase is { } e)
            {
                purchasePassed(e);
                // ProcessPurchase answered Pending for this one, so the store still regards it as
                // open. Confirming after the grant closes it; confirming earlier could lose the
                // purchase if the grant were cut short.
                m_Controller?.ConfirmPendingPurchase(h.Product);
            }
            else Grant(h.Product.definition.id, h.TransactionId);
        }
    }

    public void InitializePurchasing()
    {
        Log.Info(TAG + "InitializePurchasing");
        // In these two cases the store is not contacted, so neither OnInitCompleted nor
        // OnInitFailed is raised and IsInitialized stays false.
        if ((Config?.ForceNotPurchased ?? false) || ((Config?.IsPress ?? false) && VTDevice.IsIPhone)) return;
        var builder = ConfigurationBuilder.Instance(EngagementServices.Store);
        foreach (var id in Catalogue)
            builder.AddProduct(id, ProductType.Consumable, new IDs { { StoreId(id), "AppleAppStore" }, { StoreId(id), "GooglePlay" } });
        // Passes this object as the listener; the outcome arrives in OnInitialized or
        // OnInitializeFailed.
        Purchasing.Initialize(this, builder);
        Log.Info(TAG + "InitializePurchasing done");
    }

    public bool IsInitialized() => m_Controller != null && m_StoreExtensionProvider != null;

    public Product? getProduct(string id) => Products.GetValueOrDefault(id);

    public void BuyProductID(string productId)
    {
        Log.Info(TAG + "Purchased: BuyProductID " + productId);
        if (!IsInitialized())
        {
            Log.Info(TAG + "BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_Controller!.products.WithID(productId);
        // The pattern also matches null, so an unknown id and a product that is not for sale both
        // stop here.
        if (product is not { availableToPurchase: true })
        {
            Log.Info(TAG + "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Log.Info(TAG + "Purchasing product asychronously: " + product.definition.id);
        // Only starts the purchase. The result comes later through ProcessPurchase or
        // OnPurchaseFailed, so nothing may be granted here.
        m_Controller.InitiatePurchase(product);
    }

    // ---- store listener ----

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        Log.Info(TAG + "OnInitializeFailed InitializationFailureReason:" + error);
        Log.Info(TAG + "Billing failed to initialize!");
        switch (error)
        {
            case InitializationFailureReason.PurchasingUnavailable: Log.Info(TAG + "Billing disabled!"); break;
            case InitializationFailureReason.NoProductsAvailable: Log.Info(TAG + "No products available for purchase!"); break;
            case InitializationFailureReason.AppNotKnown: Log.Error(TAG + "Is your App correctly uploaded on the relevant publisher console?"); break;
        }
        Ev.Handler<Action<InitializationFailureReason>>(nameof(OnInitFailed))?.Invoke(error);
    }

    /// <summary>
    /// The return value tells the store whether it may close the transaction. Already granted:
    /// Complete, with no new grant. No shop listening: held and Pending. Otherwise: granted, then
    /// Complete. So a purchase "T1" that arrives before the shop opens is held, and the first
    /// Update after a shop subscribes grants and confirms it.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        var product = e.purchasedProduct;
        Log.Info(TAG + "Purchase OK: " + product.definition.id);
        if (WasGranted(product.transactionID))
        {
            Log.Info(TAG + "transaction already granted: " + product.definition.id);
            return PurchaseProcessingResult.Complete;
        }
        if (!ShopListening)
        {
            Log.Info(TAG + "no shop listening yet, purchase held: " + product.definition.id);
            _held.Add(new Held(product, product.transactionID, e));
            return PurchaseProcessingResult.Pending;
        }
        purchasePassed(e);
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Log.Info(TAG + "OnPurchaseFailed: FAIL. Product: '" + product.definition.storeSpecificId + "', PurchaseFailureReason: " + reason);
        // A duplicate means the store already knows this purchase, so the item is granted unless
        // its transaction id is on the stored list.
        if (reason == PurchaseFailureReason.DuplicateTransaction)
        {
            Log.Info(TAG + "Duplicate transaction detected, unlock this item");
            if (WasGranted(product.transactionID))
                Log.Info(TAG + "transaction already granted: " + product.definition.id);
            else if (!ShopListening)
                _held.Add(new Held(product, product.transactionID, null));
            else
                Grant(product.definition.id, product.transactionID);
        }
        else if (reason == PurchaseFailureReason.UserCancelled)
            Log.Info(TAG + "The player cancelled the purchase"); // their own choice, not a failure to report
        else
        {
            Singleton.Instance?.ShowPopup(Localization.KeyValue("shop_buy_error_title"),
                Localization.KeyValue("shop_buy_error_message") + "\n", "OK");
        }
        // Raised for every reason, including a cancelled purchase and a duplicate that has just
        // been granted, so subscribers must look at the reason before treating it as an error.
        Ev.Handler<Action<Product, PurchaseFailureReason>>(nameof(OnPurchaseHasFailed))?.Invoke(product, reason);
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Log.Info(TAG + "OnInitialized: PASS");
        m_Controller = controller;
        m_StoreExtensionProvider = extensions;
        m_AppleExtensions = extensions.GetExtension<IAppleExtensions>();
        m_AppleExtensions.RegisterPurchaseDeferredListener(OnDeferred);
        Log.Info(TAG + "Available items:");
        foreach (var p in controller.products.all)
        {
            if (!p.availableToPurchase) continue;
            Products[p.definition.id] = p;
            var m = p.metadata;
            Log.Info(TAG + string.Join(" - ", m.localizedTitle, m.localizedDescription, m.isoCurrencyCode, m.localizedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), m.localizedPriceString));
        }
        // Raised last, so that subscribers find IsInitialized true and Products filled.
        Ev.Handler<Action>(nameof(OnInitCompleted))?.Invoke();
    }

    public void OnDeferred(Product item) => Log.Info(TAG + "Purchase deferred: " + item.definition.id);

    // ---- grants ----

    public void purchasePassed(PurchaseEventArgs e)
    {
        var product = e.purchasedProduct;
        Log.Info(TAG + "purchasePassed: " + product.definition.storeSpecificId);
        Grant(product.definition.id, product.transactionID);
        TS_Prefs.Store.SetInt(product.definition.id, 1);
        TS_Prefs.Store.Save();
        TS_Analytics.Instance?.TrackPurchasePassed(e);
    }

    public void unlockItem(string id) => Ev.Handler<Action<string>>(nameof(OnProcessPurchase))?.Invoke(id);

    /// <summary>
    /// Common end of both routes: purchasePassed comes through here, and a duplicate transaction,
    /// having no purchase arguments, calls it directly.
    /// </summary>
    void Grant(string productId, string? transactionId)
    {
        RememberGranted(transactionId);
        unlockItem(productId);
    }

    /// <summary>
    /// A null or empty id counts as not granted, and RememberGranted does not store one, so repeats
    /// can be recognised only for transactions that have an id.
    /// </summary>
    static bool WasGranted(string? transactionId) =>
        !string.IsNullOrEmpty(transactionId) && GrantedTransactions().Contains(transactionId);

    /// <summary>
    /// The ids are saved as one string, one per line, and compared exactly: "A1\nB2" gives the set
    /// A1, B2, and an empty save gives an empty set.
    /// </summary>
    static HashSet<string> GrantedTransactions() =>
        TS_Prefs.Store.GetString(kGrantedTransactions, "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);

    // Written before the shops hear of it: a crash between the two loses one grant rather than doubling it.
    static void RememberGranted(string? transactionId)
    {
        if (string.IsNullOrEmpty(transactionId) || WasGranted(transactionId)) return;
        var all = TS_Prefs.Store.GetString(kGrantedTransactions, "");
        TS_Prefs.Store.SetString(kGrantedTransactions, all.Length == 0 ? transactionId : all + "\n" + transactionId);
        TS_Prefs.Store.Save();
    }
}
