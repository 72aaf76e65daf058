using System.Net;

namespace Brakmar.Game.Table;

public partial class ButtonsManager
{
    /// <summary>Form-encodes a text for a mailto link, with spaces as "%20" rather than "+".</summary>
    public static string MyEscapeURL(string? url) =>
        WebUtility.UrlEncode(url ?? "").Replace("+", "%20");
}
