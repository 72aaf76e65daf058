using Brakmar.Server.Accounts;
using Brakmar.Storage;
using Microsoft.Extensions.Logging;

namespace Brakmar.Server.Persistence;

/// <summary>
/// The embedded store spread over several SQLite files. SQLite has one writer per file, so each file (shard)
/// gets its own write lane, WAL and disk syncs, and the shards commit in parallel. A player lives in the shard
/// its push id hashes to, and its code is drawn so that it hashes to the same shard; player ids are made
/// unique across shards (local id × shards + shard). The number of shards is fixed when the data directory is
/// first used and kept in a small file beside the database; a database made before sharding is one shard.
/// </summary>
public sealed class ShardedSqliteStore : IGameStore
{
    readonly SqliteGameStore[] _shards;

    ShardedSqliteStore(SqliteGameStore[] shards) => _shards = shards;

    public IReadOnlyList<SqliteGameStore> Shards => _shards;
    public string Provider => "Sqlite";

    /// <summary>Opens (or lays out) the shards for the SQLite setting in <paramref name="dataDirectory"/>.</summary>
    public static ShardedSqliteStore Open(string? connectionSetting, string dataDirectory, int wantedShards, int maxBatch,
        TimeProvider clock, ILogger logger)
    {
        var first = SqliteGameStore.ConnectionStringFor(connectionSetting, dataDirectory);
        var firstPath = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(first).DataSource;
        var layout = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(firstPath))!, Path.GetFileNameWithoutExtension(firstPath) + ".shards");
        var count = ReadLayout(layout, firstPath, wantedShards, logger);
        var shards = new SqliteGameStore[count];
        try
        {
            for (var k = 0; k < count; k++)
            {
                var cs = k == 0 ? first : WithSuffix(first, k);
                shards[k] = new SqliteGameStore(cs, maxBatch, clock, logger, count, k);
            }
        }
        catch
        {
            foreach (var s in shards) s?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return new ShardedSqliteStore(shards);
    }

    /// <summary>
    /// The shard count kept beside the database, laid out (and written atomically, before any shard file exists)
    /// when the directory is new. A count file left empty or cut short by a start killed while writing it is
    /// rebuilt from the shard files present; a count that disagrees with them stops the start with what to do.
    /// </summary>
    static int ReadLayout(string layout, string firstPath, int wantedShards, ILogger logger)
    {
        AtomicFile.RemoveLeftover(layout);
        var present = 1;
        while (File.Exists(ShardPath(firstPath, present))) present++;
        if (File.Exists(layout))
        {
            var text = File.ReadAllText(layout).Trim();
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 64)
            {
                if (present > n)
                    throw new InvalidOperationException($"'{layout}' says {n} shard(s) but {present} shard files are there; " +
                                                        $"write the number of shard files ({present}) into it, or restore the files it names.");
                return n;
            }
            if (text.Length > 0 && !text.All(char.IsAsciiDigit))
                throw new InvalidOperationException($"'{layout}' does not hold a shard count from 1 to 64; " +
                                                    $"write the number of shard files there ({present}) into it.");
            // Empty, or digits cut short: the shard files say how many there are; a new directory is laid out anew.
            var repaired = File.Exists(firstPath) ? present : Math.Clamp(wantedShards, 1, 64);
            logger.LogWarning("The shard count file {Path} was incomplete (a first start killed while writing it); it now says {Shards}",
                layout, repaired);
            AtomicFile.Write(layout, repaired + "\n");
            return repaired;
        }
        // A database from before sharding stays whole; a new one is laid out as asked.
        var count = File.Exists(firstPath) ? present : Math.Clamp(wantedShards, 1, 64);
        AtomicFile.Write(layout, count + "\n");
        return count;
    }

    /// <summary>The shard files of an existing layout, read without taking them (for the audit beside a server).</summary>
    public static IReadOnlyList<string> ExistingShardPaths(string? connectionSetting, string dataDirectory)
    {
        var firstPath = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(SqliteGameStore.ConnectionStringFor(connectionSetting, dataDirectory)).DataSource;
        if (!File.Exists(firstPath)) throw new InvalidOperationException($"There is no database at '{firstPath}'.");
        var layout = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(firstPath))!, Path.GetFileNameWithoutExtension(firstPath) + ".shards");
        var count = File.Exists(layout) && int.TryParse(File.ReadAllText(layout).Trim(), out var n) && n is >= 1 and <= 64 ? n : 1;
        return Enumerable.Range(0, count).Select(k => k == 0 ? firstPath : ShardPath(firstPath, k)).ToArray();
    }

    static string ShardPath(string firstPath, int shard) =>
        Path.Combine(Path.GetDirectoryName(firstPath)!, $"{Path.GetFileNameWithoutExtension(firstPath)}-{shard}{Path.GetExtension(firstPath)}");

    static string WithSuffix(string connectionString, int shard)
    {
        var b = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(connectionString);
        b.DataSource = ShardPath(b.DataSource, shard);
        return b.ToString();
    }

    int ShardOf(string text) => (int)((ulong)SqlGameStore.StableHash(text) % (ulong)_shards.Length);

    // Each shard gives its players these ids itself (see SqliteGameStore); records are made unique the same way.
    long Global(long local, int shard) => local * _shards.Length + shard;

    (SqliteGameStore Store, long Local) ById(long id) =>
        (_shards[(int)(id % _shards.Length)], id / _shards.Length);

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        foreach (var s in _shards) await s.InitializeAsync(cancellationToken);
    }

    public Task<PlayerRecord?> FindByCodeAsync(string code, CancellationToken ct = default) =>
        _shards[ShardOf(code)].FindByCodeAsync(code, ct);

    public Task<PlayerRecord?> FindByPushIdAsync(string pushId, CancellationToken ct = default) =>
        _shards[ShardOf(pushId)].FindByPushIdAsync(pushId, ct);

    public Task<PlayerRecord?> FindByIdAsync(long id, CancellationToken ct = default)
    {
        if (id < 0) return Task.FromResult<PlayerRecord?>(null);
        var (store, local) = ById(id);
        return store.FindByIdAsync(local, ct);
    }

    public Task<PlayerRecord> FindOrCreateAsync(NewPlayer player, CancellationToken ct = default)
    {
        var k = ShardOf(player.PushId);
        var code = player.Code;
        // Draw codes until one lands in the push id's shard (the expected number of draws is the shard count).
        while (ShardOf(code) != k) code = PlayerCodes.New();
        return _shards[k].FindOrCreateAsync(player with { Code = code }, ct);
    }

    public Task<T> UpdateAsync<T>(string code, Func<PlayerRecord, Decision<T>> decide, CancellationToken cancellationToken = default) =>
        _shards[ShardOf(code)].UpdateAsync(code, decide, cancellationToken);

    public Task<long?> RedeemNotificationAsync(string code, string notificationId) =>
        _shards[ShardOf(code)].RedeemNotificationAsync(code, notificationId);

    public Task AddNotificationAsync(string code, NotificationRecord notification, CancellationToken ct = default) =>
        _shards[ShardOf(code)].AddNotificationAsync(code, notification, ct);

    public Task<IReadOnlyList<NotificationRecord>> NotificationsAsync(long playerId, CancellationToken ct = default)
    {
        var (store, local) = ById(playerId);
        return store.NotificationsAsync(local, ct);
    }

    public Task<IReadOnlyList<LedgerRow>> LedgerAsync(long playerId, CancellationToken ct = default)
    {
        var (store, local) = ById(playerId);
        return store.LedgerAsync(local, ct);
    }

    SqliteGameStore ShardOfCode(string code) => _shards[ShardOf(code)];

    public Task IssuePurchaseTokenAsync(string code, PurchaseTokenRecord token) => ShardOfCode(code).IssuePurchaseTokenAsync(code, token);

    public Task<PurchaseTokenRecord?> FindPurchaseTokenAsync(string code, string token, CancellationToken ct = default) =>
        ShardOfCode(code).FindPurchaseTokenAsync(code, token, ct);

    public Task<PurchaseRecord?> FindCompletedPurchaseAsync(string code, string orderId, CancellationToken ct = default) =>
        ShardOfCode(code).FindCompletedPurchaseAsync(code, orderId, ct);

    public Task<IReadOnlyList<PurchaseRecord>> PurchasesAsync(string code, CancellationToken ct = default) =>
        ShardOfCode(code).PurchasesAsync(code, ct);

    public Task<PurchaseOutcome> RecordPurchaseAsync(string code, PurchaseWrite write) => ShardOfCode(code).RecordPurchaseAsync(code, write);

    public Task<long> SpentSinceAsync(string code, DateTimeOffset since, DateTimeOffset now, CancellationToken ct = default) =>
        ShardOfCode(code).SpentSinceAsync(code, since, now, ct);

    public Task<NotificationRecord?> GrantDailyAsync(string code, long day, Func<int, NotificationRecord> make) =>
        ShardOfCode(code).GrantDailyAsync(code, day, make);

    public async Task<IReadOnlyList<RecallRecord>> RecallAsync(long playerId, int limit, long? beforeId = null, CancellationToken ct = default)
    {
        if (playerId < 0) return [];
        var (store, local) = ById(playerId);
        var k = (int)(playerId % _shards.Length);
        // Record ids are made unique across shards as player ids are; "before" a global id is before its local one.
        long? localBefore = beforeId is { } b ? (b - k + _shards.Length - 1) / _shards.Length : null;
        var records = await store.RecallAsync(local, limit, localBefore, ct);
        return records.Select(r => r with { Id = Global(r.Id, k) }).ToArray();
    }

    public async Task<RecallRecord?> FindRecallAsync(long playerId, long? id, string? playId, CancellationToken ct = default)
    {
        if (playerId < 0) return null;
        var (store, local) = ById(playerId);
        var k = (int)(playerId % _shards.Length);
        if (id is { } g && (g < 0 || g % _shards.Length != k)) return null;
        var found = await store.FindRecallAsync(local, id / _shards.Length, playId, ct);
        return found is null ? null : found with { Id = Global(found.Id, k) };
    }

    public Task<RecallSummary> RecallSinceAsync(long playerId, DateTimeOffset since, CancellationToken ct = default)
    {
        if (playerId < 0) return Task.FromResult(new RecallSummary(0, 0, 0, 0, 0));
        var (store, local) = ById(playerId);
        return store.RecallSinceAsync(local, since, ct);
    }

    public async Task<int> PruneRecallAsync(DateTimeOffset before, int most)
    {
        var counts = await Task.WhenAll(_shards.Select(s => s.PruneRecallAsync(before, most)));
        return counts.Sum();
    }

    public async Task<LedgerAuditResult> AuditLedgerAsync(CancellationToken ct = default)
    {
        var total = LedgerAuditResult.Empty;
        foreach (var s in _shards) total += await s.AuditLedgerAsync(ct);
        return total;
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        foreach (var s in _shards) if (!await s.PingAsync(ct)) return false;
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in _shards) await s.DisposeAsync();
    }
}
