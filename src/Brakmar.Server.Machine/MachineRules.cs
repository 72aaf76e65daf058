namespace Brakmar.Server.Machine;

public enum BottomLossFeature { None, Advances, Retentions }
public enum CoinPrizeRoute { Pay, UpOrBonus, DoubleOrBonus, Minigame }

/// <summary>
/// The decisions and payments of the machine, shared by the play handler and the simulation so that
/// both follow the same rules. Every chance is an exact integer draw from the random source.
/// </summary>
public sealed class MachineRules
{
    public readonly MachineMath Math;
    /// <summary>Most risks in one up-or-bonus gamble (then either answer collects) and in one double-or-bonus
    /// gamble (the last one collects what remains).</summary>
    public readonly int MaxUpSteps, MaxDoubleSteps;

    public MachineRules(MachineMath math, int maxUpSteps = 8, int maxDoubleSteps = 5)
    {
        Math = math;
        BonoValueMilli = math.BonoValueMilli;
        MaxUpSteps = maxUpSteps;
        MaxDoubleSteps = maxDoubleSteps;
    }

    /// <summary>What a bono is worth, in thousandths of a coin (what it returns in the top game).</summary>
    public readonly long BonoValueMilli;
    public double BonoValueCoins => BonoValueMilli / 1000.0;

    public BottomTable Bottom(bool rich) => rich ? Math.BottomRich : Math.BottomLean;
    public TopTable TopSet(bool rich) => rich ? Math.TopRich : Math.TopLean;

    public bool DrawRich(IRandomSource rng, bool top) =>
        rng.Next(1_000_000) < (top ? Math.TopRichPpm : Math.BottomRichPpm);

    public static int DrawStop(IRandomSource rng) => rng.Next(ReelStrips.Length);

    public static BottomLossFeature DecideLoss(IRandomSource rng, bool rich, out int advances)
    {
        advances = 0;
        int set = rich ? 0 : 1;
        if (rng.Next(1000) < MachineMath.AdvancesOfferPerMille[set])
        {
            int total = 0;
            foreach (var w in MachineMath.AdvancesCountWeights) total += w;
            int x = rng.Next(total);
            advances = 1;
            foreach (var w in MachineMath.AdvancesCountWeights)
            {
                if (x < w) break;
                x -= w;
                advances++;
            }
            return BottomLossFeature.Advances;
        }
        if (rng.Next(1000) < MachineMath.HoldsOfferPerMille[set]) return BottomLossFeature.Retentions;
        return BottomLossFeature.None;
    }

    /// <summary>Where a bottom coin prize goes. Up-or-bonus needs a rung below the top one.</summary>
    public static CoinPrizeRoute DecideBottomCoin(IRandomSource rng, bool boardingOn, int multiplier)
    {
        if (boardingOn && rng.Next(1000) < MachineMath.BoardingConvertPerMille) return CoinPrizeRoute.Minigame;
        int x = rng.Next(1000);
        if (x < MachineMath.UpOfferPerMille && multiplier < Paytable.Ladder[^1]) return CoinPrizeRoute.UpOrBonus;
        if (x < MachineMath.UpOfferPerMille + MachineMath.BottomDoubleOfferPerMille) return CoinPrizeRoute.DoubleOrBonus;
        return CoinPrizeRoute.Pay;
    }

    public static CoinPrizeRoute DecideTopCoin(IRandomSource rng)
    {
        if (rng.Next(1000) < MachineMath.TopConvertPerMille) return CoinPrizeRoute.Minigame;
        if (rng.Next(1000) < MachineMath.TopDoubleOfferPerMille) return CoinPrizeRoute.DoubleOrBonus;
        return CoinPrizeRoute.Pay;
    }

    public static bool DrawBoardingOn(IRandomSource rng) => rng.Next(1000) < MachineMath.BoardingOnPerMille;

    public static bool DrawBoardingEnd(IRandomSource rng) => rng.Next(1000) < MachineMath.BoardingEndPerMille;

    public static long LootIncrement(long bet, long loot)
    {
        long cap = bet * MachineMath.LootCapBets;
        return System.Math.Max(0, System.Math.Min(bet * MachineMath.LootPerMille / 1000, cap - loot));
    }

    // ---- gambles: each risk is worth exactly what it puts at stake ----

    /// <summary>
    /// Whole bonos for a worth of num / den bonos: the whole part, and one more with the chance of the fraction,
    /// so the client, which shows whole bonos, is never paid a part it cannot show and the worth stays exact.
    /// </summary>
    public static long WholeBonos(IRandomSource rng, long num, long den)
    {
        long whole = num / den, rest = num % den;
        if (rest > 0 && NextBelow(rng, den) < rest) whole++;
        return whole;
    }

    /// <summary>Bonos units a losing risk pays for a stake in coins: one bono per 1,000 coins, in whole bonos.</summary>
    public static long BonosUnitsForStake(IRandomSource rng, long coins) => 250 * WholeBonos(rng, coins, 1000);

