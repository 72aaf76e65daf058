/*
 * Answers the game's HTTP requests: a handler checks the device header and the identifier, works
 * on the player's row through the store, and turns the result into a wire reply or a numbered
 * error. Plays and the recurring bonus are decided inside a delegate given to UpdateAsync, which
 * returns a result together with the change to store. A refusal leaves that delegate as NoChange
 * with a fate, and becomes a reply only after the store call. The machine state is stored as JSON
 * text, and a small cache between the handlers and the parser spares reading the same text twice.
 * The constructor checks the settings the handlers later rely on.
 */
using System.Text.Json;
using Brakmar.Protocol;
using Brakmar.Server.Accounts;
using Brakmar.Server.Hosting;
using Brakmar.Server.Machine;
using Brakmar.Server.Persistence;
using Brakmar.Server.Rewards;
using Brakmar.Server.Store;
using Microsoft.Extensions.Options;

namespace Brakmar.Server.Api;

/// <summary>What the routes do: identity, the machine through the store, and the reply bodies.</summary>
public sealed class GameService
{
    public const string DeviceHeader = "DeviceUniqueIdentifier";
    public const string AppVersionHeader = "AppVersion";
    public const int MaxIdentifierLength = Identifiers.MaxLength;

    readonly IGameStore _store;
    readonly SlotMachine _machine;
    readonly MachineOptions _machineOptions;
    readonly MessageCatalogue _messages;
    readonly StoreCatalogue _catalogue;
    readonly ServiceSettings _service;
    readonly RewardSettings _rewards;
    readonly CrossSellingSettingsOptions _crossSelling;
    readonly TimeProvider _clock;
    readonly IRandomSource _random;
    readonly ILogger<GameService> _log;
    /// <summary>
    /// The machine's bets narrowed to int once. The same array goes into each settings reply, so it
    /// must not be modified, and its length is the user's maxRankBet.
    /// </summary>
    readonly int[] _wireBets;
    /// <summary>
    /// Belongs to this instance, so parsing is spared between requests only while the same
    /// GameService serves them.
    /// </summary>
    readonly MachineStates _states = new();
    readonly DailyStreak _daily;
    /// <summary>
    /// When false, plays are stored without a recall entry and their replies are serialised only
    /// after the update.
    /// </summary>
    readonly bool _recall;
    /// <summary>
    /// Optional: null when no meters are supplied, hence the ?. at its call.
    /// </summary>
    readonly Operations.SlotMeters? _meters;

    /// <summary>
    /// Reads each options value once, so this instance keeps the settings it was built with. The
    /// checks at the end use those fields and must stay after the assignments.
    /// </summary>
    public GameService(IGameStore store, SlotMachine machine, MachineOptions machineOptions, MessageCatalogue messages,
        StoreCatalogue catalogue, IOptions<ServiceSettings> service, IOptions<RewardSettings> rewards,
        IOptions<CrossSellingSettingsOptions> crossSelling, TimeProvider clock, IRandomSource random, ILogger<GameService> log,
        DailyStreak daily, Operations.RecallSettings recall, Operations.SlotMeters? meters = null)
    {
        _meters = meters;
        _daily = daily;
        _recall = recall.Enabled;
        _store = store;
        _machine = machine;
        _machineOptions = machineOptions;
        _messages = messages;
        _catalogue = catalogue;
        _service = service.Value;
        _rewards = rewards.Value;
        _crossSelling = crossSelling.Value;
        _clock = clock;
        _random = random;
        _log = log;
        // A bet above int.MaxValue throws here instead of wrapping into a wrong amount on the
        // wire.
        _wireBets = machineOptions.Bets.Select(b => checked((int)b)).ToArray();
        // A blank minimum is accepted as it stands. Other text must parse, so a mistyped version
        // stops construction rather than turning up during a settings request.
        if (!string.IsNullOrWhiteSpace(_service.MinimumClientVersion) && ClientVersion.Parse(_service.MinimumClientVersion) is null)
            throw new InvalidOperationException($"Game:MinimumClientVersion '{_service.MinimumClientVersion}' is not a version.");
        // RedeemRecurringAsync narrows the prize to int, hence the upper limit. Zero is allowed:
        // redemptions are then answered with redeemed = false.
        if (_rewards.RecurringBonusInterval <= TimeSpan.Zero || _rewards.RecurringBonusPrize < 0 || _rewards.RecurringBonusPrize > int.MaxValue)
            throw new InvalidOperationException("Rewards:RecurringBonusInterval must be above zero and Rewards:RecurringBonusPrize a coin amount.");
        // StatusAsync gives these amounts to new players without testing them again.
        if (_service.InitialCoins < 0 || _service.InitialBonosUnits < 0 || !Balances.Fits(_service.InitialCoins, _service.InitialBonosUnits))
            throw new InvalidOperationException($"Game:InitialCoins and Game:InitialBonosUnits must be from 0 to {Balances.MaxCoins}.");
        // Drops what follows the plus sign: "1.4.2+abc" becomes "1.4.2". An assembly without the
        // attribute reports "1.0.0".
        BuildVersion = typeof(GameService).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?.Split('+')[0] ?? "1.0.0";
    }

