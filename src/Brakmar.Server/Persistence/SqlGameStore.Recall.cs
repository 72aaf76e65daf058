using System.Data.Common;

namespace Brakmar.Server.Persistence;

// Game recall: every answered play leaves one record, staged beside its ledger rows and written in the same
// transaction, so a record never exists without its movements nor the movements without their record.
public abstract partial class SqlGameStore
{
    protected const string RecallColumns =
        "id, at_ms, play_id, kind, feature, choice, bet, stake_coins, stake_bonos, prize_coins, prize_bonos, coins_after, bonos_after, reply";

    /// <summary>
    /// The id of the next record where the store hands them out itself (a single writer chains each player's records
    /// through them); null where the database numbers them.
    /// </summary>
    protected virtual long? NextRecallId() => null;

    /// <summary>A record staged in the open transaction, with what the store adds to it.</summary>
    protected readonly record struct StagedRecall(long Player, long At, RecallWrite Write, long StakeCoins, long StakeBonos,
        long PrizeCoins, long PrizeBonos, long CoinsAfter, long BonosAfter, long? Id, long? Previous);

    /// <summary>The query of a player's newest records (@p, @n; @before when paging), newest first.</summary>
    protected virtual string RecallPageSql(bool before) =>
        $"SELECT {RecallColumns} FROM recall WHERE player_id = @p{(before ? " AND id < @before" : "")} ORDER BY id DESC LIMIT @n";

    /// <summary>The query of the newest record of a player (@p) whose reply carried the play id @k.</summary>
    protected virtual string RecallByPlayIdSql =>
        $"SELECT {RecallColumns} FROM recall WHERE player_id = @p AND play_id = @k ORDER BY id DESC LIMIT 1";

    /// <summary>The player's records, newest first: at most <paramref name="limit"/>, older than <paramref name="beforeId"/> when given.</summary>
    public async Task<IReadOnlyList<RecallRecord>> RecallAsync(long playerId, int limit, long? beforeId = null, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null, RecallPageSql(beforeId is not null));
        Add(cmd, "@p", playerId);
        if (beforeId is { } b) Add(cmd, "@before", b);
        Add(cmd, "@n", (long)Math.Max(0, limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<RecallRecord>();
        while (await reader.ReadAsync(ct)) list.Add(ReadRecall(reader));
        return list;
    }

    /// <summary>One record of the player, by its id or by the play id its reply carried (the newest such).</summary>
    public async Task<RecallRecord?> FindRecallAsync(long playerId, long? id, string? playId, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null, id is not null
            ? $"SELECT {RecallColumns} FROM recall WHERE player_id = @p AND id = @k"
            : RecallByPlayIdSql);
        Add(cmd, "@p", playerId);
        Add(cmd, "@k", (object?)id ?? playId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadRecall(reader) : null;
    }

    /// <summary>How many of a player's newest records a summary reads at most.</summary>
    public const int SummaryDepth = 100_000;

    /// <summary>The sums of a player's (@p) records written since @since, over its newest <see cref="SummaryDepth"/> at most.</summary>
    protected virtual string RecallSinceSql =>
        "SELECT COUNT(*), COALESCE(SUM(stake_coins), 0), COALESCE(SUM(stake_bonos), 0), COALESCE(SUM(prize_coins), 0), COALESCE(SUM(prize_bonos), 0) " +
        $"FROM (SELECT stake_coins, stake_bonos, prize_coins, prize_bonos, at_ms FROM recall WHERE player_id = @p ORDER BY id DESC LIMIT {SummaryDepth}) r " +
        "WHERE r.at_ms >= @since";

    public async Task<RecallSummary> RecallSinceAsync(long playerId, DateTimeOffset since, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null, RecallSinceSql);
        Add(cmd, "@p", playerId);
        Add(cmd, "@since", since.ToUnixTimeMilliseconds());
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return new RecallSummary(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
    }

    /// <summary>
    /// Deletes the oldest records written before <paramref name="before"/>, at most <paramref name="most"/> in one
    /// transaction of the writer; returns how many went.
    /// </summary>
    public Task<int> PruneRecallAsync(DateTimeOffset before, int most)
    {
        var work = new PruneRecallWork(before.ToUnixTimeMilliseconds(), Math.Max(1, most));
        _lanes[0].Enqueue(work);
        return work.Task;
    }

    static RecallRecord ReadRecall(DbDataReader r) => new(
        r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetString(2), r.GetString(3), r.GetString(4),
        r.GetString(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11), r.GetInt64(12),
        (byte[])r.GetValue(13));

    sealed class PruneRecallWork(long beforeMs, int most) : Work<int>
    {
        public override string? OrderKey => null;
        public override void Execute(LaneContext lane) => Result = lane.PruneRecall(beforeMs, most);
    }

    sealed partial class LaneContext
    {
        /// <summary>
        /// Records are in time order by id, so the oldest ones are read from the start of the table until one is
        /// young enough: the scan never goes past what it deletes.
        /// </summary>
        public int PruneRecall(long beforeMs, int most)
        {
            long upTo = -1;
            using (var oldest = Command(_connection, Transaction, "SELECT id, at_ms FROM recall ORDER BY id LIMIT @n"))
            {
                Add(oldest, "@n", (long)most);
                using var reader = oldest.ExecuteReader();
                while (reader.Read() && reader.GetInt64(1) < beforeMs) upTo = reader.GetInt64(0);
            }
            if (upTo < 0) return 0;
            using var delete = Command(_connection, Transaction, "DELETE FROM recall WHERE id <= @upTo");
            Add(delete, "@upTo", upTo);
            return delete.ExecuteNonQuery();
        }
    }
}
