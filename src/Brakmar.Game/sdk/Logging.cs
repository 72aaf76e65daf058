/*
 * Turns a level, a category and a format string into console output. A category passes the request
 * to its logger, whose Log hands back a delegate that either does nothing or formats and writes
 * the message; nothing appears until the caller invokes it. Each logger type has one instance,
 * created on first use, which enters itself and its categories in LoggerRegistry. Failed actor
 * hooks take this path through EngineLogger.Behaviour.
 */
using System.Globalization;

namespace Kestrix.SDK.Core;

/// <summary>
/// The numeric order matters: a logger compares these values with its threshold, so a new level
/// must be placed by severity.
/// </summary>
public enum LogLevels
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Assert = 4,
    Fatal = 5,
}

/// <summary>Writes one message; a logger hands one out per message so disabled levels cost nothing.</summary>
public delegate void LogFunc(string format, params object?[] args);

public static class NoopLog
{
    /// <summary>
    /// Returned instead of null for suppressed messages, so callers can invoke the result without a
    /// check.
    /// </summary>
    public static readonly LogFunc Log = static (_, _) => { };
}

public sealed class LoggedException : Exception
{
    public LoggedException(string message) : base(message) { }
    public LoggedException(string message, Exception? inner) : base(message, inner) { }
}

public interface ILogger
{
    LogLevels levelThreshold { get; set; }
    IReadOnlyCollection<ICategory> categories { get; }
    void Register(ICategory category);
    LogFunc Log(LogLevels level, ICategory category, Exception? e, object? context);
}

public interface ICategory
{
    string Name { get; }
    ILogger Logger { get; }
    bool IsEnabled { get; set; }
    string tag { get; }
    LogFunc Log(LogLevels level, Exception? e = null, object? context = null);
    LogFunc Fatal(Exception? e = null, object? context = null);
    string Format(LogLevels level, string value, object?[] arguments);
}

public sealed class Category : ICategory
{
    /// <summary>
    /// Private so that categories are made through Create, which also registers them with the
    /// logger.
    /// </summary>
    Category(string name, ILogger logger)
    {
        IsEnabled = true;
        Name = name;
        Logger = logger;
        // Logger type and category name joined, for example "EngineLogger.Behaviour".
        tag = logger.GetType().Name + "." + name;
    }

    public string Name { get; }
    public ILogger Logger { get; }
    public bool IsEnabled { get; set; }
    public string tag { get; }

    public static Category Create(string name, ILogger logger)
    {
        var category = new Category(name, logger);
        logger.Register(category);
        return category;
    }

    public LogFunc Log(LogLevels level, Exception? e = null, object? context = null) => Logger.Log(level, this, e, context);

    public LogFunc Fatal(Exception? e = null, object? context = null) => Log(LogLevels.Fatal, e, context);

    /// <summary>
    /// Builds the line with invariant formatting, so numbers look the same on every machine. A bad
    /// format string must not make logging throw: "{0} of {1}" with one argument is written as it
    /// stands. The text is parsed even without arguments, so "{{" still becomes "{".
    /// </summary>
    public string Format(LogLevels level, string value, object?[] arguments)
    {
        string message;
        try
        {
            message = arguments is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, value, arguments) : string.Format(CultureInfo.InvariantCulture, value);
        }
        catch (FormatException)
        {
            message = value;
        }
        // Other levels carry the stack of the logging call. Fatal leaves it out, as the logger
        // writes an exception for that level separately.
        return level == LogLevels.Fatal
            ? $"[{level}] :{tag}: {message}"
            : $"[{level}] :{tag}: {message} as {Environment.StackTrace}";
    }
}

/// <summary>
/// Process-wide list of loggers and categories. The sets ignore repeated registration, and the
/// getters return array copies made under the lock, so a caller can enumerate them while others
/// register.
/// </summary>
public static class LoggerRegistry
{
    static readonly HashSet<ILogger> _loggers = new();
    static readonly HashSet<ICategory> _categories = new();
    static readonly object _gate = new();

    public static IReadOnlyCollection<ILogger> loggers { get { lock (_gate) return _loggers.ToArray(); } }
    public static IReadOnlyCollection<ICategory> categories { get { lock (_gate) return _categories.ToArray(); } }

    public static void Register(ILogger logger) { lock (_gate) _loggers.Add(logger); }
    public static void Register(ICategory category) { lock (_gate) _categories.Add(category); }
}

/// <summary>A category logger, one instance per logger type.</summary>
public abstract class BaseLogger<T> : ILogger where T : BaseLogger<T>, new()
{
    static T? _instance;
    static readonly object _gate = new();
    readonly HashSet<ICategory> _categories = new();

    public static T Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            // The second check inside the lock keeps two threads that both saw null from creating
            // two loggers.
            lock (_gate)
            {
                if (_instance is null)
                {
                    var created = new T();
                    _instance = created;
                    created.Initialize();
                }
            }
            return _instance;
        }
    }

    /// <summary>
    /// Levels below this are dropped; with the default Error, that means Debug, Info and Warning.
    /// </summary>
    public LogLevels levelThreshold { get; set; } = LogLevels.Error;

    public IReadOnlyCollection<ICategory> categories => _categories;

    /// <summary>
    /// A derived logger that creates its categories here should call the base method too, or the
    /// logger itself is missing from the registry.
    /// </summary>
    public virtual void Initialize() => LoggerRegistry.Register(this);

    public void Register(ICategory category)
    {
        _categories.Add(category);
        LoggerRegistry.Register(category);
    }

    public LogFunc Log(LogLevels level, ICategory category, Exception? e, object? context)
    {
        // Threshold and category switch are tested when the delegate is requested, not when it is
        // invoked. Formatting and the console lookup happen on invocation, so a suppressed message
        // costs neither.
        if (level < levelThreshold || !category.IsEnabled) return NoopLog.Log;
        return (format, args) =>
        {
            var message = category.Format(level, format, args);
            var console = Brakmar.Game.ClientServices.CurrentConsole;
            switch (level)
            {
                case LogLevels.Debug:
                case LogLevels.Info:
                    console.Info(message, context);
                    break;
                case LogLevels.Warning:
                    console.Warning(message, context);
                    break;
                case LogLevels.Error:
                    console.Error(message, context);
                    break;
                case LogLevels.Assert:
                    break;
                case LogLevels.Fatal:
                    console.Error(message, context);
                    // Fatal makes two console calls: the message first, then an exception that
                    // wraps e as its inner one, so the cause and its stack are printed as well.
                    // When e is null the wrapper has no inner exception.
                    console.Exception(new LoggedException(message, e), context);
                    break;
            }
        };
    }
}

/// <summary>The kit's own logger; its "Behaviour" category reports failed life-cycle hooks.</summary>
public sealed class EngineLogger : BaseLogger<EngineLogger>
{
    /// <summary>
    /// The properties below read this list by fixed position, so it must keep the order of the
    /// names in Initialize. A new name belongs at the end, with its own index.
    /// </summary>
    readonly List<Category> _ordered = new();

    public static ICategory AutoPlay => Instance._ordered[0];
    public static ICategory Behaviour => Instance._ordered[1];
    public static ICategory Settings => Instance._ordered[2];
    public static ICategory TrackDestroys => Instance._ordered[3];

    public override void Initialize()
    {
        base.Initialize();
        foreach (var name in new[] { "AutoPlay", "Behaviour", "Settings", "TrackDestroys" })
            _ordered.Add(Category.Create(name, this));
    }
}
