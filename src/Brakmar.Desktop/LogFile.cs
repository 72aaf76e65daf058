using System.Runtime.InteropServices;
using System.Text;
using Brakmar.Engine;
using Serilog;
using Serilog.Events;

namespace Brakmar.Desktop;

/// <summary>
/// The run's log in the data directory: logs/brakmar.log, with the previous runs kept as brakmar.1.log (the last
/// one) to brakmar.4.log. Every line of the engine's log at or above the chosen level goes there, whatever the
/// terminal shows; a run writes at most <see cref="MaxBytes"/>, so a loop of errors cannot fill the disk.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string Folder = "logs", Name = "brakmar.log";
    public const int KeptRuns = 5;
    public const long MaxBytes = 4 * 1024 * 1024;

    readonly Serilog.Core.Logger _logger;
    readonly EngineLog _log;
    bool _closed;

    LogFile(string path, Serilog.Core.Logger logger, EngineLog log)
    {
        FilePath = path;
        _logger = logger;
        _log = log;
        _log.Written += Write;
    }

    public string FilePath { get; }
    public string Directory => Path.GetDirectoryName(FilePath)!;

    /// <summary>Starts this run's file after moving the earlier ones down a place; null (and a warning on the
    /// terminal) when the data directory takes no files: the game still runs.</summary>
    public static LogFile? Open(string dataDirectory, LogLevel level, EngineLog log)
    {
        var dir = Path.Combine(dataDirectory, Folder);
        var path = Path.Combine(dir, Name);
        try
        {
            System.IO.Directory.CreateDirectory(dir);
            for (int i = KeptRuns - 1; i >= 1; i--)
            {
                var from = i == 1 ? path : Numbered(dir, i - 1);
                if (File.Exists(from)) File.Move(from, Numbered(dir, i), overwrite: true);
            }
            var logger = new LoggerConfiguration()
                .MinimumLevel.Is(ToSerilog(level))
                .WriteTo.File(path, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:l}{NewLine}",
                    fileSizeLimitBytes: MaxBytes, rollOnFileSizeLimit: false, encoding: new UTF8Encoding(false))
                .CreateLogger();
            return new LogFile(path, logger, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No log file in {dir}: {e.Message}");
            return null;
        }
    }

    static string Numbered(string dir, int n) => Path.Combine(dir, $"brakmar.{n}.log");

    void Write(LogLevel level, string text)
    {
        if (!_closed) _logger.Write(ToSerilog(level), "{Line:l}", ConsoleText.Render(text, colour: false));
    }

    static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Information,
    };

    /// <summary>The file's last lines as written so far.</summary>
    public string Tail(int lines)
    {
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var all = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return string.Join('\n', all.TakeLast(lines));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(the log could not be read: {e.Message})";
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _log.Written -= Write;
        _logger.Dispose();
    }

    /// <summary>The log level option's values.</summary>
    public static LogLevel ParseLevel(string name) => name.ToLowerInvariant() switch
    {
        "info" => LogLevel.Info,
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new UsageException($"--log-level is info, warning or error, not '{name}'."),
    };
}

/// <summary>
/// What an unhandled exception leaves behind: crash-TIME.txt beside the log, with the time, the version, the
/// system, the exception and the log's last lines. The next start says where it is.
/// </summary>
public static class CrashReport
{
    public const int TailLines = 60;
    public const string Prefix = "crash-";

    public static string Write(string directory, Exception exception, string version, string logTail, DateTimeOffset now)
    {
        System.IO.Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, Prefix + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".txt");
        var text = new StringBuilder()
            .AppendLine("Brakmar crash report")
            .AppendLine($"Time: {now:yyyy-MM-dd HH:mm:ss zzz}")
            .AppendLine($"Version: {version}")
            .AppendLine($"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}")
            .AppendLine()
            .AppendLine("Exception:")
            .AppendLine(exception.ToString())
            .AppendLine()
            .AppendLine($"Last lines of the log:")
            .AppendLine(logTail)
            .ToString();
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The newest report not yet pointed out to the player, marked as pointed out.</summary>
    public static string? Unseen(string directory)
    {
        try
        {
            var newest = new DirectoryInfo(directory).EnumerateFiles(Prefix + "*.txt").MaxBy(f => f.LastWriteTimeUtc);
            var seen = Path.Combine(directory, "crash.seen");
            if (newest is null || File.Exists(seen) && File.ReadAllText(seen).Trim() == newest.Name) return null;
            File.WriteAllText(seen, newest.Name);
            return newest.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
