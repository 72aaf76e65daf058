namespace Brakmar.Game.Platform.Analytics;

/// <summary>Receives named events (failed requests and the like).</summary>
public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);
}

/// <summary>Sends nothing; for tools that run the game without an installation (the benches).</summary>
public sealed class NoAnalytics : IAnalyticsService
{
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null) { }
}