    public string BuildVersion { get; }
    public MessageCatalogue Messages => _messages;

    // ---------- settings ----------

    public IResult Settings(HttpContext ctx)
    {
        // Needs no device header and reads no player: the reply is built from options, catalogues
        // and the clock, so user and notifications go out empty.
        var now = _clock.GetUtcNow();
        var forceUpdate = ClientVersion.MustUpdate(ctx.Request.Headers[AppVersionHeader], _service.MinimumClientVersion);
        // Intervals use the culture-independent "c" format: four hours goes out as "04:00:00" and
        // one day as "1.00:00:00".
        var settings = new Settings
        {
            isApiUp = _service.IsApiUp,
            buildVersion = BuildVersion,
            mobile = new Mobile
            {
                bets = _wireBets,
                recurringBonusInterval = _rewards.RecurringBonusInterval.ToString("c"),
                recurringBonusPrize = _rewards.RecurringBonusPrize,
                tutorialPrize = _rewards.TutorialPrize,
                videoAdsInterval = TimeSpan.Zero.ToString("c"),
                videoAdsPlays = 0,
                videoAdsPrize = 0,
                crossSellingSettings = new CrossSellingSettings { enabled = _crossSelling.Enabled, storeUrl = _crossSelling.StoreUrl },
            },
            games = new Games
            {
                brakmar = new Protocol.Brakmar
                {
                    maxLines = 8,
                    title = "Brakmar",
                    minBetIndex = _machineOptions.MinBetIndex,
                    defaultBetIndex = _machineOptions.DefaultBetIndex,
                    targetRtp = _machineOptions.TargetRtp,
                },
            },
            messages = _messages.ToWire(),
            properties = new Properties { apiDownMessage = _messages[MessageCatalogue.ApiIsDown].Message, apiTimeout = "00:00:10" },
            user = new User(),
            store = _catalogue.ToWire(now),
            notifications = [],
            forceUpdate = forceUpdate,
        };
        return new WireResult(settings);
    }

    // ---------- status ----------

    public async Task<IResult> StatusAsync(HttpContext ctx, string id)
    {
        // Both values are checked before the store is touched, because an id that matches no
        // player may be stored as the push id of a new one.
        if (DeviceOf(ctx) is not { } device) return Malformed("missing or invalid DeviceUniqueIdentifier header");
        if (!IsIdentifier(id)) return Malformed("invalid player identifier");

        // A code finds the player directly; otherwise the text is a push-service id, which finds or creates one.
        var player = await _store.FindByCodeAsync(id);
        // Only a status by push id counts a visit and runs the daily streak. One by code just
        // reads the row, so asking again by code leaves the visit count alone.
        if (player is null)
        {
            // Looks before creating, so a known push id costs neither a new code nor a serialised
            // state. The device check below covers the row whichever call returned it.
            player = await _store.FindByPushIdAsync(id)
                     ?? await _store.FindOrCreateAsync(new NewPlayer(id, device, PlayerCodes.New(),
                         MachineStateJson.Write(MachineState.New()), _service.InitialCoins, _service.InitialBonosUnits));
            // Has to come before the visit is counted, or a request from another device would
            // raise this player's visits.
            if (player.DeviceId != device) return OtherDevice(player);
            // Tested before the update raises Visits: a row with no visit and no play is taken as
            // just created.
            if (player.Visits == 0 && player.Plays == 0)
                _log.LogInformation("Player {Code} created for push id {PushId}", PlayerCodes.Redact(player.Code), PlayerCodes.Redact(id));
            // A status by push id opens a session: count the visit.
            player = await _store.UpdateAsync(player.Code, p =>
                new Decision<PlayerRecord>(p with { Visits = p.Visits + 1 }, new PlayerChange { CountVisit = true }));
            // Runs before the notifications are read, so one added here would appear in this same
            // reply. The player is not read again, so a change made to the row here would not.
            await _daily.VisitAsync(player.Code);
        }
        else if (player.DeviceId != device) return OtherDevice(player);

        var notifications = await _store.NotificationsAsync(player.Id);
        var status = new Status
        {
            notifications = notifications.Select(ToWire).ToArray(),
            user = UserOf(player),
            store = _catalogue.ToWire(_clock.GetUtcNow()),
        };
        return new WireResult(status);
    }

