using System.Text.Json;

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
    StateJson MachineState,
    DateTimeOffset CreatedAt,
    DateTimeOffset? LastPlayAt,
    DateTimeOffset? LastRecurringAt,
    long Visits,
    long Buys,
    long Plays,
    bool Suspended = false,
    DateTimeOffset? LastVisitAt = null,
    long? LastRecallId = null)
{
    public long Version { get; internal set; }

    /// <summary>
    /// The row's key in its database file: <see cref="Id"/>, except in a file that holds one shard of the players,
    /// where the id is made unique across the shards.
    /// </summary>
    internal long RowId { get; init; }
}

/// <summary>
/// The player's machine state as the store keeps it: JSON the store never looks inside. It is the text read from the
/// database, or the value a play decided on, which becomes UTF-8 only when the store writes it, into the store's own
/// buffer, never as a string of its own. Two are equal when their texts are.
/// </summary>
public sealed class StateJson : IEquatable<StateJson>
{
    readonly object? _value;
    readonly Action<Utf8JsonWriter, object>? _write;
    string? _text;

    public StateJson(string text) => _text = text;

    /// <param name="value">What the text is written from; the store keeps it and hands it back, never changing it.</param>
    /// <param name="write">Writes <paramref name="value"/> as the JSON document.</param>
    public StateJson(object value, Action<Utf8JsonWriter, object> write)
    {
        _value = value;
        _write = write;
    }

    /// <summary>The value this was made from, or null for text read from the database.</summary>
    public object? Value => _value;

    /// <summary>The JSON text (made on first use for a value).</summary>
    public string Text
    {
        get
        {
            if (_text is { } t) return t;
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
            using (var writer = new Utf8JsonWriter(buffer)) WriteTo(writer);
            return _text = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
    }

    /// <summary>Writes the document (as it was read, or from the value).</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        if (_write is not null) _write(writer, _value!);
        else writer.WriteRawValue(_text!, skipInputValidation: true);
    }

    public static implicit operator StateJson(string text) => new(text);

    public bool Equals(StateJson? other) => other is not null && (ReferenceEquals(this, other) || Text == other.Text);
    public override bool Equals(object? obj) => obj is StateJson other && Equals(other);
    public override int GetHashCode() => Text.GetHashCode();
    public override string ToString() => Text;
}

/// <summary>A coin and bono movement; every balance change goes through one.</summary>
public readonly record struct LedgerMove(string Reason, long CoinsDelta, long BonosUnitsDelta);

public sealed record LedgerRow(long Id, DateTimeOffset At, string Reason, long CoinsDelta, long BonosUnitsDelta, long CoinsAfter, long BonosUnitsAfter);

public sealed record NotificationRecord(string Id, string Type, long Prize, string PropertiesJson, DateTimeOffset CreatedAt);

/// <summary>What one transaction writes for a player. Balances move only through <see cref="Moves"/>.</summary>
public sealed class PlayerChange
{
    public StateJson? MachineState { get; init; }
    public IReadOnlyList<LedgerMove> Moves { get; init; } = [];
    public bool CountPlay { get; init; }
    public bool CountVisit { get; init; }
    public bool CountBuy { get; init; }
    public DateTimeOffset? RecurringRedeemedAt { get; init; }
    /// <summary>Sets or lifts the operator's suspension; null leaves it as it is.</summary>
    public bool? Suspended { get; init; }
    /// <summary>What the play leaves for recall, written with its ledger rows or not at all.</summary>
    public RecallWrite? Recall { get; init; }
}

/// <summary>
/// One answered play or feature or minigame step as it is kept for recall: what was asked and the reply's own bytes.
/// The store adds the time, the stake and prize (from the ledger moves of the same change) and the balances after.
/// </summary>
public sealed record RecallWrite(string Kind, string Feature, string Choice, string PlayId, long Bet, ReadOnlyMemory<byte> Reply);

/// <summary>What the records since a moment add up to.</summary>
public sealed record RecallSummary(long Plays, long StakeCoins, long StakeBonosUnits, long PrizeCoins, long PrizeBonosUnits);

/// <summary>A stored recall record. Stakes are the coins and bono units the step took, prizes what it paid.</summary>
public sealed record RecallRecord(
    long Id,
    DateTimeOffset At,
    string PlayId,
    string Kind,
    string Feature,
    string Choice,
    long Bet,
    long StakeCoins,
    long StakeBonosUnits,
    long PrizeCoins,
    long PrizeBonosUnits,
    long CoinsAfter,
    long BonosUnitsAfter,
    byte[] Reply);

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
