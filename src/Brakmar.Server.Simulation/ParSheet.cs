/*
 * Runs a fixed set of simulations and sets their results beside the exact figures of MachineMath.
 * Write does everything in order: it simulates the policies, the separate minigames, the repeated
 * seeds and the audit trials, draws the histogram, then joins the sections into one Markdown text
 * and saves it. Each section comes from a helper that returns a string; several take the array of
 * runs and pick from it by position, so its order is part of the contract. Rows pairs each exact
 * figure with the formula that estimates it, and Agrees decides the ✓ or ✗. Numbers are formatted
 * in the invariant culture through F and its companions.
 */
using System.Globalization;
using System.Text;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>
/// The PAR sheet as a report: the machine's exact figures, each beside the simulated one and its interval, then one
/// simulation per policy (cautious, best honest, always risk, and two modified clients), every bono spent on the top
/// game, the minigames dealt on their own, the estimator checked across seeds, and the choice audit. Written as
/// Markdown with the session histogram as an SVG picture beside it; the machine README's tables between its markers
/// are rewritten from the same figures.
/// </summary>
public static class ParSheet
{
    /// <summary>
    /// RewriteReadme finds its section by these exact strings and writes them back unchanged, which
    /// lets the next report find it again.
    /// </summary>
    public const string ReadmeBegin = "<!-- par-sheet:begin -->", ReadmeEnd = "<!-- par-sheet:end -->";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>A simulated figure passes when it lies within this many of its 95 % half-widths of the exact one:
    /// 3.3 standard errors, so that one row in a thousand fails by chance, not one in twenty.</summary>
    public const double CheckWidths = 1.7;

    /// <summary>One exact figure of the budget, the best honest and the cautious one, and how a simulation's
    /// measures give it.</summary>
    public sealed record Row(string Name, double Best, double Cautious, Func<Func<Measure, double>, double> Figure, bool Percent);

    /// <summary>
    /// Each Figure takes a look-up from a measure to its sum, so the formula is kept apart from the
    /// sums it is applied to. Most divide by plays times bet to give bets: 900,000 coins from 1,000
    /// plays at 1,000 give 0.9.
    /// </summary>
    public static Row[] Rows(MachineMath m, long bet)
    {
        double u = m.UnitValue, target = m.TargetRtp;
        var (b, c) = (m.Best, m.Cautious);
        // A top play stakes the bet in coins and again in bono units, hence 1 + u in its return. A
        // bono's return is the coins beyond the target share of the coin stake, per unit spent net
        // of units won back, times 250. With 100 plays at 1,000, target 0.95, 150,000 coins paid
        // and 20,000 units back: (150,000 − 95,000) / (100,000 − 20,000) × 250 = 171.875.
        return
        [
            new("bottom: coins", b.BottomCoin, c.BottomCoin, x => x(Measure.BottomCoins) / (x(Measure.BottomPlays) * bet), false),
            new("bottom: bonos, in bet / 250 bonos", b.BottomUnits, c.BottomUnits, x => x(Measure.BottomUnits) / (x(Measure.BottomPlays) * bet), false),
            new("bottom: return with bonos at their worth", b.BottomReturn, c.BottomReturn,
                x => (x(Measure.BottomCoins) + u * x(Measure.BottomUnits)) / (x(Measure.BottomPlays) * bet), true),
            new("bottom: share of plays in boarding-ship mode", b.BoardingShare, c.BoardingShare, x => x(Measure.ModePlays) / x(Measure.BottomPlays), true),
            new("bottom: loot paid", b.LootPerPlay, c.LootPerPlay, x => x(Measure.LootPaid) / (x(Measure.BottomPlays) * bet), false),
            new("top: coins", b.TopCoin, c.TopCoin, x => x(Measure.TopCoins) / (x(Measure.TopPlays) * bet), false),
            new("top: bonos back, in bet / 250 bonos", b.TopUnits, c.TopUnits, x => x(Measure.TopUnits) / (x(Measure.TopPlays) * bet), false),
            new("top: return, stakes and bonos at their worth", b.TopReturn, c.TopReturn,
                x => (x(Measure.TopCoins) + u * x(Measure.TopUnits)) / (x(Measure.TopPlays) * bet * (1 + u)), true),
            new("what a bono returns in the top game, coins", b.BonoReturnCoins, c.BonoReturnCoins,
                x => (x(Measure.TopCoins) - target * x(Measure.TopPlays) * bet) / (x(Measure.TopPlays) * bet - x(Measure.TopUnits)) * 250, false),
            new("top plays per bottom play, spending every bono", b.TopPlaysPerBottom, c.TopPlaysPerBottom, x => x(Measure.TopPlays) / x(Measure.BottomPlays), false),
            new("**coins for coins**", b.CoinsReturn, c.CoinsReturn, x => x(Measure.CoinsWon) / x(Measure.CoinsStaked), true),
        ];
    }

