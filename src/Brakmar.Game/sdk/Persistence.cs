/*
 * Stores a value in a file and reads it back, as plain text for simple types and as JSON for the
 * rest. FilePersister loads in its constructor and saves whenever Data is assigned, choosing the
 * format once per type. JSON goes through the IJsonSerializer service, and both formats are
 * written with AtomicFile.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using TandemoLib.IOC;

namespace Kestrix.SDK.Core;

public interface IJsonSerializer : IService
{
    T? DeserializeFile<T>(string path);
    void SerializeToFile<T>(T data, string path);
}

/// <summary>JSON files: dates read with their offset, date-times written and read as UTC.</summary>
public sealed class JsonFileSerializer : IJsonSerializer
{
    readonly JsonSerializerOptions _options;

    public JsonFileSerializer()
    {
        // System.Text.Json ignores public fields by default, so data classes that use them would
        // lose those values without this option.
        _options = new JsonSerializerOptions { IncludeFields = true };
        _options.Converters.Add(new UtcDateTimeConverter());
    }

    public T? DeserializeFile<T>(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("File not found", path);
        return JsonSerializer.Deserialize<T>(File.ReadAllText(path, Encoding.UTF8), _options);
    }

    public void SerializeToFile<T>(T data, string path) =>
        Brakmar.Storage.AtomicFile.Write(path, JsonSerializer.Serialize(data, _options));

    sealed class UtcDateTimeConverter : JsonConverter<DateTime>
    {
        /// <summary>
        /// The offset is applied, so 12:00+02:00 is read as 10:00 UTC. Text without an offset is
        /// taken as local time.
        /// </summary>
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            DateTimeOffset.Parse(reader.GetString()!, CultureInfo.InvariantCulture).UtcDateTime;

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            // ToUniversalTime would treat an Unspecified value as local and shift it, so it is
            // labelled UTC instead. On a machine at +02:00, an Unspecified 12:00 is written as
            // 12:00 and a Local 12:00 as 10:00.
            var utc = value.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(value, DateTimeKind.Utc) : value.ToUniversalTime();
            writer.WriteStringValue(utc.ToString("O", CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>
/// One value kept in one file. Simple values (numbers, bool, char, text, decimal) are stored as their
/// plain text and nothing else; other values as JSON through <see cref="IJsonSerializer"/>.
/// </summary>
public sealed class FilePersister<T>
{
    static readonly bool IsSimple = IsSimpleType(typeof(T));

    readonly string _filePath;
    T? _data;
    readonly OnDemandServiceBridge<IJsonSerializer> _jsonSerializer = new();

    public FilePersister(string filePath)
    {
        _filePath = filePath ?? throw new ArgumentNullException(nameof(filePath));
        // Data is ready once the constructor returns; a read or parse failure surfaces here.
        Load();
    }

    public string FilePath => _filePath;

    /// <summary>
    /// Only assignment writes the file. After changing something inside the held object, call Save.
    /// </summary>
    public T? Data
    {
        get => _data;
        set
        {
            _data = value;
            Save();
        }
    }

    public void Load()
    {
        // A missing file is a normal first run and gives the default value, which also keeps
        // DeserializeFile from throwing for it.
        if (!File.Exists(_filePath))
        {
            _data = default;
            return;
        }
        if (IsSimple)
        {
            var text = File.ReadAllText(_filePath, Encoding.UTF8);
            // Convert.ChangeType cannot target a nullable type, so int? is converted as int and
            // the boxed result is then cast to T.
            _data = typeof(T) == typeof(string) ? (T)(object)text : (T)Convert.ChangeType(text, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
            return;
        }
        _data = _jsonSerializer.Service.DeserializeFile<T>(_filePath);
    }

    public void Save()
    {
        if (IsSimple)
        {
            var text = _data is null ? "" : Convert.ToString(_data, CultureInfo.InvariantCulture) ?? "";
            Brakmar.Storage.AtomicFile.Write(_filePath, text);
            return;
        }
        _jsonSerializer.Service.SerializeToFile(_data, _filePath);
    }

    /// <summary>
    /// Nullable types are judged by their inner type. IsPrimitive covers neither string nor
    /// decimal, hence the extra tests; enums and DateTime fall through to JSON.
    /// </summary>
    static bool IsSimpleType(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t == typeof(string) || t == typeof(decimal);
    }
}
