/*
 * Builds the command and carries out its grant. Command declares the options, and its action turns
 * the parse result back into configuration arguments, so RunAsync reads the player, prize and
 * texts from the same configuration as the database settings. RunAsync checks the input before it
 * opens a store, initializes the store before the first lookup and adds the notification last, so
 * a run that ends early has granted nothing. It returns 0 after a grant, 1 when the store cannot
 * be opened or the player is not found, and 2 for unusable input.
 */
using System.CommandLine;
using Brakmar.Hosting;
using Brakmar.Protocol;
using Brakmar.Server.Accounts;
using Brakmar.Server.Hosting;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Rewards;

/// <summary>
/// "free-coins": an operator grants a player coins as a "FreeCredits" notification with a title and a message.
/// The player sees it at the next start and the coins are credited when it is collected.
/// </summary>
public static class FreeCoinsCommand
{
    public const int MaxTitle = 60;
    public const int MaxMessage = 240;

    public const string Usage =
        "usage: free-coins --player CODE --prize COINS [--title TEXT] [--message TEXT] [--data-dir DIR] [--Database:Provider=...]";

    public static Command Command()
    {
        var command = new Command("free-coins", "grant a player coins, shown as a notification at the next start")
        {
            new Option<string>("--player") { Description = "the player's code or push id", HelpName = "CODE", Required = true },
            new Option<long>("--prize") { Description = "coins to grant", HelpName = "COINS", Required = true },
            new Option<string>("--title") { Description = $"the notification's title (at most {MaxTitle} characters)", HelpName = "TEXT" },
            new Option<string>("--message") { Description = $"its message (at most {MaxMessage} characters)", HelpName = "TEXT" },
            ServerCommandLine.DataDirectory(),
        };
        command.SetAction(r => RunAsync(ServiceCommandLine.ConfigurationArgs(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var config = ServiceCommandLine.CommandConfiguration(args);
        var player = config["player"];
        var title = config["title"] ?? "Monedas gratis";
        var message = config["message"] ?? "¡Un regalo para ti! Recoge tus monedas.";
        // TryParse also fails on null, so a missing prize ends here like "12.5" or a number too
        // large for a long.
        if (string.IsNullOrWhiteSpace(player) || !long.TryParse(config["prize"], out var prize))
        {
            error.WriteLine(Usage);
            return 2;
        }
        // The prize is parsed as a long so that 2147483648 gets this message instead of the usage
        // text; 2147483647 still passes.
        if (prize is <= 0 or > int.MaxValue || title.Length > MaxTitle || message.Length > MaxMessage)
        {
            error.WriteLine($"The prize must be from 1 to {int.MaxValue} coins, the title at most {MaxTitle} characters and the message {MaxMessage}.");
            return 2;
        }

        // Get returns null when nothing is configured under "Database"; the defaults of
        // DatabaseSettings then apply.
        var database = config.GetSection("Database").Get<DatabaseSettings>() ?? new DatabaseSettings();
        using var loggers = LoggerFactory.Create(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
        IGameStore store;
        try
        {
            store = BrakmarServerHost.CreateStore(database, Path.GetFullPath(BrakmarServerHost.DataDirectoryFrom(config)), TimeProvider.System, loggers);
        }
        catch (InvalidOperationException e)
        {
            // A running embedded server holds its SQLite files: the grant has to wait until it stops.
            error.WriteLine(e.Message);
            return 1;
        }
        await using (store)
        {
            await store.InitializeAsync();
            // The code is tried first; the push id lookup runs only when that finds nobody.
            var found = await store.FindByCodeAsync(player) ?? await store.FindByPushIdAsync(player);
            if (found is null)
            {
                error.WriteLine($"No player {PlayerCodes.Redact(player)}.");
                return 1;
            }
            var properties = ProtocolJson.Write(new NotificationProperties { title = title, message = message, daysReward = [] });
            var id = Guid.NewGuid().ToString("N");
            // Uses found.Code, since the operator may have typed a push id. The id is new on each
            // run, so repeating the command asks for a second grant.
            await store.AddNotificationAsync(found.Code, new NotificationRecord(id, NotificationTypes.FreeCredits, prize, properties, DateTimeOffset.UtcNow));
            output.WriteLine($"Granted {prize} coins to player {PlayerCodes.Redact(found.Code)} (notification {id}).");
            return 0;
        }
    }
}
