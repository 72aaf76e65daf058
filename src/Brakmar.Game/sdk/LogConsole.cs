namespace Kestrix.SDK.Core;

/// <summary>Where the kit's and the game's log lines end up (the engine console on the desktop).</summary>
public interface ILogConsole
{
    void Info(string message, object? context = null);
    void Warning(string message, object? context = null);
    void Error(string message, object? context = null);
    void Exception(Exception exception, object? context = null);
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
