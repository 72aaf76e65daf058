namespace Brakmar.Protocol;

public class ProductData
{
    public int rateId;
    public string? offerId;
    public string? gameId;
}

public class PurchaseToken
{
    public string? purchaseToken;
    public string? iapCode;
}

public class PurchaseResult
{
    public Receipt? receipt;
    public string? status;
}

public class Receipt
{
    public string? Store;
    public string? TransactionID;
    public string? Payload;
    public string? Token;
    public string? GameID;
    public bool Delayed;
}

public class GooglePlayPayload
{
    public string? json;
    public string? signature;
}

public class GooglePlayPayloadJson
{
    public string? orderId;
    public string? packageName;
    public string? productId;
    public double purchaseTime;
    public int purchaseState;
    public string? purchaseToken;
    public bool acknowledged;
    /// <summary>The game's purchase token, handed to the store with the payment so the signed receipt carries it.</summary>
    public string? developerPayload;
}

/// <summary>The store's signed answer to an order look-up (inside a <see cref="GooglePlayPayload"/>).</summary>
public class StoreOrderState
{
    public string? orderId;
    public string? productId;
    /// <summary>0 purchased, 1 cancelled or refunded, -1 the store does not know the order.</summary>
    public int purchaseState;
    public double purchaseTime;
    public string? developerPayload;
    public bool consumed;
    /// <summary>The asker's nonce, so that an old answer cannot be replayed.</summary>
    public string? nonce;
}

/// <summary>What the game asks of the store's payment service: take a payment (or, from the test dialog, decline it).</summary>
public class StorePaymentRequest
{
    public string? productId;
    public string? developerPayload;
    public bool decline;
}

/// <summary>A paid order the game has not confirmed yet, with its receipt text.</summary>
public class StoreOpenPurchase
{
    public string? orderId;
    public string? productId;
    public string? receipt;
}

public class StoreOpenPurchases
{
    public StoreOpenPurchase[]? purchases;
}

/// <summary>How the store signs: ECDSA P-256 over the UTF-8 bytes of the JSON text, SHA-256, DER signature in base64.</summary>
public static class StoreSignatures
{
    public static string Sign(System.Security.Cryptography.ECDsa key, string json) =>
        Convert.ToBase64String(key.SignData(System.Text.Encoding.UTF8.GetBytes(json), System.Security.Cryptography.HashAlgorithmName.SHA256,
            System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence));

    public static bool Verify(System.Security.Cryptography.ECDsa key, string? json, string? signature)
    {
        if (json is null || signature is null) return false;
        var bytes = new byte[(signature.Length * 3 + 3) / 4];
        if (!Convert.TryFromBase64String(signature, bytes, out var length)) return false;
        return key.VerifyData(System.Text.Encoding.UTF8.GetBytes(json), bytes.AsSpan(0, length),
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence);
    }
}

public class ProductCoins
{
    public long Coins;
}
