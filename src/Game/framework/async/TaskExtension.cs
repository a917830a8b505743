/*
 * Observes tasks that nobody awaits and logs how they failed. LogErrors puts the logger and the
 * exit-play-mode token in a pooled record and attaches OnTaskCompleted, which empties the record,
 * returns it to the pool and then inspects the task. The pool is shared by all callers, so every
 * access to it holds one lock.
 */
using Zentaro.AsyncUtils;

namespace Zentaro.AsyncUtils
{
    public static class TaskExtension
    {
        /// <summary>A reusable record handed to the continuation of <see cref="LogErrors"/>.</summary>
        internal sealed class ContinuationState
        {
            public (Action<Exception>? logger, CancellationToken exitPlayMode) state;

            private const int PoolCapacity = 10;
            private static readonly Stack<ContinuationState> pool = new Stack<ContinuationState>(PoolCapacity);
            private static readonly object PoolGate = new();

            internal static int PoolCount
            {
                get { lock (PoolGate) return pool.Count; }
            }

            internal static void ClearPool()
            {
                lock (PoolGate) pool.Clear();
            }

            public static ContinuationState Take()
            {
                lock (PoolGate) return pool.Count > 0 ? pool.Pop() : new ContinuationState();
            }

            public static void Return(ContinuationState record)
            {
                lock (PoolGate)
                {
                    // Pushes while 0 to 9 records are held, so the pool stops at 10 and a further
                    // record is left to the garbage collector.
                    if (pool.Count <= PoolCapacity - 1) pool.Push(record);
                }
            }
        }

        /// <summary>Makes sure the failure of a task nobody awaits is logged: to the given logger, or to the
        /// engine console's exception log. A cancellation by the exit-play-mode token is ignored. Returns at once.</summary>
        public static void LogErrors(this Task task, Action<Exception>? logger = null)
        {
            if (task == null) throw new ArgumentNullException(nameof(task));
            var record = ContinuationState.Take();
            record.state = (logger, PlayModeCancellation.ExitPlayMode);
            // With no continuation options the callback runs after success too, which is how the
            // record gets back to the pool.
            task.ContinueWith(OnTaskCompleted, record, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Current);
        }

        private static void OnTaskCompleted(Task task, object? boxed)
        {
            var record = (ContinuationState)boxed!;
            // The state is copied out and cleared before the return, because another thread may
            // take the record at once. Clearing also keeps the pool from holding the logger alive.
            var (logger, exitPlayMode) = record.state;
            record.state = default;
            ContinuationState.Return(record);

            if (task.Status == TaskStatus.RanToCompletion) return;
            try
            {
                // Rethrows the task's own exception, not an AggregateException, so the catch
                // clauses below can match its type and token.
                task.GetAwaiter().GetResult();
            }
            catch (OperationCanceledException e) when (e.CancellationToken == exitPlayMode)
            {
            }
            catch (Exception e)
            {
                if (logger != null) logger(e);
                else LoggerConsole.Exception(e);
            }
        }
    }
}
