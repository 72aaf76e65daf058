/*
 * Keeps purchase tokens, purchase rows and daily visits in SQL and reads them back. A write
 * becomes a Work item queued on the lane picked by hashing the player code; the lane's thread runs
 * its Execute, and the caller's task completes once that batch has committed. Execute locks the
 * player and then calls the LaneContext helpers, which share the batch's connection and
 * transaction. The queries open a connection of their own, so they may miss a write still waiting
 * in its lane. A completing purchase needs a token issued earlier to the same player, and
 * completing it marks that token with the order id.
 */
using System.Data.Common;

namespace Brakmar.Server.Persistence;

// Purchase tokens, purchases and the daily streak: written through the player's lane like every other write,
// so a credit, its ledger rows and its purchase record commit together or not at all.
public abstract partial class SqlGameStore
{
    /// <summary>
    /// ReadPurchase reads these by position, so a change of order here must be made there too.
    /// Prefixed splits on a comma and one space, so the spacing matters as well.
    /// </summary>
    const string PurchaseColumns = "id, at_ms, result, order_id, token, product_id, coins, delayed, reason, price_cents";
    /// <summary>
    /// Starts with the bare column name so that a query can put an alias in front, giving "u.result
    /// IN (...)". A second condition added here would be left without the alias.
    /// </summary>
    const string CompletedFilter = "result IN ('credited', 'restored')";

    /// <summary>How long a spent or expired token is kept: a restored purchase may be validated long after its payment.</summary>
    public static readonly TimeSpan TokenRetention = TimeSpan.FromDays(30);

    /// <summary>
    /// Works for one code go to the same lane, so a token queued before its purchase is also
    /// written before it. An unknown code fails the task with PlayerNotFoundException.
    /// </summary>
    public Task IssuePurchaseTokenAsync(string code, PurchaseTokenRecord token)
    {
        var work = new IssueTokenWork(code, token);
        LaneFor(StableHash(code)).Enqueue(work);
        return work.Task;
    }

