namespace Brakmar.Server.Machine;

/// <summary>
/// The reel strips. Each game has a rich and a lean set; every play draws one of them with a weight chosen
/// so that the return meets the target (see <see cref="MachineMath"/>). A window of a bottom reel at stop s
/// shows strip[s], strip[s + 1], strip[s + 2] (the paying row), strip[s + 3]; the top reel shows three.
/// </summary>
public static class ReelStrips
{
    public const int Length = 32;

    // Figure counts per reel (ids 1..8, 11, 12); each reel's counts add up to Length. The first two reels
    // carry the fruit, the third the red and green diamonds, so three of a kind needs the right diamond
    // or fruit on the reel that rarely has it; the lean set has fewer fruit on the third reel.
    static readonly (int Figure, int Count)[][] BottomRichCounts =
    [
        [(1, 1), (2, 1), (3, 1), (4, 6), (5, 1), (6, 1), (7, 6), (8, 8), (11, 6), (12, 1)],
        [(1, 1), (2, 1), (3, 1), (4, 1), (5, 6), (6, 7), (7, 1), (8, 8), (11, 5), (12, 1)],
        [(1, 1), (2, 7), (3, 10), (4, 1), (5, 1), (6, 1), (7, 3), (8, 1), (11, 6), (12, 1)],
    ];
    static readonly (int Figure, int Count)[][] BottomLeanCounts =
    [
        [(1, 1), (2, 1), (3, 1), (4, 1), (5, 2), (6, 8), (7, 3), (8, 8), (11, 6), (12, 1)],
        [(1, 1), (2, 1), (3, 1), (4, 6), (5, 1), (6, 1), (7, 8), (8, 8), (11, 4), (12, 1)],
        [(1, 1), (2, 8), (3, 10), (4, 1), (5, 2), (6, 1), (7, 1), (8, 1), (11, 6), (12, 1)],
    ];
    // The top reels favour different figures, so a line of three is rare and worth its 20 to 500 bets.
    // Bonos figures make about a third of a bonos line per play (rich) or two fifths (lean): a top play
    // gives back part of its bonos stake, never all of it, so top play is paid for with bonos won below.
    static readonly (int Figure, int Count)[][] TopRichCounts =
    [
        [(1, 9), (2, 8), (3, 2), (4, 1), (5, 1), (6, 1), (8, 10)],
        [(1, 1), (2, 1), (3, 12), (4, 6), (5, 1), (6, 1), (8, 10)],
        [(1, 10), (2, 3), (3, 1), (4, 1), (5, 4), (6, 1), (8, 12)],
    ];
    static readonly (int Figure, int Count)[][] TopLeanCounts =
    [
        [(1, 12), (2, 4), (3, 1), (4, 1), (5, 3), (6, 1), (8, 10)],
        [(1, 1), (2, 1), (3, 12), (4, 6), (5, 1), (6, 1), (8, 10)],
        [(1, 1), (2, 10), (3, 1), (4, 1), (5, 1), (6, 1), (8, 17)],
    ];

    public static readonly int[][] BottomRich = Build(BottomRichCounts, 7);
    public static readonly int[][] BottomLean = Build(BottomLeanCounts, 11);
    public static readonly int[][] TopRich = Build(TopRichCounts, 5);
    public static readonly int[][] TopLean = Build(TopLeanCounts, 13);

    /// <summary>Spreads each figure evenly along the strip, reel by reel with a different phase, so figures
    /// do not clump and neighbouring reels are not copies of each other.</summary>
    public static int[][] Build((int Figure, int Count)[][] counts, int phase)
    {
        var strips = new int[counts.Length][];
        for (int r = 0; r < counts.Length; r++)
        {
            int total = counts[r].Sum(c => c.Count);
            if (total != Length) throw new InvalidOperationException($"reel {r} has {total} figures, not {Length}");
            // Each copy k of figure f wants position (k + offset_f) * Length / count_f; take slots in order of want.
            var wants = new List<(double Want, int Figure)>();
            for (int i = 0; i < counts[r].Length; i++)
            {
                var (f, n) = counts[r][i];
                double offset = ((i * 7 + r * phase) % 11) / 11.0;
                for (int k = 0; k < n; k++) wants.Add(((k + offset) * Length / n, f));
            }
            wants.Sort((x, y) => x.Want != y.Want ? x.Want.CompareTo(y.Want) : x.Figure.CompareTo(y.Figure));
            var strip = new int[Length];
            for (int i = 0; i < Length; i++) strip[i] = wants[i].Figure;
            strips[r] = strip;
        }
        return strips;
    }

    public static int At(int[] strip, int index) => strip[((index % Length) + Length) % Length];
}
