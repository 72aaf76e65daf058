using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.Server.Machine;

/// <summary>
/// Builds the reply bodies. Records are written with the protocol writer and joined as JSON nodes, so a
/// minigame record can carry its own turns where the record types only declare the base.
/// </summary>
internal static class Replies
{
    public static JsonObject Node(object record) =>
        (JsonObject)System.Text.Json.JsonSerializer.SerializeToNode(record, ProtocolJson.TypeInfo(record.GetType()))!;

    public static int Int32(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    public static int[] BottomGrid(int[][] strips, ReadOnlySpan<int> stops)
    {
        var g = new int[12];
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 4; i++)
                g[4 * r + i] = ReelStrips.At(strips[r], stops[r] + i);
        return g;
    }

    /// <summary>The taller window shown while advancing: the four figures above each reel, then its window.</summary>
    public static int[] AdvancesGrid(int[][] strips, ReadOnlySpan<int> stops)
    {
        var g = new int[24];
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 8; i++)
                g[8 * r + i] = ReelStrips.At(strips[r], stops[r] - 4 + i);
        return g;
    }

    public static int[] TopGrid(int[][] strips, ReadOnlySpan<int> stops)
    {
        var g = new int[9];
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 3; i++)
                g[3 * r + i] = ReelStrips.At(strips[r], stops[r] + i);
        return g;
    }

    /// <summary>The bottom paying row as a prized line: positions 3r + 1 of the reels that form the prize.</summary>
    public static PrizedLine BottomLine(BottomWin w, long bet, int figure)
    {
        var sequence = new List<int>(3);
        for (int r = 0; r < 3; r++)
            if ((w.Mask & (1 << r)) != 0) sequence.Add(3 * r + 1);
        return new() { lineNumber = 1, payout = w.Multiplier * bet, sequence = sequence, wild = [], symbol = figure };
    }

    /// <summary>The top grid's positions (0 to 8) of the lines, each once, in the order the lines first name them.</summary>
    public static int[] TopPositions(List<PrizedLine> lines)
    {
        Span<int> found = stackalloc int[9];
        int n = 0, seen = 0;
        foreach (var line in lines)
            foreach (var p in line.sequence!)
                if ((seen & 1 << p) == 0)
                {
                    seen |= 1 << p;
                    found[n++] = p;
                }
        return found[..n].ToArray();
    }

    public static List<PrizedLine> TopLines(int[] grid, int mask, long bet)
    {
        var lines = new List<PrizedLine>();
        for (int i = 0; i < Paytable.TopLines.Length; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var seq = Paytable.TopLines[i];
            int f = grid[seq[0]];
            lines.Add(new PrizedLine
            {
                lineNumber = i + 1,
                payout = f == Paytable.TopBonosFigure ? 0 : Paytable.TopMultipliers[f] * bet,
                sequence = [.. seq],
                wild = [],
                symbol = f,
            });
        }
        return lines;
    }
}
