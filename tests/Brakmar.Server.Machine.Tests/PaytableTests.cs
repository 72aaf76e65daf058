using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

public class PaytableTests
{
    // Paying row figures a, b, c → coin multiplier, bonos figures, prize mask.
    [Theory]
    [InlineData(8, 8, 8, 4, 0, 7)]      // three oranges
    [InlineData(7, 12, 7, 8, 0, 7)]     // plums with a wild
    [InlineData(12, 12, 6, 12, 0, 7)]   // pears with two wilds
    [InlineData(5, 5, 5, 16, 0, 7)]
    [InlineData(4, 4, 12, 20, 0, 7)]    // watermelons
    [InlineData(3, 3, 3, 50, 0, 7)]     // green diamonds
    [InlineData(2, 12, 2, 100, 0, 7)]   // red diamonds
    [InlineData(1, 1, 1, 500, 0, 7)]    // blue diamonds
    [InlineData(12, 12, 12, 500, 0, 7)] // three wilds pay the top row
    [InlineData(8, 7, 4, 2, 0, 7)]      // mixed fruit
    [InlineData(8, 12, 5, 2, 0, 7)]     // mixed fruit with a wild
    [InlineData(3, 2, 1, 0, 0, 0)]      // mixed diamonds pay nothing
    [InlineData(8, 8, 3, 0, 0, 0)]      // a diamond breaks the fruit
    [InlineData(11, 8, 8, 0, 1, 1)]     // one bonos figure: bonos, no coins
    [InlineData(8, 11, 11, 0, 2, 6)]
    [InlineData(11, 11, 11, 0, 3, 7)]
    [InlineData(11, 12, 12, 0, 1, 1)]   // wilds do not stand in for bonos
    public void Bottom_paying_row(int a, int b, int c, int multiplier, int bonos, int mask)
    {
        var w = Paytable.EvaluateBottom(a, b, c);
        Assert.Equal(multiplier, w.Multiplier);
        Assert.Equal(bonos, w.BonosFigures);
        Assert.Equal(mask, w.Mask);
    }

    [Fact]
    public void Bonos_figures_pay_the_paytable_multiples_of_bet_over_250()
    {
        // One, two and three bonos figures pay 1, 2 and 6 times bet / 250 bonos (the last row doubles).
        Assert.Equal(new[] { 1, 2, 6 }, new[] { 1, 2, 3 }.Select(n => Paytable.BottomBonosMultiples[n]));
    }

    // Top window by reel (3 × reel + row) → coin multiplier, bonos lines, line mask.
    [Theory]
    [InlineData(new[] { 5, 1, 5, 5, 1, 5, 5, 1, 5 }, 420, 0, 0b111)]           // three rows: 200 + 20 + 200
    [InlineData(new[] { 6, 2, 3, 4, 6, 1, 2, 5, 6 }, 500, 0, 0b1000)]          // diagonal down of braklings
    [InlineData(new[] { 1, 2, 4, 3, 4, 5, 4, 6, 1 }, 100, 0, 0b10000)]         // diagonal up of shields
    [InlineData(new[] { 8, 8, 8, 8, 8, 8, 1, 2, 3 }, 0, 0, 0)]                  // no line across all reels
    [InlineData(new[] { 1, 8, 2, 3, 8, 4, 5, 8, 6 }, 0, 1, 0b1)]               // bonos middle row
    [InlineData(new[] { 2, 8, 1, 3, 2, 8, 2, 4, 8 }, 20, 0, 0b100000)]         // top, middle, top of red sevens
    [InlineData(new[] { 3, 1, 2, 4, 5, 6, 1, 2, 3 }, 0, 0, 0)]
    public void Top_lines(int[] grid, int multiplier, int bonosLines, int mask)
    {
        Assert.Equal(mask, Paytable.EvaluateTop(grid, out int coin, out int bonos));
        Assert.Equal(multiplier, coin);
        Assert.Equal(bonosLines, bonos);
    }