    /// <summary>An unbiased draw in [0, max) for a bound that may pass the int range.</summary>
    public static long NextBelow(IRandomSource rng, long max)
    {
        if (max <= int.MaxValue) return rng.Next((int)max);
        // 60 random bits, rejecting the top part that would favour low values.
        const long span = 1L << 60;
        long limit = span - span % max;
        while (true)
        {
            long x = (long)rng.Next(1 << 30) << 30 | (long)rng.Next(1 << 30);
            if (x < limit) return x % max;
        }
    }

    /// <summary>
    /// One up-or-bonus risk from rung r (multiplier m) to r + 1 (m'): up with chance p, otherwise the
    /// prize turns into bonos worth m × bet × V / 1000 coins. p × m' + (1 − p) × m × V / 1000 = m makes
    /// the risk fair: p = m (1000 − V) / (1000 m' − m V), drawn exactly with V in thousandths of a coin.
    /// </summary>
    public bool RiskUp(IRandomSource rng, int rung)
    {
        long m = Paytable.Ladder[rung], next = Paytable.Ladder[rung + 1], v = BonoValueMilli;
        long den = 1_000_000 * next - m * v, num = m * (1_000_000 - v);
        return NextBelow(rng, den) < num;
    }

    /// <summary>Chance of an up-or-bonus climb from rung r, as a number (for documentation and tests).</summary>
    public double UpChance(int rung)
    {
        double m = Paytable.Ladder[rung], next = Paytable.Ladder[rung + 1], v = BonoValueCoins;
        return m * (1000 - v) / (1000 * next - m * v);
    }

    /// <summary>One double-or-bonus risk: the stake doubles with chance (1000 − V) / (2000 − V), otherwise it
    /// turns into bonos worth stake × V / 1000 coins; both sides are worth the stake.</summary>
    public bool RiskDouble(IRandomSource rng) =>
        NextBelow(rng, 2_000_000 - BonoValueMilli) < 1_000_000 - BonoValueMilli;

    public double DoubleChance => (1000.0 - BonoValueCoins) / (2000.0 - BonoValueCoins);

    /// <summary>
    /// The most coins one reply can carry at <paramref name="bet"/>, as a prize, a dealt minigame value or a payment:
    /// the largest of the bottom ball game on the top row with the largest ball slot, the loot's cap, a Map of every
    /// prize doubled on the largest top prize, the Kraken's three largest shields and the Loot's largest figure, and
    /// every double-or-bonus risk won on the largest prize of either game.
    /// </summary>
    public long LargestPayout(long bet)
    {
        long bottom = Paytable.Ladder[^1] * bet, top = Math.TopLargestMultiplier * bet;
        long Of(long prize, long perMille) => prize / 1000 * perMille + prize % 1000 * perMille / 1000;
        long largest = System.Math.Max(bottom * MachineMath.BallMultipliers.Max(), bet * MachineMath.LootCapBets);
        largest = System.Math.Max(largest, 2 * Of(top, MachineMath.MapFactors.Sum()));
        largest = System.Math.Max(largest, Of(top, MachineMath.KrakenFactors.Order().TakeLast(MachineMath.KrakenMaxPicks).Sum()));
        largest = System.Math.Max(largest, Of(top, MachineMath.LootFactors.Max()));
        foreach (long prize in new[] { bottom, top })
            largest = System.Math.Max(largest, prize + MaxDoubleSteps * DoubleChunk(prize, bet));
        return largest;
    }

    /// <summary>Stake of each double-or-bonus step: a quarter of the prize, rounded up to whole bets.</summary>
    public static long DoubleChunk(long prize, long bet)
    {
        long quarter = (prize + 3) / 4;
        long chunk = (quarter + bet - 1) / bet * bet;
        return System.Math.Min(prize, System.Math.Max(bet, chunk));
    }

    // ---- minigames ----

    static void Shuffle(IRandomSource rng, Span<int> a)
    {
        for (int i = a.Length - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (a[i], a[j]) = (a[j], a[i]);
        }
    }

    static int Scale(long prize, int perMille) => checked((int)(prize * perMille / 1000));

    /// <summary>Ball game slots, shuffled: the multipliers and the loot slot (−1) when <paramref name="lootSlot"/>,
    /// otherwise the plain slots, so a slot never pays nothing. Returns the pocket the ball falls into, every slot
    /// (and so every value) as likely.</summary>
    public static int DealBall(IRandomSource rng, Span<int> turns, bool lootSlot)
    {
        if (lootSlot)
        {
            for (int i = 0; i < MachineMath.BallMultipliers.Length; i++) turns[i] = MachineMath.BallMultipliers[i];
            turns[MachineMath.BallSlots - 1] = -1;
        }
        else
            for (int i = 0; i < MachineMath.BallSlots; i++) turns[i] = MachineMath.BallPlainSlots[i];
        Shuffle(rng, turns[..MachineMath.BallSlots]);
        return rng.Next(MachineMath.BallSlots);
    }

    /// <summary>What a ball slot pays in coins: its multiplier of the prize, or the loot.</summary>
    public static long BallSlotCoins(int value, long prize, long loot) => value > 0 ? value * prize : loot;

