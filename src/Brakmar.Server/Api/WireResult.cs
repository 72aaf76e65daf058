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
        var bytes = Body is JsonNode node
            ? System.Text.Encoding.UTF8.GetBytes(node.ToJsonString())
            : ProtocolJson.WriteUtf8(Body);
        if (Body is ErrorHandler refusal)
            httpContext.RequestServices.GetService<Hosting.ServerMetrics>()?.Refusal(refusal.code, StatusCode);
        var response = httpContext.Response;
        response.StatusCode = StatusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>An error body: which layer refused, the catalogue text and its number.</summary>
    public static WireResult Error(int statusCode, string origin, int code, MessageCatalogue catalogue, string? detail = null) =>
        new(new ErrorHandler { origin = origin, message = detail ?? catalogue[code].Message, code = code }, statusCode);
}
