/*
 * Defines the contract between the game and a store, plus the product data both sides share. The
 * game collects definitions in a ConfigurationBuilder, and Purchasing.Initialize hands them to the
 * builder's module, which answers through the IStoreListener. On success the listener receives an
 * IStoreController to start purchases with, and each outcome comes back as ProcessPurchase or
 * OnPurchaseFailed. SandboxStore implements the module, the controller and the extension provider
 * in one object.
 */
namespace Tessarim.Services;

// The purchases API in the shape the game's purchase manager was written against.

public enum ProductType { Consumable, NonConsumable, Subscription }

/// <summary>
/// SandboxStore picks PurchasingUnavailable when it is switched off, AppNotKnown when it has no
/// catalog, and NoProductsAvailable when no configured product has a listing.
/// </summary>
public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid,
    UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown,
}

/// <summary>
/// With SandboxStore, Complete closes the ledger entry at once. Pending leaves it open, which
/// blocks another purchase of that product and causes redelivery at the next initialization, until
/// ConfirmPendingPurchase.
/// </summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>Store-specific ids of one product, by store name ("AppleAppStore", "GooglePlay").</summary>
public sealed class IDs : IEnumerable<KeyValuePair<string, string>>
{
    readonly Dictionary<string, string> _byStore = new(StringComparer.Ordinal);

    /// <summary>
    /// The id comes first and may serve several stores; naming a store again overwrites its earlier
    /// id. Together with the enumerator, this method lets callers use a collection initializer.
    /// </summary>
    public void Add(string id, params string[] stores)
    {
        foreach (var s in stores) _byStore[s] = id;
    }

    /// <summary>
    /// Null when the store is not listed; the comparison is case-sensitive.
    /// </summary>
    public string? For(string store) => _byStore.GetValueOrDefault(store);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _byStore.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class ProductDefinition(string id, string storeSpecificId, ProductType type)
{
    public string id { get; } = id;
    public string storeSpecificId { get; } = storeSpecificId;
    public ProductType type { get; } = type;
}

public sealed class ProductMetadata(string localizedPriceString, string localizedTitle, string localizedDescription,
    string isoCurrencyCode, decimal localizedPrice)
{
    public string localizedPriceString { get; } = localizedPriceString;
    public string localizedTitle { get; } = localizedTitle;
    public string localizedDescription { get; } = localizedDescription;
    public string isoCurrencyCode { get; } = isoCurrencyCode;
    public decimal localizedPrice { get; } = localizedPrice;
}

public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata? metadata)
    {
        this.definition = definition;
        // A product without a listing gets blank texts and a zero price, so readers need no null
        // check; availableToPurchase tells the two cases apart.
        this.metadata = metadata ?? new ProductMetadata("", "", "", "", 0m);
        availableToPurchase = metadata != null;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }
    public bool availableToPurchase { get; }
    /// <summary>The transaction being delivered or last delivered; null before any.</summary>
    public string? transactionID { get; internal set; }
    /// <summary>
    /// SandboxStore sets this with transactionID just before it calls ProcessPurchase, so the
    /// listener can already read both there.
    /// </summary>
    public string? receipt { get; internal set; }
    public bool hasReceipt => receipt != null;
}

public sealed class ProductCollection
{
    readonly Product[] _all;
    internal ProductCollection(Product[] all) { _all = all; }
    /// <summary>
    /// Hands out the array itself, so writing to an element also changes what the lookups find.
    /// </summary>
    public Product[] all => _all;
    /// <summary>
    /// Returns the first match or null, so of two products with the same id the later one cannot be
    /// reached here.
    /// </summary>
    public Product? WithID(string id) => Array.Find(_all, p => p.definition.id == id);
    public Product? WithStoreSpecificID(string id) => Array.Find(_all, p => p.definition.storeSpecificId == id);
}

public sealed class PurchaseEventArgs(Product purchasedProduct)
{
    public Product purchasedProduct { get; } = purchasedProduct;
}

public interface IStoreController
{
    ProductCollection products { get; }
    void InitiatePurchase(Product product);
    void InitiatePurchase(string productId);
    /// <summary>Finishes a purchase that the listener answered with Pending.</summary>
    void ConfirmPendingPurchase(Product product);
}

public interface IStoreExtension;

public interface IAppleExtensions : IStoreExtension
{
    /// <summary>Called when a purchase waits for someone's approval (ask-to-buy).</summary>
    void RegisterPurchaseDeferredListener(Action<Product> callback);
}

public interface IExtensionProvider
{
    T GetExtension<T>() where T : class, IStoreExtension;
}

public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason error);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
    /// <summary>
    /// SandboxStore calls this before it redelivers unfinished purchases, so the listener has its
    /// controller by the time ProcessPurchase arrives.
    /// </summary>
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}

/// <summary>Where products are bought; the module of a configuration.</summary>
public interface IPurchasingModule
{
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}

public sealed class ConfigurationBuilder
{
    readonly List<ProductDefinition> _products = new();

    ConfigurationBuilder(IPurchasingModule module) { Module = module; }

    public static ConfigurationBuilder Instance(IPurchasingModule module) => new(module);

    public IPurchasingModule Module { get; }
    public IReadOnlyList<ProductDefinition> products => _products;

    /// <summary>Adds a product; its store-specific id is the one listed for the module's store, else the id.</summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type, IDs? storeIDs = null)
    {
        // With a GooglePlay sandbox, id "hints" listed as "hints_gp" for that store gets
        // "hints_gp". Without a matching entry, or with a module that is not a SandboxStore, it
        // stays "hints".
        var storeId = (Module as SandboxStore)?.StoreName is { } store ? storeIDs?.For(store) : null;
        _products.Add(new ProductDefinition(id, storeId ?? id, type));
        return this;
    }
}

public static class Purchasing
{
    public static void Initialize(IStoreListener listener, ConfigurationBuilder builder) =>
        builder.Module.Initialize(listener, builder.products);
}
