using System.Buffers;
using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.Server.Api;

/// <summary>
/// A reply body written by the shared protocol writer (or a JSON node as it is, or JSON already written). An error
/// body goes out with the status <see cref="PlayRoutes.RefusalStatus"/> gives it.
/// </summary>
public sealed class WireResult(object body, int statusCode = StatusCodes.Status200OK) : IResult
{
    /// <summary>Answers with JSON already written by <see cref="Serialize"/>; its pooled array goes back once it is sent.</summary>
    public WireResult(ReadOnlyMemory<byte> written) : this(Written) => _written = written;

    // The body of an answer whose JSON is already written (kept beside it, without a wrapper of its own per reply).
    static readonly object Written = new();
    readonly ReadOnlyMemory<byte> _written;

    public object Body { get; } = body;
    public int StatusCode { get; } = statusCode;

    // Each thread writes its replies into one buffer it keeps: the reply is copied into the response's own buffers
    // before anything awaits, so the buffer is free again at once and a reply allocates none of its own.
    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static System.Text.Json.Utf8JsonWriter? t_writer;
    const int KeptBufferBytes = 1 << 20;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var status = StatusCode;
        if (Body is ErrorHandler refusal)
        {
            status = PlayRoutes.RefusalStatus(httpContext.Request, status);
            httpContext.RequestServices.GetService<Hosting.ServerMetrics>()?.Refusal(refusal.code, status);
        }
        var response = httpContext.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        if (ReferenceEquals(Body, Written))
        {
            response.ContentLength = _written.Length;
            response.BodyWriter.Write(_written.Span);
            // Copied into the response's own buffers: the array may serve the next reply.
            if (System.Runtime.InteropServices.MemoryMarshal.TryGetArray(_written, out var segment)) ArrayPool<byte>.Shared.Return(segment.Array!);
            return response.BodyWriter.FlushAsync().AsTask();
        }
        var buffer = WriteToThreadBuffer(Body);
        response.ContentLength = buffer.WrittenCount;
        response.BodyWriter.Write(buffer.WrittenSpan);
        Release(buffer);
        return response.BodyWriter.FlushAsync().AsTask();
    }

    /// <summary>
    /// A body's JSON in an array from the shared pool: what a play keeps for recall and then answers with. Answering
    /// with it (<see cref="WireResult(ReadOnlyMemory{byte})"/>) gives the array back; one never answered is left to the
    /// collector.
    /// </summary>
    public static ReadOnlyMemory<byte> Serialize(object body)
    {
        var buffer = WriteToThreadBuffer(body);
        var array = ArrayPool<byte>.Shared.Rent(buffer.WrittenCount);
        buffer.WrittenSpan.CopyTo(array);
        var length = buffer.WrittenCount;
        Release(buffer);
        return new ReadOnlyMemory<byte>(array, 0, length);
    }

    static ArrayBufferWriter<byte> WriteToThreadBuffer(object body)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(8192);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new System.Text.Json.Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        // The protocol's writer options are the defaults (no indenting, the default escaping), as a node writes.
        if (body is JsonNode node) node.WriteTo(writer);
        else ProtocolJson.Write(writer, body);
        writer.Flush();
        return buffer;
    }

    // One huge reply does not keep its buffer for the thread's whole life.
    static void Release(ArrayBufferWriter<byte> buffer)
    {
        if (buffer.Capacity > KeptBufferBytes) { t_buffer = null; t_writer = null; }
    }

    /// <summary>A request the server cannot read, with what was wrong with it.</summary>
    public static WireResult Malformed(MessageCatalogue catalogue, string detail) =>
        Error(StatusCodes.Status400BadRequest, "api", MessageCatalogue.MalformedRequest, catalogue,
            catalogue[MessageCatalogue.MalformedRequest].Message + " (" + detail + ")");

    /// <summary>An error body: which layer refused, the catalogue text and its number.</summary>
    public static WireResult Error(int statusCode, string origin, int code, MessageCatalogue catalogue, string? detail = null) =>
        new(new ErrorHandler { origin = origin, message = detail ?? catalogue[code].Message, code = code }, statusCode);
}
