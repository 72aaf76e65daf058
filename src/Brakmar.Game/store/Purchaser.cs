using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Platform.Purchasing;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Store;

/// <summary>Whether the product identifiers were last made for a catalogue with or without a running offer.</summary>
public enum StoreState
{
    /// <summary>
    /// Equals neither state CanUpdateProductNames can ask for, so its next call reports a change.
    /// </summary>
    NotSet = 0,
    Default = 1,
    WithOffers = 2,
}

/// <summary>
/// Buys the server's coin packs through the platform's purchase service: a token from the server before each
/// payment, the store's receipt to the server after it, and the purchase confirmed with the store only once the
/// server's answer is final, so that a paid purchase is offered again until it has been credited.
/// A process-wide singleton made from the template "PrefabsZor/Purchaser".
/// </summary>
public class Purchaser : Component, IPurchaseReplies, IStoreListener
{
    ClientServices Services => ClientServices.Of(Engine);

    public const string TEMPLATE = "PrefabsZor/Purchaser";
    public const string PRODUCT_SUFFIX = "_brakmar";

    static readonly PerEngine<Purchaser> Instances = new();
    PurchaseToken? _purchaseToken;
    internal IStoreControl? m_StoreController;
    internal IStoreExtras? m_StoreExtensionProvider;

    internal string[]? _productNames;
    internal Dictionary<string, int>? _rateConversion;
    internal StoreState _storeState = StoreState.NotSet;
    PopupManager? _popupManager;

    /// <summary>The player's own purchase, from the button press until the server has answered its receipt.</summary>
    sealed class Live(string productId)
    {
        public string ProductId { get; } = productId;
        /// <summary>The purchase token the store was given, once the payment has started.</summary>
        public string? Token;
    }

    /// <summary>One purchase whose receipt goes to the server: its order, the token signed into it, and whether the
    /// player bought it in this run (live) or the store handed it over from before (restored).</summary>
    sealed class Validation(StorePurchase purchase, string? token, bool restored, int run)
    {
        public StorePurchase Purchase { get; } = purchase;
        public string? Token { get; } = token;
        public bool Restored { get; } = restored;
        public int Run { get; } = run;
    }

    Live? _live;
    Validation? _validation;
    // Purchases handed over while another receipt is with the server, validated in turn.
    readonly Queue<StorePurchase> _waiting = new();
    // The purchaser's requests go on a client of their own, one at a time: on the table's client a newer request
    // (the hourly bonus, a reward's collection) would drop a validation's reply and leave the purchase hanging.
    APIManager? _api;
    bool _sending;
    object? _replyFor;

    // A run of the purchase flow; a routine left over from a released run stops instead of touching the next one.
    int _run;
    /// <summary>
    /// GameIsLoaded as Update last saw it, so that a reload shows up as a change from false to
    /// true.
    /// </summary>
    bool _wasLoaded;
    bool _servicesReady;

    /// <summary>A purchase (the player's or one handed over from before) is being handled.</summary>
    public bool m_PurchaseInProgress => _live is not null || _validation is not null || _waiting.Count > 0;

    /// <summary>The singleton; made from its template on first use.</summary>
    public static Purchaser Instance
    {
        get
        {
            var engine = Brakmar.Engine.Engine.RequireCurrent();
            if (Instances.Get(engine) is { IsDestroyed: false } live) return live;
            if (!engine.Templates.Has(TEMPLATE)) RegisterTemplate(engine);
            engine.Instantiate(TEMPLATE);
            return Instances.Get(engine)!;
        }
    }

    public static void RegisterTemplate(Brakmar.Engine.Engine engine) =>
        engine.Templates.Register(TEMPLATE, root => root.AddComponent<Purchaser>());

    /// <summary>A purchase or a restored purchase is being handled (false when there is no purchaser).</summary>
    public static bool PurchaseInProgress => Instances.Get(Brakmar.Engine.Engine.Current) is { IsDestroyed: false } p && p.m_PurchaseInProgress;

    public PurchaseToken? purchaseToken
    {
        get => _purchaseToken;
        set => _purchaseToken = value;
    }

