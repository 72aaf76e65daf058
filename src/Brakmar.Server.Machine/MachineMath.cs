namespace Brakmar.Server.Machine;

/// <summary>How the player answers where the machine leaves a choice; the budget is priced for <see cref="Best"/>.</summary>
public enum PlayPolicy
{
    /// <summary>The client's automatic choices: the suggested (best) advances and holds, boarding or the minigames
    /// at random at the selection, three Kraken shields, the Map to its stop, the fifth Loot figure.</summary>
    Cautious,
    /// <summary>The best a person can do with what the screen shows: as cautious, but the better of boarding and
    /// the minigames at the selection and the best Loot strategy for figures drawn as the machine draws them.</summary>
    Best,
    /// <summary>A client that reads everything its replies carry and answers as it likes: it reports the ball slot
    /// that pays most (the ball falls where the machine decided all the same) and plays the rest as best honest,
    /// since nothing else it could know is in its replies.</summary>
    Modified,
    /// <summary>A modified client that keeps under the audit as it stood: it reports the second best ball slot on
    /// bottom games under 20 bets, the best on the rest, never the loot slot; otherwise as best honest.</summary>
    Stealth,
}

/// <summary>
/// The fixed rules of the machine (offer chances, minigame prize sets) and the exact return they give.
/// A bono's worth is what it returns in the top game: a top play stakes the bet and bet / 250 bonos, and the
/// bonos' worth u (coins per unit) is the fixed point u (1 − B) = C − T, where C and B are the coins and bonos
/// units a top play returns per bet and T the target: the coin stake returns T and the bonos stake returns its
/// own worth. The top game's rich share is chosen so that a bono returns <c>Game:BonoValueCoins</c>; the bottom
/// game's so that coins plus bonos at that worth return T. A player who spends every bono on the top game then
/// gets T coins for his coins, however he answers the gambles (they are fair at that worth).
/// </summary>
public sealed class MachineMath
{
    // ---- bar features (bottom game) ----
    /// <summary>Chance that a losing bottom play offers advances (rich set, lean set); then 1, 2, 3 or 4 of them.</summary>
    public static readonly int[] AdvancesOfferPerMille = [200, 50];
    public static readonly int[] AdvancesCountWeights = [40, 30, 20, 10];
    /// <summary>Chance that a losing bottom play without advances offers holds (rich set, lean set).</summary>
    public static readonly int[] HoldsOfferPerMille = [150, 40];
    /// <summary>Chances that a bottom coin prize is offered to up-or-bonus, else to double-or-bonus.</summary>
    public const int UpOfferPerMille = 450;
    public const int BottomDoubleOfferPerMille = 400;
    /// <summary>Chance that a top coin prize is offered to double-or-bonus.</summary>
    public const int TopDoubleOfferPerMille = 500;

    // ---- boarding-ship mode ----
    /// <summary>Chance per bottom play that the mode switches on at the bet while it is off.</summary>
    public const int BoardingOnPerMille = 14;
    /// <summary>Chance per bottom play that the mode ends at the bet while it is on (the ship sails off before the
    /// play), besides ending when a bottom ball game pays its loot; the loot stays aboard for the next boarding.</summary>
    public const int BoardingEndPerMille = 30;
    /// <summary>Loot added per bottom play while the mode is on (the play that switches it on included), in
    /// thousandths of the bet.</summary>
    public const int LootPerMille = 100;
    /// <summary>The loot never grows beyond this many bets (the client shows at most 500 × bet).</summary>
    public const int LootCapBets = 500;
    /// <summary>Chance that a bottom coin prize becomes the ball boarding game while the mode is on.</summary>
    public const int BoardingConvertPerMille = 250;
    /// <summary>Chance that a top coin prize becomes the top minigame selection.</summary>
    public const int TopConvertPerMille = 500;

