using Brakmar.Protocol;
using Brakmar.Server.Machine;
using Brakmar.Server.Simulation;

namespace Brakmar.Server.Machine.Tests;

public class AuditTests
{
    // Chance of the best choice for an honest client → a client that always makes it is flagged within that
    // many choices, and one that makes it by chance is not flagged in 200,000.
    [Theory]
    [InlineData(0.2, 12)]     // the ball's single best slot
    [InlineData(0.4, 20)]     // two slots share the top value
    [InlineData(0.769, 70)]   // the Loot's best figure
    [InlineData(1 / 28.0, 6)] // a Map collected just before a halving stop at the third monument
    public void Always_best_is_flagged_and_chance_is_not(double chance, int within)
    {
        var cheat = new ChoiceAudit();
        int n = 0;
        while (!cheat.Flagged && n < 1000) { cheat.Observe(chance, best: true); n++; }
        Assert.True(cheat.Flagged);
        Assert.InRange(n, 1, within);
        Assert.Equal(n, cheat.FlaggedAfter);

        var honest = new ChoiceAudit();
        var rng = new SeededRandomSource((ulong)(chance * 1e6));
        for (int i = 0; i < 200_000; i++) Assert.False(honest.Observe(chance, rng.Next(1_000_000) < chance * 1_000_000));
        Assert.False(honest.Flagged);
        Assert.Equal(200, honest.WindowNumber);
    }

    [Fact]
    public void A_client_changed_after_a_long_honest_life_is_still_flagged()
    {
        var a = new ChoiceAudit();
        var rng = new SeededRandomSource(3);
        for (int i = 0; i < 50_000; i++) a.Observe(0.2, rng.Next(5) == 0);
        int n = 0;
        while (!a.Flagged) { a.Observe(0.2, true); n++; }
        // At most the rest of the window it changed in, then a fresh window's few choices.
        Assert.InRange(n, 1, ChoiceAudit.Window + 20);
    }

    // Ball slots, reported slot, prize, loot → chance of the top value and whether the slot holds it.
    [Theory]
    [InlineData(new[] { 1, 2, -1, 2, 3 }, 4, 1000, 500, 0.2, true)]
    [InlineData(new[] { 1, 2, -1, 2, 3 }, 2, 1000, 5000, 0.2, true)]   // the loot beats × 3
    [InlineData(new[] { 1, 2, -1, 2, 3 }, 4, 1000, 5000, 0.2, false)]
    [InlineData(new[] { 1, 1, 2, 2, 2 }, 3, 1000, 0, 0.6, true)]
    [InlineData(new[] { 1, 2, -1, 2, 3 }, 2, 1000, 3000, 0.4, true)]   // the loot ties × 3
    public void Ball_choices_are_ranked_by_value(int[] turns, int slot, long prize, long loot, double chance, bool best)
    {
        var (c, b) = ChoiceAudit.Ball(turns, slot, prize, loot);
        Assert.Equal(chance, c, 9);
        Assert.Equal(best, b);
    }

    // Map kinds, monuments touched → audited (chance, dodged a halving) or not audited.
    [Theory]
    [InlineData(new[] { 0, 0, 0, 3, 0, 0, 0, 0, 0 }, 3, 1 / 24.0, true)]
    [InlineData(new[] { 0, 0, 0, 2, 0, 0, 0, 0, 0 }, 3, 1 / 24.0, false)]
    [InlineData(new[] { 0, 0, 0, 3, 0, 0, 0, 0, 0 }, 2, 1 / 28.0, false)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 3 }, 8, 1 / 4.0, true)]
    [InlineData(new[] { 0, 0, 0, 3, 0, 0, 0, 0, 0 }, 4, -1, false)]    // reached the stop: nothing to audit
    [InlineData(new[] { 0, 0, 0, 3, 0, 0, 0, 0, 0 }, 1, -1, false)]    // no stop can be there yet
    public void Map_collections_are_audited_before_a_stop(int[] types, int touched, double chance, bool dodged)
    {
        var seen = ChoiceAudit.Map(types, touched);
        if (chance < 0) { Assert.Null(seen); return; }
        Assert.Equal(chance, seen!.Value.Chance, 9);
        Assert.Equal(dodged, seen.Value.Best);
    }

    [Fact]
    public void The_handler_flags_a_modified_client_once_and_keeps_paying()
    {
        // Through the request handler: a client that reads its replies is flagged, the play still paid; an
        // honest one playing as long is not.
        var machine = new SlotMachine(new MachineOptions());
        var modified = HandlerDriver.Run(machine, 40_000, 9, new SimulationSettings(0, 9, 1000, -1, Policy: PlayPolicy.Modified));
        Assert.True(modified.Flagged);
        Assert.InRange(modified.MinigamesAtFlag, 1, 40);
        var honest = HandlerDriver.Run(machine, 40_000, 9, new SimulationSettings(0, 9, 1000, -1, Policy: PlayPolicy.Best));
        Assert.False(honest.Flagged);

        // The alert comes with the request that raised the flag, and only with it; every ball game still pays.
        var session = new Fx.Session(seed: 4);
        session.Send(MachineAction.PlayTrap, Fx.Trap(1000, 36, 0));
        int alerts = 0, games = 0;
        for (; games < 40; games++)
        {
            var r = Fx.Read(session.Send(MachineAction.PlayTrap, Fx.Trap(1000, 34, 1)));
            long loot = session.State.LootAt(1000), prize = session.State.MinigameBase;
            int slot = Enumerable.Range(0, 5).MaxBy(i => MachineRules.BallSlotCoins(session.State.Turns[i], prize, loot));
            long expected = MachineRules.BallSlotCoins(session.State.Turns[slot], prize, loot), before = session.LedgerCoins;
            var o = session.Send(MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = r.playId, turn = slot } }, SlotMachine.BoardingBottomId);
            Assert.True(o.Accepted);
            Assert.Equal(expected, session.LedgerCoins - before);
            if (o.Alert is not null) alerts++;
            if (!session.State.IsBoarding(1000)) session.Send(MachineAction.PlayTrap, Fx.Trap(1000, 36, 0));
        }
        Assert.Equal(1, alerts);
        Assert.True(session.State.Audit.Flagged);
        Assert.Equal(games, session.State.Audit.BallBest);
    }
}