    /// <summary>The exact worth of each row of <see cref="Simulator.MinigameRows"/>, of the prize.</summary>
    public static double[] MinigameExact(MachineMath m) =>
    [
        MachineMath.BallMean, MachineMath.BallMean, 1.0 / MachineMath.BallSlots,
        MachineMath.KrakenCoinMean, MachineMath.KrakenSkullMean, MachineMath.KrakenSkullFirstChance,
        MachineMath.MapMean, MachineMath.LootBestMean, MachineMath.LootFifthMean,
    ];

    /// <summary>Whether a simulated figure agrees with the exact one (see <see cref="CheckWidths"/>).</summary>
    public static bool Agrees(double exact, double simulated, double ci95) => Math.Abs(simulated - exact) <= CheckWidths * ci95;

    /// <summary>
    /// A policy's name and description as printed in the tables, with the report its simulation
    /// gave.
    /// </summary>
    sealed record Run(string Name, string Answer, SimulationRun.Report R);

    /// <summary>
    /// Returns the text it saves. The picture goes beside the sheet, and the README is touched only
    /// when a path is given.
    /// </summary>
    public static string Write(SimulationSettings s, MachineOptions o, string file, string? readme, int flagPlayers)
    {
        // Read before any simulation starts, and again after the last, so that the reported time
        // can be judged against other load on the computer.
        string loadBefore = LoadAverage();
        var started = DateTime.UtcNow;
        var machine = new SlotMachine(o);
        var m = machine.Math;
        int threads = s.Threads > 0 ? s.Threads : Environment.ProcessorCount;
        // Overrides policy, gamble, seed and rounds, and sets TopPerMille to -1 so that every bono
        // is spent whatever the caller's settings say. The remaining settings, such as the bet,
        // carry over.
        SimulationRun.Report Sim(PlayPolicy p, GambleChoice g, ulong seed, long rounds) =>
            SimulationRun.Execute(s with { Policy = p, Gamble = g, TopPerMille = -1, Seed = seed, Rounds = rounds }, o);
        // Order matters: the tables read 0 as cautious, 1 as best honest and 2 as always risk, and
        // compare everything from 3 on with the best honest column. Insert new policies at the end
        // or adjust those uses. Each run has its own seed, Seed to Seed + 4, so that no two replay
        // the same random numbers.
        var runs = new[]
        {
            new Run("cautious", "collect; the client's automatic choices; fifth Loot figure; boarding or minigames at random", Sim(PlayPolicy.Cautious, GambleChoice.Keep, s.Seed, s.Rounds)),
            new Run("best honest", "collect; the better of boarding and the minigames; the best Loot strategy", Sim(PlayPolicy.Best, GambleChoice.Keep, s.Seed + 1, s.Rounds)),
            new Run("always risk", "as best honest, every gamble risked to its cap", Sim(PlayPolicy.Best, GambleChoice.Risk, s.Seed + 2, s.Rounds)),
            new Run("modified", "reads every reply, reports the ball slot that would pay most and answers the rest as it likes best with what it was shown", Sim(PlayPolicy.Modified, GambleChoice.Keep, s.Seed + 3, s.Rounds)),
            new Run("stealth", "as modified, but reports the second best ball slot on small bottom games and never the loot slot, to keep under the audit", Sim(PlayPolicy.Stealth, GambleChoice.Keep, s.Seed + 4, s.Rounds)),
        };
        // Fixed, not scaled with the rounds, so even a short report deals its minigames this
        // often. The seed offset 5 follows on from the policies' 0 to 4.
        const long deals = 20_000_000;
        var minigames = Simulator.Minigames(machine.Rules, deals, s.Seed + 5, threads);
        const int seedCount = 20;
        // A tenth of the main run for each of the 20 repeats, so together they cost about two more
        // runs. Max keeps at least one round when fewer than ten are asked for.
        long seedRounds = Math.Max(1, s.Rounds / 10);
        // Seeds start at an offset of 100 and run to 119, clear of the offsets 0 to 7 used by the
        // other simulations.
        var seeds = Enumerable.Range(0, seedCount).Select(k => Sim(PlayPolicy.Cautious, GambleChoice.Keep, s.Seed + 100 + (ulong)k, seedRounds)).ToArray();
        // One entry per fresh player: how many minigames he played before the flag. Audit counts a
        // negative entry as a player not flagged.
        var stealthToFlag = new Simulator(machine.Rules, s with { Policy = PlayPolicy.Stealth, TopPerMille = -1 }).MinigamesToFlag(flagPlayers, s.Seed + 6, 2_000_000);
        var modifiedToFlag = new Simulator(machine.Rules, s with { Policy = PlayPolicy.Modified, TopPerMille = -1 }).MinigamesToFlag(flagPlayers, s.Seed + 7, 2_000_000);
        // Wall-clock time over all the simulations above; drawing and writing come later and
        // aren't in it.
        double seconds = (DateTime.UtcNow - started).TotalSeconds;
        string loadAfter = LoadAverage();

        // Drops the extension and the folder: "out/par.md" gives "par-sessions.svg". The bare name
        // also serves as the link in the sheet, which works because both land in one folder.
        string picture = Path.ChangeExtension(Path.GetFileName(file), null) + "-sessions.svg";
        // The full path is taken first because a bare file name has no directory part of its own.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        File.WriteAllText(Path.Combine(dir, picture), Histogram(runs[0].R.Totals, runs[1].R.Totals, s.SessionRounds));

        var sb = new StringBuilder();
        // Ends lines with a plain line feed on every platform, as the helpers do, so the same
        // figures give the same line ends everywhere. Without an argument it writes the blank line
        // that Markdown needs between blocks.
        void L(string line = "") => sb.Append(line).Append('\n');
        L("# PAR sheet");
        L();
        L(F($"Default settings, bet {s.Bet:N0} coins, {s.Rounds:N0} rounds per policy (seeds {s.Seed} to {s.Seed + 4}), every bono spent on the top game (a top play whenever the bonos cover its stake). Written by `simulate --report` in {seconds:F0} s on {threads} threads of {Environment.ProcessorCount} cores shared with other work (load average {loadBefore} before, {loadAfter} after)."));
        L();
        L("## Worked out and simulated");
        L();
        L(Exact(m, runs, s.Bet));
        L("## Minigames dealt on their own");
        L();
        L(Minigames(m, minigames));
        L("## Simulated, by policy");
        L();
        L(Policies(runs));
        L(F($"Returns are coins for coins: coins paid over coins staked, bonos spent on top plays. The interval is 95 %, from the spread of the regeneration cycles (see below); ✓: the worked-out figure lies within {CheckWidths} half-widths of the simulated one (3.3 standard errors). A modified client gets what the best honest player gets: the server decides the ball's pocket, deals the Kraken, Map and Loot values and reveals each only as the screen shows it, so nothing a reply carries comes before the choice it could inform, and a reported slot changes nothing paid."));
        L();
        L(F($"![Returns of {s.SessionRounds:N0}-round sessions]({picture})"));
        L();
        L("## Intervals");
        L();
        L(Seeds(m, seeds, seedRounds, s.Seed + 100));
        L("## Return by feature and minigame");
        L();
        L(Components(runs, m));
        L("## Frequencies (cautious run)");
        L();
        L(Frequencies(runs[0].R.Totals));
        L("## Largest wins");
        L();
        L(Wins(runs));
        L("## Gambles");
        L();
        // The always-risk run, the one that takes every gamble up to its cap and so shows how
        // often the caps are reached.
        var risk = runs[2].R.Totals;
        L(F($"Every risk is fair at the bono's worth: up-or-bonus climbs with chance m (1000 − V) / (1000 m′ − m V), double-or-bonus doubles with chance (1000 − V) / (2000 − V) = {machine.Rules.DoubleChance:F5}. Lost stakes pay one bono per 1,000 coins in whole bonos, the fraction of a bono as a chance of one more. A double-or-bonus takes at most {o.MaxDoubleSteps} risks and the last collects what remains; up-or-bonus takes at most {o.MaxUpSteps}. Always risking, {risk.DoubleRisks:N0} double-or-bonus risks were taken in {risk.DoubleOffers:N0} gambles, {risk.DoubleCapped:N0} of them ending at the cap; the largest win was {risk.LargestWin:N1} bets. The largest a reply can carry at the top rung ({o.Bets[^1]:N0}) is {machine.Rules.LargestPayout(o.Bets[^1]):N0} coins; a ladder whose top rung could pay more than a reply's 32-bit fields hold is refused at start."));
        L();
        L("## The choice audit");
        L();
        L(Audit(runs, stealthToFlag, modifiedToFlag));
        L("## Speed");
        L();
        var best = runs[1].R;
        L(F($"The best honest run: {best.RoundsPerSecond:N0} rounds per second on {threads} threads; the toy loop (three unbiased bounded draws from the same source and a look-up in a table as large as a strip set's, per round) on as many threads right after it: {best.ToyRoundsPerSecond:N0}, so the simulator runs at {best.SpeedShare:F2} of it. Every run: {string.Join(", ", runs.Select(r => F($"{r.Name} {r.R.SpeedShare:F2}")))}."));
        // Saved before the README is rewritten: if the README lacks its markers, the call throws
        // but the sheet and picture are already on disk.
        File.WriteAllText(file, sb.ToString());
        if (readme is not null) RewriteReadme(readme, Readme(m, runs, s, file));
        return sb.ToString();
    }

