/*
 * Answers two client calls: the start-up settings, built without touching the store, and a
 * player's status, which reads and may change it. StatusAsync turns the identifier into a player
 * record, by code first and by push id second, and refuses a device other than the player's own.
 * Only the push-id path counts a visit and feeds the daily streak. UserOf and ToWire then map
 * stored records to wire records, capping large figures at what an int holds. The fields are set
 * once in the constructor and shared by all requests.
 */
using Brakmar.Protocol;
using Brakmar.Server.Accounts;
using Brakmar.Server.Hosting;
using Brakmar.Server.Machine;
using Brakmar.Server.Persistence;
using Brakmar.Server.Rewards;
using Brakmar.Server.Store;
using Microsoft.Extensions.Options;

namespace Brakmar.Server.Api;

/// <summary>The settings a client starts with, and a player's status (which finds or creates the player).</summary>
public sealed class SettingsService
{
    readonly IGameStore _store;
    readonly PlayerAccess _access;
    readonly MachineOptions _machineOptions;
    readonly StoreCatalogue _catalogue;
    readonly ServiceSettings _service;
    readonly RewardSettings _rewards;
    readonly CrossSellingSettingsOptions _crossSelling;
    readonly TimeProvider _clock;
    readonly DailyStreak _daily;
    readonly ILogger<SettingsService> _log;
    /// <summary>
    /// The bet ladder in the int form the wire carries, converted once. Its length is also sent as
    /// maxRankBet, the highest ladder position counted from 1.
    /// </summary>
    readonly int[] _wireBets;

    public SettingsService(IGameStore store, PlayerAccess access, MachineOptions machineOptions, StoreCatalogue catalogue,
        IOptions<ServiceSettings> service, IOptions<RewardSettings> rewards, IOptions<CrossSellingSettingsOptions> crossSelling,
        TimeProvider clock, DailyStreak daily, ILogger<SettingsService> log)
    {
        _store = store;
        _access = access;
        _machineOptions = machineOptions;
        _catalogue = catalogue;
        _service = service.Value;
        _rewards = rewards.Value;
        _crossSelling = crossSelling.Value;
        _clock = clock;
        _daily = daily;
        _log = log;
        // The checked cast makes a bet such as 2147483648 throw here instead of wrapping to a
        // negative number. The host's ValidateBets refuses such a ladder earlier, with a clearer
        // message.
        _wireBets = machineOptions.Bets.Select(b => checked((int)b)).ToArray();
    }

    /// <summary>The server's version, as every reply's BuildVersion header and the settings carry it.</summary>
    public static string BuildVersion { get; } = typeof(SettingsService).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
        .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
        ?.Split('+')[0] ?? "1.0.0";

    // ---------- settings ----------

    public IResult Settings(HttpContext ctx)
    {
        var now = _clock.GetUtcNow();
        // Only sets a flag in the reply: a client below the minimum version still gets the full
        // settings.
        var forceUpdate = ClientVersion.MustUpdate(ctx.Request.Headers[PlayerAccess.AppVersionHeader], _service.MinimumClientVersion);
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
            messages = _access.Messages.ToWire(),
            properties = new Properties { apiDownMessage = _access.Messages[MessageCatalogue.ApiIsDown].Message, apiTimeout = "00:00:10" },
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
        // Both refusals come before the first store call, so a request without a device or with a
        // malformed id can neither find nor create a player.
        if (PlayerAccess.DeviceOf(ctx) is not { } device) return _access.MissingDevice();
        if (!Identifiers.IsValid(id)) return _access.Malformed("invalid player identifier");

        // A code finds the player directly; otherwise the text is a push-service id, which finds or creates one.
        var player = await _store.FindByCodeAsync(id);
        // No player has this id as a code, so from here on it is treated as a push id.
        if (player is null)
        {
            // The plain lookup runs first, so a new code and a fresh machine state are made only
            // when no player has this push id.
            player = await _store.FindByPushIdAsync(id)
                     ?? await _store.FindOrCreateAsync(new NewPlayer(id, device, PlayerCodes.New(),
                         MachineStateJson.Write(MachineState.New()), _service.InitialCoins, _service.InitialBonosUnits));
            // Checked before the visit is counted, so a push id sent from another device changes
            // nothing on the player it belongs to.
            if (player.DeviceId != device) return _access.OtherDevice(player.Code);
            if (player.Visits == 0 && player.Plays == 0)
                _log.LogInformation("Player {Code} created for push id {PushId}", PlayerCodes.Redact(player.Code), PlayerCodes.Redact(id));
            // A status by push id opens a session: count the visit.
            player = await _store.UpdateAsync(player.Code, p =>
                new Decision<PlayerRecord>(p with { Visits = p.Visits + 1 }, new PlayerChange { CountVisit = true }));
            // Runs after the visit is stored. A status asked for by code skips both steps, so
            // repeating it does not add visits.
            await _daily.VisitAsync(player.Code);
        }
        else if (player.DeviceId != device) return _access.OtherDevice(player.Code);

        var notifications = await _store.NotificationsAsync(player.Id);
        // On the push-id path, player is now the record UpdateAsync handed back, not the one first
        // found.
        var status = new Status
        {
            notifications = notifications.Select(ToWire).ToArray(),
            user = UserOf(player),
            store = _catalogue.ToWire(_clock.GetUtcNow()),
        };
        return new WireResult(status);
    }

    // ---------- wire records ----------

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

    /// <summary>
    /// Maps one stored notification to the wire; a prize of 3000000000 goes out as 2147483647
    /// rather than as a wrapped number.
    /// </summary>
    static Notification ToWire(NotificationRecord n)
    {
        NotificationProperties properties;
        // Properties that cannot be read are replaced by filled-in defaults, so one bad row does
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
