using System.Collections.ObjectModel;

namespace Brakmar.Server.Machine;

/// <summary>Unbiased bounded draws: a value in [0, maxExclusive).</summary>
public interface IRandomSource
{
    int Next(int maxExclusive);
}

/// <summary>Machine settings, bound from the configuration section "Game".</summary>
public sealed class MachineOptions
{
    /// <summary>The bet ladder in coins, lowest first. Every bet is a multiple of 250 so the top game's bonos stake is whole.</summary>
    public long[] Bets { get; set; } = [250, 500, 1000, 2500, 5000, 10000];

    /// <summary>Lowest allowed ladder position, counted from 1 (as the settings reply carries it).</summary>
    public int MinBetIndex { get; set; } = 1;

    /// <summary>Starting ladder position, counted from 1.</summary>
    public int DefaultBetIndex { get; set; } = 1;

    /// <summary>Target return to player on the common coins-and-bonos scale.</summary>
    public double TargetRtp { get; set; } = 0.95;

    /// <summary>Coins that one bono (250 units) is tuned to return in the top game. The machine works out what a
    /// bono really returns there and uses that worth everywhere (budget, gambles); it equals this when reachable.</summary>
    public long BonoValueCoins { get; set; } = 100;

    /// <summary>Whether the play trap routes may rig the next play. Never on by default.</summary>
    public bool PlayTrapEnabled { get; set; }

    /// <summary>Most double-or-bonus risks in one gamble; the last one collects what remains.</summary>
    public int MaxDoubleSteps { get; set; } = 5;

    /// <summary>Most consecutive up-or-bonus risks in one gamble (the ladder has eight rungs above the first).</summary>
    public int MaxUpSteps { get; set; } = 8;
}

/// <summary>The player's purse as the service holds it. Bonos in server units: 250 units make one bono.</summary>
public readonly record struct Wallet(long Coins, long BonosUnits);

public enum MachineAction
{
    Play,
    PlayTop,
    PlayTrap,
    PlayTopTrap,
    Advances,
    Retentions,
    DoubleOrBonus,
    UpOrBonus,
    MinigameSelection,
    Minigame,
}

/// <summary>
/// One play-type request. Body is the request record parsed by the service; MinigameId is the
/// route's first segment for minigame plays (one of <see cref="Brakmar.Protocol.GameIds"/>' minigame ids).
/// </summary>
public sealed record MachineRequest(MachineAction Action, object Body, string? MinigameId = null);

/// <summary>One coin and bono movement of a play.</summary>
public readonly record struct LedgerEntry(string Reason, long CoinsDelta, long BonosUnitsDelta);

/// <summary>
/// The result of one request. When refused: Accepted false, ErrorCode a catalogue number, the input state
/// and an empty ledger. When accepted: Reply is the 200 body (a protocol record or a JsonNode), State the
/// state to persist, and the reply's credits already include every ledger movement.
/// </summary>
public sealed record MachineOutcome(
    bool Accepted,
    int ErrorCode,
    object? Reply,
    MachineState State,
    IReadOnlyList<LedgerEntry> Ledger)
{
    /// <summary>Set when the request made the player's minigame choices improbable for an honest client: the
    /// service logs it and counts it (<see cref="ChoiceMetrics"/>); the play itself stands.</summary>
    public ChoiceAlert? Alert { get; init; }
}

/// <summary>Error codes of refused plays: 1-based numbers of the settings' message catalogue.</summary>
public static class MachineErrors
{
    // Numbers 1 to 24 are the client's own popups; the machine's codes follow them.
    public const int BetNotAllowed = 25;
    public const int NotEnoughCoins = 26;
    public const int NotEnoughBonos = 27;
    public const int NotExpected = 28;
    public const int WrongPlayId = 29;
    public const int TrapDisabled = 30;
    public const int BadRequest = 31;
    public const int BadTrap = 32;

    public static IReadOnlyDictionary<int, string> Texts { get; } = new ReadOnlyDictionary<int, string>(new Dictionary<int, string>
    {
        [BetNotAllowed] = "Esa apuesta no está permitida en esta máquina.",
        [NotEnoughCoins] = "No tienes monedas suficientes para esta jugada.",
        [NotEnoughBonos] = "No tienes bonos suficientes para jugar arriba.",
        [NotExpected] = "Esa jugada no corresponde al estado de la máquina.",
        [WrongPlayId] = "La jugada ya no es válida. Vuelve a la mesa.",
        [TrapDisabled] = "La jugada trucada no está disponible.",
        [BadRequest] = "La petición de jugada no es válida.",
        [BadTrap] = "Esa jugada trucada no existe.",
    });
}
