/*
 * Measures how many single-commit plays per second a disk sustains through SQLite. Run reads the
 * options, fixes one start and end instant for all threads, and gives each thread its own database
 * file to work on through Shard. Shard builds and fills its file from scratch, then loops until
 * the end instant and returns the number of plays it began after the warm-up. Run waits for all
 * threads before adding up their counts, and prints the result as a sentence and as a line of
 * JSON.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Brakmar.LoadTest;

/// <summary>
/// The yardstick the server's SQLite rate is read against: what the same disk does when every play is its own
/// transaction. One thread per shard file, each a loop of BEGIN IMMEDIATE, one UPDATE of a player row, two ledger
/// INSERTs (stake and prize) and COMMIT, in WAL with synchronous=FULL, on the server's own tables. No HTTP, no
/// machine, no batching: a server that groups its commits should beat it by the size of its batches.
/// </summary>
public static class Anchor
{
    const string Usage = "usage: Brakmar.LoadTest anchor --dir DIR [--shards 4] [--players 256] [--seconds 15] [--warmup 2]";

    /// <summary>
    /// Returns 0 after a run and 2 for bad options. Only option errors are caught: an SQLite
    /// failure inside a shard thread is unhandled and ends the process.
    /// </summary>
    public static int Run(string[] args)
    {
        string? dir = null;
        int shards = 4, players = 256;
        double seconds = 15, warmup = 2;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop's own step then lands on the next option.
                // When no value is left i stays put, and the message names the option itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--dir": dir = Next(); break;
                    case "--shards": shards = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (dir is null || shards < 1 || players < shards || seconds <= warmup || warmup < 0)
                throw new ArgumentException("--dir is needed, shards ≥ 1, players ≥ shards and warm-up shorter than the run");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Directory.CreateDirectory(dir);
        var counts = new long[shards];
        var start = Stopwatch.GetTimestamp();
        // The run's length includes the warm-up: 15 s with 2 s of warm-up counts 13 s. The threads
        // create and fill their files after these instants are set, so the warm-up has to be long
        // enough to cover that work too.
        var from = start + (long)(warmup * Stopwatch.Frequency);
        var until = start + (long)(seconds * Stopwatch.Frequency);
        // Each thread writes only its own slot of counts, so no lock is needed. ToArray matters:
        // without it the query would run again for the Join loop and yield new threads that were
        // never started. The division rounds down, so 10 players over 4 shards makes 2 per file.
        var threads = Enumerable.Range(0, shards).Select(k => new Thread(() =>
            counts[k] = Shard(Path.Combine(dir, $"anchor-{k}.db"), players / shards, from, until))
        { Name = $"anchor-{k}" }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        var measured = seconds - warmup;
        var plays = counts.Sum();
        Console.WriteLine($"anchor: {plays} one-commit plays in {measured:F1} s over {shards} files: {plays / measured:F0} plays/s");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            mode = "anchor",
            shards,
            players,
            seconds = measured,
            plays,
            playsPerSecond = Math.Round(plays / measured, 1),
        }));
        return 0;
    }

    /// <summary>Plays committed one at a time on one file between the two instants; returns those after <paramref name="from"/>.</summary>
    static long Shard(string path, int players, long from, long until)
    {
        // Any earlier anchor file in the directory is wiped, because the CREATE TABLE statements
        // below fail on tables that exist. The -wal and -shm companions go with it so that no old
        // log is left beside a new database. File.Delete accepts a missing file.
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(path + suffix);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        foreach (var sql in new[]
        {
            "PRAGMA journal_mode=WAL", "PRAGMA synchronous=FULL", "PRAGMA cache_size=-65536",
            "CREATE TABLE players (id INTEGER PRIMARY KEY, coins INTEGER NOT NULL, machine_state TEXT NOT NULL, last_play_ms INTEGER, plays INTEGER NOT NULL)",
            "CREATE TABLE ledger (id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, at_ms INTEGER NOT NULL, reason TEXT NOT NULL, " +
            "coins_delta INTEGER NOT NULL, bonos_delta INTEGER NOT NULL, coins_after INTEGER NOT NULL, bonos_after INTEGER NOT NULL)",
        })
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        // A machine state of the size the server stores.
        var state = new string('x', 420);
        // One transaction for all the rows costs one synced commit instead of one per player. The
        // provider requires the command to carry the open transaction.
        using (var tx = db.BeginTransaction())
        {
            using var insert = db.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO players (id, coins, machine_state, plays) VALUES ($id, 2000000000, $s, 0)";
            var id = insert.Parameters.Add("$id", SqliteType.Integer);
            insert.Parameters.AddWithValue("$s", state);
            for (var p = 1; p <= players; p++) { id.Value = p; insert.ExecuteNonQuery(); }
            tx.Commit();
        }

        // Transactions in the loop are plain SQL on reused commands, which keeps the provider's
        // transaction objects out of the timing. IMMEDIATE takes the write lock at the start
        // instead of at the first write.
        using var begin = Command(db, "BEGIN IMMEDIATE");
        using var commit = Command(db, "COMMIT");
        using var update = Command(db, "UPDATE players SET coins = coins + $d, machine_state = $s, last_play_ms = $t, plays = plays + 1 WHERE id = $id");
        var uD = update.Parameters.Add("$d", SqliteType.Integer);
        var uS = update.Parameters.Add("$s", SqliteType.Text);
        var uT = update.Parameters.Add("$t", SqliteType.Integer);
        var uId = update.Parameters.Add("$id", SqliteType.Integer);
        using var ledger = Command(db, "INSERT INTO ledger (player_id, at_ms, reason, coins_delta, bonos_delta, coins_after, bonos_after) " +
                                       "VALUES ($p, $t, $r, $d, 0, $a, 0)");
        var lP = ledger.Parameters.Add("$p", SqliteType.Integer);
        var lT = ledger.Parameters.Add("$t", SqliteType.Integer);
        var lR = ledger.Parameters.Add("$r", SqliteType.Text);
        var lD = ledger.Parameters.Add("$d", SqliteType.Integer);
        var lA = ledger.Parameters.Add("$a", SqliteType.Integer);
        // Mirrors the players' balances so that coins_after can be written without a SELECT. It
        // must start at the amount seeded above and move by the same total as the UPDATE. Ids
        // start at 1, so slot 0 stays unused.
        var coins = new long[players + 1];
        Array.Fill(coins, 2_000_000_000);
        long done = 0, player = 0;
        // String hash codes differ between processes in .NET, so the sequence of wins is not
        // repeatable from run to run.
        var random = new Random(path.GetHashCode());
        while (true)
        {
            // Taken before the play and used for both tests: a play begun before the end is still
            // committed, and one begun during the warm-up is not counted even if it finishes after
            // it.
            var now = Stopwatch.GetTimestamp();
            if (now >= until) return done;
            // Visits the ids in turn, from 1 up to players and round to 1 again.
            player = player % players + 1;
            var win = random.Next(4) == 0 ? 500 : 0;
            var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            begin.ExecuteNonQuery();
            uD.Value = win - 250; uS.Value = state; uT.Value = at; uId.Value = player;
            update.ExecuteNonQuery();
            // Both rows are written even when the prize is 0, so each play costs the same three
            // writes. For a win of 500 the balance goes from 2,000,000,000 to 1,999,999,750 and
            // then 2,000,000,250, which matches the UPDATE's net +250.
            foreach (var (reason, delta) in new[] { ("stake", -250L), ("prize", (long)win) })
            {
                coins[player] += delta;
                lP.Value = player; lT.Value = at; lR.Value = reason; lD.Value = delta; lA.Value = coins[player];
                ledger.ExecuteNonQuery();
            }
            commit.ExecuteNonQuery();
            if (now >= from) done++;
        }
    }

    static SqliteCommand Command(SqliteConnection db, string sql)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        return c;
    }
}
