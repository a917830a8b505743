/*
 * Tests awaiting web requests against a loopback server, along with error logging for unobserved
 * tasks and delays that follow frame time. The test thread acts as the main thread: it starts the
 * work, then steps the headless host until the work is done, since no frame passes unless it is
 * stepped. xUnit creates a new instance for each test, so each one gets its own host and disposes
 * it.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Net;
using Vantella.Platform.Tests.Net;
using Zentaro.AsyncUtils;
using Zentaro.WebRequestAsync;

namespace Vantella.Game.Tests.Framework.Async;

public sealed class WebRequestAwaitingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static LoopbackHttpServer Server(int status, string body)
    {
        return new LoopbackHttpServer((_, response) => LoopbackHttpServer.WriteAsync(response, status, body));
    }

    /// <summary>
    /// The thread id is read after the await, so it names the thread the continuation ran on, not
    /// the one that sent the request.
    /// </summary>
    private static async Task<(string? text, int thread)> FetchAsync(string url)
    {
        using var request = WebRequest.Get(url);
        var text = await request.SendWebRequestAsync();
        return (text, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void AwaitingResumesOnTheMainThreadWithTheBody()
    {
        using var server = Server(200, "body text");
        var mainThread = Environment.CurrentManagedThreadId;

        // RunNetwork steps the frames on this same thread, so equal ids show that the continuation
        // was brought back here and did not stay on a socket thread.
        var (text, thread) = _host.RunNetwork(FetchAsync(server.Url));

        Assert.Equal("body text", text);
        Assert.Equal(mainThread, thread);
    }

    [Fact]
    public void AnHttpErrorCarriesTheCodeAndTheBody()
    {
        using var server = Server(500, "short");
        // RunNetwork takes the result through GetAwaiter().GetResult(), which rethrows the task's
        // own exception without an AggregateException around it. Assert.Throws needs that, as it
        // accepts the exact type only.
        var error = Assert.Throws<HttpErrorException>(() => _host.RunNetwork(FetchAsync(server.Url)));
        Assert.Equal(500, error.ResponseCode);
        Assert.StartsWith("an HTTP error occurred: ", error.Message);
        Assert.EndsWith("\nshort", error.Message);
        Assert.IsAssignableFrom<WebRequestException>(error);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        var error = Assert.Throws<NetworkErrorException>(() => _host.RunNetwork(FetchAsync(LoopbackHttpServer.RefusingUrl())));
        Assert.StartsWith("a network error occurred: ", error.Message);
        // The reason after the prefix depends on the system, so the test asks only that there is
        // one.
        Assert.True(error.Message.Length > "a network error occurred: ".Length);
    }

    [Fact]
    public void AnAwaiterWithoutAnOperationGivesNothing()
    {
        var awaiter = new WebRequestAwaiter(null);
        Assert.True(awaiter.IsCompleted);
        Assert.Null(awaiter.GetResult());
    }

    [Fact]
    public void ADoneOperationIsNotSubscribedAgainAndAPendingOneCannotGiveAResult()
    {
        using var server = Server(200, "x");
        using var request = WebRequest.Get(server.Url);
        var operation = request.SendWebRequestAsync();
        var awaiter = operation.GetAwaiter();
        // No frame has been stepped since the request was sent, so the operation is still pending
        // and asking for its result must throw.
        Assert.False(awaiter.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => awaiter.GetResult());
        Assert.True(_host.StepUntilNetwork(() => operation.isDone));
        // An awaiter taken after the end is complete from the start, while the one taken earlier,
        // during the wait, now gives the body.
        Assert.True(operation.ConfigureAwait(true).GetAwaiter().IsCompleted);
        Assert.Equal("x", awaiter.GetResult());
    }

    [Fact]
    public void LogErrorsLogsFailuresButNotSuccessesOrPlainCancellations()
    {
        var logged = new List<Exception>();
        var gate = new object();
        // LogErrors may call back on pool threads, so the list is guarded by a lock here and
        // wherever it is read.
        void Log(Exception e) { lock (gate) logged.Add(e); }

        Task.CompletedTask.LogErrors(Log);
        Task.FromException(new InvalidOperationException("broken")).LogErrors(Log);
        Task.FromCanceled(new CancellationToken(true)).LogErrors(Log);
        var cancelledWithoutToken = new TaskCompletionSource();
        cancelledWithoutToken.SetCanceled();
        cancelledWithoutToken.Task.LogErrors(Log);

        // Four tasks go in and two entries are expected: the "broken" failure and one of the two
        // cancellations.
        Assert.True(SpinWait.SpinUntil(() => { lock (gate) return logged.Count >= 2; }, TimeSpan.FromSeconds(10)));
        // The pause gives an unwanted third entry time to arrive; without it the count could be
        // checked too early.
        Thread.Sleep(100);
        lock (gate)
        {
            Assert.Equal(2, logged.Count);
            Assert.Contains(logged, e => e is InvalidOperationException { Message: "broken" });
            Assert.Contains(logged, e => e is TaskCanceledException);
        }
    }

    [Fact]
    public void TheContinuationPoolKeepsAtMostTenRecords()
    {
        // The pool is static, so records left by earlier tests are cleared before counting.
        TaskExtension.ContinuationState.ClearPool();
        // Eleven is one more than the pool keeps, so the last record to come back must be dropped.
        var sources = Enumerable.Range(0, 11).Select(_ => new TaskCompletionSource()).ToList();
        foreach (var source in sources) source.Task.LogErrors(_ => { });
        // Records in use by pending tasks do not count as pooled; they come back once their task
        // has finished.
        Assert.Equal(0, TaskExtension.ContinuationState.PoolCount);
        foreach (var source in sources) source.SetResult();
        Assert.True(SpinWait.SpinUntil(() => TaskExtension.ContinuationState.PoolCount == 10, TimeSpan.FromSeconds(10)));
        Thread.Sleep(100);
        Assert.Equal(10, TaskExtension.ContinuationState.PoolCount);
    }

    [Fact]
    public void PlayModeDelayFollowsFrameTime()
    {
        var delay = PlayModeTask.Delay(TimeSpan.FromSeconds(2));
        Assert.True(PlayModeTask.Delay(TimeSpan.Zero).IsCompleted);
        // 1.5 s is short of the 2 s delay; the next step brings the total to 2.5 s and completes
        // it.
        _host.StepSeconds(1.5f);
        Assert.False(delay.IsCompleted);
        _host.StepSeconds(1f);
        Assert.True(delay.IsCompleted);

        using var source = new CancellationTokenSource();
        var cancelled = PlayModeTask.Delay(TimeSpan.FromSeconds(5), source.Token);
        source.Cancel();
        // The cancellation is checked after one more frame, far short of the 5 s delay.
        _host.Step();
        Assert.True(cancelled.IsCanceled);
    }

    [Fact]
    public void PlayModeDelayIsNotStretchedByTheTimeScale()
    {
        // With the scale at 0, scaled time stands still, so the delay can only end by unscaled
        // time: 1.2 s passes the 1 s asked for.
        Time.timeScale = 0f;
        var delay = PlayModeTask.Delay(TimeSpan.FromSeconds(1));
        _host.StepSeconds(1.2f);
        Assert.True(delay.IsCompleted);
    }
}
