/*
 * Checks rewards that depend on time or on an operator, through a running server. Daily bonuses
 * and free coins reach the player as notifications at the next start, and deleting the
 * notification pays the prize once. The recurring bonus is redeemed by a request of its own. The
 * first two tests set the time through HandClock, while the free-coins test stops one server, runs
 * the command on its data directory and starts another on the same files.
 */
using System.Net;
using Brakmar.Server.Rewards;

namespace Brakmar.Server.Tests;

/// <summary>A clock the test moves by hand; the server and the payment service both read it.</summary>
public sealed class HandClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test assigns a new value, so set it between requests and not while
    /// one is running. Only the UTC reading is replaced: timers made from this provider still run
    /// on real time.
    /// </summary>
    public DateTimeOffset Now = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The timed rewards: the daily streak, the hourly bonus's server clock and the operator's free coins.</summary>
public class RewardTests
{
    /// <summary>
    /// The time is in whole seconds, which lets it be compared with a Date header. The streak test
    /// uses only its date.
    /// </summary>
    static readonly DateTimeOffset Monday = new(2026, 3, 2, 9, 30, 0, TimeSpan.Zero);

    [Fact]
    public async Task The_daily_streak_counts_days_in_a_row_and_leaves_one_notification_a_day()
    {
        var clock = new HandClock(Monday);
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Rewards:DailyBonus"] = "true",
            ["Rewards:DailyPrizes:0"] = "100", ["Rewards:DailyPrizes:1"] = "200", ["Rewards:DailyPrizes:2"] = "300",
            ["Rewards:DailyPrizes:3"] = "400", ["Rewards:DailyPrizes:4"] = "500",
        }, clock: clock);
        var player = h.NewPlayer();

        // (day of the visit, hour, the streak its notification shows; null: no new notification)
        (int Day, int Hour, int? Streak)[] visits =
        [
            (0, 0, 0), (0, 14, null), (1, 23, 1), (2, 0, 2), (3, 12, 3), (4, 8, 4), (5, 8, 5), (6, 8, 6), (6, 22, null),
            (8, 8, 0), // a day missed starts the streak again
        ];
        // Id of the newest notification seen, used to tell a new one from the same one shown
        // again.
        string? lastId = null;
        // The visits at hour 23 of day 1 and hour 0 of day 2 are one hour apart and still count as
        // two days, so the calendar date decides and not the hours elapsed.
        foreach (var (day, hour, streak) in visits)
        {
            clock.Now = Monday.Date.AddDays(day).AddHours(hour);
            var status = await player.StartAsync();
            var dailies = status.Json["notifications"]!.AsArray().Where(n => n!["type"]!.GetValue<string>() == "Daily").ToList();
            // Only the newest daily bonus waits: an uncollected one from an earlier day gives way.
            var n = Assert.Single(dailies)!;
            var p = n["properties"]!;
            if (streak is null)
            {
                // A second visit on the same day must show the very same notification, not a fresh
                // copy.
                Assert.Equal(lastId, n["idNotification"]!.GetValue<string>());
                continue;
            }
            Assert.NotEqual(lastId, n["idNotification"]!.GetValue<string>());
            lastId = n["idNotification"]!.GetValue<string>();
            // Prizes rise with the streak and stay at the fifth: streak 0 gives 100, streak 3
            // gives 400, and streaks 4, 5 and 6 all give 500.
            var prize = 100 * (Math.Min(streak.Value, 4) + 1);
            Assert.Equal((streak.Value, prize, prize), (p["visitStreak"]!.GetValue<int>(), p["streakBonus"]!.GetValue<int>(), n["prize"]!.GetValue<int>()));
            Assert.Equal([100, 200, 300, 400, 500], p["daysReward"]!.AsArray().Select(x => x!.GetValue<int>()));
        }

        // The notification still waiting is that of day 8, where the streak had restarted, so
        // collecting it adds 100.
        var coins = await player.CoinsAsync();
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Delete, $"notifications/{player.Code}/{lastId}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await player.SendAsync(HttpMethod.Delete, $"notifications/{player.Code}/{lastId}")).Status);
        Assert.Equal(coins + 100, await player.CoinsAsync());
        // Collected today: the next visit the same day brings nothing new.
        Assert.Empty((await player.StartAsync()).Json["notifications"]!.AsArray());
        await player.AssertReconciledAsync();
    }

    [Fact]
    public async Task An_early_redeem_is_refused_and_every_redeem_reply_carries_the_server_clock()
    {
        var clock = new HandClock(Monday);
        await using var h = await ServerHarness.StartAsync(clock: clock);
        var player = h.NewPlayer();
        await player.StartAsync();
        // Returns the outcome together with the reply's Date header. That header carries whole
        // seconds only, so the clock must be set without fractions for the comparison to hold.
        async Task<(bool Redeemed, DateTimeOffset? Date)> Redeem()
        {
            var r = await player.SendAsync(HttpMethod.Get, $"settings/{player.Code}/redeemRecurringBonus");
            return (r.Json["redeemed"]!.GetValue<bool>(), r.Headers.Date);
        }
        // A new player may redeem at once, and this first success starts the hour.
        Assert.Equal((true, (DateTimeOffset?)Monday), await Redeem());
        // One second short of the hour.
        clock.Now = Monday.AddMinutes(59).AddSeconds(59);
        // A client whose own clock runs ahead asks too early: refused, and told the time here.
        Assert.Equal((false, (DateTimeOffset?)clock.Now), await Redeem());
        // Exactly one hour after the successful redeem is enough. The refused attempt in between
        // did not start the wait again.
        clock.Now = Monday.AddHours(1);
        Assert.True((await Redeem()).Redeemed);
        await player.AssertReconciledAsync();
    }

    [Fact]
    public async Task The_operators_free_coins_arrive_at_the_next_start_and_credit_once()
    {
        // Both servers and the command use this directory, which is how the player and the grant
        // carry over.
        var dir = ServerHarness.NewDirectory();
        TestPlayer player;
        string code;
        // The end of this block disposes the server and releases the files, which the successful
        // grant below depends on.
        await using (var h = await ServerHarness.StartAsync(dataDirectory: dir))
        {
            player = h.NewPlayer();
            await player.StartAsync();
            code = player.Code!;
            // While the server holds its files the grant cannot be written, and says so.
            var busy = new StringWriter();
            Assert.Equal(1, await FreeCoinsCommand.RunAsync(["--data-dir", dir, "--player", code, "--prize", "5000"], TextWriter.Null, busy));
            Assert.Contains("in use", busy.ToString());
        }

        var output = new StringWriter();
        // Exit codes: 0 when the coins are granted, 1 when the files are in use or the player is
        // unknown, 2 for a prize of zero.
        Assert.Equal(0, await FreeCoinsCommand.RunAsync(
            ["--data-dir", dir, "--player", code, "--prize", "5000", "--title", "¡Regalo!", "--message", "Cinco mil monedas para ti"],
            output, TextWriter.Null));
        Assert.DoesNotContain(code, output.ToString()); // the log names players by their first characters only
        Assert.Equal(2, await FreeCoinsCommand.RunAsync(["--data-dir", dir, "--player", code, "--prize", "0"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(1, await FreeCoinsCommand.RunAsync(["--data-dir", dir, "--player", "nobody", "--prize", "10"], TextWriter.Null, TextWriter.Null));

        await using (var h = await ServerHarness.StartAsync(dataDirectory: dir))
        {
            // The same push id and device lead back to the same account, so the code from the
            // first run still fits the requests.
            var me = new TestPlayer(h, player.PushId, player.Device);
            var status = await me.StartAsync();
            var n = Assert.Single(status.Json["notifications"]!.AsArray(), x => x!["type"]!.GetValue<string>() == "FreeCredits")!;
            Assert.Equal(("¡Regalo!", "Cinco mil monedas para ti", 5000),
                (n["properties"]!["title"]!.GetValue<string>(), n["properties"]!["message"]!.GetValue<string>(), n["prize"]!.GetValue<int>()));
            // Read before the notification is deleted, so the 5000 must show up as the difference
            // afterwards.
            var coins = status.Json["user"]!["credits"]!.GetValue<long>();
            var id = n["idNotification"]!.GetValue<string>();
            Assert.Equal(HttpStatusCode.OK, (await me.SendAsync(HttpMethod.Delete, $"notifications/{code}/{id}")).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await me.SendAsync(HttpMethod.Delete, $"notifications/{code}/{id}")).Status);
            Assert.Equal(coins + 5000, await me.CoinsAsync());
            await me.AssertReconciledAsync();
        }
        // Pooled connections can hold the database files open, so they are closed before the
        // directory is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
