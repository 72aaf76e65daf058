using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brakmar.Protocol;

namespace Brakmar.Server.Store;

/// <summary>What the payment service said about an order.</summary>
public enum OrderLookup
{
    /// <summary>Paid and not refunded.</summary>
    Purchased,
    /// <summary>Cancelled or refunded at the store.</summary>
    Cancelled,
    /// <summary>The store does not know the order, or it names another product or token.</summary>
    Unknown,
    /// <summary>No trustworthy answer (unreachable, failed, or not signed by the store): try again later.</summary>
    Unavailable,
}

/// <summary>
/// The game server's side of the payment service: its public key, the one thing trusted, and the order look-up.
/// Every answer is checked against that key and against a fresh nonce, so neither the channel nor an old answer
/// can vouch for a purchase.
/// </summary>
public sealed class PaymentStore : IDisposable
{
    readonly ECDsa? _key;
    readonly HttpClient? _http;
    readonly ILogger _log;

    public PaymentStore(StoreSettings settings, ILogger<PaymentStore> log)
    {
        _log = log;
        var pem = settings.PaymentPublicKey;
        if (string.IsNullOrWhiteSpace(pem) && !string.IsNullOrWhiteSpace(settings.PaymentPublicKeyPath))
        {
            var path = Path.GetFullPath(settings.PaymentPublicKeyPath);
            if (!File.Exists(path)) throw new InvalidOperationException($"Store:PaymentPublicKeyPath '{path}' does not exist.");
            pem = File.ReadAllText(path);
        }
        if (string.IsNullOrWhiteSpace(pem)) return; // no store configured: the shop stays closed
        _key = ECDsa.Create();
        try { _key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new InvalidOperationException("Store:PaymentPublicKey is not a PEM public key.", e);
        }
        if (_key.KeySize != 256) throw new InvalidOperationException("Store:PaymentPublicKey must be a P-256 key.");
        if (string.IsNullOrWhiteSpace(settings.PaymentServiceUrl) || !Uri.TryCreate(settings.PaymentServiceUrl, UriKind.Absolute, out var url)
            || url.Scheme != Uri.UriSchemeHttps)
            throw new InvalidOperationException("Store:PaymentServiceUrl must be the payment service's https URL when a payment key is set.");
        byte[]? pin = null;
        if (!string.IsNullOrWhiteSpace(settings.PaymentServiceCertificatePath))
        {
            var certPath = Path.GetFullPath(settings.PaymentServiceCertificatePath);
            if (!File.Exists(certPath)) throw new InvalidOperationException($"Store:PaymentServiceCertificatePath '{certPath}' does not exist.");
            using var cert = X509CertificateLoader.LoadCertificateFromFile(certPath);
            pin = SHA256.HashData(cert.RawData);
        }
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(3),
            SslOptions = new SslClientAuthenticationOptions
            {
                // The usual checks, with one exception: the pinned self-signed certificate, by its exact hash.
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    errors == SslPolicyErrors.None
                    || (pin is not null && certificate is not null && (errors & SslPolicyErrors.RemoteCertificateNotAvailable) == 0
                        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.GetRawCertData()), pin)),
            },
        };
        var baseUrl = url.AbsoluteUri.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");
        _http = new HttpClient(handler) { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(5) };
    }

    /// <summary>False when no payment service is configured: the purchase routes then say the shop is closed.</summary>
    public bool IsConfigured => _key is not null;

    /// <summary>True when <paramref name="signature"/> is the store's signature of <paramref name="json"/>.</summary>
    public bool IsSignedByStore(string? json, string? signature)
    {
        if (_key is null) return false;
        try { return StoreSignatures.Verify(_key, json, signature); }
        catch (CryptographicException) { return false; }
    }

    /// <summary>Asks the store for the order's state and checks that the signed answer is about this order, product and token.</summary>
    public async Task<OrderLookup> LookUpAsync(string orderId, string productId, string developerPayload, CancellationToken ct)
    {
        if (_http is null) return OrderLookup.Unavailable;
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        GooglePlayPayload signed;
        try
        {
            using var reply = await _http.GetAsync($"orders/{Uri.EscapeDataString(orderId)}?nonce={nonce}", ct);
            if (!reply.IsSuccessStatusCode)
            {
                _log.LogWarning("Payment service answered {Status} to an order look-up", (int)reply.StatusCode);
                return OrderLookup.Unavailable;
            }
            signed = ProtocolJson.ReadFull<GooglePlayPayload>(await reply.Content.ReadAsStringAsync(ct));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ProtocolJsonException)
        {
            if (ct.IsCancellationRequested) throw;
            _log.LogWarning("Payment service look-up failed: {Error}", e.Message);
            return OrderLookup.Unavailable;
        }
        if (!IsSignedByStore(signed.json, signed.signature))
        {
            _log.LogError("An order look-up answer was not signed by the payment service's key");
            return OrderLookup.Unavailable;
        }
        if (!ProtocolJson.TryReadFull<StoreOrderState>(signed.json!, out var state, out _) || state!.nonce != nonce || state.orderId != orderId)
        {
            _log.LogError("An order look-up answer was signed but is not the answer to this question");
            return OrderLookup.Unavailable;
        }
        if (state.purchaseState == -1) return OrderLookup.Unknown;
        if (state.productId != productId || state.developerPayload != developerPayload) return OrderLookup.Unknown;
        return state.purchaseState == 0 ? OrderLookup.Purchased : OrderLookup.Cancelled;
    }

    public void Dispose()
    {
        _http?.Dispose();
        _key?.Dispose();
    }
}
