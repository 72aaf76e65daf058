using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

/// <summary>Every feature and minigame reached through the play trap and played to its end, the coins and
/// bonos of every reply checked against the ledger.</summary>
public class FeatureTests
{
    const long Bet = 1000;

    /// <summary>
    /// Send has already moved the wallet by the ledger entries, so comparing it with the reply's
    /// credits and bonus total shows whether reply and ledger agree.
    /// </summary>
    static SlotPlayResult Check(Fx.Session s, MachineOutcome o)
    {
        Assert.True(o.Accepted, $"refused with {o.ErrorCode}");
        // The flag still describes the time before this reply, which decides how the client reads
        // it. The last step of a minigame no longer names one, yet must be read as a step;
        // updating the flag first would lose that case.
        var r = Fx.ReadAsClient(Fx.Json(o), s.MinigameUnderWay, out bool converted);
        s.MinigameUnderWay = r.minigame is { minigameId.Length: > 0 };
        // Minigame steps carry no credits: the client takes the bank from the next play.
        if (!converted) Assert.Equal(s.Wallet.Coins, r.credits);
        else Assert.True(r.finished || s.MinigameUnderWay);
        Assert.Equal(s.Wallet.BonosUnits, r.gameStatus!.bonus!.total);
        return r;
    }

    /// <summary>Answers whatever is pending the way the client's automatic choices would, until nothing is.</summary>
    static SlotPlayResult Finish(Fx.Session s, SlotPlayResult r, bool keep = true, int selection = 2)
    {
        // Fifty answers bound a machine that keeps something pending: the test then throws instead
        // of hanging.
        for (int guard = 0; guard < 50; guard++)
        {
            // An offer is pending when its playId is non-empty, and that id goes back with the
            // answer. Advances and retentions echo the machine's own suggestion; with keep false,
            // a gamble is risked again for as long as replies offer it.
            var g = r.gameStatus!;
            MachineOutcome o;
            if (g.advances is { playId: { Length: > 0 } } adv)
                o = s.Send(MachineAction.Advances, new PlayAdvanceRequest { id = adv.playId, selectedAdvances = adv.reelsAutomaticSequence, usedAdvances = adv.reelsAutomaticSequence!.Sum() });
            else if (g.retentions is { playId: { Length: > 0 } } ret)
                o = s.Send(MachineAction.Retentions, new PlayRetentionsRequest { id = ret.playId, selectedRetentions = ret.sugestedRetentions });
            else if (g.doubleOrBonus is { playId: { Length: > 0 } } dob)
                o = s.Send(MachineAction.DoubleOrBonus, new PlayDoubleOrBonusRequest { id = dob.playId, keep = keep });
            else if (g.upOrBonus is { playId: { Length: > 0 } } up)
                o = s.Send(MachineAction.UpOrBonus, new PlayUpOrBonusRequest { id = up.playId, keep = keep });
            else if (r.minigame is { minigameId: { Length: > 0 } id })
                o = MinigameStep(s, r, id, selection);
            else return r;
            r = Check(s, o);
        }
        throw new InvalidOperationException("the machine never settled");
    }