    // ---------- initial status ----------

    public async Task<IResult> InitialStatusAsync(HttpContext ctx, string game, string code)
    {
        if (game != GameIds.Slot) return Results.NotFound();
        var (player, refusal) = await IdentifyAsync(ctx, code);
        if (refusal is not null) return refusal;
        // Reads the state without storing anything. The wallet is built from the balances on the
        // row, not from the machine state.
        var state = _states.Read(player!.Code, player.MachineState);
        return Reply(_machine.InitialStatus(state, new Wallet(player.Coins, player.BonosUnits)));
    }

    // ---------- history ----------

    /// <summary>The player's last plays as recall keeps them; only from the device the player is bound to.</summary>
    public async Task<IResult> HistoryAsync(HttpContext ctx, string game, string code)
    {
        if (game != GameIds.Slot) return Results.NotFound();
        var (player, refusal) = await IdentifyAsync(ctx, code);
        if (refusal is not null) return refusal;
        // A client that hangs up cancels this read and the session sum below, which is harmless
        // because neither changes anything.
        var records = await _store.RecallAsync(player!.Id, Operations.PlayHistories.Shown, cancellationToken: ctx.RequestAborted);
        var history = Operations.PlayHistories.Of(records);
        // The session is the server's own: since the game's start that opened it, whatever the device's clock says.
        if (ctx.Request.Query["session"] == "true")
        {
            // A player without a visit time is summed from registration. The sum is not limited to
            // the records listed above, so it can count more plays than the history shows.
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

    enum PlayFate { Done, OtherDevice, Suspended }

    /// <summary>How a play was decided: the outcome, the state it was decided on, and the reply's bytes when recall keeps them.</summary>
    readonly record struct PlayResult(PlayFate Fate, MachineOutcome? Outcome, MachineState? Before, ReadOnlyMemory<byte>? Reply);

    /// <summary>A play-type request: every refusal is sent as 403 (see <see cref="PlayRoutes"/>).</summary>
    public async Task<IResult> PlayAsync(HttpContext ctx, string code, MachineAction action, object body, string? minigameId)
    {
        if (DeviceOf(ctx) is not { } device) return Malformed("missing or invalid DeviceUniqueIdentifier header");
        if (!IsIdentifier(code)) return UnknownPlayer();
        var request = new MachineRequest(action, body, minigameId);
        PlayResult result;
        try
        {
            // The play is decided on the row the store hands in, and the result comes back with
            // the change. Metering and the alert wait until this call has returned, so a play that
            // failed to be stored is not counted.
            result = await _store.UpdateAsync(code, player =>
            {
                // Compared on the very row the play would change, so no separate lookup is needed
                // and no gap opens between check and play.
                if (player.DeviceId != device) return Decision<PlayResult>.NoChange(new(PlayFate.OtherDevice, null, null, null));
                // An operator's suspension refuses every play and moves nothing.
                if (player.Suspended) return Decision<PlayResult>.NoChange(new(PlayFate.Suspended, null, null, null));
                var state = _states.Read(player.Code, player.MachineState);
                var outcome = _machine.Handle(state, new Wallet(player.Coins, player.BonosUnits), request, _random);
                // A refusal by the machine still has the fate Done: the fate covers only device
                // and suspension, while the machine's own verdict travels in Outcome.
                if (!outcome.Accepted) return Decision<PlayResult>.NoChange(new(PlayFate.Done, outcome, state, null));
                // The reply is written once: the record keeps these bytes and the player is answered with them.
                var reply = _recall && outcome.Reply is { } body ? WireResult.Serialize(body) : (ReadOnlyMemory<byte>?)null;
                // The new state, the ledger moves, the play count and the recall entry travel in
                // one change, so the balance and the state that explains it reach the store
                // together.
                return new Decision<PlayResult>(new(PlayFate.Done, outcome, state, reply), new PlayerChange
                {
                    MachineState = MachineStateJson.Document(outcome.State),
                    Moves = Moves(outcome.Ledger),
                    CountPlay = true,
                    Recall = reply is { } bytes ? Operations.RecallEntries.Of(request, state, outcome, bytes) : null,
                });
            });
        }
        catch (PlayerNotFoundException) { return UnknownPlayer(); }
        catch (BalanceLimitException) { return BankFull(); }
        catch (InsufficientBalanceException e)
        {
            // The machine checks funds first; reaching this means its ledger and its checks disagree.
            _log.LogError(e, "Play refused by the ledger for player {Code}", PlayerCodes.Redact(code));
            return WireResult.Error(StatusCodes.Status403Forbidden, "ledger", MachineErrors.NotEnoughCoins, _messages);
        }

        // These two fates carry a null Outcome, so they must be answered before it is dereferenced
        // below.
        if (result.Fate == PlayFate.OtherDevice) return OtherDeviceCode(code);
        if (result.Fate == PlayFate.Suspended) return WireResult.Error(StatusCodes.Status403Forbidden, "accounts", MessageCatalogue.Suspended, _messages);
        var o = result.Outcome!;
        if (!o.Accepted)
        {
            // A machine error code that the catalogue lacks is replaced, so the client is not sent
            // a number without a message.
            var codeNumber = _messages.Contains(o.ErrorCode) ? o.ErrorCode : MessageCatalogue.UnexpectedError;
            return WireResult.Error(StatusCodes.Status403Forbidden, "machine", codeNumber, _messages);
        }
        // Needs the state from before the play as well as the new one, which is why PlayResult
        // carries Before.
        _meters?.Play(action, result.Before!, o.State, o.Ledger);
        if (o.Alert is { } alert) ReportImprobableChoices(code, alert);
        // With recall on, the bytes already written are sent. Otherwise the reply is serialised
        // now, and a null one becomes a 503 in Reply.
        return result.Reply is { } written ? new WireResult(written) : Reply(o.Reply);
    }

    /// <summary>
    /// Keeps the ledger's order and length. An empty ledger gives an empty array, so such a play is
    /// stored and counted without moving the balance.
    /// </summary>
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

    // ---------- rewards ----------

    enum RewardFate { Done, OtherDevice, BankFull }

    public async Task<IResult> RedeemRecurringAsync(HttpContext ctx, string code)
    {
        if (DeviceOf(ctx) is not { } device) return Malformed("missing or invalid DeviceUniqueIdentifier header");
        if (!IsIdentifier(code)) return UnknownPlayer();
        // Taken once, so the same instant decides readiness, is stored as the redemption time and
        // is sent in the Date header.
        var now = _clock.GetUtcNow();
        (RewardFate Fate, Recurring Reply) result;
        try
        {
            result = await _store.UpdateAsync(code, p =>
            {
                if (p.DeviceId != device) return Decision<(RewardFate, Recurring)>.NoChange((RewardFate.OtherDevice, new Recurring()));
                // Ready from the exact end of the interval: with four hours and a last redemption
                // at 08:00, 12:00:00 is ready and 11:59:59 is not. A player who never redeemed is
                // ready at once.
                var ready = p.LastRecurringAt is not { } last || last + _rewards.RecurringBonusInterval <= now;
                // Asking too early is an ordinary answer, not an error. A zero prize also ends
                // here, so it does not start a new interval.
                if (!ready || _rewards.RecurringBonusPrize <= 0)
                    return Decision<(RewardFate, Recurring)>.NoChange((RewardFate.Done, new Recurring { redeemed = false, prize = 0 }));
                // Refused whole, interval untouched, when the bank cannot take it: it waits until there is room.
                if (!Balances.CanCredit(p, _rewards.RecurringBonusPrize))
                    return Decision<(RewardFate, Recurring)>.NoChange((RewardFate.BankFull, new Recurring()));
                // The constructor bounded the prize, so this checked cast cannot overflow. The
                // credit and the redemption time share one change, so the coins are not granted
                // without restarting the interval.
                return new Decision<(RewardFate, Recurring)>((RewardFate.Done, new Recurring { redeemed = true, prize = checked((int)_rewards.RecurringBonusPrize) }),
                    new PlayerChange
                    {
                        Moves = [new LedgerMove("recurring", _rewards.RecurringBonusPrize, 0)],
                        RecurringRedeemedAt = now,
                    });
            });
        }
        catch (PlayerNotFoundException) { return UnknownPlayer(); }
        catch (BalanceLimitException) { return BankFull(); }
        if (result.Fate == RewardFate.OtherDevice) return OtherDeviceCode(code);
        // Gives the same reply as the BalanceLimitException catch, so the client sees one answer
        // whether the delegate or the store finds the bank full.
        if (result.Fate == RewardFate.BankFull) return BankFull();
        // The client counts the bonus down on this clock when it refuses to trust its own.
        ctx.Response.Headers.Date = now.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return new WireResult(result.Reply);
    }

    public async Task<IResult> DeleteNotificationAsync(HttpContext ctx, string code, string id)
    {
        var (player, refusal) = await IdentifyAsync(ctx, code);
        if (refusal is not null) return refusal;
        if (!Identifiers.IsValid(id)) return Malformed("invalid notification id");
        // Null means nothing was redeemed and is answered with 404. A prize of 0 is still a
        // success, sent as deleted true with prize 0.
        long? prize;
        // IdentifyAsync read the row in an earlier store call, so the player may be gone by now.
        // That is answered like a code that was not found.
        try { prize = await _store.RedeemNotificationAsync(player!.Code, id); }
        catch (PlayerNotFoundException) { return UnknownPlayer(); }
        // The notification stays pending until the bank has room for its prize.
        catch (BalanceLimitException) { return BankFull(); }
        return prize is null
            ? WireResult.Error(StatusCodes.Status404NotFound, "notifications", MessageCatalogue.NotificationNotFound, _messages)
            : new WireResult(new System.Text.Json.Nodes.JsonObject { ["deleted"] = true, ["prize"] = prize.Value });
    }

    // ---------- helpers ----------

    internal async Task<(PlayerRecord?, IResult?)> IdentifyAsync(HttpContext ctx, string code)
    {
        // Returns either a player or a refusal, so a caller that sees a null refusal may use
        // player!. Header and format are tested before the store is read. The row is only a
        // snapshot: PlayAsync and RedeemRecurringAsync compare the device inside their update
        // instead.
        if (DeviceOf(ctx) is not { } device) return (null, Malformed("missing or invalid DeviceUniqueIdentifier header"));
        if (!IsIdentifier(code)) return (null, UnknownPlayer());
        var player = await _store.FindByCodeAsync(code);
        if (player is null) return (null, UnknownPlayer());
        if (player.DeviceId != device) return (null, OtherDevice(player));
        return (player, null);
    }

    static string? DeviceOf(HttpContext ctx)
    {
        // A missing header becomes empty text and meets the same validity test. Trimming keeps
        // stray spaces from making the bound device look like another one.
        var value = ctx.Request.Headers[DeviceHeader].ToString().Trim();
        return Identifiers.IsValid(value) ? value : null;
    }

    static bool IsIdentifier(string text) => Identifiers.IsValid(text);

    static IResult Reply(object? reply) =>
        reply is null ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable) : new WireResult(reply);

    /// <summary>
    /// Appends the detail to the catalogue's message: the error number stays the same while the
    /// text tells which input failed.
    /// </summary>
    IResult Malformed(string detail) =>
        WireResult.Error(StatusCodes.Status400BadRequest, "api", MessageCatalogue.MalformedRequest, _messages,
            _messages[MessageCatalogue.MalformedRequest].Message + " (" + detail + ")");

    IResult BankFull() =>
        WireResult.Error(StatusCodes.Status403Forbidden, "ledger", MessageCatalogue.BankFull, _messages);

    /// <summary>
    /// Also answers a badly formed code in plays, redemptions and IdentifyAsync. StatusAsync calls
    /// such an identifier malformed instead, since there it may also be a push id.
    /// </summary>
    IResult UnknownPlayer() =>
        WireResult.Error(StatusCodes.Status404NotFound, "accounts", MessageCatalogue.UnknownPlayer, _messages);

    IResult OtherDevice(PlayerRecord player) => OtherDeviceCode(player.Code);

    /// <summary>
    /// Takes a bare code because plays and redemptions have only the fate, not the row, once the
    /// update has returned.
    /// </summary>
    IResult OtherDeviceCode(string code)
    {
        _log.LogWarning("Refused player {Code}: request from another device", PlayerCodes.Redact(code));
        return WireResult.Error(StatusCodes.Status403Forbidden, "accounts", MessageCatalogue.OtherDevice, _messages);
    }

    /// <summary>
    /// Larger counts are capped for the wire, not wrapped: 3,000,000,000 coins are shown as
    /// 2,147,483,647 while the stored balance stays as it is.
    /// </summary>
    User UserOf(PlayerRecord p) => new()
    {
        id = p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        code = p.Code,
        userName = "",
        credits = (int)Math.Min(p.Coins, int.MaxValue),
        lastPlay = p.LastPlayAt is { } lp ? StoreCatalogue.WireTime(lp) : "",
        visits = (int)Math.Min(p.Visits, int.MaxValue),
        buys = (int)Math.Min(p.Buys, int.MaxValue),
        registrationDate = StoreCatalogue.WireTime(p.CreatedAt),
        maxRankBet = _wireBets.Length,
        tutorialCompleted = true,
        // Never redeemed: a time one interval before registration, so the bonus shows as ready.
        lastRecurringBonusRedeemDate = StoreCatalogue.WireTime(p.LastRecurringAt ?? p.CreatedAt - _rewards.RecurringBonusInterval),
        lastVideoAdDisplayed = "",
        videoAdsStreak = 0,
    };

    static Notification ToWire(NotificationRecord n)
    {
        NotificationProperties properties;
        // Properties that cannot be read are replaced by filled defaults, so one bad record does
        // not fail the player's whole status reply.
        try { properties = ProtocolJson.ReadMapped<NotificationProperties>(n.PropertiesJson); }
        catch (ProtocolJsonException) { properties = ProtocolJson.Fill(new NotificationProperties()); }
        return new Notification
        {
            idNotification = n.Id,
            type = n.Type,
            properties = properties,
            prize = (int)Math.Min(n.Prize, int.MaxValue),
        };
    }
}

/// <summary>The machine state as the store keeps it: one JSON text per player.</summary>
public static class MachineStateJson
{
    // Generated at build time: written once per play, reflection's serializer cost about a twentieth of the server's time.
    public static string Write(MachineState state) => JsonSerializer.Serialize(state, MachineStateJsonContext.Default.MachineState);

