using Npgsql;

namespace Brakmar.LoadTest;

/// <summary>
/// The database's side of a run on PostgreSQL: its transactions (committed and rolled back) and the processor time
/// of the backends serving this database plus the cluster's writer processes, read on this machine from /proc.
/// Read while the load runs: a backend reports its transactions about once a second, so readings taken in a steady
/// run lag alike at both ends.
/// </summary>
public sealed record PostgresGauges(long Transactions, IReadOnlyDictionary<int, double> CpuByProcess)
{
    const string Query = """
        SELECT (SELECT xact_commit + xact_rollback FROM pg_stat_database WHERE datname = current_database()),
               ARRAY(SELECT pid FROM pg_stat_activity
                     WHERE (datname = current_database() AND pid <> pg_backend_pid())
                        OR backend_type IN ('walwriter', 'checkpointer', 'background writer', 'autovacuum worker'))
        """;

    public static async Task<PostgresGauges?> ReadAsync(NpgsqlDataSource db)
    {
        try
        {
            await using var cmd = db.CreateCommand(Query);
            await using var reader = await cmd.ExecuteReaderAsync();
            await reader.ReadAsync();
            var transactions = reader.GetInt64(0);
            var cpu = new Dictionary<int, double>();
            foreach (var pid in reader.GetFieldValue<int[]>(1))
                if (ProcessGauges.CpuSecondsOf(pid) is { } s) cpu[pid] = s;
            return new PostgresGauges(transactions, cpu);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            Console.Error.WriteLine("PostgreSQL figures unavailable: " + e.Message);
            return null;
        }
    }

    /// <summary>Transactions and processor seconds between an earlier reading and this one (a backend that started in between counts whole).</summary>
    public (long Transactions, double CpuSeconds) Since(PostgresGauges before) =>
        (Transactions - before.Transactions,
         CpuByProcess.Sum(p => p.Value - before.CpuByProcess.GetValueOrDefault(p.Key)));
}
