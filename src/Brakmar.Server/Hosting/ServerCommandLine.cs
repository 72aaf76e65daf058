using System.CommandLine;
using Brakmar.Hosting;
using Brakmar.Server.Rewards;
using Brakmar.Server.Simulation;

namespace Brakmar.Server.Hosting;

/// <summary>
/// The server's commands. <c>serve</c> is also what a line without a command does. Each command is one
/// <see cref="Command"/> built where it is implemented and added in <see cref="Root"/>; any of them takes settings
/// of appsettings.json as <c>--Section:Key=value</c>.
/// </summary>
public static class ServerCommandLine
{
    public static RootCommand Root()
    {
        var root = new RootCommand("Brakmar game server. Without a command it serves (see serve). Any setting of appsettings.json "
                                   + "may follow a command as --Section:Key=value, for example --Database:Provider=PostgreSQL.");
        AddServeOptions(root);
        root.SetAction(ServeAsync);
        var serve = new Command("serve", "answer the game over HTTPS until stopped (Ctrl+C or SIGTERM)");
        AddServeOptions(serve);
        serve.SetAction(ServeAsync);
        root.Subcommands.Add(serve);
        root.Subcommands.Add(SimulationCommand.Command());
        root.Subcommands.Add(AuditCommand.Command());
        root.Subcommands.Add(FreeCoinsCommand.Command());
        foreach (var command in Operations.AdminCommands.Commands()) root.Subcommands.Add(command);
        root.Subcommands.Add(Operations.Backups.BackupCommand());
        root.Subcommands.Add(Operations.Backups.RestoreCommand());
        return root;
    }

    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        ServiceCommandLine.RunAsync(Root(), args, output, error);

    /// <summary>The data directory option every command on the server's files takes.</summary>
    public static Option<string> DataDirectory() => new("--data-dir")
    {
        Description = "where the SQLite database, the certificate and the generated client key live (default: brakmar-server in the user's local application data)",
        HelpName = "DIR",
    };

    static void AddServeOptions(Command command)
    {
        command.Options.Add(new Option<string>("--urls")
        {
            Description = $"https URL(s) to listen on, separated by ';'; port 0 picks a free one (default {BrakmarServerHost.DefaultUrls})",
            HelpName = "URLS",
        });
        command.Options.Add(DataDirectory());
    }

    static async Task<int> ServeAsync(ParseResult result, CancellationToken cancellationToken)
    {
        BrakmarServer server;
        try
        {
            server = await BrakmarServerHost.StartAsync(new BrakmarServerOptions { Args = ServiceCommandLine.ConfigurationArgs(result) }, cancellationToken);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                                      or System.Security.Cryptography.CryptographicException or System.Data.Common.DbException)
        {
            // A start that cannot go on says why in one line (the settings, the data directory, the database), not a crash.
            result.InvocationConfiguration.Error.WriteLine("Brakmar server cannot start: " + e.Message);
            return 1;
        }
        await using (server) await server.WaitForShutdownAsync(cancellationToken);
        return 0;
    }
}
