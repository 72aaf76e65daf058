/*
 * Tests the game stores directly, without a web server: creation, updates with their ledger and
 * recall rows, cancellation, pruning, notifications and SQLite's files and shards. StoreProviders
 * names the databases to run against and opens an initialised store for each test. A test then
 * creates players, passes decisions to UpdateAsync and reads the player, ledger and recall rows
 * back to see what was committed. Many tests start several updates before awaiting one, since the
 * store runs them in write lanes and batches, where ordering and isolation matter. Cleanup removes
 * the SQLite directories afterwards.
 */
using Brakmar.Server.Accounts;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brakmar.Server.Tests;

/// <summary>The stores under test: SQLite always, PostgreSQL where BRAKMAR_TEST_PG names a server (CI starts one).</summary>
public static class StoreProviders
{
    /// <summary>
    /// The variable's value is itself the connection string handed to PostgresGameStore.
    /// </summary>
    public const string Variable = "BRAKMAR_TEST_PG";

    /// <summary>
    /// Yields names, not open stores, so each test case opens a store of its own. Unset and empty
    /// both leave PostgreSQL out, without a failing or skipped case.
    /// </summary>
    public static IEnumerable<object[]> All()
    {
        yield return ["Sqlite"];
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            yield return ["PostgreSQL"];
    }

    /// <summary>
    /// Returns a store that is already initialised. The caller disposes it and hands Directory to
    /// Cleanup. SQLite gets a new directory per call, but PostgreSQL opens the one configured
    /// database, so tests there must look only at their own players; Directory is null in that
    /// case.
    /// </summary>
    public static async Task<(IGameStore Store, string? Directory)> OpenAsync(string provider, int maxBatch = 256, TimeProvider? clock = null)
    {
        if (provider == "Sqlite")
        {
            var dir = ServerHarness.NewDirectory();
            var store = new SqliteGameStore(SqliteGameStore.ConnectionStringFor(null, dir), maxBatch, clock ?? TimeProvider.System, NullLogger.Instance);
            await store.InitializeAsync();
            return (store, dir);
        }
        // The variable cannot be null here as long as the provider name comes from All, which
        // yields PostgreSQL only when it is set.
        var pg = new PostgresGameStore(Environment.GetEnvironmentVariable(Variable)!, 4, maxBatch,
            clock ?? TimeProvider.System, NullLogger.Instance);
        await pg.InitializeAsync();
        return (pg, null);
    }
}

/// <summary>The store on its own, against SQLite and (where available) PostgreSQL.</summary>
public class StoreTests
{
    /// <summary>
    /// A random push id and code keep players apart in a database that other tests also use. The
    /// defaults of 1000 coins and 500 bonos units are the starting point of the expected figures
    /// below.
    /// </summary>
    static NewPlayer NewPlayer(long coins = 1000, long bonos = 500) =>
        new("push-" + Guid.NewGuid().ToString("N"), "dev-1", PlayerCodes.New(), "{}", coins, bonos);