    // ---- minigames: prize sets in thousandths of the prize they replace ----
    /// <summary>Ball game slot multipliers beside the loot slot (−1); shuffled every game, the pocket the ball falls
    /// into as likely any slot. A bottom ball game deals the loot slot when the loot at the bet is at least the prize
    /// it replaces (so the loot slot never pays less than a slot of 1); otherwise, and always in the top game, the
    /// five slots are <see cref="BallPlainSlots"/>, worth the same on average.</summary>
    public static readonly int[] BallMultipliers = [1, 2, 2, 3];
    public static readonly int[] BallPlainSlots = [1, 1, 2, 2, 2];
    public const int BallSlots = 5;
    /// <summary>The five Kraken shield prizes (a skull fills the sixth shield).</summary>
    public static readonly int[] KrakenFactors = [400, 600, 800, 1000, 1200];
    public const int KrakenMaxPicks = 3;
    /// <summary>The eight Map prizes; the ninth monument is the stop.</summary>
    public static readonly int[] MapFactors = [100, 150, 200, 250, 300, 350, 425, 500];
    /// <summary>Map stop kinds 1 (stop), 2 (doubles), 3 (halves), by weight; the stop is never among the first two.</summary>
    public static readonly int[] MapStopWeights = [2, 1, 1];
    public const int MapFirstStop = 2;
    /// <summary>Each Loot figure's prize is drawn on its own from these factors with these weights, so seen
    /// figures tell nothing of the rest and waiting is a gamble.</summary>
    public static readonly int[] LootFactors = [700, 900, 1100, 1300, 1600, 2000, 3000];
    public static readonly int[] LootWeights = [3, 9, 9, 7, 5, 1, 1];
    public const int LootFigures = 5;

    /// <summary>Worth of a ball game, of the prize it replaces: the mean of its multiplier slots.</summary>
    public static readonly double BallMean = BallMultipliers.Sum() / (double)BallSlots;
    /// <summary>Worth of a bottom coin prize while the mode is on, of its face: it may become the ball game.</summary>
    public static readonly double ModeCoinFactor = 1 + BoardingConvertPerMille / 1000.0 * (BallMean - 1);

    // ---- the minigames' worth, of the prize they replace, worked out exactly ----
    /// <summary>Kraken: three shields or the skull, of the prize. <see cref="KrakenCoinMean"/> is what is paid in
    /// coins (no skull among the three picks); what a skull takes comes back as bonos of the same worth,
    /// <see cref="KrakenSkullMean"/> of the prize on average, and with the skull first the player gets
    /// <see cref="KrakenSkullFirstChance"/> of a bet's bonos (bet / 250). <see cref="KrakenMean"/> is both at face.</summary>
    public static readonly double KrakenCoinMean = KrakenWorth(skullTaken: false);
    public static readonly double KrakenSkullMean = KrakenWorth(skullTaken: true);
    public static readonly double KrakenMean = KrakenCoinMean + KrakenSkullMean;
    public static readonly double KrakenSkullFirstChance = 1.0 / (KrakenFactors.Length + 1);
    public static readonly double MapMean = MapWorth();
    /// <summary>Loot: <see cref="LootContinue"/>[k] is what waiting past figure k is worth; the best player takes
    /// figure k when its factor is at least that. The fifth figure alone is worth the mean.</summary>
    public static readonly double[] LootContinue = LootThresholds(out LootBestMean);
    public static readonly double LootBestMean;
    public static readonly double LootFifthMean = LootMeanFactor();

    /// <summary>Coins per bono the top game is tuned to return (the setting); <see cref="BonoValueMilli"/> is what it returns.</summary>
    public readonly double BonoTargetCoins;
    /// <summary>What a bono returns in the top game, in thousandths of a coin: the worth the budget and the gambles use.</summary>
    public readonly long BonoValueMilli;
    public double BonoValueCoins => BonoValueMilli / 1000.0;
    /// <summary>Worth of a bonos unit in coins, which is also the worth of bet units in bets.</summary>
    public double UnitValue => BonoValueMilli / 250_000.0;

    public readonly double TargetRtp;
    public readonly BottomTable BottomRich, BottomLean;
    public readonly TopTable TopRich, TopLean;
    /// <summary>The largest top prize a window pays, in bets.</summary>
    public readonly int TopLargestMultiplier;
    /// <summary>Chance in millionths that a bottom (top) play is drawn on the rich set.</summary>
    public readonly int BottomRichPpm, TopRichPpm;
    /// <summary>The exact figures for the best honest play, and for the cautious one.</summary>
    public readonly Budget Best, Cautious;

