/*
 * Implements the client's popup, purchase, push-tag, analytics and log interfaces by storing calls
 * in memory for a test to read afterwards. Lists keep call order and duplicates, while push tags
 * keep one value per kind. The read-only properties expose the live private lists, so a reference
 * taken before a later call or Clear shows its effect. There is no locking, so calls and reads
 * must not overlap across threads.
 */
using Brakmar.Game.Platform.Analytics;
using Brakmar.Protocol;
using Kestrix.SDK.Core;

namespace Brakmar.Game.Tests.Core;

/// <summary>Keeps the names of the popups asked for.</summary>
public sealed class RecordingPopupService : IPopupService
{
    readonly List<string> _shown = new();

    public IReadOnlyList<string> Shown => _shown;

    public void ShowPopup(string name)
    {
        // Recorded before the log call, so the name is kept even if logging throws.
        _shown.Add(name);
        Zor_Debug.Log("Popup requested: " + name);
    }

    public void Clear() => _shown.Clear();
}

/// <summary>Keeps the token and the validation outcomes.</summary>
public sealed class PurchaseRepliesRecorder : IPurchaseReplies
{
    public PurchaseToken? purchaseToken { get; set; }
    public List<string> Succeeded { get; } = new();
    public List<string> Failed { get; } = new();

    public void PurchaseValidationCallbackSuccess(string body) => Succeeded.Add(body);
    /// <summary>
    /// Only the body is kept; the status code cannot be asserted through this recorder.
    /// </summary>
    public void PurchaseValidationCallbackError(int statusCode, string body) => Failed.Add(body);
}

/// <summary>Keeps the tags set.</summary>
public sealed class RecordingPushTags : IPushTags
{
    public Dictionary<PushTagKind, string> Tags { get; } = new();
    /// <summary>
    /// The indexer overwrites, so setting one kind twice leaves only the second value, where Add
    /// would throw.
    /// </summary>
    public void SetPushTag(PushTagKind kind, string value) => Tags[kind] = value;
}

/// <summary>Keeps events in memory.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    readonly List<(string Name, IReadOnlyDictionary<string, string> Parameters)> _events = new();

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Parameters)> Events => _events;

    public IEnumerable<string> Names => _events.Select(e => e.Name);

    /// <summary>
    /// Null parameters become an empty dictionary, so readers need no null check. A given
    /// dictionary is held by reference, so later changes to it show in the event.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null) =>
        _events.Add((name, parameters ?? new Dictionary<string, string>()));
}

/// <summary>Keeps every log line in memory.</summary>
public sealed class RecordingLogConsole : ILogConsole
{
    readonly List<LogConsoleEntry> _entries = new();

    public IReadOnlyList<LogConsoleEntry> Entries => _entries;

    /// <summary>
    /// The query is lazy: it filters again at each enumeration, and adding an entry during one
    /// makes it throw.
    /// </summary>
    public IEnumerable<string> Lines(LogConsoleLevel level) =>
        _entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear() => _entries.Clear();

    public void Info(string message, object? context = null) => _entries.Add(new(LogConsoleLevel.Info, message, context, null));
    public void Warning(string message, object? context = null) => _entries.Add(new(LogConsoleLevel.Warning, message, context, null));
    public void Error(string message, object? context = null) => _entries.Add(new(LogConsoleLevel.Error, message, context, null));
    public void Exception(Exception exception, object? context = null) =>
        _entries.Add(new(LogConsoleLevel.Exception, exception.Message, context, exception));
}
