using System.Buffers;
using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.Server.Api;

/// <summary>A reply body written by the shared protocol writer (or a JSON node as it is).</summary>
public sealed class WireResult(object body, int statusCode = StatusCodes.Status200OK) : IResult
{
    public object Body { get; } = body;
    public int StatusCode { get; } = statusCode;

    // Each thread writes its replies into one buffer it keeps: the reply is copied into the response's own buffers
    // before anything awaits, so the buffer is free again at once. A new buffer per reply was a quarter of the
    // bytes a play allocated.
    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static System.Text.Json.Utf8JsonWriter? t_writer;
    const int KeptBufferBytes = 1 << 20;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        if (Body is ErrorHandler refusal)
            httpContext.RequestServices.GetService<Hosting.ServerMetrics>()?.Refusal(refusal.code, StatusCode);
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(8192);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new System.Text.Json.Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        // The protocol's writer options are the defaults (no indenting, the default escaping), as a node writes.
        if (Body is JsonNode node) node.WriteTo(writer);
        else ProtocolJson.Write(writer, Body);
        writer.Flush();
        var response = httpContext.Response;
        response.StatusCode = StatusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        response.BodyWriter.Write(buffer.WrittenSpan);
        // One huge reply does not keep its buffer for the thread's whole life.
        if (buffer.Capacity > KeptBufferBytes) { t_buffer = null; t_writer = null; }
        return response.BodyWriter.FlushAsync().AsTask();
    }

    /// <summary>An error body: which layer refused, the catalogue text and its number.</summary>
    public static WireResult Error(int statusCode, string origin, int code, MessageCatalogue catalogue, string? detail = null) =>
        new(new ErrorHandler { origin = origin, message = detail ?? catalogue[code].Message, code = code }, statusCode);
}
