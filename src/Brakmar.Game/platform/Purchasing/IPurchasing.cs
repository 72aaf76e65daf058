namespace Brakmar.Game.Platform.Purchasing;

/// <summary>Why the store did not take a payment.</summary>
public enum PurchaseFailure
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>Why purchasing could not start.</summary>
public enum PurchasingUnavailableReason
{
    ServiceUnreachable,
    NoProducts,
    Unknown,
}

/// <summary>How the game answers a purchase handed to it: it always keeps it pending and confirms it later.</summary>
public enum PurchaseAnswer
{
    Pending,
}

/// <summary>What the store tells the player about a product.</summary>
public sealed record ProductInfo(string Title, string Description, string CurrencyCode, decimal Price, string PriceText);

/// <summary>A consumable product as the store knows it.</summary>
public sealed class StoreItem
{
    public StoreItem(string id, ProductInfo info)
    {
        Id = id;
        Info = info;
    }

    public string Id { get; }
    public ProductInfo Info { get; internal set; }
    public bool AvailableToPurchase { get; internal set; } = true;
}

/// <summary>
/// One paid purchase the store hands to the game: its own order and receipt, so that two purchases of one product
/// (one left open from before, one just paid) are never taken for each other.
/// </summary>
public sealed class StorePurchase
{
    public StorePurchase(StoreItem product, string orderId, string receipt)
    {
        Product = product;
        OrderId = orderId;
        Receipt = receipt;
    }

    public StoreItem Product { get; }
    /// <summary>The store's transaction identifier.</summary>
    public string OrderId { get; }
    /// <summary>The store's receipt text, with the signed payload that names the game's purchase token.</summary>
    public string Receipt { get; }
}

/// <summary>The store's products by identifier.</summary>
public sealed class StoreItems
{
    readonly Dictionary<string, StoreItem> _byId = new(StringComparer.Ordinal);

    public IReadOnlyCollection<StoreItem> All => _byId.Values;
    public StoreItem? WithId(string id) => _byId.GetValueOrDefault(id);
    internal void Add(StoreItem item) => _byId.TryAdd(item.Id, item);
}

/// <summary>The store once purchasing has started: its products and the three things the game asks of it.</summary>
public interface IStoreControl
{
    StoreItems Products { get; }

    /// <summary>Starts a payment; <paramref name="developerPayload"/> (the game's purchase token) is signed into the receipt.</summary>
    void Buy(StoreItem product, string developerPayload);

    /// <summary>The game is done with this purchase: the store stops offering it.</summary>
    void Confirm(StorePurchase purchase);

    /// <summary>Adds product definitions the store did not hold yet.</summary>
    void FetchMore(IReadOnlyList<string> productIds, Action onFetched, Action<PurchasingUnavailableReason> onFailed);
}

/// <summary>Platform extras of the store; on the desktop only the notice of a payment the store defers.</summary>
public interface IStoreExtras
{
    event Action<StoreItem>? PurchaseDeferred;
}

/// <summary>What the store calls back on the game's main thread.</summary>
public interface IStoreListener
{
    void OnStoreReady(IStoreControl control, IStoreExtras extras);
    void OnStoreUnavailable(PurchasingUnavailableReason reason, string? message);

    /// <summary>A paid purchase, just made or left open from before.</summary>
    PurchaseAnswer OnPurchase(StorePurchase purchase);

    void OnPurchaseFailed(StoreItem product, PurchaseFailure reason);
}

/// <summary>The platform's purchase service.</summary>
public interface IPurchasePlatform
{
    /// <summary>Brings the platform's service layer up (accounts, connection).</summary>
    Task InitializeServicesAsync();

    /// <summary>Starts purchasing with these consumable products; answers through <paramref name="listener"/>.</summary>
    void Start(IStoreListener listener, IReadOnlyList<string> consumableIds);

    /// <summary>Hands every open purchase to the listener again (after the game reloaded, for instance).</summary>
    void OfferOpenPurchasesAgain();
}