    /// <summary>
    /// Both halves arrive together in OnStoreReady; until then a shop press ends in the error
    /// popup.
    /// </summary>
    public bool IsInitialized => m_StoreController is not null && m_StoreExtensionProvider is not null;

    protected override void Awake()
    {
        if (Instances.Get(Engine) is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instances.Set(Engine, this);
        GameObject.KeepAcrossScenes();
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        _purchaseToken = null;
        Services.Purchases = this;
        Services.Reloading += OnReloading;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instances.Get(Engine), this)) return;
        Services.Reloading -= OnReloading;
        Instances.Set(Engine, null);
    }

    void OnReloading()
    {
        PurchaseErrorRelease();
        GameManager.Instance.RecurringIsBeingReedemed = false;
    }

    protected override void Start() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        // The desktop hands its store over once its embedded server is up, which may be after this start; by the
        // time the game has loaded from that server, a store that is still missing is not coming.
        yield return Wait.Until(() => Services.PurchasePlatform is not null || GameManager.Instance.gameStatus.GameIsLoaded);
        var platform = Services.PurchasePlatform;
        if (platform is null)
        {
            Zor_Debug.LogWarning("No purchase service: the shop cannot sell");
            yield break;
        }
        var services = platform.InitializeServicesAsync();
        yield return Wait.Until(() => services.IsCompleted);
        if (!services.IsCompletedSuccessfully)
        {
            Console.Error.WriteLine("Purchase services did not start: " + services.Exception?.GetBaseException().Message);
            yield break;
        }
        _servicesReady = true;
        yield return Wait.Until(() => GameManager.Instance.gameStatus.GameIsLoaded);
        _wasLoaded = true;
        if (!SetProductNames()) yield break;
        if (!IsInitialized) platform.Start(this, _productNames!);
        if (CanUpdateProductNames()) FetchPurchasingProducts();
    }

    protected override void Update()
    {
        // After a reload the game loads again: open purchases are offered once more, as at a start.
        bool loaded = GameManager.Instance.gameStatus.GameIsLoaded;
        if (_servicesReady && loaded && !_wasLoaded && IsInitialized)
        {
            SetProductNames();
            Services.PurchasePlatform?.OfferOpenPurchasesAgain();
        }
        if (_servicesReady) _wasLoaded = loaded;
    }

    PopupManager? Popups
    {
        get
        {
            if (_popupManager is null || _popupManager.IsDestroyed) _popupManager = Engine.Find("Popup")?.GetComponent<PopupManager>();
            return _popupManager;
        }
    }

    /// <summary>
    /// Without a popup manager the layer counts as free, so the routines waiting on it go on in a
    /// scene that has none.
    /// </summary>
    bool PopupLayerIsFree => Popups is not { } p || (!p.PopupDeployed && !p.DeployingPopup);

    static Protocol.Store? Catalogue => GameManager.Instance.gameConfiguration.settings?.store;

    /// <summary>Store identifiers from the server's packs, position by position; false when there are none.</summary>
    internal bool SetProductNames()
    {
        var products = Catalogue?.products;
        if (products is not { Length: > 0 })
        {
            Zor_Debug.LogError("Store settings not set");
            return false;
        }
        // Later calls write into the same array and dictionary. Identifiers from an earlier
        // catalogue stay in the dictionary, so a purchase made under one still finds its position.
        _productNames ??= new string[products.Length];
        _rateConversion ??= new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < _productNames.Length && i < products.Length; i++)
        {
            // A pack with the id "x" becomes "x_brakmar" at the store.
            _productNames[i] = products[i].id + PRODUCT_SUFFIX;
            _rateConversion[_productNames[i]] = i;
        }
        return true;
    }

    // ---------- operations used by the shop ----------

    /// <summary>Makes a shop button buy the pack at position <paramref name="rate"/>.</summary>
    public void SetShopElements(int rate, Button button) =>
        button.OnClick.AddListener(() =>
        {
            // The identifier is looked up at the press, not when the button is bound, so a
            // catalogue that changed in between is respected. Position 0 is the hourly row; a
            // position past the end does nothing.
            if (_productNames is null && !SetProductNames()) return;
            if (rate < _productNames!.Length) ProductButtonPressed(_productNames[rate], rate == 0);
        });

    /// <summary>
    /// Makes the next CheckIfProductsChanged fetch again even if the offer state is the same,
    /// provided the catalogue has packs.
    /// </summary>
    public void ResetStoreState() => _storeState = StoreState.NotSet;

    public void CheckIfProductsChanged()
    {
        if (!SetProductNames()) return;
        if (CanUpdateProductNames()) FetchPurchasingProducts();
    }

    /// <summary>
    /// Not a plain query: it also records the new state. From NotSet without an offer id it stores
    /// Default and returns true, a second call returns false, and once an offer id appears it
    /// stores WithOffers and returns true again.
    /// </summary>
    internal bool CanUpdateProductNames()
    {
        var wanted = string.IsNullOrEmpty(Catalogue?.offerId) ? StoreState.Default : StoreState.WithOffers;
        if (_storeState == wanted) return false;
        _storeState = wanted;
        return true;
    }

    void FetchPurchasingProducts()
    {
        if (!IsInitialized || _productNames is null)
        {
            Zor_Debug.Log("Can't FetchPurchasingProducts...");
            return;
        }
        Zor_Debug.Log("FetchingPurchasingProducts...");
        // Asks only for identifiers the store does not know yet. ToList settles the list now, as
        // SetProductNames may overwrite the array later.
        var missing = _productNames.Where(id => m_StoreController!.Products.WithId(id) is null).ToList();
        Zor_Debug.Log("Products added: " + missing.Count);
        m_StoreController!.FetchMore(missing, () =>
        {
            Zor_Debug.Log("OnProductsFetched...");
            foreach (var p in m_StoreController.Products.All.Where(p => p.AvailableToPurchase)) Zor_Debug.Log(p.Id + " - " + Describe(p));
        }, reason => Zor_Debug.Log("OnInitializeFailed: " + reason));
    }

    static string Describe(StoreItem p) =>
        string.Join(" - ", p.Info.Title, p.Info.Description, p.Info.CurrencyCode, p.Info.Price, p.Info.PriceText);

    public void PurchaseErrorRelease()
    {
        Zor_Debug.Log("Purchase Error Release ...");
        FinishPurchaseProcess();
    }

    /// <summary>Drops everything under way; what is still open at the store is offered again once the game has loaded.</summary>
    void FinishPurchaseProcess()
    {
        _live = null;
        _validation = null;
        _waiting.Clear();
        _purchaseToken = null;
        // A request left in flight keeps its client: the next ones go on a fresh one.
        _api = null;
        _sending = false;
        _replyFor = null;
        _run++;
    }

    APIManager Api => _api ??= new APIManager(services: ClientServices.Of(Engine));

    /// <summary>Sends one of the purchaser's requests after the one before it; true when its reply reached its handler.</summary>
    IEnumerator Send(GameRequest request, string kind, object? replyFor, Action<bool> answered)
    {
        yield return Wait.Until(() => !_sending);
        _sending = true;
        int run = _run;
        var api = Api;
        _replyFor = replyFor;
        int handled = api.RepliesHandled;
        yield return api.SendToServer(request, kind);
        if (run != _run) yield break; // released meanwhile: the gate is no longer this request's
        _sending = false;
        _replyFor = null;
        answered(api.RepliesHandled != handled);
    }

    // ---------- buying ----------

    public void ProductButtonPressed(string productId, bool isHourlyRow)
    {
        var state = GameManager.Instance.gameStatus;
        if (!state.GameIsLoaded)
        {
            Zor_Debug.Log("Game is not yet loaded");
            return;
        }
        if (!IsInitialized)
        {
            Services.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
            return;
        }
        if (m_PurchaseInProgress) return;
        // The hourly row sells pack 0 only while the bonus counts down.
        if (GameManager.Instance.RecurringIsBeingReedemed || (isHourlyRow && !GameManager.Instance.canBuyLoyalty)) return;

        var product = m_StoreController!.Products.WithId(productId);
        if (product is null || !product.AvailableToPurchase)
        {
            Services.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
            return;
        }
        var live = _live = new Live(productId);
        var data = new ProductData
        {
            offerId = Catalogue?.offerId ?? "",
            rateId = _rateConversion is not null && _rateConversion.TryGetValue(productId, out var rate) ? rate : -1,
            gameId = Constants.GAME_ID,
        };
        Zor_Debug.Log("Selected Product ::: " + productId);
        Zor_Debug.Log("Selected Rate ::: " + data.rateId);
        StartRoutine(BuyProduct(live, product, data, _run));
    }

    IEnumerator BuyProduct(Live live, StoreItem product, ProductData data, int run)
    {
        _purchaseToken = null;
        yield return Send(APICommands.InitPurchases(data), APICommands.KIND_PURCHASE_TOKEN, live, _ => { });
        if (run != _run || !ReferenceEquals(_live, live)) yield break;
        if (_purchaseToken?.purchaseToken is not { Length: > 0 } token)
        {
            Zor_Debug.LogError("Purchaser Error: Token null");
            EndLive(live);
            yield break;
        }
        if (!product.AvailableToPurchase)
        {
            Zor_Debug.Log("Purchaser Error: Product not found or not available");
            EndLive(live);
            yield break;
        }
        live.Token = token;
        Zor_Debug.Log("Initiating Purchase at Store from Button");
        m_StoreController!.Buy(product, token);
    }

    /// <summary>The player's purchase is over (paid and answered, failed or cancelled); the next waiting one goes on.</summary>
    void EndLive(Live live)
    {
        if (!ReferenceEquals(_live, live)) return;
        _live = null;
        _purchaseToken = null;
    }

    // ---------- the store's callbacks ----------

    public void OnStoreReady(IStoreControl control, IStoreExtras extras)
    {
        m_StoreController = control;
        m_StoreExtensionProvider = extras;
        extras.PurchaseDeferred += p => Zor_Debug.Log("Deferred product " + p.Id);
        foreach (var p in control.Products.All.Where(p => p.AvailableToPurchase))
            Zor_Debug.Log(string.Join(" - ", p.Info.Title, p.Info.Description, p.Info.CurrencyCode, p.Info.Price, p.Info.PriceText));
    }

    public void OnStoreUnavailable(PurchasingUnavailableReason reason, string? message) =>
        Zor_Debug.Log("OnInitializeFailed: " + reason + (message is null ? "" : " " + message));

    public PurchaseAnswer OnPurchase(StorePurchase purchase)
    {
        Zor_Debug.Log("PurchaseProcessingResult... " + purchase.Product.Id + " " + purchase.OrderId);
        // Handed over again while it is already here (a reload lists it once more): it is validated once.
        if (_validation?.Purchase.OrderId == purchase.OrderId || _waiting.Any(w => w.OrderId == purchase.OrderId)) return PurchaseAnswer.Pending;
        if (_validation is not null)
        {
            Zor_Debug.LogError("Validation in progress... try again later");
            _waiting.Enqueue(purchase);
            return PurchaseAnswer.Pending;
        }
        Validate(purchase);
        return PurchaseAnswer.Pending;
    }

    /// <summary>
    /// Sends the purchase's receipt with the token signed into it. It is the player's purchase only when that token
    /// is the one this run's payment was started with; any other is a purchase from before, validated as restored.
    /// </summary>
    void Validate(StorePurchase purchase)
    {
        if (!TryReadReceipt(purchase.Receipt, out var receipt, out var signedToken))
        {
            // A receipt that cannot be read cannot be validated; it stays open at the store for a later build.
            Zor_Debug.LogError("Unreadable receipt for " + purchase.Product.Id + " " + purchase.OrderId);
            NextWaiting();
            return;
        }
        bool live = _live is { Token: { } token } && token == signedToken && _live.ProductId == purchase.Product.Id;
        if (!live)
        {
            Zor_Debug.Log("Purchase in progress FALSE -> Restoring transaction!");
            if (signedToken is null) Zor_Debug.Log("TOKEN NULL!! Restoring...");
        }
        var v = _validation = new Validation(purchase, signedToken, restored: !live, _run);
        Zor_Debug.Log("PurchaseValidation: _isRestoringTransaction = " + v.Restored);
        receipt.Token = signedToken;
        receipt.Delayed = v.Restored;
        receipt.GameID = Constants.GAME_ID;
        Zor_Debug.Log("Receipt payload: " + receipt.Payload + " token: " + receipt.Token);
        var result = new PurchaseResult { receipt = receipt };
        if (m_StoreController?.Products.WithId(purchase.Product.Id) is not null)
        {
            Zor_Debug.Log("Producto encontrado!!");
            result.status = "AUTHORIZED";
            Zor_Debug.Log("Init Validate...");
            StartRoutine(Send(APICommands.ValidatePurchaseReceipt(result), APICommands.KIND_VALIDATE_RECEIPT, v, answered =>
            {
                if (answered || !ReferenceEquals(_validation, v)) return;
                // Never sent (the connection is lost) or never answered: nothing is known, so the purchase stays open
                // at the store and is offered again; the player is not left waiting on it.
                Zor_Debug.LogWarning("Purchase kept open at the store: its validation got no answer");
                if (!v.Restored) Services.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
                EndValidation(v);
            }));
        }
        else
        {
            Zor_Debug.Log("Product not found!");
            StartRoutine(FailedPurchase(result, "ERROR", v));
        }
    }

    /// <summary>The store's receipt text, with the order id and the token of its signed payload.</summary>
    static bool TryReadReceipt(string? text, out Receipt receipt, out string? signedToken)
    {
        receipt = new Receipt { Store = "GooglePlay" };
        signedToken = null;
        if (text is null || !ProtocolJson.TryReadFull<Receipt>(text, out var read, out _)) return false;
        receipt = read!;
        if (receipt.Payload is null || !ProtocolJson.TryReadFull<GooglePlayPayload>(receipt.Payload, out var payload, out _)
            || payload!.json is null || !ProtocolJson.TryReadFull<GooglePlayPayloadJson>(payload.json, out var json, out _))
            return false;
        receipt.TransactionID = json!.orderId;
        signedToken = json.developerPayload is { Length: > 0 } t ? t : null;
        return true;
    }

    /// <summary>The receipt's validation is over: the player's purchase ends with it, and the next one waiting goes on.</summary>
    void EndValidation(Validation v)
    {
        if (!ReferenceEquals(_validation, v)) return;
        _validation = null;
        if (!v.Restored && _live is { } live) EndLive(live);
        NextWaiting();
    }

    void NextWaiting()
    {
        if (_validation is null && _waiting.TryDequeue(out var next)) Validate(next);
    }

    public void PurchaseValidationCallbackSuccess(string body)
    {
        if (_replyFor is not Validation v || !ReferenceEquals(_validation, v)) return;
        m_StoreController?.Confirm(v.Purchase);
        StartRoutine(ChargeCoins(v, body));
    }

    /// <summary>
    /// Only the server's refusal of the receipt itself (a 403 from its store) is final: the store may forget the
    /// purchase. A refusal of the sender (wrong client key, another device, an unknown player, a malformed or too
    /// large request), a server failure or a time-out is not: the purchase stays open and is validated again later.
    /// </summary>
    public static bool IsFinalAnswer(int statusCode, string body) =>
        statusCode == 403 && ProtocolJson.TryReadFull<ErrorHandler>(body, out var refusal, out _) && refusal!.origin == RECEIPT_REFUSAL_ORIGIN;

    /// <summary>The layer of the server whose refusals judge a receipt.</summary>
    public const string RECEIPT_REFUSAL_ORIGIN = "store";

    public void PurchaseValidationCallbackError(int statusCode, string body)
    {
        if (_replyFor is not Validation v || !ReferenceEquals(_validation, v)) return;
        bool final = IsFinalAnswer(statusCode, body);
        if (v.Restored) Zor_Debug.Log("Purchase Error: Perdonamos el Popup");
        else
        {
            Zor_Debug.Log("Purchase Error: Mostramos el Popup");
            Services.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
        }
        if (final) m_StoreController?.Confirm(v.Purchase);
        else Zor_Debug.LogWarning("Purchase kept open at the store: the server answered " + statusCode);
        EndValidation(v);
    }

    IEnumerator ChargeCoins(Validation v, string body)
    {
        var product = v.Purchase.Product;
        bool read = ProtocolJson.TryReadMapped<ProductCoins>(body, out var coins, out _);
        if (read && coins!.Coins != 0)
        {
            Services.Popups.ShowPopup(Constants.PURCHASE_SUCCEED_POPUP);
            Zor_Debug.Log("PRODUCT VALIDATED WITH COINS " + coins.Coins);
            if (v.Restored)
            {
                EndValidation(v);
                // Its coins wait in a notification: fetch it and show it once the success has been seen.
                yield return Wait.Until(() => PopupLayerIsFree);
                yield return GameManager.Instance.refreshStatusApi.SendToServer(APICommands.PrepareRefreshStatus(), APICommands.KIND_STATUS, "getStatusEvent");
                yield return ShopEvent.ShowNewNotifications();
                yield break;
            }
            if (Engine.Scenes.ActiveSceneName != "Shop")
            {
                Zor_Debug.Log("CHARGING COINS ANIM, BUT NOT IN SHOP!!!");
                // The server holds the coins already; the bank shown follows it rather than waiting for the next play.
                GameManager.Instance.gameStatus.Bank += coins.Coins;
                EndValidation(v);
                yield break;
            }
            yield return Wait.Until(() => PopupLayerIsFree);
            if (v.Run != _run) yield break;
            Zor_Debug.Log("Searching rate for " + product.Id);
            int rate = _rateConversion is not null && _rateConversion.TryGetValue(product.Id, out var r) ? r : 0;
            Zor_Debug.Log("new rate is " + rate);
            if (Camera.Main?.GetComponent<ShopChargeManager>() is { } charge) yield return charge.ChargeCoins(coins.Coins, rate);
        }
        else
        {
            Zor_Debug.Log(read ? "PRODUCT VALIDATED BUT COINS ZERO" : "PRODUCT VALIDATED BUT COINS NULL");
            if (v.Restored)
            {
                EndValidation(v);
                yield break;
            }
            Zor_Debug.Log("waiting for popup");
            yield return Wait.Until(() => PopupLayerIsFree);
            Zor_Debug.Log("popup gone");
        }
        EndValidation(v);
    }

    // ---------- failed payments ----------

    public void OnPurchaseFailed(StoreItem product, PurchaseFailure reason)
    {
        // A failed payment has no receipt on this store: the report names the product and the token.
        Zor_Debug.Log("Purchase failed receipt null!");
        var receipt = new Receipt { Store = "GooglePlay", GameID = Constants.GAME_ID, Token = _live?.Token ?? _purchaseToken?.purchaseToken, Delayed = _live is null };
        Zor_Debug.Log("Store: " + receipt.Store + " Token: " + receipt.Token);
        Zor_Debug.Log("Purchase failed: " + reason);
        string status = reason switch
        {
            PurchaseFailure.SignatureInvalid or PurchaseFailure.PaymentDeclined or PurchaseFailure.DuplicateTransaction => "REFUSED",
            PurchaseFailure.UserCancelled => "CANCELLED",
            _ => "ERROR",
        };
        StartRoutine(FailedPurchase(new PurchaseResult { receipt = receipt }, status, null));
    }

    /// <summary>Tells the server a payment failed; the player's purchase (or the validation that could not go on) ends.</summary>
    IEnumerator FailedPurchase(PurchaseResult result, string status, Validation? v)
    {
        Zor_Debug.Log("Finishing Failed Purchase with backend");
        int run = _run;
        var live = _live;
        result.status = status;
        yield return Send(APICommands.ValidatePurchaseReceipt(result), APICommands.KIND_VALIDATE_RECEIPT, null, _ => { });
        if (run != _run) yield break;
        if (status != "CANCELLED" && v is not { Restored: true })
        {
            yield return Wait.Until(() => PopupLayerIsFree);
            Services.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
        }
        if (v is not null) EndValidation(v);
        else if (live is not null) EndLive(live);
        Zor_Debug.Log("Finished comm w/ backend!");
    }
}
