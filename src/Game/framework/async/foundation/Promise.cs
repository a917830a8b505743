using System.Collections;
using Zentaro.Foundation;

namespace Zentaro.Foundation.Async
{
    public enum PromiseState
    {
        Pending = 0,
        Fulfilled = 1,
        Rejected = 2,
    }

    /// <summary>Runs the guarded blocks of a promise chain.</summary>
    public abstract class PromiseCallbackRunner
    {
        public static readonly PromiseCallbackRunner DefaultRunner = new SyncPromiseCallbackRunner();

        public abstract void Run(Action action);
    }

    /// <summary>Runs each block at once, on the calling thread.</summary>
    public sealed class SyncPromiseCallbackRunner : PromiseCallbackRunner
    {
        public override void Run(Action action) => action();
    }

    /// <summary>
    /// A single-settlement promise whose continuations run synchronously, on the settling thread, when it
    /// settles. Chaining on a settled promise runs the block during the chaining call. It can be yielded
    /// from a coroutine, which then waits until it settles.
    /// </summary>
    public class Promise<T> : IEnumerator
    {
        public delegate void Resolver(Action<T> resolve, Action<Exception> reject);

        // Reasons of rejections nobody handled go to this facade logger (which discards them).
        private static readonly ILogger Log = LogManager.GetLogger<Promise<T>>();

        private Action<T>? onFulfilled;
        private Action<Exception>? onRejected;

        public Promise(Resolver resolver, PromiseCallbackRunner? runner = null)
        {
            Runner = runner ?? PromiseCallbackRunner.DefaultRunner;
            State = PromiseState.Pending;
            try
            {
                resolver(Fulfill, Reject);
            }
            catch (Exception e)
            {
                Reject(e);
            }
        }

        /// <summary>For subclasses that settle through their own resolver shape.</summary>
        protected Promise(PromiseCallbackRunner? runner)
        {
            Runner = runner ?? PromiseCallbackRunner.DefaultRunner;
            State = PromiseState.Pending;
        }

        internal PromiseState State { get; private set; }

        internal T AcceptedValue { get; private set; } = default!;

        internal Exception? RejectedReason { get; private set; }

        internal PromiseCallbackRunner Runner { get; }

        protected void Fulfill(T value)
        {
            if (State != PromiseState.Pending) return;
            State = PromiseState.Fulfilled;
            AcceptedValue = value;
            var callbacks = onFulfilled;
            onFulfilled = null;
            onRejected = null;
            callbacks?.Invoke(value);
        }

        protected void Reject(Exception reason)
        {
            if (State != PromiseState.Pending) return;
            State = PromiseState.Rejected;
            RejectedReason = reason;
            var callbacks = onRejected;
            onFulfilled = null;
            onRejected = null;
            callbacks?.Invoke(reason);
        }

        private void AddSuccessor(Action<T> fulfill, Action<Exception> reject)
        {
            switch (State)
            {
                case PromiseState.Pending:
                    onFulfilled += fulfill;
                    onRejected += reject;
                    break;
                case PromiseState.Fulfilled:
                    fulfill(AcceptedValue);
                    break;
                default:
                    reject(RejectedReason!);
                    break;
            }
        }

        public Promise Then(Action<T> thenBlock)
        {
            Action resolveNext = null!;
            Action<Exception> rejectNext = null!;
            var next = new Promise((resolve, reject) => { resolveNext = resolve; rejectNext = reject; }, Runner);
            AddSuccessor(
                value => Runner.Run(() => Guard(() => { thenBlock(value); resolveNext(); }, rejectNext)),
                reason => rejectNext(reason));
            return next;
        }

        public Promise<R> Then<R>(Func<T, R> thenBlock)
        {
            Action<R> resolveNext = null!;
            Action<Exception> rejectNext = null!;
            var next = new Promise<R>((resolve, reject) => { resolveNext = resolve; rejectNext = reject; }, Runner);
            AddSuccessor(
                value => Runner.Run(() =>
                {
                    R result;
                    try
                    {
                        result = thenBlock(value);
                    }
                    catch (Exception e)
                    {
                        rejectNext(e);
                        return;
                    }
                    resolveNext(result);
                }),
                reason => rejectNext(reason));
            return next;
        }

        public Promise Catch(Action<Exception> catchBlock)
        {
            Action resolveNext = null!;
            Action<Exception> rejectNext = null!;
            var next = new Promise((resolve, reject) => { resolveNext = resolve; rejectNext = reject; }, Runner);
            AddSuccessor(
                _ => resolveNext(),
                reason => Runner.Run(() => Guard(() => { catchBlock(reason); resolveNext(); }, rejectNext)));
            return next;
        }

        public Promise Catch(Func<Exception, Promise> catchBlock)
        {
            Action resolveNext = null!;
            Action<Exception> rejectNext = null!;
            var next = new Promise((resolve, reject) => { resolveNext = resolve; rejectNext = reject; }, Runner);
            AddSuccessor(
                _ => resolveNext(),
                reason => Runner.Run(() =>
                {
                    Promise? followed;
                    try
                    {
                        followed = catchBlock(reason);
                        if (followed == null) throw new InvalidOperationException("The catch block returned no promise");
                    }
                    catch (Exception e)
                    {
                        rejectNext(e);
                        return;
                    }
                    followed.AddSuccessor(_ => resolveNext(), rejectNext);
                }));
            return next;
        }

        // The block runs guarded: its failure rejects the next promise; a failure of the settling that
        // follows a successful block is not the block's and is not turned into a rejection.
        private static void Guard(Action block, Action<Exception> reject)
        {
            try
            {
                block();
            }
            catch (Exception e)
            {
                reject(e);
            }
        }

        /// <summary>Keep waiting while the promise is pending. A rejected promise hands its reason to the
        /// facade logger first.</summary>
        public virtual bool MoveNext()
        {
            if (State == PromiseState.Rejected) Log.LogException(RejectedReason!);
            return State == PromiseState.Pending;
        }

        public virtual object? Current => null;

        public virtual void Reset() => throw new NotSupportedException();
    }

    /// <summary>A promise without a value.</summary>
    public class Promise : Promise<Unit>
    {
        public new delegate void Resolver(Action resolve, Action<Exception> reject);

        public Promise(Resolver resolver, PromiseCallbackRunner? runner = null) : base(runner)
        {
            try
            {
                resolver(() => Fulfill(Unit.Value), Reject);
            }
            catch (Exception e)
            {
                Reject(e);
            }
        }

        public static Promise Rejected(Exception reason, PromiseCallbackRunner? runner = null)
        {
            return new Promise((_, reject) => reject(reason), runner);
        }
    }

    public static class PromiseCallbackExtension
    {
        /// <summary>Runs the block once when the promise settles; the returned promise settles as the source
        /// did. A block that fails after a fulfilment rejects the result with that failure, without running
        /// the block again.</summary>
        public static Promise Finally(this Promise promise, Action finallyBlock)
        {
            var ran = false;
            var afterFulfilment = promise.Then<Unit>(value =>
            {
                ran = true;
                finallyBlock();
                return value;
            });
            return afterFulfilment.Catch(reason =>
            {
                if (!ran) finallyBlock();
                return Promise.Rejected(reason, promise.Runner);
            });
        }
    }
}
