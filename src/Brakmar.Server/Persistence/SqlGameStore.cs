using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Brakmar.Server.Persistence;

/// <summary>
/// The store over an ADO.NET provider. Writes go through write lanes: each lane owns one connection and
/// commits whatever has queued up since its last commit in one transaction (group commit), so one disk
/// sync covers many plays while each caller still learns of success only after the commit.
/// A player always maps to the same lane, which serialises that player's writes within this process;
/// across processes the row lock of the provider does (see <see cref="LockSuffix"/>).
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
        var work = new CreateWork(player);
        LaneFor(StableHash(player.PushId)).Enqueue(work);
        return work.Task;
    }

    public Task<T> UpdateAsync<T>(string code, Func<PlayerRecord, Decision<T>> decide)
    {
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
        else if (!SingleWriter) return UpdateSharedAsync(code, decide);
        else basis = null;
        var work = new UpdateWork<T>(code, decide, basis, early);
        LaneFor(StableHash(code)).Enqueue(work);
        return work.Task;
    }

    /// <summary>
    /// Several instances share the database and this one knows no recent row: read it first (no lock, beside every
    /// other request) and decide on it here, so the lane, which runs one write at a time, only writes. It decides
    /// again only when the row is not the one read (another instance wrote in between).
    /// </summary>
    async Task<T> UpdateSharedAsync<T>(string code, Func<PlayerRecord, Decision<T>> decide)
    {
        PlayerRecord? basis = null;
        Decision<T> early = default;
        try
        {
            basis = await ReadPlayerAsync("code", code, CancellationToken.None);
            if (basis is not null) early = decide(basis);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            basis = null; // the lane reads, decides and reports whatever failed
        }
        var work = new UpdateWork<T>(code, decide, basis, early);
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
        var work = new AddNotificationWork(code, notification);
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

    /// <summary>One queued write. Execute may run twice (after a failed batch); it must check before it writes.</summary>
    abstract class Work
    {
        /// <summary>Player code, or null for work that locks no existing player (it runs last).</summary>
        public abstract string? OrderKey { get; }
        /// <summary>A play decided on a row read before the lane: it may be written without a lock, on condition.</summary>
        public virtual bool DecidedEarly => false;
        /// <summary>The row an early decision was made on.</summary>
        public virtual PlayerRecord? Basis => null;
        /// <summary>Its place in the lane's batch as it was queued, which keeps a player's works in order when sorted.</summary>
        public int Sequence;
        public abstract void Execute(LaneContext lane);
        public abstract void Complete();
        public abstract void Fail(Exception error);
    }

    abstract class Work<T> : Work
    {
        readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected T? Result;
        public Task<T> Task => _tcs.Task;
        public override void Complete() => _tcs.TrySetResult(Result!);
        public override void Fail(Exception error) => _tcs.TrySetException(error);
    }

    sealed class UpdateWork<T>(string code, Func<PlayerRecord, Decision<T>> decide, PlayerRecord? basis, Decision<T> early) : Work<T>
    {
        public override string? OrderKey => code;
        public override bool DecidedEarly => true;
        public override PlayerRecord? Basis => basis;
        public override void Execute(LaneContext lane)
        {
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            Decision<T> decision;
            if (basis is not null && (ReferenceEquals(player, basis) || player == basis)) decision = early;
            else
            {
                lane.Store.Counters.LateDecision();
                try { decision = decide(player); }
                catch (Exception e) { throw new DecisionFailedException(e); }
            }
            if (decision.Change is { } change) lane.Apply(player, change);
            Result = decision.Result;
        }
    }

    sealed class CreateWork(NewPlayer player) : Work<PlayerRecord>
    {
        public override string? OrderKey => null;
        public override void Execute(LaneContext lane) => Result = lane.FindOrCreate(player);
    }

    sealed class RedeemWork(string code, string notificationId) : Work<long?>
    {
        public override string? OrderKey => code;
        public override void Execute(LaneContext lane)
        {
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            // The credit is checked before the delete: an item refused here must have written nothing.
            var found = lane.NotificationPrize(player.RowId, notificationId);
            // A restored purchase is paid through its notification, so its ledger row says so.
            var credit = new PlayerChange
            {
                Moves = found is { Prize: > 0 } d
                    ? [new LedgerMove(d.Type == NotificationTypes.DelayedPurchase ? "purchase" : "notification", d.Prize, 0)]
                    : [],
            };
            LaneContext.Check(player, credit.Moves);
            var deleted = found is not null && lane.DeleteNotification(player.RowId, notificationId);
            if (deleted) lane.Apply(player, credit);
            Result = deleted ? found!.Value.Prize : null;
        }
    }

    sealed class AddNotificationWork(string code, NotificationRecord notification) : Work<bool>
    {
        public override string? OrderKey => code;
        public override void Execute(LaneContext lane)
        {
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            lane.InsertNotification(player.RowId, notification);
            Result = true;
        }
    }

    /// <summary>The lane's connection and the open transaction, with the statements a work item may run.</summary>
    sealed partial class LaneContext(SqlGameStore store, DbConnection connection)
    {
        public SqlGameStore Store => store;
        public DbTransaction? Transaction;
        readonly DbConnection _connection = connection;
        DbCommand? _selectPlayer;

        DbCommand Prepared(ref DbCommand? slot, string sql, params string[] names)
        {
            if (slot is null)
            {
                slot = _connection.CreateCommand();
                slot.CommandText = sql;
                foreach (var n in names)
                {
                    var p = slot.CreateParameter();
                    p.ParameterName = n;
                    slot.Parameters.Add(p);
                }
            }
            slot.Transaction = Transaction;
            return slot;
        }

        /// <summary>Rows changed by the open transaction, visible to its later items; written at flush, published at commit.</summary>
        public readonly Dictionary<string, PlayerRecord> Written = new(StringComparer.Ordinal);
        readonly List<LedgerEntry> _ledger = [];
        readonly List<StagedRecall> _recall = [];
        LaneWriter? _writer;
        readonly List<(PlayerRecord Row, long ExpectedVersion)> _conditionalRows = [];
        readonly Dictionary<long, long> _writtenVersions = [];

        bool _conditional;

        public PlayerRecord? LockPlayer(string code)
        {
            // The transaction's own changes come first; with a single writer, so does the last commit.
            if (Written.TryGetValue(code, out var pending)) return pending;
            if (store.SingleWriter && store._rows.TryGetValue(code, out var cached)) return cached;
            if (_fetched.TryGetValue(code, out var fetched)) return fetched;
            if (_conditional) throw new InvalidOperationException("A conditional write reached a player it was not given.");
            var row = ReadLocked(code);
            // What the database holds is committed, so it may be remembered at once.
            if (row is not null && store.SingleWriter) store._rows.Set(code, row);
            return row;
        }

        PlayerRecord? ReadLocked(string code)
        {
            var cmd = Prepared(ref _selectPlayer, $"SELECT {store.SelectColumns} FROM players WHERE code = @code{store.LockSuffix}", "@code");
            cmd.Parameters[0].Value = code;
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? store.ReadPlayer(reader) : null;
        }

        /// <summary>Throws, before anything is written, when a movement would overdraw a balance or pass its limit.</summary>
        public static (long Coins, long Bonos) Check(PlayerRecord player, IReadOnlyList<LedgerMove> moves)
        {
            long coins = player.Coins, bonos = player.BonosUnits;
            for (var i = 0; i < moves.Count; i++)
            {
                var m = moves[i];
                coins = checked(coins + m.CoinsDelta);
                bonos = checked(bonos + m.BonosUnitsDelta);
                if (coins < 0 || bonos < 0)
                    throw new InsufficientBalanceException(
                        $"'{m.Reason}' would leave {coins} coins and {bonos} bono units.");
                if (!Balances.Fits(coins, bonos))
                    throw new BalanceLimitException($"'{m.Reason}' would take the balance to {coins} coins and {bonos} bono units.");
            }
            return (coins, bonos);
        }

        /// <summary>Checks and stages a change; nothing reaches the database before <see cref="Flush"/>.</summary>
        public PlayerRecord Apply(PlayerRecord player, PlayerChange change)
        {
            var (coins, bonos) = Check(player, change.Moves);
            var now = store.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            var recallId = change.Recall is null ? null : store.NextRecallId();
            var updated = player with
            {
                Coins = coins,
                BonosUnits = bonos,
                MachineState = change.MachineState ?? player.MachineState,
                LastPlayAt = change.CountPlay ? DateTimeOffset.FromUnixTimeMilliseconds(now) : player.LastPlayAt,
                LastRecurringAt = change.RecurringRedeemedAt is { } r
                    ? DateTimeOffset.FromUnixTimeMilliseconds(r.ToUnixTimeMilliseconds()) : player.LastRecurringAt,
                Visits = player.Visits + (change.CountVisit ? 1 : 0),
                Plays = player.Plays + (change.CountPlay ? 1 : 0),
                Buys = player.Buys + (change.CountBuy ? 1 : 0),
                Suspended = change.Suspended ?? player.Suspended,
                LastVisitAt = change.CountVisit ? DateTimeOffset.FromUnixTimeMilliseconds(now) : player.LastVisitAt,
                LastRecallId = recallId ?? player.LastRecallId,
            };
            Written[player.Code] = updated;
            coins = player.Coins;
            bonos = player.BonosUnits;
            long stakeCoins = 0, stakeBonos = 0, prizeCoins = 0, prizeBonos = 0;
            for (var i = 0; i < change.Moves.Count; i++)
            {
                var m = change.Moves[i];
                if (m.CoinsDelta == 0 && m.BonosUnitsDelta == 0) continue;
                coins += m.CoinsDelta;
                bonos += m.BonosUnitsDelta;
                _ledger.Add(new LedgerEntry(player.RowId, now, m, coins, bonos));
                if (m.CoinsDelta < 0) stakeCoins -= m.CoinsDelta; else prizeCoins += m.CoinsDelta;
                if (m.BonosUnitsDelta < 0) stakeBonos -= m.BonosUnitsDelta; else prizeBonos += m.BonosUnitsDelta;
            }
            // The record's stake, prize and balances are those of the very movements staged with it.
            if (change.Recall is { } recall)
                _recall.Add(new StagedRecall(player.RowId, now, recall, stakeCoins, stakeBonos, prizeCoins, prizeBonos, coins, bonos,
                    recallId, recallId is null ? null : player.LastRecallId));
            return updated;
        }

        /// <summary>Writes the staged rows in the open transaction: one update per player however often it played, then the ledger.</summary>
        public void Flush()
        {
            if (Written.Count == 0 && _ledger.Count == 0 && _recall.Count == 0) return;
            Writer.Write(Transaction!, Written.Values, _ledger, _recall);
            _ledger.Clear();
            _recall.Clear();
        }

        LaneWriter Writer => _writer ??= store.CreateLaneWriter(_connection);

        readonly Dictionary<string, PlayerRecord> _fetched = new(StringComparer.Ordinal);
        readonly List<string> _wanted = [];

        /// <summary>Reads (and locks) the rows a batch will touch in one query, in code order.</summary>
        public void Prefetch(List<Work> batch)
        {
            _fetched.Clear();
            // A batch is in code order, so a player's works are next to each other.
            var wanted = _wanted;
            wanted.Clear();
            foreach (var w in batch)
                if (w.OrderKey is { } c && !Written.ContainsKey(c) && !(store.SingleWriter && store._rows.ContainsKey(c))
                    && (wanted.Count == 0 || wanted[^1] != c))
                    wanted.Add(c);
            if (wanted.Count < 2) return;
            wanted.Sort(StringComparer.Ordinal);
            using var cmd = Command(_connection, Transaction,
                $"SELECT {store.SelectColumns} FROM players WHERE code IN ({string.Join(", ", wanted.Select((_, i) => "@k" + i))}) " +
                $"ORDER BY code{store.LockSuffix}");
            for (var i = 0; i < wanted.Count; i++) Add(cmd, "@k" + i, wanted[i]);
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var row = store.ReadPlayer(reader);
                _fetched[row.Code] = row;
                if (store.SingleWriter) store._rows.Set(row.Code, row);
            }
        }

        public void Discard()
        {
            Written.Clear();
            _ledger.Clear();
            _recall.Clear();
            _fetched.Clear();
            _conditional = false;
        }

        /// <summary>
        /// Stages plays outside any transaction, each player on the row its plays were decided on; nothing is read.
        /// <see cref="FlushConditional"/> then writes them in one round trip.
        /// </summary>
        public void BeginConditional(Dictionary<string, PlayerRecord> bases)
        {
            Discard();
            foreach (var (code, row) in bases) _fetched[code] = row;
            _conditional = true;
        }

        /// <summary>Forgets what the works of one player staged (they go the locking way instead).</summary>
        public void Unstage(string code)
        {
            if (Written.Remove(code, out var row))
            {
                _ledger.RemoveAll(e => e.Player == row.RowId);
                _recall.RemoveAll(e => e.Player == row.RowId);
            }
        }

        /// <summary>
        /// Writes every staged player in one statement, each only if its row still has the version its plays were
        /// decided on; the database runs it as one transaction. Leaves in <paramref name="changed"/> the players whose
        /// row had changed (nothing of theirs was written) and in <see cref="Written"/> those written, with their new
        /// versions.
        /// </summary>
        public void FlushConditional(HashSet<string> changed)
        {
            changed.Clear();
            if (Written.Count == 0) return;
            _conditionalRows.Clear();
            foreach (var row in Written.Values) _conditionalRows.Add((row, _fetched[row.Code].Version));
            _writtenVersions.Clear();
            Writer.WriteConditionally(_conditionalRows, _ledger, _recall, _writtenVersions);
            foreach (var (row, _) in _conditionalRows)
                if (_writtenVersions.TryGetValue(row.RowId, out var version)) row.Version = version;
                else changed.Add(row.Code);
            foreach (var code in changed) Written.Remove(code);
            _conditionalRows.Clear();
            _ledger.Clear();
            _recall.Clear();
        }

        public PlayerRecord FindOrCreate(NewPlayer p)
        {
            var now = store.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            using (var insert = Command(_connection, Transaction,
                "INSERT INTO players (code, push_id, device_id, coins, bonos_units, machine_state, created_ms, visits, buys, plays) " +
                "VALUES (@code, @push, @dev, 0, 0, @state, @t, 0, 0, 0) ON CONFLICT (push_id) DO NOTHING"))
            {
                Add(insert, "@code", p.Code);
                Add(insert, "@push", p.PushId);
                Add(insert, "@dev", p.DeviceId);
                Add(insert, "@state", p.MachineState);
                Add(insert, "@t", now);
                if (insert.ExecuteNonQuery() == 1)
                {
                    var created = FindBy("push_id", p.PushId)!;
                    return Apply(created, new PlayerChange
                    {
                        Moves = [new LedgerMove("welcome", p.Coins, p.BonosUnits)],
                    });
                }
            }
            var existing = FindBy("push_id", p.PushId) ?? throw new InvalidOperationException("Player insert did not stick.");
            return Written.TryGetValue(existing.Code, out var pending) ? pending : existing;
        }

        PlayerRecord? FindBy(string column, object value)
        {
            using var cmd = Command(_connection, Transaction, $"SELECT {store.SelectColumns} FROM players WHERE {column} = @v{store.LockSuffix}");
            Add(cmd, "@v", value);
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? store.ReadPlayer(reader) : null;
        }

        public (long Prize, string Type)? NotificationPrize(long playerId, string id)
        {
            using var select = Command(_connection, Transaction, "SELECT prize, type FROM notifications WHERE id = @id AND player_id = @p");
            Add(select, "@id", id);
            Add(select, "@p", playerId);
            using var reader = select.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1)) : null;
        }

        public bool DeleteNotification(long playerId, string id)
        {
            using var delete = Command(_connection, Transaction, "DELETE FROM notifications WHERE id = @id AND player_id = @p");
            Add(delete, "@id", id);
            Add(delete, "@p", playerId);
            return delete.ExecuteNonQuery() == 1;
        }

        public void InsertNotification(long playerId, NotificationRecord n)
        {
            using var cmd = Command(_connection, Transaction,
                "INSERT INTO notifications (id, player_id, type, prize, properties, created_ms) VALUES (@id, @p, @ty, @pr, @props, @t)");
            Add(cmd, "@id", n.Id);
            Add(cmd, "@p", playerId);
            Add(cmd, "@ty", n.Type);
            Add(cmd, "@pr", n.Prize);
            Add(cmd, "@props", n.PropertiesJson);
            Add(cmd, "@t", n.CreatedAt.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }

        public void ResetPrepared()
        {
            _selectPlayer?.Dispose();
            _writer?.Dispose();
            _selectPlayer = null;
            _writer = null;
        }
    }

    /// <summary>A queue with one thread and one connection that commits queued work in batches.</summary>
    /// <summary>
    /// A queue with one thread and one connection that commits queued work in batches. The thread sleeps in the
    /// kernel when the queue is empty and the request that finds it asleep wakes it: a blocking collection's
    /// semaphore spun and yielded the processor before each wait, a tenth of the machine's time at full speed.
    /// </summary>
    sealed class WriteLane(SqlGameStore store, int index)
    {
        readonly ConcurrentQueue<Work> _queue = new();
        // No spinning: the lane only waits once it has found the queue empty.
        readonly ManualResetEventSlim _wake = new(false, 0);
        int _sleeping, _stopped;
        volatile bool _stopping;
        Thread? _thread;
        DbConnection? _connection;
        LaneContext? _context;

        public void Start()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = $"brakmar-write-{index}" };
            _thread.Start();
        }

        public void Enqueue(Work work)
        {
            // The queue's enqueue is a full fence, and so is the lane's mark before it looks at the queue for the last
            // time: either the lane sees this work or this sees the lane asleep.
            _queue.Enqueue(work);
            if (Volatile.Read(ref _stopped) != 0) FailLeftovers();
            else if (Volatile.Read(ref _sleeping) != 0 && Interlocked.Exchange(ref _sleeping, 0) != 0) _wake.Set();
        }

        public void Stop()
        {
            _stopping = true;
            _wake.Set();
            _thread?.Join(TimeSpan.FromSeconds(10));
            Interlocked.Exchange(ref _stopped, 1);
            FailLeftovers();
            _context?.ResetPrepared();
            _connection?.Dispose();
        }

        void FailLeftovers()
        {
            while (_queue.TryDequeue(out var w)) w.Fail(new ObjectDisposedException(nameof(SqlGameStore)));
        }

        void Run()
        {
            var batch = new List<Work>(store._maxBatch);
            while (true)
            {
                if (!_queue.TryDequeue(out var first))
                {
                    if (_stopping) return;
                    _wake.Reset();
                    Interlocked.Exchange(ref _sleeping, 1);
                    if (_queue.IsEmpty && !_stopping) _wake.Wait();
                    Interlocked.Exchange(ref _sleeping, 0);
                    continue;
                }
                batch.Clear();
                first.Sequence = 0;
                batch.Add(first);
                while (batch.Count < store._maxBatch && _queue.TryDequeue(out var more))
                {
                    more.Sequence = batch.Count;
                    batch.Add(more);
                }
                // Each player's works keep their order, and row locks are taken in one global order.
                if (batch.Count > 1) batch.Sort(InLockOrder);
                var locked = store.ConditionalWrites ? WriteConditionally(batch) : batch;
                if (locked.Count > 0) RunBatch(locked);
            }
        }

        static readonly Comparison<Work> InLockOrder = (a, b) =>
        {
            if (a.OrderKey is null != b.OrderKey is null) return a.OrderKey is null ? 1 : -1;
            var byKey = string.CompareOrdinal(a.OrderKey, b.OrderKey);
            return byKey != 0 ? byKey : a.Sequence.CompareTo(b.Sequence);
        };

        // Reused by every batch of this lane (only its thread touches them).
        readonly Dictionary<string, PlayerRecord> _bases = new(StringComparer.Ordinal);
        readonly HashSet<string> _excluded = new(StringComparer.Ordinal), _fallBack = new(StringComparer.Ordinal),
            _changed = new(StringComparer.Ordinal), _staged = new(StringComparer.Ordinal);
        readonly List<Work> _rest = [];

        /// <summary>
        /// Writes, in one statement and without locks taken first, the players whose works are all plays decided early;
        /// returns the works that must go the locking way: every other player's, and those of a player whose row had
        /// changed since it was read, or whose plays were refused or left nothing to write (a refusal must be decided on
        /// the row as it is, and only a write can prove that).
        /// </summary>
        List<Work> WriteConditionally(List<Work> batch)
        {
            _bases.Clear();
            _excluded.Clear();
            _fallBack.Clear();
            foreach (var w in batch)
            {
                if (w.OrderKey is not { } code || _excluded.Contains(code)) continue;
                if (!w.DecidedEarly) { _excluded.Add(code); _bases.Remove(code); }
                else if (!_bases.ContainsKey(code))
                {
                    // Only the first play of a player needs its early row; the next ones are decided on what it staged.
                    if (w.Basis is { } basis) _bases[code] = basis;
                    else _excluded.Add(code);
                }
            }
            if (_bases.Count == 0) return batch;

            LaneContext ctx;
            try { ctx = Context(); }
            catch (Exception) { return batch; } // the locking way opens it again and reports what fails
            ctx.BeginConditional(_bases);
            foreach (var w in batch)
            {
                if (w.OrderKey is not { } code || !_bases.ContainsKey(code) || _fallBack.Contains(code)) continue;
                // Refused here means refused on the early row: the locking way decides on the row as it is now.
                try { w.Execute(ctx); }
                catch (Exception) { _fallBack.Add(code); }
            }
            foreach (var code in _bases.Keys)
                if (!ctx.Written.ContainsKey(code)) _fallBack.Add(code);
            foreach (var code in _fallBack) ctx.Unstage(code);

            _staged.Clear();
            foreach (var code in ctx.Written.Keys) _staged.Add(code);
            try
            {
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                ctx.FlushConditional(_changed);
                var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                // Another instance wrote these players since their row was read: read theirs first from now on.
                foreach (var code in _changed) store.Roaming(code);
                _fallBack.UnionWith(_changed);
                var done = 0;
                foreach (var w in batch) if (w.OrderKey is { } k && ctx.Written.ContainsKey(k)) done++;
                if (done > 0)
                {
                    // The statement is one transaction whose commit ends the round trip: that is the commit's time.
                    store.Counters.Add(done, 0, ticks);
                    store.Metrics?.Commit(done, (double)ticks / System.Diagnostics.Stopwatch.Frequency);
                }
                var fellBack = 0;
                foreach (var w in batch) if (w.OrderKey is { } k && _fallBack.Contains(k)) fellBack++;
                store.Counters.Conditional(done, fellBack);
                // Remembered before anyone hears of the commit: the player's next play is decided on this row.
                _staged.Clear();
                foreach (var code in ctx.Written.Keys) _staged.Add(code);
                store.Publish(ctx.Written);
                ctx.Discard();
                foreach (var w in batch) if (w.OrderKey is { } k && _staged.Contains(k)) w.Complete();
            }
            catch (Exception e)
            {
                ctx.Discard();
                Reset();
                if (!store.SurelyRolledBack(e))
                {
                    // Whether the commit happened is unknown, so nothing may be written again: report the failure.
                    store.Logger.LogError(e, "Write transaction failed");
                    _rest.Clear();
                    foreach (var w in batch)
                    {
                        if (w.OrderKey is { } k && _staged.Contains(k)) w.Fail(e);
                        else _rest.Add(w);
                    }
                    foreach (var code in _staged) store._rows.Remove(code);
                    return _rest;
                }
                _fallBack.UnionWith(_staged);
            }
            _rest.Clear();
            foreach (var w in batch)
                if (w.OrderKey is not { } k || !_bases.ContainsKey(k) || _fallBack.Contains(k)) _rest.Add(w);
            return _rest;
        }

        bool[] _failed = new bool[64];

        void RunBatch(List<Work> batch)
        {
            if (_failed.Length < batch.Count) _failed = new bool[batch.Count];
            var failed = _failed;
            Array.Clear(failed, 0, batch.Count);
            try
            {
                var ctx = Context();
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                using var tx = store.BeginWriteTransaction(_connection!);
                ctx.Transaction = tx;
                if (batch.Count > 1) ctx.Prefetch(batch);
                for (var i = 0; i < batch.Count; i++)
                {
                    try { batch[i].Execute(ctx); }
                    catch (Exception e) when (IsItemFault(e))
                    {
                        // Refused before it wrote anything: only this item fails.
                        failed[i] = true;
                        batch[i].Fail(e);
                    }
                }
                ctx.Flush();
                var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                tx.Commit();
                var commitTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
                store.Counters.Add(batch.Count, t1 - t0, commitTicks);
                store.Metrics?.Commit(batch.Count, (double)commitTicks / System.Diagnostics.Stopwatch.Frequency);
                ctx.Transaction = null;
                if (store.SingleWriter) store.Publish(ctx.Written);
                // On a shared database the rows just written carry a new version this lane did not read back.
                else foreach (var code in ctx.Written.Keys) store._rows.Remove(code);
                ctx.Discard();
                for (var i = 0; i < batch.Count; i++) if (!failed[i]) batch[i].Complete();
            }
            catch (Exception e)
            {
                if (_context is not null)
                {
                    _context.Transaction = null;
                    _context.Discard();
                }
                if (batch.Count == 1 || Array.TrueForAll(failed[..batch.Count], f => f))
                {
                    store.Logger.LogError(e, "Write transaction failed");
                    for (var i = 0; i < batch.Count; i++) if (!failed[i]) batch[i].Fail(e);
                    Reset();
                    return;
                }
                // One item broke the transaction: retry each alone so the others are not lost with it (each retry
                // uses the lane's marks again, so this batch's are copied first).
                Reset();
                var own = failed[..batch.Count];
                for (var i = 0; i < batch.Count; i++)
                    if (!own[i]) RunBatch([batch[i]]);
            }
        }

        static bool IsItemFault(Exception e) =>
            e is InsufficientBalanceException or BalanceLimitException or PlayerNotFoundException or OverflowException or DecisionFailedException;

        LaneContext Context()
        {
            if (_context is not null && _connection?.State == ConnectionState.Open) return _context;
            Reset();
            _connection = store.CreateConnection();
            _connection.Open();
            store.PrepareWriteConnection(_connection);
            return _context = new LaneContext(store, _connection);
        }

        void Reset()
        {
            // After a failed transaction the connection may be unusable; start clean.
            try { _context?.ResetPrepared(); } catch { /* already broken */ }
            try { _connection?.Dispose(); } catch { /* already broken */ }
            _context = null;
            _connection = null;
        }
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
        cmd.Transaction = tx;
        return cmd;
    }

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

