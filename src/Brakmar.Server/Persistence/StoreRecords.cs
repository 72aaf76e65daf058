namespace Brakmar.Server.Persistence;

/// <summary>The notification types the client shows.</summary>
public static class NotificationTypes
{
    public const string Daily = "Daily";
    public const string FreeCredits = "FreeCredits";
    public const string DelayedPurchase = "DelayedPurchase";
}

/// <summary>
/// A purchase token as issued: which player may buy which pack under which offer, and for how many coins.
/// <see cref="OrderId"/> is set once a receipt has been credited against it.
/// </summary>
public sealed record PurchaseTokenRecord(
    string Token,
    int Rate,
    string ProductId,
    string OfferId,
    long Coins,
    DateTimeOffset CreatedAt,
    DateTimeOffset ExpiresAt,
    string? OrderId,
    long PriceCents = 0);

/// <summary>How one validation ended.</summary>
public static class PurchaseResults
{
    /// <summary>Coins credited at once.</summary>
    public const string Credited = "credited";
    /// <summary>A restored purchase: its coins wait in a notification, credited when the player collects it.</summary>
    public const string Restored = "restored";
    public const string Refused = "refused";
    public const string Cancelled = "cancelled";
    public const string Failed = "failed";

    public static bool Completes(string result) => result is Credited or Restored;
}

/// <summary>One recorded validation. A completed one (credited or restored) exists at most once per order and per token.</summary>
public sealed record PurchaseRecord(
    long Id,
    DateTimeOffset At,
    string Result,
    string? OrderId,
    string? Token,
    string? ProductId,
    long Coins,
    bool Delayed,
    string Reason,
    long PriceCents = 0);

/// <summary>What a validation asks the store to write. A completing write also needs <see cref="OrderId"/> and <see cref="Token"/>.</summary>
public sealed record PurchaseWrite(
    string Result,
    string? OrderId,
    string? Token,
    string? ProductId,
    long Coins,
    bool Delayed,
    string Reason,
    NotificationRecord? Notification = null,
    long PriceCents = 0);

public enum PurchaseWriteStatus
{
    /// <summary>This call wrote the record.</summary>
    Written,
    /// <summary>The order was already completed for this player: <see cref="PurchaseOutcome.Record"/> is the earlier one; nothing written.</summary>
    AlreadyCompleted,
    /// <summary>The token was not issued to this player; a refusal was recorded.</summary>
    TokenUnknown,
    /// <summary>The token was already spent on another order; a refusal was recorded.</summary>
    TokenSpent,
}

/// <summary>The outcome of a write and the record that stands for it.</summary>
public sealed record PurchaseOutcome(PurchaseWriteStatus Status, PurchaseRecord Record);
