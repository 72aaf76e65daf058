using Brakmar.Server.Persistence;

namespace Brakmar.Server.Operations;

/// <summary>Deletes recall records past their retention, a few thousand per transaction so plays are never held up long.</summary>
public sealed class RecallPruner(IGameStore store, RecallSettings settings, TimeProvider clock, ILogger<RecallPruner> log) : BackgroundService
{
    public const int RowsPerTransaction = 2_000;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(settings.PruneInterval, clock);
        do
        {
            try
            {
                long total = 0;
                int deleted;
                var before = clock.GetUtcNow() - settings.Retention;
                // A backlog (a first start after a long stop) goes in steps, letting the plays' commits in between.
                do
                {
                    deleted = await store.PruneRecallAsync(before, RowsPerTransaction);
                    total += deleted;
                    if (deleted > 0) await Task.Delay(20, stop);
                } while (deleted > 0 && !stop.IsCancellationRequested);
                if (total > 0) log.LogDebug("Deleted {Records} recall records older than {Before:u}", total, before);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ObjectDisposedException)
            {
                log.LogWarning("Pruning recall records failed: {Reason}", e.Message);
            }
        } while (await timer.WaitForNextTickAsync(stop));
    }
}