    /// <summary>Bottom return on the common scale (coins plus bonos at their worth) and what a bono returns.</summary>
    public double BottomRtp => Best.BottomReturn;

    public MachineMath(double targetRtp, long bonoValueCoins)
    {
        if (bonoValueCoins <= 0) throw new ArgumentOutOfRangeException(nameof(bonoValueCoins));
        TargetRtp = targetRtp;
        BonoTargetCoins = bonoValueCoins;
        TopRich = new TopTable(ReelStrips.TopRich);
        TopLean = new TopTable(ReelStrips.TopLean);
        TopLargestMultiplier = Math.Max(TopRich.CoinMultiplier.Max(), TopLean.CoinMultiplier.Max());
        double targetUnit = bonoValueCoins / 250.0;
        TopRichPpm = Solve(q => TopFigures(q / 1e6, PlayPolicy.Best).Unit, targetUnit);
        double unit = TopFigures(TopRichPpm / 1e6, PlayPolicy.Best).Unit;
        // The gambles' odds need a bono worth between 1 and 999 coins.
        BonoValueMilli = Math.Clamp((long)Math.Round(unit * 250_000), 1000, 999_000);
        BottomRich = new BottomTable(ReelStrips.BottomRich, UnitValue);
        BottomLean = new BottomTable(ReelStrips.BottomLean, UnitValue);
        _bottom = [[BottomRich.PlayFigures(0, AdvancesOfferPerMille[0], HoldsOfferPerMille[0]), BottomRich.PlayFigures(1, AdvancesOfferPerMille[0], HoldsOfferPerMille[0])],
                   [BottomLean.PlayFigures(0, AdvancesOfferPerMille[1], HoldsOfferPerMille[1]), BottomLean.PlayFigures(1, AdvancesOfferPerMille[1], HoldsOfferPerMille[1])]];
        BottomRichPpm = Solve(q => BottomFigures(q / 1e6).Return, targetRtp);
        Best = Work(PlayPolicy.Best);
        Cautious = Work(PlayPolicy.Cautious);
    }

    readonly BottomTable.Figures[][] _bottom;

    /// <summary>Exact per-play figures of both games and the coins-for-coins return of a player who spends every bono on the top game.</summary>
    public sealed record Budget(
        double BottomCoin, double BottomUnits, double BottomReturn, double BoardingShare, double LootPerPlay,
        double TopCoin, double TopUnits, double TopReturn, double BonoReturnCoins, double TopPlaysPerBottom, double CoinsReturn);

    Budget Work(PlayPolicy policy)
    {
        var b = BottomFigures(BottomRichPpm / 1e6);
        var t = TopFigures(TopRichPpm / 1e6, policy, UnitValue);
        double u = UnitValue;
        double topPlays = b.Units / (1 - t.Units);
        return new Budget(b.Coin, b.Units, b.Coin + u * b.Units, b.Share, b.Loot,
            t.Coin, t.Units, (t.Coin + u * t.Units) / (1 + u), (t.Coin - TargetRtp) / (1 - t.Units) * 250, topPlays,
            (b.Coin + topPlays * t.Coin) / (1 + topPlays));
    }

    /// <summary>Bottom play at a rich share q: coins (with the ball game and the loot), bonos units, the common-scale
    /// return, the share of plays with the mode on and the loot paid per play.</summary>
    public (double Coin, double Units, double Return, double Share, double Loot) BottomFigures(double q)
    {
        BottomTable.Figures Mix(int mode) => new(
            q * _bottom[0][mode].Coin + (1 - q) * _bottom[1][mode].Coin,
            q * _bottom[0][mode].BonosUnits + (1 - q) * _bottom[1][mode].BonosUnits,
            q * _bottom[0][mode].CoinWinChance + (1 - q) * _bottom[1][mode].CoinWinChance,
            _bottom[0][mode].CoinRows.Zip(_bottom[1][mode].CoinRows, (r, l) => q * r + (1 - q) * l).ToArray());
        var off = Mix(0);
        var on = Mix(1);
        var mode = Boarding(on.CoinRows);
        double coin = (1 - mode.Share) * off.Coin + mode.Share * on.Coin * ModeCoinFactor + mode.Loot;
        double units = (1 - mode.Share) * off.BonosUnits + mode.Share * on.BonosUnits;
        return (coin, units, coin + UnitValue * units, mode.Share, mode.Loot);
    }

