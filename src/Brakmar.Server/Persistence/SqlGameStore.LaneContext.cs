using System.Data.Common;

namespace Brakmar.Server.Persistence;

public abstract partial class SqlGameStore
{
    /// <summary>The lane's connection and the open transaction, with the statements a work item may run.</summary>
    sealed partial class LaneContext(SqlGameStore store, DbConnection connection)
    {
        public SqlGameStore Store => store;
        public DbTransaction? Transaction;
        readonly DbConnection _connection = connection;
        DbCommand? _selectPlayer;

        DbCommand Prepared(ref DbCommand? slot, string sql, params string[] names)
        {
            if (slot is null)
            {
                slot = _connection.CreateCommand();
                slot.CommandText = sql;
                foreach (var n in names)
                {
                    var p = slot.CreateParameter();
                    p.ParameterName = n;
                    slot.Parameters.Add(p);
                }
            }
            slot.Transaction = Enlisted(Transaction);
            return slot;
        }

        /// <summary>Rows changed by the open transaction, visible to its later items; written at flush, published at commit.</summary>
        public readonly Dictionary<string, PlayerRecord> Written = new(StringComparer.Ordinal);
        readonly List<LedgerEntry> _ledger = [];
        readonly List<StagedRecall> _recall = [];
        LaneWriter? _writer;
        readonly List<(PlayerRecord Row, long ExpectedVersion)> _conditionalRows = [];
        readonly Dictionary<long, long> _writtenVersions = [];

        bool _conditional;

        public PlayerRecord? LockPlayer(string code)
        {
            // The transaction's own changes come first; with a single writer, so does the last commit.
            if (Written.TryGetValue(code, out var pending)) return pending;
            if (store.SingleWriter && store._rows.TryGetValue(code, out var cached)) return cached;
            if (_fetched.TryGetValue(code, out var fetched)) return fetched;
            if (_conditional) throw new InvalidOperationException("A conditional write reached a player it was not given.");
            var row = ReadLocked(code);
            // What the database holds is committed, so it may be remembered at once.
            if (row is not null && store.SingleWriter) store._rows.Set(code, row);
            return row;
        }

        PlayerRecord? ReadLocked(string code)
        {
            var cmd = Prepared(ref _selectPlayer, $"SELECT {store.SelectColumns} FROM players WHERE code = @code{store.LockSuffix}", "@code");
            cmd.Parameters[0].Value = code;
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? store.ReadPlayer(reader) : null;
        }

        /// <summary>Throws, before anything is written, when a movement would overdraw a balance or pass its limit.</summary>
        public static (long Coins, long Bonos) Check(PlayerRecord player, IReadOnlyList<LedgerMove> moves)
        {
            long coins = player.Coins, bonos = player.BonosUnits;
            for (var i = 0; i < moves.Count; i++)
            {
                var m = moves[i];
                coins = checked(coins + m.CoinsDelta);
                bonos = checked(bonos + m.BonosUnitsDelta);
                if (coins < 0 || bonos < 0)
                    throw new InsufficientBalanceException(
                        $"'{m.Reason}' would leave {coins} coins and {bonos} bono units.");
                if (!Balances.Fits(coins, bonos))
                    throw new BalanceLimitException($"'{m.Reason}' would take the balance to {coins} coins and {bonos} bono units.");
            }
            return (coins, bonos);
        }

