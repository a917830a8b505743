/*
 * Pins down the promise type: settling once, chaining through Then, Catch and Finally, waiting as
 * an enumerator, and running blocks through a custom runner. Most tests settle a promise by hand
 * and check the effect on the next line, which works because blocks run during the settling call,
 * or during Then itself on a settled promise, unless a runner defers them. The last tests cover
 * the lazy value and the loggers from the same library.
 */
using Zentaro.Foundation;
using Zentaro.Foundation.Async;

namespace Vantella.Game.Tests.Framework.Async.Foundation;

public sealed class PromiseTests
{
    /// <summary>
    /// Returns an unsettled promise with the two callbacks that settle it. The locals are needed
    /// because a lambda cannot capture out parameters, and copying them afterwards relies on the
    /// constructor calling its resolver at once.
    /// </summary>
    private static Promise<int> Pending(out Action<int> resolve, out Action<Exception> reject)
    {
        Action<int> res = null!;
        Action<Exception> rej = null!;
        var promise = new Promise<int>((r, j) => { res = r; rej = j; });
        resolve = res;
        reject = rej;
        return promise;
    }

    [Fact]
    public void SettlesOnceAndKeepsTheFirstResult()
    {
        var promise = Pending(out var resolve, out var reject);
        var seen = new List<int>();
        promise.Then(v => seen.Add(v));
        resolve(1);
        resolve(2);
        reject(new Exception("late"));
        // Added after the promise has settled, this block still gets the first value: 1 * 10 = 10.
        // The later resolve(2) and reject leave no trace.
        promise.Then(v => seen.Add(v * 10));

        Assert.Equal(new[] { 1, 10 }, seen);
    }

    [Fact]
    public void ThenOnAFulfilledPromiseRunsDuringTheCall()
    {
        var promise = new Promise<int>((resolve, _) => resolve(5));
        var ran = false;
        var next = promise.Then(v => { ran = v == 5; });
        Assert.True(ran);
        // MoveNext returns false once a promise has settled, so the promise returned by Then is
        // already finished here.
        Assert.False(next.MoveNext());
    }

    [Fact]
    public void ARejectionSkipsThenBlocksAndReachesTheCatchOnce()
    {
        var first = new InvalidOperationException("first");
        var promise = Pending(out _, out var reject);
        var thens = 0;
        var caught = new List<Exception>();
        // The rejection travels from the source through both Then promises without running their
        // blocks. Catch handles it, so the promise that Catch returns ends fulfilled.
        var caughtPromise = promise.Then(_ => { thens++; }).Then(_ => { thens++; }).Catch(e => caught.Add(e));
        reject(first);

        Assert.Equal(0, thens);
        Assert.Equal(new Exception[] { first }, caught);
        Assert.Equal(PromiseState.Fulfilled, caughtPromise.State);
    }

    [Fact]
    public void CatchOnAFulfilledPromiseDoesNotRunItsBlock()
    {
        var called = false;
        // With nothing to catch, the promise returned by Catch is fulfilled without its block
        // being run.
        var next = new Promise<int>((resolve, _) => resolve(1)).Catch(_ => called = true);
        Assert.False(called);
        Assert.Equal(PromiseState.Fulfilled, next.State);
    }

    [Fact]
    public void AResolverThatFailsAfterResolvingLeavesThePromiseFulfilled()
    {
        // A throw after resolve changes nothing, as the promise has already settled with 3. A
        // throw before settling, as in the second case, becomes the rejection reason.
        var promise = new Promise<int>((resolve, _) => { resolve(3); throw new Exception("after"); });
        Assert.Equal(PromiseState.Fulfilled, promise.State);
        Assert.Equal(3, promise.AcceptedValue);

        var failing = new Promise<int>((_, _) => throw new Exception("before"));
        Assert.Equal("before", failing.RejectedReason!.Message);
    }

    [Fact]
    public void FailingBlocksRejectTheirOwnPromise()
    {
        var boom = new Exception("boom");
        var promise = new Promise<int>((resolve, _) => resolve(1));
        // The exception belongs to the promise that Then returned; the source keeps its own
        // fulfilled state.
        var next = promise.Then<string>(_ => throw boom);
        Assert.Same(boom, next.RejectedReason);
        Assert.Equal(PromiseState.Fulfilled, promise.State);

        var second = new Exception("second");
        // When a Catch block returns a promise, the outcome of that promise counts: here "second"
        // replaces "one", and in the next case a fulfilled promise ends the failure.
        var followed = Promise.Rejected(new Exception("one")).Catch(_ => Promise.Rejected(second));
        Assert.Same(second, followed.RejectedReason);

        var recovered = Promise.Rejected(new Exception("one")).Catch(_ => new Promise((resolve, _) => resolve()));
        Assert.Equal(PromiseState.Fulfilled, recovered.State);

        // A block that returns null in place of a promise leads to a rejection. The cast makes the
        // lambda return a promise, which selects that overload.
        var none = Promise.Rejected(new Exception("one")).Catch(_ => (Promise)null!);
        Assert.Equal(PromiseState.Rejected, none.State);
    }