    /// <summary>
    /// Gives the first three fields of the Linux load file, joined by spaces. Where that file
    /// doesn't exist, the exception is an IOException, so other platforms report "unknown" instead
    /// of losing the sheet.
    /// </summary>
    static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is known, so 1234.5 with N1
    /// prints as 1,234.5 on every computer. An interpolated string appended directly would follow
    /// the current culture instead.
    /// </summary>
    static string F(FormattableString f) => f.ToString(Inv);

    /// <summary>
    /// Takes a fraction: 0.95126 gives "95.13 %".
    /// </summary>
    static string Pct(double x) => (100 * x).ToString("F2", Inv) + " %";

    /// <summary>
    /// One decimal more than Pct, for returns whose intervals would vanish at two: 0.95126 gives
    /// "95.126 %".
    /// </summary>
    static string Pct3(double x) => (100 * x).ToString("F3", Inv) + " %";

    /// <summary>
    /// Small figures get a fifth decimal so that they keep enough digits: 0.05 prints as 0.05000,
    /// 0.25 as 0.2500. Exactly zero stays at four.
    /// </summary>
    static string Value(double x, bool percent) => percent ? Pct3(x) : x.ToString(Math.Abs(x) < 0.1 && x != 0 ? "F5" : "F4", Inv);

    // The interval with as many decimals as its figure.
    static string Simulated(double exact, (double Value, double Ci95) sim, bool percent) =>
        F($"{Value(sim.Value, percent)} ± {(percent ? Pct3(sim.Ci95) : sim.Ci95.ToString(Math.Abs(sim.Value) < 0.1 ? "F5" : "F4", Inv))} {(Agrees(exact, sim.Value, sim.Ci95) ? "✓" : "✗")}");

