using System.Collections.Concurrent;

namespace Brakmar.Engine;

/// <summary>
/// Work finished on other threads (HTTP replies, file reads) is posted here and runs on the main thread,
/// once per frame, right after input and before the start and update hooks.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Engine _engine;
    private int _mainThreadId;

    internal MainThreadQueue(Engine engine)
    {
        _engine = engine;
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext = new EngineSynchronizationContext(this);
    }

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Posts continuations of <c>await</c> to this queue when installed on the main thread.</summary>
    public SynchronizationContext SynchronizationContext { get; }

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { _engine.ReportException(ex, "main-thread work item"); }
        }
    }

    private sealed class EngineSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (queue.IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            queue.Post(() => { try { d(state); } catch (Exception ex) { error = ex; } finally { done.Set(); } });
            done.Wait();
            if (error is not null) throw new AggregateException(error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