    [Fact]
    public void ThenWithResultPassesTheValueOn()
    {
        var promise = Pending(out var resolve, out _);
        string? text = null;
        // The first block's return value feeds the second, so 7 becomes "#7". Neither runs until
        // resolve is called.
        promise.Then(v => "#" + v).Then(t => { text = t; });
        Assert.Null(text);
        resolve(7);
        Assert.Equal("#7", text);
    }

    [Fact]
    public void FinallyRunsOnceAndKeepsTheOutcome()
    {
        var reason = new Exception("no");
        var runs = 0;
        // The promise is already rejected, so the block runs before Finally returns, and the same
        // reason is passed on.
        var afterRejection = Promise.Rejected(reason).Finally(() => runs++);
        Assert.Equal(1, runs);
        Assert.Same(reason, afterRejection.RejectedReason);

        runs = 0;
        var afterFulfilment = new Promise((resolve, _) => resolve()).Finally(() => runs++);
        Assert.Equal(1, runs);
        Assert.Equal(PromiseState.Fulfilled, afterFulfilment.State);

        runs = 0;
        var failure = new Exception("finally failed");
        // A throw inside the Finally block overrides the fulfilled outcome, and its exception
        // becomes the reason.
        var failing = new Promise((resolve, _) => resolve()).Finally(() => { runs++; throw failure; });
        Assert.Equal(1, runs);
        Assert.Same(failure, failing.RejectedReason);
    }

    [Fact]
    public void FinallyWaitsForAPendingPromise()
    {
        Action resolve = null!;
        var promise = new Promise((r, _) => resolve = r);
        var runs = 0;
        // The returned promise stays pending along with its source; resolving the source runs the
        // block and settles both.
        var done = promise.Finally(() => runs++);
        Assert.Equal(0, runs);
        Assert.Equal(PromiseState.Pending, done.State);
        resolve();
        Assert.Equal(1, runs);
        Assert.Equal(PromiseState.Fulfilled, done.State);
    }

    [Fact]
    public void EnumeratorWaitsWhilePending()
    {
        var pending = Pending(out var resolve, out _);
        // True means "keep waiting", which lets a coroutine yield on the promise; fulfilment and
        // rejection both end the wait.
        Assert.True(pending.MoveNext());
        Assert.Null(pending.Current);
        resolve(1);
        Assert.False(pending.MoveNext());
        Assert.False(Promise.Rejected(new Exception()).MoveNext());
        Assert.Throws<NotSupportedException>(() => pending.Reset());
    }

    [Fact]
    public void ACustomRunnerRunsTheBlocks()
    {
        var queued = new Queue<Action>();
        var runner = new QueueRunner(queued);
        var ran = false;
        // The promise settles at once, but its block goes to the runner, so nothing runs until the
        // queued action is taken out and called.
        var promise = new Promise<int>((resolve, _) => resolve(1), runner);
        var next = promise.Then(_ => ran = true);
        Assert.False(ran);
        queued.Dequeue()();
        Assert.True(ran);
        Assert.Equal(PromiseState.Fulfilled, next.State);
    }

    /// <summary>
    /// Holds actions back until the test runs them, which makes the moment between settling and
    /// running a block visible.
    /// </summary>
    private sealed class QueueRunner : PromiseCallbackRunner
    {
        private readonly Queue<Action> _queue;
        public QueueRunner(Queue<Action> queue) => _queue = queue;
        public override void Run(Action action) => _queue.Enqueue(action);
    }

    [Fact]
    public void LazyMakesItsValueOnceAndRetriesAfterAFailure()
    {
        var calls = 0;
        // The first call raises the count to 1 and throws, and that failure is not kept. The next
        // read calls the factory again and gets 2, which is then reused, so the count stays at 2.
        var lazy = new Zentaro.Foundation.Lazy<int>(() => ++calls == 1 ? throw new Exception("first") : calls);
        Assert.Throws<Exception>(() => lazy.Value);
        Assert.Equal("[Lazy 2]", lazy.ToString());
        Assert.Equal("[Lazy 2]", lazy.ToString());
        Assert.Equal(2, calls);
    }

    [Fact]
    public void FacadeLoggersAreSafe()
    {
        // The string is the parameter name the exception must carry, not its message.
        Assert.Throws<ArgumentNullException>("wrapped", () => new SafeLogger(null!));
        // There is no assertion here: the test would fail if the exception thrown by the inner
        // logger came through.
        new SafeLogger(new ThrowingLogger()).LogException(new Exception());
        LogManager.GetLogger<PromiseTests>().LogException(new Exception("discarded"));
        Assert.Same(Unit.Value, Unit.Value);
    }

    /// <summary>
    /// Throws on each call, so that SafeLogger has a failure to hold back.
    /// </summary>
    private sealed class ThrowingLogger : ILogger
    {
        public void LogException(Exception exception) => throw new InvalidOperationException();
    }
}
