namespace Brakmar.Protocol;

/// <summary>A body that is not valid JSON for the record asked for (bad syntax, wrong value type, null body).</summary>
public sealed class ProtocolJsonException : Exception
{
    public ProtocolJsonException(Type recordType, string detail, string? path, Exception? inner = null)
        : base(path is null or "$" or ""
            ? $"Invalid {recordType.Name} body: {detail}"
            : $"Invalid {recordType.Name} body at {path}: {detail}", inner)
    {
        RecordType = recordType;
        Path = path;
        Detail = detail;
    }

    public Type RecordType { get; }

    /// <summary>JSON path of the offending value, when known (for example "$.gameStatus.bonus.total").</summary>
    public string? Path { get; }

    public string Detail { get; }
}
