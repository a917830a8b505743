/*
 * Checks coroutines, awaits, delays, cancellation and log delivery on a frame loop whose time is
 * virtual. Each test makes a headless host, starts some work and then steps the host by frames or
 * seconds; the work moves on only through those steps, so results can be stated per frame. Runner
 * supplies coroutines that log their progress. Tests that involve other threads first wait for the
 * real thread to finish its part, then step the host to pump what it queued.
 */
using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;

namespace Vantella.Platform.Tests.Engine;

// The host is made inside each test body: the test framework installs its own synchronization context just
// before the body runs, and the host must replace it so that awaits started by the test resume on the frame loop.
public class FrameLoopTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Passes through the kinds of yield in turn: a plain frame, a timed wait, a nested
        /// enumerator and a condition. The stamps in the log show on which frame or at what time
        /// each one let go.
        /// </summary>
        public IEnumerator Steps()
        {
            Log.Add($"start@{Time.frameCount}");
            yield return null;
            Log.Add($"frame@{Time.frameCount}");
            yield return new WaitForSeconds(1f);
            Log.Add($"second@{Time.time:0.00}");
            yield return Nested();
            var flag = false;
            // The flag is set through the loop's queue, so the wait below is released by the loop
            // and not by this coroutine.
            EngineLoop.Post(() => flag = true);
            yield return new WaitUntil(() => flag);
            Log.Add("until");
        }

        private IEnumerator Nested()
        {
            Log.Add("nested");
            yield return null;
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        public async Task<int> AwaitSomething()
        {
            await FrameTask.NextFrame();
            // Read after the await, so it names the thread that ran the continuation.
            return Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Coroutine_runs_to_its_first_yield_at_once_then_on_later_frames()
    {
        using var _host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var co = r.StartCoroutine(r.Steps());
        // No step has been made yet: StartCoroutine itself ran the body up to the first yield, on
        // frame 0.
        Assert.Equal(new[] { "start@0" }, r.Log);
        _host.StepSeconds(2f, 0.1f);
        // With 0.1 s frames, frame 1 is at 0.1 s, so a one-second wait begun there ends at 1.10.
        // The rest of the 2 s leaves room for the nested and condition waits.
        Assert.Equal(new[] { "start@0", "frame@1", "second@1.10", "nested", "until" }, r.Log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Coroutines_stop_when_their_owner_is_destroyed_or_deactivated()
    {
        using var _host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var co = r.StartCoroutine(r.Forever());
        _host.StepFrames(2);
        // One tick at the start plus one for each of the two frames.
        Assert.Equal(3, r.Log.Count);
        r.gameObject.SetActive(false);
        _host.StepFrames(3);
        Assert.Equal(3, r.Log.Count);
        // Deactivation ends the coroutine rather than suspending it, and an inactive owner cannot
        // start a new one.
        Assert.False(co.IsRunning);
        Assert.Throws<InvalidOperationException>(() => r.StartCoroutine(r.Forever()));

        var r2 = new GameObject("r2").AddComponent<Runner>();
        r2.StartCoroutine(r2.Forever());
        EngineObject.DestroyImmediate(r2.gameObject);
        _host.StepFrames(2);
        // Only the tick from StartCoroutine is there; the destroyed owner gets none in the two
        // frames.
        Assert.Single(r2.Log);
    }

    [Fact]
    public void An_await_resumes_on_the_main_thread_in_a_later_pump()
    {
        using var _host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var main = Environment.CurrentManagedThreadId;
        var task = r.AwaitSomething();
        Assert.False(task.IsCompleted);
        _host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(main, task.Result);
    }

    [Fact]
    public void Work_from_the_thread_pool_comes_back_on_the_main_thread_at_the_next_pump()
    {
        using var _host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        int poolThread = 0, resumedOn = 0;
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        async Task Flow()
        {
            poolThread = await FrameTask.RunOnThreadPool(() =>
            {
                // Held until the flow is suspended: work that ends before the await is reached rightly
                // continues inline on the main thread, and would not show the hand-off.
                release.Wait();
                finished.Set();
                return Environment.CurrentManagedThreadId;
            });
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var t = Flow();
        release.Set();
        // The pool runs in wall time while frames are virtual: wait for the work itself, then pump.
        Assert.True(finished.Wait(TimeSpan.FromSeconds(30)),
            $"the pool work did not run: {ThreadPool.ThreadCount} pool threads, {ThreadPool.PendingWorkItemCount} items waiting");
        // The work sets finished before it returns, so its continuation may not be queued yet.
        // Stepping too early could pump an empty queue.
        Assert.True(SpinWait.SpinUntil(() => EngineLoop.MainContext.PendingCount > 0, TimeSpan.FromSeconds(30)));
        // The pool work is over, yet the flow waits: its remainder runs only when Step pumps the
        // main context.
        Assert.False(t.IsCompleted);
        _host.Step();
        Assert.True(t.IsCompletedSuccessfully);
        Assert.NotEqual(main, poolThread);
        Assert.Equal(main, resumedOn);
    }

    [Fact]
    public void A_thirty_second_delay_completes_after_thirty_seconds_of_frames_instantly()
    {
        using var _host = new HeadlessHost();
        var watch = Stopwatch.StartNew();
        var delay = FrameTask.Delay(30f);
        // 29.9 s falls short of the delay and 0.2 s more passes it. The stopwatch check shows that
        // no real time was slept.
        _host.StepSeconds(29.9f);
        Assert.False(delay.IsCompleted);
        _host.StepSeconds(0.2f);
        Assert.True(delay.IsCompletedSuccessfully);
        Assert.InRange(Time.time, 30f, 30.2f);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Delays_and_waits_are_cancelled_through_their_token()
    {
        using var _host = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        var delay = FrameTask.Delay(10f, cts.Token);
        var wait = FrameTask.WaitUntil(() => false, cts.Token);
        // The timeout counts frame time: at 0.5 s nothing is cancelled, at 1.1 s the 1 s limit has
        // passed and both tasks end as cancelled.
        cts.CancelAfterFrameTime(1f);
        _host.StepSeconds(0.5f);
        Assert.False(delay.IsCompleted);
        _host.StepSeconds(0.6f);
        Assert.True(delay.IsCanceled);
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void WaitUntil_is_polled_once_per_frame()
    {
        using var _host = new HeadlessHost();
        var polls = 0;
        // The condition turns true on its third poll. Two frames give exactly two polls, so the
        // call itself does not poll, and the extra step at the end shows that polling stops once
        // it is met.
        var wait = FrameTask.WaitUntil(() => ++polls >= 3);
        _host.StepFrames(2);
        Assert.False(wait.IsCompleted);
        Assert.Equal(2, polls);
        _host.Step();
        Assert.True(wait.IsCompleted);
        _host.Step();
        Assert.Equal(3, polls);
    }

    [Fact]
    public void Forget_logs_a_failure_through_the_console()
    {
        using var _host = new HeadlessHost();
        var lines = new List<(string, LogType)>();
        Application.logMessageReceived += (m, _, t) => lines.Add((m, t));
        async Task Fails()
        {
            await FrameTask.NextFrame();
            throw new InvalidOperationException("boom");
        }
        // The exception is thrown a frame later, when nobody awaits the task, so the log is where
        // it can be seen.
        Fails().Forget();
        _host.StepFrames(2);
        Assert.Contains(lines, l => l.Item2 == LogType.Exception && l.Item1.Contains("boom"));
    }

    [Fact]
    public void Log_lines_from_other_threads_are_delivered_on_the_main_thread()
    {
        using var _host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var deliveredOn = -1;
        Application.logMessageReceived += (m, _, _) => { if (m == "from pool") deliveredOn = Environment.CurrentManagedThreadId; };
        var worker = new Thread(() => Debug.Log("from pool"));
        worker.Start();
        worker.Join();
        // Join means Debug.Log has already returned on the worker, so -1 shows the line was held
        // back and not delivered on that thread.
        Assert.Equal(-1, deliveredOn);
        _host.Step();
        Assert.Equal(main, deliveredOn);
    }
}
