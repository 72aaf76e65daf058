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
}

public class ProductCoins
{
    public long Coins;
}
