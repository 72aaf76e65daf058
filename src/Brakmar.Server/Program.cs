using System.Reflection;
using Brakmar.Server.Hosting;

if (args.Length > 0 && args[0] == "simulate")
{
    // The simulation lives beside the machine; looked up by name so the server builds without it.
    var run = typeof(BrakmarServerHost).Assembly.GetType("Brakmar.Server.Simulation.SimulationCommand")
        ?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])]);
    if (run is null)
    {
        Console.Error.WriteLine("This build has no simulation.");
        return 2;
    }
    return (int)run.Invoke(null, [args[1..]])!;
}

await using var server = await BrakmarServerHost.StartAsync(new BrakmarServerOptions { Args = args });
await server.WaitForShutdownAsync();
return 0;
