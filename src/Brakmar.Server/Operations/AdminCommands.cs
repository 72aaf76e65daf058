/*
 * Builds the operator commands and runs each along one of two paths that give the same JSON. A
 * parsed command is turned back into arguments, which RunAsync reads as configuration. With a
 * server address the request goes over HTTP with a bearer key; otherwise the store is opened in
 * this process and Admin is called on it. RunAsync prints the answer, or turns an expected failure
 * into its message and exit code 1. The command name runs through all of it, choosing the Admin
 * call, the route and the text layout.
 */
using System.CommandLine;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Brakmar.Hosting;
using Brakmar.Server.Accounts;
using Brakmar.Server.Hosting;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Operations;

/// <summary>
/// "player", "adjust", "suspend", "unsuspend" and "recall": the operator's commands on one player. With --server they
/// go through a running server's management listener (its key from --key-file, BRAKMAR_MANAGEMENT_KEY or the data
/// directory); without it they open the database themselves, which a running server holding SQLite files refuses:
/// then they say to use --server. Text by default, JSON with --json.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// Read only when going through a server without --key-file; an empty value counts as not set.
    /// </summary>
    public const string KeyVariable = "BRAKMAR_MANAGEMENT_KEY";

    /// <summary>
    /// The names given here must match the cases in DirectAsync, ThroughServerAsync and Admin.Text.
    /// </summary>
    public static IEnumerable<Command> Commands()
    {
        yield return Make("player", "show a player: balances, device, visits, last visit and play, suspension, purchases", "--code", []);
        // Either amount may be left out and then counts as 0; Admin refuses the request when both
        // are.
        yield return Make("adjust", "move a player's coins (or whole bonos) with a reason, kept in the ledger row", "--code",
        [
            new Option<long>("--coins") { Description = "coins to add (negative to take away)", HelpName = "N" },
            new Option<long>("--bonos") { Description = "whole bonos to add (negative to take away)", HelpName = "N" },
            new Option<string>("--reason") { Description = $"why, kept in the ledger (at most {Admin.MaxReason} characters)", HelpName = "TEXT", Required = true },
        ]);
        yield return Make("suspend", "refuse a player's plays until unsuspend", "--code", [Reason()]);
        yield return Make("unsuspend", "let a suspended player play again", "--code", [Reason()]);
        // This command names its player with --player where the others use --code; RunAsync
        // accepts both. The default limit of 20 is applied when the command runs, not by the
        // option.
        yield return Make("recall", "print one recorded play, or a player's newest ones, with their replies", "--player",
        [
            new Option<string>("--play") { Description = "the play: its record id, or the play id its reply carried", HelpName = "ID" },
            new Option<int>("--limit") { Description = $"how many of the newest plays (default 20, at most {Admin.MaxRecall})", HelpName = "N" },
        ]);
    }

    /// <summary>
    /// Makes a new option on each call, so suspend and unsuspend each own theirs. It is not
    /// required, unlike the reason of adjust.
    /// </summary>
    static Option<string> Reason() => new("--reason") { Description = "why, kept in the server's log", HelpName = "TEXT" };

    static Command Make(string name, string description, string playerOption, Option[] options)
    {
        var command = new Command(name, description)
        {
            new Option<string>(playerOption) { Description = "the player's code (or push id)", HelpName = "CODE", Required = true },
            new Option<string>("--server") { Description = "a running server's management listener (https://HOST:PORT); without it the database is opened directly", HelpName = "URL" },
            new Option<string>("--key-file") { Description = $"the management key's file (else {KeyVariable}, else the data directory's {ClientKey.ManagementKeyFile})", HelpName = "FILE" },
            new Option<string>("--pin-certificate") { Description = "the server's certificate to trust (default: the data directory's server-cert.pem, when there is one)", HelpName = "FILE" },
            new Option<bool>("--json") { Description = "print JSON instead of text" },
            ServerCommandLine.DataDirectory(),
        };
        foreach (var o in options) command.Options.Add(o);
        // The action passes arguments on instead of typed option values, so everything downstream
        // looks options up by name in the configuration. An option renamed in this class must be
        // renamed in those lookups too.
        command.SetAction(r => RunAsync(name, ServiceCommandLine.ConfigurationArgs(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static async Task<int> RunAsync(string what, string[] args, TextWriter output, TextWriter error)
    {
        var config = ServiceCommandLine.CommandConfiguration(args);
        var key = config["code"] ?? config["player"] ?? "";
        try
        {
            // The trailing slash matters when the address has a path: a relative address replaces
            // whatever follows the base's last slash, so "/ops" would be lost while "/ops/" is
            // kept.
            var answer = config["server"] is { Length: > 0 } server
                ? await ThroughServerAsync(what, key, config, new Uri(server.EndsWith('/') ? server : server + "/"))
                : await DirectAsync(what, key, config);
            // A missing or unreadable json setting means text.
            output.WriteLine(bool.TryParse(config["json"], out var json) && json ? answer.ToJsonString(Admin.Json) : Admin.Text(what, answer));
            return 0;
        }
        catch (Admin.AdminException e)
        {
            // Refusals look the same on both paths, because ThroughServerAsync rebuilds the
            // server's error as an AdminException.
            error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException or IOException or System.Data.Common.DbException or UriFormatException)
        {
            // These are the failures a user can meet in normal use, such as an unreachable server,
            // a malformed address or a database error. Other exceptions pass on to the caller.
            error.WriteLine(e.Message);
            return 1;
        }
    }

    static async Task<JsonObject> DirectAsync(string what, string key, IConfiguration config)
    {
        // Without a Database section the defaults of DatabaseSettings apply.
        var database = config.GetSection("Database").Get<DatabaseSettings>() ?? new DatabaseSettings();
        using var loggers = LoggerFactory.Create(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
        IGameStore store;
        try
        {
            // The filter below recognises a held database by the wording of the exception, so
            // changing that wording where it is thrown would lose the hint about --server. Other
            // InvalidOperationExceptions pass through unchanged.
            store = BrakmarServerHost.CreateStore(database, Path.GetFullPath(BrakmarServerHost.DataDirectoryFrom(config)), TimeProvider.System, loggers);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("in use by another server process"))
        {
            // The server holds its SQLite files and remembers their rows: every write must be its own.
            throw new InvalidOperationException(e.Message + " Run the command through it: --server https://HOST:PORT (its management listener, Management:Urls).");
        }
        // The store is disposed on every way out. The answer is a finished JSON object by then and
        // needs nothing more from it.
        await using (store)
        {
            await store.InitializeAsync();
            var admin = new Admin(store, TimeProvider.System);
            // For recall, a limit that is missing, unreadable, zero or negative becomes 20, while
            // 50 stays 50.
            return what switch
            {
                "player" => await admin.PlayerAsync(key),
                "adjust" => await admin.AdjustAsync(key, Long(config, "coins"), Long(config, "bonos"), config["reason"] ?? ""),
                "suspend" => await admin.SuspendAsync(key, true, config["reason"]),
                "unsuspend" => await admin.SuspendAsync(key, false, config["reason"]),
                _ => await admin.RecallAsync(key, config["play"], (int)(Long(config, "limit") is > 0 and var n ? n : 20)),
            };
        }
    }

    /// <summary>
    /// Gives 0 for a missing or unreadable value, so callers cannot tell that from a real 0. Only
    /// digits with a leading sign are read: "-50" is -50, but "1,000" is 0.
    /// </summary>
    static long Long(IConfiguration config, string name) =>
        long.TryParse(config[name], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    static async Task<JsonObject> ThroughServerAsync(string what, string key, IConfiguration config, Uri server)
    {
        // Stays null when no data directory is named; its key and certificate are then not looked
        // for.
        var dataDirectory = config["data-dir"] ?? config["Server:DataDirectory"];
        var keyFile = config["key-file"] ?? (dataDirectory is null ? null : Path.Combine(dataDirectory, ClientKey.ManagementKeyFile));
        // --key-file comes first, then the environment variable, then the key in the data
        // directory. A --key-file that does not exist ends in the exception and does not fall back
        // to the others. Trimming drops the line break a text file often ends with, which a header
        // value cannot hold.
        var bearer = config["key-file"] is null && Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : keyFile is not null && File.Exists(keyFile) ? File.ReadAllText(keyFile).Trim()
            : throw new InvalidOperationException($"The management key is needed: --key-file FILE, {KeyVariable}, or --data-dir of the server.");
        var pin = config["pin-certificate"] ?? (dataDirectory is null ? null : Path.Combine(dataDirectory, ServerCertificate.GeneratedCertificateFile));
        var handler = new SocketsHttpHandler();
        // With no certificate file present, the platform's usual certificate validation applies.
        if (pin is not null && File.Exists(pin))
        {
            var thumbprint = ServerCertificate.Sha256Thumbprint(System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(pin)));
            // This callback decides alone: it ignores the platform's verdict on name and chain, so
            // a self-signed certificate works, and accepts only the one whose thumbprint matches
            // the file. After the server changes its certificate, the file must change too.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert is not null && ServerCertificate.Sha256Thumbprint(new System.Security.Cryptography.X509Certificates.X509Certificate2(cert)) == thumbprint;
        }
        using var http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        // Escaping keeps a slash or question mark in the key inside one path segment. The path has
        // no leading slash, so that it extends the base address.
        var player = "admin/players/" + Uri.EscapeDataString(key);
        // The last arm uses the command name as the route's last segment, which is why suspend and
        // unsuspend need no arms of their own.
        using var response = what switch
        {
            "player" => await http.GetAsync(player),
            "recall" => await http.GetAsync(player + "/recall?limit=" + (Long(config, "limit") is > 0 and var n ? n : 20)
                                            + (config["play"] is { Length: > 0 } play ? "&play=" + Uri.EscapeDataString(play) : "")),
            "adjust" => await http.PostAsync(player + "/adjust", Body(new JsonObject
            { ["coins"] = Long(config, "coins"), ["bonos"] = Long(config, "bonos"), ["reason"] = config["reason"] ?? "" })),
            _ => await http.PostAsync(player + "/" + what, Body(new JsonObject { ["reason"] = config["reason"] })),
        };
        var text = await response.Content.ReadAsStringAsync();
        // Tested before parsing, so a 401 gets its own message whatever its body holds.
        if (response.StatusCode == System.Net.HttpStatusCode.Unauthorized) throw new InvalidOperationException("The server refused the management key.");
        // An empty body, or JSON that is not an object, becomes null; the two checks below supply
        // a message for that.
        var node = string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text) as JsonObject;
        if (!response.IsSuccessStatusCode)
            throw new Admin.AdminException(node?["error"]?.GetValue<string>() ?? $"The server answered {(int)response.StatusCode}.", (int)response.StatusCode);
        return node ?? throw new InvalidOperationException("The server answered with no body.");
    }

    static StringContent Body(JsonObject body) => new(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
}
