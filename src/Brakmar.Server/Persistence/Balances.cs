namespace Brakmar.Server.Persistence;

/// <summary>
/// The most a balance may hold: the protocol carries coins and bonos as 32-bit numbers, so a balance past them
/// would be shown wrongly. Every credit is checked here (the ledger refuses one that would pass), and a route
/// that takes something in exchange (a payment) asks <see cref="CanCredit"/> before it takes it.
/// </summary>
public static class Balances
{
    public const long MaxCoins = int.MaxValue;
    public const long MaxBonosUnits = int.MaxValue;

    public static bool Fits(long coins, long bonosUnits) => coins <= MaxCoins && bonosUnits <= MaxBonosUnits;

    /// <summary>Whether the player's balance can take this credit without passing what the protocol carries.</summary>
    public static bool CanCredit(PlayerRecord player, long coins, long bonosUnits = 0) =>
        coins <= MaxCoins - player.Coins && bonosUnits <= MaxBonosUnits - player.BonosUnits;
}
