/*
 * Runs a navigator inside a NavWorld and checks how panel contexts are fetched, what the navigator
 * reports about itself, and how start-up and listeners behave. A test declares panels, calls
 * Start, then passes the navigation task to Run; the text trace or the navigator's properties then
 * show the outcome. The two helper types stand at either end of a step: one delays or fails the
 * context fetch, the other writes loading screen calls into the same trace as the panel events, so
 * their relative order can be compared.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Navigation.Core;
using static Zentaro.Tamboro.Navigation.Core.Stackability;

namespace Vantella.Game.Tests.Framework.Navigation;

/// <summary>A provider that waits before answering; it may ignore the cancellation it is given.</summary>
public sealed class SlowProvider : IPanelContextProvider
{
    /// <summary>
    /// Far longer than the time-outs used here, so a test that keeps this default must either time
    /// out or not reach the provider.
    /// </summary>
    public float seconds = 10f;
    /// <summary>
    /// When false the delay ignores cancellation, so the fetch goes on waiting and the navigator
    /// has to leave it by its own time-out.
    /// </summary>
    public bool honourToken = true;
    public int calls;
    public IPanelContextProviderArgs? lastArgs;
    public Exception? failure;

    public async Task<IPanelContext?> GetContext(IPanelContextProviderArgs? args, CancellationToken cancellationToken = default)
    {
        // Counted before the wait, so a fetch that is later cancelled still shows up as a call.
        calls++;
        lastArgs = args;
        await FrameTask.Delay(seconds, honourToken ? cancellationToken : CancellationToken.None);
        // Thrown after the delay, so the failure arrives through the awaited task and not straight
        // from the call.
        if (failure != null) throw failure;
        return new Ctx("provided");
    }
}

public sealed class ProviderArgs : IPanelContextProviderArgs
{
}

public sealed class RecordingLoadingScreen(List<string> trace) : ILoadingScreen
{
    public Task SetVisibleAsync(bool visible)
    {
        trace.Add("loading " + visible);
        return Task.CompletedTask;
    }
}

/// <summary>The context fetch under its time-out, the queries, the per-panel handlers and the start-up.</summary>
public sealed class ContextAndQueryTests : IDisposable
{
    private readonly NavWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0f)]
    public void ContextFetchThatTimesOut_LeavesThePanelWithoutContext(bool honourToken, float timeout)
    {
        var provider = new SlowProvider { honourToken = honourToken };
        _w.Panel("A", "S1", provider: provider).Start();
        var started = Time.time;

        _w.Run(_w.Nav.OpenAsync("A", null, null, new NavigationArgs { navigationTimeout = timeout }));

        // The dash is the trace's mark for a panel entered with no context.
        Assert.Contains("enter A -", _w.Trace);
        // With a time-out of 0.5 the step must take between 0.5 and 1 second, although the
        // provider would need 10. With 0 it must end within half a second.
        Assert.InRange(Time.time - started, timeout, timeout + 0.5f);
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
    }

    [Fact]
    public void ContextFetchWithinTheTimeout_IsHandedToThePanelWithTheCallersArguments()
    {
        var provider = new SlowProvider { seconds = 0.2f };
        var providerArgs = new ProviderArgs();
        _w.Panel("A", "S1", provider: provider).Start();

        _w.Run(_w.Nav.OpenAsync("A", null, providerArgs));

        Assert.Contains("enter A provided", _w.Trace);
        Assert.Same(providerArgs, provider.lastArgs);
    }

    [Fact]
    public void GivenContext_IsUsedAsIsWithoutAskingTheProvider()
    {
        // The default ten-second delay would show up as a missing "given" entry or a counted call
        // if the provider were asked.
        var provider = new SlowProvider();
        _w.Panel("A", "S1", provider: provider).Start();

        _w.Run(_w.Nav.OpenAsync("A", new Ctx("given")));

        Assert.Contains("enter A given", _w.Trace);
        Assert.Equal(0, provider.calls);
    }

    [Fact]
    public void FailingProvider_IsLoggedAndTheNavigationGoesOn()
    {
        var provider = new SlowProvider { seconds = 0.1f, failure = new InvalidOperationException("no context today") };
        _w.Panel("A", "S1", provider: provider).Start();

        _w.Run(_w.Nav.OpenAsync("A"));

        // The exception costs the panel its context but not its entry: the step finishes and the
        // message goes to the crash log.
        Assert.Contains("enter A -", _w.Trace);
        Assert.Contains("no context today", _w.CrashLog);
    }

    [Fact]
    public void SlowStep_ShowsTheLoadingScreenAfterItsDelay_AndHidesItBeforeTheTargetEnters()
    {
        // Shorter than the provider's 0.5 seconds, so the fetch is still running when the loading
        // screen falls due.
        _w.Config.loadingScreenTimeout = 0.1f;
        _w.Panel("A", "S1", provider: new SlowProvider { seconds = 0.5f }).Panel("B", "S2").Start();
        Zentaro.Tamboro.Service.Services.RegisterInstance<ILoadingScreen>(new RecordingLoadingScreen(_w.Trace));
        try
        {
            _w.Run(_w.Nav.OpenAsync("A"));
            Assert.Equal(new[] { "start EMPTY->A", "transition EMPTY->A", "loading True", "loading False", "enter A provided" },
                _w.Trace.Take(5));
            // The first hide comes before "enter A provided", so a trace that also ends with
            // "loading False" shows a second hide when the navigation finishes.
            Assert.Equal("loading False", _w.Trace[^1]);

            _w.Trace.Clear();
            _w.Run(_w.Nav.OpenAsync("B", null, null, new NavigationArgs { hideLoadingScreen = true }));
            Assert.DoesNotContain("loading True", _w.Trace);
        }
        finally
        {
            // The registry is static and outlives this test, so the recording screen has to be
            // taken out even when an assertion fails.
            Zentaro.Tamboro.Service.Services.Remove<ILoadingScreen>();
        }
    }

    [Fact]
    public void EachStep_MakesTheTargetsSceneActive()
    {
        _w.Panel("A", "S1").Panel("S", "S2", STACKABLE).Start();
        var activated = new List<string>();
        _w.Nav.OnSceneActivated += activated.Add;

        _w.Run(_w.Nav.OpenAsync("A"));
        _w.Run(_w.Nav.OpenAsync("S"));
        _w.Run(_w.Nav.BackAsync());

        // Going back builds nothing new, yet S1 is activated again because A, the panel returned
        // to, lives there.
        Assert.Equal(new[] { "S1", "S2", "S1" }, activated);
        Assert.Equal("S1", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void QueriesBeforeTheFirstNavigation_AreEmpty()
    {
        _w.Panel("A", "S1").Start();

        Assert.Null(_w.Nav.CurrentPanel);
        Assert.Null(_w.Nav.LastPanel);
        Assert.False(_w.Nav.IsPopupOpen);
        Assert.Empty(_w.Nav.VisibilityStack);
        Assert.Empty(_w.Nav.HistoryStack);
        Assert.Empty(_w.Nav.History);
    }

    /// <summary>
    /// A limit of zero or less searches the whole history. With A, B, C recorded, a limit of 2
    /// looks at B and C, so B is found and A is not; a limit of 10 exceeds the three entries and
    /// simply covers them. D is the open panel and has not been left yet, so it does not count as
    /// visited.
    /// </summary>
    [Theory]
    [InlineData("A", 0, true)]
    [InlineData("A", -1, true)]
    [InlineData("A", 2, false)]
    [InlineData("B", 2, true)]
    [InlineData("A", 10, true)]
    [InlineData("D", 0, false)]
    public void WasVisited_LooksAtTheNewestEntriesOnlyWhenLimited(string id, int within, bool expected)
    {
        _w.Panel("A", "S1").Panel("B", "S1").Panel("C", "S1").Panel("D", "S1").Start();
        _w.OpenAll("A", "B", "C", "D");
        Assert.Equal(new[] { "A", "B", "C" }, _w.Nav.History);

        Assert.Equal(expected, _w.Nav.WasVisited(id, within));
    }

    [Fact]
    public void PanelGroupsAreComparedExactly()
    {
        _w.Panel("A", "S1", groups: ["HIDDEN"]).Start();
        _w.OpenAll("A");

        Assert.True(_w.Nav.PanelGroupIsActive("HIDDEN"));
        Assert.False(_w.Nav.PanelGroupIsActive("hidden"));
    }

    [Fact]
    public void PerPanelHandlers_ReceiveFromToAndType_AndRemovingAnUnknownPanelsHandlerDoesNothing()
    {
        _w.Panel("A", "S1").Panel("B", "S2").Start();
        _w.OpenAll("A");
        var calls = new List<string>();
        // One handler serves the registrations below, so the recorded type tells which of them
        // fired.
        NavigatorService.TransitionEventHandler handler = (f, t, type) => calls.Add($"{f}->{t} {type}");
        _w.Nav.AddPanelTransitionEvent("A", TransitionType.EndTransitionFrom, handler);
        _w.Nav.AddPanelTransitionEvent("B", TransitionType.StartTransitionTo, handler);
        _w.Nav.AddPanelTransitionEvent("B", TransitionType.TransitionTo, handler);
        _w.Nav.RemovePanelTransitionEvent("B", TransitionType.TransitionTo, handler);
        _w.Nav.RemovePanelTransitionEvent("Nobody", TransitionType.TransitionTo, handler);

        _w.Run(_w.Nav.OpenAsync("B"));

        // The start stage comes first although its handler was added second: the order follows the
        // stages of the step, not the registrations. The removed TransitionTo handler leaves no
        // entry.
        Assert.Equal(new[] { "A->B StartTransitionTo", "A->B EndTransitionFrom" }, calls);
    }

    [Fact]
    public void FailingTransitionListener_IsLoggedAndTheNavigationContinues()
    {
        _w.Panel("A", "S1").Start();
        // Throws in the middle of the step, before A is entered, so A being visible at the end
        // proves the step carried on.
        _w.Nav.OnTransition += (_, _) => throw new InvalidOperationException("listener broke");

        _w.Run(_w.Nav.OpenAsync("A"));

        Assert.Contains("Exception in transition event from EMPTY to A", _w.CrashLog);
        Assert.Contains("listener broke", _w.CrashLog);
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
    }

    /// <summary>
    /// Opening B over A leaves A in the history and B visible. The reset empties those collections,
    /// but CurrentPanel is kept apart from them and still answers B.
    /// </summary>
    [Fact]
    public void ResetNavigator_ForgetsTheStacksButKeepsTheCurrentPanel()
    {
        _w.Panel("A", "S1").Panel("B", "S2").Start();
        _w.OpenAll("A", "B");

        _w.Nav.ResetNavigator();

        Assert.Empty(_w.Nav.VisibilityStack);
        Assert.Empty(_w.Nav.HistoryStack);
        Assert.Empty(_w.Nav.History);
        Assert.Equal("B", _w.Nav.CurrentPanel);
    }

    [Fact]
    public void InitialPanel_IsOpenedAtStartWithoutWaitingForPreloadAndWithoutAnimations()
    {
        _w.Config.initialPanel = "A";
        _w.Panel("A", "S1").Start(preload: false);

        // The navigator starts this navigation itself and the test holds no task for it, so the
        // state is polled.
        Assert.True(_w.Host.RunUntil(() => _w.Nav.CurrentPanel == "A" && !_w.Nav.IsNavigating, 5));
        // A single true means that A ran one transition and was told to skip its animation.
        Assert.Equal(new[] { true }, _w.Transitions["A"].skipFlags);
    }

    [Fact]
    public void NavigationsWaitForTheWholePreloadChainUnlessTold()
    {
        _w.Config.preloadChain = ["S1"];
        // Preloading is held back here, so the chain stays unfinished until PreloadScenes is
        // called below.
        _w.Panel("A", "S1").Panel("B", "S2").Start(preload: false);

        var waiting = _w.Nav.OpenAsync("B");
        _w.Host.StepFrames(20);
        Assert.False(waiting.IsCompleted);

        // This call is accepted while the first is still pending, so a navigation that waits for
        // the preload does not yet count as one in progress.
        var partial = _w.Nav.OpenAsync("B", null, null, new NavigationArgs { dontWaitForPreload = true });
        _w.Run(partial);
        Assert.Equal(new[] { "B" }, _w.Nav.VisibilityStack);

        _w.Run(_w.Nav.PreloadScenes());
        // Completes once the chain is loaded; nothing else has released it since it was started.
        _w.Run(waiting);
        Assert.Equal(1f, _w.Nav.PreloadProgress);
    }
}
