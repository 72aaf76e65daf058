using Microsoft.Extensions.Configuration;

namespace Brakmar.Desktop;

/// <summary>
/// The program's settings: appsettings.json beside the executable, then environment variables
/// (BRAKMAR_Client__Server ...), then the command line (--server URL, --pin-certificate FILE,
/// --environment NAME, or any --Section:Key=value).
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
    /// <summary>Client key for <see cref="Server"/>; the embedded server shares the installation's own.</summary>
    public string? DeviceInfoKey { get; init; }
    public string ContactEmail { get; init; } = "";
    public string FaqUrl { get; init; } = "";
    public string TermsUrl { get; init; } = "";
    public string AppStoreUrl { get; init; } = "";
    public string PushAppId { get; init; } = "";
    public bool TestCard { get; init; }
    /// <summary>A popup to open on the home screen (screenshots of popups).</summary>
    public string? ShowPopup { get; init; }
    /// <summary>Settings handed to the embedded server ("Game:IsApiUp" ...).</summary>
    public Dictionary<string, string?> EmbeddedServer { get; init; } = new();

    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--server"] = "Client:Server",
        ["--pin-certificate"] = "Client:PinCertificate",
        ["--environment"] = "Client:Environment",
        ["--show-popup"] = "Client:ShowPopup",
    };

    /// <summary>Reads the settings; <paramref name="args"/> are the arguments the engine did not take.</summary>
    public static DesktopSettings Load(IReadOnlyList<string> args, string? directory = null,
        IDictionary<string, string?>? environmentVariables = null)
    {
        var rest = new List<string>();
        bool testCard = false;
        foreach (var a in args)
        {
            if (a == "--test-card") testCard = true;
            else rest.Add(a);
        }
        for (int i = 0; i < rest.Count; i++)
            if (Switches.ContainsKey(rest[i]) && (i + 1 >= rest.Count || rest[i + 1].StartsWith("--", StringComparison.Ordinal)))
                throw new ArgumentException($"{rest[i]} needs a value.");

        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(directory ?? AppContext.BaseDirectory, FileName), optional: true, reloadOnChange: false);
        if (environmentVariables is null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else builder.AddInMemoryCollection(environmentVariables
            .Where(kv => kv.Key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
            .Select(kv => new KeyValuePair<string, string?>(kv.Key[EnvironmentPrefix.Length..].Replace("__", ":"), kv.Value)));
        builder.AddCommandLine(rest.ToArray(), Switches);
        var config = builder.Build();

        var client = config.GetSection("Client");
        var server = client["Server"];
        var settings = new DesktopSettings
        {
            Environment = client["Environment"] ?? "",
            Server = string.IsNullOrWhiteSpace(server) ? null : server.Trim(),
            PinCertificate = string.IsNullOrWhiteSpace(client["PinCertificate"]) ? null : client["PinCertificate"],
            DeviceInfoKey = string.IsNullOrWhiteSpace(client["DeviceInfoKey"]) ? null : client["DeviceInfoKey"],
            ContactEmail = client["ContactEmail"] ?? "",
            FaqUrl = client["FaqUrl"] ?? "",
            TermsUrl = client["TermsUrl"] ?? "",
            AppStoreUrl = client["AppStoreUrl"] ?? "",
            PushAppId = client["PushAppId"] ?? "",
            TestCard = testCard,
            ShowPopup = string.IsNullOrWhiteSpace(client["ShowPopup"]) ? null : client["ShowPopup"],
            EmbeddedServer = config.GetSection("EmbeddedServer").AsEnumerable(makePathsRelative: true)
                .Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value),
        };
        settings.Validate();
        return settings;
    }

    private void Validate()
    {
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
