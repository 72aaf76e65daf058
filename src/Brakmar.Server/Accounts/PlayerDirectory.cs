using System.Collections.Concurrent;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Accounts;

/// <summary>
/// Which player a code or push id names and the device it is bound to, remembered once read. A player's code,
/// push id and device never change after creation, so what is remembered stays true on every instance.
/// </summary>
public sealed class PlayerDirectory(IGameStore store)
{
    const int MaxRemembered = 200_000;
    readonly ConcurrentDictionary<string, (string Code, string Device)> _known = new(StringComparer.Ordinal);

    /// <summary>The player a route's identifier names (its code or its push id), or null when there is none.</summary>
    public async ValueTask<(string Code, string Device)?> FindAsync(string identifier, CancellationToken ct = default)
    {
        if (_known.TryGetValue(identifier, out var known)) return known;
        if (!Identifiers.IsValid(identifier)) return null;
        var player = await store.FindByCodeAsync(identifier, ct) ?? await store.FindByPushIdAsync(identifier, ct);
        if (player is null) return null;
        Remember(player);
        return (player.Code, player.DeviceId);
    }

    public void Remember(PlayerRecord player)
    {
        if (_known.Count > MaxRemembered) _known.Clear();
        _known[player.Code] = (player.Code, player.DeviceId);
        _known[player.PushId] = (player.Code, player.DeviceId);
    }
}
