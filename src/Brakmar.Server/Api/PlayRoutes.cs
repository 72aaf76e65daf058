using Brakmar.Protocol;

namespace Brakmar.Server.Api;

/// <summary>
/// The one rule of the play routes' refusals: the client shows a refused play's message only for a 403 with a
/// catalogue code (any other answer leaves its reels spinning), so on a play route every refusal, whoever makes it
/// (the route, the request gate, the pipeline's last resort), is sent as 403. Every other route keeps its status.
/// </summary>
public static class PlayRoutes
{
    static readonly PathString Prefix = "/api/" + Routes.PlayPrefix;

    /// <summary>Every POST under /api/games is a play-type route.</summary>
    public static bool IsPlayRoute(HttpRequest request) =>
        HttpMethods.IsPost(request.Method) && request.Path.StartsWithSegments(Prefix);

    /// <summary>The status an error body with <paramref name="status"/> is sent with on this request.</summary>
    public static int RefusalStatus(HttpRequest request, int status) =>
        status >= StatusCodes.Status400BadRequest && IsPlayRoute(request) ? StatusCodes.Status403Forbidden : status;
}
