namespace Brakmar.Server.Persistence;

public abstract partial class SqlGameStore
{
    /// <summary>One queued write. Execute may run twice (after a failed batch); it must check before it writes.</summary>
    abstract class Work
    {
        /// <summary>Player code, or null for work that locks no existing player (it runs last).</summary>
        public abstract string? OrderKey { get; }
        /// <summary>A play decided on a row read before the lane: it may be written without a lock, on condition.</summary>
        public virtual bool DecidedEarly => false;
        /// <summary>The row an early decision was made on.</summary>
        public virtual PlayerRecord? Basis => null;
        /// <summary>Its place in the lane's batch as it was queued, which keeps a player's works in order when sorted.</summary>
        public int Sequence;
        /// <summary>Cancels the item while it waits for its lane; once the lane has taken it, it runs to its end.</summary>
        public CancellationToken Cancellation;
        public abstract void Execute(LaneContext lane);
        public abstract void Complete();
        public abstract void Fail(Exception error);
        public abstract void Cancel();
    }

    abstract class Work<T> : Work
    {
        readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected T? Result;
        public Task<T> Task => _tcs.Task;
        public override void Complete() => _tcs.TrySetResult(Result!);
        public override void Fail(Exception error) => _tcs.TrySetException(error);
        public override void Cancel() => _tcs.TrySetCanceled(Cancellation);
    }

    sealed class UpdateWork<T>(string code, Func<PlayerRecord, Decision<T>> decide, PlayerRecord? basis, Decision<T> early) : Work<T>
    {
        public override string? OrderKey => code;
        public override bool DecidedEarly => true;
        public override PlayerRecord? Basis => basis;
        public override void Execute(LaneContext lane)
        {
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            Decision<T> decision;
            if (basis is not null && (ReferenceEquals(player, basis) || player == basis)) decision = early;
            else
            {
                lane.Store.Counters.LateDecision();
                try { decision = decide(player); }
                catch (Exception e) { throw new DecisionFailedException(e); }
            }
            if (decision.Change is { } change) lane.Apply(player, change);
            Result = decision.Result;
        }
    }

    sealed class CreateWork(NewPlayer player) : Work<PlayerRecord>
    {
        public override string? OrderKey => null;
        public override void Execute(LaneContext lane) => Result = lane.FindOrCreate(player);
    }

    sealed class RedeemWork(string code, string notificationId) : Work<long?>
    {
        public override string? OrderKey => code;
        public override void Execute(LaneContext lane)
        {
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            // The credit is checked before the delete: an item refused here must have written nothing.
            var found = lane.NotificationPrize(player.RowId, notificationId);
            // A restored purchase is paid through its notification, so its ledger row says so.
            var credit = new PlayerChange
            {
                Moves = found is { Prize: > 0 } d
                    ? [new LedgerMove(d.Type == NotificationTypes.DelayedPurchase ? "purchase" : "notification", d.Prize, 0)]
                    : [],
            };
            LaneContext.Check(player, credit.Moves);
            var deleted = found is not null && lane.DeleteNotification(player.RowId, notificationId);
            if (deleted) lane.Apply(player, credit);
            Result = deleted ? found!.Value.Prize : null;
        }
    }

    sealed class AddNotificationWork(string code, NotificationRecord notification) : Work<bool>
    {
        public override string? OrderKey => code;
        public override void Execute(LaneContext lane)
        {
            var player = lane.LockPlayer(code) ?? throw new PlayerNotFoundException(code);
            lane.InsertNotification(player.RowId, notification);
            Result = true;
        }
    }
}
