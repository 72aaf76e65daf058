/*
 * Supplies the PostgreSQL side of the SQL store: connections, locking, the dialect's write
 * statements and the schema, while SqlGameStore receives the lanes, batch size, clock and logger.
 * Connections all come from one data source, created in the constructor and disposed last. A
 * player's row can be guarded in two ways: by locking it with FOR UPDATE, or by an update that
 * applies only while the row still holds the values read earlier. Migrations run under a
 * database-wide advisory lock, so instances starting together take turns.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brakmar.Server.Persistence;

/// <summary>
/// The store for several server instances: PostgreSQL with row locks (SELECT ... FOR UPDATE) keeping each
/// player's plays in order across instances, and several write lanes per instance.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>
    /// Owned by this store and shared by its lanes; it pools the connections.
    /// </summary>
    readonly NpgsqlDataSource _dataSource;

    public PostgresGameStore(string connectionString, int lanes, int maxBatch, TimeProvider clock, ILogger logger)
        : base(lanes, maxBatch, clock, logger)
    {
        // Only prepares the pool. No connection is opened here, so an unreachable server shows up
        // at first use.
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string Provider => "PostgreSQL";

    // An acknowledged play survives a crash of the database's machine only if its commit waited for the log on disk.
    protected override void Started()
    {
        // This check only warns. A server that cannot be reached or refuses the query is logged
        // below, and the start goes on.
        try
        {
            using var connection = _dataSource.OpenConnection();
            // SHOW takes no parameters, so the name is put into the text; the names come from this
            // fixed list only.
            foreach (var setting in new[] { "fsync", "synchronous_commit", "full_page_writes" })
            {
                using var cmd = new NpgsqlCommand($"SHOW {setting}", connection);
                var value = cmd.ExecuteScalar() as string;
                // Only an exact "off" warns. Other levels of synchronous_commit, such as "local",
                // pass without a message.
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
    /// The connection is returned unopened; the caller opens it, and disposing it gives it back to
    /// the pool.
    /// </summary>
    protected override DbConnection CreateConnection() => _dataSource.CreateConnection();

    /// <summary>
    /// The leading space matters because this is appended to a SELECT. The lock lasts until the
    /// transaction ends, so another instance asking for the same row waits for that commit or
    /// rollback.
    /// </summary>
    protected override string LockSuffix => " FOR UPDATE";

    protected override string LedgerFromJsonSql =>
        "INSERT INTO ledger (player_id, at_ms, reason, coins_delta, bonos_delta, coins_after, bonos_after) " +
        "SELECT (e->>0)::bigint, (e->>1)::bigint, e->>2, (e->>3)::bigint, (e->>4)::bigint, (e->>5)::bigint, (e->>6)::bigint " +
        "FROM json_array_elements(@rows::json) AS e";

    /// <summary>
    /// Writes only if the row still equals the earlier read, held in the parameters ending in 0; if
    /// any of them changed, no row matches and nothing is written. The two times may be NULL, and
    /// NULL = NULL is not true in SQL, so a player without a last play would never match with a
    /// plain equals sign; IS NOT DISTINCT FROM treats two NULLs as equal. The casts give a NULL
    /// parameter a type.
    /// </summary>
    const string ConditionalUpdate =
        "UPDATE players SET coins = @c, bonos_units = @b, machine_state = @s, last_play_ms = @lp, last_recurring_ms = @lr, " +
        "visits = @v, plays = @pl, buys = @bu WHERE id = @id AND coins = @c0 AND bonos_units = @b0 AND machine_state = @s0 " +
        "AND last_play_ms IS NOT DISTINCT FROM @lp0::bigint AND last_recurring_ms IS NOT DISTINCT FROM @lr0::bigint " +
        "AND visits = @v0 AND plays = @pl0 AND buys = @bu0";

    // The ledger rows are inserted from the updated row only, so a row that had changed writes neither; the count of
    // rows inserted tells which. WITH ORDINALITY keeps them in the order the plays made them.
    protected override (string Update, string UpdateWithLedger)? ConditionalWriteSql { get; } = (ConditionalUpdate,
        $"WITH u AS ({ConditionalUpdate} RETURNING id) " +
        "INSERT INTO ledger (player_id, at_ms, reason, coins_delta, bonos_delta, coins_after, bonos_after) " +
        "SELECT u.id, (e.v->>1)::bigint, e.v->>2, (e.v->>3)::bigint, (e.v->>4)::bigint, (e.v->>5)::bigint, (e.v->>6)::bigint " +
        "FROM u, json_array_elements(@rows::json) WITH ORDINALITY AS e(v, n) ORDER BY e.n");

    // An error the server reported ended the batch's implicit transaction before its commit.
    protected override bool SurelyRolledBack(Exception error) => error is PostgresException;

    /// <summary>
    /// Under read committed, a SELECT ... FOR UPDATE that waited for another transaction continues
    /// with the newly committed row. A stricter level would fail with a serialization error
    /// instead.
    /// </summary>
    protected override DbTransaction BeginWriteTransaction(DbConnection connection) =>
        connection.BeginTransaction(IsolationLevel.ReadCommitted);

    /// <summary>
    /// The lock needs no table, so it works on an empty database, and it ends with the transaction.
    /// Every instance must use the same key, or two could migrate at once.
    /// </summary>
    protected override void LockForMigration(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(7274011)");

    /// <summary>
    /// Tables come before those that reference them, so players is first. The statements have no IF
    /// NOT EXISTS and fail if repeated on the same database, so a schema change belongs in a new,
    /// higher version. The CHECKs on players make the database itself refuse a negative balance.
    /// The partial unique indexes on purchases count only credited and restored rows: an order may
    /// have many rows with other results but one completed row, and rows with a NULL order or token
    /// do not collide.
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
    ];

    public override async ValueTask DisposeAsync()
    {
        // The base goes first, while the data source its connections come from is still usable.
        await base.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
