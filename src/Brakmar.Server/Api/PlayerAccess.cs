/*
 * Ties a request to a player by comparing its device header with the device stored for the
 * player's code. IdentifyAsync does the whole check for routes that only need to read the player
 * first, while routes that decide inside a store update call DeviceOf and repeat the comparison
 * there. The refusals are built here so that the services answer alike.
 */
using Brakmar.Server.Accounts;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Api;

/// <summary>Who a request comes from (its device header, the player its code names) and the refusals the routes share.</summary>
public sealed class PlayerAccess(IGameStore store, MessageCatalogue messages, ILogger<PlayerAccess> log)
{
    public const string DeviceHeader = "DeviceUniqueIdentifier";
    public const string AppVersionHeader = "AppVersion";
    /// <summary>
    /// RequestGate also uses this bound: a longer device header is charged to the address.
    /// </summary>
    public const int MaxIdentifierLength = Identifiers.MaxLength;

    public MessageCatalogue Messages => messages;

    /// <summary>The player <paramref name="code"/> names, when the request comes from the device it is bound to.</summary>
    public async Task<(PlayerRecord?, IResult?)> IdentifyAsync(HttpContext ctx, string code)
    {
        // Exactly one half of the returned pair is set. The header and the code's form are checked
        // first, so a malformed request costs no store lookup.
        if (DeviceOf(ctx) is not { } device) return (null, MissingDevice());
        if (!Identifiers.IsValid(code)) return (null, UnknownPlayer());
        var player = await store.FindByCodeAsync(code);
        if (player is null) return (null, UnknownPlayer());
        if (player.DeviceId != device) return (null, OtherDevice(player.Code));
        return (player, null);
    }

    public static string? DeviceOf(HttpContext ctx)
    {
        var value = ctx.Request.Headers[DeviceHeader].ToString().Trim();
        return Identifiers.IsValid(value) ? value : null;
    }

    public IResult MissingDevice() => Malformed("missing or invalid DeviceUniqueIdentifier header");

    public IResult Malformed(string detail) => WireResult.Malformed(messages, detail);

    public IResult BankFull() =>
        WireResult.Error(StatusCodes.Status403Forbidden, "ledger", MessageCatalogue.BankFull, messages);

    public IResult UnknownPlayer() =>
        WireResult.Error(StatusCodes.Status404NotFound, "accounts", MessageCatalogue.UnknownPlayer, messages);

    public IResult OtherDevice(string code)
    {
        log.LogWarning("Refused player {Code}: request from another device", PlayerCodes.Redact(code));
        return WireResult.Error(StatusCodes.Status403Forbidden, "accounts", MessageCatalogue.OtherDevice, messages);
    }
}
