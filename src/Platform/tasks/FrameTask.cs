using System.Runtime.CompilerServices;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tasks;

/// <summary>
/// Waits bound to the frame loop. All delays count frame time (virtual under the headless host), never wall-clock
/// time, and every continuation runs on the main thread.
/// </summary>
public static class FrameTask
{
    /// <summary>Completes at the start of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) => DelayFrame(1, cancellationToken);

    /// <summary>Same as <see cref="NextFrame"/>.</summary>
    public static Task Yield(CancellationToken cancellationToken = default) => DelayFrame(1, cancellationToken);

    /// <summary>Completes at the start of the frame <paramref name="frames"/> frames from now.</summary>
    public static Task DelayFrame(int frames, CancellationToken cancellationToken = default)
    {
        var target = Time.frameCount + Math.Max(1, frames);
        return Wait(() => Time.frameCount >= target, cancellationToken, atFrameStart: true);
    }

    /// <summary>Completes after <paramref name="seconds"/> of frame time (scaled unless <paramref name="ignoreTimeScale"/>).</summary>
    public static Task Delay(float seconds, CancellationToken cancellationToken = default, bool ignoreTimeScale = false)
    {
        if (ignoreTimeScale)
        {
            var until = Time.unscaledTimeAsDouble + seconds;
            return Wait(() => Time.unscaledTimeAsDouble + 1e-6 >= until, cancellationToken, atFrameStart: false);
        }
        var due = Time.timeAsDouble + seconds;
        return Wait(() => Time.timeAsDouble + 1e-6 >= due, cancellationToken, atFrameStart: false);
    }

    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default, bool ignoreTimeScale = false) =>
        Delay((float)delay.TotalSeconds, cancellationToken, ignoreTimeScale);

    public static Task Delay(int milliseconds, CancellationToken cancellationToken = default, bool ignoreTimeScale = false) =>
        Delay(milliseconds / 1000f, cancellationToken, ignoreTimeScale);

    /// <summary>Completes on the first frame on which <paramref name="predicate"/> is true (polled once per frame).</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return Wait(predicate, cancellationToken, atFrameStart: false);
    }

    /// <summary>Completes on the first frame on which <paramref name="predicate"/> is false.</summary>
    public static Task WaitWhile(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return Wait(() => !predicate(), cancellationToken, atFrameStart: false);
    }

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);
    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);
    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);
    public static Task<Task> WhenAny(params Task[] tasks) => Task.WhenAny(tasks);
    public static Task<Task<T>> WhenAny<T>(params Task<T>[] tasks) => Task.WhenAny(tasks);

    /// <summary>Continues on the main thread: at once when already there, else at the next frame's start.</summary>
    public static MainThreadAwaitable SwitchToMainThread() => default;

    /// <summary>Runs <paramref name="work"/> on the thread pool and hands its result back on the main thread.</summary>
    public static Task<T> RunOnThreadPool<T>(Func<T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return RunOnThreadPool(() => Task.FromResult(work()), cancellationToken);
    }

    public static Task RunOnThreadPool(Action work, CancellationToken cancellationToken = default) =>
        RunOnThreadPool<bool>(() => { work(); return true; }, cancellationToken);

    /// <summary>Runs async work on the thread pool and hands its result back on the main thread.</summary>
    public static async Task<T> RunOnThreadPool<T>(Func<Task<T>> work, CancellationToken cancellationToken = default)
    {
        T result;
        try
        {
            result = await Task.Run(work, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await SwitchToMainThread();
        }
        return result;
    }

    /// <summary>Cancels <paramref name="source"/> after <paramref name="seconds"/> of frame time.</summary>
    public static CancellationTokenSource CancelAfterFrameTime(this CancellationTokenSource source, float seconds)
    {
        var due = Time.timeAsDouble + seconds;
        var token = source.Token;
        OnMainThread(() => EngineLoop.AddTimedWait(() =>
        {
            if (token.IsCancellationRequested) return true;
            if (Time.timeAsDouble + 1e-6 < due) return false;
            try { source.Cancel(); }
            catch (ObjectDisposedException) { }
            return true;
        }));
        return source;
    }

    /// <summary>Runs the task without awaiting it; a failure (not a cancellation) is logged.</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        task.ContinueWith(Report, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task t)
    {
        if (t.IsFaulted && t.Exception != null)
        {
            var e = t.Exception.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            Debug.LogException(e);
        }
    }

    private static Task Wait(Func<bool> isDone, CancellationToken ct, bool atFrameStart)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var tcs = new TaskCompletionSource();
        CancellationTokenRegistration registration = default;
        if (ct.CanBeCanceled)
        {
            registration = ct.Register(() =>
            {
                if (EngineLoop.IsMainThread) tcs.TrySetCanceled(ct);
                else EngineLoop.Post(() => tcs.TrySetCanceled(ct));
            });
        }
        Func<bool> poll = () =>
        {
            if (tcs.Task.IsCompleted) { registration.Dispose(); return true; }
            bool done;
            try { done = isDone(); }
            catch (Exception e)
            {
                registration.Dispose();
                tcs.TrySetException(e);
                return true;
            }
            if (!done) return false;
            registration.Dispose();
            tcs.TrySetResult();
            return true;
        };
        OnMainThread(() =>
        {
            if (atFrameStart) EngineLoop.AddFrameStartWait(poll);
            else EngineLoop.AddTimedWait(poll);
        });
        return tcs.Task;
    }

    private static void OnMainThread(Action a)
    {
        if (EngineLoop.IsMainThread) a();
        else EngineLoop.Post(a);
    }

    /// <summary>The awaitable of <see cref="SwitchToMainThread"/>.</summary>
    public readonly struct MainThreadAwaitable : INotifyCompletion
    {
        public MainThreadAwaitable GetAwaiter() => this;
        public bool IsCompleted => EngineLoop.IsMainThread;
        public void OnCompleted(Action continuation) => EngineLoop.Post(continuation);
        public void GetResult() { }
    }
}