    /// <summary>
    /// Builds the main comparison table. Both the sheet and the README use it, so a change here
    /// shows in both.
    /// </summary>
    static string Exact(MachineMath m, Run[] runs, long bet)
    {
        var sb = new StringBuilder();
        sb.Append(F($"Target {Pct(m.TargetRtp)}. A bono returns {m.BonoValueCoins:F3} coins in the top game (tuned for {m.BonoTargetCoins:F0}); the budget and the gambles use that worth. Rich strip share: bottom {m.BottomRichPpm / 1e4:F4} %, top {m.TopRichPpm / 1e4:F4} %. The boarding-ship mode switches on with chance {MachineMath.BoardingOnPerMille / 1000.0:F3} before a bottom play and sails off with chance {MachineMath.BoardingEndPerMille / 1000.0:F3} (the loot stays for its next voyage); the share of plays it is on and the loot it pays are worked out exactly over the loot's levels.\n\n"));
        sb.Append("| per play, in bets | best honest | simulated | cautious | simulated |\n|---|---|---|---|---|\n");
        // Each row evaluates one formula twice, on the best honest run and on the cautious one,
        // and marks each against its own exact value.
        foreach (var row in Rows(m, bet))
        {
            var best = runs[1].R.Totals.Estimate(row.Figure);
            var cautious = runs[0].R.Totals.Estimate(row.Figure);
            sb.Append(F($"| {row.Name} | {Value(row.Best, row.Percent)} | {Simulated(row.Best, best, row.Percent)} | {Value(row.Cautious, row.Percent)} | {Simulated(row.Cautious, cautious, row.Percent)} |\n"));
        }
        sb.Append("\nEach simulated figure is a ratio of the run's sums over its regeneration cycles, its interval 95 %.");
        // The last two runs have no column of their own. A sentence for each names the rows on
        // which it strays from the best honest figures.
        foreach (var r in runs.Skip(3))
        {
            // The pattern with var matches anything; it only names the estimate so that its value
            // and interval come from one call.
            var failing = Rows(m, bet).Where(row => r.R.Totals.Estimate(row.Figure) is var e && !Agrees(row.Best, e.Value, e.Ci95)).Select(row => row.Name).ToArray();
            sb.Append(F($" The {r.Name} run, paid as the best honest player is, agrees with the best honest column {(failing.Length == 0 ? "on every row" : "except on " + string.Join(", ", failing))}."));
        }
        sb.Append('\n');
        return sb.ToString();
    }

    static string Minigames(MachineMath m, Simulator.MinigameSample sample)
    {
        // Matched by position with the row names and the sample's indexes, so a new minigame row
        // has to be added at the same place in all three.
        var exact = MinigameExact(m);
        var sb = new StringBuilder(F($"| of the prize the minigame replaces | worked out | simulated, {sample.Deals:N0} deals |\n|---|---|---|\n"));
        for (int i = 0; i < exact.Length; i++)
        {
            var (mean, ci) = sample.Of(i);
            sb.Append(F($"| {Simulator.MinigameRows[i]} | {exact[i]:F4} | {mean:F4} ± {ci:F4} {(Agrees(exact[i], mean, ci) ? "✓" : "✗")} |\n"));
        }
        sb.Append(F($"\nThe best Loot strategy takes figure k when its factor is at least {string.Join(", ", MachineMath.LootContinue.Take(4).Select(x => x.ToString("F3", Inv)))}. The Kraken's skull pays bet / 250 bonos on the first pick, else the coins it took as bonos at their worth. The top game's ball never deals the loot slot; the bottom one deals it once the loot is worth at least the prize, so the loot pocket never pays less than the prize it replaces.\n"));
        return sb.ToString();
    }

