using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Brakmar.Server.Persistence;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with synchronous=FULL, so a committed play survives a power
/// cut. SQLite has a single writer, so there is one write lane; readers run beside it on pooled connections.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    readonly string _connectionString;
    readonly FileStream? _writerLock;
    readonly int _shards, _shard;

    /// <param name="shards">how many files the players are spread over</param>
    /// <param name="shard">which of them this one is: its rows' ids are those of players shard, shard + shards, ...</param>
    public SqliteGameStore(string connectionString, int maxBatch, TimeProvider clock, ILogger logger, int shards = 1, int shard = 0)
        : base(lanes: 1, maxBatch, clock, logger)
    {
        if (shards < 1 || shard < 0 || shard >= shards) throw new ArgumentOutOfRangeException(nameof(shard));
        _shards = shards;
        _shard = shard;
        _connectionString = connectionString;
        DatabasePath = new SqliteConnectionStringBuilder(connectionString).DataSource;
        if (DatabasePath is { Length: > 0 } and not ":memory:")
        {
            // This process must be the file's only writer: it remembers committed rows between plays.
            try
            {
                _writerLock = new FileStream(DatabasePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e)
            {
                throw new InvalidOperationException($"The database '{DatabasePath}' is in use by another server process.", e);
            }
        }
    }

    protected override bool SingleWriter => true;

    protected override long PlayerIdOf(long rowId) => rowId * _shards + _shard;

    Checkpointer? _checkpointer;

    /// <summary>Checkpoints run by this store's own thread, off the commit path.</summary>
    public CheckpointCounters Checkpoints { get; } = new();

    long _lastRecallId;

    protected override void Started()
    {
        // The only writer hands out record ids, so a record can name the player's previous one before it is written.
        using (var connection = CreateConnection())
        {
            connection.Open();
            using var cmd = Command(connection, null, "SELECT COALESCE(MAX(id), 0) FROM recall");
            _lastRecallId = Convert.ToInt64(cmd.ExecuteScalar());
        }
        if (DatabasePath is { Length: > 0 } and not ":memory:")
            _checkpointer ??= new Checkpointer(this);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        _checkpointer?.Stop();
        _writerLock?.Dispose();
    }

    public string DatabasePath { get; }

    /// <summary>A connection string for a file path, or the setting as it is when it already is one.</summary>
    public static string ConnectionStringFor(string? setting, string dataDirectory)
    {
        var builder = string.IsNullOrWhiteSpace(setting)
            ? new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, "brakmar.db") }
            : setting.Contains('=')
                ? new SqliteConnectionStringBuilder(setting)
                : new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(setting) };
        builder.Mode = SqliteOpenMode.ReadWriteCreate;
        builder.Pooling = true;
        builder.DefaultTimeout = 30;
        if (!string.IsNullOrEmpty(builder.DataSource) && builder.DataSource != ":memory:")
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(builder.DataSource))!);
        return builder.ToString();
    }

    public override string Provider => "Sqlite";

    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    protected override void PrepareWriteConnection(DbConnection connection)
    {
        Execute(connection, null, "PRAGMA journal_mode=WAL");
        Execute(connection, null, "PRAGMA synchronous=FULL");
        Execute(connection, null, "PRAGMA busy_timeout=10000");
        Execute(connection, null, "PRAGMA foreign_keys=ON");
        // The writer keeps the player rows' pages in memory; the ledger and recall only grow at their ends, so a
        // larger cache would fill with their pages and the server's memory with it (16 MiB a shard).
        Execute(connection, null, "PRAGMA cache_size=-16384");
        // No checkpoint inside a commit: copying the log into the file and syncing it held up every play
        // of that batch. The store's checkpointer thread does it beside the writer instead.
        Execute(connection, null, "PRAGMA wal_autocheckpoint=0");
    }

    /// <summary>
    /// Copies the write-ahead log back into the database file on its own connection and thread, so that the
    /// writer only ever appends to the log and syncs it. PASSIVE never waits for the writer or the readers;
    /// once the log has been copied whole, the writer's next transaction starts the log over from the top.
    /// </summary>
    sealed class Checkpointer
    {
        // Once a second: more often, the files are synced that much more often and each small copy lengthens the
        // commits beside it more than a larger copy does.
        static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);
        // 16 MiB of log in 4 KiB pages.
        const long LogBoundPages = 4096;
        readonly SqliteGameStore _store;
        readonly Thread _thread;
        readonly ManualResetEventSlim _stop = new();

        public Checkpointer(SqliteGameStore store)
        {
            _store = store;
            _thread = new Thread(Run) { IsBackground = true, Name = "brakmar-checkpoint", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }

        public void Stop()
        {
            _stop.Set();
            _thread.Join(TimeSpan.FromSeconds(30));
        }

        void Run()
        {
            SqliteConnection? connection = null;
            try
            {
                // Shards started together would sync their files all at the same moment; spread them out.
                var wait = TimeSpan.FromMilliseconds(Random.Shared.Next(1, (int)Interval.TotalMilliseconds + 1));
                while (true)
                {
                    var stopping = _stop.Wait(wait);
                    wait = Interval;
                    try
                    {
                        if (connection is null)
                        {
                            connection = new SqliteConnection(new SqliteConnectionStringBuilder(_store._connectionString) { Pooling = false }.ToString());
                            connection.Open();
                            Execute(connection, null, "PRAGMA busy_timeout=10000");
                            Execute(connection, null, "PRAGMA synchronous=FULL");
                            Execute(connection, null, "PRAGMA wal_autocheckpoint=0");
                        }
                        // At stop the whole log goes back into the file, so a copied data directory is complete.
                        if (stopping) Checkpoint(connection, "TRUNCATE");
                        // Under steady load the writer commits while a PASSIVE copy runs, so the log is never
                        // copied whole and never starts over. Past a bound, RESTART copies the little that is
                        // left while holding the writer back for a moment, and the log starts over.
                        else if (Checkpoint(connection, "PASSIVE") > LogBoundPages) Checkpoint(connection, "RESTART");
                    }
                    catch (Exception e) when (e is SqliteException or InvalidOperationException)
                    {
                        _store.Logger.LogWarning(e, "Checkpoint of {Path} failed", _store.DatabasePath);
                        connection?.Dispose();
                        connection = null;
                    }
                    if (stopping) return;
                }
            }
            finally
            {
                connection?.Dispose();
            }
        }

        /// <summary>Runs one checkpoint; returns the log's length in pages.</summary>
        long Checkpoint(SqliteConnection connection, string mode)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"PRAGMA wal_checkpoint({mode})";
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return 0;
            var log = reader.GetInt64(1);
            var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            _store.Checkpoints.Add(ticks, log, reader.GetInt64(0) != 0, mode == "RESTART");
            _store.Metrics?.Checkpoint((double)ticks / System.Diagnostics.Stopwatch.Frequency, mode);
            return log;
        }
    }

    protected override long? NextRecallId() => Interlocked.Increment(ref _lastRecallId);

    // From the player's newest record (or the one before @before) back along the chain, at most @n records.
    protected override string RecallPageSql(bool before) =>
        "WITH RECURSIVE chain(id, n) AS (" +
        (before ? "SELECT prev_id, 1 FROM recall WHERE id = @before AND player_id = @p" : "SELECT last_recall_id, 1 FROM players WHERE id = @p") +
        " UNION ALL SELECT r.prev_id, chain.n + 1 FROM recall r JOIN chain ON r.id = chain.id WHERE chain.n < @n) " +
        $"SELECT {Prefixed(RecallColumns, "r")} FROM chain JOIN recall r ON r.id = chain.id WHERE r.player_id = @p AND @n > 0 ORDER BY r.id DESC";

    /// <summary>How far back a look-up by play id follows a player's chain.</summary>
    public const int PlayIdSearchDepth = 10_000;

    protected override string RecallByPlayIdSql =>
        "WITH RECURSIVE chain(id, n) AS (SELECT last_recall_id, 1 FROM players WHERE id = @p " +
        $"UNION ALL SELECT r.prev_id, chain.n + 1 FROM recall r JOIN chain ON r.id = chain.id WHERE chain.n < {PlayIdSearchDepth}) " +
        $"SELECT {Prefixed(RecallColumns, "r")} FROM chain JOIN recall r ON r.id = chain.id WHERE r.player_id = @p AND r.play_id = @k " +
        "ORDER BY r.id DESC LIMIT 1";

    // Back along the chain from the newest record while the records are young enough.
    protected override string RecallSinceSql =>
        "WITH RECURSIVE chain(id, n) AS (SELECT last_recall_id, 1 FROM players WHERE id = @p " +
        $"UNION ALL SELECT r.prev_id, chain.n + 1 FROM recall r JOIN chain ON r.id = chain.id WHERE r.at_ms >= @since AND chain.n < {SummaryDepth}) " +
        "SELECT COUNT(*), COALESCE(SUM(r.stake_coins), 0), COALESCE(SUM(r.stake_bonos), 0), COALESCE(SUM(r.prize_coins), 0), " +
        "COALESCE(SUM(r.prize_bonos), 0) FROM chain JOIN recall r ON r.id = chain.id WHERE r.player_id = @p AND r.at_ms >= @since";

    static string Prefixed(string columns, string alias) => string.Join(", ", columns.Split(", ").Select(c => alias + "." + c));


    protected override string LockSuffix => "";

    protected override LaneWriter CreateLaneWriter(DbConnection connection) => new RawWriter((SqliteConnection)connection);

    /// <summary>
    /// The writer's three statements, prepared once on its connection's handle and bound straight from the rows: the
    /// provider's commands allocate a binder per parameter, a boxed number and a UTF-8 copy of every text per execution.
    /// A recall record's reply is bound from its own bytes.
    /// </summary>
    sealed class RawWriter : LaneWriter
    {
        const string UpdateSql =
            "UPDATE players SET coins = ?1, bonos_units = ?2, machine_state = ?3, last_play_ms = ?4, last_recurring_ms = ?5, " +
            "visits = ?6, plays = ?7, buys = ?8, suspended = ?10, last_visit_ms = ?11, last_recall_id = ?12 WHERE id = ?9";
        const string LedgerSql =
            "INSERT INTO ledger (player_id, at_ms, reason, coins_delta, bonos_delta, coins_after, bonos_after) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7)";
        const string RecallSql =
            "INSERT INTO recall (id, player_id, at_ms, play_id, kind, feature, choice, bet, stake_coins, stake_bonos, prize_coins, " +
            "prize_bonos, coins_after, bonos_after, prev_id, reply) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14, ?15, ?16)";

        readonly sqlite3 _db;
        readonly SqliteConnection _connection;
        readonly sqlite3_stmt _update, _ledger, _recall, _begin, _commit, _rollback;
        byte[] _text = new byte[4096];

        public RawWriter(SqliteConnection connection)
        {
            _db = connection.Handle!;
            _connection = connection;
            _update = Prepare(UpdateSql);
            _ledger = Prepare(LedgerSql);
            _recall = Prepare(RecallSql);
            _begin = Prepare("BEGIN IMMEDIATE");
            _commit = Prepare("COMMIT");
            _rollback = Prepare("ROLLBACK");
        }

        // A batch's transaction on the handle: the provider's makes two commands, their readers and a rollback hook
        // for every batch, which at a few plays a batch came to a twentieth of a play's bytes.
        public override DbTransaction Begin(SqlGameStore store, DbConnection connection)
        {
            // busy_timeout waits 10 s for the write lock each time; the provider's own transaction waited 30 in all.
            var rc = raw.SQLITE_BUSY;
            for (var tries = 0; tries < 3 && rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED; tries++)
            {
                rc = raw.sqlite3_step(_begin);
                raw.sqlite3_reset(_begin);
            }
            if (rc != raw.SQLITE_DONE) Check(rc);
            return new BatchTransaction(this);
        }

        /// <summary>The open BEGIN IMMEDIATE of a batch: COMMIT when committed, ROLLBACK when disposed before that.</summary>
        sealed class BatchTransaction(RawWriter writer) : HandleTransaction
        {
            bool _ended;
            protected override DbConnection DbConnection => writer._connection;
            public override System.Data.IsolationLevel IsolationLevel => System.Data.IsolationLevel.Serializable;

            public override void Commit()
            {
                writer.Step(writer._commit);
                _ended = true;
            }

            public override void Rollback()
            {
                _ended = true;
                // An error may have rolled the transaction back already.
                if (raw.sqlite3_get_autocommit(writer._db) == 0) writer.Step(writer._rollback);
            }

            protected override void Dispose(bool disposing)
            {
                if (disposing && !_ended) Rollback();
                base.Dispose(disposing);
            }
        }

        sqlite3_stmt Prepare(string sql)
        {
            Check(raw.sqlite3_prepare_v2(_db, sql, out var statement));
            return statement;
        }

        public override void Write(DbTransaction transaction, Dictionary<string, PlayerRecord>.ValueCollection rows, IReadOnlyList<LedgerEntry> ledger,
            IReadOnlyList<StagedRecall> recall)
        {
            foreach (var row in rows)
            {
                Int64(_update, 1, row.Coins);
                Int64(_update, 2, row.BonosUnits);
                Json(_update, 3, row.MachineState);
                Int64(_update, 4, row.LastPlayAt?.ToUnixTimeMilliseconds());
                Int64(_update, 5, row.LastRecurringAt?.ToUnixTimeMilliseconds());
                Int64(_update, 6, row.Visits);
                Int64(_update, 7, row.Plays);
                Int64(_update, 8, row.Buys);
                Int64(_update, 9, row.RowId);
                Int64(_update, 10, row.Suspended ? 1 : 0);
                Int64(_update, 11, row.LastVisitAt?.ToUnixTimeMilliseconds());
                Int64(_update, 12, row.LastRecallId);
                Step(_update);
                if (raw.sqlite3_changes(_db) != 1) throw new InvalidOperationException($"Player row {row.RowId} vanished during a write.");
            }
            for (var i = 0; i < ledger.Count; i++)
            {
                var e = ledger[i];
                Int64(_ledger, 1, e.Player);
                Int64(_ledger, 2, e.At);
                Text(_ledger, 3, e.Move.Reason);
                Int64(_ledger, 4, e.Move.CoinsDelta);
                Int64(_ledger, 5, e.Move.BonosUnitsDelta);
                Int64(_ledger, 6, e.CoinsAfter);
                Int64(_ledger, 7, e.BonosAfter);
                Step(_ledger);
            }
            for (var i = 0; i < recall.Count; i++)
            {
                var r = recall[i];
                Int64(_recall, 1, r.Id);
                Int64(_recall, 2, r.Player);
                Int64(_recall, 3, r.At);
                Text(_recall, 4, r.Write.PlayId);
                Text(_recall, 5, r.Write.Kind);
                Text(_recall, 6, r.Write.Feature);
                Text(_recall, 7, r.Write.Choice);
                Int64(_recall, 8, r.Write.Bet);
                Int64(_recall, 9, r.StakeCoins);
                Int64(_recall, 10, r.StakeBonos);
                Int64(_recall, 11, r.PrizeCoins);
                Int64(_recall, 12, r.PrizeBonos);
                Int64(_recall, 13, r.CoinsAfter);
                Int64(_recall, 14, r.BonosAfter);
                Int64(_recall, 15, r.Previous);
                Check(raw.sqlite3_bind_blob(_recall, 16, r.Write.Reply.Span));
                Step(_recall);
            }
        }

        void Int64(sqlite3_stmt statement, int index, long? value) =>
            Check(value is { } v ? raw.sqlite3_bind_int64(statement, index, v) : raw.sqlite3_bind_null(statement, index));

        readonly System.Buffers.ArrayBufferWriter<byte> _json = new(4096);
        System.Text.Json.Utf8JsonWriter? _jsonWriter;

        void Json(sqlite3_stmt statement, int index, StateJson value)
        {
            _json.ResetWrittenCount();
            var writer = _jsonWriter ??= new System.Text.Json.Utf8JsonWriter(_json);
            writer.Reset(_json);
            value.WriteTo(writer);
            writer.Flush();
            Check(raw.sqlite3_bind_text(statement, index, _json.WrittenSpan));
        }

        void Text(sqlite3_stmt statement, int index, string value)
        {
            var most = System.Text.Encoding.UTF8.GetMaxByteCount(value.Length);
            if (most > _text.Length) _text = new byte[Math.Max(most, _text.Length * 2)];
            var length = System.Text.Encoding.UTF8.GetBytes(value, _text);
            // SQLite copies the text (it is bound as transient), so the buffer is free again at once.
            Check(raw.sqlite3_bind_text(statement, index, _text.AsSpan(0, length)));
        }

        void Step(sqlite3_stmt statement)
        {
            var rc = raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
            if (rc != raw.SQLITE_DONE) Check(rc);
        }

        void Check(int rc)
        {
            if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW)) SqliteException.ThrowExceptionForRC(rc, _db);
        }

        public override void Dispose()
        {
            _update.Dispose();
            _ledger.Dispose();
            _recall.Dispose();
            _begin.Dispose();
            _commit.Dispose();
            _rollback.Dispose();
            _jsonWriter?.Dispose();
        }
    }

    protected override DbTransaction BeginWriteTransaction(DbConnection connection) =>
        ((SqliteConnection)connection).BeginTransaction(deferred: false);

    // BEGIN IMMEDIATE already holds the database's write lock.
    protected override void LockForMigration(DbConnection connection, DbTransaction transaction) { }

    protected override IReadOnlyList<(int Version, string[] Statements)> Migrations { get; } =
    [
        (1, [
            """
            CREATE TABLE players (
                id INTEGER PRIMARY KEY,
                code TEXT NOT NULL UNIQUE,
                push_id TEXT NOT NULL UNIQUE,
                device_id TEXT NOT NULL,
                coins INTEGER NOT NULL CHECK (coins >= 0),
                bonos_units INTEGER NOT NULL CHECK (bonos_units >= 0),
                machine_state TEXT NOT NULL,
                created_ms INTEGER NOT NULL,
                last_play_ms INTEGER,
                last_recurring_ms INTEGER,
                visits INTEGER NOT NULL DEFAULT 0,
                buys INTEGER NOT NULL DEFAULT 0,
                plays INTEGER NOT NULL DEFAULT 0)
            """,
            """
            CREATE TABLE ledger (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                at_ms INTEGER NOT NULL,
                reason TEXT NOT NULL,
                coins_delta INTEGER NOT NULL,
                bonos_delta INTEGER NOT NULL,
                coins_after INTEGER NOT NULL,
                bonos_after INTEGER NOT NULL)
            """,
            "CREATE INDEX ledger_by_player ON ledger (player_id, id)",
            """
            CREATE TABLE notifications (
                id TEXT PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                type TEXT NOT NULL,
                prize INTEGER NOT NULL,
                properties TEXT NOT NULL,
                created_ms INTEGER NOT NULL)
            """,
            "CREATE INDEX notifications_by_player ON notifications (player_id, created_ms)",
        ]),
        // The ledger stays in time order only: a per-player index dirties one random page per play and cost
        // about two thirds of the write throughput. A player's ledger is read by a scan (operators, tests).
        (2, ["DROP INDEX IF EXISTS ledger_by_player"]),
        // The shop and the daily streak.
        (3, [
            """
            CREATE TABLE purchase_tokens (
                token TEXT PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                rate INTEGER NOT NULL,
                product_id TEXT NOT NULL,
                offer_id TEXT NOT NULL,
                coins INTEGER NOT NULL,
                created_ms INTEGER NOT NULL,
                expires_ms INTEGER NOT NULL,
                order_id TEXT)
            """,
            "CREATE INDEX purchase_tokens_by_player ON purchase_tokens (player_id, expires_ms)",
            """
            CREATE TABLE purchases (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                at_ms INTEGER NOT NULL,
                result TEXT NOT NULL,
                order_id TEXT,
                token TEXT,
                product_id TEXT,
                coins INTEGER NOT NULL,
                delayed INTEGER NOT NULL,
                reason TEXT NOT NULL)
            """,
            // At most one completed purchase per order and per token, whatever the code above gets wrong.
            "CREATE UNIQUE INDEX purchases_once_per_order ON purchases (order_id) WHERE result IN ('credited', 'restored')",
            "CREATE UNIQUE INDEX purchases_once_per_token ON purchases (token) WHERE result IN ('credited', 'restored')",
            "CREATE INDEX purchases_by_player ON purchases (player_id, id)",
            """
            CREATE TABLE daily_visits (
                player_id INTEGER PRIMARY KEY REFERENCES players(id),
                last_day INTEGER NOT NULL,
                streak INTEGER NOT NULL)
            """,
        ]),
        // Game recall, the operator's suspension, the last visit, and what purchases cost. A player's records are
        // chained, newest first, from the player's row: a per-player index dirtied one more random page per play
        // (it doubled the log written per play), while the chain rides on the row update every play makes.
        (4, [
            "ALTER TABLE players ADD COLUMN suspended INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE players ADD COLUMN last_visit_ms INTEGER",
            "ALTER TABLE players ADD COLUMN last_recall_id INTEGER",
            """
            CREATE TABLE recall (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                at_ms INTEGER NOT NULL,
                play_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                feature TEXT NOT NULL,
                choice TEXT NOT NULL,
                bet INTEGER NOT NULL,
                stake_coins INTEGER NOT NULL,
                stake_bonos INTEGER NOT NULL,
                prize_coins INTEGER NOT NULL,
                prize_bonos INTEGER NOT NULL,
                coins_after INTEGER NOT NULL,
                bonos_after INTEGER NOT NULL,
                prev_id INTEGER,
                reply BLOB NOT NULL)
            """,
            "ALTER TABLE purchase_tokens ADD COLUMN price_cents INTEGER",
            "ALTER TABLE purchases ADD COLUMN price_cents INTEGER",
        ]),
    ];
}

