/*
 * Credits prizes to a player's bank through the store. The hourly bonus is decided inside the
 * store's update callback, which returns a fate that is turned into an answer afterwards; a
 * notification's prize is redeemed by the store itself once the player has been identified. In
 * both, a full bank is answered with BankFull and the prize stays claimable.
 */
using Brakmar.Protocol;
using Brakmar.Server.Accounts;
using Brakmar.Server.Hosting;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.Options;

namespace Brakmar.Server.Api;

/// <summary>The hourly bonus and the notifications' prizes.</summary>
public sealed class RewardService(IGameStore store, PlayerAccess access, IOptions<RewardSettings> rewards, TimeProvider clock)
{
    readonly IGameStore _store = store;
    readonly PlayerAccess _access = access;
    readonly RewardSettings _rewards = rewards.Value;
    readonly TimeProvider _clock = clock;

    // ---------- rewards ----------

    enum RewardFate { Done, OtherDevice, BankFull }

    public async Task<IResult> RedeemRecurringAsync(HttpContext ctx, string code)
    {
        if (PlayerAccess.DeviceOf(ctx) is not { } device) return _access.MissingDevice();
        if (!Identifiers.IsValid(code)) return _access.UnknownPlayer();
        // Read once, so that the readiness test, the stored redemption time and the Date header
        // agree.
        var now = _clock.GetUtcNow();
        (RewardFate Fate, Recurring Reply) result;
        try
        {
            result = await _store.UpdateAsync(code, p =>
            {
                // Compared here, on the record the update is deciding on, instead of through a
                // separate IdentifyAsync lookup.
                if (p.DeviceId != device) return Decision<(RewardFate, Recurring)>.NoChange((RewardFate.OtherDevice, new Recurring()));
                // A player who never redeemed is ready at once. The bound is inclusive: with an
                // interval of one hour and a last redemption at 10:00, 11:00 is ready and 10:59 is
                // not.
                var ready = p.LastRecurringAt is not { } last || last + _rewards.RecurringBonusInterval <= now;
                // A prize of zero or less switches the bonus off: the reply is a normal one with
                // redeemed false, and no time is stored.
                if (!ready || _rewards.RecurringBonusPrize <= 0)
                    return Decision<(RewardFate, Recurring)>.NoChange((RewardFate.Done, new Recurring { redeemed = false, prize = 0 }));
                // Refused whole, interval untouched, when the bank cannot take it: it waits until there is room.
                if (!Balances.CanCredit(p, _rewards.RecurringBonusPrize))
                    return Decision<(RewardFate, Recurring)>.NoChange((RewardFate.BankFull, new Recurring()));
                // The wire prize is an int, so checked throws on a prize above 2,147,483,647
                // instead of sending a wrapped number. The credit and the new redemption time
                // travel in one change.
                return new Decision<(RewardFate, Recurring)>((RewardFate.Done, new Recurring { redeemed = true, prize = checked((int)_rewards.RecurringBonusPrize) }),
                    new PlayerChange
                    {
                        Moves = [new LedgerMove("recurring", _rewards.RecurringBonusPrize, 0)],
                        RecurringRedeemedAt = now,
                    });
            });
        }
        catch (PlayerNotFoundException) { return _access.UnknownPlayer(); }
        catch (BalanceLimitException) { return _access.BankFull(); }
        if (result.Fate == RewardFate.OtherDevice) return _access.OtherDevice(code);
        if (result.Fate == RewardFate.BankFull) return _access.BankFull();
        // The client counts the bonus down on this clock when it refuses to trust its own.
        ctx.Response.Headers.Date = now.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return new WireResult(result.Reply);
    }

    public async Task<IResult> DeleteNotificationAsync(HttpContext ctx, string code, string id)
    {
        var (player, refusal) = await _access.IdentifyAsync(ctx, code);
        if (refusal is not null) return refusal;
        if (!Identifiers.IsValid(id)) return _access.Malformed("invalid notification id");
        long? prize;
        try { prize = await _store.RedeemNotificationAsync(player!.Code, id); }
        catch (PlayerNotFoundException) { return _access.UnknownPlayer(); }
        // The notification stays pending until the bank has room for its prize.
        catch (BalanceLimitException) { return _access.BankFull(); }
        // Null means there was nothing to redeem; a prize of 0 is not null and still answers as
        // deleted.
        return prize is null
            ? WireResult.Error(StatusCodes.Status404NotFound, "notifications", MessageCatalogue.NotificationNotFound, _access.Messages)
            : new WireResult(new System.Text.Json.Nodes.JsonObject { ["deleted"] = true, ["prize"] = prize.Value });
    }
}
