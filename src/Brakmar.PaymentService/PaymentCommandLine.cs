/*
 * Builds the command tree and runs it through ServiceCommandLine. Without a subcommand, ServeAsync
 * starts the host and waits until it shuts down. The refund subcommand opens the keys and the
 * order book straight from the data directory, with no running host, and reports the outcome as
 * text and an exit code.
 */
using System.CommandLine;
using Brakmar.Hosting;

namespace Brakmar.PaymentService;

/// <summary>The payment service's commands: serving (the default) and an operator's refund.</summary>
public static class PaymentCommandLine
{
    public static RootCommand Root()
    {
        var root = new RootCommand("Brakmar payment service, the desktop's stand-in for an app store. Without a command it serves. "
                                   + "Any setting of appsettings.json may follow as --Section:Key=value, for example --PackageName=com.brakmar.game.");
        root.Options.Add(new Option<string>("--urls") { Description = "https URL(s) to listen on, separated by ';'; port 0 picks a free one (default https://127.0.0.1:5444)", HelpName = "URLS" });
        // Optional here but required for refund, so each command gets its own option instance from
        // DataDirectory.
        root.Options.Add(DataDirectory(required: false));
        root.SetAction(ServeAsync);

        var order = new Argument<string>("ORDER") { Description = "the order id, as the receipt gives it" };
        // Done on the service's own files, so it works while the service is stopped.
        var refund = new Command("refund", "refund a paid order: the game server's next look-up finds it refunded") { order, DataDirectory(required: true) };
        refund.SetAction(r =>
        {
            // The null-forgiving mark holds because the option is required: parsing fails before
            // this action runs without it.
            var dir = Path.GetFullPath(r.GetValue<string>("--data-dir")!);
            using var keys = StoreKeys.LoadOrCreate(dir);
            // Declared after keys, so it is disposed first, while the signing key it was given is
            // still alive.
            using var orders = new OrderBook(dir, keys.Signing, "com.brakmar.game", TimeProvider.System);
            var id = r.GetValue(order)!;
            var done = orders.Refund(id);
            r.InvocationConfiguration.Output.WriteLine(done ? $"Order {id} refunded." : $"No paid order {id}.");
            // Scripts can tell the outcomes apart: 0 for a refund made, 1 when Refund returns
            // false.
            return done ? 0 : 1;
        });
        root.Subcommands.Add(refund);
        return root;
    }

    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        ServiceCommandLine.RunAsync(Root(), args, output, error);

    static Option<string> DataDirectory(bool required) => new("--data-dir")
    {
        Description = "where the signing key, the certificate and the orders live (default: brakmar-payments in the user's local application data)",
        HelpName = "DIR", Required = required,
    };

    static async Task<int> ServeAsync(ParseResult result, CancellationToken cancellationToken)
    {
        // Option values are not read here; ConfigurationArgs turns the parse result into the
        // host's arguments.
        await using var service = await PaymentServiceHost.StartAsync(new PaymentServiceOptions { Args = ServiceCommandLine.ConfigurationArgs(result) }, cancellationToken);
        await service.WaitForShutdownAsync(cancellationToken);
        return 0;
    }
}