        /// <summary>Checks and stages a change; nothing reaches the database before <see cref="Flush"/>.</summary>
        public PlayerRecord Apply(PlayerRecord player, PlayerChange change)
        {
            var (coins, bonos) = Check(player, change.Moves);
            var now = store.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            // A player's changes are applied in order, but a millisecond can hold several: the session (records
            // since the last visit) must see a visit after the play before it and every play after it.
            if (change.CountVisit && player.LastPlayAt is { } played) now = Math.Max(now, played.ToUnixTimeMilliseconds() + 1);
            if (player.LastVisitAt is { } visited) now = Math.Max(now, visited.ToUnixTimeMilliseconds());
            var recallId = change.Recall is null ? null : store.NextRecallId();
            var updated = player with
            {
                Coins = coins,
                BonosUnits = bonos,
                MachineState = change.MachineState ?? player.MachineState,
                LastPlayAt = change.CountPlay ? DateTimeOffset.FromUnixTimeMilliseconds(now) : player.LastPlayAt,
                LastRecurringAt = change.RecurringRedeemedAt is { } r
                    ? DateTimeOffset.FromUnixTimeMilliseconds(r.ToUnixTimeMilliseconds()) : player.LastRecurringAt,
                Visits = player.Visits + (change.CountVisit ? 1 : 0),
                Plays = player.Plays + (change.CountPlay ? 1 : 0),
                Buys = player.Buys + (change.CountBuy ? 1 : 0),
                Suspended = change.Suspended ?? player.Suspended,
                LastVisitAt = change.CountVisit ? DateTimeOffset.FromUnixTimeMilliseconds(now) : player.LastVisitAt,
                LastRecallId = recallId ?? player.LastRecallId,
            };
            Written[player.Code] = updated;
            coins = player.Coins;
            bonos = player.BonosUnits;
            long stakeCoins = 0, stakeBonos = 0, prizeCoins = 0, prizeBonos = 0;
            for (var i = 0; i < change.Moves.Count; i++)
            {
                var m = change.Moves[i];
                if (m.CoinsDelta == 0 && m.BonosUnitsDelta == 0) continue;
                coins += m.CoinsDelta;
                bonos += m.BonosUnitsDelta;
                _ledger.Add(new LedgerEntry(player.RowId, now, m, coins, bonos));
                if (m.CoinsDelta < 0) stakeCoins -= m.CoinsDelta; else prizeCoins += m.CoinsDelta;
                if (m.BonosUnitsDelta < 0) stakeBonos -= m.BonosUnitsDelta; else prizeBonos += m.BonosUnitsDelta;
            }
            // The record's stake, prize and balances are those of the very movements staged with it.
            if (change.Recall is { } recall)
                _recall.Add(new StagedRecall(player.RowId, now, recall, stakeCoins, stakeBonos, prizeCoins, prizeBonos, coins, bonos,
                    recallId, recallId is null ? null : player.LastRecallId));
            return updated;
        }

        /// <summary>Writes the staged rows in the open transaction: one update per player however often it played, then the ledger.</summary>
        public void Flush()
        {
            if (Written.Count == 0 && _ledger.Count == 0 && _recall.Count == 0) return;
            Writer.Write(Transaction!, Written.Values, _ledger, _recall);
            _ledger.Clear();
            _recall.Clear();
        }

        LaneWriter Writer => _writer ??= store.CreateLaneWriter(_connection);

        /// <summary>Opens the batch's transaction (see <see cref="LaneWriter.Begin"/>).</summary>
        public DbTransaction Begin() => Writer.Begin(store, _connection);

        readonly Dictionary<string, PlayerRecord> _fetched = new(StringComparer.Ordinal);
        readonly List<string> _wanted = [];

        /// <summary>Reads (and locks) the rows a batch will touch in one query, in code order.</summary>
        public void Prefetch(List<Work> batch)
        {
            _fetched.Clear();
            // A batch is in code order, so a player's works are next to each other.
            var wanted = _wanted;
            wanted.Clear();
            foreach (var w in batch)
                if (w.OrderKey is { } c && !Written.ContainsKey(c) && !(store.SingleWriter && store._rows.ContainsKey(c))
                    && (wanted.Count == 0 || wanted[^1] != c))
                    wanted.Add(c);
            if (wanted.Count < 2) return;
            wanted.Sort(StringComparer.Ordinal);
            using var cmd = Command(_connection, Transaction,
                $"SELECT {store.SelectColumns} FROM players WHERE code IN ({string.Join(", ", wanted.Select((_, i) => "@k" + i))}) " +
                $"ORDER BY code{store.LockSuffix}");
            for (var i = 0; i < wanted.Count; i++) Add(cmd, "@k" + i, wanted[i]);
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var row = store.ReadPlayer(reader);
                _fetched[row.Code] = row;
                if (store.SingleWriter) store._rows.Set(row.Code, row);
            }
        }

        public void Discard()
        {
            Written.Clear();
            _ledger.Clear();
            _recall.Clear();
            _fetched.Clear();
            _conditional = false;
        }

        /// <summary>
        /// Stages plays outside any transaction, each player on the row its plays were decided on; nothing is read.
        /// <see cref="FlushConditional"/> then writes them in one round trip.
        /// </summary>
        public void BeginConditional(Dictionary<string, PlayerRecord> bases)
        {
            Discard();
            foreach (var (code, row) in bases) _fetched[code] = row;
            _conditional = true;
        }

