using System.Globalization;
using System.Text.Json;
using Brakmar.Protocol;
using Brakmar.Server.Machine;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Operations;

/// <summary>Game recall's settings, bound from the section "Recall".</summary>
public sealed class RecallSettings
{
    /// <summary>Record every answered play with its reply, in the play's own transaction.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>How long records are kept; zero keeps them for ever.</summary>
    public TimeSpan Retention { get; set; } = TimeSpan.FromDays(90);
    /// <summary>How often records past their retention are deleted.</summary>
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromMinutes(1);
}

/// <summary>What one answered request leaves for recall: its kind, the feature or minigame it belongs to, the player's choice.</summary>
public static class RecallEntries
{
    /// <summary>Kinds of record, one per play-type route.</summary>
    public static string KindOf(MachineAction action) => action switch
    {
        MachineAction.Play => "play",
        MachineAction.PlayTop => "top",
        MachineAction.PlayTrap => "trap",
        MachineAction.PlayTopTrap => "topTrap",
        MachineAction.Advances => "advances",
        MachineAction.Retentions => "retentions",
        MachineAction.DoubleOrBonus => "doubleOrBonus",
        MachineAction.UpOrBonus => "upOrBonus",
        MachineAction.MinigameSelection => "selection",
        MachineAction.Minigame => "minigame",
        _ => action.ToString(),
    };

    public static RecallWrite Of(MachineRequest request, MachineState before, MachineOutcome outcome, ReadOnlyMemory<byte> reply) =>
        new(KindOf(request.Action), FeatureOf(before, outcome.State), ChoiceOf(request.Body),
            outcome.Reply is SlotPlayResult { playId: { } id } ? id : PlayIdOf(reply.Span), outcome.State.Bet, reply);

    /// <summary>
    /// The feature or minigame a step answers, or else the one a play opens; empty for a plain play. The selection
    /// step is named by the minigame it chose.
    /// </summary>
    public static string FeatureOf(MachineState before, MachineState after)
    {
        if (before.Pending == Pending.Minigame && before.AwaitingSelection)
            return after.Pending == Pending.Minigame ? after.MinigameId : SlotMachine.BoardingTopId;
        if (before.Pending != Pending.None) return Name(before);
        return after.Pending != Pending.None ? Name(after) : "";
    }

    static string Name(MachineState s) => s.Pending switch
    {
        Pending.Advances => "advances",
        Pending.Retentions => "retentions",
        Pending.DoubleOrBonus => "doubleOrBonus",
        Pending.UpOrBonus => "upOrBonus",
        Pending.Minigame => s.MinigameId,
        _ => "",
    };

    /// <summary>The player's choice in a few words: what was held or nudged, kept or risked, picked or rigged.</summary>
    public static string ChoiceOf(object body) => body switch
    {
        PlayAdvanceRequest a => "advances " + Join(a.selectedAdvances),
        PlayRetentionsRequest r => "holds " + Join(r.selectedRetentions),
        PlayDoubleOrBonusRequest d => d.keep ? "keep" : "risk",
        PlayUpOrBonusRequest u => u.keep ? "keep" : "risk",
        PlayMinigameSelectorRequest g => g.Payload is { SelectedGame: 0 } ? "boarding" : "minigames",
        PlayAbordajeSelectorRequest => "boarding",
        PlayKrakenMinigameRequest k => "picks " + Int(k.Payload?.chosen?.Length ?? 0),
        PlayMapMinigameRequest m => "picks " + Int(m.Payload?.chosen ?? 0),
        PlayLootMinigameRequest l => "figure " + Int(l.Payload?.turn ?? 0),
        PlayMinigameRequest b => "slot " + Int(b.payLoad?.turn ?? 0),
        PlayTrapDistributionRequest t => t.payLoad is { } p ? $"trap {Int(p.TrapDistribution)}:{Int(p.TrapMode)}" : "trap",
        PlayTrapRequest t => "trap " + Join(t.result),
        _ => "",
    };

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string Join(int[]? values) => values is null ? "" : string.Join(",", values.Select(Int));

    /// <summary>
    /// The reply's top-level "playId", read from its bytes: asking the reply's JSON node for it would build the node's
    /// whole property table (about 2 KB a play), which writing it never needs.
    /// </summary>
    public static string PlayIdOf(ReadOnlySpan<byte> reply)
    {
        if (reply.IsEmpty) return "";
        var reader = new Utf8JsonReader(reply);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "";
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isPlayId = reader.ValueTextEquals("playId"u8);
            if (!reader.Read()) break;
            if (isPlayId) return reader.TokenType == JsonTokenType.String ? reader.GetString() ?? "" : "";
            reader.Skip();
        }
        return "";
    }
}