/// <summary>What the checkpointer did: how often, how long the longest took, the longest log it found.</summary>
public sealed class CheckpointCounters
{
    long _runs, _busy, _restarts, _ticks, _maxTicks, _maxLog;

    internal void Add(long ticks, long logPages, bool busy, bool restart)
    {
        Interlocked.Increment(ref _runs);
        if (restart) Interlocked.Increment(ref _restarts);
        if (busy) Interlocked.Increment(ref _busy);
        Interlocked.Add(ref _ticks, ticks);
        if (ticks > Interlocked.Read(ref _maxTicks)) Interlocked.Exchange(ref _maxTicks, ticks);
        if (logPages > Interlocked.Read(ref _maxLog)) Interlocked.Exchange(ref _maxLog, logPages);
    }

    public long Runs => Interlocked.Read(ref _runs);
    public long LongestLogPages => Interlocked.Read(ref _maxLog);

    static double Millis(long ticks) => ticks * 1e3 / System.Diagnostics.Stopwatch.Frequency;

    public override string ToString() =>
        $"{Runs} checkpoints ({Interlocked.Read(ref _restarts)} restarting the log, {Interlocked.Read(ref _busy)} busy), average {(Runs == 0 ? 0 : Millis(Interlocked.Read(ref _ticks)) / Runs):F2} ms, " +
        $"longest {Millis(Interlocked.Read(ref _maxTicks)):F1} ms, longest log {LongestLogPages} pages";
}
