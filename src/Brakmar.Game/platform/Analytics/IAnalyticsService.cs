namespace Brakmar.Game.Platform.Analytics;

/// <summary>Receives named events (failed requests and the like).</summary>
public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);
}

/// <summary>Keeps events in memory; for tests and for builds that send nothing.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    readonly List<(string Name, IReadOnlyDictionary<string, string> Parameters)> _events = new();

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Parameters)> Events => _events;

    public IEnumerable<string> Names => _events.Select(e => e.Name);

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null) =>
        _events.Add((name, parameters ?? new Dictionary<string, string>()));
}