    /// <summary>
    /// The boarding-ship mode's long run, worked out exactly over the loot's levels: the share of bottom plays played
    /// with the mode on and the loot they pay, in bets per play. <paramref name="rows"/> is the chance per play with
    /// the mode on of a coin prize of each paytable row.
    /// </summary>
    /// <remarks>
    /// The loot counts in steps of the play's increment, a tenth of the bet, up to K = 5,000 steps (500 bets). A play starts off or on at
    /// loot level k. Off, it switches on with chance p; on, it ends with chance e (the play is then off). A play with
    /// the mode on raises the loot to k' = min(k + 1, K) and pays it (the mode ending, the loot 0) with chance
    /// f(k') = c / 5 × Σ rows[r] over the rows whose prize is at most the loot (10 m ≤ k' for m bets): the prize became the
    /// ball game, which then dealt its loot slot, and the ball fell there. With A(k) the share of plays played on
    /// from level k and R = Σ A(k) f(k') the share that pay the loot, the balance of each level gives
    /// A(0) = R, A(k) = π_on(k) for k ≥ 1, π_on(1) = R (1 − f(1)), π_on(k + 1) = π_on(k) (1 − f(k + 1)),
    /// π_on(K) = π_on(K − 1) (1 − f(K)) / f(K), and p π_off(k) = e π_on(k) + [k = 0] R; the shares add up to 1.
    /// </remarks>
    public static (double Share, double Loot, double PaidPerPlay) Boarding(ReadOnlySpan<double> rows)
    {
        const int steps = 1000 / LootPerMille; // increments per bet
        int top = LootCapBets * steps;
        double p = BoardingOnPerMille / 1000.0, e = BoardingEndPerMille / 1000.0, convert = BoardingConvertPerMille / 1000.0;
        // f(k') as the loot passes each row's prize.
        var f = new double[top + 1];
        for (int k = 1; k <= top; k++)
        {
            double sum = 0;
            for (int row = 0; row < rows.Length; row++) if (steps * Paytable.BottomMultipliers[row] <= k) sum += rows[row];
            f[k] = convert / BallSlots * sum;
        }
        // With R = 1 first, then scaled so that every state's share adds up to 1.
        var on = new double[top + 1];
        on[1] = 1 - f[1];
        for (int k = 1; k + 1 < top; k++) on[k + 1] = on[k] * (1 - f[k + 1]);
        on[top] = on[top - 1] * (1 - f[top]) / f[top];
        double total = 1 / p, played = 1, paid = 0, loot = 0; // k = 0: π_off(0) = R / p, A(0) = R
        paid += f[1] * 1;
        loot += f[1] * 1;
        for (int k = 1; k <= top; k++)
        {
            total += on[k] + e * on[k] / p;
            played += on[k];
            int next = Math.Min(k + 1, top);
            paid += on[k] * f[next];
            loot += on[k] * f[next] * next;
        }
        double scale = 1 / total;
        return (played * scale, loot * scale / steps, paid * scale);
    }

    /// <summary>Top play at a rich share q (per bet): coins, bonos units, and the worth of a unit that makes it a
    /// fixed point (given <paramref name="unit"/>, the worth used to weigh the selection; by default solved).</summary>
    public (double Coin, double Units, double Unit) TopFigures(double q, PlayPolicy policy, double? unit = null)
    {
        if (unit is { } given)
        {
            var (c, b) = TopPlay(q, policy, given);
            return (c, b, given);
        }
        // The worth enters only through the selection's choice, so a few rounds settle it.
        double u = BonoTargetCoins / 250.0;
        for (int i = 0; i < 30; i++)
        {
            var (c, b) = TopPlay(q, policy, u);
            double next = (c - TargetRtp) / (1 - b);
            bool settled = Math.Abs(next - u) < 1e-13;
            u = next;
            if (settled) break;
        }
        var (coin, units) = TopPlay(q, policy, u);
        return (coin, units, u);
    }

