using Brakmar.Server.Hosting;

if (args.Length > 0 && args[0] == "simulate")
    return Brakmar.Server.Simulation.SimulationCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == "free-coins")
    return await Brakmar.Server.Rewards.FreeCoinsCommand.RunAsync(args[1..], Console.Out, Console.Error);

await using var server = await BrakmarServerHost.StartAsync(new BrakmarServerOptions { Args = args });
await server.WaitForShutdownAsync();
return 0;
