/*
 * Runs the simulations behind the machine's PAR sheet and renders their figures as text and a
 * picture. Write is the entry point: it simulates four policies in a fixed order, measures how
 * soon a modified client is flagged, writes the SVG and the Markdown file, and then updates the
 * readme if a path was given. The section helpers return Markdown built from the same runs and
 * machine figures, so sheet and readme agree. Several helpers pick a run by its position in the
 * array, so the order of the runs matters.
 */
using System.Globalization;
using System.Text;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>
/// The PAR sheet as a report: the machine's exact figures, then one simulation per policy (cautious, best
/// honest, always risk, modified client), every bono spent on the top game, and the choice audit. Written as
/// Markdown with the cycle histogram as an SVG picture beside it; the machine README's tables between its
/// markers are rewritten from the same figures.
/// </summary>
public static class ParSheet
{
    /// <summary>
    /// RewriteReadme looks for these exact strings, so a readme must contain both, the first before
    /// the second.
    /// </summary>
    public const string ReadmeBegin = "<!-- par-sheet:begin -->", ReadmeEnd = "<!-- par-sheet:end -->";
    /// <summary>
    /// Numbers are formatted with this culture so that the decimal and thousands separators do not
    /// depend on the machine that writes the sheet.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    sealed record Run(string Name, string Answer, SimulationCommand.Report R);