    static string Policies(Run[] runs)
    {
        var sb = new StringBuilder("| policy | answers | return | worked out | hit frequency | SD, bets | volatility (90 %) | largest win, bets | sessions below 75 % |\n|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in runs)
        {
            var t = r.R.Totals;
            // The deviation is the root of the mean square less the squared mean: values 0 and 4
            // give 8 − 4 = 4, so 2. Max holds it at zero when rounding pushes the difference
            // slightly below, which would otherwise print as NaN.
            double n = t.Rounds, mean = t.ValueSum / n, sd = Math.Sqrt(Math.Max(0, t.ValueSq / n - mean * mean));
            // A run without an expected return gets neither mark, and a dash stands in the
            // worked-out column.
            string check = r.R.Expected is { } e ? (Agrees(e, r.R.Rtp, r.R.Ci95) ? " ✓" : " ✗") : "";
            // Volatility is 1.645 deviations, the half-width that holds 90 % of a normal
            // distribution: a deviation of 10 bets prints as 16.5.
            sb.Append(F($"| {r.Name} | {r.Answer} | {Pct3(r.R.Rtp)} ± {Pct3(r.R.Ci95)}{check} | {(r.R.Expected is { } x ? Pct3(x) : "–")} | {Pct(t.Hits / n)} | {sd:F2} | {1.645 * sd:F1} | {t.LargestWin:N1} | {Pct(r.R.SessionsBelow75)} |\n"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Tests the estimator itself: if the reported intervals are right, the spread between seeds
    /// should match the standard errors, giving a ratio near 1.
    /// </summary>
    static string Seeds(MachineMath m, SimulationRun.Report[] seeds, long rounds, ulong first)
    {
        double exact = m.Cautious.CoinsReturn;
        var values = seeds.Select(r => r.Rtp).ToArray();
        // Divides by one less than the number of seeds, the sample form, so at least two seeds are
        // needed.
        double mean = values.Average(), sd = Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / (values.Length - 1));
        // Turns the average 95 % half-width back into a standard error, since that half-width is
        // 1.96 of them.
        double se = seeds.Average(r => r.Ci95) / 1.96;
        // Uses the plain 95 % interval, not the wider band of Agrees, because the coverage itself
        // is being tested: about 19 of 20 are expected to hold the exact value.
        int covered = seeds.Count(r => Math.Abs(r.Rtp - exact) <= r.Ci95);
        return F($"A round's pay depends on the rounds before it through the bonos, the boarding-ship mode and its loot, so the rounds are cut into regeneration cycles: a cycle ends at the first round after at least 1,000 at which the player is back where he started (no bonos left to spend, the mode off, no loot). Cycles are independent and alike; they are summed in {SimulationTotals.Groups} groups, and every figure's interval is the jackknife over the groups. Checked across seeds: {seeds.Length} cautious runs of {rounds:N0} rounds (seeds {first} to {first + (ulong)seeds.Length - 1}) spread with a standard deviation of {100 * sd:F3} points about {Pct3(mean)}; the standard errors they report average {100 * se:F3} points (a ratio of {sd / se:F2}); {covered} of {seeds.Length} intervals hold the worked-out {Pct3(exact)}.\n");
    }

    /// <summary>
    /// Sets both the order and the labels of the component table. A component left out here gets no
    /// row, though the total would still include what it paid.
    /// </summary>
    static readonly (Component C, string Name)[] Names =
    [
        (Component.BottomPrizes, "bottom prizes paid at once"), (Component.BottomBonos, "bottom bonos prizes"),
        (Component.Advances, "advances"), (Component.Holds, "holds"), (Component.UpOrBonus, "up-or-bonus"),
        (Component.DoubleOrBonus, "double-or-bonus"), (Component.BallGame, "ball game (bottom)"), (Component.Loot, "loot"),
        (Component.TopPrizes, "top prizes paid at once"), (Component.TopBonos, "top bonos lines"), (Component.TopBall, "ball game (top)"),
        (Component.Kraken, "Kraken"), (Component.Map, "Map"), (Component.LootGame, "Loot minigame"),
    ];

    static string Components(Run[] runs, MachineMath m)
    {
        // Only cautious and best honest are shown, each with a coins and a bonos column, which is
        // why the header rule below adds two cells per run.
        var use = runs.Take(2).ToArray();
        var sb = new StringBuilder("| component | " + string.Join(" | ", use.Select(r => r.Name + ": coins | bonos")) + " |\n|---|" + string.Concat(use.Select(_ => "---|---|")) + "\n");
        foreach (var (c, name) in Names)
        {
            sb.Append("| ").Append(name);
            foreach (var r in use)
            {
                var t = r.R.Totals;
                // Both are divided by the coins staked, so the columns share a scale. Units are
                // first turned into coins: 50,000 units at a unit value of 0.5 over 1,000,000
                // coins staked make 2.50 %.
                double coins = t.Coins[(int)c] / t.CoinsStaked, bonos = t.Units[(int)c] * m.UnitValue / t.CoinsStaked;
                // A component that paid nothing of a kind leaves its cell empty, which reads more
                // easily than a column of zeros.
                sb.Append(" | ").Append(coins > 0 ? Pct(coins) : "").Append(" | ").Append(bonos > 0 ? Pct(bonos) : "");
            }
            sb.Append(" |\n");
        }
        sb.Append("| **total** ");
        // Taken from the run's own sums, not by adding the rows above, so a gap between the two
        // points to a component missing from the table.
        foreach (var r in use)
        {
            var t = r.R.Totals;
            sb.Append(F($"| **{Pct(t.CoinsWon / t.CoinsStaked)}** | {Pct(t.UnitsWon * m.UnitValue / t.CoinsStaked)} "));
        }
        sb.Append("|\n\nShares of the coins staked. Prizes that went through a gamble or a minigame are counted where they were paid; bonos are valued at their worth and are not part of the coins-for-coins return: they pay the top plays' bonos stakes, whose prizes are counted under the top components.\n");
        return sb.ToString();
    }

    /// <summary>
    /// Average rounds per event, with a decimal only below 100: 20 in 1,000 give "50.0" and 3 in
    /// 1,000 give "333". A zero count gives "never" and avoids the division.
    /// </summary>
    static string OneIn(double n, long count) => count > 0 ? (n / count).ToString(n / count < 100 ? "F1" : "N0", Inv) : "never";

    /// <summary>
    /// The same figure as a phrase; the zero case is tested again so that it doesn't read "1 in
    /// never".
    /// </summary>
    static string OneInText(double n, long count) => count > 0 ? "1 in " + OneIn(n, count) : "never";

    static string Frequencies(SimulationTotals t)
    {
        double n = t.Rounds;
        var sb = new StringBuilder("| feature, one in N rounds | N |\n|---|---|\n");
        // These counts are set against all rounds, top and bottom together, so a feature of one
        // game looks rarer here than per play of that game.
        foreach (var (name, count) in new (string, long)[]
        {
            ("advances", t.AdvancesOffers), ("holds", t.HoldsOffers), ("up-or-bonus", t.UpOffers), ("double-or-bonus", t.DoubleOffers),
            ("ball game (bottom)", t.BottomBalls), ("loot paid", t.LootPaid), ("top minigame selection", t.TopSelections),
            ("ball game (top)", t.TopBalls), ("Kraken", t.Krakens), ("Map", t.Maps), ("Loot", t.Loots),
        })
            sb.Append(F($"| {name} | {OneIn(n, count)} |\n"));
        // From here on the base changes: bottom prizes are set against bottom plays and top lines
        // against top plays.
        sb.Append(F($"\nBottom plays {t.BottomRounds:N0}, top plays {t.TopRounds:N0}.\n\n| prize on the reels, one in N plays of its game | N |\n|---|---|\n"));
        // Labels are matched by index with BottomRows, from the lowest prize to the highest, so
        // they must keep the order in which the simulator counts them.
        string[] rows = ["mixed fruit (2)", "oranges (4)", "plums (8)", "pears (12)", "strawberries (16)", "watermelons (20)", "green diamonds (50)", "red diamonds (100)", "blue diamonds or three wilds (500)"];
        for (int i = 0; i < rows.Length; i++) sb.Append(F($"| bottom {rows[i]} | {OneIn(t.BottomRounds, t.BottomRows[i])} |\n"));
        // Starts at one because index k is the number of bonos figures; the entry at zero isn't
        // printed.
        for (int k = 1; k <= 3; k++) sb.Append(F($"| bottom {k} bonos figure{(k > 1 ? "s" : "")} | {OneIn(t.BottomRounds, t.BottomBonos[k])} |\n"));
        sb.Append(F($"| top coin line(s) | {OneIn(t.TopRounds, t.TopCoinWins)} |\n| top bonos line(s) | {OneIn(t.TopRounds, t.TopBonosWins)} |\n"));
        return sb.ToString();
    }

    static string Wins(Run[] runs)
    {
        var sb = new StringBuilder("| round won at least, bets | " + string.Join(" | ", runs.Select(r => r.Name)) + " |\n|---|" + string.Concat(runs.Select(_ => "---|")) + "\n");
        // A row per win level and a column per policy, each count set against its own run's
        // rounds.
        for (int i = 0; i < SimulationTotals.WinLevels.Length; i++)
            sb.Append(F($"| {SimulationTotals.WinLevels[i]:N0} | ")).Append(string.Join(" | ", runs.Select(r => OneInText(r.R.Totals.Rounds, r.R.Totals.WinsAtLeast[i])))).Append(" |\n");
        sb.Append("| largest, bets (times seen) | ").Append(string.Join(" | ", runs.Select(r => F($"{r.R.Totals.LargestWin:N1} ({r.R.Totals.LargestWinCount})")))).Append(" |\n");
        return sb.ToString();
    }

    static string Audit(Run[] runs, long[] stealth, long[] modified)
    {
        string Flags(string name, long[] toFlag)
        {
            // Drops the players who were never flagged and sorts the rest, so the quantiles below
            // describe flagged players only; the printed share shows how many that leaves.
            var flagged = toFlag.Where(x => x >= 0).Order().ToArray();
            // Nearest-rank quantile: of 10 flagged players, the median is the 5th (index 4) and 99
            // % gives ceil(9.9) = 10, the last one. With nobody flagged it returns -1.
            long Q(double q) => flagged.Length == 0 ? -1 : flagged[Math.Min(flagged.Length - 1, (int)Math.Ceiling(q * flagged.Length) - 1)];
            return F($"- {name}: {flagged.Length:N0} of {toFlag.Length:N0} fresh players flagged; minigames played before the flag: median {Q(0.5)}, 99 % within {Q(0.99)}, all within {(flagged.Length > 0 ? flagged[^1] : -1)}.\n");
        }
        var sb = new StringBuilder();
        sb.Append(F($"Nothing a client reports or keeps changes what it is paid, so the audit is a second line of defence: it would show a client that found a way to choose better than chance. It scores every choice against what an honest client can expect given what it was shown: the rank of the reported ball slot among those dealt (an honest client reports the pocket the server decided, so ½ on average), whether it is the loot slot (one in five), boarding at the top selection by the rank of the pocket it led to, and each choice against a hidden future (a Kraken or Map collected just before the skull or a halving stop, a Loot figure against the figures to come). Each kind is a test of its own, a betting martingale with windows of {ChoiceAudit.Window:N0} choices, that flags an honest player over his whole life with a chance below one in {1 / ChoiceAudit.FalseFlagChance:N0}; the play is never refused.\n\n"));
        sb.Append(Flags("Stealth client", stealth));
        sb.Append(Flags("Modified client", modified));
        foreach (var r in runs)
        {
            var t = r.R.Totals;
            // The margin is a natural logarithm, printed as a power of e: 0 is exactly at the bar,
            // a negative value below it and a positive one past it.
            sb.Append(F($"- {r.Name} run: {t.Flagged} of {t.Players} players flagged over {t.Rounds:N0} rounds and {t.Observations:N0} audited choices; the test nearest its bar (or furthest past it) at e^{t.LargestAuditMargin:F1} of it.\n"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Formats the runs already made, so the README and the sheet can't disagree. It links the
    /// sheet by bare file name, which resolves when the two lie in one folder.
    /// </summary>
    static string Readme(MachineMath m, Run[] runs, SimulationSettings s, string file) =>
        F($"Worked out exactly and simulated with `simulate --report {Path.GetFileName(file)}` ({s.Rounds:N0} rounds per policy, bet {s.Bet:N0}); the whole sheet is [{Path.GetFileName(file)}]({Path.GetFileName(file)}).\n\n")
        + Exact(m, runs, s.Bet) + "\n" + Policies(runs) + "\n" + Components(runs, m);

    static void RewriteReadme(string path, string body)
    {
        string text = File.ReadAllText(path);
        int a = text.IndexOf(ReadmeBegin, StringComparison.Ordinal), b = text.IndexOf(ReadmeEnd, StringComparison.Ordinal);
        // A missing end marker gives -1, which is less than any valid start, so the second test
        // catches that as well as markers in the wrong order. Nothing has been written at this
        // point.
        if (a < 0 || b < a) throw new ArgumentException($"{path} has no {ReadmeBegin} … {ReadmeEnd} section");
        // Keeps everything up to the end of the first marker and everything from the second on;
        // only the text between is replaced, so repeated reports don't pile up.
        File.WriteAllText(path, text[..(a + ReadmeBegin.Length)] + "\n" + body + text[b..]);
    }

    /// <summary>Histogram of cycle returns, two policies side by side, as an SVG picture.</summary>
    static string Histogram(SimulationTotals a, SimulationTotals b, int sessionRounds)
    {
        const double lo = SimulationTotals.SessionLow, hi = SimulationTotals.SessionHigh, step = SimulationTotals.SessionStep;
        // The count includes the two outer bars, so bar 0 gathers the sessions below the range and
        // the last bar those above it.
        int bins = SimulationTotals.SessionBins; // plus one below and one above
        var ca = a.SessionHistogram;
        var cb = b.SessionHistogram;
        // The tallest bar of either run fills the plot, and both share that scale. The lower
        // limits keep empty runs from dividing by zero.
        double max = Math.Max(1e-9, Math.Max(ca.Max() / (double)Math.Max(1, a.Sessions), cb.Max() / (double)Math.Max(1, b.Sessions)));
        const int w0 = 900, h0 = 420, left = 60, bottom = 60, top = 40;
        // Leaves 820 pixels of width to share among the bins and 320 of height.
        double bw = (w0 - left - 20) / (double)bins, ph = h0 - bottom - top;
        var sb = new StringBuilder();
        sb.Append(F($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w0}\" height=\"{h0}\" font-family=\"sans-serif\" font-size=\"12\">\n"));
        sb.Append(F($"<rect width=\"{w0}\" height=\"{h0}\" fill=\"white\"/>\n"));
        sb.Append(F($"<text x=\"{left}\" y=\"22\" font-size=\"15\">Coins-for-coins return of {sessionRounds:N0}-round sessions</text>\n"));
        for (int i = 0; i < bins; i++)
        {
            double x = left + i * bw;
            // Shares of each run's own sessions, not counts, so runs with different numbers of
            // sessions compare fairly.
            double ha = ph * (ca[i] / (double)Math.Max(1, a.Sessions)) / max, hb = ph * (cb[i] / (double)Math.Max(1, b.Sessions)) / max;
            // SVG measures y downwards, so a bar starts at the base line less its height. Each run
            // fills one half of the bin, with a pixel taken off as a gap.
            sb.Append(F($"<rect x=\"{x + 1:F1}\" y=\"{top + ph - ha:F1}\" width=\"{bw / 2 - 1:F1}\" height=\"{ha:F1}\" fill=\"#3b6ea8\"/>\n"));
            sb.Append(F($"<rect x=\"{x + bw / 2:F1}\" y=\"{top + ph - hb:F1}\" width=\"{bw / 2 - 1:F1}\" height=\"{hb:F1}\" fill=\"#e08a2c\"/>\n"));
        }
        // Adding 0.1 repeatedly gathers rounding error; the small allowance keeps the last tick
        // from being lost when r ends slightly above the limit.
        for (double r = lo; r <= hi + 1e-9; r += 0.1)
        {
            // The extra 1 skips the bar for sessions below the range, so the lowest tick stands at
            // the left edge of bar 1.
            double x = left + (1 + (r - lo) / step) * bw;
            sb.Append(F($"<line x1=\"{x:F1}\" y1=\"{top + ph}\" x2=\"{x:F1}\" y2=\"{top + ph + 5}\" stroke=\"black\"/><text x=\"{x:F1}\" y=\"{top + ph + 18}\" text-anchor=\"middle\">{r * 100:F0} %</text>\n"));
        }
        // Uses the ticks' mapping, so the dashed line falls at 75 % on the same axis; it marks the
        // limit that the policy table's last column counts below.
        double x75 = left + (1 + (0.75 - lo) / step) * bw;
        sb.Append(F($"<line x1=\"{x75:F1}\" y1=\"{top}\" x2=\"{x75:F1}\" y2=\"{top + ph}\" stroke=\"#b00\" stroke-dasharray=\"4 3\"/><text x=\"{x75 + 4:F1}\" y=\"{top + 12}\" fill=\"#b00\">75 %</text>\n"));
        sb.Append(F($"<line x1=\"{left}\" y1=\"{top + ph}\" x2=\"{w0 - 20}\" y2=\"{top + ph}\" stroke=\"black\"/>\n"));
        sb.Append(F($"<text x=\"{left}\" y=\"{h0 - 14}\">first and last bars: below {lo * 100:F0} % and from {hi * 100:F0} %. Bar height: share of sessions.</text>\n"));
        sb.Append(F($"<rect x=\"{w0 - 330}\" y=\"12\" width=\"12\" height=\"12\" fill=\"#3b6ea8\"/><text x=\"{w0 - 312}\" y=\"22\">cautious ({a.Sessions:N0} sessions)</text>\n"));
        sb.Append(F($"<rect x=\"{w0 - 170}\" y=\"12\" width=\"12\" height=\"12\" fill=\"#e08a2c\"/><text x=\"{w0 - 152}\" y=\"22\">best honest ({b.Sessions:N0})</text>\n"));
        sb.Append("</svg>\n");
        return sb.ToString();
    }
}
