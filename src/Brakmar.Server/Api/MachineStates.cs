using System.Text.Json;
using Brakmar.Server.Machine;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Api;

/// <summary>The machine state as the store keeps it: one JSON text per player.</summary>
public static class MachineStateJson
{
    // Generated at build time: a state is written once per play, too often for the reflection-based serializer.
    public static string Write(MachineState state) => JsonSerializer.Serialize(state, MachineStateJsonContext.Default.MachineState);

    public static MachineState Read(string json) =>
        JsonSerializer.Deserialize(json, MachineStateJsonContext.Default.MachineState) ?? throw new JsonException("The stored machine state is null.");

    /// <summary>The state as the store keeps it: written as text only when the store writes it.</summary>
    public static StateJson Document(MachineState state) => new(state, WriteValue);

    public static MachineState Read(StateJson json) => json.Value as MachineState ?? Read(json.Text);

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
/// held by an ordinary dictionary: a table of weak keys holds a GC handle per entry until a full collection, and
/// every collection scans them all.
/// </summary>
public sealed class MachineStates
{
    const int MaxPlayers = 100_000;
    readonly Persistence.BoundedCache<(string Json, MachineState State)> _last = new(MaxPlayers);

    public MachineState Read(string code, StateJson json)
    {
        if (json.Value is MachineState kept) return kept;
        var text = json.Text;
        if (_last.TryGetValue(code, out var last) && (ReferenceEquals(last.Json, text) || last.Json == text)) return last.State;
        var state = MachineStateJson.Read(text);
        _last.Set(code, (text, state));
        return state;
    }
}
