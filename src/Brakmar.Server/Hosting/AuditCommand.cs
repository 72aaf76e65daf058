/*
 * Runs the ledger audit from the command line and turns its outcome into one JSON line and an exit
 * code. Command wires the verb to RunAsync, which builds its own configuration, picks the database
 * by provider and hands open connections to LedgerAudit. SQLite shards are audited one after
 * another and their results added up; PostgreSQL needs a single pass.
 */
using System.CommandLine;
using System.Text.Json;
using Brakmar.Hosting;
using Brakmar.Server.Persistence;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brakmar.Server.Hosting;

/// <summary>
/// "audit": checks every player's ledger against its balance on the configured database (SQLite shards of a data
/// directory, or PostgreSQL) and prints one JSON line. Reads only, so it may run beside a serving server.
/// Exit code 0 when every ledger adds up, 1 when some do not, 2 when the audit could not run.
/// </summary>
public static class AuditCommand
{
    public static Command Command()
    {
        var command = new Command("audit", "check every player's ledger against the balance and print one JSON line (reads only)")
        {
            ServerCommandLine.DataDirectory(),
        };
        // The parsed options are turned back into configuration arguments, so RunAsync reads them
        // like any other setting; its return value becomes the exit code.
        command.SetAction(r => RunAsync(ServiceCommandLine.ConfigurationArgs(r)));
        return command;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // The command line is added last, so it wins over an environment variable for the same
        // key.
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
        var database = config.GetSection("Database").Get<DatabaseSettings>() ?? new DatabaseSettings();
        try
        {
            LedgerAuditResult result;
            string provider;
            if (database.Provider.Trim().Equals("sqlite", StringComparison.OrdinalIgnoreCase))
            {
                provider = "Sqlite";
                var dataDirectory = Path.GetFullPath(config["data-dir"] ?? config["Server:DataDirectory"] ?? ".");
                // The sum starts from the empty result, which is also what gets reported when no
                // shard file exists.
                result = LedgerAuditResult.Empty;
                foreach (var path in ShardedSqliteStore.ExistingShardPaths(database.ConnectionString, dataDirectory))
                {
                    // Without pooling, each shard's file is released as soon as its connection is
                    // disposed, before the next is opened. Commands wait up to 30 seconds.
                    await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                    {
                        DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30,
                    }.ToString());
                    await connection.OpenAsync();
                    result += await LedgerAudit.RunAsync(connection);
                }
            }
            else
            {
                provider = "PostgreSQL";
                if (string.IsNullOrWhiteSpace(database.ConnectionString))
                    throw new InvalidOperationException("Database:ConnectionString is required with the PostgreSQL provider.");
                await using var connection = new NpgsqlConnection(database.ConnectionString);
                await connection.OpenAsync();
                result = await LedgerAudit.RunAsync(connection);
            }
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                database = provider,
                players = result.Players,
                ledgerRows = result.LedgerRows,
                balanceMismatches = result.BalanceMismatches,
                runningSumMismatches = result.RunningSumMismatches,
                mismatchedPlayers = result.MismatchedPlayers,
                seconds = Math.Round(result.Seconds, 3),
                ok = result.Ok,
            }));
            // Mismatches are a finished audit with exit code 1, kept apart from the 2 below for an
            // audit that broke off.
            return result.Ok ? 0 : 1;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or IOException or ArgumentException)
        {
            // Goes to the error stream, so whoever parses standard output meets only the JSON
            // line.
            Console.Error.WriteLine("Ledger audit could not run: " + e.Message);
            return 2;
        }
    }
}