    /// <summary>Kraken: six shields in reveal order; five prizes shuffled and the skull (0) at a random place.</summary>
    public static void DealKraken(IRandomSource rng, long prize, Span<int> turns)
    {
        Span<int> prizes = stackalloc int[MachineMath.KrakenFactors.Length];
        for (int i = 0; i < prizes.Length; i++) prizes[i] = System.Math.Max(1, Scale(prize, MachineMath.KrakenFactors[i]));
        Shuffle(rng, prizes);
        int skull = rng.Next(prizes.Length + 1);
        for (int i = 0, p = 0; i <= prizes.Length; i++) turns[i] = i == skull ? 0 : prizes[p++];
    }

    /// <summary>
    /// Kraken payment for the shields picked: the revealed prizes up to three; a skull among them turns the
    /// coins gathered before it into whole bonos of the same worth (at least bet / 250 bonos).
    /// </summary>
    public (long Coins, long BonosUnits) SettleKraken(IRandomSource rng, ReadOnlySpan<int> turns, int picks, long bet)
    {
        picks = System.Math.Clamp(picks, 0, System.Math.Min(MachineMath.KrakenMaxPicks + 1, turns.Length));
        long sum = 0;
        for (int i = 0; i < picks; i++)
        {
            if (turns[i] == 0)
                return (0, 250 * System.Math.Max(bet / 250, WholeBonos(rng, sum * 1000, BonoValueMilli)));
            if (i < MachineMath.KrakenMaxPicks) sum += turns[i];
        }
        return (sum, 0);
    }
    /// <summary>Map: nine turns, one stop at index 2 or later, eight prizes shuffled around it.</summary>
    public static void DealMap(IRandomSource rng, long prize, Span<int> values, Span<int> types)
    {
        Span<int> prizes = stackalloc int[MachineMath.MapFactors.Length];
        for (int i = 0; i < prizes.Length; i++) prizes[i] = System.Math.Max(1, Scale(prize, MachineMath.MapFactors[i]));
        Shuffle(rng, prizes);
        int stop = MachineMath.MapFirstStop + rng.Next(prizes.Length + 1 - MachineMath.MapFirstStop);
        int total = 0;
        foreach (var w in MachineMath.MapStopWeights) total += w;
        int x = rng.Next(total), kind = 1;
        foreach (var w in MachineMath.MapStopWeights)
        {
            if (x < w) break;
            x -= w;
            kind++;
        }
        for (int i = 0, p = 0; i <= prizes.Length; i++)
        {
            if (i == stop) { values[i] = 0; types[i] = kind; }
            else { values[i] = prizes[p++]; types[i] = 0; }
        }
    }

    /// <summary>Map payment for the monuments touched, as the client sums it: the prizes before the stop,
    /// then doubled or halved by the stop's kind when the stop was touched.</summary>
    public static long SettleMap(ReadOnlySpan<int> values, ReadOnlySpan<int> types, int touched)
    {
        int stop = -1;
        for (int i = 0; i < types.Length; i++) if (types[i] > 0) stop = i;
        touched = System.Math.Clamp(touched, 0, types.Length);
        long sum = 0;
        for (int i = 0; i < touched; i++)
        {
            if (i < stop) { sum += values[i]; continue; }
            if (i == stop)
            {
                if (types[i] == 2) sum *= 2;
                else if (types[i] == 3) sum /= 2;
            }
            break;
        }
        return sum;
    }

    /// <summary>Loot: five figures, each prize drawn on its own from the factors by their weights.</summary>
    public static void DealLoot(IRandomSource rng, long prize, Span<int> turns)
    {
        int total = 0;
        foreach (var w in MachineMath.LootWeights) total += w;
        for (int k = 0; k < MachineMath.LootFigures; k++)
        {
            int x = rng.Next(total), i = 0;
            while (x >= MachineMath.LootWeights[i]) x -= MachineMath.LootWeights[i++];
            turns[k] = System.Math.Max(1, Scale(prize, MachineMath.LootFactors[i]));
        }
    }

    /// <summary>Chance that a Loot figure dealt for <paramref name="prize"/> pays at most <paramref name="coins"/>.</summary>
    public static double LootPrizeAtMost(long prize, long coins)
    {
        int total = 0, at = 0;
        for (int i = 0; i < MachineMath.LootFactors.Length; i++)
        {
            total += MachineMath.LootWeights[i];
            if (System.Math.Max(1, Scale(prize, MachineMath.LootFactors[i])) <= coins) at += MachineMath.LootWeights[i];
        }
        return at / (double)total;
    }

    /// <summary>The best honest Loot answer: the first figure worth at least what waiting is worth, else the fifth.</summary>
    public static int LootBestTake(ReadOnlySpan<int> turns, long prize)
    {
        for (int k = 0; k < MachineMath.LootFigures - 1; k++)
            if (turns[k] >= MachineMath.LootContinue[k] * prize) return k;
        return MachineMath.LootFigures - 1;
    }
}
