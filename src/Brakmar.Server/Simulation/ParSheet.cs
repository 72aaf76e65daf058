using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

public static class ParSheet
{
    public static string Write(SimulationSettings s, MachineOptions o, string file, string? readme, int flagPlayers) => throw new NotImplementedException();
}
