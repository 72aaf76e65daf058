/*
 * Reads and writes the protocol records using generated System.Text.Json metadata. The full reader
 * deserialises directly. The mapped reader parses to a node tree, prunes values that do not fit,
 * deserialises the rest and lets Fill replace the remaining nulls. Malformed JSON surfaces as
 * ProtocolJsonException from both, while a type outside the context gives NotSupportedException.
 * Fill works from a FillPlan per type, held in a static cache that all callers share.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Brakmar.Protocol;

/// <summary>
/// The wire format shared by the client and the server.
/// <para>Full reader: a key that is absent or null leaves a nested record, array, list or string null;
/// maps and untyped values are kept.</para>
/// <para>Field-mapping reader: keys map to fields by exact name, unknown keys are ignored, and every
/// absent field ends up zero, false or empty: strings "", arrays and lists empty, nested records
/// present (themselves filled the same way).</para>
/// <para>Writer: every field present, base record fields first, then the record's own, in declaration order.</para>
/// </summary>
public static class ProtocolJson
{
    static readonly ProtocolJsonContext Context = ProtocolJsonContext.Default;

    /// <summary>The generated context, for hosts that add it to their own JSON options' resolver chain.</summary>
    public static ProtocolJsonContext SerializerContext => Context;

    // ---- full reader ----

    public static T ReadFull<T>(string json) where T : class
    {
        // A null string is the caller's mistake and not bad input, so it is not wrapped;
        // TryReadFull throws on it as well.
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // The JSON text "null" is valid and deserialises to null, so NotNull is what turns it
            // into an error.
            return NotNull(JsonSerializer.Deserialize(json, TypeInfo<T>()));
        }
        catch (JsonException e) { throw Wrap<T>(e); }
    }

    public static T ReadFull<T>(ReadOnlySpan<byte> utf8Json) where T : class
    {
        try
        {
            return NotNull(JsonSerializer.Deserialize(utf8Json, TypeInfo<T>()));
        }
        catch (JsonException e) { throw Wrap<T>(e); }
    }

    public static async ValueTask<T> ReadFullAsync<T>(Stream utf8Json, CancellationToken cancellationToken = default) where T : class
    {
        try
        {
            // Cancellation and stream errors pass through as they are; only malformed JSON is
            // wrapped.
            return NotNull(await JsonSerializer.DeserializeAsync(utf8Json, TypeInfo<T>(), cancellationToken).ConfigureAwait(false));
        }
        catch (JsonException e) { throw Wrap<T>(e); }
    }

    public static bool TryReadFull<T>(string json, out T? value, out string? error) where T : class =>
        TryRead(ReadFull<T>, json, out value, out error);

    // ---- field-mapping reader ----

    public static T ReadMapped<T>(string json) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw Wrap<T>(e); }
        return MapNode<T>(root);
    }

    public static T ReadMapped<T>(ReadOnlySpan<byte> utf8Json) where T : class
    {
        JsonNode? root;
        try { root = JsonNode.Parse(utf8Json); }
        catch (JsonException e) { throw Wrap<T>(e); }
        return MapNode<T>(root);
    }

    public static async ValueTask<T> ReadMappedAsync<T>(Stream utf8Json, CancellationToken cancellationToken = default) where T : class
    {
        JsonNode? root;
        try { root = await JsonNode.ParseAsync(utf8Json, cancellationToken: cancellationToken).ConfigureAwait(false); }
        catch (JsonException e) { throw Wrap<T>(e); }
        return MapNode<T>(root);
    }

    static T MapNode<T>(JsonNode? root) where T : class
    {
        // Parsing "null" gives a null root, which is told apart from an array or a bare value only
        // for the message.
        if (root is not JsonObject obj)
            throw new ProtocolJsonException(typeof(T), root is null ? "the body is null" : "the body is not a JSON object", "$");
        var info = TypeInfo<T>();
        // Pruning edits the tree in place and must come before Deserialize, which would fail the
        // whole body on the first value of the wrong kind.
        Prune(obj, info);
        T? value;
        try { value = obj.Deserialize(info); }
        catch (JsonException e) { throw Wrap<T>(e); }
        catch (InvalidOperationException e) { throw new ProtocolJsonException(typeof(T), e.Message, null, e); }
        // Filling comes last, so it sees as null both the keys that were absent and those just
        // pruned.
        return Fill(NotNull(value));
    }

    // Field mapping is lenient about value kinds: a value that does not fit its field (an object where a
    // number is expected, a fraction for an integer) leaves the field empty instead of failing the body.
    // Minigame replies rely on it: "accumulated" is a number in the detail records and an object elsewhere.
    static void Prune(JsonObject obj, JsonTypeInfo info)
    {
        List<string>? drop = null;
        foreach (var p in info.Properties)
        {
            // The walk follows the record's properties, so unknown keys are not looked at here.
            if (!obj.TryGetPropertyValue(p.Name, out var child)) continue;
            // A null cannot go into an int or bool, so the key is removed and the field keeps its
            // zero or false; a null for a string or record may stay, since Fill replaces it.
            if (child is null ? p.PropertyType.IsValueType : !FitsAndPrune(child, p.PropertyType)) (drop ??= new()).Add(p.Name);
        }
        if (drop is not null)
            foreach (var name in drop) obj.Remove(name);
    }

    /// <summary>
    /// Tells whether the node can go into the type, and prunes inside objects, maps and arrays as
    /// it goes, so a call may change the node even when it returns true.
    /// </summary>
    static bool FitsAndPrune(JsonNode node, Type type)
    {
        if (typeof(JsonNode).IsAssignableFrom(type)) return true;
        var kind = node.GetValueKind();
        if (type == typeof(string)) return kind == JsonValueKind.String;
        if (type == typeof(bool)) return kind is JsonValueKind.True or JsonValueKind.False;
        // The number must be whole and in range: 2.5 is refused, and 3000000000 is refused for an
        // int but accepted for a long.
        if (type == typeof(int)) return kind == JsonValueKind.Number && node.AsValue().TryGetValue<int>(out _);
        if (type == typeof(long)) return kind == JsonValueKind.Number && node.AsValue().TryGetValue<long>(out _);
        if (type == typeof(double)) return kind == JsonValueKind.Number && node.AsValue().TryGetValue<double>(out _);
        // Other value types, such as enums, nullables or decimals, do not fit, so a field of such
        // a type would be left empty by this reader until a case is added above.
        if (type.IsValueType) return false;

        var info = Context.GetTypeInfo(type);
        if (info is null) return false;
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                if (node is not JsonObject child) return false;
                // A record fits as soon as the node is an object; its bad fields are dropped one
                // by one, not the record as a whole.
                Prune(child, info);
                return true;
            case JsonTypeInfoKind.Dictionary:
                if (node is not JsonObject map) return false;
                var valueType = info.ElementType!;
                // The keys are listed first because a map cannot be changed while it is being
                // enumerated.
                var bad = map.Where(kv => kv.Value is null ? valueType.IsValueType : !FitsAndPrune(kv.Value, valueType)).Select(kv => kv.Key).ToList();
                foreach (var key in bad) map.Remove(key);
                return true;
            case JsonTypeInfoKind.Enumerable:
                if (node is not JsonArray array) return false;
                var elementType = info.ElementType!;
                for (int i = 0; i < array.Count; i++)
                {
                    var item = array[i];
                    // A bad element is replaced and not removed, so the others keep their index:
                    // [1,"x",3] read as int[] becomes [1,0,3].
                    if (item is null ? elementType.IsValueType : !FitsAndPrune(item, elementType))
                        array[i] = EmptyNode(elementType);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Gives null for strings, records and lists; Fill later turns a null record element into an
    /// empty one.
    /// </summary>
    static JsonNode? EmptyNode(Type type) =>
        type == typeof(bool) ? JsonValue.Create(false)
        : type == typeof(int) || type == typeof(long) || type == typeof(double) ? JsonValue.Create(0)
        : null;

    public static bool TryReadMapped<T>(string json, out T? value, out string? error) where T : class =>
        TryRead(ReadMapped<T>, json, out value, out error);

    /// <summary>
    /// Only ProtocolJsonException becomes a false result; a null input or a type that is not a
    /// record still throws.
    /// </summary>
    static bool TryRead<T>(Func<string, T> read, string json, out T? value, out string? error) where T : class
    {
        try
        {
            value = read(json);
            error = null;
            return true;
        }
        catch (ProtocolJsonException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Gives every null string, array, list, map and nested record of <paramref name="record"/> its empty value, recursively.</summary>
    public static T Fill<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        // Goes by the runtime type, so a derived record held in a variable of its base type has
        // its own fields filled too.
        PlanFor(record.GetType()).FillObject(record);
        return record;
    }

    // ---- writer ----

    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // The runtime type picks the metadata, so fields of a derived record are written whatever
        // the declared type.
        return JsonSerializer.Serialize(record, TypeInfo(record.GetType()));
    }

    public static byte[] WriteUtf8(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.SerializeToUtf8Bytes(record, TypeInfo(record.GetType()));
    }

    public static void Write(Utf8JsonWriter writer, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        JsonSerializer.Serialize(writer, record, TypeInfo(record.GetType()));
    }

    public static Task WriteAsync(Stream utf8Json, object record, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.SerializeAsync(utf8Json, record, TypeInfo(record.GetType()), cancellationToken);
    }

    /// <summary>True when <paramref name="type"/> is one of the protocol records.</summary>
    public static bool IsRecord(Type type) =>
        Context.GetTypeInfo(type) is { Kind: JsonTypeInfoKind.Object };

    /// <summary>Metadata of a record type, for callers that write with their own <see cref="JsonSerializer"/> calls.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)TypeInfo(typeof(T));

    /// <summary>
    /// The one place where an unknown type is refused; a new record must be added to the context
    /// before it can be read, written or filled.
    /// </summary>
    public static JsonTypeInfo TypeInfo(Type type) =>
        Context.GetTypeInfo(type) ?? throw new NotSupportedException($"{type.FullName} is not a protocol record.");

    static T NotNull<T>(T? value) where T : class =>
        value ?? throw new ProtocolJsonException(typeof(T), "the body is null", null);

    /// <summary>
    /// Keeps the JSON path of the failure and the first exception, so callers can tell which field
    /// was at fault.
    /// </summary>
    static ProtocolJsonException Wrap<T>(JsonException e) =>
        new(typeof(T), e.Message, e.Path, e);

    // ---- fill plans, built once per type from the generated metadata ----

    static readonly ConcurrentDictionary<Type, FillPlan> Plans = new();

    /// <summary>
    /// Threads that race here may each build a plan, but one is stored and used; making a plan only
    /// keeps the metadata, so the spare costs little.
    /// </summary>
    static FillPlan PlanFor(Type type) => Plans.GetOrAdd(type, static t => new FillPlan(TypeInfo(t)));

    enum SlotKind { Skip, String, Array, Collection, Record }

    sealed class FillPlan
    {
        readonly JsonTypeInfo _info;
        /// <summary>
        /// Built at the first fill. Two threads may both build it, with equal results, so no lock
        /// is needed.
        /// </summary>
        Slot[]? _slots;

        public FillPlan(JsonTypeInfo info) => _info = info;

        public object Create() => _info.CreateObject?.Invoke()
            ?? throw new NotSupportedException($"{_info.Type.FullName} cannot be created empty.");

        public void FillObject(object record)
        {
            foreach (var slot in _slots ??= BuildSlots())
                slot.Fill(record);
        }

        Slot[] BuildSlots()
        {
            var slots = new List<Slot>();
            foreach (var p in _info.Properties)
            {
                // A property that cannot be both read and set cannot be filled, so it is passed
                // over.
                if (p.Get is null || p.Set is null) continue;
                var kind = KindOf(p.PropertyType);
                if (kind != SlotKind.Skip) slots.Add(new Slot(p, kind));
            }
            return slots.ToArray();
        }
    }

    /// <summary>
    /// The order of tests counts: strings and arrays are settled before the context is asked, so an
    /// array does not end up as a Collection.
    /// </summary>
    static SlotKind KindOf(Type t)
    {
        if (t == typeof(string)) return SlotKind.String;
        // Value types already hold zero or false, and untyped nodes stay null on purpose so that
        // callers see what was sent.
        if (t.IsValueType || typeof(JsonNode).IsAssignableFrom(t)) return SlotKind.Skip;
        if (t.IsArray) return SlotKind.Array;
        var info = Context.GetTypeInfo(t);
        return info?.Kind switch
        {
            JsonTypeInfoKind.Object => SlotKind.Record,
            JsonTypeInfoKind.Enumerable or JsonTypeInfoKind.Dictionary => SlotKind.Collection,
            _ => SlotKind.Skip,
        };
    }

    sealed class Slot
    {
        readonly Func<object, object?> _get;
        readonly Action<object, object?> _set;
        readonly SlotKind _kind;
        readonly Type _type;
        /// <summary>
        /// One empty array serves every record filled through this slot, which works because a
        /// zero-length array has nothing to change. Lists and maps can grow, so those are created
        /// anew each time.
        /// </summary>
        object? _emptyArray;
        FillPlan? _elementPlan;
        /// <summary>
        /// Tells "not looked up yet" from "looked up, and the elements need no filling", since the
        /// plan is null in both cases.
        /// </summary>
        bool _elementChecked;

        public Slot(JsonPropertyInfo p, SlotKind kind)
        {
            _get = p.Get!;
            _set = p.Set!;
            _kind = kind;
            _type = p.PropertyType;
        }

        public void Fill(object owner)
        {
            var value = _get(owner);
            switch (_kind)
            {
                case SlotKind.String:
                    if (value is null) _set(owner, "");
                    break;
                case SlotKind.Array:
                    if (value is null)
                        _set(owner, _emptyArray ??= Array.CreateInstance(_type.GetElementType()!, 0));
                    else
                        FillElements((IList)value, _type.GetElementType()!);
                    break;
                case SlotKind.Collection:
                    if (value is null)
                        _set(owner, PlanlessCreate(_type));
                    else if (value is IList list && _type.IsGenericType)
                        FillElements(list, _type.GetGenericArguments()[0]);
                    break;
                case SlotKind.Record:
                    // Present or new, the record is filled in turn. A record type must therefore
                    // not contain itself as a single field, directly or through others, or filling
                    // would not end; an array or list of itself is fine, as it starts out empty.
                    var plan = PlanFor(_type);
                    if (value is null)
                    {
                        value = plan.Create();
                        _set(owner, value);
                    }
                    plan.FillObject(value);
                    break;
            }
        }

        void FillElements(IList items, Type elementType)
        {
            if (!_elementChecked)
            {
                // Only record elements have a plan, so null strings inside an array or list stay
                // null.
                _elementPlan = KindOf(elementType) == SlotKind.Record ? PlanFor(elementType) : null;
                _elementChecked = true;
            }
            if (_elementPlan is null) return;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item is null)
                {
                    // A null element becomes an empty record at the same index, so callers can
                    // read every entry without a null test.
                    item = _elementPlan.Create();
                    items[i] = item;
                }
                _elementPlan.FillObject(item);
            }
        }

        static object PlanlessCreate(Type t) =>
            TypeInfo(t).CreateObject?.Invoke() ?? throw new NotSupportedException($"{t.FullName} cannot be created empty.");
    }
}
