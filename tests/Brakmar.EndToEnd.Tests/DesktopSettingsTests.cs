/*
 * Checks how the desktop settings are combined from the command line, environment variables and a
 * JSON file, and which values are refused. The constructor writes the settings file into a fresh
 * temporary directory, the Load helper reads from there, and Dispose removes it. xUnit makes a new
 * instance for each case, so cases share no files.
 */
using Brakmar.Desktop;

namespace Brakmar.EndToEnd.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakmar-settings-" + Guid.NewGuid().ToString("N"));

    public DesktopSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, DesktopSettings.FileName), """
            { "Client": { "Environment": "int", "ContactEmail": "file@brakmar.test",
                          "PushAppId": "5f0c3a1e-8d2b-4c6f-9a7e-1b2c3d4e5f60" },
              "EmbeddedServer": { "Game": { "IsApiUp": "false" } } }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Variables are passed in as a dictionary, empty when a case names none, so a case spells out
    /// the ones it relies on.
    /// </summary>
    private DesktopSettings Load(string[] args, Dictionary<string, string?>? env = null) =>
        DesktopSettings.Load(args, _dir, env ?? new Dictionary<string, string?>());

    /// <summary>
    /// In the last row "--environment=" gives an empty value, which still counts as given: the
    /// result is "", not the variable's "dev" or the file's "int".
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, "int", "file@brakmar.test")]
    [InlineData(new string[0], "dev", "dev", "file@brakmar.test")]
    [InlineData(new[] { "--environment", "qa" }, "dev", "qa", "file@brakmar.test")]
    [InlineData(new[] { "--environment=", "--Client:ContactEmail=cli@brakmar.test" }, "dev", "", "cli@brakmar.test")]
    public void The_command_line_beats_the_environment_which_beats_the_file(string[] args, string? envEnvironment, string environment, string email)
    {
        var env = new Dictionary<string, string?>();
        // The double underscore stands for the colon of a section path, so this sets
        // Client:Environment.
        if (envEnvironment is not null) env["BRAKMAR_Client__Environment"] = envEnvironment;
        var s = Load(args, env);
        Assert.Equal(environment, s.Environment);
        Assert.Equal(email, s.ContactEmail);
        Assert.Equal("false", s.EmbeddedServer["Game:IsApiUp"]);
        Assert.Null(s.Server);
    }

    [Fact]
    public void Another_server_and_its_certificate_come_from_the_command_line()
    {
        // The file holds only the PEM markers: loading keeps the path and does not need a usable
        // certificate in it.
        string pem = Path.Combine(_dir, "server.pem");
        File.WriteAllText(pem, "-----BEGIN CERTIFICATE-----\n-----END CERTIFICATE-----\n");
        var s = Load(["--server", "https://game.example:8443/api/", "--pin-certificate", pem, "--test-card"]);
        Assert.Equal("https://game.example:8443/api/", s.Server);
        Assert.Equal(pem, s.PinCertificate);
        Assert.True(s.TestCard);
    }

    [Theory]
    [InlineData("--server", "http://127.0.0.1:9/api/")]
    [InlineData("--server", "https://127.0.0.1:9/")]
    [InlineData("--server", "not a url")]
    [InlineData("--pin-certificate", "/no/such/file.pem")]
    [InlineData("--Client:PushAppId", "brakmar")]
    [InlineData("--Client:WinTiers:Gran", "many")]
    [InlineData("--Client:WinTiers:Mega", "-5")]
    [InlineData("--Client:WinTiers:Super", "99")] // above the MEGA threshold
    public void Bad_values_are_refused_with_a_message_naming_them(string option, string value)
    {
        // A Client setting goes in as one "key=value" argument, the others as two separate
        // arguments.
        string[] args = option.StartsWith("--Client:") ? [option + "=" + value] : [option, value];
        var e = Assert.Throws<ArgumentException>(() => Load(args));
        Assert.Contains(value, e.Message);
    }

    [Fact]
    public void The_win_tiers_start_at_10_25_and_50_bets_unless_set()
    {
        Assert.Equal((10d, 25d, 50d), Load([]).WinTierBets);
        // Gran and Mega replace the first and third thresholds; the second keeps its default of
        // 25.
        Assert.Equal((5d, 25d, 40d), Load(["--Client:WinTiers:Gran=5", "--Client:WinTiers:Mega=40"]).WinTierBets);
    }

    [Fact]
    public void A_switch_without_its_value_is_refused()
    {
        // "--fps" must not be swallowed as the server's address. ThrowsAny also accepts types
        // derived from ArgumentException, which Throws would not.
        var e = Assert.ThrowsAny<ArgumentException>(() => Load(["--server", "--fps"]));
        Assert.Contains("--server", e.Message);
    }
}