        /// <summary>Forgets what the works of one player staged (they go the locking way instead).</summary>
        public void Unstage(string code)
        {
            if (Written.Remove(code, out var row))
            {
                _ledger.RemoveAll(e => e.Player == row.RowId);
                _recall.RemoveAll(e => e.Player == row.RowId);
            }
        }

        /// <summary>
        /// Writes every staged player in one statement, each only if its row still has the version its plays were
        /// decided on; the database runs it as one transaction. Leaves in <paramref name="changed"/> the players whose
        /// row had changed (nothing of theirs was written) and in <see cref="Written"/> those written, with their new
        /// versions.
        /// </summary>
        public void FlushConditional(HashSet<string> changed)
        {
            changed.Clear();
            if (Written.Count == 0) return;
            _conditionalRows.Clear();
            foreach (var row in Written.Values) _conditionalRows.Add((row, _fetched[row.Code].Version));
            _writtenVersions.Clear();
            Writer.WriteConditionally(_conditionalRows, _ledger, _recall, _writtenVersions);
            foreach (var (row, _) in _conditionalRows)
                if (_writtenVersions.TryGetValue(row.RowId, out var version)) row.Version = version;
                else changed.Add(row.Code);
            foreach (var code in changed) Written.Remove(code);
            _conditionalRows.Clear();
            _ledger.Clear();
            _recall.Clear();
        }

        public PlayerRecord FindOrCreate(NewPlayer p)
        {
            var now = store.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            using (var insert = Command(_connection, Transaction,
                "INSERT INTO players (code, push_id, device_id, coins, bonos_units, machine_state, created_ms, visits, buys, plays) " +
                "VALUES (@code, @push, @dev, 0, 0, @state, @t, 0, 0, 0) ON CONFLICT (push_id) DO NOTHING"))
            {
                Add(insert, "@code", p.Code);
                Add(insert, "@push", p.PushId);
                Add(insert, "@dev", p.DeviceId);
                Add(insert, "@state", p.MachineState);
                Add(insert, "@t", now);
                if (insert.ExecuteNonQuery() == 1)
                {
                    var created = FindBy("push_id", p.PushId)!;
                    return Apply(created, new PlayerChange
                    {
                        Moves = [new LedgerMove("welcome", p.Coins, p.BonosUnits)],
                    });
                }
            }
            var existing = FindBy("push_id", p.PushId) ?? throw new InvalidOperationException("Player insert did not stick.");
            return Written.TryGetValue(existing.Code, out var pending) ? pending : existing;
        }

        PlayerRecord? FindBy(string column, object value)
        {
            using var cmd = Command(_connection, Transaction, $"SELECT {store.SelectColumns} FROM players WHERE {column} = @v{store.LockSuffix}");
            Add(cmd, "@v", value);
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? store.ReadPlayer(reader) : null;
        }

        public (long Prize, string Type)? NotificationPrize(long playerId, string id)
        {
            using var select = Command(_connection, Transaction, "SELECT prize, type FROM notifications WHERE id = @id AND player_id = @p");
            Add(select, "@id", id);
            Add(select, "@p", playerId);
            using var reader = select.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1)) : null;
        }

        public bool DeleteNotification(long playerId, string id)
        {
            using var delete = Command(_connection, Transaction, "DELETE FROM notifications WHERE id = @id AND player_id = @p");
            Add(delete, "@id", id);
            Add(delete, "@p", playerId);
            return delete.ExecuteNonQuery() == 1;
        }

        public void InsertNotification(long playerId, NotificationRecord n)
        {
            using var cmd = Command(_connection, Transaction,
                "INSERT INTO notifications (id, player_id, type, prize, properties, created_ms) VALUES (@id, @p, @ty, @pr, @props, @t)");
            Add(cmd, "@id", n.Id);
            Add(cmd, "@p", playerId);
            Add(cmd, "@ty", n.Type);
            Add(cmd, "@pr", n.Prize);
            Add(cmd, "@props", n.PropertiesJson);
            Add(cmd, "@t", n.CreatedAt.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }

        public void ResetPrepared()
        {
            _selectPlayer?.Dispose();
            _writer?.Dispose();
            _selectPlayer = null;
            _writer = null;
        }
    }
}
