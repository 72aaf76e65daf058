using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.Server.Api;

/// <summary>A reply body written by the shared protocol writer (or a JSON node as it is).</summary>
public sealed class WireResult(object body, int statusCode = StatusCodes.Status200OK) : IResult
{
    public object Body { get; } = body;
    public int StatusCode { get; } = statusCode;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        ReadOnlyMemory<byte> bytes = Body is JsonNode node ? Utf8(node) : ProtocolJson.WriteUtf8(Body);
        if (Body is ErrorHandler refusal)
            httpContext.RequestServices.GetService<Hosting.ServerMetrics>()?.Refusal(refusal.code, StatusCode);
        var response = httpContext.Response;
        response.StatusCode = StatusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes).AsTask();
    }

    // Straight to UTF-8, as ToJsonString would write it, without the UTF-16 text and its copy in between.
    static ReadOnlyMemory<byte> Utf8(JsonNode node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer)) node.WriteTo(writer);
        return buffer.WrittenMemory;
    }

    /// <summary>An error body: which layer refused, the catalogue text and its number.</summary>
    public static WireResult Error(int statusCode, string origin, int code, MessageCatalogue catalogue, string? detail = null) =>
        new(new ErrorHandler { origin = origin, message = detail ?? catalogue[code].Message, code = code }, statusCode);
}
