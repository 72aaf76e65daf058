/*
 * Repeats the store's ledger audit in the background for as long as the host runs, passing each
 * result to the metrics and the log. Audits run one at a time, and one that fails with a listed
 * exception does not end the loop.
 */
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Hosting;

/// <summary>Audits every ledger at the interval the settings give, counts what it finds, and warns of any mismatch.</summary>
public sealed class LedgerAuditService(IGameStore store, MetricsSettings settings, ServerMetrics metrics, ILogger<LedgerAuditService> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // PeriodicTimer throws on a zero or negative period; the host registers this service only
        // when the interval is above zero.
        using var timer = new PeriodicTimer(settings.AuditInterval);
        // The first audit comes one full interval after the start, and ticks missed during a long
        // audit merge into one.
        while (await timer.WaitForNextTickAsync(stop))
        {
            try
            {
                var result = await store.AuditLedgerAsync(stop);
                metrics.Audit(result.MismatchedPlayers);
                if (!result.Ok)
                    log.LogWarning("Ledger audit: {Mismatched} of {Players} players do not add up ({Balance} balances, {Running} running sums)",
                        result.MismatchedPlayers, result.Players, result.BalanceMismatches, result.RunningSumMismatches);
                else log.LogDebug("Ledger audit: {Players} players, {Rows} rows, all add up ({Seconds:F1} s)", result.Players, result.LedgerRows, result.Seconds);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                log.LogWarning("Ledger audit failed: {Reason}", e.Message);
            }
        }
    }
}