    (double Coin, double Units) TopPlay(double q, PlayPolicy policy, double u)
    {
        double coin = 0, units = 0;
        foreach (var (t, w) in new[] { (TopRich, q), (TopLean, 1 - q) })
        {
            double c = 0, b = t.BonosLinesTotal;
            foreach (var (m, n) in t.CoinCounts)
            {
                var (sc, su) = Selection(m, policy, u);
                double convert = TopConvertPerMille / 1000.0;
                c += n * ((1 - convert) * m + convert * sc);
                b += n * convert * su;
            }
            coin += w * c / TopTable.Combos;
            units += w * b / TopTable.Combos;
        }
        return (coin, units);
    }

    /// <summary>What the top minigame selection is worth for a prize of m bets: coins (in bets) and bonos (in bet
    /// units, bonos worth u bets each). The Kraken's skull pays bonos: bet / 250 on the first pick, else the coins it
    /// took at the worth the machine gives a bono.</summary>
    public static (double Coins, double Units) Selection(double m, PlayPolicy policy, double u)
    {
        double ball = BallMean * m;
        double loot = policy == PlayPolicy.Cautious ? LootFifthMean : LootBestMean;
        double games = (KrakenCoinMean + MapMean + loot) / 3 * m, gamesUnits = (KrakenSkullFirstChance + KrakenSkullMean * m / u) / 3;
        if (policy == PlayPolicy.Cautious) return ((ball + games) / 2, gamesUnits / 2);
        return PreferBoarding(m, u) ? (ball, 0) : (games, gamesUnits);
    }

    /// <summary>The best honest answer to the selection for a prize of m bets: boarding unless the minigames are worth more.</summary>
    public static bool PreferBoarding(double m, double u) =>
        BallMean * m >= (KrakenMean + MapMean + LootBestMean) / 3 * m + KrakenSkullFirstChance / 3 * u;

    static double KrakenWorth(bool skullTaken)
    {
        // The skull is equally likely at each of the six places; the prizes before it are as likely any of the five.
        // Three picks before it are paid in coins; fewer are taken by the skull.
        double mean = KrakenFactors.Average() / 1000.0, sum = 0;
        int places = KrakenFactors.Length + 1;
        for (int skull = 0; skull < places; skull++)
            if (skull >= KrakenMaxPicks != skullTaken) sum += Math.Min(skull, KrakenMaxPicks) * mean;
        return sum / places;
    }

    static double MapWorth()
    {
        double mean = MapFactors.Average() / 1000.0;
        int places = MapFactors.Length + 1 - MapFirstStop;
        double prizes = 0;
        for (int stop = MapFirstStop; stop <= MapFactors.Length; stop++) prizes += stop * mean;
        double[] kind = [1, 2, 0.5];
        double factor = 0;
        for (int k = 0; k < kind.Length; k++) factor += MapStopWeights[k] * kind[k];
        return prizes / places * factor / MapStopWeights.Sum();
    }

    static double LootMeanFactor()
    {
        double s = 0;
        for (int i = 0; i < LootFactors.Length; i++) s += LootFactors[i] * LootWeights[i];
        return s / LootWeights.Sum() / 1000.0;
    }

    static double[] LootThresholds(out double best)
    {
        // Backwards: the last figure is worth the mean; an earlier one is worth the better of taking it and waiting.
        var cont = new double[LootFigures];
        double v = LootMeanFactor(), total = LootWeights.Sum();
        cont[LootFigures - 1] = 0;
        for (int k = LootFigures - 2; k >= 0; k--)
        {
            cont[k] = v;
            double next = 0;
            for (int i = 0; i < LootFactors.Length; i++) next += LootWeights[i] / total * Math.Max(LootFactors[i] / 1000.0, v);
            v = next;
        }
        best = v;
        return cont;
    }

    static int Solve(Func<int, double> f, double target)
    {
        // The figure rises with the rich share; the nearest end is used when the target is out of reach.
        if (f(0) >= target) return 0;
        if (f(1_000_000) <= target) return 1_000_000;
        int lo = 0, hi = 1_000_000;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (f(mid) < target) lo = mid;
            else hi = mid;
        }
        return Math.Abs(f(lo) - target) <= Math.Abs(f(hi) - target) ? lo : hi;
    }
}