/// <summary>Counters of the write lanes, for benchmarks and the operator's log.</summary>
public sealed class WriteCounters
{
    long _batches, _items, _executeTicks, _commitTicks, _late, _slowCommits, _maxCommitTicks, _maxExecuteTicks;
    static readonly long SlowTicks = System.Diagnostics.Stopwatch.Frequency / 200; // 5 ms

    internal void LateDecision() => Interlocked.Increment(ref _late);

    long _unlocked, _fellBack;

    internal void Conditional(int written, int fellBack)
    {
        Interlocked.Add(ref _unlocked, written);
        Interlocked.Add(ref _fellBack, fellBack);
    }

    /// <summary>Plays written without a lock, on condition that the row was still the one they were decided on.</summary>
    public long UnlockedWrites => Interlocked.Read(ref _unlocked);

    /// <summary>Plays that went the locking way after all: their row had changed, or they were refused.</summary>
    public long FellBack => Interlocked.Read(ref _fellBack);

    /// <summary>Updates decided inside the lane because no committed row was known or it had changed.</summary>
    public long LateDecisions => Interlocked.Read(ref _late);

    internal void Add(int items, long executeTicks, long commitTicks)
    {
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _items, items);
        Interlocked.Add(ref _executeTicks, executeTicks);
        Interlocked.Add(ref _commitTicks, commitTicks);
        if (commitTicks > SlowTicks) Interlocked.Increment(ref _slowCommits);
        Max(ref _maxCommitTicks, commitTicks);
        Max(ref _maxExecuteTicks, executeTicks);
    }

    static void Max(ref long slot, long value)
    {
        for (var seen = Interlocked.Read(ref slot); value > seen; seen = Interlocked.Read(ref slot))
            if (Interlocked.CompareExchange(ref slot, value, seen) == seen) return;
    }

    static double Millis(long ticks) => ticks * 1e3 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Commits that took over 5 ms (each one holds back every play of its batch).</summary>
    public long SlowCommits => Interlocked.Read(ref _slowCommits);
    public double MaxCommitMillis => Millis(Interlocked.Read(ref _maxCommitTicks));
    public double MaxExecuteMillis => Millis(Interlocked.Read(ref _maxExecuteTicks));

    public long Transactions => Interlocked.Read(ref _batches);
    public long Writes => Interlocked.Read(ref _items);
    public double AverageBatch => Transactions == 0 ? 0 : (double)Writes / Transactions;
    public double ExecuteMicrosPerWrite => Writes == 0 ? 0 : _executeTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / Writes;
    public double CommitMillisPerTransaction => Transactions == 0 ? 0 : _commitTicks * 1e3 / System.Diagnostics.Stopwatch.Frequency / Transactions;

    public override string ToString() =>
        $"{Writes} writes in {Transactions} transactions (average batch {AverageBatch:F1}), " +
        $"{ExecuteMicrosPerWrite:F1} µs per write, commit {CommitMillisPerTransaction:F2} ms " +
        $"(over 5 ms: {SlowCommits}, longest {MaxCommitMillis:F1} ms), longest batch {MaxExecuteMillis:F1} ms, {LateDecisions} decided in the lane" +
        (UnlockedWrites + FellBack > 0 ? $", {UnlockedWrites} written without a lock, {FellBack} locked after all" : "");
}
