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

/// <summary>A consumable product as the store knows it, with the receipt of its last purchase while one is open.</summary>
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
    public string? Receipt { get; internal set; }
    public bool HasReceipt => Receipt is not null;
    public string? TransactionId { get; internal set; }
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

    /// <summary>The game is done with the product's open purchase: the store stops offering it.</summary>
    void Confirm(StoreItem product);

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

    /// <summary>A paid purchase, just made or left open from before; its receipt is on the product.</summary>
    PurchaseAnswer OnPurchase(StoreItem product);

    void OnPurchaseFailed(StoreItem product, PurchaseFailure reason);
}

/// <summary>The platform's purchase service.</summary>
public interface IPurchasePlatform
{
    /// <summary>Brings the platform's service layer up (accounts, connection).</summary>
    Task InitializeServicesAsync();

    /// <summary>Starts purchasing with these consumable products; answers through <paramref name="listener"/>.</summary>
    void Start(IStoreListener listener, IReadOnlyList<string> consumableIds);

    /// <summary>Hands the open purchases to the listener again (after the game reloaded, for instance).</summary>
    void OfferOpenPurchasesAgain();
}
