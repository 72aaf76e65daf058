namespace Brakmar.Server.Machine;

/// <summary>
/// The fixed rules of the machine (offer chances, minigame prize sets) and the return they give.
/// The return of each game is worked out exactly from the strip tables; the share of plays drawn on the
/// rich strip set is then chosen so that the return meets the target. Gambles are fair, so they do not
/// enter the sum; minigames pay 1.6 times the prize they replace on average.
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
    public const int BoardingOnPerMille = 33;
    /// <summary>Loot added per bottom play while the mode is on, in thousandths of the bet.</summary>
    public const int LootPerMille = 40;
    /// <summary>The loot never grows beyond this many bets (the client shows at most 500 × bet).</summary>
    public const int LootCapBets = 500;
    /// <summary>Chance that a bottom coin prize becomes the ball boarding game while the mode is on.</summary>
    public const int BoardingConvertPerMille = 150;
    /// <summary>Chance that a top coin prize becomes the top minigame selection.</summary>
    public const int TopConvertPerMille = 500;

    // ---- minigames: prize sets in thousandths of the prize they replace, each 1.6 on average ----
    /// <summary>Ball game slot multipliers; one more slot holds the loot. Shuffled every game, so whatever
    /// slot the ball favours, every multiplier is as likely.</summary>
    public static readonly int[] BallMultipliers = [1, 2, 2, 3];
    public const int BallSlots = 5;
    /// <summary>The five Kraken shield prizes (a skull fills the sixth shield).</summary>
    public static readonly int[] KrakenFactors = [400, 600, 800, 1000, 1200];
    public const int KrakenMaxPicks = 3;
    /// <summary>The eight Map prizes; the ninth monument is the stop.</summary>
    public static readonly int[] MapFactors = [100, 150, 200, 250, 300, 350, 425, 500];
    /// <summary>Map stop kinds 1 (stop), 2 (doubles), 3 (halves), by weight; the stop is never among the first two.</summary>
    public static readonly int[] MapStopWeights = [2, 1, 1];
    public const int MapFirstStop = 2;
    /// <summary>The five Loot figures' prizes.</summary>
    public static readonly int[] LootFactors = [600, 1000, 1400, 2000, 3000];
    public const double MinigameUplift = 1.6;

    public readonly long BonoValueCoins;
    public readonly BottomTable BottomRich, BottomLean;
    public readonly TopTable TopRich, TopLean;

    /// <summary>Chance in millionths that a bottom (top) play is drawn on the rich set.</summary>
    public readonly int BottomRichPpm, TopRichPpm;
    public readonly double BottomRtp, TopRtp;
    public readonly GameFigures BottomRichFigures, BottomLeanFigures, TopRichFigures, TopLeanFigures;

    public MachineMath(double targetRtp, long bonoValueCoins)
    {
        if (bonoValueCoins <= 0) throw new ArgumentOutOfRangeException(nameof(bonoValueCoins));
        BonoValueCoins = bonoValueCoins;
        BottomRich = new BottomTable(ReelStrips.BottomRich, bonoValueCoins);
        BottomLean = new BottomTable(ReelStrips.BottomLean, bonoValueCoins);
        TopRich = new TopTable(ReelStrips.TopRich);
        TopLean = new TopTable(ReelStrips.TopLean);
        BottomRichFigures = BottomFigures(BottomRich, 0);
        BottomLeanFigures = BottomFigures(BottomLean, 1);
        TopRichFigures = TopFigures(TopRich);
        TopLeanFigures = TopFigures(TopLean);
        BottomRichPpm = Solve(q => BottomReturn(q), targetRtp, out BottomRtp);
        TopRichPpm = Solve(q => TopReturn(q), targetRtp, out TopRtp);
    }

    double BonoInBets => BonoValueCoins / 250.0;

    /// <summary>Per-play expectations of one bottom strip set, in bets.</summary>
    public readonly record struct GameFigures(double Coin, double BonosValue, double CoinWinChance);

    GameFigures BottomFigures(BottomTable t, int set)
    {
        double coin = 0, bonos = 0, coinWins = 0;
        double adv = AdvancesOfferPerMille[set] / 1000.0, holds = HoldsOfferPerMille[set] / 1000.0;
        double countTotal = AdvancesCountWeights.Sum();
        for (int ci = 0; ci < BottomTable.Combos; ci++)
        {
            var w = t.Base[ci];
            if (w.IsWin)
            {
                coin += w.Multiplier;
                bonos += w.BonosMultiple;
                if (w.IsCoin) coinWins++;
                continue;
            }
            for (int k = 1; k <= 4; k++)
            {
                int code = t.AdvancesBest[ci * 4 + k - 1];
                if (code == BottomTable.NotOffered) continue;
                var r = t.Base[BottomTable.Nudged(ci, code & 15, code >> 4 & 15, code >> 8 & 15)];
                double p = adv * AdvancesCountWeights[k - 1] / countTotal;
                coin += p * r.Multiplier;
                bonos += p * r.BonosMultiple;
                if (r.IsCoin) coinWins += p;
            }
            double ph = (1 - adv) * holds;
            coin += ph * t.HoldsCoinEv[ci];
            bonos += ph * t.HoldsBonosEv[ci];
            // Chance of a coin prize after holds, approximated by its expected multiplier's share; only the
            // boarding mode's length depends on it, and only a little.
            coinWins += ph * Math.Min(1, t.HoldsCoinEv[ci] / 4);
        }
        double n = BottomTable.Combos;
        return new GameFigures(coin / n, bonos / n * BonoInBets, coinWins / n);
    }

    GameFigures TopFigures(TopTable t)
    {
        double coin = 0, bonos = 0, wins = 0;
        for (int ci = 0; ci < TopTable.Combos; ci++)
        {
            coin += t.CoinMultiplier[ci];
            bonos += t.BonosLines[ci];
            if (t.CoinMultiplier[ci] > 0) wins++;
        }
        double n = TopTable.Combos;
        return new GameFigures(coin / n, bonos / n * BonoInBets, wins / n);
    }

    /// <summary>Long-run share of bottom plays at one bet with the boarding-ship mode on.</summary>
    public static double BoardingShare(double coinWinChance)
    {
        double boardPerPlay = coinWinChance * BoardingConvertPerMille / 1000.0;
        double onPlays = BallSlots / Math.Max(1e-12, boardPerPlay);
        double offPlays = 1000.0 / BoardingOnPerMille;
        return onPlays / (onPlays + offPlays);
    }

    /// <summary>Bottom return with a share q of plays on the rich set.</summary>
    public double BottomReturn(double q)
    {
        var r = BottomRichFigures;
        var l = BottomLeanFigures;
        double coin = q * r.Coin + (1 - q) * l.Coin;
        double bonos = q * r.BonosValue + (1 - q) * l.BonosValue;
        double wins = q * r.CoinWinChance + (1 - q) * l.CoinWinChance;
        double mode = BoardingShare(wins);
        double uplift = 1 + mode * BoardingConvertPerMille / 1000.0 * (MinigameUplift - 1);
        double loot = mode * LootPerMille / 1000.0;
        return coin * uplift + bonos + loot;
    }

    /// <summary>Top return (stake: the bet plus bet / 250 bonos) with a share q on the rich set.</summary>
    public double TopReturn(double q)
    {
        var r = TopRichFigures;
        var l = TopLeanFigures;
        double coin = q * r.Coin + (1 - q) * l.Coin;
        double bonos = q * r.BonosValue + (1 - q) * l.BonosValue;
        double uplift = 1 + TopConvertPerMille / 1000.0 * (MinigameUplift - 1);
        return (coin * uplift + bonos) / (1 + BonoInBets);
    }

    static int Solve(Func<double, double> rtp, double target, out double achieved)
    {
        double lo = 0, hi = 1;
        if (rtp(0) >= target) { achieved = rtp(0); return 0; }
        if (rtp(1) <= target) { achieved = rtp(1); return 1_000_000; }
        for (int i = 0; i < 60; i++)
        {
            double mid = (lo + hi) / 2;
            if (rtp(mid) < target) lo = mid;
            else hi = mid;
        }
        int ppm = (int)Math.Round((lo + hi) / 2 * 1_000_000);
        achieved = rtp(ppm / 1_000_000.0);
        return ppm;
    }
}
