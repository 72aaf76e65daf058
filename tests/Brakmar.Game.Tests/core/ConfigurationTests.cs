/*
 * Checks how client settings are loaded, overridden and validated, and how the environment name
 * drives the configuration. The first theory puts settings into a service scope and builds a
 * GameConfiguration from it. The others call ClientSettings.Load with a path and a variable
 * lookup, so the test supplies the variables instead of the process. xUnit creates a new instance
 * for each case, so each one gets its own ServicesScope and disposes it.
 */
using Brakmar.Game.Tests.Sdk;

namespace Brakmar.Game.Tests.Core;

public class ConfigurationTests : IDisposable
{
    readonly ServicesScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Shared by the theory's cases, so they must not change it. The three URLs differ, so the URL
    /// that comes back shows which branch was taken.
    /// </summary>
    static readonly ClientSettings Hosts = new()
    {
        ProductionBaseUrl = "https://prod.test/api/",
        IntegrationBaseUrl = "https://int.test/api/",
        DevelopmentBaseUrl = "https://127.0.0.1:5443/api/",
        ContactEmail = "help@brakmar.test",
    };

    /// <summary>
    /// An empty name selects production, and an unlisted one such as "qa" gives the same result as
    /// "dev": the development URL with logs on.
    /// </summary>
    [Theory]
    [InlineData("", "https://prod.test/api/", false)]
    [InlineData("int", "https://int.test/api/", false)]
    [InlineData("dev", "https://127.0.0.1:5443/api/", true)]
    [InlineData("qa", "https://127.0.0.1:5443/api/", true)]
    public void The_environment_chooses_the_server_and_the_logs(string environment, string url, bool logs)
    {
        var services = _scope.Services;
        services.Settings = Hosts;
        services.Environment = environment;
        var config = new GameConfiguration(services);
        Assert.Equal(url, config.sBaseUrl);
        Assert.Equal(logs, services.ShowLogs);
        Assert.Equal("help@brakmar.test", config.contactEmail);
        Assert.Null(config.settings);
    }

    [Fact]
    public void Settings_come_from_the_file_with_environment_variables_over_it()
    {
        using var dir = new TempDir();
        var file = dir.File("client.json");
        // The comment and the trailing comma are not strict JSON, so the loader has to tolerate
        // both.
        File.WriteAllText(file, """
            {
              // comments are allowed in the settings file
              "Environment": "int",
              "ProductionBaseUrl": "https://prod.test/api/",
              "DeviceInfoKey": "0123456789abcdef0123456789abcdef01234567",
            }
            """);
        // Covers both kinds of override: the environment replaces the file's "int", while the
        // certificate hash has no entry in the file. The other two values must survive from the
        // file.
        var env = new Dictionary<string, string> { ["BRAKMAR_ENVIRONMENT"] = "dev", ["BRAKMAR_SERVER_CERTIFICATE_SHA256"] = "AB:CD" };
        // The lookup returns null for a variable that is not set, which must leave the file's
        // value in place.
        var s = ClientSettings.Load(file, k => env.GetValueOrDefault(k));
        Assert.Equal("dev", s.Environment);
        Assert.Equal("https://prod.test/api/", s.ProductionBaseUrl);
        Assert.Equal("0123456789abcdef0123456789abcdef01234567", s.DeviceInfoKey);
        Assert.Equal("AB:CD", s.ServerCertificateSha256);
    }

    /// <summary>
    /// Each value breaks one rule: the scheme is http, the path lacks /api/, the key is not
    /// hexadecimal, or it has 40 digits but in upper case.
    /// </summary>
    [Theory]
    [InlineData("BRAKMAR_PRODUCTION_URL", "http://prod.test/api/", "absolute https URL")]
    [InlineData("BRAKMAR_DEVELOPMENT_URL", "https://127.0.0.1:5443/", "/api/")]
    [InlineData("BRAKMAR_DEVICE_INFO_KEY", "not-a-key", "40 lower-case hexadecimal")]
    [InlineData("BRAKMAR_DEVICE_INFO_KEY", "0123456789ABCDEF0123456789ABCDEF01234567", "40 lower-case hexadecimal")]
    public void Unusable_settings_are_refused_with_a_clear_message(string variable, string value, string message)
    {
        var env = new Dictionary<string, string> { [variable] = value };
        // The path is not expected to exist, yet the asserted text concerns the variable, so a
        // missing file must not be what stops the load.
        var e = Assert.Throws<InvalidOperationException>(() => ClientSettings.Load("/nonexistent/client.json", k => env.GetValueOrDefault(k)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_refused()
    {
        using var dir = new TempDir();
        var file = dir.File("client.json");
        File.WriteAllText(file, "Environment = dev");
        // The lookup gives null for every name, so only the file's content can cause the refusal.
        var e = Assert.Throws<InvalidOperationException>(() => ClientSettings.Load(file, _ => null));
        Assert.Contains("not valid JSON", e.Message);
    }
}
