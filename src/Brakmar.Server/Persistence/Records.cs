namespace Brakmar.Server.Persistence;

/// <summary>
/// One player row as the store holds it. The machine state is opaque JSON to the store. <see cref="Version"/> is the
/// database's stamp of the row's last write where it has one (PostgreSQL), so a write can check that the row is still
/// the one a play was decided on; the store sets it once when it reads or writes the row, before anyone else sees it.
/// </summary>
public sealed record PlayerRecord(
    long Id,
    string Code,
    string PushId,
    string DeviceId,
    long Coins,
    long BonosUnits,
    string MachineState,
    DateTimeOffset CreatedAt,
    DateTimeOffset? LastPlayAt,
    DateTimeOffset? LastRecurringAt,
    long Visits,
    long Buys,
    long Plays)
{
    public long Version { get; internal set; }
}

/// <summary>A coin and bono movement; every balance change goes through one.</summary>
public sealed record LedgerMove(string Reason, long CoinsDelta, long BonosUnitsDelta);

public sealed record LedgerRow(long Id, DateTimeOffset At, string Reason, long CoinsDelta, long BonosUnitsDelta, long CoinsAfter, long BonosUnitsAfter);

public sealed record NotificationRecord(string Id, string Type, long Prize, string PropertiesJson, DateTimeOffset CreatedAt);

/// <summary>What one transaction writes for a player. Balances move only through <see cref="Moves"/>.</summary>
public sealed class PlayerChange
{
    public string? MachineState { get; init; }
    public IReadOnlyList<LedgerMove> Moves { get; init; } = [];
    public bool CountPlay { get; init; }
    public bool CountVisit { get; init; }
    public bool CountBuy { get; init; }
    public DateTimeOffset? RecurringRedeemedAt { get; init; }
}

/// <summary>The result of a decision on a fresh player row, and what to write (null: nothing).</summary>
public readonly record struct Decision<T>(T Result, PlayerChange? Change)
{
    public static Decision<T> NoChange(T result) => new(result, null);
}

/// <summary>A movement would take coins or bonos below zero; nothing was written.</summary>
public sealed class InsufficientBalanceException(string message) : Exception(message);

/// <summary>A movement would take a balance past what the protocol can carry (<see cref="Balances"/>); nothing was written.</summary>
public sealed class BalanceLimitException(string message) : Exception(message);

/// <summary>The player row is gone (never created or deleted by an operator).</summary>
public sealed class PlayerNotFoundException(string code) : Exception($"Player {Accounts.PlayerCodes.Redact(code)} does not exist.");

/// <summary>The decision function of an update threw; nothing of that update was written.</summary>
public sealed class DecisionFailedException(Exception inner) : Exception("The decision of an update failed.", inner);
