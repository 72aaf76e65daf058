using System.Text.Json;
using Brakmar.Protocol;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Operations;

/// <summary>The player's last plays as the history route answers them: the records, with each reply's window and lines.</summary>
public static class PlayHistories
{
    /// <summary>How many plays the route answers with.</summary>
    public const int Shown = 50;

    public static PlayHistory Of(IReadOnlyList<RecallRecord> records) =>
        new() { plays = records.Select(Entry).ToArray() };

    public static HistoryEntry Entry(RecallRecord r)
    {
        var (grid, lines) = WindowOf(r.Reply);
        return new HistoryEntry
        {
            id = r.Id,
            at = Store.StoreCatalogue.WireTime(r.At),
            kind = r.Kind,
            feature = r.Feature,
            choice = r.Choice,
            bet = Int32(r.Bet),
            stake = Int32(r.StakeCoins),
            stakeBonos = Int32(r.StakeBonosUnits),
            prize = Int32(r.PrizeCoins),
            prizeBonos = Int32(r.PrizeBonosUnits),
            credits = Int32(r.CoinsAfter),
            bonos = Int32(r.BonosUnitsAfter),
            grid = grid,
            lines = lines,
        };
    }

    static int Int32(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>The window and prized lines of a stored reply; a reply without them (a minigame step) has none.</summary>
    public static (int[] Grid, List<PrizedLine> Lines) WindowOf(byte[] reply)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            var grid = root.TryGetProperty("grid", out var g) && g.ValueKind == JsonValueKind.Array
                ? g.EnumerateArray().Where(v => v.ValueKind == JsonValueKind.Number).Select(v => v.GetInt32()).ToArray()
                : [];
            var lines = root.TryGetProperty("lines", out var l) && l.ValueKind == JsonValueKind.Array
                ? l.Deserialize(ProtocolJson.TypeInfo<List<PrizedLine>>()) ?? []
                : [];
            return (grid, lines);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // A record is what the server wrote; one it cannot read shows as a play without a window.
            return ([], []);
        }
    }
}
