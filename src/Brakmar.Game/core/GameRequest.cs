namespace Brakmar.Game;

/// <summary>One call to the server: HTTP method, full URL and JSON body.</summary>
public class GameRequest
{
    /// <summary>"GET", "POST" or "DELETE"; cleared by the client when the connection is marked lost.</summary>
    public string? Method;
    public string UrlAction = "";
    /// <summary>The JSON body; empty for GET and DELETE.</summary>
    public string RequestString = "";

    public override string ToString() => $"{Method} {UrlAction}";
}
