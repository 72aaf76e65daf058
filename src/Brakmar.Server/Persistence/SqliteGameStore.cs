using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brakmar.Server.Persistence;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with synchronous=FULL, so a committed play survives a power
/// cut. SQLite has a single writer, so there is one write lane; readers run beside it on pooled connections.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    readonly string _connectionString;
    readonly FileStream? _writerLock;

    public SqliteGameStore(string connectionString, int maxBatch, TimeProvider clock, ILogger logger)
        : base(lanes: 1, maxBatch, clock, logger)
    {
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

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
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
        // The writer touches player rows and ledger index pages all over the file; keep them in memory.
        Execute(connection, null, "PRAGMA cache_size=-65536");
    }

    protected override string LockSuffix => "";

    protected override string LedgerFromJsonSql =>
        "INSERT INTO ledger (player_id, at_ms, reason, coins_delta, bonos_delta, coins_after, bonos_after) " +
        "SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), json_extract(value, '$[2]'), json_extract(value, '$[3]'), " +
        "json_extract(value, '$[4]'), json_extract(value, '$[5]'), json_extract(value, '$[6]') FROM json_each(@rows)";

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
    ];
}
