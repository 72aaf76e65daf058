using Brakmar.Server.Hosting;

if (args.Length > 0 && args[0] == "simulate")
    return Brakmar.Server.Simulation.SimulationCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == "audit")
    return await AuditCommand.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "free-coins")
    return await Brakmar.Server.Rewards.FreeCoinsCommand.RunAsync(args[1..], Console.Out, Console.Error);

BrakmarServer server;
try
{
    server = await BrakmarServerHost.StartAsync(new BrakmarServerOptions { Args = args });
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                              or System.Security.Cryptography.CryptographicException or System.Data.Common.DbException)
{
    // A start that cannot go on says why in one line (the settings, the data directory, the database), not a crash.
    Console.Error.WriteLine("Brakmar server cannot start: " + e.Message);
    return 1;
}
await using (server) await server.WaitForShutdownAsync();
return 0;
