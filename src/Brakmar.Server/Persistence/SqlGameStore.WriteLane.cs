using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Brakmar.Server.Persistence;

public abstract partial class SqlGameStore
{
    /// <summary>
    /// A queue with one thread and one connection that commits queued work in batches. The thread sleeps in the
    /// kernel when the queue is empty and the request that finds it asleep wakes it: a blocking collection's
    /// semaphore spun and yielded the processor before each wait, a tenth of the machine's time at full speed.
    /// </summary>
    sealed class WriteLane(SqlGameStore store, int index)
    {
        readonly ConcurrentQueue<Work> _queue = new();
        // No spinning: the lane only waits once it has found the queue empty.
        readonly ManualResetEventSlim _wake = new(false, 0);
        int _sleeping, _stopped;
        volatile bool _stopping;
        Thread? _thread;
        DbConnection? _connection;
        LaneContext? _context;

        public void Start()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = $"brakmar-write-{index}" };
            _thread.Start();
        }

        public void Enqueue(Work work)
        {
            // The queue's enqueue is a full fence, and so is the lane's mark before it looks at the queue for the last
            // time: either the lane sees this work or this sees the lane asleep.
            _queue.Enqueue(work);
            if (Volatile.Read(ref _stopped) != 0) FailLeftovers();
            else if (Volatile.Read(ref _sleeping) != 0 && Interlocked.Exchange(ref _sleeping, 0) != 0) _wake.Set();
        }

        public void Stop()
        {
            _stopping = true;
            _wake.Set();
            _thread?.Join(TimeSpan.FromSeconds(10));
            Interlocked.Exchange(ref _stopped, 1);
            FailLeftovers();
            _context?.ResetPrepared();
            _connection?.Dispose();
        }

        void FailLeftovers()
        {
            while (_queue.TryDequeue(out var w)) w.Fail(new ObjectDisposedException(nameof(SqlGameStore)));
        }

        void Run()
        {
            var batch = new List<Work>(store._maxBatch);
            while (true)
            {
                if (!_queue.TryDequeue(out var first))
                {
                    if (_stopping) return;
                    _wake.Reset();
                    Interlocked.Exchange(ref _sleeping, 1);
                    if (_queue.IsEmpty && !_stopping) _wake.Wait();
                    Interlocked.Exchange(ref _sleeping, 0);
                    continue;
                }
                if (Cancelled(first)) continue;
                batch.Clear();
                first.Sequence = 0;
                batch.Add(first);
                while (batch.Count < store._maxBatch && _queue.TryDequeue(out var more))
                {
                    if (Cancelled(more)) continue;
                    more.Sequence = batch.Count;
                    batch.Add(more);
                }
                // Each player's works keep their order, and row locks are taken in one global order.
                if (batch.Count > 1) batch.Sort(InLockOrder);
                var locked = store.ConditionalWrites ? WriteConditionally(batch) : batch;
                if (locked.Count > 0) RunBatch(locked);
            }
        }

        /// <summary>A work whose caller gave up before its turn is dropped here, having written nothing.</summary>
        static bool Cancelled(Work work)
        {
            if (!work.Cancellation.IsCancellationRequested) return false;
            work.Cancel();
            return true;
        }

        static readonly Comparison<Work> InLockOrder = (a, b) =>
        {
            if (a.OrderKey is null != b.OrderKey is null) return a.OrderKey is null ? 1 : -1;
            var byKey = string.CompareOrdinal(a.OrderKey, b.OrderKey);
            return byKey != 0 ? byKey : a.Sequence.CompareTo(b.Sequence);
        };

        // Reused by every batch of this lane (only its thread touches them).
        readonly Dictionary<string, PlayerRecord> _bases = new(StringComparer.Ordinal);
        readonly HashSet<string> _excluded = new(StringComparer.Ordinal), _fallBack = new(StringComparer.Ordinal),
            _changed = new(StringComparer.Ordinal), _staged = new(StringComparer.Ordinal);
        readonly List<Work> _rest = [];

        /// <summary>
        /// Writes, in one statement and without locks taken first, the players whose works are all plays decided early;
        /// returns the works that must go the locking way: every other player's, and those of a player whose row had
        /// changed since it was read, or whose plays were refused or left nothing to write (a refusal must be decided on
        /// the row as it is, and only a write can prove that).
        /// </summary>
        List<Work> WriteConditionally(List<Work> batch)
        {
            _bases.Clear();
            _excluded.Clear();
            _fallBack.Clear();
            foreach (var w in batch)
            {
                if (w.OrderKey is not { } code || _excluded.Contains(code)) continue;
                if (!w.DecidedEarly) { _excluded.Add(code); _bases.Remove(code); }
                else if (!_bases.ContainsKey(code))
                {
                    // Only the first play of a player needs its early row; the next ones are decided on what it staged.
                    if (w.Basis is { } basis) _bases[code] = basis;
                    else _excluded.Add(code);
                }
            }
            if (_bases.Count == 0) return batch;

            LaneContext ctx;
            try { ctx = Context(); }
            catch (Exception) { return batch; } // the locking way opens it again and reports what fails
            ctx.BeginConditional(_bases);
            foreach (var w in batch)
            {
                if (w.OrderKey is not { } code || !_bases.ContainsKey(code) || _fallBack.Contains(code)) continue;
                // Refused here means refused on the early row: the locking way decides on the row as it is now.
                try { w.Execute(ctx); }
                catch (Exception) { _fallBack.Add(code); }
            }
            foreach (var code in _bases.Keys)
                if (!ctx.Written.ContainsKey(code)) _fallBack.Add(code);
            foreach (var code in _fallBack) ctx.Unstage(code);

            _staged.Clear();
            foreach (var code in ctx.Written.Keys) _staged.Add(code);
            try
            {
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                ctx.FlushConditional(_changed);
                var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                // Another instance wrote these players since their row was read: read theirs first from now on.
                foreach (var code in _changed) store.Roaming(code);
                _fallBack.UnionWith(_changed);
                var done = 0;
                foreach (var w in batch) if (w.OrderKey is { } k && ctx.Written.ContainsKey(k)) done++;
                if (done > 0)
                {
                    // The statement is one transaction whose commit ends the round trip: that is the commit's time.
                    store.Counters.Add(done, 0, ticks);
                    store.Metrics?.Commit(done, (double)ticks / System.Diagnostics.Stopwatch.Frequency);
                }
                var fellBack = 0;
                foreach (var w in batch) if (w.OrderKey is { } k && _fallBack.Contains(k)) fellBack++;
                store.Counters.Conditional(done, fellBack);
                // Remembered before anyone hears of the commit: the player's next play is decided on this row.
                _staged.Clear();
                foreach (var code in ctx.Written.Keys) _staged.Add(code);
                store.Publish(ctx.Written);
                ctx.Discard();
                foreach (var w in batch) if (w.OrderKey is { } k && _staged.Contains(k)) w.Complete();
            }
            catch (Exception e)
            {
                ctx.Discard();
                Reset();
                if (!store.SurelyRolledBack(e))
                {
                    // Whether the commit happened is unknown, so nothing may be written again: report the failure.
                    store.Logger.LogError(e, "Write transaction failed");
                    _rest.Clear();
                    foreach (var w in batch)
                    {
                        if (w.OrderKey is { } k && _staged.Contains(k)) w.Fail(e);
                        else _rest.Add(w);
                    }
                    foreach (var code in _staged) store._rows.Remove(code);
                    return _rest;
                }
                _fallBack.UnionWith(_staged);
            }
            _rest.Clear();
            foreach (var w in batch)
                if (w.OrderKey is not { } k || !_bases.ContainsKey(k) || _fallBack.Contains(k)) _rest.Add(w);
            return _rest;
        }

        bool[] _failed = new bool[64];

        void RunBatch(List<Work> batch)
        {
            if (_failed.Length < batch.Count) _failed = new bool[batch.Count];
            var failed = _failed;
            Array.Clear(failed, 0, batch.Count);
            try
            {
                var ctx = Context();
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                using var tx = ctx.Begin();
                ctx.Transaction = tx;
                if (batch.Count > 1) ctx.Prefetch(batch);
                for (var i = 0; i < batch.Count; i++)
                {
                    try { batch[i].Execute(ctx); }
                    catch (Exception e) when (IsItemFault(e))
                    {
                        // Refused before it wrote anything: only this item fails.
                        failed[i] = true;
                        batch[i].Fail(e);
                    }
                }
                ctx.Flush();
                var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                tx.Commit();
                var commitTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
                store.Counters.Add(batch.Count, t1 - t0, commitTicks);
                store.Metrics?.Commit(batch.Count, (double)commitTicks / System.Diagnostics.Stopwatch.Frequency);
                ctx.Transaction = null;
                if (store.SingleWriter) store.Publish(ctx.Written);
                // On a shared database the rows just written carry a new version this lane did not read back.
                else foreach (var code in ctx.Written.Keys) store._rows.Remove(code);
                ctx.Discard();
                for (var i = 0; i < batch.Count; i++) if (!failed[i]) batch[i].Complete();
            }
            catch (Exception e)
            {
                if (_context is not null)
                {
                    _context.Transaction = null;
                    _context.Discard();
                }
                if (batch.Count == 1 || Array.TrueForAll(failed[..batch.Count], f => f))
                {
                    store.Logger.LogError(e, "Write transaction failed");
                    for (var i = 0; i < batch.Count; i++) if (!failed[i]) batch[i].Fail(e);
                    Reset();
                    return;
                }
                // One item broke the transaction: retry each alone so the others are not lost with it (each retry
                // uses the lane's marks again, so this batch's are copied first).
                Reset();
                var own = failed[..batch.Count];
                for (var i = 0; i < batch.Count; i++)
                    if (!own[i]) RunBatch([batch[i]]);
            }
        }

        static bool IsItemFault(Exception e) =>
            e is InsufficientBalanceException or BalanceLimitException or PlayerNotFoundException or OverflowException or DecisionFailedException;

        LaneContext Context()
        {
            if (_context is not null && _connection?.State == ConnectionState.Open) return _context;
            Reset();
            _connection = store.CreateConnection();
            _connection.Open();
            store.PrepareWriteConnection(_connection);
            return _context = new LaneContext(store, _connection);
        }

        void Reset()
        {
            // After a failed transaction the connection may be unusable; start clean.
            try { _context?.ResetPrepared(); } catch { /* already broken */ }
            try { _connection?.Dispose(); } catch { /* already broken */ }
            _context = null;
            _connection = null;
        }
    }
}