    [Fact]
    public void Every_advertised_prize_is_on_the_strips()
    {
        // Each paytable row and each bonos count appears in the pay table of both bottom sets,
        // and every top figure can make a line on both top sets.
        var math = Fx.Machine.Math;
        foreach (var t in new[] { math.BottomRich, math.BottomLean })
        {
            var rows = t.Base.Where(w => w.IsCoin).Select(w => w.Row).Distinct().ToHashSet();
            Assert.Equal(Enumerable.Range(0, 9).ToHashSet(), rows);
            Assert.Equal(new[] { 1, 2, 3 }, t.Base.Where(w => w.IsBonos).Select(w => w.BonosFigures).Distinct().Order());
        }
        Span<int> grid = stackalloc int[9];
        foreach (var t in new[] { math.TopRich, math.TopLean })
        {
            var figures = new HashSet<int>();
            for (int ci = 0; ci < TopTable.Combos; ci++)
            {
                if (t.LineMask[ci] == 0) continue;
                BottomTable.Split(ci, out int a, out int b, out int c);
                t.Grid(a, b, c, grid);
                for (int i = 0; i < 8; i++)
                    if ((t.LineMask[ci] & (1 << i)) != 0) figures.Add(grid[Paytable.TopLines[i][0]]);
            }
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 8 }, figures.Order());
        }
    }

    [Fact]
    public void Automatic_advances_are_the_best_use_of_the_nudges()
    {
        // Brute force over every allocation for a sample of windows: nothing beats the stored best play.
        var t = Fx.Machine.Math.BottomRich;
        var rng = new SeededRandomSource(9);
        for (int n = 0; n < 3000; n++)
        {
            int ci = rng.Next(BottomTable.Combos);
            for (int k = 1; k <= 4; k++)
            {
                int code = t.AdvancesBest[0][ci * 4 + k - 1];
                if (code == BottomTable.NotOffered) continue;
                double stored = t.Value(t.Base[BottomTable.Nudged(ci, code & 15, code >> 4 & 15, code >> 8 & 15)]);
                Assert.True((code & 15) + (code >> 4 & 15) + (code >> 8 & 15) <= k);
                for (int a = 0; a <= k; a++)
                    for (int b = 0; a + b <= k; b++)
                        for (int c = 0; a + b + c <= k; c++)
                            Assert.True(t.Value(t.Base[BottomTable.Nudged(ci, a, b, c)]) <= stored + 1e-9);
            }
        }
    }

    [Fact]
    public void Suggested_holds_are_the_best_holds_and_never_worth_more_than_the_cap()
    {
        // Brute force over every choice of held reels, holding nothing included, with the respin spun out reel by
        // reel: the suggestion (mode off and on) is the best, and holds are offered only where the best is within the cap.
        var t = Fx.Machine.Math.BottomLean;
        double u = Fx.Machine.Math.UnitValue;
        var rng = new SeededRandomSource(4);
        int offered = 0, refused = 0;
        while (offered < 40 || refused < 40)
        {
            int ci = rng.Next(BottomTable.Combos);
            if (t.Base[ci].IsWin) continue;
            bool isOffered = t.HoldsBest[0][ci] != BottomTable.HoldsNotOffered;
            if (isOffered ? offered >= 40 : refused >= 40) continue;
            BottomTable.Split(ci, out int a, out int b, out int c);
            int[] stops = [a, b, c];
            var values = new Dictionary<int, (double Plain, double Mode)>();
            foreach (int mask in BottomTable.HoldMasks)
            {
                double coin = 0, bonos = 0;
                int count = 0;
                for (int x = 0; x < 32; x++)
                    for (int y = 0; y < 32; y++)
                        for (int z = 0; z < 32; z++)
                        {
                            int[] spin = [x, y, z];
                            int s0 = (mask & 1) != 0 ? stops[0] : spin[0];
                            int s1 = (mask & 2) != 0 ? stops[1] : spin[1];
                            int s2 = (mask & 4) != 0 ? stops[2] : spin[2];
                            var w = t.Base[BottomTable.Index(s0, s1, s2)];
                            coin += w.Multiplier;
                            bonos += w.BonosMultiple;
                            count++;
                        }
                values[mask] = (coin / count + u * bonos / count, coin / count * MachineMath.ModeCoinFactor + u * bonos / count);
            }
            double best = values.Values.Max(v => v.Plain);
            if (t.HoldsBest[0][ci] == BottomTable.HoldsNotOffered)
            {
                Assert.True(best > BottomTable.HoldsCapBets || values[0].Plain >= best - 1e-6, $"holds not offered at {ci} though worth {best}");
                refused++;
                continue;
            }
            offered++;
            Assert.True(best <= BottomTable.HoldsCapBets + 1e-6);
            Assert.Equal(best, values[t.HoldsBest[0][ci]].Plain, 5);
            Assert.Equal(values.Values.Max(v => v.Mode), values[t.HoldsBest[1][ci]].Mode, 5);
        }
    }
}
