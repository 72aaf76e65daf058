using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Brakmar.Server.Persistence;

/// <summary>
/// The store over an ADO.NET provider. How its writes stay correct and fast under many players and, on PostgreSQL,
/// several server instances:
/// <list type="bullet">
/// <item><b>Write lanes and group commit.</b> Every write is a work item queued on a lane: one thread with one
/// connection that takes whatever has queued since its last commit (at most Database:MaxBatch items) and commits it in one
/// transaction, so one disk sync covers many plays while each caller still learns of success only after the commit.
/// A player always maps to the same lane (a stable hash of its code), which orders that player's writes within this
/// process; a batch takes its row locks in code order, so two lanes never wait on each other in a cycle.</item>
/// <item><b>Early decision.</b> <see cref="UpdateAsync{T}"/> decides on the caller's thread, on the last row this
/// process committed or read for the player, and queues the decision with the row it was made on. When its turn
/// comes the lane uses it if the row is still that one, and otherwise decides again on the row as it is (a late
/// decision, counted in <see cref="WriteCounters.LateDecisions"/>). With a single writer (an embedded file this process
/// holds a lock on) the remembered row is the row itself; on a shared database it is only likely.</item>
/// <item><b>Conditional write.</b> Where the provider supports it (<see cref="ConditionalWrites"/>), a lane writes the
/// plays decided early without taking locks first: one statement writes each row only if its version is still the
/// one decided on. A player whose row changed meanwhile (another instance wrote it), or whose play was refused, goes
/// the locking way: its row read under the provider's row lock (<see cref="LockSuffix"/>), decided again and written
/// in the lane's transaction. A commit whose outcome is unknown is never written again; its callers hear the failure.</item>
/// </list>
/// The lane is in SqlGameStore.WriteLane.cs, the connection and transaction a work item writes through in
/// SqlGameStore.LaneContext.cs, the work items in SqlGameStore.Work.cs (purchases' and recall's beside their code).
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    const string PlayerColumns =
        "id, code, push_id, device_id, coins, bonos_units, machine_state, created_ms, last_play_ms, last_recurring_ms, visits, buys, plays, " +
        "suspended, last_visit_ms, last_recall_id";

    const int MaxRememberedRows = 100_000;
    readonly WriteLane[] _lanes;
    // The last row this process committed or read per player. With a single writer it is the row itself; with a
    // shared database it is the likely row, which a conditional write checks.
    readonly BoundedCache<PlayerRecord> _rows = new(MaxRememberedRows);
    // Players another instance wrote since this one last did (requests spread over instances): their next play
    // reads the row first, since a remembered one would only fail its write's check.
    readonly BoundedCache<bool> _roaming = new(MaxRememberedRows);
    string? _selectColumns;
    readonly int _maxBatch;
    protected readonly ILogger Logger;
    protected readonly TimeProvider Clock;
    int _disposed;

    protected SqlGameStore(int lanes, int maxBatch, TimeProvider clock, ILogger logger)
    {
        Logger = logger;
        Clock = clock;
        _maxBatch = Math.Max(1, maxBatch);
        _lanes = new WriteLane[Math.Max(1, lanes)];
        for (var i = 0; i < _lanes.Length; i++) _lanes[i] = new WriteLane(this, i);
    }

    public abstract string Provider { get; }

    /// <summary>Group-commit figures since start: how many transactions, how full, where the time went.</summary>
    public WriteCounters Counters { get; } = new();

    /// <summary>Where commits and checkpoints are reported to the operator's metrics, when they are on.</summary>
    public Hosting.ServerMetrics? Metrics { get; set; }

    /// <summary>
    /// True when this process is the database's only writer (an embedded file it holds a lock on): the
    /// store may then remember committed rows instead of reading them again for every write.
    /// </summary>
    protected virtual bool SingleWriter => false;

    void Publish(Dictionary<string, PlayerRecord> written)
    {
        if (written.Count == 0) return;
        foreach (var (code, row) in written) _rows.Set(code, row);
        written.Clear();
    }

    void Roaming(string code)
    {
        _roaming.Set(code, true);
        _rows.Remove(code);
    }

    /// <summary>The expression that reads a row's version stamp (see <see cref="PlayerRecord.Version"/>); 0 where there is none.</summary>
    protected virtual string VersionColumn => "0";

    string SelectColumns => _selectColumns ??= $"{PlayerColumns}, {VersionColumn}";

    /// <summary>A new, unopened connection.</summary>
    protected abstract DbConnection CreateConnection();

    /// <summary>Per-connection settings of the lane connections (durability pragmas and the like).</summary>
    protected virtual void PrepareWriteConnection(DbConnection connection) { }

    /// <summary>Appended to the player read inside a write transaction: a row lock where the provider has one.</summary>
    protected abstract string LockSuffix { get; }

    /// <summary>Ordered schema steps; each version's statements run once, in one transaction.</summary>
    protected abstract IReadOnlyList<(int Version, string[] Statements)> Migrations { get; }

    /// <summary>Runs first in the migration transaction so that concurrent instances migrate one at a time.</summary>
    protected abstract void LockForMigration(DbConnection connection, DbTransaction transaction);

    protected abstract DbTransaction BeginWriteTransaction(DbConnection connection);

    // ---------- start ----------

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(cancellationToken);
        PrepareWriteConnection(connection);
        await using var tx = BeginWriteTransaction(connection);
        LockForMigration(connection, tx);
        Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_ms BIGINT NOT NULL)");
        var applied = new HashSet<long>();
        using (var cmd = Command(connection, tx, "SELECT version FROM schema_migrations"))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) applied.Add(reader.GetInt64(0));
        foreach (var (version, statements) in Migrations.OrderBy(m => m.Version))
        {
            if (applied.Contains(version)) continue;
            foreach (var sql in statements) Execute(connection, tx, sql);
            using var mark = Command(connection, tx, "INSERT INTO schema_migrations (version, applied_ms) VALUES (@v, @t)");
            Add(mark, "@v", (long)version);
            Add(mark, "@t", Clock.GetUtcNow().ToUnixTimeMilliseconds());
            mark.ExecuteNonQuery();
            Logger.LogInformation("Database schema migrated to version {Version} ({Provider})", version, Provider);
        }
        tx.Commit();
        foreach (var lane in _lanes) lane.Start();
        Started();
    }

    /// <summary>Called once the schema is ready and the lanes run.</summary>
    protected virtual void Started() { }

    // ---------- reads ----------

    public Task<PlayerRecord?> FindByCodeAsync(string code, CancellationToken ct = default) =>
        ReadPlayerAsync("code", code, ct);

    public Task<PlayerRecord?> FindByPushIdAsync(string pushId, CancellationToken ct = default) =>
        ReadPlayerAsync("push_id", pushId, ct);

    public Task<PlayerRecord?> FindByIdAsync(long id, CancellationToken ct = default) =>
        ReadPlayerAsync("id", id, ct);

    async Task<PlayerRecord?> ReadPlayerAsync(string column, object value, CancellationToken ct)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null, $"SELECT {SelectColumns} FROM players WHERE {column} = @v");
        Add(cmd, "@v", value);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadPlayer(reader) : null;
    }

    public async Task<IReadOnlyList<NotificationRecord>> NotificationsAsync(long playerId, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT id, type, prize, properties, created_ms FROM notifications WHERE player_id = @p ORDER BY created_ms, id");
        Add(cmd, "@p", playerId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<NotificationRecord>();
        while (await reader.ReadAsync(ct))
            list.Add(new NotificationRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        return list;
    }

    public async Task<IReadOnlyList<LedgerRow>> LedgerAsync(long playerId, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT id, at_ms, reason, coins_delta, bonos_delta, coins_after, bonos_after FROM ledger WHERE player_id = @p ORDER BY id");
        Add(cmd, "@p", playerId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<LedgerRow>();
        while (await reader.ReadAsync(ct))
            list.Add(new LedgerRow(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetString(2),
                reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6)));
        return list;
    }

    public async Task<LedgerAuditResult> AuditLedgerAsync(CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        return await LedgerAudit.RunAsync(connection, ct);
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var connection = CreateConnection();
            await connection.OpenAsync(ct);
            await using var cmd = Command(connection, null, "SELECT 1");
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            Logger.LogWarning(e, "Database ping failed");
            return false;
        }
    }

    // ---------- writes ----------

    public Task<PlayerRecord> FindOrCreateAsync(NewPlayer player, CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled<PlayerRecord>(ct);
        var work = new CreateWork(player) { Cancellation = ct };
        LaneFor(StableHash(player.PushId)).Enqueue(work);
        return work.Task;
    }

    public Task<T> UpdateAsync<T>(string code, Func<PlayerRecord, Decision<T>> decide, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<T>(cancellationToken);
        // Decide now, on the caller's thread, on the last row this process knows, and let the lane use that decision
        // if the row is still the same when its turn comes: with a single writer the lane sees it in memory; on a
        // shared database the write checks the row's version and goes the locking way when it changed.
        PlayerRecord? basis = null;
        Decision<T> early = default;
        if (_rows.TryGetValue(code, out basis) && (SingleWriter || !_roaming.ContainsKey(code)))
        {
            try { early = decide(basis); }
            catch (Exception) { basis = null; } // decided again in the lane, which reports the failure
        }
        else if (!SingleWriter) return UpdateSharedAsync(code, decide, cancellationToken);
        else basis = null;
        var work = new UpdateWork<T>(code, decide, basis, early) { Cancellation = cancellationToken };
        LaneFor(StableHash(code)).Enqueue(work);
        return work.Task;
    }

    /// <summary>
    /// Several instances share the database and this one knows no recent row: read it first (no lock, beside every
    /// other request) and decide on it here, so the lane, which runs one write at a time, only writes. It decides
    /// again only when the row is not the one read (another instance wrote in between).
    /// </summary>
    async Task<T> UpdateSharedAsync<T>(string code, Func<PlayerRecord, Decision<T>> decide, CancellationToken cancellationToken)
    {
        PlayerRecord? basis = null;
        Decision<T> early = default;
        try
        {
            basis = await ReadPlayerAsync("code", code, cancellationToken);
            if (basis is not null) early = decide(basis);
        }
        catch (Exception e) when (e is not OutOfMemoryException && !(e is OperationCanceledException && cancellationToken.IsCancellationRequested))
        {
            basis = null; // the lane reads, decides and reports whatever failed
        }
        var work = new UpdateWork<T>(code, decide, basis, early) { Cancellation = cancellationToken };
        LaneFor(StableHash(code)).Enqueue(work);
        return await work.Task;
    }

    /// <summary>The statements a lane writes its batches with, made once for its connection.</summary>
    protected abstract LaneWriter CreateLaneWriter(DbConnection connection);

    /// <summary>
    /// Whether a lane writes plays decided early without taking locks first, in one statement on condition (see
    /// <see cref="LaneWriter.WriteConditionally"/>); otherwise every batch is written under row locks.
    /// </summary>
    protected virtual bool ConditionalWrites => false;

    /// <summary>One ledger row staged by a lane: whose, when, the movement and the balances after it.</summary>
    protected readonly record struct LedgerEntry(long Player, long At, LedgerMove Move, long CoinsAfter, long BonosAfter);

    /// <summary>How a lane's staged rows reach the database, kept for its connection's life.</summary>
    protected abstract class LaneWriter : IDisposable
    {
        /// <summary>Opens a batch's transaction on the lane's connection: by default the provider's own.</summary>
        public virtual DbTransaction Begin(SqlGameStore store, DbConnection connection) => store.BeginWriteTransaction(connection);

        /// <summary>
        /// In the open transaction: updates every row (each must exist), then inserts the ledger rows and the recall
        /// records in their order.
        /// </summary>
        public abstract void Write(DbTransaction transaction, Dictionary<string, PlayerRecord>.ValueCollection rows, IReadOnlyList<LedgerEntry> ledger,
            IReadOnlyList<StagedRecall> recall);

        /// <summary>
        /// In one statement (one transaction of its own): writes each row whose database row still has the expected
        /// version, and the ledger rows and recall records of those only; puts the ids written, with their new versions,
        /// in <paramref name="written"/>.
        /// </summary>
        public virtual void WriteConditionally(IReadOnlyList<(PlayerRecord Row, long ExpectedVersion)> rows, IReadOnlyList<LedgerEntry> ledger,
            IReadOnlyList<StagedRecall> recall, Dictionary<long, long> written) => throw new NotSupportedException();

        public abstract void Dispose();
    }

    /// <summary>True when the database reported the error, so the whole statement surely rolled back.</summary>
    protected virtual bool SurelyRolledBack(Exception error) => false;

    public Task<long?> RedeemNotificationAsync(string code, string notificationId)
    {
        var work = new RedeemWork(code, notificationId);
        LaneFor(StableHash(code)).Enqueue(work);
        return work.Task;
    }

    public Task AddNotificationAsync(string code, NotificationRecord notification, CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var work = new AddNotificationWork(code, notification) { Cancellation = ct };
        LaneFor(StableHash(code)).Enqueue(work);
        return work.Task;
    }

    WriteLane LaneFor(long key) => _lanes[(int)((ulong)key % (ulong)_lanes.Length)];

    internal static long StableHash(string text)
    {
        // FNV-1a: the same push id must reach the same lane in every process.
        ulong h = 14695981039346656037;
        foreach (var c in text) { h ^= c; h *= 1099511628211; }
        return (long)(h >> 1);
    }

    // ---------- helpers ----------

    /// <summary>The player id of a row of this database (see <see cref="PlayerRecord.RowId"/>).</summary>
    protected virtual long PlayerIdOf(long rowId) => rowId;

    PlayerRecord ReadPlayer(DbDataReader r) => new(
        PlayerIdOf(r.GetInt64(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5), new StateJson(r.GetString(6)),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7)),
        r.IsDBNull(8) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8)),
        r.IsDBNull(9) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(9)),
        r.GetInt64(10), r.GetInt64(11), r.GetInt64(12), r.GetBoolean(13),
        r.IsDBNull(14) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(14)), r.IsDBNull(15) ? null : r.GetInt64(15))
    { Version = r.GetInt64(16), RowId = r.GetInt64(0) };

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = Enlisted(tx);
        return cmd;
    }

    /// <summary>
    /// A transaction opened on the connection's own handle, outside the provider's bookkeeping: the provider's commands
    /// run inside it without being given it.
    /// </summary>
    protected abstract class HandleTransaction : DbTransaction;

    /// <summary>What a command is given as its transaction.</summary>
    static DbTransaction? Enlisted(DbTransaction? tx) => tx is HandleTransaction ? null : tx;

    protected static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    protected static void Execute(DbConnection connection, DbTransaction? tx, string sql)
    {
        using var cmd = Command(connection, tx, sql);
        cmd.ExecuteNonQuery();
    }

    public virtual ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return ValueTask.CompletedTask;
        foreach (var lane in _lanes) lane.Stop();
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
