using Brakmar.Protocol;

namespace Brakmar.Game;

/// <summary>Which server this build talks to, whether it logs, and the settings the server sent.</summary>
public class GameConfiguration
{
    public string contactEmail;
    public string sBaseUrl;
    public Settings? settings;

    public GameConfiguration() : this(ClientServices.Current) { }

    /// <summary>The running game's configuration; its environment also switches the debug log.</summary>
    public GameConfiguration(ClientServices services) : this(services.Settings, services.Environment) =>
        services.ShowLogs = LogsFor(services.Environment);

    public GameConfiguration(ClientSettings clientSettings, string environment = "")
    {
        ArgumentNullException.ThrowIfNull(clientSettings);
        contactEmail = clientSettings.ContactEmail;
        var env = environment ?? "";
        sBaseUrl = env switch
        {
            "" => clientSettings.ProductionBaseUrl,
            "int" => clientSettings.IntegrationBaseUrl,
            _ => clientSettings.DevelopmentBaseUrl,
        };
    }

    public static bool LogsFor(string? env) => !string.IsNullOrEmpty(env) && env != "int";
}
