using System.Globalization;
using System.Numerics;
using Brakmar.Engine;
using Kestrix.SDK.Core;

namespace Brakmar.Game;

/// <summary>The game's debug log: prints only while the running game's <see cref="ClientServices.ShowLogs"/> is set.</summary>
public static class Zor_Debug
{
    public static void Log(object? message)
    {
        if (Printing() is { } s) s.Console!.Info(Line(s, message));
    }

    public static void LogWarning(object? message)
    {
        if (Printing() is { } s) s.Console!.Warning(Line(s, message));
    }

    public static void LogError(object? message)
    {
        if (Printing() is { } s) s.Console!.Error(Line(s, message));
    }

    static ClientServices? Printing() => ClientServices.Find(Brakmar.Engine.Engine.Current) is { ShowLogs: true } s ? s : null;

    /// <summary>The line as written: bold yellow time in brackets, then the message.</summary>
    public static string Line(object? message) => Line(ClientServices.Find(Brakmar.Engine.Engine.Current), message);

    static string Line(ClientServices? services, object? message) =>
        "<b><color=yellow>[" + (services?.LogClock() ?? DateTime.Now).ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "]</color></b> " + (message?.ToString() ?? "");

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