    /// <summary>One minigame step as the client takes it, from the last reply alone: the selection, a reveal,
    /// or the end once the Kraken has three prizes or its skull, the Map its stop, the Loot its fifth figure.</summary>
    static MachineOutcome MinigameStep(Fx.Session s, SlotPlayResult r, string id, int selection)
    {
        string json = Fx.Json(s.LastOutcome!);
        if (s.State.AwaitingSelection)
            return selection == 1
                ? s.Send(MachineAction.MinigameSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = r.playId } })
                : s.Send(MachineAction.MinigameSelection, new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = selection - 1, playId = r.playId } });
        switch (id)
        {
            case SlotMachine.KrakenId:
            {
                var k = ProtocolJson.ReadMapped<KrakenSlotPlayResult>(json).minigame!.play!.turns!;
                bool over = k.Length >= 3 || k.Any(t => t.chosen == 0);
                return s.Send(MachineAction.Minigame, new PlayKrakenMinigameRequest
                {
                    Payload = new KrakenPayLoad { playId = r.playId, chosen = new int[over ? k.Length : k.Length + 1], reveal = !over },
                }, id);
            }
            case SlotMachine.MapId:
            {
                var m = ProtocolJson.ReadMapped<MapSlotPlayResult>(json).minigame!.play!.turns!;
                int stop = Array.FindIndex(m, t => t.type > 0);
                return s.Send(MachineAction.Minigame, new PlayMapMinigameRequest
                {
                    Payload = new MapPayLoad { playId = r.playId, chosen = stop >= 0 ? stop + 1 : m.Length + 1, reveal = stop < 0 },
                }, id);
            }
            case SlotMachine.LootId:
            {
                var l = ProtocolJson.ReadMapped<LootSlotPlayResult>(json).minigame!.play!.turns!;
                bool last = l.Length == MachineMath.LootFigures;
                return s.Send(MachineAction.Minigame, new PlayLootMinigameRequest
                {
                    Payload = new LootPayLoad { playId = r.playId, turn = last ? l.Length - 1 : l.Length, reveal = !last },
                }, id);
            }
            default:
            {
                var ball = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(json).minigame!.play!;
                return s.Send(MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = r.playId, turn = ball.pocket } }, SlotMachine.BoardingBottomId);
            }
        }
    }

    // Trap code, mode, top game → the status the reply must call for.
    public static TheoryData<int, int, bool, string> Reached => new()
    {
        { 14, 1, false, "ADVANCES" },
        { 14, 4, false, "ADVANCES" },
        { 18, 0, false, "RETENTIONS" },
        { 2, 0, false, "UP_OR_BONUS" },
        { 2, 7, false, "UP_OR_BONUS" },
        { 3, 8, false, "DOUBLE_OR_BONUS" },
        { 3, 1, true, "DOUBLE_OR_BONUS" },
        { 34, 3, false, SlotMachine.BoardingBottomId },
        { 35, 4, true, SlotMachine.BoardingTopId },
        { 35, 0, true, SlotMachine.BoardingTopId }, // the client panel's template: any figure
        { 3, 0, true, "DOUBLE_OR_BONUS" },
        { 1, 8, false, "" },
        { 11, 3, false, "" },
        { 1, 6, true, "" },
        { 11, 0, true, "" },
        { 0, 0, false, "" },
        { 36, 0, false, "" },
    };

    /// <summary>
    /// Gives an empty string when nothing is open. The minigame is looked at last, so a feature or
    /// gamble with a playId hides it.
    /// </summary>
    static string StatusOf(SlotPlayResult r)
    {
        var g = r.gameStatus!;
        if (g.advances is { playId.Length: > 0 }) return "ADVANCES";
        if (g.doubleOrBonus is { playId.Length: > 0 }) return "DOUBLE_OR_BONUS";
        if (g.retentions is { playId.Length: > 0 }) return "RETENTIONS";
        if (g.upOrBonus is { playId.Length: > 0 }) return "UP_OR_BONUS";
        return r.minigame?.minigameId ?? "";
    }

    [Theory]
    [MemberData(nameof(Reached))]
    public void Trap_reaches_the_feature_and_it_plays_to_its_end(int code, int mode, bool top, string status)
    {
        // Collects in one run and risks in the other, with seeds 1000 apart: code 14 with mode 1
        // uses 435 and 1435.
        foreach (bool keep in new[] { true, false })
        {
            var s = new Fx.Session(seed: (ulong)(code * 31 + mode + (keep ? 0 : 1000)));
            long coins = s.Wallet.Coins, units = s.Wallet.BonosUnits;
            var r = Check(s, s.Send(top ? MachineAction.PlayTopTrap : MachineAction.PlayTrap, Fx.Trap(Bet, code, mode, top)));
            Assert.Equal(status, StatusOf(r));
            r = Finish(s, r, keep);
            Assert.Equal(Pending.None, s.State.Pending);
            Assert.Equal(coins + s.LedgerCoins, s.Wallet.Coins);
            Assert.Equal(units + s.LedgerUnits, s.Wallet.BonosUnits);
            // The stake left, and whatever was won came back through the ledger only.
            Assert.Equal(-Bet, s.Ledger.Where(l => l.Reason.EndsWith("stake")).Sum(l => l.CoinsDelta));
            if (code == 36) Assert.True(r.gameStatus!.boardingShipMode!.isActive![Bet.ToString()]);
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 8)]
    [InlineData(11, 2)]
    public void Trap_prizes_pay_the_paytable(int code, int mode)
    {
        var s = new Fx.Session();
        var r = Check(s, s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, code, mode)));
        // The row is evaluated again from the cells shown, so the symbols must explain the prize
        // that was paid.
        var row = new[] { r.grid![2], r.grid[6], r.grid[10] };
        var w = Paytable.EvaluateBottom(row[0], row[1], row[2]);
        // LedgerCoins is net of the stake, so the bet is added back: a prize of 3 × 1000 leaves
        // 2000 in the ledger. Bonos units carry no stake and are compared as they are.
        if (code == 1) Assert.Equal(Paytable.BottomMultipliers[mode] * Bet, s.LedgerCoins + Bet);
        else Assert.Equal(Paytable.BottomBonosMultiples[mode] * Bet, s.LedgerUnits);
        // For code 11 the mode is the number of bonos figures in the row; for code 1 both sides
        // must be 0.
        Assert.Equal(w.IsBonos ? w.BonosFigures : 0, code == 11 ? mode : 0);
        Assert.Single(r.lines!);
        Assert.Equal(r.gameStatus!.bonus!.won, code == 11 ? (int)s.LedgerUnits : 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Top_minigame_selection_leads_to_every_minigame(int selection)
    {
        var seen = new HashSet<string>();
        // With selection 2 the game dealt depends on the seed, so seeds up to 59 are tried until
        // three games have been seen. Selection 1 needs one game and ends after the first seed.
        for (ulong seed = 1; seed < 60 && seen.Count < (selection == 1 ? 1 : 3); seed++)
        {
            var s = new Fx.Session(seed: seed);
            var r = Check(s, s.Send(MachineAction.PlayTopTrap, Fx.Trap(Bet, 35, 5, top: true)));
            // The step is read both as a minigame step and as the boarding detail record.
            string json = Fx.Json(s.LastOutcome!);
            Assert.Equal(SlotMachine.BoardingTopId, ProtocolJson.ReadFull<MinigameSelectorPlayResult>(json).minigame!.minigameId);
            ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(json);
            var o = MinigameStep(s, r, r.minigame!.minigameId!, selection);
            r = Check(s, o);
            json = Fx.Json(o);
            var step = ProtocolJson.ReadFull<MinigameSelectorPlayResult>(json);
            string id = step.minigame!.minigameId!;
            seen.Add(id);
            if (id == SlotMachine.LootId) Assert.Equal(MachineMath.LootFigures, s.State.Turns.Length);
            // Taken after the selection, so the difference covers just the minigame's payments.
            // The last reply's accumulated credits must equal that total, even when the game took
            // several steps.
            long before = s.LedgerCoins;
            r = Finish(s, r, selection: selection);
            var end = ProtocolJson.ReadFull<MinigameSelectorPlayResult>(Fx.Json(s.LastOutcome!));
            Assert.True(end.finished);
            Assert.True(end.minigame is null || string.IsNullOrEmpty(end.minigame.minigameId));
            Assert.Equal(s.LedgerCoins - before, end.accumulated!.credits);
        }
        // Order() sorts the ids, so the expected ones are listed in sorted order too.
        Assert.Equal(selection == 1 ? new[] { SlotMachine.BoardingTopId } : new[] { SlotMachine.KrakenId, SlotMachine.LootId, SlotMachine.MapId }, seen.Order());
    }

    [Fact]
    public void Ball_game_pays_the_pocket_whatever_is_reported_and_the_loot_pocket_pays_the_loot()
    {
        var paidBy = new HashSet<string>();
        for (ulong seed = 1; seed < 80 && paidBy.Count < 2; seed++)
        {
            var s = new Fx.Session(seed: seed);
            // Build loot first: the mode switches on, then plays at that bet add to it, past the prize to come.
            s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 36, 0));
            for (int i = 0; i < 60; i++) Check(s, s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 0, 0)));
            long loot = s.State.LootAt(Bet);
            Assert.Equal(61 * Bet * MachineMath.LootPerMille / 1000, loot);
            var r = Check(s, s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 34, 0)));
            var ball = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(Fx.Json(s.LastOutcome!)).minigame!.play!;
            Assert.Equal(Paytable.BottomMultipliers[0] * Bet, ball.initialPrize);
            Assert.Equal(MachineMath.BallSlots, ball.turns!.Length);
            Assert.Single(ball.turns, t => t <= 0);
            Assert.InRange(ball.pocket, 0, MachineMath.BallSlots - 1);
            Assert.Equal(loot + Bet * MachineMath.LootPerMille / 1000, r.gameStatus!.boardingShipMode!.loot);
            long before = s.LedgerCoins;
            // The client reports another slot: the ball fell in the pocket all the same.
            int reported = (ball.pocket + 1 + (int)(seed % 4)) % MachineMath.BallSlots;
            var end = Check(s, s.Send(MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = r.playId, turn = reported } }, SlotMachine.BoardingBottomId));
            long paid = s.LedgerCoins - before;
            int value = ball.turns[ball.pocket];
            if (value > 0)
            {
                Assert.Equal(value * ball.initialPrize, paid);
                Assert.False(end.gameStatus!.boardingShipMode!.isLoot);
                paidBy.Add("multiplier");
            }
            else
            {
                Assert.Equal(r.gameStatus.boardingShipMode.loot, paid);
                Assert.True(end.gameStatus!.boardingShipMode!.isLoot);
                Assert.False(end.gameStatus.boardingShipMode.isActive![Bet.ToString()]);
                Assert.Equal(0, end.gameStatus.boardingShipMode.loot);
                paidBy.Add("loot");
            }
            Assert.Equal(paid, Assert.Single(s.Ledger, l => l.Reason == SlotMachine.BoardingBottomId + " prize").CoinsDelta);
        }
        Assert.Equal(2, paidBy.Count);
    }

    // Plays at the bet after the mode switched on, paytable row of the prize, top game → whether the ball game deals
    // its loot slot: the bottom one once the loot (bet / 10 a play, the switching play and the ball's own included)
    // is worth the prize it replaces, the top one never.
    [Theory]
    [InlineData(17, 0, false, false)]
    [InlineData(18, 0, false, true)]
    [InlineData(37, 1, false, false)]
    [InlineData(38, 1, false, true)]
    [InlineData(250, 0, true, false)]
    public void Ball_deals_its_loot_slot_only_where_the_loot_covers_the_prize(int plays, int row, bool top, bool lootSlot)
    {
        var s = new Fx.Session(seed: 3);
        s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 36, 0));
        for (int i = 0; i < plays; i++) Check(s, s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 0, 0)));
        long prize;
        int[] turns;
        if (top)
        {
            var r = Check(s, s.Send(MachineAction.PlayTopTrap, Fx.Trap(Bet, 35, 1, top: true)));
            Check(s, MinigameStep(s, r, r.minigame!.minigameId!, 1));
            var ball = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(Fx.Json(s.LastOutcome!)).minigame!.play!;
            (prize, turns) = (ball.initialPrize, ball.turns!);
            Assert.True(s.State.LootAt(Bet) >= prize, $"the loot would have covered the top prize");
        }
        else
        {
            Check(s, s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 34, row)));
            var ball = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(Fx.Json(s.LastOutcome!)).minigame!.play!;
            (prize, turns) = (ball.initialPrize, ball.turns!);
            Assert.Equal(Paytable.BottomMultipliers[row] * Bet, prize);
            Assert.Equal((plays + 2) * Bet / 10, s.State.LootAt(Bet));
        }
        Assert.Equal(MachineMath.BallSlots, turns.Length);
        Assert.Equal(lootSlot ? 1 : 0, turns.Count(t => t <= 0));
    }

    [Fact]
    public void The_boarding_mode_is_an_event_and_its_share_is_worked_out_exactly()
    {
        // Under the best honest play the mode is on in at most 30 % of bottom plays.
        var m = Fx.Machine.Math;
        Assert.InRange(m.Best.BoardingShare, 0.15, 0.30);
        // The closed form against the chain itself, iterated play by play over (mode, loot level) from the mode off
        // with no loot: the mode switches on (p) or sails off (e) before a play; a play with it on adds a level and
        // pays the loot, ending the mode, with the ball's share of the coin prizes the loot covers.
        double[] rows = [0.09, 0.03, 0.02, 0.01, 0.01, 0.01, 0.005, 0.002, 0.0005];
        var (share, loot, paid) = MachineMath.Boarding(rows);
        int steps = 1000 / MachineMath.LootPerMille, top = MachineMath.LootCapBets * steps;
        double p = MachineMath.BoardingOnPerMille / 1000.0, e = MachineMath.BoardingEndPerMille / 1000.0;
        var f = new double[top + 1];
        for (int k = 1; k <= top; k++)
            for (int r = 0; r < rows.Length; r++)
                if (steps * Paytable.BottomMultipliers[r] <= k) f[k] += MachineMath.BoardingConvertPerMille / 1000.0 / MachineMath.BallSlots * rows[r];
        var off = new double[top + 1];
        var on = new double[top + 1];
        off[0] = 1;
        double playedOn = 0, lootPaid = 0, pays = 0;
        var nextOff = new double[top + 1];
        var nextOn = new double[top + 1];
        const int warm = 30_000, measured = 1000;
        for (int play = 0; play < warm + measured; play++)
        {
            Array.Clear(nextOff);
            Array.Clear(nextOn);
            double playOn = 0, playLoot = 0, playPays = 0;
            for (int k = 0; k <= top; k++)
            {
                double goesOn = off[k] * p + on[k] * (1 - e);
                nextOff[k] += off[k] * (1 - p) + on[k] * e;
                if (goesOn == 0) continue;
                int up = Math.Min(k + 1, top);
                playOn += goesOn;
                playPays += goesOn * f[up];
                playLoot += goesOn * f[up] * up / (double)steps;
                nextOff[0] += goesOn * f[up];
                nextOn[up] += goesOn * (1 - f[up]);
            }
            (off, nextOff, on, nextOn) = (nextOff, off, nextOn, on);
            if (play < warm) continue;
            playedOn += playOn;
            lootPaid += playLoot;
            pays += playPays;
        }
        Assert.Equal(share, playedOn / measured, 6);
        Assert.Equal(loot, lootPaid / measured, 6);
        Assert.Equal(paid, pays / measured, 7);
    }

    // Kraken turns → picks sent → coins and bonos units paid (bet 1000, a bono worth 100 coins).
    [Theory]
    [InlineData(new[] { 100, 0, 50, 200, 25, 75 }, 2, 0, 1000)]   // skull on the second pick: 100 coins become bonos, at least bet / 250
    [InlineData(new[] { 800, 0, 50, 200, 25, 75 }, 2, 0, 2000)]   // 800 coins are worth 8 bonos
    [InlineData(new[] { 100, 300, 50, 0, 25, 75 }, 3, 450, 0)]    // three prizes
    [InlineData(new[] { 100, 300, 50, 0, 25, 75 }, 0, 0, 0)]      // collected before any pick
    [InlineData(new[] { 100, 300, 50, 0, 25, 75 }, 1, 100, 0)]
    public void Kraken_pays_what_the_client_counts(int[] turns, int picks, long coins, long units)
    {
        // The expected figures imply 250 units to a bono. In the first row 100 coins are worth 1
        // bono, below the floor of 1000 / 250 = 4, so 4 × 250 = 1000 units are paid; in the
        // second, 8 × 250 = 2000. Without the skull the opened prizes add up: 100 + 300 + 50 =
        // 450.
        Assert.Equal((coins, units), Fx.Machine.Rules.SettleKraken(new SeededRandomSource(1), turns, picks, 1000));
    }

    // Map turns (value, type) → monuments touched → coins.
    [Theory]
    [InlineData(new[] { 1000, 2000, 3000, 0, 10, 10, 10, 10, 10 }, new[] { 0, 0, 0, 2, 0, 0, 0, 0, 0 }, 4, 12000)]
    [InlineData(new[] { 7001, 0, 10, 10, 10, 10, 10, 10, 10 }, new[] { 0, 3, 0, 0, 0, 0, 0, 0, 0 }, 2, 3500)]
    [InlineData(new[] { 1000, 2000, 3000, 0, 10, 10, 10, 10, 10 }, new[] { 0, 0, 0, 1, 0, 0, 0, 0, 0 }, 2, 3000)]
    [InlineData(new[] { 1000, 2000, 3000, 0, 10, 10, 10, 10, 10 }, new[] { 0, 0, 0, 1, 0, 0, 0, 0, 0 }, 4, 6000)]
    public void Map_pays_what_the_client_counts(int[] values, int[] types, int touched, long coins)
    {
        // A touched stop acts on the sum so far: type 2 doubles it (6000 to 12000), type 3 halves
        // it and rounds down (7001 to 3500), and type 1 leaves it at 6000. With two monuments
        // touched, the stop at index 3 is not reached and 1000 + 2000 is paid.
        Assert.Equal(coins, MachineRules.SettleMap(values, types, touched));
    }

    [Fact]
    public void Minigame_deals_keep_their_promises()
    {
        var rng = new SeededRandomSource(5);
        // The deals share these buffers. The Map uses nine places and the others fewer, so the
        // checks slice the array to skip what an earlier deal left behind.
        var turns = new int[9];
        var types = new int[9];
        var lootSeen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            MachineRules.DealKraken(rng, 20_000, turns);
            Assert.Single(turns[..6], 0);
            MachineRules.DealMap(rng, 20_000, turns, types);
            Assert.Single(types, t => t > 0);
            Assert.InRange(Array.FindIndex(types, t => t > 0), MachineMath.MapFirstStop, 8);
            Assert.All(types, t => Assert.InRange(t, 0, 3));
            // Each Loot figure is drawn on its own: any factor, repeats allowed.
            MachineRules.DealLoot(rng, 20_000, turns);
            // Factors are thousandths of the bet. At 20,000 a factor f is dealt as 20 × f, and
            // dividing by 20 gives it back.
            Assert.All(turns[..5], v => Assert.Contains(v / 20, MachineMath.LootFactors));
            lootSeen.UnionWith(turns[..5]);
            MachineRules.DealBall(rng, turns, lootSlot: true);
            Assert.Single(turns[..5], -1);
            Assert.Equal(MachineMath.BallMultipliers.Order(), turns[..5].Where(t => t > 0).Order());
            MachineRules.DealBall(rng, turns, lootSlot: false);
            Assert.Equal(MachineMath.BallPlainSlots.Order(), turns[..5].Order());
        }
        Assert.Equal(MachineMath.LootFactors.Length, lootSeen.Count);
        // Both ball deals are worth the same to the prize they replace.
        Assert.Equal(MachineMath.BallPlainSlots.Average(), MachineMath.BallMultipliers.Sum() / 5.0, 12);
    }

    // Rung of the ladder → a risk is worth what it puts at stake: p × next + (1 − p) × bonos worth = prize.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void Up_or_bonus_risk_is_fair(int rung)
    {
        var rules = Fx.Machine.Rules;
        var rng = new SeededRandomSource((ulong)rung + 11);
        const int n = 400_000;
        int ups = 0;
        for (int i = 0; i < n; i++) if (rules.RiskUp(rng, rung)) ups++;
        double p = rules.UpChance(rung);
        // The margin is four standard deviations of a share measured over n tries, so a correct
        // chance very rarely falls outside. The fixed seed makes the result repeatable.
        Assert.InRange(ups / (double)n, p - 4 * Math.Sqrt(p * (1 - p) / n), p + 4 * Math.Sqrt(p * (1 - p) / n));
        double m = Paytable.Ladder[rung], next = Paytable.Ladder[rung + 1];
        double bonosWorth = m * 1000 / 1000 * rules.BonoValueCoins; // one bono per 1,000 coins of prize
        // The prize kept must equal the average result of risking it: the next rung's prize with
        // chance p, otherwise the bonos given for the lost one.
        Assert.Equal(m * 1000, p * next * 1000 + (1 - p) * bonosWorth, 6);
    }

    [Fact]
    public void Double_or_bonus_risk_is_fair()
    {
        var rules = Fx.Machine.Rules;
        var rng = new SeededRandomSource(3);
        const int n = 400_000;
        int doubled = 0;
        for (int i = 0; i < n; i++) if (rules.RiskDouble(rng)) doubled++;
        double p = rules.DoubleChance;
        Assert.InRange(doubled / (double)n, p - 4 * Math.Sqrt(p * (1 - p) / n), p + 4 * Math.Sqrt(p * (1 - p) / n));
        double stake = 4000, bonosWorth = stake / 1000 * rules.BonoValueCoins;
        // With a bono worth 100 coins, losing 4000 returns 4 bonos worth 400, so p × 8000 + (1 −
        // p) × 400 = 4000 gives p = 3600 / 7600, about 0.474. The consolation is what keeps a fair
        // chance below one half.
        Assert.Equal(stake, p * 2 * stake + (1 - p) * bonosWorth, 6);
    }

    [Fact]
    public void Gambles_stop_at_their_caps()
    {
        // Risking for ever: the up-or-bonus ends by the top rung or the risk cap; the double-or-bonus takes at
        // most its allowed risks, and the last one collects whatever remains.
        for (ulong seed = 1; seed <= 40; seed++)
        {
            var s = new Fx.Session(seed: seed);
            var r = Check(s, s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 2, 0)));
            int risks = 0;
            while (r.gameStatus!.upOrBonus is { playId.Length: > 0 } up)
            {
                r = Check(s, s.Send(MachineAction.UpOrBonus, new PlayUpOrBonusRequest { id = up.playId, keep = false }));
                // Besides checking the cap, this ends the loop if the offers never stop.
                Assert.True(++risks <= Fx.Options.MaxUpSteps + 1);
            }
            s = new Fx.Session(seed: seed);
            r = Check(s, s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 3, 8)));
            int steps = 0;
            long remaining = 0;
            while (r.gameStatus!.doubleOrBonus is { playId.Length: > 0 } dob)
            {
                Assert.True(dob.prizeToGamble > 0 && dob.prizeToGamble <= dob.remaining);
                remaining = dob.remaining;
                long before = s.LedgerCoins;
                r = Check(s, s.Send(MachineAction.DoubleOrBonus, new PlayDoubleOrBonusRequest { id = dob.playId, keep = false }));
                steps++;
                // When the last allowed risk closes the gamble, what the ledger gained in that
                // step must be what the reply reports as accumulated.
                if (steps == Fx.Options.MaxDoubleSteps && r.gameStatus!.doubleOrBonus is null)
                    Assert.Equal(s.LedgerCoins - before, r.accumulated); // the rest, collected whole
            }
            Assert.InRange(steps, 1, Fx.Options.MaxDoubleSteps);
            Assert.True(remaining > 0);
        }
    }

    // Answers every gamble step at random through many plays: every bonos movement is whole bonos.
    [Theory]
    [InlineData(250)]
    [InlineData(500)]
    [InlineData(2500)]
    public void Bonos_are_paid_in_whole_bonos(long bet)
    {
        var s = new Fx.Session(coins: 1_000_000_000, units: 10_000_000, seed: (ulong)bet);
        // One draw per play: Finish repeats the same answer for each gamble step of that play.
        // Using a separate source leaves the session's own random sequence undisturbed.
        var rng = new SeededRandomSource(7);
        for (int i = 0; i < 4000; i++)
        {
            var r = Check(s, s.Send(i % 3 == 0 ? MachineAction.PlayTop : MachineAction.Play, i % 3 == 0 ? Fx.Top(bet) : Fx.Bottom(bet)));
            // Gamble losses of stakes under 1,000 coins and the Kraken's skull are where parts of a bono could arise.
            r = Finish(s, r, keep: rng.Next(2) == 0);
        }
        // Makes sure that at least one ledger entry of this kind occurred, so the check below is
        // not passed by a run without such bonos movements.
        Assert.Contains(s.Ledger, l => l.Reason.Contains("bonos") && l.Reason.Contains('-'));
        // One bono is 250 units, so a remainder would mean that part of a bono was paid or taken.
        Assert.All(s.Ledger, l => Assert.Equal(0, l.BonosUnitsDelta % 250));
    }
}
