using System.Text.Json;

namespace Brakmar.Game;

/// <summary>
/// Build and installation settings of the client: server base URLs, support address, the "DeviceInfo" client
/// key and the local server's pinned certificate. They come from a JSON file (BRAKMAR_CLIENT_SETTINGS, else
/// "brakmar.client.json" beside the program) and from environment variables; the composition root puts them
/// in the game's <see cref="ClientServices"/>. No secret has a value in the code.
/// </summary>
public sealed class ClientSettings
{
    public const string FileName = "brakmar.client.json";

    /// <summary>Empty for a release build, "int" for integration; anything else is a development build.</summary>
    public string Environment { get; init; } = "";
    public string ProductionBaseUrl { get; init; } = "https://api.brakmar.example/api/";
    public string IntegrationBaseUrl { get; init; } = "https://int-api.brakmar.example/api/";
    public string DevelopmentBaseUrl { get; init; } = "https://127.0.0.1:5443/api/";
    // The menu hides the entries of these addresses while they are empty.
    public string ContactEmail { get; init; } = "";
    public string FaqUrl { get; init; } = "";
    public string AppStoreUrl { get; init; } = "";
    public string PushAppId { get; init; } = "";

    /// <summary>The client key sent as "DeviceInfo": 40 lower-case hex digits the server expects.</summary>
    public string DeviceInfoKey { get; init; } = "";

    /// <summary>Certificate file of the local development server, pinned by the HTTPS client.</summary>
    public string? ServerCertificatePath { get; init; }

    /// <summary>SHA-256 thumbprint of the same certificate (alternative to the file).</summary>
    public string? ServerCertificateSha256 { get; init; }

    /// <summary>The file (when there is one), then the environment variables over it.</summary>
    public static ClientSettings Load(string? path = null, Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= System.Environment.GetEnvironmentVariable;
        path ??= getEnvironment("BRAKMAR_CLIENT_SETTINGS") ?? Path.Combine(AppContext.BaseDirectory, FileName);
        var settings = File.Exists(path) ? FromJson(File.ReadAllText(path), path) : new ClientSettings();
        settings = settings.WithEnvironment(getEnvironment);
        var errors = settings.Validate();
        if (errors.Count > 0)
            throw new InvalidOperationException("Client settings are not valid: " + string.Join("; ", errors));
        return settings;
    }

    public static ClientSettings FromJson(string json, string source = "client settings")
    {
        try
        {
            return JsonSerializer.Deserialize<ClientSettings>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                   ?? new ClientSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{source} is not valid JSON: {e.Message}", e);
        }
    }

    ClientSettings WithEnvironment(Func<string, string?> env) => new()
    {
        Environment = env("BRAKMAR_ENVIRONMENT") ?? Environment,
        ProductionBaseUrl = env("BRAKMAR_PRODUCTION_URL") ?? ProductionBaseUrl,
        IntegrationBaseUrl = env("BRAKMAR_INTEGRATION_URL") ?? IntegrationBaseUrl,
        DevelopmentBaseUrl = env("BRAKMAR_DEVELOPMENT_URL") ?? DevelopmentBaseUrl,
        ContactEmail = env("BRAKMAR_CONTACT_EMAIL") ?? ContactEmail,
        FaqUrl = FaqUrl,
        AppStoreUrl = AppStoreUrl,
        PushAppId = env("BRAKMAR_PUSH_APP_ID") ?? PushAppId,
        DeviceInfoKey = env("BRAKMAR_DEVICE_INFO_KEY") ?? DeviceInfoKey,
        ServerCertificatePath = env("BRAKMAR_SERVER_CERTIFICATE") ?? ServerCertificatePath,
        ServerCertificateSha256 = env("BRAKMAR_SERVER_CERTIFICATE_SHA256") ?? ServerCertificateSha256,
    };

    /// <summary>Problems that would make the client misbehave; empty when the settings are usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        foreach (var (name, url) in new[] { ("ProductionBaseUrl", ProductionBaseUrl), ("IntegrationBaseUrl", IntegrationBaseUrl), ("DevelopmentBaseUrl", DevelopmentBaseUrl) })
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                errors.Add($"{name} must be an absolute https URL (got '{url}')");
            else if (!uri.AbsolutePath.EndsWith("/api/", StringComparison.Ordinal))
                errors.Add($"{name} must end with the path /api/ (got '{url}')");
        }
        if (DeviceInfoKey.Length > 0 && !IsClientKey(DeviceInfoKey))
            errors.Add("DeviceInfoKey must be 40 lower-case hexadecimal characters");
        return errors;
    }

    public static bool IsClientKey(string? key) =>
        key is { Length: 40 } && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