    /// <summary>
    /// The join on the player's code makes a token held by someone else look like one that does not
    /// exist: both give null. Neither expiry nor spending is filtered, so an expired or spent token
    /// is still returned until InsertToken prunes it.
    /// </summary>
    public async Task<PurchaseTokenRecord?> FindPurchaseTokenAsync(string code, string token, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT t.token, t.rate, t.product_id, t.offer_id, t.coins, t.created_ms, t.expires_ms, t.order_id, t.price_cents " +
            "FROM purchase_tokens t JOIN players p ON p.id = t.player_id WHERE t.token = @t AND p.code = @c");
        Add(cmd, "@t", token);
        Add(cmd, "@c", code);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadToken(reader) : null;
    }

    /// <summary>
    /// A null here is only a hint, since a purchase for the same order may be waiting in the lane;
    /// PurchaseWork looks again before it pays.
    /// </summary>
    public async Task<PurchaseRecord?> FindCompletedPurchaseAsync(string code, string orderId, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            $"SELECT {Prefixed("u")} FROM purchases u JOIN players p ON p.id = u.player_id " +
            $"WHERE u.order_id = @o AND u.{CompletedFilter} AND p.code = @c");
        Add(cmd, "@o", orderId);
        Add(cmd, "@c", code);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadPurchase(reader) : null;
    }

    /// <summary>
    /// Returns rows of every result, refused ones included, in id order. An unknown code gives an
    /// empty list, not an error.
    /// </summary>
    public async Task<IReadOnlyList<PurchaseRecord>> PurchasesAsync(string code, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            $"SELECT {Prefixed("u")} FROM purchases u JOIN players p ON p.id = u.player_id WHERE p.code = @c ORDER BY u.id");
        Add(cmd, "@c", code);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<PurchaseRecord>();
        while (await reader.ReadAsync(ct)) list.Add(ReadPurchase(reader));
        return list;
    }

    /// <summary>
    /// Adds the price of completed purchases to that of unspent, unexpired tokens, so money about
    /// to be paid counts as well: 500 cents completed and a 300 cent token open give 800. Spending
    /// a token sets its order_id in the transaction that writes the purchase, which moves the
    /// amount from the second sum to the first without counting it twice. A purchase made exactly
    /// at since counts; a token expiring exactly at now does not.
    /// </summary>
    public async Task<long> SpentSinceAsync(string code, DateTimeOffset since, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            $"SELECT COALESCE((SELECT SUM(u.price_cents) FROM purchases u WHERE u.player_id = p.id AND u.{CompletedFilter} AND u.at_ms >= @since), 0) + " +
            "COALESCE((SELECT SUM(t.price_cents) FROM purchase_tokens t WHERE t.player_id = p.id AND t.order_id IS NULL " +
            "AND t.created_ms >= @since AND t.expires_ms > @now), 0) FROM players p WHERE p.code = @c");
        Add(cmd, "@since", since.ToUnixTimeMilliseconds());
        Add(cmd, "@now", now.ToUnixTimeMilliseconds());
        Add(cmd, "@c", code);
        // An unknown code yields no row and so a null scalar, read as 0. The conversion is there
        // because the type of an integer SUM differs between databases.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct) ?? 0L);
    }

    /// <summary>
    /// An unknown or already spent token comes back as a status with its refusal row, and a
    /// repeated order as AlreadyCompleted. An exception on the task means that this call recorded
    /// no purchase or that the outcome of the commit is unknown.
    /// </summary>
    public Task<PurchaseOutcome> RecordPurchaseAsync(string code, PurchaseWrite write)
    {
        var work = new PurchaseWork(code, write);
        LaneFor(StableHash(code)).Enqueue(work);
        return work.Task;
    }

    /// <summary>
    /// Gives null when this day, or a later one, was already granted. The make callback runs on the
    /// lane's thread inside the transaction and may run again if the batch is retried, so it should
    /// have no lasting effects of its own.
    /// </summary>
    public Task<NotificationRecord?> GrantDailyAsync(string code, long day, Func<int, NotificationRecord> make)
    {
        var work = new DailyWork(code, day, make);
        LaneFor(StableHash(code)).Enqueue(work);
        return work.Task;
    }

    /// <summary>
    /// For alias u the result begins "u.id, u.at_ms, u.result".
    /// </summary>
    static string Prefixed(string alias) => string.Join(", ", PurchaseColumns.Split(", ").Select(c => alias + "." + c));

    /// <summary>
    /// Positions follow the SELECT in FindPurchaseTokenAsync. A null order_id means unspent, and a
    /// null price reads as 0.
    /// </summary>
    static PurchaseTokenRecord ReadToken(DbDataReader r) => new(
        r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)),
        r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? 0 : r.GetInt64(8));

    /// <summary>
    /// Positions follow PurchaseColumns. The delayed flag is stored as a number, 1 or 0, as
    /// InsertPurchase writes it.
    /// </summary>
    static PurchaseRecord ReadPurchase(DbDataReader r) => new(
        r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetString(2),
        r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5),
        r.GetInt64(6), r.GetInt64(7) != 0, r.GetString(8), r.IsDBNull(9) ? 0 : r.GetInt64(9));

    /// <summary>
    /// Like the other works here it leaves DecidedEarly false, so its presence in a batch sends
    /// that player's other works the locking way too, which keeps them in order.
    /// </summary>
    sealed class IssueTokenWork(string code, PurchaseTokenRecord token) : Work<bool>
    {
        public override string? OrderKey => code;
        public override void Execute(LaneContext lane)
        {
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            lane.InsertToken(player.RowId, token);
            Result = true;
        }
    }

    sealed class PurchaseWork(string code, PurchaseWrite write) : Work<PurchaseOutcome>
    {
        public override string? OrderKey => code;
        public override void Execute(LaneContext lane)
        {
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            // A result that completes nothing is only recorded: no token is looked up or spent, no
            // coins move, and order id and token may be null.
            if (!PurchaseResults.Completes(write.Result))
            {
                Result = new(PurchaseWriteStatus.Written, lane.InsertPurchase(player.RowId, write));
                return;
            }
            // ArgumentException is not among the lane's item faults, so it rolls back the whole
            // batch; the works are then retried one by one and only this one fails.
            if (write.OrderId is null || write.Token is null)
                throw new ArgumentException("A completing purchase needs its order id and token.");

            // Checked inside the player's transaction: a replay that raced past the caller's own look-up stops here.
            if (lane.CompletedPurchase(player.RowId, write.OrderId) is { } earlier)
            {
                Result = new(PurchaseWriteStatus.AlreadyCompleted, earlier);
                return;
            }
            // Expiry is not tested: a token past its time still completes a purchase while its row
            // exists. A token spent on this same order was caught by the look-up above, so a spent
            // one here belongs to another order.
            var issued = lane.TryTokenOrder(player.RowId, write.Token, out var spentOn);
            if (!issued || spentOn is not null)
            {
                var status = issued ? PurchaseWriteStatus.TokenSpent : PurchaseWriteStatus.TokenUnknown;
                // The copy keeps the order id, token and price of the attempt, while zero coins
                // and no notification ensure that it pays nothing.
                var refusal = write with
                {
                    Result = PurchaseResults.Refused,
                    Coins = 0,
                    Notification = null,
                    Reason = issued ? "token already used for another order" : "token not issued to this player",
                };
                Result = new(status, lane.InsertPurchase(player.RowId, refusal));
                return;
            }

            // A paid purchase is never refused: when the bank has no room left for it (it grew since the token was
            // issued), its coins wait in a notification like a restored purchase's.
            if (write.Result == PurchaseResults.Credited && write.Notification is not null && !Balances.CanCredit(player, write.Coins))
                write = write with { Result = PurchaseResults.Restored, Reason = "paid; waits for room in the bank" };
            // The credit is staged first: a refusal by the ledger must leave nothing else written.
            lane.Apply(player, new PlayerChange
            {
                Moves = write.Result == PurchaseResults.Credited ? [new LedgerMove("purchase", write.Coins, 0)] : [],
                CountBuy = true,
            });
            // Uses write as it may have been changed above. With no room for 500 coins, the row
            // says restored with 500 coins while the ledger got no move.
            var record = lane.InsertPurchase(player.RowId, write);
            lane.SpendToken(player.RowId, write.Token, write.OrderId);
            // A notification passed along with a purchase that was credited is dropped here, or
            // the player could be paid twice. For a restored one, RedeemWork pays the prize later.
            if (write.Result == PurchaseResults.Restored && write.Notification is { } note)
                lane.InsertNotification(player.RowId, note);
            Result = new(PurchaseWriteStatus.Written, record);
        }
    }

    sealed class DailyWork(string code, long day, Func<int, NotificationRecord> make) : Work<NotificationRecord?>
    {
        public override string? OrderKey => code;
        public override void Execute(LaneContext lane)
        {
            // GrantDaily reads daily_visits without a lock of its own, so the player must be
            // locked first to keep two grants from reading the same last day.
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            Result = lane.GrantDaily(player.RowId, day, make);
        }
    }

    sealed partial class LaneContext
    {
        public void InsertToken(long playerId, PurchaseTokenRecord t)
        {
            // The cutoff counts from the new token's creation, not from the clock: one created on
            // day 100 removes this player's tokens that expired before day 70. Replays of pruned
            // tokens are still recognised, because CompletedPurchase reads the purchases table.
            using (var prune = Command(_connection, Transaction,
                "DELETE FROM purchase_tokens WHERE player_id = @p AND expires_ms < @before"))
            {
                Add(prune, "@p", playerId);
                Add(prune, "@before", (t.CreatedAt - TokenRetention).ToUnixTimeMilliseconds());
                prune.ExecuteNonQuery();
            }
            using var cmd = Command(_connection, Transaction,
                "INSERT INTO purchase_tokens (token, player_id, rate, product_id, offer_id, coins, created_ms, expires_ms, price_cents) " +
                "VALUES (@t, @p, @r, @prod, @o, @c, @at, @exp, @price)");
            Add(cmd, "@t", t.Token);
            Add(cmd, "@p", playerId);
            Add(cmd, "@r", t.Rate);
            Add(cmd, "@prod", t.ProductId);
            Add(cmd, "@o", t.OfferId);
            Add(cmd, "@c", t.Coins);
            Add(cmd, "@at", t.CreatedAt.ToUnixTimeMilliseconds());
            Add(cmd, "@exp", t.ExpiresAt.ToUnixTimeMilliseconds());
            Add(cmd, "@price", t.PriceCents);
            cmd.ExecuteNonQuery();
        }

        /// <summary>
        /// Runs in the batch's transaction, so it also sees a purchase inserted by an earlier work
        /// of the same batch; two queued copies of one order are therefore paid once.
        /// </summary>
        public PurchaseRecord? CompletedPurchase(long playerId, string orderId)
        {
            using var cmd = Command(_connection, Transaction,
                $"SELECT {PurchaseColumns} FROM purchases WHERE order_id = @o AND {CompletedFilter} AND player_id = @p");
            Add(cmd, "@o", orderId);
            Add(cmd, "@p", playerId);
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? ReadPurchase(reader) : null;
        }

        /// <summary>Whether this player holds the token, and the order it was spent on (null while unspent).</summary>
        public bool TryTokenOrder(long playerId, string token, out string? orderId)
        {
            orderId = null;
            using var cmd = Command(_connection, Transaction,
                $"SELECT order_id FROM purchase_tokens WHERE token = @t AND player_id = @p{Store.LockSuffix}");
            Add(cmd, "@t", token);
            Add(cmd, "@p", playerId);
            using var reader = cmd.ExecuteReader();
            // False means not issued to this player; true with a null orderId means issued and
            // unspent. Callers need both values to tell the cases apart.
            if (!reader.Read()) return false;
            orderId = reader.IsDBNull(0) ? null : reader.GetString(0);
            return true;
        }

        public void SpendToken(long playerId, string token, string orderId)
        {
            using var cmd = Command(_connection, Transaction,
                "UPDATE purchase_tokens SET order_id = @o WHERE token = @t AND player_id = @p AND order_id IS NULL");
            Add(cmd, "@o", orderId);
            Add(cmd, "@t", token);
            Add(cmd, "@p", playerId);
            // No row matches if the token was spent or removed after TryTokenOrder read it. The
            // exception rolls back the transaction, and with it the purchase row and credit
            // already staged.
            if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException("The purchase token changed during its own transaction.");
        }

        public PurchaseRecord InsertPurchase(long playerId, PurchaseWrite w)
        {
            // Cut to milliseconds once and used for both the row and the returned record, so the
            // record carries the same time as a later read of it.
            var at = Store.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            using var cmd = Command(_connection, Transaction,
                "INSERT INTO purchases (player_id, at_ms, result, order_id, token, product_id, coins, delayed, reason, price_cents) " +
                "VALUES (@p, @at, @r, @o, @t, @prod, @c, @d, @why, @price) RETURNING id");
            Add(cmd, "@p", playerId);
            Add(cmd, "@at", at);
            Add(cmd, "@r", w.Result);
            Add(cmd, "@o", w.OrderId);
            Add(cmd, "@t", w.Token);
            Add(cmd, "@prod", w.ProductId);
            Add(cmd, "@c", w.Coins);
            Add(cmd, "@d", w.Delayed ? 1L : 0L);
            Add(cmd, "@why", w.Reason);
            Add(cmd, "@price", w.PriceCents);
            var id = Convert.ToInt64(cmd.ExecuteScalar());
            return new PurchaseRecord(id, DateTimeOffset.FromUnixTimeMilliseconds(at), w.Result, w.OrderId, w.Token, w.ProductId,
                w.Coins, w.Delayed, w.Reason, w.PriceCents);
        }

        /// <summary>
        /// The streak counts earlier days in a row, so a first visit stores 0. With last day 10 and
        /// streak 2, a visit on day 11 stores 3 and one on day 13 stores 0.
        /// </summary>
        public NotificationRecord? GrantDaily(long playerId, long day, Func<int, NotificationRecord> make)
        {
            long? lastDay = null;
            int streak = 0;
            // The block closes the reader before the next command, since some providers refuse a
            // second command on a connection while a reader is open.
            using (var select = Command(_connection, Transaction, "SELECT last_day, streak FROM daily_visits WHERE player_id = @p"))
            {
                Add(select, "@p", playerId);
                using var reader = select.ExecuteReader();
                if (reader.Read())
                {
                    lastDay = reader.GetInt64(0);
                    streak = reader.GetInt32(1);
                }
            }
            // Comparing a null lastDay gives false, so a first visit goes on. A day before the
            // stored one also stops here, so last_day never moves back.
            if (lastDay >= day) return null;
            // Days in a row before today: a visit yesterday carries the streak on, a gap starts it again.
            streak = lastDay == day - 1 ? streak + 1 : 0;
            using (var upsert = Command(_connection, Transaction,
                "INSERT INTO daily_visits (player_id, last_day, streak) VALUES (@p, @d, @s) " +
                "ON CONFLICT (player_id) DO UPDATE SET last_day = excluded.last_day, streak = excluded.streak"))
            {
                Add(upsert, "@p", playerId);
                Add(upsert, "@d", day);
                Add(upsert, "@s", streak);
                upsert.ExecuteNonQuery();
            }
            // One daily bonus waits at a time: an uncollected one from an earlier day gives way to today's.
            using (var drop = Command(_connection, Transaction, "DELETE FROM notifications WHERE player_id = @p AND type = @ty"))
            {
                Add(drop, "@p", playerId);
                Add(drop, "@ty", NotificationTypes.Daily);
                drop.ExecuteNonQuery();
            }
            // Built and inserted after the delete, which would otherwise remove the new daily
            // notification along with the old one.
            var note = make(streak);
            InsertNotification(playerId, note);
            return note;
        }
    }
}