    /// <summary>
    /// The text "null" is valid JSON but yields no state, so it throws like malformed text does,
    /// and callers never receive null.
    /// </summary>
    public static MachineState Read(string json) =>
        JsonSerializer.Deserialize(json, MachineStateJsonContext.Default.MachineState) ?? throw new JsonException("The stored machine state is null.");

    /// <summary>The state as the store keeps it: written as text only when the store writes it.</summary>
    public static StateJson Document(MachineState state) => new(state, WriteValue);

    /// <summary>
    /// A document that still carries its state object returns that object without asking for the
    /// text. Anything else is parsed.
    /// </summary>
    public static MachineState Read(StateJson json) => json.Value as MachineState ?? Read(json.Text);

    /// <summary>
    /// The cast relies on Document, which pairs this writer with a MachineState. It uses the same
    /// generated context as Write, so both forms can be read back by Read.
    /// </summary>
    static readonly Action<Utf8JsonWriter, object> WriteValue =
        (writer, state) => JsonSerializer.Serialize(writer, (MachineState)state, MachineStateJsonContext.Default.MachineState);
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(MachineState))]
internal sealed partial class MachineStateJsonContext : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>
/// The state a player's stored text was last read into, so that a row read again (a status, a play on a database
/// shared with other instances) need not be parsed again when its text is the same. A row the store remembers from
/// its own write carries its state itself (the machine never changes a state it is given). One entry per player,
/// held by an ordinary dictionary: a table of weak keys here cost a GC handle per play that only a full collection
/// freed, and every collection scanned them all.
/// </summary>
public sealed class MachineStates
{
    /// <summary>
    /// Changes cost, not results: a player the cache no longer holds is simply parsed again.
    /// </summary>
    const int MaxPlayers = 100_000;
    /// <summary>
    /// Keeps the text beside the state, because comparing texts is how an entry is known to be
    /// current.
    /// </summary>
    readonly Persistence.BoundedCache<(string Json, MachineState State)> _last = new(MaxPlayers);

    public MachineState Read(string code, StateJson json)
    {
        // Leaves the cache alone. An older entry may remain for this player, but the text
        // comparison below keeps it from being used for a newer row.
        if (json.Value is MachineState kept) return kept;
        var text = json.Text;
        // The code alone is not enough for a hit. If text A is cached and another instance has
        // since stored B, the texts differ and B is parsed. The state returned on a hit is shared
        // between requests, so callers must not change it.
        if (_last.TryGetValue(code, out var last) && (ReferenceEquals(last.Json, text) || last.Json == text)) return last.State;
        var state = MachineStateJson.Read(text);
        // Reached only after a successful parse, so text that throws leaves the previous entry in
        // place.
        _last.Set(code, (text, state));
        return state;
    }
}