    /// <summary>
    /// Returns the same text that it writes to file. The readme comes last, so if its markers are
    /// missing the exception is thrown after the sheet and the picture have been written.
    /// </summary>
    public static string Write(SimulationSettings s, MachineOptions o, string file, string? readme, int flagPlayers)
    {
        var started = DateTime.UtcNow;
        var machine = new SlotMachine(o);
        var m = machine.Math;
        // Overrides the policy, gamble, top-game share and seed of the caller's settings; the
        // rest, such as the bet and the number of rounds, is shared, which keeps the runs
        // comparable.
        SimulationCommand.Report Sim(PlayPolicy p, GambleChoice g, ulong seed) =>
            SimulationCommand.Execute(s with { Policy = p, Gamble = g, TopPerMille = -1, Seed = seed }, o);
        // The order is a contract: the histogram and the component table use the first two runs,
        // the gambles section uses the third, and the audit treats the first three as honest and
        // the fourth as modified.
        var runs = new[]
        {
            new Run("cautious", "collect; the client's automatic choices; fifth Loot figure; boarding or minigames at random", Sim(PlayPolicy.Cautious, GambleChoice.Keep, s.Seed)),
            new Run("best honest", "collect; the better of boarding and the minigames; the best Loot strategy", Sim(PlayPolicy.Best, GambleChoice.Keep, s.Seed + 1)),
            new Run("always risk", "as best honest, every gamble risked to its cap", Sim(PlayPolicy.Best, GambleChoice.Risk, s.Seed + 2)),
            new Run("modified client", "reads its replies: the ball's best slot, the best Loot figure, the Map stopped before a halving", Sim(PlayPolicy.Modified, GambleChoice.Keep, s.Seed + 3)),
        };
        // A separate simulator with its own seed measures fresh modified players. In the result,
        // Audit reads a negative entry as a player who was not flagged.
        var flagSim = new Simulator(machine.Rules, s with { Policy = PlayPolicy.Modified, TopPerMille = -1 });
        var toFlag = flagSim.MinigamesToFlag(flagPlayers, s.Seed + 4, 2_000_000);
        double seconds = (DateTime.UtcNow - started).TotalSeconds;

        // A sheet named sheet.md gets sheet-cycles.svg. The name has no directory because the
        // Markdown links to it relatively, and the picture is saved in the sheet's own folder.
        string picture = Path.ChangeExtension(Path.GetFileName(file), null) + "-cycles.svg";
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        File.WriteAllText(Path.Combine(dir, picture), Histogram(runs[0].R.Totals.Cycles, runs[1].R.Totals.Cycles, s.CycleRounds));

        var sb = new StringBuilder();
        // Ends lines with a bare line feed on every platform. The section helpers already end in
        // one, so passing their text through L leaves the blank line that Markdown needs before
        // the next heading.
        void L(string line = "") => sb.Append(line).Append('\n');
        L("# PAR sheet");
        L();
        L(F($"Default settings, bet {s.Bet:N0} coins, {s.Rounds:N0} rounds per policy (seeds {s.Seed} to {s.Seed + 4}), every bono spent on the top game (a top play whenever the bonos cover its stake). Written by `simulate --report` in {seconds:F0} s on {Environment.ProcessorCount} cores shared with other work."));
        L();
        L("## Worked out");
        L();
        L(Exact(m));
        L("## Simulated, by policy");
        L();
        L(Policies(runs, s));
        L("Returns are coins for coins: coins paid over coins staked, bonos spent on top plays. The interval is 95 %, from the spread of the cycles.");
        L();
        L(F($"![Returns of {s.CycleRounds:N0}-round cycles]({picture})"));
        L();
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
        var risk = runs[2].R.Totals;
        L(F($"Every risk is fair at the bono's worth: up-or-bonus climbs with chance m (1000 − V) / (1000 m′ − m V), double-or-bonus doubles with chance (1000 − V) / (2000 − V) = {machine.Rules.DoubleChance:F5}. Lost stakes pay one bono per 1,000 coins in whole bonos, the fraction of a bono as a chance of one more. A double-or-bonus takes at most {o.MaxDoubleSteps} risks and the last collects what remains; up-or-bonus takes at most {o.MaxUpSteps}. Always risking, {risk.DoubleRisks:N0} double-or-bonus risks were taken in {risk.DoubleOffers:N0} gambles, {risk.DoubleCapped:N0} of them ending at the cap; the largest win was {risk.LargestWin:N1} bets."));
        L();
        L("## Modified clients");
        L();
        L(Audit(runs, toFlag));
        File.WriteAllText(file, sb.ToString());
        if (readme is not null) RewriteReadme(readme, Readme(m, runs, s, file));
        return sb.ToString();
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here; a plain interpolated string
    /// would already have been formatted with the current culture.
    /// </summary>
    static string F(FormattableString f) => f.ToString(Inv);

    /// <summary>
    /// Takes a fraction, not a percentage: 0.9543 becomes "95.43 %".
    /// </summary>
    static string Pct(double x) => (100 * x).ToString("F2", Inv) + " %";

    /// <summary>
    /// Renders the calculated figures, with no simulation involved. Write and Readme both call it,
    /// so a change here shows in both documents.
    /// </summary>
    static string Exact(MachineMath m)
    {
        var b = m.Best;
        var c = m.Cautious;
        var sb = new StringBuilder();
        // Dividing parts per million by 10,000 gives a percentage: 12,500 ppm prints as 1.2500 %.
        sb.Append(F($"Target {Pct(m.TargetRtp)}. A bono returns {m.BonoValueCoins:F3} coins in the top game (tuned for {m.BonoTargetCoins:F0}); the budget and the gambles use that worth. Rich strip share: bottom {m.BottomRichPpm / 1e4:F4} %, top {m.TopRichPpm / 1e4:F4} %.\n\n"));
        sb.Append("| per play, in bets | best honest | cautious |\n|---|---|---|\n");
        sb.Append(F($"| bottom: coins | {b.BottomCoin:F4} | {c.BottomCoin:F4} |\n"));
        sb.Append(F($"| bottom: bonos, in bet / 250 bonos | {b.BottomUnits:F4} | {c.BottomUnits:F4} |\n"));
        sb.Append(F($"| bottom: return with bonos at their worth | {Pct(b.BottomReturn)} | {Pct(c.BottomReturn)} |\n"));
        sb.Append(F($"| bottom: share of plays in boarding-ship mode, loot per play | {Pct(b.BoardingShare)}, {b.LootPerPlay:F4} | |\n"));
        sb.Append(F($"| top: coins | {b.TopCoin:F4} | {c.TopCoin:F4} |\n"));
        sb.Append(F($"| top: bonos back, in bet / 250 bonos | {b.TopUnits:F4} | {c.TopUnits:F4} |\n"));
        sb.Append(F($"| top: return, stakes and bonos at their worth | {Pct(b.TopReturn)} | {Pct(c.TopReturn)} |\n"));
        sb.Append(F($"| what a bono returns in the top game, coins | {b.BonoReturnCoins:F3} | {c.BonoReturnCoins:F3} |\n"));
        sb.Append(F($"| top plays per bottom play, spending every bono | {b.TopPlaysPerBottom:F4} | {c.TopPlaysPerBottom:F4} |\n"));
        sb.Append(F($"| **coins for coins** | **{Pct(b.CoinsReturn)}** | **{Pct(c.CoinsReturn)}** |\n\n"));
        sb.Append("| minigame, of the prize it replaces | worth |\n|---|---|\n");
        sb.Append(F($"| ball game (either deal) | {MachineMath.BallMean:F4}, plus the loot slot's loot |\n"));
        sb.Append(F($"| Kraken, three shields | {MachineMath.KrakenMean:F4}, plus {MachineMath.KrakenSkullFirstChance:F4} × bet / 250 bonos |\n"));
        sb.Append(F($"| Map, to the stop | {MachineMath.MapMean:F4} |\n"));
        // The first four continue factors are listed, one for each figure at which the player may
        // still go on to a later one.
        sb.Append(F($"| Loot, best strategy (take figure k at factor ≥ {string.Join(", ", MachineMath.LootContinue.Take(4).Select(x => x.ToString("F3", Inv)))}) | {MachineMath.LootBestMean:F4} |\n"));
        sb.Append(F($"| Loot, fifth figure | {MachineMath.LootFifthMean:F4} |\n"));
        sb.Append(F($"| Loot, best chance of taking the largest figure (the audit's bound) | {MachineMath.LootBestChoiceChance:F4} |\n"));
        return sb.ToString();
    }

    static string Policies(Run[] runs, SimulationSettings s)
    {
        var sb = new StringBuilder("| policy | answers | return | worked out | hit frequency | SD, bets | volatility (90 %) | largest win, bets | cycles below 75 % |\n|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in runs)
        {
            var t = r.R.Totals;
            // The standard deviation comes from running sums: the mean of the squares less the
            // square of the mean. Four rounds worth 0, 0, 0 and 4 give 4 - 1 = 3, so about 1.73.
            // Max with 0 keeps a tiny negative rounding result out of the square root.
            double n = t.Rounds, mean = t.ValueSum / n, sd = Math.Sqrt(Math.Max(0, t.ValueSq / n - mean * mean));
            // A run without an expected return shows a dash. The volatility column is 1.645
            // standard deviations, the half-width of a two-sided 90 % interval of a normal
            // distribution; a deviation of 10 bets prints 16.5 or 16.4 by rounding.
            sb.Append(F($"| {r.Name} | {r.Answer} | {Pct(r.R.Rtp)} ± {Pct(r.R.Ci95)} | {(r.R.Expected is { } e ? Pct(e) : "–")} | {Pct(t.Hits / n)} | {sd:F2} | {1.645 * sd:F1} | {t.LargestWin:N1} | {Pct(r.R.CyclesBelow(0.75))} |\n"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Sets the rows of the component table and their order. A component gets a row by being listed
    /// here; the total row reads the overall sums instead, so it would not reveal a missing entry.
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
        var use = runs.Take(2).ToArray();
        // Each policy fills two columns, and the bar inside ": coins | bonos" splits its heading,
        // so the separator row needs two dashes groups per policy to match.
        var sb = new StringBuilder("| component | " + string.Join(" | ", use.Select(r => r.Name + ": coins | bonos")) + " |\n|---|" + string.Concat(use.Select(_ => "---|---|")) + "\n");
        foreach (var (c, name) in Names)
        {
            sb.Append("| ").Append(name);
            foreach (var r in use)
            {
                var t = r.R.Totals;
                // Bonos units are turned into coins with UnitValue, and both figures are divided
                // by the coins staked, so they can be read on one scale. A share of zero leaves
                // its cell blank.
                double coins = t.Coins[(int)c] / t.CoinsStaked, bonos = t.Units[(int)c] * m.UnitValue / t.CoinsStaked;
                sb.Append(" | ").Append(coins > 0 ? Pct(coins) : "").Append(" | ").Append(bonos > 0 ? Pct(bonos) : "");
            }
            sb.Append(" |\n");
        }
        sb.Append("| **total** ");
        foreach (var r in use)
        {
            var t = r.R.Totals;
            sb.Append(F($"| **{Pct(t.CoinsWon / t.CoinsStaked)}** | {Pct(t.UnitsWon * m.UnitValue / t.CoinsStaked)} "));
        }
        sb.Append("|\n\nShares of the coins staked. Prizes that went through a gamble or a minigame are counted where they were paid; bonos are valued at their worth and are not part of the coins-for-coins return: they pay the top plays' bonos stakes, whose prizes are counted under the top components.\n");
        return sb.ToString();
    }

    /// <summary>
    /// Shows one decimal below 100 and none from there on: 30 hits in 1,000 rounds give 33.3, and
    /// 400 in 1,000,000 give 2,500. A count of zero gives "never" and avoids the division.
    /// </summary>
    static string OneIn(double n, long count) => count > 0 ? (n / count).ToString(n / count < 100 ? "F1" : "N0", Inv) : "never";

    static string OneInText(double n, long count) => count > 0 ? "1 in " + OneIn(n, count) : "never";

    /// <summary>
    /// The first table divides by all rounds. The second divides by the plays of the game
    /// concerned, bottom or top, so numbers from the two tables are not directly comparable.
    /// </summary>
    static string Frequencies(SimulationTotals t)
    {
        double n = t.Rounds;
        var sb = new StringBuilder("| feature, one in N rounds | N |\n|---|---|\n");
        foreach (var (name, count) in new (string, long)[]
        {
            ("advances", t.AdvancesOffers), ("holds", t.HoldsOffers), ("up-or-bonus", t.UpOffers), ("double-or-bonus", t.DoubleOffers),
            ("ball game (bottom)", t.BottomBalls), ("loot paid", t.LootPaid), ("top minigame selection", t.TopSelections),
            ("ball game (top)", t.TopBalls), ("Kraken", t.Krakens), ("Map", t.Maps), ("Loot", t.Loots),
        })
            sb.Append(F($"| {name} | {OneIn(n, count)} |\n"));
        sb.Append(F($"\nBottom plays {t.BottomRounds:N0}, top plays {t.TopRounds:N0}.\n\n| prize on the reels, one in N plays of its game | N |\n|---|---|\n"));
        // The labels are matched to BottomRows by index, so their order must follow that array.
        string[] rows = ["mixed fruit (2)", "oranges (4)", "plums (8)", "pears (12)", "strawberries (16)", "watermelons (20)", "green diamonds (50)", "red diamonds (100)", "blue diamonds or three wilds (500)"];
        for (int i = 0; i < rows.Length; i++) sb.Append(F($"| bottom {rows[i]} | {OneIn(t.BottomRounds, t.BottomRows[i])} |\n"));
        for (int k = 1; k <= 3; k++) sb.Append(F($"| bottom {k} bonos figure{(k > 1 ? "s" : "")} | {OneIn(t.BottomRounds, t.BottomBonos[k])} |\n"));
        sb.Append(F($"| top coin line(s) | {OneIn(t.TopRounds, t.TopCoinWins)} |\n| top bonos line(s) | {OneIn(t.TopRounds, t.TopBonosWins)} |\n"));
        return sb.ToString();
    }

    static string Wins(Run[] runs)
    {
        var sb = new StringBuilder("| round won at least, bets | " + string.Join(" | ", runs.Select(r => r.Name)) + " |\n|---|" + string.Concat(runs.Select(_ => "---|")) + "\n");
        // WinLevels and WinsAtLeast run in parallel: entry i of a run's counts belongs to level i.
        for (int i = 0; i < SimulationTotals.WinLevels.Length; i++)
            sb.Append(F($"| {SimulationTotals.WinLevels[i]:N0} | ")).Append(string.Join(" | ", runs.Select(r => OneInText(r.R.Totals.Rounds, r.R.Totals.WinsAtLeast[i])))).Append(" |\n");
        sb.Append("| largest, bets (times seen) | ").Append(string.Join(" | ", runs.Select(r => F($"{r.R.Totals.LargestWin:N1} ({r.R.Totals.LargestWinCount})")))).Append(" |\n");
        return sb.ToString();
    }

    static string Audit(Run[] runs, long[] toFlag)
    {
        // Drops players who were not flagged and sorts the rest in ascending order, which both the
        // quantiles and the "all within" figure rely on.
        var flagged = toFlag.Where(x => x >= 0).Order().ToArray();
        // Takes the nearest rank among flagged players. With five of them, 0.5 gives ceil(2.5) - 1
        // = index 2, the middle one, and 0.99 gives index 4, the last. With none flagged the
        // result is -1.
        long Q(double q) => flagged.Length == 0 ? -1 : flagged[Math.Min(flagged.Length - 1, (int)Math.Ceiling(q * flagged.Length) - 1)];
        var honest = runs.Take(3).ToArray();
        var sb = new StringBuilder();
        sb.Append(F($"The ball's slot values and the Loot figures reach the client before its choice, so the server audits each player's choices against chance (ball slot by value, Loot figure by value, a Map collected before a halving stop) and flags a player once they are improbable for an honest client beyond a chance of one in {1 / ChoiceAudit.FalseFlagChance:N0} over his whole life; the play is never refused.\n\n"));
        sb.Append(F($"- Modified client: {flagged.Length:N0} of {toFlag.Length:N0} fresh players flagged; minigames played before the flag: median {Q(0.5)}, 99 % within {Q(0.99)}, all within {(flagged.Length > 0 ? flagged[^1] : -1)}.\n"));
        foreach (var r in honest)
        {
            var t = r.R.Totals;
            // The margin is a natural logarithm, hence its printing as an exponent of e.
            sb.Append(F($"- {r.Name}: {t.Flagged} of {t.Players} players flagged over {t.Rounds:N0} rounds and {t.Observations:N0} audited choices; closest approach to the bar e^{t.LargestAuditMargin:F1}.\n"));
        }
        var mt = runs[3].R.Totals;
        sb.Append(F($"- The modified client's run: {mt.Flagged} of {mt.Players} players flagged; its return is in the table above.\n"));
        return sb.ToString();
    }

    /// <summary>
    /// Reuses the section helpers on the runs already made, so the readme costs no further
    /// simulation and cannot drift from the sheet.
    /// </summary>
    static string Readme(MachineMath m, Run[] runs, SimulationSettings s, string file) =>
        F($"Worked out exactly and simulated with `simulate --report {Path.GetFileName(file)}` ({s.Rounds:N0} rounds per policy, bet {s.Bet:N0}); the whole sheet is [{Path.GetFileName(file)}]({Path.GetFileName(file)}).\n\n")
        + Exact(m) + "\n" + Policies(runs, s) + "\n" + Components(runs, m);

    static void RewriteReadme(string path, string body)
    {
        string text = File.ReadAllText(path);
        int a = text.IndexOf(ReadmeBegin, StringComparison.Ordinal), b = text.IndexOf(ReadmeEnd, StringComparison.Ordinal);
        // The test b < a catches both a missing end marker, whose index is -1, and markers in the
        // wrong order.
        if (a < 0 || b < a) throw new ArgumentException($"{path} has no {ReadmeBegin} … {ReadmeEnd} section");
        // Both markers are kept and the text between them is replaced, so the next run finds them
        // again. Text outside the section stays as it was.
        File.WriteAllText(path, text[..(a + ReadmeBegin.Length)] + "\n" + body + text[b..]);
    }

    /// <summary>Histogram of cycle returns, two policies side by side, as an SVG picture.</summary>
    static string Histogram(List<(double Won, double Staked)> a, List<(double Won, double Staked)> b, int cycleRounds)
    {
        const double lo = 0.5, hi = 1.6, step = 0.025;
        // The range gives 1.1 / 0.025 = 44 bins, 46 with the outer two. Round matters because the
        // floating-point quotient may fall just short of 44, and a plain cast would then lose a
        // bin.
        int bins = (int)Math.Round((hi - lo) / step) + 2; // plus one below and one above
        int[] Count(List<(double Won, double Staked)> cycles)
        {
            var c = new int[bins];
            foreach (var (w, st) in cycles)
            {
                double r = w / st;
                // Bin 0 takes returns below 0.5 and the last bin those from 1.6 up. A return of
                // 0.96 gives 0.46 / 0.025 = 18.4, cut to 18, and so lands in bin 19.
                int i = r < lo ? 0 : r >= hi ? bins - 1 : 1 + (int)((r - lo) / step);
                c[i]++;
            }
            return c;
        }
        var ca = Count(a);
        var cb = Count(b);
        // The tallest bar of either policy sets the scale, so both share one axis. The lower
        // bounds keep the divisions valid when a list holds no cycles.
        double max = Math.Max(1e-9, Math.Max(ca.Max() / (double)Math.Max(1, a.Count), cb.Max() / (double)Math.Max(1, b.Count)));
        const int w0 = 900, h0 = 420, left = 60, bottom = 60, top = 40;
        // Leaves 820 of the 900 pixels for 46 bins, about 17.8 each, and 320 of the 420 pixels for
        // the height of the bars.
        double bw = (w0 - left - 20) / (double)bins, ph = h0 - bottom - top;
        var sb = new StringBuilder();
        sb.Append(F($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w0}\" height=\"{h0}\" font-family=\"sans-serif\" font-size=\"12\">\n"));
        sb.Append(F($"<rect width=\"{w0}\" height=\"{h0}\" fill=\"white\"/>\n"));
        sb.Append(F($"<text x=\"{left}\" y=\"22\" font-size=\"15\">Coins-for-coins return of {cycleRounds:N0}-round cycles</text>\n"));
        for (int i = 0; i < bins; i++)
        {
            double x = left + i * bw;
            // Heights use each policy's share of its own cycles, so lists of different lengths
            // compare fairly. A share of 0.2 against a maximum of 0.4 gives 160 pixels.
            double ha = ph * (ca[i] / (double)Math.Max(1, a.Count)) / max, hb = ph * (cb[i] / (double)Math.Max(1, b.Count)) / max;
            // SVG's y axis points down, so a bar starts its own height above the baseline. The two
            // policies take the left and right halves of the bin.
            sb.Append(F($"<rect x=\"{x + 1:F1}\" y=\"{top + ph - ha:F1}\" width=\"{bw / 2 - 1:F1}\" height=\"{ha:F1}\" fill=\"#3b6ea8\"/>\n"));
            sb.Append(F($"<rect x=\"{x + bw / 2:F1}\" y=\"{top + ph - hb:F1}\" width=\"{bw / 2 - 1:F1}\" height=\"{hb:F1}\" fill=\"#e08a2c\"/>\n"));
        }
        // Adding 0.1 repeatedly gathers rounding error; the small tolerance keeps the last tick,
        // at 160 %, from being lost.
        for (double r = lo; r <= hi + 1e-9; r += 0.1)
        {
            // The added 1 skips the bar for returns below the range, so the 50 % tick stands at
            // the left edge of bin 1.
            double x = left + (1 + (r - lo) / step) * bw;
            sb.Append(F($"<line x1=\"{x:F1}\" y1=\"{top + ph}\" x2=\"{x:F1}\" y2=\"{top + ph + 5}\" stroke=\"black\"/><text x=\"{x:F1}\" y=\"{top + ph + 18}\" text-anchor=\"middle\">{r * 100:F0} %</text>\n"));
        }
        // Uses the same mapping as the ticks: 0.25 / 0.025 = 10, plus 1, gives 11 bins from the
        // left edge, at about x = 256. The line marks the threshold of the policy table's last
        // column.
        double x75 = left + (1 + (0.75 - lo) / step) * bw;
        sb.Append(F($"<line x1=\"{x75:F1}\" y1=\"{top}\" x2=\"{x75:F1}\" y2=\"{top + ph}\" stroke=\"#b00\" stroke-dasharray=\"4 3\"/><text x=\"{x75 + 4:F1}\" y=\"{top + 12}\" fill=\"#b00\">75 %</text>\n"));
        sb.Append(F($"<line x1=\"{left}\" y1=\"{top + ph}\" x2=\"{w0 - 20}\" y2=\"{top + ph}\" stroke=\"black\"/>\n"));
        sb.Append(F($"<text x=\"{left}\" y=\"{h0 - 14}\">first and last bars: below {lo * 100:F0} % and from {hi * 100:F0} %. Bar height: share of cycles.</text>\n"));
        sb.Append(F($"<rect x=\"{w0 - 330}\" y=\"12\" width=\"12\" height=\"12\" fill=\"#3b6ea8\"/><text x=\"{w0 - 312}\" y=\"22\">cautious ({a.Count:N0} cycles)</text>\n"));
        sb.Append(F($"<rect x=\"{w0 - 170}\" y=\"12\" width=\"12\" height=\"12\" fill=\"#e08a2c\"/><text x=\"{w0 - 152}\" y=\"22\">best honest ({b.Count:N0})</text>\n"));
        sb.Append("</svg>\n");
        return sb.ToString();
    }
}
