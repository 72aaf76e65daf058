namespace Brakmar.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log. Lines go to the console (plain text, coloured on a terminal) unless
/// <see cref="WriteToConsole"/> is off; tests read <see cref="Lines"/>.</summary>
public sealed class EngineLog
{
    private readonly RingBuffer<(LogLevel Level, string Text)> _lines = new(10_000);
    private readonly object _gate = new();

    public bool WriteToConsole { get; set; } = true;
    /// <summary>The least level written to the console; every line still reaches <see cref="Lines"/> and
    /// <see cref="Written"/>.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    private static readonly bool s_outColour = ConsoleText.UseColour(Console.IsOutputRedirected);
    private static readonly bool s_errorColour = ConsoleText.UseColour(Console.IsErrorRedirected);
    /// <summary>Keeps the last <see cref="Capacity"/> lines in memory.</summary>
    public bool Capture { get; set; }
    public int Capacity
    {
        get { lock (_gate) return _lines.Capacity; }
        set { lock (_gate) _lines.Capacity = value; }
    }
    public event Action<LogLevel, string>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (WriteToConsole && level >= ConsoleLevel)
        {
            bool error = level == LogLevel.Error;
            bool colour = error ? s_errorColour : s_outColour;
            (error ? Console.Error : Console.Out).WriteLine(ConsoleText.Prefix(level, colour) + ConsoleText.Render(text, colour));
        }
        if (Capture)
            lock (_gate)
            {
                _lines.Add((level, text));
            }
        Written?.Invoke(level, text);
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_gate) return [.. _lines]; }
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear() { lock (_gate) _lines.Clear(); }
}
