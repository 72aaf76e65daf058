/*
 * Supplies the PostgreSQL side of SqlGameStore: connections from one data source, row locks, row
 * versions, the batch writer and the schema migrations. ArrayWriter spreads a batch's player rows,
 * ledger entries and recall records over parallel lists, which stay bound as array parameters to
 * two prepared statements. WriteConditionally runs one of them without a transaction of its own
 * and reports the rows whose version still held; Write runs the other in the caller's transaction
 * and requires every row to be updated. Both fill the same lists, so a writer handles one batch at
 * a time. Positions in the lists and the $n numbers in the SQL must agree.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brakmar.Server.Persistence;

/// <summary>
/// The store for several server instances, with several write lanes per instance. Plays decided early are written in
/// one statement per batch on condition that each row's version is unchanged; everything else takes row locks
/// (SELECT ... FOR UPDATE), which keep each player's plays in order across instances.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>
    /// Every connection of this store comes from here, the one in Started included, so it is
    /// disposed last.
    /// </summary>
    readonly NpgsqlDataSource _dataSource;

    public PostgresGameStore(string connectionString, int lanes, int maxBatch, TimeProvider clock, ILogger logger)
        : base(lanes, maxBatch, clock, logger)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string Provider => "PostgreSQL";

    // An acknowledged play survives a crash of the database's machine only if its commit waited for the log on disk.
    protected override void Started()
    {
        // The check only warns. A failure to connect or to read a setting is logged below and does
        // not leave the method; exceptions of other kinds do.
        try
        {
            using var connection = _dataSource.OpenConnection();
            foreach (var setting in new[] { "fsync", "synchronous_commit", "full_page_writes" })
            {
                // The setting's name is put into the text because SHOW takes no parameters; the
                // names come only from the literal array above.
                using var cmd = new NpgsqlCommand($"SHOW {setting}", connection);
                var value = cmd.ExecuteScalar() as string;
                // Only "off" is reported. synchronous_commit has other values too, such as "local"
                // or "remote_write", which still wait for the local log flush and so pass without
                // a warning.
                if (value == "off")
                    Logger.LogWarning("PostgreSQL runs with {Setting} = {Value}: acknowledged plays may be lost if its machine loses power", setting, value);
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            Logger.LogWarning("Could not read PostgreSQL's durability settings: {Reason}", e.Message);
        }
    }

    /// <summary>
    /// The connection is handed out closed; whoever asks for it opens it. Started uses
    /// OpenConnection instead because it needs one at once.
    /// </summary>
    protected override DbConnection CreateConnection() => _dataSource.CreateConnection();

    /// <summary>
    /// Under READ COMMITTED, a locking read that had to wait returns the row as the previous holder
    /// committed it, so a decision made on it starts from current balances.
    /// </summary>
    protected override string LockSuffix => " FOR UPDATE";

    // Any write of a row, whoever makes it, gives it a new xmin: the version a conditional write checks.
    protected override string VersionColumn => "xmin::text::bigint";

    protected override bool ConditionalWrites => true;

    /// <summary>
    /// The cast holds for connections made by CreateConnection, which come from the Npgsql data
    /// source.
    /// </summary>
    protected override LaneWriter CreateLaneWriter(DbConnection connection) => new ArrayWriter((NpgsqlConnection)connection);

    /// <summary>
    /// A lane's batch in one prepared statement over arrays, whatever its size. On condition: the rows whose version is
    /// unchanged are locked in code order (as the locking way takes them, so two instances never wait on each other
    /// in a cycle), updated, and their ledger rows and recall records inserted in the order the plays made them; it
    /// returns the ids written and their new versions. Under the lane's locks: every row is updated and every ledger
    /// row and record inserted.
    /// </summary>
    sealed class ArrayWriter : LaneWriter
    {
        /// <summary>
        /// Turns the parallel arrays back into one row per player. The arrays must have equal
        /// lengths, since unnest fills a shorter one with NULLs. $18 and $19 stand out of sequence
        /// because the ledger arrays take $11 to $17. The trailing comma lets the next CTE follow
        /// directly.
        /// </summary>
        const string Rows = """
            WITH w AS (
                SELECT * FROM unnest($1::bigint[], $2::bigint[], $3::bigint[], $4::bigint[], $5::bytea[], $6::bigint[],
                                     $7::bigint[], $8::bigint[], $9::bigint[], $10::bigint[], $18::boolean[], $19::bigint[])
                    AS w(id, expected, coins, bonos, state, last_play, last_recurring, visits, plays, buys, suspended, last_visit)),
            """;

        /// <summary>
        /// Has no FROM or WHERE of its own: each statement that embeds it adds them, and leaving
        /// them out would not compile as SQL because w would be unknown. The state arrives as UTF-8
        /// bytes and is decoded here for its TEXT column.
        /// </summary>
        const string Update = """
                UPDATE players p SET coins = w.coins, bonos_units = w.bonos, machine_state = convert_from(w.state, 'UTF8'), last_play_ms = w.last_play,
                    last_recurring_ms = w.last_recurring, visits = w.visits, plays = w.plays, buys = w.buys,
                    suspended = w.suspended, last_visit_ms = w.last_visit
            """;

        /// <summary>
        /// The ordinality n is the entry's place in the list, and ordering by it gives the identity
        /// ids the same order. LedgerAudit sums by id, so this matters: from a balance of 10, moves
        /// +5 and -3 leave 15 and 12; inserted the other way round, the -3 row would have a running
        /// sum of 7 against its balance-after of 12.
        /// </summary>
        const string Ledger = """
                INSERT INTO ledger (player_id, at_ms, reason, coins_delta, bonos_delta, coins_after, bonos_after)
                SELECT e.player, e.at, e.reason, e.coins, e.bonos, e.coins_after, e.bonos_after
                FROM unnest($11::bigint[], $12::bigint[], $13::text[], $14::bigint[], $15::bigint[], $16::bigint[], $17::bigint[])
                    WITH ORDINALITY AS e(player, at, reason, coins, bonos, coins_after, bonos_after, n)
            """;

        /// <summary>
        /// Numbered by n like the ledger entries, so a player's record ids follow the order of the
        /// plays.
        /// </summary>
        const string Recall = """
                INSERT INTO recall (player_id, at_ms, play_id, kind, feature, choice, bet, stake_coins, stake_bonos, prize_coins,
                    prize_bonos, coins_after, bonos_after, reply)
                SELECT r.player, r.at, r.play_id, r.kind, r.feature, r.choice, r.bet, r.sc, r.sb, r.pc, r.pb, r.ca, r.ba, r.reply
                FROM unnest($20::bigint[], $21::bigint[], $22::text[], $23::text[], $24::text[], $25::text[], $26::bigint[], $27::bigint[],
                            $28::bigint[], $29::bigint[], $30::bigint[], $31::bigint[], $32::bigint[], $33::bytea[])
                    WITH ORDINALITY AS r(player, at, play_id, kind, feature, choice, bet, sc, sb, pc, pb, ca, ba, reply, n)
            """;

        /// <summary>
        /// k locks the rows whose xmin still equals the expected version; if a row changes while k
        /// waits for its lock, PostgreSQL checks the condition again and drops it. u updates only
        /// what k kept, and l and r insert only for players in u, so a stale player gets no row,
        /// ledger entry or record while the others in the batch are still written. The xmin
        /// returned is the one this update gave the row. l and r run although the final SELECT
        /// reads only u.
        /// </summary>
        const string ConditionalSql = Rows + $"""
            k AS (
                SELECT p.id FROM players p JOIN w ON p.id = w.id AND p.xmin::text::bigint = w.expected
                ORDER BY p.code FOR UPDATE OF p),
            u AS (
            {Update}
                FROM w WHERE p.id = w.id AND p.id IN (SELECT id FROM k)
                RETURNING p.id, p.xmin::text::bigint AS version),
            l AS (
            {Ledger}
                WHERE e.player IN (SELECT id FROM u)
                ORDER BY e.n),
            r AS (
            {Recall}
                WHERE r.player IN (SELECT id FROM u)
                ORDER BY r.n)
            SELECT id, version FROM u
            """;

        /// <summary>
        /// Makes no version check, as the caller already holds the row locks; w.expected is carried
        /// but not compared. The count of updated rows lets Write notice a missing player.
        /// </summary>
        const string LockedSql = Rows + $"""
            u AS (
            {Update}
                FROM w WHERE p.id = w.id
                RETURNING p.id),
            l AS (
            {Ledger}
                ORDER BY e.n),
            r AS (
            {Recall}
                ORDER BY r.n)
            SELECT count(*) FROM u
            """;

        /// <summary>
        /// Both commands are bound to the same list objects, so one filling serves whichever is
        /// run.
        /// </summary>
        readonly NpgsqlCommand _conditional, _locked;
        /// <summary>
        /// Index i in each of these lists, and in _state, _lastPlay, _lastRecurring, _suspended and
        /// _lastVisit, belongs to the same player row. Add is the place that must append to them
        /// all.
        /// </summary>
        readonly List<long> _id = [], _expected = [], _coins = [], _bonos = [], _visits = [], _plays = [], _buys = [];
        // The states' UTF-8 text, one after the other in one buffer, sent as slices of it.
        readonly List<ReadOnlyMemory<byte>> _state = [];
        /// <summary>
        /// Starts at 64 KB and grows when needed. Clear resets only the written count, so later
        /// batches reuse the memory.
        /// </summary>
        readonly System.Buffers.ArrayBufferWriter<byte> _json = new(64 * 1024);
        /// <summary>
        /// The offset in _json where each state ends; each state starts where the one before it
        /// ended.
        /// </summary>
        readonly List<int> _ends = [];
        /// <summary>
        /// Made for the first row and then reused through Reset for each later one.
        /// </summary>
        System.Text.Json.Utf8JsonWriter? _jsonWriter;
        /// <summary>
        /// Null goes to the database as NULL: the player has no such moment yet.
        /// </summary>
        readonly List<long?> _lastPlay = [], _lastRecurring = [];
        /// <summary>
        /// These lists and _reason have one entry per ledger movement, not per player, so a player
        /// may appear several times or not at all.
        /// </summary>
        readonly List<long> _player = [], _at = [], _coinsDelta = [], _bonosDelta = [], _coinsAfter = [], _bonosAfter = [];
        readonly List<string> _reason = [];
        readonly List<bool> _suspended = [];
        readonly List<long?> _lastVisit = [];
        /// <summary>
        /// The lists starting with _r have one entry per recall record and share their index.
        /// </summary>
        readonly List<long> _rPlayer = [], _rAt = [], _rBet = [], _rStakeCoins = [], _rStakeBonos = [], _rPrizeCoins = [], _rPrizeBonos = [],
            _rCoinsAfter = [], _rBonosAfter = [];
        readonly List<string> _rPlayId = [], _rKind = [], _rFeature = [], _rChoice = [];
        readonly List<byte[]> _rReply = [];
        /// <summary>
        /// Each statement is prepared on its first use, and the flag is set only after Prepare has
        /// returned, so a failed attempt is repeated with the next batch.
        /// </summary>
        bool _conditionalPrepared, _lockedPrepared;

        public ArrayWriter(NpgsqlConnection connection)
        {
            // Field initialisers run before this body, so the lists already exist when Bound takes
            // them.
            _conditional = Bound(new NpgsqlCommand(ConditionalSql, connection));
            _locked = Bound(new NpgsqlCommand(LockedSql, connection));
        }

        // The lists are bound once and refilled for every batch.
        NpgsqlCommand Bound(NpgsqlCommand command)
        {
            // The order here is the numbering in the SQL: _id is $1, _player $11, _suspended $18,
            // _rPlayer $20 and _rReply $33. Most elements are long, so two swapped lists would
            // write wrong columns without a type error. A new parameter is best added at the end,
            // or the numbers after it all shift.
            foreach (var list in new object[]
                     {
                         _id, _expected, _coins, _bonos, _state, _lastPlay, _lastRecurring, _visits, _plays, _buys,
                         _player, _at, _reason, _coinsDelta, _bonosDelta, _coinsAfter, _bonosAfter, _suspended, _lastVisit,
                         _rPlayer, _rAt, _rPlayId, _rKind, _rFeature, _rChoice, _rBet, _rStakeCoins, _rStakeBonos, _rPrizeCoins,
                         _rPrizeBonos, _rCoinsAfter, _rBonosAfter, _rReply,
                     })
                command.Parameters.Add(new NpgsqlParameter { Value = list });
            return command;
        }

        /// <summary>
        /// Runs inside the caller's transaction and leaves the commit to it. An exception here must
        /// lead to a rollback, since the statement may already have inserted ledger rows.
        /// </summary>
        public override void Write(DbTransaction transaction, Dictionary<string, PlayerRecord>.ValueCollection rows, IReadOnlyList<LedgerEntry> ledger,
            IReadOnlyList<StagedRecall> recall)
        {
            // Must come before Add, because Fill begins by clearing every list.
            Fill(ledger, recall);
            // The 0 only keeps the version array as long as the others; LockedSql does not compare
            // it.
            foreach (var row in rows) Add(row, 0);
            SliceStates();
            // The command outlives the batch, while each batch brings its own transaction.
            _locked.Transaction = (NpgsqlTransaction)transaction;
            if (!_lockedPrepared) { _locked.Prepare(); _lockedPrepared = true; }
            var updated = Convert.ToInt64(_locked.ExecuteScalar());
            // With 5 rows sent and 4 updated, this reports 1 vanished row and stops the batch
            // before the caller can commit it.
            if (updated != rows.Count) throw new InvalidOperationException($"{rows.Count - updated} player row(s) vanished during a write.");
            Clear();
        }

        /// <summary>
        /// The single statement is its own implicit transaction, so all it writes is committed
        /// together or not at all. Rows that were stale raise no error: they are simply absent from
        /// written. For example, with expected versions 700 and 701 where the second row is now at
        /// 705, only the first row's id is added, with its new version.
        /// </summary>
        public override void WriteConditionally(IReadOnlyList<(PlayerRecord Row, long ExpectedVersion)> rows, IReadOnlyList<LedgerEntry> ledger,
            IReadOnlyList<StagedRecall> recall, Dictionary<long, long> written)
        {
            Fill(ledger, recall);
            foreach (var (row, expected) in rows) Add(row, expected);
            SliceStates();
            if (!_conditionalPrepared) { _conditional.Prepare(); _conditionalPrepared = true; }
            // The reader is closed before Clear and before the connection can run another command.
            using (var reader = _conditional.ExecuteReader())
                while (reader.Read()) written[reader.GetInt64(0)] = reader.GetInt64(1);
            Clear();
        }

        void Add(PlayerRecord row, long expected)
        {
            // The key in this database, not the public Id. The Player of ledger and recall entries
            // must be the same key, because ConditionalSql matches them against the updated ids
            // and their tables reference players(id).
            _id.Add(row.RowId);
            _expected.Add(expected);
            _coins.Add(row.Coins);
            _bonos.Add(row.BonosUnits);
            var writer = _jsonWriter ??= new System.Text.Json.Utf8JsonWriter(_json);
            // A Utf8JsonWriter holds one document at a time; Reset lets it begin another top-level
            // value, appended after the earlier ones in the buffer.
            writer.Reset(_json);
            row.MachineState.WriteTo(writer);
            // The writer keeps bytes back until it is flushed; without this, WrittenCount would
            // fall short and the state would be cut in the wrong place.
            writer.Flush();
            _ends.Add(_json.WrittenCount);
            _lastPlay.Add(row.LastPlayAt?.ToUnixTimeMilliseconds());
            _lastRecurring.Add(row.LastRecurringAt?.ToUnixTimeMilliseconds());
            _visits.Add(row.Visits);
            _plays.Add(row.Plays);
            _buys.Add(row.Buys);
            _suspended.Add(row.Suspended);
            _lastVisit.Add(row.LastVisitAt?.ToUnixTimeMilliseconds());
        }

        // Taken once every state is written: the buffer may move while it grows.
        void SliceStates()
        {
            var memory = _json.WrittenMemory;
            // With ends 120 and 300 the slices are 0..120 and 120..300: the loop step sets start
            // to the end just used and then advances i.
            for (int i = 0, start = 0; i < _ends.Count; start = _ends[i++]) _state.Add(memory[start.._ends[i]]);
        }

        /// <summary>
        /// Copies entries in list order, which the ordinality in the SQL turns into id order.
        /// Player rows are added afterwards by the caller.
        /// </summary>
        void Fill(IReadOnlyList<LedgerEntry> ledger, IReadOnlyList<StagedRecall> recall)
        {
            // A batch that threw never reached its own Clear; this keeps its entries out of the
            // next one.
            Clear();
            for (var i = 0; i < ledger.Count; i++)
            {
                var e = ledger[i];
                _player.Add(e.Player);
                _at.Add(e.At);
                _reason.Add(e.Move.Reason);
                _coinsDelta.Add(e.Move.CoinsDelta);
                _bonosDelta.Add(e.Move.BonosUnitsDelta);
                _coinsAfter.Add(e.CoinsAfter);
                _bonosAfter.Add(e.BonosAfter);
            }
            for (var i = 0; i < recall.Count; i++)
            {
                var r = recall[i];
                _rPlayer.Add(r.Player);
                _rAt.Add(r.At);
                _rPlayId.Add(r.Write.PlayId);
                _rKind.Add(r.Write.Kind);
                _rFeature.Add(r.Write.Feature);
                _rChoice.Add(r.Write.Choice);
                _rBet.Add(r.Write.Bet);
                _rStakeCoins.Add(r.StakeCoins);
                _rStakeBonos.Add(r.StakeBonos);
                _rPrizeCoins.Add(r.PrizeCoins);
                _rPrizeBonos.Add(r.PrizeBonos);
                _rCoinsAfter.Add(r.CoinsAfter);
                _rBonosAfter.Add(r.BonosAfter);
                // An array parameter sends whole arrays: the pooled reply is copied to its own length.
                _rReply.Add(r.Write.Reply.ToArray());
            }
        }

        /// <summary>
        /// Empties the lists in place rather than replacing them, because the parameters hold these
        /// very objects. _state has to be emptied along with _json: its slices point into the
        /// buffer that the next batch overwrites.
        /// </summary>
        void Clear()
        {
            _id.Clear(); _expected.Clear(); _coins.Clear(); _bonos.Clear(); _state.Clear(); _ends.Clear(); _json.ResetWrittenCount();
            _lastPlay.Clear(); _lastRecurring.Clear();
            _visits.Clear(); _plays.Clear(); _buys.Clear();
            _player.Clear(); _at.Clear(); _reason.Clear(); _coinsDelta.Clear(); _bonosDelta.Clear(); _coinsAfter.Clear(); _bonosAfter.Clear();
            _suspended.Clear(); _lastVisit.Clear();
            _rPlayer.Clear(); _rAt.Clear(); _rPlayId.Clear(); _rKind.Clear(); _rFeature.Clear(); _rChoice.Clear(); _rBet.Clear();
            _rStakeCoins.Clear(); _rStakeBonos.Clear(); _rPrizeCoins.Clear(); _rPrizeBonos.Clear(); _rCoinsAfter.Clear(); _rBonosAfter.Clear();
            _rReply.Clear();
        }

        /// <summary>
        /// The connection was passed in and is not disposed here. The JSON writer is null if no
        /// player row was ever added.
        /// </summary>
        public override void Dispose()
        {
            _conditional.Dispose();
            _locked.Dispose();
            _jsonWriter?.Dispose();
        }
    }

    // An error the server reported ended the batch's implicit transaction before its commit.
    protected override bool SurelyRolledBack(Exception error) => error is PostgresException;

    /// <summary>
    /// Each statement sees what was committed before it began, which suits waiting on row locks:
    /// under a stricter level, a row changed during the wait would raise a serialization error
    /// instead.
    /// </summary>
    protected override DbTransaction BeginWriteTransaction(DbConnection connection) =>
        connection.BeginTransaction(IsolationLevel.ReadCommitted);

    /// <summary>
    /// The lock belongs to the transaction and is released at its commit or rollback, so instances
    /// starting together migrate one after another. The key must be the same in every instance.
    /// </summary>
    protected override void LockForMigration(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(7274011)");

    /// <summary>
    /// Statements are in dependency order, with players before the tables that reference it. The
    /// CHECKs on players refuse a negative balance whatever the code does. The partial unique
    /// indexes on purchases allow one credited or restored row per order and per token, while rows
    /// with other results may repeat them, and NULLs do not collide. Databases already at a version
    /// have run its statements, so a schema change belongs in a new, higher version.
    /// </summary>
    protected override IReadOnlyList<(int Version, string[] Statements)> Migrations { get; } =
    [
        (1, [
            """
            CREATE TABLE players (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                code TEXT NOT NULL UNIQUE,
                push_id TEXT NOT NULL UNIQUE,
                device_id TEXT NOT NULL,
                coins BIGINT NOT NULL CHECK (coins >= 0),
                bonos_units BIGINT NOT NULL CHECK (bonos_units >= 0),
                machine_state TEXT NOT NULL,
                created_ms BIGINT NOT NULL,
                last_play_ms BIGINT,
                last_recurring_ms BIGINT,
                visits BIGINT NOT NULL DEFAULT 0,
                buys BIGINT NOT NULL DEFAULT 0,
                plays BIGINT NOT NULL DEFAULT 0)
            """,
            """
            CREATE TABLE ledger (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                at_ms BIGINT NOT NULL,
                reason TEXT NOT NULL,
                coins_delta BIGINT NOT NULL,
                bonos_delta BIGINT NOT NULL,
                coins_after BIGINT NOT NULL,
                bonos_after BIGINT NOT NULL)
            """,
            "CREATE INDEX ledger_by_player ON ledger (player_id, id)",
            """
            CREATE TABLE notifications (
                id TEXT PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                type TEXT NOT NULL,
                prize BIGINT NOT NULL,
                properties TEXT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX notifications_by_player ON notifications (player_id, created_ms)",
        ]),
        // The shop and the daily streak (version 3 as on SQLite; this provider has no version 2).
        (3, [
            """
            CREATE TABLE purchase_tokens (
                token TEXT PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                rate INTEGER NOT NULL,
                product_id TEXT NOT NULL,
                offer_id TEXT NOT NULL,
                coins BIGINT NOT NULL,
                created_ms BIGINT NOT NULL,
                expires_ms BIGINT NOT NULL,
                order_id TEXT)
            """,
            "CREATE INDEX purchase_tokens_by_player ON purchase_tokens (player_id, expires_ms)",
            """
            CREATE TABLE purchases (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                at_ms BIGINT NOT NULL,
                result TEXT NOT NULL,
                order_id TEXT,
                token TEXT,
                product_id TEXT,
                coins BIGINT NOT NULL,
                delayed BIGINT NOT NULL,
                reason TEXT NOT NULL)
            """,
            "CREATE UNIQUE INDEX purchases_once_per_order ON purchases (order_id) WHERE result IN ('credited', 'restored')",
            "CREATE UNIQUE INDEX purchases_once_per_token ON purchases (token) WHERE result IN ('credited', 'restored')",
            "CREATE INDEX purchases_by_player ON purchases (player_id, id)",
            """
            CREATE TABLE daily_visits (
                player_id BIGINT PRIMARY KEY REFERENCES players(id),
                last_day BIGINT NOT NULL,
                streak INTEGER NOT NULL)
            """,
        ]),
        // Game recall, the operator's suspension, the last visit, and what purchases cost.
        (4, [
            "ALTER TABLE players ADD COLUMN suspended BOOLEAN NOT NULL DEFAULT FALSE",
            "ALTER TABLE players ADD COLUMN last_visit_ms BIGINT",
            // The same player columns as SQLite's; records are found here through their index, so it stays empty.
            "ALTER TABLE players ADD COLUMN last_recall_id BIGINT",
            """
            CREATE TABLE recall (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                at_ms BIGINT NOT NULL,
                play_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                feature TEXT NOT NULL,
                choice TEXT NOT NULL,
                bet BIGINT NOT NULL,
                stake_coins BIGINT NOT NULL,
                stake_bonos BIGINT NOT NULL,
                prize_coins BIGINT NOT NULL,
                prize_bonos BIGINT NOT NULL,
                coins_after BIGINT NOT NULL,
                bonos_after BIGINT NOT NULL,
                reply BYTEA NOT NULL)
            """,
            "CREATE INDEX recall_by_player ON recall (player_id, id)",
            "ALTER TABLE purchase_tokens ADD COLUMN price_cents BIGINT",
            "ALTER TABLE purchases ADD COLUMN price_cents BIGINT",
        ]),
    ];

    /// <summary>
    /// The base is disposed while the data source that its connections came from still exists.
    /// </summary>
    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
