namespace Brakmar.Server.Persistence;

/// <summary>
/// The one store of players, machine states, ledger and notifications. Every write of a player runs in one
/// transaction, writes of one player are serialised, and a returned task means the write is durable.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    string Provider { get; }

    /// <summary>Creates or migrates the schema. Safe to call from several instances at once.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    Task<PlayerRecord?> FindByCodeAsync(string code, CancellationToken cancellationToken = default);
    Task<PlayerRecord?> FindByPushIdAsync(string pushId, CancellationToken cancellationToken = default);
    Task<PlayerRecord?> FindByIdAsync(long id, CancellationToken cancellationToken = default);

    /// <summary>Finds the player of a push id, or creates it with its welcome balance in the ledger.</summary>
    Task<PlayerRecord> FindOrCreateAsync(NewPlayer player, CancellationToken cancellationToken = default);

    /// <summary>
    /// Reads the player's row under the player's write lock, lets <paramref name="decide"/> (pure, no I/O)
    /// choose what to write, and commits it durably before the task completes. Cancelled while it still waits for
    /// its turn, it writes nothing and the task is cancelled; once its turn has come it is written whatever the token says.
    /// </summary>
    Task<T> UpdateAsync<T>(string code, Func<PlayerRecord, Decision<T>> decide, CancellationToken cancellationToken = default);

    /// <summary>Removes a notification and credits its prize in the same transaction; null when it was not pending.</summary>
    Task<long?> RedeemNotificationAsync(string code, string notificationId);

    Task AddNotificationAsync(string code, NotificationRecord notification, CancellationToken cancellationToken = default);
    Task<IReadOnlyList<NotificationRecord>> NotificationsAsync(long playerId, CancellationToken cancellationToken = default);
    Task<IReadOnlyList<LedgerRow>> LedgerAsync(long playerId, CancellationToken cancellationToken = default);

    Task<bool> PingAsync(CancellationToken cancellationToken = default);

    // ---------- game recall ----------

    /// <summary>The player's recall records, newest first: at most <paramref name="limit"/>, older than <paramref name="beforeId"/> when given.</summary>
    Task<IReadOnlyList<RecallRecord>> RecallAsync(long playerId, int limit, long? beforeId = null, CancellationToken cancellationToken = default);

    /// <summary>One record of the player, by its id or else by the play id its reply carried.</summary>
    Task<RecallRecord?> FindRecallAsync(long playerId, long? id, string? playId, CancellationToken cancellationToken = default);

    /// <summary>The player's records written since <paramref name="since"/>, added up.</summary>
    Task<RecallSummary> RecallSinceAsync(long playerId, DateTimeOffset since, CancellationToken cancellationToken = default);

    /// <summary>Deletes records written before <paramref name="before"/>, oldest first, at most about <paramref name="most"/> per database file.</summary>
    Task<int> PruneRecallAsync(DateTimeOffset before, int most);

    /// <summary>Checks every player's ledger against its balance (see <see cref="LedgerAudit"/>); reads only.</summary>
    Task<LedgerAuditResult> AuditLedgerAsync(CancellationToken cancellationToken = default);

    // ---------- store and rewards ----------

    Task IssuePurchaseTokenAsync(string code, PurchaseTokenRecord token);
    Task<PurchaseTokenRecord?> FindPurchaseTokenAsync(string code, string token, CancellationToken cancellationToken = default);
    /// <summary>The credited or restored purchase of this player for an order, if any.</summary>
    Task<PurchaseRecord?> FindCompletedPurchaseAsync(string code, string orderId, CancellationToken cancellationToken = default);
    Task<IReadOnlyList<PurchaseRecord>> PurchasesAsync(string code, CancellationToken cancellationToken = default);

    /// <summary>
    /// What the player has spent since <paramref name="since"/>, in hundredths of the currency: the purchases completed
    /// since then, and the tokens issued since then that are still open at <paramref name="now"/> (a purchase started
    /// holds its price until it is paid or its token expires).
    /// </summary>
    Task<long> SpentSinceAsync(string code, DateTimeOffset since, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Records a validation. A completing one (credited or restored) is written at most once per order and per
    /// token, with its credit, its ledger row and the token's spending in one transaction.
    /// </summary>
    Task<PurchaseOutcome> RecordPurchaseAsync(string code, PurchaseWrite write);

    /// <summary>
    /// Counts a visit on day <paramref name="day"/> into the daily streak and, on the first visit of that day,
    /// replaces any pending daily notification with the one <paramref name="make"/> builds for the streak.
    /// </summary>
    Task<NotificationRecord?> GrantDailyAsync(string code, long day, Func<int, NotificationRecord> make);
}

public sealed record NewPlayer(string PushId, string DeviceId, string Code, string MachineState, long Coins, long BonosUnits);
