using Microsoft.Extensions.Configuration;

namespace Brakmar.Desktop;

/// <summary>
/// The program's settings: appsettings.json beside the executable, then environment variables
/// (BRAKMAR_Client__Server ...), then the command line (<see cref="DesktopOptions"/>).
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "BRAKMAR_";

    public string Environment { get; init; } = "";
    /// <summary>API base URL of a server to use instead of the embedded one ("https://host/api/").</summary>
    public string? Server { get; init; }
    /// <summary>Certificate file (PEM or DER) to pin for <see cref="Server"/> when it is self-signed.</summary>
    public string? PinCertificate { get; init; }
    /// <summary>Base URL of a separate payment service ("https://host:port/store/"), used with <see cref="Server"/>.</summary>
    public string? Payments { get; init; }
    /// <summary>Certificate file to pin for <see cref="Payments"/> when it is self-signed.</summary>
    public string? PinPaymentsCertificate { get; init; }
    /// <summary>Client key for <see cref="Server"/>; the embedded server shares the installation's own.</summary>
    public string? DeviceInfoKey { get; init; }
    public string ContactEmail { get; init; } = "";
    public string FaqUrl { get; init; } = "";
    public string AppStoreUrl { get; init; } = "";
    public string PushAppId { get; init; } = "";
    public bool TestCard { get; init; }
    /// <summary>A popup to open on the home screen (screenshots of popups).</summary>
    public string? ShowPopup { get; init; }
    /// <summary>Development aid: the minigame to rig and open from the home screen.</summary>
    public string? Minigame { get; init; }
    /// <summary>With <see cref="Minigame"/>: the minigame then plays itself with the autoplay's policy (Client:MinigameAutoplay).</summary>
    public bool MinigameAutoplay { get; init; }
    /// <summary>Wins of at least this many bets open GRAN, SÚPER and MEGA PREMIO (Client:WinTiers:Gran, :Super, :Mega).</summary>
    public (double Gran, double Super, double Mega) WinTierBets { get; init; } = (10, 25, 50);
    /// <summary>Time at the table before the session reminder, and between two; zero switches it off (Client:SessionReminder).</summary>
    public TimeSpan SessionReminder { get; init; } = TimeSpan.FromHours(1);
    /// <summary>
    /// Development builds: the table's TRAMPA button; false leaves it off while the play trap still works for
    /// --trap (Client:PlayTrapButton), for pictures of the game as a player sees it.
    /// </summary>
    public bool PlayTrapButton { get; init; } = true;
    /// <summary>Settings handed to the embedded server ("Game:IsApiUp" ...).</summary>
    public Dictionary<string, string?> EmbeddedServer { get; init; } = new();

    /// <summary>Reads the settings from the file, the environment and a command line.</summary>
    public static DesktopSettings Load(IReadOnlyList<string> args, string? directory = null,
        IDictionary<string, string?>? environmentVariables = null) =>
        Load(DesktopOptions.Parse(args), directory, environmentVariables);

    /// <summary>Reads the settings; the options' settings override the file and the environment.</summary>
    public static DesktopSettings Load(DesktopOptions options, string? directory = null,
        IDictionary<string, string?>? environmentVariables = null)
    {
        bool testCard = options.TestCard;
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(directory ?? AppContext.BaseDirectory, FileName), optional: true, reloadOnChange: false);
        if (environmentVariables is null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else builder.AddInMemoryCollection(environmentVariables
            .Where(kv => kv.Key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
            .Select(kv => new KeyValuePair<string, string?>(kv.Key[EnvironmentPrefix.Length..].Replace("__", ":"), kv.Value)));
        builder.AddInMemoryCollection(options.Settings);
        var config = builder.Build();

        var client = config.GetSection("Client");
        var server = client["Server"];
        var settings = new DesktopSettings
        {
            Environment = client["Environment"] ?? "",
            Server = string.IsNullOrWhiteSpace(server) ? null : server.Trim(),
            PinCertificate = string.IsNullOrWhiteSpace(client["PinCertificate"]) ? null : client["PinCertificate"],
            DeviceInfoKey = string.IsNullOrWhiteSpace(client["DeviceInfoKey"]) ? null : client["DeviceInfoKey"],
            Payments = string.IsNullOrWhiteSpace(client["Payments"]) ? null : client["Payments"]!.Trim(),
            PinPaymentsCertificate = string.IsNullOrWhiteSpace(client["PinPaymentsCertificate"]) ? null : client["PinPaymentsCertificate"],
            ContactEmail = client["ContactEmail"] ?? "",
            FaqUrl = client["FaqUrl"] ?? "",
            AppStoreUrl = client["AppStoreUrl"] ?? "",
            PushAppId = client["PushAppId"] ?? "",
            TestCard = testCard,
            ShowPopup = string.IsNullOrWhiteSpace(client["ShowPopup"]) ? null : client["ShowPopup"],
            Minigame = string.IsNullOrWhiteSpace(client["Minigame"]) ? null : client["Minigame"],
            MinigameAutoplay = bool.TryParse(client["MinigameAutoplay"], out var auto) && auto,
            WinTierBets = (Bets(client, "WinTiers:Gran", 10), Bets(client, "WinTiers:Super", 25), Bets(client, "WinTiers:Mega", 50)),
            SessionReminder = Span(client, "SessionReminder", TimeSpan.FromHours(1)),
            PlayTrapButton = !bool.TryParse(client["PlayTrapButton"], out var trapButton) || trapButton,
            EmbeddedServer = config.GetSection("EmbeddedServer").AsEnumerable(makePathsRelative: true)
                .Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value),
        };
        settings.Validate();
        return settings;
    }

    static TimeSpan Span(IConfiguration client, string key, TimeSpan fallback)
    {
        var text = client[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (text.Trim() == "0") return TimeSpan.Zero;
        return TimeSpan.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= TimeSpan.Zero
            ? v
            : throw new ArgumentException($"Client:{key} must be a time like 01:00:00 (0 switches it off), not '{text}'.");
    }

    static double Bets(IConfiguration client, string key, double fallback)
    {
        var text = client[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)
            ? v
            : throw new ArgumentException($"Client:{key} must be a number of bets above 0, not '{text}'.");
    }

    private void Validate()
    {
        if (!(WinTierBets.Gran <= WinTierBets.Super && WinTierBets.Super <= WinTierBets.Mega))
            throw new ArgumentException($"Client:WinTiers must grow from Gran to Super to Mega, not {WinTierBets.Gran}, {WinTierBets.Super}, {WinTierBets.Mega}.");
        if (Payments is not null && (!Uri.TryCreate(Payments, UriKind.Absolute, out var store) || store.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"--payments needs the payment service's https URL (https://host:port/store/), not '{Payments}'.");
        if (Payments is not null && Server is null)
            throw new ArgumentException("--payments goes with --server: the embedded server trusts only the embedded payment service.");
        if (Server is not null)
        {
            if (!Uri.TryCreate(Server, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                throw new ArgumentException($"--server needs an https URL, not '{Server}'.");
            if (!uri.AbsolutePath.EndsWith("/api/", StringComparison.Ordinal))
                throw new ArgumentException($"--server needs the API base URL ending in /api/, not '{Server}'.");
        }
        if (PinCertificate is not null && !File.Exists(PinCertificate))
            throw new ArgumentException($"--pin-certificate: no file '{PinCertificate}'.");
        if (!Guid.TryParse(PushAppId, out _))
            throw new ArgumentException($"Client:PushAppId must be a UUID, not '{PushAppId}'.");
    }
}
