using System.Text;
using Brakmar.Game.Platform.Http;
using Brakmar.Protocol;

namespace Brakmar.Game.Platform.Purchasing;

/// <summary>What the player chose in the payment dialog.</summary>
public enum PaymentChoice
{
    Pay,
    Cancel,
    /// <summary>The stand-in's way to try a card the store declines.</summary>
    Decline,
}

/// <summary>The payment dialog the desktop store shows in the game window.</summary>
public interface IPaymentDialog
{
    void Show(StoreItem product, Action<PaymentChoice> onChoice);
}

/// <summary>
/// The desktop's purchase service: talks to the payment service over HTTPS for one store account (a bearer key
/// kept in the game's data directory), asks the player in the game's own payment dialog, and hands open purchases
/// (paid, not confirmed) to the game again, each with its own order and receipt, at every start and reload, until
/// the game confirms them.
/// </summary>
public sealed class DesktopPurchaseStore : IPurchasePlatform, IStoreControl, IStoreExtras
{
    readonly IHttpTransport _http;
    readonly Uri _storeUrl;
    readonly string _accountKey;
    readonly IPaymentDialog _dialog;
    readonly Func<string, ProductInfo?> _describe;
    readonly StoreItems _products = new();
    IStoreListener? _listener;

    /// <param name="storeUrl">the payment service's base, ending in "store/"</param>
    /// <param name="describe">what to tell the player about a product (the game's catalogue knows its price)</param>
    public DesktopPurchaseStore(IHttpTransport http, Uri storeUrl, string accountKey, IPaymentDialog dialog, Func<string, ProductInfo?> describe)
    {
        _http = http;
        _storeUrl = storeUrl.AbsoluteUri.EndsWith('/') ? storeUrl : new Uri(storeUrl.AbsoluteUri + "/");
        _accountKey = accountKey;
        _dialog = dialog;
        _describe = describe;
    }

    public StoreItems Products => _products;

    // The desktop store never defers a payment (no parent's approval to wait for).
    public event Action<StoreItem>? PurchaseDeferred { add { } remove { } }

    public Task InitializeServicesAsync() => Task.CompletedTask;

    public void Start(IStoreListener listener, IReadOnlyList<string> consumableIds)
    {
        _listener = listener;
        foreach (var id in consumableIds) _products.Add(NewItem(id));
        if (_products.All.Count == 0)
        {
            listener.OnStoreUnavailable(PurchasingUnavailableReason.NoProducts, "no products to sell");
            return;
        }
        listener.OnStoreReady(this, this);
        OfferOpenPurchasesAgain();
    }

    StoreItem NewItem(string id) => new(id, _describe(id) ?? new ProductInfo(id, "", "EUR", 0m, ""));

    public void OfferOpenPurchasesAgain()
    {
        if (_listener is null) return;
        Send("GET", "purchases", null, request =>
        {
            if (request.Response is not { StatusCode: 200 } reply || !ProtocolJson.TryReadFull<StoreOpenPurchases>(reply.Body, out var open, out _))
            {
                Zor_Debug.LogWarning("The payment service did not list open purchases (" + request.State + ")");
                return;
            }
            // Oldest first; the game validates them one at a time and confirms each once the server has answered.
            foreach (var next in open!.purchases ?? [])
            {
                if (next.productId is null || next.receipt is null || next.orderId is null) continue;
                var product = _products.WithId(next.productId);
                if (product is null)
                {
                    product = NewItem(next.productId);
                    _products.Add(product);
                }
                _listener.OnPurchase(new StorePurchase(product, next.orderId, next.receipt));
            }
        });
    }

    public void Buy(StoreItem product, string developerPayload)
    {
        var listener = _listener ?? throw new InvalidOperationException("Purchasing has not started.");
        product.Info = _describe(product.Id) ?? product.Info;
        _dialog.Show(product, choice =>
        {
            if (choice == PaymentChoice.Cancel)
            {
                listener.OnPurchaseFailed(product, PurchaseFailure.UserCancelled);
                return;
            }
            var body = ProtocolJson.Write(new StorePaymentRequest
            {
                productId = product.Id, developerPayload = developerPayload, decline = choice == PaymentChoice.Decline,
            });
            Send("POST", "payments", body, request =>
            {
                var reply = request.Response;
                if (reply is { StatusCode: 200 } && ProtocolJson.TryReadFull<Receipt>(reply.Body, out var receipt, out _) && receipt!.TransactionID is { } order)
                    listener.OnPurchase(new StorePurchase(product, order, reply.Body));
                else if (reply is { StatusCode: 402 }) listener.OnPurchaseFailed(product, PurchaseFailure.PaymentDeclined);
                else
                {
                    // The payment may have been taken before the link broke: then it is open and offered at the next start.
                    Zor_Debug.LogWarning("Payment request ended " + request.State + " " + reply?.StatusCode);
                    listener.OnPurchaseFailed(product, PurchaseFailure.Unknown);
                }
            });
        });
    }

    public void Confirm(StorePurchase purchase)
    {
        var order = purchase.OrderId;
        Send("POST", "purchases/" + Uri.EscapeDataString(order) + "/consume", "", request =>
        {
            // Not confirmed at the store: it stays open, and its replay at the next start credits nothing twice.
            if (request.Response is not { StatusCode: 200 })
                Zor_Debug.LogWarning("The payment service did not take the confirmation of " + order);
        });
    }

    public void FetchMore(IReadOnlyList<string> productIds, Action onFetched, Action<PurchasingUnavailableReason> onFailed)
    {
        foreach (var id in productIds) _products.Add(NewItem(id));
        onFetched();
    }

    void Send(string method, string route, string? body, Action<HttpRequest> done)
    {
        var request = new HttpRequest(method, new Uri(_storeUrl, route))
        {
            Body = body is null ? null : Encoding.UTF8.GetBytes(body),
            ConnectTimeout = TimeSpan.FromSeconds(4),
            Timeout = TimeSpan.FromSeconds(10),
        };
        request.SetHeader("Authorization", "Bearer " + _accountKey);
        if (body is not null) request.SetHeader("Content-Type", "application/json; charset=UTF-8");
        _http.Send(request, done);
    }
}
