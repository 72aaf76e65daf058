/*
 * Turns events into JSON lines and passes them through an in-memory queue to a single background
 * task that appends them to a file. LogEvent formats the line on the caller's thread, queues it
 * and starts DrainAsync if no drain is running; DrainAsync writes whatever has gathered as one
 * batch and ends when the queue is empty. The queue, both flags and the current task are shared
 * under _gate, which is released before the disk write. Dispose refuses new events first, then
 * waits for the drain.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brakmar.Game.Platform.Analytics;

/// <summary>
/// The desktop's analytics: one JSON line per event appended to "analytics.jsonl" in the data directory
/// ({"time":"…Z","name":"…","parameters":{…}}). Writes happen on a background writer so the frame never waits on disk.
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    readonly Func<DateTime> _utcNow;
    readonly object _gate = new();
    readonly Queue<string> _pending = new();
    /// <summary>
    /// Starts out completed, so a Flush before the first event returns at once.
    /// </summary>
    Task _writer = Task.CompletedTask;
    bool _draining;
    bool _disposed;

    public FileAnalyticsService(string dataDirectory, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(dataDirectory, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var line = FormatLine(_utcNow(), name, parameters);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _pending.Enqueue(line);
            // Three events logged during one slow write start no new task: the running drain picks
            // them up together as its next batch.
            if (!_draining)
            {
                _draining = true;
                _writer = Task.Run(DrainAsync);
            }
        }
    }

    /// <summary>Waits until every event logged so far is on disk.</summary>
    public void Flush()
    {
        Task writer;
        lock (_gate) writer = _writer;
        // Waits outside the lock, because the drain needs _gate to see the empty queue and finish;
        // waiting inside would deadlock.
        writer.GetAwaiter().GetResult();
    }

    async Task DrainAsync()
    {
        while (true)
        {
            string batch;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    // Cleared under the same lock as the empty check, so an event queued just
                    // afterwards starts a new drain instead of being stranded.
                    _draining = false;
                    return;
                }
                var sb = new StringBuilder();
                while (_pending.Count > 0) sb.Append(_pending.Dequeue()).Append('\n');
                batch = sb.ToString();
            }
            try
            {
                await File.AppendAllTextAsync(FilePath, batch, new UTF8Encoding(false)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics must never take the game down; the lost lines are reported once.
                Brakmar.Game.ClientServices.CurrentConsole.Error($"Analytics events could not be written to {FilePath}: {e.Message}");
            }
        }
    }

    static string FormatLine(DateTime utc, string name, IReadOnlyDictionary<string, string>? parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            // ToUniversalTime takes a DateTime of unspecified kind as local time, so an injected
            // clock must return UTC-kind values.
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            if (parameters is not null)
                foreach (var (k, v) in parameters) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        Flush();
    }
}