    /// <summary>
    /// The opening balance is a ledger row too, so the deltas alone must add up to the balance:
    /// 1000 for the welcome, then -300 and +100, give 800. A balance changed without a row, or a
    /// row without its change, fails here.
    /// </summary>
    static async Task AssertReconciled(IGameStore store, string code)
    {
        var p = (await store.FindByCodeAsync(code))!;
        var ledger = await store.LedgerAsync(p.Id);
        Assert.Equal(p.Coins, ledger.Sum(l => l.CoinsDelta));
        Assert.Equal(p.BonosUnits, ledger.Sum(l => l.BonosUnitsDelta));
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task Creating_twice_by_push_id_finds_the_first_player_and_books_one_welcome(string provider)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var np = NewPlayer();
        // The eight requests share a push id but propose different codes, so a second player
        // created in the race would show up as a second code.
        var created = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            store.FindOrCreateAsync(np with { Code = PlayerCodes.New() })));
        Assert.Single(created.Select(c => c.Code).Distinct());
        var ledger = await store.LedgerAsync(created[0].Id);
        var welcome = Assert.Single(ledger);
        Assert.Equal(("welcome", 1000L, 500L), (welcome.Reason, welcome.CoinsDelta, welcome.BonosUnitsDelta));
        // What creation returned must equal what is stored, field for field.
        Assert.Equal(created[0], await store.FindByPushIdAsync(np.PushId));
        // Schema start-up is idempotent on an existing database.
        await store.InitializeAsync();
        Cleanup(dir);
    }

    public static IEnumerable<object[]> Movements()
    {
        // Combines each provider with the same five sets of moves. A player starts at 1000 coins
        // and 500 bonos, so the first set goes 1000, 700, 800 and commits.
        foreach (var p in StoreProviders.All())
        {
            var provider = (string)p[0];
            // moves, whether it commits, coins and bonos after
            yield return [provider, new[] { (-300L, 0L), (100L, 0L) }, true, 800L, 500L];
            // Spending both balances down to exactly zero is allowed. The two rows after it ask
            // for one unit more, of coins and then of bonos, and must be refused.
            yield return [provider, new[] { (-1000L, -500L) }, true, 0L, 0L];
            yield return [provider, new[] { (-1001L, 0L) }, false, 1000L, 500L];
            yield return [provider, new[] { (0L, -501L) }, false, 1000L, 500L];
            // A win first does not excuse an overdraft in between.
            yield return [provider, new[] { (-1200L, 0L), (500L, 0L) }, false, 1000L, 500L];
        }
    }

    [Theory]
    [MemberData(nameof(Movements))]
    public async Task Movements_commit_whole_or_not_at_all(string provider, (long, long)[] moves, bool commits, long coins, long bonos)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var p = await store.FindOrCreateAsync(NewPlayer());
        // Sets state, movements, play count and recall record in one change, so that a refused
        // update which still wrote any one of them is noticed.
        var change = new PlayerChange
        {
            MachineState = "{\"after\":true}",
            Moves = moves.Select(m => new LedgerMove("play", m.Item1, m.Item2)).ToArray(),
            CountPlay = true,
            Recall = new RecallWrite("play", "", "", "id-1", 250, "{\"reply\":1}"u8.ToArray()),
        };
        // The decision does not look at the balance; the overdraft has to be caught by the store
        // when it applies the moves.
        var task = store.UpdateAsync(p.Code, _ => new Decision<int>(1, change));
        if (commits) await task;
        else await Assert.ThrowsAsync<InsufficientBalanceException>(() => task);

        var after = (await store.FindByCodeAsync(p.Code))!;
        Assert.Equal((coins, bonos), (after.Coins, after.BonosUnits));
        // "{}" is the state NewPlayer passed in, so a refused update must leave it as it was.
        Assert.Equal(commits ? "{\"after\":true}" : "{}", after.MachineState);
        Assert.Equal(commits ? 1 : 0, after.Plays);
        await AssertReconciled(store, p.Code);
        // The record is written with the movements or not at all, and carries what they moved.
        var records = await store.RecallAsync(after.Id, 10);
        Assert.Equal(commits ? 1 : 0, records.Count);
        if (commits)
        {
            var r = records[0];
            Assert.Equal("{\"reply\":1}", System.Text.Encoding.UTF8.GetString(r.Reply));
            Assert.Equal((coins, bonos), (r.CoinsAfter, r.BonosUnitsAfter));
            // Only the net is checked, prize minus stake, not how the store divides the moves
            // between them. For -300 and +100 it is -200.
            Assert.Equal(moves.Sum(m => m.Item1), r.PrizeCoins - r.StakeCoins);
            Assert.Equal(moves.Sum(m => m.Item2), r.PrizeBonosUnits - r.StakeBonosUnits);
            // A record can be found by play id or by its own id, with null for the one not used.
            // Both must lead to the same row.
            Assert.Equal(r.Id, (await store.FindRecallAsync(after.Id, null, "id-1"))?.Id);
            Assert.Equal(r.Id, (await store.FindRecallAsync(after.Id, r.Id, null))?.Id);
        }
        Cleanup(dir);
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task An_update_cancelled_before_its_turn_writes_nothing(string provider)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var p = await store.FindOrCreateAsync(NewPlayer(coins: 1000));
        // inLane tells the test that the lane is occupied, and release lets it go on. Together
        // they fix an order that would otherwise depend on timing.
        using var inLane = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The first update refuses to be decided early, so its lane decides it, and holds the lane there.
        var first = store.UpdateAsync(p.Code, _ =>
        {
            // The lane is recognised by its thread name, so renaming the store's write threads
            // makes this decision throw everywhere and the test fail.
            if (Thread.CurrentThread.Name?.StartsWith("brakmar-write", StringComparison.Ordinal) != true)
                throw new InvalidOperationException("decided in the lane only");
            inLane.Set();
            // The time limit frees the lane if the test fails before it calls Set, so the store
            // can still be disposed.
            release.Wait(TimeSpan.FromSeconds(30));
            return new Decision<int>(1, new PlayerChange { Moves = [new LedgerMove("stake", -10, 0)] });
        });
        // The second update may be sent only once the lane is held; otherwise it could be decided
        // before the cancellation.
        Assert.True(inLane.Wait(TimeSpan.FromSeconds(30)));
        using var cancel = new CancellationTokenSource();
        var second = store.UpdateAsync(p.Code, _ => new Decision<int>(2, new PlayerChange { Moves = [new LedgerMove("stake", -20, 0)] }),
            cancel.Token);
        // Cancel comes before release on purpose: the second update is then still waiting when its
        // token fires. In the other order it might commit first.
        cancel.Cancel();
        release.Set();

        Assert.Equal(1, await first);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second);
        // Here the token is already cancelled when the call is made, unlike the second update,
        // which was cancelled while it waited.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            store.UpdateAsync(p.Code, _ => new Decision<int>(3, new PlayerChange { Moves = [new LedgerMove("stake", -30, 0)] }), cancel.Token));
        // Rows come oldest first: the welcome and the one stake of 10. Neither -20 nor -30 may
        // appear.
        Assert.Equal([1000L, -10L], (await store.LedgerAsync(p.Id)).Select(l => l.CoinsDelta));
        Assert.Equal(990, (await store.FindByCodeAsync(p.Code))!.Coins);
        Cleanup(dir);
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task Concurrent_updates_of_one_player_are_serialised_and_never_overdraw(string provider)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var p = await store.FindOrCreateAsync(NewPlayer(coins: 1000));
        // 200 stakes of 10 against 1000 coins: exactly 100 can be paid, whatever the interleaving.
        var results = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Task.Run(() =>
            store.UpdateAsync(p.Code, rec => rec.Coins < 10
                ? Decision<bool>.NoChange(false)
                : new Decision<bool>(true, new PlayerChange
                {
                    Moves = [new LedgerMove("stake", -10, 0)], CountPlay = true,
                    Recall = new RecallWrite("play", "", "", "p" + rec.Coins, 10, "{}"u8.ToArray()),
                })))));
        // A decision returns true only if it sees at least 10 coins. Run one after another they
        // see 1000, 990 and so on down to 10, which is 100 payments; the other 100 see 0 and
        // change nothing. Two decisions working from the same balance would raise the count.
        Assert.Equal(100, results.Count(r => r));
        var after = (await store.FindByCodeAsync(p.Code))!;
        Assert.Equal((0L, 100L), (after.Coins, after.Plays));
        await AssertReconciled(store, p.Code);
        // One record per stake, newest first, each with the balance its stake left.
        var records = await store.RecallAsync(after.Id, 1000);
        // Newest first, the balances left are 0, 10, 20 up to 990, so a gap or a repeat would
        // reveal a lost or doubled stake.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => 10L * i), records.Select(r => r.CoinsAfter));
        Assert.Equal(records.Select(r => r.Id).OrderDescending(), records.Select(r => r.Id));
        // 100 records with a stake of 10 make 1000 staked. Starting from the Unix epoch takes in
        // the whole history, and starting a minute ahead takes in none of it.
        Assert.Equal(new RecallSummary(100, 1000, 0, 0, 0), await store.RecallSinceAsync(after.Id, DateTimeOffset.UnixEpoch));
        Assert.Equal(new RecallSummary(0, 0, 0, 0, 0), await store.RecallSinceAsync(after.Id, DateTimeOffset.UtcNow.AddMinutes(1)));
        // Paging back from a record goes on with the ones before it.
        Assert.Equal(records.Skip(30).Take(20).Select(r => r.Id), (await store.RecallAsync(after.Id, 20, records[29].Id)).Select(r => r.Id));
        Cleanup(dir);
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task Recall_records_past_their_retention_are_pruned_oldest_first_in_bounded_steps(string provider)
    {
        // A database of its own: the prune reads the oldest records first, whoever's they are.
        var clock = new ManualClock(DateTimeOffset.UtcNow.AddDays(-30));
        // Only one of the two is set: a directory for SQLite or a schema for PostgreSQL. Each has
        // its own way of being removed at the end.
        string? dir = null, schema = null;
        IGameStore store;
        if (provider == "Sqlite") (store, dir) = await StoreProviders.OpenAsync(provider, clock: clock);
        else
        {
            // On PostgreSQL OpenAsync would give the shared database, where records of other tests
            // could be pruned in place of these and change the counts.
            schema = await PrivateSchema.CreateAsync();
            store = new PostgresGameStore(PrivateSchema.ConnectionString(schema), 2, 64, clock, NullLogger.Instance);
            await store.InitializeAsync();
        }
        await using var _ = store;
        var p = await store.FindOrCreateAsync(NewPlayer());
        async Task Play(string id) => await store.UpdateAsync(p.Code, _ => new Decision<int>(0, new PlayerChange
        {
            Moves = [new LedgerMove("stake", -1, 0)], CountPlay = true, Recall = new RecallWrite("play", "", "", id, 1, "{}"u8.ToArray()),
        }));
        foreach (var id in new[] { "old-1", "old-2", "old-3" }) await Play(id);
        // The old records lie at day 0, the cutoff at day 5 and the new records at day 10, so the
        // clock must move on between the two groups.
        var cutoff = clock.Now.AddDays(5);
        clock.Now = clock.Now.AddDays(10);
        foreach (var id in new[] { "new-1", "new-2" }) await Play(id);

        var steps = new List<int>();
        // At most 2 records go per call. Three are older than the cutoff, so the calls remove 2,
        // then 1, then 0, and the 0 shows that newer records are left alone.
        for (var i = 0; i < 3; i++) steps.Add(await store.PruneRecallAsync(cutoff, 2));
        Assert.Equal([2, 1, 0], steps);
        Assert.Equal(["new-2", "new-1"], (await store.RecallAsync(p.Id, 10)).Select(r => r.PlayId));
        // The store must let go of its connections before its directory or schema is removed. The
        // await using above disposes it again at the end, so DisposeAsync has to bear a second
        // call.
        await store.DisposeAsync();
        Cleanup(dir);
        if (schema is not null) await PrivateSchema.DropAsync(schema);
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task A_failing_decision_fails_alone_and_its_batch_mates_still_commit(string provider)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => store.FindOrCreateAsync(NewPlayer())));
        // ToArray starts the updates before the first is awaited, so that good and failing
        // decisions can land in one batch. Players 0, 5, 10 and 15 get the decision that throws.
        var tasks = players.Select((p, i) => store.UpdateAsync(p.Code, rec =>
            i % 5 == 0
                ? throw new InvalidOperationException("machine fault")
                : new Decision<int>(i, new PlayerChange { Moves = [new LedgerMove("win", i, 0)] }))).ToArray();
        for (var i = 0; i < tasks.Length; i++)
        {
            // What a decision throws reaches the caller wrapped in DecisionFailedException, not as
            // the InvalidOperationException itself.
            if (i % 5 == 0) await Assert.ThrowsAsync<DecisionFailedException>(() => tasks[i]);
            else Assert.Equal(i, await tasks[i]);
            var after = (await store.FindByCodeAsync(players[i].Code))!;
            // Player 7 ends at 1007, while player 5, whose decision threw, stays at 1000.
            Assert.Equal(1000 + (i % 5 == 0 ? 0 : i), after.Coins);
        }
        await Assert.ThrowsAsync<PlayerNotFoundException>(() =>
            store.UpdateAsync("no-such-code", _ => Decision<int>.NoChange(0)));
        Cleanup(dir);
    }

    [Fact]
    public async Task Sqlite_a_write_the_database_refuses_is_undone_whole_and_the_lane_writes_on()
    {
        var (store, dir) = await StoreProviders.OpenAsync("Sqlite");
        await using var _ = store;
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.FindOrCreateAsync(NewPlayer())));
        // The database itself refuses one ledger row, after the player's row and an earlier ledger row were written.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + ((SqliteGameStore)store).DatabasePath))
        {
            c.Open();
            using var trigger = c.CreateCommand();
            // In SQLite, RAISE(ABORT) undoes only the statement that failed and leaves the
            // transaction open with its earlier writes. The store therefore has to undo the
            // player's row and the stake row itself, which is what this test looks for.
            trigger.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON ledger WHEN NEW.reason = 'refused' BEGIN SELECT RAISE(ABORT, 'refused'); END";
            trigger.ExecuteNonQuery();
        }
        static PlayerChange Change(params LedgerMove[] moves) => new() { MachineState = "{\"after\":true}", Moves = moves, CountPlay = true };
        // The move that is refused comes second, so a stake row is written before the failure. The
        // task is not awaited yet, so that the other players' updates can join the same batch.
        var refused = store.UpdateAsync(players[0].Code, _ => new Decision<int>(0, Change(new LedgerMove("stake", -10, 0), new LedgerMove("refused", 1, 0))));
        var mates = players.Skip(1).Select(p => store.UpdateAsync(p.Code, _ => new Decision<int>(0, Change(new LedgerMove("win", 5, 0))))).ToArray();
        // A fault of the database arrives as the provider's own exception, whereas a fault in a
        // decision is wrapped.
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => refused);
        await Task.WhenAll(mates);

        var first = (await store.FindByCodeAsync(players[0].Code))!;
        Assert.Equal((1000L, "{}", 0L), (first.Coins, first.MachineState, first.Plays));
        // The stake row was accepted by the database before the next one was refused, so it is the
        // row most likely to be left behind.
        Assert.DoesNotContain(await store.LedgerAsync(first.Id), l => l.Reason == "stake");
        foreach (var p in players.Skip(1)) Assert.Equal(1005, (await store.FindByCodeAsync(p.Code))!.Coins);
        // The lane's next transaction opens and commits as ever.
        await store.UpdateAsync(players[0].Code, _ => new Decision<int>(0, Change(new LedgerMove("stake", -10, 0))));
        // 1000 - 10: the refused attempt took nothing, and the same stake now goes through because
        // its move does not set off the trigger.
        Assert.Equal(990, (await store.FindByCodeAsync(players[0].Code))!.Coins);
        foreach (var p in players) await AssertReconciled(store, p.Code);
        Cleanup(dir);
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task A_notification_credits_its_prize_once(string provider)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var p = await store.FindOrCreateAsync(NewPlayer());
        var id = Guid.NewGuid().ToString("N");
        await store.AddNotificationAsync(p.Code, new NotificationRecord(id, "FreeCredits", 750, "{\"title\":\"t\"}", DateTimeOffset.UtcNow));
        Assert.Equal(id, Assert.Single(await store.NotificationsAsync(p.Id)).Id);

        // Four requests race for one notification. Exactly one gets the 750 back and the others
        // get null, so the balance rises once, from 1000 to 1750.
        var redeemed = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.RedeemNotificationAsync(p.Code, id)));
        Assert.Equal(750, Assert.Single(redeemed, r => r is not null));
        Assert.Empty(await store.NotificationsAsync(p.Id));
        Assert.Equal(1750, (await store.FindByCodeAsync(p.Code))!.Coins);
        await AssertReconciled(store, p.Code);
        Cleanup(dir);
    }

    [Fact]
    public async Task Sqlite_runs_in_wal_mode_and_keeps_commits_across_reopen()
    {
        var dir = ServerHarness.NewDirectory();
        // One connection string serves the three openings below, so they use the same file.
        var cs = SqliteGameStore.ConnectionStringFor(null, dir);
        string code;
        // The block ends before the file is opened again, so the store is disposed and what is
        // read later comes from disk.
        await using (var store = new SqliteGameStore(cs, 64, TimeProvider.System, NullLogger.Instance))
        {
            await store.InitializeAsync();
            var p = await store.FindOrCreateAsync(NewPlayer());
            code = p.Code;
            await store.UpdateAsync(code, _ => new Decision<int>(0, new PlayerChange { Moves = [new LedgerMove("stake", -250, 0)] }));
        }
        // This connection does not go through the store. WAL mode is recorded in the database
        // file, so another connection sees it as well.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection(cs))
        {
            await connection.OpenAsync();
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", (string)(await cmd.ExecuteScalarAsync())!);
        }
        await using (var reopened = new SqliteGameStore(cs, 64, TimeProvider.System, NullLogger.Instance))
        {
            await reopened.InitializeAsync();
            // 1000 - 250, so both the welcome and the stake outlived the first store.
            Assert.Equal(750, (await reopened.FindByCodeAsync(code))!.Coins);
        }
        Cleanup(dir);
    }

    [Fact]
    public async Task Sqlite_copies_its_log_into_the_file_at_stop_so_the_file_alone_holds_every_commit()
    {
        // Commits only append to the log; a background checkpointer copies it back. At stop nothing may be
        // left only in the log, or a data directory copied without its -wal file would lose plays.
        var dir = ServerHarness.NewDirectory();
        var cs = SqliteGameStore.ConnectionStringFor(null, dir);
        var path = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(cs).DataSource;
        var codes = new List<string>();
        await using (var store = new SqliteGameStore(cs, 64, TimeProvider.System, NullLogger.Instance))
        {
            await store.InitializeAsync();
            for (var i = 0; i < 20; i++) codes.Add((await store.FindOrCreateAsync(NewPlayer())).Code);
            // 20 players with 50 stakes of 10 each make 1000 updates, enough to put plenty of
            // pages in the log before the store stops.
            await Task.WhenAll(codes.SelectMany(c => Enumerable.Range(0, 50).Select(_ =>
                store.UpdateAsync(c, _ => new Decision<int>(0, new PlayerChange { Moves = [new LedgerMove("stake", -10, 0)], CountPlay = true })))));
        }
        // Pooled connections keep the database open after they are disposed, so the pools are
        // cleared before the log is examined.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // SQLite may delete the log or leave it behind empty; either way no commit remains outside
        // the main file.
        Assert.True(!File.Exists(path + "-wal") || new FileInfo(path + "-wal").Length == 0, "the log still holds pages after stop");

        var copy = Path.Combine(dir, "copy.db");
        // Only the main file is copied, without its log, so a commit missing from it shows up as a
        // wrong balance or play count below.
        File.Copy(path, copy);
        await using (var alone = new SqliteGameStore(SqliteGameStore.ConnectionStringFor(copy, dir), 64, TimeProvider.System, NullLogger.Instance))
        {
            await alone.InitializeAsync();
            foreach (var c in codes)
            {
                var p = (await alone.FindByCodeAsync(c))!;
                // 1000 - 50 * 10 leaves 500 coins after 50 plays.
                Assert.Equal((500L, 50L), (p.Coins, p.Plays));
                await AssertReconciled(alone, c);
            }
        }
        Cleanup(dir);
    }

    /// <summary>
    /// Clears the connection pools first, because pooled connections hold the files open and would
    /// block the deletion on Windows. A null directory, as for PostgreSQL, leaves nothing to
    /// delete. An IOException is swallowed, so a leftover directory does not fail a test.
    /// </summary>
    static void Cleanup(string? dir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (dir is not null) try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Shards_keep_each_player_whole_and_ids_unique_and_the_layout_fixed()
    {
        var dir = ServerHarness.NewDirectory();
        var created = new List<PlayerRecord>();
        await using (var store = ShardedSqliteStore.Open(null, dir, 4, 64, TimeProvider.System, NullLogger.Instance))
        {
            await store.InitializeAsync();
            Assert.Equal(4, store.Shards.Count);
            var news = Enumerable.Range(0, 40).Select(_ => NewPlayer()).ToArray();
            // The same push id asked for at once from many requests makes one player.
            var raced = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => store.FindOrCreateAsync(news[0] with { Code = PlayerCodes.New() })));
            Assert.Single(raced.Select(r => r.Code).Distinct());
            foreach (var np in news.Skip(1)) created.Add(await store.FindOrCreateAsync(np));
            // The winner of the race stands for the first push id, which brings the list to 40
            // players.
            created.Add(raced[0]);
            // Ids must differ across the shards, not just within one, since FindByIdAsync gets
            // nothing but the id.
            Assert.Equal(created.Count, created.Select(p => p.Id).Distinct().Count());
            Assert.True(store.Shards.Count(s => File.Exists(s.DatabasePath)) == 4);
            foreach (var p in created)
            {
                Assert.Equal(p, await store.FindByCodeAsync(p.Code));
                Assert.Equal(p, await store.FindByPushIdAsync(p.PushId));
                Assert.Equal(p, await store.FindByIdAsync(p.Id));
                // The id seen inside the decision must equal the one handed out on creation, so a
                // shard's own numbering may not leak through.
                var seen = await store.UpdateAsync(p.Code, r => new Decision<long>(r.Id, new PlayerChange { Moves = [new LedgerMove("stake", -250, 0)] }));
                Assert.Equal(p.Id, seen);
                await AssertReconciled(store, p.Code);
            }
        }
        // Asked for another count later, the directory keeps the layout it was given.
        await using (var again = ShardedSqliteStore.Open(null, dir, 8, 64, TimeProvider.System, NullLogger.Instance))
        {
            await again.InitializeAsync();
            // 8 was asked for, but the directory was laid out with 4. Taking the new number could
            // send a code to a shard that does not hold its player.
            Assert.Equal(4, again.Shards.Count);
            foreach (var p in created) Assert.Equal(750, (await again.FindByCodeAsync(p.Code))!.Coins);
        }
        // A database laid out before shards existed stays in its one file.
        var legacy = ServerHarness.NewDirectory();
        // A plain SqliteGameStore makes the single file first; asking for 4 shards afterwards must
        // still give 1.
        await using (var single = new SqliteGameStore(SqliteGameStore.ConnectionStringFor(null, legacy), 16, TimeProvider.System, NullLogger.Instance))
            await single.InitializeAsync();
        await using (var reopened = ShardedSqliteStore.Open(null, legacy, 4, 16, TimeProvider.System, NullLogger.Instance))
            Assert.Single(reopened.Shards);
        Cleanup(dir);
        Cleanup(legacy);
    }

    [Theory]
    [InlineData(new[] { "a", "b", "a", "a", "b" }, new[] { "a", "b" }, "b")] // updates do not count towards the bound
    [InlineData(new[] { "a", "b", "c" }, new string[0], "")]                 // passing the bound forgets everything
    [InlineData(new[] { "a", "b", "c", "d" }, new[] { "d" }, "d")]           // and it fills again after
    public void The_row_cache_keeps_the_latest_value_per_code_within_its_bound(string[] sets, string[] kept, string last)
    {
        var cache = new BoundedCache<int>(2);
        // The value stored is the position in the list, so the latest value for a code is its last
        // index: for a, b, a, a, b the value of b is 4.
        for (var i = 0; i < sets.Length; i++) cache.Set(sets[i], i);
        // With a bound of 2, a and b fit. Setting c empties the cache and c itself is not kept
        // either, so a, b, c leaves nothing, and a following d is then the only entry, with value
        // 3.
        foreach (var code in new[] { "a", "b", "c", "d" })
            Assert.Equal(kept.Contains(code), cache.ContainsKey(code));
        // An empty last marks the case where nothing is kept and there is no value to look up.
        if (last != "") Assert.True(cache.TryGetValue(last, out var v) && v == Array.LastIndexOf(sets, last));
    }
}
