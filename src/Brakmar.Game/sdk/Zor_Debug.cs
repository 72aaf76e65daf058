using System.Globalization;
using System.Numerics;
using Brakmar.Engine;
using Kestrix.SDK.Core;

namespace Brakmar.Game;

/// <summary>The game's debug log: prints only while <see cref="GameConfiguration.ShowLogs"/> is set.</summary>
public static class Zor_Debug
{
    /// <summary>Local time source for the line prefix; tests pin it.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public static void Log(object? message)
    {
        if (GameConfiguration.ShowLogs) LogConsole.Current.Info(Line(message));
    }

    public static void LogWarning(object? message)
    {
        if (GameConfiguration.ShowLogs) LogConsole.Current.Warning(Line(message));
    }

    public static void LogError(object? message)
    {
        if (GameConfiguration.ShowLogs) LogConsole.Current.Error(Line(message));
    }

    /// <summary>The line as written: bold yellow time in brackets, then the message.</summary>
    public static string Line(object? message) =>
        "<b><color=yellow>[" + Now().ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "]</color></b> " + (message?.ToString() ?? "");

    public readonly record struct DebugLine(Vector3 Origin, Vector3 Destiny, Color Color, float Duration, bool DepthTest, DateTime Added);

    static readonly List<DebugLine> _lines = new();

    /// <summary>Debug lines asked for so far (a scene-view overlay may draw them); not gated by the log switch.</summary>
    public static IReadOnlyList<DebugLine> Lines => _lines;

    public static void DrawLine(Vector3 origin, Vector3 destiny, Color color, float duration = 0f, bool depthTest = true)
    {
        _lines.RemoveAll(l => l.Duration <= 0 || (DateTime.UtcNow - l.Added).TotalSeconds > l.Duration);
        _lines.Add(new DebugLine(origin, destiny, color, duration, depthTest, DateTime.UtcNow));
    }
}
