using Brakmar.Protocol;
using Brakmar.Server.Accounts;
using Brakmar.Server.Machine;
using Brakmar.Server.Persistence;
using Brakmar.Server.Store;

namespace Brakmar.Server.Api;

/// <summary>The plays: the machine's state as a player left it, each play-type request decided through the store, and the history of plays.</summary>
public sealed class PlayService(IGameStore store, PlayerAccess access, SlotMachine machine, IRandomSource random,
    Operations.RecallSettings recall, ILogger<PlayService> log, Operations.SlotMeters? meters = null)
{
    readonly IGameStore _store = store;
    readonly PlayerAccess _access = access;
    readonly SlotMachine _machine = machine;
    readonly IRandomSource _random = random;
    readonly bool _recall = recall.Enabled;
    readonly ILogger<PlayService> _log = log;
    readonly Operations.SlotMeters? _meters = meters;
    readonly MachineStates _states = new();

    public MessageCatalogue Messages => _access.Messages;

    // ---------- initial status ----------

    public async Task<IResult> InitialStatusAsync(HttpContext ctx, string game, string code)
    {
        if (game != GameIds.Slot) return Results.NotFound();
        var (player, refusal) = await _access.IdentifyAsync(ctx, code);
        if (refusal is not null) return refusal;
        var state = _states.Read(player!.Code, player.MachineState);
        return Reply(_machine.InitialStatus(state, new Wallet(player.Coins, player.BonosUnits)));
    }

    // ---------- history ----------

    /// <summary>The player's last plays as recall keeps them; only from the device the player is bound to.</summary>
    public async Task<IResult> HistoryAsync(HttpContext ctx, string game, string code)
    {
        if (game != GameIds.Slot) return Results.NotFound();
        var (player, refusal) = await _access.IdentifyAsync(ctx, code);
        if (refusal is not null) return refusal;
        var records = await _store.RecallAsync(player!.Id, Operations.PlayHistories.Shown, cancellationToken: ctx.RequestAborted);
        var history = Operations.PlayHistories.Of(records);
        // The session is the server's own: since the game's start that opened it, whatever the device's clock says.
        if (ctx.Request.Query["session"] == "true")
        {
            var since = player.LastVisitAt ?? player.CreatedAt;
            var sum = await _store.RecallSinceAsync(player.Id, since, ctx.RequestAborted);
            history.session = new PlaySession
            {
                since = StoreCatalogue.WireTime(since), plays = sum.Plays, staked = sum.StakeCoins, won = sum.PrizeCoins,
                stakedBonos = sum.StakeBonosUnits, wonBonos = sum.PrizeBonosUnits,
            };
        }
        return new WireResult(history);
    }

    // ---------- plays ----------

    internal enum PlayFate { Done, OtherDevice, Suspended }

    /// <summary>How a play was decided: the outcome, the state it was decided on, and the reply's bytes when recall keeps them.</summary>
    internal readonly record struct PlayResult(PlayFate Fate, MachineOutcome? Outcome, MachineState? Before, ReadOnlyMemory<byte>? Reply);

    /// <summary>A play under way: refused before it reached the store, or the store's task that decides and writes it.</summary>
    internal readonly record struct Play(IResult? Refusal, Task<PlayResult>? Written);

    /// <summary>A play-type request: every refusal is sent as 403 (see <see cref="PlayRoutes"/>).</summary>
    public async Task<IResult> PlayAsync(HttpContext ctx, string code, MachineAction action, object body, string? minigameId)
    {
        var play = Start(ctx, code, action, body, minigameId);
        if (play.Refusal is { } refusal) return refusal;
        await ((Task)play.Written!).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        return Answer(code, action, play.Written);
    }

    /// <summary>
    /// The play handed to the store, or its refusal. The caller awaits <see cref="Play.Written"/> and answers with
    /// <see cref="Answer"/>: split so that the bottom play's own path (<see cref="BottomPlayPath"/>) needs no state
    /// machine of this method's besides its own.
    /// </summary>
    internal Play Start(HttpContext ctx, string code, MachineAction action, object body, string? minigameId)
    {
        if (PlayerAccess.DeviceOf(ctx) is not { } device) return new(_access.MissingDevice(), null);
        if (!Identifiers.IsValid(code)) return new(_access.UnknownPlayer(), null);
        var request = new MachineRequest(action, body, minigameId);
        // Not cancelled with the request: a pressed play is written whether or not its client waits for the
        // answer (it sees the outcome at its next status), so a retry never depends on when the first gave up.
        return new(null, _store.UpdateAsync(code, player =>
        {
            if (player.DeviceId != device) return Decision<PlayResult>.NoChange(new(PlayFate.OtherDevice, null, null, null));
            // An operator's suspension refuses every play and moves nothing.
            if (player.Suspended) return Decision<PlayResult>.NoChange(new(PlayFate.Suspended, null, null, null));
            var state = _states.Read(player.Code, player.MachineState);
            var outcome = _machine.Handle(state, new Wallet(player.Coins, player.BonosUnits), request, _random);
            if (!outcome.Accepted) return Decision<PlayResult>.NoChange(new(PlayFate.Done, outcome, state, null));
            // The reply is written once: the record keeps these bytes and the player is answered with them.
            var reply = _recall && outcome.Reply is { } body ? WireResult.Serialize(body) : (ReadOnlyMemory<byte>?)null;
            return new Decision<PlayResult>(new(PlayFate.Done, outcome, state, reply), new PlayerChange
            {
                MachineState = MachineStateJson.Document(outcome.State),
                Moves = Moves(outcome.Ledger),
                CountPlay = true,
                Recall = reply is { } bytes ? Operations.RecallEntries.Of(request, state, outcome, bytes) : null,
            });
        }));
    }

    /// <summary>The answer to a play whose store task has ended; a failure that is not the player's refusal is thrown as it came.</summary>
    internal IResult Answer(string code, MachineAction action, Task<PlayResult> written)
    {
        if (!written.IsCompletedSuccessfully)
        {
            switch (written.Exception?.InnerException)
            {
                case PlayerNotFoundException: return _access.UnknownPlayer();
                case BalanceLimitException: return _access.BankFull();
                case InsufficientBalanceException e:
                    // The machine checks funds first; reaching this means its ledger and its checks disagree.
                    _log.LogError(e, "Play refused by the ledger for player {Code}", PlayerCodes.Redact(code));
                    return WireResult.Error(StatusCodes.Status403Forbidden, "ledger", MachineErrors.NotEnoughCoins, _access.Messages);
            }
            written.GetAwaiter().GetResult();
        }
        var result = written.Result;
        if (result.Fate == PlayFate.OtherDevice) return _access.OtherDevice(code);
        if (result.Fate == PlayFate.Suspended) return WireResult.Error(StatusCodes.Status403Forbidden, "accounts", MessageCatalogue.Suspended, _access.Messages);
        var o = result.Outcome!;
        if (!o.Accepted)
        {
            var codeNumber = _access.Messages.Contains(o.ErrorCode) ? o.ErrorCode : MessageCatalogue.UnexpectedError;
            return WireResult.Error(StatusCodes.Status403Forbidden, "machine", codeNumber, _access.Messages);
        }
        _meters?.Play(action, result.Before!, o.State, o.Ledger);
        if (o.Alert is { } alert) ReportImprobableChoices(code, alert);
        return result.Reply is { } reply ? new WireResult(reply) : Reply(o.Reply);
    }

    static LedgerMove[] Moves(IReadOnlyList<LedgerEntry> ledger)
    {
        var moves = new LedgerMove[ledger.Count];
        for (var i = 0; i < moves.Length; i++) moves[i] = new LedgerMove(ledger[i].Reason, ledger[i].CoinsDelta, ledger[i].BonosUnitsDelta);
        return moves;
    }

    // Logged once per player, when the play that made its choices improbable has been stored; the play stands.
    void ReportImprobableChoices(string code, ChoiceAlert a)
    {
        ChoiceMetrics.Flagged();
        _log.LogWarning("Improbable minigame choices for player {Code} by {Kind} after {Observations} audited choices (log e-value {LogE:F1} over {LogBar:F1}): ball games {Ball}, reported off the pocket {OffPocket}, loot slot reported {LootReported} of {LootDealt}, choices against a hidden future {Hidden}",
            PlayerCodes.Redact(code), a.Kind, a.Observations, a.LogMixture, a.LogThreshold, a.BallGames, a.BallOffPocket, a.BallLootReported, a.BallLootDealt, a.HiddenChoices);
    }

    static IResult Reply(object? reply) =>
        reply is null ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable) : new WireResult(reply);
}
