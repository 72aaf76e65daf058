using Brakmar.Protocol;
using Brakmar.Server.Machine;
using Brakmar.Server.Simulation;

namespace Brakmar.Server.Machine.Tests;

public class AuditTests
{
    // Kind, honest mean of a choice's score → a client whose every choice scores 1 is flagged within that many
    // choices, and one that scores as chance does is not flagged in 200,000.
    [Theory]
    [InlineData(ChoiceKind.BallRank, 0.5, 30)]        // always the slot that pays most
    [InlineData(ChoiceKind.BallLoot, 0.8, 120)]       // never the loot slot
    [InlineData(ChoiceKind.Hidden, 1 / 28.0, 7)]      // a Map collected just before a halving stop at the third monument
    [InlineData(ChoiceKind.Hidden, 1 / 6.0, 14)]      // a Kraken collected just before the skull
    [InlineData(ChoiceKind.Hidden, 0.45, 35)]         // a Loot figure no later one beats
    public void Always_best_is_flagged_and_chance_is_not(ChoiceKind kind, double mean, int within)
    {
        var cheat = new ChoiceAudit();
        int n = 0;
        while (!cheat.Flagged && n < 10_000) { cheat.Observe(kind, 1, mean); n++; }
        Assert.True(cheat.Flagged);
        Assert.InRange(n, 1, within);
        Assert.Equal(n, cheat.FlaggedAfter);
        Assert.Equal(kind, cheat.FlaggedBy);

        var honest = new ChoiceAudit();
        var rng = new SeededRandomSource((ulong)(mean * 1e6) + (ulong)kind);
        for (int i = 0; i < 200_000; i++) Assert.False(honest.Observe(kind, rng.Next(1_000_000) < mean * 1_000_000 ? 1 : 0, mean));
        Assert.False(honest.Flagged);
        Assert.Equal(200, honest.Streams[(int)kind].WindowNumber);
    }

    [Fact]
    public void A_client_changed_after_a_long_honest_life_is_still_flagged()
    {
        var a = new ChoiceAudit();
        var rng = new SeededRandomSource(3);
        for (int i = 0; i < 50_000; i++) a.Observe(ChoiceKind.BallRank, rng.Next(5) / 4.0, 0.5);
        int n = 0;
        while (!a.Flagged) { a.Observe(ChoiceKind.BallRank, 1, 0.5); n++; }
        // At most the rest of the window it changed in, then a fresh window's few choices.
        Assert.InRange(n, 1, ChoiceAudit.Window + 40);
    }

    // Ball slots, reported slot, prize, loot → the slot's rank by what it pays (ties share their places).
    [Theory]
    [InlineData(new[] { 1, 2, -1, 2, 3 }, 4, 1000, 500, 1.0)]
    [InlineData(new[] { 1, 2, -1, 2, 3 }, 2, 1000, 500, 0.0)]     // a loot smaller than every multiple
    [InlineData(new[] { 1, 2, -1, 2, 3 }, 2, 1000, 5000, 1.0)]    // the loot beats × 3
    [InlineData(new[] { 1, 2, -1, 2, 3 }, 1, 1000, 5000, 0.375)]  // one of two × 2
    [InlineData(new[] { 1, 1, 2, 2, 2 }, 3, 1000, 0, 0.75)]
    [InlineData(new[] { 1, 1, 2, 2, 2 }, 0, 1000, 0, 0.125)]
    public void Ball_slots_are_ranked_by_what_they_pay(int[] turns, int slot, long prize, long loot, double rank)
    {
        Assert.Equal(rank, ChoiceAudit.BallRank(turns, slot, prize, loot), 9);
        // Over every slot alike the rank averages one half, whatever the deal.
        Assert.Equal(0.5, Enumerable.Range(0, turns.Length).Average(i => ChoiceAudit.BallRank(turns, i, prize, loot)), 9);
    }

