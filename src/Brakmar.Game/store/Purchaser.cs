/*
 * Carries a coin pack purchase from the button press to the coins on screen, with the server and
 * the platform store taking turns. StartUp brings the store up with this object as its listener.
 * ProductButtonPressed starts BuyProduct, which gets a token and hands the payment to the store;
 * OnPurchase or OnPurchaseFailed picks it up again, and the PurchaseValidationCallback methods
 * take the server's verdict. These steps share the token, the purchased product and the progress
 * flags, which FinishPurchaseProcess clears together while raising _run, so that suspended
 * routines can tell their run is over.
 */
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
    public const string TEMPLATE = "PrefabsZor/Purchaser";
    public const string PRODUCT_SUFFIX = "_brakmar";

    static Purchaser? _instance;
    /// <summary>
    /// Filled through the purchaseToken property while BuyProduct waits for the server, and cleared
    /// when a run ends.
    /// </summary>
    static PurchaseToken? _purchaseToken;
    internal static IStoreControl? m_StoreController;
    internal static IStoreExtras? m_StoreExtensionProvider;

    /// <summary>
    /// Index is the pack's position in the catalogue; _rateConversion maps the same identifiers
    /// back to that position.
    /// </summary>
    internal string[]? _productNames;
    internal Dictionary<string, int>? _rateConversion;
    internal StoreState _storeState = StoreState.NotSet;
    /// <summary>
    /// Set by a shop press or a restored purchase and held until the run is released; meanwhile
    /// further presses, and the hourly bonus, are refused.
    /// </summary>
    public bool m_PurchaseInProgress;
    internal bool _isRestoringTransaction;
    /// <summary>
    /// Lets one receipt through at a time; OnPurchase leaves others pending at the store while it
    /// is set.
    /// </summary>
    internal bool _validationInProgress;
    /// <summary>
    /// Kept from OnPurchase because the validation callbacks receive only the server's reply and
    /// must still know which product to confirm.
    /// </summary>
    internal StoreItem? _purchasedProduct;
    PopupManager? _popupManager;

    // A run of the purchase flow; a routine left over from a released run stops instead of touching the next one.
    int _run;
    /// <summary>
    /// GameIsLoaded as Update last saw it, so that a reload shows up as a change from false to
    /// true.
    /// </summary>
    bool _wasLoaded;
    bool _servicesReady;

    /// <summary>The singleton; made from its template on first use.</summary>
    public static Purchaser Instance
    {
        get
        {
            // An instance that was destroyed or belongs to another engine is replaced. The getter
            // counts on Awake having set _instance by the time Instantiate returns.
            if (_instance is { IsDestroyed: false } live && ReferenceEquals(live.Engine, Brakmar.Engine.Engine.Current)) return live;
            var engine = Brakmar.Engine.Engine.RequireCurrent();
            if (!engine.Templates.Has(TEMPLATE)) RegisterTemplate(engine);
            engine.Instantiate(TEMPLATE);
            return _instance!;
        }
    }

    public static void RegisterTemplate(Brakmar.Engine.Engine engine) =>
        engine.Templates.Register(TEMPLATE, root => root.AddComponent<Purchaser>());

    /// <summary>A purchase or a restored purchase is being handled (false when there is no purchaser).</summary>
    public static bool PurchaseInProgress => _instance is { IsDestroyed: false } p && p.m_PurchaseInProgress;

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
        // A second purchaser on the same engine removes itself before it touches the shared state,
        // leaving the first one's store and token alone.
        if (_instance is { IsDestroyed: false } other && !ReferenceEquals(other, this) && ReferenceEquals(other.Engine, Engine))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.KeepAcrossScenes();
        // These are static and outlive an instance; clearing them makes StartUp start the store
        // for this one.
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        _purchaseToken = null;
        ClientServices.Purchases = this;
        PopupButtonActions.Reloading += OnReloading;
    }

    protected override void OnDestroy()
    {
        // A duplicate removed in Awake must not clear the live singleton or its registration.
        if (!ReferenceEquals(_instance, this)) return;
        PopupButtonActions.Reloading -= OnReloading;
        _instance = null;
    }

    void OnReloading()
    {
        // Raises _run, so a purchase routine suspended across the reload stops at its next run
        // check.
        PurchaseErrorRelease();
        HourlyLoyalty.RecurringIsBeingReedemed = false;
    }

    protected override void Start() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        // The desktop hands its store over once its embedded server is up, which may be after this start; by the
        // time the game has loaded from that server, a store that is still missing is not coming.
        yield return Wait.Until(() => ClientServices.PurchasePlatform is not null || GameManager.Instance.gameStatus.GameIsLoaded);
        var platform = ClientServices.PurchasePlatform;
        if (platform is null)
        {
            Zor_Debug.LogWarning("No purchase service: the shop cannot sell");
            yield break;
        }
        var services = platform.InitializeServicesAsync();
        // The task is polled because this routine cannot await it. A failed or cancelled task also
        // counts as completed, hence the separate success test below.
        yield return Wait.Until(() => services.IsCompleted);
        if (!services.IsCompletedSuccessfully)
        {
            Console.Error.WriteLine("Purchase services did not start: " + services.Exception?.GetBaseException().Message);
            yield break;
        }
        _servicesReady = true;
        yield return Wait.Until(() => GameManager.Instance.gameStatus.GameIsLoaded);
        // Marks the first load as seen, so that Update does not take it for a reload and offer the
        // open purchases a second time.
        _wasLoaded = true;
        // Must come before the platform starts, which is given the identifiers made here.
        if (!SetProductNames()) yield break;
        if (!IsInitialized) platform.Start(this, _productNames!);
        if (CanUpdateProductNames()) FetchPurchasingProducts();
    }

    protected override void Update()
    {
        // After a reload the game loads again: open purchases are offered once more, as at a start.
        bool loaded = GameManager.Instance.gameStatus.GameIsLoaded;
        // True only in the update where the game turns from not loaded to loaded, so open
        // purchases are offered once per reload. On the first load the store is not initialized
        // yet and StartUp does the work.
        if (_servicesReady && loaded && !_wasLoaded && IsInitialized)
        {
            SetProductNames();
            ClientServices.PurchasePlatform?.OfferOpenPurchasesAgain();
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
        string.Join(" - ", p.Info.Title, p.Info.Description, p.Info.CurrencyCode, p.Info.Price, p.Info.PriceText, p.TransactionId, p.Receipt);

    public void PurchaseErrorRelease()
    {
        Zor_Debug.Log("Purchase Error Release ...");
        FinishPurchaseProcess();
    }

    /// <summary>
    /// The single place that ends a run. A routine that has waited compares its own run number with
    /// _run before calling this, since otherwise it could release a purchase started in the
    /// meantime.
    /// </summary>
    void FinishPurchaseProcess()
    {
        m_PurchaseInProgress = false;
        _purchaseToken = null;
        _purchasedProduct = null;
        _isRestoringTransaction = false;
        _validationInProgress = false;
        HourlyLoyalty.RecurringIsBeingReedemed = false;
        _run++;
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
            ClientServices.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
            return;
        }
        if (m_PurchaseInProgress) return;
        // The hourly row sells pack 0 only while the bonus counts down.
        if (HourlyLoyalty.RecurringIsBeingReedemed || (isHourlyRow && !HourlyLoyalty.canBuyLoyalty)) return;
        // Set before anything can wait, so a second press is turned away. From here on each way
        // out has to end in FinishPurchaseProcess, or the shop stays locked.
        m_PurchaseInProgress = true;
        _isRestoringTransaction = false;

        var product = m_StoreController!.Products.WithId(productId);
        if (product is null || !product.AvailableToPurchase)
        {
            ClientServices.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
            FinishPurchaseProcess();
            return;
        }
        // The rate is the pack's position, so the third pack sends 2; an identifier that is not in
        // the dictionary sends -1.
        var data = new ProductData
        {
            offerId = Catalogue?.offerId ?? "",
            rateId = _rateConversion is not null && _rateConversion.TryGetValue(productId, out var rate) ? rate : -1,
            gameId = Constants.GAME_ID,
        };
        Zor_Debug.Log("Selected Product ::: " + productId);
        Zor_Debug.Log("Selected Rate ::: " + data.rateId);
        StartRoutine(BuyProduct(product, data, _run));
    }

    IEnumerator BuyProduct(StoreItem product, ProductData data, int run)
    {
        // Cleared first, so that a token found after the wait can only have arrived during it.
        _purchaseToken = null;
        yield return GameManager.Instance.apiManager.SendToServer(APICommands.InitPurchases(data), APICommands.KIND_PURCHASE_TOKEN);
        // The run was released during the request, and its state may belong to another purchase by
        // now: leave without touching it.
        if (run != _run) yield break;
        if (_purchaseToken?.purchaseToken is not { Length: > 0 } token)
        {
            Zor_Debug.LogError("Purchaser Error: Token null");
            FinishPurchaseProcess();
            yield break;
        }
        // Checked again because the product may have become unavailable while the token was being
        // fetched.
        if (!product.AvailableToPurchase)
        {
            Zor_Debug.Log("Purchaser Error: Product not found or not available");
            FinishPurchaseProcess();
            yield break;
        }
        Zor_Debug.Log("Initiating Purchase at Store from Button");
        // The routine ends with the run still open; OnPurchase or OnPurchaseFailed carries it on.
        m_StoreController!.Buy(product, token);
    }

    // ---------- the store's callbacks ----------

    public void OnStoreReady(IStoreControl control, IStoreExtras extras)
    {
        m_StoreController = control;
        m_StoreExtensionProvider = extras;
        extras.PurchaseDeferred += p => Zor_Debug.Log("Deferred product " + p.Id);
        foreach (var p in control.Products.All.Where(p => p.AvailableToPurchase))
            Zor_Debug.Log(string.Join(" - ", p.Info.Title, p.Info.Description, p.Info.CurrencyCode, p.Info.Price, p.Info.PriceText, p.TransactionId, p.Receipt));
    }

    public void OnStoreUnavailable(PurchasingUnavailableReason reason, string? message) =>
        Zor_Debug.Log("OnInitializeFailed: " + reason + (message is null ? "" : " " + message));

    /// <summary>
    /// Answers Pending in each case, which leaves the purchase open at the store until Confirm is
    /// called after the server's verdict.
    /// </summary>
    public PurchaseAnswer OnPurchase(StoreItem product)
    {
        Zor_Debug.Log("PurchaseProcessingResult... " + product.Id);
        if (_validationInProgress)
        {
            Zor_Debug.LogError("Validation in progress... try again later");
            return PurchaseAnswer.Pending;
        }
        _validationInProgress = true;
        _purchasedProduct = product;
        // A shop press sets the flag beforehand, so a purchase that arrives without it was brought
        // up by the store itself, such as one paid for before a restart. It is validated with no
        // token and marked as delayed.
        if (!m_PurchaseInProgress)
        {
            Zor_Debug.Log("Purchase in progress FALSE -> Restoring transaction!");
            m_PurchaseInProgress = true;
            _isRestoringTransaction = true;
            if (_purchaseToken is null)
            {
                Zor_Debug.Log("TOKEN NULL!! Restoring...");
                _purchaseToken = new PurchaseToken { purchaseToken = null };
            }
        }
        StartRoutine(PurchaseValidation(product, _run));
        return PurchaseAnswer.Pending;
    }

    IEnumerator PurchaseValidation(StoreItem product, int run)
    {
        Zor_Debug.Log("PurchaseValidation: _isRestoringTransaction = " + _isRestoringTransaction);
        if (!TryReadReceipt(product.Receipt, out var receipt))
        {
            // A receipt that cannot be read cannot be validated; it stays open at the store for a later build.
            Zor_Debug.LogError("Unreadable receipt for " + product.Id);
            FinishPurchaseProcess();
            yield break;
        }
        receipt.Token = _purchaseToken?.purchaseToken;
        receipt.Delayed = _isRestoringTransaction;
        receipt.GameID = Constants.GAME_ID;
        Zor_Debug.Log("Receipt payload: " + receipt.Payload + " token: " + receipt.Token);
        var result = new PurchaseResult { receipt = receipt };
        // For a product the store knows, the run stays open after the request and a validation
        // callback ends it. An unknown product is reported as an error instead.
        if (m_StoreController?.Products.WithId(product.Id) is not null)
        {
            Zor_Debug.Log("Producto encontrado!!");
            result.status = "AUTHORIZED";
            Zor_Debug.Log("Init Validate...");
            yield return GameManager.Instance.apiManager.SendToServer(APICommands.ValidatePurchaseReceipt(result), APICommands.KIND_VALIDATE_RECEIPT);
        }
        else
        {
            Zor_Debug.Log("Product not found!");
            yield return FailedPurchase(result, "ERROR");
            // FailedPurchase normally releases the run itself, which raises _run; the test
            // prevents a second release from hitting a newer run.
            if (run == _run) FinishPurchaseProcess();
        }
    }

    /// <summary>The store's receipt text, with the order id of its signed payload copied out.</summary>
    static bool TryReadReceipt(string? text, out Receipt receipt)
    {
        // Gives callers a non-null receipt even when the text cannot be read.
        receipt = new Receipt { Store = "GooglePlay" };
        if (text is null || !ProtocolJson.TryReadFull<Receipt>(text, out var read, out _)) return false;
        receipt = read!;
        // The order id lies three layers deep: the receipt holds a payload as text, that payload
        // holds another JSON text, and the id is in there. A missing or unreadable layer fails the
        // whole read.
        if (receipt.Payload is null || !ProtocolJson.TryReadFull<GooglePlayPayload>(receipt.Payload, out var payload, out _)
            || payload!.json is null || !ProtocolJson.TryReadFull<GooglePlayPayloadJson>(payload.json, out var json, out _))
            return false;
        receipt.TransactionID = json!.orderId;
        return true;
    }

    public void PurchaseValidationCallbackSuccess(string body)
    {
        // FailedPurchase clears the product before sending its own report through the same kind of
        // request, so a success reply to that report confirms and charges nothing.
        if (_purchasedProduct is not { } product) return;
        // Success is final, so the store may close the purchase before the coins are shown; the
        // animation that follows is display only.
        m_StoreController?.Confirm(product);
        StartRoutine(ChargeCoins(product, body, _run));
    }

    /// <summary>
    /// A refusal (4xx) is final: the store may forget the purchase. A server failure, an overloaded server or a
    /// time-out is not: the purchase stays open at the store and is validated again at the next start.
    /// </summary>
    public static bool IsFinalAnswer(int statusCode) => statusCode is >= 400 and < 500 and not (408 or 429);

    public void PurchaseValidationCallbackError(int statusCode, string body)
    {
        bool final = IsFinalAnswer(statusCode);
        if (_isRestoringTransaction) Zor_Debug.Log("Purchase Error: Perdonamos el Popup");
        else
        {
            Zor_Debug.Log("Purchase Error: Mostramos el Popup");
            ClientServices.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
        }
        // Has to run before the release below, which forgets the product. A 404 confirms it and
        // closes the purchase; a 503 or 429 leaves it open for another validation.
        if (final && _purchasedProduct is { } product) m_StoreController?.Confirm(product);
        else if (!final) Zor_Debug.LogWarning("Purchase kept open at the store: the server answered " + statusCode);
        FinishPurchaseProcess();
    }

    /// <summary>
    /// Shows the coins of a validated purchase in one of three ways: a restored purchase fetches
    /// its notification, one finished outside the shop goes straight to the bank, and one in the
    /// shop plays the charge animation. Zero or unreadable coins skip all three.
    /// </summary>
    IEnumerator ChargeCoins(StoreItem product, string body, int run)
    {
        bool read = ProtocolJson.TryReadMapped<ProductCoins>(body, out var coins, out _);
        if (read && coins!.Coins != 0)
        {
            ClientServices.Popups.ShowPopup(Constants.PURCHASE_SUCCEED_POPUP);
            Zor_Debug.Log("PRODUCT VALIDATED WITH COINS " + coins.Coins);
            if (_isRestoringTransaction)
            {
                // Released before the waits, so that the shop is usable again while the
                // notification is fetched.
                FinishPurchaseProcess();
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
                FinishPurchaseProcess();
                yield break;
            }
            // The success popup has to be gone first, or it would cover the coin animation.
            yield return Wait.Until(() => PopupLayerIsFree);
            if (run != _run) yield break;
            Zor_Debug.Log("Searching rate for " + product.Id);
            // An identifier missing from the dictionary falls back to the first pack's position.
            int rate = _rateConversion is not null && _rateConversion.TryGetValue(product.Id, out var r) ? r : 0;
            Zor_Debug.Log("new rate is " + rate);
            if (Camera.Main?.GetComponent<ShopChargeManager>() is { } charge) yield return charge.ChargeCoins(coins.Coins, rate);
        }
        else
        {
            Zor_Debug.Log(read ? "PRODUCT VALIDATED BUT COINS ZERO" : "PRODUCT VALIDATED BUT COINS NULL");
            if (_isRestoringTransaction)
            {
                FinishPurchaseProcess();
                yield break;
            }
            Zor_Debug.Log("waiting for popup");
            yield return Wait.Until(() => PopupLayerIsFree);
            Zor_Debug.Log("popup gone");
        }
        // A reload may have released this run during the animation or the popup wait.
        if (run == _run) FinishPurchaseProcess();
    }

    // ---------- failed payments ----------

    public void OnPurchaseFailed(StoreItem product, PurchaseFailure reason)
    {
        Receipt receipt;
        // Without a readable receipt a blank one is sent, so the server still learns the token and
        // the outcome of the payment.
        if (product.HasReceipt && TryReadReceipt(product.Receipt, out var read))
        {
            Zor_Debug.Log("Purchase failed receipt NOT null!");
            receipt = read;
        }
        else
        {
            Zor_Debug.Log("Purchase failed receipt null!");
            receipt = new Receipt { Store = "GooglePlay" };
        }
        receipt.GameID = Constants.GAME_ID;
        receipt.Token = _purchaseToken?.purchaseToken;
        receipt.Delayed = _isRestoringTransaction;
        Zor_Debug.Log("Store: " + receipt.Store + " Token: " + receipt.Token);
        Zor_Debug.Log("Purchase failed: " + reason);
        // The server is told of three outcomes: declined card, bad signature or duplicate as
        // refused, the player's own cancel, and the rest as an error.
        string status = reason switch
        {
            PurchaseFailure.SignatureInvalid or PurchaseFailure.PaymentDeclined or PurchaseFailure.DuplicateTransaction => "REFUSED",
            PurchaseFailure.UserCancelled => "CANCELLED",
            _ => "ERROR",
        };
        StartRoutine(FailedPurchase(new PurchaseResult { receipt = receipt }, status));
    }

    IEnumerator FailedPurchase(PurchaseResult result, string status)
    {
        Zor_Debug.Log("Finishing Failed Purchase with backend");
        // Read before the first wait, so it names the run that failed.
        int run = _run;
        _purchasedProduct = null;
        result.status = status;
        yield return GameManager.Instance.apiManager.SendToServer(APICommands.ValidatePurchaseReceipt(result), APICommands.KIND_VALIDATE_RECEIPT);
        if (run != _run) yield break;
        // A player who cancelled already knows, so no error popup follows; other failures wait for
        // a free layer before showing theirs.
        if (status != "CANCELLED")
        {
            yield return Wait.Until(() => PopupLayerIsFree);
            ClientServices.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
        }
        // Comes last, so no new purchase can start until the failure has been reported and shown.
        PurchaseErrorRelease();
        Zor_Debug.Log("Finished comm w/ backend!");
    }
}
