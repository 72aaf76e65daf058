using Brakmar.Protocol;

namespace Brakmar.Game;

/// <summary>Which server this build talks to, whether it logs, and the settings the server sent.</summary>
public class GameConfiguration
{
    /// <summary>Build environment: empty in a release build, "int" for integration, anything else is development.</summary>
    public static string environment = ClientSettings.Current.Environment;

    /// <summary>The debug log prints only while this is set (development builds).</summary>
    public static bool ShowLogs = LogsFor(environment);

    public string contactEmail;
    public string sBaseUrl;
    public Settings? settings;

    public GameConfiguration() : this(ClientSettings.Current) { }

    public GameConfiguration(ClientSettings clientSettings)
    {
        ArgumentNullException.ThrowIfNull(clientSettings);
        contactEmail = clientSettings.ContactEmail;
        var env = environment ?? "";
        ShowLogs = LogsFor(env);
        sBaseUrl = env switch
        {
            "" => clientSettings.ProductionBaseUrl,
            "int" => clientSettings.IntegrationBaseUrl,
            _ => clientSettings.DevelopmentBaseUrl,
        };
    }

    static bool LogsFor(string? env) => !string.IsNullOrEmpty(env) && env != "int";
}
