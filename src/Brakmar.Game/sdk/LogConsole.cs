namespace Kestrix.SDK.Core;

/// <summary>Where the kit's and the game's log lines end up (the engine console on the desktop).</summary>
public interface ILogConsole
{
    void Info(string message, object? context = null);
    void Warning(string message, object? context = null);
    void Error(string message, object? context = null);
    void Exception(Exception exception, object? context = null);
}

/// <summary>The console the process writes to; replaced by the composition root or by tests.</summary>
public static class LogConsole
{
    static ILogConsole _current = new StandardLogConsole();

    public static ILogConsole Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>Info to standard output, warnings and errors to standard error.</summary>
public sealed class StandardLogConsole : ILogConsole
{
    readonly object _gate = new();

    public void Info(string message, object? context = null) => Write(Console.Out, message);
    public void Warning(string message, object? context = null) => Write(Console.Error, "Warning: " + message);
    public void Error(string message, object? context = null) => Write(Console.Error, "Error: " + message);
    public void Exception(Exception exception, object? context = null) => Write(Console.Error, exception.ToString());

    void Write(TextWriter writer, string line)
    {
        lock (_gate) writer.WriteLine(line);
    }
}

public enum LogConsoleLevel { Info, Warning, Error, Exception }

public readonly record struct LogConsoleEntry(LogConsoleLevel Level, string Message, object? Context, Exception? Exception);

/// <summary>Keeps every line in memory; used by tests and by anything that wants to show recent lines.</summary>
public sealed class RecordingLogConsole : ILogConsole
{
    readonly List<LogConsoleEntry> _entries = new();

    public IReadOnlyList<LogConsoleEntry> Entries => _entries;

    public IEnumerable<string> Lines(LogConsoleLevel level) =>
        _entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear() => _entries.Clear();

    public void Info(string message, object? context = null) => _entries.Add(new(LogConsoleLevel.Info, message, context, null));
    public void Warning(string message, object? context = null) => _entries.Add(new(LogConsoleLevel.Warning, message, context, null));
    public void Error(string message, object? context = null) => _entries.Add(new(LogConsoleLevel.Error, message, context, null));
    public void Exception(Exception exception, object? context = null) =>
        _entries.Add(new(LogConsoleLevel.Exception, exception.Message, context, exception));
}