    // Map kinds, monuments touched → audited (score, honest mean) or not audited.
    [Theory]
    [InlineData(new[] { 0, 0, 0, 3, 0, 0, 0, 0, 0 }, 3, 1, 1 / 24.0)]
    [InlineData(new[] { 0, 0, 0, 2, 0, 0, 0, 0, 0 }, 3, 0, 1 / 24.0)]
    [InlineData(new[] { 0, 0, 0, 3, 0, 0, 0, 0, 0 }, 2, 0, 1 / 28.0)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 3 }, 8, 1, 1 / 4.0)]
    [InlineData(new[] { 0, 0, 0, 3, 0, 0, 0, 0, 0 }, 4, -1, 0)]    // reached the stop: nothing to audit
    [InlineData(new[] { 0, 0, 0, 3, 0, 0, 0, 0, 0 }, 1, -1, 0)]    // no stop can be there yet
    public void Map_collections_are_audited_before_a_stop(int[] types, int touched, double x, double mean)
    {
        var seen = ChoiceAudit.Map(types, touched);
        if (x < 0) { Assert.Null(seen); return; }
        Assert.Equal(x, seen!.Value.X);
        Assert.Equal(mean, seen.Value.Mean, 12);
    }

    // Kraken turns, prizes taken before collecting → audited (score, honest mean) or not.
    [Theory]
    [InlineData(new[] { 100, 0, 50, 200, 25, 75 }, 1, 1, 1 / 5.0)]
    [InlineData(new[] { 100, 300, 50, 0, 25, 75 }, 1, 0, 1 / 5.0)]
    [InlineData(new[] { 100, 300, 50, 0, 25, 75 }, 0, 0, 1 / 6.0)]
    [InlineData(new[] { 100, 300, 50, 0, 25, 75 }, 3, -1, 0)]   // three prizes: the game was over
    public void Kraken_collections_are_audited_before_the_skull(int[] turns, int picks, double x, double mean)
    {
        var seen = ChoiceAudit.Kraken(turns, picks);
        if (x < 0) { Assert.Null(seen); return; }
        Assert.Equal(x, seen!.Value.X);
        Assert.Equal(mean, seen.Value.Mean, 12);
    }

    // Loot figures for a prize of 1,000, figure taken → whether none to come pays more, and the honest chance of that.
    [Theory]
    [InlineData(new[] { 3000, 700, 900, 1100, 1300 }, 0, 1, 1.0)]                 // the largest factor: nothing can beat it
    [InlineData(new[] { 1300, 700, 900, 1100, 1600 }, 0, 0, 28.0 / 35 * 28 / 35 * 28 / 35 * 28 / 35)]
    [InlineData(new[] { 700, 1600, 900, 700, 700 }, 1, 1, 33.0 / 35 * 33 / 35 * 33 / 35)]
    [InlineData(new[] { 700, 900, 1100, 1300, 1600 }, 4, -1, 0)]                  // the last figure: no choice left
    public void Loot_takes_are_audited_against_the_figures_to_come(int[] turns, int taken, double x, double mean)
    {
        var seen = ChoiceAudit.Loot(turns, taken, 1000);
        if (x < 0) { Assert.Null(seen); return; }
        Assert.Equal(x, seen!.Value.X);
        Assert.Equal(mean, seen.Value.Mean, 12);
    }

    [Fact]
    public void The_ball_pays_its_pocket_whatever_slot_is_reported_and_a_client_that_reports_the_best_is_flagged()
    {
        // Through the request handler: a client that reports the slot it likes best is paid the slot the ball fell
        // in, every time, and flagged once; the alert comes with the request that raised the flag, and only with it.
        var session = new Fx.Session(seed: 4);
        session.Send(MachineAction.PlayTrap, Fx.Trap(1000, 36, 0));
        int alerts = 0, games = 0, off = 0;
        for (; games < 80; games++)
        {
            var r = Fx.Read(session.Send(MachineAction.PlayTrap, Fx.Trap(1000, 34, 1)));
            var ball = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(Fx.Json(session.LastOutcome!)).minigame!.play!;
            long loot = r.gameStatus!.boardingShipMode!.loot, prize = ball.initialPrize;
            int best = Enumerable.Range(0, 5).MaxBy(i => MachineRules.BallSlotCoins(ball.turns![i], prize, loot));
            long expected = MachineRules.BallSlotCoins(ball.turns![ball.pocket], prize, loot), before = session.LedgerCoins;
            if (best != ball.pocket) off++;
            var o = session.Send(MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = r.playId, turn = best } }, SlotMachine.BoardingBottomId);
            Assert.True(o.Accepted);
            Assert.Equal(expected, session.LedgerCoins - before);
            if (o.Alert is not null) alerts++;
            if (!session.State.IsBoarding(1000)) session.Send(MachineAction.PlayTrap, Fx.Trap(1000, 36, 0));
        }
        Assert.Equal(1, alerts);
        Assert.True(session.State.Audit.Flagged);
        Assert.Equal(ChoiceKind.BallRank, session.State.Audit.FlaggedBy);
        Assert.Equal(games, session.State.Audit.BallGames);
        Assert.Equal(off, session.State.Audit.BallOffPocket);
        Assert.True(off > 40, "the best slot is seldom the pocket");
    }

    [Fact]
    public void Honest_and_modified_clients_through_the_handler()
    {
        // A client that reads every reply and reports the ball slots it likes is flagged, and gets no more than an
        // honest one; an honest one playing as long is not flagged.
        var machine = new SlotMachine(new MachineOptions());
        var modified = HandlerDriver.Run(machine, 40_000, 9, new SimulationSettings(0, 9, 1000, -1, Policy: PlayPolicy.Modified));
        Assert.True(modified.Flagged);
        Assert.InRange(modified.MinigamesAtFlag, 1, 80);
        var honest = HandlerDriver.Run(machine, 40_000, 9, new SimulationSettings(0, 9, 1000, -1, Policy: PlayPolicy.Best));
        Assert.False(honest.Flagged);
        // Same seed, same machine: the reported slots are the only difference, and they change nothing paid.
        Assert.Equal(honest.Won, modified.Won);
    }
}
