using System.Data.Common;
using System.Diagnostics;

namespace Brakmar.Server.Persistence;

/// <summary>What an audit of the ledger found: every player's ledger must add up to its balance, row by row.</summary>
public sealed record LedgerAuditResult(
    long Players, long LedgerRows, long BalanceMismatches, long RunningSumMismatches, long MismatchedPlayers, double Seconds)
{
    public bool Ok => MismatchedPlayers == 0;

    public static LedgerAuditResult operator +(LedgerAuditResult a, LedgerAuditResult b) => new(
        a.Players + b.Players, a.LedgerRows + b.LedgerRows, a.BalanceMismatches + b.BalanceMismatches,
        a.RunningSumMismatches + b.RunningSumMismatches, a.MismatchedPlayers + b.MismatchedPlayers, a.Seconds + b.Seconds);

    public static readonly LedgerAuditResult Empty = new(0, 0, 0, 0, 0, 0);
}

/// <summary>
/// The ledger audit, in SQL both databases run: a player's balance must equal the sum of its movements, and each
/// row's balance-after must equal the running sum up to it. Reads only; runs beside a serving database.
/// </summary>
public static class LedgerAudit
{
    // Players whose balance differs from the sum of their movements (a player with no rows sums to zero).
    const string BalanceSql = """
        SELECT p.id FROM players p
        LEFT JOIN (SELECT player_id, SUM(coins_delta) AS c, SUM(bonos_delta) AS b FROM ledger GROUP BY player_id) s ON s.player_id = p.id
        WHERE p.coins <> COALESCE(s.c, 0) OR p.bonos_units <> COALESCE(s.b, 0)
        """;

    // Players with a row whose balance-after is not the running sum of the rows up to it, in ledger order.
    const string RunningSql = """
        SELECT DISTINCT player_id FROM (
            SELECT player_id, coins_after, bonos_after,
                   SUM(coins_delta) OVER (PARTITION BY player_id ORDER BY id ROWS UNBOUNDED PRECEDING) AS rc,
                   SUM(bonos_delta) OVER (PARTITION BY player_id ORDER BY id ROWS UNBOUNDED PRECEDING) AS rb
            FROM ledger) r
        WHERE rc <> coins_after OR rb <> bonos_after
        """;

    public static async Task<LedgerAuditResult> RunAsync(DbConnection connection, CancellationToken ct = default)
    {
        var t0 = Stopwatch.GetTimestamp();
        var players = await ScalarAsync(connection, "SELECT COUNT(*) FROM players", ct);
        var rows = await ScalarAsync(connection, "SELECT COUNT(*) FROM ledger", ct);
        var balance = await IdsAsync(connection, BalanceSql, ct);
        var running = await IdsAsync(connection, RunningSql, ct);
        var either = new HashSet<long>(balance);
        either.UnionWith(running);
        return new LedgerAuditResult(players, rows, balance.Count, running.Count, either.Count, Stopwatch.GetElapsedTime(t0).TotalSeconds);
    }

    static async Task<long> ScalarAsync(DbConnection connection, string sql, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = 0;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    static async Task<HashSet<long>> IdsAsync(DbConnection connection, string sql, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = 0;
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var ids = new HashSet<long>();
        while (await reader.ReadAsync(ct)) ids.Add(reader.GetInt64(0));
        return ids;
    }
}
